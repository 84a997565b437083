using Skyline.Engine.Objects;

namespace Skyline.Game.Missions;

/// <summary>
/// Sits on a cutscene's object, which its timeline switches on for the cutscene's length: while it is on the
/// subtitles show, and its start and end events tell the scene that a cutscene began or ended.
/// </summary>
public sealed class TimelineEvents : Behaviour
{
    /// <summary>Kept for the scene's wiring; it changes nothing.</summary>
    public bool SkipAble;
    public SceneEvent OnTimelineStart = new();
    public SceneEvent OnTimelineEnd = new();

    protected override void OnActivated()
    {
        var m = TimelineManager.Instance;
        if (m != null && Alive(m.Subtitles)) m.Subtitles.SetLive(true);
        OnTimelineStart?.Invoke();
    }

    protected override void OnDeactivated()
    {
        var m = TimelineManager.Instance;
        if (m != null && Alive(m.Subtitles)) m.Subtitles.SetLive(false);
        OnTimelineEnd?.Invoke();
    }
}
