using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;

namespace Skyline.Game.Content.Driving;

/// <summary>
/// The map's picture: a flat drawing of the ground, the streets, blocks, park, water and building footprints, one
/// mesh on the map-icon layer far below the city, where only the map cameras look. Drawing the map instead of
/// filming the city from above keeps the minimap at a couple of draws.
/// </summary>
public static class MapArtwork
{
    /// <summary>Height of the map's plane; the icons float 5 m over it and the map cameras 10 m and more.</summary>
    public const float PlaneHeight = -300f;

    public static readonly Color Sea = Color.FromHex("#17324F");
    public static readonly Color Road = Color.FromHex("#3B4250");
    public static readonly Color Pavement = Color.FromHex("#6F7684");
    public static readonly Color Building = Color.FromHex("#A9B3C4");
    public static readonly Color Park = Color.FromHex("#3E8A4A");
    public static readonly Color Plaza = Color.FromHex("#8C8577");
    public static readonly Color Water = Color.FromHex("#2A5E8C");
    public static readonly Color Promenade = Color.FromHex("#9A8F7A");

    private static readonly Material material = new(Color.White, "Map Artwork") { Unlit = true };
    private static readonly Material iconMaterial = new(Color.White, "Map Icons") { Unlit = true };

    /// <summary>The city's map.</summary>
    public static Transform City(Scene scene, CityLayout city)
    {
        var b = new Sheet();
        b.Rect(city.GroundMin, city.GroundMax, Road, 0);
        foreach (var (min, max) in city.OuterPavements) b.Rect(min, max, Pavement, 1);
        foreach (var block in city.Blocks)
        {
            b.Rect(block.Min, block.Max, Pavement, 1);
            var colour = block.Use switch { BlockUse.Park => Park, BlockUse.Plaza => Plaza, _ => Pavement };
            b.Rect(block.LotMin, block.LotMax, colour, 2);
        }
        foreach (var lot in city.Buildings) b.Rect(lot.Min, lot.Max, Building, 3);
        b.Rect(city.WaterMin, city.WaterMax, Water, 1);
        b.Rect(city.PromenadeMin, city.PromenadeMax, Promenade, 2);
        b.Rect(city.PierMin, city.PierMax, Promenade, 2);
        return Place(scene, b);
    }

    /// <summary>A map of an open ground with the footprints of what stands on it.</summary>
    public static Transform Ground(Scene scene, IEnumerable<(Vector2 min, Vector2 max)> floors, IEnumerable<Bounds> footprints)
    {
        var b = new Sheet();
        foreach (var (min, max) in floors) b.Rect(min, max, Pavement, 0);
        foreach (var f in footprints) b.Rect(new Vector2(f.Min.X, f.Min.Z), new Vector2(f.Max.X, f.Max.Z), Building, 1);
        return Place(scene, b);
    }

    private static Transform Place(Scene scene, Sheet sheet)
    {
        var o = new SceneObject(scene, "Map Plane") { Layer = GameLayers.MapIconsLayer };
        o.Transform.Position = new Vector3(0f, PlaneHeight, 0f);
        var mr = o.Add<MeshDrawer>();
        mr.Mesh = sheet.Builder.ToMesh();
        mr.Material = material;
        mr.CastShadows = false;
        return o.Transform;
    }

    /// <summary>The player's arrow: a flat yellow dart pointing along +z, with a dark rim to read on any ground.</summary>
    public static Prefab PlayerIcon() => new("Player Icon", o =>
    {
        o.Layer = GameLayers.MapIconsLayer;
        var b = new MeshBuilder("Player Icon");
        // lies in the icon's x-y plane: the map code turns it 90° about x, so its +y points along the heading
        Dart(b, 5.5f, Color.FromHex("#101010"), 0.1f);
        Dart(b, 4.2f, Color.FromHex("#FFD23F"), 0f);
        var mr = o.Add<MeshDrawer>();
        mr.Mesh = b.ToMesh();
        mr.Material = iconMaterial;
        mr.CastShadows = false;
    });

    /// <summary>A green spot with a ring, over the current objective.</summary>
    public static SceneObject ObjectiveIcon(Scene scene)
    {
        var o = new SceneObject(scene, "Objective Icon") { Layer = GameLayers.MapIconsLayer };
        var b = new MeshBuilder("Objective Icon");
        Disc(b, 6f, Color.FromHex("#0B3D1A"), -0.2f);
        Disc(b, 4.6f, Color.FromHex("#47E06A"), -0.1f);
        var mr = o.Add<MeshDrawer>();
        mr.Mesh = b.ToMesh();
        mr.Material = iconMaterial;
        mr.CastShadows = false;
        var follow = o.Add<MapObjectiveIcon>();
        follow.planeHeight = PlaneHeight;
        return o;
    }

    // front faces wind clockwise seen from the front; the icon is seen from -z (before the 90° turn: from above)
    private static void Dart(MeshBuilder b, float size, Color c, float z)
    {
        var tip = new Vector3(0f, size, z);
        var left = new Vector3(-size * 0.7f, -size * 0.7f, z);
        var notch = new Vector3(0f, -size * 0.3f, z);
        var right = new Vector3(size * 0.7f, -size * 0.7f, z);
        b.AddTriangle(tip, right, notch, c);
        b.AddTriangle(tip, notch, left, c);
    }

    private static void Disc(MeshBuilder b, float r, Color c, float y)
    {
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector3(MathF.Sin(a0) * r, y, MathF.Cos(a0) * r);
            var p1 = new Vector3(MathF.Sin(a1) * r, y, MathF.Cos(a1) * r);
            b.AddTriangle(new Vector3(0f, y, 0f), p0, p1, c);
        }
    }

    /// <summary>Flat rectangles stacked a little apart, so that later ones lie over earlier ones.</summary>
    private sealed class Sheet
    {
        public readonly MeshBuilder Builder = new("Map");

        public void Rect(Vector2 min, Vector2 max, Color c, int order)
        {
            if (!(max.X > min.X) || !(max.Y > min.Y)) return;
            float y = order * 0.2f;
            var a = new Vector3(min.X, y, min.Y);
            var bb = new Vector3(min.X, y, max.Y);
            var cc = new Vector3(max.X, y, max.Y);
            var d = new Vector3(max.X, y, min.Y);
            // seen from above (+y): a → b → c is clockwise
            Builder.AddTriangle(a, bb, cc, c);
            Builder.AddTriangle(a, cc, d, c);
        }
    }
}

/// <summary>Keeps the map's objective spot over what the objective pointer points at, and hides it when nothing is.</summary>
public sealed class MapObjectiveIcon : Behaviour
{
    public float planeHeight;
    public ObjectivePointer? pointer;
    private MeshDrawer? look;

    protected override void OnFirstFrame() => look = Get<MeshDrawer>();

    protected override void OnFrame()
    {
        if (!Alive(pointer)) pointer = FindFirstOfType<ObjectivePointer>();
        bool show = pointer != null && pointer.IsPointing && pointer.target != null;
        if (look != null && look.Enabled != show) look.Enabled = show;
        if (!show) return;
        var p = pointer!.target!.Position;
        Transform.Position = new Vector3(p.X, planeHeight + 4f, p.Z);
    }
}
