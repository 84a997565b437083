using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Core;

namespace Skyline.Game.City;

/// <summary>
/// Who drives a car or bike, and the traffic driver itself: six feeler rays for obstacles (brake, wait, back out,
/// steer round), steering towards the next road node at a lane offset, random exits at junctions, stops at closed
/// lights and behind stopped traffic. It writes accelerator, steering and brake; the car controller applies them
/// while the status is <see cref="VehicleStatus.AI"/>, and mirrors its speed and gearbox back here.
/// </summary>
public sealed class AIVehicle : Behaviour, IVehicleDriving
{
    public VehicleStatus vehicleStatus = VehicleStatus.AI;
    /// <summary>Cruising value: the accelerator is a fiftieth of it, and the engine's rpm governor turns that into a speed.</summary>
    public float forwardSpeed = 3f, steerSpeed = 2f;
    public float nextNodeDistance = 10f;
    public float rayCastLentgh = 1f, rayCastBackLentgh = 3f, rayCastAngle = 1.2f;
    public bool drawGozmos;
    public Transform? raycastPoint;
    /// <summary>What the feelers see; the "Node" layer, triggers and the car's own body are always passed over.</summary>
    public int layerMask = LayerSet.DefaultRaycastLayers;
    public bool trafficStop;
    public bool AIActive;
    public Transform? currentNode, lastNode, nextNode;
    public WayMove wayMove = WayMove.Right;
    public string myStatue = Node.PreviousPoint;
    public float AIAccel, AISteer;
    public bool AIBrake;
    public bool oneWay;
    public float widthDistance, minWidthDistance, maxWidthDistance;
    public float vehicleSpeed;
    public AudioSource? horn;
    public bool forceBrake;
    public float randomDir;
    public int randomAngle;
    public bool automaticGear = true, neutralGear;
    public int currentGear;
    public float motorRPM, powerShift;
    public float waitingTime, stopTimer, hittingTimer;
    public float raycastSteer;
    public float currentFwdSpeed;
    public float targetAngle;
    public int randomWays;
    public bool wayActive, waysActive;
    public bool RearGear;
    public Transform? player;
    public Node? nodeComponenet;

    /// <summary>Stopped behind a car that waits at a light: those behind it queue on it in turn.</summary>
    public bool queued;
    /// <summary>The driver's seat (for damage and entry), and whether the car is a police car; set by the builder.</summary>
    public Transform? driverSeat;
    public bool police;
    /// <summary>On a police car: its route and arrival (set at start-up when the car carries one).</summary>
    public CopVehicleAI? copAI;
    /// <summary>A car to drive straight at (a police car ramming the hero's); the road and the lane are left to it.</summary>
    public Transform? chaseTarget;
    /// <summary>Blown up: the wreck stands until it is removed and can no longer be driven or entered.</summary>
    public bool wrecked;
    /// <summary>How far ahead a closed light starts to slow the car, so it stops at the line instead of in the crossing.</summary>
    public float lightLookAhead = 30f;
    /// <summary>Cruise value through a crossing (about 25 km/h), slow enough to turn inside its own lane.</summary>
    public float junctionSpeed = 1.6f;

    public const float PlayerBrakeDistance = 5f;
    /// <summary>Metres behind the feelers' point that the forward rays start, inside the car.</summary>
    public const float FeelerSetBack = 0.6f;
    /// <summary>Metres off the node line a police car drives at most.</summary>
    public const float PoliceLaneOffset = 1.5f;
    /// <summary>Within this many metres of the car it rams, a police car closes in at this cruise value (about 25 km/h).</summary>
    public const float RamSlowDistance = 15f, RamCruise = 2.2f;
    /// <summary>Speed value one unit of cruise gives on the city's wheels (the rpm the accelerator allows, 0.36 m wheels).</summary>
    public const float CruiseToSpeed = 11.2f;
    private static readonly (float kx, float kz)[] Rays = [(-1f, 7f), (0f, 10f), (1f, 7f), (-3f, 6f), (0f, 0f), (3f, 6f)];

    private RigidBody? body;
    private int nodeLayerMask;
    private bool someoneBehind;
    private float nodeSearchTimer;

    /// <summary>True while the car stands still with its lights' stop (for the state report).</summary>
    public bool StoppedAtLight => AIActive && trafficStop && vehicleSpeed < 3f;
    public bool Reversing => AIActive && RearGear && stopTimer >= 1f;

    protected override void OnFirstFrame()
    {
        var rnd = Time.Random;
        randomDir = rnd.RangeInclusive(0, 9) > 4 ? 1f : -1f;
        randomAngle = rnd.RangeInclusive(10, 29);
        copAI ??= Get<CopVehicleAI>();
        player = AIContoller.PlayerOf(Host);
        currentFwdSpeed = forwardSpeed;
        body = Get<RigidBody>();
        nodeLayerMask = 1 << GameLayers.NodeLayer;
        if (vehicleStatus == VehicleStatus.AI)
        {
            AIActive = true;
            var n = currentNode?.SceneObject.Get<Node>();
            if (!police && n != null && n.mode == Node.OnWay) oneWay = true;
        }
        else AIActive = false;
        if (police && horn != null)
        {
            horn.Loop = true;
            horn.Play();
        }
    }

    /// <summary>The smoothstep blend of the design's steering smoothing: a + (b − a) × (3c² − 2c³), c = t clamped.</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        return a + (b - a) * (3f * c * c - 2f * c * c * c);
    }

    /// <summary>
    /// The same blend as a rate: the share it takes at the design's 20 frames a second, taken so that any frame
    /// rate arrives at the same place in the same time.
    /// </summary>
    public static float SmoothStepRate(float a, float b, float tAt20, float dt)
    {
        float c = Math.Clamp(tAt20, 0f, 1f);
        float k = 3f * c * c - 2f * c * c * c;
        float share = k >= 1f ? 1f : 1f - MathF.Pow(1f - k, 20f * dt);
        return a + (b - a) * share;
    }

    protected override void OnFrame()
    {
        if (!AIActive) return;
        float dt = Time.DeltaTime;
        player = AIContoller.PlayerOf(Host);
        trafficStop = false;
        queued = false;
        someoneBehind = false;
        AIBrake = forceBrake;
        currentFwdSpeed = forwardSpeed;
        if (raycastSteer != 0f) raycastSteer = SmoothStepRate(raycastSteer, 0f, 10f / 20f, dt);

        bool hitSomething = Feel(out float rightSteer, out float leftSteer);

        var rp = raycastPoint ?? Transform;
        bool ramming = chaseTarget != null && Alive(chaseTarget.SceneObject);
        if (!ramming && player != null && Vector3.DistanceSquared(rp.Position, player.Position) < PlayerBrakeDistance * PlayerBrakeDistance) AIBrake = true;

        if (RearGear)
        {
            if (waitingTime > 0f) waitingTime = Mathx.StepTowards(waitingTime, 0f, dt);
            else if (hitSomething)
            {
                stopTimer = Mathx.StepTowards(stopTimer, 1f, dt);
                AIBrake = true;
                hittingTimer = 0f;
            }
            else
            {
                hittingTimer = Mathx.StepTowards(hittingTimer, 1f, dt);
                if (hittingTimer >= 1f)
                {
                    stopTimer = 0f;
                    RearGear = false;
                }
            }
        }

        SlowForCornersAndLights();
        // the last metres of a ram are a shove at a walking car's pace, not a crash that throws both cars off the road
        if (ramming && Vector3.DistanceSquared(rp.Position, chaseTarget!.Position) < RamSlowDistance * RamSlowDistance)
            currentFwdSpeed = MathF.Min(currentFwdSpeed, RamCruise);

        if (AIBrake || RearGear) AIAccel = stopTimer >= 1f ? currentFwdSpeed / -100f : 0f;
        else AIAccel = currentFwdSpeed / 50f;
        // the accelerator only caps the wheels' rpm; well above the speed it allows, lift off so the engine brakes
        if (AIAccel > 0f && vehicleSpeed > currentFwdSpeed * CruiseToSpeed + 4f) AIAccel = 0f;
        // backing out must not stand on the brake the blocking hit set, unless it would back into someone
        if (stopTimer >= 1f && RearGear && !trafficStop) AIBrake = forceBrake || someoneBehind;

        raycastSteer = SmoothStepRate(raycastSteer, (rightSteer + leftSteer) * 50f, 5f / 20f, dt);

        if (forceBrake) AISteer = SmoothStepRate(AISteer, randomDir * randomAngle / 60f, steerSpeed / 3f, dt);
        else if (stopTimer == 0f) AISteer = SmoothStepRate(AISteer, targetAngle / 60f, steerSpeed / 3f, dt);
        else AISteer = SmoothStepRate(AISteer, targetAngle / -40f, steerSpeed / 3f, dt);

        if (ramming)
        {
            Vector3 q = Transform.PointToLocal(chaseTarget!.Position);
            targetAngle = Math.Clamp(MathF.Atan2(q.X, q.Z) * Mathx.Rad2Deg, -65f, 65f);
            return;
        }

        AIControl();

        if (nextNode != null && Alive(nextNode.SceneObject))
        {
            Vector3 p = Transform.PointToLocal(LaneTarget());
            targetAngle = Math.Clamp(MathF.Atan2(p.X, p.Z) * Mathx.Rad2Deg + raycastSteer, -65f, 65f);
        }
    }

    /// <summary>
    /// The point the car steers for: the next node moved by the lane offset to the right of the road leading to it.
    /// Taking the offset across the road rather than across the car matters in a turn, where the car's own right
    /// points back across the centre line and would bring it out of the junction in the oncoming lane.
    /// </summary>
    public Vector3 LaneTarget()
    {
        Vector3 target = nextNode!.Position;
        Vector3 from = currentNode != null && currentNode != nextNode && Alive(currentNode.SceneObject) ? currentNode.Position : Transform.Position;
        Vector3 along = target - from;
        along.Y = 0f;
        if (along.LengthSquared() < 1e-4f) along = Transform.Forward;
        along = Vector3.Normalize(along);
        Vector3 right = new(along.Z, 0f, -along.X);
        // a police car keeps near the middle of the road, clear of the kerbs and the lamp posts along them
        float offset = copAI != null ? Math.Clamp(widthDistance, -PoliceLaneOffset, PoliceLaneOffset) : widthDistance;
        return target + right * offset;
    }

    /// <summary>
    /// The six feelers. Returns whether any hit; the steer terms only ever point away from what a side ray saw, so
    /// a long ray cannot turn the car into the obstacle.
    /// </summary>
    private bool Feel(out float rightSteer, out float leftSteer)
    {
        rightSteer = 0f;
        leftSteer = 0f;
        bool any = false;
        var rp = raycastPoint ?? Transform;
        Vector3 right = rp.Right;
        int mask = layerMask & ~nodeLayerMask;
        bool crossing = nextNode != null && (Node.IsJunction(nextNode) || Node.IsJunction(currentNode));
        for (int i = 0; i < 6; i++)
        {
            var (kx, kz) = Rays[i];
            if (i == 4) kz = -rayCastBackLentgh;
            Vector3 dir = rp.DirectionToWorld(new Vector3(kx * rayCastAngle, 0f, kz * rayCastLentgh));
            float length = MathF.Abs(kz) * rayCastLentgh;
            // the forward rays start inside the car's own body (which they pass over): one that started at the
            // bumper would never see a person already touching it, and the car would push that person on down the road
            float back = i == 4 ? 0f : FeelerSetBack;
            Vector3 origin = rp.Position + right * ((i % 3) - 1) - Vector3.Normalize(dir) * back;
            if (!Host.Physics.CastRay(origin, dir, out var hit, length + back, mask, TriggerQuery.Ignore, body)) continue;
            float d = MathF.Max(0f, hit.Distance - back);
            // the car being rammed is the point, not an obstacle to back away from
            if (chaseTarget != null && hit.Collider != null && hit.Collider.Transform.Root == chaseTarget) continue;
            if (IsOnFoot(hit.Collider))
            {
                WaitFor(i);
                continue;
            }
            // turning in a crossing the rays sweep over the corners' buildings, which stand behind the pavements and
            // are never in a lane: steering off them took cars up onto the corner's pavement
            if (crossing && hit.Collider != null && hit.Collider.AttachedRigidBody == null) continue;
            var other = hit.Collider?.Transform.Root.SceneObject.Get<AIVehicle>();
            // oncoming traffic passing in its own lane is no obstacle to steer away from
            if (other != null && i != 1 && i != 4 && Vector3.Dot(other.Transform.Forward, Transform.Forward) < -0.5f) continue;
            // queue only on what is ahead in the lane: the wide side rays reach into the crossing road
            bool queueing = other != null && other != this && (other.trafficStop || other.queued)
                && MathF.Abs(Quaternion.Dot(other.Transform.Rotation, Transform.Rotation)) > 0.5f && i is 0 or 1 or 2;
            // a car waiting in a queue is no obstacle to steer round: the turn built up while standing behind it
            // threw the car onto the pavement the moment the queue moved off. Nor is one crossing the road ahead:
            // it will have gone in a moment, and swerving round it took cars over the corner's kerb
            bool across = other != null && MathF.Abs(Vector3.Dot(other.Transform.Forward, Transform.Forward)) < 0.5f;
            bool steer = !queueing && !across;
            switch (i)
            {
                case 0 or 3:
                    if (vehicleSpeed > 10f) currentFwdSpeed -= 1f;
                    if (steer) rightSteer = MathF.Max(0f, 10f - d);
                    if (d < 0.5f) Blocked(2f, 5f);
                    break;
                case 2 or 5:
                    if (vehicleSpeed > 10f) currentFwdSpeed -= 1f;
                    if (steer) leftSteer = MathF.Min(0f, d - 10f);
                    if (d < 0.5f) Blocked(2.5f, 5f);
                    break;
                case 1:
                    if (d < 5f) Blocked(2f, 10f);
                    if (steer) rightSteer = 5f;
                    break;
                case 4:
                    if (vehicleSpeed > 0f) AIBrake = true;
                    break;
            }
            if (queueing)
            {
                AIBrake = other!.AIBrake || forceBrake;
                queued = AIBrake;
            }
            any = true;
        }
        if (SomeoneAtTheBumper(rp)) WaitFor(1);
        return any;
    }

    /// <summary>How far ahead of the feelers' point, and how wide, the bumper is watched for someone standing against it.</summary>
    public const float BumperReach = 0.4f, BumperRadius = 1f;
    private static readonly List<Collider> bumperScratch = new(32);   // a crowd at a crossing, without growing in play

    // The rays fan out from the bumper's middle and its two ends: someone pressed against a corner slips between them,
    // and a car that felt nothing crept on and shoved them down the road, off the crossing and off the pavement.
    private bool SomeoneAtTheBumper(Transform rp)
    {
        int n = Host.Physics.CollidersInSphere(rp.Position + rp.Forward * BumperReach, BumperRadius, bumperScratch,
            1 << GameLayers.PersonLayer, TriggerQuery.Ignore);
        for (int i = 0; i < n; i++)
        {
            var who = bumperScratch[i].Transform.Root;
            if (who == Transform.Root) continue;
            // only someone in front of the bumper, not beside the car's nose
            if (rp.PointToLocal(who.Position).Z > -0.3f) return true;
        }
        return false;
    }

    /// <summary>
    /// Someone on foot ahead: the car stands on its brakes until they have gone, and those behind queue on it. It never
    /// steers round them (that took cars onto the pavements at crossings) nor backs out at them, and a person on the
    /// pavement beside the lane, which only the wide rays reach, is no reason to do anything.
    /// </summary>
    private void WaitFor(int ray)
    {
        if (ray is 3 or 5) return;
        if (ray == 4)
        {
            someoneBehind = true;
            return;
        }
        AIBrake = true;
        queued = true;
    }

    /// <summary>Whether a collider belongs to someone walking: a person of the city or the player on foot (a body on the ground is a trigger and never seen).</summary>
    private static bool IsOnFoot(Collider? c)
    {
        if (c == null) return false;
        var root = c.Transform.Root.SceneObject;
        return root.Layer == GameLayers.PersonLayer || root.HasTag(GameTags.Human) || root.HasTag(GameTags.Player);
    }

    private void Blocked(float minWait, float maxWait)
    {
        if (waitingTime != 0f || RearGear) return;
        waitingTime = police ? 0.5f : Time.Random.Range(minWait, maxWait);
        if (horn != null && !police) horn.Play();
        RearGear = true;
    }

    /// <summary>
    /// Traffic eases off before a turn and before a closed light ahead, so it takes corners without skidding and stops
    /// at the line; the design's cruise value alone would carry it into the crossing.
    /// </summary>
    private void SlowForCornersAndLights()
    {
        float turn = MathF.Abs(targetAngle) / 65f;
        currentFwdSpeed *= 1f - 0.55f * turn;
        if (nextNode == null || !Alive(nextNode.SceneObject)) return;
        bool crossing = Node.IsJunction(nextNode) || Node.IsJunction(currentNode);
        if (crossing) currentFwdSpeed = MathF.Min(currentFwdSpeed, junctionSpeed);
        var n = nextNode.SceneObject.Get<Node>();
        if (n == null || copAI != null || !LightApplies(n)) return;
        var rp = raycastPoint ?? Transform;
        float d = Vector3.Distance(rp.Position, nextNode.Position) - nextNodeDistance;
        if (d < lightLookAhead) currentFwdSpeed = MathF.Min(currentFwdSpeed, MathF.Max(0.6f, forwardSpeed * d / lightLookAhead));
    }

    /// <summary>
    /// How near a node counts as reached. A crossing's centre is reached only just past the lane offset, so a car
    /// turns in the crossing rather than cutting across the corner from ten metres out.
    /// </summary>
    private float ReachOf(Transform node)
        => Node.IsJunction(node) ? MathF.Min(nextNodeDistance, MathF.Max(6f, MathF.Abs(widthDistance) + 3f)) : nextNodeDistance;

    private bool LightApplies(Node n) => n.trafficMode != TrafficMode.Go && Opposite(n.nodeState, myStatue);

    private static bool Opposite(string a, string b)
        => (a == Node.NextPoint && b == Node.PreviousPoint) || (a == Node.PreviousPoint && b == Node.NextPoint);

    /// <summary>Moves on along the road network: the next node once reached, a junction's exit, a node's link.</summary>
    public void AIControl()
    {
        var rp = raycastPoint ?? Transform;
        if (nextNode != null && !Alive(nextNode.SceneObject)) nextNode = null;
        if (nextNode != null && Vector3.Distance(rp.Position, nextNode.Position) < ReachOf(nextNode) && nextNode != currentNode)
            currentNode = nextNode;
        if (currentNode != null && !Alive(currentNode.SceneObject)) currentNode = null;
        if (currentNode == null)
        {
            // between a lost road and the node found for it: drive on to that node
            if (nextNode == null) LostTheRoad();
            return;
        }

        var junction = currentNode.SceneObject.Get<WaysControl>();
        bool onRoute = copAI != null && copAI.HasRoute;
        if (junction != null)
        {
            if (!waysActive)
            {
                nextNode = onRoute ? RouteExit(junction) : RandomWay(currentNode, junction.ways);
                waysActive = true;
            }
            return;
        }

        var node = currentNode.SceneObject.Get<Node>();
        if (node == null)
        {
            LostTheRoad();
            return;
        }
        nodeComponenet = node;
        widthDistanceRefrash(node);
        if (onRoute)
        {
            if (currentNode != lastNode || nextNode == currentNode || nextNode == null)
            {
                lastNode = currentNode;
                nextNode = RouteLink(node);
            }
            waysActive = false;
            return;
        }
        // a police car runs the lights with its siren on, on its route or off it
        if (copAI == null && LightApplies(node))
        {
            trafficStop = true;
            AIBrake = true;
            currentFwdSpeed = -1f;
        }
        var link = wayMove == WayMove.Left ? node.previousNode : node.nextNode;
        lastNode = currentNode;
        if (link != null && Alive(link.SceneObject)) nextNode = link;
        else LostTheRoad();
        waysActive = false;
    }

    /// <summary>
    /// A node without the link the car follows: hold the car and take the nearest road node instead of driving on
    /// towards nothing. The search runs at most twice a second.
    /// </summary>
    private void LostTheRoad()
    {
        AIBrake = true;
        AIAccel = 0f;
        nodeSearchTimer -= Time.DeltaTime;
        if (nodeSearchTimer > 0f) return;
        nodeSearchTimer = 0.5f;
        var near = NearestNode(Host, Transform.Position, 60f, currentNode);
        if (near == null) return;
        currentNode = null;
        nextNode = near.Transform;
        lastNode = null;
        waysActive = false;
        // follow the link that points the way the car faces
        var ahead = near.nextNode;
        var behind = near.previousNode;
        Vector3 fwd = Transform.Forward;
        float Score(Transform? t) => t == null ? float.NegativeInfinity : Vector3.Dot(Vector3.Normalize(t.Position - near.Transform.Position + new Vector3(0, 1e-4f, 0)), fwd);
        bool forwardAlongNext = Score(ahead) >= Score(behind);
        wayMove = forwardAlongNext ? WayMove.Right : WayMove.Left;
        myStatue = forwardAlongNext ? Node.PreviousPoint : Node.NextPoint;
    }

    private static readonly List<Collider> overlap = new();

    /// <summary>The road node nearest to a point within a radius, other than <paramref name="except"/>.</summary>
    public static Node? NearestNode(Engine.Hosting.GameHost host, Vector3 at, float radius, Transform? except)
    {
        overlap.Clear();
        host.Physics.CollidersInSphere(at, radius, overlap, 1 << GameLayers.NodeLayer, TriggerQuery.Collide);
        Node? best = null;
        float bestD = float.MaxValue;
        foreach (var c in overlap)
        {
            var n = c.SceneObject.Get<Node>();
            if (n == null || n.Transform == except) continue;
            float d = Vector3.DistanceSquared(n.Transform.Position, at);
            if (d < bestD) { bestD = d; best = n; }
        }
        overlap.Clear();
        return best;
    }

    /// <summary>Keeps the car at a lane offset the node allows: either side on one-way roads, its own side otherwise.</summary>
    public void widthDistanceRefrash(Node node)
    {
        var rnd = Time.Random;
        if (oneWay)
        {
            if (node.widthDistance != maxWidthDistance)
            {
                maxWidthDistance = node.widthDistance;
                widthDistance = rnd.Range(-node.widthDistance, node.widthDistance);
            }
        }
        else
        {
            minWidthDistance = 3f;
            if (node.widthDistance != maxWidthDistance)
            {
                maxWidthDistance = Math.Clamp(node.widthDistance, 3f, 20f);
                widthDistance = rnd.Range(3f, maxWidthDistance);
            }
        }
    }

    /// <summary>A police car at a junction: the first exit, in the order 1 to 4, that is still on its route.</summary>
    private Transform? RouteExit(WaysControl j)
    {
        var route = copAI!.nodes;
        int n = Math.Clamp(j.ways, 0, 4);
        for (int r = 1; r <= n; r++)
        {
            var way = j.Way(r);
            if (way == null || !Alive(way.SceneObject)) continue;
            int i = route.LastIndexOf(way);
            if (i < 0) continue;
            route.RemoveAt(i);
            return way;
        }
        return TakeLast(route);
    }

    /// <summary>A police car at a road node: its next link if that is on the route, else its previous link if that is.</summary>
    private Transform? RouteLink(Node node)
    {
        var route = copAI!.nodes;
        foreach (var link in (ReadOnlySpan<Transform?>)[node.nextNode, node.previousNode])
        {
            if (link == null || !Alive(link.SceneObject)) continue;
            int i = route.LastIndexOf(link);
            if (i < 0) continue;
            route.RemoveAt(i);
            return link;
        }
        return TakeLast(route);
    }

    // a route that jumps (a junction's twin at the same crossing, a re-route from where the car happens to be) goes on
    // with its next entry rather than stopping the car on the road
    private Transform? TakeLast(List<Transform> route)
    {
        while (route.Count > 0)
        {
            var t = route[^1];
            route.RemoveAt(route.Count - 1);
            if (t != currentNode && Alive(t.SceneObject)) return t;
        }
        return currentNode;
    }

    private readonly List<int> exitChoices = new(4);

    /// <summary>
    /// A junction's exit at random, drawn among the exits that exist other than the one the car came in by; a dead
    /// end (no such exit) turns the car round through the one it came by.
    /// </summary>
    public Transform? RandomWay(Transform node, int maxWays)
    {
        var j = node.SceneObject.Get<WaysControl>();
        if (j == null) return node;
        int n = Math.Clamp(maxWays, 0, 4);
        exitChoices.Clear();
        int back = 0;
        for (int r = 1; r <= n; r++)
        {
            var way = j.Way(r);
            if (way == null || !Alive(way.SceneObject)) continue;
            if (way == lastNode) { back = r; continue; }
            exitChoices.Add(r);
        }
        int pick;
        if (exitChoices.Count > 0) pick = exitChoices[Time.Random.Range(0, exitChoices.Count)];
        else if (back != 0) pick = back;
        else return node;
        randomWays = pick;
        var exit = j.Way(pick)!;
        oneWay = j.WayMode(pick) == 0;
        wayMove = ExitNumber(exit) >= 2 ? WayMove.Left : WayMove.Right;
        myStatue = exit.SceneObject.Get<Node>()?.nodeState ?? myStatue;
        maxWidthDistance -= 0.1f;
        if (lastNode != null && lastNode.SceneObject.Get<Node>() is { } from) widthDistanceRefrash(from);
        return exit;
    }

    private static int ExitNumber(Transform exit)
        => int.TryParse(exit.SceneObject.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int k) ? k : 1;

    // ---- what damage touches ---------------------------------------------------------------------------------------

    /// <summary>
    /// A hit leaves a traffic or empty car standing with its engine on; the player's own car stays in the player's
    /// hands, so a scrape or a bullet never throws the player out of control.
    /// </summary>
    public void StopDriving()
    {
        if (vehicleStatus == VehicleStatus.Player) return;
        vehicleStatus = VehicleStatus.EmptyOn;
        AIActive = false;
    }

    public Transform? DriverSeat => driverSeat;
    public bool IsPolice => police;
}
