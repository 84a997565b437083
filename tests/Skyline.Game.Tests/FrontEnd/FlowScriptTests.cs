/*
 * Runs the documented front-end script against the game in a process of its own, then reads the
 * JSON reports the script left behind. The scene names, taken in file order, prove the path
 * through the menus, and the last report's preferences prove which choices were stored. Everything
 * is written to a temporary folder that is deleted even when a check fails.
 */
using System.Text.Json.Nodes;

namespace Skyline.Game.Tests.FrontEnd;

public class FlowScriptTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first one holding Directory.Build.props and
    /// resolves the path from there; with no such folder above, it throws.
    /// </summary>
    private static string RepoFile(string rel)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return Path.Combine(d!.FullName, rel);
    }

    [Fact]
    public void The_documented_flow_walks_from_the_first_start_to_gameplay()
    {
        string dir = Directory.CreateTempSubdirectory("skyline-flow-").FullName;
        try
        {
            string script = Path.Combine(dir, "flow.txt");
            // The script's output path is redirected to this run's own folder.
            File.WriteAllText(script, File.ReadAllText(RepoFile("docs/scripts/front-end-flow.txt")).Replace("/tmp/flow", dir));
            var r = GameProcess.Run(["--headless", "--ads", "off", "--prefs", Path.Combine(dir, "prefs.json"), "--script", script]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            JsonNode Report(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name)))!;
            string[] expected = ["Splash", "MainMenu", "MainMenu", "ModeSelection", "Loading 1", "LevelSelection", "Loading", "Gameplay"];
            // The leading 0 keeps prefs.json out, and sorting by name gives the order of the walk.
            // MainMenu is expected twice because two reports are taken there.
            var files = Directory.GetFiles(dir, "0*.json").Order().ToArray();
            Assert.Equal(expected, files.Select(f => (string)JsonNode.Parse(File.ReadAllText(f))!["scene"]!["name"]!));
            var end = Report("07-gameplay.json")["prefs"]!;
            Assert.Equal(1, (int)end["PTC"]!);
            Assert.Equal(1, (int)end["Character0"]!);
            Assert.Equal(1, (int)end["SelectedCharacter"]!);
            Assert.Equal(0, (int)end["Crime"]!);
            Assert.Equal(0, (int)end["CurrentLevel"]!);
            // the NORMAL button is kept, and the missions' path never opens the free city
            Assert.Equal(2, (int)end["Difficulty"]!);
            Assert.Equal(0, (int)end["FreeRoam"]!);
            Assert.Contains("CharacterScreen", Report("02-heroes.json")["ui"]!["activePanels"]!.AsArray().Select(n => (string)n!));
        }
        finally { Directory.Delete(dir, true); }
    }
}
