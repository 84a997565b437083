/*
 * Plays missions in the gameplay scene as the game itself loads it. Gameplay writes the prefs,
 * configures the game, loads the scene and adds a floor; a test then starts the mission and moves
 * the hero with Teleport, after which the host must be stepped before a zone can notice it.
 * Progress is read from the mission's objective index, and the ending from the manager's state,
 * which changes only some steps after the last objective or the death. The manager and the HUD are
 * reached through static instances, so they have to be fetched again after a scene change.
 */
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.UI;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Missions;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.UI;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Missions;

/// <summary>The real gameplay scene: a mission played from the briefing to its ending, with the hero teleported between objectives.</summary>
[Collection(GameStatics.Name)]
public class MissionSceneTests
{
    /// <summary>
    /// The order matters: prefs and the static flag must be set before the scene loads, since its
    /// objects start from them. The given prefs are written after the default character, so a test
    /// can choose another one.
    /// </summary>
    private static HeadlessHost Gameplay(params (string key, int value)[] prefs)
    {
        // One step is a twentieth of a second, so a wait of 100 steps allows five seconds of game
        // time at normal speed.
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt("SelectedCharacter", 1);
        foreach (var (k, v) in prefs) host.Prefs.WriteInt(k, v);
        GameLaunch.Configure(host);
        // This static flag may still be set by an earlier test in the same process.
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        // ground under the whole map, so the hero stands wherever it is put even where the world has none
        var floor = new SceneObject(host.Scenes.ActiveScene, "Test floor");
        // The box is 1 high and centred at -0.5, which puts its top at height 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.Add<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        host.Step(3);
        return host;
    }

    private static void Teleport(HeadlessHost host, Vector3 p)
    {
        // The verb takes text, and a culture with a decimal comma would write 0.3 as "0,3".
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        // A null answer is taken as success. The hero is put 0.3 above the point so that it comes
        // down on the surface and does not start inside it.
        Assert.Null(host.ScriptVerbs["teleport"]([F(p.X), F(p.Y + 0.3f), F(p.Z)]));
    }

    /// <summary>
    /// Fails when the scene has no button of that name or more than one, so a test cannot press the
    /// wrong one.
    /// </summary>
    private static Button ButtonNamed(HeadlessHost host, string name) => host.Objects.FindAllOfType<Button>().Single(b => b.SceneObject.Name == name);

    [Fact]
    public void Mission_0_from_the_briefing_to_passed_pays_unlocks_freezes_and_next_opens_slot_1()
    {
        using var host = Gameplay(("Coins", 100));
        var m = My_Level_Manager.Instance!;
        Assert.Equal(My_Level_Manager.MissionState.Briefing, m.State);
        Assert.True(m.objective_panel!.LiveSelf);
        Assert.Contains("patrol", m.objectiveUIText!.Value);

        // Goes through the real button, which also proves that it is wired to the manager; other
        // tests here call Set_Level_GamePlay directly.
        Assert.True(ButtonNamed(host, "MissionStartButton").Press());
        host.Step();
        var level = m.RunningMission!.Get<My_Level>()!;
        var pointer = host.Objects.FindAllOfType<ObjectivePointer>().Single();
        var hud = GameplayUIHandler.Instance!;
        for (int k = 0; k < level.objectives.Count; k++)
        {
            // Each pass finds objective k current, on and targeted by the pointer, then moves the
            // hero into it. After the last pass the index equals the count, which means that none
            // are left.
            Assert.Equal(k, level.currentObjectiveIndex);
            var objective = level.objectives[k]!;
            Assert.True(objective.LiveSelf);
            Assert.Equal(objective.Transform, pointer.target);
            Teleport(host, objective.Transform.Position);
            host.Step(4);
        }
        Assert.Equal(level.objectives.Count, level.currentObjectiveIndex);
        Assert.Equal(GameplayUIHandler.MissionPassedCaption, hud.Caption);
        // The coins are paid as soon as the last objective is reached, before the panel appears.
        Assert.Equal(100 + level.completionReward, host.Prefs.ReadInt("Coins"));
        Assert.InRange(level.completionReward, 100, 499);
        Assert.False(pointer.IsPointing);

        // the panel follows once the caption had time to fade in
        Assert.True(host.StepUntil(() => m.State == My_Level_Manager.MissionState.Passed, 100));
        Assert.True(m.complete_panel!.LiveSelf);
        Assert.Equal(0f, host.Time.TimeScale);
        // Both counters start at 0 for slot 0 and move to 1.
        Assert.Equal(1, host.Prefs.ReadInt("unlockLevels"));
        Assert.Equal(1, host.Prefs.ReadInt("UnlockedLevel"));
        Assert.Equal("+" + level.completionReward, m.complete_panel.FindAllInTree<Text>().Single(t => t.SceneObject.Name == "RewardText").Value);
        var report = host.Report.Build()["mission"]!;
        Assert.Equal("passed", (string?)report["state"]);

        Assert.True(ButtonNamed(host, "MissionNextButton").Press());
        Assert.True(host.StepUntil(() => host.Scenes.ActiveScene.Name == "LevelSelection", 20));
        host.Step();
        var selection = host.Objects.FindAllOfType<Level_Selection>().Single();
        // A counter of 1 opens two slots, 0 and 1, so the button for slot 2 must still be locked.
        Assert.Equal(2, selection.UnlockedSlots);
        Assert.True(selection.Buttons[1]!.Interactable);
        Assert.False(selection.Buttons[2]!.Interactable);
    }

    [Fact]
    public void The_hero_falling_into_the_harbour_dies_shows_Wasted_and_then_the_failure_panel()
    {
        using var host = Gameplay();
        var m = My_Level_Manager.Instance!;
        m.Set_Level_GamePlay();
        host.Step();
        var city = CityLayout.Generate();
        // over open water, beyond the pier
        Teleport(host, new Vector3(0f, CityLayout.WaterLevel + 0.2f, city.PromenadeMin.Y - 40f));
        host.Step(3);
        var hero = HeroReport.SelectedHero(host)!;
        Assert.False(hero.isAlive);
        Assert.Equal(GameplayUIHandler.WastedCaption, GameplayUIHandler.Instance!.Caption);
        // Death alone does not end the mission: the state stays at Playing while the caption is
        // shown, and the failure follows later.
        Assert.Equal(My_Level_Manager.MissionState.Playing, m.State);

        Assert.True(host.StepUntil(() => m.State == My_Level_Manager.MissionState.Failed, 100));
        Assert.True(m.failed_panel!.LiveSelf);
        Assert.False(m.complete_panel!.LiveSelf);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal(0, host.Prefs.ReadInt("unlockLevels"));

        // reaching an objective after the death counts for nothing
        var level = m.RunningMission!.Get<My_Level>()!;
        // Advance is called directly, as a zone would, with the index that is still current. Only
        // the death can be the reason that it stays at 0.
        MissionsLayer.Advance(level, 0, m, host.Objects.FindAllOfType<MissionEndings>().Single());
        Assert.Equal(0, level.currentObjectiveIndex);

        Assert.True(ButtonNamed(host, "FailedRetryButton").Press());
        host.Step(2);
        Assert.Equal("Gameplay", host.Scenes.ActiveScene.Name);
        Assert.Equal(1f, host.Time.TimeScale);
        // The retry loaded the scene anew, so the manager is fetched again; m still refers to the
        // one from before.
        Assert.Equal(My_Level_Manager.MissionState.Briefing, My_Level_Manager.Instance!.State);
    }

    [Fact]
    public void Only_the_current_objective_counts_and_only_once()
    {
        using var host = Gameplay();
        var m = My_Level_Manager.Instance!;
        m.Set_Level_GamePlay();
        host.Step();
        var level = m.RunningMission!.Get<My_Level>()!;
        var endings = host.Objects.FindAllOfType<MissionEndings>().Single();
        Teleport(host, level.objectives[2]!.Transform.Position);   // the last zone is off: nothing happens
        host.Step(3);
        Assert.Equal(0, level.currentObjectiveIndex);
        // The first call moves the index from 0 to 1. The second still names objective 0, which is
        // no longer current, so it must not skip ahead to 2.
        MissionsLayer.Advance(level, 0, m, endings);
        MissionsLayer.Advance(level, 0, m, endings);
        Assert.Equal(1, level.currentObjectiveIndex);
        Assert.True(level.objectives[1]!.LiveSelf);
        Assert.False(level.objectives[0]!.LiveSelf);
    }

    [Fact]
    public void The_crime_mode_plays_its_own_ten_missions_with_its_own_briefing_widget()
    {
        using var host = Gameplay(("Crime", 1), ("CurrentLevel", 3));
        var m = My_Level_Manager.Instance!;
        Assert.True(m.CrimeMode);
        Assert.Equal(10, m.Crime_Levels.Count);
        // The text of the chosen slot goes to the crime widget, and the power widget stays empty.
        Assert.Equal(m.Crime_Objectives[3], m.CrimeObjUIText!.Value);
        Assert.Equal("", m.objectiveUIText!.Value);
        m.Set_Level_GamePlay();
        // The number in the name is the slot counted from zero, so this is the fourth crime
        // mission.
        Assert.Equal("Crime Mission 3", m.RunningMission!.Name);
        Assert.Equal("crime", (string?)host.Report.Build()["mission"]!["mode"]);
    }

    [Fact]
    public void The_pause_button_asks_for_the_pause_ad_when_the_ad_manager_exists()
    {
        using var host = Gameplay();
        // The ad manager is added by hand after the scene has loaded, and a step lets it start
        // before the button is pressed.
        var ads = new SceneObject(host.Scenes.ActiveScene, "Ads").Add<Skyline.Game.Ads.MyAdsManager>();
        host.Step();
        try
        {
            Assert.True(ButtonNamed(host, "PauseButton").Press());
            Assert.Contains(("AppLovin", "interstitial"), ads.requests.Select(r => (r.network, r.format)));
        }
        finally { host.Objects.DestroyNow(ads.SceneObject); }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Every_mission_can_be_walked_through_its_zones_to_passed(int slot)
    {
        // Slot 0 is missing from the cases because it has a longer test of its own above.
        using var host = Gameplay(("CurrentLevel", slot));
        var m = My_Level_Manager.Instance!;
        m.Set_Level_GamePlay();
        host.Step();
        var level = m.RunningMission!.Get<My_Level>()!;
        for (int k = 0; k < level.objectives.Count; k++)
        {
            Teleport(host, level.objectives[k]!.Transform.Position);
            // Waits for the index to pass k instead of stepping a fixed number of times. At 20
            // steps a zone has one second to notice the hero, and the message names the objective
            // that failed.
            Assert.True(host.StepUntil(() => level.currentObjectiveIndex > k, 20), $"objective {k} of mission {slot} was not reached");
        }
        Assert.True(host.StepUntil(() => m.State == My_Level_Manager.MissionState.Passed, 100));
        // The counter starts at 0, below the slot played, and rises by one only. Passing slot 5
        // therefore leaves 1 and does not jump to 6.
        Assert.Equal(1, host.Prefs.ReadInt("unlockLevels"));
    }
}
