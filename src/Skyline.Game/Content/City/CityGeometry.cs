using System.Numerics;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.City;

/// <summary>
/// Writes coloured, textured quads and boxes into one mesh. Every surface of the city shares one texture: a 4 × 4 grid
/// of window cells whose wall margins are plain white, so untextured surfaces point their texture coordinates at a
/// wall texel and take their colour from the vertices alone. That keeps the whole city in one material, and the
/// static batcher makes one draw per chunk of it.
/// </summary>
internal sealed class CityGeometry
{
    /// <summary>Texture coordinate of a white wall texel, for surfaces without windows.</summary>
    public static readonly Vector2 Plain = new(6.5f / 256f, 32.5f / 256f);
    /// <summary>Window cells per texture tile, in each direction.</summary>
    public const int CellsPerTile = 4;

    private readonly List<Vector3> pos = new(1024);
    private readonly List<Vector3> nrm = new(1024);
    private readonly List<Vector2> uv = new(1024);
    private readonly List<Color> col = new(1024);
    private readonly List<int> idx = new(1536);

    public int VertexCount => pos.Count;

    public void Clear() { pos.Clear(); nrm.Clear(); uv.Clear(); col.Clear(); idx.Clear(); }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name) { Positions = pos.ToArray(), Normals = nrm.ToArray(), Uvs = uv.ToArray(), Colors = col.ToArray(), Indices = idx.ToArray() };
        m.MarkChanged();
        return m;
    }

    /// <summary>A quad with per-corner texture coordinates; the winding follows <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        int v = pos.Count;
        pos.Add(a); pos.Add(b); pos.Add(c); pos.Add(d);
        uv.Add(ta); uv.Add(tb); uv.Add(tc); uv.Add(td);
        for (int k = 0; k < 4; k++) { nrm.Add(normal); col.Add(color); }
        bool front = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f;
        if (front) { idx.Add(v); idx.Add(v + 1); idx.Add(v + 2); idx.Add(v); idx.Add(v + 2); idx.Add(v + 3); }
        else { idx.Add(v); idx.Add(v + 2); idx.Add(v + 1); idx.Add(v); idx.Add(v + 3); idx.Add(v + 2); }
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
        => Quad(a, b, c, d, normal, color, Plain, Plain, Plain, Plain);

    /// <summary>A flat rectangle facing up at height <paramref name="y"/>.</summary>
    public void Ground(Vector2 min, Vector2 max, float y, Color color)
        => Quad(new(min.X, y, min.Y), new(min.X, y, max.Y), new(max.X, y, max.Y), new(max.X, y, min.Y), Vector3.UnitY, color);

    /// <summary>A flat quad facing up, from four corners given in any order round it.</summary>
    public void GroundQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float y, Color color)
        => Quad(new(a.X, y, a.Y), new(b.X, y, b.Y), new(c.X, y, c.Y), new(d.X, y, d.Y), Vector3.UnitY, color);

    /// <summary>An axis-aligned box; <paramref name="bottom"/> adds the underside (rarely seen).</summary>
    public void Box(Vector3 min, Vector3 max, Color color, bool bottom = false, Color? sides = null)
    {
        Color s = sides ?? color;
        Vector3 p000 = min, p111 = max;
        Vector3 p100 = new(max.X, min.Y, min.Z), p010 = new(min.X, max.Y, min.Z), p001 = new(min.X, min.Y, max.Z);
        Vector3 p110 = new(max.X, max.Y, min.Z), p101 = new(max.X, min.Y, max.Z), p011 = new(min.X, max.Y, max.Z);
        Quad(p010, p011, p111, p110, Vector3.UnitY, color);
        if (bottom) Quad(p000, p100, p101, p001, -Vector3.UnitY, color);
        Quad(p000, p010, p110, p100, -Vector3.UnitZ, s);
        Quad(p101, p111, p011, p001, Vector3.UnitZ, s);
        Quad(p001, p011, p010, p000, -Vector3.UnitX, s);
        Quad(p100, p110, p111, p101, Vector3.UnitX, s);
    }

    /// <summary>A box standing on the ground, by footprint and height.</summary>
    public void Block(Vector2 min, Vector2 max, float y0, float y1, Color color, Color? sides = null)
        => Box(new Vector3(min.X, y0, min.Y), new Vector3(max.X, y1, max.Y), color, false, sides);

    /// <summary>
    /// A vertical wall from <paramref name="a"/> to <paramref name="b"/> (ground points, seen from the side the normal
    /// points to), with windows from <paramref name="y0"/> up to <paramref name="y1"/> in cells of the given size.
    /// </summary>
    public void WindowWall(Vector2 a, Vector2 b, float y0, float y1, float cellWidth, float cellHeight, Color color)
    {
        float w = Vector2.Distance(a, b);
        if (w < 0.01f || y1 <= y0) return;
        Vector2 d = (b - a) / w;
        var normal = new Vector3(d.Y, 0f, -d.X);   // to the right of a→b seen from above: outward for clockwise outlines
        int cols = Math.Max(1, (int)MathF.Round(w / cellWidth));
        float u1 = cols / (float)CellsPerTile;
        float v1 = (y1 - y0) / cellHeight / CellsPerTile;
        Quad(new(a.X, y0, a.Y), new(a.X, y1, a.Y), new(b.X, y1, b.Y), new(b.X, y0, b.Y), normal, color,
            new Vector2(0, v1), new Vector2(0, 0), new Vector2(u1, 0), new Vector2(u1, v1));
    }

    /// <summary>A plain vertical wall between two ground points.</summary>
    public void Wall(Vector2 a, Vector2 b, float y0, float y1, Color color)
    {
        float w = Vector2.Distance(a, b);
        if (w < 0.001f || y1 <= y0) return;
        Vector2 d = (b - a) / w;
        var normal = new Vector3(d.Y, 0f, -d.X);
        Quad(new(a.X, y0, a.Y), new(a.X, y1, a.Y), new(b.X, y1, b.Y), new(b.X, y0, b.Y), normal, color);
    }

    /// <summary>A vertical cylinder (no bottom), for tanks, posts and basins.</summary>
    public void Cylinder(Vector3 baseCentre, float radius, float height, int segments, Color color, Color? top = null)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var p0 = baseCentre + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = baseCentre + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var n = Vector3.Normalize(new Vector3(MathF.Sin((a0 + a1) * 0.5f), 0, MathF.Cos((a0 + a1) * 0.5f)));
            Quad(p0, p0 + new Vector3(0, height, 0), p1 + new Vector3(0, height, 0), p1, n, color);
        }
        var tc = top ?? color;
        var c = baseCentre + new Vector3(0, height, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var p0 = c + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = c + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            Triangle(c, p0, p1, Vector3.UnitY, tc);
        }
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        int v = pos.Count;
        pos.Add(a); pos.Add(b); pos.Add(c);
        for (int k = 0; k < 3; k++) { nrm.Add(normal); col.Add(color); uv.Add(Plain); }
        bool front = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f;
        if (front) { idx.Add(v); idx.Add(v + 1); idx.Add(v + 2); }
        else { idx.Add(v); idx.Add(v + 2); idx.Add(v + 1); }
    }

    /// <summary>A low-poly ball (an octahedron split once), flat shaded, for tree crowns and lamp globes.</summary>
    public void Ball(Vector3 centre, Vector3 radii, Color color, Color? shade = null)
    {
        Span<Vector3> v = [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)];
        ReadOnlySpan<(int, int, int)> faces = [(2, 4, 0), (2, 1, 4), (2, 5, 1), (2, 0, 5), (3, 0, 4), (3, 4, 1), (3, 1, 5), (3, 5, 0)];
        Color low = shade ?? color;
        foreach (var (i, j, k) in faces)
        {
            Vector3 a = v[i], b = v[j], c = v[k];
            Vector3 ab = Vector3.Normalize(a + b), bc = Vector3.Normalize(b + c), ca = Vector3.Normalize(c + a);
            Span<(Vector3, Vector3, Vector3)> tris = [(a, ab, ca), (ab, b, bc), (ca, bc, c), (ab, bc, ca)];
            foreach (var (p, q, r) in tris)
            {
                Vector3 n = Vector3.Normalize(p + q + r);
                Color cc = n.Y > 0.1f ? color : low;
                Triangle(centre + p * radii, centre + q * radii, centre + r * radii, Vector3.Normalize(n / radii), cc);
            }
        }
    }

    /// <summary>A cone standing on its base (tree tops, roof spires).</summary>
    public void Cone(Vector3 baseCentre, float radius, float height, int segments, Color color)
    {
        var tip = baseCentre + new Vector3(0, height, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var p0 = baseCentre + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = baseCentre + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            float am = (a0 + a1) * 0.5f;
            var n = Vector3.Normalize(new Vector3(MathF.Sin(am) * height, radius, MathF.Cos(am) * height));
            Triangle(p0, tip, p1, n, color);
        }
    }

    // ---- the shared texture --------------------------------------------------------------------------------------

    /// <summary>
    /// The window texture: 4 × 4 cells of 64 pixels, white wall margins round panes of glass in varied shades, a few
    /// warmly lit, each split by a mullion.
    /// </summary>
    public static Texture MakeTexture()
    {
        const int size = 256, cell = 64;
        // Shades per cell: mostly sky-reflecting glass, a couple darker, two lit from inside.
        int[] kinds = [0, 1, 0, 2, 1, 0, 3, 0, 0, 2, 1, 0, 1, 0, 0, 3];
        var t = Texture.Generate(size, size, (x, y) =>
        {
            int cx = x / cell, cy = y / cell, px = x % cell, py = y % cell;
            bool glass = px >= 14 && px < 50 && py >= 10 && py < 52;
            if (!glass)
            {
                // a soft sill under the pane and a faint frame round it
                if (px >= 12 && px < 52 && py >= 52 && py < 56) return new Color(0.78f, 0.78f, 0.8f);
                if (px >= 12 && px < 52 && py >= 8 && py < 54) return new Color(0.86f, 0.86f, 0.88f);
                return Color.White;
            }
            if (px == 31 || px == 32) return new Color(0.7f, 0.72f, 0.76f);   // mullion
            float g = (py - 10) / 42f;
            int kind = kinds[cy * 4 + cx];
            return kind switch
            {
                1 => Color.Lerp(new Color(0.30f, 0.38f, 0.50f), new Color(0.2f, 0.26f, 0.36f), g),
                2 => Color.Lerp(new Color(0.55f, 0.68f, 0.82f), new Color(0.34f, 0.44f, 0.58f), g),
                3 => Color.Lerp(new Color(1.0f, 0.9f, 0.62f), new Color(0.92f, 0.74f, 0.45f), g),
                _ => Color.Lerp(new Color(0.46f, 0.6f, 0.76f), new Color(0.26f, 0.35f, 0.48f), g),
            };
        }, "City facades");
        t.Repeat = true;
        t.Filter = TextureFilter.Trilinear;   // far facades would shimmer and thrash the texture cache without mipmaps
        return t;
    }
}
