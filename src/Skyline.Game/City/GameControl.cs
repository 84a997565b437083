using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>How the player steers: device axes, keys and buttons, or the on-screen touch controls.</summary>
public enum ControlMode
{
    simple = 1,
    touch = 2,
}

/// <summary>
/// The scene's holder of the control mode, the HUD's get-in button and the driving buttons' state. The driving
/// values are static: one set for the whole game, recorded by on-screen buttons and read by the vehicle controllers.
/// </summary>
public sealed class GameControl : Behaviour
{
    /// <summary>Seconds of lockout after a get-in or get-out press, so a double tap does not get in and straight out.</summary>
    public const float DrivingLockout = 3f;

    /// <summary>The scene's instance, set as soon as it wakes.</summary>
    public static GameControl? manager;
    public static float accelFwd, accelBack, steerAmount;
    /// <summary>Nitro button held.</summary>
    public static bool shift;
    /// <summary>Hand-brake button held.</summary>
    public static bool brake;
    public static bool driving;
    public static bool jump;

    public ControlMode controlMode = ControlMode.simple;
    /// <summary>The HUD's get-in button, shown and hidden by vehicle entry and exit.</summary>
    public SceneObject? getInVehicle;
    /// <summary>The scene's vehicle camera, taken from the population controller at start-up.</summary>
    public VehicleCamera? vehicleCamera;
    public float drivingTimer;

    /// <summary>The button that gets in and out: F, a gamepad face button, or the HUD's enter and exit buttons.</summary>
    public const string InteractionButton = "VehicleInteraction";

    private int interactionFrame = -1;
    // a click on the get-in or get-out button (a script's, or a tap its virtual button missed) is a press too
    private bool clicked;
    private Action? onClick;
    private UI.GameplayUIHandler? listenedTo;
    private bool interactionPressed;

    /// <summary>
    /// The interaction button went down this frame and the lockout allows a press. Worked out once a frame, so every
    /// reader in the frame sees the same answer however many physics steps the frame has.
    /// </summary>
    public bool InteractionPressed
    {
        get
        {
            int frame = Time.FrameCount;
            if (frame != interactionFrame)
            {
                interactionFrame = frame;
                interactionPressed = drivingTimer == 0f && (PressedInteraction(Host) || clicked);
                clicked = false;
            }
            return interactionPressed;
        }
    }

    /// <summary>The interaction button went down this frame on the keyboard, a gamepad or the HUD (either control mode).</summary>
    public static bool PressedInteraction(GameHost host)
        => host.Input.ButtonPressed(InteractionButton) || host.Input.Virtual.ButtonPressed(InteractionButton);

    /// <summary>The control mode of the manager of <paramref name="host"/>'s scene; simple when it has none.</summary>
    public static ControlMode ModeIn(GameHost host) => In(host)?.controlMode ?? ControlMode.simple;

    /// <summary>
    /// <see cref="manager"/> when it belongs to <paramref name="host"/>, else that host's own instance: a second host
    /// (a test running beside another) never steers through someone else's manager.
    /// </summary>
    public static GameControl? In(GameHost host)
    {
        if (Alive(manager) && manager.Host == host) return manager;
        return host.Objects.FindFirstOfType<GameControl>();
    }

    protected override void OnCreated() => manager = this;

    protected override void OnFirstFrame()
    {
        if (!Alive(vehicleCamera)) vehicleCamera = VehicleCamera.In(Host);
        var hud = UI.GameplayUIHandler.Instance;
        if (hud != null)
        {
            listenedTo = hud;
            onClick = () => clicked = true;
            hud.carEnterButton?.OnClick.AddListener(onClick);
            hud.bikeEnterButton?.OnClick.AddListener(onClick);
            hud.exitButton?.OnClick.AddListener(onClick);
        }
        // the population controller names the two cameras that vehicle entry swaps (they share one object here)
        var population = AIContoller.In(Host);
        if (population != null && vehicleCamera != null)
        {
            population.vehicleCamera ??= vehicleCamera.SceneObject;
            population.playerCamera ??= vehicleCamera.SceneObject;
        }
    }

    protected override void OnDestroyed()
    {
        if (listenedTo != null && onClick != null)
        {
            listenedTo.carEnterButton?.OnClick.RemoveListener(onClick);
            listenedTo.bikeEnterButton?.OnClick.RemoveListener(onClick);
            listenedTo.exitButton?.OnClick.RemoveListener(onClick);
        }
        // a reloaded scene must not keep steering through the old scene's manager
        if (manager == this) manager = null;
    }

    protected override void OnFrame()
    {
        drivingTimer = Mathx.StepTowards(drivingTimer, 0f, Time.DeltaTime);
        if (controlMode == ControlMode.simple) ReadPadPedals();
        var input = Host.Input;
        // the HUD's hold buttons (touch), a script's presses, and in simple mode the pad's left bumper for nitro
        VehicleHandBrake(input.Virtual.ButtonHeld("HandBrake") || input.ButtonHeld("HandBrake"));
        VehicleShift(input.Virtual.ButtonHeld("Nitro") || input.ButtonHeld("Nitro")
            || (controlMode == ControlMode.simple && input.GamepadConnected && input.State.GamepadButtons[(int)GamepadButton.LeftBumper]));
    }

    private bool padPedals;

    /// <summary>
    /// A gamepad's triggers are the pedals in simple mode: right accelerates, left brakes and reverses. They land in
    /// the forward and back values the car adds to its axis, and leave them alone when no pad drives them.
    /// </summary>
    private void ReadPadPedals()
    {
        var input = Host.Input;
        if (!input.GamepadConnected)
        {
            if (padPedals) { accelFwd = accelBack = 0f; padPedals = false; }
            return;
        }
        float fwd = Pedal(input.State.GamepadAxes[(int)GamepadAxis.RightTrigger]);
        float back = Pedal(input.State.GamepadAxes[(int)GamepadAxis.LeftTrigger]);
        if (fwd == 0f && back == 0f && !padPedals) return;
        accelFwd = fwd;
        accelBack = back;
        padPedals = fwd != 0f || back != 0f;
    }

    // triggers rest at 0 or -1 depending on the pad's driver; a small dead zone keeps a resting trigger quiet
    private static float Pedal(float raw)
    {
        if (!float.IsFinite(raw)) return 0f;
        float v = Math.Clamp(raw, 0f, 1f);
        return v < 0.1f ? 0f : v;
    }

    /// <summary>The vehicle camera's next view: chase, then each fixed view in turn, then chase again.</summary>
    public void CameraSwitch()
    {
        if (!Alive(vehicleCamera)) vehicleCamera = VehicleCamera.In(Host);
        vehicleCamera?.NextView();
    }

    public void VehicleAccelForward(float amount) => accelFwd = amount;
    public void VehicleAccelBack(float amount) => accelBack = amount;
    public void VehicleSteer(float amount) => steerAmount = amount;
    public void VehicleHandBrake(bool HBrakeing) => brake = HBrakeing;
    public void VehicleShift(bool Shifting) => shift = Shifting;

    public void GetInVehicle()
    {
        if (drivingTimer != 0f) return;
        driving = true;
        drivingTimer = DrivingLockout;
    }

    public void GetOutVehicle()
    {
        if (drivingTimer != 0f) return;
        driving = false;
        drivingTimer = DrivingLockout;
    }

    public void Jumping() => jump = true;

    /// <summary>Puts every shared driving value back to rest (a new game, or a test).</summary>
    public static void ResetShared()
    {
        accelFwd = accelBack = steerAmount = 0f;
        shift = brake = driving = jump = false;
    }
}
