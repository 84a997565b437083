using Skyline.Engine.Objects;

namespace Skyline.Game.Core;

/// <summary>Shows an alert, with a quit button, exactly while the machine reports no internet connection.</summary>
public sealed class internetChecker : Behaviour
{
    /// <summary>The alert panel with its quit button.</summary>
    public SceneObject? AlertCanvas;

    protected override void OnFrame()
    {
        if (!Alive(AlertCanvas)) return;
        // Re-asked every frame so the alert also goes away by itself when the connection returns.
        AlertCanvas.SetLive(!Host.Platform.IsInternetReachable());
    }

    /// <summary>Bound to the alert's button.</summary>
    public void Quit() => Host.RequestQuit();
}
