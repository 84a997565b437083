using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Animation;

public sealed partial class Animator
{
    private const int MaxEventPassesPerFrame = 16;

    /// <summary>One frame of this animator: state machines, pose, root motion, IK, events.</summary>
    internal void Evaluate(float dt)
    {
        if (!EnsureBound()) return;
        if (skeleton == null)
        {
            skeleton = SceneObject.GetComponent<Skeleton>();
            if (skeleton != null) BindSkeleton();
        }
        var c = controller!;
        float step = float.IsFinite(dt * Speed) ? dt * Speed : 0f;

        rootAccum = Vector4.Zero;
        pendingEvents.Clear();
        for (int li = 0; li < layers.Length; li++) StepLayer(li, c.Layers[li], step);

        bool culled = CullWhenOffscreen && Host.Animation.IsOffscreen(Transform.Position, CullRadius);
        bool posed = skeleton != null && skeleton.BoneCount == pose.Length && pose.Length > 0 && !culled;
        if (posed)
        {
            SamplePose(c);
            WritePose();
        }

        ApplyCurves(c);
        ApplyRootDelta(dt);
        RunIK(c, posed);
        DispatchEvents();
    }

    // ---- state machine -------------------------------------------------------------------------------------------

    private float StateRate(AnimatorState s)
    {
        float r = s.Speed;
        if (s.SpeedParameterIndex >= 0 && s.SpeedParameterIndex < values.Length) r *= values[s.SpeedParameterIndex];
        return float.IsFinite(r) ? r : 0f;
    }

    private float ParamValue(string name)
    {
        int i = controller!.ParameterIndex(name);
        return i >= 0 ? values[i] : 0f;
    }

    /// <summary>Seconds of one cycle of a motion under the current parameters (a tree: the weighted mean of its children).</summary>
    private float MotionLength(Motion? m)
    {
        switch (m)
        {
            case AnimationClip clip: return clip.Length;
            case BlendTree tree:
                {
                    int n = tree.ChildList.Count;
                    if (n == 0) return 1f;
                    Span<float> w = n <= 32 ? stackalloc float[n] : new float[n];
                    tree.ComputeWeights(ParamValue(tree.ParameterX), tree.Type == BlendTreeType.Freeform2D ? ParamValue(tree.ParameterY) : 0f, w);
                    float len = 0f;
                    for (int i = 0; i < n; i++)
                    {
                        if (w[i] <= 0f) continue;
                        float ts = tree.ChildList[i].TimeScale;
                        len += w[i] * MotionLength(tree.ChildList[i].Motion) / (ts > 1e-4f ? ts : 1e-4f);
                    }
                    return len > 1e-4f ? len : 1f;
                }
            default: return 1f;   // an empty state still has a one-second cycle, so exit times work
        }
    }

    private void StepLayer(int li, AnimatorLayer def, float dt)
    {
        var L = layers[li];
        var states = def.States;
        if (states.Count == 0) return;
        if ((uint)L.State >= (uint)states.Count) L.State = 0;

        var cur = states[L.State];
        float curLen = MotionLength(cur.Motion);
        L.PrevTime = L.Time;
        L.Time += dt * StateRate(cur) / curLen;
        bool curFresh = L.Fresh;
        L.Fresh = false;

        bool nextFresh = false;
        AnimatorState? next = null;
        float nextLen = 1f;
        if (L.Next >= 0 && L.Next < states.Count)
        {
            next = states[L.Next];
            nextLen = MotionLength(next.Motion);
            L.NextPrev = L.NextTime;
            L.NextTime += dt * StateRate(next) / nextLen;
            nextFresh = L.NextFresh;
            L.NextFresh = false;
            L.FadeElapsed += MathF.Abs(dt);
        }
        else L.Next = -1;

        float fade = L.Fade;
        float weight = li == 0 ? 1f : L.Weight;
        if (weight > 0f && (1f - fade) > 0f) CollectEvents(cur.Motion, L.PrevTime, L.Time, curFresh);
        if (next != null && weight > 0f && fade > 0f) CollectEvents(next.Motion, L.NextPrev, L.NextTime, nextFresh);
        if (li == 0)
        {
            rootAccum += RootDelta(cur.Motion, L.PrevTime, L.Time) * (1f - fade);
            if (next != null) rootAccum += RootDelta(next.Motion, L.NextPrev, L.NextTime) * fade;
        }

        if (next != null)
        {
            if (L.FadeElapsed >= L.FadeDuration)
            {
                L.State = L.Next; L.Time = L.NextTime; L.PrevTime = L.NextPrev; L.Next = -1;
            }
            // no new transition while a cross-fade runs
            return;
        }

        if (TryTransitions(L, def.AnyStateTransitions, true, cur, curFresh)) return;
        TryTransitions(L, cur.Transitions, false, cur, curFresh);
    }

    private bool TryTransitions(LayerRuntime L, List<AnimatorTransition> list, bool fromAny, AnimatorState cur, bool fresh)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.DestinationIndex < 0) continue;
            if (fromAny && !t.CanTransitionToSelf && t.DestinationIndex == L.State) continue;
            if (t.HasExitTime && !ExitTimeReached(t.ExitTime, L.PrevTime, L.Time, cur.Motion?.IsLooping ?? false, fresh)) continue;
            if (!t.HasExitTime && t.Conditions.Count == 0 && !fromAny) continue;   // would fire every frame
            if (!ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            StartFade(L, t.DestinationIndex, t.Duration, t.Offset);
            return true;
        }
        return false;
    }

    private static bool ExitTimeReached(float exit, float prev, float now, bool loop, bool fresh)
    {
        if (!loop || exit >= 1f) return now >= exit;
        // in a looping state an exit time below one comes round once per cycle: find the first mark not yet passed
        float mark = exit + Math.Max(0f, MathF.Ceiling(prev - exit));
        if (!fresh && mark <= prev) mark += 1f;
        return mark <= now;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var c = controller!;
        foreach (var cond in t.Conditions)
        {
            int i = c.ParameterIndex(cond.Parameter);
            if (i < 0) return false;
            float v = values[i];
            bool ok = cond.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > cond.Threshold,
                ConditionMode.Less => v < cond.Threshold,
                ConditionMode.Equals => v == cond.Threshold,
                ConditionMode.NotEqual => v != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        var c = controller!;
        foreach (var cond in t.Conditions)
        {
            int i = c.ParameterIndex(cond.Parameter);
            if (i >= 0 && c.Parameters[i].Type == AnimatorParameterType.Trigger) values[i] = 0f;
        }
    }

    // ---- events and root motion ----------------------------------------------------------------------------------

    /// <summary>Queues the events the frame passed over: each once per pass over its time, however far the frame jumped.</summary>
    private void CollectEvents(Motion? m, float prev, float now, bool inclusiveStart)
    {
        var clip = m as AnimationClip ?? HeaviestClip(m);
        if (clip == null || clip.EventList.Count == 0 || !(now >= prev)) return;
        if (now == prev && !inclusiveStart) return;
        var events = clip.EventList;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!clip.Loop)
            {
                if ((inclusiveStart ? e.Time >= prev : e.Time > prev) && e.Time <= now) pendingEvents.Add(new PendingEvent(e, clip));
                continue;
            }
            // passes k with prev < e + k <= now
            float first = MathF.Ceiling(prev - e.Time);
            if (!inclusiveStart && e.Time + first <= prev) first += 1f;
            int passes = 0;
            for (float k = first; e.Time + k <= now && passes < MaxEventPassesPerFrame; k += 1f, passes++)
                pendingEvents.Add(new PendingEvent(e, clip));
        }
    }

    private AnimationClip? HeaviestClip(Motion? m)
    {
        Span<float> scratch = stackalloc float[32];
        while (m is BlendTree tree)
        {
            int n = tree.ChildList.Count;
            if (n == 0) return null;
            Span<float> w = n <= 32 ? scratch[..n] : new float[n];
            tree.ComputeWeights(ParamValue(tree.ParameterX), tree.Type == BlendTreeType.Freeform2D ? ParamValue(tree.ParameterY) : 0f, w);
            int best = 0;
            for (int i = 1; i < n; i++) if (w[i] > w[best]) best = i;
            m = tree.ChildList[best].Motion;
        }
        return m as AnimationClip;
    }

    private Vector4 RootDelta(Motion? m, float prevNorm, float nowNorm)
    {
        switch (m)
        {
            case AnimationClip clip:
                if (clip.RootMotion.IsEmpty) return Vector4.Zero;
                return clip.RootMotion.Displacement(prevNorm * clip.Length, nowNorm * clip.Length, clip.Length, clip.Loop);
            case BlendTree tree:
                {
                    int n = tree.ChildList.Count;
                    if (n == 0) return Vector4.Zero;
                    Span<float> w = n <= 32 ? stackalloc float[n] : new float[n];
                    tree.ComputeWeights(ParamValue(tree.ParameterX), tree.Type == BlendTreeType.Freeform2D ? ParamValue(tree.ParameterY) : 0f, w);
                    Vector4 sum = Vector4.Zero;
                    for (int i = 0; i < n; i++)
                        if (w[i] > 0f) sum += RootDelta(tree.ChildList[i].Motion, prevNorm, nowNorm) * w[i];
                    return sum;
                }
            default: return Vector4.Zero;
        }
    }

    private void ApplyRootDelta(float dt)
    {
        var t = Transform;
        Vector3 local = new(rootAccum.X, rootAccum.Y, rootAccum.Z);
        float turn = rootAccum.W;
        // the turn is about the character's own up (a body on a wall turns in the wall's plane), and the step is
        // taken along the heading halfway through the frame's turn, so a turning walk follows its arc
        Quaternion rotation = t.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        DeltaRotation = turn == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(up, turn * Mathx.Deg2Rad);
        Quaternion midway = turn == 0f ? rotation : Quaternion.CreateFromAxisAngle(up, turn * 0.5f * Mathx.Deg2Rad) * rotation;
        DeltaPosition = local == Vector3.Zero ? Vector3.Zero : Vector3.Transform(local, midway);
        Velocity = dt > 0f ? DeltaPosition / dt : Vector3.Zero;

        RefreshReceivers();
        bool handled = false;
        for (int i = 0; i < moveReceivers.Count; i++)
        {
            var b = moveReceivers[i];
            if (!b.IsActiveAndEnabled) continue;
            handled = true;
            try { b.CallRootMotion(); }
            catch (Exception e) { Host.ReportException(b, "OnRootMotion", e); }
        }
        if (handled || !ApplyRootMotion) return;
        if (DeltaPosition != Vector3.Zero) t.Position += DeltaPosition;
        if (turn != 0f) t.Rotation = Quaternion.Normalize(DeltaRotation * t.Rotation);
    }

    // Behaviours on the object that take the call-ins; rebuilt only when the object's components change.
    private void RefreshReceivers()
    {
        var comps = SceneObject.Components;
        Component? last = comps.Count > 0 ? comps[^1] : null;
        if (comps.Count == receiversComponentCount && last == receiversLastComponent) return;
        receiversComponentCount = comps.Count;
        receiversLastComponent = last;
        moveReceivers.Clear(); ikReceivers.Clear(); eventReceivers.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b == this || b.IsDestroyed) continue;
            eventReceivers.Add(b);
            if (ObjectRegistry.WantsRootMotion(b)) moveReceivers.Add(b);
            if (ObjectRegistry.WantsIKPass(b)) ikReceivers.Add(b);
        }
    }

    private void DispatchEvents()
    {
        if (pendingEvents.Count == 0) return;
        RefreshReceivers();
        for (int i = 0; i < pendingEvents.Count; i++)
        {
            var (ev, clip) = pendingEvents[i];
            bool received = false;
            for (int r = 0; r < eventReceivers.Count; r++)
            {
                var b = eventReceivers[r];
                if (!b.IsActiveAndEnabled) continue;
                var call = EventMethods.Find(b.GetType(), ev.FunctionName, ev.ArgumentKind);
                if (call == null) continue;
                received = true;
                try { call(b, ev); }
                catch (Exception e) { Host.ReportException(b, "animation event " + ev.FunctionName, e); }
            }
            if (!received && ShouldWarn(4, ev)) Warn($"animation event '{ev.FunctionName}' of clip '{clip.Name}' has no receiver");
        }
        pendingEvents.Clear();
    }

    // ---- pose ----------------------------------------------------------------------------------------------------

    private void SamplePose(AnimatorController c)
    {
        var sk = skeleton!;
        int n = pose.Length;
        for (int b = 0; b < n; b++) { pose[b] = sk.RestRotation(b); posePos[b] = sk.RestPosition(b); }

        for (int li = 0; li < layers.Length; li++)
        {
            var L = layers[li];
            var def = c.Layers[li];
            float weight = li == 0 ? 1f : L.Weight;
            if (weight <= 0f || def.States.Count == 0) continue;
            Array.Clear(accRot); Array.Clear(accW); Array.Clear(accPos); Array.Clear(accPosW);
            float fade = L.Fade;
            if (fade < 1f) AddMotion(def.States[L.State].Motion, L.Time, 1f - fade);
            if (L.Next >= 0 && fade > 0f) AddMotion(def.States[L.Next].Motion, L.NextTime, fade);

            var mask = L.Mask;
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

    private void AddMotion(Motion? m, float normTime, float weight)
    {
        if (weight <= 1e-5f) return;
        switch (m)
        {
            case AnimationClip clip:
                {
                    int ci = controller!.ClipIndex(clip);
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
                            accPos[b] += track.SamplePosition(t) * weight;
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
                    tree.ComputeWeights(ParamValue(tree.ParameterX), tree.Type == BlendTreeType.Freeform2D ? ParamValue(tree.ParameterY) : 0f, w);
                    for (int i = 0; i < n; i++)
                        if (w[i] > 1e-4f) AddMotion(tree.ChildList[i].Motion, normTime, weight * w[i]);
                    return;
                }
        }
    }

    private static Vector4 ToV(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private void ApplyCurves(AnimatorController c)
    {
        if (!hasCurves) return;
        for (int li = 0; li < layers.Length; li++)
        {
            var L = layers[li];
            var states = c.Layers[li].States;
            if ((li > 0 && L.Weight <= 0f) || states.Count == 0) continue;
            bool next = L.Next >= 0 && L.Fade >= 0.5f;
            int state = next ? L.Next : L.State;
            if ((uint)state >= (uint)states.Count) continue;
            var motion = states[state].Motion;
            var clip = motion as AnimationClip ?? HeaviestClip(motion);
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
                catch (Exception e) { Host.ReportException(this, "property curve", e); }
            }
        }
    }

    private void WritePose()
    {
        var sk = skeleton!;
        for (int b = 0; b < pose.Length; b++) sk.GetBone(b).SetLocalPositionAndRotation(posePos[b], pose[b]);
    }
}
