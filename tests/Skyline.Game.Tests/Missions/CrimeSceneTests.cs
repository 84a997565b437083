/*
 * Drives the loaded gameplay scene in headless steps of a twentieth of a second and reads back
 * mission state, texts, wanted level and time scale. Each test gets its host from Gameplay, which
 * writes the saved choices before loading the scene, then presses the briefing's start button and
 * steps once before it reads RunningMission. From there a test completes objectives, raises the
 * wanted level or deals damage directly, in place of playing the mission. The level manager is
 * reached through statics, so the class sits in the GameStatics collection, whose tests xUnit does
 * not run in parallel with each other.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.UI;
using Skyline.Game.City;
using Skyline.Game.Content.Missions;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Missions;

/// <summary>The crime mode in the real gameplay scene: its own missions and texts, and the escape's four-star rule.</summary>
[Collection(GameStatics.Name)]
public class CrimeSceneTests
{
    /// <summary>
    /// Returns a host that the caller must dispose. The preferences have to be written before the
    /// load, since the scene picks its mode and mission from them as it starts. IntroSeen at 1
    /// rules the intro out whichever level is asked for.
    /// </summary>
    private static HeadlessHost Gameplay(int level, int crime = 1)
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt("SelectedCharacter", 1);
        host.Prefs.WriteInt("IntroSeen", 1);
        host.Prefs.WriteInt(PrefKeys.Crime, crime);
        host.Prefs.WriteInt(PrefKeys.CurrentLevel, level);
        GameLaunch.Configure(host);
        // Static, so a value left by an earlier test would otherwise carry over into this scene.
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        var floor = new SceneObject(host.Scenes.ActiveScene, "Test floor");
        // The box is 1 high and centred at -0.5, so its top lies at height 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.Add<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Single throws unless exactly one button has the name, so a missing or doubled button fails
    /// the test here.
    /// </summary>
    private static Button ButtonNamed(HeadlessHost host, string name) => host.Objects.FindAllOfType<Button>().Single(b => b.SceneObject.Name == name);

    /// <summary>
    /// Mission 2 runs in both modes, so the same saved level must give Crime Mission 2 in one and
    /// Mission 2 in the other. Level 9 is the last index of the ten crime missions.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 2)]
    [InlineData(1, 9)]
    public void Each_mode_briefs_and_starts_its_own_mission(int crime, int level)
    {
        using var host = Gameplay(level, crime);
        var m = My_Level_Manager.Instance!;
        Assert.Equal(10, m.Crime_Levels.Count);
        Assert.Equal(10, m.Crime_Objectives.Count);
        // the crime list is its own, not the power list again
        Assert.Empty(m.Crime_Levels.Intersect(m.My_Levels));
        Assert.True(ButtonNamed(host, "MissionStartButton").Press());
        host.Step();
        string expected = crime == 1 ? $"Crime Mission {level}" : $"Mission {level}";
        Assert.Equal(expected, m.RunningMission!.Name);
        var text = crime == 1 ? m.CrimeObjUIText! : m.objectiveUIText!;
        Assert.Equal((crime == 1 ? m.Crime_Objectives : m.My_Objectives)[level], text.Value);
        if (crime == 1) Assert.InRange(m.RunningMission.Get<My_Level>()!.objectives.Count, 3, 5);
    }

    [Fact]
    public void Four_stars_in_the_escape_restart_it_and_freeze_the_game_behind_the_briefing_whose_start_resumes()
    {
        using var host = Gameplay(CrimeMissions.WantedMission);
        var m = My_Level_Manager.Instance!;
        Assert.True(ButtonNamed(host, "MissionStartButton").Press());
        host.Step();
        var level = m.RunningMission!.Get<My_Level>()!;
        var wanted = host.Objects.FindFirstOfType<WantedLevelManager>()!;
        Assert.Same(level, wanted.my_level);
        // past the climb: the escape is on, with its three stars
        level.objectives[0]!.Get<ObjectiveManager>()!.ObjectiveCompleted();
        host.Step(2);
        Assert.Equal(1, level.currentObjectiveIndex);
        Assert.Equal(3, wanted.currentWantedLevel);
        var escape = level.objectives[1]!;
        int assigned = 0;
        // Added after the escape was first assigned, so it counts only a restart.
        escape.Get<ObjectiveManager>()!.OnObjectiveAssigned.AddListener(() => assigned++);

        // One call need not add a star, so the loop repeats until the fourth; the cap of 50 turns
        // a level that never rises into a failed assertion instead of an endless loop. No step
        // runs in between, so the restart and the freeze checked below happen inside the calls.
        for (int i = 0; i < 50 && wanted.currentWantedLevel < 4; i++) wanted.UpdateWantedLevel();
        Assert.Equal(4, wanted.currentWantedLevel);
        Assert.Equal(1, assigned);
        Assert.True(wanted.is_cool_down);
        Assert.Equal(0f, host.Time.TimeScale);
        // frozen, but never stuck: the briefing card is back with the news and its button
        Assert.True(m.objective_panel!.LiveSelf);
        Assert.Equal(CrimeMissionsLayer.FourStarsText, m.CrimeObjUIText!.Value);
        // The index is still 1: the escape restarts in place and the finished climb is not played
        // again.
        Assert.Equal(1, level.currentObjectiveIndex);
        Assert.True(ButtonNamed(host, "MissionStartButton").Press());
        host.Step();
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(m.objective_panel.LiveSelf);
        Assert.Equal(My_Level_Manager.MissionState.Playing, m.State);
    }

    /// <summary>
    /// Same mission index and same four stars as in the escape test, but with the crime preference
    /// at 0. Time keeps running and no cool-down begins, so the rule depends on the mode and not on
    /// the index alone.
    /// </summary>
    [Fact]
    public void The_power_modes_fourth_mission_is_not_frozen_by_four_stars()
    {
        using var host = Gameplay(CrimeMissions.WantedMission, crime: 0);
        Assert.True(ButtonNamed(host, "MissionStartButton").Press());
        host.Step();
        var wanted = host.Objects.FindFirstOfType<WantedLevelManager>()!;
        for (int i = 0; i < 50 && wanted.currentWantedLevel < 4; i++) wanted.UpdateWantedLevel();
        Assert.Equal(4, wanted.currentWantedLevel);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(wanted.is_cool_down);
    }

    [Fact]
    public void A_dead_witness_loses_the_escort()
    {
        using var host = Gameplay(7);
        var m = My_Level_Manager.Instance!;
        Assert.True(ButtonNamed(host, "MissionStartButton").Press());
        host.Step();
        var level = m.RunningMission!.Get<My_Level>()!;
        var witness = host.Objects.FindAllOfType<NPCHealthManager>().Single(p => p.SceneObject.Name.StartsWith("Witness", StringComparison.Ordinal));
        // straight to the walk, then she falls
        level.objectives[0]!.Get<ObjectiveManager>()!.ObjectiveCompleted();
        host.Step();
        // This objective ends through its own rule, with the listed people beaten, and that moves
        // the index on to 2.
        foreach (var foe in level.objectives[1]!.Get<DefeatObjective>()!.people) foe.GetDamage(1000f, null);
        host.Step(2);
        Assert.Equal(2, level.currentObjectiveIndex);
        witness.GetDamage(1000f, null);
        // A hundred steps are 5 seconds of game time, which leaves room for the failure to come
        // some while after the death.
        host.Step(100);
        Assert.Equal(My_Level_Manager.MissionState.Failed, m.State);
    }
}
