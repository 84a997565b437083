/*
 * Checks that changes to colliders and bodies take effect while the scene is live, through ray
 * queries and through where bodies come to rest. PhysicsFixture supplies NewHost, Ground and Ball.
 * Ray queries are answered without a step, whereas falling and settling need host.Step, and
 * resting heights are compared as ranges because contacts may sink in slightly. The last test
 * covers layer names and masks.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using static Skyline.Engine.Tests.Physics.PhysicsFixture;

namespace Skyline.Engine.Tests.Physics.Api;

public class ColliderTests
{
    /// <summary>
    /// The ray passes at y = 1.3. An upright capsule spans -1.5 to 1.5 and is hit; one lying down
    /// spans only -0.5 to 0.5 and is missed, until a centre of 1.2 moves it to 0.7 to 1.7.
    /// </summary>
    [Theory]
    [InlineData(CapsuleDirection.Y, 0f, 0f, true)]     // a 3 m upright capsule reaches y = 1.5
    [InlineData(CapsuleDirection.X, 0f, 0f, false)]    // lying along x it is only 0.5 high
    [InlineData(CapsuleDirection.X, 1.2f, 0f, true)]   // ...unless its centre is raised
    [InlineData(CapsuleDirection.Z, 0f, 0f, false)]
    public void Capsule_direction_and_centre_changes_show_in_queries_at_once(CapsuleDirection dir, float centreY, float unused, bool reachesUp)
    {
        _ = unused;
        using var host = NewHost();
        var o = new SceneObject(host.Scenes.ActiveScene, "Pole");
        var cap = o.Add<CapsuleCollider>();
        cap.Radius = 0.5f;
        cap.Height = 3f;
        // Querying before the change makes sure the upright shape is already in use, so the next
        // ray passes only if the new values replace it without a Step.
        Assert.True(host.Physics.CastRay(new Vector3(0, 1.3f, -5), Vector3.UnitZ, 10f));
        cap.Direction = dir;
        cap.Center = new Vector3(0, centreY, 0);
        Assert.Equal(reachesUp, host.Physics.CastRay(new Vector3(0, 1.3f, -5), Vector3.UnitZ, 10f));
        // A miss alone could also mean that the collider had vanished, so a second ray at x = 1.3
        // confirms that it now extends sideways.
        if (dir == CapsuleDirection.X && centreY == 0f)
            Assert.True(host.Physics.CastRay(new Vector3(1.3f, 0, -5), Vector3.UnitZ, 10f), "lying along x it reaches x = 1.5");
    }

    [Fact]
    public void A_capsule_on_a_body_can_shrink_at_run_time_and_the_body_settles_lower()
    {
        using var host = NewHost();
        Ground(host);
        var o = new SceneObject(host.Scenes.ActiveScene, "Hero");
        o.Transform.Position = new Vector3(0, 1, 0);
        var cap = o.Add<CapsuleCollider>();
        cap.Height = 2f; cap.Radius = 0.4f;
        var body = o.Add<RigidBody>();
        // Without this the capsule could topple, and its centre would no longer rest at half its
        // height: 1 for a height of 2, then 0.5 for a height of 1.
        body.Constraints = BodyLocks.FreezeRotation;
        host.Step(50);
        Assert.InRange(o.Transform.Position.Y, 0.97f, 1.01f);
        cap.Height = 1f;
        host.Step(50);
        Assert.InRange(o.Transform.Position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void Colliders_belong_to_the_nearest_body_above_and_turn_static_when_it_goes()
    {
        using var host = NewHost();
        var root = new SceneObject(host.Scenes.ActiveScene, "Root");
        var rootBody = root.Add<RigidBody>();
        var arm = SceneObject.Create("Arm", new Vector3(1, 0, 0), root);
        var armBody = arm.Add<RigidBody>();
        var hand = SceneObject.Create("Hand", new Vector3(1, 0, 0), arm);
        var handBox = hand.Add<BoxCollider>();
        var rootBox = root.Add<BoxCollider>();
        Assert.Same(armBody, handBox.AttachedRigidBody);
        Assert.Same(rootBody, rootBox.AttachedRigidBody);
        // Disabling the body is enough, and the component stays in place. The hand's box then
        // passes to the next enabled body above, and to none once root's is off too.
        armBody.Enabled = false;
        Assert.Same(rootBody, handBox.AttachedRigidBody);
        rootBody.Enabled = false;
        Assert.Null(handBox.AttachedRigidBody);
        host.Step(10);
        // Create takes positions relative to the parent: 1 for the arm plus 1 for the hand gives x
        // = 2.
        Assert.Equal(new Vector3(2, 0, 0), hand.Transform.Position);   // static: nothing falls
        rootBody.Enabled = true;
        host.Step(10);
        Assert.True(hand.Transform.Position.Y < -0.1f, "with its body back the hand falls with the root");
        // Equal heights show that the hand moves rigidly with root, since the arm's own body is
        // still disabled.
        Assert.Equal(root.Transform.Position.Y, hand.Transform.Position.Y, 4);
    }

    [Fact]
    public void Turning_a_collider_into_a_trigger_lets_bodies_through()
    {
        using var host = NewHost();
        var floor = Ground(host);
        var ball = Ball(host, "Ball", new Vector3(0, 2, 0));
        host.Step(60);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        floor.Get<BoxCollider>()!.IsTrigger = true;
        // After 60 steps the ball may have gone to sleep, and a sleeping body would not notice
        // that its support is gone.
        ball.Get<RigidBody>()!.WakeUp();
        host.Step(30);
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void A_static_mesh_is_a_floor_and_a_mesh_on_a_body_collides_as_its_hull()
    {
        using var host = NewHost();
        var floor = new SceneObject(host.Scenes.ActiveScene, "Floor");
        // The corners are ordered so that both triangles face +y, which agrees with the upward
        // normal checked at the end.
        floor.Add<MeshCollider>().SetMesh(
            new[] { new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, -10) },
            new[] { 0, 1, 2, 0, 2, 3 });
        var rock = new SceneObject(host.Scenes.ActiveScene, "Rock");
        rock.Transform.Position = new Vector3(0, 2, 0);
        var cube = new List<Vector3>();
        foreach (var x in new[] { -0.5f, 0.5f }) foreach (var y in new[] { -0.5f, 0.5f }) foreach (var z in new[] { -0.5f, 0.5f }) cube.Add(new Vector3(x, y, z));
        // Only one of the cube's triangles is given, on its x = -0.5 side. Coming to rest at 0.5
        // therefore shows that the shape on a body is the hull of all eight points.
        rock.Add<MeshCollider>().SetMesh(cube.ToArray(), new[] { 0, 1, 2 });
        rock.Add<RigidBody>();
        host.Step(100);
        Assert.InRange(rock.Transform.Position.Y, 0.45f, 0.55f);
        // Cast at x = z = 5 so that it misses the rock and meets the floor.
        Assert.True(host.Physics.CastRay(new Vector3(5, 5, 5), -Vector3.UnitY, out var hit));
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Not Queried", 2)]
    [InlineData("NoSuchLayer", -1)]
    public void Layer_names_resolve_and_masks_combine(string name, int layer)
    {
        Assert.Equal(layer, LayerSet.LayerNamed(name));
        // An unknown name resolves to -1 and has to add no bits; shifting by -1 would set a wrong
        // one.
        Assert.Equal(layer < 0 ? 0 : 1 << layer, LayerSet.GetMask(name));
        // Layers are registered statically and this line runs once per row, so registering the
        // same name and number again must be accepted.
        Layers.Register(12, "PhysicsTestLayer");
        Assert.Equal((1 << 12) | 1, LayerSet.GetMask("PhysicsTestLayer", "Default", "NoSuchLayer"));
        Assert.Equal(0, LayerSet.DefaultRaycastLayers & (1 << Layers.NotQueried));
    }
}
