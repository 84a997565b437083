using System.Numerics;

namespace Skyline.Engine.Animation;

/// <summary>
/// The bones of the humanoid rig, parents before children, so a pose can be composed in one forward pass.
/// A humanoid skeleton names its bones exactly as these members are spelled.
/// </summary>
public enum HumanBone
{
    Hips,
    Spine, Chest, UpperChest, Neck, Head,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    LeftThumbProximal, LeftThumbIntermediate, LeftThumbDistal,
    LeftIndexProximal, LeftIndexIntermediate, LeftIndexDistal,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    RightThumbProximal, RightThumbIntermediate, RightThumbDistal,
    RightIndexProximal, RightIndexIntermediate, RightIndexDistal,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, LeftToes,
    RightUpperLeg, RightLowerLeg, RightFoot, RightToes,
    /// <summary>Number of humanoid bones; not a bone.</summary>
    Count,
}

/// <summary>The humanoid rig's hierarchy and a stock set of rest offsets (a 1.8 m figure standing with arms down).</summary>
public static class HumanBones
{
    public const int Count = (int)HumanBone.Count;

    private static readonly string[] names = Enum.GetNames<HumanBone>()[..Count];

    private static readonly HumanBone?[] parents = Build();

    private static HumanBone?[] Build()
    {
        var p = new HumanBone?[Count];
        void Chain(params HumanBone[] chain) { for (int i = 1; i < chain.Length; i++) p[(int)chain[i]] = chain[i - 1]; }
        Chain(HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.UpperChest, HumanBone.Neck, HumanBone.Head);
        Chain(HumanBone.UpperChest, HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand);
        Chain(HumanBone.LeftHand, HumanBone.LeftThumbProximal, HumanBone.LeftThumbIntermediate, HumanBone.LeftThumbDistal);
        Chain(HumanBone.LeftHand, HumanBone.LeftIndexProximal, HumanBone.LeftIndexIntermediate, HumanBone.LeftIndexDistal);
        Chain(HumanBone.UpperChest, HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
        Chain(HumanBone.RightHand, HumanBone.RightThumbProximal, HumanBone.RightThumbIntermediate, HumanBone.RightThumbDistal);
        Chain(HumanBone.RightHand, HumanBone.RightIndexProximal, HumanBone.RightIndexIntermediate, HumanBone.RightIndexDistal);
        Chain(HumanBone.Hips, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.LeftToes);
        Chain(HumanBone.Hips, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, HumanBone.RightToes);
        return p;
    }

    public static string Name(HumanBone b) => (uint)b < Count ? names[(int)b] : b.ToString();

    /// <summary>The parent bone, or null for the hips.</summary>
    public static HumanBone? Parent(HumanBone b) => (uint)b < Count ? parents[(int)b] : null;

    public static bool TryParse(string name, out HumanBone bone)
    {
        int i = Array.IndexOf(names, name);
        bone = (HumanBone)i;
        return i >= 0;
    }

    /// <summary>True for bones of the left side; mirrored content swaps them with their right twins.</summary>
    public static bool IsLeft(HumanBone b) => names[(int)b].StartsWith("Left", StringComparison.Ordinal);

    /// <summary>The bone's twin on the other side (itself for the middle line).</summary>
    public static HumanBone Mirror(HumanBone b)
    {
        string n = Name(b);
        if (n.StartsWith("Left", StringComparison.Ordinal)) return Enum.Parse<HumanBone>("Right" + n[4..]);
        if (n.StartsWith("Right", StringComparison.Ordinal)) return Enum.Parse<HumanBone>("Left" + n[5..]);
        return b;
    }

    /// <summary>
    /// Rest offset of a bone from its parent for a stock 1.8 m figure (feet at the origin, facing +z, arms hanging):
    /// tests and placeholders use it; the game's rig builder has its own proportions.
    /// </summary>
    public static Vector3 DefaultOffset(HumanBone b) => b switch
    {
        HumanBone.Hips => new(0f, 0.95f, 0f),
        HumanBone.Spine => new(0f, 0.10f, 0f),
        HumanBone.Chest => new(0f, 0.14f, 0f),
        HumanBone.UpperChest => new(0f, 0.14f, 0f),
        HumanBone.Neck => new(0f, 0.14f, 0f),
        HumanBone.Head => new(0f, 0.10f, 0f),
        HumanBone.LeftShoulder => new(-0.06f, 0.09f, 0f),
        HumanBone.RightShoulder => new(0.06f, 0.09f, 0f),
        HumanBone.LeftUpperArm => new(-0.13f, 0f, 0f),
        HumanBone.RightUpperArm => new(0.13f, 0f, 0f),
        HumanBone.LeftLowerArm or HumanBone.RightLowerArm => new(0f, -0.28f, 0f),
        HumanBone.LeftHand or HumanBone.RightHand => new(0f, -0.25f, 0f),
        HumanBone.LeftThumbProximal => new(0.02f, -0.03f, 0.03f),
        HumanBone.RightThumbProximal => new(-0.02f, -0.03f, 0.03f),
        HumanBone.LeftIndexProximal => new(0f, -0.09f, 0.02f),
        HumanBone.RightIndexProximal => new(0f, -0.09f, 0.02f),
        HumanBone.LeftThumbIntermediate or HumanBone.RightThumbIntermediate
            or HumanBone.LeftThumbDistal or HumanBone.RightThumbDistal => new(0f, -0.03f, 0.01f),
        HumanBone.LeftIndexIntermediate or HumanBone.RightIndexIntermediate
            or HumanBone.LeftIndexDistal or HumanBone.RightIndexDistal => new(0f, -0.03f, 0f),
        HumanBone.LeftUpperLeg => new(-0.10f, -0.05f, 0f),
        HumanBone.RightUpperLeg => new(0.10f, -0.05f, 0f),
        HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => new(0f, -0.42f, 0f),
        HumanBone.LeftFoot or HumanBone.RightFoot => new(0f, -0.42f, 0f),
        HumanBone.LeftToes or HumanBone.RightToes => new(0f, -0.06f, 0.13f),
        _ => Vector3.Zero,
    };
}
