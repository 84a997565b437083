using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Physics;

/// <summary>
/// What a contact call-in receives: the other collider and body, the contact points and the relative speed.
/// </summary>
/// <remarks>
/// One instance lives per touching pair and side, and is refreshed in place on each step of the contact, so a
/// call-in that wants to keep values must copy them.
/// </remarks>
public sealed class Collision
{
    internal ContactPoint[] points = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }
    /// <summary>The other collider's body, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public Transform? Transform => Collider?.Transform;
    public SceneObject? SceneObject => Collider?.SceneObject;
    /// <summary>The collider of the object that receives the call-in.</summary>
    public Collider? ThisCollider { get; internal set; }

    /// <summary>
    /// Velocity of the other body relative to this one at the contact (other minus this). On enter it is taken as
    /// the bodies met, before the solver stopped them; its length is the impact speed.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse the contact applied in the last step (newton-seconds), along the normal.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount { get; internal set; }
    public ContactPoint GetContact(int index) => (uint)index < (uint)ContactCount ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public ReadOnlySpan<ContactPoint> Contacts => points.AsSpan(0, ContactCount);
}
