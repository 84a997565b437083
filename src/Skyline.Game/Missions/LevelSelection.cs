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
            Loading_pnel?.SetLive(true);
            StartSequence(CompleteLoading());
        }
        unlockLevels = Engine.Storage.PreferenceStore.SaturatingAdd(Host.Prefs.ReadInt(PrefKeys.UnlockLevels), 1);
        for (int i = 0; i < unlockLevels && i < Buttons.Length && i < Lockimages.Length; i++)
        {
            if (Buttons[i] != null) Buttons[i]!.Interactable = true;
            Lockimages[i]?.SetLive(false);
            Host.Log.Info("number = " + i);
        }
        // "unlockLevels" counts the missions passed in order, so the slots below it are the passed ones
        for (int i = 0; i < Passedmarks.Length; i++) Passedmarks[i]?.SetLive(i < unlockLevels - 1);
        audioSource = SceneObject.Add<AudioSource>();
        audioSource.PlayWhenActivated = false;
        audioSource.Loop = false;
    }

    public void click_level_btn(int a)
    {
        button_panel?.SetLive(false);
        Host.Prefs.WriteInt(PrefKeys.CurrentLevel, a);
        Host.Scenes.Open(GameScenes.LoadingGameplay);
    }

    public void click_back()
    {
        button_panel?.SetLive(false);
        Loading_pnel?.SetLive(true);
        Host.Scenes.Open(GameScenes.MainMenu);
    }

    public void PlayButtonAudio()
    {
        if (Alive(audioSource) && buttonClickAudio != null) audioSource.PlayOnce(buttonClickAudio);
    }

    public void Gamemodeon() => GameMode?.SetLive(true);

    public void Powerpanelon()
    {
        Host.Prefs.WriteInt(PrefKeys.Crime, 0);
        PowerMode?.SetLive(true);
        GameMode?.SetLive(false);
    }

    public void unlockmsgon()
    {
        Host.Prefs.WriteInt(PrefKeys.Crime, 1);
        PowerMode?.SetLive(true);
        GameMode?.SetLive(false);
    }

    public void modeonp()
    {
        PowerMode?.SetLive(false);
        GameMode?.SetLive(true);
    }

    public void GameModeOff()
    {
        PowerMode?.SetLive(false);
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowInterstitialAds();
    }

    public void unlockmsgoff() => unlockpanel?.SetLive(false);

    public IEnumerator CompleteLoading()
    {
        yield return Wait.Seconds(2.5f);
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowInterstitialAds();
        yield return Wait.Seconds(2f);
        Loading_pnel?.SetLive(false);
        GameMode?.SetLive(true);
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
        Diff?.SetLive(true);
        Modeselection?.SetLive(false);
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowInterstitialAds();
    }

    public void Difficuliyoff()
    {
        Modeselection?.SetLive(true);
        Diff?.SetLive(false);
    }

    public void Nextscreen()
    {
        // the gameplay loading screen reads this to know which city to open, and clears it
        Host.Prefs.WriteInt(PrefKeys.FreeRoam, freeRoam ? 1 : 0);
        Host.Scenes.Open(freeRoam ? GameScenes.LoadingGameplay : GameScenes.Loading1);
    }
    public void backscene() => Host.Scenes.Open(GameScenes.MainMenu);
}
