/*
 * Plays scripted input in the game as a separate process and judges the hero by the JSON reports
 * the script leaves behind. Each test gets a temporary folder from InTemp, and Play copies the
 * script there, runs the game to its end and returns a reader for the reports. The reader must be
 * used inside the InTemp callback, because the folder is deleted afterwards. Positions are
 * compared with known places in the scenes, so moving a wall or a ledge there means changing the
 * numbers here.
 */
using System.Text.Json.Nodes;

namespace Skyline.Game.Tests.Powers;

/// <summary>The powers' scripts in the playground and the city (the ones the screenshots come from), played by the built game, headless.</summary>
public class PowerScriptTests
{
    private static string RepoFile(string rel)
    {
        // Climbs from the test binaries to the nearest folder holding Directory.Build.props and
        // takes it as the repository root. The tests must run from somewhere below such a folder.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return Path.Combine(d!.FullName, rel);
    }

    private static Func<string, JsonNode> Play(string name, string dir, string scene = "Playground")
    {
        string script = Path.Combine(dir, name);
        // The script writes its reports under "OUT/". Replacing that prefix in a copy sends them
        // to this test's folder and leaves the script in the repository unchanged.
        File.WriteAllText(script, File.ReadAllText(RepoFile($"tests/Skyline.Game.Tests/Powers/Scripts/{name}")).Replace("OUT/", dir + "/"));
        // The preferences file is placed in the temporary folder too, so each run starts from the
        // values set here and not from an earlier run's.
        var r = GameProcess.Run(["--headless", "--scene", scene, "--set", "SelectedCharacter=1", "--set", "IntroSeen=1",
            "--prefs", Path.Combine(dir, "prefs.json"), "--script", script]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Reports are read on demand, after the game has exited with code 0. Every read also
        // requires that the game counted no exceptions, so a test cannot pass on positions alone.
        return file =>
        {
            var report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, file)))!;
            Assert.Equal(0, (int)report["exceptions"]!);
            return report["player"]!;
        };
    }

    /// <summary>
    /// Index 0 is x, 1 is height and 2 is z.
    /// </summary>
    private static float[] Pos(JsonNode player) => player["position"]!.AsArray().Select(n => (float)n!).ToArray();

    private static void InTemp(Action<string> run)
    {
        string dir = Directory.CreateTempSubdirectory("skyline-powers-").FullName;
        // The folder is removed even when an assertion inside the callback throws.
        try { run(dir); }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Walking_into_the_wall_climbs_it_and_steps_over_the_top() => InTemp(dir =>
    {
        var report = Play("crawl.txt", dir);
        var attached = report("crawl-attached.json");
        Assert.True((bool)attached["crawling"]!);
        Assert.InRange(Pos(attached)[2], 11.6f, 11.8f);   // 0.3 short of the wall's face at z = 12
        var climbing = report("crawl-climbing.json");
        Assert.True((bool)climbing["crawling"]!);
        Assert.True(Pos(climbing)[1] > Pos(attached)[1] + 1f);
        var top = report("crawl-on-top.json");
        Assert.False((bool)top["crawling"]!);
        Assert.True((bool)top["grounded"]!);
        Assert.InRange(Pos(top)[1], 5.9f, 6.1f);   // standing on the wall's top
        Assert.InRange(Pos(top)[2], 12f, 13f);
    });

    [Fact]
    public void Jump_while_crawling_drops_the_hero_back() => InTemp(dir =>
    {
        var report = Play("jump.txt", dir);
        var before = report("jump-crawling.json");
        var after = report("jump-dropped.json");
        Assert.True((bool)before["crawling"]!);
        Assert.False((bool)after["crawling"]!);
        // The wall lies towards larger z, so a positive difference means the hero moved away from
        // it, by about 1 m.
        Assert.InRange(Pos(before)[2] - Pos(after)[2], 0.9f, 1.1f);
    });

    [Fact]
    public void Fire1_at_the_tower_pulls_the_hero_there_and_lands_it_crawling() => InTemp(dir =>
    {
        var report = Play("grapple.txt", dir);
        var fired = report("grapple-fired.json");
        Assert.True((bool)fired["grappling"]!);
        Assert.NotNull(fired["rope"]);
        // Taken midway: the hero has left the ground and moved forward, but the rope is still out.
        var pulling = report("grapple-pulling.json");
        Assert.True((bool)pulling["grappling"]!);
        Assert.True(Pos(pulling)[1] > 1f && Pos(pulling)[2] > 3f);
        var rope = pulling["rope"]!;
        Assert.Equal(19f, (float)rope["point"]![2]!, 1);   // on the tower's south face
        var landed = report("grapple-landed.json");
        Assert.False((bool)landed["grappling"]!);
        Assert.True((bool)landed["crawling"]!);
        Assert.Null(landed["rope"]);
        // The tower's face is at z = 19 and a crawling hero keeps 0.3 m off it, which gives 18.7.
        Assert.InRange(Pos(landed)[2], 18.6f, 18.8f);
        Assert.True(Pos(landed)[1] > 5f);
    });

    [Fact]
    public void Jumping_off_the_ledge_with_input_held_glides_forward_sinking_slowly() => InTemp(dir =>
    {
        var report = Play("glide.txt", dir);
        var early = report("glide-early.json");
        var late = report("glide-late.json");
        Assert.True((bool)early["gliding"]!);
        Assert.Equal("Glide", (string)early["state"]!);
        Assert.True((bool)late["gliding"]!);
        float[] a = Pos(early), b = Pos(late);
        // Comes to 1 s between the two reports, so the ranges below read as metres per second. The
        // height difference is taken early minus late to make sinking positive.
        float seconds = 20 / 20f;
        Assert.InRange((b[2] - a[2]) / seconds, 10f, 20f);
        Assert.InRange((a[1] - b[1]) / seconds, 1.5f, 3f);
        var landed = report("glide-landed.json");
        Assert.False((bool)landed["gliding"]!);
        Assert.True(Pos(landed)[2] > 45f, "the glide carried the hero far beyond the ledge's edge at z = 16");
    });

    [Fact]
    public void In_the_city_the_hero_grapples_across_a_street_climbs_a_building_and_glides_off_its_roof() => InTemp(dir =>
    {
        // One run yields all the reports, in the order of the journey. The hero heads west, so x
        // falls from stage to stage and each bound is an upper limit on x.
        var report = Play("city.txt", dir, "Gameplay");
        var start = Pos(report("city-grapple.json"));
        Assert.True((bool)report("city-grapple.json")["grappling"]!);
        var crawl = report("city-crawl.json");
        Assert.True((bool)crawl["crawling"]!);
        Assert.True(Pos(crawl)[0] < -12f, "across the street at x = 0, on the building's east face at x = -13");
        var roof = report("city-roof.json");
        Assert.False((bool)roof["crawling"]!);
        Assert.True((bool)roof["grounded"]!);
        Assert.InRange(Pos(roof)[1], 26f, 26.5f);   // on the 26.2 m roof
        var glide = report("city-glide.json");
        Assert.True((bool)glide["gliding"]!);
        Assert.True(Pos(glide)[0] < -45f, "past the roof's west edge at x = -44.75");
        var next = report("city-next-roof.json");
        Assert.True(Pos(next)[0] < -70f && Pos(next)[1] > 20f, "carried over the street to the next block's roof");
        Assert.True(start[1] >= 0f);
    });
}
