using System.Numerics;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Navigation;

/// <summary>
/// A navigation mesh: walkable triangles with their neighbours across each edge and an area per triangle, a grid
/// over the ground for locating points, and the queries agents and game code need (nearest point within a radius,
/// path planning). Built once from the content's polygons; read-only afterwards.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>Area mask that accepts every area.</summary>
    public const int AllAreas = -1;
    /// <summary>Vertices closer than this on the ground are one vertex, so that neighbouring polygons join.</summary>
    public const float WeldDistance = 0.01f;
    /// <summary>Vertices of neighbouring polygons up to this height apart still join (a kerb between pavement and crossing).</summary>
    public const float StepHeight = 0.5f;

    private readonly Vector3[] vertices;
    private readonly int[] indices;
    private readonly int[] areas;
    private readonly int[] neighbours;   // per triangle edge (v0-v1, v1-v2, v2-v0), −1 at the mesh border
    private readonly Vector3[] centres;

    // Ground grid: triangles listed per cell in one flat array (cellStart[c]..cellStart[c+1]).
    private readonly float cellSize;
    private readonly float gridX, gridZ;
    private readonly int gridW, gridH;
    private readonly int[] cellStart;
    private readonly int[] cellItems;

    private readonly int[] stamp;
    private int stampValue;

    private NavMesh(Vector3[] vertices, int[] indices, int[] areas)
    {
        this.vertices = vertices;
        this.indices = indices;
        this.areas = areas;
        int n = indices.Length / 3;
        neighbours = new int[n * 3];
        centres = new Vector3[n];
        stamp = new int[n];
        BuildAdjacency();

        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (int i in indices) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
        if (n == 0) { min = max = Vector3.Zero; }
        BoundsMin = min; BoundsMax = max;
        for (int t = 0; t < n; t++) centres[t] = (V(t, 0) + V(t, 1) + V(t, 2)) / 3f;

        float w = MathF.Max(max.X - min.X, 1f), h = MathF.Max(max.Z - min.Z, 1f);
        // About two triangles per cell on average, but never cells so small that a radius query walks thousands.
        cellSize = MathF.Max(2f, MathF.Sqrt(w * h / MathF.Max(1, n) * 2f));
        gridX = min.X; gridZ = min.Z;
        gridW = Math.Max(1, (int)MathF.Ceiling(w / cellSize));
        gridH = Math.Max(1, (int)MathF.Ceiling(h / cellSize));
        cellStart = new int[gridW * gridH + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? (int[])cellStart.Clone() : null;
            for (int t = 0; t < n; t++)
            {
                TriangleCells(t, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * gridW + x;
                        if (fill == null) cellStart[c + 1]++;
                        else cellItems![fill[c]++] = t;
                    }
            }
            if (pass == 0)
            {
                for (int c = 0; c < gridW * gridH; c++) cellStart[c + 1] += cellStart[c];
                cellItems = new int[cellStart[gridW * gridH]];
            }
        }
        cellItems ??= Array.Empty<int>();
    }

    public int TriangleCount => indices.Length / 3;
    public int VertexCount => vertices.Length;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    internal Vector3 V(int tri, int corner) => vertices[indices[tri * 3 + corner]];
    internal int Neighbour(int tri, int edge) => neighbours[tri * 3 + edge];
    internal int AreaOf(int tri) => areas[tri];
    internal Vector3 Centre(int tri) => centres[tri];
    internal static bool InMask(int area, int mask) => (mask & (1 << area)) != 0;

    /// <summary>The triangles as plain arrays (a fresh copy: callers may keep or change it).</summary>
    public NavTriangles CalculateTriangulation()
        => new((Vector3[])vertices.Clone(), (int[])indices.Clone(), (int[])areas.Clone());

    // ---- building ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Builds a mesh from walkable polygons. Polygons join where they share an edge or where one's corner lies on the
    /// other's edge; overlapping polygons do not join. Polygons with fewer than three usable points, non-finite
    /// coordinates or no area are skipped, so bad content gives a smaller mesh, not a crash.
    /// </summary>
    public static NavMesh Build(IEnumerable<NavPolygon> polygons)
    {
        var welder = new Welder();
        var rings = new List<(List<int> outer, List<List<int>> holes, int area)>();
        foreach (var poly in polygons ?? Array.Empty<NavPolygon>())
        {
            if (poly == null || poly.Outer == null) continue;
            var outer = welder.Ring(poly.Outer);
            if (outer == null) continue;
            var holes = new List<List<int>>();
            foreach (var h in poly.Holes)
            {
                var hr = h == null ? null : welder.Ring(h);
                if (hr != null) holes.Add(hr);
            }
            rings.Add((outer, holes, Math.Clamp(poly.Area, 0, 31)));
        }

        welder.SplitTJunctions(rings);

        var tris = new List<int>();
        var triAreas = new List<int>();
        foreach (var (outer, holes, area) in rings)
        {
            int before = tris.Count;
            Triangulator.Triangulate(welder.Points, outer, holes, tris);
            for (int i = before; i < tris.Count; i += 3) triAreas.Add(area);
        }
        return new NavMesh(welder.Points.ToArray(), tris.ToArray(), triAreas.ToArray());
    }

    private void BuildAdjacency()
    {
        int n = indices.Length / 3;
        Array.Fill(neighbours, -1);
        var owner = new Dictionary<long, int>(n * 3, MixedKey.Instance);
        for (int t = 0; t < n; t++)
            for (int e = 0; e < 3; e++) owner.TryAdd(EdgeKey(t, e, false), t * 3 + e);
        for (int t = 0; t < n; t++)
            for (int e = 0; e < 3; e++)
            {
                int self = t * 3 + e;
                // Overlapping polygons repeat a directed edge; only its first owner joins, the rest stay borders.
                if (owner[EdgeKey(t, e, false)] != self || neighbours[self] >= 0) continue;
                if (owner.TryGetValue(EdgeKey(t, e, true), out int other) && other / 3 != t && neighbours[other] < 0)
                {
                    neighbours[self] = other / 3;
                    neighbours[other] = t;
                }
            }
    }

    private long EdgeKey(int t, int e, bool reversed)
    {
        int u = indices[t * 3 + e], v = indices[t * 3 + (e + 1) % 3];
        return reversed ? ((long)v << 32) | (uint)u : ((long)u << 32) | (uint)v;
    }

    /// <summary>Merges nearly equal points and inserts corners of neighbours that lie on an edge.</summary>
    private sealed class Welder
    {
        public readonly List<Vector3> Points = new();
        private readonly Dictionary<long, List<int>> cells = new(MixedKey.Instance);
        private const float Cell = 0.05f;

        private static long CellKey(int x, int z) => ((long)x << 32) ^ (uint)z;

        public List<int>? Ring(IReadOnlyList<Vector3> pts)
        {
            var ring = new List<int>(pts.Count);
            foreach (var p in pts)
            {
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return null;
                int v = Weld(p);
                if (ring.Count > 0 && ring[^1] == v) continue;
                ring.Add(v);
            }
            while (ring.Count > 1 && ring[0] == ring[^1]) ring.RemoveAt(ring.Count - 1);
            return ring.Count >= 3 ? ring : null;
        }

        private int Weld(Vector3 p)
        {
            int cx = (int)MathF.Floor(p.X / Cell), cz = (int)MathF.Floor(p.Z / Cell);
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if (cells.TryGetValue(CellKey(cx + dx, cz + dz), out var list))
                        foreach (int i in list)
                        {
                            Vector3 q = Points[i];
                            float ddx = q.X - p.X, ddz = q.Z - p.Z;
                            if (ddx * ddx + ddz * ddz <= WeldDistance * WeldDistance && MathF.Abs(q.Y - p.Y) <= StepHeight) return i;
                        }
            Points.Add(p);
            if (!cells.TryGetValue(CellKey(cx, cz), out var own)) cells[CellKey(cx, cz)] = own = new List<int>(1);
            own.Add(Points.Count - 1);
            return Points.Count - 1;
        }

        public void SplitTJunctions(List<(List<int> outer, List<List<int>> holes, int area)> rings)
        {
            if (Points.Count == 0) return;
            // A coarse grid of all points; each edge looks only at the cells its box covers.
            const float g = 4f;
            var grid = new Dictionary<long, List<int>>(MixedKey.Instance);
            for (int i = 0; i < Points.Count; i++)
            {
                long k = CellKey((int)MathF.Floor(Points[i].X / g), (int)MathF.Floor(Points[i].Z / g));
                if (!grid.TryGetValue(k, out var l)) grid[k] = l = new List<int>();
                l.Add(i);
            }
            var found = new List<(float t, int v)>();
            foreach (var (outer, holes, _) in rings)
            {
                Split(outer, grid, g, found);
                foreach (var h in holes) Split(h, grid, g, found);
            }
        }

        private void Split(List<int> ring, Dictionary<long, List<int>> grid, float g, List<(float t, int v)> found)
        {
            var result = new List<int>(ring.Count);
            bool changed = false;
            for (int i = 0; i < ring.Count; i++)
            {
                int a = ring[i], b = ring[(i + 1) % ring.Count];
                result.Add(a);
                Vector3 pa = Points[a], pb = Points[b];
                float dx = pb.X - pa.X, dz = pb.Z - pa.Z, len2 = dx * dx + dz * dz;
                if (len2 < 1e-8f) continue;
                found.Clear();
                int x0 = (int)MathF.Floor((MathF.Min(pa.X, pb.X) - WeldDistance) / g), x1 = (int)MathF.Floor((MathF.Max(pa.X, pb.X) + WeldDistance) / g);
                int z0 = (int)MathF.Floor((MathF.Min(pa.Z, pb.Z) - WeldDistance) / g), z1 = (int)MathF.Floor((MathF.Max(pa.Z, pb.Z) + WeldDistance) / g);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        if (!grid.TryGetValue(CellKey(x, z), out var list)) continue;
                        foreach (int v in list)
                        {
                            if (v == a || v == b) continue;
                            Vector3 q = Points[v];
                            float t = ((q.X - pa.X) * dx + (q.Z - pa.Z) * dz) / len2;
                            if (t <= 1e-4f || t >= 1f - 1e-4f) continue;
                            float ex = pa.X + dx * t - q.X, ez = pa.Z + dz * t - q.Z;
                            if (ex * ex + ez * ez > WeldDistance * WeldDistance) continue;
                            if (MathF.Abs(pa.Y + (pb.Y - pa.Y) * t - q.Y) > StepHeight) continue;
                            found.Add((t, v));
                        }
                    }
                if (found.Count == 0) continue;
                found.Sort((l, r) => l.t.CompareTo(r.t));
                foreach (var (_, v) in found) if (result[^1] != v) result.Add(v);
                changed = true;
            }
            if (changed) { ring.Clear(); ring.AddRange(result); }
        }
    }

    // ---- grid ----------------------------------------------------------------------------------------------------

    private void TriangleCells(int t, out int x0, out int z0, out int x1, out int z1)
    {
        Vector3 a = V(t, 0), b = V(t, 1), c = V(t, 2);
        x0 = CellX(MathF.Min(a.X, MathF.Min(b.X, c.X))); x1 = CellX(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        z0 = CellZ(MathF.Min(a.Z, MathF.Min(b.Z, c.Z))); z1 = CellZ(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - gridX) / cellSize), 0, gridW - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - gridZ) / cellSize), 0, gridH - 1);

    private int NextStamp()
    {
        if (++stampValue == int.MaxValue) { Array.Clear(stamp); stampValue = 1; }
        return stampValue;
    }

    // ---- point queries -------------------------------------------------------------------------------------------

    /// <summary>Height of triangle <paramref name="t"/>'s plane under (x, z).</summary>
    internal float HeightOn(int t, float x, float z)
    {
        Vector3 a = V(t, 0), b = V(t, 1), c = V(t, 2);
        float d = Triangulator.Cross(a, b, c);
        if (MathF.Abs(d) < 1e-12f) return (a.Y + b.Y + c.Y) / 3f;
        var p = new Vector3(x, 0, z);
        float wa = Triangulator.Cross(b, c, p) / d, wb = Triangulator.Cross(c, a, p) / d;
        return wa * a.Y + wb * b.Y + (1f - wa - wb) * c.Y;
    }

    internal bool ContainsXZ(int t, float x, float z)
    {
        const float eps = -1e-5f;
        var p = new Vector3(x, 0, z);
        Vector3 a = V(t, 0), b = V(t, 1), c = V(t, 2);
        return Triangulator.Cross(a, b, p) >= eps && Triangulator.Cross(b, c, p) >= eps && Triangulator.Cross(c, a, p) >= eps;
    }

    /// <summary>
    /// The triangle under or over (x, z) whose surface is nearest in height to y, among the areas of the mask;
    /// <paramref name="hint"/> (a triangle the caller was on) and its neighbours are tried first. −1 when none.
    /// </summary>
    internal int Locate(Vector3 p, int areaMask, int hint = -1)
    {
        if (TriangleCount == 0) return -1;
        if (hint >= 0 && hint < TriangleCount)
        {
            if (InMask(areas[hint], areaMask) && ContainsXZ(hint, p.X, p.Z) && MathF.Abs(HeightOn(hint, p.X, p.Z) - p.Y) < 2f) return hint;
            for (int e = 0; e < 3; e++)
            {
                int nb = neighbours[hint * 3 + e];
                if (nb >= 0 && InMask(areas[nb], areaMask) && ContainsXZ(nb, p.X, p.Z) && MathF.Abs(HeightOn(nb, p.X, p.Z) - p.Y) < 2f) return nb;
            }
        }
        if (p.X < BoundsMin.X - 1e-3f || p.X > BoundsMax.X + 1e-3f || p.Z < BoundsMin.Z - 1e-3f || p.Z > BoundsMax.Z + 1e-3f) return -1;
        int c = CellZ(p.Z) * gridW + CellX(p.X);
        int best = -1; float bestDy = float.MaxValue;
        for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
        {
            int t = cellItems[i];
            if (!InMask(areas[t], areaMask) || !ContainsXZ(t, p.X, p.Z)) continue;
            float dy = MathF.Abs(HeightOn(t, p.X, p.Z) - p.Y);
            if (dy < bestDy) { bestDy = dy; best = t; }
        }
        return best;
    }

    /// <summary>
    /// The nearest point of the mesh to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>, on
    /// triangles whose area is in <paramref name="areaMask"/> (bit per area; <see cref="AllAreas"/> for any).
    /// Returns whether one was found; on a miss the hit's position is the asked-for point and its distance infinite.
    /// </summary>
    public bool FindNearest(Vector3 sourcePosition, out NavSample hit, float maxDistance, int areaMask)
    {
        hit = new NavSample { Position = sourcePosition, Distance = float.PositiveInfinity, Triangle = -1 };
        if (TriangleCount == 0 || !(maxDistance >= 0f) || !float.IsFinite(sourcePosition.X) || !float.IsFinite(sourcePosition.Y) || !float.IsFinite(sourcePosition.Z))
            return false;
        int t = Nearest(sourcePosition, maxDistance, areaMask, out Vector3 point, out float dist);
        if (t < 0) return false;
        hit = new NavSample { Position = point, Distance = dist, Hit = true, Mask = 1 << areas[t], Triangle = t };
        return true;
    }

    /// <summary>Nearest triangle within the radius (3D distance); −1 when none.</summary>
    internal int Nearest(Vector3 p, float maxDistance, int areaMask, out Vector3 point, out float distance)
    {
        point = p; distance = float.PositiveInfinity;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        // Skip the grid walk entirely when the box around the mesh is out of reach.
        float ox = MathF.Max(0, MathF.Max(BoundsMin.X - p.X, p.X - BoundsMax.X));
        float oz = MathF.Max(0, MathF.Max(BoundsMin.Z - p.Z, p.Z - BoundsMax.Z));
        float oy = MathF.Max(0, MathF.Max(BoundsMin.Y - p.Y, p.Y - BoundsMax.Y));
        if (ox * ox + oy * oy + oz * oz > maxDistance * maxDistance) return -1;

        int s = NextStamp();
        // A point off the grid starts from the cell just outside it: every cell then lies no nearer than its ring says.
        int cx = (int)Mathx.Clamp(MathF.Floor((p.X - gridX) / cellSize), -1, gridW), cz = (int)Mathx.Clamp(MathF.Floor((p.Z - gridZ) / cellSize), -1, gridH);
        float best2 = maxDistance * maxDistance;
        int best = -1;
        int farthest = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - gridW)), Math.Max(Math.Abs(cz), Math.Abs(cz - gridH))) + 1;
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / cellSize) + 1, farthest);
        for (int r = 0; r <= maxRing; r++)
        {
            // Cells of ring r are at least (r − 1) cells away on the ground.
            float ringDist = (r - 1) * cellSize;
            if (r > 1 && ringDist * ringDist > best2) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                if (z < 0 || z >= gridH) continue;
                bool edgeRow = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : 2 * r)
                {
                    if (x >= 0 && x < gridW)
                    {
                        int c = z * gridW + x;
                        for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
                        {
                            int t = cellItems[i];
                            if (stamp[t] == s) continue;
                            stamp[t] = s;
                            if (!InMask(areas[t], areaMask)) continue;
                            Vector3 q = ClosestOnTriangle(p, V(t, 0), V(t, 1), V(t, 2));
                            float d2 = Vector3.DistanceSquared(p, q);
                            if (d2 <= best2) { best2 = d2; best = t; point = q; }
                        }
                    }
                    if (r == 0) break;
                }
            }
        }
        if (best >= 0) distance = MathF.Sqrt(best2);
        return best;
    }

    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}

public sealed partial class NavMesh
{
    /// <summary>How far off the mesh the ends of a path query may lie and still be taken to the nearest mesh point.</summary>
    public const float PathEndSnap = 2f;

    private PathQuery? directQuery;
    internal PathQuery NewQuery() => new(this);

    /// <summary>
    /// Plans a path at once. The ends are taken to the nearest mesh point within <see cref="PathEndSnap"/>; when the
    /// target cannot be reached the path leads as near as it can and is marked partial. Returns false (and an invalid,
    /// empty path) when either end is too far from the mesh.
    /// </summary>
    public bool FindRoute(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavRoute path, float agentRadius = 0f)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!Snap(sourcePosition, areaMask, PathEndSnap, out var from, out int fromTri)) return false;
        if (!Snap(targetPosition, areaMask, PathEndSnap, out var to, out int toTri)) return false;
        directQuery ??= NewQuery();
        directQuery.Begin(from, fromTri, to, toTri, areaMask, agentRadius);
        directQuery.Advance(int.MaxValue);
        directQuery.Finish(path);
        return true;
    }

    /// <summary>The mesh point for <paramref name="p"/>: straight below or above it when there is one, else the nearest within the radius.</summary>
    internal bool Snap(Vector3 p, int areaMask, float radius, out Vector3 onMesh, out int tri)
    {
        onMesh = p; tri = -1;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        tri = Locate(p, areaMask);
        if (tri >= 0)
        {
            onMesh = new Vector3(p.X, HeightOn(tri, p.X, p.Z), p.Z);
            if (MathF.Abs(onMesh.Y - p.Y) <= radius) return true;
        }
        tri = Nearest(p, radius, areaMask, out onMesh, out _);
        return tri >= 0;
    }
}

public sealed partial class NavMesh
{
    /// <summary>
    /// Walks the mesh along the ground from <paramref name="sourcePosition"/> towards <paramref name="targetPosition"/>.
    /// Returns true when the way is blocked (the mesh's border, or an area outside the mask, comes first): the hit
    /// then holds where. Returns false, with the hit at the target, when the target is reached in a straight line.
    /// A source off the mesh counts as blocked where it stands.
    /// </summary>
    public bool CastRay(Vector3 sourcePosition, Vector3 targetPosition, out NavSample hit, int areaMask)
    {
        hit = new NavSample { Position = sourcePosition, Distance = 0f, Hit = true, Triangle = -1 };
        if (!float.IsFinite(targetPosition.X) || !float.IsFinite(targetPosition.Z)) return true;
        if (!Snap(sourcePosition, areaMask, PathEndSnap, out var start, out int cur)) return true;
        var end = new Vector3(targetPosition.X, start.Y, targetPosition.Z);
        float dx = end.X - start.X, dz = end.Z - start.Z;
        for (int guard = 0; guard <= TriangleCount; guard++)
        {
            if (ContainsXZ(cur, end.X, end.Z))
            {
                var p = new Vector3(end.X, HeightOn(cur, end.X, end.Z), end.Z);
                hit = new NavSample { Position = p, Distance = Vector3.Distance(start, p), Hit = false, Mask = 1 << areas[cur], Triangle = cur };
                return false;
            }
            int exit = -1; float tExit = float.MaxValue;
            for (int e = 0; e < 3; e++)
            {
                Vector3 a = V(cur, e), b = V(cur, (e + 1) % 3);
                if ((b.X - a.X) * dz - (b.Z - a.Z) * dx >= 0f) continue;   // the ray does not head out through this edge
                float c0 = Triangulator.Cross(a, b, start), c1 = Triangulator.Cross(a, b, end);
                float t = c0 - c1 > 1e-12f ? Math.Clamp(c0 / (c0 - c1), 0f, 1f) : 0f;
                if (t < tExit) { tExit = t; exit = e; }
            }
            if (exit < 0) break;
            int nb = neighbours[cur * 3 + exit];
            if (nb < 0 || !InMask(areas[nb], areaMask))
            {
                float x = start.X + dx * tExit, z = start.Z + dz * tExit;
                var p = new Vector3(x, HeightOn(cur, x, z), z);
                hit = new NavSample { Position = p, Distance = Vector3.Distance(start, p), Hit = true, Mask = 1 << areas[cur], Triangle = cur };
                return true;
            }
            cur = nb;
        }
        hit = new NavSample { Position = start, Distance = 0f, Hit = true, Mask = 1 << areas[cur], Triangle = cur };
        return true;
    }
}
