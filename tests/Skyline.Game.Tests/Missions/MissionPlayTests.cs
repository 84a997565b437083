using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Input;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Missions;

namespace Skyline.Game.Tests.Missions;

/// <summary>
/// Every mission played by the built game with input only — walking, sprinting, climbing, gliding and the grapple, no
/// teleports — so that a zone a player cannot reach (into a wall, too high, too far to glide), or a briefing that
/// sends the player the wrong way, fails here and not in a playtest.
/// </summary>
public class MissionPlayTests
{
    private static readonly CityLayout City = CityLayout.Generate();
    private static readonly List<MissionPlan> Plans = PowerMissions.For(City, CitySpawnPoints.For(City, RoadGraph.Build(City)));

    private static string ScriptPath(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skyline.slnx")))
                return Path.Combine(d.FullName, "tests", "Skyline.Game.Tests", "Missions", "Scripts", name);
        throw new FileNotFoundException("the repository's root was not found above " + AppContext.BaseDirectory);
    }

    // a play that drifts off its narrow path when retimed has a script of its own for that rate
    private static string ScriptFor(int level, int fps)
        => fps != 20 && File.Exists(ScriptPath($"mission{level}-play-{fps}.txt")) ? $"mission{level}-play-{fps}.txt" : $"mission{level}-play.txt";

    private static Dictionary<string, JsonNode> Play(int level, int fps = 20)
    {
        string name = ScriptFor(level, fps);
        bool ownRate = name != $"mission{level}-play.txt";
        string dir = Path.Combine(Path.GetTempPath(), "skyline-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string copy = Path.Combine(dir, name);
            string text = File.ReadAllText(ScriptPath(name)).Replace("/tmp/skyline-", dir + "/", StringComparison.Ordinal);
            File.WriteAllText(copy, fps == 20 || ownRate ? text : ScriptRate.Retime(text, fps));
            var r = GameProcess.Run(["--headless", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--scene", "Gameplay",
                "--prefs", Path.Combine(dir, "prefs.json"), "--script", copy,
                "--frames", (4000 * fps / 20).ToString(CultureInfo.InvariantCulture), "--set", "SelectedCharacter=1", "--set", "IntroSeen=1",
                "--set", $"CurrentLevel={level}"]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            return Directory.GetFiles(dir, "*.json").Where(f => !f.EndsWith("prefs.json", StringComparison.Ordinal))
                .ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => JsonNode.Parse(File.ReadAllText(f))!);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(0, "", "", 20)]                              // on foot across the plaza, the avenue and into the park
    [InlineData(1, "", "", 20)]                              // a sprint round two blocks
    [InlineData(2, "climb", "WallCrawl", 20)]                // up the tower's wall
    [InlineData(3, "grapple", "Grapple", 20)]                // over the street on the line
    [InlineData(4, "", "", 20)]                              // on foot to the promenade, the pier and the helipad
    [InlineData(5, "climb,glide", "WallCrawl,Glide", 20)]    // up the tower's wall, then a long glide to a lower roof
    [InlineData(6, "climb,grapple,glide", "WallCrawl,Grapple,Glide", 20)] // five roofs, the third hooked from the second
    [InlineData(7, "climb,glide,grapple", "WallCrawl,Glide,Grapple", 20)] // tower, glide, and a grapple over the avenue
    [InlineData(8, "climb,grapple,glide", "WallCrawl,Grapple,Glide", 20)] // seven roofs; the higher ones hooked from the roof before
    [InlineData(9, "climb,glide", "WallCrawl,Glide", 20)]    // the park, the tower, a glide, three roofs, the harbour
    // the same plays at a window's default rate, retimed, or from a script of the play's own at that rate
    [InlineData(0, "", "", 60)]
    [InlineData(1, "", "", 60)]
    [InlineData(2, "climb", "WallCrawl", 60)]
    [InlineData(3, "grapple", "Grapple", 60)]
    [InlineData(4, "", "", 60)]
    [InlineData(5, "climb,glide", "WallCrawl,Glide", 60)]
    [InlineData(6, "climb,grapple,glide", "WallCrawl,Grapple,Glide", 60)]
    [InlineData(7, "climb,glide,grapple", "WallCrawl,Glide,Grapple", 60)]
    [InlineData(8, "climb,grapple,glide", "WallCrawl,Grapple,Glide", 60)]
    [InlineData(9, "climb,glide", "WallCrawl,Glide", 60)]
    public void A_mission_played_with_input_only_reaches_passed(int level, string powerReports, string powerStates, int fps)
    {
        Assert.DoesNotContain(InputScript.Load(ScriptPath(ScriptFor(level, fps))).Commands, c => c.Verb == "teleport");
        var r = Play(level, fps);

        var passed = r[$"mission{level}-passed"];
        Assert.Equal("passed", (string?)passed["mission"]!["state"]);
        Assert.Equal(level, (int)passed["mission"]!["level"]!);
        Assert.True((bool)passed["player"]!["alive"]!);
        var last = Plans[level].Objectives[^1];
        var p = passed["player"]!["position"]!.AsArray();
        var at = new Vector3((float)p[0]!, (float)p[1]!, (float)p[2]!);
        Assert.True(new Vector2(at.X - last.Position.X, at.Z - last.Position.Z).Length() <= last.Radius, $"{at} is outside '{last.Caption}' ({last.Radius} m round {last.Position})");
        Assert.Equal(last.Position.Y, at.Y, 0.5f);

        // the power each script is about was really used on the way, not skipped by a lucky path
        var names = powerReports.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var states = powerStates.Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < names.Length; i++)
            Assert.Equal(states[i], (string?)r[$"mission{level}-{names[i]}"]["player"]!["state"]);
    }

    [Theory]
    [InlineData(2)]   // walk, sprint, the tower's wall
    public void The_same_play_at_20_30_and_60_fps_ends_in_the_same_place(int level)
    {
        Vector3 End(int fps)
        {
            var p = Play(level, fps)[$"mission{level}-passed"]["player"]!["position"]!.AsArray();
            return new Vector3((float)p[0]!, (float)p[1]!, (float)p[2]!);
        }
        Vector3 at20 = End(20);
        var start = Plans[level].Objectives[0].Position;
        float travelled = Vector3.Distance(start, at20);
        foreach (int fps in new[] { 30, 60 })
        {
            Vector3 at = End(fps);
            Assert.True(Vector3.Distance(at, at20) <= 0.05f * travelled, $"at {fps} fps the play ends at {at}, at 20 fps at {at20}");
        }
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(9, 1)]
    public void A_tower_briefing_names_the_tower_that_is_asked_for_not_the_citys_tallest(int level, int objective)
    {
        // the tower these missions climb is not the tallest in the city: "the highest tower" sent players elsewhere
        float asked = Plans[level].Objectives[objective].Position.Y;
        Assert.True(City.Blocks.SelectMany(b => b.Buildings).Max(b => b.Height) > asked + 1f);
        Assert.Contains($"{asked:0} m tower", Plans[level].Briefing);
        Assert.DoesNotContain("tallest", Plans[level].Briefing + Plans[level].Objectives[objective].Caption);
        Assert.DoesNotContain("highest", Plans[level].Briefing + Plans[level].Objectives[objective].Caption);
    }

    [Fact]
    public void The_tower_climbs_briefing_points_the_way_the_tower_is()
    {
        // the tower stands north of the plaza in this city: a briefing that says otherwise sends the player away
        Assert.Contains("north of the plaza", Plans[2].Briefing);
    }
}
