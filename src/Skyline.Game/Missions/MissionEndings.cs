using Skyline.Engine.Objects;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.UI;

namespace Skyline.Game.Missions;

/// <summary>
/// The two endings as the scene plays them: the big caption first, then after a short wait the mission flow's
/// ending (panel, ad, frozen time). The wait lets the caption fade in, since nothing moves once time stands still.
/// It also ties every hero's death to the failure.
/// </summary>
public sealed class MissionEndings : Behaviour
{
    public My_Level_Manager? manager;
    public GameplayUIHandler? hud;
    /// <summary>Game seconds between "Mission Passed!" and the completion panel.</summary>
    public float passDelay = 3f;
    /// <summary>Game seconds between "Wasted!" and the failure panel.</summary>
    public float failDelay = 3f;
    /// <summary>Raised when either ending begins (the in-play widgets go away).</summary>
    public SceneEvent OnEnding = new();
    /// <summary>Raised with "Mission Passed!".</summary>
    public SceneEvent OnPassed = new();
    /// <summary>Raised with "Wasted!".</summary>
    public SceneEvent OnWasted = new();

    private bool passed, heroDown;

    /// <summary>True once the mission was passed or the hero went down; objectives stop counting then.</summary>
    public bool Ended => passed || heroDown;
    public bool HeroDown => heroDown;

    protected override void OnFirstFrame()
    {
        // every hero object of the scene: only the selected one stays, and it is the one that can die
        foreach (var h in Host.Objects.FindAllOfType<PlayerHealthManager>(includeInactive: true))
            h.OnDie.AddListener(HeroDied);
    }

    public void MissionPassed()
    {
        if (Ended) return;
        passed = true;
        OnEnding.Invoke();
        OnPassed.Invoke();
        if (Alive(hud)) hud.TriggerMissionCompleteText(true);
        CallLater(nameof(ShowPassedPanel), passDelay);
    }

    /// <summary>
    /// The completion panel after the caption's wait. The pass was judged while the hero was alive, so a fall or a
    /// hit in the wait does not cancel it; the caption goes as the panel comes, since the panel names the result.
    /// </summary>
    public void ShowPassedPanel()
    {
        if (!Alive(manager)) return;
        manager!.RecordSuccess();
        if (Alive(hud)) hud.HideCaption();
    }

    public void ShowFailedPanel()
    {
        if (!Alive(manager)) return;
        manager!.my_level_failed();
        if (Alive(hud)) hud.HideCaption();
    }

    /// <summary>The hazards' verdict (the harbour, a fall out of the world): the hero in play takes more than its health.</summary>
    public void KillHero()
    {
        var hero = FindTagged(GameTags.Player)?.Get<PlayerHealthManager>();
        if (hero == null || !hero.isAlive) return;
        hero.GetDamage(MathF.Max(hero.health, 0f) + MathF.Max(hero.maxHealth, 1f), null);
    }

    /// <summary>The mission is lost without the hero falling (the person it was about died): the same ending as a death.</summary>
    public void MissionLost() => HeroDied();

    public void HeroDied()
    {
        // after "Mission Passed!" the mission is won: a death in the caption's wait is no failure
        if (heroDown || passed) return;
        // once the completion panel is up the mission is over; a death behind it changes nothing
        if (Alive(manager) && manager.State is My_Level_Manager.MissionState.Passed or My_Level_Manager.MissionState.Failed) return;
        heroDown = true;
        OnEnding.Invoke();
        OnWasted.Invoke();
        if (Alive(hud)) hud.TriggerWastedText(true);
        CallLater(nameof(ShowFailedPanel), failDelay);
    }
}
