/*
 * Checks the trigger and collision call-ins that physics raises on scene objects. Tests attach a
 * CallInLog to the objects of interest, step the host, then compare the recorded lines, which join
 * the kind of event to the other object's name. Because the log records in order, the tests can
 * check both which events came and their sequence. Logs must be attached before the steps whose
 * events are to be seen.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using static Skyline.Engine.Tests.Physics.PhysicsFixture;

namespace Skyline.Engine.Tests.Physics.Behavior;

public class CallInTests
{
    /// <summary>
    /// Builds a trigger box without asking for a body, and puts the log on the same object as the
    /// collider. The caller gets both, since some tests change the zone itself afterwards.
    /// </summary>
    private static (SceneObject zone, CallInLog zoneLog) Zone(Skyline.Engine.Hosting.GameHost host, Vector3 at, Vector3 size)
    {
        var zone = Box(host, "Zone", at, size);
        zone.Get<BoxCollider>()!.IsTrigger = true;
        return (zone, zone.Add<CallInLog>());
    }

    [Fact]
    public void A_ball_rolling_through_a_trigger_raises_enter_stay_exit_on_both_sides_in_order()
    {
        using var host = NewHost();
        // Without gravity the ball keeps to the x axis and a steady 5 m/s, so the number of steps
        // spent inside can be worked out.
        host.Physics.Gravity = Vector3.Zero;
        var (_, zoneLog) = Zone(host, new Vector3(3, 0, 0), new Vector3(2, 2, 2));
        var ball = Ball(host, "Ball", new Vector3(0, 0, 0), 0.25f);
        var ballLog = ball.Add<CallInLog>();
        ball.Get<RigidBody>()!.Velocity = new Vector3(5, 0, 0);
        host.Step(50);

        // Folding merges the run of equal stay lines into one that ends in "x" and the count, so a
        // clean pass gives three entries however long it lasts.
        var z = zoneLog.Folded();
        Assert.Equal(3, z.Count);
        Assert.Equal("TriggerEnter:Ball", z[0]);
        Assert.StartsWith("TriggerStay:Ball x", z[1]);
        Assert.Equal("TriggerExit:Ball", z[2]);
        // inside from x = 1.75 to 4.25 at 5 m/s: about 0.5 s, 25 steps
        int stays = int.Parse(z[1][(z[1].LastIndexOf('x') + 1)..]);
        Assert.InRange(stays, 22, 26);
        // Swapping the name inside the zone's folded line keeps its count, so both sides must have
        // heard the same number of stays.
        Assert.Equal(new[] { "TriggerEnter:Zone", z[1].Replace("Ball", "Zone"), "TriggerExit:Zone" }, ballLog.Folded());
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void Leaving_by_disable_or_destroy_still_raises_exit(string how)
    {
        using var host = NewHost();
        host.Physics.Gravity = Vector3.Zero;
        var (_, zoneLog) = Zone(host, Vector3.Zero, new Vector3(4, 4, 4));
        var ball = Ball(host, "Ball", Vector3.Zero);
        // The ball must be inside and have raised its enter before it is taken away; the removal
        // is then the sole cause of the exit.
        host.Step(3);
        Assert.Equal("TriggerEnter:Ball", zoneLog.Lines[0]);
        switch (how)
        {
            case "disable collider": ball.Get<SphereCollider>()!.Enabled = false; break;
            case "deactivate object": ball.SetLive(false); break;
            default: host.Objects.Destroy(ball); break;
        }
        host.Step(3);
        Assert.Equal("TriggerExit:Ball", zoneLog.Lines[^1]);
        // Three steps follow the removal, so this also shows that the exit is raised once and not
        // again on later steps.
        Assert.Single(zoneLog.Lines, l => l.StartsWith("TriggerExit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kinematic_body_moved_by_position_writes_raises_triggers_of_a_static_zone()
    {
        using var host = NewHost();
        var (_, zoneLog) = Zone(host, new Vector3(5, 0, 0), new Vector3(2, 2, 2));
        var mover = Ball(host, "Mover", Vector3.Zero);
        mover.Get<RigidBody>()!.IsKinematic = true;
        // The mover advances 0.2 m before each step and ends at x = 9.8, well beyond the zone,
        // which spans 4 to 6. Stepping after each write lets the overlap be seen; one write to the
        // far side would skip it.
        for (int i = 0; i < 50; i++)
        {
            mover.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            host.Step(1);
        }
        var z = zoneLog.Folded();
        Assert.Equal("TriggerEnter:Mover", z[0]);
        Assert.Equal("TriggerExit:Mover", z[^1]);
        Assert.Equal(0f, mover.Transform.Position.Y);   // a kinematic body does not fall
    }

    [Fact]
    public void A_trigger_on_a_moving_body_reports_static_colliders_and_its_body_object_hears_it()
    {
        using var host = NewHost();
        host.Physics.Gravity = Vector3.Zero;
        Box(host, "Wall", new Vector3(4, 0, 0), new Vector3(1, 4, 4));
        var car = new SceneObject(host.Scenes.ActiveScene, "Car");
        var body = car.Add<RigidBody>();
        var carLog = car.Add<CallInLog>();
        // The sensor is a child with no body of its own, so its collider attaches to the car's
        // body. That is why the car, which has no collider, also hears the trigger.
        var sensor = SceneObject.Create("Sensor", new Vector3(1, 0, 0), car);
        var trigger = sensor.Add<SphereCollider>();
        trigger.IsTrigger = true;
        var sensorLog = sensor.Add<CallInLog>();
        body.Velocity = new Vector3(2, 0, 0);
        host.Step(60);
        Assert.Same(body, trigger.AttachedRigidBody);
        // The sensor's centre ends at about 1 + 2.4 = 3.4, just short of the wall's face at 3.5,
        // so it is the sphere's radius that makes the overlap.
        Assert.Equal("TriggerEnter:Wall", carLog.Lines.FirstOrDefault());
        Assert.Equal("TriggerEnter:Wall", sensorLog.Lines.FirstOrDefault());
        Assert.InRange(car.Transform.Position.X, 2.3f, 2.5f);   // 60 steps at 2 m/s; the trigger never stops the body
    }

    [Fact]
    public void A_drop_on_the_ground_raises_contact_call_ins_on_both_sides_with_the_impact_speed()
    {
        using var host = NewHost();
        var ground = Ground(host);
        var groundLog = ground.Add<CallInLog>();
        var ball = Ball(host, "Ball", new Vector3(0, 3f, 0), 0.5f);   // falls 2.5 m: hits at about 7 m/s
        var ballLog = ball.Add<CallInLog>();
        host.Step(80);

        Assert.Equal("CollisionEnter:Ground", ballLog.Lines[0]);
        Assert.Equal("CollisionEnter:Ball", groundLog.Lines[0]);
        Assert.Contains("CollisionStay:Ground", ballLog.Lines);
        Vector3 rel = ballLog.EnterSpeeds[0];
        // The expected speed is √(2 · 9.81 · 2.5) ≈ 7.0 m/s.
        Assert.InRange(rel.Length(), 6.6f, 7.4f);
        Assert.True(rel.Y > 0f, "seen from the ball, the ground comes up at it");
        // Each side gets the other's velocity minus its own: the ball sees 0 − (−7) = +7 on y, and
        // the ground sees −7.
        Assert.Equal(-rel, groundLog.EnterSpeeds[0]);
        var contact = ballLog.Collisions[0].GetContact(0);
        Assert.True(Vector3.Dot(contact.Normal, Vector3.UnitY) > 0.99f, "the normal points from the ground to the ball");
        Assert.InRange(contact.Point.Y, -0.1f, 0.1f);
        // The ground has a collider but no body, so a listener must expect null here.
        Assert.Null(ballLog.Collisions[0].RigidBody);

        ball.Transform.Position = new Vector3(0, 10, 0);
        host.Step(2);
        Assert.Equal("CollisionExit:Ground", ballLog.Lines[^1]);
    }

    [Fact]
    public void A_ball_hitting_a_crate_tells_the_crate_the_ball_body_and_its_speed()
    {
        using var host = NewHost();
        host.Physics.Gravity = Vector3.Zero;
        var crate = Box(host, "Crate", new Vector3(3, 0, 0), Vector3.One, body: true, mass: 5f);
        var crateLog = crate.Add<CallInLog>();
        var ball = Ball(host, "Ball", Vector3.Zero, 0.25f);
        ball.Get<RigidBody>()!.Velocity = new Vector3(6, 0, 0);
        // The gap to the crate's face is 2.5 − 0.25 = 2.25 m, crossed in about 19 steps; the rest
        // leave time for the two to settle to a common speed.
        host.Step(40);
        Assert.Equal("CollisionEnter:Ball", crateLog.Lines[0]);
        var c = crateLog.Collisions[0];
        Assert.Same(ball.Get<RigidBody>(), c.RigidBody);
        Assert.Same(ball.Get<SphereCollider>(), c.Collider);
        Assert.InRange(crateLog.EnterSpeeds[0].X, 5.7f, 6.3f);   // the ball came at the crate at 6 m/s
        Assert.InRange(c.RelativeVelocity.Length(), 0f, 0.1f);     // the same collision object, refreshed: now they move together
        Assert.True(Vector3.Dot(c.GetContact(0).Normal, Vector3.UnitX) > 0.99f, "pushed away from the ball");
        Assert.True(crate.Get<RigidBody>()!.Velocity.X > 0.5f);
    }

    [Fact]
    public void Ignored_layers_neither_collide_nor_trigger()
    {
        using var host = NewHost();
        var floor = Ground(host, layer: 9);
        var (zone, zoneLog) = Zone(host, new Vector3(0, 3, 0), new Vector3(2, 1, 2));
        zone.Layer = 9;
        var ball = Ball(host, "Ball", new Vector3(0, 5, 0));
        ball.Layer = 10;
        // The layers are assigned and the pair ignored before the first step, so no contact can
        // form earlier.
        host.Physics.IgnoreLayerPair(9, 10);
        host.Step(60);
        Assert.Empty(zoneLog.Lines);
        // Free fall for 60 steps covers about 7.2 m, which puts the ball near y = -2.2 if neither
        // the zone nor the floor touches it.
        Assert.True(ball.Transform.Position.Y < -1f, "the ball falls through the ignored floor");
        // The pair was set as (9, 10) and is asked for as (10, 9): order does not matter.
        Assert.True(host.Physics.IsLayerPairIgnored(10, 9));
        host.Physics.IgnoreLayerPair(9, 10, false);
        ball.Transform.Position = new Vector3(0, 5, 0);
        host.Step(80);
        // The log was empty until now, so its first line must come from the second drop, with the
        // pair restored.
        Assert.Equal("TriggerEnter:Ball", zoneLog.Lines[0]);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        _ = floor;
    }
}
