using Skyline.Engine.Hosting;
using Skyline.Engine.Input;

namespace Skyline.Game.Core;

/// <summary>Prepares a host for the game: scenes, input names and report sections.</summary>
public static class GameLaunch
{
    /// <summary>The control mode asked for on the command line ("simple" or "touch").</summary>
    public static string ControlMode { get; private set; } = "simple";

    /// <summary>
    /// Every name a script may press, hold or move: the engine's table, the hero's own buttons, and the controls of
    /// the touch HUD and the vehicle buttons (which exist only while their scene is up, but a script is checked
    /// before any scene is).
    /// </summary>
    public static readonly ScriptInputNames InputNames = new(
        new HashSet<string>([.. DefaultBindings.ButtonNames, "Sprint", "Crouch", "HandBrake", "Nitro", "VehicleInteraction"], StringComparer.Ordinal),
        new HashSet<string>([.. DefaultBindings.AxisNames, "HorizontalJoystick", "VerticalJoystick", "Camera X", "Camera Y", "UpDown"], StringComparer.Ordinal));

    /// <param name="ads">The ads: off unless asked for, so that a test's own scenes hold no manager it did not add; the
    /// executable asks for the stand-ins in test mode by default.</param>
    /// <param name="adWorkerThreads">Let the stand-in networks call back from a real worker thread (window runs only).</param>
    public static void Configure(GameHost host, string controlMode = "simple", Ads.AdsMode ads = Ads.AdsMode.Off, bool adWorkerThreads = false)
    {
        ControlMode = controlMode;
        Ads.AdsSetup.Mode = ads;
        Ads.AdsSetup.WorkerThreads = adWorkerThreads && ads != Ads.AdsMode.Off;
        // published names: each stays in the report, null until the scene has what fills it
        host.Report.Declare("ui", "hud", "player", "camera", "wanted", "population", "vehicles", "mission", "cutscene", "ads");
        GameScenes.RegisterAll(host);
        Ads.AdsReport.Register(host);
        // a window shows the menus first, long enough for the themes to be made meanwhile
        if (!host.IsHeadless) Content.Sound.GameMusic.MakeInBackground();
    }
}
