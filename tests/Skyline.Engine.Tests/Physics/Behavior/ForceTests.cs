/*
 * Checks how pushes, blasts, drag and kinematic moves change the velocity and position of rigid
 * bodies. Tests place bodies in a fresh host, queue a push or move, and step, because the result
 * is read only after the solver has run. Many use Floating to get a body free of gravity, so that
 * the velocity comes from the push alone. The expected numbers follow from the mass, the 0.02 s
 * step and the push mode.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using static Skyline.Engine.Tests.Physics.PhysicsFixture;

namespace Skyline.Engine.Tests.Physics.Behavior;

public class ForceTests
{
    /// <summary>
    /// Turns gravity off on this body and leaves the world's gravity alone. The radius is fixed at
    /// 0.25 m, which the blast distances below depend on.
    /// </summary>
    private static RigidBody Floating(Skyline.Engine.Hosting.GameHost host, string name, Vector3 at, float mass = 1f)
    {
        var b = Ball(host, name, at, 0.25f, mass: mass).Get<RigidBody>()!;
        b.UseGravity = false;
        return b;
    }

    /// <summary>
    /// Force and Acceleration act over one step, the other two at once; Force and Impulse are
    /// divided by mass. With 10 on 2 kg: 10 · 0.02 / 2 = 0.1, 10 · 0.02 = 0.2, 10 / 2 = 5, and 10
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(PushMode.Force, 10f, 2f, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(PushMode.Acceleration, 10f, 2f, 0.2f)]
    [InlineData(PushMode.Impulse, 10f, 2f, 5f)]
    [InlineData(PushMode.VelocityChange, 10f, 2f, 10f)]
    public void Force_modes_change_velocity_by_the_right_amount(PushMode mode, float amount, float mass, float expectedDv)
    {
        using var host = NewHost();
        var b = Floating(host, "B", Vector3.Zero, mass);
        host.Step(1);
        b.AddForce(new Vector3(amount, 0, 0), mode);
        host.Step(1);
        Assert.Equal(expectedDv, b.Velocity.X, 3);
    }

    [Fact]
    public void A_force_at_the_side_spins_the_body_and_one_at_the_centre_of_mass_does_not()
    {
        using var host = NewHost();
        var a = Floating(host, "A", Vector3.Zero);
        var c = Floating(host, "C", new Vector3(5, 0, 0));
        host.Step(1);
        // A push along z with an arm along x gives a torque about y, so only that axis is read
        // below.
        a.AddForceAt(new Vector3(0, 0, 1), a.WorldCenterOfMass + new Vector3(0.25f, 0, 0), PushMode.Impulse);
        c.AddForceAt(new Vector3(0, 0, 1), c.WorldCenterOfMass, PushMode.Impulse);
        host.Step(1);
        Assert.True(MathF.Abs(a.AngularVelocity.Y) > 1f);
        Assert.Equal(0f, c.AngularVelocity.Length(), 4);
        // The spin takes nothing from the linear motion: equal impulses give both bodies the same
        // speed wherever they act.
        Assert.Equal(a.Velocity.Z, c.Velocity.Z, 4);
    }

    [Fact]
    public void The_centre_of_mass_follows_an_offset_collider_so_a_push_there_does_not_spin()
    {
        using var host = NewHost();
        host.Physics.Gravity = Vector3.Zero;
        var root = new SceneObject(host.Scenes.ActiveScene, "Root");
        var body = root.Add<RigidBody>();
        var child = SceneObject.Create("Part", new Vector3(0, 0, 2), root);
        child.Add<BoxCollider>();
        host.Step(1);
        // The body has no collider on its own object, so its centre of mass is that of the child's
        // box, 2 m along z.
        Assert.Equal(new Vector3(0, 0, 2), body.CenterOfMass);
        // The root sits unrotated at the origin, so the local centre of mass is also the world
        // point to push at.
        body.AddForceAt(Vector3.UnitX, new Vector3(0, 0, 2), PushMode.Impulse);
        host.Step(10);
        Assert.Equal(0f, body.AngularVelocity.Length(), 4);
        Assert.InRange(child.Transform.Position.X, 0.19f, 0.21f);   // 1 m/s for 0.2 s
        Assert.Equal(0f, root.Transform.Position.Z, 4);
    }

    [Fact]
    public void An_explosion_pushes_fully_near_its_centre_and_hardly_at_its_edge()
    {
        using var host = NewHost();
        var near = Floating(host, "Near", new Vector3(0.75f, 0, 0));     // surface 0.5 m from the centre
        var edge = Floating(host, "Edge", new Vector3(-9.65f, 0, 0));    // surface 9.4 m away, radius 10
        var beyond = Floating(host, "Beyond", new Vector3(0, 0, 12f));
        host.Step(1);
        // Strength falls off with the distance to the body's surface, not its centre. Near gets 10
        // · (1 − 0.05) = 9.5, where its centre distance would give 9.25 and fail; Edge gets 0.6
        // instead of 0.35. Beyond has its surface at 11.75 m, outside the radius, and must get
        // exactly nothing.
        foreach (var b in new[] { near, edge, beyond }) b.AddBlast(10f, Vector3.Zero, 10f, 0f, PushMode.VelocityChange);
        host.Step(1);
        Assert.InRange(near.Velocity.X, 9.4f, 9.6f);                // 1 − 0.5/10 of full strength, straight away from the centre
        Assert.InRange(edge.Velocity.X, -0.7f, -0.5f);              // 1 − 9.4/10 of it
        Assert.Equal(Vector3.Zero, beyond.Velocity);
    }

    [Fact]
    public void The_upward_modifier_lifts_what_lies_level_with_the_blast()
    {
        using var host = NewHost();
        var b = Floating(host, "B", new Vector3(3, 0, 0));
        host.Step(1);
        b.AddBlast(10f, Vector3.Zero, 10f, 3f, PushMode.VelocityChange);
        host.Step(1);
        // pushed from 3 m below the centre: at 45° upwards and outwards
        Assert.InRange(b.Velocity.Y, 5f, 6f);
        // The lowered origin changes only the direction. Strength still uses the real centre: the
        // surface is 2.75 m away, so 10 · (1 − 0.275) = 7.25, or about 5.1 on each axis. Measuring
        // from the lowered point would give about 4.2 and fail.
        Assert.InRange(b.Velocity.X, 5f, 6f);
    }

    [Theory]
    [InlineData(PushMode.Impulse, true)]
    [InlineData(PushMode.VelocityChange, false)]
    [InlineData(PushMode.Force, true)]
    public void Lighter_bodies_fly_further_from_impulses_but_not_from_velocity_changes(PushMode mode, bool lighterFaster)
    {
        using var host = NewHost();
        var light = Floating(host, "Light", new Vector3(2, 0, 0), 1f);
        var heavy = Floating(host, "Heavy", new Vector3(-2, 0, 0), 10f);
        host.Step(1);
        light.AddBlast(50f, Vector3.Zero, 10f, 0f, mode);
        heavy.AddBlast(50f, Vector3.Zero, 10f, 0f, mode);
        host.Step(1);
        float l = light.Velocity.Length(), h = heavy.Velocity.Length();
        // Both bodies lie at the same distance, so falloff cancels out and only the masses, 1 and
        // 10, can set the ratio.
        if (lighterFaster) Assert.InRange(l / h, 9.9f, 10.1f);
        else Assert.Equal(l, h, 4);
    }

    [Fact]
    public void Forces_do_nothing_to_kinematic_bodies_and_switching_back_lets_them_fall()
    {
        using var host = NewHost();
        var b = Ball(host, "B", new Vector3(0, 10, 0)).Get<RigidBody>()!;
        host.Step(10);
        b.IsKinematic = true;
        float y = b.Transform.Position.Y;
        b.AddForce(new Vector3(0, 100, 0), PushMode.VelocityChange);
        host.Step(10);
        // Exact equality is meant: neither gravity nor the push may move the body by even a
        // rounding error.
        Assert.Equal(y, b.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, b.Velocity);
        b.IsKinematic = false;
        host.Step(25);
        // The push must have been dropped, not kept for later, or the body would now shoot
        // upwards. From rest, 25 steps fall about 1.27 m.
        Assert.InRange(b.Transform.Position.Y, y - 1.4f, y - 1.0f);   // from rest again: ½·g·(0.5 s)²
    }

    [Fact]
    public void A_kinematic_body_moved_with_MovePosition_pushes_a_box_out_of_its_way()
    {
        using var host = NewHost();
        Ground(host);
        var pusher = Box(host, "Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 3), body: true);
        var pb = pusher.Get<RigidBody>()!;
        pb.IsKinematic = true;
        var crate = Box(host, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        host.Step(5);
        for (int i = 0; i < 50; i++)
        {
            // Each step gets one new target, 0.04 m further on, which makes 2 m/s. The last is -2
            // + 49 · 0.04 = -0.04.
            pb.MovePosition(new Vector3(-2 + i * 0.04f, 0.5f, 0));
            host.Step(1);
        }
        Assert.InRange(pusher.Transform.Position.X, -0.05f, 0f);
        // Both boxes have a half width of 0.5, so a crate pushed by a pusher at -0.04 must be at
        // 0.96 or beyond.
        Assert.True(crate.Transform.Position.X > 0.9f, $"the crate should be pushed ahead, at {crate.Transform.Position.X:F2}");
    }

    [Fact]
    public void A_kinematic_lift_moved_by_its_transform_carries_its_load_and_a_long_jump_teleports()
    {
        using var host = NewHost();
        var lift = Box(host, "Lift", Vector3.Zero, new Vector3(4, 0.5f, 4), body: true);
        lift.Get<RigidBody>()!.IsKinematic = true;
        var crate = Box(host, "Crate", new Vector3(0, 0.75f, 0), Vector3.One, body: true);
        host.Step(20);
        for (int i = 1; i <= 100; i++)
        {
            lift.Transform.Position = new Vector3(i * 0.04f, i * 0.03f, 0);   // 2 m/s sideways, 1.5 m/s up
            host.Step(1);
        }
        Vector3 offset = crate.Transform.Position - lift.Transform.Position;
        // The lift's top is 0.25 above its centre and the crate's half height is 0.5, so a riding
        // crate keeps an offset of 0.75.
        Assert.InRange(offset.Y, 0.7f, 0.8f);                       // still on top
        Assert.InRange(offset.X, -0.5f, 0.1f);                      // carried along, give or take a little slip at the start
        lift.Transform.Position = new Vector3(50, 0, 0);            // a jump: no sweep through the world on the way
        host.Step(1);
        Assert.Equal(50f, lift.Get<RigidBody>()!.Position.X, 3);
        // The lift had climbed to y = 3 with the crate near 3.75, and one step of falling hardly
        // changes that.
        Assert.True(crate.Transform.Position.Y > 2f, "the crate is left behind in the air, not dragged along the jump");
    }

    [Fact]
    public void Drag_slows_a_body_and_sleep_and_wake_work()
    {
        using var host = NewHost();
        var b = Floating(host, "B", Vector3.Zero);
        b.Drag = 1f;
        b.Velocity = new Vector3(10, 0, 0);
        host.Step(50);
        // Each step divides the speed by 1 + drag · 0.02 = 1.02, so 50 steps leave about 3.715.
        // The smooth formula 10 · e⁻¹ ≈ 3.679 lies outside this range.
        Assert.InRange(b.Velocity.X, 10f / MathF.Pow(1.02f, 50) - 0.01f, 10f / MathF.Pow(1.02f, 50) + 0.01f);
        b.Sleep();
        host.Step(2);   // the solver puts bodies to sleep at the start of a step
        Assert.True(b.IsSleeping);
        b.WakeUp();
        b.AddForce(Vector3.UnitY, PushMode.VelocityChange);
        host.Step(1);
        Assert.False(b.IsSleeping);
        // Drag still acts on the new 1 m/s push, leaving about 0.98 after the step.
        Assert.True(b.Velocity.Y > 0.9f);
    }
}
