using Skyline.Engine.Objects;

namespace Skyline.Engine.Timeline;

/// <summary>
/// Plays one <see cref="TimelineAsset"/> at a time on the host's clock: every frame (the per-frame call-in) it moves
/// on by the frame's scaled seconds, or unscaled ones when the asset asks for them, and has each track put its
/// targets where they belong at that time. At the end it evaluates the last instant, stops, and lets each track
/// settle its targets. The headless host's fixed frame makes playback the same on every run.
/// </summary>
/// <remarks>
/// The frame <see cref="Play()"/> is called in shows the asset's first instant; time starts to run in the next one,
/// whatever order the frame's behaviours run in. A director on a switched-off object stands still.
/// </remarks>
public sealed class TimelineDirector : Behaviour
{
    private TimelineAsset? asset;
    private TimelineAsset? playing;
    private float time, evaluatedAt = -1f;
    private int startFrame = -1;
    private readonly Dictionary<string, SceneEvent> namedEvents = new(StringComparer.Ordinal);

    /// <summary>The asset <see cref="Play()"/> plays. Changing it while another plays leaves that one running.</summary>
    public TimelineAsset? Asset { get => asset; set => asset = value; }

    /// <summary>The asset being played, or null.</summary>
    public TimelineAsset? Playing => playing;
    public bool IsPlaying => playing != null;

    /// <summary>Seconds into the playing asset (0 when none plays).</summary>
    public float CurrentTime => playing == null ? 0f : time;

    /// <summary>Length of the playing asset, or of <see cref="Asset"/> when none plays.</summary>
    public float Duration => (playing ?? asset)?.Duration ?? 0f;

    /// <summary>Raised after an asset's first instant was evaluated.</summary>
    public SceneEvent PlayStarted { get; } = new();
    /// <summary>Raised after playback stopped (ran out or <see cref="Stop"/>) and the tracks settled.</summary>
    public SceneEvent PlayStopped { get; } = new();
    /// <summary>Every event marker reached, with its name.</summary>
    public SceneEvent<string> EventRaised { get; } = new();

    /// <summary>The listeners of the event markers named <paramref name="name"/>.</summary>
    public SceneEvent On(string name)
    {
        name ??= "";
        if (!namedEvents.TryGetValue(name, out var e)) namedEvents[name] = e = new SceneEvent();
        return e;
    }

    /// <summary>The subtitle line showing now (from the first subtitle track that shows one), or null.</summary>
    public string? Subtitle
    {
        get
        {
            if (playing == null) return null;
            var tracks = playing.Tracks;
            for (int i = 0; i < tracks.Count; i++)
                if (tracks[i] is SubtitleTrack s && s.Current != null) return s.Current;
            return null;
        }
    }

    /// <summary>The camera of the shot running now (from the first camera track that has one), or null.</summary>
    public Rendering.Camera? CurrentShot
    {
        get
        {
            if (playing == null) return null;
            var tracks = playing.Tracks;
            for (int i = 0; i < tracks.Count; i++)
                if (tracks[i] is CameraTrack c && c.Current != null) return c.Current;
            return null;
        }
    }

    /// <summary>Plays <see cref="Asset"/> from its start.</summary>
    public void Play() => Play(asset);

    /// <summary>
    /// Makes <paramref name="timeline"/> this director's asset and plays it from its start; whatever played before
    /// is stopped first, so its tracks put their targets back. Null plays nothing (with one log line).
    /// </summary>
    public void Play(TimelineAsset? timeline)
    {
        if (timeline == null)
        {
            Host.Log.Warning($"{this}: no timeline to play");
            return;
        }
        if (playing != null) StopPlaying();
        asset = timeline;
        playing = timeline;
        time = 0f;
        evaluatedAt = -1f;
        startFrame = Time.FrameCount;
        var tracks = timeline.Tracks;
        for (int i = 0; i < tracks.Count; i++) tracks[i].Begin(this);
        EvaluateAt(0f, jumped: false);
        if (playing == timeline) PlayStarted.Invoke();
    }

    /// <summary>Stops playback where it is; the tracks apply their after-play rules.</summary>
    public void Stop()
    {
        if (playing == null) return;
        StopPlaying();
    }

    /// <summary>
    /// Moves the playing asset to <paramref name="seconds"/>, kept within 0 and its length, and shows that instant.
    /// Event markers jumped over are not raised, except those that ask to be. A time that is not a number is ignored;
    /// with nothing playing there is nothing to move.
    /// </summary>
    public void JumpTo(float seconds)
    {
        if (playing == null || !float.IsFinite(seconds)) return;
        time = Math.Clamp(seconds, 0f, playing.Duration);
        EvaluateAt(time, jumped: true);
    }

    protected override void OnFrame()
    {
        if (playing == null || Time.FrameCount == startFrame) return;
        float dt = playing.UnscaledTime ? Time.RealDeltaTime : Time.DeltaTime;
        float duration = playing.Duration;
        time = MathF.Min(time + dt, duration);
        var current = playing;
        EvaluateAt(time, jumped: false);
        // a listener may have stopped it or started another one
        if (playing == current && time >= duration) StopPlaying();
    }

    protected override void OnDeactivated() => Stop();

    /// <summary>Raised by event tracks as playback passes their markers.</summary>
    internal void Raise(string name)
    {
        EventRaised.Invoke(name);
        if (namedEvents.TryGetValue(name, out var e)) e.Invoke();
    }

    private void EvaluateAt(float at, bool jumped)
    {
        var current = playing;
        if (current == null) return;
        float previous = evaluatedAt;
        evaluatedAt = at;
        var tracks = current.Tracks;
        for (int i = 0; i < tracks.Count && playing == current; i++) tracks[i].Evaluate(this, at, previous, jumped);
    }

    private void StopPlaying()
    {
        var done = playing!;
        playing = null;
        var tracks = done.Tracks;
        for (int i = 0; i < tracks.Count; i++) tracks[i].Finish(this);
        time = 0f;
        evaluatedAt = -1f;
        PlayStopped.Invoke();
    }
}
