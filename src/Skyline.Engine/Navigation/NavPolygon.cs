using System.Numerics;

namespace Skyline.Engine.Navigation;

/// <summary>
/// One walkable region given by the content: an outer outline, the holes inside it (where buildings stand) and the
/// area index of its triangles. Outlines lie roughly on the ground (y is the height), in either winding order.
/// </summary>
public sealed class NavPolygon
{
    public NavPolygon(IReadOnlyList<Vector3> outer, int area = 0, IReadOnlyList<IReadOnlyList<Vector3>>? holes = null)
    {
        Outer = outer;
        Area = area;
        Holes = holes ?? Array.Empty<IReadOnlyList<Vector3>>();
    }

    public IReadOnlyList<Vector3> Outer { get; }
    public IReadOnlyList<IReadOnlyList<Vector3>> Holes { get; }
    /// <summary>Area index 0..31; a query's area mask selects areas by bit (mask 1 = area 0).</summary>
    public int Area { get; }

    /// <summary>An axis-aligned rectangle on the ground at height <paramref name="y"/>.</summary>
    public static Vector3[] Rectangle(float minX, float minZ, float maxX, float maxZ, float y = 0f)
        => new[] { new Vector3(minX, y, minZ), new Vector3(maxX, y, minZ), new Vector3(maxX, y, maxZ), new Vector3(minX, y, maxZ) };
}

/// <summary>The triangles of a navigation mesh as plain arrays: three indices per triangle and an area per triangle.</summary>
public sealed class NavTriangles
{
    internal NavTriangles(Vector3[] vertices, int[] indices, int[] areas) { Vertices = vertices; Indices = indices; Areas = areas; }
    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
    public int[] Areas { get; }
}

/// <summary>The answer of a nearest-point query.</summary>
public struct NavSample
{
    /// <summary>The point found; when nothing was found, the point that was asked about.</summary>
    public Vector3 Position;
    /// <summary>Distance from the query point to <see cref="Position"/>; infinity when nothing was found.</summary>
    public float Distance;
    public bool Hit;
    /// <summary>Area mask bit of the triangle found (0 when nothing was found).</summary>
    public int Mask;
    /// <summary>Index of the triangle found, −1 when nothing was found.</summary>
    public int Triangle;
}

public enum NavRouteStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>A planned path: its corner points from start to end and whether it reaches the asked-for end.</summary>
public sealed class NavRoute
{
    /// <summary>Corners a route has room for from the start (a longer one grows).</summary>
    public const int TypicalCorners = 24;
    internal readonly List<Vector3> corners = new(TypicalCorners);
    public NavRouteStatus Status { get; internal set; } = NavRouteStatus.PathInvalid;
    public IReadOnlyList<Vector3> Corners => corners;
    public void Clear() { corners.Clear(); Status = NavRouteStatus.PathInvalid; }

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float d = 0f;
            for (int i = 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
            return d;
        }
    }
}
