using Skyline.Engine.Hosting;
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
    public float drivingTimer;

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

    protected override void OnDestroyed()
    {
        // a reloaded scene must not keep steering through the old scene's manager
        if (manager == this) manager = null;
    }

    protected override void OnFrame() => drivingTimer = Mathx.MoveTowards(drivingTimer, 0f, Time.DeltaTime);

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
