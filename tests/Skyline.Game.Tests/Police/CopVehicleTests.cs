/*
 * Checks how the wanted level's police car is placed, drives to the hero, stops and lets its
 * officer out, and what happens when no route exists. Road builds a small strict world with a
 * ground, a tagged hero, a chain of linked nodes and a path finder beside the wanted manager. The
 * driving tests call GenerateVehicle on it and step the host at 20 frames a second, so frame
 * counts stand for seconds. The last test uses the real playground instead, which gives an empty
 * route. The manager's counts of cars and officers are checked along with the objects, since both
 * must agree.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Police;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Police;

/// <summary>A police car of the wanted level on one straight road north of the hero: placed, driven back, stopped, emptied.</summary>
[Collection(GameStatics.Name)]
public class CopVehicleTests
{
    private sealed class Road : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly WantedLevelManager Wanted;
        public readonly Transform[] Nodes;
        public readonly SceneObject Hero;

        /// <summary>
        /// Nodes stand every 15 m along z from 6 m, so the default twelve end at z = 6 + 15 × 11 =
        /// 171. The ground's top lies at y = 0 and reaches from z = -100 to 300, under the whole
        /// road. The hero waits 8 m to the side of it, near the first node.
        /// </summary>
        public Road(int nodes = 12, int seed = 1)
        {
            GameLayers.Register();
            Host = new HeadlessHost(new HostOptions { Seed = seed, Strict = true, EchoLog = false }, 1f / 20f);
            var scene = Host.Scenes.NewScene();
            var ground = new SceneObject(scene, "Ground") { Tag = GameTags.Street };
            ground.Transform.Position = new Vector3(0f, -0.5f, 100f);
            ground.Add<BoxCollider>().Size = new Vector3(60f, 1f, 400f);
            Hero = new SceneObject(scene, "Hero") { Tag = GameTags.Player };
            Hero.Transform.Position = new Vector3(8f, 0f, 0f);
            var path = new SceneObject(scene, "Path");
            Nodes = new Transform[nodes];
            for (int i = 0; i < nodes; i++)
            {
                var o = SceneObject.Create("n" + i, new Vector3(0f, 0.5f, 6f + 15f * i), path);
                o.Layer = GameLayers.NodeLayer;
                o.Add<Node>().widthDistance = 5f;
                var c = o.Add<SphereCollider>();
                c.Radius = 0.5f;
                c.IsTrigger = true;
                Nodes[i] = o.Transform;
            }
            // Links need a second pass: a node's next neighbour does not exist yet while the first
            // loop is creating it. The two ends keep a null link.
            for (int i = 0; i < nodes; i++)
            {
                var n = Nodes[i].SceneObject.Get<Node>()!;
                n.previousNode = i > 0 ? Nodes[i - 1] : null;
                n.nextNode = i < nodes - 1 ? Nodes[i + 1] : null;
            }
            var root = new SceneObject(scene, "Police");
            Wanted = root.Add<WantedLevelManager>();
            Wanted.copVehicles.Add(PoliceCars.Car.Value);
            var finder = PoliceCars.AddPathFinding(root);
            // Five steps make the route n0 to n4, which puts the far end at z = 6 + 15 × 4 = 66.
            finder.pathLength = 5;
            Host.Step(2);
        }

        /// <summary>
        /// Throws unless exactly one police car exists, so reading it also checks that no second
        /// one was made.
        /// </summary>
        public CopVehicleAI Car => Host.Objects.FindAllOfType<CopVehicleAI>().Single();
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_new_police_car_stands_at_the_far_end_of_its_route_facing_along_it_before_it_is_first_simulated()
    {
        using var r = new Road();
        Assert.True(r.Wanted.GenerateVehicle());
        var cop = r.Car;
        // the route: n0 (nearest the hero, seen from 2 m ahead) to n4; the car goes to n4, a metre or two aside
        Assert.Same(r.Nodes[0], cop.firstNode);
        // The list holds n0 to n3 only; n4, where the car stands, is its current node and not one
        // still to be reached.
        Assert.Equal(r.Nodes[..4], cop.nodes);
        Assert.Same(r.Nodes[4], cop.aiVehicle!.currentNode);
        var at = cop.Transform.Position;
        Assert.InRange(at.X, -2f, 1f);
        Assert.InRange(at.Z - r.Nodes[4].Position.Z, -2f, 1f);
        Assert.InRange(Mathx.AngleDifference(Mathx.Heading(cop.Transform.Forward), 180f), -1f, 1f);   // back towards the hero
        Assert.True(cop.DriverSeated);
        // The seated driver already counts as an officer, hence one car and one officer.
        Assert.Equal((1, 1), (r.Wanted.currentNumberOfCopVehiclesInScene, r.Wanted.currentNumberOfCopNpcsInScene));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Near_the_first_node_the_car_brakes_once_its_officer_gets_out_by_six_seconds_and_a_boxed_in_one_is_taken_away(bool boxedIn)
    {
        using var r = new Road();
        Assert.True(r.Wanted.GenerateVehicle());
        var cop = r.Car;
        // Kept from the time he is seated, so that the later checks reach this same officer
        // whether he has stepped out or been destroyed.
        var officer = cop.driver!.SceneObject;
        // At most 600 steps, 30 seconds at this frame rate, so a car that never arrives fails the
        // assertion below and does not hang the run.
        int frames = 0;
        while (!cop.stopCheck && frames++ < 600) r.Host.Step();
        Assert.True(cop.stopCheck, "the car reached the first node");
        Assert.True(cop.Braked);
        Assert.True(Vector3.Distance(cop.Transform.Position, r.Nodes[0].Position) < CopVehicleAI.StopDistance);
        if (boxedIn)
        {
            // walls hard against both sides and both ends: no room to step out anywhere
            var car = cop.Transform;
            // Each entry is x, z, width and length in the car's own space, turned into the world
            // with its rotation because the stopping pose is not known beforehand. The side walls'
            // inner faces lie 1.4 - 0.2 = 1.2 m from the centre line, those at the ends 2.8 - 0.2
            // = 2.6 m from the middle.
            foreach (var (x, z, w, l) in new[] { (-1.4f, 0f, 0.4f, 6f), (1.4f, 0f, 0.4f, 6f), (0f, -2.8f, 3f, 0.4f), (0f, 2.8f, 3f, 0.4f) })
            {
                var wall = SceneObject.Create(r.Host.Scenes.ActiveScene, "Box", car.PointToWorld(new Vector3(x, 1f, z)));
                wall.Transform.Rotation = car.Rotation;
                wall.Add<BoxCollider>().Size = new Vector3(w, 2f, l);
            }
        }
        // 58 frames, just short of three seconds; the 64 that follow bring the total to 122, or
        // 6.1 seconds after the stop.
        r.Host.Step((int)(2.9f * 20));
        Assert.True(cop.DriverSeated, "the officer stays in the first three seconds");
        r.Host.Step((int)(3.2f * 20));
        var behaviour = officer.IsDestroyed ? null : officer.Get<AIBehaviour>();
        if (boxedIn)
        {
            Assert.True(officer.IsDestroyed, "a driver who cannot get out is taken away");
            Assert.True(cop.DriverRemoved);
            // Only the officer's count drops; the parked car is still in the scene and still
            // counted.
            Assert.Equal((1, 0), (r.Wanted.currentNumberOfCopVehiclesInScene, r.Wanted.currentNumberOfCopNpcsInScene));
        }
        else
        {
            Assert.False(cop.DriverSeated);
            Assert.Null(officer.Transform.Parent);
            Assert.NotEqual(AgentState.Normal, behaviour!.agentCurrentState);   // hostile: fighting, or running at the hero
            Assert.True(Vector3.Distance(officer.Transform.Position, cop.Transform.Position) < 4f);
            Assert.Equal((1, 1), (r.Wanted.currentNumberOfCopVehiclesInScene, r.Wanted.currentNumberOfCopNpcsInScene));
        }
        Assert.True(cop.Braked, "the car stays where it stopped");
    }

    [Fact]
    public void In_the_playground_without_road_nodes_a_route_is_empty_at_once_and_the_car_is_taken_away_with_no_count_left()
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
        GameLaunch.Configure(host);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Scenes.Open("Playground");
        host.Step(5);
        var root = new SceneObject(host.Scenes.ActiveScene, "Police");
        var wanted = root.Add<WantedLevelManager>();
        wanted.copVehicles.Add(PoliceCars.Car.Value);
        var finder = PoliceCars.AddPathFinding(root);
        host.Step();
        var hero = host.Objects.FindTagged(GameTags.Player)!.Transform;
        Assert.Empty(finder.GetPathNodes(hero, true));
        Assert.False(wanted.GenerateVehicle());
        host.Step(2);
        Assert.Empty(host.Objects.FindAllOfType<CopVehicleAI>());
        // A driver left behind without his car would be a root object, so the roots are searched
        // by name as well.
        Assert.DoesNotContain(host.Scenes.ActiveScene.RootObjects, o => o.Name.StartsWith("Police Driver", StringComparison.Ordinal));
        Assert.Equal((0, 0), (wanted.currentNumberOfCopVehiclesInScene, wanted.currentNumberOfCopNpcsInScene));
    }
}
