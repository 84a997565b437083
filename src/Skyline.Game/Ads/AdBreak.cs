using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Player;
using Skyline.Game.UI;

namespace Skyline.Game.Ads;

/// <summary>
/// Sits under the timed-ads overlay: when the countdown runs out (and the overlay hides) it asks for an interstitial,
/// unless the player is in the middle of a fight, a chase or a fall, when the break is skipped until the next cycle.
/// </summary>
public sealed class AdBreak : Behaviour
{
    /// <summary>Set by the builder.</summary>
    public TimerAds? timer;
    /// <summary>A hit taken this recently still counts as a fight.</summary>
    public float fightSeconds = 5f;
    /// <summary>Falling faster than this (m/s) counts as a fall.</summary>
    public float fallSpeed = 3f;

    public int breaksShown, breaksSkipped;
    private PlayerHealthManager? hero;
    private float lastHealth = float.NaN, lastHitAt = float.NegativeInfinity;

    protected override void OnFrame()
    {
        // the overlay is up only in the last seconds of a cycle, so watching health here is cheap
        if (hero == null || hero.IsDestroyed) hero = HeroReport.SelectedHero(Host);
        if (hero == null) return;
        if (hero.health < lastHealth) lastHitAt = Time.Time;
        lastHealth = hero.health;
    }

    protected override void OnDeactivated()
    {
        // the overlay also goes when the scene does; only the run-out of the countdown is a break
        if (timer == null || timer.IsDestroyed || timer.timerIsRunning || timer.timeRemaining > 0f) return;
        if (!SceneObject.Scene.IsLoaded) return;
        if (Busy()) { breaksSkipped++; Host.Log.Info("Ad break skipped: the player is busy"); return; }
        breaksShown++;
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowInterstitialAds();
    }

    /// <summary>In a fight (hit lately, or dead), a chase (wanted), a fall, or watching a cutscene.</summary>
    public bool Busy()
    {
        var h = hero != null && !hero.IsDestroyed ? hero : HeroReport.SelectedHero(Host);
        if (h != null)
        {
            if (!h.isAlive) return true;
            if (Time.Time - lastHitAt < fightSeconds) return true;
            var character = h.SceneObject.Get<ThirdPersonCharacter>();
            var body = h.SceneObject.Get<RigidBody>();
            if (character != null && !character.m_IsGrounded && body != null && body.Velocity.Y < -fallSpeed) return true;
        }
        // a cutscene is not interrupted either
        if (Missions.TimelineManager.Instance is { IsPlaying: true }) return true;
        var hud = GameplayUIHandler.Instance;
        return hud != null && hud.StarsShown > 0;
    }
}

/// <summary>The app-open ad at start: once the networks are up, load one and show it as soon as it is there.</summary>
public sealed class AppOpenAtStart : Behaviour
{
    private bool requested;

    protected override void OnFrame()
    {
        if (!MyAdsManager.Exists) return;
        var m = MyAdsManager.instance!;
        if (!m.started || !m.isAdmobInitialized) return;
        if (!requested) { m.LoadAdmobAppOpenAd(); requested = true; }
        if (!m.IsAdAvailable) return;
        m.ShowAdmobAppOpenAd();
        Enabled = false;
    }
}

/// <summary>A place for the banner: it is up while this screen shows, and goes with it.</summary>
public sealed class BannerSpot : Behaviour
{
    private bool asked;

    protected override void OnFrame()
    {
        // asked again until the manager has started, since the consent may be given while this screen shows
        if (asked || !MyAdsManager.Exists || !MyAdsManager.instance!.started) return;
        MyAdsManager.instance.ShowBanner();
        asked = MyAdsManager.instance.isAdmobBannerLoaded || MyAdsManager.instance.isBannerShowing || MyAdsManager.instance.IsOstrelBannerAvailable();
    }

    protected override void OnDeactivated()
    {
        if (asked && MyAdsManager.Exists) MyAdsManager.instance!.HideBanner();
        asked = false;
    }
}
