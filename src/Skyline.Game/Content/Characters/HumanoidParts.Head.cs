/*
 * Builds the head, face, hair, headwear, worn gear, cape and coat tails of a figure out of simple
 * shapes, each bound to one bone through Add, Box or Tube. Head makes the skull and face, and
 * AccessoryParts runs the helpers for everything worn. Measures are written for the stock figure
 * and multiplied by Hs on the head or by s on the body. Hair, headwear and face plates take their
 * place from the same skull ellipsoid, so they stay fitted to it at any head size. The coarse flag
 * drops small trims and lowers segment counts, while detailed adds shapes and segments.
 */
using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.Characters;

internal sealed partial class HumanoidParts
{
    // the skull, in the head bone's space, for the stock head size (scaled by hs)
    private static readonly Vector3 SkullCentre = new(0f, 0.1f, 0.008f);
    /// <summary>
    /// Half-extents, not full sizes. Hair, cap, helmet and mask add a margin to these, so a change
    /// here resizes them too; jaw, ears and beard have numbers of their own and would need changing
    /// by hand.
    /// </summary>
    private static readonly Vector3 SkullRadii = new(0.094f, 0.124f, 0.11f);

    /// <summary>
    /// Combines the head's own factor with the body scale. Body parts use s alone, so a bigger head
    /// does not enlarge them.
    /// </summary>
    private float Hs => head * s;

    /// <summary>Depth of the skull's front surface at (x, y) of the head bone's space: where a face feature sits.</summary>
    private float FaceZ(float x, float y)
    {
        // Solves the skull's ellipsoid for z. Here x and y must already be scaled by Hs, unlike
        // the arguments of FacePlate.
        Vector3 c = SkullCentre * Hs, r = SkullRadii * Hs;
        float u = x / r.X, v = (y - c.Y) / r.Y;
        // The floor of 0.05 keeps the root real for points outside the skull's outline, which then
        // get about 0.22 of the depth radius. At the centre height with x = 0 the result is (0.008
        // + 0.11) * Hs = 0.118 * Hs.
        return c.Z + r.Z * MathF.Sqrt(MathF.Max(0.05f, 1f - u * u - v * v));
    }

    /// <summary>
    /// Takes all its measures unscaled and applies hs itself, so a caller that scales first would
    /// scale twice. The lift sets how far the plate stands off the skull, and stacked plates need
    /// different lifts to keep their order.
    /// </summary>
    private void FacePlate(float x, float y, float w, float h, Color color, float lift = 0.002f)
    {
        float hs = Hs;
        float z = FaceZ(x * hs, y * hs) + lift * hs;
        // turn each plate with the curve of the face, so the eyes sit on it rather than float in front
        var normal = new Vector3(x * 2.2f, 0f, 1f);
        // The tilt comes from the unscaled x, so it is the same for every head size: an eye at x =
        // 0.036 turns outward by about 4.5 degrees.
        Add(HumanBone.Head, RigShapes.Plate(new Vector3(x * hs, y * hs, z), normal, Vector3.UnitX, w * hs, h * hs), color);
    }

    /// <summary>
    /// Goes from the skull outwards and leaves early: a helmet ends it before any face or beard,
    /// and a coarse figure stops after the skull and beard.
    /// </summary>
    public void Head()
    {
        float hs = Hs;
        Color skin = look.Skin;
        bool helmet = Has(Accessories.Helmet);
        // under a helmet the skull would never be seen
        if (!helmet) Add(HumanBone.Head, RigShapes.Ellipsoid(SkullCentre * hs, SkullRadii * hs, coarse ? 3 : detailed ? 5 : 4, coarse ? 6 : detailed ? 9 : 8), skin);
        if (detailed)
        {
            // jaw and chin: a smaller shape low at the front gives the face its length
            Add(HumanBone.Head, RigShapes.Ellipsoid(new Vector3(0f, 0.03f, 0.03f) * hs, new Vector3(0.07f, 0.058f, 0.074f) * hs, 3, 8), skin);
            // Each ear is centred just inside the skull's side, so its inner part is buried and
            // only about 0.006 stands out.
            if (!helmet)
                foreach (float side in new[] { -1f, 1f })
                    Add(HumanBone.Head, RigShapes.Ellipsoid(new Vector3(side * 0.088f, 0.105f, -0.005f) * hs, new Vector3(0.012f, 0.028f, 0.02f) * hs, 3, 4), Shade(skin, 0.94f));
        }
        if (helmet) return;   // a full helmet hides the face; its visor is the face
        if (coarse)
        {
            // The return below skips the beard at the end of the method, so the coarse cut adds
            // the same lower half-ellipsoid here with fewer segments.
            if (Has(Accessories.Beard))
                Add(HumanBone.Head, RigShapes.Ellipsoid(new Vector3(0f, 0.06f, 0.02f) * hs, new Vector3(0.085f, 0.075f, 0.094f) * hs, 2, 6, MathF.PI * 0.5f, MathF.PI), look.Hair);
            return;   // a face is a pixel or two across at that distance
        }

        // nose, brows, eyes and mouth
        float noseZ = FaceZ(0f, 0.073f * hs);
        // The base sits 0.012 behind the skull's surface so no gap shows around it, and the tip
        // reaches 0.022 in front.
        Add(HumanBone.Head, RigShapes.Pyramid(new Vector3(0f, 0.076f * hs, noseZ - 0.012f * hs), new Vector3(0f, 0.066f * hs, noseZ + 0.022f * hs),
            Vector3.UnitX, 0.03f * hs, 0.045f * hs), Shade(skin, 0.97f));
        // A look with none of these hair flags gets brows in a darkened skin tone instead of its
        // hair colour.
        Color brow = Has(Accessories.ShortHair | Accessories.LongHair | Accessories.Ponytail | Accessories.Bun | Accessories.Spiky) ? Shade(look.Hair, 0.8f) : Shade(skin, 0.7f);
        Color mouth = Color.Lerp(skin, new Color(0.55f, 0.2f, 0.2f), 0.55f);
        foreach (float side in new[] { -1f, 1f })
        {
            FacePlate(side * 0.036f, 0.14f, 0.036f, 0.009f, brow, 0.004f);
            if (detailed)
            {
                FacePlate(side * 0.036f, 0.116f, 0.03f, 0.017f, new Color(0.95f, 0.95f, 0.93f), 0.002f);
                // The iris lies 0.001 further out than the white so that it covers it, and
                // slightly nearer the nose.
                FacePlate(side * 0.034f, 0.116f, 0.014f, 0.015f, look.Eyes, 0.003f);
            }
            else FacePlate(side * 0.036f, 0.116f, 0.022f, 0.014f, new Color(0.1f, 0.08f, 0.08f), 0.002f);
        }
        // The skull's depth still works over the detailed jaw: at this height the skull is about
        // 0.106 deep and the jaw about 0.102.
        FacePlate(0f, 0.044f, detailed ? 0.042f : 0.038f, 0.009f, mouth, 0.003f);
        if (Has(Accessories.Beard))
            Add(HumanBone.Head, RigShapes.Ellipsoid(new Vector3(0f, 0.06f, 0.02f) * hs, new Vector3(0.085f, 0.075f, 0.094f) * hs, 3, detailed ? 10 : 8, MathF.PI * 0.5f, MathF.PI), look.Hair);
    }

    /// <summary>
    /// Hair, Headwear and BodyGear test their own flags, but Cape and CoatTails do not, so they
    /// must be guarded here.
    /// </summary>
    public void AccessoryParts()
    {
        Hair();
        Headwear();
        BodyGear();
        if (Has(Accessories.Cape)) Cape();
        if (Has(Accessories.Coat)) CoatTails();
    }

    private void Hair()
    {
        if (Has(Accessories.Helmet)) return;
        float hs = Hs;
        Color hair = look.Hair;
        bool any = Has(Accessories.ShortHair | Accessories.LongHair | Accessories.Ponytail | Accessories.Bun | Accessories.Spiky);
        if (!any) return;
        Vector3 r = SkullRadii * hs + new Vector3(0.011f * hs);
        // The shell is 0.011 larger than the skull and shifted up and back, which keeps it outside
        // the skull while baring more of the forehead.
        Vector3 c = SkullCentre * hs + new Vector3(0f, 0.006f, -0.006f) * hs;
        // the cap of hair sits higher at the brow than at the nape
        if (!Has(Accessories.Cap | Accessories.PoliceHat))
            Add(HumanBone.Head, RigShapes.Ellipsoid(c, r, detailed ? 3 : 2, coarse ? 6 : detailed ? 9 : 8, 0f, MathF.PI * 0.5f, 0.5f), hair);
        // Long hair, ponytail and bun are still added under a cap or police hat; only the shell
        // above gives way to those.
        if (Has(Accessories.LongHair))
        {
            Box(HumanBone.Head, new Vector3(0f, 0.05f * hs, -0.075f * hs), new Vector3(0.17f * hs, 0.21f * hs, 0.05f * hs), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f), hair);
        }
        if (Has(Accessories.Ponytail))
        {
            // Centres and radii pair up by index, so both lists must keep the same length. The
            // tail swells from 0.024 to 0.028 and then tapers to 0.012.
            Span<Vector3> pc = [new Vector3(0f, 0.14f, -0.1f) * hs, new Vector3(0f, 0.05f, -0.14f) * hs, new Vector3(0f, -0.06f, -0.13f) * hs];
            Span<Vector2> pr = [new Vector2(0.024f, 0.024f) * hs, new Vector2(0.028f, 0.026f) * hs, new Vector2(0.012f, 0.012f) * hs];
            Add(HumanBone.Head, RigShapes.Loft(pc, pr, coarse ? 4 : 5, false, true), hair);
        }
        if (Has(Accessories.Bun))
            Add(HumanBone.Head, RigShapes.Ellipsoid(new Vector3(0f, 0.215f, -0.075f) * hs, new Vector3(0.045f, 0.04f, 0.045f) * hs, coarse ? 2 : 3, coarse ? 4 : 6), hair);
        if (Has(Accessories.Spiky) && !coarse)
            for (int i = 0; i < 5; i++)
            {
                // Fans the five spikes over angles from -0.84 to 0.84. The outer ones start
                // further back, and each root lies below the shell's surface so its base is
                // hidden.
                float a = (i - 2) * 0.42f;
                var root = c + new Vector3(MathF.Sin(a) * 0.05f, 0.095f, -0.01f - MathF.Abs(a) * 0.02f) * hs;
                var tip = root + new Vector3(MathF.Sin(a) * 0.03f, 0.05f, -0.035f) * hs;
                Add(HumanBone.Head, RigShapes.Pyramid(root, tip, Vector3.UnitX, 0.04f * hs, 0.04f * hs), hair);
            }
    }

    private void Headwear()
    {
        float hs = Hs;
        if (Has(Accessories.Cap))
        {
            // The margin of 0.016 is wider than the hair's 0.011, so the cap sits outside the line
            // where hair would be.
            Vector3 r = SkullRadii * hs + new Vector3(0.016f * hs);
            Add(HumanBone.Head, RigShapes.Ellipsoid(SkullCentre * hs + new Vector3(0f, 0.012f * hs, -0.004f * hs), r, coarse ? 2 : 3, coarse ? 6 : detailed ? 10 : 8, 0f, MathF.PI * 0.48f, 0.22f), look.Gear);
            Box(HumanBone.Head, new Vector3(0f, 0.17f * hs, 0.125f * hs), new Vector3(0.17f * hs, 0.012f * hs, 0.09f * hs), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f), look.Gear);
        }
        if (Has(Accessories.PoliceHat))
        {
            Tube(HumanBone.Head, look.Gear, coarse ? 6 : 8, false, true, (0.17f * hs, 0.1f * hs, 0.115f * hs, 0f), (0.26f * hs, 0.118f * hs, 0.132f * hs, 0.008f * hs));
            Box(HumanBone.Head, new Vector3(0f, 0.17f * hs, 0.13f * hs), new Vector3(0.18f * hs, 0.014f * hs, 0.07f * hs), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f), new Color(0.05f, 0.05f, 0.06f));
        }
        if (Has(Accessories.Helmet))
        {
            // a rounded shell over the whole head with a crest along its top; the visor is its face
            Vector3 r = SkullRadii * hs + new Vector3(0.022f * hs);
            Add(HumanBone.Head, RigShapes.Ellipsoid(SkullCentre * hs + new Vector3(0f, 0f, -0.004f * hs), r, coarse ? 3 : detailed ? 6 : 5, coarse ? 6 : detailed ? 10 : 8), look.Gear);
            if (!coarse) Box(HumanBone.Head, new Vector3(0f, 0.24f * hs, -0.01f * hs), new Vector3(0.03f * hs, 0.03f * hs, 0.2f * hs), look.Accent);
            Box(HumanBone.Head, new Vector3(0f, 0.045f * hs, 0.098f * hs), new Vector3(0.1f * hs, 0.03f * hs, 0.04f * hs), look.Accent);
        }
        if (Has(Accessories.Mask) && !Has(Accessories.Helmet))
        {
            // a band round the head at the eyes; the eyes are drawn over it
            float y0 = 0.1f * hs, y1 = 0.136f * hs;
            // Each ring gives height, half-width, half-depth and forward offset. The 0.96 follows
            // the skull, whose section at height 0.136 is about 0.957 of its widest, and the added
            // 0.004 and 0.005 hold the band off the skin.
            Tube(HumanBone.Head, look.Accent, coarse ? 6 : detailed ? 10 : 8, false, false,
                (y0, SkullRadii.X * hs * 0.99f + 0.004f * hs, SkullRadii.Z * hs * 0.99f + 0.005f * hs, SkullCentre.Z * hs + 0.002f * hs),
                (y1, SkullRadii.X * hs * 0.96f + 0.004f * hs, SkullRadii.Z * hs * 0.96f + 0.005f * hs, SkullCentre.Z * hs + 0.002f * hs));
            if (detailed)
                foreach (float side in new[] { -1f, 1f })
                {
                    // The band stands further out than the eye plates made in Head, so detailed
                    // looks get the eyes again at a larger lift, with the iris still in front of
                    // the white.
                    FacePlate(side * 0.036f, 0.117f, 0.032f, 0.018f, new Color(0.96f, 0.96f, 0.94f), 0.012f);
                    FacePlate(side * 0.034f, 0.117f, 0.014f, 0.016f, look.Eyes, 0.013f);
                }
        }
        if (Has(Accessories.Visor))
        {
            // Starts from the bare skull at eye height and moves out further over a helmet than
            // over a face or mask.
            float z = FaceZ(0f, 0.118f * hs) + (Has(Accessories.Helmet) ? 0.02f : 0.008f) * hs;
            var glass = new Color(0.3f, 0.85f, 1f);
            Box(HumanBone.Head, new Vector3(0f, 0.118f * hs, z - 0.012f * hs), new Vector3(0.15f * hs, 0.04f * hs, 0.02f * hs), glass);
            if (!coarse)
                foreach (float side in new[] { -1f, 1f })
                    Box(HumanBone.Head, new Vector3(side * 0.08f * hs, 0.118f * hs, z - 0.04f * hs), new Vector3(0.02f * hs, 0.036f * hs, 0.06f * hs),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.5f), glass);
        }
        // One plate spans both eyes, with a lift well above theirs so that it covers them.
        if (Has(Accessories.Glasses) && !coarse)
            FacePlate(0f, 0.116f, 0.13f, 0.028f, new Color(0.05f, 0.05f, 0.05f), 0.012f);
    }

    private void BodyGear()
    {
        float d = 0.1f * bulk * s;
        float spineY = Child(HumanBone.Spine).Y;
        // The waist averages shoulders and hips: shoulders of 1.15 and hips of 0.95 give a factor
        // of 1.05.
        float waist = 0.145f * s * (0.5f * shoulders + 0.5f * hipWidth);
        if (Has(Accessories.Belt))
        {
            // The rings straddle the spine joint, so the belt follows the rig's proportions. Half
            // the belly deepens the ring and a quarter shifts it forward, which moves the front by
            // 0.75 of the belly and the back by only 0.25.
            Tube(HumanBone.Hips, look.Accent, TorsoSides, false, false,
                (spineY - 0.035f * s, waist * 1.04f + 0.004f * s, d * 1.02f + belly * 0.5f + 0.006f * s, belly * 0.25f),
                (spineY + 0.005f * s, waist * 1.03f + 0.004f * s, d * 1.0f + belly * 0.5f + 0.006f * s, belly * 0.25f));
            // Uses the same 0.75 of the belly, so the buckle stays on the belt's front for any
            // belly.
            if (detailed)
                Box(HumanBone.Hips, new Vector3(0f, spineY - 0.015f * s, d + belly * 0.75f + 0.006f * s), new Vector3(0.05f * s, 0.036f * s, 0.012f * s), Shade(look.Accent, 0.8f));
        }
        // trims a few pixels across are left off the coarse cut
        if (Has(Accessories.Holster) && !coarse)
            Box(HumanBone.Hips, new Vector3(0.17f * hipWidth * s, -0.02f * s, 0.02f * s), new Vector3(0.05f * s, 0.14f * s, 0.09f * s), new Color(0.06f, 0.06f, 0.06f));
        // Shared depth for radio, badge and emblem; their factors of 0.95 and 0.96 sink them
        // slightly so they do not float.
        float chestFront = d * 1.16f + 0.01f * s + belly * 0.3f;
        if (Has(Accessories.Radio) && !coarse)
            Box(HumanBone.UpperChest, new Vector3(0.09f * s, 0.04f * s, chestFront * 0.95f), new Vector3(0.04f * s, 0.06f * s, 0.025f * s), new Color(0.08f, 0.08f, 0.08f));
        if (Has(Accessories.Badge) && !coarse)
            Box(HumanBone.UpperChest, new Vector3(-0.08f * s, 0.02f * s, chestFront * 0.95f), new Vector3(0.045f * s, 0.05f * s, 0.01f * s), look.Accent);
        if (Has(Accessories.ChestEmblem))
        {
            // a diamond with a ring of the suit's colour inside it, on the chest's curve
            var diamond = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
            Box(HumanBone.UpperChest, new Vector3(0f, 0.0f, chestFront * 0.96f), new Vector3(0.1f * s, 0.1f * s, 0.014f * s), diamond, look.Accent);
            // The inner diamond is thinner but set 0.004 further out, so its face ends 0.002 in
            // front of the outer one.
            if (detailed)
                Box(HumanBone.UpperChest, new Vector3(0f, 0.0f, chestFront * 0.96f + 0.004f * s), new Vector3(0.05f * s, 0.05f * s, 0.01f * s), diamond, look.Top);
        }
        // The offset of 0.055 is half the pack's depth, which puts its inner face at the back of
        // the torso.
        if (Has(Accessories.Backpack))
            Box(HumanBone.Chest, new Vector3(0f, 0.09f * s, -d * 1.16f - 0.055f * s), new Vector3(0.26f * s, 0.3f * s, 0.11f * s), look.Gear, 0.02f * s);
        if (Has(Accessories.ShoulderPads))
            foreach (bool left in new[] { true, false })
            {
                // Bound to the upper arms, so the pads move with the arms rather than the chest.
                var bone = left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
                Add(bone, RigShapes.Ellipsoid(new Vector3(0f, -0.01f * s, 0f), new Vector3(0.08f, 0.074f, 0.084f) * (bulk * s), 2, coarse ? 6 : 8, 0f, MathF.PI * 0.55f), look.Gear);
            }
        if (Has(Accessories.Collar))
        {
            // Widens by a fifth and leans back as it rises. It hangs on the chest, so it stays put
            // when the head turns.
            float w = 0.11f * shoulders * s;
            Add(HumanBone.UpperChest, RigShapes.Slab(new Vector3(-w, 0.1f * s, -0.05f * s), new Vector3(-w * 1.2f, 0.26f * s, -0.095f * s),
                new Vector3(w * 1.2f, 0.26f * s, -0.095f * s), new Vector3(w, 0.1f * s, -0.05f * s), 0.012f * s), look.Gear);
        }
        if (Has(Accessories.Skirt))
        {
            float hw = 0.17f * hipWidth * s;
            // The whole skirt is bound to the hips, so the legs do not bend it; it flares towards
            // the hem.
            Tube(HumanBone.Hips, look.Bottom, TorsoSides, false, false,
                (0.02f * s, hw, d * 1.1f, 0f), (-0.28f * s, hw * 1.25f, d * 1.45f, 0f));
        }
    }

    /// <summary>Cape segments on the cape bones: each is a slab from its bone's pivot line to the next one's, so the seams stay shut as they swing.</summary>
    private void Cape()
    {
        // The slab length comes from the rig, because each slab must end where the next bone
        // starts.
        float seg = HumanoidRig.CapeSegment(look);
        float top = 0.17f * shoulders * s, bottom = 0.27f * shoulders * s;
        float t = 0.014f * s;
        Color outside = look.Gear;
        for (int i = 0; i < HumanoidRig.CapeBones.Length; i++)
        {
            // One slab's lower width is the next one's upper width, so the edges meet. With
            // shoulders and s at 1 the widths run 0.17, 0.195, 0.22 and so on; the divisor must
            // equal the number of cape bones for the last edge to reach the bottom width.
            float w0 = top + (bottom - top) * i / 4f, w1 = top + (bottom - top) * (i + 1) / 4f;
            // front face towards the body (+z): a - b - c - d clockwise seen from the front
            var a = new Vector3(w0, 0f, 0f); var b = new Vector3(-w0, 0f, 0f);
            var c = new Vector3(-w1, -seg, 0f); var dd = new Vector3(w1, -seg, 0f);
            Add(HumanoidRig.CapeBones[i], RigShapes.Slab(a + new Vector3(0f, 0f, t), b + new Vector3(0f, 0f, t), c + new Vector3(0f, 0f, t), dd + new Vector3(0f, 0f, t), t), outside);
        }
        // the drape over the shoulders that the cape hangs from
        float sw = 0.2f * shoulders * s;
        // Bound to the chest, so it does not swing, and wider than the cape's top edge (0.2
        // against 0.17) so it overlaps both corners.
        Box(HumanBone.UpperChest, new Vector3(0f, 0.115f * s, -0.05f * s), new Vector3(sw * 2f, 0.04f * s, 0.15f * bulk * s), outside);
    }

    /// <summary>Two tails of the coat, split at the back, on the same chain a cape uses (rooted at the hips).</summary>
    private void CoatTails()
    {
        float seg = HumanoidRig.CapeSegment(look);
        float t = 0.012f * s;
        float hw = 0.17f * hipWidth * s;
        Color coat = Shade(look.Top, 0.92f);
        for (int i = 0; i < HumanoidRig.CapeBones.Length; i++)
        {
            // Each segment widens by 8 percent of the hip half-width, again starting where the one
            // above ended.
            float w0 = hw * (1f + 0.08f * i), w1 = hw * (1f + 0.08f * (i + 1));
            foreach (float side in new[] { -1f, 1f })
            {
                // Each tail stops 0.012 short of the middle, leaving a split 0.024 wide.
                float inner = side * 0.012f * s;
                // The corners swap with the side so that a always has the larger x. This keeps the
                // winding used in Cape; plain mirroring would turn one tail's front face
                // backwards.
                var a = new Vector3(side > 0 ? w0 : inner, 0f, t); var b = new Vector3(side > 0 ? inner : -w0, 0f, t);
                var c = new Vector3(side > 0 ? inner : -w1, -seg, t); var dd = new Vector3(side > 0 ? w1 : inner, -seg, t);
                Add(HumanoidRig.CapeBones[i], RigShapes.Slab(a, b, c, dd, t), coat);
            }
        }
        // the coat's skirt at the sides and front of the hips, so it reads as one garment with the tails
        float d = 0.1f * bulk * s;
        // Slightly wider than the tails' top edge, and deepened by half the belly so that it
        // clears a stout figure.
        Tube(HumanBone.Hips, coat, TorsoSides, false, false,
            (0.06f * s, hw * 1.02f, d * 1.12f + belly * 0.5f, 0f), (-0.16f * s, hw * 1.12f, d * 1.22f + belly * 0.5f, 0f));
    }
}
