using System.Numerics;

namespace Skyline.Engine.Rendering;

/// <summary>
/// Appends parts (with a transform, a colour and optionally a bone index) into one mesh: characters are built as
/// one mesh whose parts each follow a bone, props and vehicles as one mesh of many primitives.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> bones = new();
    private readonly List<int> indices = new();
    private bool anyBone;

    public MeshBuilder(string name = "Mesh") { Name = name; }

    public string Name { get; set; }
    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>Appends <paramref name="part"/> moved by <paramref name="transform"/>, its colours multiplied by <paramref name="color"/>.</summary>
    /// <param name="bone">The bone the part follows (its vertices are in that bone's space), or -1.</param>
    public MeshBuilder Add(Mesh part, in Matrix4x4 transform, Color color, int bone = -1)
    {
        int v0 = positions.Count;
        bool mirrored = transform.GetDeterminant() < 0f;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        var src = part.Positions;
        for (int i = 0; i < src.Length; i++)
        {
            positions.Add(Vector3.Transform(src[i], transform));
            Vector3 n = i < part.Normals.Length ? Vector3.TransformNormal(part.Normals[i], normalMatrix) : Vector3.UnitY;
            normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(i < part.Uvs.Length ? part.Uvs[i] : Vector2.Zero);
            colors.Add(part.Colors != null && i < part.Colors.Length ? part.Colors[i] * color : color);
            int b = bone >= 0 ? bone : part.BoneIndices != null && i < part.BoneIndices.Length ? part.BoneIndices[i] : 0;
            bones.Add(b);
        }
        anyBone |= bone >= 0 || part.BoneIndices != null;
        var idx = part.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // A mirroring transform turns clockwise into anticlockwise: swap to keep the front face.
            if (mirrored) { indices.Add(v0 + idx[i]); indices.Add(v0 + idx[i + 2]); indices.Add(v0 + idx[i + 1]); }
            else { indices.Add(v0 + idx[i]); indices.Add(v0 + idx[i + 1]); indices.Add(v0 + idx[i + 2]); }
        }
        return this;
    }

    public MeshBuilder Add(Mesh part, Vector3 position, Color color, int bone = -1)
        => Add(part, Matrix4x4.CreateTranslation(position), color, bone);

    public MeshBuilder Add(Mesh part, Vector3 position, Quaternion rotation, Vector3 scale, Color color, int bone = -1)
        => Add(part, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color, bone);

    /// <summary>Appends one triangle (clockwise seen from its front), with a flat normal.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, int bone = 0)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int v0 = positions.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            positions.Add(p); normals.Add(n); uvs.Add(Vector2.Zero); colors.Add(color); bones.Add(bone);
        }
        indices.Add(v0); indices.Add(v0 + 1); indices.Add(v0 + 2);
        return this;
    }

    public void Clear()
    {
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); bones.Clear(); indices.Clear(); anyBone = false;
    }

    public Mesh ToMesh()
    {
        var m = new Mesh(Name)
        {
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Colors = colors.ToArray(),
            BoneIndices = anyBone ? bones.ToArray() : null,
            Indices = indices.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}
