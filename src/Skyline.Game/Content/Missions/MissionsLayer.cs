using System.Numerics;
using System.Text;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.UI;

namespace Skyline.Game.Content.Missions;

/// <summary>What <see cref="MissionsLayer.Build"/> made.</summary>
public sealed class MissionsParts
{
    public required My_Level_Manager Manager { get; init; }
    public required MissionEndings Endings { get; init; }
    public required List<My_Level> Missions { get; init; }
    public required List<MissionPlan> Plans { get; init; }
    public required MissionUiParts Ui { get; init; }
    /// <summary>The flow's voice: the objective chime and the two endings.</summary>
    public required AudioSource Voice { get; init; }
}

/// <summary>
/// The missions of the gameplay scene: the ten mission objects with their objective zones, the mission flow with
/// its panels, and the scene events that tie them together — an objective reached moves the mission on, the last
/// one passes it, the hero's death fails it.
/// </summary>
public static class MissionsLayer
{
    public static MissionsParts Build(Scene scene, CityLayout city, CitySpawnPoints spawns, GameplayUIHandler? hud, GameManager? gameManager = null,
        GameplayHudParts? hudParts = null)
    {
        var plans = PowerMissions.For(city, spawns);
        var ui = MissionPanels.Build(scene);
        var pause = hudParts?.Pause;
        if (hudParts != null) ui.Pointer.keepClearOf.AddRange(hudParts.Furniture);
        // the objective bar sits in the top row between the vitals and the coins
        ui.Pointer.keepClearOf.Add(ui.ObjectiveBar);

        var managerObj = new SceneObject(scene, "My_Level_Manager");
        var manager = managerObj.Add<My_Level_Manager>();
        var endings = managerObj.Add<MissionEndings>();
        var voice = managerObj.Add<AudioSource>();
        voice.PlayWhenActivated = false;
        endings.OnPassed.AddListener(() => voice.PlayOnce(MissionSounds.Passed));
        endings.OnWasted.AddListener(() => voice.PlayOnce(MissionSounds.Wasted));
        endings.manager = manager;
        endings.hud = hud;
        manager.failed_panel = ui.Failed.SceneObject;
        manager.complete_panel = ui.Complete.SceneObject;
        manager.objective_panel = ui.Briefing.SceneObject;
        manager.objectiveUIText = ui.PowerText;
        manager.CrimeObjUIText = ui.CrimeText;
        manager.objective_image = ui.BriefingImage;

        var root = new SceneObject(scene, "Missions");
        var missions = new List<My_Level>(plans.Count);
        for (int m = 0; m < plans.Count; m++)
        {
            var level = BuildMission(scene, root.Transform, $"Mission {m}", plans[m], manager, endings, ui, voice);
            missions.Add(level);
            manager.My_Levels.Add(level.SceneObject);
            manager.My_Objectives.Add(plans[m].Briefing);
        }

        endings.OnEnding.AddListener(() =>
        {
            ui.ObjectiveBar.SceneObject.SetLive(false);
            ui.Pointer.Clear();
            // the results own the screen from the caption on: no pause panel can open behind them and resume time
            pause?.Lock();
        });
        BuildHazards(scene, city, endings.KillHero);
        WireButtons(ui, manager, gameManager);
        // other games are offered only where there is a real store page to open
        bool more1 = SocialSharing.IsAddress(manager.moreGameUrl1), more2 = SocialSharing.IsAddress(manager.moreGameUrl2);
        ui.MoreGame1Button.SceneObject.SetLive(more1);
        ui.MoreGame2Button.SceneObject.SetLive(more2);
        ui.MoreGamesLabel.SceneObject.SetLive(more1 || more2);
        if (hud != null && FindButton(hud.SceneObject, "PauseButton") is { } pauseButton) pauseButton.OnClick.AddListener(manager.forpause);
        FillBriefing(ui, plans, CurrentLevelOrFirst(scene.Host, plans.Count));
        return new MissionsParts { Manager = manager, Endings = endings, Missions = missions, Plans = plans, Ui = ui, Voice = voice };
    }

    /// <summary>The stored level slot, put back on the first mission (with one line) when it names none of them.</summary>
    internal static int CurrentLevelOrFirst(Engine.Hosting.GameHost host, int missions)
    {
        int stored = host.Prefs.ReadInt(PrefKeys.CurrentLevel);
        if (stored >= 0 && stored < missions) return stored;
        host.Log.Warning($"\"{PrefKeys.CurrentLevel}\" is {stored}, which names no mission; playing the first one");
        host.Prefs.WriteInt(PrefKeys.CurrentLevel, 0);
        return 0;
    }

    /// <summary>
    /// A mission object with its objectives in order. An objective is reached by walking into its zone, unless
    /// <paramref name="goal"/> gives it another way to complete (it returns true then, and the zone only marks the place).
    /// </summary>
    internal static My_Level BuildMission(Scene scene, Transform parent, string name, MissionPlan plan, My_Level_Manager manager, MissionEndings endings, MissionUiParts ui, AudioSource voice,
        Func<int, SceneObject, ObjectiveManager, bool>? goal = null)
    {
        var obj = new SceneObject(scene, name);
        obj.Transform.SetParent(parent, false);
        var level = obj.Add<My_Level>();
        int n = plan.Objectives.Count;
        for (int k = 0; k < n; k++)
        {
            var op = plan.Objectives[k];
            // the first objective is on inside the switched-off mission, so switching the mission on assigns it
            var (o, om) = MissionMarkers.Build(scene, obj.Transform, $"Objective {k}", op, active: k == 0);
            level.objectives.Add(o);
            if (goal == null || !goal(k, o, om))
            {
                var reach = new ObjectiveManager.ObjectiveTrigger { checkTags = true, tagsInvolved = { GameTags.Player } };
                reach.onTriggerEnter.AddListener(om.ObjectiveCompleted);
                om.objectiveTriggerEvents = [reach];
            }
            int step = k;
            om.OnObjectiveComplete.AddListener(() =>
            {
                // the last objective's chime would clash with the fanfare
                if (Advance(level, step, manager, endings) && step + 1 < n) voice.PlayOnce(MissionSounds.Objective);
            });
            om.OnObjectiveAssigned.AddListener(() =>
            {
                ui.ObjectiveCaption.Value = op.Caption;
                ui.ObjectiveStep.Value = $"{step + 1}/{n}";
                ui.ObjectiveBar.SceneObject.SetLive(!endings.Ended);
                ui.Pointer.targetHeight = op.Marker == MarkerKind.Ring ? 2f : MissionMarkers.ColumnHeight * 0.6f;
                ui.Pointer.SetTarget(o.Transform);
            });
        }
        level.OnLevelComplete.AddListener(() =>
        {
            ui.RewardText.Value = "+" + level.completionReward.ToString(System.Globalization.CultureInfo.InvariantCulture);
            endings.MissionPassed();
        });
        obj.SetLive(false);
        return level;
    }

    /// <summary>
    /// Reaching objective <paramref name="step"/> moves the mission to the next one, or passes it after the last.
    /// Only the current objective counts, once, and nothing counts after the ending began.
    /// </summary>
    /// <returns>Whether the mission moved on.</returns>
    public static bool Advance(My_Level level, int step, My_Level_Manager manager, MissionEndings endings)
    {
        if (endings.Ended || manager.State != My_Level_Manager.MissionState.Playing || level.currentObjectiveIndex != step) return false;
        level.currentObjectiveIndex = step + 1;
        if (step + 1 < level.objectives.Count) level.EnableRequiredObjective();
        else level.LevelCompleted();
        return true;
    }

    // ---- values the scene builder sets for the hazards ----
    /// <summary>Height of the harbour's deadly band above the water's surface (a hero cannot swim).</summary>
    public const float HarbourBand = 1.2f;
    /// <summary>Top of the zone under the city that catches a hero who fell out of the world.</summary>
    public const float AbyssTop = -40f;

    /// <summary>Zones where the hero dies: the harbour's water and the void under the city. Both are plain trigger objectives that never complete.</summary>
    public static void BuildHazards(Scene scene, CityLayout city, Action killHero)
    {
        var root = new SceneObject(scene, "Hazards");
        Vector2 wMin = city.WaterMin, wMax = city.WaterMax;
        // the water stops short of the quay wall, so a hero on the promenade's edge is safe
        Hazard(scene, root, "Harbour", new Vector3((wMin.X + wMax.X) * 0.5f, CityLayout.WaterLevel + HarbourBand * 0.5f - 0.2f, (wMin.Y + wMax.Y) * 0.5f - 0.75f),
            new Vector3(wMax.X - wMin.X, HarbourBand + 0.4f, wMax.Y - wMin.Y - 1.5f), killHero);
        Vector2 gMin = Vector2.Min(city.GroundMin, wMin) - new Vector2(500f), gMax = Vector2.Max(city.GroundMax, wMax) + new Vector2(500f);
        Hazard(scene, root, "Abyss", new Vector3((gMin.X + gMax.X) * 0.5f, AbyssTop - 20f, (gMin.Y + gMax.Y) * 0.5f),
            new Vector3(gMax.X - gMin.X, 40f, gMax.Y - gMin.Y), killHero);
    }

    private static void Hazard(Scene scene, SceneObject root, string name, Vector3 centre, Vector3 size, Action killHero)
    {
        var o = new SceneObject(scene, name);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.Position = centre;
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        var om = o.Add<ObjectiveManager>();
        var touch = new ObjectiveManager.ObjectiveTrigger { checkTags = true, tagsInvolved = { GameTags.Player } };
        touch.onTriggerEnter.AddListener(killHero);
        om.objectiveTriggerEvents = [touch];
    }

    private static void WireButtons(MissionUiParts ui, My_Level_Manager manager, GameManager? gm)
    {
        void Bind(Button b, Action a)
        {
            b.OnClick.AddListener(a);
            if (gm != null) b.OnClick.AddListener(gm.PlayButtonAudio);
        }
        Bind(ui.StartButton, manager.Set_Level_GamePlay);
        Bind(ui.BriefingMenuButton, manager.main_menu_click);
        Bind(ui.NextButton, manager.next_click);
        Bind(ui.ReplayButton, manager.restart_click);
        Bind(ui.CompleteMenuButton, manager.main_menu_click);
        Bind(ui.MoreGame1Button, manager.moregame1_click);
        Bind(ui.MoreGame2Button, manager.moregame2_click);
        Bind(ui.RetryButton, manager.restart_click);
        Bind(ui.LevelsButton, manager.next_click);
        Bind(ui.FailedMenuButton, manager.main_menu_click);
    }

    /// <summary>The briefing's heading and objective list for the chosen slot (the flow itself fills the briefing text).</summary>
    internal static void FillBriefing(MissionUiParts ui, List<MissionPlan> plans, int slot)
    {
        ui.BriefingNumber.Value = $"MISSION {slot + 1}";
        ui.BriefingTitle.Value = "";
        ui.BriefingSteps.Value = ui.BriefingSteps2.Value = "";
        if (slot < 0 || slot >= plans.Count) return;
        var plan = plans[slot];
        ui.BriefingTitle.Value = plan.Title;
        int n = plan.Objectives.Count, left = (n + 1) / 2;
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            if (i == left) { ui.BriefingSteps.Value = sb.ToString(); sb.Clear(); }
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(i + 1).Append(". ").Append(plan.Objectives[i].Caption);
        }
        if (n <= left) ui.BriefingSteps.Value = sb.ToString();
        else ui.BriefingSteps2.Value = sb.ToString();
    }

    private static Button? FindButton(SceneObject root, string name)
    {
        foreach (var b in root.FindAllInTree<Button>(includeInactive: true))
            if (b.SceneObject.Name == name) return b;
        return null;
    }
}
