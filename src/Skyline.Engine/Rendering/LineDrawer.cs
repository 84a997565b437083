using System.Numerics;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Rendering;

/// <summary>A corner of a camera-facing strip.</summary>
public readonly record struct LineVertex(Vector3 Position, Color Color, float U, float V);

/// <summary>
/// A polyline drawn as a camera-facing strip (ropes, laser beams, trails). Points are in world space, or in the
/// object's space when <see cref="UseWorldSpace"/> is off. Width and colour blend from start to end. Indices out of
/// range are ignored; a count below zero reads as zero.
/// </summary>
public sealed class LineDrawer : RenderComponent
{
    private Vector3[] points = new Vector3[4];
    private int count;

    /// <summary>More points than a rope or a trail could use are refused rather than allocated.</summary>
    public const int MaxPoints = 16_384;

    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Glowing lines (lasers) add light instead of covering what is behind them.</summary>
    public bool Additive { get; set; }

    /// <summary>Sets both widths.</summary>
    public float Width { get => StartWidth; set { StartWidth = value; EndWidth = value; } }
    /// <summary>Sets both colours.</summary>
    public Color Color { get => StartColor; set { StartColor = value; EndColor = value; } }

    /// <summary>Number of points; growing repeats the last point (or the origin), shrinking drops the tail.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            int n = Math.Clamp(value, 0, MaxPoints);
            if (n > points.Length) Array.Resize(ref points, Math.Max(n, points.Length * 2));
            Vector3 fill = count > 0 ? points[count - 1] : Vector3.Zero;
            for (int i = count; i < n; i++) points[i] = fill;
            count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)count && Mathx.IsFinite(position)) points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    /// <summary>Replaces every point; the count becomes the span's length (up to <see cref="MaxPoints"/>).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        for (int i = 0; i < count; i++) points[i] = Mathx.IsFinite(positions[i]) ? positions[i] : (i > 0 ? points[i - 1] : Vector3.Zero);
    }

    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(count, into.Length);
        points.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Point <paramref name="i"/> in world space.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? GetPosition(i) : Transform.PointToWorld(GetPosition(i));

    /// <summary>Total length through the points, in world space.</summary>
    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < count; i++) l += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
            if (Loop && count > 2) l += Vector3.Distance(WorldPoint(count - 1), WorldPoint(0));
            return l;
        }
    }

    /// <summary>
    /// Writes the strip seen from <paramref name="eye"/> as quads (four corners per segment, clockwise seen from the
    /// eye) and returns how many corners were written; stops when <paramref name="into"/> is full. Segments of zero
    /// length are skipped.
    /// </summary>
    public int BuildStrip(Vector3 eye, Span<LineVertex> into)
    {
        int segs = count < 2 ? 0 : Loop && count > 2 ? count : count - 1;
        if (segs == 0) return 0;
        float total = MathF.Max(Length, 1e-6f);
        int w = 0;
        float along = 0f;
        for (int s = 0; s < segs && w + 4 <= into.Length; s++)
        {
            Vector3 a = WorldPoint(s), b = WorldPoint((s + 1) % count);
            float len = Vector3.Distance(a, b);
            if (len < 1e-6f) continue;
            float t0 = along / total, t1 = (along + len) / total;
            along += len;
            Vector3 sa = Side(eye, s, a, b), sb = Side(eye, (s + 1) % count, a, b);
            float wa = Mathx.LerpBeyond(StartWidth, EndWidth, t0) * 0.5f, wb = Mathx.LerpBeyond(StartWidth, EndWidth, t1) * 0.5f;
            Color ca = Color.Lerp(StartColor, EndColor, t0), cb = Color.Lerp(StartColor, EndColor, t1);
            into[w++] = new LineVertex(a - sa * wa, ca, t0, 0f);
            into[w++] = new LineVertex(a + sa * wa, ca, t0, 1f);
            into[w++] = new LineVertex(b + sb * wb, cb, t1, 1f);
            into[w++] = new LineVertex(b - sb * wb, cb, t1, 0f);
        }
        return w;
    }

    /// <summary>
    /// The sideways direction at point <paramref name="i"/>: across the mean of its neighbouring segments and the
    /// view, so adjacent quads share their corners and the strip has no gaps at bends.
    /// </summary>
    private Vector3 Side(Vector3 eye, int i, Vector3 a, Vector3 b)
    {
        Vector3 prev = i > 0 || (Loop && count > 2) ? WorldPoint((i - 1 + count) % count) : WorldPoint(i);
        Vector3 next = i < count - 1 || (Loop && count > 2) ? WorldPoint((i + 1) % count) : WorldPoint(i);
        Vector3 tangent = next - prev;
        if (tangent.LengthSquared() < 1e-12f) tangent = b - a;
        Vector3 p = WorldPoint(i);
        Vector3 side = Vector3.Cross(tangent, eye - p);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Vector3.UnitY);
        if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
        return Vector3.Normalize(side);
    }

}
