using System.Collections;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Timing;
using Skyline.Engine.UI;
using Skyline.Game.Ads;
using Skyline.Game.Core;

namespace Skyline.Game.Missions;

/// <summary>
/// The level selection: the mode choice (power or crime), the ten level slots unlocked by progress, and the return
/// sequence after a completed level.
/// </summary>
public sealed class Level_Selection : Behaviour
{
    public SceneObject? Loading_pnel;
    public SceneObject? button_panel;
    public Button?[] Buttons = [];
    public SceneObject?[] Lockimages = [];
    /// <summary>One mark per level slot, shown on the slots of missions already passed (the builder's look).</summary>
    public SceneObject?[] Passedmarks = [];
    public SceneObject? GameMode;
    public SceneObject? PowerMode;
    public SceneObject? unlockpanel;
    public AudioClip? buttonClickAudio;

    private int unlockLevels;
    private AudioSource? audioSource;

    /// <summary>Number of playable slots worked out at start-up.</summary>
    public int UnlockedSlots => unlockLevels;

    protected override void OnFirstFrame()
    {
        if (My_Level_Manager.adoncomplete)
        {
            Time.TimeScale = 1f;
            Host.Log.Info("Level_Selection: back from a completed level");
            Host.Log.Info("Level_Selection: return sequence");
            Loading_pnel?.SetActive(true);
            StartSequence(CompleteLoading());
        }
        unlockLevels = Engine.Storage.PreferenceStore.SaturatingAdd(Host.Prefs.GetInt(PrefKeys.UnlockLevels), 1);
        for (int i = 0; i < unlockLevels && i < Buttons.Length && i < Lockimages.Length; i++)
        {
            if (Buttons[i] != null) Buttons[i]!.Interactable = true;
            Lockimages[i]?.SetActive(false);
            Host.Log.Info("number = " + i);
        }
        // "unlockLevels" counts the missions passed in order, so the slots below it are the passed ones
        for (int i = 0; i < Passedmarks.Length; i++) Passedmarks[i]?.SetActive(i < unlockLevels - 1);
        audioSource = SceneObject.AddComponent<AudioSource>();
        audioSource.PlayWhenActivated = false;
        audioSource.Loop = false;
    }

    public void click_level_btn(int a)
    {
        button_panel?.SetActive(false);
        Host.Prefs.SetInt(PrefKeys.CurrentLevel, a);
        Host.Scenes.LoadScene(GameScenes.LoadingGameplay);
    }

    public void click_back()
    {
        button_panel?.SetActive(false);
        Loading_pnel?.SetActive(true);
        Host.Scenes.LoadScene(GameScenes.MainMenu);
    }

    public void PlayButtonAudio()
    {
        if (Alive(audioSource) && buttonClickAudio != null) audioSource.PlayOneShot(buttonClickAudio);
    }

    public void Gamemodeon() => GameMode?.SetActive(true);

    public void Powerpanelon()
    {
        Host.Prefs.SetInt(PrefKeys.Crime, 0);
        PowerMode?.SetActive(true);
        GameMode?.SetActive(false);
    }

    public void unlockmsgon()
    {
        Host.Prefs.SetInt(PrefKeys.Crime, 1);
        PowerMode?.SetActive(true);
        GameMode?.SetActive(false);
    }

    public void modeonp()
    {
        PowerMode?.SetActive(false);
        GameMode?.SetActive(true);
    }

    public void GameModeOff()
    {
        PowerMode?.SetActive(false);
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowInterstitialAds();
    }

    public void unlockmsgoff() => unlockpanel?.SetActive(false);

    public IEnumerator CompleteLoading()
    {
        yield return Wait.Seconds(2.5f);
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowInterstitialAds();
        yield return Wait.Seconds(2f);
        Loading_pnel?.SetActive(false);
        GameMode?.SetActive(true);
    }
}

/// <summary>
/// The mode selection screen: a mode panel and a difficulty panel, on to "Loading 1" and the missions, straight into
/// the free city, or back to the menu. The difficulty chosen is kept in the store for every game that follows.
/// </summary>
public sealed class envselection : Behaviour
{
    public SceneObject? Modeselection;
    public SceneObject? Diff;
    /// <summary>The mode card last clicked: the free city rather than the missions.</summary>
    public bool freeRoam;
    /// <summary>Names the chosen mode over the difficulty buttons.</summary>
    public Text? modeText;

    /// <summary>The missions card: on to the difficulty, then the level selection.</summary>
    public void missionsmode()
    {
        freeRoam = false;
        if (Alive(modeText)) modeText.Value = "CITY MISSIONS";
        modeselectionoff();
    }

    /// <summary>The free-roam card: on to the difficulty, then straight into the city.</summary>
    public void freeroammode()
    {
        freeRoam = true;
        if (Alive(modeText)) modeText.Value = "FREE ROAM";
        modeselectionoff();
    }

    /// <summary>A difficulty button: keeps the level (1 EASY, 2 NORMAL, 3 HARD), then goes on as the mode card said.</summary>
    public void difficulty(int level)
    {
        GameDifficulty.Store(Host, GameDifficulty.FromStored(level));
        Nextscreen();
    }

    public void modeselectionoff()
    {
        Diff?.SetActive(true);
        Modeselection?.SetActive(false);
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowInterstitialAds();
    }

    public void Difficuliyoff()
    {
        Modeselection?.SetActive(true);
        Diff?.SetActive(false);
    }

    public void Nextscreen()
    {
        // the gameplay loading screen reads this to know which city to open, and clears it
        Host.Prefs.SetInt(PrefKeys.FreeRoam, freeRoam ? 1 : 0);
        Host.Scenes.LoadScene(freeRoam ? GameScenes.LoadingGameplay : GameScenes.Loading1);
    }
    public void backscene() => Host.Scenes.LoadScene(GameScenes.MainMenu);
}
