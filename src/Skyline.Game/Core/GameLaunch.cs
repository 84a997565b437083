using Skyline.Engine.Hosting;

namespace Skyline.Game.Core;

/// <summary>Prepares a host for the game: scenes, input names and report sections.</summary>
public static class GameLaunch
{
    /// <summary>The control mode asked for on the command line ("simple" or "touch").</summary>
    public static string ControlMode { get; private set; } = "simple";

    public static void Configure(GameHost host, string controlMode = "simple")
    {
        ControlMode = controlMode;
        // published names: each stays in the report, null until the scene has what fills it
        host.Report.Declare("ui", "hud", "player", "camera", "wanted", "population", "mission", "ads");
        GameScenes.RegisterAll(host);
    }
}
