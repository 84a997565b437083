using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Player;
using Skyline.Game.UI;
using Skyline.Game.Weapons;

namespace Skyline.Game.City;

/// <summary>
/// Getting into and out of the helicopter: standing by its door shows the board button, "VehicleInteraction"
/// starts the engine, swaps the HUD to the helicopter controls and switches the hero's own movement, abilities and
/// weapons off; the hero steps to the door, swings it open, climbs onto the seat and pulls it shut (the rotor spins
/// up meanwhile). Pressing it again puts the hero back out by the door at once and switches the engine off. It
/// leaves the car's entry state alone: a helicopter is never a car to the rest of the game.
/// </summary>
public sealed class HeliBoarding : Behaviour
{
    /// <summary>How near to the door (metres, on the ground plane) the hero must stand to board.</summary>
    public const float Reach = 3f;
    /// <summary>How far above or below the door the hero may stand.</summary>
    public const float ReachHeight = 2.5f;
    /// <summary>Seconds after boarding or leaving before the button acts again, so one tap is not read twice.</summary>
    public const float Lockout = 0.6f;

    public Transform? door;
    public Transform? seat;
    /// <summary>The door panel's hinge (its front edge), swung about its own vertical axis; optional.</summary>
    public Transform? doorHinge;
    /// <summary>Degrees the door opens, and how fast it swings (degrees a second).</summary>
    public float doorOpenAngle = 75f, doorSwingSpeed = 300f;
    /// <summary>Walking and climbing pace to the door and onto the seat, metres a second; turning pace, degrees a second.</summary>
    public float boardSpeed = 3f, boardTurnSpeed = 360f;
    public HeliControls? heliControls;
    /// <summary>The heroes of the scene; the one that is active is the one who can board.</summary>
    public SceneObject[] heroes = [];
    public float cameraDistance = 13f;
    public Vector3 cameraOffset = new(0f, 3f, 0f);
    /// <summary>Degrees the chase view looks down on the helicopter.</summary>
    public float cameraAngle = 14f;
    /// <summary>The vehicle camera's fixed views while flying (the pilot's own), set by the builder.</summary>
    public List<Transform> cameraSwitchView = new();

    private SceneObject? pilot;

    /// <summary>Steps of climbing aboard; <see cref="BoardingStep.Seated"/> once the hero sits with the door shut.</summary>
    public enum BoardingStep { Seated, ToDoor, OpenDoor, Climb, CloseDoor }
    public BoardingStep boarding;
    private Quaternion doorRest = Quaternion.Identity;
    private bool doorRestTaken;
    private float lockout;
    private bool offered;
    private readonly List<Behaviour> switchedOff = new(16);
    private PlayerCamera? camera;
    private VehicleCamera? chase;
    private Transform? cameraTarget;
    private float cameraDistanceOnFoot;
    private Vector3 cameraOffsetOnFoot;

    public SceneObject? Pilot => pilot;
    public bool Occupied => pilot != null;

    private bool tapped;
    private GameplayUIHandler? listenedTo;
    private Action? onTap;

    protected override void OnFirstFrame()
    {
        heliControls ??= Get<HeliControls>();
        if (doorHinge != null) { doorRest = doorHinge.LocalRotation; doorRestTaken = true; }
        // A click on the board or exit button (a script's, or a tap the virtual button missed) counts as the press.
        var hud = GameplayUIHandler.Instance;
        if (hud == null) return;
        listenedTo = hud;
        onTap = () => tapped = true;
        hud.heliEnterButton?.OnClick.AddListener(onTap);
        hud.exitButton?.OnClick.AddListener(onTap);
    }

    protected override void OnDestroyed()
    {
        if (onTap == null || !Alive(listenedTo)) return;
        listenedTo.heliEnterButton?.OnClick.RemoveListener(onTap);
        listenedTo.exitButton?.OnClick.RemoveListener(onTap);
    }

    protected override void OnFrame()
    {
        lockout = MathF.Max(0f, lockout - Time.DeltaTime);
        if (pilot != null && (pilot.IsDestroyed || !pilot.LiveInTree)) { pilot = null; SetEngine(false); }
        var hud = GameplayUIHandler.Instance;
        // read every frame, so a tap meant for something else is not kept for later
        bool pressed = Pressed();
        if (pilot != null)
        {
            if (pressed && GameplayInput.IsOpen(Host)) Leave(hud);
            else if (boarding != BoardingStep.Seated) ClimbAboard(Time.DeltaTime);
            return;
        }
        var hero = ActiveHero();
        bool near = hero != null && door != null && InReach(hero.Transform.Position, door.Position);
        if (near != offered)
        {
            offered = near;
            Show(hud?.heliEnterButton?.SceneObject, near);
        }
        if (near && pressed && GameplayInput.IsOpenFor(Host, hero!.Get<PlayerHealthManager>())) Board(hero, hud);
    }

    /// <summary>The hero stands close enough to the door on the ground plane and within a storey of it.</summary>
    public static bool InReach(Vector3 hero, Vector3 door)
    {
        var d = hero - door;
        return d.X * d.X + d.Z * d.Z <= Reach * Reach && MathF.Abs(d.Y) <= ReachHeight;
    }

    private bool Pressed()
    {
        bool tap = tapped;
        tapped = false;
        if (lockout > 0f) return false;
        var input = Host.Input;
        return tap || input.ButtonPressed("VehicleInteraction") || input.Virtual.ButtonPressed("VehicleInteraction");
    }

    private SceneObject? ActiveHero()
    {
        foreach (var h in heroes)
        {
            if (!Alive(h) || !h.LiveInTree) continue;
            var health = h.Get<PlayerHealthManager>();
            if (health == null || health.isAlive) return h;
        }
        return null;
    }

    private void Board(SceneObject hero, GameplayUIHandler? hud)
    {
        if (seat == null) return;
        pilot = hero;
        lockout = Lockout;
        offered = false;
        SwitchOff(hero);
        // under the seat from the start, so the walk and the climb ride along should the helicopter shift
        hero.Transform.SetParent(seat, worldPositionStays: true);
        boarding = door != null ? BoardingStep.ToDoor : BoardingStep.Climb;
        SetEngine(true);
        FollowHelicopter(true);
        if (hud != null)
        {
            Show(hud.heliEnterButton?.SceneObject, false);
            Show(hud.playerControls, false);
            Show(hud.carControls, false);
            Show(hud.heliControls, true);
            Show(hud.exitButton?.SceneObject, true);
        }
    }

    private void Leave(GameplayUIHandler? hud)
    {
        var hero = pilot!;
        pilot = null;
        boarding = BoardingStep.Seated;
        if (doorHinge != null && doorRestTaken) doorHinge.LocalRotation = doorRest;
        lockout = Lockout;
        SetEngine(false);
        Vector3 at = door?.Position ?? Transform.Position;
        float heading = Mathx.Heading(Transform.Forward);
        hero.Transform.SetParent(null);
        hero.Transform.Position = at;
        // out of the seat the hero stands upright, whatever the helicopter's tilt
        hero.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
        SwitchOn(hero);
        FollowHelicopter(false);
        if (hud != null)
        {
            Show(hud.exitButton?.SceneObject, false);
            Show(hud.heliControls, false);
            Show(hud.playerControls, true);
        }
    }

    /// <summary>One frame of climbing aboard: to the door, the door open, onto the seat, the door shut.</summary>
    private void ClimbAboard(float dt)
    {
        var hero = pilot!.Transform;
        switch (boarding)
        {
            case BoardingStep.ToDoor:
                // facing the cabin, which lies to the door's right as the helicopter faces
                var facing = Mathx.Euler(0f, Mathx.Heading(Transform.Right), 0f);
                if (Step(hero, door!.Position, facing, dt)) boarding = doorHinge != null ? BoardingStep.OpenDoor : BoardingStep.Climb;
                break;
            case BoardingStep.OpenDoor:
                if (SwingDoor(doorOpenAngle, dt)) boarding = BoardingStep.Climb;
                break;
            case BoardingStep.Climb:
                if (Step(hero, seat!.Position, seat.Rotation, dt))
                {
                    hero.LocalPosition = Vector3.Zero;
                    hero.LocalRotation = Quaternion.Identity;
                    boarding = doorHinge != null ? BoardingStep.CloseDoor : BoardingStep.Seated;
                }
                break;
            case BoardingStep.CloseDoor:
                hero.LocalPosition = Vector3.Zero;
                hero.LocalRotation = Quaternion.Identity;
                if (SwingDoor(0f, dt)) boarding = BoardingStep.Seated;
                break;
        }
    }

    /// <summary>Moves and turns the hero towards a place and a facing; true once there (within a centimetre and a degree).</summary>
    private bool Step(Transform hero, Vector3 to, Quaternion facing, float dt)
    {
        hero.Position = Mathx.StepTowards(hero.Position, to, boardSpeed * dt);
        hero.Rotation = Mathx.TurnTowards(hero.Rotation, facing, boardTurnSpeed * dt);
        return Vector3.Distance(hero.Position, to) < 0.01f && Mathx.Angle(hero.Rotation, facing) < 1f;
    }

    /// <summary>Swings the door towards <paramref name="angle"/> degrees from shut; true once there.</summary>
    private bool SwingDoor(float angle, float dt)
    {
        if (doorHinge == null) return true;
        // hung on the left and hinged at its front edge: a turn to the right swings its back edge out
        var goal = doorRest * Mathx.Euler(0f, angle, 0f);
        doorHinge.LocalRotation = Mathx.TurnTowards(doorHinge.LocalRotation, goal, doorSwingSpeed * dt);
        if (Mathx.Angle(doorHinge.LocalRotation, goal) > 0.5f) return false;
        doorHinge.LocalRotation = goal;
        return true;
    }

    private void SetEngine(bool on)
    {
        if (heliControls != null) heliControls.engineEnabled = on;
    }

    // The vehicle camera chases the helicopter from above and behind while the hero flies it; a scene without one
    // has the on-foot camera frame it from farther back instead.
    private void FollowHelicopter(bool aboard)
    {
        if (aboard)
        {
            camera = Host.Objects.FindFirstOfType<PlayerCamera>();
            chase = VehicleCamera.In(Host);
            if (chase != null)
            {
                if (camera != null) camera.Enabled = false;
                chase.TakeViews(cameraSwitchView, cameraDistance, cameraOffset.Y, cameraAngle, Transform);
                chase.target = Transform;
                chase.Enabled = true;
                return;
            }
            if (camera == null) return;
            cameraTarget = camera.target;
            cameraDistanceOnFoot = camera.cameraDistance;
            cameraOffsetOnFoot = camera.targetOffset;
            camera.target = Transform;
            camera.cameraDistance = cameraDistance;
            camera.targetOffset = cameraOffset;
            // start from behind the tail, looking a little down, whichever way the hero walked up
            camera.x = Mathx.Heading(Transform.Forward);
            camera.y = 12f;
        }
        else if (Alive(chase))
        {
            chase.Enabled = false;
            chase = null;
            if (Alive(camera))
            {
                // back on foot looking the way the hero stands, not swinging round from where the chase view was
                var hero = camera.target;
                if (hero != null) { camera.x = Mathx.Heading(hero.Forward); camera.xSmooth = camera.x; }
                camera.Enabled = true;
            }
            camera = null;
        }
        else if (Alive(camera))
        {
            camera.target = cameraTarget != null && !cameraTarget.SceneObject.IsDestroyed ? cameraTarget : null;
            camera.cameraDistance = cameraDistanceOnFoot;
            camera.targetOffset = cameraOffsetOnFoot;
            camera = null;
        }
    }

    private void SwitchOff(SceneObject hero)
    {
        switchedOff.Clear();
        Off(hero.Get<ThirdPersonUserControl>());
        Off(hero.Get<ThirdPersonCharacter>());
        Off(hero.Get<OtherInputs>());
        Off(hero.Get<GlidingSystem>());
        Off(hero.Get<GrappleSystem>());
        Off(hero.Get<WallCrawlingSystem>());
        Off(hero.Get<IK>());
        Off(hero.Get<WeaponManager>());
        Off(hero.Get<MeleeCombatSystem>());
        Off(hero.Get<LaserAttack>());
        Off(hero.Get<EquippingAndUnequipping>());
        Off(hero.Get<Collider>());
        var body = hero.Get<RigidBody>();
        if (body != null) { body.Velocity = Vector3.Zero; body.IsKinematic = true; }
        var anim = hero.Get<Animator>();
        if (anim != null) { anim.SetFloatParam("Forward", 0f); anim.SetFloatParam("Turn", 0f); }
    }

    private void Off(Behaviour? b)
    {
        if (b == null || !b.Enabled) return;
        b.Enabled = false;
        switchedOff.Add(b);
    }

    private void SwitchOn(SceneObject hero)
    {
        var body = hero.Get<RigidBody>();
        if (body != null) { body.IsKinematic = false; body.Velocity = Vector3.Zero; }
        foreach (var b in switchedOff)
            if (Alive(b)) b.Enabled = true;
        switchedOff.Clear();
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (Alive(o) && o.LiveSelf != on) o.SetLive(on);
    }
}
