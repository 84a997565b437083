using System.Globalization;
using System.Text.Json.Nodes;
using Skyline.Engine.Input;

namespace Skyline.Game.Tests.Missions;

/// <summary>
/// Every crime mission played by the built game with input only — fists, the beam, cars, the helicopter, no teleports —
/// and, on the way, proof that the system the mission is about was really used: people beaten, a car driven, the
/// helicopter flown, the stars lost. A mission that passes without its fight or its drive is a broken mission.
/// </summary>
public class CrimePlayTests
{
    private static string ScriptPath(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skyline.slnx")))
                return Path.Combine(d.FullName, "tests", "Skyline.Game.Tests", "Missions", "Scripts", name);
        throw new FileNotFoundException("the repository's root was not found above " + AppContext.BaseDirectory);
    }

    // a play that drifts off its narrow path when retimed has a script of its own for that rate
    private static string ScriptFor(int level, int fps)
        => fps != 20 && File.Exists(ScriptPath($"crime{level}-play-{fps}.txt")) ? $"crime{level}-play-{fps}.txt" : $"crime{level}-play.txt";

    private static Dictionary<string, JsonNode> Play(int level, int fps)
    {
        string name = ScriptFor(level, fps);
        bool ownRate = name != $"crime{level}-play.txt";
        string dir = Path.Combine(Path.GetTempPath(), "skyline-crime-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string copy = Path.Combine(dir, name);
            string text = File.ReadAllText(ScriptPath(name)).Replace("/tmp/skyline-", dir + "/", StringComparison.Ordinal);
            File.WriteAllText(copy, fps == 20 || ownRate ? text : ScriptRate.Retime(text, fps));
            var r = GameProcess.Run(["--headless", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--scene", "Gameplay",
                "--prefs", Path.Combine(dir, "prefs.json"), "--script", copy,
                "--frames", (5000 * fps / 20).ToString(CultureInfo.InvariantCulture), "--set", "SelectedCharacter=1", "--set", "IntroSeen=1",
                "--set", "Crime=1", "--set", $"CurrentLevel={level}"]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            // the script names its reports "crimeN-play-TAG": the table's checks go by TAG
            string prefix = $"crime{level}-play-";
            return Directory.GetFiles(dir, prefix + "*.json")
                .ToDictionary(f => Path.GetFileNameWithoutExtension(f)[prefix.Length..], f => JsonNode.Parse(File.ReadAllText(f))!);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The checks, comma-separated, each against the report of that name the script wrote on the way:
    /// "fight:N" — at least N people lie dead and the mission is past the fight; "drive" — the hero is at the wheel
    /// of a car; "fly" — at the controls of the helicopter, off the ground; "wanted:N" — N stars or more are on the
    /// hero; "cooled" — the stars are gone before the mission ends; "grapple" — the hero is on its line; "wreck" — the mission's van is destroyed; "escort" — the
    /// witness is alive beside the hero.
    /// </summary>
    [Theory]
    [InlineData(0, "fight:2", 20)]          // two muggers met with the fists
    [InlineData(1, "drive,fight:2", 20)]    // a parked car, along the promenade, the robbers at their car
    [InlineData(3, "drive", 20)]            // the stolen car from the promenade to the pier's police post
    [InlineData(4, "wanted:3,cooled", 20)]  // framed up on the tower, the stars sat out, down again
    [InlineData(5, "grapple,fight:2", 20)]  // up a wall, over the street on the line, the snipers met with the fists
    [InlineData(7, "fight:2,escort", 20)]   // the gang fought off, the witness walked to the police post
    [InlineData(2, "lookouts:2,fight:5", 20)] // the lookouts at the park's gate, then the gang from the pond
    [InlineData(8, "fly", 20)]              // the pier's helicopter out over the harbour and back onto its pad
    [InlineData(9, "fight:2,drive,fly,cooled", 20)] // muggers, the drive, the helicopter, the police sat out in a hover
    [InlineData(6, "wreck", 20)]            // the runaway van burnt out with the beam
    [InlineData(0, "fight:2", 60)]
    [InlineData(1, "drive,fight:2", 60)]
    [InlineData(4, "wanted:3,cooled", 60)]
    [InlineData(6, "wreck", 60)]
    [InlineData(8, "fly", 60)]
    [InlineData(2, "lookouts:2,fight:5", 60)]
    [InlineData(3, "drive", 60)]
    [InlineData(7, "fight:2,escort", 60)]
    [InlineData(5, "grapple,fight:2", 60)]
    [InlineData(9, "fight:2,drive,fly,cooled", 60)]
    public void A_crime_mission_played_with_input_only_reaches_passed_using_its_system(int level, string checks, int fps)
    {
        Assert.DoesNotContain(InputScript.Load(ScriptPath(ScriptFor(level, fps))).Commands, c => c.Verb == "teleport");
        var r = Play(level, fps);

        var passed = r["passed"];
        Assert.Equal("passed", (string?)passed["mission"]!["state"]);
        Assert.Equal("crime", (string?)passed["mission"]!["mode"]);
        Assert.Equal(level, (int)passed["mission"]!["level"]!);
        Assert.Equal($"Crime Mission {level}", (string?)passed["mission"]!["mission"]);
        Assert.True((bool)passed["player"]!["alive"]!);
        // the ending clears the stars, whatever the mission did with them
        Assert.Equal(0, (int)passed["wanted"]!["level"]!);

        foreach (string check in checks.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = check.Split(':');
            string key = kv[0];
            Assert.True(r.ContainsKey(key), $"the script wrote no '{key}' report");
            var at = r[key];
            switch (key)
            {
                case "fight" or "lookouts":
                    Assert.True((int)at["people"]!["dead"]! >= int.Parse(kv[1], CultureInfo.InvariantCulture), $"{at["people"]!["dead"]} people down");
                    break;
                case "drive":
                    Assert.Equal("car", (string?)at["player"]!["vehicle"]);
                    Assert.True((double)at["vehicles"]!["player"]!["speed"]! > 20, "the car is not being driven");
                    break;
                case "fly":
                    Assert.Equal("helicopter", (string?)at["player"]!["vehicle"]);
                    Assert.True((double)at["vehicles"]!["player"]!["altitude"]! > 5, "the helicopter is not in the air");
                    break;
                case "wanted":
                    Assert.True((int)at["wanted"]!["level"]! >= int.Parse(kv[1], CultureInfo.InvariantCulture));
                    break;
                case "cooled":
                    Assert.Equal(0, (int)at["wanted"]!["level"]!);
                    Assert.Equal("playing", (string?)at["mission"]!["state"]);
                    break;
                case "wreck":
                    var van = at["people"]!["vehicles"]!.AsArray().Single(v => (string?)v!["name"] == "Mission van");
                    Assert.False((bool)van!["alive"]!);
                    break;
                case "grapple":
                    Assert.Equal("Grapple", (string?)at["player"]!["state"]);
                    break;
                case "escort":
                    var witness = at["people"]!["nearest"]!.AsArray().FirstOrDefault(p => ((string?)p!["name"])!.StartsWith("Witness", StringComparison.Ordinal));
                    Assert.NotNull(witness);
                    Assert.True((bool)witness!["alive"]!);
                    break;
                default:
                    Assert.Fail($"no check named '{key}'");
                    break;
            }
        }
    }
}
