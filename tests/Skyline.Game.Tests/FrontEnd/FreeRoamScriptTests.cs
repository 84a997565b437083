/*
 * Plays a scripted visit to free roam in a separate game process and checks it through the JSON
 * reports written on the way. The reports follow one story: loading, arrival, cash and a star,
 * death, respawn, the pause panel and the main menu. Later checks lean on earlier ones, as the
 * coins read midway must still be there at the end. The temporary folder holds the script, the
 * preferences and the reports, and is removed whatever happens.
 */
using System.Text.Json.Nodes;

namespace Skyline.Game.Tests.FrontEnd;

/// <summary>Free roam reached from the main menu by clicking and played for a while, by the built game, headless.</summary>
public class FreeRoamScriptTests
{
    /// <summary>
    /// Walks up from the test's output folder until Directory.Build.props turns up, and throws if
    /// it never does.
    /// </summary>
    private static string RepoFile(string rel)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return Path.Combine(d!.FullName, rel);
    }

    /// <summary>
    /// A missing list throws here, so an absent panel or button list fails the test instead of
    /// passing as empty.
    /// </summary>
    private static string[] Names(JsonNode? list) => list!.AsArray().Select(n => (string)n!).ToArray();

    [Fact]
    public void The_free_roam_card_opens_the_city_where_coins_stay_a_death_is_no_ending_and_the_pause_panel_leads_home()
    {
        string dir = Directory.CreateTempSubdirectory("skyline-freeroam-").FullName;
        try
        {
            string script = Path.Combine(dir, "free-roam.txt");
            // OUT/ in the script is only a marker; it is replaced by the temporary folder before
            // the game reads it.
            File.WriteAllText(script, File.ReadAllText(RepoFile("tests/Skyline.Game.Tests/FrontEnd/Scripts/free-roam.txt")).Replace("OUT/", dir + "/"));
            // The seed is fixed so that the run can be repeated, and the preferences go to a new
            // folder, so nothing stored earlier affects the coins or the level.
            var r = GameProcess.Run(["--headless", "--ads", "off", "--seed", "3", "--scene", "MainMenu", "--prefs", Path.Combine(dir, "prefs.json"), "--script", script]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            JsonNode Report(string name)
            {
                var report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name)))!;
                // Checked on each report that is read, so an exception counted by the game fails
                // the test even when the values look right.
                Assert.Equal(0, (int)report["exceptions"]!);
                return report;
            }

            // the mode screen skipped the level selection and kept the level
            var loading = Report("loading.json");
            Assert.Equal("Loading", (string)loading["scene"]!["name"]!);
            // spent by the loading screen, so a level button that leads through it later opens the missions
            Assert.Equal(0, (int)loading["prefs"]!["FreeRoam"]!);
            var arrived = Report("arrived.json");
            Assert.Equal("FreeRoam", (string)arrived["scene"]!["name"]!);
            Assert.Equal(3, (int)arrived["prefs"]!["Difficulty"]!);
            Assert.Null(arrived["mission"]);
            Assert.Equal("HARD", (string)arrived["freeRoam"]!["difficulty"]!);
            // The exact list, not just a contained name: no other panel may be open on arrival.
            Assert.Equal(["hud"], Names(arrived["ui"]!["activePanels"]));

            // Kept for the last check, which expects the same sum after the death and the return
            // to the menu.
            int coins = (int)Report("cash.json")["prefs"]!["Coins"]!;
            Assert.InRange(coins, 10, 49);
            Assert.True((int)Report("star.json")["wanted"]!["level"]! >= 1);

            var wasted = Report("wasted.json");
            Assert.False((bool)wasted["player"]!["alive"]!);
            Assert.Equal("Wasted!", (string?)wasted["hud"]!["caption"]);

            var back = Report("back.json");
            // The same session continues after the death: full health, no stars, one respawn, no
            // caption and still the free city.
            Assert.True((bool)back["player"]!["alive"]!);
            Assert.Equal(100f, (float)back["player"]!["health"]!);
            Assert.Equal(0, (int)back["wanted"]!["level"]!);
            Assert.Equal(1, (int)back["freeRoam"]!["respawns"]!);
            Assert.Null((string?)back["hud"]!["caption"]);
            Assert.Equal("FreeRoam", (string)back["scene"]!["name"]!);
            // on the promenade's side of town, not left in the water
            Assert.True((float)back["player"]!["position"]![1]! > 0f);

            var paused = Report("paused.json");
            Assert.Contains("pause_panel", Names(paused["ui"]!["activePanels"]));
            Assert.Contains("MainMenuButton", Names(paused["ui"]!["buttons"]));
            Assert.DoesNotContain("ReplayIntroButton", Names(paused["ui"]!["buttons"]));

            var menu = Report("menu.json");
            Assert.Equal("MainMenu", (string)menu["scene"]!["name"]!);
            // Equal to the sum read after the cash pickup, so neither dying nor leaving cost the
            // player coins.
            Assert.Equal(coins, (int)menu["prefs"]!["Coins"]!);
        }
        finally { Directory.Delete(dir, true); }
    }
}
