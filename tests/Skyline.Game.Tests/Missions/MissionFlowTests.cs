/*
 * Checks the mission manager and the mission component on a small hand-made scene, with stored
 * prefs and direct calls as the input. A test writes its prefs through HostWith, lets Build create
 * the manager with panels, texts and missions, and steps the host so that the briefing opens. It
 * then calls the manager's methods as the buttons would and reads the outcome from prefs, panels,
 * time scale, log and report. The button test loads the gameplay scene instead, and the reward
 * test needs no manager. Sharing one collection keeps these tests from running at the same time as
 * others in it, which matters because the manager has static state.
 */
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.UI;
using Skyline.Game.Ads;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.Tests.Core;
using static Skyline.Game.Tests.Missions.MissionFixtures;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Missions;

/// <summary>The mission flow of the gameplay scene and the mission component, on a scene with plain panels and missions.</summary>
[Collection(GameStatics.Name)]
public class MissionFlowTests
{
    /// <summary>
    /// Keeps the test's own handles on what Build made, so an assertion can look at a panel or a
    /// mission without asking the manager under test for it.
    /// </summary>
    private sealed class Flow
    {
        public required My_Level_Manager Manager;
        public required List<SceneObject> Power, Crime;
        public required SceneObject Briefing, Complete, Failed;
        public required Text PowerText, CrimeText;
    }

    /// <summary>
    /// The count sets the length of the manager's four lists, so with the default of 5 the valid
    /// slots are 0 to 4. Nothing is stepped here: the caller must step the host before it expects a
    /// briefing.
    /// </summary>
    private static Flow Build(HeadlessHost host, int missions = 5)
    {
        var canvas = Ui.Canvas(host.Scenes.ActiveScene, "Canvas");
        var m = new SceneObject(host.Scenes.ActiveScene, "Flow").Add<My_Level_Manager>();
        var f = new Flow
        {
            Manager = m, Power = new(), Crime = new(),
            Briefing = Ui.Panel(canvas, "objective_panel").SceneObject,
            Complete = Ui.Panel(canvas, "complete_panel").SceneObject,
            Failed = Ui.Panel(canvas, "failed_panel").SceneObject,
            PowerText = Ui.Text(canvas, "PowerText", ""), CrimeText = Ui.Text(canvas, "CrimeText", ""),
        };
        // The panels start switched off, so one that is found on later was switched on by the
        // manager.
        f.Briefing.SetLive(false); f.Complete.SetLive(false); f.Failed.SetLive(false);
        m.objective_panel = f.Briefing; m.complete_panel = f.Complete; m.failed_panel = f.Failed;
        m.objectiveUIText = f.PowerText; m.CrimeObjUIText = f.CrimeText;
        for (int i = 0; i < missions; i++)
        {
            var p = new SceneObject(host.Scenes.ActiveScene, "Power " + i); p.Add<My_Level>(); p.SetLive(false);
            var c = new SceneObject(host.Scenes.ActiveScene, "Crime " + i); c.Add<My_Level>(); c.SetLive(false);
            f.Power.Add(p); f.Crime.Add(c);
            // The manager and the test hold the same objects in the same order, which makes
            // f.Power[3] the mission that CurrentLevel 3 stands for.
            m.My_Levels.Add(p); m.Crime_Levels.Add(c);
            m.My_Objectives.Add("power text " + i); m.Crime_Objectives.Add("crime text " + i);
        }
        return f;
    }

    /// <summary>
    /// The prefs are in place before Build adds a manager, so it cannot start from the defaults by
    /// accident.
    /// </summary>
    private static HeadlessHost HostWith(params (string key, int value)[] prefs)
    {
        var host = Host();
        foreach (var (k, v) in prefs) host.Prefs.WriteInt(k, v);
        return host;
    }

    [Fact]
    public void The_briefing_shows_the_chosen_power_text_with_time_running_and_start_switches_the_mission_on()
    {
        using var host = HostWith(("CurrentLevel", 3));
        // Time is stopped beforehand; otherwise the check for 1 below would pass even if the
        // manager never touched the time scale.
        host.Time.TimeScale = 0f;
        var f = Build(host);
        host.Step();
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.True(f.Briefing.LiveSelf);
        Assert.Equal("power text 3", f.PowerText.Value);
        Assert.Equal("", f.CrimeText.Value);
        Assert.Equal(My_Level_Manager.MissionState.Briefing, f.Manager.State);

        f.Manager.Set_Level_GamePlay();
        Assert.False(f.Briefing.LiveSelf);
        Assert.True(f.Power[3].LiveSelf);
        // The four other power missions and the five crime missions must stay off, so starting
        // slot 3 switches on exactly one of the ten.
        Assert.All(f.Power.Where((_, i) => i != 3).Concat(f.Crime), o => Assert.False(o.LiveSelf));
        Assert.Equal(My_Level_Manager.MissionState.Playing, f.Manager.State);
    }

    [Fact]
    public void In_the_crime_mode_the_third_crime_text_and_mission_are_used()
    {
        // Slots count from zero, so CurrentLevel 2 picks the third entry. The power text staying
        // empty shows that only the widget of the active mode is written.
        using var host = HostWith(("CurrentLevel", 2), ("Crime", 1));
        var f = Build(host);
        host.Step();
        Assert.Equal("crime text 2", f.CrimeText.Value);
        Assert.Equal("", f.PowerText.Value);
        f.Manager.Set_Level_GamePlay();
        Assert.True(f.Crime[2].LiveSelf);
        Assert.False(f.Power[2].LiveSelf);
        var report = host.Report.Build()["mission"]!;
        Assert.Equal("crime", (string?)report["mode"]);
        Assert.Equal(2, (int)report["level"]!);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(57)]
    public void A_stored_level_outside_the_lists_shows_no_text_and_starts_no_mission(int slot)
    {
        // With five missions, -1 lies below the lists and 57 above them. Neither may throw, and
        // the briefing still closes on start although no mission follows.
        using var host = HostWith(("CurrentLevel", slot));
        var f = Build(host);
        host.Step();
        Assert.Equal("", f.PowerText.Value);
        f.Manager.Set_Level_GamePlay();
        host.Step();
        Assert.All(f.Power, o => Assert.False(o.LiveSelf));
        Assert.False(f.Briefing.LiveSelf);
    }

    // UnlockedLevel, unlockLevels and CurrentLevel before; UnlockedLevel and unlockLevels after; whether the replay line is written
    [Theory]
    [InlineData(0, 0, 0, 1, 1, false)]   // the first success of mission 0
    [InlineData(0, 3, 0, 1, 3, true)]    // replaying mission 0: only a counter that equals the index moves
    [InlineData(2, 3, 0, 2, 3, true)]
    [InlineData(2, 2, 2, 3, 3, false)]   // the newest mission
    [InlineData(4, 4, 4, 4, 5, false)]   // the capped counter stays at 4
    [InlineData(3, 3, 3, 4, 4, false)]
    public void A_success_moves_the_two_counters_as_the_progress_says(int unlocked, int unlockLevels, int level, int unlockedAfter, int unlockLevelsAfter, bool replayLine)
    {
        // The replay line goes with unlockLevels alone. In the row 0, 3, 0 UnlockedLevel rises
        // from 0 to 1, yet the line is written because unlockLevels is already past mission 0 and
        // stays at 3. In the row 4, 4, 4 the cap holds UnlockedLevel at 4 while unlockLevels goes
        // on to 5.
        using var host = HostWith(("UnlockedLevel", unlocked), ("unlockLevels", unlockLevels), ("CurrentLevel", level), ("Coins", 500));
        var f = Build(host);
        host.Step();
        f.Manager.Set_Level_GamePlay();
        host.Step();
        f.Manager.my_level_complete();
        Assert.Equal(unlockedAfter, host.Prefs.ReadInt("UnlockedLevel"));
        Assert.Equal(unlockLevelsAfter, host.Prefs.ReadInt("unlockLevels"));
        Assert.Equal(replayLine, host.Log.Contains(My_Level_Manager.AlreadyCompletedLine));
        Assert.Equal(500, host.Prefs.ReadInt("Coins"));   // the mission pays, not the flow
        Assert.True(f.Complete.LiveSelf);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal("passed", (string?)host.Report.Build()["mission"]!["state"]);
    }

    [Fact]
    public void A_second_success_in_the_same_visit_counts_as_a_replay_since_the_counter_remembers_the_first()
    {
        // The first success finds unlockLevels at 1 for mission 1 and raises it to 2. The second
        // finds 2, already past the mission, so it only writes the replay line.
        using var host = HostWith(("CurrentLevel", 1), ("unlockLevels", 1));
        var f = Build(host);
        host.Step();
        f.Manager.my_level_complete();
        Assert.False(host.Log.Contains(My_Level_Manager.AlreadyCompletedLine));
        f.Manager.my_level_complete();
        Assert.Equal(2, host.Prefs.ReadInt("unlockLevels"));
        Assert.True(host.Log.Contains(My_Level_Manager.AlreadyCompletedLine));
    }

    [Fact]
    public void A_success_after_the_hero_died_does_nothing_at_all()
    {
        using var host = HostWith(("SelectedCharacter", 1));
        var f = Build(host);
        var hero = new SceneObject(host.Scenes.ActiveScene, "Hero") { Tag = GameTags.Player };
        var health = hero.Add<PlayerHealthManager>();
        host.Step();
        f.Manager.Set_Level_GamePlay();
        health.GetDamage(1000f, null);
        // Makes sure the damage was really fatal; with a living hero the checks below would be
        // testing an ordinary success.
        Assert.False(health.isAlive);
        f.Manager.my_level_complete();
        Assert.False(f.Complete.LiveSelf);
        // An ending sets the time scale to 0, so a value of 1 shows that the success stopped
        // before its freeze as well as before its panel and counters.
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Equal(0, host.Prefs.ReadInt("unlockLevels"));
        Assert.Equal(0, host.Prefs.ReadInt("UnlockedLevel"));
        Assert.Equal("playing", (string?)host.Report.Build()["mission"]!["state"]);
    }

    [Fact]
    public void The_endings_ask_for_their_ads_only_when_the_ad_manager_exists()
    {
        using var host = HostWith();
        var f = Build(host);
        host.Step();
        f.Manager.my_level_failed();   // no ad manager: the ending simply has no ad
        Assert.True(f.Failed.LiveSelf);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal("failed", (string?)host.Report.Build()["mission"]!["state"]);

        var ads = new SceneObject(host.Scenes.ActiveScene, "Ads").Add<MyAdsManager>();
        host.Step();
        // The ad manager is destroyed even when an assertion fails, and before the host itself is
        // disposed.
        try
        {
            f.Manager.my_level_failed();
            f.Manager.forpause();
            f.Manager.my_level_complete();
            // The requests come in call order: failure, pause, then success, which is the one that
            // asks for any network. The failure from before the ad manager existed is not made up
            // for later, so there are three entries and not four.
            Assert.Equal([("AppLovin", "interstitial"), ("AppLovin", "interstitial"), ("any", "interstitial")],
                ads.requests.Select(r => (r.network, r.format)).ToArray());
        }
        finally { host.Objects.DestroyNow(ads.SceneObject); }
    }

    [Fact]
    public void The_buttons_lead_to_the_level_selection_the_main_menu_a_reload_and_the_store()
    {
        var platform = new FakePlatform();
        using var host = Host(platform: platform);
        GameLaunch.Configure(host);
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        host.Step();
        var m = host.Objects.FindAllOfType<My_Level_Manager>().Single();
        // Failing first freezes time, which gives the later check for a running time scale
        // something to prove.
        m.my_level_failed();
        (m.moreGameUrl1, m.moreGameUrl2) = ("https://store.test/one", "https://store.test/two");
        m.moregame1_click();
        m.moregame2_click();
        Assert.Equal(2, platform.Opened.Count);
        Assert.All(platform.Opened, u => Assert.StartsWith("https://", u));

        m.next_click();
        // The flag is set by the click itself, while the scene changes only during the steps that
        // follow.
        Assert.True(My_Level_Manager.adoncomplete);
        host.Step(2);
        Assert.Equal("LevelSelection", host.Scenes.ActiveScene.Name);
        Assert.Equal(1f, host.Time.TimeScale);   // the level selection sets time running on the way back

        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        host.Step();
        // The flag is static and outlives the scene change, so loading the gameplay scene has to
        // clear it again.
        Assert.False(My_Level_Manager.adoncomplete);
        // Time is frozen once more because the main menu button, unlike the next button, is
        // checked for restarting it at once, before the scene changes.
        host.Objects.FindAllOfType<My_Level_Manager>().Single().my_level_failed();
        host.Objects.FindAllOfType<My_Level_Manager>().Single().main_menu_click();
        Assert.Equal(1f, host.Time.TimeScale);
        host.Step(2);
        Assert.Equal("MainMenu", host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_mission_reward_lies_between_100_and_499_and_completing_adds_it_and_switches_the_objectives_off()
    {
        using var host = Host();
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            var level = new SceneObject(host.Scenes.ActiveScene, "Mission " + i).Add<My_Level>();
            // The reward is read only after a step, when the mission has had its start.
            host.Step();
            Assert.InRange(level.completionReward, 100, 499);
            seen.Add(level.completionReward);
            host.Objects.DestroyNow(level.SceneObject);
        }
        // Even draws from 400 possible values would give about 253 different ones in 400 tries, so
        // 150 leaves wide room for chance and still catches a reward stuck on a few values.
        Assert.True(seen.Count > 150, "the reward should be spread over the range");

        host.Prefs.WriteInt("Coins", 1000);
        var m = new SceneObject(host.Scenes.ActiveScene, "Mission").Add<My_Level>();
        var (o1, _, _) = Objective(host, "A", active: true, parent: m.Transform);
        var (o2, _, _) = Objective(host, "B", active: true, parent: m.Transform);
        m.objectives.Add(o1); m.objectives.Add(o2);
        var completed = new Counter();
        m.OnLevelComplete.AddListener(completed.Hit);
        host.Step();
        // Set after the step, so that the mission's own random choice cannot overwrite it; 1000
        // coins plus 250 must then give 1250.
        m.completionReward = 250;
        m.LevelCompleted();
        Assert.Equal(1250, host.Prefs.ReadInt("Coins"));
        Assert.Equal(1, completed.Count);
        Assert.False(o1.LiveSelf);
        Assert.False(o2.LiveSelf);
    }
}
