using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Core;

namespace Skyline.Game.City;

/// <summary>
/// Spawns pedestrians and traffic around the player within the population controller's maxima: people on the
/// navigation mesh, cars at road nodes 200–250 m away that the camera cannot see. It stands where the player's
/// reference is, so spawning follows the player round the city.
/// </summary>
public sealed class CreateAI : Behaviour
{
    public const string HumanTag = GameTags.Human;
    public const float NodeSearchRadius = 300f, MinSpawnDistance = 200f, MaxSpawnDistance = 250f;
    public const float HumanSpawnRadius = 200f, HumanClearRadius = 25f;
    /// <summary>Nobody appears closer to the hero than this, seen or not: a person popping up behind a corner is as bad.</summary>
    public const float HeroClearRadius = 40f;
    /// <summary>Places tried for one person per spawn tick before the tick gives up.</summary>
    public const int HumanSpawnTries = 6;

    public int nodeMask = 1 << GameLayers.NodeLayer;
    /// <summary>Seconds between two spawns of a kind.</summary>
    public float InstantiateTime = 0.5f;
    public float vehicleTimer, humanTimer;
    public bool createVehicles = true, createHumans = true;
    public AIContoller? AICScript;
    public SceneObject? AiVehicleCreated;
    public Prefab? AIVehicle;
    public float offsetDistance = 12f;
    public int randomWay;

    /// <summary>Set by a test or bench to spawn wherever it likes instead of following the player.</summary>
    public bool followPlayer = true;

    /// <summary>Spawn attempts of people that found no place (for tests: a failing place is not retried without end).</summary>
    public int HumanMisses { get; private set; }

    private readonly List<Collider> found = new();
    private readonly List<Node> candidates = new();

    protected override void OnFirstFrame() => AICScript = AIContoller.In(Host);

    protected override void OnFrame()
    {
        AICScript ??= AIContoller.In(Host);
        var c = AICScript;
        if (c == null) return;
        if (followPlayer && c.player != null) Transform.Position = c.player.Position;
        float dt = Time.DeltaTime;

        if (createHumans && c.humansPrefabs.Count > 0)
        {
            if (humanTimer == 0f)
            {
                if (c.currentHumans < c.maxHumans) SpawnHuman(c, c.humansPrefabs[Time.Random.Range(0, c.humansPrefabs.Count)]);
                humanTimer = InstantiateTime;
            }
            else humanTimer = Mathx.StepTowards(humanTimer, 0f, dt);
        }

        if (createVehicles)
        {
            if (vehicleTimer == 0f)
            {
                // One car per tick; a tick that finds no place still waits its timer, so a city with no free node
                // in range is not searched every frame.
                var node = PickSpawnNode(c);
                if (node != null) SpawnVehicle(c, node);
                vehicleTimer = InstantiateTime;
            }
            else vehicleTimer = Mathx.StepTowards(vehicleTimer, 0f, dt);
        }
    }

    private Node? PickSpawnNode(AIContoller c)
    {
        if (c.vehiclesPrefabs.Count == 0 || c.currentVehicles >= c.maxVehicles) return null;
        Vector3 centre = Transform.Position;
        found.Clear();
        candidates.Clear();
        Host.Physics.CollidersInSphere(centre, NodeSearchRadius, found, nodeMask, TriggerQuery.Collide);
        var cam = Camera.Main(Host);
        foreach (var col in found)
        {
            float d = Vector3.Distance(col.Transform.Position, centre);
            if (d <= MinSpawnDistance || d >= MaxSpawnDistance) continue;
            var node = col.SceneObject.Get<Node>();
            if (node == null) continue;
            if (cam != null && cam.IsRunning && cam.IsVisible(Bounds.FromMinMax(col.Bounds.Min, col.Bounds.Max))) continue;
            candidates.Add(node);
        }
        found.Clear();
        if (candidates.Count == 0) return null;
        var pick = candidates[Time.Random.Range(0, candidates.Count)];
        candidates.Clear();
        return pick;
    }

    private bool Free(Vector3 at, float radius, string tag, string? tag2 = null)
    {
        found.Clear();
        Host.Physics.CollidersInSphere(at, radius, found, LayerSet.Everything, TriggerQuery.Collide);
        bool free = true;
        foreach (var col in found)
        {
            var root = col.Transform.Root.SceneObject;
            if (col.HasTag(tag) || root.HasTag(tag) || (tag2 != null && (col.HasTag(tag2) || root.HasTag(tag2)))) { free = false; break; }
        }
        found.Clear();
        return free;
    }

    /// <summary>A car at a road node, facing along its lane and set up to drive on from there.</summary>
    public SceneObject? SpawnVehicle(AIContoller c, Node node)
    {
        if (c.vehiclesPrefabs.Count == 0) return null;
        bool free = Free(node.Transform.Position, offsetDistance, GameTags.Vehicle);
        AIVehicle = c.vehiclesPrefabs[Time.Random.Range(0, c.vehiclesPrefabs.Count)];
        if (AIVehicle == null || !free || c.currentVehicles >= c.maxVehicles) return null;
        if (!Host.Physics.CastRay(node.Transform.Position, -Vector3.UnitY, out var hit, 20f, ~(1 << GameLayers.NodeLayer), TriggerQuery.Ignore))
            return null;

        var facing = node.Transform.Rotation;
        Transform? next;
        WayMove move;
        string statue;
        float side;
        if (node.mode == Node.TwoWay)
        {
            randomWay = Time.Random.RangeInclusive(1, 2);
            if (randomWay == 1) { move = WayMove.Left; statue = Node.NextPoint; next = node.previousNode; }
            else { move = WayMove.Right; statue = Node.PreviousPoint; next = node.nextNode; }
            side = node.widthDistance;
        }
        else
        {
            move = WayMove.Right; statue = Node.PreviousPoint; next = node.nextNode;
            side = 0.5f * Time.Random.Range(-node.widthDistance, node.widthDistance);
        }
        if (next == null) return null;
        Vector3 look = next.Position - node.Transform.Position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f) facing = Mathx.RotationFacing(Vector3.Normalize(look));

        Vector3 at = hit.Point + Vector3.UnitY * 0.5f;
        at += Vector3.Transform(Vector3.UnitX, facing) * side;
        var car = Spawn(AIVehicle, at, facing);
        car.Name = "AIVehicle";
        c.currentVehicles++;
        c.spawned++;
        var ai = car.Get<global::Skyline.Game.City.AIVehicle>();
        if (ai != null)
        {
            ai.vehicleStatus = VehicleStatus.AI;
            ai.wayMove = move;
            ai.myStatue = statue;
            ai.currentNode = node.Transform;
            ai.nextNode = next;
            ai.widthDistance = node.mode == Node.TwoWay ? side : 0f;
        }
        AiVehicleCreated = car;
        return car;
    }

    /// <summary>
    /// One person from <paramref name="template"/> at a random free place of the mesh round the spawner, out of the
    /// camera's view and away from the hero; a few places are tried, then the tick gives up.
    /// </summary>
    public SceneObject? SpawnHuman(AIContoller c, Prefab? template)
    {
        if (template == null || Host.Navigation.Mesh == null || c.currentHumans >= c.maxHumans) return null;
        var hero = FindTagged(GameTags.Player)?.Transform;
        var cam = Camera.Main(Host);
        for (int i = 0; i < HumanSpawnTries; i++)
        {
            Vector3 p = Transform.Position + Time.Random.InBall() * HumanSpawnRadius;
            if (!Host.Navigation.FindNearest(p, out NavSample hit, HumanSpawnRadius, NavMesh.AllAreas)) { HumanMisses++; continue; }
            Vector3 at = hit.Position;
            if (hero != null && Vector3.DistanceSquared(at, hero.Position) < HeroClearRadius * HeroClearRadius) { HumanMisses++; continue; }
            if (cam != null && cam.IsRunning && cam.IsVisible(Bounds.FromMinMax(at - new Vector3(0.5f, 0f, 0.5f), at + new Vector3(0.5f, 2f, 0.5f))))
            {
                HumanMisses++;
                continue;
            }
            if (!Free(at, HumanClearRadius, HumanTag, GameTags.Vehicle)) { HumanMisses++; continue; }
            return SpawnHumanAt(c, template, at, Quaternion.Identity);
        }
        return null;
    }

    /// <summary>A person from <paramref name="template"/> at a place already chosen, counted in the population.</summary>
    public SceneObject SpawnHumanAt(AIContoller c, Prefab template, Vector3 at, Quaternion rotation)
    {
        c.currentHumans++;
        c.spawned++;
        var o = Spawn(template, at, rotation);
        // one name per person in the whole session, so the report and scripts can tell them apart
        o.Name = PersonName(o, c.spawned);
        return o;
    }

    public static string PersonName(SceneObject person, int serial)
    {
        bool police = person.Get<NPCHealthManager>() is { isPolice: true };
        return (police ? "Officer " : "Pedestrian ") + serial.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
