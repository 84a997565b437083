/*
 * Holds the playground's plan as data and builds the visible, solid ground from it.
 * PlaygroundLayout gives each piece or spot a base centre, heading and size; the combat set-up and
 * the navigation polygon read the same entries, so a change there moves more than the scenery.
 * BuildLayout turns the pieces into boxes through its local Solid, which also records them in
 * ctx.LayoutObjects, then gathers the grid and painted outlines into one mesh without a collider,
 * and creates the camera at the hero's start.
 */
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Content.City;
using Skyline.Game.Core;

namespace Skyline.Game.Content.Playground;

/// <summary>One fixed piece or marked spot of the playground: centre of its base, heading, and size (x, y, z).</summary>
public sealed record PlaygroundItem(string Name, Vector3 Position, float Heading, Vector3 Size)
{
    /// <summary>
    /// Turns about +y, so heading 0 faces +z and heading 90 faces +x.
    /// </summary>
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathF.PI / 180f);
}

/// <summary>The playground's pieces and spots, as documented in docs/playground.md (positions are metres, headings degrees).</summary>
public static class PlaygroundLayout
{
    /// <summary>
    /// BuildHeroes passes the origin and heading 0 on its own, so these values have to agree with
    /// it.
    /// </summary>
    public static readonly PlaygroundItem HeroStart = new("hero start", Vector3.Zero, 0f, Vector3.Zero);
    /// <summary>
    /// Reaches 80 m from the origin each way. It has to stay square: PlaygroundNavPolygon takes its
    /// half width from Size.X for both axes.
    /// </summary>
    public static readonly PlaygroundItem Ground = new("ground", Vector3.Zero, 0f, new Vector3(160f, 0f, 160f));
    public static readonly PlaygroundItem Wall = new("wall", new Vector3(0f, 0f, 12.5f), 0f, new Vector3(12f, 6f, 1f));
    public static readonly PlaygroundItem Tower = new("tower", new Vector3(24f, 0f, 24f), 0f, new Vector3(10f, 30f, 10f));
    /// <summary>
    /// Its south face is at z = 12 - 4 = 8, where the ramp ends (1 + 7), and both are 3 m high;
    /// move or resize them together.
    /// </summary>
    public static readonly PlaygroundItem Ledge = new("ledge", new Vector3(-20f, 0f, 12f), 0f, new Vector3(8f, 3f, 8f));
    /// <summary>Rises from the ground at its south end to the ledge's top at its north end.</summary>
    public static readonly PlaygroundItem Ramp = new("ramp", new Vector3(-20f, 0f, 1f), 0f, new Vector3(4f, 3f, 14f));
    /// <summary>A roof on four posts whose underside is 1.2 m above the ground.</summary>
    public static readonly PlaygroundItem LowCeiling = new("low ceiling", new Vector3(20f, 0f, -12f), 0f, new Vector3(8f, 1.2f, 8f));
    /// <summary>
    /// Marks run along x from -30 to -18, facing -z. Their order matters, as BuildExtras hands the
    /// index on with each person.
    /// </summary>
    public static readonly PlaygroundItem[] People =
        Enumerable.Range(0, 5).Select(i => new PlaygroundItem($"person {i + 1}", new Vector3(-30f + 3f * i, 0f, 30f), 180f, new Vector3(1f, 0f, 1f))).ToArray();
    /// <summary>
    /// Size is given before turning: at heading 90 the 5 m length lies along x, from 9.5 to 14.5.
    /// </summary>
    public static readonly PlaygroundItem ParkedCar = new("parked car", new Vector3(12f, 0f, -25f), 90f, new Vector3(2.4f, 0f, 5f));
    public static readonly PlaygroundItem ParkedBike = new("parked bike", new Vector3(5f, 0f, -25f), 90f, new Vector3(1.2f, 0f, 2.6f));
    /// <summary>A straight strip of road east of the ground, long enough to drive the parked car flat out.</summary>
    public static readonly PlaygroundItem TestTrack = new("test track", new Vector3(280f, 0f, -25f), 0f, new Vector3(400f, 0f, 24f));
    public static readonly PlaygroundItem Helicopter = new("helicopter", new Vector3(-28f, 0f, -28f), 0f, new Vector3(16f, 0f, 16f));
    /// <summary>
    /// The order is matched by index with the kinds array in BuildExtras.
    /// </summary>
    public static readonly PlaygroundItem[] Pickups =
    [
        new("pickup pistol", new Vector3(-6f, 0f, 6f), 0f, new Vector3(1f, 0f, 1f)),
        new("pickup rifle", new Vector3(-3f, 0f, 6f), 0f, new Vector3(1f, 0f, 1f)),
        new("pickup rocket launcher", new Vector3(3f, 0f, 6f), 0f, new Vector3(1f, 0f, 1f)),
        new("pickup cash", new Vector3(6f, 0f, 6f), 0f, new Vector3(1f, 0f, 1f)),
    ];

    /// <summary>Every piece and spot, in the order of the document's table.</summary>
    public static IEnumerable<PlaygroundItem> All =>
        new[] { HeroStart, Ground, Wall, Tower, Ledge, Ramp, LowCeiling }.Concat(People).Concat([ParkedCar, ParkedBike, Helicopter]).Concat(Pickups).Append(TestTrack);
}

public static partial class PlaygroundScene
{
    private static readonly Color Concrete = Color.FromHex("#ABA9A3");
    private static readonly Color GridLine = Color.FromHex("#97948E");
    private static readonly Color WallColor = Color.FromHex("#E7B8A0");
    private static readonly Color TowerColor = Color.FromHex("#A9C8E6");
    private static readonly Color LedgeColor = Color.FromHex("#B7D6A5");
    private static readonly Color CeilingColor = Color.FromHex("#E9D58F");
    private static readonly Color PeopleMark = Color.FromHex("#3E8ED0");
    private static readonly Color VehicleMark = Color.FromHex("#F2C94C");
    private static readonly Color PickupMark = Color.FromHex("#4CAF50");

    /// <summary>
    /// Expects ctx.Scene to be set, and fills ctx.LayoutObjects as it goes.
    /// </summary>
    private static void BuildLayout(PlaygroundContext ctx)
    {
        GameLayers.Register();
        var scene = ctx.Scene;
        var root = new SceneObject(scene, "Playground");
        CityBuilder.ApplyLook(scene, root);
        int impact = Layers.LayerNamed(GameLayers.Impact);
        // Shared by all the pieces and the marks, so colours go into the geometry and not the
        // material.
        var material = new Material("Playground") { Texture = CityGeometry.MakeTexture() };

        // Takes the box's centre, not the item's base, and reads only the name from item. That
        // name is the key in ctx.LayoutObjects, so each piece needs its own.
        SceneObject Solid(PlaygroundItem item, Vector3 centre, Vector3 size, Quaternion rotation, Color color, int layer = Layers.Default, string? tag = null, bool windows = false)
        {
            var o = SceneObject.Create(item.Name, centre, root);
            o.Transform.Rotation = rotation;
            o.Layer = layer;
            if (tag != null) o.Tag = tag;
            o.Add<BoxCollider>().Size = size;
            var g = new CityGeometry();
            var h = size * 0.5f;
            if (windows)
            {
                // This branch makes a roof and four walls but no underside. Heights are local: for
                // the 30 m tower h.Y is 15, and the object's centre is raised by the same 15.
                g.Ground(new Vector2(-h.X, -h.Z), new Vector2(h.X, h.Z), h.Y, CityLook.Roof);
                foreach (var (a, b) in new[] { (new Vector2(-h.X, h.Z), new Vector2(-h.X, -h.Z)), (new Vector2(-h.X, -h.Z), new Vector2(h.X, -h.Z)),
                                               (new Vector2(h.X, -h.Z), new Vector2(h.X, h.Z)), (new Vector2(h.X, h.Z), new Vector2(-h.X, h.Z)) })
                    g.WindowWall(a, b, -h.Y, h.Y, 3f, 3.2f, color);
            }
            else g.Box(-h, h, color, true, CityLook.Shade(color, 0.88f));
            var mr = o.Add<MeshDrawer>();
            mr.Mesh = g.ToMesh(item.Name);
            mr.Material = material;
            mr.IsStatic = true;
            ctx.LayoutObjects[item.Name] = o;
            return o;
        }

        var ground = PlaygroundLayout.Ground;
        // The item has no height, so a slab 1 m thick is sunk by half of that to put its top at y
        // = 0, just under the painted marks.
        Solid(ground, new Vector3(0f, -0.5f, 0f), new Vector3(ground.Size.X, 1f, ground.Size.Z), Quaternion.Identity, Concrete, tag: GameTags.Street);
        var track = PlaygroundLayout.TestTrack;
        // Spans x from 80 to 480, so it starts at the ground's east edge with its top at the same
        // height.
        Solid(track, track.Position + new Vector3(0f, -0.5f, 0f), new Vector3(track.Size.X, 1f, track.Size.Z), Quaternion.Identity, Concrete, tag: GameTags.Street);
        var w = PlaygroundLayout.Wall;
        // Raised by half its height because Position is the base: the 6 m wall is centred at y =
        // 3.
        Solid(w, w.Position + new Vector3(0, w.Size.Y * 0.5f, 0), w.Size, w.Rotation, WallColor, impact);
        var t = PlaygroundLayout.Tower;
        Solid(t, t.Position + new Vector3(0, t.Size.Y * 0.5f, 0), t.Size, t.Rotation, TowerColor, impact, windows: true);
        var l = PlaygroundLayout.Ledge;
        Solid(l, l.Position + new Vector3(0, l.Size.Y * 0.5f, 0), l.Size, l.Rotation, LedgeColor);

        // The ramp: a slab tilted so that its top runs from the ground to the ledge's height.
        var r = PlaygroundLayout.Ramp;
        float run = r.Size.Z, rise = r.Size.Y, thick = 0.4f;
        // A rise of 3 over a run of 14 gives about 12.1 degrees and a sloping length of about
        // 14.32 m, longer than the run.
        float slope = MathF.Atan2(rise, run);
        float length = MathF.Sqrt(run * run + rise * rise);
        // The pitch is negative to lift the +z end, the one that meets the ledge.
        var tilt = Mathx.Euler(-slope * Mathx.Rad2Deg, r.Heading, 0f);
        Vector3 up = Vector3.Transform(Vector3.UnitY, tilt);
        // Half the rise is the middle of the top face; going back half the thickness along the
        // slab's own up puts that face, not the slab's core, on the line from ground to ledge.
        Solid(r, r.Position + new Vector3(0f, rise * 0.5f, 0f) - up * (thick * 0.5f), new Vector3(r.Size.X, thick, length), tilt, LedgeColor);

        // The low ceiling: a roof on four posts, its underside at the item's height.
        var c = PlaygroundLayout.LowCeiling;
        const float roof = 0.3f;
        // Centred at 1.2 + 0.15 = 1.35 m, which leaves the underside at exactly 1.2 m.
        var slab = Solid(c, c.Position + new Vector3(0f, c.Size.Y + roof * 0.5f, 0f), new Vector3(c.Size.X, roof, c.Size.Z), c.Rotation, CeilingColor);
        for (int i = 0; i < 4; i++)
        {
            // Only the name is used; the numbered suffix keeps the four posts apart in
            // ctx.LayoutObjects.
            var post = new PlaygroundItem(c.Name + " post " + (i + 1), Vector3.Zero, 0f, Vector3.Zero);
            // Bit 0 of i picks the x side and i < 2 the z side, giving each corner once. Centres
            // at 3.8 m keep the 0.3 m posts 5 cm inside the roof's edge.
            float px = (i % 2 == 0 ? -1 : 1) * (c.Size.X * 0.5f - 0.2f), pz = (i < 2 ? -1 : 1) * (c.Size.Z * 0.5f - 0.2f);
            Solid(post, c.Position + new Vector3(px, c.Size.Y * 0.5f, pz), new Vector3(0.3f, c.Size.Y, 0.3f), Quaternion.Identity, CityLook.Shade(CeilingColor, 0.8f));
        }
        _ = slab;

        // Painted marks for the spots the later layers use, and a grid every 5 m on the ground.
        var marks = new CityGeometry();
        for (float x = -ground.Size.X * 0.5f; x <= ground.Size.X * 0.5f; x += 5f)
            marks.Ground(new Vector2(x - 0.04f, -ground.Size.Z * 0.5f), new Vector2(x + 0.04f, ground.Size.Z * 0.5f), 0.004f, GridLine);
        // These lines lie 1 mm above the first set, so the two never share a plane where they
        // cross.
        for (float z = -ground.Size.Z * 0.5f; z <= ground.Size.Z * 0.5f; z += 5f)
            marks.Ground(new Vector2(-ground.Size.X * 0.5f, z - 0.04f), new Vector2(ground.Size.X * 0.5f, z + 0.04f), 0.005f, GridLine);
        void Mark(PlaygroundItem item, Color color)
        {
            var rot = item.Rotation;
            // Maps a point in the mark's own frame to world x and z. For the parked car the front
            // middle (0, 2.5) becomes (14.5, -25).
            Vector2 P(float x, float z) { var v = Vector3.Transform(new Vector3(x, 0, z), rot) + item.Position; return new Vector2(v.X, v.Z); }
            float hx = item.Size.X * 0.5f, hz = item.Size.Z * 0.5f, b = 0.15f;
            // Four strips 0.15 m wide, just inside the item's edges and above the grid. All list
            // their corners in the same turning order; they overlap at the corners, where height
            // and colour are equal.
            marks.GroundQuad(P(-hx, -hz), P(-hx, hz), P(-hx + b, hz), P(-hx + b, -hz), 0.01f, color);
            marks.GroundQuad(P(hx - b, -hz), P(hx - b, hz), P(hx, hz), P(hx, -hz), 0.01f, color);
            marks.GroundQuad(P(-hx, -hz), P(-hx, -hz + b), P(hx, -hz + b), P(hx, -hz), 0.01f, color);
            marks.GroundQuad(P(-hx, hz - b), P(-hx, hz), P(hx, hz), P(hx, hz - b), 0.01f, color);
            // a notch on the front edge shows the heading
            marks.GroundQuad(P(-0.2f, hz), P(0f, hz + 0.5f), P(0.2f, hz), P(0f, hz - 0.1f), 0.012f, color);
        }
        foreach (var p in PlaygroundLayout.People) Mark(p, PeopleMark);
        Mark(PlaygroundLayout.ParkedCar, VehicleMark);
        Mark(PlaygroundLayout.ParkedBike, VehicleMark);
        Mark(PlaygroundLayout.Helicopter, VehicleMark);
        foreach (var p in PlaygroundLayout.Pickups) Mark(p, PickupMark);
        // HeroStart has zero size and so no outline to draw; this item supplies a 1.2 m square.
        Mark(new PlaygroundItem("hero", Vector3.Zero, 0f, new Vector3(1.2f, 0f, 1.2f)), Color.White);
        var mo = SceneObject.Create("Marks", Vector3.Zero, root);
        var mmr = mo.Add<MeshDrawer>();
        mmr.Mesh = marks.ToMesh("Marks");
        mmr.Material = material;
        mmr.IsStatic = true;
        mmr.CastShadows = false;

        CityCamera.Create(scene, new Placement(PlaygroundLayout.HeroStart.Position, PlaygroundLayout.HeroStart.Heading));
    }
}
