/*
 * Checks how a single rigid body moves under the physics step: free fall, landing and sleeping,
 * teleporting, locked rotation, and waking when support goes. Each test builds its own host
 * through PhysicsFixture, adds objects, advances time, then reads transforms and body state. A
 * step is 0.02 s, and the expected ranges follow from that.
 */
using System.Numerics;
using Skyline.Engine.Physics;
using static Skyline.Engine.Tests.Physics.PhysicsFixture;

namespace Skyline.Engine.Tests.Physics.Behavior;

public class BodyTests
{
    [Fact]
    public void A_body_falls_about_4_9_metres_in_its_first_second()
    {
        using var host = NewHost();
        var ball = Ball(host, "Ball", new Vector3(0, 100, 0));
        host.Simulate(1f);
        // Time is taken from the steps really run, so the fall is judged against that count. The
        // range admits 49 steps (0.98 s) or 50 (1.00 s), but not 48 or 51.
        float t = host.Physics.StepCount * 0.02f;
        Assert.InRange(t, 0.97f, 1.01f);
        // semi-implicit Euler on 0.02 s steps lands a little past the exact 4.905 m (5.003 m after 50 steps)
        Assert.InRange(100f - ball.Transform.Position.Y, 4.9f * t * t - 0.15f, 4.9f * t * t + 0.15f);
        Assert.InRange(ball.Get<RigidBody>()!.Velocity.Y, -9.81f * t - 0.05f, -9.81f * t + 0.05f);
    }

    [Fact]
    public void A_body_comes_to_rest_on_the_ground_and_sleeps()
    {
        using var host = NewHost();
        Ground(host);
        var box = Box(host, "Crate", new Vector3(0, 2, 0), Vector3.One, body: true);
        host.Step(200);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0, host.Physics.AwakeBodyCount);
        Assert.True(box.Get<RigidBody>()!.IsSleeping);
    }

    [Fact]
    public void Writing_the_position_of_a_dynamic_body_teleports_it()
    {
        using var host = NewHost();
        Ground(host);
        var ball = Ball(host, "Ball", new Vector3(0, 0.5f, 0));
        host.Step(5);
        ball.Transform.Position = new Vector3(30, 10, 0);
        host.Step(1);
        Assert.InRange(ball.Transform.Position.X, 29.99f, 30.01f);
        // One step of fall from rest is 9.81 · 0.02² ≈ 0.004 m, so the ball reads about 9.996.
        Assert.InRange(ball.Transform.Position.Y, 9.9f, 10f);
    }

    [Fact]
    public void Freezing_rotation_x_and_z_by_the_stored_value_80_keeps_a_body_upright()
    {
        using var host = NewHost();
        Ground(host);
        var free = Box(host, "Free", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 0.5f), body: true);
        var held = Box(host, "Held", new Vector3(5, 1, 0), new Vector3(0.5f, 2, 0.5f), body: true);
        // The cast from a raw number ties the test to the stored value and not to enum names.
        held.Get<RigidBody>()!.Constraints = (BodyLocks)80;
        host.Step(2);
        // the same shove high up on both
        foreach (var o in new[] { free, held })
            o.Get<RigidBody>()!.AddForceAt(new Vector3(3, 0, 0), o.Transform.Position + new Vector3(0, 0.9f, 0), PushMode.Impulse);
        host.Step(100);
        // A dot product below 0.5 means a tilt of more than 60°.
        Assert.True(Vector3.Dot(free.Transform.Up, Vector3.UnitY) < 0.5f, "the free post should topple");
        Assert.True(Vector3.Dot(held.Transform.Up, Vector3.UnitY) > 0.999f, "the frozen post must stay upright");
    }

    [Fact]
    public void Taking_the_floor_away_from_under_a_sleeping_body_wakes_it_and_it_falls()
    {
        using var host = NewHost();
        var floor = Box(host, "Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var crate = Box(host, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        Assert.True(host.StepUntil(() => crate.Get<RigidBody>()!.IsSleeping, 300));
        host.Step(10);   // a world asleep skips its solver
        // The floor now spans z 8 to 12, clear of the crate. If the crate wakes at once, 25 steps
        // drop it about 1.28 m, to near -0.78.
        floor.Transform.Position = new Vector3(0, -0.5f, 10);
        host.Step(25);
        Assert.True(crate.Transform.Position.Y < -0.5f, $"the crate should fall, at {crate.Transform.Position.Y:F2}");
    }
}
