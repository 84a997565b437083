using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Timing;

namespace Skyline.Game.Content.City;

/// <summary>
/// Everything beyond the playable grid, so that from any roof the city reaches the horizon: solid ground on the
/// north, west and east with low-detail districts on it (blocks of plain boxes with window walls, lower and sparser
/// the farther out, lit windows as unlit quads the haze swallows), and the sea on the waterfront side out to the
/// fog. The districts are merged in chunks of 250 m (the towers, and the lit windows apart), so a view draws only
/// the few chunks it sees past the city's buildings; it casts no shadow (it lies outside the sun's box anyway).
/// </summary>
public static class CityOutskirts
{
    /// <summary>How far from the centre the land and the sea go (the fog is nearly opaque well before).</summary>
    public const float Reach = 1500f;
    /// <summary>The districts stop here; beyond, bare ground and water fade into the fog.</summary>
    public const float DistrictReach = 1000f;
    const float Block = 64f, Street = 14f;

    /// <summary>Builds the outskirts under <paramref name="root"/>; <paramref name="material"/> is the city's (window texture, vertex colours).</summary>
    public static SceneObject Build(CityLayout city, SceneObject root, Material material)
    {
        var o = SceneObject.Create("Outskirts", Vector3.Zero, root);
        Vector2 gmin = city.GroundMin, gmax = city.GroundMax;
        float south = city.PromenadeMin.Y;
        var windows = new Material("Outskirts windows") { Unlit = true };
        var random = new SeededRandom(90210);   // content, not gameplay: the same outskirts every run

        // west, east and north: a ground slab each, and districts merged in chunks, so that what is out of view or
        // behind the city's own buildings (nearly all of it from the street) is left out
        var sides = new (string name, Vector2 min, Vector2 max)[]
        {
            ("West", new Vector2(-Reach, south), new Vector2(gmin.X, gmax.Y)),
            ("East", new Vector2(gmax.X, south), new Vector2(Reach, gmax.Y)),
            ("North", new Vector2(-Reach, gmax.Y), new Vector2(Reach, Reach)),
        };
        var towers = new StaticBatcher(DistrictChunk);
        var lights = new StaticBatcher(DistrictChunk);
        var g = new CityGeometry();
        var lit = new CityGeometry();
        int litVertices = 0;
        void Block()
        {
            if (g.VertexCount > 0) towers.Add(g.ToMesh("Outskirts block"), Matrix4x4.Identity, material);
            if (lit.VertexCount > 0) lights.Add(lit.ToMesh("Outskirts lights"), Matrix4x4.Identity, windows);
            litVertices += lit.VertexCount;
            g.Clear();
            lit.Clear();
        }
        foreach (var (name, min, max) in sides)
        {
            var ground = new CityGeometry();
            ground.Ground(min, max, CityLayout.KerbHeight, CityLook.Shade(CityLook.Asphalt, 1.05f));
            Renderer(o, "Outskirts " + name, ground.ToMesh("Outskirts " + name), material);
            District(g, lit, min, max, gmin, gmax, random, () => litVertices + lit.VertexCount, Block);
            Collider(o, "Outskirts ground " + name, new Vector3(min.X, -1f, min.Y), new Vector3(max.X, CityLayout.KerbHeight, max.Y));
        }
        foreach (var b in towers.Build()) Renderer(o, "Outskirts district " + b.Mesh.Name, Named(b.Mesh, "Outskirts district"), b.Material);
        foreach (var b in lights.Build()) Renderer(o, "Outskirts lit windows " + b.Mesh.Name, Named(b.Mesh, "Outskirts lit windows"), b.Material);
        // the sea beyond the harbour's water, out to the fog
        var sea = new CityGeometry();
        Vector2 wmin = city.WaterMin, wmax = city.WaterMax;
        sea.Ground(new Vector2(-Reach, -Reach), new Vector2(Reach, wmin.Y), CityLayout.WaterLevel, CityLook.Water);
        sea.Ground(new Vector2(-Reach, wmin.Y), new Vector2(wmin.X, south), CityLayout.WaterLevel, CityLook.Water);
        sea.Ground(new Vector2(wmax.X, wmin.Y), new Vector2(Reach, south), CityLayout.WaterLevel, CityLook.Water);
        Renderer(o, "Outskirts sea", sea.ToMesh("Outskirts sea"), material);
        return o;
    }

    /// <summary>Side of a chunk of merged districts, metres.</summary>
    const float DistrictChunk = 250f;

    private static Mesh Named(Mesh m, string prefix) { m.Name = $"{prefix} {m.Name}"; return m; }

    /// <param name="litSoFar">The lit windows' vertices made so far (they stop at a budget).</param>
    /// <param name="block">Called after each block, to merge it.</param>
    private static void District(CityGeometry g, CityGeometry lit, Vector2 min, Vector2 max, Vector2 gmin, Vector2 gmax, SeededRandom random,
        Func<int> litSoFar, Action block)
    {
        float step = Block + Street;
        for (float x = MathF.Floor(min.X / step) * step; x < max.X; x += step)
            for (float z = MathF.Floor(min.Y / step) * step; z < max.Y; z += step)
            {
                var bmin = new Vector2(x + Street * 0.5f, z + Street * 0.5f);
                var bmax = bmin + new Vector2(Block);
                // whole blocks only, clear of the playable grid and its outer strips
                if (bmin.X < min.X || bmin.Y < min.Y || bmax.X > max.X || bmax.Y > max.Y) continue;
                if (bmax.X > gmin.X - 10f && bmin.X < gmax.X + 10f && bmax.Y > gmin.Y - 10f && bmin.Y < gmax.Y + 10f) continue;
                float d = MathF.Max(MathF.Abs((bmin.X + bmax.X) * 0.5f), MathF.Abs((bmin.Y + bmax.Y) * 0.5f));
                if (d > DistrictReach) continue;
                // the nearer districts are denser and taller; far out they thin to scattered low blocks
                float near = 1f - Math.Clamp((d - 330f) / (DistrictReach - 330f), 0f, 1f);
                if (random.Value > 0.3f + 0.6f * near) continue;
                g.Ground(bmin, bmax, CityLayout.KerbHeight + 0.01f, CityLook.Lot);
                int n = random.Value < 0.5f ? 2 : 4;
                float cell = Block / (n == 2 ? 2f : 2f);
                for (int i = 0; i < n; i++)
                {
                    float cx = bmin.X + (i % 2) * cell, cz = bmin.Y + (n == 2 ? 0f : (i / 2) * cell);
                    var lo = new Vector2(cx + 3f, cz + 3f);
                    var hi = new Vector2(cx + cell - 3f, n == 2 ? bmax.Y - 3f : cz + cell - 3f);
                    float h = (12f + random.Value * random.Value * 70f * (0.3f + 0.7f * near)) * (0.6f + 0.4f * near);
                    Tower(g, lit, lo, hi, h, random, litSoFar);
                }
                block();
            }
    }

    private static void Tower(CityGeometry g, CityGeometry lit, Vector2 lo, Vector2 hi, float h, SeededRandom random, Func<int> litSoFar)
    {
        Color facade = CityLook.Facades[random.Range(0, CityLook.Facades.Length)];
        float cellW = 3.2f, cellH = CityBuilder.FloorHeight;
        (Vector2 a, Vector2 b)[] walls =
        [
            (new Vector2(lo.X, hi.Y), new Vector2(lo.X, lo.Y)), (new Vector2(lo.X, lo.Y), new Vector2(hi.X, lo.Y)),
            (new Vector2(hi.X, lo.Y), new Vector2(hi.X, hi.Y)), (new Vector2(hi.X, hi.Y), new Vector2(lo.X, hi.Y)),
        ];
        Vector2 centre = (lo + hi) * 0.5f;
        Vector2 outward = centre.LengthSquared() > 1f ? Vector2.Normalize(centre) : Vector2.UnitY;
        foreach (var (a, b) in walls)
        {
            // nobody in the playable city ever sees the face turned away from it
            Vector2 along = Vector2.Normalize(b - a);
            if (Vector2.Dot(new Vector2(along.Y, -along.X), outward) > 0.6f) continue;
            g.WindowWall(a, b, 0f, h, cellW, cellH, facade);
            // a few warm windows left on, flush with the wall
            Vector2 d = Vector2.Normalize(b - a);
            var normal = new Vector3(d.Y, 0f, -d.X);
            float w = Vector2.Distance(a, b);
            int count = litSoFar() > 60000 ? 0 : (int)(w * h / 900f);
            for (int k = 0; k < count; k++)
            {
                float u = random.Range(1.5f, w - 3f), y = MathF.Floor(random.Range(1f, h / cellH - 1f)) * cellH + 1.1f;
                var p = a + d * u;
                Vector3 off = normal * 0.12f;
                var p0 = new Vector3(p.X, y, p.Y) + off;
                var p1 = new Vector3(p.X + d.X * 1.6f, y, p.Y + d.Y * 1.6f) + off;
                var warm = random.Value < 0.7f ? new Color(1f, 0.86f, 0.55f) : new Color(0.8f, 0.9f, 1f);
                lit.Quad(p0, p0 + new Vector3(0f, 1.3f, 0f), p1 + new Vector3(0f, 1.3f, 0f), p1, normal, warm);
            }
        }
        g.Ground(lo, hi, h, CityLook.Shade(facade, 0.7f));
    }

    private static void Renderer(SceneObject parent, string name, Mesh mesh, Material material)
    {
        if (mesh.VertexCount == 0) return;
        var o = SceneObject.Create(name, Vector3.Zero, parent);
        var mr = o.Add<MeshDrawer>();
        mr.Mesh = mesh;
        mr.Material = material;
        mr.CastShadows = false;
        mr.IsBackdrop = true;
    }

    private static void Collider(SceneObject parent, string name, Vector3 min, Vector3 max)
    {
        var o = SceneObject.Create(name, (min + max) * 0.5f, parent);
        o.Add<BoxCollider>().Size = max - min;
    }
}
