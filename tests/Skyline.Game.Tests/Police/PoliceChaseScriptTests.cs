using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Game.Content.City;

namespace Skyline.Game.Tests.Police;

/// <summary>The police chase played by the built game in the city, headless: police cars along the roads, after the hero's car, and their officers out.</summary>
public class PoliceChaseScriptTests
{
    private static string RepoFile(string rel)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return Path.Combine(d!.FullName, rel);
    }

    private static Vector3 At(JsonNode? o) { var a = o!["position"]!.AsArray(); return new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!); }
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Police_cars_come_along_the_roads_go_after_the_heros_car_and_let_their_officers_out_by_the_hero()
    {
        string dir = Directory.CreateTempSubdirectory("skyline-chase-").FullName;
        try
        {
            string script = Path.Combine(dir, "police-chase.txt");
            var lines = File.ReadAllText(RepoFile("docs/scripts/police-chase.txt")).Replace("OUT/", dir + "/");
            // a look at the police every second on top of the script's own reports
            for (int f = 300; f <= 1040; f += 20) lines += $"\nat {f} report {dir}/t{f}.json";
            File.WriteAllText(script, lines);
            var r = GameProcess.Run(["--headless", "--scene", "Gameplay", "--seed", "3", "--set", "SelectedCharacter=1", "--set", "IntroSeen=1",
                "--prefs", Path.Combine(dir, "prefs.json"), "--script", script]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            JsonNode Report(string name)
            {
                var report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, name)))!;
                Assert.Equal(0, (int)report["exceptions"]!);
                return report;
            }
            static JsonArray Cars(JsonNode report) => report["wanted"]!["policeCars"]!.AsArray();

            Assert.Equal(1, (int)Report("one-star.json")["wanted"]!["level"]!);
            Assert.Equal("car", (string?)Report("seated.json")["player"]!["vehicle"]);

            // every police car seen stands on a road, never inside a building; each first shows up far from the hero
            var city = CityLayout.Generate();
            var firstSeen = new Dictionary<string, float>();
            bool sirenHeard = false;
            for (int f = 300; f <= 1040; f += 20)
            {
                var t = Report($"t{f}.json");
                var hero = At(t["player"]);
                foreach (var c in Cars(t))
                {
                    var p = At(c);
                    Assert.False(city.Buildings.Any(b => p.X > b.Min.X + 0.3f && p.X < b.Max.X - 0.3f && p.Z > b.Min.Y + 0.3f && p.Z < b.Max.Y - 0.3f),
                        $"frame {f}: {c!["name"]} inside a building at {p}");
                    firstSeen.TryAdd((string)c["name"]!, Flat(p, hero));
                }
                sirenHeard |= t["audio"]?["playing"] is JsonArray playing && playing.Any(a => (string?)a?["clip"] == "police_siren");
            }
            Assert.True(firstSeen.Count >= 2, $"police cars seen: {firstSeen.Count}");
            Assert.All(firstSeen, kv => Assert.True(kv.Value > 60f, $"{kv.Key} appeared {kv.Value:0} m from the hero"));
            Assert.True(sirenHeard, "a siren is heard");

            // while the hero drives, a police car still driving is right behind it, ramming
            var chase = Report("following.json");
            Assert.Equal("car", (string?)chase["player"]!["vehicle"]);
            var heroCar = At(chase["player"]);
            Assert.Contains(Cars(chase), c => !(bool)c!["braked"]! && (bool)c["driverSeated"]! && Flat(At(c), heroCar) < 40f);

            // out of the car: a police car stops by the hero and its officer is out, after the hero on foot
            var outside = Report("officers-out.json");
            Assert.Null((string?)outside["player"]!["vehicle"]);
            var hero2 = At(outside["player"]);
            Assert.Contains(Cars(outside), c => (bool)c!["braked"]! && !(bool)c["driverSeated"]! && Flat(At(c), hero2) < 30f);
            var later = Report("more-cars.json");
            Assert.Contains(later["people"]!["nearest"]!.AsArray(), p => (string?)p!["kind"] == "police" && (string?)p["state"] != "Normal" && Flat(At(p), At(later["player"])) < 25f);
        }
        finally { Directory.Delete(dir, true); }
    }
}
