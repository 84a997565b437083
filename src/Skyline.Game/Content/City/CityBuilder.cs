using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Game.Core;

namespace Skyline.Game.Content.City;

/// <summary>What building the city put into a scene.</summary>
public sealed class CityScene
{
    public required CityLayout Layout { get; init; }
    public required RoadGraph Graph { get; init; }
    public required RoadNetwork Roads { get; init; }
    public required CitySpawnPoints Spawns { get; init; }
    public required NavMesh NavMesh { get; init; }
    public required SceneObject Root { get; init; }
    /// <summary>Merged static renderers of the city (one per chunk and kind).</summary>
    public List<MeshDrawer> Batches { get; } = new();
    /// <summary>Vertices merged per kind of part, for the benchmark's breakdown.</summary>
    public Dictionary<string, int> VertexCounts { get; } = new();
}

/// <summary>
/// Builds the city of a <see cref="CityLayout"/> into a scene: the look (merged per chunk), the colliders, the road
/// network, the street furniture, the moving props and the navigation mesh of the pavements.
/// </summary>
public static partial class CityBuilder
{
    public const float ChunkSize = 100f;
    /// <summary>
    /// The detail is switched on by the distance to its chunk's nearest point: small chunks keep what is drawn close
    /// to the range instead of up to a long chunk diagonal beyond it, and let the view's frustum cut finer.
    /// </summary>
    public const float DetailChunkSize = 50f;

    /// <summary>Makes sure the game's layer names are in the engine's layer table.</summary>
    public static void RegisterLayers()
    {
        GameLayers.Register();
    }

    public static CityScene Build(Scene scene, CityLayout? layout = null)
    {
        RegisterLayers();
        var city = layout ?? CityLayout.Generate();
        var graph = RoadGraph.Build(city);
        var root = new SceneObject(scene, "City");
        ApplyLook(scene, root);

        var material = new Material("City") { Texture = CityGeometry.MakeTexture() };
        // Two layers of merged geometry: the structure seen from everywhere, and the detail (street furniture,
        // markings, shop fronts, roof machinery) that is only drawn near the camera.
        var batcher = new StaticBatcher(ChunkSize);
        var detailBatcher = new StaticBatcher(DetailChunkSize);
        var g = new CityGeometry();
        var gd = new CityGeometry();
        var vertexCounts = new Dictionary<string, int>();
        void Emit(string name)
        {
            if (g.VertexCount > 0)
            {
                vertexCounts[name] = vertexCounts.GetValueOrDefault(name) + g.VertexCount;
                batcher.Add(g.ToMesh(name), Matrix4x4.Identity, material);
                g.Clear();
            }
            if (gd.VertexCount > 0)
            {
                vertexCounts[name + " (detail)"] = vertexCounts.GetValueOrDefault(name + " (detail)") + gd.VertexCount;
                detailBatcher.Add(gd.ToMesh(name), Matrix4x4.Identity, material);
                gd.Clear();
            }
        }

        BuildGround(city, graph, g, gd, Emit);
        BuildBuildings(city, g, gd, Emit);
        var propsRoot = SceneObject.Create("Street Life", Vector3.Zero, root);
        var solids = new PropSolids();
        BuildStreetFurniture(city, graph, gd, Emit, propsRoot, solids);

        var look = SceneObject.Create("City Geometry", Vector3.Zero, root);
        // the buildings are solid boxes with their walls on the box: what stands wholly behind them is not drawn
        var occluders = look.Add<Occluders>();
        foreach (var lot in city.Buildings)
            foreach (var (min, max, top) in BuildingBoxes(lot))
                occluders.Add(new Vector3(min.X, 0f, min.Y), new Vector3(max.X, top, max.Y));
        CityOutskirts.Build(city, root, material);
        var result = new CityScene
        {
            Layout = city,
            Graph = graph,
            Roads = RoadNetworkBuilder.Build(scene, graph),
            Spawns = CitySpawnPoints.For(city, graph),
            NavMesh = scene.Host.Navigation.Load(CityNavMesh.Polygons(city, graph)),
            Root = root,
        };
        foreach (var kv in vertexCounts) result.VertexCounts[kv.Key] = kv.Value;
        foreach (var batch in batcher.Build())
        {
            var o = SceneObject.Create(batch.Mesh.Name, Vector3.Zero, look);
            var mr = o.Add<MeshDrawer>();
            mr.IsStatic = true;
            mr.Mesh = batch.Mesh;
            mr.Material = batch.Material;
            result.Batches.Add(mr);
        }
        var detail = SceneObject.Create("City Detail", Vector3.Zero, root);
        var culling = detail.Add<DetailCulling>();
        foreach (var batch in detailBatcher.Build())
        {
            var o = SceneObject.Create(batch.Mesh.Name + " detail", Vector3.Zero, detail);
            var mr = o.Add<MeshDrawer>();
            mr.IsStatic = true;
            mr.Mesh = batch.Mesh;
            mr.Material = batch.Material;
            result.Batches.Add(mr);
            culling.Add(mr);
        }
        result.Roads.Root.Transform.SetParent(root.Transform, true);
        var colliders = SceneObject.Create("Colliders", Vector3.Zero, root);
        BuildColliders(city, colliders);
        BuildPropColliders(solids, colliders);
        DecorateRoadNetwork(result.Roads);
        BuildMovingProps(city, propsRoot, material);
        return result;
    }

    /// <summary>The city's sky, fog, ambient light and sun, for any scene that should look like it.</summary>
    public static void ApplyLook(Scene scene, SceneObject root)
    {
        var s = scene.Host.Rendering.Settings;
        s.SkyTopColor = CityLook.SkyTop;
        s.SkyHorizonColor = CityLook.SkyHorizon;
        s.SkyBottomColor = CityLook.SkyBottom;
        s.FogEnabled = true;
        s.FogColor = CityLook.Fog;
        s.FogDensity = CityLook.FogDensity;
        s.AmbientSkyColor = CityLook.AmbientSky;
        s.AmbientGroundColor = CityLook.AmbientGround;
        s.ShadowMapEnabled = true;
        s.ShadowBoxSize = 160f;
        s.ShadowStrength = 0.7f;
        root.Add<CityFogClip>();
        var sun = SceneObject.Create("Sun", Vector3.Zero, root);
        sun.Transform.Rotation = Mathx.Euler(CityLook.SunEuler);
        var light = sun.Add<Light>();
        light.Color = CityLook.SunColor;
        light.Intensity = CityLook.SunIntensity;
    }

    // ---- ground, roads, pavements ---------------------------------------------------------------------------------

    private static void BuildGround(CityLayout city, RoadGraph graph, CityGeometry g, CityGeometry gd, Action<string> emit)
    {
        // Asphalt only where the roads are (blocks cover the rest), in pieces of about a block so that chunks cull them.
        const int n = CityLayout.Lines;
        float west = city.AlongZ[0].Coord - city.AlongZ[0].HalfWidth, east = city.AlongZ[n - 1].Coord + city.AlongZ[n - 1].HalfWidth;
        foreach (var l in city.AlongX)
            for (int i = 0; i < n - 1; i++)
            {
                float x0 = i == 0 ? west : CityLayout.LineCoord(i), x1 = i == n - 2 ? east : CityLayout.LineCoord(i + 1);
                g.Ground(new Vector2(x0, l.Coord - l.HalfWidth), new Vector2(x1, l.Coord + l.HalfWidth), 0f, CityLook.Asphalt);
                emit("Asphalt");
            }
        foreach (var l in city.AlongZ)
            for (int j = 0; j < n - 1; j++)
            {
                float z0 = city.AlongX[j].Coord + city.AlongX[j].HalfWidth, z1 = city.AlongX[j + 1].Coord - city.AlongX[j + 1].HalfWidth;
                g.Ground(new Vector2(l.Coord - l.HalfWidth, z0), new Vector2(l.Coord + l.HalfWidth, z1), 0f, CityLook.Asphalt);
                emit("Asphalt");
            }

        foreach (var line in city.AlongX) RoadMarkings(city, line, gd, emit);
        foreach (var line in city.AlongZ) RoadMarkings(city, line, gd, emit);
        Crossings(city, graph, gd, emit);

        foreach (var b in city.Blocks) BlockGround(b, g, emit);
        foreach (var (min, max) in city.OuterPavements) { Slab(g, min, max, CityLook.Pavement); emit("Pavement"); }
        foreach (var (min, max) in city.OuterStrips) { Slab(g, min, max, CityLook.Lot); emit("Outer lot"); }

        // The promenade: wooden bands, a stone quay wall down to the water, the pier with the helipad.
        var pm = city.PromenadeMin; var pM = city.PromenadeMax;
        g.Block(pm, pM, -3f, 0f, CityLook.Promenade, CityLook.Quay);
        emit("Promenade");
        for (float x = pm.X; x < pM.X; x += 6f)
        {
            g.Ground(new Vector2(x, pm.Y + 1f), new Vector2(MathF.Min(x + 3f, pM.X), pM.Y - 1f), 0.005f, CityLook.PromenadeBand);
            if ((int)((x - pm.X) / 6f) % 8 == 7) emit("Promenade bands");
        }
        emit("Promenade bands");
        g.Block(city.PierMin, city.PierMax, -3f, 0f, CityLook.Pier, CityLook.Shade(CityLook.Pier, 0.8f));
        for (float z = city.PierMin.Y + 1f; z < city.PierMax.Y; z += 2f)
            g.Ground(new Vector2(city.PierMin.X, z), new Vector2(city.PierMax.X, z + 0.12f), 0.004f, CityLook.Shade(CityLook.Pier, 0.75f));
        Helipad(city, g);
        emit("Pier");

        // Water to the horizon, with a lighter band along the quay.
        for (float x = city.WaterMin.X; x < city.WaterMax.X; x += 200f)
            for (float z = city.WaterMin.Y; z < city.WaterMax.Y; z += 200f)
            {
                g.Ground(new Vector2(x, z), new Vector2(MathF.Min(x + 200f, city.WaterMax.X), MathF.Min(z + 200f, city.WaterMax.Y)), CityLayout.WaterLevel, CityLook.Water);
                emit("Water");
            }
        g.Ground(new Vector2(city.WaterMin.X, pm.Y - 10f), new Vector2(city.WaterMax.X, pm.Y), CityLayout.WaterLevel + 0.01f, CityLook.WaterShallow);
        emit("Shallows");
        // the land beyond the outer strips is the outskirts' (CityOutskirts)
    }

    /// <summary>A raised slab with kerb-coloured sides: pavements and lots stand 15 cm above the road.</summary>
    private static void Slab(CityGeometry g, Vector2 min, Vector2 max, Color top)
        => g.Block(min, max, -0.2f, CityLayout.KerbHeight, top, CityLook.Kerb);

    private static void BlockGround(CityBlock b, CityGeometry g, Action<string> emit)
    {
        float k = CityLayout.KerbHeight;
        // Kerb faces round the block, then its top in rings that do not overlap: kerb stones, pavement, the lot.
        foreach (var (a, c) in Sides(b.Min, b.Max)) g.Wall(a, c, -0.2f, k, CityLook.Kerb);
        Ring(g, b.Min, b.Max, 0.35f, k, CityLook.Kerb);
        Ring(g, b.Min + new Vector2(0.35f), b.Max - new Vector2(0.35f), CityLayout.PavementWidth - 0.35f, k, CityLook.Pavement);
        switch (b.Use)
        {
            case BlockUse.Buildings:
                g.Ground(b.LotMin, b.LotMax, k, CityLook.Lot);
                break;
            case BlockUse.Park:
                ParkGround(b, g);
                break;
            case BlockUse.Plaza:
                PlazaGround(b, g);
                break;
        }
        emit(b.Use == BlockUse.Buildings ? "Block" : b.Use.ToString());
    }

    /// <summary>A flat frame of the given width just inside a rectangle.</summary>
    private static void Ring(CityGeometry g, Vector2 min, Vector2 max, float w, float y, Color color)
    {
        g.Ground(min, new Vector2(max.X, min.Y + w), y, color);
        g.Ground(new Vector2(min.X, max.Y - w), max, y, color);
        g.Ground(new Vector2(min.X, min.Y + w), new Vector2(min.X + w, max.Y - w), y, color);
        g.Ground(new Vector2(max.X - w, min.Y + w), new Vector2(max.X, max.Y - w), y, color);
    }

    private static void ParkGround(CityBlock b, CityGeometry g)
    {
        float y = CityLayout.KerbHeight;
        g.Ground(b.LotMin, b.LotMax, y, CityLook.Grass);
        Vector2 c = (b.Min + b.Max) * 0.5f;
        // two crossing paths and a ring round the pond
        g.Ground(new Vector2(b.LotMin.X, c.Y - 2f), new Vector2(b.LotMax.X, c.Y + 2f), y + 0.004f, CityLook.ParkPath);
        g.Ground(new Vector2(c.X - 2f, b.LotMin.Y), new Vector2(c.X + 2f, b.LotMax.Y), y + 0.004f, CityLook.ParkPath);
        g.Ground(c - new Vector2(11f), c + new Vector2(11f), y + 0.006f, CityLook.ParkPath);
        g.Ground(c - new Vector2(8f), c + new Vector2(8f), y + 0.008f, CityLook.WaterShallow);
        g.Ground(c - new Vector2(6.5f), c + new Vector2(6.5f), y + 0.01f, CityLook.Water);
        // darker lawns in the four quarters for variety
        foreach (var (sx, sy) in new[] { (-1, -1), (1, 1) })
        {
            var q0 = new Vector2(sx < 0 ? b.LotMin.X + 4f : c.X + 6f, sy < 0 ? b.LotMin.Y + 4f : c.Y + 6f);
            g.Ground(q0, q0 + new Vector2(14f, 14f), y + 0.002f, CityLook.GrassDark);
        }
    }

    private static void PlazaGround(CityBlock b, CityGeometry g)
    {
        float y = CityLayout.KerbHeight;
        // a chequer of large flags
        const float tile = 6f;
        for (float x = b.LotMin.X; x < b.LotMax.X - 0.1f; x += tile)
            for (float z = b.LotMin.Y; z < b.LotMax.Y - 0.1f; z += tile)
            {
                bool dark = (((int)((x - b.LotMin.X) / tile) + (int)((z - b.LotMin.Y) / tile)) & 1) == 0;
                g.Ground(new Vector2(x, z), new Vector2(MathF.Min(x + tile, b.LotMax.X), MathF.Min(z + tile, b.LotMax.Y)), y, dark ? CityLook.PlazaB : CityLook.PlazaA);
            }
        // car park bays along the south edge
        for (int i = 0; i <= 6; i++)
        {
            float x = b.LotMax.X - 1.25f - i * 5.5f;
            g.Ground(new Vector2(x - 0.08f, b.LotMin.Y + 1f), new Vector2(x + 0.08f, b.LotMin.Y + 7f), y + 0.006f, CityLook.MarkWhite);
        }
    }

    private static void Helipad(CityLayout city, CityGeometry g)
    {
        Vector3 c = city.HelipadCenter;
        var c2 = new Vector2(c.X, c.Z);
        float y = 0.006f;
        g.Ground(c2 - new Vector2(12f), c2 + new Vector2(12f), y, CityLook.MarkYellow);
        g.Ground(c2 - new Vector2(11.4f), c2 + new Vector2(11.4f), y + 0.002f, CityLook.Helipad);
        // a ring of short segments and the "H"
        for (int s = 0; s < 24; s++)
        {
            float a0 = MathF.Tau * s / 24, a1 = MathF.Tau * (s + 0.7f) / 24;
            Vector2 d0 = new(MathF.Sin(a0), MathF.Cos(a0)), d1 = new(MathF.Sin(a1), MathF.Cos(a1));
            g.GroundQuad(c2 + d0 * 8f, c2 + d1 * 8f, c2 + d1 * 9f, c2 + d0 * 9f, y + 0.004f, CityLook.MarkWhite);
        }
        g.Ground(c2 + new Vector2(-3.2f, -4f), c2 + new Vector2(-2f, 4f), y + 0.004f, CityLook.MarkWhite);
        g.Ground(c2 + new Vector2(2f, -4f), c2 + new Vector2(3.2f, 4f), y + 0.004f, CityLook.MarkWhite);
        g.Ground(c2 + new Vector2(-2f, -0.6f), c2 + new Vector2(2f, 0.6f), y + 0.004f, CityLook.MarkWhite);
    }

    /// <summary>Centre lines, lane lines and edge lines along one road, between its crossings.</summary>
    private static void RoadMarkings(CityLayout city, RoadLine line, CityGeometry g, Action<string> emit)
    {
        const float y = 0.02f;
        var crossLines = line.AlongX ? city.AlongZ : city.AlongX;
        for (int s = 0; s < CityLayout.Lines - 1; s++)
        {
            float a = crossLines[s].Coord + crossLines[s].HalfWidth + RoadGraph.CrosswalkWidth + 0.5f;
            float b = crossLines[s + 1].Coord - crossLines[s + 1].HalfWidth - RoadGraph.CrosswalkWidth - 0.5f;
            void Strip(float off0, float off1, float from, float to, Color c)
            {
                Vector2 p0 = line.AlongX ? new Vector2(from, line.Coord + off0) : new Vector2(line.Coord + off0, from);
                Vector2 p1 = line.AlongX ? new Vector2(to, line.Coord + off1) : new Vector2(line.Coord + off1, to);
                g.Ground(Vector2.Min(p0, p1), Vector2.Max(p0, p1), y, c);
            }
            void Dashed(float off, float w, Color c)
            {
                for (float p = a + 1f; p < b - 3f; p += 9f) Strip(off - w * 0.5f, off + w * 0.5f, p, MathF.Min(p + 4.5f, b), c);
            }
            float edge = line.HalfWidth - 0.7f;
            Strip(-edge - 0.1f, -edge + 0.1f, a, b, CityLook.MarkWhite);
            Strip(edge - 0.1f, edge + 0.1f, a, b, CityLook.MarkWhite);
            switch (line.Kind)
            {
                case RoadKind.Avenue:
                    Strip(-0.35f, -0.15f, a, b, CityLook.MarkYellow);
                    Strip(0.15f, 0.35f, a, b, CityLook.MarkYellow);
                    Dashed(-4.4f, 0.18f, CityLook.MarkWhite);
                    Dashed(4.4f, 0.18f, CityLook.MarkWhite);
                    break;
                case RoadKind.Street:
                    Dashed(0f, 0.2f, CityLook.MarkWhite);
                    break;
                default:
                    Dashed(0f, 0.18f, CityLook.MarkWhite);
                    // arrows would be nicer; a row of chevrons shows the one-way flow
                    for (float p = a + 12f; p < b - 6f; p += 30f)
                    {
                        float dir = line.Orientation;
                        for (int side = -1; side <= 1; side += 2)
                        {
                            float off = side * 2.4f;
                            Vector2 tip = line.AlongX ? new Vector2(p + dir * 1.5f, line.Coord + off) : new Vector2(line.Coord + off, p + dir * 1.5f);
                            Vector2 l = line.AlongX ? new Vector2(p, line.Coord + off - 0.9f) : new Vector2(line.Coord + off - 0.9f, p);
                            Vector2 r = line.AlongX ? new Vector2(p, line.Coord + off + 0.9f) : new Vector2(line.Coord + off + 0.9f, p);
                            Vector2 back = line.AlongX ? new Vector2(p - dir * 3f, line.Coord + off) : new Vector2(line.Coord + off, p - dir * 3f);
                            g.GroundQuad(tip, l, back, r, y, CityLook.MarkWhite);
                        }
                    }
                    break;
            }
            emit("Markings");
        }
    }

    /// <summary>Zebra crossings on every arm of every crossing, and stop lines where the lights are.</summary>
    private static void Crossings(CityLayout city, RoadGraph graph, CityGeometry g, Action<string> emit)
    {
        const float y = 0.022f;
        foreach (var (at, arm, road, near, far) in CrosswalkRects(city))
        {
            bool alongX = RoadGraph.IsAlongX(arm);
            // stripes run along the road, spaced across it
            for (float t = -road.HalfWidth + 0.8f; t < road.HalfWidth - 0.6f; t += 1.3f)
            {
                Vector2 p0 = alongX ? new Vector2(near, road.Coord + t) : new Vector2(road.Coord + t, near);
                Vector2 p1 = alongX ? new Vector2(far, road.Coord + t + 0.65f) : new Vector2(road.Coord + t + 0.65f, far);
                g.Ground(Vector2.Min(p0, p1), Vector2.Max(p0, p1), y, CityLook.MarkWhite);
            }
            _ = at;
        }
        emit("Zebras");
        foreach (var s in graph.Signals)
        {
            var p = graph.Position(s.Node);
            var jn = graph.Junctions[s.Junction];
            Vector2 toCar = Vector2.Normalize(new Vector2(p.X - jn.Position.X, p.Z - jn.Position.Z));
            var arm = ArmFromDir(toCar);
            var road = RoadGraph.IsAlongX(arm) ? city.AlongX[jn.At.j] : city.AlongZ[jn.At.i];
            // Across the lanes that arrive here: on the approaching driver's right of the centre line (all of a one-way).
            Vector2 travel = -toCar;
            Vector2 right = new(travel.Y, -travel.X);
            Vector2 axis = RoadGraph.IsAlongX(arm) ? new Vector2(p.X, road.Coord) : new Vector2(road.Coord, p.Z);
            Vector2 a = axis - toCar * 1.0f, b = axis - toCar * 0.55f;
            float from = road.TwoWay ? 0.4f : -road.HalfWidth + 0.8f, to = road.HalfWidth - 0.8f;
            g.GroundQuad(a + right * from, b + right * from, b + right * to, a + right * to, y, CityLook.MarkWhite);
        }
        emit("Stop lines");
    }

    private static ArmDir ArmFromDir(Vector2 d)
        => MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? ArmDir.East : ArmDir.West) : (d.Y > 0 ? ArmDir.North : ArmDir.South);

    /// <summary>
    /// The zebra crossing of each arm of each crossing: the road it crosses and its extent along that road (from the
    /// side nearer the crossing's centre to the farther one).
    /// </summary>
    internal static IEnumerable<((int i, int j) at, ArmDir arm, RoadLine road, float near, float far)> CrosswalkRects(CityLayout city)
    {
        const int n = CityLayout.Lines;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var centre = city.IntersectionPoint(i, j);
                foreach (ArmDir arm in Enum.GetValues<ArmDir>())
                {
                    if ((arm == ArmDir.West && i == 0) || (arm == ArmDir.East && i == n - 1) || (arm == ArmDir.South && j == 0) || (arm == ArmDir.North && j == n - 1)) continue;
                    bool alongX = RoadGraph.IsAlongX(arm);
                    var road = alongX ? city.AlongX[j] : city.AlongZ[i];
                    var crossing = alongX ? city.AlongZ[i] : city.AlongX[j];
                    float sign = arm is ArmDir.East or ArmDir.North ? 1f : -1f;
                    float c = alongX ? centre.X : centre.Y;
                    float near = c + sign * crossing.HalfWidth, far = c + sign * (crossing.HalfWidth + RoadGraph.CrosswalkWidth);
                    yield return ((i, j), arm, road, near, far);
                }
            }
    }

    // ---- colliders ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Depth of the harbour by the quays, metres below its surface: a hero who goes in stands chest-deep, in view,
    /// while the run ends.
    /// </summary>
    public const float SeaDepth = 1.3f;

    private static void BuildColliders(CityLayout city, SceneObject root)
    {
        int impact = Layers.LayerNamed(GameLayers.Impact);
        SceneObject Box(string name, Vector3 min, Vector3 max, string? tag = null, int layer = Layers.Default)
        {
            var o = SceneObject.Create(name, (min + max) * 0.5f, root);
            o.Layer = layer;
            if (tag != null) o.Tag = tag;
            o.Add<BoxCollider>().Size = max - min;
            return o;
        }

        // Roads: one long slab per road line, tagged as street, their tops at the road surface.
        float west = city.AlongZ[0].Coord - city.AlongZ[0].HalfWidth, east = city.AlongZ[^1].Coord + city.AlongZ[^1].HalfWidth;
        float south = city.AlongX[0].Coord - city.AlongX[0].HalfWidth, north = city.AlongX[^1].Coord + city.AlongX[^1].HalfWidth;
        foreach (var l in city.AlongX)
            Box("Road x" + l.Index, new Vector3(west, -1f, l.Coord - l.HalfWidth), new Vector3(east, 0f, l.Coord + l.HalfWidth), GameTags.Street);
        foreach (var l in city.AlongZ)
            Box("Road z" + l.Index, new Vector3(l.Coord - l.HalfWidth, -1f, south), new Vector3(l.Coord + l.HalfWidth, -0.002f, north), GameTags.Street);
        foreach (var b in city.Blocks)
        {
            if (b.Use == BlockUse.Park) { ParkColliders(b, root, Box); continue; }
            Box($"Block {b.Bi},{b.Bj}", new Vector3(b.Min.X, -1f, b.Min.Y), new Vector3(b.Max.X, CityLayout.KerbHeight, b.Max.Y));
        }
        foreach (var (min, max) in city.OuterPavements) Box("Outer pavement", new Vector3(min.X, -1f, min.Y), new Vector3(max.X, CityLayout.KerbHeight, max.Y));
        foreach (var (min, max) in city.OuterStrips) Box("Outer lot", new Vector3(min.X, -1f, min.Y), new Vector3(max.X, CityLayout.KerbHeight, max.Y));
        Box("Promenade", new Vector3(city.PromenadeMin.X, -4f, city.PromenadeMin.Y), new Vector3(city.PromenadeMax.X, 0f, city.PromenadeMax.Y));
        Box("Pier", new Vector3(city.PierMin.X, -4f, city.PierMin.Y), new Vector3(city.PierMax.X, 0f, city.PierMax.Y));
        // Water is no floor: a hero who walks or falls into it sinks to the sea bed, and the harbour's hazard
        // zone ends the run. Rays that look for water (the camera's sight line) ask for triggers on its layer.
        var water = Box("Water", new Vector3(city.WaterMin.X, CityLayout.WaterLevel - 6f, city.WaterMin.Y), new Vector3(city.WaterMax.X, CityLayout.WaterLevel, city.WaterMax.Y - 0.5f), GameTags.Water, GameLayers.WaterLayer);
        water.Get<BoxCollider>()!.IsTrigger = true;
        Box("Sea bed", new Vector3(city.WaterMin.X, CityLayout.WaterLevel - SeaDepth - 2f, city.WaterMin.Y), new Vector3(city.WaterMax.X, CityLayout.WaterLevel - SeaDepth, city.WaterMax.Y - 0.5f));

        foreach (var lot in city.Buildings)
            foreach (var (min, max, top) in BuildingBoxes(lot))
                Box("Building", new Vector3(min.X, 0f, min.Y), new Vector3(max.X, top, max.Y), null, impact);
    }

    /// <summary>Depth of the park's pond below the lawn: a hero who walks in wades knee-deep and walks out again.</summary>
    public const float PondDepth = 0.5f;
    /// <summary>Half the side of the pond's square, to the outer edge of its shallows.</summary>
    public const float PondHalf = 8f;
    private const float PondDeepHalf = 6.5f;

    // The park's lawn with the pond cut out of it: a bed below the water and a gentle slope down on each side, so a
    // hero is never trapped in it (a step as high as the pond is deep would be a wall to the feet).
    private static void ParkColliders(CityBlock b, SceneObject root, Func<string, Vector3, Vector3, string?, int, SceneObject> box)
    {
        float y = CityLayout.KerbHeight;
        Vector2 c = (b.Min + b.Max) * 0.5f;
        string name = $"Block {b.Bi},{b.Bj}";
        box(name, new Vector3(b.Min.X, -1f, b.Min.Y), new Vector3(b.Max.X, y, c.Y - PondHalf), null, Layers.Default);
        box(name, new Vector3(b.Min.X, -1f, c.Y + PondHalf), new Vector3(b.Max.X, y, b.Max.Y), null, Layers.Default);
        box(name, new Vector3(b.Min.X, -1f, c.Y - PondHalf), new Vector3(c.X - PondHalf, y, c.Y + PondHalf), null, Layers.Default);
        box(name, new Vector3(c.X + PondHalf, -1f, c.Y - PondHalf), new Vector3(b.Max.X, y, c.Y + PondHalf), null, Layers.Default);
        box("Pond bed", new Vector3(c.X - PondHalf, -1f, c.Y - PondHalf), new Vector3(c.X + PondHalf, y - PondDepth, c.Y + PondHalf), null, Layers.Default);
        float run = PondHalf - PondDeepHalf, slope = MathF.Atan2(PondDepth, run), thick = 0.5f;
        float length = MathF.Sqrt(run * run + PondDepth * PondDepth) + 0.3f;
        foreach (var o in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ])
        {
            // the top face rises outwards from the bed to the lawn
            Vector3 top = new Vector3(c.X, y - PondDepth * 0.5f, c.Y) + o * ((PondHalf + PondDeepHalf) * 0.5f);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Cross(o, Vector3.UnitY), slope);
            Vector3 normal = Vector3.Transform(Vector3.UnitY, turn);
            var ramp = SceneObject.Create("Pond edge", top - normal * (thick * 0.5f), root);
            ramp.Transform.Rotation = turn;
            float across = 2f * PondHalf;
            ramp.Add<BoxCollider>().Size = MathF.Abs(o.X) > 0.5f ? new Vector3(length, thick, across) : new Vector3(across, thick, length);
        }
    }

    // Upright props share one object per city chunk, one box collider each; the few turned ones (the fountain's
    // basin, the benches round it) get an object of their own, since a collider has no turn of its own.
    private static void BuildPropColliders(PropSolids solids, SceneObject root)
    {
        var chunks = new Dictionary<(int, int), SceneObject>();
        foreach (var (foot, size, yaw) in solids.Boxes)
        {
            var centre = foot + new Vector3(0f, size.Y * 0.5f, 0f);
            bool upright = MathF.Abs(MathF.Sin(2f * yaw)) < 1e-3f;
            if (!upright)
            {
                var o = SceneObject.Create("Prop", centre, root);
                o.Layer = GameLayers.StreetPropLayer;
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                o.Add<BoxCollider>().Size = size;
                continue;
            }
            var key = ((int)MathF.Floor(centre.X / ChunkSize), (int)MathF.Floor(centre.Z / ChunkSize));
            if (!chunks.TryGetValue(key, out var chunk))
            {
                chunks[key] = chunk = SceneObject.Create("Props", new Vector3((key.Item1 + 0.5f) * ChunkSize, 0f, (key.Item2 + 0.5f) * ChunkSize), root);
                chunk.Layer = GameLayers.StreetPropLayer;
            }
            var box = chunk.Add<BoxCollider>();
            // a quarter or three quarters of a turn swaps the footprint's sides
            box.Size = MathF.Abs(MathF.Cos(yaw)) > 0.5f ? size : new Vector3(size.Z, size.Y, size.X);
            box.Center = centre - chunk.Transform.Position;
        }
    }

    // ---- the road network's objects -------------------------------------------------------------------------------

    private static void DecorateRoadNetwork(RoadNetwork net)
    {
        int nodeLayer = Layers.LayerNamed(GameLayers.Node);
        foreach (var n in net.AllNodes)
        {
            n.SceneObject.Layer = nodeLayer;
            var c = n.SceneObject.Add<SphereCollider>();
            c.Radius = 0.5f;
            c.IsTrigger = true;
        }
        SignalLooks(net);
    }
}
