/*
 * Checks humanoid characters in two groups: the mesh and skeleton that the rig builder produces,
 * and the animation clips played on such a rig. The rig tests build each named look, carry its
 * vertices through the rest pose and compare size, triangle budgets and appearance. The clip tests
 * put one clip in a single-state controller, jump to chosen normalized times, step the host once
 * and read the bones. Joint positions are taken in the character's own space, so they do not
 * depend on where it stands.
 */
using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Timing;
using Skyline.Game.Content.Characters;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Characters;

[Collection(GameStatics.Name)]
public class HumanoidRigTests
{
    /// <summary>
    /// Each name is both the test case and the key that LookOf turns into a look, so a new entry
    /// needs a form LookOf can parse.
    /// </summary>
    private static readonly string[] lookNames = ["hero", "police", "mannequin", "pedestrian 1", "pedestrian 2", "pedestrian 3", "pedestrian 4",
        "hero look 0", "hero look 1", "hero look 2", "hero look 3"];
    public static TheoryData<string> Looks => new(lookNames);

    /// <summary>
    /// The last character of a numbered name is its number: "hero look 2" picks hero look 2, and
    /// "pedestrian 3" seeds the random source with 3, giving the same person each run. The "hero
    /// look " arm must stand before the fallback, which would otherwise build a pedestrian. Only
    /// one digit is read, so "pedestrian 12" would be seeded with 2.
    /// </summary>
    internal static HumanoidLook LookOf(string name) => name switch
    {
        "hero" => HumanoidLook.Hero(Color.Blue, Color.Red, Color.Red),
        "police" => HumanoidLook.Police(),
        "mannequin" => HumanoidLook.Mannequin(),
        _ when name.StartsWith("hero look ", StringComparison.Ordinal) => Content.Heroes.HeroLooks.For(int.Parse(name[^1..])),
        _ => HumanoidLook.Pedestrian(new SeededRandom(int.Parse(name[^1..]))),
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_character_is_one_skinned_mesh_standing_on_its_origin_at_its_height(string lookName)
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.NewScene();
        var look = LookOf(lookName);
        var o = new SceneObject(scene, "C");
        var skeleton = HumanoidRig.Build(o, look);

        var renderers = o.FindAllInTree<SkinnedMeshDrawer>();
        Assert.Single(renderers);
        var r = renderers[0];
        var mesh = r.Mesh!;
        Assert.Null(mesh.Validate());
        Assert.True(skeleton.BoneCount <= SkinnedMeshDrawer.MaxBones);
        Assert.Equal(skeleton.BoneCount, r.Bones.Length);
        // An index outside the skeleton would make the bones[...] lookup further down fail, so the
        // range is checked first.
        Assert.All(mesh.BoneIndices!, b => Assert.InRange(b, 0, skeleton.BoneCount - 1));
        Assert.NotNull(skeleton.GetBone(HumanBone.Head));
        Assert.NotNull(skeleton.GetBone(HumanBone.RightIndexIntermediate));
        // the budgets: a person 600 triangles (forty of them walk the streets), a hero 1,200
        Assert.InRange(mesh.TriangleCount, 200, look.Detailed ? 1200 : 600);
        // a person seen from afar is drawn coarse, over the same bones and at the same size; a hero never is
        Assert.Equal(look.Detailed, r.LowDetailMesh == null);

        Span<Matrix4x4> bones = stackalloc Matrix4x4[skeleton.BoneCount];
        skeleton.GetBoneToRootMatrices(bones);
        // Legs shorter or longer than standard shift the total height slightly: LegLength 1 gives
        // exactly Height, while 0.5 gives 0.97 of it.
        float expected = look.Height * (0.94f + 0.06f * look.LegLength);
        // Both levels of detail go through the same checks; the coarse mesh is null for a detailed
        // look and is skipped.
        foreach (var m in new[] { mesh, r.LowDetailMesh })
        {
            if (m == null) continue;
            Assert.Null(m.Validate());
            Assert.All(m.BoneIndices!, b => Assert.InRange(b, 0, skeleton.BoneCount - 1));
            // put each vertex where its bone carries it at rest
            float minY = float.MaxValue, maxY = float.MinValue;
            for (int i = 0; i < m.VertexCount; i++)
            {
                // One bone index is used per vertex, so a single matrix carries it to root space
                // with no blending of weights.
                var p = Vector3.Transform(m.Positions[i], bones[m.BoneIndices![i]]);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
            Assert.InRange(minY, -0.01f, 0.01f);
            Assert.InRange(maxY, expected - 0.12f, expected + 0.12f);
        }
        // Multiplying out keeps the ratio in whole numbers: the coarse mesh may have at most three
        // fifths of the triangles, for example 360 of 600.
        if (r.LowDetailMesh != null) Assert.True(r.LowDetailMesh.TriangleCount * 5 <= mesh.TriangleCount * 3, $"coarse {r.LowDetailMesh.TriangleCount} of {mesh.TriangleCount} triangles");
    }

    [Fact]
    public void Heroes_police_and_pedestrians_look_different()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.NewScene();
        var meshes = lookNames.Select(name =>
        {
            var o = new SceneObject(scene, name);
            HumanoidRig.Build(o, LookOf(name));
            return o.Get<SkinnedMeshDrawer>()!.Mesh!;
        }).ToList();
        // Sums up a mesh by vertex count, bounds and up to six distinct colours, sorted by a
        // weighted sum so that the choice does not hang on vertex order alone. Two looks that
        // match in all three give the same string, Distinct merges them and the count below falls
        // short.
        string Signature(Mesh m) => $"{m.VertexCount}:{m.Bounds.Size}:{string.Join(",", m.Colors!.Distinct().OrderBy(c => c.R + 2 * c.G + 4 * c.B).Take(6))}";
        Assert.Equal(meshes.Count, meshes.Select(Signature).Distinct().Count());
    }
}

[Collection(GameStatics.Name)]
public class HumanoidClipTests
{
    /// <summary>
    /// Builds a mannequin whose controller has the one state "S", so that a test can jump to any
    /// moment of the clip with no transition in the way. Root motion is off, which leaves
    /// travelling clips playing on the spot. The caller owns the returned host and must dispose of
    /// it.
    /// </summary>
    private static (HeadlessHost host, SceneObject o, Skeleton sk, Animator a) Play(AnimationClip clip)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var scene = host.Scenes.NewScene();
        var o = new SceneObject(scene, "C");
        var sk = HumanoidRig.Build(o, HumanoidLook.Mannequin());
        var a = o.Add<Animator>();
        a.Controller = new ControllerBuilder("T").Layer("Base", l => l.State("S", clip)).Build();
        a.ApplyRootMotion = false;
        return (host, o, sk, a);
    }

    private static Vector3 Local(SceneObject o, Skeleton sk, HumanBone b) => o.Transform.PointToLocal(sk.GetBone(b)!.Position);

    public static TheoryData<string> ClipNames => new(HumanoidClips.All.Keys);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_gives_a_sound_pose_throughout_and_loops_join_up(string name)
    {
        var clip = HumanoidClips.All[name];
        var (host, o, sk, a) = Play(clip);
        using var _ = host;
        Quaternion[] first = [];
        // Takes 21 samples, from the start to the end of the clip. The skeleton keeps the last
        // pose when the loop ends, and the seam check below relies on that.
        for (int k = 0; k <= 20; k++)
        {
            // The factor holds the last requested time at 0.9999; a full 1 could count as the
            // start again in a looping clip and hide a jump at the seam.
            a.Play("S", 0, k / 20f * 0.9999f);
            host.Step();
            for (int b = 0; b < sk.BoneCount; b++)
            {
                var q = sk.GetBone(b).LocalRotation;
                // Adding the components tests all four at once, since a NaN or an infinity in one
                // of them makes the sum non-finite.
                Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W), $"{name}: {sk.NameOf(b)} at {k / 20f}");
            }
            if (k == 0) first = Enumerable.Range(0, sk.BoneCount).Select(b => sk.GetBone(b).LocalRotation).ToArray();
            // the head stays above the feet unless the clip lies the body down
            if (name is not ("Death" or "Glide" or "WallCrawl" or "FrontFlip"))
                Assert.True(Local(o, sk, HumanBone.Head).Y > Local(o, sk, HumanBone.LeftFoot).Y + 0.6f, $"{name} upright at {k / 20f}");
        }
        // A clip that plays once may end in a different pose from its first, so only loops go on
        // to the seam check.
        if (!clip.Loop) return;
        for (int b = 0; b < sk.BoneCount; b++)
            Assert.True(Engine.Maths.Mathx.Angle(first[b], sk.GetBone(b).LocalRotation) < 8f, $"{name}: {sk.NameOf(b)} jumps at the loop's seam");
    }

    [Theory]
    [InlineData("Walk", 0.012f)]
    [InlineData("Run", 0.04f)]
    [InlineData("Sprint", 0.05f)]
    public void Gaits_swing_each_arm_against_its_leg_and_bob_twice_a_cycle(string name, float minBob)
    {
        var (host, o, sk, a) = Play(HumanoidClips.All[name]);
        using var _ = host;
        var hand = new List<float>(); var foot = new List<float>(); var hips = new List<float>();
        // Forty even samples cover one cycle without repeating its start, which lets the search
        // for minima treat the lists as rings.
        for (int k = 0; k < 40; k++)
        {
            a.Play("S", 0, k / 40f);
            host.Step();
            hand.Add(Local(o, sk, HumanBone.LeftHand).Z);
            foot.Add(Local(o, sk, HumanBone.LeftFoot).Z);
            hips.Add(Local(o, sk, HumanBone.Hips).Y);
        }
        Assert.True(Correlation(hand, foot) < -0.6f, $"left hand and left foot move together ({Correlation(hand, foot):0.00})");
        Assert.True(hips.Max() - hips.Min() >= minBob, $"body bob {hips.Max() - hips.Min():0.000} m");
        // lowest twice: once per step
        int minima = Enumerable.Range(0, 40).Count(k => hips[k] < hips[(k + 39) % 40] && hips[k] <= hips[(k + 1) % 40]);
        Assert.Equal(2, minima);
    }

    /// <summary>
    /// Pearson correlation: near 1 when the lists rise and fall together, near -1 when they move in
    /// opposition. A list that never changes gives 0 / 0, which is NaN; the comparison with -0.6 is
    /// then false and the test fails, as it should for a limb that does not swing.
    /// </summary>
    private static float Correlation(List<float> x, List<float> y)
    {
        float mx = x.Average(), my = y.Average();
        float sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Count; i++) { sxy += (x[i] - mx) * (y[i] - my); sxx += (x[i] - mx) * (x[i] - mx); syy += (y[i] - my) * (y[i] - my); }
        return sxy / MathF.Sqrt(sxx * syy);
    }

    [Fact]
    public void Travelling_clips_move_at_rising_speeds_and_punches_carry_their_blows()
    {
        // Average forward speed: the root's Z displacement over one whole clip length, divided by
        // that length.
        float Speed(AnimationClip c) => c.RootMotion.Displacement(0f, c.Length, c.Length, true).Z / c.Length;
        Assert.True(Speed(HumanoidClips.CrouchWalk) < Speed(HumanoidClips.Walk));
        Assert.True(Speed(HumanoidClips.Walk) < Speed(HumanoidClips.Run));
        Assert.True(Speed(HumanoidClips.Run) < Speed(HumanoidClips.Sprint));
        Assert.Equal(0f, Speed(HumanoidClips.Idle));

        foreach (var (clip, damage) in new[] { (HumanoidClips.Punch1, HumanoidClips.JabDamage), (HumanoidClips.Punch2, HumanoidClips.CrossDamage), (HumanoidClips.Punch3, HumanoidClips.UppercutDamage) })
        {
            // Single fails on no event as well as on two, so each punch deals its damage exactly
            // once per play.
            var e = Assert.Single(clip.Events);
            Assert.Equal("ApplyDamageToTarget", e.FunctionName);
            Assert.Equal(EventArgumentKind.Float, e.ArgumentKind);
            Assert.Equal(damage, e.FloatParameter);
            Assert.False(clip.Loop);
        }
        Assert.Equal("Reload", Assert.Single(HumanoidClips.RifleReload.Events).FunctionName);
    }
}
