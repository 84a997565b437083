namespace Skyline.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    public required string Name { get; init; }
    public required AnimatorParameterType Type { get; init; }
    /// <summary>Starting value; bools and triggers use 0 and 1.</summary>
    public float DefaultValue { get; init; }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test on a parameter: a bool or trigger set (<see cref="ConditionMode.If"/>) or clear, a number above, below, equal to or unlike a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way out of a state (or out of any state). It fires when all its conditions hold and, with an exit time, once the
/// state's normalised time has reached that time; a transition with neither fires at once. Triggers named in its
/// conditions are consumed when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    public required string Destination { get; init; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state. Below 1 in a looping state, it is met once per cycle, as the cycle passes it.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; set; } = 0.15f;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: whether it may restart the state it leads to while that state plays.</summary>
    public bool CanTransitionToSelf { get; set; }
    internal int DestinationIndex = -1;
}

public sealed class AnimatorState
{
    public AnimatorState(string name, Motion? motion) { Name = name; Motion = motion; }

    public string Name { get; }
    public Motion? Motion { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }
    public string Tag { get; set; } = "";
    public List<AnimatorTransition> Transitions { get; } = new();
    internal int SpeedParameterIndex = -1;
}

/// <summary>How a layer combines with the layers beneath it.</summary>
public enum LayerBlending
{
    /// <summary>The layer's pose replaces the one beneath on its masked bones, in proportion to its weight.</summary>
    Override,
    /// <summary>The layer's rotations, taken relative to the rest pose, are added on top of the pose beneath.</summary>
    Additive,
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name) { Name = name; }

    public string Name { get; }
    /// <summary>Weight at start; the base layer is always at one.</summary>
    public float DefaultWeight { get; set; } = 1f;
    /// <summary>Bones this layer may move; null means all.</summary>
    public BoneMask? Mask { get; set; }
    public LayerBlending Blending { get; set; } = LayerBlending.Override;
    /// <summary>Whether the animator runs its inverse-kinematics call-in for this layer.</summary>
    public bool IKPass { get; set; }
    public List<AnimatorState> States { get; } = new();
    /// <summary>Transitions tried from whatever state plays, before that state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    /// <summary>The state the layer starts in; the first state when null.</summary>
    public string? DefaultState { get; set; }
    internal int DefaultStateIndex;

    public int IndexOf(string state)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == state) return i;
        return -1;
    }
}

/// <summary>
/// The set of bones a layer affects: named bones, optionally with everything below them. Resolved against a
/// skeleton when an animator binds.
/// </summary>
public sealed class BoneMask
{
    private readonly List<(string bone, bool withChildren)> entries = new();

    public IReadOnlyList<(string bone, bool withChildren)> Entries => entries;

    public BoneMask Add(string bone, bool withChildren = false) { entries.Add((bone, withChildren)); return this; }
    public BoneMask Add(HumanBone bone, bool withChildren = false) => Add(HumanBones.Name(bone), withChildren);

    public static BoneMask Of(params HumanBone[] bones)
    {
        var m = new BoneMask();
        foreach (var b in bones) m.Add(b);
        return m;
    }

    /// <summary>The spine from the waist up, neck, head, shoulders and arms with the hands.</summary>
    public static BoneMask UpperBody() => new BoneMask().Add(HumanBone.Spine, true);
    /// <summary>Hips, legs and feet.</summary>
    public static BoneMask LowerBody() => new BoneMask().Add(HumanBone.Hips).Add(HumanBone.LeftUpperLeg, true).Add(HumanBone.RightUpperLeg, true);
    public static BoneMask Arms() => new BoneMask().Add(HumanBone.LeftShoulder, true).Add(HumanBone.RightShoulder, true);

    /// <summary>A flag per bone of <paramref name="skeleton"/>.</summary>
    public bool[] Resolve(Skeleton skeleton)
    {
        var r = new bool[skeleton.BoneCount];
        foreach (var (bone, withChildren) in entries)
        {
            int i = skeleton.IndexOf(bone);
            if (i < 0) continue;
            r[i] = true;
            if (!withChildren) continue;
            // parents come before children, so one forward sweep marks whole subtrees
            for (int j = i + 1; j < r.Length; j++)
                if (IsBelow(skeleton, j, i)) r[j] = true;
        }
        return r;
    }

    private static bool IsBelow(Skeleton s, int bone, int ancestor)
    {
        for (int p = s.ParentOf(bone); p >= 0; p = s.ParentOf(p)) if (p == ancestor) return true;
        return false;
    }
}

/// <summary>
/// Parameters, layers, states and transitions: an asset shared by any number of animators. Build it, then hand it
/// to animators; a change made later is picked up when an animator next binds (set the controller again).
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimationClip> clips = new();
    private readonly Dictionary<Motion, int> clipIndex = new(ReferenceEqualityComparer.Instance);

    public AnimatorController(string name) { Name = name; }

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorLayer> Layers { get; } = new();
    internal List<AnimationClip> Clips => clips;
    internal int PreparedRevision { get; private set; } = -1;
    private int revision;

    /// <summary>Call after changing parameters, layers, states or transitions of a controller already in use.</summary>
    public void MarkChanged() => revision++;
    internal int Revision => revision;

    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;
    internal int ClipIndex(AnimationClip c) => clipIndex.TryGetValue(c, out int i) ? i : -1;

    public AnimatorParameter? FindParameter(string name) { int i = ParameterIndex(name); return i < 0 ? null : Parameters[i]; }

    public int LayerIndex(string name)
    {
        for (int i = 0; i < Layers.Count; i++) if (Layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>Resolves names to indexes once; problems (a transition to a missing state …) go to <paramref name="warn"/>.</summary>
    internal void Prepare(Action<string> warn)
    {
        // controllers are shared, possibly by hosts on several threads (parallel tests)
        lock (parameterIndex) PrepareLocked(warn);
    }

    private void PrepareLocked(Action<string> warn)
    {
        if (PreparedRevision == revision) return;
        parameterIndex.Clear();
        for (int i = 0; i < Parameters.Count; i++)
            if (!parameterIndex.TryAdd(Parameters[i].Name, i)) warn($"animator controller '{Name}': parameter '{Parameters[i].Name}' declared twice");
        clips.Clear(); clipIndex.Clear();
        foreach (var layer in Layers)
        {
            if (layer.States.Count == 0) warn($"animator controller '{Name}': layer '{layer.Name}' has no state");
            layer.DefaultStateIndex = layer.DefaultState == null ? 0 : Math.Max(0, layer.IndexOf(layer.DefaultState));
            if (layer.DefaultState != null && layer.IndexOf(layer.DefaultState) < 0)
                warn($"animator controller '{Name}': layer '{layer.Name}' has no default state '{layer.DefaultState}'");
            foreach (var t in layer.AnyStateTransitions) Resolve(layer, t, warn);
            foreach (var s in layer.States)
            {
                if (s.Motion != null) Collect(s.Motion, warn);
                s.SpeedParameterIndex = s.SpeedParameter == null ? -1 : ParameterIndex(s.SpeedParameter);
                if (s.SpeedParameter != null && s.SpeedParameterIndex < 0) warn($"animator controller '{Name}': state '{s.Name}' uses a missing speed parameter '{s.SpeedParameter}'");
                foreach (var t in s.Transitions) Resolve(layer, t, warn);
            }
        }
        PreparedRevision = revision;
    }

    private void Resolve(AnimatorLayer layer, AnimatorTransition t, Action<string> warn)
    {
        t.DestinationIndex = layer.IndexOf(t.Destination);
        if (t.DestinationIndex < 0) warn($"animator controller '{Name}': transition to missing state '{t.Destination}' on layer '{layer.Name}'");
        foreach (var c in t.Conditions)
            if (ParameterIndex(c.Parameter) < 0) warn($"animator controller '{Name}': condition on missing parameter '{c.Parameter}'");
    }

    private void Collect(Motion m, Action<string> warn)
    {
        if (m is AnimationClip c)
        {
            if (clipIndex.TryAdd(c, clips.Count)) clips.Add(c);
            return;
        }
        if (m is BlendTree t)
        {
            if (ParameterIndex(t.ParameterX) < 0) warn($"animator controller '{Name}': blend tree '{t.Name}' uses a missing parameter '{t.ParameterX}'");
            if (t.Type == BlendTreeType.Freeform2D && ParameterIndex(t.ParameterY) < 0) warn($"animator controller '{Name}': blend tree '{t.Name}' uses a missing parameter '{t.ParameterY}'");
            foreach (var ch in t.Children) Collect(ch.Motion, warn);
        }
    }
}
