/*
 * Builds the road graph from the generated layout, turns it into scene objects and checks that
 * cars can find their way over the links. Road nodes and junctions refer to each other by
 * Transform: a Node has a previous and a next link, a WaysControl has numbered exits that are
 * themselves road nodes. BuiltCity runs the start-up frames first, because tags and modes are
 * filled in then. Most tests inspect links one at a time, while the last one walks the whole
 * network with a seeded random choice at the junctions.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Timing;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>The generated road network as traffic and police routes read it.</summary>
[Collection(GameStatics.Name)]
public class RoadNetworkTests
{
    /// <summary>
    /// The caller owns the host and has to dispose of it, which the tests do through a discard-like
    /// using variable. Three frames are stepped because the nodes' tags and the paths' shared modes
    /// are set after the objects start.
    /// </summary>
    private static (HeadlessHost host, RoadNetwork net) BuiltCity()
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
        var scene = host.Scenes.NewScene("City");
        var net = RoadNetworkBuilder.Build(scene, RoadGraph.Build(CityLayout.Generate()));
        host.Step(3);
        return (host, net);
    }

    [Fact]
    public void Every_road_node_has_both_links_and_a_direction_tag()
    {
        var (host, net) = BuiltCity();
        using var _ = host;
        Assert.DoesNotContain(host.Log.Lines, l => l.text.Contains("is missing", StringComparison.Ordinal));
        foreach (var n in net.AllNodes)
        {
            Assert.True(n.previousNode != null && n.nextNode != null, $"{n} lacks a link");
            // The tag depends on the next link alone: a node whose next link is a junction carries
            // NextPoint, and the others carry PreviousPoint.
            Assert.Equal(Node.IsJunction(n.nextNode) ? Node.NextPoint : Node.PreviousPoint, n.nodeState);
        }
    }

    [Fact]
    public void A_node_without_links_is_logged_with_its_path_and_name()
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
        host.Scenes.NewScene();
        var path = new SceneObject(host.Scenes.ActiveScene, "Lonely Road");
        path.Add<VehiclePath>();
        var o = SceneObject.Create("n4", Vector3.Zero, path);
        var node = o.Add<Node>();
        host.Step();
        var errors = host.Log.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        // The text joins the path's name and the node's name, and the missing previous link is
        // reported before the missing next one.
        Assert.Equal(["previousNode is missing on : Lonely Road Node n4", "NextNode is missing on : Lonely Road Node n4"], errors);
        // With no next link there is nothing to derive a tag from, so it stays empty.
        Assert.Equal("", node.nodeState);
    }

    [Fact]
    public void Node_spacing_along_every_chain_is_ten_to_twenty_metres()
    {
        var graph = RoadGraph.Build(CityLayout.Generate());
        // Only gaps between neighbours in a chain are measured, not the step from its end nodes
        // into a junction. The extra centimetre allows for rounding at the upper limit.
        foreach (var c in graph.Chains)
            for (int k = 1; k < c.Nodes.Count; k++)
            {
                float d = Vector3.Distance(c.Nodes[k - 1], c.Nodes[k]);
                Assert.InRange(d, 10f, RoadGraph.MaxNodeSpacing + 0.01f);
            }
    }

    [Fact]
    public void Every_junction_exit_is_a_road_node_named_by_its_number_that_leads_away()
    {
        var (host, net) = BuiltCity();
        using var _ = host;
        foreach (var j in net.Junctions)
        {
            Assert.InRange(j.ways, 2, 4);
            Assert.Equal(j.ways, j.waysConnected.Count);
            for (int r = 1; r <= j.ways; r++)
            {
                var exit = j.Way(r);
                Assert.NotNull(exit);
                var node = exit!.SceneObject.Get<Node>();
                Assert.True(node != null, $"{j} exit {r} is not a road node");
                // The name is data here: traffic parses it to decide which way to drive along the
                // road, so a renamed exit would send cars the wrong way.
                Assert.Equal(r.ToString(), exit.SceneObject.Name);
                // Exit 1 leads away along next links, the others along previous links; the link behind points here.
                var ahead = r == 1 ? node!.nextNode : node!.previousNode;
                var behind = r == 1 ? node.previousNode : node.nextNode;
                Assert.False(Node.IsJunction(ahead), $"{j} exit {r} leads straight back into a junction");
                // Being some junction is not enough; the position within 1 cm shows that it is
                // this one.
                Assert.True(Node.IsJunction(behind) && Vector3.Distance(behind!.Position, j.Transform.Position) < 0.01f,
                    $"{j} exit {r} does not link back to its crossing");
                Assert.Equal(j.WayMode(r) == 1 ? Node.TwoWay : Node.OnWay, node.mode);
            }
        }
    }

    [Fact]
    public void Following_next_links_from_any_node_reaches_a_junction()
    {
        var (host, net) = BuiltCity();
        using var _ = host;
        foreach (var start in net.AllNodes)
        {
            Transform? t = start.Transform;
            // The cap ends the walk if next links form a ring without a junction; the node it
            // stops on then fails the check below.
            int steps = 0;
            while (t != null && !Node.IsJunction(t) && steps++ < 200) t = t.SceneObject.Get<Node>()!.nextNode;
            Assert.True(Node.IsJunction(t), $"next links from {start} never reach a junction");
        }
    }

    [Fact]
    public void Paths_share_their_first_nodes_mode_a_frame_after_start()
    {
        var (host, net) = BuiltCity();
        using var _ = host;
        foreach (var p in net.Paths)
        {
            Assert.NotNull(p.firstNode);
            string mode = p.firstNode!.SceneObject.Get<Node>()!.mode;
            Assert.All(p.FindAllInTree<Node>(), n => Assert.Equal(mode, n.mode));
        }
        // Both modes have to occur somewhere, or the comparison within each path would hold
        // trivially.
        Assert.Contains(net.AllNodes, n => n.mode == Node.OnWay);
        Assert.Contains(net.AllNodes, n => n.mode == Node.TwoWay);
    }

    /// <summary>
    /// Walks the network the way traffic does: at a road node follow next (Right) or previous (Left); at a junction draw
    /// an exit other than the node it came from and take the direction from the exit's name. Nothing may get stuck,
    /// run against a one-way street, jump across the map, and every chain must be reachable.
    /// </summary>
    [Fact]
    public void Traffic_rules_drive_every_chain_without_getting_stuck_or_going_the_wrong_way()
    {
        var (host, net) = BuiltCity();
        using var _ = host;
        // A fixed seed makes the walk the same on each run, so a failure can be repeated.
        var rng = new SeededRandom(7);
        var chainOf = new Dictionary<Node, int>();
        for (int c = 0; c < net.ChainNodes.Count; c++) foreach (var n in net.ChainNodes[c]) chainOf[n] = c;
        var visited = new HashSet<int>();

        var node = net.ChainNodes[0][1];
        bool right = true;                     // the first chain runs one-way-safe along next links
        string myStatue = Node.PreviousPoint;  // what a car set off along next links carries
        int stopsChecked = 0;
        Transform current = node.Transform;
        // The road node most recently driven over. It is left alone while passing a junction,
        // where it is the exit the car came in by.
        Transform? last = null;
        for (int step = 0; step < 30000; step++)
        {
            Transform next;
            var junction = current.SceneObject.Get<WaysControl>();
            if (junction != null)
            {
                Transform? exit = null;
                // A draw that gives the arrival exit leaves exit null and is repeated; the cap
                // turns a junction with no other way out into a failure instead of an endless
                // loop.
                for (int tries = 0; tries < 100 && exit == null; tries++)
                {
                    var w = junction.Way(rng.RangeInclusive(1, junction.ways));
                    if (w != last) exit = w;
                }
                Assert.True(exit != null, $"no way out of {junction} coming from {last}");
                // Exit 1 starts a road along next links, and exits 2 and up are left along
                // previous links.
                right = int.Parse(exit!.SceneObject.Name) < 2;
                // The car carries the tag of the node it leaves by. Leaving by exit 1 it carries
                // PreviousPoint and meets NextPoint at the far end; leaving by exit 2 it is the
                // reverse. The tags therefore differ just where the car arrives at a junction.
                myStatue = exit.SceneObject.Get<Node>()!.nodeState;
                next = exit;
            }
            else
            {
                var n = current.SceneObject.Get<Node>()!;
                if (n.mode == Node.OnWay) Assert.True(right, $"traffic runs against the one-way street at {n}");
                visited.Add(chainOf[n]);
                last = current;
                next = (right ? n.nextNode : n.previousNode)!;
                Assert.NotNull(next);
                // A red light stops a car where the node's tag is the opposite of the car's: that must be the last
                // node before a lit junction, never a node the car is leaving one by.
                bool opposite = n.nodeState != myStatue;
                if (opposite && n.trafficNode)
                {
                    Assert.True(Node.IsJunction(next), $"a red light at {n} would stop a car that is leaving its junction");
                    stopsChecked++;
                }
                // The converse of the check above: each arrival at a junction with active lights
                // must be at a node where a red light can hold the car.
                if (Node.IsJunction(next) && next.SceneObject.Get<WaysControl>()!.TCActive)
                    Assert.True(opposite && n.trafficNode, $"the lights of {next} cannot stop a car arriving at {n}");
            }
            Assert.True(Vector3.Distance(current.Position, next.Position) < 45f, $"a jump from {current} to {next}");
            Assert.NotEqual(current, next);
            current = next;
        }
        Assert.Equal(net.ChainNodes.Count, visited.Count);
        // Shows that the red light checks were really exercised and did not pass for want of lit
        // junctions on the route.
        Assert.True(stopsChecked > 100);
    }
}
