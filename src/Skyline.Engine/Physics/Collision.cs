using System.Numerics;

namespace Skyline.Engine.Physics;

/// <summary>What a contact call-in receives: the other collider and the contact's geometry and relative speed.</summary>
public sealed class Collision
{
    public Collider? Collider { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
}
