using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyline.Engine.Physics;

/// <summary>
/// Rays against everything the static grid does not hold (the shapes of bodies, and static hulls) go through a
/// second, small grid of just those shapes, rebuilt at the first query after each step. Walking Jitter2's tree
/// instead would mean walking past every static box of the city again.
/// </summary>
internal sealed class MovingIndex(ShapeOwners owners)
{
    private readonly ShapeOwners owners = owners;
    private readonly RayGrid grid = new();
    private RigidBodyShape[] shapes = new RigidBodyShape[256];
    private int[] stamps = new int[256];
    private int count, stamp;
    private readonly List<int> big = new();
    private readonly List<Collider> treeStatics = new();   // static colliders the static grid cannot hold

    /// <summary>Set whenever a body may have moved or changed shape; the next ray rebuilds the grid first.</summary>
    public bool Dirty { get; private set; } = true;

    public void MarkDirty() => Dirty = true;

    public void AddTreeStatic(Collider c) => treeStatics.Add(c);
    public void RemoveTreeStatic(Collider c) => treeStatics.Remove(c);

    /// <summary>Lays the grid out again over the current shapes of <paramref name="bodies"/> and of the static hulls.</summary>
    public void Rebuild(List<RigidBody> bodies)
    {
        Dirty = false;
        count = 0;
        foreach (var b in bodies)
            if (b.Body != null)
                foreach (var s in b.Body.Shapes) Add(s);
        foreach (var c in treeStatics)
            foreach (var s in c.Shapes) Add(s);
        big.Clear();
        grid.Begin();
        for (int i = 0; i < count; i++)
        {
            var box = shapes[i].WorldBoundingBox;
            grid.Measure(box.Min.ToN(), box.Max.ToN());
        }
        grid.Layout(4f, 64f);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < count; i++)
            {
                var box = shapes[i].WorldBoundingBox;
                if (!grid.Place(i, box.Min.ToN(), box.Max.ToN(), pass) && pass == 0) big.Add(i);
            }
            if (pass == 0) grid.Allocate();
        }
    }

    private void Add(RigidBodyShape s)
    {
        if (count == shapes.Length)
        {
            Array.Resize(ref shapes, count * 2);
            Array.Resize(ref stamps, count * 2);
        }
        shapes[count++] = s;
    }

    /// <summary>
    /// The nearest hit before <paramref name="best"/>; or, given <paramref name="all"/>, every hit within
    /// <paramref name="reach"/> added there. The grid must be up to date (see <see cref="Dirty"/>).
    /// </summary>
    public bool Ray(Vector3 origin, Vector3 dir, in QueryFilter filter, List<RayHit>? all, float reach, ref float best, ref RayHit hit)
    {
        if (count == 0) return false;
        if (++stamp == int.MaxValue) { Array.Clear(stamps); stamp = 1; }
        var v = new Visitor(this, origin, dir, filter, all, reach);
        foreach (int i in big) v.Visit(i, ref best);
        grid.Walk(origin, dir, ref best, ref v);
        if (v.Found == null) return false;
        hit = new RayHit { Collider = v.Found, Distance = best, Normal = v.Normal, Point = origin + dir * best };
        return true;
    }

    private struct Visitor(MovingIndex index, Vector3 o, Vector3 d, QueryFilter filter, List<RayHit>? all, float reach) : RayGrid.IVisitor
    {
        public Collider? Found;
        public Vector3 Normal;

        public void Visit(int i, ref float best)
        {
            if (index.stamps[i] == index.stamp) return;
            index.stamps[i] = index.stamp;
            var s = index.shapes[i];
            float limit = all != null ? reach : best;
            var box = s.WorldBoundingBox;
            float t0 = 0f, t1 = limit;
            // the box first: most shapes a cell lists lie off the ray, and that is cheaper to see than the owner lookup
            if (!RayGrid.Clip(o.X, d.X, box.Min.X, box.Max.X, ref t0, ref t1) || !RayGrid.Clip(o.Y, d.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)
                || !RayGrid.Clip(o.Z, d.Z, box.Min.Z, box.Max.Z, ref t0, ref t1)) return;
            if (!index.owners.Accept(s, filter)) return;
            JVector jo = o.ToJ(), jd = d.ToJ();
            if (!((IRayCastable)s).RayCast(jo, jd, out JVector n, out float lambda) || lambda > limit) return;
            if (lambda <= 0f && n.LengthSquared() == 0f) return;   // starts inside: not seen, as with the static colliders
            var c = index.owners[s];
            if (all != null) { all.Add(new RayHit { Collider = c, Distance = lambda, Normal = n.ToN(), Point = o + d * lambda }); return; }
            if (lambda < best || (lambda == best && Found != null && c.Id < Found.Id)) { best = lambda; Found = c; Normal = n.ToN(); }
        }
    }
}
