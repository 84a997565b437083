using Skyline.Engine.Maths;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly TreeFilter treeFilter;
    private readonly HashSet<Collider> overlapSeen = new();
    private readonly List<IDynamicTreeProxy> proxyScratch = new();

    /// <summary>Syncs first, so the filter sees the body as it is now, then resolves the query's options.</summary>
    private QueryFilter BeginQuery(int layerMask, TriggerQuery q, RigidBody? ignore = null)
    {
        Sync();
        bool triggers = q == TriggerQuery.Collide || (q == TriggerQuery.UseGlobal && QueriesHitTriggers);
        return new QueryFilter(layerMask, triggers, ignore?.Body);
    }


    private static float Reach(float maxDistance) => float.IsNaN(maxDistance) ? 0f : MathF.Min(maxDistance, 1e7f);

    /// <summary>
    /// Jitter2's tree takes its filters as delegates without state. Making one per query would allocate, so one
    /// adapter holds the running query's filter for the length of the tree call only.
    /// </summary>
    private sealed class TreeFilter
    {
        private QueryFilter current;

        public TreeFilter(ShapeOwners owners)
        {
            RayPre = p => owners.Accept(p, current);
            SweepPre = p => owners.Accept(p, current);
        }

        public readonly DynamicTree.RayCastFilterPre RayPre;
        public readonly DynamicTree.SweepCastFilterPre SweepPre;

        /// <summary>Rays that start inside a shape do not see it.</summary>
        public static readonly DynamicTree.RayCastFilterPost OutsideOnly = r => !(r.Lambda <= 0f && r.Normal.LengthSquared() == 0f);

        /// <summary>Sweeps that start touching report distance 0; they are skipped, like a cast that starts inside a collider.</summary>
        public static readonly DynamicTree.SweepCastFilterPost Moving = r => r.Lambda > 0f;

        public void Use(in QueryFilter f) => current = f;
        public void Done() => current = default;
    }

    // ---- rays --------------------------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.
    /// A ray that starts inside a collider does not see that collider (so a ground probe may start inside its own capsule).
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSet.DefaultRaycastLayers, TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
        => RaycastInternal(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, null);

    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSet.DefaultRaycastLayers, TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
        => RaycastInternal(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction, null);

    /// <summary>As <see cref="CastRay(Vector3, Vector3, out RayHit, float, int, TriggerQuery)"/>, passing over every collider of <paramref name="ignoreBody"/> (a probe from inside one's own body).</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask,
        TriggerQuery queryTriggerInteraction, RigidBody? ignoreBody)
        => RaycastInternal(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, ignoreBody);

    internal bool RaycastInternal(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask,
        TriggerQuery q, RigidBody? ignore)
    {
        hit = default;
        float reach = Reach(maxDistance);
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || direction.LengthSquared() < 1e-12f || reach <= 0f || layerMask == 0) return false;
        return Ray(origin, Vector3.Normalize(direction), reach, BeginQuery(layerMask, q, ignore), out hit);
    }

    /// <summary>A ray of unit <paramref name="dir"/> with options already resolved (the wheels' ground probe); syncs first.</summary>
    internal bool CastRay(Vector3 origin, Vector3 dir, float reach, in QueryFilter filter, out RayHit hit)
    {
        hit = default;
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(dir) || dir.LengthSquared() < 1e-12f || !(reach > 0f) || filter.LayerSet == 0) return false;
        Sync();
        return Ray(origin, Vector3.Normalize(dir), MathF.Min(reach, 1e7f), filter, out hit);
    }

    private bool Ray(Vector3 origin, Vector3 dir, float reach, in QueryFilter filter, out RayHit hit)
    {
        bool found = statics.Ray(origin, dir, reach, filter, null, out hit);
        if (found) reach = hit.Distance;
        if (moving.Dirty) moving.Rebuild(sync.Bodies);
        if (moving.Ray(origin, dir, filter, null, reach, ref reach, ref hit)) found = true;
        return found;
    }

    /// <summary>The same query through Jitter2's tree alone, grid bypassed: the reference the grid is checked against.</summary>
    internal bool RaycastThroughTree(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, TriggerQuery q)
    {
        hit = default;
        Vector3 dir = Vector3.Normalize(direction);
        treeFilter.Use(BeginQuery(layerMask, q));
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try { found = world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Reach(maxDistance), treeFilter.RayPre, TreeFilter.OutsideOnly, out proxy, out normal, out lambda); }
        finally { treeFilter.Done(); }
        if (!found || proxy is not RigidBodyShape s) return false;
        hit = new RayHit { Collider = owners[s], Distance = lambda, Normal = normal.ToN(), Point = origin + dir * lambda };
        return true;
    }

    /// <summary>Every collider along the ray, nearest first (one hit per shape; a mesh can give several).</summary>
    public RayHit[] CastRayAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSet.DefaultRaycastLayers, TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        var list = new List<RayHit>();
        CastRayAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit along the ray, nearest first; returns the count.</summary>
    public int CastRayAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSet.DefaultRaycastLayers, TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        results.Clear();
        float reach = Reach(maxDistance);
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || direction.LengthSquared() < 1e-12f || reach <= 0f || layerMask == 0) return 0;
        Vector3 dir = Vector3.Normalize(direction);
        var filter = BeginQuery(layerMask, queryTriggerInteraction);
        statics.Ray(origin, dir, reach, filter, results, out _);
        if (moving.Dirty) moving.Rebuild(sync.Bodies);
        RayHit none = default;
        float all = reach;
        moving.Ray(origin, dir, filter, results, reach, ref all, ref none);
        results.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider!.Id.CompareTo(b.Collider!.Id));
        return results.Count;
    }

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool CastLine(Vector3 start, Vector3 end, out RayHit hit, int layerMask = LayerSet.DefaultRaycastLayers,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        Vector3 d = end - start;
        float len = d.Length();
        if (!(len > 1e-6f)) { hit = default; return false; }
        return CastRay(start, d / len, out hit, len, layerMask, queryTriggerInteraction);
    }

    public bool CastLine(Vector3 start, Vector3 end, int layerMask = LayerSet.DefaultRaycastLayers,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
        => CastLine(start, end, out _, layerMask, queryTriggerInteraction);

    // ---- sphere cast -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>.
    /// Colliders the sphere already touches at the start are not reported. The hit normal faces back along the sweep.
    /// </summary>
    public bool CastSphere(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSet.DefaultRaycastLayers, TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        hit = default;
        float reach = Reach(maxDistance);
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(radius > 0f) || !float.IsFinite(radius) || reach <= 0f || layerMask == 0) return false;
        Vector3 dir = Vector3.Normalize(direction);
        treeFilter.Use(BeginQuery(layerMask, queryTriggerInteraction));
        JVector o = origin.ToJ(), d = dir.ToJ();
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        try { found = world.DynamicTree.SweepCastSphere(radius, o, d, reach, treeFilter.SweepPre, TreeFilter.Moving, out proxy, out _, out pointB, out normal, out lambda); }
        finally { treeFilter.Done(); }
        if (!found || proxy is not RigidBodyShape s || !owners.TryGet(s, out var c)) return false;
        Vector3 n = -normal.ToN();
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        hit = new RayHit { Collider = c, Distance = lambda, Normal = n, Point = pointB.ToN() };
        return true;
    }

    public bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSet.DefaultRaycastLayers, TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
        => CastSphere(origin, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlap -----------------------------------------------------------------------------------------------------

    /// <summary>
    /// The colliders that touch a sphere, each once, in the order the colliders were first enabled (oldest first).
    /// That order does not depend on where things are, so a caller that picks the first match picks the same one every run.
    /// </summary>
    public Collider[] CollidersInSphere(Vector3 center, float radius, int layerMask = LayerSet.Everything,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        var list = new List<Collider>();
        CollidersInSphere(center, radius, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="CollidersInSphere(Vector3, float, int, TriggerQuery)"/> does; returns the count.</summary>
    public int CollidersInSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerSet.Everything,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        results.Clear();
        if (!Mathx.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius) || layerMask == 0) return 0;
        var filter = BeginQuery(layerMask, queryTriggerInteraction);
        proxyScratch.Clear();
        JVector c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        world.DynamicTree.Query(proxyScratch, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        overlapSeen.Clear();
        JQuaternion identity = JQuaternion.Identity;
        foreach (var p in proxyScratch)
        {
            if (!owners.Accept(p, filter)) continue;
            var s = (RigidBodyShape)p;
            var col = owners[s];
            if (overlapSeen.Contains(col) || s.RigidBody == null) continue;
            JQuaternion q = s.RigidBody.Orientation;
            JVector pos = s.RigidBody.Position;
            if (!NarrowPhase.Overlap(sphere, s, identity, q, c, pos)) continue;
            overlapSeen.Add(col);
            results.Add(col);
        }
        results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }
}
