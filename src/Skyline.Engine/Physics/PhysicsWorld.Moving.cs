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
public sealed partial class PhysicsWorld
{
    private readonly RayGrid movingGrid = new();
    private RigidBodyShape[] movingShapes = new RigidBodyShape[256];
    private int[] movingStamps = new int[256];
    private int movingCount, movingStamp;
    private readonly List<int> movingBig = new();
    private readonly List<Collider> treeStatics = new();   // static colliders the static grid cannot hold
    private bool movingDirty = true;


    private void RebuildMovingGrid()
    {
        movingDirty = false;
        movingCount = 0;
        foreach (var b in bodies)
            if (b.Body != null)
                foreach (var s in b.Body.Shapes) AddMoving(s);
        foreach (var c in treeStatics)
            foreach (var s in c.Shapes) AddMoving(s);
        movingBig.Clear();
        movingGrid.Begin();
        for (int i = 0; i < movingCount; i++)
        {
            var box = movingShapes[i].WorldBoundingBox;
            movingGrid.Measure(box.Min.ToN(), box.Max.ToN());
        }
        movingGrid.Layout(4f, 64f);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < movingCount; i++)
            {
                var box = movingShapes[i].WorldBoundingBox;
                if (!movingGrid.Place(i, box.Min.ToN(), box.Max.ToN(), pass) && pass == 0) movingBig.Add(i);
            }
            if (pass == 0) movingGrid.Allocate();
        }
    }

    private void AddMoving(RigidBodyShape s)
    {
        if (movingCount == movingShapes.Length)
        {
            Array.Resize(ref movingShapes, movingCount * 2);
            Array.Resize(ref movingStamps, movingCount * 2);
        }
        movingShapes[movingCount++] = s;
    }

    /// <summary>The nearest moving hit before <paramref name="best"/> (or, collecting, every one within it).</summary>
    private bool MovingRay(Vector3 origin, Vector3 dir, ref float best, ref RaycastHit hit)
    {
        if (movingDirty) RebuildMovingGrid();
        if (movingCount == 0) return false;
        if (++movingStamp == int.MaxValue) { Array.Clear(movingStamps); movingStamp = 1; }
        var v = new MovingVisitor(this, origin, dir);
        foreach (int i in movingBig) v.Visit(i, ref best);
        movingGrid.Walk(origin, dir, ref best, ref v);
        if (v.Found == null) return false;
        hit = new RaycastHit { Collider = v.Found, Distance = best, Normal = v.Normal, Point = origin + dir * best };
        return true;
    }

    private struct MovingVisitor(PhysicsWorld w, Vector3 o, Vector3 d) : RayGrid.IVisitor
    {
        public Collider? Found;
        public Vector3 Normal;

        public void Visit(int i, ref float best)
        {
            if (w.movingStamps[i] == w.movingStamp) return;
            w.movingStamps[i] = w.movingStamp;
            var s = w.movingShapes[i];
            if (!w.Accept(s)) return;
            float limit = w.gridAll != null ? w.queryReach : best;
            var box = s.WorldBoundingBox;
            float t0 = 0f, t1 = limit;
            if (!Clip(o.X, d.X, box.Min.X, box.Max.X, ref t0, ref t1) || !Clip(o.Y, d.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)
                || !Clip(o.Z, d.Z, box.Min.Z, box.Max.Z, ref t0, ref t1)) return;
            JVector jo = o.ToJ(), jd = d.ToJ();
            if (!((IRayCastable)s).RayCast(jo, jd, out JVector n, out float lambda) || lambda > limit) return;
            if (lambda <= 0f && n.LengthSquared() == 0f) return;   // starts inside: not seen, as with the static colliders
            var c = w.owners[s];
            if (w.gridAll != null) { w.gridAll.Add(new RaycastHit { Collider = c, Distance = lambda, Normal = n.ToN(), Point = o + d * lambda }); return; }
            if (lambda < best || (lambda == best && Found != null && c.Id < Found.Id)) { best = lambda; Found = c; Normal = n.ToN(); }
        }
    }
}
