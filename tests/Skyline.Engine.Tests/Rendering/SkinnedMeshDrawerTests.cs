/*
 * Checks the skinned renderer's two ways of giving bone matrices against each other, and its
 * choice between full and coarse mesh. Rig builds a small character, and AssertSamePose multiplies
 * each model-space bone by the character's own matrix and expects the world-space bone. The pose
 * test calls it after every change to the same rig, so values kept from an earlier pose would show
 * up as a mismatch.
 */
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Engine.Tests.Rendering;

public class SkinnedMeshDrawerTests
{
    // a character at a place and turned, with a chain of three bones under it and one bone that hangs elsewhere
    private static (SkinnedMeshDrawer r, Transform[] bones, Transform loose) Rig(Skyline.Engine.Scenes.Scene scene)
    {
        // Position, turn and scale all differ from the defaults, so a matrix that leaves one of
        // them out cannot match by luck.
        var root = SceneObject.Create(scene, "Character", new Vector3(3f, 1f, -2f));
        root.Transform.Rotation = Mathx.Euler(0f, 40f, 0f);
        root.Transform.LocalScale = new Vector3(1.1f);
        var hips = SceneObject.Create(scene, "Hips", Vector3.Zero);
        hips.Transform.SetParent(root.Transform, false);
        hips.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var spine = SceneObject.Create(scene, "Spine", Vector3.Zero);
        spine.Transform.SetParent(hips.Transform, false);
        spine.Transform.LocalPosition = new Vector3(0f, 0.2f, 0.02f);
        // an unlisted joint between two listed bones still carries the one below it
        var joint = SceneObject.Create(scene, "Joint", Vector3.Zero);
        joint.Transform.SetParent(spine.Transform, false);
        joint.Transform.LocalPosition = new Vector3(0.1f, 0.1f, 0f);
        var hand = SceneObject.Create(scene, "Hand", Vector3.Zero);
        hand.Transform.SetParent(joint.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        var loose = SceneObject.Create(scene, "Prop", new Vector3(-5f, 2f, 7f));
        var r = root.Add<SkinnedMeshDrawer>();
        // The joint is left out, one bone lies outside the character and the last entry is null;
        // the null still takes up a slot, so the count is 5.
        r.Bones = [hips.Transform, spine.Transform, hand.Transform, loose.Transform, null];
        // This array is indexed differently from r.Bones: here 2 is the joint and 3 the hand,
        // while in r.Bones the hand is 2. Hips and spine are 0 and 1 in both.
        return (r, [hips.Transform, spine.Transform, joint.Transform, hand.Transform], loose.Transform);
    }

    private static void AssertSamePose(SkinnedMeshDrawer r, string when)
    {
        Span<Matrix4x4> world = stackalloc Matrix4x4[SkinnedMeshDrawer.MaxBones];
        Span<Matrix4x4> model = stackalloc Matrix4x4[SkinnedMeshDrawer.MaxBones];
        int n = r.GetBoneMatrices(world);
        Assert.Equal(n, r.GetModelBoneMatrices(model));
        Matrix4x4 own = r.Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++)
        {
            // System.Numerics transforms row vectors, so the matrix applied first stands on the
            // left: bone to character, then character to world.
            Matrix4x4 m = model[i] * own, w = world[i];
            // k runs over the 16 elements row by row: k = 6 is row 1, column 2.
            for (int k = 0; k < 16; k++) Assert.True(MathF.Abs(m[k / 4, k % 4] - w[k / 4, k % 4]) < 1e-4f, $"{when}: bone {i} element {k}: {m[k / 4, k % 4]} against {w[k / 4, k % 4]}");
        }
    }

    [Fact]
    public void Bones_relative_to_the_character_follow_every_change_of_the_pose()
    {
        using var host = TestHost.Create();
        var (r, bones, loose) = Rig(host.Scenes.ActiveScene);
        AssertSamePose(r, "at rest");

        // Turning the spine also moves the joint and the hand below it, so more than one matrix
        // has to change.
        bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        AssertSamePose(r, "a bone turned");
        bones[2].LocalPosition += new Vector3(0f, 0.05f, 0f);
        AssertSamePose(r, "an unlisted joint moved");
        bones[3].LocalScale = new Vector3(1f, 2f, 1f);
        AssertSamePose(r, "a bone scaled");
        // Only the root moves here. Bones under it keep their model matrices, but the loose one
        // stays behind, so its matrix relative to the character must change.
        r.Transform.Position += new Vector3(10f, 0f, 0f);
        AssertSamePose(r, "the character walked");
        loose.Position += Vector3.UnitY;
        AssertSamePose(r, "a bone outside the character moved");
        // The hand keeps its world pose as it moves from the joint to the hips; the turn that
        // follows must then work through the new parent.
        bones[3].SetParent(bones[0], true);
        bones[3].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        AssertSamePose(r, "a bone hung elsewhere in the rig");
        bones[0].SetParent(null, true);
        AssertSamePose(r, "the rig taken off the character");
        // Destroying the spine leaves its entry in the list: the count stays 5 and slot 1 reads
        // identity, so the later bones keep their indices.
        host.Objects.DestroyNow(bones[1].SceneObject);
        Span<Matrix4x4> model = stackalloc Matrix4x4[SkinnedMeshDrawer.MaxBones];
        Assert.Equal(5, r.GetModelBoneMatrices(model));
        Assert.Equal(Matrix4x4.Identity, model[1]);
    }

    /// <summary>
    /// The limit is 18 m. Scaled by tan(half the angle) against 60 degrees, 25 m at 20 degrees
    /// counts as about 7.6 m and stays fine, while 80 m counts as about 24.4 m and turns coarse. A
    /// field of view that is not a number gives the full mesh, even at 25 m.
    /// </summary>
    [Theory]
    [InlineData(10f, 60f, false)]
    [InlineData(25f, 60f, true)]
    [InlineData(25f, 20f, false)]     // zoomed in, a character 25 m off fills as much of the view as one at 8 m
    [InlineData(80f, 20f, true)]
    [InlineData(25f, float.NaN, false)]
    public void A_far_character_draws_its_coarse_mesh(float distance, float fieldOfView, bool coarse)
    {
        using var host = TestHost.Create();
        var r = SceneObject.Create(host.Scenes.ActiveScene, "Character", Vector3.Zero).Add<SkinnedMeshDrawer>();
        r.Mesh = Primitives.Box(1f, 1f, 1f);
        // With no coarse mesh set, the full one is used however far away: 1e6 is a squared
        // distance, so 1,000 m.
        Assert.Same(r.Mesh, r.MeshAt(1e6f));
        r.LowDetailMesh = Primitives.Box(1f, 1f, 1f);
        r.LowDetailDistance = 18f;
        // MeshAt takes the squared distance, while LowDetailDistance is a plain one.
        Assert.Same(coarse ? r.LowDetailMesh : r.Mesh, r.MeshAt(distance * distance, fieldOfView));
    }
}
