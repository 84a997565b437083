using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.City;

/// <summary>The bike's two visible wheels and the axles that carry them up and down with the suspension.</summary>
public sealed class BikeConnectWheel
{
    public Transform? wheelFront, wheelBack;
    public Transform? AxleFront, AxleBack;
}

public sealed class BikeWheels
{
    public BikeConnectWheel wheels = new();
    public WheelSetting setting = new() { Radius = 0.3f, Weight = 10f, Distance = 0.2f };
}

public sealed class BikeLights
{
    public Lamp[] brakeLights = [];
    /// <summary>The head lamp: lit whenever the engine runs.</summary>
    public Lamp[] headLights = [];
}

public sealed class BikeSounds
{
    public AudioSource? IdleEngine, horn, crash, nitro;
}

public sealed class BikeParticles
{
    /// <summary>Template of one wheel's dust and skid smoke (an object with a particle system).</summary>
    public Prefab? brakeParticlePrefab;
    public ParticleSystem? shiftParticle1, shiftParticle2;
}

/// <summary>
/// The bike's tuning. Suspension, wheel mass, power and grip are calibrated to our wheel colliders and to a bike of a
/// couple of hundred kilograms (the springs carry it a third compressed), so several values differ from what a bike
/// would be given on another engine.
/// </summary>
public sealed class BikeSetting
{
    public bool showNormalGizmos;
    public HitGround[] hitGround = [new HitGround()];
    /// <summary>The rider-and-body model that leans into turns and rears up in a wheelie; pivoted at the back tyre's contact.</summary>
    public Transform? MainBody;
    /// <summary>The handlebar (with the fork), turned by the front wheel's steering.</summary>
    public Transform? bikeSteer;
    /// <summary>Largest wheelie, degrees.</summary>
    public float maxWheelie = 40f;
    /// <summary>Degrees a second the front rises under nitro at speed 50 (faster below, slower above).</summary>
    public float speedWheelie = 30f;
    public float slipBrake = 3f;
    public float springs = 16000f, dampers = 1300f;
    public float bikePower = 60f, shiftPower = 90f, brakePower = 900f;
    /// <summary>Centre of mass while riding: low between the wheels, so a hard stop does not throw it over the bars.</summary>
    public Vector3 shiftCentre = new(0f, 0.3f, 0f);
    public float maxSteerAngle = 30f;
    /// <summary>Degrees of lean per degree of handlebar, reached at speed 100.</summary>
    public float maxTurn = 1.5f;
    public float shiftDownRPM = 1500f, shiftUpRPM = 4000f, idleRPM = 700f;
    public float stiffness = 1f;
    public bool automaticGear = true;
    public float[] gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];
    public float LimitBackwardSpeed = 60f, LimitForwardSpeed = 220f;

    // ---- calibrated to our wheel colliders ----
    /// <summary>Forward curve: peak at a slip ratio of 0.2, a spinning or locked tyre keeps most of it.</summary>
    public float forwardExtremumSlip = 0.2f, forwardExtremumValue = 1.25f, forwardAsymptoteSlip = 1f, forwardAsymptoteValue = 1f;
    /// <summary>Sideways curve in radians of slip: the peak near 11 degrees, sliding beyond it.</summary>
    public float sidewaysExtremumSlip = 0.2f, sidewaysAsymptoteSlip = 0.5f, sidewaysAsymptoteValue = 0.75f;
    /// <summary>Newton-metres on both wheels while the throttle is shut: the engine's drag, not a brake.</summary>
    public float coastBrake = 60f;
    /// <summary>Newton-metres once the speed limit of the gear is passed.</summary>
    public float limitBrake = 300f;
    /// <summary>Floor of the back tyre's stiffness divisor: the slip starts at 0.</summary>
    public float minSlipDivisor = 0.75f;
    /// <summary>Air and rolling resistance (per second), which sets the top speed.</summary>
    public float drag = 0.06f;
    /// <summary>Newtons pressing the bike down for each wheel off the ground (both off: the bike is in the air).</summary>
    public float airbornePush = 400f;
    /// <summary>
    /// Share of the roll error taken out each physics step while riding: the bike stays upright through its angular
    /// velocity, never by having its rotation written.
    /// </summary>
    public float rightingShare = 0.5f;
    /// <summary>Impact speed (metres a second) of a hit on the bike's frame that throws the rider off.</summary>
    public float crashImpactSpeed = 7f;
    /// <summary>Pitch (degrees) past which the bike has gone over and the rider comes off.</summary>
    public float crashPitch = 65f;
}
