/*
 * Plays text scripts through the built game and checks the JSON reports that each run leaves
 * behind. Play copies a script into a fresh temporary folder, points its report paths there, runs
 * the game headless and returns the parsed reports by file name; S and Pref then pick single
 * values out of them. Starting prefs are passed as key=value pairs and kept in a prefs file inside
 * that folder, so runs do not share them. One test plays nothing: it compares a script's teleport
 * targets with the objectives that the mission planner computes.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Input;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Missions;

namespace Skyline.Game.Tests.Missions;

/// <summary>The two mission scripts of the repository, played by the built game without a window.</summary>
public class MissionScriptTests
{
    // the scripts are documentation first, so they stay where the sources are: found from the repository's root
    private static string ScriptPath(string name)
    {
        // Climbs from the folder of the test binaries until a folder holds Skyline.slnx. Parent is
        // null at the top of the drive, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skyline.slnx")))
                return Path.Combine(d.FullName, "tests", "Skyline.Game.Tests", "Missions", "Scripts", name);
        throw new FileNotFoundException("the repository's root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_pass_script_teleports_onto_mission_0s_objectives_in_order()
    {
        var script = InputScript.Load(ScriptPath("mission0-pass.txt"));
        var city = CityLayout.Generate();
        // The script holds fixed coordinates while the plan is computed from the generated city,
        // so a change to the generator or the planner that moves an objective fails here until the
        // script is brought in line.
        var plan = PowerMissions.For(city, CitySpawnPoints.For(city, RoadGraph.Build(city)))[0];
        var teleports = script.Commands.Where(c => c.Verb == "teleport")
            .Select(c => new Vector3(InputScript.ParseFloat(c.Args[0]), InputScript.ParseFloat(c.Args[1]), InputScript.ParseFloat(c.Args[2]))).ToList();
        // Equal counts keep the indexing below in range and rule out an objective that no teleport
        // visits.
        Assert.Equal(plan.Objectives.Count, teleports.Count);
        for (int i = 0; i < teleports.Count; i++)
        {
            var o = plan.Objectives[i];
            // Distance is taken on the ground plane, X and Z, so a wrong height is not noticed.
            // With a radius of 4 a teleport 1.9 away passes and one exactly 2 away fails.
            Assert.True(new Vector2(teleports[i].X - o.Position.X, teleports[i].Z - o.Position.Z).Length() < o.Radius * 0.5f,
                $"teleport {i} misses '{o.Caption}' at {o.Position}");
        }
    }

    /// <summary>Runs a script with its reports sent to a fresh folder; returns the reports by their name's tail.</summary>
    private static Dictionary<string, JsonNode> Play(string script, params string[] sets)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skyline-missions-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The scripts write their reports under this prefix. Swapping it for the folder turns
            // /tmp/skyline-mission0-passed.json into mission0-passed.json inside dir, which is why
            // the report keys carry no prefix.
            string text = File.ReadAllText(ScriptPath(script)).Replace("/tmp/skyline-", dir + "/", StringComparison.Ordinal);
            string copy = Path.Combine(dir, script);
            File.WriteAllText(copy, text);
            var args = new List<string> { "--headless", "--scene", "Gameplay", "--prefs", Path.Combine(dir, "prefs.json"), "--script", copy, "--frames", "600" };
            foreach (var s in sets) { args.Add("--set"); args.Add(s); }
            var r = GameProcess.Run(args);
            // The game's error output serves as the message, so a failed run explains itself.
            Assert.True(r.ExitCode == 0, r.Stderr);
            // The prefs file has the same extension and folder as the reports, so it is left out
            // by name. ToDictionary reads each file at once, before the finally block deletes the
            // folder. A report the script did not write shows up later as a missing key.
            return Directory.GetFiles(dir, "*.json").Where(f => !f.EndsWith("prefs.json", StringComparison.Ordinal))
                .ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => JsonNode.Parse(File.ReadAllText(f))!);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// An absent section or field gives null, so the assertion fails with both values shown instead
    /// of a null reference.
    /// </summary>
    private static string? S(JsonNode n, string section, string field) => (string?)n[section]?[field];
    /// <summary>
    /// A key that is absent reads as 0, so expecting 0 holds for a stored zero and for a pref that
    /// was not written.
    /// </summary>
    private static int Pref(JsonNode n, string key) => (int?)n["prefs"]?[key] ?? 0;

    [Fact]
    public void Mission_0_plays_from_the_briefing_to_passed_and_next_opens_slot_1()
    {
        var r = Play("mission0-pass.txt", "SelectedCharacter=1", "IntroSeen=1", "CurrentLevel=0", "unlockLevels=0", "UnlockedLevel=0", "Coins=100");
        Assert.Equal("briefing", S(r["mission0-briefing"], "mission", "state"));
        Assert.Contains("objective_panel", r["mission0-briefing"]["ui"]!["activePanels"]!.AsArray().Select(x => (string?)x));
        Assert.Equal("playing", S(r["mission0-playing"], "mission", "state"));

        var caption = r["mission0-caption"];
        // The reward is read from the report because only its range, both ends included, is fixed
        // here. With a reward of 250 the coins must be 350 in this report and again in the passed
        // one: it is paid by the time the caption shows, and not a second time with the panel.
        int reward = (int)caption["mission"]!["reward"]!;
        Assert.InRange(reward, 100, 499);
        Assert.Equal("Mission Passed!", S(caption, "hud", "caption"));
        Assert.Equal(100 + reward, Pref(caption, "Coins"));

        var passed = r["mission0-passed"];
        Assert.Equal("passed", S(passed, "mission", "state"));
        Assert.Equal(0.0, (double)passed["timeScale"]!);
        Assert.Contains("complete_panel", passed["ui"]!["activePanels"]!.AsArray().Select(x => (string?)x));
        Assert.Equal(100 + reward, Pref(passed, "Coins"));
        Assert.Equal(1, Pref(passed, "unlockLevels"));
        Assert.Equal(1, Pref(passed, "UnlockedLevel"));

        var levels = r["mission0-levels"];
        Assert.Equal("LevelSelection", (string?)levels["scene"]!["name"]);
        var buttons = levels["ui"]!["buttons"]!.AsArray().Select(x => (string?)x).ToList();
        Assert.Contains("Level1", buttons);
        Assert.Contains("Level2", buttons);     // slot 1, unlocked by the pass
        Assert.DoesNotContain("Level3", buttons);
    }

    [Fact]
    public void The_hero_falling_into_the_harbour_is_Wasted_and_the_failure_panel_freezes_the_game()
    {
        var r = Play("hero-dies.txt", "SelectedCharacter=1", "IntroSeen=1", "CurrentLevel=0");
        var wasted = r["hero-dies-wasted"];
        Assert.Equal("Wasted!", S(wasted, "hud", "caption"));
        Assert.False((bool)wasted["player"]!["alive"]!);
        var failed = r["hero-dies-failed"];
        Assert.Equal("failed", S(failed, "mission", "state"));
        Assert.Equal(0.0, (double)failed["timeScale"]!);
        Assert.Contains("failed_panel", failed["ui"]!["activePanels"]!.AsArray().Select(x => (string?)x));
        // The run does not set unlockLevels, so this fails only if losing the mission unlocked
        // something.
        Assert.Equal(0, Pref(failed, "unlockLevels"));
        var retry = r["hero-dies-retry"];
        Assert.Equal("briefing", S(retry, "mission", "state"));
        // The failure panel stopped time, so a retry has to set it running again or the new
        // briefing would lead into a frozen game.
        Assert.Equal(1.0, (double)retry["timeScale"]!);
    }

    [Fact]
    public void The_intro_plays_on_a_fresh_first_start_skips_to_its_end_and_a_restart_opens_on_the_briefing()
    {
        // IntroSeen is left out here, unlike in the other runs, and that is what makes the
        // cutscene play.
        var r = Play("intro-skip.txt", "SelectedCharacter=1", "CurrentLevel=0");
        JsonNode Cut(string name) => r["intro-" + name]["cutscene"]!;
        bool Playing(string name) => (bool)Cut(name)["playing"]!;

        Assert.True(Playing("start"));
        Assert.Equal("CinematicBarsIn", (string?)Cut("start")["bars"]);
        Assert.Equal("Waterfront", (string?)Cut("waterfront")["shot"]);
        Assert.StartsWith("Skyline City.", (string?)Cut("waterfront")["subtitle"]);
        Assert.Equal("Avenue", (string?)Cut("avenue")["shot"]);
        Assert.NotNull((string?)Cut("avenue")["subtitle"]);

        // skip: the last tenth of a second with the bars playing out, then the briefing
        Assert.True(Playing("skipped"));
        Assert.InRange((double)Cut("skipped")["time"]!, 24.9, 25.0);
        Assert.Equal("CinematicBarsOut", (string?)Cut("skipped")["bars"]);
        Assert.False(Playing("ended"));
        Assert.Equal("briefing", S(r["intro-ended"], "mission", "state"));
        Assert.Contains("objective_panel", r["intro-briefing"]["ui"]!["activePanels"]!.AsArray().Select(p => (string?)p));
        // The intro is marked as seen by the time the briefing shows, so the second start below
        // goes straight to its briefing.
        Assert.Equal(1, Pref(r["intro-briefing"], "IntroSeen"));

        // the second start of mission 1
        Assert.False(Playing("again"));
        // Playing would also be false after a cutscene that had run to its end; this one shows
        // that none was started.
        Assert.False((bool)Cut("again")["played"]!);
        Assert.Equal("briefing", S(r["intro-again"], "mission", "state"));
    }
}
