using Skyline.Engine.Objects;
using Skyline.Game.Core;

namespace Skyline.Game.UI;

/// <summary>The pause panel: opening it pauses the game through the game manager; its buttons resume, restart or leave.</summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The panel shown while paused.</summary>
    public SceneObject? panel;
    /// <summary>Input button that opens and closes the panel (Escape on the keyboard).</summary>
    public string toggleButton = "Cancel";

    public bool IsOpen => Alive(panel) && panel.ActiveSelf;

    protected override void OnFirstFrame()
    {
        if (Alive(panel)) panel.SetActive(false);
    }

    protected override void OnFrame()
    {
        // The per-frame call-in runs at time scale 0 too, so the key can close the panel it opened.
        if (!string.IsNullOrEmpty(toggleButton) && Host.Input.Virtual.GetButtonDown(toggleButton))
        {
            if (IsOpen) Resume();
            else Open();
        }
    }

    public void Open()
    {
        if (!Alive(panel) || IsOpen) return;
        panel.SetActive(true);
        var gm = GameManager.Instance;
        gm?.PlayButtonAudio();
        gm?.Pause(true);
    }

    public void Resume()
    {
        if (Alive(panel)) panel.SetActive(false);
        var gm = GameManager.Instance;
        gm?.PlayButtonAudio();
        gm?.Pause(false);
    }

    /// <summary>Reloads the level at once: a player who asks for it from the menu should not wait out the death delay.</summary>
    public void RestartLevel()
    {
        Resume();
        GameManager.Instance?.LoadScene(Host.Scenes.ActiveScene.BuildIndex);
    }

    public void MainMenu()
    {
        Resume();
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
