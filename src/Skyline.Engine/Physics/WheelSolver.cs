using System.Numerics;
using Jitter2.LinearMath;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Physics;

/// <summary>
/// The ray-cast suspension and tyre friction of every wheel, worked out before the solver from the state the last
/// step left. The wheels ask the world's ray cast for the ground, so they see what any other query sees.
/// </summary>
internal sealed class WheelSolver(PhysicsWorld physics, BodySync sync)
{
    private readonly List<WheelCollider> wheels = new();

    public void Add(WheelCollider w) { if (!wheels.Contains(w)) wheels.Add(w); }
    public void Remove(WheelCollider w) { wheels.Remove(w); w.grounded = false; w.HasPending = false; }

    /// <summary>
    /// Works out every wheel from the bodies' state before the solver runs, then applies all the impulses.
    /// Gravity for the step is already in the velocities, so a car at rest finds its springs holding it exactly.
    /// </summary>
    public void PreStep(float dt)
    {
        if (wheels.Count == 0) return;
        foreach (var w in wheels) EvaluateWheel(w, dt);
        foreach (var w in wheels)
        {
            if (!w.HasPending) continue;
            w.HasPending = false;
            var jb = w.Attached!.Body!;
            JVector imp = w.PendingImpulse.ToJ(), at = w.PendingPoint.ToJ();
            ImpulseQuietly(jb, imp, at);
            if (w.hit.Collider?.Attached is { Body: { } ground } gb && !gb.IsKinematic && ground != jb && ground.IsActive)
                ImpulseQuietly(ground, -imp, at);
        }
    }

    private void EvaluateWheel(WheelCollider w, float dt)
    {
        w.HasPending = false;
        var body = w.Attached;
        var jb = body?.Body;
        float inertia = 0.5f * w.Mass * w.Radius * w.Radius;
        if (jb == null || body!.IsKinematic || !w.IsRunning)
        {
            w.grounded = false;
            return;
        }
        if (!jb.IsActive)
        {
            // A parked car sleeps; the throttle wakes it (from the next step on).
            if (w.MotorTorque != 0f) sync.Wake(jb);
            return;
        }
        Drive(w, body, jb, inertia, dt);
    }

    /// <summary>
    /// The suspension and tyre of a wheel on an awake body. Kept apart from the checks above so that the wheels of
    /// parked cars, which a city is full of, pay nothing for the ray and the tyre's many locals.
    /// </summary>
    private void Drive(WheelCollider w, RigidBody body, Jitter2.Dynamics.RigidBody jb, float inertia, float dt)
    {
        var t = w.Transform;
        Vector3 up = t.Up;
        Vector3 mount = t.PointToWorld(w.Center);
        float travel = w.SuspensionDistance;
        float omega = w.AngularSpeed + w.MotorTorque / inertia * dt;

        if (!physics.CastRay(mount, -up, travel + w.Radius, new QueryFilter(w.GroundMask, false, jb), out var ray))
        {
            w.grounded = false;
            w.Compression = 0f;
            w.SprungMass = 0f;
            omega = ApplyBrake(omega, w.BrakeTorque / inertia * dt);
            w.AngularSpeed = omega * 0.995f;   // bearing drag on a wheel in the air
            w.SpinAngle = Wrap(w.SpinAngle + w.AngularSpeed * dt);
            return;
        }

        Vector3 n = ray.Normal.LengthSquared() > 0.5f ? ray.Normal : up;
        float length = Math.Clamp(ray.Distance - w.Radius, 0f, travel);
        float compression = travel - length;
        Vector3 point = ray.Point;

        Vector3 vBody = body.VelocityAt(point);
        Vector3 vGround = ray.Collider?.Attached is { } g && g.Body != null ? g.VelocityAt(point) : Vector3.Zero;
        Vector3 vRel = vBody - vGround;

        var spring = w.SuspensionSpring;
        float target = Math.Clamp(spring.TargetPosition, 0f, 1f) * travel;
        float force = spring.Spring * (compression - target) - spring.Damper * Vector3.Dot(vRel, up);
        force = MathF.Max(0f, force);
        float load = force * MathF.Max(0f, Vector3.Dot(up, n));

        // Tyre axes on the ground plane: steered forward, and the right-hand side.
        Vector3 fwd = Vector3.Transform(t.Forward, Mathx.AxisAngle(w.SteerAngle, up));
        fwd -= n * Vector3.Dot(fwd, n);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(t.Right, n));
        Vector3 side = Vector3.Normalize(Vector3.Cross(n, fwd));
        float vLong = Vector3.Dot(vRel, fwd);
        float vLat = Vector3.Dot(vRel, side);

        // Mass each wheel carries when the body shares itself among its wheels.
        int count = 0;
        foreach (var c in body.Colliders) if (c is WheelCollider) count++;
        float share = body.Mass / Math.Max(1, count);

        // Each direction first asks for the impulse that would stop the tyre slipping. Within the curve's peak the
        // tyre grips and gives it all (the tyre's tiny spin inertia makes anything else stiff and jittery at a 0.02 s
        // step); beyond the peak it slides and gives what the curve allows at the slip it has.
        float r = w.Radius;
        var ff = w.ForwardFriction;
        float brake = w.BrakeTorque * dt;   // angular impulse the brake can take out this step
        // Rolling: tyre and car share one rim speed, which the brake slows through the whole mass it carries.
        float rim = (inertia * omega * r + share * r * r * vLong) / (inertia + share * r * r);
        if (brake > 0f) rim = MathF.Sign(rim) * MathF.Max(0f, MathF.Abs(rim) - brake * r / (inertia + share * r * r));
        float needLong = share * (rim - vLong);
        float braked = ApplyBrake(omega, brake / inertia);
        float rawLong = (braked * r - vLong) / MathF.Max(MathF.Abs(vLong), 1f);
        float jLong = Grip(ff, needLong, rawLong, load * dt, out float slipLong);
        if (jLong == needLong) omega = rim / r;
        else omega = ApplyBrake(omega - jLong * r / inertia, brake / inertia);

        var sf = w.SidewaysFriction;
        float rawLat = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
        float jLat = Grip(sf, -vLat * share, rawLat, load * dt, out float slipLat);

        w.AngularSpeed = omega;
        w.SpinAngle = Wrap(w.SpinAngle + omega * dt);
        w.Compression = compression;
        w.SprungMass = load / 9.81f;
        w.grounded = true;
        w.hit = new WheelContact
        {
            Point = point, Normal = n, ForwardDir = fwd, SidewaysDir = side,
            ForwardSlip = slipLong, SidewaysSlip = slipLat, Force = load, Collider = ray.Collider,
        };
        w.PendingImpulse = up * (force * dt) + fwd * jLong + side * jLat;
        w.PendingPoint = point + up * w.ForceAppPointDistance;
        w.HasPending = true;
    }

    /// <summary>The impulse a tyre gives towards <paramref name="need"/>, and the slip it reports for it.</summary>
    private static float Grip(in TyreGripCurve curve, float need, float rawSlip, float loadImpulse, out float slip)
    {
        float stiffness = MathF.Max(0f, curve.Stiffness);
        float peak = MathF.Max(curve.ExtremumValue, curve.AsymptoteValue) * stiffness * loadImpulse;
        if (MathF.Abs(need) <= peak)
        {
            // gripping: report the slip on the rising part of the curve that gives this force
            float f = peak > 0f ? MathF.Abs(need) / peak : 0f;
            slip = MathF.Sign(rawSlip) * MathF.Max(curve.ExtremumSlip, 1e-4f) * (1f - MathF.Sqrt(MathF.Max(0f, 1f - f)));
            return need;
        }
        slip = rawSlip;
        return MathF.Sign(need) * curve.Evaluate(rawSlip) * stiffness * loadImpulse;
    }

    /// <summary>
    /// An impulse at a point, written into the body's velocities directly: Jitter2's ApplyImpulse restarts the sleep
    /// timer even when told not to wake, and a parked car must be able to fall asleep on its springs.
    /// </summary>
    private static void ImpulseQuietly(Jitter2.Dynamics.RigidBody jb, in JVector impulse, in JVector at)
    {
        ref var d = ref jb.Data;
        d.Velocity += new JVector(impulse.X * d.InverseMassVector.X, impulse.Y * d.InverseMassVector.Y, impulse.Z * d.InverseMassVector.Z);
        JVector arm = at - d.Position;
        d.AngularVelocity += JVector.Transform(arm % impulse, d.InverseInertiaWorld);
    }

    private static float ApplyBrake(float omega, float delta)
    {
        if (delta <= 0f) return omega;
        return MathF.Abs(omega) <= delta ? 0f : omega - MathF.Sign(omega) * delta;
    }

    private static float Wrap(float a) => a % (2f * MathF.PI);
}
