using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The filters read the running query's settings from these fields, so no delegate is made per query.
    private int queryMask;
    private bool queryTriggers;
    private Jitter2.Dynamics.RigidBody? queryIgnore;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.SweepCastFilterPost? sweepPost;
    private readonly List<RaycastHit> hitScratch = new();
    private readonly HashSet<Collider> overlapSeen = new();
    private bool collectingAll;


    private void InitQueries()
    {
        sweepPre = proxy => Accept(proxy);
        // Sweeps that start touching report distance 0; they are skipped, like a cast that starts inside a collider.
        sweepPost = result => result.Lambda > 0f;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !owners.TryGetValue(s, out var c)) return false;
        if (c.IsTrigger && !queryTriggers) return false;
        if (queryIgnore != null && s.RigidBody == queryIgnore) return false;
        int layer = c.SceneObject.Layer;
        return (uint)layer < 32 && (queryMask & (1 << layer)) != 0;
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction q, RigidBody? ignore = null)
    {
        Sync();
        queryMask = layerMask;
        queryTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        queryIgnore = ignore?.Body;
    }


    private static float Reach(float maxDistance) => float.IsNaN(maxDistance) ? 0f : MathF.Min(maxDistance, 1e7f);

    // ---- rays --------------------------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.
    /// A ray that starts inside a collider does not see that collider (so a ground probe may start inside its own capsule).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastInternal(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, null);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastInternal(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction, null);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>, passing over every collider of <paramref name="ignoreBody"/> (a probe from inside one's own body).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction, RigidBody? ignoreBody)
        => RaycastInternal(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, ignoreBody);

    internal bool RaycastInternal(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction q, RigidBody? ignore)
    {
        hit = default;
        float reach = Reach(maxDistance);
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || direction.LengthSquared() < 1e-12f || reach <= 0f || layerMask == 0) return false;
        Vector3 dir = Vector3.Normalize(direction);
        BeginQuery(layerMask, q, ignore);
        bool found = StaticRay(origin, dir, reach, out hit);
        if (found) reach = hit.Distance;
        if (MovingRay(origin, dir, ref reach, ref hit)) found = true;
        return found;
    }

    private DynamicTree.RayCastFilterPre? everythingPre;
    private DynamicTree.RayCastFilterPost? insidePost;

    /// <summary>The same query through Jitter2's tree alone, grid bypassed: the reference the grid is checked against.</summary>
    internal bool RaycastThroughTree(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        Vector3 dir = Vector3.Normalize(direction);
        BeginQuery(layerMask, q);
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Reach(maxDistance), everythingPre ??= p => Accept(p), insidePost ??= r => !(r.Lambda <= 0f && r.Normal.LengthSquared() == 0f),
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) || proxy is not RigidBodyShape s) return false;
        hit = new RaycastHit { Collider = owners[s], Distance = lambda, Normal = normal.ToN(), Point = origin + dir * lambda };
        return true;
    }

    /// <summary>Every collider along the ray, nearest first (one hit per shape; a mesh can give several).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit along the ray, nearest first; returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        float reach = Reach(maxDistance);
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || direction.LengthSquared() < 1e-12f || reach <= 0f || layerMask == 0 || collectingAll) return 0;
        Vector3 dir = Vector3.Normalize(direction);
        BeginQuery(layerMask, queryTriggerInteraction);
        hitScratch.Clear();
        collectingAll = true;
        try
        {
            gridAll = hitScratch;
            queryReach = reach;
            StaticRay(origin, dir, reach, out _);
            RaycastHit none = default;
            float all = reach;
            MovingRay(origin, dir, ref all, ref none);
        }
        finally { collectingAll = false; gridAll = null; }
        foreach (var h in hitScratch)
        {
            var x = h;
            x.Point = origin + dir * h.Distance;
            results.Add(x);
        }
        results.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider!.Id.CompareTo(b.Collider!.Id));
        return results.Count;
    }

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = end - start;
        float len = d.Length();
        if (!(len > 1e-6f)) { hit = default; return false; }
        return Raycast(start, d / len, out hit, len, layerMask, queryTriggerInteraction);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    // ---- sphere cast -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>.
    /// Colliders the sphere already touches at the start are not reported. The hit normal faces back along the sweep.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float reach = Reach(maxDistance);
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(radius > 0f) || !float.IsFinite(radius) || reach <= 0f || layerMask == 0) return false;
        Vector3 dir = Vector3.Normalize(direction);
        BeginQuery(layerMask, queryTriggerInteraction);
        JVector o = origin.ToJ(), d = dir.ToJ();
        if (!world.DynamicTree.SweepCastSphere(radius, o, d, reach, sweepPre, sweepPost,
                out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda)) return false;
        if (proxy is not RigidBodyShape s || !owners.TryGetValue(s, out var c)) return false;
        Vector3 n = -normal.ToN();
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        hit = new RaycastHit { Collider = c, Distance = lambda, Normal = n, Point = pointB.ToN() };
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(origin, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlap -----------------------------------------------------------------------------------------------------

    /// <summary>
    /// The colliders that touch a sphere, each once, in the order the colliders were first enabled (oldest first).
    /// That order does not depend on where things are, so a caller that picks the first match picks the same one every run.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/> does; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!Mathx.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius) || layerMask == 0) return 0;
        BeginQuery(layerMask, queryTriggerInteraction);
        proxyScratch.Clear();
        JVector c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        world.DynamicTree.Query(proxyScratch, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        overlapSeen.Clear();
        JQuaternion identity = JQuaternion.Identity;
        foreach (var p in proxyScratch)
        {
            if (!Accept(p)) continue;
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
