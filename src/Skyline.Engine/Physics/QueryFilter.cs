using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyline.Engine.Physics;

/// <summary>
/// What one query may see, resolved once at its start and handed down to every index it asks: the layers, whether
/// triggers count, and a body whose colliders are passed over (a probe from inside one's own capsule).
/// </summary>
internal readonly struct QueryFilter(int layerMask, bool hitTriggers, JBody? ignore)
{
    public readonly int LayerSet = layerMask;
    public readonly bool HitTriggers = hitTriggers;
    public readonly JBody? Ignore = ignore;

    /// <summary>Layer and trigger test; the ignored body is checked by the caller, which knows the shape's body.</summary>
    public bool Sees(Collider c)
    {
        if (c.IsTrigger && !HitTriggers) return false;
        int layer = c.SceneObject.Layer;
        return (uint)layer < 32 && (LayerSet & (1 << layer)) != 0;
    }
}
