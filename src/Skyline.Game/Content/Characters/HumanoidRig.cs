using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.Characters;

/// <summary>
/// Builds a low-poly humanoid: the skeleton of the humanoid rig sized to a <see cref="HumanoidLook"/>, and one mesh
/// made of a part per bone (each part's vertices carry their bone's index and sit in its space), drawn in one call by
/// a <see cref="SkinnedMeshDrawer"/> on the character. The figure stands on its object's origin facing +z, arms
/// hanging: the rest pose every clip of <see cref="HumanoidClips"/> is measured from.
/// </summary>
public static class HumanoidRig
{
    /// <summary>One white material for every humanoid: the colours are in the vertices, so crowds share it.</summary>
    public static readonly Material SharedMaterial = new(Color.White, "Humanoid");

    /// <summary>Rest offset of each bone from its parent for this look.</summary>
    public static Vector3 Offset(HumanBone bone, HumanoidLook look)
    {
        float s = Safe(look.Height, 1.8f) / 1.8f;
        float legs = Safe(look.LegLength, 1f);
        Vector3 o = HumanBones.DefaultOffset(bone);
        switch (bone)
        {
            case HumanBone.Hips:
                // the pelvis sits on the legs: its height follows from theirs, so feet always meet the ground
                return new Vector3(0f, (0.05f + 0.84f * legs + 0.06f) * s, 0f);
            case HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg:
                return new Vector3(o.X * Safe(look.HipWidth, 1f) * s, o.Y * s, 0f);
            case HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg or HumanBone.LeftFoot or HumanBone.RightFoot:
                return o * s * legs;
            case HumanBone.LeftShoulder or HumanBone.RightShoulder or HumanBone.LeftUpperArm or HumanBone.RightUpperArm:
                return new Vector3(o.X * Safe(look.ShoulderWidth, 1f) * s, o.Y * s, o.Z * s);
            case HumanBone.Head:
                return o * s;
            default:
                return o * s;
        }
    }

    /// <summary>Names of the cape's (or coat tails') bones, root first; each hangs from the one before.</summary>
    public static readonly string[] CapeBones = ["Cape0", "Cape1", "Cape2", "Cape3"];

    /// <summary>True when the look wears something that hangs on the cape bones.</summary>
    public static bool HasCape(HumanoidLook look) => (look.Accessories & (Accessories.Cape | Accessories.Coat)) != 0;

    /// <summary>Length of one cape segment for this look (four of them reach the knees at the stock length).</summary>
    internal static float CapeSegment(HumanoidLook look)
    {
        float s = Safe(look.Height, 1.8f) / 1.8f;
        bool coat = (look.Accessories & Accessories.Coat) != 0;
        return (coat ? 0.145f : 0.23f) * s * Math.Clamp(Safe(look.CapeLength, 1f), 0.4f, 1.6f);
    }

    /// <summary>
    /// Gives <paramref name="character"/> the humanoid skeleton and a skinned mesh for <paramref name="look"/>. An
    /// animator added to the same object drives it. A cape or coat gets four bones of its own under the upper chest
    /// (or the hips, for a coat) and a <see cref="CapeSway"/> that lets them hang and swing.
    /// </summary>
    public static Skeleton Build(SceneObject character, HumanoidLook look, Material? material = null)
    {
        var skeleton = Skeleton.CreateHumanoid(character, b => Offset(b, look));
        if (HasCape(look)) AddCapeBones(skeleton, look);
        var renderer = character.Add<SkinnedMeshDrawer>();
        if (look.Detailed) renderer.Mesh = BuildMesh(skeleton, look);
        else
        {
            // a crowd's looks repeat: one mesh per look, shared by everyone who wears it, and its coarse cut for
            // those seen from across the street
            renderer.Mesh = SharedMesh(skeleton, look, coarse: false);
            renderer.LowDetailMesh = SharedMesh(skeleton, look, coarse: true);
            renderer.LowDetailDistance = CoarseBeyond;
        }
        renderer.Material = material ?? SharedMaterial;
        var bones = new Transform?[Math.Min(skeleton.BoneCount, SkinnedMeshDrawer.MaxBones)];
        for (int i = 0; i < bones.Length; i++) bones[i] = skeleton.GetBone(i);
        renderer.Bones = bones;
        renderer.PrepareBones();
        renderer.CullRadius = Safe(look.Height, 1.8f) * 1.3f;
        // a soft patch under the feet grounds the figure; all of them go out in one draw
        var blob = character.Add<BlobShadow>();
        float w = 0.55f * Safe(look.ShoulderWidth, 1f) * Safe(look.Height, 1.8f) / 1.8f;
        blob.Size = new System.Numerics.Vector2(w * 1.6f, w * 1.3f);
        blob.Opacity = 0.5f;
        if (HasCape(look))
        {
            var sway = character.Add<CapeSway>();
            sway.Bind(skeleton, (look.Accessories & Accessories.Coat) != 0);
        }
        return skeleton;
    }

    private static void AddCapeBones(Skeleton skeleton, HumanoidLook look)
    {
        float s = Safe(look.Height, 1.8f) / 1.8f, bulk = Safe(look.Bulk, 1f);
        bool coat = (look.Accessories & Accessories.Coat) != 0;
        float seg = CapeSegment(look);
        // a cape hangs from the top of the back; coat tails from the small of the back
        var parent = skeleton.GetBone(coat ? HumanBone.Hips : HumanBone.UpperChest)!;
        Vector3 root = coat ? new Vector3(0f, 0.06f * s, -0.1f * bulk * s) : new Vector3(0f, 0.115f * s, -0.1f * bulk * s - look.Belly * 0.2f);
        for (int i = 0; i < CapeBones.Length; i++)
        {
            parent = skeleton.AddBone(CapeBones[i], parent, i == 0 ? root : new Vector3(0f, -seg, 0f));
        }
    }

    /// <summary>
    /// Metres from the camera beyond which a person is drawn with its coarse mesh: a person is then under about fifty
    /// pixels tall in the window, and its face a pixel or two.
    /// </summary>
    public const float CoarseBeyond = 18f;

    private static readonly Dictionary<(HumanoidLook, bool), Mesh> meshes = new();
    private const int MaxSharedMeshes = 64;

    private static Mesh SharedMesh(Skeleton skeleton, HumanoidLook look, bool coarse)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue((look, coarse), out var mesh)) return mesh;
            mesh = BuildMesh(skeleton, look, coarse);
            // the city's looks are a handful; one-off looks beyond that get a mesh of their own rather than a place here forever
            if (meshes.Count < MaxSharedMeshes) meshes[(look, coarse)] = mesh;
            return mesh;
        }
    }

    /// <summary>The character's mesh: shaped parts per bone, merged, each vertex tagged with its bone (coarse: the cut for a distant figure).</summary>
    public static Mesh BuildMesh(Skeleton skeleton, HumanoidLook look, bool coarse = false)
    {
        var parts = new HumanoidParts(skeleton, look, coarse);
        parts.Body();
        parts.Head();
        parts.AccessoryParts();
        return parts.ToMesh();
    }

    internal static float Safe(float v, float fallback) => float.IsFinite(v) && v > 0.05f ? Math.Min(v, 5f) : fallback;
}
