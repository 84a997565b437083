using System.Collections;
using Skyline.Engine.Audio;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;
using Skyline.Engine.Timing;
using Skyline.Engine.UI;

namespace Skyline.Game.Core;

/// <summary>
/// The scene's controller of display settings, the global sound switch, scene loading with a progress bar,
/// restarting, pausing and quitting. Its operations are targets of buttons and scene events.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public const int ScreenWidth = 960, ScreenHeight = 540;
    /// <summary>
    /// The game's frame cap on the desktop. The original 20 was a phone's battery setting; every per-frame value is
    /// written to give the same play at any rate, so the desktop takes the smooth one (<c>--fps 20</c> still gives 20).
    /// </summary>
    public const int TargetFps = 60;
    /// <summary>Game seconds between a restart request and the reload; the wait stands still while paused.</summary>
    public const float RestartDelay = 5f;

    private static GameManager? gameManager;

    /// <summary>The camera that follows the hero on foot; the selected hero makes itself its target.</summary>
    public Player.PlayerCamera? playercamera;
    /// <summary>Shown while a scene loads.</summary>
    public SceneObject? loadingScreen;
    /// <summary>Load progress, filled 0 to 1.</summary>
    public Image? loadingBar;
    /// <summary>The mute button, shown while sound is on.</summary>
    public SceneObject? audioMuteBtn;
    /// <summary>The unmute button, shown while sound is off.</summary>
    public SceneObject? audioUnmuteBtn;
    /// <summary>Click sound for buttons.</summary>
    public AudioClip? buttonClickAudio;
    /// <summary>While true every audio source stays off, whatever the sound switch says (set by pausing).</summary>
    public bool forceStopAudio;

    private AudioSource? audioSource;
    // reused by the per-frame switch, so that it allocates nothing
    private readonly List<AudioSource> sources = new();

    /// <summary>The scene's game manager, or null when the loaded scenes have none.</summary>
    public static GameManager? Instance => SceneSingleton.Get(ref gameManager);

    protected override void OnCreated() => SceneSingleton.Claim(this, ref gameManager);

    protected override void OnFirstFrame()
    {
        // The game's own wishes; a window size or frame cap given on the command line wins over them.
        Host.RequestResolution(ScreenWidth, ScreenHeight, fullScreen: true);
        Host.RequestTargetFps(TargetFps);
        if (Alive(loadingScreen)) loadingScreen.SetLive(false);
        Time.TimeScale = 1f;
        CreateAudioSource();
        if (Host.Prefs.ReadInt(PrefKeys.FirstRun) != 0) SetupAudioSources(Host.Prefs.ReadInt(PrefKeys.Audio));
        else
        {
            SetupAudioSources(1);
            Host.Prefs.WriteInt(PrefKeys.Audio, 1);
            Host.Prefs.WriteInt(PrefKeys.FirstRun, 1);
        }
    }

    protected override void OnFrame()
    {
        if (Host.Prefs.ReadInt(PrefKeys.FirstRun) == 0) return;
        if (forceStopAudio) AudioSourceVolume(0);
        else SetupAudioSources(Host.Prefs.ReadInt(PrefKeys.Audio));
    }

    /// <summary>Shows the button pair for <paramref name="_value"/> and switches every audio source with it.</summary>
    public void SetupAudioSources(int _value)
    {
        bool on = _value == 1;
        if (Alive(audioMuteBtn)) audioMuteBtn.SetLive(on);
        if (Alive(audioUnmuteBtn)) audioUnmuteBtn.SetLive(!on);
        AudioSourceVolume(_value);
    }

    /// <summary>Every audio source on an active object of the loaded scenes is enabled when <paramref name="_v"/> is 1, disabled otherwise.</summary>
    public void AudioSourceVolume(int _v)
    {
        // Re-applied every frame, so a source made later is caught within a frame. A source switched off stops;
        // switched on again it does not resume (only sources that play when activated start again).
        bool on = _v == 1;
        sources.Clear();
        Host.Objects.FindAllOfType(sources);
        for (int i = 0; i < sources.Count; i++) sources[i].Enabled = on;
        sources.Clear();
    }

    private void CreateAudioSource()
    {
        audioSource = SceneObject.Add<AudioSource>();
        audioSource.PlayWhenActivated = false;
        audioSource.Loop = false;
    }

    public void LoadScene(int _sceneIndex) => StartSequence(Load(_sceneIndex));

    /// <summary>Loads the scene asynchronously behind the loading panel, its bar showing progress ÷ 0.9.</summary>
    public IEnumerator Load(int _sceneIndex)
    {
        if (Alive(loadingScreen)) loadingScreen.SetLive(true);
        SceneLoad? load = Host.Scenes.OpenAsync(_sceneIndex);
        if (load == null)
        {
            // No such scene: the load never starts, so the panel must not stay up.
            if (Alive(loadingScreen)) loadingScreen.SetLive(false);
            yield break;
        }
        while (!load.IsDone)
        {
            ShowLoadProgress(Mathx.Saturate(load.Progress / 0.9f));
            yield return null;
        }
        if (Alive(loadingScreen)) loadingScreen.SetLive(false);
    }

    /// <summary>The fill of the loading bar during the current load (0 to 1).</summary>
    public float LoadingFill { get; private set; }

    private void ShowLoadProgress(float fill)
    {
        LoadingFill = fill;
        if (Alive(loadingBar)) loadingBar.FillFraction = fill;
    }

    public void ShowAds() { }
    public void ShowRewarded() { }

    public void Restart() => StartSequence(RestartLevel());

    /// <summary>Waits 5 seconds of game time (so never while paused), then reloads the active scene.</summary>
    public IEnumerator RestartLevel()
    {
        yield return Wait.Seconds(RestartDelay);
        StartSequence(Load(Host.Scenes.ActiveScene.BuildIndex));
    }

    /// <summary>Opens an address in the system browser; anything but http and https is refused (and logged) there.</summary>
    public void Redirect(string? _url) => Host.Platform.OpenUrl(_url ?? "");

    public void TriggerAudio(bool _enable)
    {
        int v = _enable ? 1 : 0;
        Host.Prefs.WriteInt(PrefKeys.Audio, v);
        SetupAudioSources(v);
    }

    /// <summary>Clears "FirstRun", so the next launch starts with sound on, and quits.</summary>
    public void Quit()
    {
        Host.Prefs.WriteInt(PrefKeys.FirstRun, 0);
        Host.RequestQuit();
    }

    /// <summary>The click as a one-shot over other one-shots; silent while sound is off, since the source is switched with the rest.</summary>
    public void PlayButtonAudio()
    {
        if (Alive(audioSource) && buttonClickAudio != null) audioSource.PlayOnce(buttonClickAudio);
    }

    /// <summary>Freezes game time and keeps every audio source off while paused; unpausing restores time and, from the next frame, the sound switch.</summary>
    public void Pause(bool _enable)
    {
        forceStopAudio = _enable;
        Time.TimeScale = _enable ? 0f : 1f;
    }

    /// <summary>True while the game is paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => forceStopAudio && Time.TimeScale == 0f;
}
