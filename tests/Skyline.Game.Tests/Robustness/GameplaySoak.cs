using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.Physics;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;

namespace Skyline.Game.Tests.Robustness;

/// <summary>
/// The gameplay scene under a seeded storm of every input the README names, with teleports onto the roads, over
/// the roofs and into the buildings: no call-in may throw (the host is strict), the hero's position must stay a
/// number, and a living hero in running time must not stand frozen while input keeps coming.
/// </summary>
public partial class GameplaySoak
{
    private const int Frames = 6000, Fps = 20;
    private const float FrozenSeconds = 90f;

    private static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skyline.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("the repository's root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The names the README offers to scripts, read from its own paragraph.</summary>
    private static List<string> ReadmeInputNames()
    {
        string readme = File.ReadAllText(RepoFile("README.md"));
        int from = readme.IndexOf("Names a script", StringComparison.Ordinal);
        int to = readme.IndexOf("UI buttons are pressed", from, StringComparison.Ordinal);
        Assert.True(from >= 0 && to > from, "the README's paragraph of script input names is gone");
        return Quoted().Matches(readme[from..to]).Select(m => m.Groups[1].Value).ToList();
    }

    [GeneratedRegex("\"([^\"]+)\"")]
    private static partial Regex Quoted();

    /// <summary>A small seeded generator of the test's own, so the storm is the same on every run.</summary>
    private sealed class Dice(ulong seed)
    {
        private ulong s = seed * 0x9E3779B97F4A7C15UL + 1;
        public int Next(int n) { s ^= s << 13; s ^= s >> 7; s ^= s << 17; return (int)(s % (ulong)n); }
        public float Range(float lo, float hi) => lo + (hi - lo) * Next(1_000_001) / 1_000_000f;
        public T Pick<T>(IReadOnlyList<T> list) => list[Next(list.Count)];
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Storm(IReadOnlyList<string> names, CityLayout city, int seed)
    {
        var dice = new Dice((ulong)seed);
        var buttons = names.Where(GameLaunch.InputNames.Buttons.Contains).ToList();
        var axes = names.Where(GameLaunch.InputNames.Axes.Contains).ToList();
        string[] keys = ["W", "A", "S", "D", "Space", "LeftShift", "C", "Up", "Left"];
        var roads = city.AlongX.Concat(city.AlongZ).ToList();
        float lo = CityLayout.Origin + 10f, hi = -CityLayout.Origin - 10f;
        var text = new StringBuilder("at 2 click MissionStartButton\n");
        for (int f = 10; f < Frames; f += 1 + dice.Next(6))
        {
            string Q(string n) => n.Contains(' ') ? $"\"{n}\"" : n;
            switch (dice.Next(100))
            {
                case < 30: text.Append($"at {f} axis {Q(dice.Pick(axes))} {F(dice.Range(-1f, 1f))} {1 + dice.Next(60)}\n"); break;
                case < 50:
                    // the pause button is in the list too; it is pressed seldom, and pressed again to go on
                    string b = dice.Pick(buttons);
                    if (b == "Cancel" && dice.Next(4) != 0) b = "Jump";
                    text.Append($"at {f} hold {Q(b)} {1 + dice.Next(30)}\n");
                    if (b == "Cancel") text.Append($"at {f + 40} press Cancel\n");
                    break;
                case < 62: text.Append($"at {f} press {Q(dice.Pick(buttons))}\n"); break;
                case < 80: text.Append($"at {f} key {dice.Pick(keys)} {1 + dice.Next(80)}\n"); break;
                case < 93: text.Append($"at {f} look {F(dice.Range(-40f, 40f))} {F(dice.Range(-20f, 20f))} {1 + dice.Next(20)}\n"); break;
                case < 96:
                    var road = dice.Pick(roads);
                    float along = dice.Range(lo, hi);
                    var (x, z) = road.AlongX ? (along, road.Coord) : (road.Coord, along);
                    text.Append($"at {f} teleport {F(x)} 0.3 {F(z)} {F(dice.Range(0f, 360f))}\n");
                    break;
                default:
                    var lot = dice.Pick(city.Buildings);
                    // over the roof, or into the building, which puts the hero on its roof
                    float y = dice.Next(3) == 0 ? lot.Height * 0.5f : lot.Height + dice.Range(1f, 25f);
                    text.Append($"at {f} teleport {F(lot.Center.X)} {F(y)} {F(lot.Center.Y)}\n");
                    break;
            }
        }
        return text.ToString();
    }

    [Fact]
    public void The_city_survives_a_seeded_storm_of_every_input_with_no_exception_no_lost_hero_and_no_freeze()
    {
        var names = ReadmeInputNames();
        Assert.Equal(GameLaunch.InputNames.Buttons.Concat(GameLaunch.InputNames.Axes).Order(StringComparer.Ordinal),
            names.Distinct().Order(StringComparer.Ordinal));
        Assert.Contains("Mouse ScrollWheel", names);

        var city = CityLayout.Generate();
        var script = InputScript.Parse(Storm(names, city, seed: 17), "storm.txt", GameLaunch.InputNames);
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false, Seed = 17 }, 1f / Fps);
        host.Prefs.SetInt(PrefKeys.SelectedCharacter, 1);
        host.Prefs.SetInt(PrefKeys.IntroSeen, 1);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        var runner = new ScriptRunner(host, script);

        Vector3 restingAt = default, last = default;
        float walked = 0f;
        int restingSince = 0, reloads = 0, stoppedSince = -1;
        for (int frame = 0; frame < Frames; frame++)
        {
            host.RunFrame(1f / Fps);
            Assert.Null(runner.Failure);
            var hero = HeroReport.SelectedHero(host);
            Assert.True(hero != null, $"frame {frame}: the hero is gone");
            Vector3 p = hero!.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"frame {frame}: the hero is at {p}");
            var v = hero.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"frame {frame}: the hero moves at {v}");

            bool running = hero.isAlive && host.Time.TimeScale > 0f;
            float step = Vector3.Distance(p, last);
            if (step < 5f) walked += step;   // teleports are no walking
            last = p;
            if (!running || Vector3.Distance(p, restingAt) > 0.05f) { restingAt = p; restingSince = frame; }
            Assert.True(frame - restingSince < FrozenSeconds * Fps, $"frame {frame}: the hero has not moved from {p} for {FrozenSeconds} s of input");

            // a death or the end of the mission stops the play: start the scene again, as the retry button does
            if (running) stoppedSince = -1;
            else if (stoppedSince < 0) stoppedSince = frame;
            else if (frame - stoppedSince > 10 * Fps)
            {
                host.Scenes.LoadImmediately(GameScenes.Gameplay);
                My_Level_Manager.Instance?.start_btn_click();
                stoppedSince = -1;
                reloads++;
            }

            if (frame % 500 == 499)
            {
                var player = host.Report.Build()["player"];
                Assert.NotNull(player);
                foreach (var c in player!["position"]!.AsArray()) Assert.NotNull(c);
            }
        }
        Assert.True(reloads < 20, $"the scene had to be started {reloads} times");
        // the storm really drove the hero about, or the checks above saw nothing
        Assert.True(walked > 300f, $"the hero moved only {walked:0} m on its own");
    }
}
