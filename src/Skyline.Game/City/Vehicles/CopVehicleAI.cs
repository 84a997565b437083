using System.Collections;
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Timing;
using Skyline.Game.Core;

namespace Skyline.Game.City;

/// <summary>
/// A police car sent by the wanted level. It asks the path finder for a route out from the player, is put at the far
/// end of it and drives it back with its siren and light bar; within 15 m of the route's first node it brakes, and a
/// short sequence lets its officer out, hostile. At three stars and up a car still driving goes after the hero's car
/// along the roads, re-routing to where it is now, and rams it.
/// </summary>
public sealed class CopVehicleAI : Behaviour
{
    /// <summary>The route still to drive, the node next to the player first; <see cref="AIVehicle"/> takes entries off the end.</summary>
    public List<Transform> nodes = new();
    public bool stopCheck;
    public Transform? firstNode;
    /// <summary>The officer at the wheel.</summary>
    public Transform? driver;
    public Transform? playerTransform;
    public AIBehaviour? aiBehaviour;
    public AIVehicle? aiVehicle;
    public PathFinding? pathFinding;

    /// <summary>Who drives a car made from this template (set by the builder); seated at the wheel as the car is placed.</summary>
    public Prefab? driverTemplate;

    /// <summary>Metres from the route's first node at which the car brakes and lets its officer out.</summary>
    public const float StopDistance = 15f;
    /// <summary>Seconds of the stop sequence: the car is looked at, the officer is asked out, the officer turns on the hero.</summary>
    public const float CheckAfter = 2f, GetOutAfter = 1f, HostileAfter = 3f, OtherHostileAfter = 3f;
    /// <summary>Metres from the hero on foot at which a car that has chased the hero's car stops all the same.</summary>
    public const float HeroStopDistance = 30f;
    /// <summary>From this many stars a police car that is still driving follows the hero's car and rams it.</summary>
    public const int PursuitLevel = 3;
    /// <summary>Seconds between two routes to where the hero is now, and the distance at which a car leaves the road to ram.</summary>
    public const float RerouteSeconds = 2f, RamDistance = 30f;

    private bool placed, chased;
    private float rerouteTimer, stuckTime;
    private Transform? routeGoal;
    private DriveVehicle? driverSeat;
    private CarComponents? bundle;
    private readonly List<Transform> scratch = new(64);
    private WantedLevelManager? wanted;
    private bool driverAboard;

    private WantedLevelManager? Wanted => Alive(wanted) ? wanted : wanted = FindFirstOfType<WantedLevelManager>();

    /// <summary>A route is being driven (the car has not yet run out of it).</summary>
    public bool HasRoute => nodes.Count > 0 || (aiVehicle != null && aiVehicle.nextNode != null && aiVehicle.nextNode != aiVehicle.currentNode);
    /// <summary>The officer is still at the wheel (not yet out of the door).</summary>
    public bool DriverSeated => Alive(driverSeat) && driverSeat.gettingOnCar && driverSeat.playerCarStatus <= PlayerCarStatus.Sit;
    public bool Braked => aiVehicle != null && aiVehicle.forceBrake;
    public bool Ramming => aiVehicle != null && aiVehicle.chaseTarget != null;
    /// <summary>Set when the driver could not get out and was taken away, freeing an officer's slot.</summary>
    public bool DriverRemoved { get; private set; }

    /// <summary>
    /// The route set-up: a route from the player, the car moved to its far end and turned along it, the driver seated.
    /// Called by whoever makes the car, before it is first simulated (and at the latest on its first frame). False when
    /// no route could be made: the caller then removes the car.
    /// </summary>
    public bool SetUpRoute()
    {
        if (placed) return true;
        playerTransform = FindTagged(GameTags.Player)?.Transform;
        pathFinding ??= PathFinding.In(Host);
        aiVehicle ??= Get<AIVehicle>();
        bundle ??= Get<CarComponents>();
        if (playerTransform == null || pathFinding == null || aiVehicle == null) return false;

        bool otherSide = Time.Random.RangeInclusive(0, 9) > 4;
        nodes = pathFinding.GetPathNodes(playerTransform, otherSide);
        if (nodes.Count == 0) return false;

        var last = nodes[^1];
        // a lane or two off the node line and down on the road: dropped from 2 m up, the springs threw the car about
        int a = Time.Random.RangeInclusive(-2, 1), b = Time.Random.RangeInclusive(-2, 1);
        // the node stands half a metre over the road, where traffic is put down too
        Vector3 at = last.Position + new Vector3(a, 0f, b);
        Vector3 towards = nodes.Count >= 2 ? nodes[^2].Position - last.Position : playerTransform.Position - last.Position;
        towards.Y = 0f;
        var facing = towards.LengthSquared() > 1e-4f ? Mathx.RotationFacing(Vector3.Normalize(towards)) : Transform.Rotation;
        Transform.SetPose(at, facing);
        var body = Get<RigidBody>();
        if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }

        firstNode = nodes[0];
        aiVehicle.currentNode = last;
        aiVehicle.nextNode = null;
        aiVehicle.lastNode = null;
        nodes.RemoveAt(nodes.Count - 1);
        aiVehicle.vehicleStatus = VehicleStatus.AI;
        placed = true;
        SeatDriver();
        driverAboard = DriverSeated;
        return true;
    }

    private void SeatDriver()
    {
        if (driver == null && driverTemplate != null && bundle?.sitPoint != null)
        {
            var o = Spawn(driverTemplate, bundle.sitPoint.Position, bundle.sitPoint.Rotation);
            driver = o.Transform;
        }
        if (driver == null) return;
        driverSeat = driver.SceneObject.Get<DriveVehicle>();
        aiBehaviour = driver.SceneObject.Get<AIBehaviour>();
        if (driverSeat != null && bundle != null) driverSeat.SeatIn(bundle);
    }

    protected override void OnFirstFrame()
    {
        if (SetUpRoute()) return;
        // made without a route (no road network near the player): a police car with nowhere to go is taken away; the
        // wanted level counts only the cars it placed itself, so no count changes here
        Host.Log.Warning($"{this}: no route to the player; the police car is withdrawn");
        if (driver != null) Host.Objects.DestroyNow(driver.SceneObject);
        Host.Objects.DestroyNow(SceneObject);
    }

    protected override void OnFrame()
    {
        if (!placed) return;
        driverAboard = DriverSeated;
        if (aiVehicle == null || aiVehicle.wrecked) return;
        if (playerTransform == null || playerTransform.SceneObject.IsDestroyed) playerTransform = FindTagged(GameTags.Player)?.Transform;
        Unstick();
        if (!stopCheck && Pursue()) { chased = true; return; }
        // the route's first node, or after a chase the hero on foot itself: a chase can end off the road
        bool arrived = firstNode != null && Vector3.Distance(Transform.Position, firstNode.Position) < StopDistance;
        if (!arrived && chased && playerTransform != null && HeroCar() == null)
            arrived = Vector3.Distance(Transform.Position, playerTransform.Position) < HeroStopDistance;
        if (arrived)
        {
            aiVehicle.forceBrake = true;
            if (!stopCheck) StartSequence(Stop());
            return;
        }
        // run out of road before getting there (the hero moved on): a fresh route to where the hero is now
        if (stopCheck || HasRoute) return;
        rerouteTimer -= Time.DeltaTime;
        if (rerouteTimer <= 0f) Reroute(toCar: null);
    }

    /// <summary>
    /// At three stars and up, while the hero drives: re-route to the hero's car every few seconds, and once near it with
    /// nothing in between, drive straight at it. True while the pursuit has the car.
    /// </summary>
    private bool Pursue()
    {
        var heroCar = HeroCar();
        if (heroCar == null || Wanted == null || Wanted.currentWantedLevel < PursuitLevel)
        {
            aiVehicle!.chaseTarget = null;
            return false;
        }
        Vector3 to = heroCar.Position - Transform.Position;
        bool near = to.LengthSquared() < RamDistance * RamDistance && ClearLine(heroCar);
        aiVehicle!.chaseTarget = near ? heroCar : null;
        aiVehicle.forceBrake = false;
        if (near) return true;
        rerouteTimer -= Time.DeltaTime;
        if (rerouteTimer <= 0f) Reroute(heroCar);
        return true;
    }

    private Transform? HeroCar()
    {
        var seat = playerTransform?.SceneObject.Get<DriveVehicle>();
        var car = seat?.Vehicle;
        return car != null && seat!.Seated ? car.Transform : null;
    }

    private bool ClearLine(Transform target)
    {
        Vector3 from = Transform.Position + Vector3.UnitY * 1f, to = target.Position + Vector3.UnitY * 1f;
        if (!Host.Physics.CastLine(from, to, out var hit, (1 << Layers.Default) | (1 << GameLayers.ImpactLayer), TriggerQuery.Ignore)) return true;
        var root = hit.Collider?.Transform.Root;
        return root == target || root == Transform;
    }

    /// <summary>Seconds a car may push on without moving before it backs off: its feelers pass over the kerbside props.</summary>
    public const float StuckSeconds = 2f;

    private void Unstick()
    {
        var ai = aiVehicle!;
        bool pushing = ai.AIActive && ai.AIAccel > 0f && !ai.AIBrake && !ai.forceBrake && !ai.RearGear;
        stuckTime = pushing && ai.vehicleSpeed < 1f ? stuckTime + Time.DeltaTime : 0f;
        if (stuckTime < StuckSeconds) return;
        stuckTime = 0f;
        // the traffic driver's own way out: a second in reverse with the wheel turned the other way
        ai.RearGear = true;
        ai.waitingTime = 0f;
        ai.stopTimer = 1f;
        ai.hittingTimer = 0f;
    }

    /// <summary>A route from the car's place on the road to the node nearest the hero (or its car).</summary>
    private void Reroute(Transform? toCar)
    {
        rerouteTimer = RerouteSeconds;
        if (pathFinding == null || aiVehicle == null || playerTransform == null) return;
        var goal = AIVehicle.NearestNode(Host, (toCar ?? playerTransform).Position, 80f, null);
        // the hero is still by the same node and the car still has its way there: nothing to change
        if (goal != null && goal.Transform == routeGoal && HasRoute) return;
        var start = aiVehicle.nextNode != null && Alive(aiVehicle.nextNode.SceneObject) ? aiVehicle.nextNode
            : aiVehicle.currentNode != null && Alive(aiVehicle.currentNode.SceneObject) ? aiVehicle.currentNode
            : AIVehicle.NearestNode(Host, Transform.Position, 80f, null)?.Transform;
        if (goal == null || start == null) return;
        if (!pathFinding.RouteBetween(start, goal.Transform, scratch)) return;
        routeGoal = goal.Transform;
        nodes.Clear();
        nodes.AddRange(scratch);
        scratch.Clear();
        firstNode = nodes[0];
        // the car heads for the start of the new route and goes on along it from there
        aiVehicle.currentNode = null;
        aiVehicle.nextNode = nodes[^1];
        nodes.RemoveAt(nodes.Count - 1);
        aiVehicle.waysActive = false;
    }

    /// <summary>The stop sequence: the car stands, its officer is asked out of a car, and turns on the hero.</summary>
    public IEnumerator Stop()
    {
        stopCheck = true;
        if (aiVehicle != null) aiVehicle.chaseTarget = null;
        yield return Wait.Seconds(CheckAfter);
        if (bundle != null)
        {
            yield return Wait.Seconds(GetOutAfter);
            if (Alive(driverSeat)) driverSeat.drive = bundle.driving;
            yield return Wait.Seconds(HostileAfter);
        }
        else yield return Wait.Seconds(OtherHostileAfter);
        // an officer still at the wheel by now (boxed in, or the door never opened) is got out, or taken away so that
        // another can be sent
        if (DriverSeated && !driverSeat!.Eject()) RemoveDriver();
        if (Alive(aiBehaviour))
        {
            aiBehaviour.agentCurrentState = AgentState.Insane;
            aiBehaviour.target = playerTransform;
        }
        if (driver != null && Alive(driver.SceneObject)) Wanted?.TakeOnDuty(driver.SceneObject);
    }

    // An officer still inside goes with the car (cleared away far off): it leaves the count of officers here, as it
    // would have by its own clean-up on foot. A driver killed in the blast has left it already.
    protected override void OnDestroyed()
    {
        if (!placed || DriverRemoved || !driverAboard) return;
        if (aiBehaviour != null && aiBehaviour.IsDead) return;
        Wanted?.CopNpcRemoved();
    }

    private void RemoveDriver()
    {
        DriverRemoved = true;
        if (driver != null && Alive(driver.SceneObject)) Host.Objects.DestroyNow(driver.SceneObject);
        driver = null;
        aiBehaviour = null;
        Wanted?.CopNpcRemoved();
    }
}
