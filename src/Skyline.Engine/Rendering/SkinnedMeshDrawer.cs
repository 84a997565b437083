using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Rendering;

/// <summary>
/// A character in one draw: one mesh whose vertices carry a bone index (<see cref="Mesh.BoneIndices"/>) and sit in
/// that bone's local space, and the bone transforms whose matrices go to the shader as one uniform array. Up to
/// <see cref="MaxBones"/> bones; vertices naming a missing bone follow the first one. Beyond
/// <see cref="LowDetailDistance"/> from the camera a coarser <see cref="LowDetailMesh"/> over the same bones is
/// drawn instead.
/// </summary>
public sealed class SkinnedMeshDrawer : RenderComponent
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

    /// <summary>A mesh with fewer triangles over the same bone indices, for a character seen from afar (none: always <see cref="Mesh"/>).</summary>
    public Mesh? LowDetailMesh { get; set; }
    /// <summary>
    /// Metres from the camera beyond which <see cref="LowDetailMesh"/> is drawn, for a 60° field of view; a narrower
    /// view, which shows the character larger, moves it out in proportion.
    /// </summary>
    public float LowDetailDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The mesh to draw for a camera this far away (squared metres) with this vertical field of view (degrees).</summary>
    public Mesh? MeshAt(float distanceSq, float fieldOfView = 60f)
    {
        if (LowDetailMesh == null || !(LowDetailDistance < float.PositiveInfinity)) return Mesh;
        float zoom = MathF.Tan(30f * MathF.PI / 180f) / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        float d = LowDetailDistance * zoom;
        return distanceSq > d * d ? LowDetailMesh : Mesh ?? LowDetailMesh;
    }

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

    // ---- the pose relative to the renderer, kept while no bone moves ---------------------------------------------

    private Transform?[]? boundBones;
    // every transform from the bones up to (not including) the renderer's own, each after its parent
    private Transform[] chain = [];
    private int[] chainParent = [];
    private Matrix4x4[] chainModel = [];
    private int[] boneChain = [];
    private long poseKey = long.MinValue;

    /// <summary>
    /// Works out the bones' chain now rather than at the first draw, which may come long after the character was made
    /// (it spawned out of sight) in a frame that should make nothing. Call it once <see cref="Bones"/> are in place.
    /// </summary>
    public void PrepareBones()
    {
        if (Bones.Length > 0 && (!ReferenceEquals(boundBones, Bones) || !ChainIntact())) BindChain();
    }

    /// <summary>
    /// Writes each bone's matrix relative to the renderer's transform (its world matrix is that times the renderer's
    /// <see cref="Transform.LocalToWorldMatrix"/>); returns how many. A character that walks without its bones being
    /// posed again (posed at a lower rate, or frozen) gets the matrices of last time without any being worked out.
    /// </summary>
    public int GetModelBoneMatrices(Span<Matrix4x4> into)
    {
        int n = Math.Min(Math.Min(Bones.Length, MaxBones), into.Length);
        if (n == 0)
        {
            if (into.Length == 0) return 0;
            into[0] = Matrix4x4.Identity;
            return 1;
        }
        if (!ReferenceEquals(boundBones, Bones) || !ChainIntact()) BindChain();
        long key = 0;
        for (int k = 0; k < chain.Length; k++) key += chain[k].Version;
        if (key != poseKey)
        {
            poseKey = key;
            for (int k = 0; k < chain.Length; k++)
            {
                var t = chain[k];
                Vector3 s = t.LocalScale;
                Matrix4x4 local = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
                if (s != Vector3.One) local = Matrix4x4.CreateScale(s) * local;
                local.Translation = t.LocalPosition;
                int p = chainParent[k];
                chainModel[k] = p < 0 ? local : local * chainModel[p];
            }
        }
        Matrix4x4 toModel = default;
        bool haveInverse = false;
        for (int i = 0; i < n; i++)
        {
            int c = boneChain[i];
            if (c >= 0) { into[i] = chainModel[c]; continue; }
            var b = Bones[i];
            if (b == null || b.SceneObject.IsDestroyed) { into[i] = Matrix4x4.Identity; continue; }
            // a bone that hangs elsewhere in the scene: its world pose brought into the renderer's space, every time
            if (!haveInverse) { haveInverse = true; if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out toModel)) toModel = Matrix4x4.Identity; }
            into[i] = b.LocalToWorldMatrix * toModel;
        }
        return n;
    }

    private bool ChainIntact()
    {
        for (int k = 0; k < chain.Length; k++)
        {
            var t = chain[k];
            int p = chainParent[k];
            if (t.SceneObject.IsDestroyed || t.Parent != (p < 0 ? Transform : chain[p])) return false;
        }
        return true;
    }

    private void BindChain()
    {
        boundBones = Bones;
        poseKey = long.MinValue;
        var own = Transform;
        var list = new List<Transform>();
        var index = new Dictionary<Transform, int>();
        var path = new List<Transform>();
        int n = Math.Min(Bones.Length, MaxBones);
        boneChain = new int[n];
        for (int i = 0; i < n; i++)
        {
            boneChain[i] = -1;
            var b = Bones[i];
            if (b == null || b.SceneObject.IsDestroyed || b == own) continue;
            // the way up to the renderer; a bone that never reaches it is posed from its world matrix instead
            path.Clear();
            var t = b;
            while (t != null && t != own && !index.ContainsKey(t)) { path.Add(t); t = t.Parent; }
            if (t == null) continue;
            for (int k = path.Count - 1; k >= 0; k--) { index[path[k]] = list.Count; list.Add(path[k]); }
            boneChain[i] = index[b];
        }
        chain = list.ToArray();
        chainParent = new int[chain.Length];
        for (int k = 0; k < chain.Length; k++)
        {
            var p = chain[k].Parent;
            chainParent[k] = p == null || p == own ? -1 : index[p];
        }
        chainModel = new Matrix4x4[chain.Length];
    }
}
