/*
 * Turns the plain data of a RoadGraph into a tree of scene objects and returns the handles in a
 * RoadNetwork. Build creates the nodes first, since junctions and signal heads point at them, and
 * ties chain ends to junctions once both exist. Chain and junction ids double as list positions,
 * so the lists here must be filled in the graph's order, with no entry skipped.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;
using Skyline.Game.City;

namespace Skyline.Game.Content.City;

/// <summary>The road network's objects as built into a scene.</summary>
public sealed class RoadNetwork
{
    public required SceneObject Root { get; init; }
    public List<VehiclePath> Paths { get; } = new();
    /// <summary>Nodes per chain, in link order (index = <see cref="RoadChain.Id"/>).</summary>
    public List<List<Node>> ChainNodes { get; } = new();
    public List<WaysControl> Junctions { get; } = new();
    public List<TrafficLight> Signals { get; } = new();

    public IEnumerable<Node> AllNodes => ChainNodes.SelectMany(c => c);
}

/// <summary>Turns a <see cref="RoadGraph"/> into scene objects: paths with their nodes, junctions, signal heads.</summary>
public static class RoadNetworkBuilder
{
    public static RoadNetwork Build(Scene scene, RoadGraph graph)
    {
        var root = new SceneObject(scene, "Road Network");
        var net = new RoadNetwork { Root = root };

        var pathsRoot = SceneObject.Create("Paths", Vector3.Zero, root);
        foreach (var chain in graph.Chains)
        {
            var pathObj = SceneObject.Create(chain.Name, Vector3.Zero, pathsRoot);
            var path = pathObj.Add<VehiclePath>();
            net.Paths.Add(path);
            var nodes = new List<Node>(chain.Nodes.Count);
            for (int k = 0; k < chain.Nodes.Count; k++)
            {
                // End nodes carry the exit numbers the graph assigned, inner ones their index:
                // four nodes ending at exit 2 are named 1, n1, n2, 2.
                string name = k == 0 ? chain.StartName : k == chain.Nodes.Count - 1 ? chain.EndName : "n" + k;
                var o = SceneObject.Create(name, chain.Nodes[k], pathObj);
                var node = o.Add<Node>();
                node.widthDistance = chain.WidthDistance;
                node.mode = chain.TwoWay ? Node.TwoWay : Node.OnWay;
                nodes.Add(node);
            }
            // A second pass, because a next link needs a node that the first pass has not yet
            // created. The outer links of both end nodes wait for the junctions.
            for (int k = 0; k < nodes.Count; k++)
            {
                if (k > 0) nodes[k].previousNode = nodes[k - 1].Transform;
                if (k < nodes.Count - 1) nodes[k].nextNode = nodes[k + 1].Transform;
            }
            net.ChainNodes.Add(nodes);
        }

        var junctionsRoot = SceneObject.Create("Junctions", Vector3.Zero, root);
        foreach (var spec in graph.Junctions)
        {
            var o = SceneObject.Create(spec.Name, spec.Position, junctionsRoot);
            var w = o.Add<WaysControl>();
            w.ways = spec.Exits.Count;
            for (int r = 0; r < spec.Exits.Count; r++)
            {
                var node = NodeAt(net, spec.Exits[r]).Transform;
                int mode = spec.Modes[r];
                // The starting chain comes first in Exits and so becomes way1. The graph rejects a
                // crossing with more than three further exits, so the default case receives only
                // index 3.
                switch (r)
                {
                    case 0: w.way1 = node; w.way1Mode = mode; break;
                    case 1: w.way2 = node; w.way2Mode = mode; break;
                    case 2: w.way3 = node; w.way3Mode = mode; break;
                    default: w.way4 = node; w.way4Mode = mode; break;
                }
            }
            w.TCActive = spec.Lit;
            w.TrafficWays = spec.PhaseMasks.Length;
            // Bit r stands for exit r: exits on the east, west and south arms give masks 3 and 4.
            // The clone keeps the control from sharing its array with the graph.
            w.trafficNumbers = (int[])spec.PhaseMasks.Clone();
            w.TrafficTime = RoadGraph.GreenSeconds;
            w.trafficMode = Enumerable.Repeat(TrafficMode.Go, spec.Exits.Count).ToList();
            net.Junctions.Add(w);
        }

        foreach (var chain in graph.Chains)
        {
            var nodes = net.ChainNodes[chain.Id];
            // An id of -1 means no junction and leaves the link unset.
            if (chain.PreviousJunction >= 0) nodes[0].previousNode = net.Junctions[chain.PreviousJunction].Transform;
            if (chain.NextJunction >= 0) nodes[^1].nextNode = net.Junctions[chain.NextJunction].Transform;
        }

        var signalsRoot = SceneObject.Create("Signals", Vector3.Zero, root);
        foreach (var s in graph.Signals)
        {
            var head = SceneObject.Create("Signal " + graph.Junctions[s.Junction].Name, s.Position, signalsRoot);
            // The heading is in degrees and turns local +Z towards the approaching car: a west arm
            // gives -90, which points +Z along -X.
            head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.Heading * MathF.PI / 180f);
            var light = head.Add<TrafficLight>();
            light.node = NodeAt(net, s.Node);
            light.greenLight = SceneObject.Create("Green", new Vector3(0, 3.2f, 0), head);
            light.yellowLight = SceneObject.Create("Yellow", new Vector3(0, 3.6f, 0), head);
            light.redLight = SceneObject.Create("Red", new Vector3(0, 4.0f, 0), head);
            net.Signals.Add(light);
        }
        return net;
    }

    /// <summary>
    /// Reads ChainNodes, so the chain's nodes must have been added before the call.
    /// </summary>
    public static Node NodeAt(RoadNetwork net, ChainEnd e) => e.AtStart ? net.ChainNodes[e.Chain][0] : net.ChainNodes[e.Chain][^1];
}
