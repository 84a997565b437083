using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Police;

/// <summary>Routes out from a target over small hand-made road networks.</summary>
[Collection(GameStatics.Name)]
public class PathFindingTests
{
    /// <summary>A scene with a path finder and a target standing at the origin, facing north.</summary>
    private sealed class Roads : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly PathFinding Finder;
        public readonly Transform Target;
        private readonly SceneObject path;

        public Roads(int seed = 1)
        {
            GameLayers.Register();
            Host = new HeadlessHost(new HostOptions { Seed = seed, Strict = true, EchoLog = false });
            var scene = Host.Scenes.NewScene();
            Finder = new SceneObject(scene, "Path Finder").Add<PathFinding>();
            Finder.nodeDetectionRadius = 10f;
            Target = new SceneObject(scene, "Target").Transform;
            path = new SceneObject(scene, "Path");
        }

        /// <summary>A road node as the city makes them: a 0.5 m trigger sphere on the "Node" layer.</summary>
        public Transform Node(string name, float x, float z)
        {
            var o = SceneObject.Create(name, new Vector3(x, 0.5f, z), path);
            o.Layer = GameLayers.NodeLayer;
            o.Add<Node>();
            var c = o.Add<SphereCollider>();
            c.Radius = 0.5f;
            c.IsTrigger = true;
            return o.Transform;
        }

        /// <summary>Nodes linked in a line, previous to next.</summary>
        public Transform[] Line(string prefix, int count, Func<int, Vector3> at)
        {
            var nodes = new Transform[count];
            for (int i = 0; i < count; i++) nodes[i] = Node(prefix + i, at(i).X, at(i).Z);
            for (int i = 0; i < count; i++)
            {
                var n = nodes[i].SceneObject.Get<Node>()!;
                if (i > 0) n.previousNode = nodes[i - 1];
                if (i < count - 1) n.nextNode = nodes[i + 1];
            }
            return nodes;
        }

        public WaysControl Junction(string name, Vector3 at, params Transform?[] exits)
        {
            var j = SceneObject.Create(name, at, path).Add<WaysControl>();
            j.ways = exits.Length;
            j.way1 = exits.ElementAtOrDefault(0);
            j.way2 = exits.ElementAtOrDefault(1);
            j.way3 = exits.ElementAtOrDefault(2);
            j.way4 = exits.ElementAtOrDefault(3);
            return j;
        }

        public SceneObject Wall(Vector3 centre, Vector3 size)
        {
            var w = SceneObject.Create("Wall", centre, path).Add<BoxCollider>();
            w.Size = size;
            return w.SceneObject;
        }

        public static Node Of(Transform t) => t.SceneObject.Get<Node>()!;
        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_straight_road_gives_as_many_distinct_nodes_as_steps_from_the_start_node_on(bool otherSide)
    {
        using var r = new Roads();
        // a road along x, 15 m apart, the nearest node 35 m ahead of the target: the search doubles 10, 20, 40
        var road = r.Line("n", 12, i => new Vector3(-82.5f + 15f * i, 0f, 35f));
        r.Host.Step();
        r.Finder.pathLength = 5;
        var route = r.Finder.GetPathNodes(r.Target, otherSide);
        Assert.Equal(5, route.Count);
        Assert.Equal(5, route.Distinct().Count());
        Assert.Same(r.Finder.nearestNode, route[0]);
        Assert.Equal(40f, r.Finder.radius);
        int first = Array.IndexOf(road, route[0]);
        for (int i = 0; i < 5; i++) Assert.Same(road[first + (otherSide ? i : -i)], route[i]);
        Assert.InRange(first, 5, 6);   // x = −7.5 and 7.5: the two nearest, equally far
    }

    [Fact]
    public void The_nearest_node_that_can_be_seen_is_the_start_and_one_behind_a_wall_is_skipped()
    {
        using var r = new Roads();
        // made farthest first, so that the query's own order would favour the far one
        r.Node("far", 0f, 9f);
        var mid = r.Node("mid", -3f, 6f);
        var near = r.Node("near", 3f, 5f);
        var wall = r.Wall(new Vector3(3f, 1f, 4f), new Vector3(2f, 4f, 0.3f));   // between the target's eye and the nearest
        r.Host.Step();
        Assert.Same(mid, r.Finder.FindNode(r.Target));
        r.Host.Objects.DestroyNow(wall);
        r.Host.Step();
        Assert.Same(near, r.Finder.FindNode(r.Target));
    }

    [Fact]
    public void A_scene_without_road_nodes_answers_empty_at_once_after_a_bounded_search()
    {
        using var r = new Roads();
        r.Host.Step();
        var route = r.Finder.GetPathNodes(r.Target, true);
        Assert.Empty(route);
        Assert.Null(r.Finder.nearestNode);
        Assert.Equal(PathFinding.MaxSearchRadius, r.Finder.radius);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_junction_is_left_by_an_exit_that_exists_and_is_not_the_way_in_and_a_dead_end_ends_the_route(int seed)
    {
        using var r = new Roads(seed);
        // A → B → junction, whose exits are B itself, an empty slot and a road east (C onwards)
        var ab = r.Line("a", 2, i => new Vector3(0f, 0f, 5f + 10f * i));
        var east = r.Line("c", 3, i => new Vector3(10f + 10f * i, 0f, 15f));
        var j = r.Junction("J", new Vector3(0f, 0.5f, 25f), ab[1], null, east[0]);
        Roads.Of(ab[1]).nextNode = j.Transform;
        Roads.Of(east[0]).previousNode = j.Transform;
        // a dead end beyond: D's junction offers only the way back to D
        var d = r.Line("d", 1, _ => new Vector3(40f, 0f, 15f));
        Roads.Of(east[2]).nextNode = d[0];
        Roads.Of(d[0]).previousNode = east[2];
        var dead = r.Junction("Dead", new Vector3(50f, 0.5f, 15f), d[0]);
        Roads.Of(d[0]).nextNode = dead.Transform;
        r.Host.Step();
        r.Finder.pathLength = 20;
        var route = r.Finder.GetPathNodes(r.Target, true);
        Assert.Equal([ab[0], ab[1], j.Transform, east[0], east[1], east[2], d[0]], route);
    }
}
