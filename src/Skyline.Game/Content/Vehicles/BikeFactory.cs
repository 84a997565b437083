using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.Core;

namespace Skyline.Game.Content.Vehicles;

/// <summary>The shape of a kind of bike.</summary>
public enum BikeShape { Sport, Scooter }

/// <summary>One kind of bike: its proportions, weight, engine and paints.</summary>
public sealed record BikeKind(string Name, BikeShape Shape, float Wheelbase, float WheelRadius, float Mass, float Power, float TopSpeed,
    float SeatHeight, Color[] Paints)
{
    public const float Travel = 0.15f;
    /// <summary>
    /// Share of the travel a resting bike presses in. Stiff: our suspension's damper reads the frame's speed along its
    /// own (pitched) up axis, so at speed a nose tipped by braking loses spring force in proportion to its pitch, and
    /// soft springs let the bike sink onto its frame.
    /// </summary>
    public const float RestSag = 1f / 8f;
    /// <summary>Height of the axles above the ground under a resting bike.</summary>
    public float MountHeight => WheelRadius + Travel * (1f - RestSag);
    /// <summary>Spring rate that carries half the bike <see cref="RestSag"/> into its travel.</summary>
    public float Spring => Mass * 9.81f / 2f / (Travel * RestSag);
    /// <summary>About a third of the critical damping of half the bike.</summary>
    public float Damper => 0.6f * MathF.Sqrt(Spring * Mass / 2f);
}

/// <summary>The city's bikes.</summary>
public static class BikeKinds
{
    public static readonly BikeKind SportBike = new("sport bike", BikeShape.Sport, 1.42f, 0.31f, 190f, 45f, 200f, 0.86f,
        [Color.FromHex("#D7261E"), Color.FromHex("#1F5FC8"), Color.FromHex("#F2F2EE"), Color.FromHex("#1A1A1C")]);
    public static readonly BikeKind Scooter = new("scooter", BikeShape.Scooter, 1.25f, 0.23f, 110f, 22f, 95f, 0.78f,
        [Color.FromHex("#8FD3C8"), Color.FromHex("#F4C542"), Color.FromHex("#E8E4DA")]);

    public static readonly BikeKind[] All = [SportBike, Scooter];
}

/// <summary>
/// Builds rideable bikes: the frame's collider and body, the leaning body model (one merged mesh), the handlebar
/// with the fork, two wheels on their axles, lamps, sounds, effects, the bike controller, its AI record and the rider's
/// points. A bike draws in four calls: body, handlebar and its two wheels (instanced across bikes of a kind).
/// </summary>
public static class BikeFactory
{
    /// <summary>Size of the zone beside the bike in which the ride button shows.</summary>
    public static readonly Vector3 HandleZone = new(1.8f, 2f, 2.2f);
    /// <summary>How far from the bike's mid-plane the rider stands to get on.</summary>
    public const float HandleStandOff = 0.7f;

    public static BikeControl Build(SceneObject root, BikeKind kind, int paint)
    {
        root.Tag = GameTags.Vehicle;
        paint = Math.Clamp(paint, 0, kind.Paints.Length - 1);
        float half = kind.Wheelbase / 2f;
        float r = kind.WheelRadius;

        // the frame: from the axles' height up to the bars, over both wheels, so a wall meets it before a tyre
        var hull = root.Add<BoxCollider>();
        float bottom = r + 0.12f, top = kind.SeatHeight + 0.2f;
        hull.Size = new Vector3(0.5f, top - bottom, kind.Wheelbase + 2f * r);
        hull.Center = new Vector3(0f, (top + bottom) / 2f, 0f);
        var body = root.Add<RigidBody>();
        body.Mass = kind.Mass;
        body.AngularDamping = 0.5f;
        var blob = root.Add<BlobShadow>();
        blob.Size = new Vector2(0.8f, kind.Wheelbase + 2f * r + 0.2f);
        blob.Opacity = 0.55f;

        // the body model pivots at the back tyre's contact, so a wheelie lifts the front and a lean tips it over the tyres
        var main = SceneObject.Create("MainBody", new Vector3(0f, 0f, -half), root);
        var look = SceneObject.Create("Body", new Vector3(0f, 0f, half), main);
        Renderer(look, BikeMeshes.Body(kind, paint), CarMeshes.Paint);

        var steerAt = kind.Shape == BikeShape.Sport ? new Vector3(0f, kind.SeatHeight + 0.14f, half - 0.12f) : new Vector3(0f, kind.SeatHeight + 0.22f, half - 0.05f);
        var bar = SceneObject.Create("Handlebar", steerAt + new Vector3(0f, 0f, half), main);
        Renderer(bar, BikeMeshes.Handlebar(kind, paint), CarMeshes.Paint);

        var ctrl = root.Add<BikeControl>();
        ctrl.kindName = kind.Name;
        Transform Wheel(string name, float z)
        {
            var axle = SceneObject.Create("Axle" + name, new Vector3(0f, kind.MountHeight, z + half), main);
            var wheel = SceneObject.Create("Wheel" + name, Vector3.Zero, axle);
            Renderer(wheel, BikeMeshes.Wheel(kind), CarMeshes.Rubber);
            // the wheel's own tyre, carrying the bike while it lies fallen (the controller switches it)
            var shell = wheel.Add<SphereCollider>();
            shell.Radius = r;
            shell.Enabled = false;
            return wheel.Transform;
        }
        var bw = ctrl.bikeWheels;
        bw.wheels.wheelFront = Wheel("Front", half);
        bw.wheels.AxleFront = bw.wheels.wheelFront.Parent;
        bw.wheels.wheelBack = Wheel("Back", -half);
        bw.wheels.AxleBack = bw.wheels.wheelBack.Parent;
        bw.setting.Radius = r;
        bw.setting.Distance = BikeKind.Travel;

        var s = ctrl.bikeSetting;
        s.MainBody = main.Transform;
        s.bikeSteer = bar.Transform;
        s.springs = kind.Spring;
        s.dampers = kind.Damper;
        s.bikePower = kind.Power;
        s.shiftPower = kind.Power * 1.5f;
        s.LimitForwardSpeed = kind.TopSpeed;
        s.hitGround =
        [
            new HitGround { tag = GameTags.Street, grounded = false, brakeSound = CarSoundsLibrary.Skid, groundSound = CarSoundsLibrary.Road, brakeColor = new Color(0.8f, 0.8f, 0.8f, 0.5f) },
            new HitGround { tag = GameTags.Untagged, grounded = true, brakeSound = CarSoundsLibrary.Skid, groundSound = CarSoundsLibrary.Road, brakeColor = new Color(0.55f, 0.48f, 0.36f, 0.5f) },
        ];

        bool sport = kind.Shape == BikeShape.Sport;
        float lampY = kind.Shape == BikeShape.Sport ? kind.SeatHeight + 0.02f : kind.SeatHeight + 0.25f;
        ctrl.bikeLights.headLights = [Lamp(main, "HeadLamp", new Vector3(0f, lampY, kind.Wheelbase + (sport ? 0.08f : 0.15f)), new Color(1f, 0.95f, 0.8f), 0.35f, 1f)];
        ctrl.bikeLights.brakeLights = [Lamp(main, "BrakeLamp", new Vector3(0f, kind.SeatHeight + (sport ? 0.03f : -0.1f), half - (sport ? 0.9f : 0.74f)), new Color(1f, 0.1f, 0.05f), 0.22f, 0f)];

        var snd = ctrl.bikeSounds;
        snd.IdleEngine = Source(root, "Engine", CarSoundsLibrary.Engine, loop: true, volume: 0.45f);
        snd.crash = Source(root, "Crash", CarSoundsLibrary.Crash, loop: false, volume: 1f);
        snd.horn = Source(root, "Horn", CarSoundsLibrary.Horn, loop: false, volume: 0.7f);
        snd.nitro = Source(root, "Nitro", CarSoundsLibrary.Nitro, loop: true, volume: 0f);

        ctrl.bikeParticles.brakeParticlePrefab = CarFactory.WheelSmoke;
        // in the body model's frame, whose origin is the back tyre's contact
        var exhaust = new Vector3(0.2f, kind.MountHeight + (sport ? 0.09f : -0.02f), sport ? half - 0.78f : 0.2f);
        ctrl.bikeParticles.shiftParticle1 = Flame(main, exhaust);
        ctrl.bikeParticles.shiftParticle2 = sport ? Flame(main, exhaust with { X = -0.2f }) : null;

        // no bike rides in traffic: its record only says who rides it, and stays switched off so that it neither
        // feels for obstacles nor draws from the game's random source (which would shift every seeded run)
        var ai = root.Add<AIVehicle>();
        ai.vehicleStatus = VehicleStatus.EmptyOff;
        ai.Enabled = false;

        // the rider's points: standing on the bike's left, facing across it; the saddle on the leaning model
        var bundle = root.Add<BikeComponents>();
        var stand = SceneObject.Create("Bike Handle", new Vector3(-HandleStandOff, 0f, -0.1f), root);
        stand.Transform.LocalRotation = Mathx.Euler(0f, 90f, 0f);
        var zone = SceneObject.Create("Handle Trigger", new Vector3(-HandleZone.X / 2f + 0.2f, HandleZone.Y / 2f, -0.1f), root);
        zone.Tag = GameTags.HandleTrigger;
        zone.Layer = Layers.NotQueried;
        var trigger = zone.Add<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = HandleZone;
        // the seated clip puts the pelvis about 0.65 m over the character's origin
        var seat = SceneObject.Create("Saddle", new Vector3(0f, kind.SeatHeight - 0.62f, half - (sport ? 0.3f : 0.35f)), main);
        ai.driverSeat = seat.Transform;
        var rider = SceneObject.Create("Rider View", new Vector3(0f, kind.SeatHeight + 0.75f, half - 0.1f), main);
        rider.Transform.LocalRotation = Mathx.Euler(8f, 0f, 0f);
        bundle.handleTrigger = stand.Transform;
        bundle.sitPoint = seat.Transform;
        bundle.cameraSwitchView = [rider.Transform];
        bundle.distance = 4.2f;
        bundle.height = 1.5f;
        bundle.Angle = 10f;

        root.Add<ParkedCarSleep>();
        return ctrl;
    }

    private static void Renderer(SceneObject o, Mesh mesh, Material material)
    {
        var mr = o.Add<MeshDrawer>();
        mr.Mesh = mesh;
        mr.Material = material;
        mr.CastShadows = false;
    }

    private static Lamp Lamp(SceneObject parent, string name, Vector3 at, Color c, float size, float intensity)
    {
        var lamp = SceneObject.Create(name, at, parent).Add<Lamp>();
        lamp.Color = c;
        lamp.GlowSize = size;
        lamp.Intensity = intensity;
        return lamp;
    }

    private static AudioSource Source(SceneObject root, string name, AudioClip clip, bool loop, float volume)
    {
        var o = SceneObject.Create(name, new Vector3(0, 0.6f, 0), root);
        var a = o.Add<AudioSource>();
        a.Clip = clip;
        a.Loop = loop;
        a.PlayWhenActivated = false;
        a.Volume = volume;
        a.SpatialMix = 1f;
        a.MinDistance = 3f;
        a.MaxDistance = VehicleControl.EffectRange;
        a.FalloffMode = AudioFalloff.Linear;
        return a;
    }

    private static ParticleSystem Flame(SceneObject parent, Vector3 at)
    {
        var o = SceneObject.Create("Nitro Flame", at, parent);
        o.Transform.LocalRotation = Mathx.Euler(-10f, 180f, 0f);
        var ps = o.Add<ParticleSystem>();
        ps.Looping = true;
        ps.MaxParticles = 20;
        ps.EmissionRate = 0f;
        ps.EmitAlongForward = true;
        ps.ConeAngle = 8f;
        ps.StartLifetimeMin = 0.1f; ps.StartLifetimeMax = 0.18f;
        ps.StartSpeedMin = 4f; ps.StartSpeedMax = 7f;
        ps.StartSizeMin = 0.1f; ps.StartSizeMax = 0.22f;
        ps.StartColor = new Color(0.4f, 0.6f, 1f, 0.9f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.5f, new Color(1f, 0.6f, 0.2f, 0.8f)), (1f, new Color(1f, 0.3f, 0f, 0f)));
        ps.Additive = true;
        return ps;
    }
}

/// <summary>Parked bikes on their marks: engines off, standing on their wheels and asleep until someone gets on.</summary>
public static class ParkedBikes
{
    public static List<BikeControl> Build(Engine.Scenes.Scene scene, IEnumerable<City.Placement> spots)
    {
        var list = new List<BikeControl>();
        int i = 0;
        foreach (var spot in spots)
        {
            var kind = BikeKinds.All[i % BikeKinds.All.Length];
            var o = new SceneObject(scene, "Parked " + kind.Name);
            o.Transform.Position = spot.Position + new Vector3(0f, 0.03f, 0f);
            o.Transform.Rotation = Mathx.Euler(0f, spot.Heading, 0f);
            list.Add(BikeFactory.Build(o, kind, i / BikeKinds.All.Length % kind.Paints.Length));
            i++;
        }
        return list;
    }
}
