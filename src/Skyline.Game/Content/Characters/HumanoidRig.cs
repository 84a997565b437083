using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.Characters;

/// <summary>
/// Builds a low-poly humanoid: the skeleton of the humanoid rig sized to a <see cref="HumanoidLook"/>, and one mesh
/// made of a part per bone (each part's vertices carry their bone's index and sit in its space), drawn in one call by
/// a <see cref="SkinnedMeshRenderer"/> on the character. The figure stands on its object's origin facing +z, arms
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

    private static float Safe(float v, float fallback) => float.IsFinite(v) && v > 0.05f ? Math.Min(v, 5f) : fallback;

    /// <summary>
    /// Gives <paramref name="character"/> the humanoid skeleton and a skinned mesh for <paramref name="look"/>. An
    /// animator added to the same object drives it.
    /// </summary>
    public static Skeleton Build(SceneObject character, HumanoidLook look, Material? material = null)
    {
        var skeleton = Skeleton.CreateHumanoid(character, b => Offset(b, look));
        var renderer = character.AddComponent<SkinnedMeshRenderer>();
        renderer.Mesh = BuildMesh(skeleton, look);
        renderer.Material = material ?? SharedMaterial;
        var bones = new Transform?[skeleton.BoneCount];
        for (int i = 0; i < bones.Length; i++) bones[i] = skeleton.GetBone(i);
        renderer.Bones = bones;
        renderer.CullRadius = Safe(look.Height, 1.8f) * 1.3f;
        // a soft patch under the feet grounds the figure; all of them go out in one draw
        var blob = character.AddComponent<BlobShadow>();
        float w = 0.55f * Safe(look.ShoulderWidth, 1f) * Safe(look.Height, 1.8f) / 1.8f;
        blob.Size = new System.Numerics.Vector2(w * 1.6f, w * 1.3f);
        blob.Opacity = 0.5f;
        return skeleton;
    }

    /// <summary>The character's mesh: a part per bone, merged, each vertex tagged with its bone.</summary>
    public static Mesh BuildMesh(Skeleton skeleton, HumanoidLook look)
    {
        var parts = new PartWriter(skeleton, look);
        parts.Body();
        parts.AccessoryParts();
        return parts.ToMesh();
    }

    private sealed class PartWriter(Skeleton skeleton, HumanoidLook look)
    {
        private readonly MeshBuilder mesh = new("Humanoid");
        private readonly float s = Safe(look.Height, 1.8f) / 1.8f;
        private readonly float bulk = Safe(look.Bulk, 1f);
        private readonly float shoulders = Safe(look.ShoulderWidth, 1f);
        private readonly float hipWidth = Safe(look.HipWidth, 1f);
        private readonly float head = Safe(look.HeadSize, 1f);
        private bool Has(Accessories a) => (look.Accessories & a) != 0;

        private Vector3 Child(HumanBone child) => Offset(child, look);

        /// <summary>A box in the bone's space: centre and size in metres.</summary>
        private void Box(HumanBone bone, Vector3 centre, Vector3 size, Color color, float bevel = 0f)
        {
            int index = skeleton.IndexOf(bone);
            if (index < 0) return;
            // crowds keep to plain boxes (12 triangles); the head always gets its bevel, it is what the eye reads
            bool bevelled = bevel > 0f && (look.Bevels || bone == HumanBone.Head);
            var part = bevelled ? Primitives.BevelledBox(size, bevel) : Primitives.Box(size);
            mesh.Add(part, centre, color, index);
        }

        private void Box(HumanBone bone, Vector3 centre, Vector3 size, Quaternion rotation, Color color)
        {
            int index = skeleton.IndexOf(bone);
            if (index < 0) return;
            mesh.Add(Primitives.Box(Vector3.One), centre, rotation, size, color, index);
        }

        /// <summary>A box along the segment from the bone to its child, with this cross-section.</summary>
        private void Limb(HumanBone bone, HumanBone child, float width, float depth, Color color, float from = 0f, float to = 1f)
        {
            Vector3 seg = Child(child);
            Vector3 a = seg * from, b = seg * to;
            Vector3 centre = (a + b) * 0.5f;
            float len = Vector3.Distance(a, b);
            Quaternion r = Engine.Maths.Mathx.FromToRotation(-Vector3.UnitY, seg);
            Box(bone, centre, new Vector3(width, len, depth), r, color);
        }

        public void Body()
        {
            Color skin = look.Skin, top = look.Top, bottom = look.Bottom;
            float hw = 0.3f * hipWidth * s, torsoDepth = 0.19f * bulk * s;
            bool robe = Has(Accessories.Skirt);

            // torso: pelvis, belly, chest, upper chest
            Box(HumanBone.Hips, new Vector3(0f, 0f, 0f), new Vector3(hw + 0.02f * s, 0.2f * s, torsoDepth + look.Belly * 0.5f), bottom, 0.02f * s);
            Box(HumanBone.Spine, new Vector3(0f, 0.07f * s, look.Belly * 0.5f), new Vector3(0.29f * s * (0.5f + 0.5f * shoulders), 0.16f * s, torsoDepth + look.Belly), top, 0.02f * s);
            Box(HumanBone.Chest, new Vector3(0f, 0.075f * s, look.Belly * 0.3f), new Vector3(0.33f * s * shoulders, 0.16f * s, torsoDepth * 1.05f + look.Belly * 0.6f), top, 0.02f * s);
            Box(HumanBone.UpperChest, new Vector3(0f, 0.06f * s, 0f), new Vector3(0.38f * s * shoulders, 0.15f * s, torsoDepth * 1.05f), top, 0.025f * s);
            Limb(HumanBone.Neck, HumanBone.Head, 0.085f * s, 0.085f * s, skin, -0.2f, 1.1f);

            // head: skull with a chin and eyes, so facing reads at a distance
            float hs = head * s;
            Box(HumanBone.Head, new Vector3(0f, 0.12f * hs, 0.01f * hs), new Vector3(0.19f * hs, 0.23f * hs, 0.22f * hs), skin, 0.035f * hs);
            Box(HumanBone.Head, new Vector3(0f, 0.1f * hs, 0.115f * hs), new Vector3(0.035f * hs, 0.045f * hs, 0.03f * hs), skin);   // nose
            var eye = new Color(0.08f, 0.08f, 0.1f);
            Box(HumanBone.Head, new Vector3(-0.045f * hs, 0.14f * hs, 0.118f * hs), new Vector3(0.03f * hs, 0.022f * hs, 0.012f * hs), eye);
            Box(HumanBone.Head, new Vector3(0.045f * hs, 0.14f * hs, 0.118f * hs), new Vector3(0.03f * hs, 0.022f * hs, 0.012f * hs), eye);

            foreach (bool left in new[] { true, false })
            {
                HumanBone B(HumanBone l) => left ? l : HumanBones.Mirror(l);
                Color sleeve = look.Sleeves;
                Color hand = Has(Accessories.Gloves) ? look.Accent : skin;
                float arm = 0.085f * bulk * s;

                // shoulder cap bridging chest and arm
                Vector3 sh = Child(B(HumanBone.LeftUpperArm));
                Box(B(HumanBone.LeftShoulder), sh * 0.55f + new Vector3(0f, -0.01f * s, 0f), new Vector3(MathF.Abs(sh.X) * 1.1f + 0.04f * s, 0.09f * s * bulk, 0.12f * s * bulk), top, 0.015f * s);
                if (look.ShortSleeves)
                {
                    Limb(B(HumanBone.LeftUpperArm), B(HumanBone.LeftLowerArm), arm * 1.12f, arm * 1.12f, sleeve, -0.05f, 0.45f);
                    Limb(B(HumanBone.LeftUpperArm), B(HumanBone.LeftLowerArm), arm * 0.95f, arm * 0.95f, skin, 0.45f, 1.02f);
                    Limb(B(HumanBone.LeftLowerArm), B(HumanBone.LeftHand), arm * 0.85f, arm * 0.85f, skin);
                }
                else
                {
                    Limb(B(HumanBone.LeftUpperArm), B(HumanBone.LeftLowerArm), arm, arm, sleeve, -0.05f, 1.02f);
                    Limb(B(HumanBone.LeftLowerArm), B(HumanBone.LeftHand), arm * 0.9f, arm * 0.9f, Has(Accessories.Gloves) ? look.Accent : sleeve);
                }
                // palm; with fingers, a thumb and a pointing index finger of three joints each
                Box(B(HumanBone.LeftHand), new Vector3(0f, -0.045f * s, 0.005f * s), new Vector3(0.035f * s * bulk, 0.09f * s, 0.08f * s), hand);
                if (look.Fingers)
                {
                    Limb(B(HumanBone.LeftIndexProximal), B(HumanBone.LeftIndexIntermediate), 0.022f * s, 0.022f * s, hand, 0f, 1.05f);
                    Limb(B(HumanBone.LeftIndexIntermediate), B(HumanBone.LeftIndexDistal), 0.02f * s, 0.02f * s, hand, 0f, 1.05f);
                    Box(B(HumanBone.LeftIndexDistal), new Vector3(0f, -0.012f * s, 0f), new Vector3(0.018f * s, 0.026f * s, 0.018f * s), hand);
                    Limb(B(HumanBone.LeftThumbProximal), B(HumanBone.LeftThumbIntermediate), 0.024f * s, 0.024f * s, hand, 0f, 1.05f);
                    Box(B(HumanBone.LeftThumbIntermediate), new Vector3(0f, -0.012f * s, 0f), new Vector3(0.022f * s, 0.028f * s, 0.022f * s), hand);
                }
                else
                {
                    Box(B(HumanBone.LeftHand), new Vector3(0f, -0.11f * s, 0.02f * s), new Vector3(0.03f * s * bulk, 0.05f * s, 0.07f * s), hand);
                }

                // legs
                float leg = 0.14f * bulk * s;
                Color thigh = robe ? look.Bottom : bottom;
                Limb(B(HumanBone.LeftUpperLeg), B(HumanBone.LeftLowerLeg), leg, leg * 1.05f, thigh, -0.1f, 1.02f);
                Color shin = Has(Accessories.Boots) ? look.Shoes : robe ? skin : bottom;
                Limb(B(HumanBone.LeftLowerLeg), B(HumanBone.LeftFoot), leg * 0.8f, leg * 0.85f, shin, 0f, 1.02f);
                Color shoe = look.Shoes;
                float fy = Child(B(HumanBone.LeftToes)).Y;
                Box(B(HumanBone.LeftFoot), new Vector3(0f, fy * 0.5f + 0.005f * s, 0.035f * s), new Vector3(0.095f * s * bulk, MathF.Abs(fy) + 0.01f * s, 0.19f * s), shoe, 0.01f * s);
                Box(B(HumanBone.LeftToes), new Vector3(0f, 0.02f * s, 0.03f * s), new Vector3(0.09f * s * bulk, 0.04f * s, 0.07f * s), shoe);
            }
        }

        public void AccessoryParts()
        {
            float hs = head * s;
            Color hair = look.Hair;
            if (Has(Accessories.ShortHair) || Has(Accessories.LongHair))
            {
                Box(HumanBone.Head, new Vector3(0f, 0.225f * hs, -0.005f * hs), new Vector3(0.205f * hs, 0.05f * hs, 0.235f * hs), hair, 0.02f * hs);
                Box(HumanBone.Head, new Vector3(0f, 0.14f * hs, -0.1f * hs), new Vector3(0.2f * hs, 0.16f * hs, 0.04f * hs), hair);
            }
            if (Has(Accessories.LongHair))
                Box(HumanBone.Head, new Vector3(0f, 0.02f * hs, -0.1f * hs), new Vector3(0.19f * hs, 0.22f * hs, 0.05f * hs), hair);
            if (Has(Accessories.Cap))
            {
                Box(HumanBone.Head, new Vector3(0f, 0.235f * hs, 0f), new Vector3(0.21f * hs, 0.06f * hs, 0.24f * hs), look.Gear, 0.02f * hs);
                Box(HumanBone.Head, new Vector3(0f, 0.21f * hs, 0.15f * hs), new Vector3(0.19f * hs, 0.015f * hs, 0.1f * hs), look.Gear);
            }
            if (Has(Accessories.PoliceHat))
            {
                Box(HumanBone.Head, new Vector3(0f, 0.245f * hs, 0f), new Vector3(0.24f * hs, 0.07f * hs, 0.26f * hs), look.Gear);
                Box(HumanBone.Head, new Vector3(0f, 0.215f * hs, 0.01f * hs), new Vector3(0.215f * hs, 0.025f * hs, 0.235f * hs), look.Accent);
                Box(HumanBone.Head, new Vector3(0f, 0.2f * hs, 0.14f * hs), new Vector3(0.2f * hs, 0.015f * hs, 0.08f * hs), new Color(0.05f, 0.05f, 0.06f));
            }
            if (Has(Accessories.Helmet))
                Box(HumanBone.Head, new Vector3(0f, 0.15f * hs, -0.005f * hs), new Vector3(0.25f * hs, 0.22f * hs, 0.27f * hs), look.Gear, 0.05f * hs);
            if (Has(Accessories.Mask))
                Box(HumanBone.Head, new Vector3(0f, 0.145f * hs, 0.113f * hs), new Vector3(0.2f * hs, 0.06f * hs, 0.012f * hs), look.Accent);
            if (Has(Accessories.Glasses))
                Box(HumanBone.Head, new Vector3(0f, 0.14f * hs, 0.124f * hs), new Vector3(0.16f * hs, 0.03f * hs, 0.01f * hs), new Color(0.05f, 0.05f, 0.05f));
            if (Has(Accessories.Belt))
                Box(HumanBone.Hips, new Vector3(0f, 0.085f * s, 0f), new Vector3(0.33f * hipWidth * s, 0.04f * s, 0.21f * bulk * s + look.Belly * 0.5f), look.Accent);
            if (Has(Accessories.Holster))
                Box(HumanBone.Hips, new Vector3(0.17f * hipWidth * s, -0.02f * s, 0.02f * s), new Vector3(0.05f * s, 0.14f * s, 0.09f * s), new Color(0.06f, 0.06f, 0.06f));
            if (Has(Accessories.Radio))
                Box(HumanBone.UpperChest, new Vector3(0.09f * s, 0.07f * s, 0.11f * bulk * s), new Vector3(0.04f * s, 0.06f * s, 0.025f * s), new Color(0.08f, 0.08f, 0.08f));
            if (Has(Accessories.Badge))
                Box(HumanBone.UpperChest, new Vector3(-0.08f * s, 0.04f * s, 0.105f * bulk * s), new Vector3(0.045f * s, 0.05f * s, 0.01f * s), look.Accent);
            if (Has(Accessories.ChestEmblem))
            {
                var diamond = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                Box(HumanBone.UpperChest, new Vector3(0f, 0.03f * s, 0.105f * bulk * s), new Vector3(0.09f * s, 0.09f * s, 0.012f * s), diamond, look.Accent);
            }
            if (Has(Accessories.Backpack))
                Box(HumanBone.Chest, new Vector3(0f, 0.09f * s, -0.15f * bulk * s), new Vector3(0.28f * s, 0.32f * s, 0.12f * s), look.Gear, 0.02f * s);
            if (Has(Accessories.Cape))
            {
                // hangs from the shoulders down to the knees on the upper chest bone: stiff, but it follows the back
                Box(HumanBone.UpperChest, new Vector3(0f, -0.33f * s, -0.125f * bulk * s), new Vector3(0.42f * shoulders * s, 0.82f * s, 0.02f * s),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.08f), look.Gear);
                Box(HumanBone.UpperChest, new Vector3(0f, 0.1f * s, -0.05f * s), new Vector3(0.4f * shoulders * s, 0.05f * s, 0.16f * s), look.Gear);
            }
            if (Has(Accessories.Skirt))
                Box(HumanBone.Hips, new Vector3(0f, -0.12f * s, 0f), new Vector3(0.36f * hipWidth * s, 0.28f * s, 0.24f * bulk * s), look.Bottom, 0.03f * s);
        }

        public Mesh ToMesh()
        {
            var m = mesh.ToMesh();
            m.Name = "Humanoid";
            return m;
        }
    }
}
