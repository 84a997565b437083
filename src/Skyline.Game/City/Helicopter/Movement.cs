using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Game.City;

/// <summary>
/// The helicopter's arcade flight: once the rotor is fast enough it holds the body level without gravity and drives
/// its velocity from smoothed climb, sideways and forward speeds, tilts the visible body with them and turns about
/// the vertical; with the rotor too slow it is an ordinary body that falls. Everything runs in the physics step and
/// moves the body by velocity, so towers stop it and the flight is the same at any frame rate.
/// </summary>
public sealed class Movement : Behaviour
{
    /// <summary>
    /// The turn was tuned as angular velocity = turning value × frame time at 20 frames a second; that frame time is
    /// kept as a constant so the turn rate is the same at any frame rate (10 at full input: half a radian a second).
    /// </summary>
    public const float TurnScale = 0.05f;

    public float vertical;
    public float horizontal;
    public float upDown;
    public float rotate;
    public bool engineEnabled;
    public float movementSpeed = 14f;
    public float movementSmoothness = 1.2f;
    public float movementAngle = 30f;
    public float yRotationSpeed = 10f;
    public float moveOnPercentage = 0.5f;
    public float verticalVel;
    public float zVel;
    public float horizontalVel;
    public float xVel;
    public float yAngleVelocity;
    public float yAngle;
    public float xAngleVelocity;
    public float xAngle;
    public float zAngleVelocity;
    public float zAngle;
    public float upDownSpeed = 6f;
    public float upDownSmoothness = 0.8f;
    public float upDownVel;
    public float yVelocity;
    public float fanRotationSpeed = 30f;
    public Transform? bodyTransform;
    public RigidBody? rb;
    public Rotator? rotator;
    public HeliAudioManager? audioManager;

    /// <summary>The rotor is above the speed that carries the helicopter.</summary>
    public bool Flying => rotator != null && rotator.currentRotationSpeed > fanRotationSpeed * moveOnPercentage;

    protected override void OnFirstFrame()
    {
        audioManager = Get<HeliAudioManager>();
        rotator = Get<Rotator>();
        rb = Get<RigidBody>();
    }

    public void SetInputs(float vertical, float horizontal, float upDown, bool engineEnabled, float rotate)
    {
        this.vertical = Finite(vertical);
        this.horizontal = Finite(horizontal);
        this.upDown = Finite(upDown);
        this.engineEnabled = engineEnabled;
        this.rotate = Math.Clamp(Finite(rotate), -1f, 1f);
    }

    protected override void OnPhysicsStep() => Step(Time.DeltaTime);

    /// <summary>One flight step over <paramref name="dt"/> seconds of physics.</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0f) return;
        rotator?.Rotate(engineEnabled, fanRotationSpeed, dt);
        bool moving = vertical != 0f || horizontal != 0f || upDown != 0f;
        if (rb != null)
        {
            if (Flying) Fly(rb, dt);
            else Hold(rb, BodyLocks.None, gravity: true);
        }
        audioManager?.SetPitch(engineEnabled, moving, dt);
    }

    private void Fly(RigidBody body, float dt)
    {
        var t = Transform;
        // only a helicopter that was tipped (parked askew, or just caught from a fall) needs setting level
        if (t.Up.Y < 0.99999f) body.Rotation = Mathx.Euler(0f, Mathx.Heading(t.Forward), 0f);
        Hold(body, BodyLocks.FreezeRotationX | BodyLocks.FreezeRotationZ, gravity: false);

        yVelocity = Mathx.SmoothFollow(yVelocity, upDownSpeed * upDown, ref upDownVel, upDownSmoothness, dt);
        xVel = Mathx.SmoothFollow(xVel, movementSpeed * horizontal, ref horizontalVel, movementSmoothness, dt);
        zAngle = Mathx.SmoothFollow(zAngle, movementAngle * horizontal, ref zAngleVelocity, movementSmoothness, dt);
        zVel = Mathx.SmoothFollow(zVel, movementSpeed * vertical, ref verticalVel, movementSmoothness, dt);
        xAngle = Mathx.SmoothFollow(xAngle, movementAngle * vertical, ref xAngleVelocity, movementSmoothness, dt);
        yAngle = Mathx.SmoothFollow(yAngle, rotate * yRotationSpeed, ref yAngleVelocity, movementSmoothness, dt);
        if (bodyTransform != null) bodyTransform.LocalEulerAngles = new Vector3(xAngle, 0f, -zAngle);

        // The smoothed speeds are the velocity: with no input it decays to a hover instead of stopping dead.
        body.Velocity = Vector3.UnitY * yVelocity + t.Right * xVel + t.Forward * zVel;
        body.AngularVelocity = Vector3.UnitY * (yAngle * TurnScale);
    }

    // Both setters wake the body: a parked helicopter set to what it already has every step would never sleep.
    private static void Hold(RigidBody body, BodyLocks constraints, bool gravity)
    {
        if (body.Constraints != constraints) body.Constraints = constraints;
        if (body.UseGravity != gravity) body.UseGravity = gravity;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
