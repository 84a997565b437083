using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private int reservedBodies;

    /// <summary>
    /// Grows the world's storage, while a scene loads, to what play at a given size needs, so that the frames of that
    /// play do not grow it: Jitter2's contact table, its pools of contacts and islands, the solver's lists for
    /// contacts and joints, and the call-ins' pairs, for about <paramref name="bodies"/> moving bodies touching up to
    /// <paramref name="touching"/> shapes each and <paramref name="joints"/> ragdoll joints.
    /// </summary>
    /// <remarks>
    /// Jitter2 grows its storage only by use, so the world is used: stand-in bodies far below the scene are heaped in
    /// small piles, every one touching the rest of its pile, jointed along the pile, stepped twice on their own and
    /// removed. Nothing of the scene may be simulated yet: once a body of the scene is in the world only the pairs'
    /// storage is grown (returns false). Asking again for no more than before does nothing more.
    /// <para>What this cannot reach is each Jitter2 body's own contact and connection sets, which start empty and
    /// grow the first few times that body touches something; the package has no call to size them.</para>
    /// </remarks>
    public bool Reserve(int bodies, int touching = 16, int joints = 64)
    {
        if (disposed) return false;
        bodies = Math.Clamp(bodies, 0, 1024);
        touching = Math.Clamp(touching, 1, 64);
        joints = Math.Clamp(joints, 0, 1024);
        contacts.Reserve(bodies * 2);
        if (reservedBodies >= bodies) return true;
        foreach (var b in sync.Bodies) if (b.Body != null) return false;
        reservedBodies = bodies;

        var made = new List<JBody>();
        var constraints = new List<Constraint>();
        int pile = touching + 1;
        for (int i = 0; i < bodies; i++)
        {
            int p = made.Count / pile, k = made.Count % pile;
            var jb = world.CreateRigidBody();
            jb.AddShape(new BoxShape(1f));
            // piles 10 m apart, far below anything a scene builds; in a pile each box overlaps every other
            jb.Position = new JVector(p * 10f, -10_000f + k * 0.02f, k * 0.02f);
            jb.AffectedByGravity = false;
            made.Add(jb);
        }
        // the joints a ragdoll makes, along each pile
        for (int i = 1; i < made.Count && constraints.Count < joints * 3; i++)
        {
            if (i % pile == 0) continue;
            JBody a = made[i - 1], b = made[i];
            var ball = world.CreateConstraint<BallSocket>(a, b);
            ball.Initialize(b.Position);
            var cone = world.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0f, 45f));
            var twist = world.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-30f, 30f));
            constraints.Add(ball); constraints.Add(cone); constraints.Add(twist);
        }
        // one step makes the contacts, the second sorts and solves them as play would
        world.Step(0.02f, false);
        world.Step(0.02f, false);
        foreach (var c in constraints) if (c.IsValid) world.Remove(c);
        foreach (var jb in made) world.Remove(jb);
        return true;
    }
}
