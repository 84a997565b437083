using Skyline.Engine.Maths;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyline.Engine.Objects;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyline.Engine.Physics;

/// <summary>
/// Keeps Jitter2 in step with the scene: the registered bodies and colliders, their queued changes, the shapes built
/// from them, and the write-back of solved poses to the transforms. Static colliders also go to the static index, and
/// the moving index is told whenever a body may have changed.
/// </summary>
/// <remarks>
/// Colliders and bodies are built lazily, at the next step or query, so building a scene costs one pass. Static
/// colliders are re-read only when their transform (or an ancestor) changes: the transforms tell, nothing is polled.
/// </remarks>
internal sealed class BodySync(Hosting.GameHost host, World world, ShapeOwners owners, StaticIndex statics, MovingIndex moving, CollisionRules rules)
{
    private readonly List<RigidBody> bodies = new();          // parents before children, for the write-back
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> colliderQueue = new();
    private readonly List<RigidBody> bodyQueue = new();
    private readonly List<Collider> colliderPoseQueue = new();
    private readonly List<RigidBody> bodyPoseQueue = new();
    private readonly ShapeBuilder shapes = new(host, world, owners);
    private readonly List<Collider> colliderScratch = new();
    private readonly List<IDynamicTreeProxy> proxyScratch = new();
    private bool syncing, closed;
    private int nextId = 1;
    private RigidBody? writingBack;

    /// <summary>Registered bodies, parents before children. Others read it; only this class changes it.</summary>
    public List<RigidBody> Bodies => bodies;

    /// <summary>Registered trigger colliders. Others read it; only this class changes it.</summary>
    public List<Collider> Triggers => triggers;

    public int ColliderCount => colliders.Count;

    /// <summary>Stops taking registrations and applying changes: the Jitter2 world is gone.</summary>
    public void Close() => closed = true;

    // ---- registration ----------------------------------------------------------------------------------------------

    public void AddCollider(Collider c)
    {
        if (c.Registered || closed) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = nextId++;
        c.PoseListener ??= () => OnColliderPose(c);
        c.Transform.WorldPoseChanged += c.PoseListener;
        colliders.Add(c);
        QueueCollider(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.PoseListener != null) c.Transform.WorldPoseChanged -= c.PoseListener;
        colliders.Remove(c);
        triggers.Remove(c);
        Detach(c);   // its pairs end at the next step, with an exit
    }

    public void AddBody(RigidBody b)
    {
        if (b.Registered || closed) return;
        b.Registered = true;
        if (b.Id == 0) b.Id = nextId++;
        b.PoseListener ??= () => OnBodyPose(b);
        b.Transform.WorldPoseChanged += b.PoseListener;
        int depth = Depth(b.Transform);
        int at = bodies.Count;
        while (at > 0 && Depth(bodies[at - 1].Transform) > depth) at--;
        bodies.Insert(at, b);
        QueueBody(b);
    }

    public void RemoveBody(RigidBody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        if (b.PoseListener != null) b.Transform.WorldPoseChanged -= b.PoseListener;
        bodies.Remove(b);
        rules.ForgetJointsOf(b);
        var jb = b.Body;
        if (jb != null)
        {
            b.KeepVelocityWhileDetached();
            foreach (var s in jb.Shapes) owners.Forget(s);
            world.Remove(jb);
            b.Body = null;
        }
        foreach (var c in b.Colliders)
        {
            c.Attached = null;
            c.Shapes.Clear();
            if (c.Registered) QueueCollider(c);
        }
        b.Colliders.Clear();
        b.ShapesDirty = false;
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    public void QueueCollider(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        colliderQueue.Add(c);
    }

    private void QueueBody(RigidBody b)
    {
        if (b.Queued) return;
        b.Queued = true;
        bodyQueue.Add(b);
    }

    public void QueueBodyShapes(RigidBody b)
    {
        b.ShapesDirty = true;
        QueueBody(b);
    }

    private void OnColliderPose(Collider c)
    {
        if (c.PoseQueued || !c.Registered) return;
        // a collider on the body's own object cannot move against it; the write-back re-reads that transform
        if (writingBack != null && c.Attached == writingBack && c.Transform == writingBack.Transform) return;
        c.PoseQueued = true;
        colliderPoseQueue.Add(c);
    }

    private void OnBodyPose(RigidBody b)
    {
        if (b.PoseQueued || !b.Registered || writingBack == b) return;
        b.PoseQueued = true;
        bodyPoseQueue.Add(b);
    }

    public void RequestMove(RigidBody b, Vector3? position, Quaternion? rotation)
    {
        Sync();
        if (!b.HasTarget)
        {
            b.TargetPosition = b.Body == null ? b.Transform.Position : b.Position;
            b.TargetRotation = b.Body == null ? b.Transform.Rotation : b.Rotation;
        }
        b.HasTarget = true;
        if (position.HasValue) b.TargetPosition = position.Value;
        if (rotation.HasValue) b.TargetRotation = rotation.Value;
    }

    // ---- bringing Jitter2 up to date ---------------------------------------------------------------------------------

    /// <summary>Applies pending registrations, shape changes and transform moves. Cheap when nothing is pending.</summary>
    /// <remarks>Every query and most body accessors call this, nearly always with nothing to do: the test is kept
    /// small enough to be inlined into them, and the work is a call of its own.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Sync()
    {
        if (syncing || closed) return;
        if (colliderQueue.Count == 0 && bodyQueue.Count == 0 && colliderPoseQueue.Count == 0 && bodyPoseQueue.Count == 0 && !rules.JointsPending) return;
        ApplyPending();
    }

    private void ApplyPending()
    {
        syncing = true;
        try
        {
            // Moved colliders may have changed owner (re-parenting) or only pose.
            for (int i = 0; i < colliderPoseQueue.Count; i++)
            {
                var c = colliderPoseQueue[i];
                c.PoseQueued = false;
                if (c.Registered && !c.Queued) SyncColliderPose(c);
            }
            colliderPoseQueue.Clear();

            // New bodies claim the colliders beneath them.
            for (int i = 0; i < bodyQueue.Count; i++)
            {
                var b = bodyQueue[i];
                if (!b.Registered || b.Body != null) continue;
                CreateBody(b);
            }

            for (int i = 0; i < colliderQueue.Count; i++)
            {
                var c = colliderQueue[i];
                c.Queued = false;
                if (c.Registered) Resolve(c);
            }
            colliderQueue.Clear();

            for (int i = 0; i < bodyQueue.Count; i++)
            {
                var b = bodyQueue[i];
                b.Queued = false;
                if (b.Registered && b.Body != null && b.ShapesDirty) shapes.RebuildBody(b);
            }
            bodyQueue.Clear();

            for (int i = 0; i < bodyPoseQueue.Count; i++)
            {
                var b = bodyPoseQueue[i];
                b.PoseQueued = false;
                if (b.Registered && b.Body != null) SyncBodyPose(b);
            }
            bodyPoseQueue.Clear();
            rules.MakeJoints();
        }
        finally { syncing = false; moving.MarkDirty(); activity = true; }
    }

    private void CreateBody(RigidBody b)
    {
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        jb.Damping = (0f, 0f);   // drag is applied by the world, in the units the API documents
        b.Body = jb;
        b.ApplyMotionType();
        Vector3 p = b.Transform.Position;
        Quaternion r = b.Transform.Rotation;
        jb.Position = p.ToJ();
        jb.Orientation = r.ToJ();
        b.LastPosition = p; b.LastRotation = r;
        b.TakePendingVelocity();
        colliderScratch.Clear();
        b.SceneObject.FindAllInTree(colliderScratch);
        foreach (var c in colliderScratch)
            if (c.Registered && FindBody(c) == b) QueueCollider(c);
        QueueBodyShapes(b);
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.Registered) return rb;
        }
        return null;
    }

    private void Resolve(Collider c)
    {
        var target = FindBody(c);
        Detach(c);
        if (target != null)
        {
            c.Attached = target;
            target.Colliders.Add(c);
            QueueBodyShapes(target);
            if (target.Queued == false) QueueBody(target);
        }
        else BuildStatic(c);
        if (c.IsTrigger && !triggers.Contains(c)) triggers.Add(c);
        else if (!c.IsTrigger) triggers.Remove(c);
    }

    private void Detach(Collider c)
    {
        owners.Forget(c);
        if (c.Attached != null)
        {
            var b = c.Attached;
            b.Colliders.Remove(c);
            if (b.Registered) QueueBodyShapes(b);
            // the body's shapes are rebuilt from its remaining colliders; take this one's out now
            if (b.Body != null && c.Shapes.Count > 0)
            {
                foreach (var s in c.Shapes) b.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.Attached = null;
        }
        if (c.StaticBody != null)
        {
            world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        if (c.GridItems.Count > 0) statics.Remove(c);
        else if (c.StaticParts.Count > 0) moving.RemoveTreeStatic(c);
        c.StaticParts.Clear();
        c.Shapes.Clear();
    }

    private void BuildStatic(Collider c)
    {
        if (!shapes.BuildStatic(c)) return;
        statics.Add(c, c.StaticParts, c.BuiltPosition, c.BuiltRotation);
        if (!c.InGrid) moving.AddTreeStatic(c);
    }

    private void SyncColliderPose(Collider c)
    {
        var owner = FindBody(c);
        if (owner != c.Attached) { QueueCollider(c); Resolve(c); c.Queued = false; return; }
        var t = c.Transform;
        if (c.Attached != null)
        {
            var b = c.Attached;
            if (b.Body == null || b.ShapesDirty) { _ = t.Position; return; }
            _ = t.Position;   // re-arms the change signal
            ShapeBuilder.RelativePose(t, b.Transform, out Vector3 relPos, out Quaternion relRot);
            if (!Near(relPos, c.BuiltPosition) || !Near(relRot, c.BuiltRotation) || !Near(t.WorldScale, c.BuiltScale)) QueueBodyShapes(b);
            return;
        }
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        Vector3 scale = t.WorldScale;
        if (!Near(scale, c.BuiltScale)) { Detach(c); BuildStatic(c); return; }
        if (Near(pos, c.BuiltPosition) && Near(rot, c.BuiltRotation)) return;
        if (!Mathx.IsFinite(pos) || !Mathx.IsFinite(rot)) return;
        c.BuiltPosition = pos; c.BuiltRotation = rot;
        if (c.StaticBody == null) return;
        c.StaticBody.Position = pos.ToJ();
        c.StaticBody.Orientation = rot.ToJ();
        if (c.InGrid) { statics.Remove(c); statics.Add(c, c.StaticParts, pos, rot); }
        OnStaticMoved(c);
    }

    private void SyncBodyPose(RigidBody b)
    {
        var t = b.Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        if (Near(pos, b.LastPosition) && Near(rot, b.LastRotation)) return;
        if (!Mathx.IsFinite(pos) || !Mathx.IsFinite(rot)) return;   // a broken write is not a place to go
        Vector3 was = b.LastPosition;
        Quaternion wasRot = b.LastRotation;
        b.LastPosition = pos; b.LastRotation = rot;
        var jb = b.Body!;
        // A kinematic body moved a little is swept there over the next step, so that it pushes and carries what it
        // meets (a lift takes its load along); a long jump, and any write to a dynamic body, is a teleport.
        if (b.IsKinematic && Vector3.DistanceSquared(was, pos) < PhysicsWorld.KinematicSweepLimit * PhysicsWorld.KinematicSweepLimit
            && MathF.Abs(Quaternion.Dot(wasRot, rot)) > 0.866f)
        {
            b.HasTarget = true;
            b.TargetPosition = pos;
            b.TargetRotation = rot;
            Wake(jb);
            return;
        }
        jb.Position = (pos + Vector3.Transform(b.Com, rot)).ToJ();
        jb.Orientation = rot.ToJ();
        b.HasTarget = false;
        Wake(jb);
    }

    private bool activity = true;

    /// <summary>
    /// Wakes a body (from the next step) and notes that something asked for work: a step with every body asleep and
    /// nothing asked is skipped, as it could change nothing.
    /// </summary>
    public void Wake(JBody? jb)
    {
        activity = true;
        jb?.SetActivationState(true);
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;
    private static bool Near(Quaternion a, Quaternion b)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Y - b.Y) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f && MathF.Abs(a.W - b.W) < 1e-6f;
    }

    /// <summary>Whether anything asked for work since the last call; clears the request.</summary>
    public bool TakeActivity()
    {
        bool was = activity;
        activity = false;
        return was;
    }

    public void WakeAll() { foreach (var b in bodies) Wake(b.Body); }

    // ---- the step ----------------------------------------------------------------------------------------------------

    /// <summary>Teleports and kinematic moves asked for since the last step, before the wheels and the solver see the bodies.</summary>
    public void ApplyMoves(float dt)
    {
        foreach (var b in bodies)
        {
            var jb = b.Body;
            if (jb == null || !b.HasTarget) continue;
            if (b.IsKinematic) DriveKinematic(b, dt);
            else
            {
                b.HasTarget = false;
                jb.Position = (b.TargetPosition + Vector3.Transform(b.Com, b.TargetRotation)).ToJ();
                jb.Orientation = b.TargetRotation.ToJ();
                Wake(jb);
            }
        }
    }

    /// <summary>Gravity and drag for one step, and the velocities before the solver (for impact speeds); returns the bodies awake.</summary>
    public int ApplyGravityAndDrag(float dt)
    {
        int awake = 0;
        JVector gravityStep = world.Gravity * dt;
        foreach (var b in bodies)
        {
            var jb = b.Body;
            if (jb == null) continue;
            if (!b.IsKinematic && jb.IsActive)
            {
                // Through the raw data: the Velocity setters wake the body, and drag must let it fall asleep.
                ref var data = ref jb.Data;
                // Gravity is added here rather than by Jitter2, which applies forces a step late.
                if (b.UseGravity) data.Velocity += gravityStep;
                if (b.Drag > 0f) data.Velocity *= 1f / (1f + b.Drag * dt);
                if (b.AngularDamping > 0f) data.AngularVelocity *= 1f / (1f + b.AngularDamping * dt);
            }
            if (jb.IsActive) awake++;
            b.PreStepVelocity = jb.Velocity.ToN();
            b.PreStepAngular = jb.AngularVelocity.ToN();
        }
        return awake;
    }

    /// <summary>Writes the solved poses back to the transforms: driven kinematic bodies land exactly on their target.</summary>
    public void WriteBackAll()
    {
        foreach (var b in bodies)
        {
            var jb = b.Body;
            if (jb == null) continue;
            if (b.Driven)
            {
                b.Driven = false;
                jb.Position = (b.TargetPosition + Vector3.Transform(b.Com, b.TargetRotation)).ToJ();
                jb.Orientation = b.TargetRotation.ToJ();
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                WriteBack(b);
            }
            else if (jb.IsActive && (!b.IsKinematic || jb.Velocity.LengthSquared() + jb.AngularVelocity.LengthSquared() > 0f))
                WriteBack(b);
        }
        moving.MarkDirty();
    }

    private void DriveKinematic(RigidBody b, float dt)
    {
        b.HasTarget = false;
        var jb = b.Body!;
        Vector3 com = jb.Position.ToN();
        Vector3 targetCom = b.TargetPosition + Vector3.Transform(b.Com, b.TargetRotation);
        Quaternion q = jb.Orientation.ToN();
        Quaternion dq = Quaternion.Normalize(b.TargetRotation * Quaternion.Conjugate(q));
        if (dq.W < 0f) dq = -dq;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        Vector3 axis = new(dq.X, dq.Y, dq.Z);
        Vector3 w = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
        jb.Velocity = ((targetCom - com) / dt).ToJ();
        jb.AngularVelocity = w.ToJ();
        Wake(jb);
        b.Driven = true;
    }

    private void WriteBack(RigidBody b)
    {
        var jb = b.Body!;
        Quaternion rot = jb.Orientation.ToN();
        Vector3 pos = jb.Position.ToN() - Vector3.Transform(b.Com, rot);
        var t = b.Transform;
        writingBack = b;
        try { t.SetPose(pos, rot); }
        finally { writingBack = null; }
        // Reading the pose back re-arms the transform's change signal and records what the two sides agree on.
        b.LastPosition = t.Position;
        b.LastRotation = t.Rotation;
    }

    private void OnStaticMoved(Collider c)
    {
        // Bodies asleep on or in a moved static collider must notice it.
        var box = c.Shapes.Count > 0 ? c.Shapes[0].WorldBoundingBox : default;
        for (int i = 1; i < c.Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, c.Shapes[i].WorldBoundingBox);
        proxyScratch.Clear();
        world.DynamicTree.Query(proxyScratch, box);
        foreach (var p in proxyScratch)
            if (p is RigidBodyShape s && s.RigidBody is { } jb && jb.MotionType == MotionType.Dynamic && !jb.IsActive) Wake(jb);
    }

}
