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
        GameScenes.RegisterAll(host);
    }
}
