using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Skyline.Game.Tests.Driving;

/// <summary>
/// The playground's drive and rides played by the built game, headless: get in, accelerate east, hand brake, reverse,
/// get out; the bike ridden in a wheelie and through a turn, and crashed into the parked car.
/// The script is written at 20 frames a second; at 60 its frames and spans are stretched to the same seconds.
/// </summary>
public partial class DrivingScriptTests
{
    private static string RepoFile(string rel)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return Path.Combine(d!.FullName, rel);
    }

    [GeneratedRegex(@"^at (\d+) (\w+)(.*)$")]
    private static partial Regex Command();

    /// <summary>The same timeline at <paramref name="fps"/>: frames, held spans and look motion per frame rescaled.</summary>
    private static string AtRate(string script, int fps)
    {
        int k = fps / 20;
        var lines = new List<string>();
        foreach (var line in script.Split('\n'))
        {
            var m = Command().Match(line.TrimEnd('\r'));
            if (!m.Success) { lines.Add(line); continue; }
            var rest = m.Groups[3].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string verb = m.Groups[2].Value;
            if (verb is "key" or "hold" or "axis") rest[^1] = (int.Parse(rest[^1]) * k).ToString();
            if (verb == "look") rest = [(float.Parse(rest[0]) / k).ToString(System.Globalization.CultureInfo.InvariantCulture), rest[1], (int.Parse(rest[2]) * k).ToString()];
            lines.Add($"at {int.Parse(m.Groups[1].Value) * k} {verb} {string.Join(' ', rest)}");
        }
        return string.Join('\n', lines);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    public void The_hero_gets_in_drives_east_brakes_reverses_and_gets_out(int fps)
    {
        string dir = Directory.CreateTempSubdirectory("skyline-drive-").FullName;
        try
        {
            string script = Path.Combine(dir, "drive.txt");
            File.WriteAllText(script, AtRate(File.ReadAllText(RepoFile("tests/Skyline.Game.Tests/Driving/Scripts/drive.txt")), fps).Replace("OUT/", dir + "/"));
            var r = GameProcess.Run(["--headless", "--fps", fps.ToString(), "--scene", "Playground", "--set", "SelectedCharacter=1",
                "--prefs", Path.Combine(dir, "prefs.json"), "--script", script]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            JsonNode Report(string name)
            {
                var report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name)))!;
                Assert.Equal(0, (int)report["exceptions"]!);
                return report;
            }
            static JsonNode Car(JsonNode report) => report["vehicles"]!["player"] ?? throw new Xunit.Sdk.XunitException("no driven car: " + report["vehicles"]);
            static string[] Buttons(JsonNode report) => report["ui"]!["buttons"]!.AsArray().Select(b => (string)b!).ToArray();

            // within 5 s of the press the hero sits, with the car's controls, the exit button and the chase camera
            var seated = Report("drive-in.json");
            Assert.Equal("car", (string?)seated["player"]!["vehicle"]);
            Assert.Equal("Player", (string?)Car(seated)["status"]);
            Assert.Equal("chase", (string?)Car(seated)["camera"]);
            Assert.Contains("ExitButton", Buttons(seated));
            Assert.Contains("CameraButton", Buttons(seated));
            Assert.DoesNotContain("JumpButton", Buttons(seated));

            var fast = Car(Report("drive-fast.json"));
            Assert.True((int)fast["gear"]! >= 3, fast.ToJsonString());
            Assert.True((float)fast["speed"]! > 80f, fast.ToJsonString());
            Assert.InRange((float)fast["heading"]!, 80f, 100f);

            var braking = Car(Report("drive-handbrake.json"));
            Assert.True((bool)braking["rearWheelsLocked"]!, braking.ToJsonString());
            Assert.True((bool)braking["brakeLights"]!, braking.ToJsonString());

            var reverse = Car(Report("drive-reverse.json"));
            Assert.Equal("R", (string?)reverse["gearText"]);

            // out again: on foot beside the car, which stands with its engine running
            var outside = Report("drive-out.json");
            Assert.Null((string?)outside["player"]!["vehicle"]);
            Assert.Contains("JumpButton", Buttons(outside));
            var car = outside["vehicles"]!["nearest"]![0]!;
            Assert.Equal("EmptyOn", (string?)car["status"]);
            Assert.True((float)car["speed"]! < 3f, car.ToJsonString());
            var hero = outside["player"]!["position"]!.AsArray().Select(v => (float)v!).ToArray();
            var at = car["position"]!.AsArray().Select(v => (float)v!).ToArray();
            float d = MathF.Sqrt((hero[0] - at[0]) * (hero[0] - at[0]) + (hero[2] - at[2]) * (hero[2] - at[2]));
            Assert.InRange(d, 0.8f, 3.5f);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Plays a script of this folder at <paramref name="fps"/> in the playground and hands back its reports by name.</summary>
    private static Func<string, JsonNode> Play(string name, int fps, string dir)
    {
        string script = Path.Combine(dir, name);
        File.WriteAllText(script, AtRate(File.ReadAllText(RepoFile("tests/Skyline.Game.Tests/Driving/Scripts/" + name)), fps).Replace("OUT/", dir + "/"));
        var r = GameProcess.Run(["--headless", "--fps", fps.ToString(), "--scene", "Playground", "--set", "SelectedCharacter=1",
            "--prefs", Path.Combine(dir, "prefs.json"), "--script", script]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return report =>
        {
            var node = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, report)))!;
            Assert.Equal(0, (int)node["exceptions"]!);
            return node;
        };
    }

    private static JsonNode Ridden(JsonNode report) => report["vehicles"]!["player"] ?? throw new Xunit.Sdk.XunitException("no ridden bike: " + report["vehicles"]);

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    public void The_hero_rides_the_bike_east_in_a_wheelie_leans_through_a_turn_and_steps_off(int fps)
    {
        string dir = Directory.CreateTempSubdirectory("skyline-bike-").FullName;
        try
        {
            var report = Play("bike-ride.txt", fps, dir);
            var on = report("bike-on.json");
            Assert.Equal("bike", (string?)on["player"]!["vehicle"]);
            var bike = Ridden(on);
            Assert.Equal("bike", (string?)bike["kind"]);
            Assert.Equal("Player", (string?)bike["status"]);
            Assert.Equal("chase", (string?)bike["camera"]);

            // under nitro the front is up, and never higher than its limit
            var wheelie = Ridden(report("bike-wheelie.json"));
            Assert.True((float)wheelie["speed"]! > 60f, wheelie.ToJsonString());
            Assert.InRange((float)wheelie["wheelie"]!, 30f, 40f);

            // at speed, a left turn leans the rider left, up to the limit and not past it
            var lean = Ridden(report("bike-lean.json"));
            Assert.True((float)lean["speed"]! > 100f, lean.ToJsonString());
            Assert.InRange((float)lean["lean"]!, 25f, 45f);
            Assert.False((bool)lean["crashed"]!);

            var stop = Ridden(report("bike-stop.json"));
            Assert.True((float)stop["speed"]! < 3f, stop.ToJsonString());

            // off again, standing beside the bike, which waits with its engine running
            var off = report("bike-off.json");
            Assert.Null((string?)off["player"]!["vehicle"]);
            Assert.Null(off["vehicles"]!["player"]);
            Assert.True((bool)off["player"]!["grounded"]!);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_crash_throws_the_rider_onto_its_feet_beside_the_bike_and_it_can_ride_on()
    {
        string dir = Directory.CreateTempSubdirectory("skyline-bike-crash-").FullName;
        try
        {
            var report = Play("bike-crash.txt", 20, dir);
            var before = Ridden(report("crash-before.json"));
            Assert.True((float)before["speed"]! > 30f, before.ToJsonString());

            var after = report("crash-after.json");
            var hero = after["player"]!;
            Assert.Null((string?)hero["vehicle"]);
            Assert.True((bool)hero["grounded"]!, hero.ToJsonString());
            Assert.Equal("Grounded", (string?)hero["state"]);
            var buttons = after["ui"]!["buttons"]!.AsArray().Select(b => (string)b!).ToArray();
            Assert.Contains("JumpButton", buttons);
            Assert.Contains("BikeEnterButton", buttons);

            // still on its feet a couple of seconds later, and back on the picked-up bike with a press
            Assert.True((bool)report("crash-later.json")["player"]!["grounded"]!);
            var again = Ridden(report("crash-again.json"));
            Assert.False((bool)again["crashed"]!);
            Assert.Equal("Player", (string?)again["status"]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_scripted_drag_pans_the_full_map_with_the_pointer()
    {
        string dir = Directory.CreateTempSubdirectory("skyline-map-").FullName;
        try
        {
            string script = Path.Combine(dir, "map-pan.txt");
            File.WriteAllText(script, File.ReadAllText(RepoFile("tests/Skyline.Game.Tests/Driving/Scripts/map-pan.txt")).Replace("OUT/", dir + "/"));
            var r = GameProcess.Run(["--headless", "--scene", "Playground", "--set", "SelectedCharacter=1", "--prefs", Path.Combine(dir, "prefs.json"), "--script", script]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            JsonNode Map(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name)))!["map"]!;
            static (float x, float z) Centre(JsonNode map) => ((float)map["centre"]![0]!, (float)map["centre"]![1]!);

            var open = Map("map-open.json");
            Assert.True((bool)open["open"]!);
            var (x0, z0) = Centre(open);
            // the map follows the pointer: dragged right and up, it shows what lies west and south
            float metresPerPixel = 2f * (float)open["size"]! / 540f;
            var (x1, z1) = Centre(Map("map-panned.json"));
            Assert.Equal(x0 - 200f * metresPerPixel, x1, 1f);
            Assert.Equal(z0 - 100f * metresPerPixel, z1, 1f);
            var (x2, z2) = Centre(Map("map-back.json"));
            Assert.Equal(x1, x2, 0.5f);
            Assert.Equal(z0, z2, 1f);
            Assert.False((bool)Map("map-closed.json")["open"]!);
        }
        finally { Directory.Delete(dir, true); }
    }
}
