/*
 * Builds the 3D half of the showcase and holds the two behaviours that move it. BuildRendering
 * sets sky and fog, adds the sun, then hangs ground, blocks and trees under one Plaza object and
 * merges them with StaticBatcher. The fountain, lamps, cable and crates follow as objects outside
 * Plaza, so that merge does not take them in. Block and tree sizes come from the host's shared
 * random source, so adding or reordering a draw changes every later one. DemoOrbit and DemoBob
 * read their starting position on their first frame, so builders must place an object before then.
 */
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;

namespace Skyline.Game.Content.Demo;

/// <summary>The 3D showcase: a lit, fogged plaza of blocks under a sky, with shadows, a fountain, a cable and lamps.</summary>
public static partial class DemoScene
{
    // ---- the look, as a level designer would set it ----
    private static readonly Color GroundColor = Color.FromHex("#6E8B5A");
    private static readonly Color PlazaColor = Color.FromHex("#B9B2A4");
    private static readonly Color[] BlockColors =
    [
        Color.FromHex("#C9B79C"), Color.FromHex("#9FA8B3"), Color.FromHex("#D7D2C8"),
        Color.FromHex("#B5836B"), Color.FromHex("#8C9AA6"), Color.FromHex("#E0C58F"),
    ];
    private static readonly Color WindowGlow = new(1f, 0.78f, 0.45f);
    /// <summary>
    /// The rings lie at radii 26, 40 and 54 with 10, 16 and 22 blocks, 48 in all.
    /// </summary>
    private const int BlockRings = 3;
    private const float FountainRate = 60f;
    private const int TreeCount = 14;
    /// <summary>
    /// Must stay between the paving and the first ring: the paving reaches 18 along the axes, and a
    /// block at radius 26 with the largest depth of 9 has its inner face at 21.5.
    /// </summary>
    private const float TreeRing = 20.5f;
    private static readonly Vector3 CameraStart = new(0f, 7f, -22f);
    private static readonly Vector3 CameraLookAt = new(0f, 2.5f, 4f);

    private static void BuildRendering(Scene scene)
    {
        var host = scene.Host;
        var settings = host.Rendering.Settings;
        settings.SkyTopColor = Color.FromHex("#3A6FB8");
        settings.SkyHorizonColor = Color.FromHex("#BFD3E6");
        settings.SkyBottomColor = Color.FromHex("#7D8A8F");
        // Fog shares the horizon colour, so distant ground and blocks fade into the sky instead of
        // ending at a visible edge. Change the two together.
        settings.FogColor = settings.SkyHorizonColor;
        settings.FogDensity = 0.008f;

        var sun = new SceneObject(scene, "Sun");
        sun.Transform.Rotation = Mathx.Euler(48f, 35f, 0f);
        sun.Add<Light>().Color = new Color(1f, 0.95f, 0.84f);

        var world = new SceneObject(scene, "Plaza");
        AddStatic(world, "Ground", Primitives.Plane(400f, 400f, 8, 8), new Material(GroundColor, "Grass"), Vector3.Zero);
        // The slab is centred on its position, so a height of 0.05 rests its 0.1 thickness on the
        // ground and puts the walking surface at 0.1.
        AddStatic(world, "Paving", Primitives.Box(36f, 0.1f, 36f), new Material(PlazaColor, "Paving"), new Vector3(0f, 0.05f, 0f));

        // rings of blocks of varied height around the plaza, merged into a few draws
        var rnd = host.Time.Random;
        var windows = new Material(Color.FromHex("#3A4658"), "Lit windows") { EmissiveColor = WindowGlow * 0.75f };
        for (int ring = 0; ring < BlockRings; ring++)
        {
            float radius = 26f + ring * 14f;
            int count = 10 + ring * 6;
            for (int i = 0; i < count; i++)
            {
                // Shifts ring 1 by half a step, so its blocks start at 11.25 degrees instead of 0.
                // Ring 2 shifts by a whole step, which gives the same set of angles as no shift.
                float a = MathF.Tau * (i + 0.5f * ring) / count;
                // The height limit grows by 10 per ring, to 18, 28 and 38, so the outer rings can
                // rise above the inner ones.
                var size = new Vector3(rnd.Range(5f, 9f), rnd.Range(5f, 18f + ring * 10f), rnd.Range(5f, 9f));
                var pos = new Vector3(MathF.Sin(a) * radius, size.Y * 0.5f, MathF.Cos(a) * radius);
                var mat = new Material(BlockColors[rnd.Range(0, BlockColors.Length)], "Block");
                var block = AddStatic(world, "Block", Primitives.BevelledBox(size, 0.35f), mat, pos);
                // Yaw by the same angle that placed the block turns its local Z axis outward,
                // which leaves the -Z face looking at the centre. The window strips below depend
                // on this.
                block.Transform.Rotation = Mathx.Euler(0f, a * Mathx.Rad2Deg, 0f);
                // a strip of lit windows on the face that looks at the plaza
                for (float y = 2.5f; y < size.Y - 1.5f; y += 3f)
                {
                    // The loop counts height from the ground while the block's origin is its
                    // middle, hence the subtraction of half the height. A block 10 high gets
                    // strips at 2.5 and 5.5, and the lowest possible block, 5 high, still gets
                    // one. The 0.03 shift leaves 0.08 of the strip outside the wall and sinks 0.02
                    // into it, so no gap shows.
                    var w = AddStatic(block, "Windows", Primitives.Box(size.X * 0.7f, 1.1f, 0.1f), windows, new Vector3(0f, y - size.Y * 0.5f, -size.Z * 0.5f - 0.03f));
                    w.Get<MeshDrawer>()!.CastShadows = false;
                }
            }
        }
        // a ring of trees between the paving and the blocks
        var trunk = Primitives.Cylinder(0.18f, 2.4f, 8);
        // Trees share these two meshes and the two materials; variety comes from the scale on each
        // tree's root.
        var crown = Primitives.Sphere(1.3f, 6, 8);
        var bark = new Material(Color.FromHex("#6B4A33"), "Bark");
        var leaves = new Material(Color.FromHex("#4E8A3A"), "Leaves");
        for (int i = 0; i < TreeCount; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / TreeCount;
            var at = new Vector3(MathF.Sin(a) * TreeRing, 0f, MathF.Cos(a) * TreeRing);
            float k = rnd.Range(0.8f, 1.25f);
            var tree = SceneObject.Create("Tree", at, world);
            // The root sits at ground level, so scaling it keeps the trunk's foot at height 0
            // whatever the factor.
            tree.Transform.LocalScale = new Vector3(k);
            AddStatic(tree, "Trunk", trunk, bark, new Vector3(0f, 1.2f, 0f));
            // The stretched crown reaches down to about 1.7 before the tree's scale, well below
            // the trunk's top at 2.4, so the two parts overlap.
            AddStatic(tree, "Crown", crown, leaves, new Vector3(0f, 3.2f, 0f)).Transform.LocalScale = new Vector3(1f, 1.15f, 1f);
        }
        // Has to come after the last AddStatic under Plaza, and after the blocks and crowns have
        // received their rotation or scale.
        StaticBatcher.Combine(world, 48f);

        BuildFountain(scene);
        BuildCableAndLamps(scene);
        BuildMovers(scene);

        var cam = new SceneObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = CameraStart;
        cam.Transform.LookAt(CameraLookAt);
        var c = cam.Add<Camera>();
        c.FieldOfView = 55f;
        c.FarClip = 600f;
        // The orbit centre is the same point the camera was aimed at, so the first orbit frame
        // continues from the opening view without a jump.
        cam.Add<DemoOrbit>().Target = CameraLookAt;
    }

    /// <summary>
    /// Creates a child with a static mesh at a position relative to the parent. Callers may still
    /// turn or scale the returned object, but for Plaza children only before the batcher runs.
    /// </summary>
    private static SceneObject AddStatic(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 localPos)
    {
        var o = SceneObject.Create(name, localPos, parent);
        var r = o.Add<MeshDrawer>();
        r.Mesh = mesh;
        r.Material = mat;
        r.IsStatic = true;
        return o;
    }

    private static void BuildFountain(Scene scene)
    {
        var basin = new SceneObject(scene, "Fountain");
        var stone = new Material(Color.FromHex("#A29B8F"), "Stone");
        var water = new Material(Color.FromHex("#3F7FA8"), "Water") { EmissiveColor = new Color(0.02f, 0.06f, 0.1f) };
        // Basin, column and ball become one mesh and so need one drawer. Each cylinder is raised
        // by half its height to stand on the ground, and the ball's top ends at 2.8.
        var b = new MeshBuilder("Basin");
        b.Add(Primitives.Cylinder(3.2f, 0.7f, 32), new Vector3(0f, 0.35f, 0f), stone.Color);
        b.Add(Primitives.Cylinder(0.35f, 2.2f, 12), new Vector3(0f, 1.1f, 0f), stone.Color);
        b.Add(Primitives.Sphere(0.5f, 8, 12), new Vector3(0f, 2.3f, 0f), stone.Color);
        var r = basin.Add<MeshDrawer>();
        r.Mesh = b.ToMesh();
        // Each part already got the stone colour in the builder, so the material stays white
        // rather than tinting it a second time.
        r.Material = new Material(Color.White, "Fountain stone");
        r.IsStatic = true;
        // The water disc is 0.02 thick, so at 0.71 its underside lies on the basin's top at 0.7.
        // Its radius of 2.9 leaves a stone rim 0.3 wide.
        var pool = SceneObject.Create("Pool", new Vector3(0f, 0.71f, 0f), basin).Add<MeshDrawer>();
        pool.Mesh = Primitives.Cylinder(2.9f, 0.02f, 32);
        pool.Material = water;

        var jet = SceneObject.Create("Jet", new Vector3(0f, 2.7f, 0f), basin);
        var ps = jet.Add<ParticleSystem>();
        // With lifetimes of 1.6 to 2.1 seconds, 60 drops a second keep roughly 110 alive at once.
        // Raising the rate or the lifetime raises that number in proportion.
        ps.EmissionRate = FountainRate;
        ps.ConeAngle = 14f;
        ps.StartSpeedMin = 6.5f; ps.StartSpeedMax = 8f;
        ps.StartLifetimeMin = 1.6f; ps.StartLifetimeMax = 2.1f;
        ps.StartSizeMin = 0.25f; ps.StartSizeMax = 0.4f;
        ps.GravityModifier = 1f;
        ps.StartColor = new Color(0.75f, 0.88f, 1f, 0.85f);
        // Drops keep full opacity for 70% of their life and then fade to nothing, so they do not
        // vanish abruptly at the end.
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.SizeOverLifetime = Curve.Linear(0.6f, 1.4f);
        // Forty drops at time zero give the jet some body before the steady emission has built up.
        ps.Bursts.Add((0f, 40));
    }

    private static void BuildCableAndLamps(Scene scene)
    {
        var post = new Material(Color.FromHex("#3C4048"), "Painted metal");
        var lampGlass = new Material(Color.FromHex("#FFE2A8"), "Lamp glass") { EmissiveColor = new Color(1f, 0.8f, 0.5f), Unlit = true };
        // Order matters: the first two entries are the cable's ends. The beam repeats the last two
        // as literal coordinates, so moving those posts means editing the beam as well.
        Vector3[] posts = [new(-12f, 0f, 6f), new(12f, 0f, 6f), new(-12f, 0f, -8f), new(12f, 0f, -8f)];
        var postMesh = Primitives.Cylinder(0.12f, 5f, 10);
        var headMesh = Primitives.Sphere(0.3f, 8, 10);
        foreach (var p in posts)
        {
            // The post mesh is 5 high and centred, so it is lifted by 2.5. The head, 2.6 above
            // that centre, ends up at 5.1.
            var o = SceneObject.Create(scene, "Lamp post", p + new Vector3(0f, 2.5f, 0f));
            var r = o.Add<MeshDrawer>();
            r.Mesh = postMesh; r.Material = post; r.IsStatic = true;
            var head = SceneObject.Create("Head", new Vector3(0f, 2.6f, 0f), o);
            var hr = head.Add<MeshDrawer>();
            hr.Mesh = headMesh; hr.Material = lampGlass;
            var lamp = head.Add<Lamp>();
            lamp.Intensity = 1.6f;
            lamp.GlowSize = 1.1f;
        }

        // a sagging cable between the two front posts, and a bright beam across the plaza
        var cable = new SceneObject(scene, "Cable").Add<LineDrawer>();
        const int n = 24;
        cable.PositionCount = n;
        Vector3 a = posts[0] + new Vector3(0f, 5f, 0f), bEnd = posts[1] + new Vector3(0f, 5f, 0f);
        for (int i = 0; i < n; i++)
        {
            // Dividing by n - 1 makes the last point reach exactly 1, so the cable ends on the
            // second post and not one step short.
            float t = i / (n - 1f);
            // The factor 4t(1 - t) is 0 at both ends and 1 in the middle, so the cable hangs as a
            // parabola. It leaves the posts at height 5 and drops by up to 1.6, to about 3.4
            // halfway.
            cable.SetPosition(i, Vector3.Lerp(a, bEnd, t) - new Vector3(0f, 1.6f * 4f * t * (1f - t), 0f));
        }
        cable.Width = 0.06f;
        cable.Color = Color.FromHex("#202328");

        var beam = new SceneObject(scene, "Beam").Add<LineDrawer>();
        beam.SetPositions([new Vector3(-12f, 5.1f, -8f), new Vector3(0f, 2.7f, 0f), new Vector3(12f, 5.1f, -8f)]);
        beam.StartWidth = 0.25f; beam.EndWidth = 0.08f;
        beam.StartColor = new Color(1f, 0.3f, 0.15f); beam.EndColor = new Color(1f, 0.85f, 0.2f, 0.6f);
        beam.Additive = true;
    }

    private static void BuildMovers(Scene scene)
    {
        // moving crates share one mesh and material: one instanced draw, each with a blob shadow
        var crate = Primitives.BevelledBox(new Vector3(1.2f, 1.2f, 1.2f), 0.12f);
        var paint = new Material(Color.FromHex("#D9503F"), "Crate");
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6f;
            var o = SceneObject.Create(scene, "Crate", new Vector3(MathF.Sin(a) * 8f, 0.7f, MathF.Cos(a) * 8f));
            var r = o.Add<MeshDrawer>();
            r.Mesh = crate; r.Material = paint;
            var blob = o.Add<BlobShadow>();
            blob.Size = new Vector2(2f, 2f);
            // The crate's centre starts at 0.7, so this offset puts the shadow's origin at ground
            // height when the crate is at its lowest.
            blob.Offset = new Vector3(0f, -0.7f, 0f);
            blob.Opacity = 0.7f;
            var bob = o.Add<DemoBob>();
            // Reusing the placement angle as the phase gives the six crates different bob heights
            // and headings at any moment.
            bob.Phase = a;
        }
    }
}

/// <summary>Slowly circles the camera around a point so the showcase is seen from every side.</summary>
public sealed class DemoOrbit : Behaviour
{
    public Vector3 Target;
    /// <summary>
    /// Six degrees a second makes one full circle a minute.
    /// </summary>
    public float DegreesPerSecond = 6f;
    /// <summary>
    /// The camera's place in polar form around Target, taken once on the first frame. OnFrame
    /// overwrites the position from these, so moving the camera elsewhere later has no lasting
    /// effect.
    /// </summary>
    private float radius, height, angle;

    protected override void OnFirstFrame()
    {
        // the showcase camera gives way to a game camera (the hero's follow camera) when the scene has one
        var own = Get<Camera>();
        // Gives up the orbit for another enabled camera with the main tag that draws to the
        // screen; one that draws into a texture, like a minimap's, does not count. The search runs
        // once, so a camera added later goes unnoticed.
        foreach (var c in Host.Objects.FindAllOfType<Camera>())
            if (c != own && c.Enabled && c.HasTag(Camera.MainCameraTag) && c.TargetTexture == null)
            {
                if (own != null) own.Enabled = false;
                // Returning here leaves radius, height and angle at zero, so the orbit must stay
                // off from then on.
                Enabled = false;
                return;
            }
        Vector3 d = Transform.Position - Target;
        radius = new Vector2(d.X, d.Z).Length();
        height = Transform.Position.Y;
        // X comes before Z because OnFrame uses sine for X and cosine for Z. The showcase camera
        // is offset by (0, 4.5, -26) from its target, which gives a radius of 26 and an angle of
        // 180 degrees.
        angle = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
    }

    protected override void OnFrame()
    {
        angle += DegreesPerSecond * Time.DeltaTime;
        float a = angle * Mathx.Deg2Rad;
        // Target.Y is subtracted here because adding Target brings it back, so the camera stays at
        // its starting world height.
        Transform.Position = Target + new Vector3(MathF.Sin(a) * radius, height - Target.Y, MathF.Cos(a) * radius);
        Transform.LookAt(Target);
    }
}

/// <summary>Bobs and spins a prop, so that its blob shadow has something to follow.</summary>
public sealed class DemoBob : Behaviour
{
    public float Phase;
    private Vector3 home;

    protected override void OnFirstFrame() => home = Transform.Position;

    protected override void OnFrame()
    {
        float t = Time.Time + Phase;
        // The offset runs from 0 to 1.2, so the prop rises from its home and never sinks below it.
        // Adding to the stored home, not to the current position, keeps errors from piling up.
        Transform.Position = home + new Vector3(0f, 0.6f + 0.6f * MathF.Sin(t * 1.7f), 0f);
        Transform.Rotation = Mathx.Euler(0f, t * 40f, 0f);
    }
}
