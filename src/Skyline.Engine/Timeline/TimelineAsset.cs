namespace Skyline.Engine.Timeline;

/// <summary>
/// A cutscene or any other scripted stretch of time, made in code: tracks that each drive one thing (an object's
/// active flag, a transform, an animator, the cameras, subtitle lines, named events) over the asset's seconds. A
/// <see cref="TimelineDirector"/> plays it.
/// </summary>
/// <remarks>
/// Tracks keep what they must put back when playback stops (the cameras they switched, the controller they
/// swapped), so one asset plays on one director at a time.
/// </remarks>
public sealed class TimelineAsset
{
    private readonly List<TimelineTrack> tracks = new();
    private float duration = -1f;

    public TimelineAsset(string name) { Name = name ?? "Timeline"; }

    public string Name { get; }

    /// <summary>
    /// When true the asset plays on unscaled time, so it runs on while the game stands still (a cutscene over a paused
    /// world); otherwise it follows the time scale like the rest of the game.
    /// </summary>
    public bool UnscaledTime { get; set; }

    public IReadOnlyList<TimelineTrack> Tracks => tracks;

    /// <summary>Seconds from start to end: the length set, or else the end of the last clip of any track.</summary>
    public float Duration
    {
        get
        {
            if (duration >= 0f) return duration;
            float end = 0f;
            for (int i = 0; i < tracks.Count; i++) end = MathF.Max(end, tracks[i].End);
            return end;
        }
        // a length that is not a finite, positive number means "as long as the tracks"
        set => duration = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    /// <summary>Adds a track and hands it back, so a builder can go on keying it.</summary>
    public T Add<T>(T track) where T : TimelineTrack
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
        return track;
    }

    public override string ToString() => Name;
}

/// <summary>
/// One line of a timeline. The director calls <see cref="Begin"/> when playback starts, <see cref="Evaluate"/> every
/// frame it plays (and after a jump), and <see cref="Finish"/> when playback stops, whether it ran out or was stopped.
/// </summary>
public abstract class TimelineTrack
{
    protected TimelineTrack(string name) { Name = name ?? ""; }

    public string Name { get; }

    /// <summary>The end of the track's last clip or key, in seconds.</summary>
    public abstract float End { get; }

    /// <summary>Playback starts: remember what the track will put back at the end.</summary>
    protected internal virtual void Begin(TimelineDirector director) { }

    /// <summary>
    /// Puts the track's targets in their state at <paramref name="time"/>. <paramref name="previous"/> is the time of
    /// the last evaluation (negative before the first one); <paramref name="jumped"/> is set when the time was moved
    /// rather than played through.
    /// </summary>
    protected internal abstract void Evaluate(TimelineDirector director, float time, float previous, bool jumped);

    /// <summary>Playback stopped: leave the targets as the track's after-play rule says.</summary>
    protected internal virtual void Finish(TimelineDirector director) { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
