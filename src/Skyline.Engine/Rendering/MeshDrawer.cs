using System.Numerics;

namespace Skyline.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform. Renderers that share a mesh and a material are drawn
/// together in one instanced call, so repeated props cost one draw. Static renderers that cast shadows go into the
/// sun's shadow map, which is drawn once and again only when its box moves; moving things use a <see cref="BlobShadow"/>.
/// </summary>
public sealed class MeshDrawer : RenderComponent
{
    private Mesh? mesh;
    private Material? material;
    internal RenderGroup? Group;
    internal int GroupSlot = -1;

    public Mesh? Mesh
    {
        get => mesh;
        set { if (mesh == value) return; mesh = value; if (RenderSlot >= 0) Host.Rendering.Regroup(this); }
    }

    /// <summary>The shared material: assigning another one swaps the look at once; editing it changes every user.</summary>
    public Material? Material
    {
        get => material;
        set { if (material == value) return; material = value; if (RenderSlot >= 0) Host.Rendering.Regroup(this); }
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>Never moves after the scene is built (goes into the sun's shadow map and may be batched).</summary>
    public bool IsStatic { get; set; }

    /// <summary>
    /// Distant scenery (land and sea to the horizon) that nearer things mostly hide: drawn after every other opaque
    /// mesh, so the depth test drops its hidden pixels instead of shading them and then shading them over. Its
    /// bounds start close to the camera, so sorting by distance alone would draw it first.
    /// </summary>
    public bool IsBackdrop { get; set; }

    /// <summary>
    /// False: cameras leave it out, yet it stays in the scene's static set and keeps casting its shadow — for detail
    /// switched off by distance, which would otherwise have the whole shadow map drawn again each time.
    /// </summary>
    public bool Visible { get; set; } = true;

    /// <summary>The mesh's bounds in world space (empty without a mesh).</summary>
    public Bounds WorldBounds => mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
}

/// <summary>The renderers that share one mesh and one material (drawn as one instanced call).</summary>
internal sealed class RenderGroup(Mesh mesh, Material material)
{
    public readonly Mesh Mesh = mesh;
    public readonly Material Material = material;
    public readonly List<MeshDrawer> Items = new();
    internal int Slot = -1;
}
