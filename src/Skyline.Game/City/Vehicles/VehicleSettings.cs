using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;

namespace Skyline.Game.City;

/// <summary>Who drives a car or bike.</summary>
public enum VehicleStatus { EmptyOff = 0, EmptyOn = 1, AI = 2, Player = 3 }

/// <summary>Which link of a road node traffic follows.</summary>
public enum WayMove { Center = 1, Right = 2, Left = 3 }

/// <summary>The four visible wheels and which axles are driven.</summary>
public sealed class ConnectWheel
{
    public bool frontWheelDrive;
    public Transform? frontRight, frontLeft;
    public bool backWheelDrive = true;
    public Transform? backRight, backLeft;
}

/// <summary>What every wheel collider of the car is given.</summary>
public sealed class WheelSetting
{
    public float Radius = 0.4f;
    /// <summary>Kilograms of one wheel: tens, not the thousand that makes a wheel a flywheel.</summary>
    public float Weight = 25f;
    /// <summary>Suspension travel in metres.</summary>
    public float Distance = 0.2f;
}

public sealed class CarWheels
{
    public ConnectWheel wheels = new();
    public WheelSetting setting = new();
}

public sealed class CarLights
{
    public Lamp[] brakeLights = [];
    public Lamp[] reverseLights = [];
    /// <summary>Head lamps: lit whenever the engine runs.</summary>
    public Lamp[] headLights = [];
}

public sealed class CarSounds
{
    public AudioSource? IdleEngine, crash, horn, nitro, closeDoor, openDoor;
}

public sealed class CarParticles
{
    /// <summary>Template of one wheel's dust and skid smoke (an object with a particle system).</summary>
    public Prefab? brakeParticlePerfab;
    public ParticleSystem? shiftParticle1, shiftParticle2;
}

/// <summary>A kind of ground by tag: whether it raises dust, and the tyre sounds and smoke colour on it.</summary>
public sealed class HitGround
{
    public string tag = "street";
    public bool grounded;
    public AudioClip? brakeSound, groundSound;
    public Color brakeColor = new(0.6f, 0.6f, 0.6f, 0.5f);
}

/// <summary>
/// The car's tuning. The suspension, wheel mass and tyre grip are calibrated to our wheel colliders (the springs
/// carry the car a third compressed; the tyres slide under a hand brake and skid before the car can trip), so
/// several values differ from what a car would be given on another engine.
/// </summary>
public sealed class CarSetting
{
    public bool showNormalGizmos;
    public Transform? carSteer;
    public HitGround[] hitGround = [new HitGround()];
    public float springs = 45000f, dampers = 3500f;
    public float carPower = 120f, shiftPower = 150f;
    public float brakePower = 8000f;
    public Vector3 shiftCentre = new(0f, 0.35f, 0f);
    /// <summary>Where the springs rest along their travel (0 = fully out): the spring rate alone then sets the ride height.</summary>
    public float suspensionTarget;
    public float maxSteerAngle = 25f;
    public float shiftDownRPM = 1500f, shiftUpRPM = 2500f, idleRPM = 500f;
    public float stiffness = 2f;
    public bool automaticGear = true;
    public float[] gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];
    public float LimitBackwardSpeed = 60f, LimitForwardSpeed = 220f;

    // ---- grip on our wheel colliders (force = value × stiffness × load) ----
    /// <summary>Forward curve: peak at a slip ratio of 0.2, a locked wheel keeps most of it.</summary>
    public float forwardExtremumSlip = 0.2f, forwardExtremumValue = 1.25f, forwardAsymptoteSlip = 1f, forwardAsymptoteValue = 1f;
    /// <summary>Sideways curve in radians of slip: the peak near 7 degrees, sliding beyond it.</summary>
    public float sidewaysExtremumSlip = 0.12f, sidewaysAsymptoteSlip = 0.5f, sidewaysAsymptoteValue = 0.6f;
    /// <summary>Range of the sideways peak value, which firms up with speed.</summary>
    public float sidewaysGripMin = 0.8f, sidewaysGripMax = 1.1f;
    /// <summary>
    /// Floor of the tyre stiffness divisor (own slip + slip after hits): both start at 0, and a car braking on its
    /// first step would otherwise divide by zero.
    /// </summary>
    public float minSlipDivisor = 0.75f;
    /// <summary>Air and rolling resistance (per second), which sets the top speed.</summary>
    public float drag = 0.05f;
    /// <summary>Newtons pressing a wheel that has left the ground back down.</summary>
    public float airbornePush = 5000f;
}

/// <summary>One wheel as the controller keeps it.</summary>
public sealed class WheelComponent
{
    public Transform wheel = null!;
    /// <summary>A bike's: the object that rides up and down with the suspension, carrying the visible wheel.</summary>
    public Transform? axle;
    public WheelCollider collider = null!;
    public Vector3 startPos;
    public float rotation, rotation2;
    public float maxSteer;
    public bool drive;
    public float pos_y;
}
