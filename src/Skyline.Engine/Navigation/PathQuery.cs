using System.Numerics;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Navigation;

/// <summary>
/// One A* search over the triangles of a mesh that can be run in slices (a budget of expanded triangles per call),
/// then a funnel pass that pulls the corridor tight into corner points. Its scratch arrays are sized to the mesh
/// and reused, so a search allocates nothing once the open list has grown.
/// </summary>
internal sealed class PathQuery
{
    /// <summary>A search gives up (and returns the best partial path) after this many expansions.</summary>
    public const int MaxExpansions = 200_000;
    /// <summary>
    /// Over-weighting the distance still to go finds paths with far fewer expansions on a city grid; the funnel pass
    /// pulls the slightly longer corridor it may pick tight again.
    /// </summary>
    public const float HeuristicWeight = 1.5f;

    private readonly NavMesh mesh;
    private readonly float[] g;
    private readonly int[] parent;
    private readonly Vector3[] entry;   // where the path enters each triangle (mid-edge, or the start)
    private readonly int[] seen;        // search id when g/parent are valid
    private readonly int[] closed;
    private int searchId;
    // ordered by f = g + weighted h; a triangle may sit in it more than once, the stale entries are skipped when popped
    private readonly PriorityQueue<int, float> open = new(256);

    private Vector3 start, end;
    private int startTri, endTri, mask, bestTri, expansions;
    private float bestH;
    private float radius;

    private readonly List<int> corridor = new();
    private readonly List<Vector3> lefts = new(), rights = new();

    public PathQuery(NavMesh mesh)
    {
        this.mesh = mesh;
        int n = mesh.TriangleCount;
        g = new float[n]; parent = new int[n]; entry = new Vector3[n]; seen = new int[n]; closed = new int[n];
    }

    public bool Running { get; private set; }
    public bool Succeeded { get; private set; }
    public Vector3 Start => start;
    public Vector3 End => end;

    /// <summary>Starts a search between two points already on the mesh (their triangles given).</summary>
    public void Begin(Vector3 from, int fromTri, Vector3 to, int toTri, int areaMask, float agentRadius)
    {
        start = from; end = to; startTri = fromTri; endTri = toTri; mask = areaMask; radius = MathF.Max(0f, agentRadius);
        expansions = 0;
        open.Clear();
        if (++searchId == int.MaxValue) { Array.Clear(seen); Array.Clear(closed); searchId = 1; }
        Running = true;
        Succeeded = false;
        seen[startTri] = searchId;
        g[startTri] = 0f;
        parent[startTri] = -1;
        entry[startTri] = start;
        bestTri = startTri;
        bestH = Vector3.Distance(start, end);
        open.Enqueue(startTri, bestH);
    }

    /// <summary>Expands up to <paramref name="budget"/> triangles; returns the number used. <see cref="Running"/> turns false when done.</summary>
    public int Advance(int budget)
    {
        int used = 0;
        while (Running && used < budget)
        {
            if (expansions >= MaxExpansions || !open.TryDequeue(out int t, out _)) { Running = false; Succeeded = false; break; }
            if (closed[t] == searchId) continue;
            closed[t] = searchId;
            used++; expansions++;
            if (t == endTri) { bestTri = t; Running = false; Succeeded = true; break; }
            Vector3 at = entry[t];
            for (int e = 0; e < 3; e++)
            {
                int nb = mesh.Neighbour(t, e);
                if (nb < 0 || closed[nb] == searchId || !NavMesh.InMask(mesh.AreaOf(nb), mask)) continue;
                Vector3 mid = nb == endTri ? end : (mesh.V(t, e) + mesh.V(t, (e + 1) % 3)) * 0.5f;
                float cost = g[t] + Vector3.Distance(at, mid);
                if (seen[nb] == searchId && cost >= g[nb]) continue;
                seen[nb] = searchId;
                g[nb] = cost;
                parent[nb] = t;
                entry[nb] = mid;
                float h = Vector3.Distance(mid, end);
                if (h < bestH) { bestH = h; bestTri = nb; }
                open.Enqueue(nb, cost + HeuristicWeight * h);
            }
        }
        return used;
    }

    /// <summary>Writes the corner points of the finished search (complete, or partial towards the nearest triangle reached).</summary>
    public void Finish(NavRoute path)
    {
        path.corners.Clear();
        int last = Succeeded ? endTri : bestTri;
        Vector3 goal = Succeeded ? end : NavMesh.ClosestOnTriangle(end, mesh.V(last, 0), mesh.V(last, 1), mesh.V(last, 2));
        corridor.Clear();
        for (int t = last; t >= 0; t = parent[t]) corridor.Add(t);
        corridor.Reverse();
        StringPull(goal, path.corners);
        path.Status = Succeeded ? NavRouteStatus.PathComplete : NavRouteStatus.PathPartial;
        Running = false;
    }

    // ---- funnel --------------------------------------------------------------------------------------------------

    private void StringPull(Vector3 goal, List<Vector3> corners)
    {
        lefts.Clear(); rights.Clear();
        lefts.Add(start); rights.Add(start);
        for (int i = 0; i + 1 < corridor.Count; i++)
        {
            int t = corridor[i], nb = corridor[i + 1];
            int e = 0;
            while (e < 3 && mesh.Neighbour(t, e) != nb) e++;
            // Leaving a counter-clockwise triangle over edge a→b, b is on the left hand and a on the right.
            Vector3 a = mesh.V(t, e % 3), b = mesh.V(t, (e + 1) % 3);
            float len = Vector3.Distance(a, b);
            if (radius > 0f)
            {
                // Keep the agent's radius off the corners it turns around.
                if (len > 2f * radius) { Vector3 d = (b - a) / len; a += d * radius; b -= d * radius; }
                else { a = b = (a + b) * 0.5f; }
            }
            lefts.Add(b); rights.Add(a);
        }
        lefts.Add(goal); rights.Add(goal);

        corners.Add(start);
        Vector3 apex = start, left = lefts[0], right = rights[0];
        int apexIndex, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < lefts.Count; i++)
        {
            Vector3 l = lefts[i], r = rights[i];
            // Tighten the right side while the new right point stays inside the funnel.
            if (Triangulator.Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Triangulator.Cross(apex, left, r) < 0f) { right = r; rightIndex = i; }
                else
                {
                    AddCorner(corners, left);
                    apex = left; apexIndex = leftIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Triangulator.Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Triangulator.Cross(apex, right, l) > 0f) { left = l; leftIndex = i; }
                else
                {
                    AddCorner(corners, right);
                    apex = right; apexIndex = rightIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, goal);
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Same(corners[^1], p)) { corners[^1] = new Vector3(p.X, p.Y, p.Z); return; }
        corners.Add(p);
    }
}
