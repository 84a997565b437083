using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Core;

namespace Skyline.Game.City;

/// <summary>
/// Driving routes for police cars over the road network. A route starts at a road node near the target that can be
/// seen from it and walks a fixed number of steps along the links away from it, taking a random exit at each junction:
/// the last entry is where a police car is put, and the car drives the list backwards to the target. For a car already
/// on the road, <see cref="RouteBetween"/> gives the shortest chain of links to wherever its target is now.
/// </summary>
public sealed class PathFinding : Behaviour
{
    /// <summary>First search radius in metres round the target (set by the builder).</summary>
    public float nodeDetectionRadius = 10f;
    /// <summary>Walking steps of a route (set by the builder).</summary>
    public int pathLength = 12;
    /// <summary>The layers of the road nodes' colliders.</summary>
    public int nodeLayer = 1 << GameLayers.NodeLayer;
    /// <summary>The search radius of the last search, after any doubling.</summary>
    public float radius;
    /// <summary>The start node found by the last route request.</summary>
    public Transform? nearestNode;

    /// <summary>
    /// The doubling search stops past this radius: a scene without road nodes (or a target far off the map) must
    /// answer "none" rather than doubling for ever.
    /// </summary>
    public const float MaxSearchRadius = 1024f;
    /// <summary>The point the line of sight is taken from: this far ahead of the target and this far up.</summary>
    public const float SightAhead = 2f, SightUp = 1.5f;

    private readonly List<Collider> found = new(32);
    private readonly List<(float d, Transform t)> candidates = new(32);
    private readonly List<int> exits = new(4);

    /// <summary>The scene's path finder, if it has one.</summary>
    public static PathFinding? In(Engine.Hosting.GameHost host) => host.Objects.FindFirstOfType<PathFinding>();

    /// <summary>
    /// The start node for <paramref name="_from"/>: the nearest road node (searching ever wider, up to
    /// <see cref="MaxSearchRadius"/>) whose line from a point just ahead of and above the target meets a road node
    /// first. Null when there is none.
    /// </summary>
    public Transform? FindNode(Transform? _from)
    {
        radius = float.IsFinite(nodeDetectionRadius) && nodeDetectionRadius > 0f ? nodeDetectionRadius : 10f;
        if (_from == null || _from.SceneObject.IsDestroyed) return null;
        Vector3 at = _from.Position;
        if (!Engine.Maths.Mathx.IsFinite(at)) return null;
        var physics = Host.Physics;
        Vector3 eye = at + _from.Forward * SightAhead + Vector3.UnitY * SightUp;
        // the target's own body (or the car it sits in) is no wall between it and the road
        var ignore = _from.Root.SceneObject.Get<RigidBody>() ?? _from.SceneObject.Get<RigidBody>();
        while (true)
        {
            // the nodes are triggers: a query that passed over triggers would never find one
            while (physics.CollidersInSphere(at, radius, found, nodeLayer, TriggerQuery.Collide) == 0)
            {
                if (radius >= MaxSearchRadius) return null;
                radius = MathF.Min(radius * 2f, MaxSearchRadius);
            }
            var node = FirstInSight(eye, at, ignore);
            if (node != null) return node;
            // every node this near is hidden (parked traffic, a wall): a wider look finds the road beyond, up to a point
            if (radius >= MaxSightSearchRadius) return null;
            radius = MathF.Min(radius * 2f, MaxSightSearchRadius);
        }
    }

    /// <summary>Past this radius a search whose nodes are all out of sight gives up rather than line-casting to half the city.</summary>
    public const float MaxSightSearchRadius = 160f;

    // nearest first: the physics query's own order is that of its broad phase, which can put a node across the block
    // ahead of the one at the kerb
    private Transform? FirstInSight(Vector3 eye, Vector3 at, RigidBody? ignore)
    {
        candidates.Clear();
        foreach (var c in found)
            if (c != null && !c.SceneObject.IsDestroyed) candidates.Add((Vector3.DistanceSquared(c.Transform.Position, at), c.Transform));
        found.Clear();
        candidates.Sort(static (a, b) => a.d.CompareTo(b.d));
        Transform? result = null;
        foreach (var (_, node) in candidates)
        {
            Vector3 d = node.Position - eye;
            float len = d.Length();
            if (!(len > 1e-4f)) { result = node; break; }
            if (Host.Physics.CastRay(eye, d / len, out var hit, len + 0.5f, LayerSet.Everything, TriggerQuery.Collide, ignore)
                && hit.Collider != null && hit.Collider.SceneObject.Layer == GameLayers.NodeLayer)
            {
                result = node;
                break;
            }
        }
        candidates.Clear();
        return result;
    }

    /// <summary>
    /// A route of up to <see cref="pathLength"/> steps from the node found for <paramref name="_target"/>, first
    /// following next links (<paramref name="_otherSide"/> true) or previous links. Empty when no start node exists;
    /// a missing link or a junction with no way on but the one it was entered by ends the route where it is.
    /// </summary>
    public List<Transform> GetPathNodes(Transform? _target, bool _otherSide)
    {
        var route = new List<Transform>();
        var current = FindNode(_target);
        nearestNode = current;
        bool next = _otherSide;
        int steps = Math.Max(0, pathLength);
        for (int step = 0; step < steps && current != null; step++)
        {
            var node = current.SceneObject.Get<Node>();
            if (node != null)
            {
                if (!route.Contains(current)) route.Add(current);
                var link = next ? node.nextNode : node.previousNode;
                current = link != null && !link.SceneObject.IsDestroyed ? link : null;
                continue;
            }
            var junction = current.SceneObject.Get<WaysControl>();
            if (junction == null) break;
            var entry = route.Count > 0 ? route[^1] : null;
            var exit = DrawExit(junction, entry);
            // a dead end: nothing leads on but the way in, so the route stops short of the junction
            if (exit == null) break;
            route.Add(current);
            route.Add(exit);
            var exitNode = exit.SceneObject.Get<Node>();
            if (exitNode != null)
                next = _otherSide ? !Node.IsJunction(exitNode.nextNode) : Node.IsJunction(exitNode.previousNode);
            current = exit;
        }
        return route;
    }

    /// <summary>An exit of the junction drawn uniformly among those that exist and are not <paramref name="entry"/>.</summary>
    private Transform? DrawExit(WaysControl junction, Transform? entry)
    {
        exits.Clear();
        int n = Math.Clamp(junction.ways, 0, 4);
        for (int r = 1; r <= n; r++)
        {
            var way = junction.Way(r);
            if (way == null || way.SceneObject.IsDestroyed || way == entry) continue;
            exits.Add(r);
        }
        if (exits.Count == 0) return null;
        return junction.Way(exits[Time.Random.Range(0, exits.Count)]);
    }

    // ---- the shortest way between two points of the network, for a car in pursuit --------------------------------------

    private readonly Dictionary<Transform, Transform?> cameFrom = new();
    private readonly Queue<Transform> frontier = new();

    /// <summary>
    /// Fills <paramref name="route"/> with the links from <paramref name="from"/> to <paramref name="to"/>, in the order
    /// a police car keeps its route: <paramref name="to"/> first, <paramref name="from"/> last. Links are taken both
    /// ways (a police car does not keep to one-way streets). False, with the route empty, when they are not connected.
    /// </summary>
    public bool RouteBetween(Transform from, Transform to, List<Transform> route, int maxNodes = 4096)
    {
        route.Clear();
        cameFrom.Clear();
        frontier.Clear();
        cameFrom[from] = null;
        frontier.Enqueue(from);
        bool reached = false;
        while (frontier.Count > 0 && cameFrom.Count < maxNodes)
        {
            var t = frontier.Dequeue();
            if (t == to) { reached = true; break; }
            var node = t.SceneObject.Get<Node>();
            if (node != null)
            {
                Visit(node.nextNode, t);
                Visit(node.previousNode, t);
                continue;
            }
            var j = t.SceneObject.Get<WaysControl>();
            if (j == null) continue;
            int n = Math.Clamp(j.ways, 0, 4);
            for (int r = 1; r <= n; r++) Visit(j.Way(r), t);
        }
        frontier.Clear();
        if (!reached) { cameFrom.Clear(); return false; }
        for (Transform? t = to; t != null; t = cameFrom[t]) route.Add(t);
        cameFrom.Clear();
        return true;
    }

    private void Visit(Transform? t, Transform parent)
    {
        if (t == null || t.SceneObject.IsDestroyed || cameFrom.ContainsKey(t)) return;
        cameFrom[t] = parent;
        frontier.Enqueue(t);
    }
}
