using System.Text.Json.Nodes;

namespace Skyline.Game.Tests.Core;

/// <summary>The same rifle fire at the hero at each difficulty, played by the built game, headless.</summary>
public class DifficultyScriptTests
{
    private static string RepoFile(string rel)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return Path.Combine(d!.FullName, rel);
    }

    /// <summary>The hero's health and whether it lives, a second and a half and three seconds into the fire.</summary>
    private static (float early, float late, bool aliveLate) UnderFire(int difficulty)
    {
        string dir = Directory.CreateTempSubdirectory("skyline-difficulty-").FullName;
        try
        {
            string script = Path.Combine(dir, "rifle.txt");
            File.WriteAllText(script, File.ReadAllText(RepoFile("tests/Skyline.Game.Tests/Core/Scripts/rifle.txt")).Replace("OUT/", dir + "/"));
            var r = GameProcess.Run(["--headless", "--scene", "Playground", "--set", "SelectedCharacter=1", "--set", $"Difficulty={difficulty}",
                "--prefs", Path.Combine(dir, "prefs.json"), "--script", script]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            JsonNode Player(string f)
            {
                var report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, f)))!;
                Assert.Equal(0, (int)report["exceptions"]!);
                return report["player"]!;
            }
            var late = Player("late.json");
            return ((float)Player("early.json")["health"]!, (float)late["health"]!, (bool)late["alive"]!);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Easy_rounds_miss_and_hurt_less_and_hard_ones_hurt_more_than_normal()
    {
        var easy = UnderFire(1);
        var normal = UnderFire(2);
        var hard = UnderFire(3);
        Assert.True(normal.early < 100f, "the officer's rounds reach a hero who stands still");
        // a standing hero is hit by the same rounds on NORMAL and HARD: only their weight differs
        Assert.Equal((100f - normal.early) * 1.5f, 100f - hard.early, 1);
        Assert.True(easy.early > normal.early, $"easy {easy.early}, normal {normal.early}");
        Assert.True(easy.aliveLate && !normal.aliveLate && !hard.aliveLate, $"late: easy {easy.late}, normal {normal.late}, hard {hard.late}");
    }
}
