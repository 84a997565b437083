/*
 * Answers rays against static colliders from world-space copies of their primitives. Add bakes
 * each part into a slot of one item array and lists it as loose; Remove frees the slots. Neither
 * touches the grid: they only mark it dirty past a threshold, and the next Ray call rebuilds it
 * before searching. Ray then shows the big items, the loose items and the grid's cells to one
 * Visitor, which carries the nearest hit, while a per-query stamp keeps an item listed in several
 * places from being tested twice. Poses are fixed when added, so a moved collider has to be
 * removed and added again.
 */
using System.Numerics;

namespace Skyline.Engine.Physics;

/// <summary>
/// Static colliders answer rays from a grid of their own: the city is thousands of boxes that never move, and a
/// flat grid walked cell by cell along the ray beats a general tree for them. Jitter2 still holds the same shapes
/// for collisions; its ray casts only see the colliders the grid does not hold (bodies, hulls).
/// </summary>
internal sealed class StaticIndex
{
    private struct StaticItem
    {
        public Collider? Col;      // null: a free slot
        public PrimKind Kind;
        public Vector3 P, Q, R;    // box: centre; sphere: centre; capsule: ends P–Q; triangle: P, Q, R
        public Vector3 Ax, Ay, Az; // box axes
        public Vector3 Half;
        public float Radius;
        public Vector3 Min, Max;
        public bool Loose;         // not in the grid's cells yet
    }

    private StaticItem[] items = new StaticItem[256];
    /// <summary>
    /// Runs parallel to items: the number of the last query that tested each slot. New entries are
    /// zero, which no query uses, since queryStamp is at least 1 by the time it is compared.
    /// </summary>
    private int[] stamps = new int[256];
    /// <summary>
    /// itemCount is the highest slot ever used and does not shrink on removal, so loops up to it
    /// must skip slots whose Col is null; liveItems counts the occupied ones.
    /// </summary>
    private int itemCount, liveItems, queryStamp;
    private readonly Stack<int> freeItems = new();
    private readonly List<int> looseItems = new();   // added or moved since the grid was built, tested one by one
    private readonly List<int> bigItems = new();     // too large for cells (the ground)
    private readonly RayGrid staticGrid = new();
    private bool gridDirty;
    private int removedSinceBuild;

    /// <summary>Puts a static collider's primitives in the grid, if the grid can hold all of them (then <see cref="Collider.InGrid"/> is set).</summary>
    public void Add(Collider c, List<ShapePart> built, Vector3 pos, Quaternion rot)
    {
        c.InGrid = false;
        // All or nothing: every part is checked before any slot is taken, so a collider with one
        // unsupported part leaves no items here and keeps InGrid false.
        foreach (var part in built) if (part.Prim.Kind == PrimKind.None) return;
        foreach (var part in built)
        {
            int i = freeItems.Count > 0 ? freeItems.Pop() : itemCount++;
            // itemCount grows by one at a time, so one doubling is enough. The stamps are resized
            // to the new items length to keep the two arrays in step.
            if (i >= items.Length) { Array.Resize(ref items, items.Length * 2); Array.Resize(ref stamps, items.Length); }
            items[i] = MakeItem(c, part, pos, rot);
            items[i].Loose = true;
            looseItems.Add(i);
            c.GridItems.Add(i);
            liveItems++;
        }
        c.InGrid = true;
        // The 65th loose item marks the grid for rebuilding. The work waits for the next ray, so
        // adding thousands of colliders in a row costs one rebuild.
        if (looseItems.Count > 64) gridDirty = true;
    }

    public void Remove(Collider c)
    {
        foreach (int i in c.GridItems)
        {
            // The flag spares a linear search of the loose list for items that are already in the
            // grid.
            if (items[i].Loose) looseItems.Remove(i);
            // Clearing the slot sets Col to null, which is what marks it free. If the slot is
            // reused before a rebuild, old cells may list the new item as well as the loose list
            // does; the stamp still limits it to one test per ray.
            items[i] = default;
            freeItems.Push(i);
            liveItems--;
            removedSinceBuild++;
        }
        // freed slots stay listed in their old cells (harmlessly: the item test sees them empty) until a rebuild
        if (removedSinceBuild > 64 && removedSinceBuild > liveItems / 8) gridDirty = true;
        c.GridItems.Clear();
        c.InGrid = false;
    }

    private static StaticItem MakeItem(Collider c, in ShapePart part, Vector3 pos, Quaternion rot)
    {
        var it = new StaticItem { Col = c, Kind = part.Prim.Kind, Radius = part.Prim.Radius };
        Quaternion r = Quaternion.Normalize(rot * part.Rotation);
        // The offset is in the collider's frame, so it turns by the collider's rotation alone; the
        // part's own rotation only affects the primitive about that point.
        Vector3 o = pos + Vector3.Transform(part.Offset, rot);
        switch (it.Kind)
        {
            case PrimKind.Box:
                it.P = o; it.Half = part.Prim.A;
                it.Ax = Vector3.Transform(Vector3.UnitX, r); it.Ay = Vector3.Transform(Vector3.UnitY, r); it.Az = Vector3.Transform(Vector3.UnitZ, r);
                // Half extents of the world-aligned box around the turned one. Half sizes (2, 1,
                // 1) turned 45° about Y reach 0.707·2 + 0.707·1 ≈ 2.12 along X.
                Vector3 e = Vector3.Abs(it.Ax) * it.Half.X + Vector3.Abs(it.Ay) * it.Half.Y + Vector3.Abs(it.Az) * it.Half.Z;
                it.Min = o - e; it.Max = o + e;
                break;
            case PrimKind.Sphere:
                it.P = o;
                it.Min = o - new Vector3(it.Radius); it.Max = o + new Vector3(it.Radius);
                break;
            case PrimKind.Capsule:
                it.P = o + Vector3.Transform(part.Prim.A, r); it.Q = o + Vector3.Transform(part.Prim.B, r);
                it.Min = Vector3.Min(it.P, it.Q) - new Vector3(it.Radius); it.Max = Vector3.Max(it.P, it.Q) + new Vector3(it.Radius);
                break;
            default:
                it.P = o + Vector3.Transform(part.Prim.A, r); it.Q = o + Vector3.Transform(part.Prim.B, r); it.R = o + Vector3.Transform(part.Prim.C, r);
                it.Min = Vector3.Min(it.P, Vector3.Min(it.Q, it.R)); it.Max = Vector3.Max(it.P, Vector3.Max(it.Q, it.R));
                break;
        }
        return it;
    }

    /// <summary>
    /// Lays the grid out afresh from the live items, which empties the loose list. Slot numbers
    /// stay the same, so the indices held in each collider's GridItems remain valid.
    /// </summary>
    private void RebuildGrid()
    {
        gridDirty = false;
        removedSinceBuild = 0;
        looseItems.Clear();
        bigItems.Clear();
        staticGrid.Begin();
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (it.Col == null) continue;
            it.Loose = false;
            staticGrid.Measure(it.Min, it.Max);
        }
        staticGrid.Layout(2f, 64f);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < itemCount; i++)
            {
                ref var it = ref items[i];
                if (it.Col == null) continue;
                // Both passes offer the same items in the same order, with Allocate between them.
                // A refused item is recorded in the first pass only, or it would be listed twice.
                if (!staticGrid.Place(i, it.Min, it.Max, pass) && pass == 0) bigItems.Add(i);
            }
            if (pass == 0) staticGrid.Allocate();
        }
    }


    // ---- walking the grid ------------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest static hit within <paramref name="reach"/>; or, given <paramref name="all"/>, every hit within it
    /// added there (and the return value means nothing).
    /// </summary>
    public bool Ray(Vector3 origin, Vector3 dir, float reach, in QueryFilter filter, List<RayHit>? all, out RayHit hit)
    {
        // The direction must have unit length: distances are read straight off the ray parameter,
        // and the sphere test leaves out the d·d term.
        hit = default;
        if (liveItems == 0) return false;
        if (gridDirty) RebuildGrid();
        // On wrap-around the stamps are cleared, so that a mark left by a much earlier query
        // cannot match a new number and hide an item.
        if (++queryStamp == int.MaxValue) { Array.Clear(stamps); queryStamp = 1; }
        float best = reach;
        var visitor = new Visitor(this, origin, dir, filter, all, reach);
        // Items outside the cells go first, so a near hit among them already shortens best before
        // the grid is walked.
        foreach (int i in bigItems) visitor.Visit(i, ref best);
        foreach (int i in looseItems) visitor.Visit(i, ref best);
        staticGrid.Walk(origin, dir, ref best, ref visitor);
        // When collecting all hits BestCol is never set and best stays at reach, so the walk is
        // not cut short and the method returns false here.
        if (visitor.BestCol == null) return false;
        hit = new RayHit { Collider = visitor.BestCol, Distance = best, Normal = visitor.BestN, Point = origin + dir * best };
        return true;
    }

    /// <summary>
    /// A mutable struct handed to the walk by reference: the hit it finds is written to its fields,
    /// and a copy would lose it.
    /// </summary>
    private struct Visitor(StaticIndex index, Vector3 o, Vector3 d, QueryFilter filter, List<RayHit>? all, float reach) : RayGrid.IVisitor
    {
        public Collider? BestCol;
        public Vector3 BestN;

        public void Visit(int i, ref float best)
        {
            if (index.stamps[i] == index.queryStamp) return;
            index.stamps[i] = index.queryStamp;
            ref var it = ref index.items[i];
            var c = it.Col;
            if (c == null || !filter.Sees(c)) return;
            float limit = all != null ? reach : best;
            if (!RayItem(ref it, o, d, limit, out float t, out Vector3 n)) return;
            if (all != null) { all.Add(new RayHit { Collider = c, Distance = t, Normal = n, Point = o + d * t }); return; }
            // Equal distances, as where two boxes share a face, go to the lower Id rather than to
            // whichever item was visited first.
            if (t < best || (t == best && BestCol != null && c.Id < BestCol.Id)) { best = t; BestCol = c; BestN = n; }
        }
    }

    private static bool RayItem(ref StaticItem it, Vector3 o, Vector3 d, float limit, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        // cheap reject on the item's box first
        float t0 = 0f, t1 = limit;
        if (!RayGrid.Clip(o.X, d.X, it.Min.X, it.Max.X, ref t0, ref t1) || !RayGrid.Clip(o.Y, d.Y, it.Min.Y, it.Max.Y, ref t0, ref t1)
            || !RayGrid.Clip(o.Z, d.Z, it.Min.Z, it.Max.Z, ref t0, ref t1)) return false;
        switch (it.Kind)
        {
            case PrimKind.Box: return RayBox(ref it, o, d, limit, out t, out n);
            case PrimKind.Sphere: return RaySphere(it.P, it.Radius, o, d, limit, out t, out n);
            case PrimKind.Capsule: return RayCapsule(it.P, it.Q, it.Radius, o, d, limit, out t, out n);
            default: return RayTriangle(it.P, it.Q, it.R, o, d, limit, out t, out n);
        }
    }

    /// <summary>
    /// Clips the ray against the three pairs of faces in the box's own axes; the last pair entered
    /// gives the distance and normal. With half size 1, a ray from 5 units out on the negative side
    /// along +X gets ta = 4 and tb = 6, so it hits at 4 with normal −Ax.
    /// </summary>
    private static bool RayBox(ref StaticItem b, Vector3 o, Vector3 d, float limit, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        Vector3 rel = o - b.P;
        float tNear = 0f, tFar = limit;
        int axis = -1;
        float sign = 0f;
        for (int k = 0; k < 3; k++)
        {
            Vector3 ax = k == 0 ? b.Ax : k == 1 ? b.Ay : b.Az;
            float h = k == 0 ? b.Half.X : k == 1 ? b.Half.Y : b.Half.Z;
            float oo = Vector3.Dot(rel, ax), dd = Vector3.Dot(d, ax);
            // Parallel to this pair of faces: a ray between them is not limited by this axis, one
            // outside them can never enter. This also avoids dividing by nearly zero.
            if (MathF.Abs(dd) < 1e-12f) { if (oo < -h || oo > h) return false; continue; }
            float ta = (-h - oo) / dd, tb = (h - oo) / dd;
            float s = -1f;
            // A ray running against the axis meets the positive face first, so the two distances
            // swap and the normal's sign turns positive.
            if (ta > tb) { (ta, tb) = (tb, ta); s = 1f; }
            if (ta > tNear) { tNear = ta; axis = k; sign = s; }
            if (tb < tFar) tFar = tb;
            if (tNear > tFar) return false;
        }
        if (axis < 0) return false;   // a ray that starts inside does not see the collider
        t = tNear;
        n = (axis == 0 ? b.Ax : axis == 1 ? b.Ay : b.Az) * sign;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float limit, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        Vector3 m = o - c;
        float b = Vector3.Dot(m, d), cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false;   // starts inside
        // The origin is outside and the ray heads away from the centre, so both roots would lie
        // behind it.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point. For radius 1 and an origin 5 units away aimed at
        // the centre, b = −5, cc = 24 and disc = 1, giving t = 4.
        t = -b - MathF.Sqrt(disc);
        if (t > limit) return false;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    private static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, float limit, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return RaySphere(a, r, o, d, limit, out t, out n);
        // inside?
        float s0 = Math.Clamp(Vector3.Dot(o - a, ab) / len2, 0f, 1f);
        if (Vector3.DistanceSquared(o, a + ab * s0) <= r * r) return false;   // starts inside
        float best = float.MaxValue;
        Vector3 bestN = default;
        // the side: solve |(o + d t − a) × axis|² = r² with the foot inside the segment
        Vector3 axis = ab / MathF.Sqrt(len2);
        Vector3 m = o - a;
        // Removing the parts along the axis turns the side into a circle test in the plane across
        // it. dp is generally shorter than unit length, hence the division by qa below.
        Vector3 dp = d - axis * Vector3.Dot(d, axis), mp = m - axis * Vector3.Dot(m, axis);
        float qa = Vector3.Dot(dp, dp), qb = Vector3.Dot(dp, mp), qc = Vector3.Dot(mp, mp) - r * r;
        // When qa is nearly zero the ray runs along the axis, and only the end spheres can be hit.
        if (qa > 1e-12f)
        {
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float tt = (-qb - MathF.Sqrt(disc)) / qa;
                if (tt >= 0f)
                {
                    Vector3 p = o + d * tt;
                    float s = Vector3.Dot(p - a, axis);
                    if (s >= 0f && s * s <= len2) { best = tt; bestN = Vector3.Normalize(p - (a + axis * s)); }
                }
            }
        }
        // Whole spheres stand in for the rounded ends. A point on a sphere's buried half lies
        // inside the capsule, so a ray from outside has already crossed the side or the other end,
        // and taking the smallest distance discards it.
        if (RaySphere(a, r, o, d, limit, out float ta, out Vector3 na) && ta < best) { best = ta; bestN = na; }
        if (RaySphere(b, r, o, d, limit, out float tb, out Vector3 nb) && tb < best) { best = tb; bestN = nb; }
        if (best > limit) return false;
        t = best; n = bestN;
        return true;
    }

    private static bool RayTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 o, Vector3 d, float limit, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Zero when the ray runs parallel to the triangle's plane or the triangle has no area;
        // neither gives a hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        // u and v are the weights of corners b and c, and a keeps 1 − u − v. With u = 0.7 and v =
        // 0.5 that would be −0.2, so the point is past the edge from b to c.
        if (v < 0f || u + v > 1f) return false;
        float tt = Vector3.Dot(e2, q) * inv;
        if (tt < 0f || tt > limit) return false;
        t = tt;
        n = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(n, d) > 0f) n = -n;   // rays hit a triangle from either side; the normal faces the ray
        return true;
    }

}
