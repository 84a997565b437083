using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.UI;
using Skyline.Game.Weapons;

namespace Skyline.Game.City;

/// <summary>Steps of getting into, sitting in and leaving a car.</summary>
public enum PlayerCarStatus { Idle = 0, OpenDoor = 1, inCar = 2, RollDoor = 3, Sit = 4, OutCar = 5, CloseDoor = 6 }

/// <summary>Steps of getting onto, riding and leaving a bike.</summary>
public enum PlayerBikeStatus { Idle = 0, GettingOn = 1, Sit = 2, GettingOff = 3 }

/// <summary>
/// Lets a character (the hero or a person) get into a car, drive it and get out again, as animated steps on its
/// animator: walk to the handle, open the door, climb in, pull the door to, sit; and back out the same way. While
/// seated the character rides under the car's seat with its own movement, powers and weapons switched off, and for
/// the hero the vehicle camera and the car controls take over.
/// </summary>
public sealed partial class DriveVehicle : Behaviour
{
    /// <summary>The character's own components that stand still while it sits in a vehicle (set by the builder).</summary>
    public sealed class CharacterComponents
    {
        public RigidBody? myRigidbody;
        public Collider? myCollider;
        public NavObstacle? myNavMeshObstacle;
        public ThirdPersonCharacter? myThirdPersonCharacter;
        public ThirdPersonUserControl? myThirdPersonUserControl;
        public OtherInputs? otherInputs;
        public GlidingSystem? glidingSystem;
        public GrappleSystem? grapplingSystem;
        public WallCrawlingSystem? wallCrawlingSystem;
        public WeaponManager? weaponManager;
        public IK? ik;
        public MeleeCombatSystem? meleeCombat;
        /// <summary>A person's steering (none on the hero).</summary>
        public Behaviour? agent;
        /// <summary>The eyes would otherwise fire from inside the cabin.</summary>
        public LaserAttack? laserAttack;
        /// <summary>A person's other movers and its mind (walker, navigation agent, behaviour): none may steer a seated body.</summary>
        public List<Behaviour> personParts = new();
    }

    /// <summary>Walking pace towards the handle and the seat, metres a second.</summary>
    public const float MoveSpeed = 3f;
    /// <summary>Turning pace towards the handle's and the seat's facing, degrees a second.</summary>
    public const float TurnSpeed = 250f;
    /// <summary>
    /// Close enough to count as there: a parented transform far from the origin never lands exactly on its target, so
    /// within a centimetre and half a degree the character is snapped onto it.
    /// </summary>
    public const float ArriveDistance = 0.01f, ArriveAngle = 0.5f;
    /// <summary>Degrees a door opens about its hinge.</summary>
    public const float DoorOpenAngle = 45f;

    public AgentType agentType = AgentType.Player;
    public bool drive;
    public CharacterComponents characterComponents = new();
    public PlayerCarStatus playerCarStatus;
    public PlayerBikeStatus playerBikeStatus;
    public bool gettingOnCar, gettingOnBike;
    public Animator? m_Animator;
    public CarComponents? carComponents;
    public BikeComponents? bikeComponents;
    public AIVehicle? m_AIVehicle;
    public VehicleControl? m_VehicleControl;
    public BikeControl? m_BikeControl;
    public Transform? handleTrigger, door, sitPoint;

    private Collider? handle;
    private Quaternion doorRest = Quaternion.Identity;
    private Transform? exitPoint;
    private bool rootMotionWas = true;
    private PlayerCamera? followCamera;
    private VehicleCamera? vehicleCamera;
    private readonly List<Collider> overlap = new(16);

    /// <summary>The car this character sits in or is getting into or out of.</summary>
    public VehicleControl? Vehicle => gettingOnCar ? m_VehicleControl : null;
    /// <summary>Seated with the car's controls in hand.</summary>
    public bool Seated => gettingOnCar && playerCarStatus == PlayerCarStatus.Sit;
    /// <summary>The handle trigger the character stands in, if any.</summary>
    public Collider? Handle => Alive(handle) ? handle : null;

    protected override void OnFirstFrame()
    {
        m_Animator = Get<Animator>();
        drive = false;
        var c = characterComponents;
        c.myRigidbody ??= Get<RigidBody>();
        c.myCollider ??= Get<CapsuleCollider>();
        c.myNavMeshObstacle ??= Get<NavObstacle>();
        c.myThirdPersonCharacter ??= Get<ThirdPersonCharacter>();
        c.myThirdPersonUserControl ??= Get<ThirdPersonUserControl>();
        c.otherInputs ??= Get<OtherInputs>();
        c.glidingSystem ??= Get<GlidingSystem>();
        c.grapplingSystem ??= Get<GrappleSystem>();
        c.wallCrawlingSystem ??= Get<WallCrawlingSystem>();
        c.weaponManager ??= Get<WeaponManager>();
        c.ik ??= Get<IK>();
        c.meleeCombat ??= Get<MeleeCombatSystem>();
        c.laserAttack ??= Get<LaserAttack>();
    }

    // ---- the handle trigger ------------------------------------------------------------------------------------------

    protected override void OnTriggerEntered(Collider other) => OnTriggerInside(other);

    protected override void OnTriggerInside(Collider other)
    {
        if (!other.HasTag(GameTags.HandleTrigger) || gettingOnCar || gettingOnBike) return;
        handle = other;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (other != handle) return;
        handle = null;
        if (agentType == AgentType.Player && !gettingOnCar && !gettingOnBike) ShowGetIn(other, false);
    }

    // ---- every frame ---------------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (gettingOnCar) { GetinCar(); return; }
        if (gettingOnBike) { GetinBike(); return; }
        if (Alive(carjacking))
        {
            if (CanEnter(carjacking)) { var c = carjacking; carjacking = null; Enter(c); }
            return;
        }
        if (!Alive(handle) || !handle.Enabled) { handle = null; return; }
        if (BikeHandle(handle)) return;
        // the trigger decision runs here, once a frame: a press is neither seen twice in a frame of several physics
        // steps nor lost in a frame without one
        bool wants = agentType == AgentType.Player ? WantsToInteract() : drive;
        bool taken = agentType == AgentType.Player && Occupied(handle);
        if (agentType == AgentType.Player) ShowGetIn(handle, CanEnter(handle) || taken);
        if (!wants) return;
        if (taken)
        {
            var root = handle.Transform.Root.SceneObject;
            GameControl.In(Host)?.GetInVehicle();
            Carjack(handle, root.Get<CarComponents>()!, root.Get<AIVehicle>());
            return;
        }
        if (!CanEnter(handle)) return;
        Enter(handle);
    }

    private bool WantsToInteract()
    {
        var control = GameControl.In(Host);
        return control != null ? control.InteractionPressed : GameControl.PressedInteraction(Host);
    }

    /// <summary>
    /// The hero takes a car someone drives: traffic stops and its driver is pulled out and runs, a person at the
    /// wheel gets out first. A crime, like any other the police hear of. Null: the hero simply gets in.
    /// </summary>
    public Func<Vector3, Quaternion, SceneObject?>? makeFleeingDriver;

    private Collider? carjacking;

    private void Carjack(Collider handleCollider, CarComponents bundle, AIVehicle? ai)
    {
        if (Alive(bundle.occupant) && bundle.occupant != this)
        {
            // a person at the wheel is made to get out; the hero climbs in once the seat is free
            bundle.occupant.drive = true;
            bundle.driving = false;
            carjacking = handleCollider;
        }
        else if (ai != null && ai.vehicleStatus == VehicleStatus.AI && makeFleeingDriver != null && bundle.handleTrigger != null)
        {
            var car = handleCollider.Transform.Root;
            // out of the far door, so that it does not run through the hero
            var far = car.PointToWorld(Vector3.Reflect(car.PointToLocal(bundle.handleTrigger.Position), Vector3.UnitX));
            var runner = makeFleeingDriver(far, car.Rotation);
            if (runner != null) runner.GetOrAdd<FleeingDriver>().from = car;
        }
        if (ai != null && ai.vehicleStatus == VehicleStatus.AI) ai.vehicleStatus = VehicleStatus.EmptyOn;
        CityCounts.Wanted(Host)?.UpdateWantedLevel();
    }

    /// <summary>A car that stands, that is no wreck, and that nobody else is getting into or sitting in.</summary>
    public bool CanEnter(Collider handleCollider)
    {
        var root = handleCollider.Transform.Root.SceneObject;
        var bundle = root.Get<CarComponents>();
        if (bundle == null || root.Get<VehicleControl>() == null) return false;
        var ai = root.Get<AIVehicle>();
        if (ai != null && ai.wrecked) return false;
        return !Alive(bundle.occupant) || bundle.occupant == this;
    }

    /// <summary>A person sits in it or is getting in or out: the hero can only take it from them.</summary>
    private bool Occupied(Collider handleCollider)
    {
        var bundle = handleCollider.Transform.Root.SceneObject.Get<CarComponents>();
        return bundle != null && Alive(bundle.occupant) && bundle.occupant != this && bundle.occupant.agentType == AgentType.NPC;
    }

    /// <summary>Starts getting into the car whose handle trigger is <paramref name="handleCollider"/>.</summary>
    public bool Enter(Collider handleCollider)
    {
        if (gettingOnCar || gettingOnBike || !CanEnter(handleCollider)) return false;
        var root = handleCollider.Transform.Root.SceneObject;
        var bundle = root.Get<CarComponents>()!;
        if (agentType == AgentType.Player)
        {
            GameControl.In(Host)?.GetInVehicle();
            var traffic = root.Get<AIVehicle>();
            if (traffic != null && traffic.vehicleStatus == VehicleStatus.AI) Carjack(handleCollider, bundle, traffic);
        }
        TriggerExitUI(false);
        TriggerControls(-1);
        drive = false;

        carComponents = bundle;
        bundle.occupant = this;
        m_AIVehicle = root.Get<AIVehicle>();
        m_VehicleControl = root.Get<VehicleControl>();
        handleTrigger = bundle.handleTrigger;
        door = bundle.door;
        sitPoint = bundle.sitPoint;
        if (door != null) doorRest = door.LocalRotation;
        gettingOnCar = true;
        gettingOnBike = false;
        playerCarStatus = PlayerCarStatus.Idle;
        if (agentType == AgentType.Player) ShowGetIn(handleCollider, false);
        TriggerControls(1);
        TriggerExitUI(true);
        return true;
    }

    /// <summary>
    /// Puts the character straight into the driver's seat of <paramref name="bundle"/>, as if it had got in: a car
    /// made with its driver (a police car) starts with its officer at the wheel. It leaves the usual way when its
    /// <see cref="drive"/> request is set.
    /// </summary>
    public bool SeatIn(CarComponents bundle)
    {
        if (gettingOnCar || gettingOnBike || bundle.sitPoint == null || bundle.handleTrigger == null) return false;
        if (Alive(bundle.occupant) && bundle.occupant != this) return false;
        var root = bundle.SceneObject;
        carComponents = bundle;
        bundle.occupant = this;
        m_AIVehicle = root.Get<AIVehicle>();
        m_VehicleControl = root.Get<VehicleControl>();
        handleTrigger = bundle.handleTrigger;
        door = bundle.door;
        sitPoint = bundle.sitPoint;
        if (door != null) doorRest = door.LocalRotation;
        m_Animator ??= Get<Animator>();
        drive = false;
        gettingOnCar = true;
        Transform.SetParent(sitPoint, false);
        Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        ComponentsStatus(false);
        if (agentType == AgentType.NPC) { bundle.driving = true; bundle.driver = this; }
        playerCarStatus = PlayerCarStatus.Sit;
        m_Animator?.SetBoolParam("DriveCar", true);
        m_Animator?.SetFloatParam("CarStatus", (float)PlayerCarStatus.Sit);
        m_Animator?.Play("Drive Car", 0, 0f);
        return true;
    }

    /// <summary>
    /// Out of the seat at once, without the clips, to the first free spot beside the car: for a driver that has to be
    /// out by now. False (and still seated) when the car is boxed in.
    /// </summary>
    public bool Eject()
    {
        if (!gettingOnCar || !Alive(m_VehicleControl)) return false;
        var spot = FindExitSpot();
        if (spot == null) return false;
        if (m_AIVehicle != null && m_AIVehicle.vehicleStatus == VehicleStatus.AI) m_AIVehicle.vehicleStatus = VehicleStatus.EmptyOn;
        if (Alive(carComponents) && carComponents.driver == this) { carComponents.driver = null; carComponents.driving = false; }
        if (door != null) door.LocalRotation = doorRest;
        if (Alive(carComponents)) carComponents.ShowOpenDoor(false);
        Transform.SetParent(null, true);
        Transform.Position = spot.Value;
        m_Animator?.SetBoolParam("DriveCar", false);
        FinishExit();
        return true;
    }

    // ---- the car sequence ----------------------------------------------------------------------------------------------

    /// <summary>One step of getting in, sitting or getting out; runs every frame while a car sequence runs.</summary>
    public void GetinCar()
    {
        if (!Alive(carComponents) || !Alive(m_VehicleControl) || sitPoint == null || handleTrigger == null)
        {
            Abandon();
            return;
        }
        float dt = Time.DeltaTime;
        float t = ClipTime();
        switch (playerCarStatus)
        {
            case PlayerCarStatus.Idle:
                if (Transform.Parent != sitPoint) Transform.SetParent(sitPoint, true);
                ComponentsStatus(false);
                if (MoveTo(handleTrigger, dt))
                {
                    Step(PlayerCarStatus.OpenDoor);
                    m_Animator?.SetBoolParam("DriveCar", true);
                    m_Animator?.Play("Drive Car", 0, 0f);
                    PlayDoor(open: true);
                }
                break;
            case PlayerCarStatus.OpenDoor:
                if (t >= 0.6f) SwingDoor(DoorOpenAngle, 300f, dt);
                if (t >= 1f) Step(PlayerCarStatus.inCar);
                break;
            case PlayerCarStatus.inCar:
                if (agentType == AgentType.NPC) { carComponents.driving = true; carComponents.driver = this; }
                else carComponents.driving = false;
                if (t >= 0.3f) MoveTo(sitPoint, dt);
                if (t >= 1f) Step(PlayerCarStatus.RollDoor);
                break;
            case PlayerCarStatus.RollDoor:
                MoveTo(sitPoint, dt);
                if (t >= 0.5f) SwingDoor(0f, 250f, dt);
                if (t >= 1f)
                {
                    SnapTo(sitPoint);
                    Step(PlayerCarStatus.Sit);
                    Seat();
                    PlayDoor(open: false);
                }
                break;
            case PlayerCarStatus.Sit:
                SnapTo(sitPoint);
                if (exitRequested) { WaitToStop(); break; }
                Seat();
                bool leave = agentType == AgentType.Player ? WantsToInteract() : drive;
                if (t >= 1f && leave)
                {
                    // let go of the controls and let the car come to rest before opening the door
                    exitRequested = true;
                    drive = false;
                    if (agentType == AgentType.Player) GameControl.In(Host)?.GetOutVehicle();
                    if (m_AIVehicle != null) m_AIVehicle.vehicleStatus = VehicleStatus.EmptyOn;
                    WaitToStop();
                }
                break;
            case PlayerCarStatus.OutCar:
                if (t >= 0.1f && t <= 0.3f) SwingDoor(DoorOpenAngle, 250f, dt);
                if (t > 0.3f && exitPoint != null) MoveTo(exitPoint, dt);
                if (t >= 1f) Step(PlayerCarStatus.CloseDoor);
                break;
            case PlayerCarStatus.CloseDoor:
                if (agentType == AgentType.Player) SwapCameras(driving: false);
                if (exitPoint != null) MoveTo(exitPoint, dt);
                if (t >= 0.2f && SwingDoor(0f, 250f, dt)) m_Animator?.SetBoolParam("DriveCar", false);
                if (t > 0.5f) FinishExit();
                break;
        }
    }

    /// <summary>Hero: the vehicle camera and status; a person: the car is its to drive as traffic.</summary>
    private void Seat()
    {
        if (agentType == AgentType.Player)
        {
            SwapCameras(driving: true);
            if (m_AIVehicle != null && m_AIVehicle.vehicleStatus != VehicleStatus.Player)
            {
                m_AIVehicle.vehicleStatus = VehicleStatus.Player;
                m_VehicleControl!.myRigidbody?.WakeUp();
            }
        }
        else if (m_AIVehicle != null && m_AIVehicle.vehicleStatus != VehicleStatus.AI)
        {
            m_AIVehicle.vehicleStatus = VehicleStatus.AI;
            m_VehicleControl!.myRigidbody?.WakeUp();
        }
    }

    /// <summary>Speed value below which a car counts as standing, so the driver may step out.</summary>
    public const float StepOutSpeed = 3f;

    private bool exitRequested;

    private void WaitToStop()
    {
        if (m_VehicleControl!.speed > StepOutSpeed) return;
        exitRequested = false;
        var spot = FindExitSpot();
        if (spot != null) { BeginExit(spot.Value); return; }
        // boxed in on every side: the driver keeps the wheel
        if (m_AIVehicle != null) m_AIVehicle.vehicleStatus = agentType == AgentType.Player ? VehicleStatus.Player : VehicleStatus.AI;
    }

    /// <summary>Leaves the seat towards <paramref name="spot"/>, a place beside the car where there is room.</summary>
    private void BeginExit(Vector3 spot)
    {
        exitPoint ??= new SceneObject(SceneObject.Scene, "Exit Point").Transform;
        exitPoint.SetParent(m_VehicleControl!.Transform, false);
        exitPoint.Position = spot;
        exitPoint.Rotation = handleTrigger!.Rotation;
        TriggerExitUI(false);
        TriggerControls(-1);
        TriggerControls(0);
        drive = false;
        if (m_AIVehicle != null) m_AIVehicle.vehicleStatus = VehicleStatus.EmptyOn;
        if (Alive(carComponents) && carComponents.driver == this) { carComponents.driver = null; carComponents.driving = false; }
        Step(PlayerCarStatus.OutCar);
        PlayDoor(open: true);
    }

    private void FinishExit()
    {
        gettingOnCar = false;
        exitRequested = false;
        Transform.SetParent(null, true);
        Stand();
        ComponentsStatus(true);
        PlayDoor(open: false);
        if (Alive(carComponents) && carComponents.occupant == this) carComponents.occupant = null;
        playerCarStatus = PlayerCarStatus.Idle;
        m_Animator?.SetFloatParam("CarStatus", 0f);
        carComponents = null;
        m_AIVehicle = null;
        m_VehicleControl = null;
        handleTrigger = door = sitPoint = null;
    }

    /// <summary>Back on foot at once, wherever the car is (a hero who died at the wheel is taken elsewhere to start again).</summary>
    public void LeaveCarNow()
    {
        if (gettingOnCar) Abandon();
    }

    /// <summary>The car went away under the character (removed, or its parts lost): put the character back on foot.</summary>
    private void Abandon()
    {
        if (Alive(carComponents) && carComponents.occupant == this) carComponents.occupant = null;
        gettingOnCar = false;
        exitRequested = false;
        Transform.SetParent(null, true);
        Stand();
        ComponentsStatus(true);
        m_Animator?.SetBoolParam("DriveCar", false);
        if (agentType == AgentType.Player)
        {
            SwapCameras(driving: false);
            TriggerExitUI(false);
            TriggerControls(-1);
            TriggerControls(0);
        }
        playerCarStatus = PlayerCarStatus.Idle;
        carComponents = null;
        m_AIVehicle = null;
        m_VehicleControl = null;
        handleTrigger = door = sitPoint = null;
    }

    private void Stand()
    {
        var e = Transform.EulerAngles;
        Transform.Rotation = Mathx.Euler(0f, e.Y, 0f);
    }

    /// <summary>
    /// The first of the driver's side, the far side, behind and ahead of the car where a standing character fits on
    /// dry ground; null when the car is boxed in (the driver then stays at the wheel).
    /// </summary>
    public Vector3? FindExitSpot()
    {
        if (handleTrigger == null || m_VehicleControl == null) return null;
        var car = m_VehicleControl.Transform;
        Vector3 local = car.PointToLocal(handleTrigger.Position);
        var size = carComponents?.size ?? new Vector3(1.8f, 1.5f, 4.5f);
        float side = MathF.Max(MathF.Abs(local.X), size.X / 2f + 0.45f);
        float end = size.Z / 2f + 0.6f;
        Span<Vector3> candidates =
        [
            local,
            new Vector3(MathF.Sign(local.X == 0f ? -1f : local.X) * -side, local.Y, local.Z),
            new Vector3(0f, local.Y, -end),
            new Vector3(0f, local.Y, end),
        ];
        foreach (var c in candidates)
        {
            var world = car.PointToWorld(c);
            if (SpotIsFree(world, car)) return world;
        }
        return null;
    }

    private bool SpotIsFree(Vector3 at, Transform car)
    {
        var physics = Host.Physics;
        // room for a standing body: nothing solid at the knees or the chest that is not the car itself
        for (int k = 0; k < 2; k++)
        {
            var centre = at + new Vector3(0f, k == 0 ? 0.5f : 1.3f, 0f);
            int n = physics.CollidersInSphere(centre, 0.3f, overlap, LayerSet.Everything, TriggerQuery.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = overlap[i];
                if (c.Transform.Root == car) continue;
                if (c.Transform.IsChildOf(Transform) || c == characterComponents.myCollider) continue;
                return false;
            }
        }
        // and dry ground under the feet, not a drop; water is a trigger over the sea bed, so triggers are looked at too
        int n2 = physics.CastRayAll(at + new Vector3(0f, 1f, 0f), -Vector3.UnitY, groundHits, 2.5f,
            LayerSet.DefaultRaycastLayers | (1 << GameLayers.WaterLayer), TriggerQuery.Collide);
        for (int i = 0; i < n2; i++)
        {
            var ground = groundHits[i].Collider;
            if (ground == null) continue;
            if (ground.HasTag(GameTags.Water) || ground.SceneObject.Layer == GameLayers.WaterLayer) return false;
            if (ground.IsTrigger) continue;
            return ground.Transform.Root != car;
        }
        return false;
    }

    private readonly List<RayHit> groundHits = new(8);

    // ---- moving, swinging, timing -------------------------------------------------------------------------------------

    /// <summary>Walks and turns towards <paramref name="target"/>; true once there, after snapping onto it.</summary>
    private bool MoveTo(Transform target, float dt)
    {
        Transform.Position = Mathx.StepTowards(Transform.Position, target.Position, MoveSpeed * dt);
        Transform.Rotation = Mathx.TurnTowards(Transform.Rotation, target.Rotation, TurnSpeed * dt);
        if (Vector3.Distance(Transform.Position, target.Position) > ArriveDistance || Mathx.Angle(Transform.Rotation, target.Rotation) > ArriveAngle)
            return false;
        SnapTo(target);
        return true;
    }

    private void SnapTo(Transform target)
    {
        if (Transform.Parent == target)
        {
            Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            return;
        }
        Transform.SetPose(target.Position, target.Rotation);
    }

    /// <summary>Swings the door towards <paramref name="angle"/> degrees from rest; true once it is there.</summary>
    private bool SwingDoor(float angle, float degreesPerSecond, float dt)
    {
        if (door == null) return true;
        // the driver's door hangs on the left, hinged at its front edge: a turn to the right swings its back edge out
        var goal = doorRest * Mathx.Euler(0f, angle, 0f);
        door.LocalRotation = Mathx.TurnTowards(door.LocalRotation, goal, degreesPerSecond * dt);
        bool there = Mathx.Angle(door.LocalRotation, goal) <= ArriveAngle;
        if (there) door.LocalRotation = goal;
        // the closed door is part of the body's mesh; the swinging panel and the gap behind it show only while open
        bool open = Mathx.Angle(door.LocalRotation, doorRest) > ArriveAngle;
        if (Alive(carComponents)) carComponents.ShowOpenDoor(open);
        return there;
    }

    private float ClipTime()
    {
        if (m_Animator == null || !m_Animator.HasController) return float.PositiveInfinity;
        var info = m_Animator.CurrentPlayback(0);
        // a state other than the car's is a step that cannot wait for its clip
        return info.Name == "Drive Car" ? info.NormalizedTime : float.PositiveInfinity;
    }

    private void Step(PlayerCarStatus next)
    {
        playerCarStatus = next;
        if (m_Animator == null) return;
        m_Animator.SetFloatParam("CarStatus", (float)next);
        if (m_Animator.HasState(0, "Drive Car")) m_Animator.Play("Drive Car", 0, 0f);
    }

    private void PlayDoor(bool open)
    {
        var s = m_VehicleControl?.carSounds;
        var src = open ? s?.openDoor ?? s?.closeDoor : s?.closeDoor ?? s?.openDoor;
        if (src != null && src.Clip != null) src.PlayOnce(src.Clip);
    }

    // ---- components, cameras and the HUD -------------------------------------------------------------------------------

    /// <summary>Switches the character's own movement, powers and weapons on or off, all in one step.</summary>
    public void ComponentsStatus(bool active)
    {
        var c = characterComponents;
        if (c.myThirdPersonUserControl != null) c.myThirdPersonUserControl.Enabled = active;
        if (c.myThirdPersonCharacter != null) c.myThirdPersonCharacter.Enabled = active;
        if (c.myNavMeshObstacle != null) c.myNavMeshObstacle.Enabled = active;
        if (c.myRigidbody != null)
        {
            if (!active) c.myRigidbody.Velocity = Vector3.Zero;
            c.myRigidbody.IsKinematic = !active;
        }
        if (c.myCollider != null) c.myCollider.Enabled = active;
        if (c.otherInputs != null) c.otherInputs.Enabled = active;
        if (c.glidingSystem != null) c.glidingSystem.Enabled = active;
        if (c.grapplingSystem != null) c.grapplingSystem.Enabled = active;
        if (c.wallCrawlingSystem != null) c.wallCrawlingSystem.Enabled = active;
        if (c.agent != null) c.agent.Enabled = active;
        if (c.ik != null) c.ik.Enabled = active;
        if (c.weaponManager != null) c.weaponManager.Enabled = active;
        if (c.meleeCombat != null) c.meleeCombat.Enabled = active;
        if (c.laserAttack != null) c.laserAttack.Enabled = active;
        foreach (var part in c.personParts) if (Alive(part)) part.Enabled = active;
        if (m_Animator != null)
        {
            // seated, the clips' root motion must not carry the body off the seat
            if (!active && m_Animator.ApplyRootMotion) { rootMotionWas = true; m_Animator.ApplyRootMotion = false; }
            else if (active && rootMotionWas) m_Animator.ApplyRootMotion = true;
        }
    }

    private void SwapCameras(bool driving)
    {
        if (!Alive(followCamera)) followCamera = FindFirstOfType<PlayerCamera>();
        if (!Alive(vehicleCamera)) vehicleCamera = VehicleCamera.In(Host);
        if (vehicleCamera == null) return;
        if (driving)
        {
            var vehicle = gettingOnBike ? m_BikeControl?.Transform : m_VehicleControl?.Transform;
            if (vehicleCamera.Enabled && vehicleCamera.target == vehicle) return;
            if (followCamera != null) followCamera.Enabled = false;
            if (gettingOnBike) { if (bikeComponents != null) vehicleCamera.TakeViews(bikeComponents); }
            else if (carComponents != null) vehicleCamera.TakeViews(carComponents);
            vehicleCamera.target = vehicle;
            vehicleCamera.Enabled = true;
        }
        else
        {
            if (!vehicleCamera.Enabled) return;
            vehicleCamera.Enabled = false;
            if (followCamera != null)
            {
                followCamera.x = Transform.EulerAngles.Y;
                followCamera.xSmooth = followCamera.x;
                followCamera.Enabled = true;
            }
        }
    }

    /// <summary>Hero only: the enter button that matches the vehicle of <paramref name="other"/>.</summary>
    public void TriggerEnterUI(Collider other, bool _enable) => ShowGetIn(other, _enable);

    private void ShowGetIn(Collider other, bool show)
    {
        if (agentType != AgentType.Player) return;
        var hud = GameplayUIHandler.Instance;
        if (hud == null) return;
        var root = other.Transform.Root.SceneObject;
        if (root.Get<BikeComponents>() != null)
        {
            SetLive(hud.bikeEnterButton?.SceneObject, show);
            return;
        }
        if (root.Get<CarComponents>() != null) SetLive(hud.carEnterButton?.SceneObject, show);
        var gc = GameControl.In(Host);
        if (gc != null && gc.getInVehicle != hud.carEnterButton?.SceneObject) SetLive(gc.getInVehicle, show);
    }

    /// <summary>Hero only: the exit button.</summary>
    public void TriggerExitUI(bool _enable)
    {
        if (agentType != AgentType.Player) return;
        SetLive(GameplayUIHandler.Instance?.exitButton?.SceneObject, _enable);
    }

    /// <summary>Hero only: 0 the on-foot controls, 1 the car's, 2 the helicopter's; anything else hides all three.</summary>
    public void TriggerControls(int _type)
    {
        if (agentType != AgentType.Player) return;
        var hud = GameplayUIHandler.Instance;
        if (hud == null) return;
        SetLive(hud.playerControls, _type == 0);
        SetLive(hud.carControls, _type == 1);
        SetLive(hud.heliControls, _type == 2);
    }

    private static void SetLive(SceneObject? o, bool on)
    {
        if (Alive(o) && o.LiveSelf != on) o.SetLive(on);
    }

    protected override void OnDestroyed()
    {
        if (Alive(carComponents) && carComponents.occupant == this) carComponents.occupant = null;
        if (Alive(bikeComponents) && bikeComponents.occupant == this) bikeComponents.occupant = null;
    }
}
