using Skyline.Engine.Objects;
using Skyline.Game.Core;

namespace Skyline.Game.UI;

/// <summary>The pause panel: opening it pauses the game through the game manager; its buttons resume, restart or leave.</summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The panel shown while paused.</summary>
    public SceneObject? panel;
    /// <summary>The HUD's pause button; it goes away when the panel is locked.</summary>
    public SceneObject? openButton;
    /// <summary>Input button that opens and closes the panel (Escape on the keyboard).</summary>
    public string toggleButton = "Cancel";

    public bool IsOpen => Alive(panel) && panel.LiveSelf;

    /// <summary>
    /// Set once a mission's ending has begun: from "Mission Passed!" or "Wasted!" on the pause panel stays shut, so
    /// nothing can set time running again behind the results.
    /// </summary>
    public bool Locked { get; private set; }

    protected override void OnFirstFrame()
    {
        if (Alive(panel)) panel.SetLive(false);
    }

    protected override void OnFrame()
    {
        // The per-frame call-in runs at time scale 0 too, so the key can close the panel it opened.
        if (!string.IsNullOrEmpty(toggleButton) && Host.Input.Virtual.ButtonPressed(toggleButton))
        {
            if (IsOpen) Resume();
            else Open();
        }
    }

    /// <summary>Opens the panel and pauses, unless an ending locked it or another pop-up already covers play.</summary>
    public void Open()
    {
        if (!Alive(panel) || IsOpen || Locked || Host.UI.IsModalShowing) return;
        panel!.SetLive(true);
        var gm = GameManager.Instance;
        gm?.PlayButtonAudio();
        gm?.Pause(true);
    }

    /// <summary>Closes the panel and unpauses; with the panel shut it does nothing, since time may be frozen by someone else.</summary>
    public void Resume()
    {
        if (!IsOpen) return;
        Close();
    }

    /// <summary>Shuts the panel for good once an ending begins (an open panel closes and unpauses first).</summary>
    public void Lock()
    {
        if (IsOpen) Close();
        Locked = true;
        if (Alive(openButton)) openButton.SetLive(false);
    }

    private void Close()
    {
        if (Alive(panel)) panel.SetLive(false);
        var gm = GameManager.Instance;
        gm?.PlayButtonAudio();
        gm?.Pause(false);
    }

    /// <summary>Reloads the level at once: a player who asks for it from the menu should not wait out the death delay.</summary>
    public void RestartLevel()
    {
        Close();
        GameManager.Instance?.LoadScene(Host.Scenes.ActiveScene.BuildIndex);
    }

    public void MainMenu()
    {
        Close();
        GameManager.Instance?.LoadScene(GameScenes.MainMenu);
    }

    public void SoundOn(bool on)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.TriggerAudio(on);
        gm.PlayButtonAudio();
    }
}
