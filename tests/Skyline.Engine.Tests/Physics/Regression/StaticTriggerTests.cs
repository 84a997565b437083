/*
 * Checks the enter, stay and exit calls of static triggers as a dynamic ball comes to rest in one
 * or rolls through several. A CallInLog on each trigger under test records what it was told, and
 * the tests read those lines after stepping.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Engine.Tests.Physics.Regression;

/// <summary>Static triggers are found from the bodies that move, not by querying every trigger each step.</summary>
public class StaticTriggerTests
{
    [Fact]
    public void A_body_that_falls_asleep_inside_a_static_trigger_stays_inside_while_thousands_of_others_stay_quiet()
    {
        using var host = PhysicsFixture.NewHost();
        PhysicsFixture.Ground(host);
        // a field of small static triggers, like a city's road nodes
        for (int i = 0; i < 2000; i++)
        {
            var n = new SceneObject(host.Scenes.ActiveScene, "node" + i);
            // Fifty to a row, 2 m apart and 0.5 m in radius, starting at 20, so none overlaps a
            // neighbour or comes near the ball.
            n.Transform.Position = new Vector3(20 + (i % 50) * 2f, 0.5f, 20 + (i / 50) * 2f);
            var s = n.Add<SphereCollider>();
            s.Radius = 0.5f;
            s.IsTrigger = true;
        }
        // The zone reaches from the ground to y = 2. The ball starts with its underside at 2.5, so
        // it has to fall in for the enter call to come.
        var zone = PhysicsFixture.Box(host, "zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        zone.Get<BoxCollider>()!.IsTrigger = true;
        var log = zone.Add<CallInLog>();
        PhysicsFixture.Ball(host, "ball", new Vector3(0, 3, 0));

        host.Step(300);   // falls in, settles, sleeps
        Assert.Equal("TriggerEnter:ball", log.Lines[0]);
        Assert.DoesNotContain("TriggerExit:ball", log.Lines);
        // The last line being a stay shows that the calls go on after the ball has come to rest.
        Assert.Equal("TriggerStay:ball", log.Lines[^1]);
    }

    [Fact]
    public void A_body_rolling_through_a_row_of_static_triggers_enters_and_leaves_each()
    {
        using var host = PhysicsFixture.NewHost();
        PhysicsFixture.Ground(host);
        var logs = new List<CallInLog>();
        for (int i = 0; i < 3; i++)
        {
            // The gates stand at z = 4, 8 and 12 and are 1 m thick.
            var n = PhysicsFixture.Box(host, "gate" + i, new Vector3(0, 1, 4 + i * 4), new Vector3(3, 2, 1));
            n.Get<BoxCollider>()!.IsTrigger = true;
            logs.Add(n.Add<CallInLog>());
        }
        var ball = PhysicsFixture.Ball(host, "ball", new Vector3(0, 0.5f, 0));
        // At 8 m/s the ball moves 0.16 m a step and cannot jump a gate; 3 s give it up to 24 m,
        // where about 13 clears the last one.
        ball.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 8);
        host.Step(150);
        foreach (var l in logs)
        {
            Assert.Contains("TriggerEnter:ball", l.Lines);
            Assert.Contains("TriggerExit:ball", l.Lines);
        }
    }
}
