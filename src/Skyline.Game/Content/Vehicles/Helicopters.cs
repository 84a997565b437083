using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Audio;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.Timing;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Gameplay;
using Skyline.Game.Content.Playground;
using Skyline.Game.Core;
using static Skyline.Engine.Hosting.StateReport;

namespace Skyline.Game.Content.Vehicles;

/// <summary>
/// The helicopters: a light five-seat model (body, tail, main and tail rotors, skids) built once per pad, with its
/// flight, rotor, engine sound and boarding; the pier's pad and the tallest roof's in the city, the painted pad in
/// the playground. Also the player's helicopter as the report's vehicles section shows it.
/// </summary>
public static class Helicopters
{
    public const float Mass = 1200f;
    /// <summary>The rotor speed the engine drives to; half of it carries the helicopter.</summary>
    public const float FanSpeed = 30f, LiftShare = 0.5f;
    /// <summary>How far down the report looks for the ground under a helicopter.</summary>
    public const float AltitudeProbe = 1000f;

    private static readonly Material paint = new(Color.White, "Helicopter");
    private static readonly Material blades = new(new Color(0.12f, 0.12f, 0.13f), "Rotor Blades");
    private static readonly Color Hull = Color.FromHex("#C8412E");
    private static readonly Color Stripe = Color.FromHex("#F2F2EE");
    private static readonly Color Glass = Color.FromHex("#1E2C3A");
    private static readonly Color Metal = Color.FromHex("#5A5F66");

    public static void City(GameplayContext ctx)
    {
        var spawns = SceneContext.Need(ctx.Spawns, "helicopters", "city");
        var heroes = ctx.Heroes?.Heroes ?? [];
        Build(ctx.Scene, "Helicopter", spawns.Helicopter.Position, spawns.Helicopter.Heading, heroes);
        if (spawns.Rooftops.Count > 0)
        {
            var roof = spawns.Rooftops[0];
            Build(ctx.Scene, "Roof Helicopter", roof.Position + new Vector3(0f, 0.3f, 0f), 90f, heroes);
        }
    }

    public static void Playground(PlaygroundContext ctx)
    {
        var pad = PlaygroundLayout.Helicopter;
        Build(ctx.Scene, "Helicopter", pad.Position + new Vector3(0f, 0.05f, 0f), pad.Heading, ctx.Heroes?.Heroes ?? []);
    }

    public static SceneObject Build(Scene scene, string name, Vector3 position, float heading, IReadOnlyList<SceneObject> heroes)
    {
        var o = new SceneObject(scene, name) { Tag = GameTags.Vehicle };
        o.Transform.Position = position;
        o.Transform.Rotation = Mathx.Euler(0f, heading, 0f);

        // the skids' soles are the bottom of the cabin box, so it sits flat on a pad
        var cabin = o.Add<BoxCollider>();
        cabin.Size = new Vector3(2.4f, 2.6f, 4.6f);
        cabin.Center = new Vector3(0f, 1.3f, 0.3f);
        var tail = o.Add<BoxCollider>();
        tail.Size = new Vector3(0.6f, 1.6f, 4.6f);
        tail.Center = new Vector3(0f, 2.0f, -4.2f);
        var body = o.Add<RigidBody>();
        body.Mass = Mass;
        body.AngularDamping = 2f;

        var model = SceneObject.Create("Body", Vector3.Zero, o);
        model.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        Renderer(model, HullMesh(), paint);

        var mainRotor = SceneObject.Create("Main Rotor", Vector3.Zero, model);
        mainRotor.Transform.LocalPosition = new Vector3(0f, 1.75f, 0.2f);
        Renderer(mainRotor, RotorMesh(5.2f, 0.32f), blades);
        var tailRotor = SceneObject.Create("Tail Rotor", Vector3.Zero, model);
        tailRotor.Transform.LocalPosition = new Vector3(0.38f, 1.0f, -6.1f);
        tailRotor.Transform.LocalRotation = Mathx.Euler(0f, 0f, 90f);
        Renderer(tailRotor, RotorMesh(0.85f, 0.16f), blades);

        // the cabin's door on the left, hinged at its front edge; its panel drawn on its own so it can swing
        var hinge = SceneObject.Create("Door Hinge", Vector3.Zero, model);
        hinge.Transform.LocalPosition = new Vector3(-1.08f, 0.15f, 1.35f);
        var panel = SceneObject.Create("Door Panel", Vector3.Zero, hinge);
        panel.Transform.LocalPosition = new Vector3(-0.02f, 0f, -0.6f);
        Renderer(panel, DoorMesh(), paint);

        var door = SceneObject.Create("Door", Vector3.Zero, o);
        door.Transform.LocalPosition = new Vector3(-2.0f, 0f, 0.8f);
        var seat = SceneObject.Create("Seat", Vector3.Zero, model);
        seat.Transform.LocalPosition = new Vector3(-0.45f, -0.85f, 0.8f);

        var rotator = o.Add<Rotator>();
        rotator.fans.Add(new Rotator.FanSettings { fan = mainRotor.Transform, rotationDirection = Vector3.UnitY });
        // the tail rotor is laid on its side: its own y axis points across the boom
        rotator.fans.Add(new Rotator.FanSettings { fan = tailRotor.Transform, rotationDirection = new Vector3(0f, 2.5f, 0f) });

        var source = o.Add<AudioSource>();
        source.PlayWhenActivated = false;
        source.SpatialMix = 1f;
        source.MinDistance = 8f;
        source.MaxDistance = 220f;
        source.Volume = 0.8f;
        var audio = o.Add<HeliAudioManager>();
        audio.audioClip = EngineLoop;

        var move = o.Add<Movement>();
        move.bodyTransform = model.Transform;
        move.fanRotationSpeed = FanSpeed;
        move.moveOnPercentage = LiftShare;
        o.Add<HeliControls>();

        // the pilot's own view from the cabin, for the vehicle camera's view button
        var pilotView = SceneObject.Create("Pilot View", Vector3.Zero, model);
        pilotView.Transform.LocalPosition = new Vector3(-0.45f, 0.35f, 1.1f);
        pilotView.Transform.LocalRotation = Mathx.Euler(10f, 0f, 0f);

        var boarding = o.Add<HeliBoarding>();
        boarding.door = door.Transform;
        boarding.seat = seat.Transform;
        boarding.cameraSwitchView = [pilotView.Transform];
        boarding.doorHinge = hinge.Transform;
        boarding.heroes = [.. heroes];
        return o;
    }

    private static void Renderer(SceneObject o, Mesh mesh, Material material)
    {
        var mr = o.Add<MeshDrawer>();
        mr.Mesh = mesh;
        mr.Material = material;
    }

    /// <summary>Cabin, canopy, tail boom, fin, mast and skids in one mesh, so the whole body is one draw.</summary>
    private static Mesh HullMesh()
    {
        var b = new MeshBuilder("Helicopter Hull");
        b.Add(Primitives.BevelledBox(new Vector3(2.1f, 1.7f, 3.6f), 0.35f), new Vector3(0f, 0.1f, 0.2f), Hull);
        b.Add(Primitives.BevelledBox(new Vector3(1.9f, 1.2f, 1.5f), 0.4f), new Vector3(0f, 0.35f, 1.9f), Glass);
        b.Add(Primitives.Box(2.14f, 0.18f, 3.2f), new Vector3(0f, -0.15f, 0.1f), Stripe);
        b.Add(Primitives.Box(1.5f, 0.5f, 1.6f), new Vector3(0f, 1.1f, -0.1f), Metal);
        b.Add(Primitives.Cylinder(0.12f, 0.4f, 8), new Vector3(0f, 1.5f, 0.2f), Metal);
        // the boom narrows towards the tail
        b.Add(Primitives.Box(0.55f, 0.55f, 2.4f), new Vector3(0f, 0.55f, -2.7f), Hull);
        b.Add(Primitives.Box(0.38f, 0.38f, 2.2f), new Vector3(0f, 0.65f, -4.9f), Hull);
        b.Add(Primitives.Box(0.12f, 1.3f, 0.8f), new Vector3(0f, 1.1f, -5.9f), Hull, Mathx.Euler(-18f, 0f, 0f));
        b.Add(Primitives.Box(1.6f, 0.08f, 0.5f), new Vector3(0f, 0.65f, -5.2f), Stripe);
        foreach (float x in new[] { -1.05f, 1.05f })
        {
            b.Add(Primitives.Box(0.1f, 0.08f, 3.8f), new Vector3(x, -1.26f, 0.3f), Metal);
            b.Add(Primitives.Box(0.08f, 0.6f, 0.08f), new Vector3(x * 0.85f, -0.95f, 1.3f), Metal);
            b.Add(Primitives.Box(0.08f, 0.6f, 0.08f), new Vector3(x * 0.85f, -0.95f, -0.8f), Metal);
        }
        return b.ToMesh();
    }

    private static readonly Lazy<Mesh> doorMesh = new(() =>
    {
        var b = new MeshBuilder("Helicopter Door");
        b.Add(Primitives.Box(0.06f, 1.25f, 1.2f), Vector3.Zero, Hull);
        b.Add(Primitives.Box(0.07f, 0.55f, 0.9f), new Vector3(-0.005f, 0.25f, 0.05f), Glass);
        b.Add(Primitives.Box(0.07f, 0.14f, 1.2f), new Vector3(-0.005f, -0.25f, 0f), Stripe);
        b.Add(Primitives.Box(0.04f, 0.04f, 0.16f), new Vector3(-0.05f, -0.05f, -0.42f), Metal);
        return b.ToMesh();
    });

    private static Mesh DoorMesh() => doorMesh.Value;

    private static MeshBuilder Add(this MeshBuilder b, Mesh m, Vector3 at, Color c, Quaternion rotation) => b.Add(m, at, rotation, Vector3.One, c);

    /// <summary>Two blades crossed at the hub: a rotor of <paramref name="radius"/> metres.</summary>
    private static Mesh RotorMesh(float radius, float chord)
    {
        var b = new MeshBuilder("Rotor");
        b.Add(Primitives.Box(radius * 2f, 0.05f, chord), Vector3.Zero, Color.White);
        b.Add(Primitives.Box(chord, 0.05f, radius * 2f), Vector3.Zero, Color.White);
        b.Add(Primitives.Cylinder(chord * 0.6f, 0.14f, 8), Vector3.Zero, Color.White);
        return b.ToMesh();
    }

    private static readonly Lazy<AudioClip> engineLoop = new(MakeEngineLoop, LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>The blade chop over a turbine whine; its pitch follows the rotor's state.</summary>
    public static AudioClip EngineLoop => engineLoop.Value;

    private static AudioClip MakeEngineLoop()
    {
        const float seconds = 2f;
        int rate = Synth.DefaultRate;
        var random = new SeededRandom(57);
        var chop = Synth.LowPass(Synth.Noise(seconds, random, 1f), 420f);
        // 2 s hold a whole number of blade passes (12 a second), so the loop wraps on a beat
        for (int i = 0; i < chop.Length; i++)
        {
            float t = i / (float)rate;
            float beat = t * 12f % 1f;
            chop[i] *= 0.25f + 1.6f * MathF.Exp(-beat * 9f);
        }
        var whine = Synth.Mix(Synth.Tone(Waveform.Sine, 880f, seconds, 0.05f), Synth.Tone(Waveform.Sine, 1320f, seconds, 0.025f));
        var hum = Synth.LowPass(Synth.Tone(Waveform.Saw, 48f, seconds, 0.3f), 200f);
        return AudioClip.Create("helicopter_engine", Synth.Normalize(Synth.Mix(chop, whine, hum), 0.7f));
    }

    // ---- report ---------------------------------------------------------------------------------------------------

    /// <summary>The helicopter the hero is aboard, if any.</summary>
    public static HeliBoarding? PlayerHelicopter(GameHost host)
    {
        foreach (var b in host.Objects.FindAllOfType<HeliBoarding>())
            if (!b.IsDestroyed && b.Occupied) return b;
        return null;
    }

    /// <summary>The player's helicopter as the vehicles section shows it.</summary>
    public static JsonObject PlayerFields(GameHost host, HeliBoarding heli)
    {
        var move = heli.Get<Movement>();
        var body = heli.Get<RigidBody>();
        var rotor = heli.Get<Rotator>();
        var p = heli.Transform.Position;
        return new JsonObject
        {
            ["kind"] = "helicopter",
            ["status"] = "Player",
            ["speed"] = Round((body?.Velocity ?? Vector3.Zero).Length() * 3.6f),
            ["position"] = Vec(p),
            ["heading"] = Round(Mathx.Heading(heli.Transform.Forward)),
            ["altitude"] = Round(Altitude(host, heli.Transform)),
            ["rotor"] = Round(rotor?.currentRotationSpeed ?? 0f),
            ["flying"] = move?.Flying ?? false,
            ["engine"] = heli.Get<HeliControls>()?.engineEnabled ?? false,
        };
    }

    /// <summary>Metres from the skids down to whatever is under them (the ground, a roof, the sea).</summary>
    public static float Altitude(GameHost host, Transform heli)
    {
        // from a little above the skids, passing over the helicopter's own boxes: a body resting a hair into the
        // ground would otherwise start its ray under it
        Vector3 from = heli.Position + Vector3.UnitY * 0.5f;
        var own = heli.SceneObject.Get<RigidBody>();
        if (host.Physics.CastRay(from, -Vector3.UnitY, out var hit, AltitudeProbe, LayerSet.DefaultRaycastLayers, TriggerQuery.Ignore, own))
            return MathF.Max(0f, hit.Distance - 0.5f);
        return heli.Position.Y;
    }
}
