using System.Text.Json.Nodes;
using Skyline.Engine.Objects;
using Skyline.Engine.UI;
using Skyline.Game.Ads;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.Missions;

/// <summary>
/// Runs the chosen mission from the player's side: the briefing, switching the mission on, and the two endings,
/// each with its panel, an ad and the game frozen behind it. Its buttons lead on to the level selection, restart
/// the scene or return to the main menu. "Crime" (1) picks the crime mode's missions and texts.
/// </summary>
public sealed partial class My_Level_Manager : Behaviour
{
    public const string AlreadyCompletedLine = "you are select already completed level";
    /// <summary>The "UnlockedLevel" counter never passes this.</summary>
    public const int UnlockedLevelCap = 4;
    /// <summary>The mission in which the wanted-level rule may freeze time; starting it sets time running again.</summary>
    public const int WantedMissionIndex = 4;

    private static My_Level_Manager? myLevelManager;

    public int currentLevelIndex;
    public List<SceneObject?> My_Levels = new();
    public List<SceneObject?> Crime_Levels = new();
    public List<string> My_Objectives = new();
    public List<string> Crime_Objectives = new();
    public SceneObject? failed_panel;
    public SceneObject? complete_panel;
    public SceneObject? objective_panel;
    /// <summary>The power mode's briefing text, also the target of <see cref="SetObjectiveText"/>.</summary>
    public Text? objectiveUIText;
    public Text? CrimeObjUIText;
    /// <summary>Kept for the briefing's look; nothing reads it.</summary>
    public Image? objective_image;
    public City.WantedLevelManager? wanted_level_manager;
    public int levelsCounter;
    public int selectedLevel;
    /// <summary>Store page of the first other game of ours; empty while there is none (the panel then shows no button for it).</summary>
    public string moreGameUrl1 = "";
    /// <summary>Store page of the second other game of ours; empty while there is none.</summary>
    public string moreGameUrl2 = "";

    private MissionState state = MissionState.Briefing;
    private bool crimeMode;
    private SceneObject? runningMission;

    public enum MissionState { Briefing, Playing, Passed, Failed }

    /// <summary>The scene's mission flow, or null when the loaded scenes have none.</summary>
    public static My_Level_Manager? Instance => SceneSingleton.Get(ref myLevelManager);

    public MissionState State => state;
    public bool CrimeMode => crimeMode;
    /// <summary>The mission object that <see cref="Set_Level_GamePlay"/> switched on, if any.</summary>
    public SceneObject? RunningMission => Alive(runningMission) ? runningMission : null;

    /// <summary>The chosen mission's object in the current mode (whether or not it runs yet).</summary>
    public SceneObject? ChosenMission => Pick(crimeMode ? Crime_Levels : My_Levels, currentLevelIndex);

    protected override void OnCreated()
    {
        SceneSingleton.Claim(this, ref myLevelManager);
        Host.Report.Register("mission", BuildReport);
    }

    protected override void OnDestroyed() => Host.Report.Unregister("mission");

    protected override void OnFirstFrame()
    {
        adoncomplete = false;
        selectedLevel = Host.Prefs.ReadInt(CurrentLevelKey);
        levelsCounter = Host.Prefs.ReadInt(PrefKeys.UnlockLevels);
        Time.TimeScale = 1f;
        currentLevelIndex = Host.Prefs.ReadInt(CurrentLevelKey);
        crimeMode = Host.Prefs.ReadInt(PrefKeys.Crime) == 1;
        var texts = crimeMode ? Crime_Objectives : My_Objectives;
        var widget = crimeMode ? CrimeObjUIText : objectiveUIText;
        if (Alive(widget)) widget.Value = Pick(texts, currentLevelIndex) ?? "";
        if (Alive(objective_panel)) objective_panel.SetLive(true);
        state = MissionState.Briefing;
    }

    public void start_btn_click()
    {
        if (Alive(objective_panel)) objective_panel.SetLive(false);
        if (state == MissionState.Briefing) state = MissionState.Playing;
    }

    public void Set_Level_GamePlay()
    {
        crimeMode = Host.Prefs.ReadInt(PrefKeys.Crime) == 1;
        var mission = Pick(crimeMode ? Crime_Levels : My_Levels, currentLevelIndex);
        if (Alive(mission))
        {
            mission.SetLive(true);
            runningMission = mission;
        }
        else Host.Log.Warning($"{this}: no mission {currentLevelIndex} in the {(crimeMode ? "crime" : "power")} list");
        if (Alive(objective_panel)) objective_panel.SetLive(false);
        if (currentLevelIndex == WantedMissionIndex) Time.TimeScale = 1f;
        if (state == MissionState.Briefing) state = MissionState.Playing;
    }

    public void my_level_complete()
    {
        if (PlayerIsDead()) return;
        RecordSuccess();
    }

    /// <summary>
    /// The success ending without the living-hero check, for a pass that was judged while the hero lived (the scene
    /// shows its panel a few seconds later, and a death in between must not swallow it).
    /// </summary>
    public void RecordSuccess()
    {
        string unlockedKey = UnlockedLevelKey;
        int u = Host.Prefs.ReadInt(unlockedKey);
        if (u <= UnlockedLevelCap - 1 && u == currentLevelIndex) Host.Prefs.WriteInt(unlockedKey, u + 1);
        if (Alive(complete_panel)) complete_panel.SetLive(true);
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowInterstitialAds();
        if (selectedLevel < levelsCounter) Host.Log.Info(AlreadyCompletedLine);
        else
        {
            levelsCounter = Engine.Storage.PreferenceStore.SaturatingAdd(levelsCounter, 1);
            Host.Prefs.WriteInt(PrefKeys.UnlockLevels, levelsCounter);
        }
        ClearWantedLevel();
        Time.TimeScale = 0f;
        state = MissionState.Passed;
    }

    public void my_level_failed()
    {
        if (Alive(failed_panel)) failed_panel.SetLive(true);
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowApplovinInterstitial();
        ClearWantedLevel();
        Time.TimeScale = 0f;
        state = MissionState.Failed;
    }

    /// <summary>The pause button's ad.</summary>
    public void forpause()
    {
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowApplovinInterstitial();
    }

    public void SetObjectiveText(string _text)
    {
        if (Alive(objectiveUIText)) objectiveUIText.Value = _text ?? "";
    }

    public void next_click()
    {
        adoncomplete = true;
        Host.Scenes.Open(GameScenes.LevelSelection);
    }

    public void restart_click() => Host.Scenes.Open(Host.Scenes.ActiveScene.Name);

    public void main_menu_click()
    {
        Time.TimeScale = 1f;
        Host.Scenes.Open(GameScenes.MainMenu);
    }

    public void moregame1_click() => Host.Platform.OpenUrl(moreGameUrl1 ?? "");
    public void moregame2_click() => Host.Platform.OpenUrl(moreGameUrl2 ?? "");

    // The stars go with the level, so the panel never shows a wanted hero behind it.
    private void ClearWantedLevel()
    {
        if (Alive(wanted_level_manager)) wanted_level_manager!.ClearLevel();
    }

    private bool PlayerIsDead()
    {
        var player = FindTagged(GameTags.Player);
        var health = player?.Get<PlayerHealthManager>();
        return health != null && !health.isAlive;
    }

    private static string CurrentLevelKey
    {
        get { var p = PlayerPrefsManager.Instance; return Alive(p) ? p.currentLevelPrefName : PrefKeys.CurrentLevel; }
    }

    private static string UnlockedLevelKey
    {
        get { var p = PlayerPrefsManager.Instance; return Alive(p) ? p.unlockLevelsPrefname : PrefKeys.UnlockedLevel; }
    }

    // "CurrentLevel" comes from the store, so any number can arrive: outside the lists there is simply no mission
    private static T? Pick<T>(List<T>? list, int index) where T : class?
        => list != null && index >= 0 && index < list.Count ? list[index] : null;

    public static string StateName(MissionState s) => s switch
    {
        MissionState.Briefing => "briefing",
        MissionState.Playing => "playing",
        MissionState.Passed => "passed",
        _ => "failed",
    };

    private JsonNode BuildReport()
    {
        var level = (RunningMission ?? ChosenMission)?.Get<My_Level>();
        return new JsonObject
        {
            ["mode"] = crimeMode ? "crime" : "power",
            ["level"] = currentLevelIndex,
            ["objective"] = level?.currentObjectiveIndex ?? 0,
            ["state"] = StateName(state),
            ["objectives"] = level?.objectives.Count ?? 0,
            ["reward"] = level?.completionReward ?? 0,
            ["mission"] = (RunningMission ?? ChosenMission)?.Name,
        };
    }
}
