using System.Numerics;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.Characters;

/// <summary>
/// The few shapes the humanoid is cut from, each sized in metres in its bone's space: lofted tubes for limbs and
/// torso (smooth normals, so eight sides read as round under per-vertex light), partial ellipsoids for skulls and
/// hair, flat-shaded slabs for capes and soles, and single quads for the features of a face.
/// </summary>
internal static class RigShapes
{
    /// <summary>
    /// A tube through <paramref name="centres"/> whose ring i has half-width radii[i].X (across the bone, along
    /// <paramref name="across"/>) and half-depth radii[i].Y. Ends are closed only when asked: most ends hide inside a
    /// neighbour, and a cap nobody sees is triangles wasted.
    /// </summary>
    public static Mesh Loft(ReadOnlySpan<Vector3> centres, ReadOnlySpan<Vector2> radii, int sides, bool capStart, bool capEnd, Vector3? across = null)
    {
        int rings = Math.Min(centres.Length, radii.Length);
        var g = new Writer();
        if (rings < 2) return g.ToMesh(smooth: false);
        sides = Math.Clamp(sides, 3, 24);
        Vector3 reference = across ?? Vector3.UnitX;
        var frames = new (Vector3 u, Vector3 w)[rings];
        for (int r = 0; r < rings; r++)
        {
            Vector3 axis = centres[Math.Min(r + 1, rings - 1)] - centres[Math.Max(r - 1, 0)];
            axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
            Vector3 refv = MathF.Abs(Vector3.Dot(reference, axis)) > 0.95f ? Vector3.UnitZ : reference;
            Vector3 u = Vector3.Normalize(refv - axis * Vector3.Dot(refv, axis));
            frames[r] = (u, Vector3.Cross(axis, u));
        }
        int first = g.Count;
        // half a step of phase puts a flat face (not an edge) at the front, back and sides
        float phase = MathF.PI / sides;
        for (int r = 0; r < rings; r++)
        {
            var (u, w) = frames[r];
            for (int i = 0; i < sides; i++)
            {
                float a = phase + MathF.Tau * i / sides;
                g.Vertex(centres[r] + u * (MathF.Cos(a) * Safe(radii[r].X)) + w * (MathF.Sin(a) * Safe(radii[r].Y)));
            }
        }
        for (int r = 0; r + 1 < rings; r++)
            for (int i = 0; i < sides; i++)
            {
                int a = first + r * sides + i, b = first + r * sides + (i + 1) % sides;
                int c = a + sides, d = b + sides;
                Vector3 mid = (centres[r] + centres[r + 1]) * 0.5f;
                g.Triangle(a, b, d, g.Position(a) + g.Position(d) - 2f * mid);
                g.Triangle(a, d, c, g.Position(a) + g.Position(d) - 2f * mid);
            }
        g.Smooth();
        if (capStart) Cap(g, centres[0], centres[1], radii[0], frames[0], sides, phase);
        if (capEnd) Cap(g, centres[rings - 1], centres[rings - 2], radii[rings - 1], frames[rings - 1], sides, phase);
        return g.ToMesh(smooth: false);
    }

    private static void Cap(Writer g, Vector3 centre, Vector3 inward, Vector2 r, (Vector3 u, Vector3 w) f, int sides, float phase)
    {
        Vector3 n = centre - inward;
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int c = g.Vertex(centre, n);
        int first = g.Count;
        for (int i = 0; i < sides; i++)
        {
            float a = phase + MathF.Tau * i / sides;
            g.Vertex(centre + f.u * (MathF.Cos(a) * Safe(r.X)) + f.w * (MathF.Sin(a) * Safe(r.Y)), n);
        }
        for (int i = 0; i < sides; i++) g.Triangle(c, first + i, first + (i + 1) % sides, n);
    }

    /// <summary>
    /// Part of an ellipsoid with radii <paramref name="r"/> about <paramref name="centre"/>: latitudes from
    /// <paramref name="top"/> to <paramref name="bottom"/> (0 is the crown, π the chin), tipped back by
    /// <paramref name="tilt"/> radians about x so a hairline can sit higher at the brow than at the nape.
    /// </summary>
    public static Mesh Ellipsoid(Vector3 centre, Vector3 r, int rings, int segments, float top = 0f, float bottom = MathF.PI, float tilt = 0f)
    {
        var g = new Writer();
        rings = Math.Clamp(rings, 2, 32);
        segments = Math.Clamp(segments, 3, 32);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
        Vector3 Point(float phi, float theta)
        {
            var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
            return centre + Vector3.Transform(unit * new Vector3(Safe(r.X), Safe(r.Y), Safe(r.Z)), rot);
        }
        bool crown = top < 1e-4f, chin = bottom > MathF.PI - 1e-4f;
        int pole = -1;
        if (crown) pole = g.Vertex(Point(0f, 0f));
        int ringFrom = crown ? 1 : 0, ringTo = chin ? rings - 1 : rings;
        int firstRing = g.Count;
        for (int k = ringFrom; k <= ringTo; k++)
        {
            float phi = top + (bottom - top) * k / rings;
            for (int i = 0; i < segments; i++) g.Vertex(Point(phi, MathF.Tau * i / segments));
        }
        int ringCount = ringTo - ringFrom + 1;
        Vector3 Out(int a) => g.Position(a) - centre;
        if (crown)
            for (int i = 0; i < segments; i++)
            {
                int a = firstRing + i, b = firstRing + (i + 1) % segments;
                g.Triangle(pole, a, b, Out(a) + Out(b));
            }
        for (int k = 0; k + 1 < ringCount; k++)
            for (int i = 0; i < segments; i++)
            {
                int a = firstRing + k * segments + i, b = firstRing + k * segments + (i + 1) % segments;
                int c = a + segments, d = b + segments;
                g.Triangle(a, b, d, Out(a) + Out(d));
                g.Triangle(a, d, c, Out(a) + Out(d));
            }
        if (chin)
        {
            int south = g.Vertex(Point(MathF.PI, 0f));
            int last = firstRing + (ringCount - 1) * segments;
            for (int i = 0; i < segments; i++)
            {
                int a = last + i, b = last + (i + 1) % segments;
                g.Triangle(south, b, a, Out(a) + Out(b));
            }
        }
        g.Smooth();
        return g.ToMesh(smooth: false);
    }

    /// <summary>
    /// A flat-shaded slab: the quad a-b-c-d (clockwise seen from its front) pushed back by <paramref name="thickness"/>
    /// along its normal. Capes and coat tails are built from these, one per bone, meeting along their pivot lines.
    /// </summary>
    public static Mesh Slab(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float thickness)
    {
        var g = new Writer();
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitZ;
        Vector3 back = -n * Safe(thickness);
        g.Quad(a, b, c, d, n);
        g.Quad(a + back, d + back, c + back, b + back, -n);
        Vector3[] front = [a, b, c, d];
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = front[i], q = front[(i + 1) % 4];
            Vector3 centre = (a + b + c + d) * 0.25f + back * 0.5f;
            Vector3 side = (p + q) * 0.5f + back * 0.5f - centre;
            g.Quad(p, p + back, q + back, q, side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : n);
        }
        return g.ToMesh(smooth: false);
    }

    /// <summary>One quad facing <paramref name="normal"/>, centred, <paramref name="width"/> along <paramref name="right"/>: eyes, brows, a mouth.</summary>
    public static Mesh Plate(Vector3 centre, Vector3 normal, Vector3 right, float width, float height)
    {
        var g = new Writer();
        Vector3 n = Vector3.Normalize(normal);
        Vector3 x = Vector3.Normalize(right - n * Vector3.Dot(right, n)) * (Safe(width) * 0.5f);
        Vector3 y = Vector3.Normalize(Vector3.Cross(n, x)) * (Safe(height) * 0.5f);
        g.Quad(centre - x - y, centre - x + y, centre + x + y, centre + x - y, n);
        return g.ToMesh(smooth: false);
    }

    /// <summary>A four-sided pyramid from a rectangular base to a tip (a nose, a spike of hair): six triangles.</summary>
    public static Mesh Pyramid(Vector3 baseCentre, Vector3 tip, Vector3 right, float width, float height)
    {
        var g = new Writer();
        Vector3 axis = tip - baseCentre;
        Vector3 an = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitZ;
        Vector3 x = Vector3.Normalize(right - an * Vector3.Dot(right, an)) * (Safe(width) * 0.5f);
        Vector3 y = Vector3.Normalize(Vector3.Cross(an, x)) * (Safe(height) * 0.5f);
        Vector3[] corner = [baseCentre - x - y, baseCentre - x + y, baseCentre + x + y, baseCentre + x - y];
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = corner[i], q = corner[(i + 1) % 4];
            Vector3 face = Vector3.Cross(q - p, tip - p);
            Vector3 outward = (p + q) * 0.5f - baseCentre;
            if (Vector3.Dot(face, outward) < 0f) face = -face;
            face = face.LengthSquared() > 1e-12f ? Vector3.Normalize(face) : an;
            g.Tri(p, q, tip, face);
        }
        g.Quad(corner[0], corner[1], corner[2], corner[3], -an);
        return g.ToMesh(smooth: false);
    }

    private static float Safe(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), 0.001f) : 0.001f;

    /// <summary>Vertices and triangles whose winding is fixed from the side each triangle should face.</summary>
    private sealed class Writer
    {
        private readonly List<Vector3> p = new(), n = new();
        private readonly List<int> idx = new();
        private int smoothFrom = -1;

        public int Count => p.Count;
        public Vector3 Position(int i) => p[i];

        public int Vertex(Vector3 pos, Vector3 normal = default)
        {
            if (smoothFrom < 0 && normal == default) smoothFrom = p.Count;
            p.Add(pos); n.Add(normal); return p.Count - 1;
        }

        public void Triangle(int a, int b, int c, Vector3 facing)
        {
            if (Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]), facing) < 0f) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 normal) => Triangle(Vertex(a, normal), Vertex(b, normal), Vertex(c, normal), normal);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int i0 = Vertex(a, normal), i1 = Vertex(b, normal), i2 = Vertex(c, normal), i3 = Vertex(d, normal);
            Triangle(i0, i1, i2, normal);
            Triangle(i0, i2, i3, normal);
        }

        /// <summary>Averages face normals onto the vertices added without a normal so far (the tube's or dome's skin).</summary>
        public void Smooth()
        {
            if (smoothFrom < 0) return;
            var acc = new Vector3[p.Count];
            for (int i = 0; i + 2 < idx.Count; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                Vector3 f = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
                acc[a] += f; acc[b] += f; acc[c] += f;
            }
            for (int i = smoothFrom; i < p.Count; i++)
                if (n[i] == default) n[i] = acc[i].LengthSquared() > 1e-20f ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
            smoothFrom = -1;
        }

        public Mesh ToMesh(bool smooth)
        {
            if (smooth) Smooth();
            for (int i = 0; i < n.Count; i++) if (n[i] == default) n[i] = Vector3.UnitY;
            var m = new Mesh("Part") { Positions = p.ToArray(), Normals = n.ToArray(), Uvs = new Vector2[p.Count], Indices = idx.ToArray() };
            m.MarkChanged();
            return m;
        }
    }
}
