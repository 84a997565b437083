using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Physics;

/// <summary>One bone of a ragdoll: the bone's object gets a body and a capsule from the bone to <see cref="End"/>.</summary>
public sealed class RagdollBone
{
    public RagdollBone(Transform bone, Transform? parent, Transform? end = null) { Bone = bone; Parent = parent; End = end; }

    public Transform Bone { get; }
    /// <summary>The bone this one hangs from (null for the root bone, usually the hips).</summary>
    public Transform? Parent { get; }
    /// <summary>Where the bone ends (its child bone); without it the capsule runs <see cref="Length"/> along the bone's +y.</summary>
    public Transform? End { get; }
    public float Length { get; init; } = 0.3f;
    public float Radius { get; init; } = 0.08f;
    public float Mass { get; init; } = 4f;
    /// <summary>How far the bone may swing away from its rest direction relative to its parent, in degrees.</summary>
    public float SwingLimit { get; init; } = 45f;
    /// <summary>How far it may twist about its own axis either way, in degrees.</summary>
    public float TwistLimit { get; init; } = 30f;
}

/// <summary>
/// Bodies and capsules per bone, joined by limited ball-and-socket joints. While alive the bodies are kinematic and
/// follow the animated bones (and push nothing they are not meant to: they never collide with the colliders on the
/// ragdoll's own object, nor a bone with its parent). <see cref="Release"/> lets them fall freely.
/// </summary>
/// <remarks>
/// While released the bodies write the bones' poses, so whatever animates the bones must stop writing them (disable
/// the animator) — a written bone teleports its body. A body on the ragdoll's own object is made kinematic on
/// release so it no longer drags the bones through the hierarchy, and is given back on <see cref="Restore"/>.
/// </remarks>
public sealed class Ragdoll : Behaviour
{
    private readonly List<RigidBody> bodies = new();
    private readonly List<CapsuleCollider> capsules = new();
    private readonly List<JointSpec> joints = new();
    private RigidBody? ownBody;
    private bool ownBodyWasKinematic;

    public IReadOnlyList<RigidBody> Bodies => bodies;
    public IReadOnlyList<CapsuleCollider> Colliders => capsules;
    public bool IsReleased { get; private set; }
    /// <summary>The body of the root bone (the one without a parent), or null before <see cref="Build"/>.</summary>
    public RigidBody? RootBody { get; private set; }

    /// <summary>Adds a body, a capsule and a joint to its parent for every bone. Bones whose parent is not in the list get no joint.</summary>
    public void Build(IEnumerable<RagdollBone> bones)
    {
        var list = bones.ToList();
        var byBone = new Dictionary<Transform, RigidBody>();
        foreach (var spec in list)
        {
            var o = spec.Bone.SceneObject;
            Vector3 local = spec.End != null ? spec.Bone.PointToLocal(spec.End.Position) : new Vector3(0, spec.Length, 0);
            float length = local.Length();
            if (length < 1e-3f) { local = new Vector3(0, spec.Length, 0); length = spec.Length; }
            var cap = o.Add<CapsuleCollider>();
            Vector3 a = Vector3.Abs(local);
            cap.Direction = a.X >= a.Y && a.X >= a.Z ? CapsuleDirection.X : a.Y >= a.Z ? CapsuleDirection.Y : CapsuleDirection.Z;
            cap.Radius = spec.Radius;
            cap.Height = MathF.Max(length, 2f * spec.Radius);
            cap.Center = local * 0.5f;
            var body = o.Get<RigidBody>() ?? o.Add<RigidBody>();
            body.Mass = spec.Mass;
            body.IsKinematic = true;
            body.AngularDamping = 0.5f;   // limbs lose spin to the air and the joints; without it a settled ragdoll keeps twitching
            bodies.Add(body);
            capsules.Add(cap);
            byBone[spec.Bone] = body;
            if (spec.Parent == null) RootBody ??= body;
        }
        foreach (var spec in list)
        {
            if (spec.Parent == null || !byBone.TryGetValue(spec.Parent, out var parent)) continue;
            Vector3 axis = spec.End != null ? spec.Bone.PointToLocal(spec.End.Position) : Vector3.UnitY;
            var j = new JointSpec { Parent = parent, Child = byBone[spec.Bone], AxisLocal = axis, Swing = spec.SwingLimit, Twist = spec.TwistLimit };
            joints.Add(j);
            Host.Physics.AddJoint(j);
        }
        ownBody = SceneObject.Get<RigidBody>();
        if (ownBody != null && bodies.Contains(ownBody)) ownBody = null;
        var own = SceneObject.GetAll<Collider>();
        foreach (var c in own)
            if (c is not CapsuleCollider cc || !capsules.Contains(cc))
                foreach (var cap in capsules) Host.Physics.IgnorePair(c, cap);
    }

    /// <summary>Lets the bodies fall, all starting with <paramref name="velocity"/> (say, the character's own).</summary>
    public void Release(Vector3 velocity = default)
    {
        if (IsReleased) return;
        IsReleased = true;
        if (ownBody != null) { ownBodyWasKinematic = ownBody.IsKinematic; ownBody.IsKinematic = true; }
        foreach (var b in bodies)
        {
            b.IsKinematic = false;
            b.Velocity = velocity;
            b.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Makes the bodies kinematic again, to follow the animation.</summary>
    public void Restore()
    {
        if (!IsReleased) return;
        IsReleased = false;
        foreach (var b in bodies) b.IsKinematic = true;
        if (ownBody != null) ownBody.IsKinematic = ownBodyWasKinematic;
    }

    protected override void OnDestroyed()
    {
        foreach (var j in joints) Host.Physics.RemoveJoint(j);
        joints.Clear();
    }
}
