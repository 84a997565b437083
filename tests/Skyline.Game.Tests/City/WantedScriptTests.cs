/*
 * Plays the built game headless through two text scripts and judges the JSON reports that those
 * scripts make it write. Each test hands Play a script name and a check; the game runs to its end
 * first, and only then does the check open the reports, so the checks compare snapshots of a
 * finished run. Both tests follow the wanted level up and back down to 0 and watch that the
 * population limits and spawn counts follow it. Nothing is shared between the tests, since each
 * run has its own temporary directory.
 */
using System.Text.Json.Nodes;

namespace Skyline.Game.Tests.City;

/// <summary>The wanted level played by the built game in the city, headless: a crime, the police, the escape and the cool-down.</summary>
public class WantedScriptTests
{
    /// <summary>
    /// Climbs from the test binary's directory to the first parent holding Directory.Build.props,
    /// which marks the repository root. Without such a parent d ends as null and the last line
    /// throws.
    /// </summary>
    private static string RepoFile(string rel)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return Path.Combine(d!.FullName, rel);
    }

    /// <summary>
    /// Runs one script in a fresh directory and passes check a function that loads a report by file
    /// name. The directory is deleted when check returns or throws, so reports must be read inside
    /// it.
    /// </summary>
    private static void Play(string name, Action<Func<string, JsonNode>> check)
    {
        string dir = Directory.CreateTempSubdirectory("skyline-wanted-").FullName;
        try
        {
            string script = Path.Combine(dir, name);
            // Scripts name their outputs as OUT/..., which is rewritten to the temporary
            // directory: OUT/before.json becomes before.json inside dir.
            File.WriteAllText(script, File.ReadAllText(RepoFile($"tests/Skyline.Game.Tests/City/Scripts/{name}")).Replace("OUT/", dir + "/"));
            // The fixed seed keeps the run repeatable, and a preferences file in the new directory
            // keeps settings of earlier runs out.
            var r = GameProcess.Run(["--headless", "--scene", "Gameplay", "--seed", "3", "--set", "SelectedCharacter=1", "--set", "IntroSeen=1",
                "--prefs", Path.Combine(dir, "prefs.json"), "--script", script]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            check(file =>
            {
                var report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, file)))!;
                // Checked on each report loaded, so an exception counted by the game fails the
                // test even if the numbers asked for are right.
                Assert.Equal(0, (int)report["exceptions"]!);
                return report;
            });
        }
        finally { Directory.Delete(dir, true); }
    }

    private static int Level(JsonNode report) => (int)report["wanted"]!["level"]!;
    private static int Stars(JsonNode report) => (int)report["hud"]!["stars"]!;
    private static int MaxVehicles(JsonNode report) => (int)report["population"]!["maxVehicles"]!;
    private static float[] Position(JsonNode o) => o["position"]!.AsArray().Select(n => (float)n!).ToArray();

    [Fact]
    public void A_wrecked_car_brings_a_star_and_an_officer_from_behind_and_an_escape_lets_it_cool_down() => Play("wanted.txt", report =>
    {
        var before = report("before.json");
        Assert.Equal((0, 16), (Level(before), MaxVehicles(before)));

        var star = report("one-star.json");
        Assert.Equal((1, 1, 1, 1), (Level(star), Stars(star), (int)star["wanted"]!["spawnLoops"]!, (int)star["wanted"]!["copsOnFoot"]!));
        Assert.Equal(0, MaxVehicles(star));                                    // no new traffic while the hero is wanted
        // Single also fails when two police are listed, so this pins the number of officers near
        // the hero as well as finding the one.
        var officer = star["people"]!["nearest"]!.AsArray().Single(p => ((string)p!["name"]!).StartsWith("Police", StringComparison.Ordinal))!;
        float[] at = Position(officer), hero = Position(star["player"]!);
        Assert.InRange(at[1], 0f, 0.5f);                                       // on the pavement, not in the air
        Assert.True(MathF.Abs(at[2] - hero[2]) > 15f, $"the officer at {at[2]} came from behind the hero at {hero[2]}");

        Assert.True((bool)report("grapple.json")["player"]!["grappling"]!);
        Assert.True((bool)report("glide.json")["player"]!["gliding"]!);
        var still = report("still-wanted.json");
        Assert.Equal(1, Level(still));
        var cooled = report("cooled.json");
        Assert.Equal((0, 0, 16), (Level(cooled), Stars(cooled), MaxVehicles(cooled)));
        // The spawn counter is compared with its value while still wanted: from 20, say, it must
        // reach at least 26.
        Assert.True((int)report("traffic-back.json")["population"]!["spawned"]! > (int)still["population"]!["spawned"]! + 5, "the traffic is spawned again");
    });
    [Fact]
    public void Killings_raise_the_stars_one_by_one_with_officers_sent_after_each_and_an_escape_lets_them_cool_down_one_by_one() => Play("wanted-crowd.txt", report =>
    {
        int Cops(JsonNode r) => (int)r["wanted"]!["copsOnFoot"]!;
        var before = report("before.json");
        Assert.Equal(0, Level(before));
        // Kept as the baseline for the last report, where the counter must have grown by at least
        // 4.
        int spawnedBefore = (int)before["population"]!["spawned"]!;

        var star = report("one-star.json");
        Assert.Equal((1, 1, 1), (Level(star), Stars(star), (int)star["wanted"]!["spawnLoops"]!));
        Assert.Equal(0, (int)star["population"]!["maxHumans"]!);   // nobody new while the hero is wanted

        var chase = report("officer.json");
        Assert.Equal(1, Cops(chase));
        Assert.True((double)chase["player"]!["health"]! < 100, "the officer shoots at the hero");

        var second = report("two-stars.json");
        // The level has risen to 2 while spawnLoops stays at 1: a second star must not start a
        // second spawning loop beside the first.
        Assert.Equal((2, 2, 1), (Level(second), Stars(second), (int)second["wanted"]!["spawnLoops"]!));
        Assert.Equal(2, Cops(report("two-officers.json")));
        Assert.True((bool)report("grapple.json")["player"]!["grappling"]!);
        Assert.True((bool)report("glide.json")["player"]!["gliding"]!);

        var left = report("one-star-left.json");
        Assert.Equal((1, 1), (Level(left), Stars(left)));
        var cooled = report("cooled.json");
        // The mission state is checked too, so a cool-down reached by the hero dying or the
        // mission ending does not pass.
        Assert.Equal((0, 0, "playing"), (Level(cooled), Stars(cooled), (string?)cooled["mission"]!["state"]));
        var back = report("crowd-back.json");
        Assert.Equal(40, (int)back["population"]!["maxHumans"]!);
        Assert.True((int)back["population"]!["spawned"]! > spawnedBefore + 3, "ambient people are spawned again");
        // the officers stood down with the stars: the hero is not shot at any more
        Assert.Equal((double)cooled["player"]!["health"]!, (double)back["player"]!["health"]!);
    });
}
