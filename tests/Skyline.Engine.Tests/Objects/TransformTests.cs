/*
 * Checks that positions, rotations and scales combine through a parent chain, that reparenting
 * keeps either the world pose or the local values, and that lookups walk the tree correctly. Each
 * test makes a host, links objects with SetParent, and compares world and local readings of the
 * same Transform. Poses go through Near, as rotation arithmetic isn't exact in floats.
 */
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Tests.Objects;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_poses_compose_with_the_parent_and_convert_both_ways()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject(host.Scenes.ActiveScene, "p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // A yaw of 90 degrees turns +z into +x, so the child's local (0, 0, 1) becomes (2, 0, 0)
        // after scaling, and (12, 0, 0) once the parent's position is added.
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject(host.Scenes.ActiveScene, "c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Transform.Position);           // forward of a right-facing parent, scaled
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(0, 0, 1), child.Transform.LocalPosition);
        Near(new Vector3(0, 0, 1), parent.Transform.PointToLocal(child.Transform.Position));
        // Directions are only rotated: the result has length 1 although the parent is scaled by 2,
        // whereas PointToLocal above also undoes scale and position.
        Near(Vector3.UnitZ, parent.Transform.DirectionToLocal(Vector3.UnitX));

        parent.Transform.Position = new Vector3(0, 5, 0);   // moving the parent moves the cached child pose
        Near(new Vector3(2, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        using var host = TestHost.Create();
        var a = new SceneObject(host.Scenes.ActiveScene, "a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = Mathx.Euler(0, 45, 0);
        var c = new SceneObject(host.Scenes.ActiveScene, "c");
        c.Transform.Position = new Vector3(1, 2, 3);
        // Keeping the world pose means the local values are recalculated against the moved and
        // turned parent. With false, as for d below, the local values stay and the object moves in
        // the world.
        c.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), c.Transform.Position);

        var d = new SceneObject(host.Scenes.ActiveScene, "d");
        d.Transform.LocalPosition = new Vector3(1, 0, 0);
        d.Transform.SetParent(a.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), d.Transform.LocalPosition);

        // A null parent makes c a root of the scene again, and the world pose survives this second
        // change as well.
        c.Transform.SetParent(null);
        Near(new Vector3(1, 2, 3), c.Transform.Position);
        Assert.Contains(c, host.Scenes.ActiveScene.RootObjects);
        // d is already a child of a, so this would close a loop in the tree. It has to be refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(d.Transform));
    }

    [Fact]
    public void LookAt_and_rotations_in_local_and_world_space()
    {
        using var host = TestHost.Create();
        var o = new SceneObject(host.Scenes.ActiveScene, "o");
        o.Transform.LookAt(new Vector3(0, 0, -10));
        Near(-Vector3.UnitZ, o.Transform.Forward);
        o.Transform.Rotation = Mathx.Euler(0, 0, 90);   // rolled: local up is world -x
        o.Transform.Rotate(new Vector3(0, 90, 0), Space.Self);
        // Turning 90 degrees about the object's own up, now world -x, swings forward from +z to
        // +y. The same turn about world up gives +x instead.
        Near(Vector3.UnitY, o.Transform.Forward);
        o.Transform.Rotation = Quaternion.Identity;
        o.Transform.Rotate(new Vector3(0, 90, 0), Space.World);
        Near(Vector3.UnitX, o.Transform.Forward);
    }

    [Fact]
    public void Component_look_up_walks_parents_and_children_and_honours_inactive()
    {
        using var host = TestHost.Create();
        var root = new SceneObject(host.Scenes.ActiveScene, "root");
        var mid = new SceneObject(host.Scenes.ActiveScene, "mid");
        var leaf = new SceneObject(host.Scenes.ActiveScene, "leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var marker = leaf.Add<Marker>();
        var top = root.Add<Marker>();
        // The upward search starts at the object itself, so leaf finds its own marker, while mid
        // has none and goes on to root.
        Assert.Same(marker, leaf.FindUpward<Marker>());
        Assert.Same(top, mid.FindUpward<Marker>());
        Assert.Equal(2, root.FindAllInTree<Marker>().Length);
        mid.SetLive(false);
        // Switching mid off hides leaf's marker as well, leaving only the one on root itself.
        Assert.Single(root.FindAllInTree<Marker>());
        Assert.Equal(2, root.FindAllInTree<Marker>(includeInactive: true).Length);
        // Find takes a path from the object and FindDeep a bare name at any depth. Both still
        // reach leaf while mid is switched off.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Same(leaf.Transform, root.Transform.FindDeep("leaf"));
    }

    private sealed class Marker : Behaviour { }
}
