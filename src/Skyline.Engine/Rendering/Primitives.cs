using System.Numerics;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Rendering;

/// <summary>
/// Procedural meshes, centred on the origin unless said otherwise, with outward normals and front faces wound
/// clockwise seen from outside. Vertex colours are left white so a <see cref="MeshBuilder"/> can tint parts.
/// Sizes below a millimetre are raised to one, and segment counts are clamped, so bad input gives a small mesh,
/// never an exception.
/// </summary>
public static class Primitives
{
    private const float MinSize = 0.001f;

    public static Mesh Box(Vector3 size) => Box(size.X, size.Y, size.Z);

    public static Mesh Box(float width, float height, float length)
    {
        var g = new Geometry("Box");
        Vector3 h = new Vector3(Safe(width), Safe(height), Safe(length)) * 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2) g.Face(axis, s, h, h, 1f, 1f);
        return g.ToMesh();
    }

    /// <summary>A box with its twelve edges cut at 45° by <paramref name="bevel"/> metres (limited to half the smallest side).</summary>
    public static Mesh BevelledBox(Vector3 size, float bevel)
    {
        Vector3 h = new Vector3(Safe(size.X), Safe(size.Y), Safe(size.Z)) * 0.5f;
        float b = Math.Clamp(float.IsFinite(bevel) ? bevel : 0f, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f);
        if (b < 1e-4f) return Box(size);
        var g = new Geometry("BevelledBox");
        Vector3 inner = h - new Vector3(b);
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2) g.Face(axis, s, h, inner, 1f, 1f);
        // edges: one quad per pair of axes and pair of signs, running along the third axis
        for (int a = 0; a < 3; a++)
            for (int c = a + 1; c < 3; c++)
            {
                int run = 3 - a - c;
                for (int sa = -1; sa <= 1; sa += 2)
                    for (int sc = -1; sc <= 1; sc += 2)
                    {
                        Vector3 n = Axis(a) * sa + Axis(c) * sc;
                        Vector3 pa = Axis(a) * (sa * h[a]) + Axis(c) * (sc * inner[c]);
                        Vector3 pc = Axis(a) * (sa * inner[a]) + Axis(c) * (sc * h[c]);
                        Vector3 r = Axis(run) * inner[run];
                        g.Quad(pa - r, pa + r, pc + r, pc - r, Vector3.Normalize(n));
                    }
            }
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    g.Triangle(s * new Vector3(h.X, inner.Y, inner.Z), s * new Vector3(inner.X, h.Y, inner.Z), s * new Vector3(inner.X, inner.Y, h.Z), Vector3.Normalize(s));
                }
        return g.ToMesh();
    }

    /// <summary>An upright cylinder (axis +y), centred, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
    {
        float r = Safe(radius), hh = Safe(height) * 0.5f;
        int n = Math.Clamp(segments, 3, 256);
        var g = new Geometry("Cylinder");
        for (int i = 0; i < n; i++)
        {
            Vector3 d0 = Ring(i, n), d1 = Ring(i + 1, n);
            float u0 = i / (float)n, u1 = (i + 1) / (float)n;
            int a = g.Vertex(d0 * r + new Vector3(0, -hh, 0), d0, new(u0, 1)), b = g.Vertex(d0 * r + new Vector3(0, hh, 0), d0, new(u0, 0));
            int c = g.Vertex(d1 * r + new Vector3(0, hh, 0), d1, new(u1, 0)), d = g.Vertex(d1 * r + new Vector3(0, -hh, 0), d1, new(u1, 1));
            g.Indices(a, b, c, (d0 + d1) * 0.5f);
            g.Indices(a, c, d, (d0 + d1) * 0.5f);
        }
        g.Disc(hh, r, n, up: true);
        g.Disc(-hh, r, n, up: false);
        return g.ToMesh();
    }

    /// <summary>A cone standing on y = 0 with its tip at <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16)
    {
        float r = Safe(radius), ht = Safe(height);
        int n = Math.Clamp(segments, 3, 256);
        var g = new Geometry("Cone");
        Vector3 tip = new(0, ht, 0);
        for (int i = 0; i < n; i++)
        {
            Vector3 d0 = Ring(i, n), d1 = Ring(i + 1, n), dm = Vector3.Normalize(d0 + d1);
            Vector3 slope(Vector3 d) => Vector3.Normalize(d * ht + new Vector3(0, r, 0));
            int a = g.Vertex(d0 * r, slope(d0), new(i / (float)n, 1)), b = g.Vertex(tip, slope(dm), new((i + 0.5f) / n, 0)), c = g.Vertex(d1 * r, slope(d1), new((i + 1f) / n, 1));
            g.Indices(a, b, c, slope(dm));
        }
        g.Disc(0f, r, n, up: false);
        return g.ToMesh();
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 16)
    {
        var g = new Geometry("Sphere");
        g.SphereBand(Safe(radius), Math.Clamp(rings, 2, 128), Math.Clamp(segments, 3, 256), 0f, 0f, 0, Math.Clamp(rings, 2, 128));
        return g.ToMesh();
    }

    /// <summary>An upright capsule (axis +y), centred; <paramref name="height"/> includes both hemispheres.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12)
    {
        float r = Safe(radius);
        float half = MathF.Max(Safe(height) * 0.5f - r, 0f);
        int n = Math.Clamp(segments, 3, 256);
        int rings = Math.Max(2, n / 2) & ~1;   // even, so the equator splits the sphere into two hemispheres
        var g = new Geometry("Capsule");
        g.SphereBand(r, rings, n, half, -half, 0, rings);
        return g.ToMesh();
    }

    /// <summary>A flat grid facing +y, centred, <paramref name="resX"/> × <paramref name="resZ"/> cells; uvs span 0..1.</summary>
    public static Mesh Plane(float width, float length, int resX = 1, int resZ = 1)
    {
        float w = Safe(width), l = Safe(length);
        int nx = Math.Clamp(resX, 1, 255), nz = Math.Clamp(resZ, 1, 255);
        var g = new Geometry("Plane");
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
                g.Vertex(new Vector3((x / (float)nx - 0.5f) * w, 0f, (z / (float)nz - 0.5f) * l), Vector3.UnitY, new(x / (float)nx, 1f - z / (float)nz));
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int i0 = z * (nx + 1) + x, i1 = i0 + 1, i2 = i0 + nx + 1, i3 = i2 + 1;
                g.Indices(i0, i2, i3, Vector3.UnitY);
                g.Indices(i0, i3, i1, Vector3.UnitY);
            }
        return g.ToMesh();
    }

    /// <summary>
    /// A simple polygon in the ground plane (points are (x, z), either winding, concave allowed) raised from y = 0 to
    /// <paramref name="height"/>, with flat-shaded walls and both caps. Repeated points are dropped; fewer than three
    /// distinct points give an empty mesh.
    /// </summary>
    public static Mesh Extrude(ReadOnlySpan<Vector2> outline, float height, bool caps = true)
    {
        var g = new Geometry("Extrusion");
        var pts = new List<Vector2>(outline.Length);
        foreach (var p in outline)
            if (Mathx.IsFinite(p) && (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-10f)) pts.Add(p);
        while (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-10f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) return g.ToMesh();
        float area = SignedArea(pts);
        if (MathF.Abs(area) < 1e-10f) return g.ToMesh();
        if (area < 0f) pts.Reverse();   // anticlockwise in (x, z) from here on: outward is the right-hand side of each edge
        float ht = Safe(height);
        float perimeter = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % pts.Count];
            Vector2 e = b - a;
            float len = e.Length();
            Vector3 n = Vector3.Normalize(new Vector3(e.Y, 0f, -e.X));
            float u0 = perimeter, u1 = perimeter + len;
            perimeter = u1;
            g.Quad(new(a.X, 0, a.Y), new(a.X, ht, a.Y), new(b.X, ht, b.Y), new(b.X, 0, b.Y), n, u0, u1, ht);
        }
        if (caps)
        {
            var tris = Triangulator.Triangulate(pts);
            foreach (float y in (ReadOnlySpan<float>)[0f, ht])
            {
                Vector3 n = y > 0f ? Vector3.UnitY : -Vector3.UnitY;
                for (int t = 0; t < tris.Count; t += 3)
                {
                    Vector2 a = pts[tris[t]], b = pts[tris[t + 1]], c = pts[tris[t + 2]];
                    g.Triangle(new(a.X, y, a.Y), new(b.X, y, b.Y), new(c.X, y, c.Y), n);
                }
            }
        }
        return g.ToMesh();
    }

    private static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Count; i++) { Vector2 u = p[i], v = p[(i + 1) % p.Count]; a += u.X * v.Y - v.X * u.Y; }
        return a * 0.5f;
    }

    private static float Safe(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), MinSize) : MinSize;
    private static Vector3 Axis(int a) => a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;
    private static Vector3 Ring(int i, int n) { float t = MathF.Tau * i / n; return new Vector3(MathF.Sin(t), 0f, MathF.Cos(t)); }

    /// <summary>Vertex and index lists whose triangle helpers fix the winding from the intended normal.</summary>
    private sealed class Geometry(string name)
    {
        private readonly List<Vector3> p = new(), n = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> idx = new();

        public int Vertex(Vector3 pos, Vector3 normal, Vector2 t) { p.Add(pos); n.Add(normal); uv.Add(t); return p.Count - 1; }

        /// <summary>Adds a triangle, swapping two corners if they would face away from <paramref name="facing"/>.</summary>
        public void Indices(int a, int b, int c, Vector3 facing)
        {
            if (Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]), facing) < 0f) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
            => Indices(Vertex(a, normal, new(a.X, a.Z)), Vertex(b, normal, new(b.X, b.Z)), Vertex(c, normal, new(c.X, c.Z)), normal);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float u0 = 0f, float u1 = 1f, float v1 = 1f)
        {
            int i0 = Vertex(a, normal, new(u0, v1)), i1 = Vertex(b, normal, new(u0, 0)), i2 = Vertex(c, normal, new(u1, 0)), i3 = Vertex(d, normal, new(u1, v1));
            Indices(i0, i1, i2, normal);
            Indices(i0, i2, i3, normal);
        }

        /// <summary>The face of a box across <paramref name="axis"/> at sign <paramref name="s"/>, spanning ±<paramref name="span"/> on the other axes.</summary>
        public void Face(int axis, int s, Vector3 h, Vector3 span, float uScale, float vScale)
        {
            int a = (axis + 1) % 3, b = (axis + 2) % 3;
            Vector3 nrm = Axis(axis) * s, c = nrm * h[axis];
            Vector3 ea = Axis(a) * span[a], eb = Axis(b) * span[b];
            Quad(c - ea - eb, c - ea + eb, c + ea + eb, c + ea - eb, nrm, 0f, uScale, vScale);
        }

        public void Disc(float y, float r, int segments, bool up)
        {
            Vector3 nrm = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Vertex(new Vector3(0, y, 0), nrm, new(0.5f, 0.5f));
            int first = p.Count;
            for (int i = 0; i <= segments; i++)
            {
                Vector3 d = Ring(i, segments);
                Vertex(d * r + new Vector3(0, y, 0), nrm, new(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
            }
            for (int i = 0; i < segments; i++) Indices(centre, first + i, first + i + 1, nrm);
        }

        /// <summary>Sphere rings; the upper half is raised by <paramref name="upper"/> and the lower by <paramref name="lower"/> (a capsule).</summary>
        public void SphereBand(float r, int rings, int segments, float upper, float lower, int ringFrom, int ringTo)
        {
            int row = segments + 1;
            int start = p.Count;
            for (int ring = ringFrom; ring <= ringTo; ring++)
            {
                float phi = MathF.PI * ring / rings;            // 0 at the top
                float y = MathF.Cos(phi), s = MathF.Sin(phi);
                float lift = ring * 2 <= rings ? upper : lower;
                if (ring * 2 == rings && upper != lower)
                {
                    // the equator of a capsule appears twice: once for each hemisphere, joined by the straight wall
                    for (int k = 0; k < 2; k++)
                    {
                        float l = k == 0 ? upper : lower;
                        for (int i = 0; i <= segments; i++)
                        {
                            Vector3 d = Ring(i, segments);
                            Vertex(new Vector3(d.X * s * r, y * r + l, d.Z * s * r), new Vector3(d.X * s, y, d.Z * s), new(i / (float)segments, ring / (float)rings));
                        }
                    }
                    continue;
                }
                for (int i = 0; i <= segments; i++)
                {
                    Vector3 d = Ring(i, segments);
                    Vector3 nn = new(d.X * s, y, d.Z * s);
                    Vertex(nn * r + new Vector3(0, lift, 0), nn, new(i / (float)segments, ring / (float)rings));
                }
            }
            int rowsTotal = (p.Count - start) / row;
            for (int rr = 0; rr < rowsTotal - 1; rr++)
                for (int i = 0; i < segments; i++)
                {
                    int a = start + rr * row + i, b = a + 1, c = a + row, d = c + 1;
                    Vector3 facing = n[a] + n[b] + n[c] + n[d];
                    if (facing.LengthSquared() < 1e-12f) facing = p[a] + p[d] - new Vector3(0, (upper + lower), 0);
                    // skip the degenerate triangle at each pole
                    if (Vector3.DistanceSquared(p[a], p[b]) > 1e-12f) Indices(a, b, d, facing);
                    if (Vector3.DistanceSquared(p[c], p[d]) > 1e-12f) Indices(a, d, c, facing);
                }
        }

        public Mesh ToMesh()
        {
            var m = new Mesh(name) { Positions = p.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };
            m.MarkChanged();
            return m;
        }
    }
}
