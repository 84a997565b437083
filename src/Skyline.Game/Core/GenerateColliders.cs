using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Core;

/// <summary>A one-off tool: gives every visible mesh below its object a mesh collider, or removes every collider below it, then removes itself.</summary>
public sealed class GenerateColliders : Behaviour
{
    private readonly List<MeshDrawer> renderers = new();
    private readonly List<Collider> colliders = new();

    /// <summary>Adds a mesh collider to each object below (and on) this one that shows a mesh and has no collider yet.</summary>
    public void GanerateColliders()
    {
        if (IsDestroyed) return;
        renderers.Clear();
        SceneObject.FindAllInTree(renderers);   // active objects only, in hierarchy order
        foreach (var r in renderers)
        {
            var o = r.SceneObject;
            if (o.Get<Collider>() != null) continue;
            var mc = o.Add<MeshCollider>();
            if (r.Mesh != null) mc.SetMesh(r.Mesh.Positions, r.Mesh.Indices);
            Host.Log.Info($"GenerateColliders: mesh collider added to {o.Path}");
        }
        renderers.Clear();
        Host.Objects.DestroyNow(this);
    }

    /// <summary>Removes every collider on the active objects below (and on) this one.</summary>
    public void RemoveColliders()
    {
        if (IsDestroyed) return;
        colliders.Clear();
        SceneObject.FindAllInTree(colliders);
        // one removal per collected collider, always the first its object still has, so all of them go
        foreach (var c in colliders)
        {
            var first = c.SceneObject.Get<Collider>();
            if (first != null) Host.Objects.DestroyNow(first);
        }
        colliders.Clear();
        Host.Objects.DestroyNow(this);
    }
}
