using System.Numerics;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Animation;

/// <summary>
/// A bone's local rotation in a pose, as Euler degrees from rest (pitch about x, yaw about y, roll about z). With
/// the rig hanging its limbs down from rest, a negative pitch swings an arm or leg forwards.
/// </summary>
public readonly record struct BonePose(HumanBone Bone, Vector3 Euler)
{
    public static implicit operator BonePose((HumanBone bone, float pitch, float yaw, float roll) p) => new(p.bone, new Vector3(p.pitch, p.yaw, p.roll));
    public static implicit operator BonePose((HumanBone bone, float pitch) p) => new(p.bone, new Vector3(p.pitch, 0f, 0f));

    /// <summary>The same pose on the other side of the body (left and right swapped, yaw and roll reversed).</summary>
    public BonePose Mirrored() => new(HumanBones.Mirror(Bone), new Vector3(Euler.X, -Euler.Y, -Euler.Z));
}

/// <summary>
/// Writes a clip as a table of poses over normalised time:
/// <code>
/// ClipBuilder.Loop("Walk", 1.1f).Root(forward: 1.4f)
///     .Key(0.00f, (LeftUpperLeg, -25), (RightUpperLeg, 20), (LeftUpperArm, 18), (RightUpperArm, -18))
///     .Key(0.25f, (LeftUpperLeg, 0), (RightUpperLeg, 0), (RightLowerLeg, 45))
///     .MirrorHalf()
///     .Build();
/// </code>
/// Each <see cref="Key"/> sets only the bones it names; a bone moves smoothly between its own keys.
/// </summary>
public sealed class ClipBuilder
{
    private readonly string name;
    private readonly float seconds;
    private readonly bool loop;
    private readonly List<(float t, BonePose pose)> rotations = new();
    private readonly List<(float t, Vector3 offset)> hips = new();
    private readonly List<AnimationEvent> events = new();
    private readonly List<RootMotionCurve.Key> root = new();
    private readonly List<Action<AnimationClip>> curves = new();
    private bool smooth = true;

    private ClipBuilder(string name, float seconds, bool loop) { this.name = name; this.seconds = seconds; this.loop = loop; }

    /// <summary>A looping clip of <paramref name="seconds"/> per cycle.</summary>
    public static ClipBuilder Loop(string name, float seconds) => new(name, seconds, true);
    /// <summary>A clip that plays once and holds its last pose.</summary>
    public static ClipBuilder Once(string name, float seconds) => new(name, seconds, false);

    /// <summary>Poses of some bones at normalised time <paramref name="t"/> (0..1).</summary>
    public ClipBuilder Key(float t, params BonePose[] poses)
    {
        foreach (var p in poses) rotations.Add((t, p));
        return this;
    }

    /// <summary>A pose held through the whole clip.</summary>
    public ClipBuilder Hold(params BonePose[] poses) => Key(0f, poses);

    /// <summary>The hips' offset from rest at normalised time <paramref name="t"/>, metres (y up, z forwards).</summary>
    public ClipBuilder Hips(float t, float x, float y, float z = 0f) { hips.Add((t, new Vector3(x, y, z))); return this; }

    /// <summary>
    /// Copies every key of the first half of a cycle into the second half, mirrored: written once for one leg
    /// forwards, a gait gets the other leg's half for free.
    /// </summary>
    public ClipBuilder MirrorHalf()
    {
        int n = rotations.Count;
        for (int i = 0; i < n; i++)
        {
            var (t, p) = rotations[i];
            if (t < 0.5f) rotations.Add((t + 0.5f, p.Mirrored()));
        }
        int h = hips.Count;
        for (int i = 0; i < h; i++)
        {
            var (t, o) = hips[i];
            if (t < 0.5f) hips.Add((t + 0.5f, new Vector3(-o.X, o.Y, o.Z)));
        }
        return this;
    }

    /// <summary>Straight lines between keys instead of smooth curves (for snaps and hits).</summary>
    public ClipBuilder Linear() { smooth = false; return this; }

    /// <summary>A constant root motion: metres per second forwards and sideways, degrees per second of turn.</summary>
    public ClipBuilder Root(float forward, float sideways = 0f, float turn = 0f, float up = 0f)
    {
        root.Clear();
        root.Add(new RootMotionCurve.Key(0f, new Vector3(sideways, up, forward), turn));
        return this;
    }

    /// <summary>A root-motion speed at normalised time <paramref name="t"/>; speeds run linearly between such keys.</summary>
    public ClipBuilder RootKey(float t, float forward, float sideways = 0f, float turn = 0f, float up = 0f)
    {
        root.Add(new RootMotionCurve.Key(t * seconds, new Vector3(sideways, up, forward), turn));
        return this;
    }

    /// <summary>A property curve, keys at normalised times: <c>.Curve&lt;UiFrame&gt;("Top", (r, y) =&gt; r.PositionFromAnchor = new(0, y), (0f, 0f), (1f, 60f))</c>.</summary>
    public ClipBuilder Curve<T>(string path, Action<T, float> apply, params (float t, float value)[] keys) where T : Objects.Component
    {
        var scaled = keys.Select(k => (k.t * seconds, k.value)).ToArray();
        curves.Add(clip => clip.AddCurve(path, apply, scaled));
        return this;
    }

    public ClipBuilder Event(float t, string function) { events.Add(new AnimationEvent(t, function)); return this; }
    public ClipBuilder Event(float t, string function, float value) { events.Add(AnimationEvent.WithFloat(t, function, value)); return this; }
    public ClipBuilder Event(float t, string function, int value) { events.Add(AnimationEvent.WithInt(t, function, value)); return this; }
    public ClipBuilder Event(float t, string function, string value) { events.Add(AnimationEvent.WithString(t, function, value)); return this; }

    public AnimationClip Build()
    {
        var clip = new AnimationClip(name, seconds, loop);
        foreach (var (t, p) in rotations)
        {
            // a looping clip wraps by itself: a key at the very end would duplicate the first and flatten the seam
            float nt = loop && t >= 1f ? t - MathF.Floor(t) : Mathx.Saturate(t);
            var track = clip.Track(p.Bone);
            track.Smooth = smooth;
            track.SetRotation(nt * clip.Length, Mathx.Euler(p.Euler));
        }
        foreach (var (t, o) in hips)
        {
            float nt = loop && t >= 1f ? t - MathF.Floor(t) : Mathx.Saturate(t);
            var track = clip.Track(HumanBone.Hips);
            track.Smooth = smooth;
            track.SetPosition(nt * clip.Length, o);
        }
        foreach (var e in events) clip.AddEvent(e);
        foreach (var c in curves) c(clip);
        if (root.Count > 0) clip.RootMotion = new RootMotionCurve(root);
        return clip;
    }
}

/// <summary>Conditions of transitions, named as they read: <c>When.IfNot("OnGround")</c>, <c>When.Greater("Forward", 0.1f)</c>.</summary>
public static class When
{
    public static AnimatorCondition If(string boolOrTrigger) => new(boolOrTrigger, ConditionMode.If);
    public static AnimatorCondition IfNot(string boolean) => new(boolean, ConditionMode.IfNot);
    public static AnimatorCondition Trigger(string trigger) => new(trigger, ConditionMode.If);
    public static AnimatorCondition Greater(string parameter, float value) => new(parameter, ConditionMode.Greater, value);
    public static AnimatorCondition Less(string parameter, float value) => new(parameter, ConditionMode.Less, value);
    public static AnimatorCondition Is(string parameter, float value) => new(parameter, ConditionMode.Equals, value);
    public static AnimatorCondition IsNot(string parameter, float value) => new(parameter, ConditionMode.NotEqual, value);
}

/// <summary>Blend trees in one line: <c>Blend.Linear("Forward", (0f, idle), (0.5f, walk), (1f, run))</c>.</summary>
public static class Blend
{
    public static BlendTree Linear(string parameter, params (float threshold, Motion motion)[] children)
    {
        var t = new BlendTree(parameter + " blend", BlendTreeType.Simple1D, parameter);
        foreach (var (th, m) in children) t.Add(m, th);
        return t;
    }

    public static BlendTree Plane(string parameterX, string parameterY, params (float x, float y, Motion motion)[] children)
    {
        var t = new BlendTree(parameterX + "/" + parameterY + " blend", BlendTreeType.Freeform2D, parameterX, parameterY);
        foreach (var (x, y, m) in children) t.Add(m, new Vector2(x, y));
        return t;
    }
}

/// <summary>
/// Writes a controller as declarations of parameters, then per layer its states and transitions:
/// <code>
/// new ControllerBuilder("Mannequin").Float("Forward").Trigger("punch")
///     .Layer("Base", l => l
///         .State("Locomotion", Blend.Linear("Forward", (0f, idle), (1f, run)))
///         .State("Punch", punch)
///         .FromAny("Punch", 0.1f, When.Trigger("punch"))
///         .Transition("Punch", "Locomotion", 0.2f, exitTime: 0.9f))
///     .Build();
/// </code>
/// </summary>
public sealed class ControllerBuilder
{
    private readonly AnimatorController controller;

    public ControllerBuilder(string name) { controller = new AnimatorController(name); }

    public ControllerBuilder Float(string name, float initial = 0f) => Param(name, AnimatorParameterType.Float, initial);
    public ControllerBuilder Int(string name, int initial = 0) => Param(name, AnimatorParameterType.Int, initial);
    public ControllerBuilder Bool(string name, bool initial = false) => Param(name, AnimatorParameterType.Bool, initial ? 1f : 0f);
    public ControllerBuilder Trigger(string name) => Param(name, AnimatorParameterType.Trigger, 0f);

    private ControllerBuilder Param(string name, AnimatorParameterType type, float initial)
    {
        controller.Parameters.Add(new AnimatorParameter { Name = name, Type = type, DefaultValue = initial });
        return this;
    }

    public ControllerBuilder Layer(string name, Action<LayerBuilder> build)
    {
        var layer = new AnimatorLayer(name);
        build(new LayerBuilder(layer));
        controller.Layers.Add(layer);
        return this;
    }

    public AnimatorController Build()
    {
        controller.MarkChanged();
        return controller;
    }
}

public sealed class LayerBuilder
{
    private readonly AnimatorLayer layer;
    private bool first;

    internal LayerBuilder(AnimatorLayer layer) { this.layer = layer; }

    /// <summary>
    /// Adds to a layer of an existing controller (a copy made for one kind of character, say), then marks the
    /// controller changed so animators bind again.
    /// </summary>
    public static void Edit(AnimatorController controller, string layerName, Action<LayerBuilder> edit)
    {
        var layer = controller.Layers.Find(l => l.Name == layerName)
            ?? throw new ArgumentException($"controller '{controller.Name}' has no layer '{layerName}'", nameof(layerName));
        edit(new LayerBuilder(layer));
        controller.MarkChanged();
    }

    /// <summary>Transitions declared from here on go ahead of a state's existing ones (they are tried in order).</summary>
    public LayerBuilder Ahead() { first = true; return this; }
    /// <summary>Transitions declared from here on go after the existing ones again.</summary>
    public LayerBuilder Behind() { first = false; return this; }

    public LayerBuilder State(string name, Motion? motion, float speed = 1f, string? speedParameter = null, string tag = "")
    {
        layer.States.Add(new AnimatorState(name, motion) { Speed = speed, SpeedParameter = speedParameter, Tag = tag });
        return this;
    }

    public LayerBuilder Default(string state) { layer.DefaultState = state; return this; }
    public LayerBuilder Weight(float weight) { layer.DefaultWeight = weight; return this; }
    public LayerBuilder Mask(BoneMask mask) { layer.Mask = mask; return this; }
    public LayerBuilder Additive() { layer.Blending = LayerBlending.Additive; return this; }
    /// <summary>Runs the inverse-kinematics call-in for this layer.</summary>
    public LayerBuilder IK() { layer.IKPass = true; return this; }

    /// <summary>A transition taken as soon as all <paramref name="conditions"/> hold.</summary>
    public LayerBuilder Transition(string from, string to, float duration, params AnimatorCondition[] conditions)
        => Add(from, to, duration, null, 0f, conditions);

    /// <summary>A transition that waits for the source state's normalised time to reach <paramref name="exitTime"/>.</summary>
    public LayerBuilder Transition(string from, string to, float duration, float exitTime, params AnimatorCondition[] conditions)
        => Add(from, to, duration, exitTime, 0f, conditions);

    /// <summary>A transition from whatever state plays (except into itself unless <paramref name="canRestart"/>).</summary>
    public LayerBuilder FromAny(string to, float duration, params AnimatorCondition[] conditions) => FromAny(to, duration, false, conditions);

    public LayerBuilder FromAny(string to, float duration, bool canRestart, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { Destination = to, Duration = duration, CanTransitionToSelf = canRestart };
        t.Conditions.AddRange(conditions);
        Put(layer.AnyStateTransitions, t);
        return this;
    }

    /// <summary>Full control: exit time (or none), destination start offset.</summary>
    public LayerBuilder Add(string from, string to, float duration, float? exitTime, float offset, params AnimatorCondition[] conditions)
    {
        int i = layer.IndexOf(from);
        if (i < 0) throw new ArgumentException($"layer '{layer.Name}' has no state '{from}' (declare states before their transitions)", nameof(from));
        var t = new AnimatorTransition
        {
            Destination = to, Duration = duration, HasExitTime = exitTime.HasValue, ExitTime = exitTime ?? 1f, Offset = offset,
        };
        t.Conditions.AddRange(conditions);
        Put(layer.States[i].Transitions, t);
        return this;
    }

    // Ahead keeps the declared order among the new ones: the first declared is tried first.
    private readonly Dictionary<List<AnimatorTransition>, int> aheadCounts = new(ReferenceEqualityComparer.Instance);

    private void Put(List<AnimatorTransition> list, AnimatorTransition t)
    {
        if (!first) { list.Add(t); return; }
        aheadCounts.TryGetValue(list, out int n);
        list.Insert(n, t);
        aheadCounts[list] = n + 1;
    }
}
