using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Robustness;

/// <summary>
/// The gameplay scene under a seeded storm of every input the README names, with teleports onto the roads, over
/// the roofs and into the buildings, onto the weapon pickups and to the doors of cars (and the presses that get in
/// and out), and crimes that raise the stars: no call-in may throw (the host is strict), every position of the
/// hero, the people and the cars must stay a number, nobody may stay inside a building or under the ground for more
/// than a second, the report must count what the scene holds, and a living hero in running time must not stand
/// frozen while input keeps coming.
/// </summary>
[Collection(GameStatics.Name)]
public partial class GameplaySoak
{
    private const int Frames = 6000, Fps = 20;
    private const float FrozenSeconds = 90f;
    /// <summary>Frames between two looks at everyone's whereabouts, and how long one may be lost before it fails.</summary>
    private const int CheckEvery = 5, LostFrames = Fps;
    /// <summary>How deep into a building's footprint, and below its roof, a point counts as inside it (a crawler hugs the wall).</summary>
    private const float WallInset = 0.3f, BelowRoof = 0.5f;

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

    private static string Storm(IReadOnlyList<string> names, CityLayout city, CitySpawnPoints spawns, int seed)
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
                case < 95:
                    var pickup = dice.Pick(spawns.WeaponPickups).Position;
                    text.Append($"at {f} teleport {F(pickup.X)} {F(pickup.Y + 0.2f)} {F(pickup.Z)}\n");
                    break;
                case < 97:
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

    /// <summary>The hero at the door of the nearest car that stands, with the press that gets in on the next frame.</summary>
    private static void GoToACar(HeadlessHost host)
    {
        var hero = HeroReport.SelectedHero(host);
        if (hero == null || VehicleRegistry.PlayerCar(host) != null) return;
        var at = hero.Transform.Position;
        CarComponents? best = null;
        foreach (var car in VehicleRegistry.Cars(host))
        {
            var parts = car.Get<CarComponents>();
            if (parts?.handleTrigger == null || car.speed > 5f || !car.SceneObject.LiveInTree) continue;
            if (best == null || Vector3.DistanceSquared(parts.handleTrigger.Position, at) < Vector3.DistanceSquared(best.handleTrigger!.Position, at)) best = parts;
        }
        if (best == null) return;
        var handle = best.handleTrigger!;
        var p = handle.Position;
        float heading = Skyline.Engine.Maths.Mathx.Heading(handle.Forward);
        Assert.Null(HeroReport.Teleport(host, [F(p.X), F(p.Y), F(p.Z), F(heading)]));
        host.Input.Script.Press("VehicleInteraction", host.Time.FrameCount + 1);
    }

    /// <summary>
    /// The hero, every person and every car: a finite position, and not inside a building (below its roof, well
    /// within its footprint) nor under the ground (below the land, away from the water) for more than a second.
    /// </summary>
    private static void Whereabouts(HeadlessHost host, CityLayout city, int frame, Dictionary<SceneObject, int> lostSince, HashSet<SceneObject> lostNow)
    {
        int buildings = 1 << GameLayers.ImpactLayer;
        lostNow.Clear();
        void Look(SceneObject o, Vector3 p, string what)
        {
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"frame {frame}: {what} {o.Name} is at {p}");
            string? where = null;
            bool overWater = p.X >= city.WaterMin.X && p.X <= city.WaterMax.X && p.Z >= city.WaterMin.Y && p.Z <= city.WaterMax.Y;
            if (!overWater && p.Y < -1f) where = "under the ground";
            else
            {
                bool inside = true;
                ReadOnlySpan<Vector2> probes = [Vector2.Zero, new(WallInset, 0f), new(-WallInset, 0f), new(0f, WallInset), new(0f, -WallInset)];
                foreach (var d in probes)
                {
                    var from = new Vector3(p.X + d.X, HeroReport.RoofSearchFrom, p.Z + d.Y);
                    if (!host.Physics.CastRay(from, -Vector3.UnitY, out var roof, HeroReport.RoofSearchFrom * 2f, buildings, TriggerQuery.Ignore)
                        || roof.RigidBody != null || p.Y > roof.Point.Y - BelowRoof) { inside = false; break; }
                }
                if (inside) where = "inside a building";
            }
            if (where == null) return;
            lostNow.Add(o);
            if (!lostSince.TryGetValue(o, out int since)) lostSince[o] = since = frame;
            Assert.True(frame - since <= LostFrames, $"frame {frame}: {what} {o.Name} has been {where} at {p} since frame {since}");
        }
        var hero = HeroReport.SelectedHero(host);
        // a seated hero rides inside the car's body: the car stands for it
        if (hero != null && VehicleRegistry.PlayerCar(host) == null) Look(hero.SceneObject, hero.Transform.Position, "the hero");
        foreach (var person in host.Objects.FindAllOfType<NPCHealthManager>())
            if (person.isAlive) Look(person.SceneObject, person.Transform.Position, "person");
        foreach (var car in VehicleRegistry.Cars(host)) Look(car.SceneObject, car.Transform.Position, "car");
        foreach (var o in lostSince.Keys.Where(o => !lostNow.Contains(o)).ToList()) lostSince.Remove(o);
    }

    /// <summary>The report's counts against the scene's own.</summary>
    private static void Counts(HeadlessHost host, System.Text.Json.Nodes.JsonObject report, int frame)
    {
        var people = host.Objects.FindAllOfType<NPCHealthManager>();
        var section = report["people"];
        Assert.NotNull(section);
        Assert.True((int)section!["alive"]! == people.Count(p => p.isAlive) && (int)section["dead"]! == people.Count(p => !p.isAlive),
            $"frame {frame}: the report sees {section["alive"]} alive and {section["dead"]} dead of {people.Length}");
        var pop = AIContoller.In(host);
        var population = report["population"];
        if (pop != null && population != null)
        {
            Assert.Equal(pop.currentHumans, (int)population["humans"]!);
            Assert.Equal(pop.currentVehicles, (int)population["vehicles"]!);
            // the limits drop while the stars are up, so only a count below zero is wrong
            Assert.True(pop.currentHumans >= 0 && pop.currentVehicles >= 0, $"frame {frame}: {pop.currentHumans} people and {pop.currentVehicles} cars");
            int traffic = VehicleRegistry.Cars(host).Count(c => c.isTraffic && c.AIVScript is { wrecked: false });
            Assert.True((int)report["vehicles"]!["traffic"]!["count"]! == traffic, $"frame {frame}: the report sees {report["vehicles"]!["traffic"]} of {traffic} traffic cars that are no wrecks");
        }
        var wanted = host.Objects.FindFirstOfType<WantedLevelManager>();
        if (wanted != null && report["wanted"] is { } w) Assert.Equal(wanted.currentWantedLevel, (int)w["level"]!);
    }

    [Fact]
    public void The_city_survives_a_seeded_storm_of_every_input_cars_and_crimes_with_no_exception_nobody_lost_and_no_freeze()
    {
        var names = ReadmeInputNames();
        Assert.Equal(GameLaunch.InputNames.Buttons.Concat(GameLaunch.InputNames.Axes).Order(StringComparer.Ordinal),
            names.Distinct().Order(StringComparer.Ordinal));
        Assert.Contains("Mouse ScrollWheel", names);

        var city = CityLayout.Generate();
        var spawns = CitySpawnPoints.For(city, RoadGraph.Build(city));
        var script = InputScript.Parse(Storm(names, city, spawns, seed: 17), "storm.txt", GameLaunch.InputNames);
        // what a script cannot say: walk up to a car's door and press to get in, and commit a crime
        var dice = new Dice(99);
        var acts = new Dictionary<int, char>();
        for (int f = 200; f < Frames; f += 60 + dice.Next(240)) acts[f] = dice.Next(3) == 0 ? 'w' : 'c';
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false, Seed = 17 }, 1f / Fps);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        var runner = new ScriptRunner(host, script);

        Vector3 restingAt = default, last = default;
        float walked = 0f;
        int restingSince = 0, reloads = 0, stoppedSince = -1, boarded = 0, maxStars = 0;
        var lostSince = new Dictionary<SceneObject, int>();
        var lostNow = new HashSet<SceneObject>();

        for (int frame = 0; frame < Frames; frame++)
        {
            if (acts.TryGetValue(frame, out char act))
            {
                if (act == 'c') GoToACar(host);
                else
                {
                    // a spree of one to five crimes: lone ones seldom outlast the cool-down
                    var wanted = host.Objects.FindFirstOfType<WantedLevelManager>();
                    for (int k = 1 + frame % 5; k > 0 && wanted != null; k--) wanted.UpdateWantedLevel();
                }
            }
            host.RunFrame(1f / Fps);
            if (VehicleRegistry.PlayerCar(host) != null && frame % CheckEvery == 0) boarded++;
            maxStars = Math.Max(maxStars, host.Objects.FindFirstOfType<WantedLevelManager>()?.currentWantedLevel ?? 0);
            if (frame % CheckEvery == 0) Whereabouts(host, city, frame, lostSince, lostNow);
            Assert.Null(runner.Failure);
            var hero = HeroReport.SelectedHero(host);
            Assert.True(hero != null, $"frame {frame}: the hero is gone");
            Vector3 p = hero!.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"frame {frame}: the hero is at {p}");
            var v = hero.Get<RigidBody>()?.Velocity ?? Vector3.Zero;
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
                var report = host.Report.Build();
                var player = report["player"];
                Assert.NotNull(player);
                foreach (var c in player!["position"]!.AsArray()) Assert.NotNull(c);
                Counts(host, report, frame);
            }
        }
        Assert.True(reloads < 20, $"the scene had to be started {reloads} times");
        // the storm really got into cars and raised the stars, or the checks above never saw a driver or an officer
        Assert.True(boarded > 0, "the hero never sat in a car");
        Assert.True(maxStars >= 2, $"the stars never rose above {maxStars}");
        // the storm really drove the hero about, or the checks above saw nothing
        Assert.True(walked > 300f, $"the hero moved only {walked:0} m on its own");
    }
}
