/*
 * Checks walking agents on a navigation mesh by running a headless host frame by frame. A test
 * builds a host with a mesh, places agents, gives them a destination with GoTo and steps until
 * they arrive or a frame limit is reached. GoTo only files a request; the route is searched for
 * during later steps, so the tests look at PathPending before they trust the remaining distance.
 * The cases cover arrival, steering, the search budget, lost and replaced meshes, repeatable runs
 * and bad input.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// With no polygons given, the mesh is a 30 by 30 m square with an L-shaped hole for a
    /// building. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Host(params NavPolygon[] polygons)
    {
        var host = new HeadlessHost();
        host.Scenes.NewScene();
        host.Navigation.Load(polygons.Length > 0 ? polygons : new[] { new NavPolygon(NavPolygon.Rectangle(0, 0, 30, 30), 0, new[] { NavMeshTests.LBuilding }) });
        return host;
    }

    private static NavAgent Agent(Skyline.Engine.Hosting.GameHost host, Vector3 at, string name = "Walker")
    {
        var o = SceneObject.Create(host.Scenes.ActiveScene, name, at);
        return o.Add<NavAgent>();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Agent_reaches_its_destination_and_stops_within_the_stopping_distance(float stopping)
    {
        using var host = Host();
        var agent = Agent(host, new Vector3(5, 0, 25));
        agent.StoppingDistance = stopping;
        var goal = new Vector3(25, 0, 5);
        Assert.True(agent.GoTo(goal));
        // No step has run yet, so the accepted request is still waiting for its route.
        Assert.True(agent.PathPending);
        Assert.True(host.StepUntil(() => !agent.PathPending && agent.RemainingDistance <= stopping + 0.01f, 400), $"still {agent.RemainingDistance} m to go");
        // The extra frames let the agent brake to a halt before its final distance is measured.
        host.Step(20);
        float d = Vector3.Distance(agent.Transform.Position, goal);
        Assert.True(d <= stopping + 0.05f, $"stopped {d} m from the goal");
        // With a stopping distance of 1.5 the agent must rest between 1.2 and 1.55 m from the
        // goal.
        Assert.True(d >= stopping - 0.3f, $"overshot to {d} m from the goal");
        Assert.True(agent.Velocity.Length() < 0.01f && agent.DesiredVelocity.Length() < 0.01f);
        Vector3 still = agent.Transform.Position;
        host.Step(10);
        // Exact equality, so that even a tiny drift at rest fails.
        Assert.Equal(still, agent.Transform.Position);
    }

    [Fact]
    public void Remaining_distance_shrinks_monotonically_on_a_straight_path()
    {
        using var host = Host();
        var agent = Agent(host, new Vector3(2, 0, 2));
        agent.GoTo(new Vector3(28, 0, 5));
        host.Step();
        Assert.False(agent.PathPending);
        // Two corners mean a straight line with no turn at the building, so the remaining distance
        // is simply the length left, about 26.2 m at the start.
        Assert.Equal(2, agent.Path.Corners.Count);
        float last = agent.RemainingDistance;
        Assert.True(last > 20f);
        for (int i = 0; i < 200 && last > 0f; i++)
        {
            host.Step();
            float now = agent.RemainingDistance;
            Assert.True(now <= last + 1e-4f, $"frame {i}: {now} after {last}");
            last = now;
        }
        Assert.Equal(0f, last, 2);
    }

    [Fact]
    public void With_position_updating_off_the_agent_stays_but_wants_to_go_towards_the_destination()
    {
        using var host = Host();
        var agent = Agent(host, new Vector3(2, 0, 2));
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.GoTo(new Vector3(28, 0, 2));
        host.Step(10);
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);
        Assert.Equal(Quaternion.Identity, agent.Transform.Rotation);
        Vector3 want = agent.DesiredVelocity;
        // The agent cannot move its object, yet it must still ask for nearly its full speed, 3.5
        // by default, along +X. Code that moves the body itself can follow this value.
        Assert.True(want.X > 3f && MathF.Abs(want.Z) < 0.01f, $"desired velocity {want}");
        // Something else moves the body: the agent plans from where the body is.
        agent.Transform.Position = new Vector3(20, 0, 2);
        host.Step();
        // From x = 20 to the goal at x = 28 leaves 8 m, not the distance left from the old
        // position.
        Assert.Equal(8f, agent.RemainingDistance, 2);
    }

    [Fact]
    public void Desired_speed_drops_near_the_end_of_the_path()
    {
        using var host = Host();
        var agent = Agent(host, new Vector3(2, 0, 2));
        agent.GoTo(new Vector3(28, 0, 2));
        host.StepUntil(() => agent.RemainingDistance < 10f);
        // 10 m before the end the agent still wants its full speed; under 0.4 m it must want less
        // than 80% of it.
        Assert.Equal(agent.Speed, agent.DesiredVelocity.Length(), 2);
        host.StepUntil(() => agent.RemainingDistance < 0.4f);
        Assert.True(agent.DesiredVelocity.Length() < agent.Speed * 0.8f, $"{agent.DesiredVelocity.Length()} m/s just before the end");
    }

    [Fact]
    public void Two_agents_walking_head_on_pass_each_other()
    {
        using var host = Host(new NavPolygon(NavPolygon.Rectangle(-5, 0, 5, 30)));
        var a = Agent(host, new Vector3(0, 0, 2), "A");
        var b = Agent(host, new Vector3(0, 0, 28), "B");
        a.GoTo(new Vector3(0, 0, 28));
        b.GoTo(new Vector3(0, 0, 2));
        float closest = float.MaxValue;
        bool done = host.StepUntil(() =>
        {
            // The condition runs as the host steps, so it also serves to record the smallest gap
            // between the agents along the way.
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
            return !a.PathPending && !b.PathPending && a.RemainingDistance < 0.05f && b.RemainingDistance < 0.05f;
        }, 600);
        Assert.True(done, $"A at {a.Transform.Position}, B at {b.Transform.Position}");
        // With the default radius of 0.5 m the centres must stay 0.9 m apart; the tenth allows for
        // a slight overlap.
        Assert.True(closest >= (a.Radius + b.Radius) * 0.9f, $"they came within {closest} m");
    }

    [Fact]
    public void Agent_steers_around_an_obstacle_in_its_way_and_walks_through_it_when_it_is_off()
    {
        using var host = Host(new NavPolygon(NavPolygon.Rectangle(-5, 0, 5, 30)));
        var box = SceneObject.Create(host.Scenes.ActiveScene, "Car", new Vector3(0, 0, 15)).Add<NavObstacle>();
        box.Shape = NavObstacleShape.Box;
        // Centred on (0, 0, 15), the box covers x from -1 to 1 and z from 13 to 17, right across
        // the straight route.
        box.Size = new Vector3(2, 1.5f, 4);
        var agent = Agent(host, new Vector3(0, 0, 2));
        agent.GoTo(new Vector3(0, 0, 28));
        float nearest = float.MaxValue;
        host.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            // Only positions alongside the box count. There its side face is 1 m from the centre
            // line, so |x| - 1 is the gap between the agent's centre and the box.
            if (MathF.Abs(p.Z - 15) < 2f) nearest = MathF.Min(nearest, MathF.Abs(p.X) - 1f);
            // Waiting for the speed to drop as well means that the walk back starts from rest.
            return agent.RemainingDistance < 0.05f && !agent.PathPending && agent.Velocity.Length() < 0.01f;
        }, 600);
        Assert.True(agent.RemainingDistance < 0.05f, "did not arrive");
        Assert.True(nearest >= agent.Radius * 0.8f, $"brushed the box: {nearest} m clear");

        box.Enabled = false;
        agent.GoTo(new Vector3(0, 0, 2));
        // Sideways movement is measured from where the first walk ended, which need not be exactly
        // x = 0.
        float widest = 0f, startX = MathF.Abs(agent.Transform.Position.X);
        host.StepUntil(() => { widest = MathF.Max(widest, MathF.Abs(agent.Transform.Position.X) - startX); return agent.RemainingDistance < 0.05f && !agent.PathPending; }, 600);
        Assert.True(widest < 0.05f, $"swerved {widest} m for a switched-off obstacle");
    }

    [Fact]
    public void Many_requests_in_one_frame_are_spread_over_several_frames()
    {
        // The 64 holes are 18 m squares set 24 m apart in eight columns and eight rows, leaving
        // lanes 6 m wide. For i = 9, column 1 and row 1, the hole runs from 34 to 52 both ways. So
        // many holes make a mesh with many triangles to search.
        using var host = Host(new NavPolygon(NavPolygon.Rectangle(0, 0, 200, 200), 0,
            Enumerable.Range(0, 64).Select(i => (IReadOnlyList<Vector3>)NavPolygon.Rectangle(10 + i % 8 * 24, 10 + i / 8 * 24, 28 + i % 8 * 24, 28 + i / 8 * 24)).ToArray()));
        // A budget of a few triangles a frame: searches run on over many frames, one after another, and all finish.
        host.Navigation.SearchBudgetPerFrame = 5;
        // The agents stand at x = 3 to 22 on z = 3, in the free strip before the first row of
        // holes.
        var list = Enumerable.Range(0, 20).Select(i => Agent(host, new Vector3(3 + i, 0, 3), "A" + i)).ToList();
        foreach (var a in list) a.GoTo(new Vector3(197, 0, 197));
        int frames = 0;
        Assert.True(host.StepUntil(() => { frames++; return list.All(a => !a.PathPending); }, 5000));
        Assert.True(frames > 40, $"served in {frames} frames");
        // The total work is bounded by the budget of 5 for each counted frame, so no frame can
        // make up for the waiting requests by overspending.
        Assert.True(host.Navigation.TrianglesExpanded <= 5L * frames, $"{host.Navigation.TrianglesExpanded} expansions in {frames} frames");
        // A search that runs out of budget must go on in the next frame and not settle for a
        // partial route.
        Assert.All(list, a => Assert.Equal(NavRouteStatus.PathComplete, a.PathStatus));
    }

    [Fact]
    public void Disabled_agent_stops_keeps_its_destination_and_replans_when_enabled()
    {
        using var host = Host();
        var agent = Agent(host, new Vector3(2, 0, 2));
        agent.GoTo(new Vector3(28, 0, 2));
        host.Step(5);
        agent.Enabled = false;
        Vector3 p = agent.Transform.Position;
        host.Step(5);
        Assert.Equal(p, agent.Transform.Position);
        // Disabling drops the route but keeps the destination, which is why enabling is enough to
        // walk on without another GoTo.
        Assert.False(agent.HasPath);
        agent.Enabled = true;
        Assert.True(host.StepUntil(() => agent.RemainingDistance < 0.05f && !agent.PathPending, 400));
    }

    [Fact]
    public void Warp_moves_the_object_onto_the_mesh_and_bad_destinations_are_refused()
    {
        using var host = Host();
        var agent = Agent(host, new Vector3(2, 0, 2));
        Assert.True(agent.Warp(new Vector3(25, 1f, 25)));
        // The target was 1 m above the mesh, and the agent is put on its surface at y = 0.
        Assert.Equal(new Vector3(25, 0, 25), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(500, 0, 500)));
        Assert.False(agent.GoTo(new Vector3(float.NaN, 0, 0)));
        Assert.False(agent.GoTo(new Vector3(900, 0, 900)));
        // A refused destination must not be stored, or the agent would set off in the steps below.
        Assert.False(agent.HasDestination);
        host.Step(3);
        Assert.Equal(new Vector3(25, 0, 25), agent.Transform.Position);
    }

    [Fact]
    public void Agent_turns_towards_where_it_walks_at_its_angular_speed()
    {
        using var host = Host();
        var agent = Agent(host, new Vector3(2, 0, 2));
        agent.AngularSpeed = 90f;
        agent.GoTo(new Vector3(28, 0, 2));   // heading +x: yaw 90
        host.Step(3);
        float yaw = agent.Transform.EulerAngles.Y;
        // A quarter turn at 90 degrees a second takes a second, so after three frames the yaw must
        // have started to change but be far from done.
        Assert.True(yaw > 1f && yaw < 20f, $"yaw {yaw} after a few frames");
        host.Step(40);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// Picks a new random goal whenever its agent has none or has arrived. Every draw comes from
    /// the host's random source, so the goals depend on the seed and on the order in which the
    /// agents ask.
    /// </summary>
    private sealed class Wanderer : Behaviour
    {
        protected override void OnFrame()
        {
            var agent = Get<NavAgent>()!;
            // Choosing while a route is pending or being walked would use up extra random numbers
            // and replace the goal before it is reached.
            if (agent.PathPending || (agent.HasDestination && agent.RemainingDistance > 0.1f)) return;
            var r = Time.Random;
            // A point drawn inside the building is not on the mesh, so the nearest mesh position
            // within 5 m is used as the goal.
            Host.Navigation.FindNearest(new Vector3(r.Range(0f, 30f), 0f, r.Range(0f, 30f)), out var hit, 5f, NavMesh.AllAreas);
            agent.GoTo(hit.Position);
        }
    }

    /// <summary>
    /// Builds the whole world anew on each call, with the same agents in the same order, so that
    /// the seed is the only thing that differs between runs.
    /// </summary>
    private static Vector3[] Wander(int seed)
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false, Seed = seed });
        host.Scenes.NewScene();
        host.Navigation.Load(new[] { new NavPolygon(NavPolygon.Rectangle(0, 0, 30, 30), 0, new[] { NavMeshTests.LBuilding }) });
        var agents = Enumerable.Range(0, 12).Select(i => Agent(host, new Vector3(1 + i * 2, 0, 2), "W" + i)).ToList();
        foreach (var a in agents) a.SceneObject.Add<Wanderer>();
        host.Step(300);
        return agents.Select(a => a.Transform.Position).ToArray();
    }

    [Fact]
    public void Same_seed_gives_the_same_walk()
    {
        var a = Wander(11);
        // Positions are compared exactly, so a rounding difference between two runs with one seed
        // also fails.
        Assert.Equal(a, Wander(11));
        Assert.NotEqual(a, Wander(12));
    }

    [Fact]
    public void Agents_replan_on_a_new_mesh_and_stand_still_without_one()
    {
        using var host = Host();
        var agent = Agent(host, new Vector3(2, 0, 2));
        agent.GoTo(new Vector3(28, 0, 28));
        host.Step(5);
        host.Navigation.Mesh = null;
        Vector3 p = agent.Transform.Position;
        host.Step(5);
        Assert.Equal(p, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // Without a mesh a new destination is refused, and the earlier one at (28, 0, 28) stays in
        // force: the agent walks there after the next Load with no further GoTo.
        Assert.False(agent.GoTo(new Vector3(5, 0, 5)));
        // The new mesh has a wall across the middle with one gap near x = 28: the agent finds its way round.
        host.Navigation.Load(new[]
        {
            new NavPolygon(NavPolygon.Rectangle(0, 0, 30, 14)),
            new NavPolygon(NavPolygon.Rectangle(26, 14, 30, 16)),
            new NavPolygon(NavPolygon.Rectangle(0, 16, 30, 30)),
        });
        Assert.True(host.StepUntil(() => !agent.PathPending && agent.HasPath && agent.RemainingDistance < 0.05f, 600), $"at {agent.Transform.Position}");
        // Arrival also shows that the three rectangles were joined where their edges meet only in
        // part, from x = 26 to 30.
        Assert.True(Vector3.Distance(new Vector3(28, 0, 28), agent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Bad_settings_are_ignored_and_never_put_an_agent_at_an_invalid_position()
    {
        using var host = Host();
        var agent = Agent(host, new Vector3(2, 0, 2));
        var other = Agent(host, new Vector3(2, 0, 3), "Other");
        agent.Speed = float.NaN; agent.Radius = float.PositiveInfinity; agent.Acceleration = -5f; agent.StoppingDistance = float.NaN;
        // NaN and infinity leave the earlier value in place, here the defaults, while a negative
        // acceleration becomes 0.
        Assert.Equal(3.5f, agent.Speed);
        Assert.Equal(0.5f, agent.Radius);
        Assert.Equal(0f, agent.Acceleration);
        var box = SceneObject.Create(host.Scenes.ActiveScene, "Box", new Vector3(5, 0, 5)).Add<NavObstacle>();
        box.Shape = NavObstacleShape.Box;
        // The box with a NaN size lies on the straight line from (2, 0, 2) to (8, 0, 8), so the
        // agent has to deal with it while steering.
        box.Size = new Vector3(float.NaN, 1, 1);
        // The refused value left the acceleration at 0, so it is set again before the agent has to
        // walk.
        agent.Acceleration = 8f;
        agent.GoTo(new Vector3(8, 0, 8));
        // The second agent heads for the first one's starting point, which brings the two close
        // together with the odd settings in play.
        other.GoTo(new Vector3(2, 0, 2));
        host.Step(150);
        foreach (var a in new[] { agent, other })
        {
            var p = a.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{a.SceneObject.Name} at {p}");
        }
        Assert.True(agent.RemainingDistance < 0.05f);
        // Building from null must not throw; Record.Exception returns null when nothing was
        // thrown.
        Assert.Null(Record.Exception(() => NavMesh.Build(null!)));
    }
}
