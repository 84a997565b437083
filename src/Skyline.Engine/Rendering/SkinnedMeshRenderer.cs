using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Rendering;

/// <summary>
/// A character in one draw: one mesh whose vertices carry a bone index (<see cref="Mesh.BoneIndices"/>) and sit in
/// that bone's local space, and the bone transforms whose local-to-world matrices go to the shader as one uniform
/// array. Up to <see cref="MaxBones"/> bones; vertices naming a missing bone follow the first one.
/// </summary>
public sealed class SkinnedMeshRenderer : RenderComponent
{
    /// <summary>The shader's array size: enough for the humanoid rig with accessories.</summary>
    public const int MaxBones = 40;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Bone i deforms the vertices whose bone index is i. Null entries use the renderer's own transform.</summary>
    public Transform?[] Bones { get; set; } = [];
    public bool CastShadows { get; set; } = true;
    /// <summary>How far the pose can reach from the renderer's transform, for culling (metres).</summary>
    public float CullRadius { get; set; } = 2.5f;

    /// <summary>Writes each bone's local-to-world matrix (row-vector System.Numerics order); returns how many.</summary>
    public int GetBoneMatrices(Span<Matrix4x4> into)
    {
        int n = Math.Min(Math.Min(Bones.Length, MaxBones), into.Length);
        Matrix4x4 own = Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++)
        {
            var b = Bones[i];
            into[i] = b != null && !b.SceneObject.IsDestroyed ? b.LocalToWorldMatrix : own;
        }
        if (n == 0 && into.Length > 0) { into[0] = own; n = 1; }
        return n;
    }

    public Bounds WorldBounds => new(Transform.Position, new Vector3(CullRadius));
}
