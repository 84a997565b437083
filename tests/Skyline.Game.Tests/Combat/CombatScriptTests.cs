/*
 * Plays whole fights in a separate game process and judges them by the JSON reports each script
 * writes on the way. Play gives the run a temporary folder, waits for the game to end, and then
 * hands the test a function that loads a report by file name. The reports are therefore finished
 * snapshots and can be read in any order, but only inside the callback, because the folder is
 * deleted afterwards.
 */
using System.Text.Json.Nodes;

namespace Skyline.Game.Tests.Combat;

/// <summary>The playground's fights as scripts (the ones the screenshots come from), played by the built game, headless.</summary>
public class CombatScriptTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one holding
    /// Directory.Build.props, so the tests do not depend on the working directory.
    /// </summary>
    private static string RepoFile(string rel)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return Path.Combine(d!.FullName, rel);
    }

    private static void Play(string name, Action<Func<string, JsonNode>> check)
    {
        string dir = Directory.CreateTempSubdirectory("skyline-combat-").FullName;
        try
        {
            string script = Path.Combine(dir, name);
            // The script names its outputs under OUT/, which is turned into this run's own folder;
            // preferences go there too, so runs do not share files.
            File.WriteAllText(script, File.ReadAllText(RepoFile($"tests/Skyline.Game.Tests/Combat/Scripts/{name}")).Replace("OUT/", dir + "/"));
            var r = GameProcess.Run(["--headless", "--scene", "Playground", "--set", "SelectedCharacter=1",
                "--prefs", Path.Combine(dir, "prefs.json"), "--script", script]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            check(file =>
            {
                var report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, file)))!;
                Assert.Equal(0, (int)report["exceptions"]!);
                return report;
            });
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Gives null when the name is not in the report's list, which the combo test uses as the sign
    /// that the body has gone.
    /// </summary>
    private static JsonNode? Person(JsonNode report, string name)
        => report["people"]!["nearest"]!.AsArray().FirstOrDefault(p => (string)p!["name"]! == name);

    [Fact]
    public void The_combo_kills_and_the_body_goes() => Play("combo.txt", report =>
    {
        var dead = report("combo-dead.json");
        Assert.False((bool)Person(dead, "Person 1")!["alive"]!);
        Assert.Equal(1, (int)dead["people"]!["dead"]!);
        var gone = report("combo-gone.json");
        Assert.Null(Person(gone, "Person 1"));
        Assert.Equal(0, (int)gone["people"]!["dead"]!);
    });

    [Fact]
    public void The_laser_kills_a_person_drains_and_refills_energy_and_leaves_the_wall_alone() => Play("laser.txt", report =>
    {
        var dead = report("laser-dead.json");
        Assert.False((bool)Person(dead, "Person 1")!["alive"]!);
        // Despite its name, this is the energy left after firing, not the amount spent, so
        // refilling must bring a higher number.
        float drained = (float)dead["player"]!["energy"]!;
        Assert.InRange(drained, 4f, 7.5f);   // about 2 a second over the seconds it fired
        Assert.True((float)report("laser-refilled.json")["player"]!["energy"]! > drained + 2f);
        var wall = report("laser-wall.json");
        Assert.Equal(4, (int)wall["people"]!["alive"]!);
    });

    [Fact]
    public void The_pistol_reloads_from_reserve_and_a_rocket_wrecks_the_car() => Play("guns.txt", report =>
    {
        Assert.Equal("Pistol  12/36", (string)report("guns-pistol.json")["hud"]!["weaponText"]!);
        Assert.Equal("Pistol  0/36", (string)report("guns-empty.json")["hud"]!["weaponText"]!);
        // The reload moves 12 rounds, from 0/36 to 12/24.
        Assert.Equal("Pistol  12/24", (string)report("guns-reloaded.json")["hud"]!["weaponText"]!);
        var car = report("guns-rocket.json")["people"]!["vehicles"]![0]!;
        Assert.True(!(bool)car["alive"]! || (bool)car["burning"]!, car.ToJsonString());
    });

    [Fact]
    public void Under_an_officers_rifle_the_hero_dies_and_Wasted_shows() => Play("gunfire.txt", report =>
    {
        var r = report("gunfire-dead.json");
        Assert.False((bool)r["player"]!["alive"]!);
        Assert.Equal("Wasted!", (string?)r["hud"]!["caption"]);
    });
}
