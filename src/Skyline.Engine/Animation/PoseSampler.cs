using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Animation;

/// <summary>
/// Turns what the layer state machine plays into a pose: the clips' tracks, resolved once to bones of one skeleton,
/// are sampled at their layers' times, blended inside each layer and laid over the layers beneath, through each
/// layer's bone mask. It also drives the property curves of the clips that play.
/// </summary>
/// <remarks>
/// All work space is one slot per bone and is only reallocated when the skeleton's bone count changes, so a
/// frame allocates nothing. The bindings are stale once the controller, its clips or the skeleton change; the
/// animator notices that through their revisions and binds again.
/// </remarks>
internal sealed class PoseSampler
{
    private readonly Animator owner;
    private readonly LayerStateMachine machine;
    private AnimatorController? controller;
    private int[][] clipBindings = [];
    private bool[]?[] masks = [];
    private Component?[][] curveTargets = [];
    private bool hasCurves;

    private Quaternion[] pose = [];
    private Vector3[] posePos = [];
    private Vector4[] accRot = [];
    private Vector3[] accPos = [];
    private float[] accW = [], accPosW = [];

    public PoseSampler(Animator owner, LayerStateMachine machine) { this.owner = owner; this.machine = machine; }

    /// <summary>Bones the work space was sized for; posing a skeleton of another size waits for the next bind.</summary>
    public int BoneCount => pose.Length;

    // Clip tracks and layer masks name bones; resolve them to indexes of this skeleton once.
    public void Bind(AnimatorController c, Skeleton? skeleton)
    {
        controller = c;
        int n = skeleton?.BoneCount ?? 0;
        if (pose.Length != n)
        {
            pose = new Quaternion[n]; posePos = new Vector3[n];
            accRot = new Vector4[n]; accPos = new Vector3[n]; accW = new float[n]; accPosW = new float[n];
        }
        clipBindings = new int[c.Clips.Count][];
        for (int k = 0; k < c.Clips.Count; k++)
        {
            var tracks = c.Clips[k].Tracks;
            var b = new int[tracks.Count];
            for (int t = 0; t < tracks.Count; t++) b[t] = skeleton?.IndexOf(tracks[t].Bone) ?? -1;
            clipBindings[k] = b;
        }
        curveTargets = new Component?[c.Clips.Count][];
        hasCurves = false;
        for (int k = 0; k < c.Clips.Count; k++)
        {
            var curves = c.Clips[k].CurveList;
            var t = curves.Count == 0 ? [] : new Component?[curves.Count];
            for (int i = 0; i < curves.Count; i++) t[i] = FindCurveTarget(curves[i]);
            curveTargets[k] = t;
            hasCurves |= curves.Count > 0;
        }
        masks = new bool[]?[c.Layers.Count];
        for (int i = 0; i < masks.Length; i++)
            masks[i] = skeleton != null && c.Layers[i].Mask is { } mask ? mask.Resolve(skeleton) : null;
    }

    private Component? FindCurveTarget(PropertyCurve curve)
    {
        var root = owner.Transform;
        var t = curve.Path.Length == 0 ? root : root.Find(curve.Path);
        if (t != null)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (curve.ComponentType.IsInstanceOfType(comps[i]) && !comps[i].IsDestroyed) return comps[i];
        }
        if (owner.ShouldWarn(5, curve)) owner.Warn($"no {curve.ComponentType.Name} at '{curve.Path}' for a property curve");
        return null;
    }

    // ---- pose ----------------------------------------------------------------------------------------------------

    /// <summary>Blends the layers' motions into the work space, starting from the rest pose.</summary>
    public void Sample(Skeleton sk)
    {
        var c = controller;
        if (c == null) return;
        int n = pose.Length;
        for (int b = 0; b < n; b++) { pose[b] = sk.RestRotation(b); posePos[b] = sk.RestPosition(b); }

        var layers = machine.Layers;
        for (int li = 0; li < layers.Length; li++)
        {
            var L = layers[li];
            var def = c.Layers[li];
            float weight = li == 0 ? 1f : L.Weight;
            if (weight <= 0f || def.States.Count == 0) continue;
            Array.Clear(accRot); Array.Clear(accW); Array.Clear(accPos); Array.Clear(accPosW);
            float fade = L.Fade;
            if (fade < 1f) AddMotion(c, def.States[L.State].Motion, L.Time, 1f - fade);
            if (L.Next >= 0 && fade > 0f) AddMotion(c, def.States[L.Next].Motion, L.NextTime, fade);

            var mask = (uint)li < (uint)masks.Length ? masks[li] : null;
            bool additive = def.Blending == LayerBlending.Additive && li > 0;
            for (int b = 0; b < n; b++)
            {
                if (mask != null && !mask[b]) continue;
                float w = accW[b];
                if (w > 0f)
                {
                    Vector4 a = accRot[b];
                    float len = a.Length();
                    if (len > 1e-6f)
                    {
                        var q = new Quaternion(a.X / len, a.Y / len, a.Z / len, a.W / len);
                        float f = weight * MathF.Min(1f, w);
                        if (additive)
                        {
                            var delta = Quaternion.Inverse(sk.RestRotation(b)) * q;
                            pose[b] = Quaternion.Normalize(pose[b] * (f >= 0.999f ? delta : Mathx.Lerp(Quaternion.Identity, delta, f)));
                        }
                        else pose[b] = f >= 0.999f ? q : Mathx.Lerp(pose[b], q, f);
                    }
                }
                float pw = accPosW[b];
                if (pw > 0f)
                {
                    Vector3 offset = accPos[b] / pw;
                    float f = weight * MathF.Min(1f, pw);
                    posePos[b] = additive ? posePos[b] + offset * f : Vector3.Lerp(posePos[b], sk.RestPosition(b) + offset, f);
                }
            }
        }
    }

    private void AddMotion(AnimatorController c, Motion? m, float normTime, float weight)
    {
        if (weight <= 1e-5f) return;
        switch (m)
        {
            case AnimationClip clip:
                {
                    int ci = c.ClipIndex(clip);
                    if (ci < 0 || ci >= clipBindings.Length) return;
                    var binding = clipBindings[ci];
                    float len = clip.Length;
                    float t = normTime * len;
                    t = clip.Loop ? t - MathF.Floor(t / len) * len : Math.Clamp(t, 0f, len);
                    var tracks = clip.TrackList;
                    for (int k = 0; k < binding.Length && k < tracks.Count; k++)
                    {
                        int b = binding[k];
                        if (b < 0) continue;
                        var track = tracks[k];
                        if (track.HasRotation)
                        {
                            Quaternion q = track.SampleRotation(t);
                            var v = new Vector4(q.X, q.Y, q.Z, q.W);
                            // blend in one hemisphere: against what is gathered so far, else the rest pose
                            Vector4 reference = accW[b] > 0f ? accRot[b] : ToV(pose[b]);
                            if (Vector4.Dot(reference, v) < 0f) v = -v;
                            accRot[b] += v * weight;
                            accW[b] += weight;
                        }
                        if (track.HasPosition)
                        {
                            accPos[b] += track.FindNearest(t) * weight;
                            accPosW[b] += weight;
                        }
                    }
                    return;
                }
            case BlendTree tree:
                {
                    int n = tree.ChildList.Count;
                    if (n == 0) return;
                    Span<float> w = n <= 32 ? stackalloc float[n] : new float[n];
                    machine.BlendWeights(tree, w);
                    for (int i = 0; i < n; i++)
                        if (w[i] > 1e-4f) AddMotion(c, tree.ChildList[i].Motion, normTime, weight * w[i]);
                    return;
                }
        }
    }

    private static Vector4 ToV(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Writes the blended pose into the skeleton's bones.</summary>
    public void Write(Skeleton sk)
    {
        for (int b = 0; b < pose.Length; b++) sk.GetBone(b).SetLocalPose(posePos[b], pose[b]);
    }

    // ---- property curves -----------------------------------------------------------------------------------------

    /// <summary>Sets the properties the playing clips animate: per layer, the clip of the heavier side of a cross-fade.</summary>
    public void ApplyCurves()
    {
        var c = controller;
        if (!hasCurves || c == null) return;
        var layers = machine.Layers;
        for (int li = 0; li < layers.Length; li++)
        {
            var L = layers[li];
            var states = c.Layers[li].States;
            if ((li > 0 && L.Weight <= 0f) || states.Count == 0) continue;
            bool next = L.Next >= 0 && L.Fade >= 0.5f;
            int state = next ? L.Next : L.State;
            if ((uint)state >= (uint)states.Count) continue;
            var motion = states[state].Motion;
            var clip = motion as AnimationClip ?? machine.HeaviestClip(motion);
            if (clip == null || clip.CurveList.Count == 0) continue;
            int ci = c.ClipIndex(clip);
            if (ci < 0 || ci >= curveTargets.Length) continue;
            var targets = curveTargets[ci];
            float len = clip.Length, t = (next ? L.NextTime : L.Time) * len;
            t = clip.Loop ? t - MathF.Floor(t / len) * len : Math.Clamp(t, 0f, len);
            var curves = clip.CurveList;
            for (int i = 0; i < curves.Count && i < targets.Length; i++)
            {
                var target = targets[i];
                if (target == null || target.IsDestroyed) continue;
                try { curves[i].Apply(target, curves[i].Sample(t)); }
                catch (Exception e) { owner.Host.ReportException(owner, "property curve", e); }
            }
        }
    }
}
