using System.Diagnostics.CodeAnalysis;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Skyline.Engine.Physics;

/// <summary>
/// Which collider each Jitter2 shape stands for. Shapes are looked up by reference (queries, the broad phase) and by
/// id (contact data only carries the ids).
/// </summary>
internal sealed class ShapeOwners
{
    private readonly Dictionary<RigidBodyShape, Collider> byShape = new();
    private readonly Dictionary<ulong, Collider> byId = new();

    public void Add(RigidBodyShape s, Collider c)
    {
        byShape[s] = c;
        byId[s.ShapeId] = c;
        c.Shapes.Add(s);
    }

    /// <summary>Forgets every shape of the collider; the collider's own list is left for the caller to clear.</summary>
    public void Forget(Collider c)
    {
        foreach (var s in c.Shapes) { byShape.Remove(s); byId.Remove(s.ShapeId); }
    }

    public void Forget(RigidBodyShape s) { byShape.Remove(s); byId.Remove(s.ShapeId); }

    public bool TryGet(RigidBodyShape s, [MaybeNullWhen(false)] out Collider c) => byShape.TryGetValue(s, out c);
    public bool TryGet(ulong shapeId, [MaybeNullWhen(false)] out Collider c) => byId.TryGetValue(shapeId, out c);
    public Collider this[RigidBodyShape s] => byShape[s];

    /// <summary>Whether a tree proxy is a shape of ours that the filter lets through.</summary>
    public bool Accept(IDynamicTreeProxy proxy, in QueryFilter f)
    {
        if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s, out var c)) return false;
        if (f.Ignore != null && s.RigidBody == f.Ignore) return false;
        return f.Sees(c);
    }
}
