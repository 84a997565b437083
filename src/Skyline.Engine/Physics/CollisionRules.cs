using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Skyline.Engine.Physics;

/// <summary>A limited ball-and-socket joint at the child body's origin, kept in engine terms until both bodies exist.</summary>
internal sealed class JointSpec
{
    public RigidBody Parent = null!, Child = null!;
    public Vector3 AxisLocal;        // the child's bone axis, in the child's frame
    public float Swing, Twist;       // degrees
    public readonly List<Constraint> Made = new();
}

/// <summary>
/// Which pairs may not collide (ignored collider pairs, ignored layer pairs, the two bodies of a joint) and the joints
/// themselves, whose Jitter2 constraints are made once both bodies exist.
/// </summary>
internal sealed class CollisionRules(World world, ShapeOwners owners)
{
    private readonly List<JointSpec> joints = new();
    // the comparers named, so that they are made with the world: a tuple's default comparer is made on its first use,
    // which would otherwise be the first step after a ragdoll's joints (a few small objects in the middle of play)
    private readonly HashSet<(RigidBody, RigidBody)> ignoredBodies = new(EqualityComparer<(RigidBody, RigidBody)>.Default);
    private readonly HashSet<(Collider, Collider)> ignoredColliders = new(EqualityComparer<(Collider, Collider)>.Default);
    // each collider's partners in ignored pairs, so a destroyed collider's pairs go with it
    private readonly Dictionary<Collider, List<Collider>> partners = new();

    /// <summary>Joints wait for a body that does not exist yet.</summary>
    public bool JointsPending { get; private set; }

    public void IgnorePair(Collider a, Collider b, bool ignore)
    {
        if (ignore)
        {
            if (!ignoredColliders.Add((a, b))) return;
            ignoredColliders.Add((b, a));
            Partners(a).Add(b);
            Partners(b).Add(a);
        }
        else if (ignoredColliders.Remove((a, b)))
        {
            ignoredColliders.Remove((b, a));
            if (partners.TryGetValue(a, out var pa)) pa.Remove(b);
            if (partners.TryGetValue(b, out var pb)) pb.Remove(a);
        }
    }

    private List<Collider> Partners(Collider c)
    {
        if (!partners.TryGetValue(c, out var list)) partners[c] = list = new List<Collider>(2);
        return list;
    }

    /// <summary>
    /// Drops every ignored pair of a destroyed collider. Without this the pairs outlive it: every person the crowd
    /// spawns ignores the hero, and the pairs held each one, and through it its whole scene, after it was gone.
    /// </summary>
    public void Forget(Collider c)
    {
        if (!partners.Remove(c, out var list)) return;
        foreach (var other in list)
        {
            ignoredColliders.Remove((c, other));
            ignoredColliders.Remove((other, c));
            if (partners.TryGetValue(other, out var back))
            {
                back.Remove(c);
                if (back.Count == 0) partners.Remove(other);
            }
        }
    }

    /// <summary>Ignored collider pairs (each counted once).</summary>
    public int IgnoredPairCount => ignoredColliders.Count / 2;

    /// <summary>Whether the pair was told to ignore each other (trigger overlaps honour this too).</summary>
    public bool Ignored(Collider a, Collider b) => ignoredColliders.Count > 0 && ignoredColliders.Contains((a, b));

    private readonly uint[] layerIgnores = new uint[32];   // bit j of entry i: layers i and j do not meet
    private bool anyLayerIgnored;

    public void IgnoreLayerPair(int layerA, int layerB, bool ignore)
    {
        if (ignore) { layerIgnores[layerA] |= 1u << layerB; layerIgnores[layerB] |= 1u << layerA; }
        else { layerIgnores[layerA] &= ~(1u << layerB); layerIgnores[layerB] &= ~(1u << layerA); }
        anyLayerIgnored = false;
        foreach (var m in layerIgnores) anyLayerIgnored |= m != 0;
    }

    public bool LayersIgnored(int layerA, int layerB) =>
        (uint)layerA < 32 && (uint)layerB < 32 && (layerIgnores[layerA] & (1u << layerB)) != 0;

    public bool LayersMeet(Collider a, Collider b)
    {
        if (!anyLayerIgnored) return true;
        int la = a.SceneObject.Layer, lb = b.SceneObject.Layer;
        return (uint)la >= 32 || (uint)lb >= 32 || (layerIgnores[la] & (1u << lb)) == 0;
    }

    public void AddJoint(JointSpec j)
    {
        joints.Add(j);
        ignoredBodies.Add((j.Parent, j.Child));
        ignoredBodies.Add((j.Child, j.Parent));
        JointsPending = true;
    }

    public void RemoveJoint(JointSpec j)
    {
        foreach (var c in j.Made) if (c.IsValid) world.Remove(c);
        j.Made.Clear();
        joints.Remove(j);
        ignoredBodies.Remove((j.Parent, j.Child));
        ignoredBodies.Remove((j.Child, j.Parent));
    }

    /// <summary>Makes the Jitter2 constraints of joints whose two bodies now exist, from the bodies' current poses.</summary>
    public void MakeJoints()
    {
        if (!JointsPending) return;
        JointsPending = false;
        foreach (var j in joints)
        {
            if (j.Made.Count > 0) continue;
            var a = j.Parent.Body; var b = j.Child.Body;
            if (a == null || b == null) { JointsPending = true; continue; }
            var ct = j.Child.Transform;
            JVector anchor = ct.Position.ToJ();
            Vector3 axisN = ct.DirectionToWorld(j.AxisLocal);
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
                twist.Initialize(axis, axis, AngularLimit.FromDegree(-t, t));
                j.Made.Add(twist);
            }
        }
    }

    /// <summary>Jitter2 drops a body's constraints with it; its joints are made again when it comes back.</summary>
    public void ForgetJointsOf(RigidBody b)
    {
        foreach (var j in joints)
            if ((j.Parent == b || j.Child == b) && j.Made.Count > 0)
            {
                j.Made.Clear();
                JointsPending = true;
            }
    }

    /// <summary>Whether the solver may pair two shapes. May run on Jitter2's worker threads: read only.</summary>
    public bool Allows(RigidBodyShape a, RigidBodyShape b)
    {
        if (ignoredColliders.Count == 0 && ignoredBodies.Count == 0 && !anyLayerIgnored) return true;
        if (!owners.TryGet(a, out var ca) || !owners.TryGet(b, out var cb)) return true;
        if (!LayersMeet(ca, cb)) return false;
        if (ignoredColliders.Count > 0 && ignoredColliders.Contains((ca, cb))) return false;
        if (ignoredBodies.Count > 0 && ca.Attached != null && cb.Attached != null && ignoredBodies.Contains((ca.Attached, cb.Attached))) return false;
        return true;
    }
}
