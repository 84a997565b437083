using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Rendering;

/// <summary>
/// Merges many static meshes into a few per chunk of the ground: a city block of hundreds of boxes becomes one draw
/// per material kind. The material's colour is baked into the vertex colours, so parts that differ only in colour
/// share a merged mesh; parts with a different texture, emissive colour, blend or lighting stay apart. Each merged
/// mesh stays under the vertex limit of one draw.
/// </summary>
public sealed class StaticBatcher
{
    private readonly float chunkSize;
    private readonly Dictionary<(int cx, int cz, MaterialKey key), List<MeshBuilder>> chunks = new();
    private readonly Dictionary<MaterialKey, Material> sharedMaterials = new();

    /// <param name="chunkSize">Side of a chunk in metres (parts are filed by the centre of their bounds).</param>
    public StaticBatcher(float chunkSize = 64f) { this.chunkSize = float.IsFinite(chunkSize) && chunkSize > 1f ? chunkSize : 64f; }

    public int PartCount { get; private set; }

    private readonly record struct MaterialKey(Texture? Texture, Color Emissive, bool Unlit, BlendMode Blend, bool DoubleSided);

    /// <summary>Adds a mesh placed by <paramref name="transform"/>; null or empty meshes are skipped.</summary>
    public void Add(Mesh? mesh, in Matrix4x4 transform, Material? material)
    {
        if (mesh == null || mesh.VertexCount == 0 || mesh.TriangleCount == 0) return;
        if (mesh.VertexCount > Mesh.MaxDrawableVertices) return;
        material ??= new Material();
        var key = new MaterialKey(material.Texture, material.EmissiveColor, material.Unlit, material.Blend, material.DoubleSided);
        Vector3 c = mesh.Bounds.Transformed(transform).Center;
        var ck = ((int)MathF.Floor(c.X / chunkSize), (int)MathF.Floor(c.Z / chunkSize), key);
        if (!chunks.TryGetValue(ck, out var builders)) chunks[ck] = builders = new List<MeshBuilder> { new($"Batch {ck.Item1},{ck.Item2}") };
        var b = builders[^1];
        if (b.VertexCount + mesh.VertexCount > Mesh.MaxDrawableVertices)
        {
            b = new MeshBuilder($"Batch {ck.Item1},{ck.Item2} #{builders.Count}");
            builders.Add(b);
        }
        b.Add(mesh, transform, material.Color);
        PartCount++;
    }

    /// <summary>One merged mesh with the material that draws it (white base colour: the colours live in the vertices).</summary>
    public readonly record struct Batch(Mesh Mesh, Material Material, Vector2 ChunkOrigin);

    /// <summary>The merged meshes; the batcher can be filled and built again afterwards.</summary>
    public List<Batch> Build()
    {
        var result = new List<Batch>();
        foreach (var ((cx, cz, key), builders) in chunks.OrderBy(k => k.Key.cx).ThenBy(k => k.Key.cz))
        {
            if (!sharedMaterials.TryGetValue(key, out var mat))
            {
                mat = new Material("Batched") { Texture = key.Texture, EmissiveColor = key.Emissive, Unlit = key.Unlit, Blend = key.Blend, DoubleSided = key.DoubleSided };
                sharedMaterials[key] = mat;
            }
            foreach (var b in builders)
                if (b.VertexCount > 0) result.Add(new Batch(b.ToMesh(), mat, new Vector2(cx * chunkSize, cz * chunkSize)));
        }
        chunks.Clear();
        PartCount = 0;
        return result;
    }

    /// <summary>
    /// Merges every enabled static <see cref="MeshDrawer"/> under <paramref name="root"/> (the root included) into
    /// new child objects of <paramref name="root"/> that carry the merged meshes, and disables the originals.
    /// Returns the renderers made.
    /// </summary>
    public static List<MeshDrawer> Combine(SceneObject root, float chunkSize = 64f, bool onlyStatic = true)
    {
        var found = root.FindAllInTree<MeshDrawer>();
        var batcher = new StaticBatcher(chunkSize);
        var used = new List<MeshDrawer>();
        foreach (var r in found)
        {
            if (!r.Enabled || r.Mesh == null || (onlyStatic && !r.IsStatic)) continue;
            batcher.Add(r.Mesh, r.Transform.LocalToWorldMatrix, r.Material);
            used.Add(r);
        }
        var made = new List<MeshDrawer>();
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toRoot);
        bool anyShadow = used.Any(u => u.CastShadows);
        foreach (var batch in batcher.Build())
        {
            var o = new SceneObject(root.Scene, batch.Mesh.Name) { Layer = root.Layer };
            o.Transform.SetParent(root.Transform, false);
            // merged vertices are in world space: undo the root's pose so the child lands where the parts were
            Matrix4x4.Decompose(toRoot, out var s, out var q, out var t);
            o.Transform.LocalPosition = t; o.Transform.LocalRotation = q; o.Transform.LocalScale = s;
            var mr = o.Add<MeshDrawer>();
            mr.IsStatic = true;
            mr.CastShadows = anyShadow;
            mr.Mesh = batch.Mesh;
            mr.Material = batch.Material;
            made.Add(mr);
        }
        foreach (var u in used) u.Enabled = false;
        return made;
    }
}
