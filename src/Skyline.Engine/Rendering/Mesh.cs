using System.Numerics;

namespace Skyline.Engine.Rendering;

/// <summary>
/// Triangles on the CPU: positions, normals, texture coordinates, vertex colours, an optional bone index per vertex
/// and 32-bit indices. Front faces wind clockwise seen from the front (the engine's left-handed frame), so the face
/// normal is <c>Cross(b - a, c - a)</c>. A backend uploads a mesh the first time it is drawn and again after
/// <see cref="MarkChanged"/>; a mesh with more than 65,535 vertices cannot be drawn (the batcher splits its output).
/// </summary>
public sealed class Mesh
{
    public const int MaxDrawableVertices = 65535;

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }
    private Vector3[] positions = [];
    private Bounds bounds;
    private bool boundsValid;

    /// <summary>Assigning a new array refreshes the bounds; after editing it in place call <see cref="MarkChanged"/>.</summary>
    public Vector3[] Positions { get => positions; set { positions = value ?? []; boundsValid = false; } }
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    /// <summary>Per-vertex colour, multiplied with the material's; null reads as white.</summary>
    public Color[]? Colors { get; set; }
    /// <summary>Per-vertex bone for <see cref="SkinnedMeshDrawer"/>; null for rigid meshes.</summary>
    public int[]? BoneIndices { get; set; }
    public int[] Indices { get; set; } = [];
    public Bounds Bounds { get { if (!boundsValid) RebuildBounds(); return bounds; } }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    /// <summary>
    /// Only the first this many triangles are drawn (a buffer that fills up over time keeps its used part at the
    /// front); negative draws them all.
    /// </summary>
    public int DrawnTriangles { get; set; } = -1;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned GPU state; the engine never reads it.</summary>
    internal object? GpuData;

    /// <summary>Call after editing the arrays: recomputes the bounds and asks for a new upload.</summary>
    public void MarkChanged()
    {
        RebuildBounds();
        Version++;
    }

    public void RebuildBounds() { bounds = Bounds.FromPoints(positions); boundsValid = true; }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' face normals.</summary>
    public void RebuildNormals()
    {
        var n = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            Vector3 f = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Fills missing normals, uvs or colours so that every array matches the vertex count.</summary>
    public void Complete()
    {
        int v = Positions.Length;
        if (Normals.Length != v) RebuildNormals();
        if (Uvs.Length != v) Uvs = new Vector2[v];
        if (Colors != null && Colors.Length != v) Colors = null;
        if (BoneIndices != null && BoneIndices.Length != v) BoneIndices = null;
        MarkChanged();
    }

    /// <summary>A copy whose vertices are moved by <paramref name="transform"/>; colours are multiplied by <paramref name="tint"/>.</summary>
    public Mesh Transformed(in Matrix4x4 transform, Color? tint = null)
    {
        var b = new MeshBuilder(Name);
        b.Add(this, transform, tint ?? Color.White);
        return b.ToMesh();
    }

    /// <summary>Checks the arrays against each other; returns a reason or null when the mesh is sound.</summary>
    public string? Validate()
    {
        int v = Positions.Length;
        if (Normals.Length != v) return $"{Name}: {Normals.Length} normals for {v} vertices";
        if (Uvs.Length != v) return $"{Name}: {Uvs.Length} uvs for {v} vertices";
        if (Colors != null && Colors.Length != v) return $"{Name}: {Colors.Length} colours for {v} vertices";
        if (BoneIndices != null && BoneIndices.Length != v) return $"{Name}: {BoneIndices.Length} bone indices for {v} vertices";
        if (Indices.Length % 3 != 0) return $"{Name}: {Indices.Length} indices is not a whole number of triangles";
        foreach (int i in Indices) if ((uint)i >= (uint)v) return $"{Name}: index {i} out of range";
        if (v > MaxDrawableVertices) return $"{Name}: {v} vertices, more than one draw can take";
        return null;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
