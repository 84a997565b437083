using System.Numerics;

namespace Skyline.Engine.Animation;

/// <summary>What a state plays: a clip or a blend tree of motions.</summary>
public abstract class Motion
{
    public string Name { get; set; } = "";
    public abstract bool IsLooping { get; }
    /// <summary>Length in seconds at a weight of one, for trees the weighted length of the children (see <see cref="BlendTree"/>).</summary>
    public abstract float AverageLength { get; }
    public override string ToString() => Name;
}

/// <summary>
/// Key-framed local rotations of bones, an optional position track (the hips'), a root-motion curve and events.
/// Rotations are local rotations relative to the bone's parent, measured from the skeleton's rest pose (a clip
/// key of identity leaves the bone at rest); positions are offsets from the rest position, so one clip fits figures
/// of any build. Clips are shared assets: build them once and hand them to any number of controllers.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();
    private readonly List<PropertyCurve> curves = new();
    private float length = 1f;

    public AnimationClip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds; never below one millisecond, so normalised time is always defined.</summary>
    public float Length { get => length; set => length = float.IsFinite(value) ? MathF.Max(0.001f, value) : 1f; }
    public bool Loop { get; set; }
    public override bool IsLooping => Loop;
    public override float AverageLength => length;
    public IReadOnlyList<BoneTrack> Tracks => tracks;
    /// <summary>Events sorted by normalised time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;
    /// <summary>Float curves driving properties of components (see <see cref="PropertyCurve"/>).</summary>
    public IReadOnlyList<PropertyCurve> Curves => curves;
    internal List<PropertyCurve> CurveList => curves;
    internal List<BoneTrack> TrackList => tracks;
    internal List<AnimationEvent> EventList => events;
    /// <summary>How far and which way the body travels while the clip plays, in the character's own frame.</summary>
    public RootMotionCurve RootMotion { get; set; } = RootMotionCurve.None;
    /// <summary>Bumped on every change, so animators rebind.</summary>
    public int Revision { get; private set; }

    /// <summary>The track of a bone, created empty when missing.</summary>
    public BoneTrack Track(string bone)
    {
        foreach (var t in tracks) if (t.Bone == bone) return t;
        var n = new BoneTrack(bone, this);
        tracks.Add(n);
        Revision++;
        return n;
    }

    public BoneTrack Track(HumanBone bone) => Track(HumanBones.Name(bone));

    /// <summary>
    /// Adds a curve over the clip's seconds that <paramref name="apply"/> hands to the <typeparamref name="T"/> at
    /// <paramref name="path"/> below the animated object ("" for the object itself).
    /// </summary>
    public AnimationClip AddCurve<T>(string path, Action<T, float> apply, params (float time, float value)[] keys) where T : Objects.Component
    {
        curves.Add(new PropertyCurve(path ?? "", typeof(T), (c, v) => apply((T)c, v), keys));
        Revision++;
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        e.Time = Mathx01(e.Time);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
        return this;
    }

    private static float Mathx01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    internal void Touch() => Revision++;

    /// <summary>
    /// A copy played on the other side of the body: left and right humanoid bones swap, rotations and hip offsets
    /// reflect through the body's middle plane, root motion veers and turns the other way. Events are kept.
    /// </summary>
    public AnimationClip Mirrored(string? name = null)
    {
        var m = new AnimationClip(name ?? Name + " (mirrored)", Length, Loop);
        foreach (var t in tracks)
        {
            string bone = HumanBones.TryParse(t.Bone, out var hb) ? HumanBones.Name(HumanBones.Mirror(hb)) : t.Bone;
            var mt = m.Track(bone);
            mt.Smooth = t.Smooth;
            t.CopyMirroredInto(mt);
        }
        m.curves.AddRange(curves);
        foreach (var e in events)
            m.AddEvent(new AnimationEvent(e.Time, e.FunctionName)
            {
                ArgumentKind = e.ArgumentKind, FloatParameter = e.FloatParameter, IntParameter = e.IntParameter, StringParameter = e.StringParameter,
            });
        if (!RootMotion.IsEmpty)
            m.RootMotion = new RootMotionCurve(RootMotion.Keys.Select(k => new RootMotionCurve.Key(k.Time, k.Velocity with { X = -k.Velocity.X }, -k.TurnRate)));
        return m;
    }
}

/// <summary>
/// The keys of one bone: rotation keys and optional position keys, each sorted by time in seconds. Between keys
/// the value follows a smooth (Catmull-Rom) curve, wrapping around the ends of a looping clip.
/// </summary>
public sealed class BoneTrack
{
    private float[] rotTimes = [];
    private Quaternion[] rotKeys = [];
    private float[] posTimes = [];
    private Vector3[] posKeys = [];
    private readonly AnimationClip clip;

    internal BoneTrack(string bone, AnimationClip clip) { Bone = bone; this.clip = clip; }

    public string Bone { get; }
    public int RotationKeyCount => rotKeys.Length;
    public int PositionKeyCount => posKeys.Length;
    public bool HasRotation => rotKeys.Length > 0;
    public bool HasPosition => posKeys.Length > 0;
    /// <summary>False for stepped or linear keys (the interpolation between keys): true gives the smooth curve.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Adds or replaces the rotation key at <paramref name="time"/> seconds.</summary>
    public BoneTrack SetRotation(float time, Quaternion rotation)
    {
        Insert(ref rotTimes, ref rotKeys, time, Quaternion.Normalize(rotation));
        // keep neighbours in one hemisphere, so blending and interpolation take the short way
        for (int i = 1; i < rotKeys.Length; i++)
            if (Quaternion.Dot(rotKeys[i - 1], rotKeys[i]) < 0f) rotKeys[i] = -rotKeys[i];
        clip.Touch();
        return this;
    }

    // A reflection through the x = 0 plane turns a rotation (x, y, z, w) into (x, -y, -z, w).
    internal void CopyMirroredInto(BoneTrack into)
    {
        for (int i = 0; i < rotKeys.Length; i++)
        {
            var q = rotKeys[i];
            into.SetRotation(rotTimes[i], new Quaternion(q.X, -q.Y, -q.Z, q.W));
        }
        for (int i = 0; i < posKeys.Length; i++) into.SetPosition(posTimes[i], posKeys[i] with { X = -posKeys[i].X });
    }

    public BoneTrack SetPosition(float time, Vector3 offset)
    {
        Insert(ref posTimes, ref posKeys, time, offset);
        clip.Touch();
        return this;
    }

    private static void Insert<T>(ref float[] times, ref T[] keys, float time, T value)
    {
        if (!float.IsFinite(time)) return;
        int i = Array.BinarySearch(times, time);
        if (i >= 0) { keys[i] = value; return; }
        i = ~i;
        var nt = new float[times.Length + 1];
        var nk = new T[keys.Length + 1];
        Array.Copy(times, nt, i); Array.Copy(keys, nk, i);
        nt[i] = time; nk[i] = value;
        Array.Copy(times, i, nt, i + 1, times.Length - i); Array.Copy(keys, i, nk, i + 1, keys.Length - i);
        times = nt; keys = nk;
    }

    /// <summary>The rotation at <paramref name="time"/> seconds into the clip (already wrapped or clamped).</summary>
    public Quaternion SampleRotation(float time)
    {
        var k = rotKeys;
        if (k.Length == 1) return k[0];
        if (k.Length == 0) return Quaternion.Identity;
        Locate(rotTimes, time, out int i0, out int i1, out float u);
        if (!Smooth) return Maths.Mathx.Lerp(k[i0], k[i1], u);
        GetNeighbours(rotTimes.Length, i0, i1, out int im, out int i2);
        Vector4 p0 = ToV(k[im]), p1 = ToV(k[i0]), p2 = ToV(k[i1]), p3 = ToV(k[i2]);
        if (Vector4.Dot(p0, p1) < 0f) p0 = -p0;
        if (Vector4.Dot(p2, p1) < 0f) p2 = -p2;
        if (Vector4.Dot(p3, p2) < 0f) p3 = -p3;
        Vector4 r = CatmullRom(p0, p1, p2, p3, u);
        float l = r.Length();
        return l > 1e-6f ? new Quaternion(r.X / l, r.Y / l, r.Z / l, r.W / l) : k[i0];
    }

    /// <summary>The position offset at <paramref name="time"/> seconds.</summary>
    public Vector3 FindNearest(float time)
    {
        var k = posKeys;
        if (k.Length == 1) return k[0];
        if (k.Length == 0) return Vector3.Zero;
        Locate(posTimes, time, out int i0, out int i1, out float u);
        if (!Smooth) return Vector3.Lerp(k[i0], k[i1], u);
        GetNeighbours(posTimes.Length, i0, i1, out int im, out int i2);
        Vector4 r = CatmullRom(new Vector4(k[im], 0), new Vector4(k[i0], 0), new Vector4(k[i1], 0), new Vector4(k[i2], 0), u);
        return new Vector3(r.X, r.Y, r.Z);
    }

    private static Vector4 ToV(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Vector4 CatmullRom(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    // Keys of a looping clip wrap: past the last key the curve heads for the first one again at the clip's end.
    private void Locate(float[] times, float t, out int i0, out int i1, out float u)
    {
        int n = times.Length;
        if (t <= times[0] && !(clip.Loop && t < times[0]))
        {
            i0 = i1 = 0; u = 0f; return;
        }
        if (t >= times[n - 1] || t < times[0])
        {
            if (!clip.Loop || times[0] + clip.Length - times[n - 1] <= 1e-5f)
            {
                i0 = i1 = t < times[0] ? 0 : n - 1; u = 0f; return;
            }
            float span = times[0] + clip.Length - times[n - 1];
            float into = t >= times[n - 1] ? t - times[n - 1] : t + clip.Length - times[n - 1];
            i0 = n - 1; i1 = 0; u = Math.Clamp(into / span, 0f, 1f); return;
        }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        i0 = lo; i1 = hi;
        float d = times[hi] - times[lo];
        u = d > 1e-6f ? (t - times[lo]) / d : 0f;
    }

    private void GetNeighbours(int n, int i0, int i1, out int im, out int i2)
    {
        if (clip.Loop)
        {
            im = i0 == i1 ? i0 : (i0 - 1 + n) % n;
            i2 = i0 == i1 ? i1 : (i1 + 1) % n;
        }
        else
        {
            im = Math.Max(0, i0 - 1);
            i2 = Math.Min(n - 1, i1 + 1);
        }
    }
}

/// <summary>
/// The body's travel while a clip plays: piecewise-linear speeds over the clip's seconds, in the character's
/// frame — <c>Velocity.X</c> sideways (right positive), <c>Velocity.Y</c> up, <c>Velocity.Z</c> forwards, in metres per
/// second — and a turn rate in degrees per second (positive turns right). Displacements are integrated exactly,
/// so the distance does not depend on the frame rate.
/// </summary>
public sealed class RootMotionCurve
{
    public static readonly RootMotionCurve None = new([]);

    private readonly Key[] keys;
    private readonly Vector4[] cumulative;   // integral from 0 to each key: xyz metres, w degrees

    public readonly record struct Key(float Time, Vector3 Velocity, float TurnRate);

    public RootMotionCurve(IEnumerable<Key> keys)
    {
        this.keys = keys.Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray();
        cumulative = new Vector4[this.keys.Length];
        for (int i = 1; i < this.keys.Length; i++)
        {
            Key a = this.keys[i - 1], b = this.keys[i];
            float dt = b.Time - a.Time;
            cumulative[i] = cumulative[i - 1] + new Vector4((a.Velocity + b.Velocity) * 0.5f * dt, (a.TurnRate + b.TurnRate) * 0.5f * dt);
        }
    }

    /// <summary>A constant speed and turn rate over the whole clip.</summary>
    public static RootMotionCurve Constant(float forward, float sideways = 0f, float turnRate = 0f, float up = 0f)
        => new([new Key(0f, new Vector3(sideways, up, forward), turnRate)]);

    public bool IsEmpty => keys.Length == 0;
    public IReadOnlyList<Key> Keys => keys;

    /// <summary>Speeds at <paramref name="t"/> seconds (xyz metres per second, w degrees per second).</summary>
    public Vector4 Evaluate(float t)
    {
        if (keys.Length == 0) return Vector4.Zero;
        if (t <= keys[0].Time) return V(keys[0]);
        int n = keys.Length;
        if (t >= keys[n - 1].Time) return V(keys[n - 1]);
        int i = 1;
        while (keys[i].Time < t) i++;
        float u = (t - keys[i - 1].Time) / (keys[i].Time - keys[i - 1].Time);
        return Vector4.Lerp(V(keys[i - 1]), V(keys[i]), u);
    }

    private static Vector4 V(Key k) => new(k.Velocity, k.TurnRate);

    /// <summary>Travel from the clip's start to <paramref name="t"/> seconds within it (xyz metres, w degrees).</summary>
    public Vector4 Integral(float t)
    {
        int n = keys.Length;
        if (n == 0) return Vector4.Zero;
        if (t <= keys[0].Time) return V(keys[0]) * t;
        if (t >= keys[n - 1].Time) return V(keys[0]) * keys[0].Time + cumulative[n - 1] + V(keys[n - 1]) * (t - keys[n - 1].Time);
        int i = 1;
        while (keys[i].Time < t) i++;
        Vector4 va = V(keys[i - 1]), vt = Evaluate(t);
        return V(keys[0]) * keys[0].Time + cumulative[i - 1] + (va + vt) * 0.5f * (t - keys[i - 1].Time);
    }

    /// <summary>
    /// Travel between two times in seconds of a clip of <paramref name="length"/> seconds; times of a looping clip may
    /// run past its end (each whole cycle adds a full pass), those of a one-shot clip stop at its end.
    /// </summary>
    public Vector4 Displacement(float from, float to, float length, bool loop)
    {
        if (keys.Length == 0 || length <= 0f) return Vector4.Zero;
        if (!loop)
        {
            from = Math.Clamp(from, 0f, length);
            to = Math.Clamp(to, 0f, length);
            return Integral(to) - Integral(from);
        }
        return Unwrapped(to, length) - Unwrapped(from, length);
    }

    private Vector4 Unwrapped(float t, float length)
    {
        float cycles = MathF.Floor(t / length);
        return Integral(length) * cycles + Integral(t - cycles * length);
    }
}

/// <summary>Which argument an animation event passes to its method.</summary>
public enum EventArgumentKind { None, Float, Int, String }

/// <summary>
/// A call, at a normalised time of a clip, of the method named <see cref="FunctionName"/> on the behaviours of the
/// animated object. The method takes no argument, or one float, int or string (the matching parameter below), or
/// the event itself.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName) { Time = time; FunctionName = functionName; }

    /// <summary>Normalised time within the clip, 0..1.</summary>
    public float Time { get; set; }
    public string FunctionName { get; }
    public EventArgumentKind ArgumentKind { get; set; }
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public string StringParameter { get; set; } = "";

    public static AnimationEvent WithFloat(float time, string function, float value)
        => new(time, function) { ArgumentKind = EventArgumentKind.Float, FloatParameter = value };
    public static AnimationEvent WithInt(float time, string function, int value)
        => new(time, function) { ArgumentKind = EventArgumentKind.Int, IntParameter = value };
    public static AnimationEvent WithString(float time, string function, string value)
        => new(time, function) { ArgumentKind = EventArgumentKind.String, StringParameter = value };

    public override string ToString() => $"{FunctionName}@{Time:0.###}";
}
