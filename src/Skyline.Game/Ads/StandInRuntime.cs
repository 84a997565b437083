using Skyline.Engine.Timing;

namespace Skyline.Game.Ads;

/// <summary>How the game runs its ads: the stand-in networks as in test mode, none at all, or networks that fail a lot.</summary>
public enum AdsMode { Test, Off, Flaky }

/// <summary>What the command line chose for the ads; read by the scene builders and by the manager at start-up.</summary>
public static class AdsSetup
{
    public static AdsMode Mode { get; set; } = AdsMode.Test;
    /// <summary>
    /// Stand-ins deliver their callbacks on a worker thread, as an SDK does. Only window runs ask for it: headless runs
    /// and tests use a simulated other thread that is pumped at one point of the frame, so a seed reproduces them.
    /// </summary>
    public static bool WorkerThreads { get; set; }
}

/// <summary>How a stand-in network behaves: delays in seconds (from, to), chances 0..1.</summary>
public sealed record StandInProfile(float InitFrom, float InitTo, float LatencyFrom, float LatencyTo, float FillRate, float ShowFailRate, float InitFailRate)
{
    public static readonly StandInProfile Test = new(0.5f, 1.5f, 0.5f, 2f, 0.95f, 0f, 0f);
    public static readonly StandInProfile Flaky = new(3f, 8f, 4f, 12f, 0.3f, 0.3f, 0.3f);
    /// <summary>For tests: everything loads, quickly.</summary>
    public static readonly StandInProfile Always = new(0.1f, 0.1f, 0.2f, 0.2f, 1f, 0f, 0f);
    /// <summary>For tests: the network starts but never fills.</summary>
    public static readonly StandInProfile Never = new(0.1f, 0.1f, 0.2f, 0.2f, 0f, 0f, 0f);

    public static StandInProfile For(AdsMode mode) => mode == AdsMode.Flaky ? Flaky : Test;
}

/// <summary>The thread a stand-in's callbacks arrive on.</summary>
public interface ISdkThread
{
    void Run(Action callback);
    /// <summary>Runs what a simulated thread holds; nothing for a real one.</summary>
    void Pump();
}

/// <summary>A real other thread: the pool's, as an SDK's network thread would be.</summary>
public sealed class WorkerSdkThread : ISdkThread
{
    public void Run(Action callback) => ThreadPool.UnsafeQueueUserWorkItem(static a => a(), callback, preferLocal: false);
    public void Pump() { }
}

/// <summary>
/// Another thread in name only: callbacks wait here and run when the owner pumps it, always at the same point of the
/// frame, so that headless runs and tests stay reproducible while the hand-over code path is the same as with a real one.
/// </summary>
public sealed class SimulatedSdkThread : ISdkThread
{
    private readonly Queue<Action> waiting = new();
    public void Run(Action callback) => waiting.Enqueue(callback);
    public void Pump()
    {
        // what a callback queues runs in the next pump, as it would on a thread that has moved on
        for (int n = waiting.Count; n > 0; n--) waiting.Dequeue()();
    }
}

/// <summary>
/// What the three stand-in networks share: the game's seeded random source, a timer list on the host's unscaled game
/// time (an SDK does not stop when the game's time scale is 0), the thread their callbacks arrive on and the stage they
/// draw on. The manager advances it once per frame.
/// </summary>
public sealed class StandInRuntime
{
    private struct Timer { public float Due; public Action Run; }

    private readonly Clock clock;
    private readonly List<Timer> timers = new();
    private readonly List<Action> due = new();

    public StandInRuntime(Clock clock, ISdkThread thread, AdStage? stage)
    {
        this.clock = clock;
        Thread = thread;
        Stage = stage;
    }

    public SeededRandom Random => clock.Random;
    public ISdkThread Thread { get; }
    /// <summary>Where full-screen ads and banners are drawn; null draws nothing (and nothing can be shown).</summary>
    public AdStage? Stage { get; }
    public float Now => clock.UnscaledTime;
    public int TimersPending => timers.Count;

    public void After(float seconds, Action run) => timers.Add(new Timer { Due = Now + MathF.Max(0f, seconds), Run = run });

    /// <summary>A delay drawn from the range.</summary>
    public float Roll(float from, float to) => to <= from ? from : Random.Range(from, to);

    public bool Chance(float p) => p >= 1f || (p > 0f && Random.Value < p);

    /// <summary>Hands a callback to the SDK's thread.</summary>
    public void Deliver(Action callback) => Thread.Run(callback);

    public void Advance()
    {
        float now = Now;
        // compacted in place, so timers run in the order they were set (reproducible) and nothing is allocated
        int kept = 0;
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].Due <= now) due.Add(timers[i].Run);
            else timers[kept++] = timers[i];
        }
        timers.RemoveRange(kept, timers.Count - kept);
        foreach (var run in due) run();
        due.Clear();
        Thread.Pump();
    }
}
