using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.Timeline;
using Skyline.Engine.Timing;
using Skyline.Game.Content.Characters;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Core;
using Skyline.Game.Missions;

namespace Skyline.Game.Content.Cutscenes;

/// <summary>What <see cref="IntroCutscene.Build"/> made.</summary>
public sealed class IntroParts
{
    public required TimelineAsset Timeline { get; init; }
    /// <summary>The cutscene's object: its cameras, the hero's double and the stand-in street life; on only while it plays.</summary>
    public required SceneObject Root { get; init; }
    public required TimelineEvents Events { get; init; }
    public required CameraTrack Cameras { get; init; }
    public required Camera[] Shots { get; init; }
}

/// <summary>
/// The intro: a flight over the waterfront and up the central avenue at dusk with the evening traffic and people
/// below, then the hero on the parapet of the tallest tower, who leaps off into a glide over the plaza. Three
/// subtitle lines set up the city's trouble. Everything it shows lives under its own object, switched on only while
/// it plays, so the city's own people and traffic are neither needed nor disturbed.
/// </summary>
public static class IntroCutscene
{
    public const float Duration = 25f;
    public const float LeapAt = 19.4f;

    // shot boundaries, seconds
    const float WaterfrontEnd = 7f, AvenueEnd = 13f, ParapetWideEnd = 16.5f, ParapetCloseEnd = LeapAt;

    public static readonly string[] Lines =
    [
        "Skyline City. Three million lives, and every night a little darker.",
        "Gangs own the avenues now, and the police can't keep up.",
        "Someone has to stand watch over this city.",
    ];

    public static IntroParts Build(Scene scene, CityLayout city, Transform parent, CutsceneUiParts ui, Camera? gameCamera, int heroLook)
    {
        var root = new SceneObject(scene, "Intro");
        root.Transform.SetParent(parent, false);
        var events = root.Add<TimelineEvents>();
        events.SkipAble = true;

        var t = new TimelineAsset("Intro") { Duration = Duration };
        t.Add(new ActivationTrack(root, AfterPlay.Inactive)).Active(0f, Duration);
        t.Add(new ActivationTrack(ui.Panel.SceneObject, AfterPlay.Inactive)).Active(0f, Duration);
        t.Add(new AnimatorTrack(ui.Bars, "Bars")).Play(0f, TimelineManager.BarsInState).Play(Duration - CutsceneUi.BarSeconds, TimelineManager.BarsOutState);
        t.Add(new SubtitleTrack(ui.SubtitleLine))
            .Line(1.0f, 6.3f, Lines[0])
            .Line(7.6f, 12.6f, Lines[1])
            .Line(14.0f, 18.8f, Lines[2]);

        var random = new SeededRandom(4711);
        var life = new SceneObject(scene, "Street Life");
        life.Transform.SetParent(root.Transform, false);
        Traffic(scene, life.Transform, t, random);
        People(scene, life.Transform, t, random);

        // the tallest tower; the hero stands on the middle of its south parapet, looking out over the plaza
        var tower = city.Buildings.MaxBy(b => b.Height)!;
        var (min, max, top) = CityBuilder.BuildingBoxes(tower).Last();
        var ledge = new Vector3((min.X + max.X) * 0.5f, top + CityBuilder.ParapetHeight, min.Y + 0.2f);
        var hero = HeroDouble(scene, root.Transform, ledge, heroLook);
        var heroPath = t.Add(new TransformTrack(hero.Transform, smooth: true, name: "Hero"));
        var glide = GlidePath(ledge);
        foreach (var (time, p, heading) in glide) heroPath.Key(time, p, heading);
        t.Add(new AnimatorTrack(hero.Get<Animator>()!, "Hero Animation"))
            .UseController(0f, HeroController)
            .Play(0f, "Stand")
            .Play(LeapAt - 0.3f, "Crouch", 0.15f)
            .Play(LeapAt, "Leap", 0.1f)
            .Play(LeapAt + 0.8f, "Glide", 0.35f);
        t.Add(new EventTrack()).Marker(LeapAt, "leap");

        var cams = new SceneObject(scene, "Shots");
        cams.Transform.SetParent(root.Transform, false);
        var waterfront = ShotCamera(scene, cams.Transform, "Waterfront", 50f);
        t.Add(new TransformTrack(waterfront.Transform, name: "Waterfront Flight"))
            .Key(0f, new Vector3(-235f, 8f, -338f), new Vector3(-160f, 6f, -250f))
            .Key(3.5f, new Vector3(-160f, 11f, -334f), new Vector3(-80f, 14f, -220f))
            .Key(WaterfrontEnd, new Vector3(-80f, 16f, -328f), new Vector3(0f, 28f, -170f));
        var avenue = ShotCamera(scene, cams.Transform, "Avenue", 55f);
        t.Add(new TransformTrack(avenue.Transform, name: "Avenue Flight"))
            .Key(WaterfrontEnd, new Vector3(-14f, 34f, -262f), new Vector3(0f, 4f, -190f))
            .Key(AvenueEnd, new Vector3(-6f, 24f, -150f), new Vector3(4f, 14f, -40f));
        var wide = ShotCamera(scene, cams.Transform, "Parapet Wide", 48f);
        Vector3 chest = ledge + new Vector3(0f, 1.3f, 0f);
        t.Add(new TransformTrack(wide.Transform, name: "Parapet Orbit"))
            .Key(AvenueEnd, ledge + new Vector3(7.5f, 0.2f, -2.2f), chest + new Vector3(-1.5f, -0.4f, 0f))
            .Key(ParapetWideEnd, ledge + new Vector3(5.2f, 0.9f, -5.2f), chest + new Vector3(-1f, -0.4f, 0f));
        var close = ShotCamera(scene, cams.Transform, "Over The Shoulder", 52f);
        t.Add(new TransformTrack(close.Transform, name: "Over The Shoulder"))
            .Key(ParapetWideEnd, ledge + new Vector3(2.6f, 2.5f, 4.0f), ledge + new Vector3(-7f, -20f, -40f))
            .Key(ParapetCloseEnd, ledge + new Vector3(2.1f, 2.3f, 3.3f), ledge + new Vector3(-6f, -22f, -40f));
        var chase = ShotCamera(scene, cams.Transform, "Glide Chase", 58f);
        var chaseTrack = t.Add(new TransformTrack(chase.Transform, name: "Glide Chase"));
        foreach (var (time, p, _) in glide)
            if (time >= LeapAt - 0.5f) chaseTrack.Key(time, p + new Vector3(1.8f, 2.3f, 6.2f) + (time - LeapAt) * new Vector3(0f, 0.2f, 0.35f), p + new Vector3(0f, -2f, -12f));

        var cameraTrack = t.Add(new CameraTrack())
            .Shot(0f, WaterfrontEnd, waterfront).Shot(WaterfrontEnd, AvenueEnd, avenue)
            .Shot(AvenueEnd, ParapetWideEnd, wide).Shot(ParapetWideEnd, ParapetCloseEnd, close)
            .Shot(ParapetCloseEnd, Duration, chase);
        if (gameCamera != null) cameraTrack.StandIn(gameCamera);

        root.SetLive(false);
        return new IntroParts { Timeline = t, Root = root, Events = events, Cameras = cameraTrack, Shots = [waterfront, avenue, wide, close, chase] };
    }

    // ---- the hero ----------------------------------------------------------------------------------------------

    /// <summary>Stand, a crouch to gather, the leap and the glide, as the timeline calls for them.</summary>
    static readonly AnimatorController HeroController = new ControllerBuilder("Intro Hero")
        .Layer("Base", l => l
            .State("Stand", HumanoidClips.Idle)
            .State("Crouch", HumanoidClips.CrouchIdle)
            .State("Leap", HumanoidClips.JumpUp)
            .State("Glide", HumanoidClips.Glide)
            .Default("Stand"))
        .Build();

    static SceneObject HeroDouble(Scene scene, Transform parent, Vector3 ledge, int look)
    {
        var o = new SceneObject(scene, "Hero Double");
        o.Transform.SetParent(parent, false);
        o.Transform.SetPose(ledge, Mathx.Euler(0f, 180f, 0f));
        HumanoidRig.Build(o, HeroLooks.For(look));
        var animator = o.Add<Animator>();
        // the timeline moves the double; the clips' own travel would drag it off its path
        animator.ApplyRootMotion = false;
        return o;
    }

    /// <summary>The hero's way down: still on the ledge, a spring up and out, then a long glide south over the avenue.</summary>
    static List<(float time, Vector3 position, float heading)> GlidePath(Vector3 ledge)
    {
        var keys = new List<(float, Vector3, float)>
        {
            (0f, ledge, 180f),
            (LeapAt, ledge, 180f),
            (LeapAt + 0.45f, ledge + new Vector3(0f, 1.4f, -2.6f), 180f),
            (LeapAt + 0.9f, ledge + new Vector3(0f, 0.9f, -5.5f), 180f),
        };
        Vector3 p = ledge + new Vector3(0f, 0.9f, -5.5f);
        for (float time = LeapAt + 1.6f; time < Duration + 0.01f; time += 0.7f)
        {
            // a glide settles into about 15 m/s forwards and 4 m/s down, drifting a little west
            p += new Vector3(-0.9f, -2.8f, -10.5f);
            keys.Add((time, p, 184f));
        }
        return keys;
    }

    // ---- cameras -----------------------------------------------------------------------------------------------

    static Camera ShotCamera(Scene scene, Transform parent, string name, float fov)
    {
        var o = new SceneObject(scene, name) { Tag = GameTags.MainCamera };
        o.Transform.SetParent(parent, false);
        var cam = o.Add<Camera>();
        cam.FieldOfView = fov;
        cam.NearClip = 0.3f;
        cam.FarClip = 1200f;
        cam.Enabled = false;
        return cam;
    }

    // ---- stand-in street life ----------------------------------------------------------------------------------

    static readonly Material CarMaterial = new(Color.White, "Intro Car");
    static readonly Color[] CarPaints =
    [
        Color.FromHex("#C8322A"), Color.FromHex("#E8E6E0"), Color.FromHex("#2A4F8C"), Color.FromHex("#F2C230"), Color.FromHex("#2B2D33"),
    ];
    static readonly Lazy<Mesh[]> carMeshes = new(() => CarPaints.Select(CarMesh).ToArray());

    static Mesh CarMesh(Color paint)
    {
        var b = new MeshBuilder("Intro Car");
        var glass = Color.FromHex("#1B2433");
        var tyre = Color.FromHex("#151515");
        b.Add(Primitives.BevelledBox(new Vector3(1.9f, 0.75f, 4.4f), 0.12f), new Vector3(0f, 0.62f, 0f), paint);
        b.Add(Primitives.BevelledBox(new Vector3(1.66f, 0.62f, 2.2f), 0.14f), new Vector3(0f, 1.28f, -0.25f), glass);
        b.Add(Primitives.Box(1.7f, 0.08f, 2.1f), new Vector3(0f, 1.6f, -0.25f), paint);
        foreach (float x in (ReadOnlySpan<float>)[-0.88f, 0.88f])
            foreach (float z in (ReadOnlySpan<float>)[-1.4f, 1.4f])
                b.Add(Primitives.Cylinder(0.34f, 0.26f, 12), new Vector3(x, 0.34f, z), Mathx.Euler(0f, 0f, 90f), Vector3.One, tyre);
        var lamp = Color.FromHex("#FFF4C8");
        b.Add(Primitives.Box(0.4f, 0.14f, 0.05f), new Vector3(-0.62f, 0.7f, 2.2f), lamp);
        b.Add(Primitives.Box(0.4f, 0.14f, 0.05f), new Vector3(0.62f, 0.7f, 2.2f), lamp);
        b.Add(Primitives.Box(0.36f, 0.12f, 0.05f), new Vector3(-0.64f, 0.75f, -2.2f), Color.FromHex("#D0201A"));
        b.Add(Primitives.Box(0.36f, 0.12f, 0.05f), new Vector3(0.64f, 0.75f, -2.2f), Color.FromHex("#D0201A"));
        return b.ToMesh();
    }

    /// <summary>
    /// Cars along the waterfront's ring road and up and down the central avenue, each lane at one speed so none runs
    /// into another, and every car on the road from the first second to the last (none starts or ends inside a building).
    /// </summary>
    static void Traffic(Scene scene, Transform parent, TimelineAsset t, SeededRandom random)
    {
        float ring = CityLayout.LineCoord(0);
        // eastbound on the water side, westbound on the city side of the ring road
        Lane(scene, parent, t, random, new Vector3(-265f, 0f, ring - 4.5f), Vector3.UnitX, 10.5f, [0f, 34f, 61f, 100f, 128f, 170f]);
        Lane(scene, parent, t, random, new Vector3(-40f, 0f, ring + 4.5f), -Vector3.UnitX, 8.5f, [0f, 28f, 70f, 95f, 140f]);
        // the central avenue: northbound on its east side, southbound on its west side
        Lane(scene, parent, t, random, new Vector3(4.5f, 0f, -262f), Vector3.UnitZ, 10f, [0f, 22f, 52f, 80f, 118f, 150f]);
        Lane(scene, parent, t, random, new Vector3(-4.5f, 0f, 10f), -Vector3.UnitZ, 9.5f, [0f, 30f, 48f, 90f, 125f]);
    }

    /// <summary>Cars spaced from <paramref name="origin"/> towards the road's +x or +z by <paramref name="offsets"/>, all driving along <paramref name="direction"/>.</summary>
    static void Lane(Scene scene, Transform parent, TimelineAsset t, SeededRandom random, Vector3 origin, Vector3 direction, float speed, float[] offsets)
    {
        float heading = Mathx.Heading(direction);
        Vector3 along = Vector3.Abs(direction);
        var meshes = carMeshes.Value;
        for (int i = 0; i < offsets.Length; i++)
        {
            var car = new SceneObject(scene, "Stand-in Car");
            car.Transform.SetParent(parent, false);
            var r = car.Add<MeshDrawer>();
            r.Mesh = meshes[random.Range(0, meshes.Length)];
            r.Material = CarMaterial;
            var shadow = car.Add<BlobShadow>();
            shadow.Size = new Vector2(2.3f, 4.8f);
            shadow.Opacity = 0.55f;
            Vector3 start = origin + along * offsets[i];
            t.Add(new TransformTrack(car.Transform, smooth: false, name: "Car"))
                .Key(0f, start, heading)
                .Key(Duration, start + direction * speed * Duration, heading);
        }
    }

    static readonly AnimatorController WalkerController = new ControllerBuilder("Intro Walker")
        .Layer("Base", l => l.State("Walk", HumanoidClips.Walk)).Build();

    /// <summary>People strolling along the promenade and the avenue's pavements, at the walk clip's own pace.</summary>
    static void People(Scene scene, Transform parent, TimelineAsset t, SeededRandom random)
    {
        float prom = CityLayout.LineCoord(0) - 9f - CityLayout.PromenadeWidth * 0.5f;
        for (int i = 0; i < 9; i++)
        {
            float x = -215f + i * 21f + random.Range(-5f, 5f);
            float z = prom + random.Range(-4f, 4f);
            Walker(scene, parent, t, random, new Vector3(x, 0f, z), i % 2 == 0 ? Vector3.UnitX : -Vector3.UnitX);
        }
        for (int i = 0; i < 8; i++)
        {
            float side = i % 2 == 0 ? 11f : -11f;
            float z = -250f + i * 19f + random.Range(-4f, 4f);
            Walker(scene, parent, t, random, new Vector3(side + random.Range(-1f, 1f), CityLayout.KerbHeight, z), i % 4 < 2 ? Vector3.UnitZ : -Vector3.UnitZ);
        }
    }

    static void Walker(Scene scene, Transform parent, TimelineAsset t, SeededRandom random, Vector3 start, Vector3 direction)
    {
        var o = new SceneObject(scene, "Stand-in Person");
        o.Transform.SetParent(parent, false);
        HumanoidRig.Build(o, HumanoidLook.Pedestrian(random));
        var animator = o.Add<Animator>();
        animator.ApplyRootMotion = false;
        animator.Controller = WalkerController;
        animator.Speed = random.Range(0.9f, 1.1f);
        // the walk cycle covers 1.4 m a second; the path keeps to it so the feet do not slide
        float pace = 1.4f * animator.Speed;
        float heading = Mathx.Heading(direction);
        t.Add(new TransformTrack(o.Transform, smooth: false, name: "Walker"))
            .Key(0f, start, heading)
            .Key(Duration, start + direction * pace * Duration, heading);
    }
}
