/*
 * Works on rings, which are lists of indices into a shared point list, so output triples refer to
 * the caller's own points and a bridge repeats indices instead of adding points. The index-based
 * Triangulate does the work, and the Vector2 overload only builds its input. Outline and hole
 * edges are recorded as constraints before MergeHole splices the holes in, so the flip pass keeps
 * the real borders but may replace bridge edges. EarClip then appends triangles, and
 * FlipToDelaunay rewrites them in place. Nothing is kept between calls.
 */
using System.Numerics;

namespace Skyline.Engine.Maths;

/// <summary>
/// Cuts one polygon with holes into triangles on the ground plane (x, z): holes are bridged into the outline, the
/// ring is ear-clipped, then edges inside the polygon are flipped until the triangles are Delaunay, because ear
/// clipping alone leaves long slivers (poor corridors for the path search, poor caps for extruded shapes).
/// Triangles come out counter-clockwise in (x, z).
/// </summary>
internal static class Triangulator
{
    /// <summary>Twice the signed area of (a, b, c) in the (x, z) plane; positive when counter-clockwise.</summary>
    internal static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    /// <summary>
    /// Shoelace sum over the ring, with j trailing i by one and starting at the last vertex to
    /// close the loop. Positive means counter-clockwise: (0,0), (2,0), (2,1), (0,1) sums to 4 and
    /// returns 2.
    /// </summary>
    private static float RingArea(List<Vector3> p, List<int> ring)
    {
        float a = 0f;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
            a += p[ring[j]].X * p[ring[i]].Z - p[ring[i]].X * p[ring[j]].Z;
        return a * 0.5f;
    }

    /// <summary>
    /// A simple polygon given as (x, z) points, either winding, concave allowed: index triples into
    /// <paramref name="outline"/>, counter-clockwise in (x, z).
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> outline)
    {
        var points = new List<Vector3>(outline.Count);
        var ring = new List<int>(outline.Count);
        // The 2D Y becomes Z, and ring entry i is point i, so the resulting indices fit the
        // outline directly.
        for (int i = 0; i < outline.Count; i++) { points.Add(new Vector3(outline[i].X, 0f, outline[i].Y)); ring.Add(i); }
        var output = new List<int>();
        Triangulate(points, ring, [], output);
        return output;
    }

    /// <summary>
    /// Appends to output and leaves p, outer and holes as they were, since rings are copied before
    /// being reversed or spliced. An outline with under three vertices or almost no area adds
    /// nothing; a hole like that is ignored.
    /// </summary>
    public static void Triangulate(List<Vector3> p, List<int> outer, List<List<int>> holes, List<int> output)
    {
        if (outer.Count < 3) return;
        float outerArea = RingArea(p, outer);
        if (MathF.Abs(outerArea) < 1e-6f) return;
        var ring = new List<int>(outer);
        if (outerArea < 0) ring.Reverse();

        // Filled before any bridging, because afterwards a bridge could not be told from a border
        // edge.
        var constraints = new HashSet<long>(MixedKey.Instance);
        AddConstraints(ring, constraints);

        var pending = new List<List<int>>();
        foreach (var h in holes)
        {
            if (h.Count < 3) continue;
            float a = RingArea(p, h);
            if (MathF.Abs(a) < 1e-6f) continue;
            var hr = new List<int>(h);
            // Holes run clockwise, opposite to the outline, so the interior stays on the left all
            // along the spliced ring.
            if (a > 0) hr.Reverse();
            pending.Add(hr);
            AddConstraints(hr, constraints);
        }
        // Bridging from the hole that reaches farthest along +x first keeps earlier bridges out of later ones' way.
        pending.Sort((x, y) => MaxX(p, y).CompareTo(MaxX(p, x)));
        // Holes from i + 1 on are not in the ring yet, so they are passed along to be checked as
        // obstacles; merged ones are already covered by the ring.
        for (int i = 0; i < pending.Count; i++) MergeHole(p, ring, pending[i], pending, i + 1);

        // The output may already hold other triangles; only those from here on take part in
        // flipping.
        int first = output.Count;
        EarClip(p, ring, output);
        FlipToDelaunay(p, output, first, constraints);
    }

    private static float MaxX(List<Vector3> p, List<int> ring) { float m = float.MinValue; foreach (int v in ring) m = MathF.Max(m, p[v].X); return m; }

    /// <summary>
    /// Directed edge with u in the high half and v in the low half. The uint cast stops sign
    /// extension from overwriting u. Key(1, 2) is 4294967298 and differs from Key(2, 1).
    /// </summary>
    private static long Key(int u, int v) => ((long)u << 32) | (uint)v;
    private static long Undirected(int u, int v) => u < v ? Key(u, v) : Key(v, u);

    private static void AddConstraints(List<int> ring, HashSet<long> set)
    {
        for (int i = 0; i < ring.Count; i++) set.Add(Undirected(ring[i], ring[(i + 1) % ring.Count]));
    }

    // ---- holes ---------------------------------------------------------------------------------------------------

    private static void MergeHole(List<Vector3> p, List<int> ring, List<int> hole, List<List<int>> pending, int laterHoles)
    {
        int hm = 0;
        for (int i = 1; i < hole.Count; i++) if (p[hole[i]].X > p[hole[hm]].X) hm = i;
        int m = hole[hm];
        Vector3 mp = p[m];

        // Holds positions in the ring, not vertex indices: after an earlier bridge a vertex can
        // occur more than once, and each occurrence has its own interior angle.
        var order = new List<int>(ring.Count);
        for (int k = 0; k < ring.Count; k++) order.Add(k);
        // Nearest first, so the first candidate to pass the tests below gives the shortest usable
        // bridge.
        order.Sort((a, b) => Vector3.DistanceSquared(p[ring[a]], mp).CompareTo(Vector3.DistanceSquared(p[ring[b]], mp)));

        int chosen = -1;
        foreach (int k in order)
        {
            int target = ring[k];
            if (target == m) continue;
            if (!InCone(p, ring, k, mp)) continue;
            if (!Visible(p, m, target, ring) || !Visible(p, m, target, hole)) continue;
            bool blocked = false;
            for (int h = laterHoles; h < pending.Count && !blocked; h++) blocked = !Visible(p, m, target, pending[h]);
            if (blocked) continue;
            chosen = k;
            break;
        }
        if (chosen < 0) chosen = order[0];   // only reached with broken input; the ear clipper copes with what results

        // Walks the hole once from its rightmost vertex, repeats that vertex, then returns to the
        // bridge's ring vertex. Ring 0,1,2,3 with hole 4,5,6, hm = 1 and chosen = 2 becomes
        // 0,1,2,5,6,4,5,2,3.
        var splice = new List<int>(hole.Count + 2);
        for (int i = 0; i < hole.Count; i++) splice.Add(hole[(hm + i) % hole.Count]);
        splice.Add(m);
        splice.Add(ring[chosen]);
        ring.InsertRange(chosen + 1, splice);
    }

    /// <summary>
    /// Tells whether q lies within the ring's interior angle at position k. A convex corner needs q
    /// to the left of both edges; at a reflex corner, left of either is enough.
    /// </summary>
    private static bool InCone(List<Vector3> p, List<int> ring, int k, Vector3 q)
    {
        Vector3 a = p[ring[(k - 1 + ring.Count) % ring.Count]], b = p[ring[k]], c = p[ring[(k + 1) % ring.Count]];
        if (Cross(a, b, c) >= 0) return Cross(a, b, q) > 0 && Cross(b, c, q) > 0;
        return Cross(a, b, q) > 0 || Cross(b, c, q) > 0;
    }

    /// <summary>True when the segment u–v crosses no edge of the ring and passes through none of its vertices.</summary>
    private static bool Visible(List<Vector3> p, int u, int v, List<int> ring)
    {
        Vector3 a = p[u], b = p[v];
        for (int i = 0; i < ring.Count; i++)
        {
            int e0 = ring[i], e1 = ring[(i + 1) % ring.Count];
            // A segment running exactly through a vertex is not a strict crossing, so
            // SegmentsCross would miss it.
            if (e0 != u && e0 != v && OnSegment(a, b, p[e0])) return false;
            // Edges that share an endpoint with the segment meet it there by design and must not
            // count as blocking.
            if (e0 == u || e0 == v || e1 == u || e1 == v) continue;
            if (SegmentsCross(a, b, p[e0], p[e1])) return false;
        }
        return true;
    }

    private static bool OnSegment(Vector3 a, Vector3 b, Vector3 q)
    {
        // Cross is length times distance from the line, so scaling the bound by length gives a
        // distance tolerance: for a flat segment of length 10 the bound is 1e-4, a distance of
        // 1e-5.
        if (MathF.Abs(Cross(a, b, q)) > 1e-5f * MathF.Max(1f, Vector3.Distance(a, b))) return false;
        float t = (q.X - a.X) * (b.X - a.X) + (q.Z - a.Z) * (b.Z - a.Z);
        float l = (b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z);
        return t > 0 && t < l;
    }

    private static bool SegmentsCross(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float d1 = Cross(a, b, c), d2 = Cross(a, b, d), d3 = Cross(c, d, a), d4 = Cross(c, d, b);
        // Each segment's ends must lie strictly on opposite sides of the other, so touching or
        // collinear segments do not cross.
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    // ---- ear clipping --------------------------------------------------------------------------------------------

    private static void EarClip(List<Vector3> p, List<int> ring, List<int> output)
    {
        int n = ring.Count;
        if (n < 3) return;
        // Linked list over ring positions, so clipping a corner is cheap and repeated vertices
        // stay separate nodes.
        var prev = new int[n];
        var next = new int[n];
        for (int i = 0; i < n; i++) { prev[i] = (i - 1 + n) % n; next[i] = (i + 1) % n; }
        var removed = new bool[n];
        // Only vertices that are not strictly convex can sit inside an ear; clipping never makes a convex one reflex.
        var reflex = new List<int>();
        for (int i = 0; i < n; i++)
            if (Cross(p[ring[prev[i]]], p[ring[i]], p[ring[next[i]]]) <= 0) reflex.Add(i);

        int remaining = n, node = 0, sinceClip = 0;
        while (remaining > 3)
        {
            if (IsEar(p, ring, prev, next, removed, reflex, node))
            {
                Emit(ring[prev[node]], ring[node], ring[next[node]], p, output);
                int nx = next[node];
                Unlink(node, prev, next, removed);
                remaining--;
                node = nx;
                sinceClip = 0;
                // Runs whenever the count left is a multiple of 64, to shorten later IsEar scans
                // by dropping clipped corners and those that have become convex.
                if ((remaining & 63) == 0) reflex.RemoveAll(r => removed[r] || Cross(p[ring[prev[r]]], p[ring[r]], p[ring[next[r]]]) > 0);
                continue;
            }
            node = next[node];
            // More misses in a row than corners left means a full lap found no ear.
            if (++sinceClip > remaining)
            {
                // No clean ear (self-touching or numerically degenerate outline): clip the most convex corner anyway.
                int best = node; float bestCross = float.MinValue;
                for (int i = 0, c = node; i < remaining; i++, c = next[c])
                {
                    float cr = Cross(p[ring[prev[c]]], p[ring[c]], p[ring[next[c]]]);
                    if (cr > bestCross) { bestCross = cr; best = c; }
                }
                // The corner is unlinked even when no triangle is emitted, so the loop always
                // ends.
                if (bestCross > 0) Emit(ring[prev[best]], ring[best], ring[next[best]], p, output);
                node = next[best];
                Unlink(best, prev, next, removed);
                remaining--;
                sinceClip = 0;
            }
        }
        Emit(ring[prev[node]], ring[node], ring[next[node]], p, output);
    }

    private static void Unlink(int i, int[] prev, int[] next, bool[] removed)
    {
        next[prev[i]] = next[i];
        prev[next[i]] = prev[i];
        removed[i] = true;
    }

    private static void Emit(int a, int b, int c, List<Vector3> p, List<int> output)
    {
        // Bridged rings repeat vertices, so two corners may be the same index. Those and flat or
        // clockwise triples are dropped, so later steps see only counter-clockwise triangles.
        if (a == b || b == c || a == c) return;
        if (Cross(p[a], p[b], p[c]) <= 1e-7f) return;
        output.Add(a); output.Add(b); output.Add(c);
    }

    private static bool IsEar(List<Vector3> p, List<int> ring, int[] prev, int[] next, bool[] removed, List<int> reflex, int node)
    {
        int ia = ring[prev[node]], ib = ring[node], ic = ring[next[node]];
        Vector3 a = p[ia], b = p[ib], c = p[ic];
        if (Cross(a, b, c) <= 0) return false;
        foreach (int r in reflex)
        {
            if (removed[r]) continue;
            int v = ring[r];
            // Compares vertex indices rather than positions: a bridge's second copy of a corner
            // lies exactly on it and would otherwise block the ear.
            if (v == ia || v == ib || v == ic) continue;
            Vector3 q = p[v];
            if (Cross(a, b, q) >= 0 && Cross(b, c, q) >= 0 && Cross(c, a, q) >= 0) return false;
        }
        return true;
    }

    // ---- Delaunay flips ------------------------------------------------------------------------------------------

    private static void FlipToDelaunay(List<Vector3> p, List<int> tris, int first, HashSet<long> constraints)
    {
        int count = (tris.Count - first) / 3;
        if (count < 2) return;
        // Maps each directed edge to its triangle. Neighbours are both counter-clockwise, so they
        // hold a shared edge in opposite directions, and looking up the reverse key finds the
        // neighbour.
        var owner = new Dictionary<long, int>(count * 3, MixedKey.Instance);
        for (int t = 0; t < count; t++)
            for (int e = 0; e < 3; e++)
                owner[Key(tris[first + t * 3 + e], tris[first + t * 3 + (e + 1) % 3])] = t;

        var stack = new Stack<long>();
        foreach (var k in owner.Keys) stack.Push(k);
        // Caps the edges examined, 200 for 10 triangles. Stopping early still leaves a complete
        // triangulation, since each flip is finished before the next pop.
        int budget = count * 20;
        while (stack.Count > 0 && budget-- > 0)
        {
            long key = stack.Pop();
            int u = (int)(key >> 32), v = (int)(uint)key;
            // A missing key means a flip has removed the edge since it was pushed; a missing
            // reverse means no triangle lies on the other side.
            if (!owner.TryGetValue(key, out int t1) || !owner.TryGetValue(Key(v, u), out int t2)) continue;
            if (constraints.Contains(Undirected(u, v))) continue;
            int c = Opposite(tris, first, t1, u, v), d = Opposite(tris, first, t2, v, u);
            // t1 = (u, v, c), t2 = (v, u, d); the quad is u, d, v, c counter-clockwise.
            if (!InCircle(p[u], p[v], p[c], p[d])) continue;
            // Both new triangles must be counter-clockwise with real area, which fails when the
            // quad is not convex and the new diagonal would leave it.
            if (Cross(p[u], p[d], p[c]) <= 1e-7f || Cross(p[d], p[v], p[c]) <= 1e-7f) continue;
            Set(tris, first, t1, u, d, c);
            Set(tris, first, t2, d, v, c);
            owner.Remove(Key(u, v)); owner.Remove(Key(v, u));
            // Edges u–d and v–c change triangles as well, so all six directed edges are written
            // again.
            owner[Key(u, d)] = t1; owner[Key(d, c)] = t1; owner[Key(c, u)] = t1;
            owner[Key(d, v)] = t2; owner[Key(v, c)] = t2; owner[Key(c, d)] = t2;
            // The flip may have upset the quad's four outer edges, so they are examined again.
            stack.Push(Key(u, d)); stack.Push(Key(d, v)); stack.Push(Key(v, c)); stack.Push(Key(c, u));
        }
    }

    private static int Opposite(List<int> tris, int first, int t, int u, int v)
    {
        int o = first + t * 3;
        for (int e = 0; e < 3; e++) { int x = tris[o + e]; if (x != u && x != v) return x; }
        return u;
    }

    /// <summary>
    /// Overwrites the slot in place, which keeps the triangle numbers in owner valid.
    /// </summary>
    private static void Set(List<int> tris, int first, int t, int a, int b, int c)
    {
        int o = first + t * 3;
        tris[o] = a; tris[o + 1] = b; tris[o + 2] = c;
    }

    /// <summary>True when d lies strictly inside the circle through the counter-clockwise triangle a, b, c.</summary>
    private static bool InCircle(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Coordinates are taken relative to d. For a = (0,0), b = (1,0), c = (0,1), the point d =
        // (0.5,0.5) gives 0.5, inside; d = (1,1) lies on the circle and gives 0. The small
        // positive threshold keeps such ties from flipping back and forth.
        double ax = a.X - d.X, az = a.Z - d.Z, bx = b.X - d.X, bz = b.Z - d.Z, cx = c.X - d.X, cz = c.Z - d.Z;
        double det = (ax * ax + az * az) * (bx * cz - cx * bz) - (bx * bx + bz * bz) * (ax * cz - cx * az) + (cx * cx + cz * cz) * (ax * bz - bx * az);
        return det > 1e-9;
    }
}
