using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;

namespace Skyline.Engine.Timeline;

/// <summary>What a track leaves its target as when playback stops.</summary>
public enum AfterPlay
{
    /// <summary>As it was before playback started.</summary>
    Revert,
    Active,
    Inactive,
    /// <summary>As the last evaluated instant left it.</summary>
    Keep,
}

/// <summary>Clips in which an object is on; between them (while the timeline plays) it is off.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    private readonly List<(float from, float to)> clips = new();
    private bool wasActive;

    public ActivationTrack(SceneObject target, AfterPlay afterPlay = AfterPlay.Inactive, string? name = null) : base(name ?? target?.Name ?? "")
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        After = afterPlay;
    }

    public SceneObject Target { get; }
    public AfterPlay After { get; }

    /// <summary>The object is on from <paramref name="from"/> until just before <paramref name="to"/> seconds.</summary>
    public ActivationTrack Active(float from, float to)
    {
        if (float.IsFinite(from) && float.IsFinite(to) && to > from) clips.Add((from, to));
        return this;
    }

    public override float End { get { float e = 0f; foreach (var c in clips) e = MathF.Max(e, c.to); return e; } }

    /// <summary>Whether the object is on at <paramref name="time"/>.</summary>
    public bool IsActiveAt(float time)
    {
        for (int i = 0; i < clips.Count; i++) if (time >= clips[i].from && time < clips[i].to) return true;
        return false;
    }

    protected internal override void Begin(TimelineDirector director) => wasActive = Component.Alive(Target) && Target.LiveSelf;

    protected internal override void Evaluate(TimelineDirector director, float time, float previous, bool jumped) => Set(IsActiveAt(time));

    protected internal override void Finish(TimelineDirector director)
    {
        switch (After)
        {
            case AfterPlay.Revert: Set(wasActive); break;
            case AfterPlay.Active: Set(true); break;
            case AfterPlay.Inactive: Set(false); break;
        }
    }

    private void Set(bool on)
    {
        if (Component.Alive(Target) && Target.LiveSelf != on) Target.SetLive(on);
    }
}

/// <summary>
/// Moves and turns a transform through keyed poses. Positions run through the keys on a smooth curve (or in straight
/// lines), turns go the short way between keys; before the first key and after the last the pose holds.
/// </summary>
public sealed class TransformTrack : TimelineTrack
{
    private readonly List<(float time, Vector3 position, Quaternion rotation)> keys = new();
    private Vector3 startPosition;
    private Quaternion startRotation = Quaternion.Identity;

    public TransformTrack(Transform target, bool smooth = true, AfterPlay afterPlay = AfterPlay.Keep, string? name = null)
        : base(name ?? target?.SceneObject.Name ?? "")
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Smooth = smooth;
        After = afterPlay;
    }

    public Transform Target { get; }
    /// <summary>A curve through the keys (camera flights, walks) rather than straight lines with corners.</summary>
    public bool Smooth { get; }
    /// <summary><see cref="AfterPlay.Revert"/> puts the pose back; anything else keeps the last one.</summary>
    public AfterPlay After { get; }
    public int KeyCount => keys.Count;

    /// <summary>A world pose at <paramref name="time"/> seconds; keys are kept in time order.</summary>
    public TransformTrack Key(float time, Vector3 position, Quaternion rotation)
    {
        if (!float.IsFinite(time) || !Mathx.IsFinite(position) || !Mathx.IsFinite(rotation)) return this;
        var q = rotation.LengthSquared() > 1e-8f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        int i = keys.Count;
        while (i > 0 && keys[i - 1].time > time) i--;
        keys.Insert(i, (time, position, q));
        return this;
    }

    /// <summary>A key that looks from <paramref name="position"/> at <paramref name="lookAt"/> (a camera's key).</summary>
    public TransformTrack Key(float time, Vector3 position, Vector3 lookAt)
        => Key(time, position, Mathx.RotationFacing(lookAt - position));

    /// <summary>A key with a heading in degrees about +y (a walker's key).</summary>
    public TransformTrack Key(float time, Vector3 position, float heading)
        => Key(time, position, Mathx.Euler(0f, heading, 0f));

    public override float End => keys.Count == 0 ? 0f : keys[^1].time;

    /// <summary>The pose at <paramref name="time"/>.</summary>
    public (Vector3 position, Quaternion rotation) Sample(float time)
    {
        int n = keys.Count;
        if (n == 0) return (Target.Position, Target.Rotation);
        if (time <= keys[0].time) return (keys[0].position, keys[0].rotation);
        if (time >= keys[n - 1].time) return (keys[n - 1].position, keys[n - 1].rotation);
        int i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.time - a.time;
        float u = span > 1e-6f ? (time - a.time) / span : 1f;
        Vector3 p;
        if (Smooth)
        {
            // Catmull-Rom through the neighbours, the ends doubled: the speed carries on through each key
            Vector3 p0 = keys[Math.Max(i - 2, 0)].position, p3 = keys[Math.Min(i + 1, n - 1)].position;
            p = CatmullRom(p0, a.position, b.position, p3, u);
        }
        else p = Vector3.Lerp(a.position, b.position, u);
        return (p, Quaternion.Slerp(a.rotation, b.rotation, u));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    protected internal override void Begin(TimelineDirector director)
    {
        if (!Component.Alive(Target.SceneObject)) return;
        startPosition = Target.Position;
        startRotation = Target.Rotation;
    }

    protected internal override void Evaluate(TimelineDirector director, float time, float previous, bool jumped)
    {
        if (keys.Count == 0 || !Component.Alive(Target.SceneObject)) return;
        var (p, q) = Sample(time);
        Target.SetPose(p, q);
    }

    protected internal override void Finish(TimelineDirector director)
    {
        if (After == AfterPlay.Revert && Component.Alive(Target.SceneObject)) Target.SetPose(startPosition, startRotation);
    }
}

/// <summary>
/// Plays animator states at given times and swaps the animator's controller for the cutscene's own; when playback
/// stops, a swapped controller is given back.
/// </summary>
public sealed class AnimatorTrack : TimelineTrack
{
    private readonly List<Entry> entries = new();
    private AnimatorController? ownController;
    private bool swapped;

    private readonly record struct Entry(float Time, string? State, float Fade, int Layer, bool Swap, AnimatorController? Controller);

    public AnimatorTrack(Animator target, string? name = null) : base(name ?? target?.SceneObject.Name ?? "")
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
    }

    public Animator Target { get; }

    /// <summary>At <paramref name="time"/> the state plays (cross-fading over <paramref name="fade"/> seconds when above 0).</summary>
    public AnimatorTrack Play(float time, string state, float fade = 0f, int layer = -1)
    {
        if (float.IsFinite(time) && !string.IsNullOrEmpty(state)) Insert(new Entry(time, state, float.IsFinite(fade) ? MathF.Max(fade, 0f) : 0f, layer, false, null));
        return this;
    }

    /// <summary>At <paramref name="time"/> the animator plays <paramref name="controller"/> instead (null: none).</summary>
    public AnimatorTrack UseController(float time, AnimatorController? controller)
    {
        if (float.IsFinite(time)) Insert(new Entry(time, null, 0f, -1, true, controller));
        return this;
    }

    private void Insert(Entry e)
    {
        int i = entries.Count;
        while (i > 0 && entries[i - 1].Time > e.Time) i--;
        entries.Insert(i, e);
    }

    public override float End => entries.Count == 0 ? 0f : entries[^1].Time;

    protected internal override void Begin(TimelineDirector director)
    {
        swapped = false;
        ownController = Component.Alive(Target) ? Target.Controller : null;
    }

    protected internal override void Evaluate(TimelineDirector director, float time, float previous, bool jumped)
    {
        if (!Component.Alive(Target)) return;
        if (!jumped)
        {
            // played through: every entry passed since the last frame, in order
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].Time > previous && entries[i].Time <= time) Apply(entries[i], time);
            return;
        }
        // moved: the controller that holds at the new time, then the state that holds there
        int lastSwap = -1, lastState = -1;
        for (int i = 0; i < entries.Count && entries[i].Time <= time; i++)
        {
            if (entries[i].Swap) { lastSwap = i; lastState = -1; }
            else lastState = i;
        }
        if (lastSwap >= 0 && Target.Controller != entries[lastSwap].Controller) Apply(entries[lastSwap], time);
        if (lastState >= 0) Apply(entries[lastState], time);
    }

    private void Apply(Entry e, float time)
    {
        if (e.Swap)
        {
            swapped = true;
            Target.Controller = e.Controller;
            return;
        }
        if (!Target.HasController) return;
        if (e.Fade > 0f && time - e.Time < e.Fade) Target.FadeTo(e.State!, e.Fade, e.Layer);
        else Target.Play(e.State!, e.Layer);
    }

    protected internal override void Finish(TimelineDirector director)
    {
        if (swapped && Component.Alive(Target) && Target.Controller != ownController) Target.Controller = ownController;
        swapped = false;
    }
}

/// <summary>
/// Cuts between cameras: in each shot its camera draws and the track's other cameras are off. The cameras it
/// stands in for (the game's own view) are off while a shot runs and back between shots; when playback stops every
/// camera of the track is as it was before.
/// </summary>
public sealed class CameraTrack : TimelineTrack
{
    private readonly List<(float from, float to, Camera camera)> shots = new();
    private readonly List<Camera> displaced = new();
    private readonly List<(Camera camera, bool enabled)> before = new();

    public CameraTrack(string name = "Cameras") : base(name) { }

    /// <summary>The camera of the shot running now, or null between shots.</summary>
    public Camera? Current { get; private set; }
    public int ShotCount => shots.Count;

    /// <summary>From <paramref name="from"/> until just before <paramref name="to"/> seconds the frame is <paramref name="camera"/>'s.</summary>
    public CameraTrack Shot(float from, float to, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (float.IsFinite(from) && float.IsFinite(to) && to > from) shots.Add((from, to, camera));
        return this;
    }

    /// <summary>A camera that stays off while a shot runs, so that it does not draw the frame twice.</summary>
    public CameraTrack StandIn(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!displaced.Contains(camera)) displaced.Add(camera);
        return this;
    }

    public override float End { get { float e = 0f; foreach (var s in shots) e = MathF.Max(e, s.to); return e; } }

    /// <summary>The camera of the shot at <paramref name="time"/> (the later shot where two overlap), or null.</summary>
    public Camera? ShotAt(float time)
    {
        Camera? c = null;
        for (int i = 0; i < shots.Count; i++) if (time >= shots[i].from && time < shots[i].to) c = shots[i].camera;
        return c;
    }

    protected internal override void Begin(TimelineDirector director)
    {
        before.Clear();
        for (int i = 0; i < shots.Count; i++) Remember(shots[i].camera);
        for (int i = 0; i < displaced.Count; i++) Remember(displaced[i]);
        Current = null;
    }

    private void Remember(Camera c)
    {
        for (int i = 0; i < before.Count; i++) if (before[i].camera == c) return;
        before.Add((c, c.Enabled));
    }

    protected internal override void Evaluate(TimelineDirector director, float time, float previous, bool jumped)
    {
        var now = ShotAt(time);
        Current = now;
        for (int i = 0; i < shots.Count; i++) Switch(shots[i].camera, shots[i].camera == now);
        for (int i = 0; i < displaced.Count; i++)
            if (displaced[i] != now) Switch(displaced[i], now == null && WasEnabled(displaced[i]));
    }

    private bool WasEnabled(Camera c)
    {
        for (int i = 0; i < before.Count; i++) if (before[i].camera == c) return before[i].enabled;
        return true;
    }

    private static void Switch(Camera c, bool on)
    {
        if (Component.Alive(c) && c.Enabled != on) c.Enabled = on;
    }

    protected internal override void Finish(TimelineDirector director)
    {
        for (int i = 0; i < before.Count; i++) Switch(before[i].camera, before[i].enabled);
        before.Clear();
        Current = null;
    }
}

/// <summary>
/// Subtitle lines over time, written into a text whose object shows only while a line is up (so its backdrop goes
/// with it). <see cref="Current"/> is the line showing.
/// </summary>
public sealed class SubtitleTrack : TimelineTrack
{
    private readonly List<(float from, float to, string text)> lines = new();

    public SubtitleTrack(Text? display, string name = "Subtitles") : base(name) { Display = display; }

    public Text? Display { get; }
    public string? Current { get; private set; }

    public SubtitleTrack Line(float from, float to, string text)
    {
        if (float.IsFinite(from) && float.IsFinite(to) && to > from && !string.IsNullOrEmpty(text)) lines.Add((from, to, text));
        return this;
    }

    public override float End { get { float e = 0f; foreach (var l in lines) e = MathF.Max(e, l.to); return e; } }

    public string? LineAt(float time)
    {
        for (int i = 0; i < lines.Count; i++) if (time >= lines[i].from && time < lines[i].to) return lines[i].text;
        return null;
    }

    protected internal override void Begin(TimelineDirector director) => Current = null;

    protected internal override void Evaluate(TimelineDirector director, float time, float previous, bool jumped) => Show(LineAt(time));

    protected internal override void Finish(TimelineDirector director) => Show(null);

    private void Show(string? line)
    {
        Current = line;
        if (!Component.Alive(Display)) return;
        if (line != null && !ReferenceEquals(Display.Value, line)) Display.Value = line;
        var o = Display.SceneObject;
        if (o.LiveSelf != (line != null)) o.SetLive(line != null);
    }
}

/// <summary>
/// Named markers that the director raises once each as playback passes them, however long the frame that passes
/// them. A jump skips the markers it leaps over, except those marked to be raised all the same.
/// </summary>
public sealed class EventTrack : TimelineTrack
{
    private readonly List<(float time, string name, bool always)> markers = new();

    public EventTrack(string name = "Events") : base(name) { }

    /// <summary>A marker at <paramref name="time"/>; <paramref name="evenWhenSkipped"/> raises it when a jump passes it too.</summary>
    public EventTrack Marker(float time, string name, bool evenWhenSkipped = false)
    {
        if (!float.IsFinite(time) || string.IsNullOrEmpty(name)) return this;
        int i = markers.Count;
        while (i > 0 && markers[i - 1].time > time) i--;
        markers.Insert(i, (time, name, evenWhenSkipped));
        return this;
    }

    public override float End => markers.Count == 0 ? 0f : markers[^1].time;

    protected internal override void Evaluate(TimelineDirector director, float time, float previous, bool jumped)
    {
        if (time <= previous) return;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.time > previous && m.time <= time && (!jumped || m.always)) director.Raise(m.name);
        }
    }
}
