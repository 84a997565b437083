using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Input;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Missions;

namespace Skyline.Game.Tests.Missions;

/// <summary>
/// The first missions played by the built game with input only — walking, sprinting, climbing and the grapple, no
/// teleports — so that a zone a player cannot reach, or a briefing that sends the player the wrong way, shows here.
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

    private static Dictionary<string, JsonNode> Play(int level)
    {
        string name = $"mission{level}-play.txt";
        string dir = Path.Combine(Path.GetTempPath(), "skyline-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string copy = Path.Combine(dir, name);
            File.WriteAllText(copy, File.ReadAllText(ScriptPath(name)).Replace("/tmp/skyline-", dir + "/", StringComparison.Ordinal));
            var r = GameProcess.Run(["--headless", "--scene", "Gameplay", "--prefs", Path.Combine(dir, "prefs.json"), "--script", copy,
                "--frames", "1500", "--set", "SelectedCharacter=1", "--set", $"CurrentLevel={level}"]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            return Directory.GetFiles(dir, "*.json").Where(f => !f.EndsWith("prefs.json", StringComparison.Ordinal))
                .ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => JsonNode.Parse(File.ReadAllText(f))!);
        }
        finally { Directory.Delete(dir, true); }
    }

    private static Vector3 Position(JsonNode report)
    {
        var p = report["player"]!["position"]!.AsArray();
        return new Vector3((float)p[0]!, (float)p[1]!, (float)p[2]!);
    }

    [Theory]
    [InlineData(0, null, null)]                          // on foot across the plaza, the avenue and into the park
    [InlineData(1, null, null)]                          // a sprint round two blocks
    [InlineData(2, "climb", "WallCrawl")]                // up the tower's wall
    [InlineData(3, "grapple", "Grapple")]                // over the street on the line
    public void A_mission_played_with_input_only_reaches_passed(int level, string? powerReport, string? powerState)
    {
        Assert.DoesNotContain(InputScript.Load(ScriptPath($"mission{level}-play.txt")).Commands, c => c.Verb == "teleport");
        var r = Play(level);

        var passed = r[$"mission{level}-passed"];
        Assert.Equal("passed", (string?)passed["mission"]!["state"]);
        Assert.Equal(level, (int)passed["mission"]!["level"]!);
        Assert.True((bool)passed["player"]!["alive"]!);
        // the hero stands in the last zone, on its floor: the ground or the roof it was meant to reach
        var last = Plans[level].Objectives[^1];
        var at = Position(passed);
        Assert.True(new Vector2(at.X - last.Position.X, at.Z - last.Position.Z).Length() <= last.Radius, $"{at} is outside '{last.Caption}'");
        Assert.Equal(last.Position.Y, at.Y, 0.5f);

        if (powerReport != null)
            Assert.Equal(powerState, (string?)r[$"mission{level}-{powerReport}"]["player"]!["state"]);
    }

    [Fact]
    public void The_tower_climbs_briefing_points_the_way_the_tower_is()
    {
        // the tower stands north of the plaza in this city: a briefing that says otherwise sends the player away
        Assert.Contains("north of the plaza", Plans[2].Briefing);
    }
}
