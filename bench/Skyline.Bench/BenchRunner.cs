namespace Skyline.Bench;

/// <summary>Runs the benchmark modes named on the command line (all headless ones when none is named) and prints one table.</summary>
public static class BenchRunner
{
    /// <summary>Each mode prints its own rows into the shared table.</summary>
    public static readonly Dictionary<string, Action<BenchTable>> Modes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["core"] = CoreBench.Run,
        ["navigation"] = NavigationBench.Run,
        ["ui"] = UiBench.Run,
        ["animation"] = AnimationBench.Run,
        ["render"] = RenderBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["city"] = CityBench.Run,
        ["city-render"] = CityBench.RunRender,
        ["combat"] = CombatBench.Run,
        ["looks"] = LooksBench.Run,
        ["handling"] = TrafficBench.RunHandling,
        ["traffic"] = TrafficBench.Run,
        ["traffic-render"] = TrafficBench.RunRender,
        ["crowd"] = CrowdBench.Run,
        ["crowd-render"] = CrowdBench.RunRender,
        ["city-life"] = CityLifeBench.Run,
        ["city-life-render"] = CityLifeBench.RunRender,
        ["soak"] = SoakBench.Run,
    };

    /// <summary>Modes that take minutes (run them by name); not part of the default run.</summary>
    public static readonly HashSet<string> LongModes = new(StringComparer.OrdinalIgnoreCase) { "soak" };

    /// <summary>Modes that need a window (run them under xvfb-run); not part of the default run.</summary>
    public static readonly HashSet<string> WindowModes = new(StringComparer.OrdinalIgnoreCase) { "render", "city-render", "looks", "traffic-render", "crowd-render", "city-life-render" };

    public static int Run(string[] args)
    {
        var names = args.Length > 0 ? args.ToList() : Modes.Keys.Where(k => !WindowModes.Contains(k) && !LongModes.Contains(k)).ToList();
        var table = new BenchTable();
        foreach (var n in names)
        {
            if (!Modes.TryGetValue(n, out var run))
            {
                Console.Error.WriteLine($"unknown mode '{n}'; modes: {string.Join(", ", Modes.Keys)}");
                return 2;
            }
            run(table);
        }
        table.Print(Console.Out);
        // a mode that missed a hard limit fails the run, so a script or CI sees it
        return table.Failed ? 1 : 0;
    }
}

/// <summary>Times whole headless frames after a warm-up: mean, 95th percentile and managed bytes a frame.</summary>
public static class FrameTimer
{
    public readonly record struct Result(double MeanMs, double P95Ms, double BytesPerFrame);

    public static Result Measure(Skyline.Engine.Hosting.HeadlessHost host, int warmup, int frames)
    {
        host.Step(warmup);   // JIT, first starts, pools filled
        var times = new double[frames];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            host.RunFrame(host.FrameTime);
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Array.Sort(times);
        return new Result(times.Average(), times[(int)(frames * 0.95)], (double)bytes / frames);
    }
}

public sealed class BenchTable
{
    /// <summary>Set by a mode whose figure is past a hard limit (the run exits with 1).</summary>
    public bool Failed { get; set; }

    private readonly List<(string mode, string scenario, string metric, string value, string target)> rows = new();

    public void Add(string mode, string scenario, string metric, string value, string target = "") => rows.Add((mode, scenario, metric, value, target));

    public void Print(TextWriter w)
    {
        string[] head = ["mode", "scenario", "metric", "value", "target"];
        int[] width = head.Select(h => h.Length).ToArray();
        foreach (var r in rows)
        {
            string[] c = [r.mode, r.scenario, r.metric, r.value, r.target];
            for (int i = 0; i < 5; i++) width[i] = Math.Max(width[i], c[i].Length);
        }
        void Line(string[] c) => w.WriteLine("| " + string.Join(" | ", c.Select((x, i) => x.PadRight(width[i]))) + " |");
        Line(head);
        w.WriteLine("|" + string.Join("|", width.Select(x => new string('-', x + 2))) + "|");
        foreach (var r in rows) Line([r.mode, r.scenario, r.metric, r.value, r.target]);
    }
}
