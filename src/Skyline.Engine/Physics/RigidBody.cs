using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyline.Engine.Objects;
using JBody = Jitter2.Dynamics.RigidBody;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation. Colliders on the object and on its children (down to the next
/// body) make up its shape. A dynamic body writes its pose to the transform after every step; writing the
/// transform's position or rotation teleports it. A kinematic body follows its transform (or
/// <see cref="MovePosition"/>) and pushes dynamic bodies out of its way, untouched by forces.
/// </summary>
/// <remarks>
/// The body's origin in the solver is its centre of mass, which is worked out from its colliders unless
/// <see cref="CenterOfMass"/> is set. Drag is applied per fixed step as v ← v / (1 + drag·dt).
/// A disabled body leaves the simulation and its colliders become static (or join a body further up).
/// </remarks>
public sealed class RigidBody : Behaviour
{
    private float mass = 1f, drag, angularDamping = 0.05f;
    private bool isKinematic, useGravity = true;
    private BodyLocks constraints;
    private Vector3? centerOfMass;
    private Vector3 pendingVelocity, pendingAngular;

    // ---- state owned by the physics world ----
    internal int Id;
    internal JBody? Body;
    internal bool Registered, Queued, PoseQueued, ShapesDirty;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 Com;                 // centre of mass in the body's frame, world units
    internal Vector3 LastPosition;        // transform pose the solver and the transform last agreed on
    internal Quaternion LastRotation = Quaternion.Identity;
    internal bool HasTarget;              // kinematic move requested for the next step
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation = Quaternion.Identity;
    internal bool Driven;                 // velocity set by the world to reach a kinematic target this step
    internal Vector3 PreStepVelocity, PreStepAngular;
    internal Action? PoseListener;

    private PhysicsWorld? World => IsAttached ? Host.Physics : null;

    /// <summary>Kilograms. The inertia scales with it.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            if (m == mass) return;
            mass = m;
            MarkShapes();
        }
    }

    public float Drag { get => drag; set => drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public float AngularDamping { get => angularDamping; set => angularDamping = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body != null)
            {
                World!.Sync();
                ApplyMotionType();
                World.Wake(null);
                if (!value) { World!.Wake(Body); }
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Body != null && value) World!.Wake(Body); }
    }

    /// <summary>Axes the body may not move along or turn about (world axes).</summary>
    public BodyLocks Constraints
    {
        get => constraints;
        set { constraints = value & BodyLocks.FreezeAll; if (Body != null) { ApplyConstraints(); World!.Wake(Body); } }
    }

    /// <summary>Centre of mass in the object's local frame. Setting it overrides the one worked out from the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            World?.Sync();
            return Body == null ? centerOfMass ?? Vector3.Zero : LocalFromBodyFrame(Com);
        }
        set { centerOfMass = value; MarkShapes(); }
    }

    /// <summary>Forgets a set centre of mass and goes back to the colliders'.</summary>
    public void ResetCenterOfMass() { centerOfMass = null; MarkShapes(); }

    internal Vector3? CenterOfMassOverride => centerOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass { get { World?.Sync(); return Body == null ? Transform.Position : Body.Position.ToN(); } }

    /// <summary>Metres per second, world space.</summary>
    public Vector3 Velocity
    {
        get => Body == null ? pendingVelocity : Body.Velocity.ToN();
        set
        {
            if (!Mathx.IsFinite(value)) return;
            if (Body == null) { pendingVelocity = value; return; }
            Body.Velocity = value.ToJ();
            World!.Wake(null);
            if (value != Vector3.Zero) World!.Wake(Body);
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null ? pendingAngular : Body.AngularVelocity.ToN();
        set
        {
            if (!Mathx.IsFinite(value)) return;
            if (Body == null) { pendingAngular = value; return; }
            Body.AngularVelocity = value.ToJ();
            World!.Wake(null);
            if (value != Vector3.Zero) World!.Wake(Body);
        }
    }

    /// <summary>Where the solver has the body's object. Setting it teleports the body (through its transform).</summary>
    public Vector3 Position
    {
        get { World?.Sync(); return Body == null ? Transform.Position : Body.Position.ToN() - Vector3.Transform(Com, Body.Orientation.ToN()); }
        set { if (Mathx.IsFinite(value)) Transform.Position = value; }
    }

    /// <summary>The body's world rotation. Setting it turns the body at once (through its transform).</summary>
    public Quaternion Rotation
    {
        get { World?.Sync(); return Body == null ? Transform.Rotation : Body.Orientation.ToN(); }
        set { if (Mathx.IsFinite(value) && value.LengthSquared() > 1e-12f) Transform.Rotation = value; }
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    public void Sleep()
    {
        World?.Sync();
        if (Body == null) return;
        Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
        World!.Wake(null);   // a request for the next step all the same
    }

    public void WakeUp()
    {
        World?.Sync();
        World!.Wake(Body);
    }

    // ---- forces ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Adds a force at the centre of mass. Force and acceleration act over one fixed step; impulse and velocity change
    /// act at once. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, PushMode mode = PushMode.Force)
    {
        if (!Ready() || !Mathx.IsFinite(force)) return;
        Vector3 dv = VelocityDelta(force, mode);
        Body!.Velocity += Lock(dv).ToJ();
        World!.Wake(Body);
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAt(Vector3 force, Vector3 position, PushMode mode = PushMode.Force)
    {
        if (!Ready() || !Mathx.IsFinite(force) || !Mathx.IsFinite(position)) return;
        Vector3 impulse = ImpulseOf(force, mode);
        Body!.Velocity += Lock(impulse / mass).ToJ();
        Vector3 torque = Vector3.Cross(position - Body.Position.ToN(), impulse);
        ApplyAngularImpulse(torque);
        World!.Wake(Body);
    }

    /// <summary>Adds a torque (newton-metres for Force; the other modes as for <see cref="AddForce"/>).</summary>
    public void AddTorque(Vector3 torque, PushMode mode = PushMode.Force)
    {
        if (!Ready() || !Mathx.IsFinite(torque)) return;
        float dt = Host.Time.FixedDeltaTime;
        switch (mode)
        {
            case PushMode.Force: ApplyAngularImpulse(torque * dt); break;
            case PushMode.Impulse: ApplyAngularImpulse(torque); break;
            case PushMode.Acceleration: Body!.AngularVelocity += LockAngular(torque * dt).ToJ(); break;
            case PushMode.VelocityChange: Body!.AngularVelocity += LockAngular(torque).ToJ(); break;
        }
        World!.Wake(Body);
    }

    public void AddLocalForce(Vector3 force, PushMode mode = PushMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);
    public void AddLocalTorque(Vector3 torque, PushMode mode = PushMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>
    /// Pushes the body away from an explosion. The push comes from <paramref name="center"/> lowered by
    /// <paramref name="upwardsModifier"/> (so a positive value lifts things), and falls off linearly with the
    /// distance from <paramref name="center"/> to the body's nearest point, from full strength there to nothing at
    /// <paramref name="radius"/>. A radius of zero or less means no fall-off and no reach limit.
    /// </summary>
    public void AddBlast(float strength, Vector3 center, float radius, float upwardsModifier = 0f, PushMode mode = PushMode.Force)
    {
        if (!Ready() || !float.IsFinite(strength) || !Mathx.IsFinite(center)) return;
        Vector3 com = Body!.Position.ToN();
        Vector3 nearest = NearestPoint(center);
        float dist = Vector3.Distance(nearest, center);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (dist >= radius) return;
            falloff = 1f - dist / radius;
        }
        Vector3 from = center - new Vector3(0f, upwardsModifier, 0f);
        Vector3 dir = com - from;
        dir = dir.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForce(dir * (strength * falloff), mode);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Mathx.IsFinite(position) || !IsAttached) return;
        World!.RequestMove(this, position, null);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!IsAttached || !Mathx.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) return;
        World!.RequestMove(this, null, Quaternion.Normalize(rotation));
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 VelocityAt(Vector3 worldPoint)
    {
        World?.Sync();
        if (Body == null) return pendingVelocity;
        return Body.Velocity.ToN() + Vector3.Cross(Body.AngularVelocity.ToN(), worldPoint - Body.Position.ToN());
    }

    // ---- internals -------------------------------------------------------------------------------------------------

    private bool Ready()
    {
        if (!IsAttached) return false;
        World!.Sync();
        return Body != null && !isKinematic;
    }

    private Vector3 ImpulseOf(Vector3 f, PushMode mode)
    {
        float dt = Host.Time.FixedDeltaTime;
        return mode switch
        {
            PushMode.Force => f * dt,
            PushMode.Acceleration => f * dt * mass,
            PushMode.Impulse => f,
            _ => f * mass,
        };
    }

    private Vector3 VelocityDelta(Vector3 f, PushMode mode) => ImpulseOf(f, mode) / mass;

    private void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        JVector dw = JVector.Transform(angularImpulse.ToJ(), Body!.Data.InverseInertiaWorld);
        Body.AngularVelocity += LockAngular(dw.ToN()).ToJ();
    }

    private Vector3 Lock(Vector3 dv)
    {
        if ((constraints & BodyLocks.FreezePositionX) != 0) dv.X = 0;
        if ((constraints & BodyLocks.FreezePositionY) != 0) dv.Y = 0;
        if ((constraints & BodyLocks.FreezePositionZ) != 0) dv.Z = 0;
        return dv;
    }

    private Vector3 LockAngular(Vector3 dw)
    {
        if ((constraints & BodyLocks.FreezeRotationX) != 0) dw.X = 0;
        if ((constraints & BodyLocks.FreezeRotationY) != 0) dw.Y = 0;
        if ((constraints & BodyLocks.FreezeRotationZ) != 0) dw.Z = 0;
        return dw;
    }

    private Vector3 NearestPoint(Vector3 p)
    {
        bool any = false;
        Vector3 best = Body!.Position.ToN();
        float bestD = float.MaxValue;
        foreach (var c in Colliders)
        {
            if (c.Shapes.Count == 0) continue;
            var (min, max) = c.Bounds;
            Vector3 q = Vector3.Clamp(p, min, max);
            float d = Vector3.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = q; any = true; }
        }
        return any ? best : Body.Position.ToN();
    }

    private Vector3 LocalFromBodyFrame(Vector3 bodyFrame)
    {
        Vector3 s = Transform.WorldScale;
        return new Vector3(Div(bodyFrame.X, s.X), Div(bodyFrame.Y, s.Y), Div(bodyFrame.Z, s.Z));
        static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
    }

    private void MarkShapes()
    {
        if (Registered && IsAttached) World!.QueueBodyShapes(this);
    }

    internal void ApplyMotionType()
    {
        if (Body == null) return;
        Body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Body.AffectedByGravity = false;   // the world adds gravity itself, without Jitter2's one-step lag
        if (isKinematic) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
        ApplyConstraints();
    }

    internal void ApplyConstraints()
    {
        if (Body == null) return;
        var axes = MotionAxes.All;
        if ((constraints & BodyLocks.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((constraints & BodyLocks.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((constraints & BodyLocks.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((constraints & BodyLocks.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((constraints & BodyLocks.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((constraints & BodyLocks.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        Body.AllowedMotion = axes;
    }

    internal void TakePendingVelocity()
    {
        if (Body == null) return;
        if (!isKinematic)
        {
            Body.Velocity = pendingVelocity.ToJ();
            Body.AngularVelocity = pendingAngular.ToJ();
        }
    }

    internal void KeepVelocityWhileDetached()
    {
        if (Body == null) return;
        pendingVelocity = Body.Velocity.ToN();
        pendingAngular = Body.AngularVelocity.ToN();
    }


    protected override void OnActivated() => Host.Physics.AddBody(this);
    protected override void OnDeactivated() => Host.Physics.RemoveBody(this);
}
