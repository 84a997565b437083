/*
 * Holds the joints between bodies and the rules for which pairs may not collide. AddJoint records
 * a joint and bars its two bodies from colliding at once, but the Jitter2 constraints wait until
 * MakeJoints finds both bodies present. ForgetJointsOf puts a joint back in that waiting state
 * when one of its bodies goes. ExtraPairFilter checks a pair of shapes against the layer, collider
 * and body exclusions. Each excluded pair is stored in both orders, so one lookup answers for
 * either order.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Skyline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A limited ball-and-socket joint at the child body's origin, kept in engine terms until both bodies exist.</summary>
    internal sealed class JointSpec
    {
        public RigidBody Parent = null!, Child = null!;
        public Vector3 AxisLocal;        // the child's bone axis, in the child's frame
        /// <summary>
        /// At 180 or more that limit is left out altogether.
        /// </summary>
        public float Swing, Twist;       // degrees
        /// <summary>
        /// Empty means not built yet; MakeJoints skips a joint that has entries here.
        /// </summary>
        public readonly List<Constraint> Made = new();
    }

    private readonly List<JointSpec> joints = new();
    private readonly HashSet<(RigidBody, RigidBody)> ignoredBodies = new();
    private readonly HashSet<(Collider, Collider)> ignoredColliders = new();
    private bool jointsPending;

    /// <summary>Stops (or, with false, restores) collisions between two colliders. Queries are not affected.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == b) return;
        if (ignore) { ignoredColliders.Add((a, b)); ignoredColliders.Add((b, a)); }
        else { ignoredColliders.Remove((a, b)); ignoredColliders.Remove((b, a)); }
        // Bodies asleep against each other would otherwise not react to the change until something
        // else woke them.
        WakeFor(a); WakeFor(b);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredColliders.Contains((a, b));

    private readonly uint[] layerIgnores = new uint[32];   // bit j of entry i: layers i and j do not meet
    private bool anyLayerIgnored;

    /// <summary>Stops (or restores) collisions and trigger overlaps between every collider of two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32) return;
        // The table stays symmetric: ignoring layers 3 and 5 sets bit 5 in entry 3 and bit 3 in
        // entry 5.
        if (ignore) { layerIgnores[layerA] |= 1u << layerB; layerIgnores[layerB] |= 1u << layerA; }
        else { layerIgnores[layerA] &= ~(1u << layerB); layerIgnores[layerB] &= ~(1u << layerA); }
        // Recomputed from the whole table, because restoring one pair does not tell whether others
        // are still ignored.
        anyLayerIgnored = false;
        foreach (var m in layerIgnores) anyLayerIgnored |= m != 0;
        foreach (var b in bodies) Wake(b.Body);
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < 32 && (uint)layerB < 32 && (layerIgnores[layerA] & (1u << layerB)) != 0;

    private bool LayersMeet(Collider a, Collider b)
    {
        if (!anyLayerIgnored) return true;
        int la = a.SceneObject.Layer, lb = b.SceneObject.Layer;
        // A layer outside 0 to 31 has no entry and meets everything; the cast turns negatives into
        // large numbers, so one comparison covers both ends.
        return (uint)la >= 32 || (uint)lb >= 32 || (layerIgnores[la] & (1u << lb)) == 0;
    }

    private void WakeFor(Collider c) => Wake(c.Attached?.Body);

    internal void AddJoint(JointSpec j)
    {
        joints.Add(j);
        ignoredBodies.Add((j.Parent, j.Child));
        ignoredBodies.Add((j.Child, j.Parent));
        jointsPending = true;
    }

    internal void RemoveJoint(JointSpec j)
    {
        foreach (var c in j.Made) if (c.IsValid) world.Remove(c);
        j.Made.Clear();
        joints.Remove(j);
        ignoredBodies.Remove((j.Parent, j.Child));
        ignoredBodies.Remove((j.Child, j.Parent));
    }

    /// <summary>Makes the Jitter2 constraints of joints whose two bodies now exist, from the bodies' current poses.</summary>
    private void MakeJoints()
    {
        if (!jointsPending) return;
        // Cleared first, then set again by any joint still lacking a body, so a later call retries
        // it.
        jointsPending = false;
        foreach (var j in joints)
        {
            if (j.Made.Count > 0) continue;
            var a = j.Parent.Body; var b = j.Child.Body;
            if (a == null || b == null) { jointsPending = true; continue; }
            var ct = j.Child.Transform;
            JVector anchor = ct.Position.ToJ();
            Vector3 axisN = ct.TransformDirection(j.AxisLocal);
            // An axis shorter than 0.0001 has no usable direction to normalise, so the child's up
            // stands in.
            if (axisN.LengthSquared() < 1e-8f) axisN = ct.Up;
            JVector axis = Vector3.Normalize(axisN).ToJ();
            var ball = world.CreateConstraint<BallSocket>(a, b);
            ball.Initialize(anchor);
            j.Made.Add(ball);
            if (j.Swing < 180f)
            {
                var cone = world.CreateConstraint<ConeLimit>(a, b);
                cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(j.Swing, 0f, 179f)));
                j.Made.Add(cone);
            }
            if (j.Twist < 180f)
            {
                var twist = world.CreateConstraint<TwistAngle>(a, b);
                float t = Math.Clamp(j.Twist, 0f, 179f);
                // Both bodies get the same world axis, so the pose at this moment counts as zero
                // twist; a Twist of 30 allows -30 to 30 degrees from it.
                twist.Initialize(axis, axis, AngularLimit.FromDegree(-t, t));
                j.Made.Add(twist);
            }
        }
    }

    /// <summary>Jitter2 drops a body's constraints with it; its joints are made again when it comes back.</summary>
    private void ForgetJointsOf(RigidBody b)
    {
        foreach (var j in joints)
            if ((j.Parent == b || j.Child == b) && j.Made.Count > 0)
            {
                j.Made.Clear();
                jointsPending = true;
            }
    }

    private bool ExtraPairFilter(RigidBodyShape a, RigidBodyShape b)
    {
        if (ignoredColliders.Count == 0 && ignoredBodies.Count == 0 && !anyLayerIgnored) return true;
        // Shapes with no known collider are let through.
        if (!owners.TryGetValue(a, out var ca) || !owners.TryGetValue(b, out var cb)) return true;
        if (!LayersMeet(ca, cb)) return false;
        if (ignoredColliders.Count > 0 && ignoredColliders.Contains((ca, cb))) return false;
        // Covers all colliders of both bodies; a collider without a body cannot match.
        if (ignoredBodies.Count > 0 && ca.Attached != null && cb.Attached != null && ignoredBodies.Contains((ca.Attached, cb.Attached))) return false;
        return true;
    }
}
