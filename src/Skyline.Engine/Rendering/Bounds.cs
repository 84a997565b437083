/*
 * Immutable box and ray values: a box stores only centre and half-size, derives its corners on
 * demand, and returns a new box when grown or transformed.
 */
using System.Numerics;

namespace Skyline.Engine.Rendering;

/// <summary>An axis-aligned box, by centre and half-size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners are not sorted: a min above max on an axis gives a negative half-size, and Contains
    /// then rejects every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        // No points gives a zero-size box at the origin, so encapsulating into it later keeps the
        // origin inside.
        if (points.Length == 0) return default;
        Vector3 min = points[0], max = points[0];
        for (int i = 1; i < points.Length; i++) { min = Vector3.Min(min, points[i]); max = Vector3.Max(max, points[i]); }
        return FromMinMax(min, max);
    }

    public bool Contains(Vector3 p)
    {
        Vector3 d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public Bounds Encapsulate(Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public bool Intersects(Bounds b)
    {
        // Touching counts as overlap: half-sizes 1 and 2 with centres 3 apart pass as 3 <= 3.
        Vector3 d = Vector3.Abs(b.Center - Center), e = Extents + b.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The box that holds this one after the transform (row-vector System.Numerics matrix).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        // Only the centre takes the translation. A 45° turn about Y takes half-size (1, 1, 1) to
        // about (1.41, 1, 1.41), so chained rotations can loosen the box.
        Vector3 c = Vector3.Transform(Center, m);
        // Absolute matrix trick: the world half-size is |M| applied to the local half-size.
        Vector3 e = new(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>A ray with a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// The constructor does not normalise Direction, so distance is a true length only if the
    /// caller passes a unit vector.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
