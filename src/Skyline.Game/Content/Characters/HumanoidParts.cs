using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.Characters;

/// <summary>
/// Cuts one humanoid's mesh, part by part, each in its bone's space. Detailed looks (heroes) get rounder tubes,
/// separate fingers, a jaw and ears; crowds keep to fewer sides so forty of them stay within the character budget
/// (about 600 triangles a person, 1,200 a hero). The coarse cut, for a person seen from across the street, keeps
/// the figure's outline and colours and drops what a few dozen pixels cannot show: the face, thumbs, toes, trims.
/// </summary>
internal sealed partial class HumanoidParts(Skeleton skeleton, HumanoidLook look, bool coarse = false)
{
    private readonly MeshBuilder mesh = new("Humanoid");
    private readonly float s = HumanoidRig.Safe(look.Height, 1.8f) / 1.8f;
    private readonly float bulk = HumanoidRig.Safe(look.Bulk, 1f);
    private readonly float shoulders = HumanoidRig.Safe(look.ShoulderWidth, 1f);
    private readonly float hipWidth = HumanoidRig.Safe(look.HipWidth, 1f);
    private readonly float head = HumanoidRig.Safe(look.HeadSize, 1f);
    private readonly float belly = float.IsFinite(look.Belly) ? Math.Clamp(look.Belly, 0f, 0.3f) : 0f;
    private readonly bool detailed = look.Detailed && !coarse;
    private int LimbSides => coarse ? 4 : detailed ? 8 : 6;
    private int TorsoSides => coarse ? 6 : 8;
    private bool Has(Accessories a) => (look.Accessories & a) != 0;

    private Vector3 Child(HumanBone child) => HumanoidRig.Offset(child, look);

    private void Add(HumanBone bone, Mesh part, Color color)
    {
        int index = skeleton.IndexOf(bone);
        if (index >= 0) mesh.Add(part, Matrix4x4.Identity, color, index);
    }

    private void Add(string bone, Mesh part, Color color)
    {
        int index = skeleton.IndexOf(bone);
        if (index >= 0 && index < SkinnedMeshDrawer.MaxBones) mesh.Add(part, Matrix4x4.Identity, color, index);
    }

    private void Box(HumanBone bone, Vector3 centre, Vector3 size, Color color, float bevel = 0f)
    {
        var part = bevel > 0f && detailed ? Primitives.BevelledBox(size, bevel) : Primitives.Box(size);
        int index = skeleton.IndexOf(bone);
        if (index >= 0) mesh.Add(part, centre, color, index);
    }

    private void Box(HumanBone bone, Vector3 centre, Vector3 size, Quaternion rotation, Color color)
    {
        int index = skeleton.IndexOf(bone);
        if (index >= 0) mesh.Add(Primitives.Box(Vector3.One), centre, rotation, size, color, index);
    }

    /// <summary>A tube along the bone towards <paramref name="child"/>: each ring is (fraction of the way, half-width, half-depth).</summary>
    private void Limb(HumanBone bone, HumanBone child, Color color, bool capStart, bool capEnd, params (float t, float w, float d)[] rings)
    {
        Vector3 seg = Child(child);
        Span<Vector3> c = stackalloc Vector3[rings.Length];
        Span<Vector2> r = stackalloc Vector2[rings.Length];
        for (int i = 0; i < rings.Length; i++) { c[i] = seg * rings[i].t; r[i] = new Vector2(rings[i].w, rings[i].d) * s; }
        Add(bone, RigShapes.Loft(c, r, LimbSides, capStart, capEnd), color);
    }

    private void Tube(HumanBone bone, Color color, int sides, bool capStart, bool capEnd, params (float y, float w, float d, float z)[] rings)
    {
        Span<Vector3> c = stackalloc Vector3[rings.Length];
        Span<Vector2> r = stackalloc Vector2[rings.Length];
        for (int i = 0; i < rings.Length; i++) { c[i] = new Vector3(0f, rings[i].y, rings[i].z); r[i] = new Vector2(rings[i].w, rings[i].d); }
        Add(bone, RigShapes.Loft(c, r, sides, capStart, capEnd), color);
    }

    public void Body()
    {
        Torso();
        foreach (bool left in new[] { true, false })
        {
            Arm(left);
            Hand(left);
            Leg(left);
        }
    }

    // ---- torso ---------------------------------------------------------------------------------------------------

    private void Torso()
    {
        Color top = look.Top, bottom = look.Bottom;
        float d = 0.1f * bulk * s, waist = 0.145f * s * (0.5f * shoulders + 0.5f * hipWidth);
        float spineY = Child(HumanBone.Spine).Y, chestY = Child(HumanBone.Chest).Y, upperY = Child(HumanBone.UpperChest).Y;
        float pelvisW = 0.162f * hipWidth * s, chestW = 0.18f * shoulders * s, shoulderW = 0.19f * shoulders * s;
        int n = TorsoSides;

        // the pelvis in the trousers' colour, rounder at the seat than at the crotch
        if (detailed)
            Tube(HumanBone.Hips, bottom, n, true, false,
                (-0.105f * s, pelvisW * 0.8f, d * 0.85f, 0f), (-0.04f * s, pelvisW, d * 1.05f + belly * 0.3f, -0.004f * s),
                (0.03f * s, pelvisW * 0.97f, d * 1.02f + belly * 0.4f, 0f), (spineY + 0.01f * s, waist, d + belly * 0.5f, belly * 0.25f));
        else
            Tube(HumanBone.Hips, bottom, n, true, false,
                (-0.1f * s, pelvisW * 0.9f, d * 0.95f, 0f), (spineY + 0.01f * s, waist * 1.04f, d + belly * 0.5f, belly * 0.25f));
        if (coarse)
        {
            // waist to shoulders in one piece on the chest: from afar the spine's bend does not show
            Tube(HumanBone.Chest, top, n, false, false,
                (-(Child(HumanBone.Chest).Y + 0.02f * s), waist, d + belly * 0.5f, belly * 0.25f), (0f, waist * 1.02f + 0.012f * s * shoulders, d * 1.05f + belly * 0.9f, belly * 0.45f),
                (upperY + 0.1f * s, shoulderW * 1.02f, d * 1.02f, 0.002f * s));
            Vector3 nh = Child(HumanBone.Head);
            Tube(HumanBone.Neck, look.Skin, 4, false, false, (-0.03f * s, 0.056f * s, 0.058f * s, 0f), (nh.Y + 0.04f * s * head, 0.05f * s, 0.054f * s, 0.004f * s));
            return;
        }
        // waist to the ribs: a belly pushes the front out
        Tube(HumanBone.Spine, top, n, false, false,
            (-0.02f * s, waist, d + belly * 0.5f, belly * 0.25f), (chestY + 0.01f * s, waist * 1.02f + 0.012f * s * shoulders, d * 1.05f + belly * 0.9f, belly * 0.45f));
        Tube(HumanBone.Chest, top, n, false, false,
            (-0.015f * s, waist * 1.02f + 0.012f * s * shoulders, d * 1.05f + belly * 0.9f, belly * 0.45f),
            (upperY + 0.01f * s, chestW, d * 1.16f + belly * 0.3f, 0.01f * s + belly * 0.15f));
        // the chest broadens into the shoulders and slopes up to the neck
        if (detailed)
            Tube(HumanBone.UpperChest, top, n, false, false,
                (-0.015f * s, chestW, d * 1.16f, 0.01f * s), (0.045f * s, shoulderW, d * 1.12f, 0.006f * s),
                (0.1f * s, shoulderW * 0.9f, d * 0.95f, 0f), (0.15f * s, 0.062f * s, d * 0.62f, -0.008f * s));
        else
            Tube(HumanBone.UpperChest, top, n, false, false,
                (-0.015f * s, chestW, d * 1.16f, 0.01f * s), (0.1f * s, shoulderW * 1.02f, d * 1.02f, 0.002f * s));
        // the slope from the shoulders to the neck
        // (its top is under the neck: no cap)
        Tube(HumanBone.UpperChest, top, n, false, false,
            (0.09f * s, shoulderW * 0.8f, d * 0.92f, 0f), (0.15f * s, 0.06f * s, d * 0.6f, -0.008f * s));

        // the neck, into the head
        Vector3 h = Child(HumanBone.Head);
        Tube(HumanBone.Neck, look.Skin, coarse ? 4 : detailed ? 8 : 6, false, false,
            (-0.03f * s, 0.056f * s, 0.058f * s, 0f), (h.Y + 0.04f * s * head, 0.05f * s, 0.054f * s, 0.004f * s));
    }

    // ---- arms and hands ------------------------------------------------------------------------------------------

    private void Arm(bool left)
    {
        HumanBone B(HumanBone l) => left ? l : HumanBones.Mirror(l);
        Color skin = look.Skin, sleeve = Has(Accessories.Coat) ? look.Top : look.Sleeves;
        Color glove = look.Accent;
        float b = bulk;
        // from afar a short sleeve is the upper arm's colour
        Color upperColor = look.ShortSleeves && !coarse ? skin : sleeve;
        Color lowerColor = look.ShortSleeves ? skin : sleeve;

        // a round deltoid caps the joint, so the arm can swing up without a gap at the shoulder
        int rings = detailed ? 3 : 2, segs = coarse ? 4 : 6;
        if (!coarse) Add(B(HumanBone.LeftUpperArm), RigShapes.Ellipsoid(new Vector3(0f, -0.025f * s, 0f), new Vector3(0.058f, 0.062f, 0.064f) * (b * s), rings, segs), look.ShortSleeves || Has(Accessories.Coat) ? sleeve : look.Top);
        if (detailed)
            Limb(B(HumanBone.LeftUpperArm), B(HumanBone.LeftLowerArm), upperColor, false, true,
                (0.02f, 0.052f * b, 0.056f * b), (1f, 0.037f * b, 0.041f * b));
        else
            Limb(B(HumanBone.LeftUpperArm), B(HumanBone.LeftLowerArm), upperColor, false, true,
                (0.02f, 0.05f * b, 0.054f * b), (1f, 0.037f * b, 0.041f * b));
        if (look.ShortSleeves && !coarse)
            Limb(B(HumanBone.LeftUpperArm), B(HumanBone.LeftLowerArm), sleeve, false, true,
                (0.0f, 0.058f * b, 0.062f * b), (0.45f, 0.056f * b, 0.06f * b));
        // the forearm swells below the elbow and narrows to the wrist
        if (detailed)
            Limb(B(HumanBone.LeftLowerArm), B(HumanBone.LeftHand), lowerColor, true, false,
                (-0.05f, 0.037f * b, 0.04f * b), (0.28f, 0.042f * b, 0.045f * b), (1f, 0.027f * b, 0.032f * b));
        else
            Limb(B(HumanBone.LeftLowerArm), B(HumanBone.LeftHand), lowerColor, true, false,
                (-0.05f, 0.04f * b, 0.043f * b), (1f, 0.028f * b, 0.033f * b));
        if (Has(Accessories.Gloves) && !coarse)
            Limb(B(HumanBone.LeftLowerArm), B(HumanBone.LeftHand), glove, false, false,
                (0.68f, 0.04f * b, 0.044f * b), (1.01f, 0.033f * b, 0.038f * b));
    }

    private void Hand(bool left)
    {
        HumanBone B(HumanBone l) => left ? l : HumanBones.Mirror(l);
        Color hand = Has(Accessories.Gloves) ? look.Accent : look.Skin;
        float inward = left ? 1f : -1f;   // towards the body: the palm faces it
        float w = 0.028f * s * bulk;
        if (coarse)
        {
            // palm and closed fingers in one block
            Box(B(HumanBone.LeftHand), new Vector3(0.003f * inward * s, -0.065f * s, 0.005f * s), new Vector3(w, 0.13f * s, 0.076f * s), hand);
            return;
        }
        Box(B(HumanBone.LeftHand), new Vector3(0f, -0.045f * s, 0.006f * s), new Vector3(w, 0.088f * s, 0.078f * s), hand);
        if (detailed)
        {
            // closed fingers: a block below the palm and their tips curled in towards it
            Box(B(HumanBone.LeftHand), new Vector3(0.003f * inward * s, -0.11f * s, 0.004f * s), new Vector3(w * 0.9f, 0.045f * s, 0.074f * s), hand);
            var curl = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f * inward);
            Box(B(HumanBone.LeftHand), new Vector3(0.015f * inward * s, -0.136f * s, 0.003f * s), new Vector3(w * 0.8f, 0.028f * s, 0.07f * s), curl, hand);
            // the thumb on its own bones, lying along the index finger's side
            Limb(B(HumanBone.LeftThumbProximal), B(HumanBone.LeftThumbIntermediate), hand, true, true, (-0.3f, 0.013f, 0.013f), (1.9f, 0.01f, 0.01f));
        }
        else
        {
            // closed fingers as one curled block, and a thumb
            Box(B(HumanBone.LeftHand), new Vector3(0.006f * inward * s, -0.108f * s, 0.004f * s), new Vector3(w * 1.05f, 0.045f * s, 0.072f * s), hand);
            Box(B(HumanBone.LeftThumbProximal), new Vector3(0f, -0.02f * s, 0.004f * s), new Vector3(0.02f * s, 0.05f * s, 0.02f * s), hand);
        }
    }

    // ---- legs and feet -------------------------------------------------------------------------------------------

    private void Leg(bool left)
    {
        HumanBone B(HumanBone l) => left ? l : HumanBones.Mirror(l);
        bool robe = Has(Accessories.Skirt);
        bool boots = Has(Accessories.Boots);
        float b = bulk;
        Color thigh = look.Bottom;
        Color shin = robe ? look.Skin : look.Bottom;
        // a boot is the shin's colour from afar
        if (boots && coarse) shin = look.Shoes;

        if (detailed)
            Limb(B(HumanBone.LeftUpperLeg), B(HumanBone.LeftLowerLeg), thigh, false, true,
                (-0.12f, 0.084f * b, 0.09f * b), (0.25f, 0.078f * b, 0.086f * b), (1.0f, 0.054f * b, 0.058f * b));
        else
            Limb(B(HumanBone.LeftUpperLeg), B(HumanBone.LeftLowerLeg), thigh, false, true,
                (-0.12f, 0.084f * b, 0.09f * b), (1.0f, 0.055f * b, 0.059f * b));
        // knee to ankle: the calf bulges at the back of the upper third
        var seg = Child(B(HumanBone.LeftFoot));
        if (coarse) Limb(B(HumanBone.LeftLowerLeg), B(HumanBone.LeftFoot), shin, true, false, (-0.06f, 0.056f * b, 0.062f * b), (1f, 0.034f * b, 0.038f * b));
        else
        {
            Span<Vector3> c = [seg * -0.06f, seg * 0.3f + new Vector3(0f, 0f, -0.01f * s), seg * 1.0f];
            Span<Vector2> r = [new Vector2(0.056f, 0.06f) * (b * s), new Vector2(0.054f, 0.066f) * (b * s), new Vector2(0.034f, 0.038f) * (b * s)];
            Add(B(HumanBone.LeftLowerLeg), RigShapes.Loft(c, r, LimbSides, true, false), shin);
        }
        if (boots && !coarse)
        {
            Span<Vector3> bc = [seg * 0.32f + new Vector3(0f, 0f, -0.008f * s), seg * 1.02f];
            Span<Vector2> br = [new Vector2(0.062f, 0.07f) * (b * s), new Vector2(0.045f, 0.05f) * (b * s)];
            Add(B(HumanBone.LeftLowerLeg), RigShapes.Loft(bc, br, LimbSides, true, false), look.Shoes);
        }

        // the shoe: heel to ball on the foot bone, the toe cap on the toes
        float fy = Child(B(HumanBone.LeftToes)).Y;
        Color shoe = look.Shoes;
        if (coarse)
        {
            // heel to toe cap in one block
            Box(B(HumanBone.LeftFoot), new Vector3(0f, fy * 0.5f + 0.008f * s, 0.055f * s), new Vector3(0.09f * s * b, MathF.Abs(fy) + 0.02f * s, 0.23f * s), shoe);
            return;
        }
        Box(B(HumanBone.LeftFoot), new Vector3(0f, fy * 0.5f + 0.008f * s, 0.03f * s), new Vector3(0.09f * s * b, MathF.Abs(fy) + 0.02f * s, 0.18f * s), shoe);
        Box(B(HumanBone.LeftToes), new Vector3(0f, 0.018f * s, 0.03f * s), new Vector3(0.086f * s * b, 0.036f * s, 0.07f * s), shoe);
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public Mesh ToMesh()
    {
        var m = mesh.ToMesh();
        m.Name = "Humanoid";
        return m;
    }
}
