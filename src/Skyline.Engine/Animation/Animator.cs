using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the <see cref="Skeleton"/> of its object. Once per frame (step 6),
/// for an enabled animator with a controller: each layer's state machine advances and takes its transitions, the
/// layers' clips are sampled and blended into the bones, root motion is handed to <c>OnRootMotion</c> (or applied
/// to the transform), <c>OnIKPass</c> runs for the layers that ask for it, then the look-at and limb goals
/// bend the bones, and finally the animation events of the frame call their methods.
/// </summary>
/// <remarks>
/// Without a controller the animator leaves the bones as they are. Disabling it freezes its state and pose; enabling
/// it again continues from there. <see cref="Play"/> and <see cref="FadeTo"/> take effect at once, so the state
/// info read right after them already names the new state.
/// </remarks>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? controller;
    private Skeleton? skeleton;
    private int boundSkeletonRevision = -1, boundControllerRevision = -1, boundClipRevisionSum;
    private readonly LayerStateMachine machine = new();
    private readonly PoseSampler sampler;

    private readonly List<Behaviour> moveReceivers = new(), ikReceivers = new(), eventReceivers = new();
    private int receiversComponentCount = -1;
    private Component? receiversLastComponent;
    private HashSet<(int kind, object what)>? warned;

    internal int SystemSlot = -1;

    public Animator() { sampler = new PoseSampler(this, machine); }

    /// <summary>The controller being played; setting it (even to the same one) restarts every layer in its default state with default parameters. Null leaves the pose alone.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            boundControllerRevision = -1;
            if (IsAttached) Bind();
        }
    }

    /// <summary>The skeleton driven; found on the object (or below it) when first needed.</summary>
    public Skeleton? Skeleton
    {
        get => skeleton;
        set { skeleton = value; boundSkeletonRevision = -1; }
    }

    /// <summary>Playback rate of the whole animator (time, transitions, root motion).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// Whether root motion moves the transform when no behaviour on the object takes <c>OnRootMotion</c>. The
    /// deltas are computed either way.
    /// </summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>World-space travel of the root this frame.</summary>
    public Vector3 DeltaPosition { get; private set; }
    /// <summary>World-space turn of the root this frame.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>Root-motion velocity of the last frame (metres per second).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// When set, the bones are not posed while a sphere of <see cref="CullRadius"/> round the object is out of the main
    /// camera's view (crowds); state machines, root motion, IK call-ins and events go on as usual.
    /// </summary>
    public bool CullWhenOffscreen { get; set; }
    public float CullRadius { get; set; } = 2f;

    /// <summary>
    /// Beyond this distance from the main camera the bones are posed only <see cref="DistantPoseRate"/> times a second
    /// (a figure a few dozen pixels tall moves as smoothly to the eye); state machines, root motion and events keep
    /// the full rate. Infinity (the default) poses every frame.
    /// </summary>
    public float DistantPoseDistance { get; set; } = float.PositiveInfinity;
    public float DistantPoseRate { get; set; } = 20f;
    private float sincePose;

    public bool HasController => controller != null;
    public int LayerCount => controller?.Layers.Count ?? 0;
    public bool IsHuman => skeleton?.IsHumanoid ?? false;

    // ---- life cycle ----------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (controller != null && boundControllerRevision < 0) Bind();
    }

    protected override void OnActivated()
    {
        Host.Animation.Register(this);
        // a crowd's distant poses spread over the frames rather than all falling in the same one
        sincePose = Host.Animation.ActiveCount % 4 * 0.25f / MathF.Max(DistantPoseRate, 1e-3f);
    }
    protected override void OnDeactivated() => Host.Animation.Unregister(this);

    // One line per kind of problem and subject: scene code that asks for a missing parameter every frame must
    // neither flood the log nor allocate, so the text is only built the first time.
    internal bool ShouldWarn(int kind, object what)
    {
        warned ??= new HashSet<(int, object)>();
        return warned.Add((kind, what));
    }

    internal void Warn(string text) => Host.Log.Warning($"Animator '{SceneObject.Path}': {text}");

    private void Bind()
    {
        var c = controller;
        skeleton ??= SceneObject.Get<Skeleton>() ?? SceneObject.FindInTree<Skeleton>(true);
        if (c == null)
        {
            machine.Reset(null);
            boundControllerRevision = -1;
            return;
        }
        c.Prepare(msg => { if (ShouldWarn(0, msg)) Warn(msg); });
        machine.Reset(c);
        boundControllerRevision = c.Revision;
        boundSkeletonRevision = -1;
        BindSkeleton();
    }

    private int ClipRevisionSum()
    {
        if (controller == null) return 0;
        int s = 0;
        var clips = controller.Clips;
        for (int i = 0; i < clips.Count; i++) s = unchecked(s * 31 + clips[i].Revision);
        return s;
    }

    private void BindSkeleton()
    {
        var c = controller;
        if (c == null) return;
        sampler.Bind(c, skeleton);
        boundSkeletonRevision = skeleton?.Revision ?? 0;
        boundClipRevisionSum = ClipRevisionSum();
    }

    private bool EnsureBound()
    {
        var c = controller;
        if (c == null) return false;
        if (boundControllerRevision != c.Revision) Bind();
        if (boundSkeletonRevision != (skeleton?.Revision ?? 0) || boundClipRevisionSum != ClipRevisionSum()) BindSkeleton();
        return true;
    }

    /// <summary>Puts every layer back at its default state with default parameters, and the bones at rest.</summary>
    public void RebuildBindings()
    {
        Bind();
        skeleton?.ResetToRest();
    }

    // ---- parameters ----------------------------------------------------------------------------------------------

    private int Param(string name, AnimatorParameterType type)
    {
        var c = controller;
        if (c == null || name == null) return -1;
        if (boundControllerRevision != c.Revision) Bind();
        int i = c.ParameterIndex(name);
        if (i < 0)
        {
            if (ShouldWarn(1, name)) Warn($"parameter '{name}' does not exist");
            return -1;
        }
        var actual = c.Parameters[i].Type;
        if (actual != type && !(type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger))
        {
            if (ShouldWarn(2, name)) Warn($"parameter '{name}' is a {actual}, not a {type}");
            return -1;
        }
        return i;
    }

    public bool HasParameter(string name) => controller != null && controller.ParameterIndex(name) >= 0;

    public void SetFloatParam(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i >= 0 && float.IsFinite(value)) machine.SetValue(i, value);
    }

    /// <summary>
    /// Moves the float towards <paramref name="value"/> as a critically damped spring that gets there in about
    /// <paramref name="dampTime"/> seconds (the parameter keeps its own velocity), advanced by <paramref name="deltaTime"/>.
    /// </summary>
    public void SetFloatParam(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i < 0 || !float.IsFinite(value) || !float.IsFinite(dampTime) || !float.IsFinite(deltaTime)) return;
        if (dampTime <= 0f) machine.SnapValue(i, value);
        else machine.DampValue(i, value, dampTime, deltaTime);
    }

    public float FloatParam(string name) { int i = Param(name, AnimatorParameterType.Float); return i < 0 ? 0f : machine.Value(i); }
    public void SetBoolParam(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) machine.SetValue(i, value ? 1f : 0f); }
    public bool BoolParam(string name) { int i = Param(name, AnimatorParameterType.Bool); return i >= 0 && machine.Value(i) != 0f; }
    public void SetIntParam(string name, int value) { int i = Param(name, AnimatorParameterType.Int); if (i >= 0) machine.SetValue(i, value); }
    public int IntParam(string name) { int i = Param(name, AnimatorParameterType.Int); return i < 0 ? 0 : (int)machine.Value(i); }
    public void RaiseTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) machine.SetValue(i, 1f); }
    public void ClearTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) machine.SetValue(i, 0f); }

    // ---- layers and states ---------------------------------------------------------------------------------------

    public string GetLayerName(int layer) => controller != null && (uint)layer < (uint)controller.Layers.Count ? controller.Layers[layer].Name : "";
    public int GetLayerIndex(string name) => controller?.LayerIndex(name) ?? -1;

    public float LayerMix(int layer) => (uint)layer < (uint)machine.Layers.Length ? machine.Layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight, 0..1; the base layer always weighs one.</summary>
    public void SetLayerMix(int layer, float weight)
    {
        if (layer <= 0 || layer >= machine.Layers.Length || !float.IsFinite(weight)) return;
        machine.Layers[layer].Weight = Mathx.Saturate(weight);
    }

    public bool HasState(int layer, string state)
        => controller != null && (uint)layer < (uint)controller.Layers.Count && controller.Layers[layer].IndexOf(state) >= 0;

    public StatePlayback CurrentPlayback(int layer)
    {
        if (!EnsureBound() || (uint)layer >= (uint)machine.Layers.Length) return default;
        var L = machine.Layers[layer];
        return Info(layer, L.State, L.Time);
    }

    /// <summary>The state a cross-fade is heading for, or an empty info when none runs.</summary>
    public StatePlayback NextPlayback(int layer)
    {
        if (!EnsureBound() || (uint)layer >= (uint)machine.Layers.Length || machine.Layers[layer].Next < 0) return default;
        var L = machine.Layers[layer];
        return Info(layer, L.Next, L.NextTime);
    }

    public bool IsBlending(int layer) => (uint)layer < (uint)machine.Layers.Length && machine.Layers[layer].Next >= 0;

    /// <summary>Progress of the running cross-fade, 0..1 (0 when none runs).</summary>
    public float BlendProgress(int layer) => (uint)layer < (uint)machine.Layers.Length ? machine.Layers[layer].Fade : 0f;

    private StatePlayback Info(int layer, int stateIndex, float time)
    {
        var def = controller!.Layers[layer];
        if ((uint)stateIndex >= (uint)def.States.Count) return default;
        var s = def.States[stateIndex];
        return new StatePlayback(s.Name, s.Tag, def.Name, time, machine.MotionLength(s.Motion), machine.StateRate(s), s.Motion?.IsLooping ?? false);
    }

    private bool FindState(string state, ref int layer, out int index)
    {
        index = -1;
        var c = controller;
        if (c == null || state == null) return false;
        // accept "Layer.State" too
        string name = state;
        if (layer < 0)
        {
            for (int l = 0; l < c.Layers.Count; l++)
            {
                index = IndexOfPath(c.Layers[l], name);
                if (index >= 0) { layer = l; return true; }
            }
        }
        else if (layer < c.Layers.Count)
        {
            index = IndexOfPath(c.Layers[layer], name);
            if (index >= 0) return true;
        }
        if (ShouldWarn(3, state)) Warn($"state '{state}' does not exist");
        return false;
    }

    private static int IndexOfPath(AnimatorLayer layer, string name)
    {
        int i = layer.IndexOf(name);
        if (i >= 0) return i;
        if (name.Length > layer.Name.Length + 1 && name.StartsWith(layer.Name, StringComparison.Ordinal) && name[layer.Name.Length] == '.')
            return layer.IndexOf(name[(layer.Name.Length + 1)..]);
        return -1;
    }

    /// <summary>
    /// Switches a layer (-1: the first layer that has the state) to <paramref name="state"/> at once, dropping any
    /// cross-fade. With no time given, a state already playing carries on and another one starts from 0.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!EnsureBound() || !FindState(state, ref layer, out int index)) return;
        machine.Play(layer, index, normalizedTime);
    }

    /// <summary>Cross-fades a layer to <paramref name="state"/> over <paramref name="durationSeconds"/>, starting it at <paramref name="normalizedTime"/>.</summary>
    public void FadeTo(string state, float durationSeconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!EnsureBound() || !FindState(state, ref layer, out int index)) return;
        machine.FadeTo(layer, index, durationSeconds, normalizedTime);
    }

    /// <summary>The bone of the humanoid rig, or null when the skeleton lacks it.</summary>
    public Objects.Transform? BoneOf(HumanBone bone) => skeleton?.GetBone(bone);
}
