/*
 * Steps a small two-exit crossing through its light cycle and checks the phase number, the mode
 * given to each exit's node and the lamps of one signal head. The junction writes trafficMode on
 * its exit nodes, and the head shows the mode of the node it is tied to. Both depend on how far
 * away the object tagged as main camera is, so the tests place that object to switch them on or
 * off. Crossing builds all of this anew for each test and owns the host, and tests may still alter
 * its fields before the first step.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>The lights cycle of a junction and the lamps of its signal heads.</summary>
[Collection(GameStatics.Name)]
public class TrafficLightTests
{
    private sealed class Crossing : IDisposable
    {
        public readonly HeadlessHost Host = new(new HostOptions { Strict = true, EchoLog = false }, frameTime: 0.1f);
        public readonly WaysControl Junction;
        public readonly Node AlongX, AlongZ;
        public readonly TrafficLight Head;
        public readonly SceneObject Player;

        public Crossing(float playerDistance = 20f)
        {
            Host.Scenes.NewScene();
            var j = new SceneObject(Host.Scenes.ActiveScene, "Junction");
            Junction = j.Add<WaysControl>();
            var pathX = new SceneObject(Host.Scenes.ActiveScene, "Path x");
            pathX.Add<VehiclePath>();
            var pathZ = new SceneObject(Host.Scenes.ActiveScene, "Path z");
            pathZ.Add<VehiclePath>();
            AlongX = SceneObject.Create("1", new Vector3(15, 0, 0), pathX).Add<Node>();
            AlongZ = SceneObject.Create("2", new Vector3(0, 0, 15), pathZ).Add<Node>();
            // The links run junction, exit 1, exit 2 and back to the junction, so neither node
            // lacks a link when it starts.
            AlongX.previousNode = j.Transform; AlongX.nextNode = AlongZ.Transform;
            AlongZ.previousNode = AlongX.Transform; AlongZ.nextNode = j.Transform;
            Junction.ways = 2;
            Junction.way1 = AlongX.Transform; Junction.way2 = AlongZ.Transform;
            Junction.TCActive = true;
            Junction.TrafficTime = 5f;
            Junction.TrafficWays = 2;
            // One mask per phase with one bit per exit: 0b01 lets exit 1 go in phase 1, and 0b10
            // lets exit 2 go in phase 2.
            Junction.trafficNumbers = [0b01, 0b10];
            Junction.trafficMode = [TrafficMode.Go, TrafficMode.Go];
            var head = SceneObject.Create(Host.Scenes.ActiveScene, "Head", new Vector3(12, 0, 4));
            Head = head.Add<TrafficLight>();
            Head.node = AlongX;
            Head.greenLight = SceneObject.Create("G", Vector3.Zero, head);
            Head.yellowLight = SceneObject.Create("Y", Vector3.Zero, head);
            Head.redLight = SceneObject.Create("R", Vector3.Zero, head);
            Player = new SceneObject(Host.Scenes.ActiveScene, "Camera") { Tag = GameTags.MainCamera };
            Player.Transform.Position = new Vector3(0, 2, playerDistance);
        }

        /// <summary>
        /// Lists the lit lamps in the order green, yellow, red. It is empty when the head is dark,
        /// and two lamps lit together give two letters, which fails a comparison with one.
        /// </summary>
        public string Lamps => (Head.greenLight!.LiveSelf ? "G" : "") + (Head.yellowLight!.LiveSelf ? "Y" : "") + (Head.redLight!.LiveSelf ? "R" : "");
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Phases_alternate_with_a_three_second_change_over_in_which_every_light_waits()
    {
        using var c = new Crossing();
        var timeline = new List<(float t, int phase, TrafficMode x, TrafficMode z)>();
        // 400 frames of 0.1 s are 40 s. A full cycle is 5 + 3 + 5 + 3 = 16 s, so the six spans
        // compared below need about 24 s.
        for (int f = 0; f < 400; f++)
        {
            c.Host.Step();
            timeline.Add((c.Host.Time.Time, c.Junction.TrafficNumber, c.AlongX.trafficMode, c.AlongZ.trafficMode));
        }
        // Split the run into spans of the same lights and check their order and lengths.
        var spans = new List<(int phase, TrafficMode x, TrafficMode z, float seconds)>();
        foreach (var s in timeline)
        {
            // A frame with the same phase and lights lengthens the last span by one frame time;
            // any difference opens a new one.
            if (spans.Count > 0 && spans[^1].phase == s.phase && spans[^1].x == s.x && spans[^1].z == s.z)
                spans[^1] = (s.phase, s.x, s.z, spans[^1].seconds + 0.1f);
            else spans.Add((s.phase, s.x, s.z, 0.1f));
        }
        var kinds = spans.Select(s => (s.phase, s.x, s.z)).Take(6).ToList();
        Assert.Equal([(1, TrafficMode.Go, TrafficMode.Stop), (1, TrafficMode.Wait, TrafficMode.Wait), (2, TrafficMode.Stop, TrafficMode.Go),
            (2, TrafficMode.Wait, TrafficMode.Wait), (1, TrafficMode.Go, TrafficMode.Stop), (1, TrafficMode.Wait, TrafficMode.Wait)], kinds);
        // The first span is left out because it includes start-up. Exit 1 waiting marks a
        // change-over of 3 s, otherwise the span is a phase of 5 s, each with room for a few
        // frames of rounding.
        foreach (var s in spans.Skip(1).Take(5))
            Assert.InRange(s.seconds, s.x == TrafficMode.Wait ? 2.95f : 4.95f, s.x == TrafficMode.Wait ? 3.25f : 5.25f);
        Assert.True(c.AlongX.trafficNode && c.AlongZ.trafficNode);
    }

    [Fact]
    public void Lights_far_from_the_player_stand_still_and_their_lamps_go_dark()
    {
        using var c = new Crossing(playerDistance: 301f);
        c.Host.Simulate(20f);
        Assert.Equal(1, c.Junction.TrafficNumber);
        // The timer still holds its full 5 s, so the countdown itself has stood still for those 20
        // s and not just the phase.
        Assert.Equal(5f, c.Junction.TrafficTimer);
        Assert.Equal(TrafficMode.Go, c.AlongX.trafficMode);   // applied once at start-up
        Assert.Equal("", c.Lamps);
    }

    [Fact]
    public void The_lamp_follows_its_nodes_mode_within_two_hundred_metres()
    {
        using var c = new Crossing(playerDistance: 150f);
        c.Host.Step();
        Assert.Equal("G", c.Lamps);
        // About 6 s in, the 5 s green is over and the 3 s change-over is running; 3 s later exit 2
        // has the green and this head shows red.
        c.Host.Simulate(6f);
        Assert.Equal("Y", c.Lamps);
        c.Host.Simulate(3f);
        Assert.Equal("R", c.Lamps);
        // The head stands at x 12, z 4, so this puts the player about 256 m away from it.
        c.Player.Transform.Position = new Vector3(0, 0, 260);
        c.Host.Step();
        Assert.Equal("", c.Lamps);
    }

    [Fact]
    public void A_junction_sets_its_exits_road_modes_and_lists_them_in_exit_order()
    {
        using var c = new Crossing();
        // Mode 0 makes exit 2 a one-way road, while exit 1 keeps its default and comes out as
        // two-way.
        c.Junction.way2Mode = 0;
        c.Host.Step(3);
        Assert.Equal([c.AlongX, c.AlongZ], c.Junction.waysConnected);
        Assert.Equal(Node.TwoWay, c.AlongX.mode);
        Assert.Equal(Node.OnWay, c.AlongZ.mode);
        Assert.Equal(3f, c.Junction.TrafficWaitTimer);
    }

    [Theory]
    [InlineData(0, 0, 0)]     // no exits, no phases
    [InlineData(7, 2, 1)]     // more exits than a junction can have, masks shorter than the phases
    [InlineData(2, 5, 0)]     // phases without masks
    public void Bad_editor_values_leave_the_lights_standing_without_errors(int ways, int phases, int masks)
    {
        using var c = new Crossing();
        c.Junction.ways = ways;
        c.Junction.TrafficWays = phases;
        c.Junction.trafficNumbers = Enumerable.Repeat(0b11, masks).ToArray();
        c.Junction.trafficMode = [TrafficMode.Go];
        // With the 3 s change-over a phase takes 3.5 s, so the 10 s below give the junction time
        // for several changes on the bad values.
        c.Junction.TrafficTime = 0.5f;
        // A head without a node has no mode to show and must stay dark.
        c.Head.node = null;
        c.Host.Simulate(10f);
        // The phase number starts at 1 even when there are no phases, so the upper bound may not
        // drop to 0.
        Assert.InRange(c.Junction.TrafficNumber, 1, Math.Max(1, phases));
        Assert.Equal("", c.Lamps);
    }
}
