/*
 * Loads the real gameplay scene in a headless host that steps 20 times a second, moves the
 * ad-break timer close to its end and checks whether the break showed one interstitial or was
 * skipped. The preferences and the launch configuration are set before the scene loads, so they
 * are in place when its objects start. The static manager instance and the configuration outlive
 * the host, so the finally block puts both back for the next test.
 */
using Skyline.Engine.Hosting;
using Skyline.Game.Ads;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Ads;

/// <summary>The ad break in the real gameplay scene, with the stand-ins in test mode.</summary>
[Collection(GameStatics.Name)]
public class AdBreakSceneTests
{
    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]     // a hit during the countdown: a fight, so no ad
    public void The_ad_break_shows_an_interstitial_unless_the_hero_is_in_a_fight(bool hit, int shown, int skipped)
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt(PrefKeys.PrivacyAccepted, 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        MyAdsManager.instance = null;
        GameLaunch.Configure(host, ads: AdsMode.Test);
        My_Level_Manager.adoncomplete = false;
        try
        {
            host.Scenes.LoadImmediately(GameScenes.Gameplay);
            host.Simulate(3f);
            var timer = host.Objects.FindFirstOfType<TimerAds>()!;
            var adBreak = timer.Timer!.Get<AdBreak>()!;
            timer.timeRemaining = 4f;                    // into the overlay's last seconds
            host.Simulate(1f);
            Assert.True(timer.Timer.LiveSelf);
            // One of the four seconds has passed and the overlay is up, so the hit falls inside
            // the countdown.
            if (hit) HeroReport.SelectedHero(host)!.GetDamage(5f, null);
            // One second plus these four passes the four left on the timer, so the break has been
            // decided.
            host.Simulate(4f);
            Assert.False(timer.Timer.LiveSelf);
            Assert.Equal((shown, skipped), (adBreak.breaksShown, adBreak.breaksSkipped));
            Assert.Equal(shown, MyAdsManager.instance!.requests.Count(r => r.format == "interstitial"));
        }
        finally
        {
            if (MyAdsManager.Exists) host.Objects.DestroyNow(MyAdsManager.instance!.SceneObject);
            MyAdsManager.instance = null;
            GameLaunch.Configure(host);
        }
    }
}
