using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Animation;

/// <summary>
/// The bones of an animated character: child transforms of the object, kept in an array with parents before
/// children, each with its rest pose (the pose the clips' rotations are measured from). A humanoid skeleton names
/// its bones after <see cref="HumanBone"/>; other skeletons may use any names.
/// </summary>
/// <remarks>
/// Bones are added while the character is built; once an animator has bound to the skeleton, adding more bones
/// makes it bind again on its next frame.
/// </remarks>
public sealed class Skeleton : Component
{
    private readonly List<Transform> bones = new();
    private readonly List<int> parents = new();
    private readonly List<Vector3> restPositions = new();
    private readonly List<Quaternion> restRotations = new();
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private readonly int[] human = Enumerable.Repeat(-1, HumanBones.Count).ToArray();

    /// <summary>Changes whenever a bone is added, so bindings made against the old layout are redone.</summary>
    public int Revision { get; private set; }
    public int BoneCount => bones.Count;
    public Transform GetBone(int index) => bones[index];
    public int ParentOf(int index) => parents[index];
    public string NameOf(int index) => bones[index].SceneObject.Name;
    public Vector3 RestPosition(int index) => restPositions[index];
    public Quaternion RestRotation(int index) => restRotations[index];
    public bool IsHumanoid => human[(int)HumanBone.Hips] >= 0;

    /// <summary>Index of the bone with this name, or -1.</summary>
    public int IndexOf(string name) => byName.TryGetValue(name, out int i) ? i : -1;
    public int IndexOf(HumanBone bone) => (uint)bone < HumanBones.Count ? human[(int)bone] : -1;

    /// <summary>The bone's transform, or null when the skeleton lacks it.</summary>
    public Transform? Find(string name) { int i = IndexOf(name); return i < 0 ? null : bones[i]; }
    public Transform? GetBone(HumanBone bone) { int i = IndexOf(bone); return i < 0 ? null : bones[i]; }

    /// <summary>
    /// Creates a bone as a child of <paramref name="parent"/> (the character's object when null) at a rest offset.
    /// A name spelled like a <see cref="HumanBone"/> member makes it that humanoid bone.
    /// </summary>
    public Transform AddBone(string name, Transform? parent, Vector3 localPosition, Quaternion? localRotation = null)
    {
        if (byName.ContainsKey(name)) throw new ArgumentException($"skeleton already has a bone '{name}'", nameof(name));
        parent ??= Transform;
        int parentIndex = parent == Transform ? -1 : bones.IndexOf(parent);
        if (parent != Transform && parentIndex < 0) throw new ArgumentException($"parent of '{name}' is not a bone of this skeleton", nameof(parent));
        var o = SceneObject.Create(name, localPosition, parent.SceneObject);
        o.Layer = SceneObject.Layer;
        o.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        return Register(o.Transform, parentIndex);
    }

    public Transform AddBone(HumanBone bone, Vector3 localPosition, Quaternion? localRotation = null)
    {
        HumanBone? p = HumanBones.Parent(bone);
        Transform? parent = null;
        if (p.HasValue)
        {
            parent = GetBone(p.Value) ?? throw new InvalidOperationException($"add {p.Value} before {bone}");
        }
        return AddBone(HumanBones.Name(bone), parent, localPosition, localRotation);
    }

    /// <summary>Takes an existing child transform (at any depth below the character) as a bone, its current local pose as rest.</summary>
    public Transform Adopt(Transform bone)
    {
        if (!bone.IsChildOf(Transform) || bone == Transform) throw new ArgumentException("a bone must be a descendant of the skeleton's object", nameof(bone));
        if (byName.ContainsKey(bone.SceneObject.Name)) throw new ArgumentException($"skeleton already has a bone '{bone.SceneObject.Name}'", nameof(bone));
        // Only a direct parent counts: poses compose parent-to-child, and a plain transform in between is handled
        // through its world matrix.
        return Register(bone, bones.IndexOf(bone.Parent!));
    }

    private Transform Register(Transform t, int parentIndex)
    {
        int index = bones.Count;
        bones.Add(t);
        parents.Add(parentIndex);
        restPositions.Add(t.LocalPosition);
        restRotations.Add(t.LocalRotation);
        byName[t.SceneObject.Name] = index;
        if (HumanBones.TryParse(t.SceneObject.Name, out var hb)) human[(int)hb] = index;
        Revision++;
        return t;
    }

    /// <summary>Builds every humanoid bone with <paramref name="offset"/> giving each one's rest offset from its parent.</summary>
    public static Skeleton CreateHumanoid(SceneObject character, Func<HumanBone, Vector3>? offset = null)
    {
        offset ??= HumanBones.DefaultOffset;
        var s = character.Get<Skeleton>() ?? character.Add<Skeleton>();
        for (int i = 0; i < HumanBones.Count; i++) s.AddBone((HumanBone)i, offset((HumanBone)i));
        return s;
    }

    /// <summary>Puts every bone back in its rest pose.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < bones.Count; i++) bones[i].SetLocalPose(restPositions[i], restRotations[i]);
    }

    /// <summary>
    /// Each bone's transform relative to the character's object (System.Numerics order: a point in bone space times
    /// the matrix gives the point in character space). Skinned meshes draw from these.
    /// </summary>
    public void GetBoneToRootMatrices(Span<Matrix4x4> result)
    {
        int n = Math.Min(result.Length, bones.Count);
        for (int i = 0; i < n; i++)
        {
            var t = bones[i];
            Matrix4x4 local = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
            Vector3 s = t.LocalScale;
            if (s != Vector3.One) local = Matrix4x4.CreateScale(s) * local;
            local.Translation = t.LocalPosition;
            int p = parents[i];
            if (p >= 0) result[i] = local * result[p];
            else if (t.Parent == Transform) result[i] = local;
            else result[i] = local * t.Parent!.LocalToWorldMatrix * Transform.WorldToLocalMatrix;
        }
    }
}
