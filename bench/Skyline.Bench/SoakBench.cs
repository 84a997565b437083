using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;

namespace Skyline.Bench;

/// <summary>
/// An hour of play at 20 frames a second (72,000 frames; <c>SOAK_FRAMES</c> overrides it), headless: seeded random
/// input of every named button and axis, teleports about the city, cars got into, crimes that raise the stars, the
/// scene started again after a death or a mission's end. It prints the managed heap and the process's memory after
/// the first minute and at the end (growth under 10 %), and the exceptions and dropped steps seen.
/// </summary>
public static class SoakBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(BenchTable table)
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("SOAK_FRAMES"), out int f) && f > 0 ? f : 72_000;
        using var host = new HeadlessHost(new HostOptions { Seed = 23, Strict = false, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        var layout = CityLayout.Generate();
        // the bench's own source, so the game's draws stay as a run without it would make them
        var random = new Skyline.Engine.Timing.SeededRandom(23);
        string[] buttons = [.. GameLaunch.InputNames.Buttons.Where(b => b != "Cancel")];
        string[] axes = [.. GameLaunch.InputNames.Axes];
        var roads = layout.AlongX.Concat(layout.AlongZ).ToList();
        float lo = CityLayout.Origin + 10f, hi = -CityLayout.Origin - 10f;

        (long heap, long process) Memory()
        {
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            using var p = Process.GetCurrentProcess();
            return (GC.GetTotalMemory(true), p.WorkingSet64);
        }

        // the heap swings with what goes on (a crowd, wrecks, a fight): samples every 2½ minutes of play, and the
        // growth is the mean of the last four against the first four
        var samples = new List<(int frame, long heap, long process)>();
        int reloads = 0, stoppedSince = -1;
        long t0 = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < frames; frame++)
        {
            int now = host.Time.FrameCount;
            var input = host.Input.Script;
            if (frame % 4 == 0)
            {
                switch (random.Range(0, 100))
                {
                    case < 35: input.SetAxis(axes[random.Range(0, axes.Length)], random.Range(-1f, 1f), now, 1 + random.Range(0, 60)); break;
                    case < 60: input.HoldButton(buttons[random.Range(0, buttons.Length)], now, 1 + random.Range(0, 30)); break;
                    case < 80: input.Look(new Vector2(random.Range(-40f, 40f), random.Range(-20f, 20f)), now, 1 + random.Range(0, 20)); break;
                    case < 82:
                        var road = roads[random.Range(0, roads.Count)];
                        float along = random.Range(lo, hi);
                        var (x, z) = road.AlongX ? (along, road.Coord) : (road.Coord, along);
                        HeroReport.Teleport(host, [x.ToString(Inv), "0.3", z.ToString(Inv), random.Range(0, 360).ToString(Inv)]);
                        break;
                    case < 83:
                        var lot = layout.Buildings[random.Range(0, layout.Buildings.Count)];
                        HeroReport.Teleport(host, [lot.Center.X.ToString(Inv), (lot.Height + 2f).ToString(Inv), lot.Center.Y.ToString(Inv)]);
                        break;
                    case < 84: GetIn(host); break;
                    case < 85: host.Objects.FindFirstOfType<WantedLevelManager>()?.UpdateWantedLevel(); break;
                }
            }
            host.RunFrame(host.FrameTime);
            if (frame > 0 && frame % 3000 == 0) { var m = Memory(); samples.Add((frame, m.heap, m.process)); }
            // a death or the end of the mission stops the play: start again, as the retry button does
            var hero = HeroReport.SelectedHero(host);
            bool running = hero != null && hero.isAlive && host.Time.TimeScale > 0f;
            if (running) stoppedSince = -1;
            else if (stoppedSince < 0) stoppedSince = frame;
            else if (frame - stoppedSince > 200)
            {
                host.Scenes.LoadImmediately(GameScenes.Gameplay);
                My_Level_Manager.Instance?.start_btn_click();
                stoppedSince = -1;
                reloads++;
            }
        }
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        static string Mb(double b) => (b / 1048576.0).ToString("0.0", Inv) + " MB";
        int k = Math.Max(1, Math.Min(4, samples.Count / 2));
        if (samples.Count == 0) { var m = Memory(); samples.Add((frames, m.heap, m.process)); }
        double heapStart = samples.Take(k).Average(x => x.heap), heapEnd = samples.TakeLast(k).Average(x => x.heap);
        double procStart = samples.Take(k).Average(x => x.process), procEnd = samples.TakeLast(k).Average(x => x.process);
        double heapGrowth = (heapEnd - heapStart) / heapStart * 100, processGrowth = (procEnd - procStart) / procStart * 100;
        string scenario = $"{frames} frames ({frames / 20.0 / 60:0} min at 20 fps), {reloads} restarts";
        table.Add("soak", scenario, "wall time", $"{seconds:0} s");
        string span = $"frames {samples[0].frame}-{samples[k - 1].frame} / {samples[^k].frame}-{samples[^1].frame}";
        table.Add("soak", scenario, $"managed heap, start / end ({span}) / growth", $"{Mb(heapStart)} / {Mb(heapEnd)} / {heapGrowth:0.0} %", "< 10 %");
        table.Add("soak", scenario, "managed heap, least / most of the samples", $"{Mb(samples.Min(x => x.heap))} / {Mb(samples.Max(x => x.heap))}");
        table.Add("soak", scenario, $"process memory, start / end ({span}) / growth", $"{Mb(procStart)} / {Mb(procEnd)} / {processGrowth:0.0} %", "< 10 %");
        table.Add("soak", scenario, "call-in exceptions / dropped physics steps", $"{host.ExceptionCount} / {host.Time.DroppedSteps}", "0 / 0");
        table.Add("soak", scenario, "objects at the end", host.Objects.ObjectCount.ToString(Inv));
        if (heapGrowth >= 10 || host.ExceptionCount > 0) table.Failed = true;

        // what a start of the scene leaves behind: the heap after each of five loads and a minute of the city
        var heaps = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            host.Scenes.LoadImmediately(GameScenes.Gameplay);
            My_Level_Manager.Instance?.start_btn_click();
            host.Step(1200);
            heaps.Add(Mb(Memory().heap));
        }
        table.Add("soak", "the scene started again five times", "managed heap after each", string.Join(", ", heaps));
    }

    /// <summary>The hero at the door of the nearest standing car, and the press that gets in.</summary>
    private static void GetIn(HeadlessHost host)
    {
        var hero = HeroReport.SelectedHero(host);
        if (hero == null || VehicleRegistry.PlayerCar(host) != null) return;
        var at = hero.Transform.Position;
        var best = VehicleRegistry.Cars(host)
            .Select(c => c.Get<CarComponents>()?.handleTrigger)
            .Where(h => h != null)
            .OrderBy(h => Vector3.DistanceSquared(h!.Position, at))
            .FirstOrDefault();
        if (best == null) return;
        var p = best.Position;
        HeroReport.Teleport(host, [p.X.ToString(Inv), p.Y.ToString(Inv), p.Z.ToString(Inv), Skyline.Engine.Maths.Mathx.Heading(best.Forward).ToString(Inv)]);
        host.Input.Script.Press("VehicleInteraction", host.Time.FrameCount + 1);
    }
}
