using System.Numerics;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Physics;

/// <summary>
/// How much grip a tyre gives for a given slip: a curve rising from nothing to <see cref="ExtremumValue"/> at
/// <see cref="ExtremumSlip"/>, easing to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and flat
/// beyond. The value times <see cref="Stiffness"/> times the wheel's load is the force.
/// </summary>
public struct TyreGripCurve
{
    public float ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness;

    public TyreGripCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    public static TyreGripCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static TyreGripCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The curve's value (before stiffness) at a slip of either sign.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        float asy = MathF.Max(AsymptoteSlip, es + 1e-4f);
        if (s <= es)
        {
            // rises with an ease-out so that the peak is smooth
            float t = s / es;
            return ExtremumValue * t * (2f - t);
        }
        if (s >= asy) return AsymptoteValue;
        float u = (s - es) / (asy - es);
        u = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * u;
    }
}

/// <summary>A suspension spring: newtons per metre, newton-seconds per metre, and the rest point along the travel (0 = fully out, 1 = fully in).</summary>
public struct SuspensionSpring
{
    public float Spring, Damper, TargetPosition;
    public SuspensionSpring(float spring, float damper, float targetPosition) { Spring = spring; Damper = damper; TargetPosition = targetPosition; }
}

/// <summary>Where a wheel touches the ground.</summary>
public struct WheelContact
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Tyre forward direction along the ground, and sideways (to the right).</summary>
    public Vector3 ForwardDir, SidewaysDir;
    /// <summary>Positive when the tyre spins faster than the ground passes (driving), negative when slower (braking).</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians; positive when the tyre slides to its right.</summary>
    public float SidewaysSlip;
    /// <summary>Load on the tyre in newtons.</summary>
    public float Force;
    public Collider? Collider;
}

/// <summary>
/// A wheel on a ray-cast suspension. It takes no part in collisions itself: every step it casts a ray down its
/// suspension, pushes its body up with the spring and damper, and turns slip into tyre forces through the
/// friction curves. It must sit on (or under) an object with a dynamic <see cref="RigidBody"/>.
/// </summary>
/// <remarks>
/// All wheels of the world are worked out from the same state of the bodies and then applied together, so a car
/// does not drift towards whichever wheel happened to go first. The wheel's frame: +z rolling direction, +y the
/// suspension's up, +x the axle.
/// </remarks>
public sealed class WheelCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f, mass = 20f, suspensionDistance = 0.3f, steerAngle;

    public Vector3 Center { get => center; set => center = value; }
    public float Radius { get => radius; set => radius = float.IsFinite(value) ? MathF.Max(0.01f, value) : radius; }
    /// <summary>Kilograms of the wheel itself (its spin inertia is ½·m·r²).</summary>
    public float Mass { get => mass; set => mass = float.IsFinite(value) ? MathF.Max(0.1f, value) : mass; }
    /// <summary>Length of the suspension's travel in metres.</summary>
    public float SuspensionDistance { get => suspensionDistance; set => suspensionDistance = float.IsFinite(value) ? MathF.Max(0f, value) : suspensionDistance; }
    public SuspensionSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    public TyreGripCurve ForwardFriction { get; set; } = TyreGripCurve.DefaultForward;
    public TyreGripCurve SidewaysFriction { get; set; } = TyreGripCurve.DefaultSideways;
    /// <summary>Height above the contact where tyre forces push (0 = at the contact); raising it reduces body roll.</summary>
    public float ForceAppPointDistance { get; set; }
    /// <summary>Newton-metres driving the wheel; negative drives backwards.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Newton-metres braking the wheel (never negative).</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Degrees about the suspension axis; positive steers right.</summary>
    public float SteerAngle { get => steerAngle; set => steerAngle = float.IsFinite(value) ? value : 0f; }
    /// <summary>Layers the suspension ray can stand on.</summary>
    public int GroundMask { get; set; } = LayerSet.DefaultRaycastLayers;

    /// <summary>Spin in revolutions per minute (positive rolling forwards).</summary>
    public float Rpm => AngularSpeed * 60f / (2f * MathF.PI);
    public bool IsGrounded => grounded;
    /// <summary>Mass the suspension carries, in kilograms (load over gravity).</summary>
    public float SprungMass { get; internal set; }

    // ---- state of the simulation ----
    internal float AngularSpeed;       // rad/s
    internal float SpinAngle;          // radians, for the wheel mesh
    internal float Compression;        // metres the spring is pressed in
    internal bool grounded;
    internal WheelContact hit;
    internal Vector3 PendingImpulse, PendingPoint, PendingGroundImpulse;
    internal bool HasPending;

    public bool GetGroundHit(out WheelContact wheelHit)
    {
        wheelHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>World pose of the wheel's centre, steered and spun, for placing the wheel mesh.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        Vector3 up = t.Up;
        Vector3 mount = t.PointToWorld(center);
        position = mount - up * (suspensionDistance - Compression);
        rotation = t.Rotation * Mathx.AxisAngle(steerAngle, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
    }

    internal override void BuildParts(Vector3 scale, bool moving, List<ShapePart> parts) { }
    internal override bool Contributes => false;

    protected override void OnActivated() { base.OnActivated(); Host.Physics.AddWheel(this); }
    protected override void OnDeactivated() { Host.Physics.RemoveWheel(this); base.OnDeactivated(); }
}
