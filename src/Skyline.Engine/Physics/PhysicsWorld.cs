using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyline.Engine.Objects;
using JBody = Jitter2.Dynamics.RigidBody;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Physics;

/// <summary>
/// The host's physics world, built on Jitter2. The frame loop steps it on the fixed step and then dispatches its
/// trigger and contact call-ins.
/// </summary>
/// <remarks>
/// <para>Bodies and colliders register themselves when enabled. Their Jitter2 counterparts are built lazily, at the
/// next step or query, so building a scene costs one pass. Static colliders are re-read only when their transform (or
/// an ancestor) changes: the transforms tell the world, nothing is polled.</para>
/// <para>The solver runs in Jitter2's deterministic mode, so the same seed and script replay the same run, with as many
/// substeps as keep each internal step at 1/60 s or shorter.</para>
/// <para>Queries and all other members are for the thread that runs the frame.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World world;
    private readonly List<RigidBody> bodies = new();          // parents before children, for the write-back
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly Dictionary<RigidBodyShape, Collider> owners = new();
    private readonly Dictionary<ulong, Collider> ownersById = new();
    private readonly List<Collider> colliderQueue = new();
    private readonly List<RigidBody> bodyQueue = new();
    private readonly List<Collider> colliderPoseQueue = new();
    private readonly List<RigidBody> bodyPoseQueue = new();
    private readonly List<ShapePart> parts = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<Collider> colliderScratch = new();
    private bool syncing, disposed;
    private int nextId = 1;
    private RigidBody? writingBack;
    private static int multiThreadedSteppers;

    internal PhysicsWorld(Hosting.GameHost host)
    {
        Host = host;
        world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
        };
        world.BroadPhaseFilter = new PairFilter(this);
        world.NarrowPhaseFilter = new IgnoreFilter(this, world.NarrowPhaseFilter);
        InitQueries();
        RegisterReport();
    }

    public Hosting.GameHost Host { get; }

    /// <summary>Metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToN();
        set { if (Mathx.IsFinite(value)) world.Gravity = value.ToJ(); }
    }

    /// <summary>Whether queries report triggers when they say <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Lets a step use Jitter2's worker threads when many bodies are awake. The deterministic solve mode gives the
    /// same result either way; only one world in the process steps threaded at a time.
    /// </summary>
    public bool AllowMultiThreading { get; set; } = true;

    /// <summary>OnCreated bodies from which a step goes multithreaded.</summary>
    public int MultiThreadThreshold { get; set; } = 96;

    /// <summary>Lets bodies at rest fall asleep (on by default). Off keeps every body simulated, as a worst case.</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set
        {
            world.AllowDeactivation = value;
            if (!value) foreach (var b in bodies) Wake(b.Body);
        }
    }

    /// <summary>Fixed steps run so far.</summary>
    public int StepCount { get; private set; }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    /// <summary>Bodies that are awake (dynamic and not sleeping, or kinematic).</summary>
    public int AwakeBodyCount
    {
        get { int n = 0; foreach (var b in bodies) if (b.Body != null && b.Body.IsActive) n++; return n; }
    }

    internal World Jitter => world;

    // ---- registration ----------------------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.Registered || disposed) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = nextId++;
        c.PoseListener ??= () => OnColliderPose(c);
        c.Transform.WorldPoseChanged += c.PoseListener;
        colliders.Add(c);
        QueueCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.PoseListener != null) c.Transform.WorldPoseChanged -= c.PoseListener;
        colliders.Remove(c);
        triggers.Remove(c);
        Detach(c);   // its pairs end at the next step, with an exit
    }

    internal void AddBody(RigidBody b)
    {
        if (b.Registered || disposed) return;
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

    internal void RemoveBody(RigidBody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        if (b.PoseListener != null) b.Transform.WorldPoseChanged -= b.PoseListener;
        bodies.Remove(b);
        ForgetJointsOf(b);
        var jb = b.Body;
        if (jb != null)
        {
            b.KeepVelocityWhileDetached();
            foreach (var s in jb.Shapes) { owners.Remove(s); ownersById.Remove(s.ShapeId); }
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

    internal void QueueCollider(Collider c)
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

    internal void QueueBodyShapes(RigidBody b)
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

    internal void RequestMove(RigidBody b, Vector3? position, Quaternion? rotation)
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
    internal void Sync()
    {
        if (syncing || disposed) return;
        if (colliderQueue.Count == 0 && bodyQueue.Count == 0 && colliderPoseQueue.Count == 0 && bodyPoseQueue.Count == 0 && !jointsPending) return;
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
                if (b.Registered && b.Body != null && b.ShapesDirty) RebuildBody(b);
            }
            bodyQueue.Clear();

            for (int i = 0; i < bodyPoseQueue.Count; i++)
            {
                var b = bodyPoseQueue[i];
                b.PoseQueued = false;
                if (b.Registered && b.Body != null) SyncBodyPose(b);
            }
            bodyPoseQueue.Clear();
            MakeJoints();
        }
        finally { syncing = false; movingDirty = true; activity = true; }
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
        b.SceneObject.GetComponentsInChildren(colliderScratch);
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
        foreach (var s in c.Shapes) { owners.Remove(s); ownersById.Remove(s.ShapeId); }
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
        if (c.GridItems.Count > 0) GridRemove(c);
        else if (c.StaticParts.Count > 0) treeStatics.Remove(c);
        c.StaticParts.Clear();
        c.Shapes.Clear();
    }

    private void BuildStatic(Collider c)
    {
        parts.Clear();
        var t = c.Transform;
        Vector3 scale = t.LossyScale;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        c.BuiltPosition = pos; c.BuiltRotation = rot; c.BuiltScale = scale;
        BuildPartsSafely(c, scale, false);
        if (parts.Count == 0) return;
        var jb = world.CreateRigidBody();
        jb.Tag = c;
        shapeScratch.Clear();
        foreach (var part in parts) shapeScratch.Add(Place(part.Shape, part.Offset, part.Rotation));
        jb.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        jb.Position = pos.ToJ();
        jb.Orientation = rot.ToJ();
        c.StaticBody = jb;
        foreach (var s in shapeScratch) AddOwner(s, c);
        c.StaticParts.Clear();
        c.StaticParts.AddRange(parts);
        GridAdd(c, c.StaticParts, pos, rot);
        if (!c.InGrid) treeStatics.Add(c);
    }

    /// <summary>Shapes from bad data (a flat hull, a degenerate mesh) make Jitter2 throw: such a collider gets no shape and one log line.</summary>
    private void BuildPartsSafely(Collider c, Vector3 scale, bool moving)
    {
        parts.Clear();
        try { c.BuildParts(scale, moving, parts); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            parts.Clear();
            Host.Log.Warning($"physics: {c} has no usable shape ({e.Message})");
        }
    }

    private void AddOwner(RigidBodyShape s, Collider c)
    {
        owners[s] = c;
        ownersById[s.ShapeId] = c;
        c.Shapes.Add(s);
    }

    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool turned = MathF.Abs(rotation.W) < 1f - 1e-6f;
        if (offset.LengthSquared() < 1e-12f && !turned) return shape;
        return turned ? new TransformedShape(shape, offset.ToJ(), rotation.ToJMatrix()) : new TransformedShape(shape, offset.ToJ());
    }

    private void RebuildBody(RigidBody b)
    {
        b.ShapesDirty = false;
        var jb = b.Body!;
        foreach (var c in b.Colliders)
        {
            foreach (var s in c.Shapes) { owners.Remove(s); ownersById.Remove(s.ShapeId); }
            c.Shapes.Clear();
        }
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var bt = b.Transform;
        Vector3 bodyPos = bt.Position;
        Quaternion bodyRot = bt.Rotation;
        Quaternion inv = Quaternion.Conjugate(bodyRot);

        // Gather every part in the frame of the body's transform, and weigh the centre of mass.
        var placed = new List<(Collider c, RigidBodyShape shape, Vector3 p, Quaternion r)>();
        Vector3 comSum = Vector3.Zero;
        float volume = 0f, friction = 0f, bounce = 0f;
        foreach (var c in b.Colliders)
        {
            var ct = c.Transform;
            Vector3 scale = ct.LossyScale;
            RelativePose(ct, bt, out Vector3 relPos, out Quaternion relRot);
            c.BuiltPosition = relPos; c.BuiltRotation = relRot; c.BuiltScale = scale;
            BuildPartsSafely(c, scale, true);
            if (!c.IsTrigger) { friction = MathF.Max(friction, c.Friction); bounce = MathF.Max(bounce, c.Bounciness); }
            foreach (var part in parts)
            {
                Vector3 p = relPos + Vector3.Transform(part.Offset, relRot);
                Quaternion r = Quaternion.Normalize(relRot * part.Rotation);
                placed.Add((c, part.Shape, p, r));
                if (!c.Contributes) continue;
                part.Shape.CalculateMassInertia(out _, out JVector localCom, out float m);
                comSum += (p + Vector3.Transform(localCom.ToN(), r)) * m;
                volume += m;
            }
        }
        Vector3 com = b.CenterOfMassOverride is Vector3 o ? o * bt.LossyScale : volume > 0f ? comSum / volume : Vector3.Zero;
        b.Com = com;

        shapeScratch.Clear();
        JSymmetricMatrix inertia = default;
        bool anyInertia = false;
        foreach (var (c, shape, p, r) in placed)
        {
            var s = Place(shape, p - com, r);
            shapeScratch.Add(s);
            AddOwner(s, c);
            if (!c.Contributes) continue;
            s.CalculateMassInertia(out JSymmetricMatrix si, out _, out _);
            inertia = anyInertia ? Add(inertia, si) : si;
            anyInertia = true;
        }
        if (shapeScratch.Count > 0) jb.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);

        float mass = b.Mass;
        if (anyInertia && volume > 0f) inertia = Scale(inertia, mass / volume);
        else
        {
            float i = 0.4f * mass * 0.25f;   // a solid ball of half a metre when there is nothing to measure
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        jb.SetMassInertia(inertia, mass, false);
        jb.Friction = b.Colliders.Count > 0 ? friction : 0.5f;
        jb.Restitution = bounce;
        jb.Position = (bodyPos + Vector3.Transform(com, bodyRot)).ToJ();
        jb.Orientation = bodyRot.ToJ();
        b.LastPosition = bodyPos; b.LastRotation = bodyRot;
        b.ApplyConstraints();
    }

    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static JSymmetricMatrix Scale(in JSymmetricMatrix a, float k) =>
        new(a.M11 * k, a.M12 * k, a.M13 * k, a.M22 * k, a.M23 * k, a.M33 * k);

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
            RelativePose(t, b.Transform, out Vector3 relPos, out Quaternion relRot);
            if (!Near(relPos, c.BuiltPosition) || !Near(relRot, c.BuiltRotation) || !Near(t.LossyScale, c.BuiltScale)) QueueBodyShapes(b);
            return;
        }
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        Vector3 scale = t.LossyScale;
        if (!Near(scale, c.BuiltScale)) { Detach(c); BuildStatic(c); return; }
        if (Near(pos, c.BuiltPosition) && Near(rot, c.BuiltRotation)) return;
        if (!Mathx.IsFinite(pos) || !Mathx.IsFinite(rot)) return;
        c.BuiltPosition = pos; c.BuiltRotation = rot;
        if (c.StaticBody == null) return;
        c.StaticBody.Position = pos.ToJ();
        c.StaticBody.Orientation = rot.ToJ();
        if (c.InGrid) { GridRemove(c); GridAdd(c, c.StaticParts, pos, rot); }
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
        if (b.IsKinematic && Vector3.DistanceSquared(was, pos) < KinematicSweepLimit * KinematicSweepLimit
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

    /// <summary>Metres a kinematic body may be moved by its transform in one step and still be swept rather than teleported.</summary>
    public const float KinematicSweepLimit = 2f;

    /// <summary>
    /// A collider's pose in its body's frame (in world units), composed from the local poses in between. Going through
    /// world positions instead would cancel large coordinates and see float noise as movement far from the origin.
    /// </summary>
    private static void RelativePose(Transform t, Transform body, out Vector3 pos, out Quaternion rot)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        var x = t;
        for (; x != null && x != body; x = x.Parent)
        {
            pos = x.LocalPosition + Vector3.Transform(pos * x.LocalScale, x.LocalRotation);
            rot = x.LocalRotation * rot;
        }
        if (x == null)
        {
            // not below the body (should not happen for an attached collider): fall back to world space
            Quaternion inv = Quaternion.Conjugate(body.Rotation);
            pos = Vector3.Transform(t.Position - body.Position, inv);
            rot = Quaternion.Normalize(inv * t.Rotation);
            return;
        }
        pos *= body.LossyScale;
        rot = Quaternion.Normalize(rot);
    }

    private bool activity = true;

    /// <summary>
    /// Wakes a body (from the next step) and notes that something asked for work: a step with every body asleep and
    /// nothing asked is skipped, as it could change nothing.
    /// </summary>
    internal void Wake(JBody? jb)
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

    // ---- the step ----------------------------------------------------------------------------------------------------

    /// <summary>Runs one fixed step of <paramref name="dt"/> seconds: forces and moves, the solver, the write-back to transforms, then overlap and contact bookkeeping.</summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync();
        world.SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt * 60f - 1e-3f));

        // Teleports and kinematic moves first, then the wheels (from the velocities the last step left), then
        // gravity and drag.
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

        long w0 = System.Diagnostics.Stopwatch.GetTimestamp();
        PreStepWheels(dt);
        long w1 = System.Diagnostics.Stopwatch.GetTimestamp();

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
                if (b.AngularDrag > 0f) data.AngularVelocity *= 1f / (1f + b.AngularDrag * dt);
            }
            if (jb.IsActive) awake++;
            b.PreStepVelocity = jb.Velocity.ToN();
            b.PreStepAngular = jb.AngularVelocity.ToN();
        }

        bool threaded = false;
        if (AllowMultiThreading && awake >= MultiThreadThreshold)
            threaded = Interlocked.CompareExchange(ref multiThreadedSteppers, 1, 0) == 0;
        long s0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool idle = awake == 0 && !activity;
        activity = false;
        try { if (!idle) world.Step(dt, threaded); }
        finally { if (threaded) Volatile.Write(ref multiThreadedSteppers, 0); }
        long s1 = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCount++;
        LastWheelMs = System.Diagnostics.Stopwatch.GetElapsedTime(w0, w1).TotalMilliseconds;
        LastSolverMs = System.Diagnostics.Stopwatch.GetElapsedTime(s0, s1).TotalMilliseconds;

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

        movingDirty = true;
        PostStepWheels(dt);
        long e0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DetectTriggers();
        DetectContacts();
        LastEventMs = System.Diagnostics.Stopwatch.GetElapsedTime(e0).TotalMilliseconds;
        LastStepMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>A "physics" section in the state report: what the world holds and what its last step cost.</summary>
    private void RegisterReport()
    {
        Host.Report.Register("physics", () => new System.Text.Json.Nodes.JsonObject
        {
            ["steps"] = StepCount,
            ["bodies"] = BodyCount,
            ["awake"] = AwakeBodyCount,
            ["colliders"] = ColliderCount,
            ["lastStepMs"] = Hosting.StateReport.Round(LastStepMs),
        });
    }

    /// <summary>Milliseconds the last fixed step took in all.</summary>
    public double LastStepMs { get; private set; }

    /// <summary>Milliseconds the last step spent in the wheels, in Jitter2's solver, and finding overlaps and contacts.</summary>
    public double LastWheelMs { get; private set; }
    public double LastSolverMs { get; private set; }
    public double LastEventMs { get; private set; }

    /// <summary>Jitter2's own split of its last step, for benchmarks.</summary>
    internal string SolverSplit()
    {
        var t = world.DebugTimings;
        var names = Enum.GetNames<World.Timings>();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < t.Length && i < names.Length; i++) if (t[i] > 0.01) sb.Append(names[i]).Append(' ').Append(t[i].ToString("F2")).Append(' ');
        return sb.ToString();
    }

    /// <summary>Benchmark switches, to compare the solver's settings on this machine (not for the game).</summary>
    internal void Tune(string? mode)
    {
        if (mode == "regular") world.SolveMode = SolveMode.Regular;
        if (mode == "persistent") world.ThreadModel = World.ThreadModelType.Persistent;
        if (mode == "single") AllowMultiThreading = false;
        if (mode == "iter4") world.SolverIterations = (4, 2);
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
        try { t.SetPositionAndRotation(pos, rot); }
        finally { writingBack = null; }
        // Reading the pose back re-arms the transform's change signal and records what the two sides agree on.
        b.LastPosition = t.Position;
        b.LastRotation = t.Rotation;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }

    /// <summary>
    /// Applies ignore rules set while two colliders already touch (the broad phase only sees new pairs), then hands on
    /// to Jitter2's own filter (which drops contacts from behind mesh faces). May run on worker threads: read only.
    /// </summary>
    private sealed class IgnoreFilter(PhysicsWorld owner, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            if (!owner.ExtraPairFilter(a, b)) return false;
            return next?.Filter(a, b, ref pA, ref pB, ref normal, ref penetration) ?? true;
        }
    }

    /// <summary>Rejects solver pairs that involve a trigger or two colliders of one body; triggers are tracked by the world itself.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (owner.owners.TryGetValue(sa, out var ca) && ca.IsTrigger) return false;
            if (owner.owners.TryGetValue(sb, out var cb) && cb.IsTrigger) return false;
            return owner.ExtraPairFilter(sa, sb);
        }
    }
}
