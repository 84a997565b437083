using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Physics;

/// <summary>How a force passed to <see cref="RigidBody.AddForce(Vector3, PushMode)"/> is read.</summary>
public enum PushMode
{
    /// <summary>Newtons, applied over one fixed step (mass matters).</summary>
    Force = 0,
    /// <summary>Metres per second squared, over one fixed step (mass ignored).</summary>
    Acceleration = 5,
    /// <summary>Newton-seconds, at once (mass matters).</summary>
    Impulse = 1,
    /// <summary>Metres per second, at once (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>Axes a body may not move or turn along; the bit values are fixed because scene data stores them as numbers.</summary>
[Flags]
public enum BodyLocks
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>The world's default (<see cref="PhysicsWorld.QueriesHitTriggers"/>).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>The result of a ray or sphere cast.</summary>
public struct RayHit
{
    /// <summary>Where the ray (or the swept sphere) touched the surface.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at <see cref="Point"/>, facing the caster.</summary>
    public Vector3 Normal;
    /// <summary>Distance along the cast from its origin.</summary>
    public float Distance;
    public Collider? Collider;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public override readonly string ToString() => $"{Collider} at {Point} d={Distance:F3}";
}

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points away from the other collider, towards the one receiving the call-in.</summary>
    public Vector3 Normal;
    /// <summary>Negative when the colliders overlap.</summary>
    public float Separation;
    public Collider? ThisCollider;
    public Collider? OtherCollider;
}
