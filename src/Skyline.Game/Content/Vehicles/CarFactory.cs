/*
 * Assembles complete cars from a CarKind, a paint index and a role, and holds two small behaviours
 * that run on the finished car. TrafficTemplates wraps each kind and paint in a prefab whose
 * callback is Build, and Build puts the colliders, wheels, lamps, sounds, controller and AI on one
 * root object. The order inside Build matters at its end: the doors and the damage handling use
 * the AI and controller added before them. The role decides whether the car starts under AI
 * control with distance cleanup, or empty with ParkedCarSleep. Both behaviours read the AI's
 * vehicleStatus to learn whether the car is in use.
 */
using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.Core;

namespace Skyline.Game.Content.Vehicles;

/// <summary>What a car is built for: driven by the traffic AI (and cleaned up far away), or parked and asleep.</summary>
public enum CarRole { Traffic, Parked }

/// <summary>Builds driveable cars: body, wheels, lamps, sounds, effects, the car controller and its AI.</summary>
public static class CarFactory
{
    /// <summary>Traffic is removed beyond this distance from the player (a little past where it is spawned).</summary>
    public const float TrafficClearDistance = 255f;

    /// <summary>
    /// Made on first use and then shared, so all the cars point at one smoke prefab instead of
    /// building their own.
    /// </summary>
    private static readonly Lazy<Prefab> wheelSmoke = new(() => new Prefab("Wheel Smoke", o =>
    {
        var ps = o.Add<ParticleSystem>();
        ps.PlayWhenActivated = false;
        ps.Looping = true;
        ps.MaxParticles = 40;
        ps.EmissionRate = 18f;
        ps.StartLifetimeMin = 0.8f; ps.StartLifetimeMax = 1.4f;
        ps.StartSpeedMin = 0.3f; ps.StartSpeedMax = 1.2f;
        ps.StartSizeMin = 0.4f; ps.StartSizeMax = 0.8f;
        ps.ConeAngle = 40f;
        ps.GravityModifier = -0.05f;
        ps.Drag = 1f;
        ps.StartColor = new Color(0.75f, 0.75f, 0.75f, 0.45f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.SizeOverLifetime = Curve.Linear(0.6f, 2.2f);
    }));

    public static Prefab WheelSmoke => wheelSmoke.Value;

    /// <summary>A template of one kind and paint in a role.</summary>
    public static Prefab Template(CarKind kind, int paint, CarRole role)
        => new($"{kind.Name} {paint} {role}", o => Build(o, kind, paint, role));

    /// <summary>Every traffic template: each kind in each of its paints.</summary>
    public static List<Prefab> TrafficTemplates()
    {
        var l = new List<Prefab>();
        // One template per paint, so a kind with three paints adds three entries and is three
        // times as common in the list as a kind with one.
        foreach (var k in CarKinds.Traffic)
            for (int p = 0; p < k.Paints.Length; p++) l.Add(Template(k, p, CarRole.Traffic));
        return l;
    }

    /// <summary>Builds a car on <paramref name="root"/> (origin on the ground under its centre, facing +z).</summary>
    public static VehicleControl Build(SceneObject root, CarKind kind, int paint, CarRole role)
    {
        root.Tag = GameTags.Vehicle;
        float w = kind.Width, l = kind.Length;

        var hull = root.Add<BoxCollider>();
        // A van is a single box up to its roof. Other shapes stop the hull at the body's top and
        // get a narrower cabin box above it.
        float hullTop = kind.Shape == CarShape.Van ? kind.RoofTop : kind.BodyTop;
        hull.Size = new Vector3(w, hullTop - CarKind.BodyBottom, l);
        // Centre and size together make the box span exactly from BodyBottom to hullTop. With a
        // bottom of 0.3 and a top of 0.9, the height is 0.6 and the centre lies at 0.6.
        hull.Center = new Vector3(0, (hullTop + CarKind.BodyBottom) / 2f, 0);
        if (kind.Shape != CarShape.Van)
        {
            var cabin = SceneObject.Create("Cabin", new Vector3(0, (kind.BodyTop + kind.RoofTop) / 2f, 0), root).Add<BoxCollider>();
            // The cabin is 0.08 narrower than the hull on each side and half its length, and it
            // fills the height between BodyTop and RoofTop so that the two boxes meet without a
            // gap.
            cabin.Size = new Vector3(w - 0.16f, kind.RoofTop - kind.BodyTop, l * 0.5f);
        }
        var body = root.Add<RigidBody>();
        body.Mass = kind.Mass;
        body.AngularDamping = 0.3f;

        var look = SceneObject.Create("Body", Vector3.Zero, root).Add<MeshDrawer>();
        look.Mesh = CarMeshes.Body(kind, paint);
        look.Material = CarMeshes.Paint;
        look.CastShadows = false;
        var blob = root.Add<BlobShadow>();
        // The shadow reaches 0.25 past each side and 0.2 past each end, so its rim shows around
        // the body.
        blob.Size = new Vector2(w + 0.5f, l + 0.4f);
        blob.Opacity = 0.6f;

        // wheels at their mounts; the controller hangs a wheel collider on each
        float wx = w / 2f - 0.18f, wz = kind.Wheelbase / 2f;
        // Hangs one wheel on the root and returns its transform for the controller. The x and z
        // passed in are half the track and half the wheelbase with signs: a car 1.8 wide has its
        // wheels at x = 0.72 and -0.72.
        Transform Wheel(string name, float x, float z)
        {
            var o = SceneObject.Create(name, new Vector3(x, CarKind.MountHeight, z), root);
            var mr = o.Add<MeshDrawer>();
            mr.Mesh = CarMeshes.Wheel;
            mr.Material = CarMeshes.Rubber;
            mr.CastShadows = false;
            return o.Transform;
        }
        var ctrl = root.Add<VehicleControl>();
        ctrl.kindName = kind.Name;
        ctrl.isTraffic = role == CarRole.Traffic;
        var cw = ctrl.carWheels;
        cw.wheels.frontRight = Wheel("FrontRight", wx, wz);
        cw.wheels.frontLeft = Wheel("FrontLeft", -wx, wz);
        cw.wheels.backRight = Wheel("BackRight", wx, -wz);
        cw.wheels.backLeft = Wheel("BackLeft", -wx, -wz);
        // Exactly one axle is driven: the front on a hatch, the back on any other shape.
        cw.wheels.frontWheelDrive = kind.Shape == CarShape.Hatch;
        cw.wheels.backWheelDrive = kind.Shape != CarShape.Hatch;
        cw.setting.Radius = CarKind.WheelRadius;
        cw.setting.Distance = CarKind.Travel;

        var steer = SceneObject.Create("SteeringWheel", new Vector3(-0.38f, kind.BodyTop + 0.05f, l * 0.12f), root);
        steer.Transform.LocalRotation = Mathx.Euler(-25f, 0f, 0f);
        var sw = steer.Add<MeshDrawer>();
        sw.Mesh = CarMeshes.SteeringWheel;
        sw.Material = CarMeshes.Rubber;
        sw.CastShadows = false;

        var s = ctrl.carSetting;
        s.carSteer = steer.Transform;
        s.springs = kind.Spring;
        s.dampers = kind.Damper;
        s.carPower = kind.Power;
        // Nitro power follows the kind's own power at a quarter more, so 100 becomes 125.
        s.shiftPower = kind.Power * 1.25f;
        s.LimitForwardSpeed = kind.TopSpeed;
        // One entry per ground tag. Both use the same sounds and differ in the grounded flag and
        // the smoke colour, grey on the street and brownish elsewhere.
        s.hitGround =
        [
            new HitGround { tag = GameTags.Street, grounded = false, brakeSound = CarSoundsLibrary.Skid, groundSound = CarSoundsLibrary.Road, brakeColor = new Color(0.8f, 0.8f, 0.8f, 0.5f) },
            new HitGround { tag = GameTags.Untagged, grounded = true, brakeSound = CarSoundsLibrary.Skid, groundSound = CarSoundsLibrary.Road, brakeColor = new Color(0.55f, 0.48f, 0.36f, 0.5f) },
        ];

        // Lamps sit 0.05 beyond the end of the body so that the mesh does not hide their glow.
        ctrl.carLights.headLights = [Lamp(root, "HeadLamp L", new Vector3(-(w / 2f - 0.28f), kind.BodyTop - 0.14f, l / 2f + 0.05f), new Color(1f, 0.95f, 0.8f), 0.45f, 1f),
            Lamp(root, "HeadLamp R", new Vector3(w / 2f - 0.28f, kind.BodyTop - 0.14f, l / 2f + 0.05f), new Color(1f, 0.95f, 0.8f), 0.45f, 1f)];
        // Brake and reverse lamps start at zero intensity, unlike the headlamps. CarDamage
        // switches these two sets off when the car is wrecked.
        ctrl.carLights.brakeLights = [Lamp(root, "BrakeLamp L", new Vector3(-(w / 2f - 0.26f), kind.BodyTop - 0.14f, -l / 2f - 0.05f), new Color(1f, 0.1f, 0.05f), 0.3f, 0f),
            Lamp(root, "BrakeLamp R", new Vector3(w / 2f - 0.26f, kind.BodyTop - 0.14f, -l / 2f - 0.05f), new Color(1f, 0.1f, 0.05f), 0.3f, 0f)];
        ctrl.carLights.reverseLights = [Lamp(root, "ReverseLamp", new Vector3(0f, kind.BodyTop - 0.3f, -l / 2f - 0.05f), new Color(1f, 1f, 1f), 0.25f, 0f)];
        if (kind.Police) PoliceBar(root, kind);

        var snd = ctrl.carSounds;
        // Only traffic starts with its engine running; a parked car is built silent.
        snd.IdleEngine = Source(root, "Engine", CarSoundsLibrary.Engine, loop: true, play: role == CarRole.Traffic, volume: 0.5f);
        snd.crash = Source(root, "Crash", CarSoundsLibrary.Crash, loop: false, play: false, volume: 1f);
        // A police car carries its siren in the horn slot, so whatever sounds the horn sounds the
        // siren.
        snd.horn = Source(root, "Horn", kind.Police ? CarSoundsLibrary.Siren : CarSoundsLibrary.Horn, loop: false, play: false, volume: 0.8f);
        snd.nitro = Source(root, "Nitro", CarSoundsLibrary.Nitro, loop: true, play: false, volume: 0f);

        ctrl.carParticles.brakeParticlePerfab = WheelSmoke;
        ctrl.carParticles.shiftParticle1 = Flame(root, new Vector3(-0.35f, CarKind.BodyBottom + 0.1f, -l / 2f - 0.1f));
        ctrl.carParticles.shiftParticle2 = Flame(root, new Vector3(0.35f, CarKind.BodyBottom + 0.1f, -l / 2f - 0.1f));

        var ai = root.Add<AIVehicle>();
        // EmptyOff also has meaning further down: it keeps ParkedCarSleep active and the police
        // bar dark.
        ai.vehicleStatus = role == CarRole.Traffic ? VehicleStatus.AI : VehicleStatus.EmptyOff;
        ai.police = kind.Police;
        // The point lies 0.15 ahead of the hull's front face, so a ray cast forward from it starts
        // outside the car's own box.
        ai.raycastPoint = SceneObject.Create("RaycastPoint", new Vector3(0, 0.75f, l / 2f + 0.15f), root).Transform;
        // CarDoors.Fit takes over this same transform and gives it its final place, so the seat's
        // position is tuned there and not here.
        ai.driverSeat = SceneObject.Create("Driver Seat", new Vector3(-0.38f, 0.55f, l * 0.02f), root).Transform;
        ai.forwardSpeed = 3f;
        ai.steerSpeed = 2f;
        ai.nextNodeDistance = 10f;
        ai.rayCastLentgh = 1.1f;
        ai.rayCastBackLentgh = 2f;
        ai.rayCastAngle = 1.2f;
        // the lamp posts and trees along the kerb are off the lane: a feeler that saw them steered cars off the road
        ai.layerMask = ~((1 << GameLayers.NodeLayer) | (1 << GameLayers.WaterLayer) | (1 << GameLayers.PickupLayer) | (1 << GameLayers.DebrisLayer)
            | (1 << GameLayers.StreetPropLayer));
        // Needs the AI and its driverSeat to be set already, since it moves that seat and shares
        // it with the door components.
        CarDoors.Fit(root, kind, paint, ai);

        // Traffic is tied to the cleanup distance; a parked car gets no DistanceCleanup here and
        // is put to sleep instead.
        if (role == CarRole.Traffic)
        {
            var dc = root.Add<DistanceCleanup>();
            dc.vehicle = true;
            dc.clearDistance = TrafficClearDistance;
            dc.myRoot = root;
            dc.myBody = look;
        }
        else root.Add<ParkedCarSleep>();
        // Has to follow the controller and the AI. AddTo looks both up once and keeps them for its
        // death handler, which does nothing when it found no AI, so an earlier call would leave a
        // dead car unmarked as a wreck.
        CarDamage.AddTo(root, kind, look);
        return ctrl;
    }

    private static Lamp Lamp(SceneObject root, string name, Vector3 at, Color c, float size, float intensity)
    {
        var lamp = SceneObject.Create(name, at, root).Add<Lamp>();
        lamp.Color = c;
        lamp.GlowSize = size;
        lamp.Intensity = intensity;
        return lamp;
    }

    /// <summary>
    /// Gives each sound a child object of its own, so it moves with the car and has its own clip
    /// and volume. The sound is fully spatial and fades linearly from 3 units out to the
    /// controller's EffectRange.
    /// </summary>
    private static AudioSource Source(SceneObject root, string name, AudioClip clip, bool loop, bool play, float volume)
    {
        var o = SceneObject.Create(name, new Vector3(0, 0.8f, 0), root);
        var a = o.Add<AudioSource>();
        a.Clip = clip;
        a.Loop = loop;
        a.PlayWhenActivated = play;
        a.Volume = volume;
        a.SpatialMix = 1f;
        a.MinDistance = 3f;
        a.MaxDistance = VehicleControl.EffectRange;
        a.FalloffMode = AudioFalloff.Linear;
        return a;
    }

    private static ParticleSystem Flame(SceneObject root, Vector3 at)
    {
        var o = SceneObject.Create("Nitro Flame", at, root);
        // Particles leave along the object's forward axis, so the half turn sends the flame out
        // behind the car.
        o.Transform.LocalRotation = Mathx.Euler(0f, 180f, 0f);
        var ps = o.Add<ParticleSystem>();
        ps.Looping = true;
        ps.MaxParticles = 30;
        // The system loops but emits nothing at this rate; a flame appears only once the rate is
        // raised.
        ps.EmissionRate = 0f;
        ps.EmitAlongForward = true;
        ps.ConeAngle = 8f;
        ps.StartLifetimeMin = 0.12f; ps.StartLifetimeMax = 0.2f;
        ps.StartSpeedMin = 5f; ps.StartSpeedMax = 8f;
        ps.StartSizeMin = 0.15f; ps.StartSizeMax = 0.3f;
        ps.StartColor = new Color(0.4f, 0.6f, 1f, 0.9f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.5f, new Color(1f, 0.6f, 0.2f, 0.8f)), (1f, new Color(1f, 0.3f, 0f, 0f)));
        ps.Additive = true;
        return ps;
    }

    private static void PoliceBar(SceneObject root, CarKind kind)
    {
        var bar = root.Add<PoliceLightBar>();
        float y = kind.RoofTop + 0.2f, z = -kind.Length * 0.04f;
        bar.red = Lamp(root, "Bar Red", new Vector3(-0.28f, y, z), new Color(1f, 0.1f, 0.1f), 0.7f, 2f);
        bar.blue = Lamp(root, "Bar Blue", new Vector3(0.28f, y, z), new Color(0.2f, 0.35f, 1f), 0.7f, 2f);
    }
}

/// <summary>The police car's light bar: red and blue flash in turn while the car is not parked.</summary>
public sealed class PoliceLightBar : Behaviour
{
    public Lamp? red, blue;
    /// <summary>
    /// Length of a full red and blue cycle; each colour has half of it. Keep it above zero, as it
    /// is used as a divisor.
    /// </summary>
    public float period = 0.5f;

    protected override void OnFrame()
    {
        var ai = Get<AIVehicle>();
        // A car without an AI counts as in use. A wreck goes dark by itself, because CarDamage
        // sets its status to EmptyOff.
        bool on = ai == null || ai.vehicleStatus != VehicleStatus.EmptyOff;
        // At time 1.3 with a period of 0.5 the remainder is 0.3, past the half at 0.25, so blue is
        // lit.
        bool first = (Time.Time % period) < period / 2f;
        if (red != null) red.Enabled = on && first;
        if (blue != null) blue.Enabled = on && !first;
    }
}

/// <summary>
/// A parked car settles on its springs and then sleeps, so a car park costs nothing until someone drives or hits it.
/// </summary>
public sealed class ParkedCarSleep : Behaviour
{
    /// <summary>
    /// Quiet physics steps in a row; a single step with movement sets it back to zero.
    /// </summary>
    private int settled;
    private RigidBody? body;

    protected override void OnFirstFrame() => body = Get<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (body == null) { Enabled = false; return; }
        var ai = Get<AIVehicle>();
        // Once the car has any other status this behaviour turns itself off, and nothing in this
        // class turns it on again.
        if (ai != null && ai.vehicleStatus != VehicleStatus.EmptyOff) { Enabled = false; return; }
        // The speeds are squared, so 0.01 means a limit of 0.1 for both moving and turning.
        if (body.Velocity.LengthSquared() < 0.01f && body.AngularVelocity.LengthSquared() < 0.01f) settled++;
        else settled = 0;
        // Sleep comes at the 26th quiet step in a row, which gives the springs time to settle. A
        // car that is hit and moves must count up again from zero.
        if (settled > 25 && !body.IsSleeping) body.Sleep();
    }
}
