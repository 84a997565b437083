using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>One frame of this animator: state machines, pose, root motion, IK, events.</summary>
    internal void Evaluate(float dt)
    {
        if (!EnsureBound()) return;
        if (skeleton == null)
        {
            skeleton = SceneObject.Get<Skeleton>();
            if (skeleton != null) BindSkeleton();
        }
        var c = controller!;
        float step = float.IsFinite(dt * Speed) ? dt * Speed : 0f;

        machine.Step(step);

        bool culled = CullWhenOffscreen && Host.Animation.IsOffscreen(Transform.Position, CullRadius);
        if (!culled && DistantPoseDistance < float.PositiveInfinity)
        {
            sincePose += float.IsFinite(dt) ? dt : 0f;
            culled = sincePose < 1f / MathF.Max(DistantPoseRate, 1e-3f) && Host.Animation.IsFartherThan(Transform.Position, DistantPoseDistance);
        }
        bool posed = skeleton != null && skeleton.BoneCount == sampler.BoneCount && sampler.BoneCount > 0 && !culled;
        if (posed)
        {
            sincePose = 0f;
            sampler.Sample(skeleton!);
            sampler.Write(skeleton!);
        }

        sampler.ApplyCurves();
        ApplyRootDelta(dt);
        RunIK(c, posed);
        DispatchEvents();
    }

    // ---- root motion and call-ins --------------------------------------------------------------------------------

    private void ApplyRootDelta(float dt)
    {
        var t = Transform;
        Vector4 travel = machine.RootDelta;
        Vector3 local = new(travel.X, travel.Y, travel.Z);
        float turn = travel.W;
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
            if (!b.IsRunning) continue;
            handled = true;
            int was = Host.Profile.EnterFor(b);
            try { b.CallRootMotion(); }
            catch (Exception e) { Host.ReportException(b, "OnRootMotion", e); }
            finally { Host.Profile.LeaveTo(was); }
        }
        if (handled || !ApplyRootMotion) return;
        if (DeltaPosition != Vector3.Zero) t.Position += DeltaPosition;
        if (turn != 0f) t.Rotation = Quaternion.Normalize(DeltaRotation * t.Rotation);
    }

    // Behaviours on the object that take the call-ins; rebuilt only when the object's components change.
    /// <summary>
    /// Finds and compiles now the calls every event of the controller's clips makes on the behaviours of this object,
    /// so the first event of each kind does not pay for it in the middle of play (a scene calls it while loading).
    /// </summary>
    public void PrepareEventCalls()
    {
        var c = controller;
        if (c == null) return;
        c.Prepare(msg => { if (ShouldWarn(0, msg)) Warn(msg); });
        RefreshReceivers();
        for (int r = 0; r < eventReceivers.Count; r++) PrepareCalls(c, eventReceivers[r].GetType());
    }

    /// <summary>
    /// The same for a behaviour type that is not on any animator yet (one a spawned object or a death will add), so
    /// its first event is as cheap as the rest.
    /// </summary>
    public static void PrepareEventCalls(AnimatorController controller, Type receiver)
    {
        if (!typeof(Behaviour).IsAssignableFrom(receiver)) return;
        controller.Prepare(static _ => { });
        PrepareCalls(controller, receiver);
    }

    private static void PrepareCalls(AnimatorController c, Type receiver)
    {
        foreach (var clip in c.Clips)
            foreach (var ev in clip.Events)
                EventMethods.Find(receiver, ev.FunctionName, ev.ArgumentKind);
    }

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
        var pendingEvents = machine.Events;
        if (pendingEvents.Count == 0) return;
        RefreshReceivers();
        for (int i = 0; i < pendingEvents.Count; i++)
        {
            var (ev, clip) = pendingEvents[i];
            bool received = false;
            for (int r = 0; r < eventReceivers.Count; r++)
            {
                var b = eventReceivers[r];
                if (!b.IsRunning) continue;
                var call = EventMethods.Find(b.GetType(), ev.FunctionName, ev.ArgumentKind);
                if (call == null) continue;
                received = true;
                int was = Host.Profile.EnterFor(b);
                try { call(b, ev); }
                catch (Exception e) { Host.ReportException(b, "animation event " + ev.FunctionName, e); }
                finally { Host.Profile.LeaveTo(was); }
            }
            if (!received && ShouldWarn(4, ev)) Warn($"animation event '{ev.FunctionName}' of clip '{clip.Name}' has no receiver");
        }
        pendingEvents.Clear();
    }
}
