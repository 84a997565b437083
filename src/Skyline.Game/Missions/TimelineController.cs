using Skyline.Engine.Objects;
using Skyline.Engine.Timeline;
using Skyline.Engine.UI;

namespace Skyline.Game.Missions;

/// <summary>
/// A scene's way to start a cutscene: through the manager by its <see cref="Cutscene"/> value, or its own timeline on
/// a director of its choosing, with a skip button wired to it.
/// </summary>
public sealed class TimelineController : Behaviour
{
    /// <summary>How far before its end a skipped timeline of this controller lands.</summary>
    public const float SkipLead = 0.2f;

    public Cutscene Cutscene;
    public TimelineAsset? OverideThisTimeline;
    public Button? SkipButton;
    public TimelineDirector? playableDirector;

    public void Play()
    {
        var manager = TimelineManager.Instance;
        if (manager == null) { Host.Log.Warning($"{this}: no cutscene manager in the scene"); return; }
        manager.PlayFromTimelines(Cutscene);
    }

    /// <summary>Plays <see cref="OverideThisTimeline"/> on <paramref name="playable"/>; the skip button then skips only it.</summary>
    public void PlayThisTimeline(TimelineDirector? playable)
    {
        if (!Alive(playable)) { Host.Log.Warning($"{this}: no director to play on"); return; }
        playable.Play(OverideThisTimeline);
        playableDirector = playable;
        if (Alive(SkipButton))
        {
            SkipButton.OnClick.RemoveAllListeners();
            SkipButton.OnClick.AddListener(SkipCutscene);
        }
        else Host.Log.Error("NoSkipButtton");
    }

    /// <summary>Lands the timeline this controller played just before its end (never before its start).</summary>
    public void SkipCutscene()
    {
        if (!Alive(playableDirector)) return;
        playableDirector.JumpTo(MathF.Max(0f, playableDirector.Duration - SkipLead));
    }
}
