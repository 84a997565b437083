using System.Diagnostics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Hosting;

/// <summary>
/// Where a frame's CPU time goes, by system: the frame's own steps (physics, animation, navigation, UI, audio, …)
/// and the call-ins of behaviours, each charged to the group its type belongs to. Off by default (benchmarks turn
/// it on); while off the frame pays one branch per step and per call-in.
/// </summary>
/// <remarks>
/// Time is charged exclusively: a call-in made from inside the physics step (a contact) is charged to the
/// behaviour's group and not to physics as well, so the groups add up to the frame. Behaviours of the engine are
/// grouped by the folder they come from; other types go to <see cref="GroupOf"/>, or to "scripts" when it has no
/// answer.
/// </remarks>
public sealed class FrameProfile
{
    public const int Other = 0, Input = 1, Objects = 2, Physics = 3, Animation = 4, Navigation = 5, Ui = 6, Audio = 7, Timers = 8, Render = 9, Effects = 10, Scripts = 11, Storage = 12;
    private static readonly string[] BuiltIn = ["other", "input", "objects", "physics", "animation", "navigation", "ui", "audio", "timers", "render", "effects", "scripts", "storage"];

    private readonly List<string> names = new(BuiltIn);
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, int> byType = new();
    private long[] ticks = new long[32];
    private long[] bytes = new long[32];
    private int current = Other;
    private long since, sinceBytes;
    private bool enabled, inFrame;
    private Func<Type, string?>? groupOf;

    public FrameProfile() { for (int i = 0; i < names.Count; i++) byName[names[i]] = i; }

    /// <summary>Switches the timers on or off; switching resets what was gathered.</summary>
    public bool Enabled
    {
        get => enabled;
        set { enabled = value; Reset(); }
    }

    /// <summary>The group of a behaviour type outside the engine (asked once per type); null leaves it to "scripts".</summary>
    public Func<Type, string?>? GroupOf
    {
        get => groupOf;
        set { groupOf = value; byType.Clear(); }
    }

    /// <summary>Frames gathered since the last reset.</summary>
    public int Frames { get; private set; }
    public IReadOnlyList<string> Groups => names;

    /// <summary>Mean milliseconds a frame charged to a group since the last reset (0 for a group never seen).</summary>
    public double MeanMs(string group)
        => Frames == 0 || !byName.TryGetValue(group, out int i) ? 0 : ticks[i] * 1000.0 / Stopwatch.Frequency / Frames;

    /// <summary>Mean bytes a frame allocated (on the frame's thread) while a group was current.</summary>
    public double MeanBytes(string group)
        => Frames == 0 || !byName.TryGetValue(group, out int i) ? 0 : (double)bytes[i] / Frames;

    /// <summary>Bytes allocated while a group was current since the last reset (for telling one frame's share from the rest).</summary>
    public long TotalBytes(int group) => (uint)group < (uint)names.Count ? bytes[group] : 0;

    /// <summary>Every behaviour type in a group of its own, named after it (to hunt down what allocates or costs).</summary>
    public bool ByType
    {
        get => byTypeName;
        set { byTypeName = value; byType.Clear(); }
    }
    private bool byTypeName;

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        Frames = 0;
        current = Other;
        since = Stopwatch.GetTimestamp();
        sinceBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Charges the time since the last switch to the current group and makes <paramref name="group"/> current; returns the group it replaced.</summary>
    internal int Enter(int group)
    {
        long now = Stopwatch.GetTimestamp(), allocated = GC.GetAllocatedBytesForCurrentThread();
        ticks[current] += now - since;
        bytes[current] += allocated - sinceBytes;
        since = now;
        sinceBytes = allocated;
        int was = current;
        current = group;
        return was;
    }

    internal void Leave(int previous) => Enter(previous);

    /// <summary>True between the start and the end of a frame while switched on: call-ins outside a frame (a scene being built) are not charged.</summary>
    internal bool Active => enabled && inFrame;

    internal void BeginFrame()
    {
        since = Stopwatch.GetTimestamp();
        sinceBytes = GC.GetAllocatedBytesForCurrentThread();
        current = Other;
        inFrame = enabled;
    }

    internal void EndFrame()
    {
        if (!inFrame) return;
        Enter(Other);
        Frames++;
        inFrame = false;
    }

    /// <summary>Charges what follows to <paramref name="c"/>'s group while timing; returns what <see cref="LeaveTo"/> takes back (-1 when not timing).</summary>
    internal int EnterFor(Component c) => Active ? Enter(GroupOfComponent(c)) : -1;

    internal void LeaveTo(int previous) { if (previous >= 0) Enter(previous); }

    /// <summary>The group a component's call-ins are charged to.</summary>
    internal int GroupOfComponent(Component c)
    {
        var type = c.GetType();
        if (byType.TryGetValue(type, out int g)) return g;
        g = Classify(type);
        byType[type] = g;
        return g;
    }

    private int Classify(Type type)
    {
        string ns = type.Namespace ?? "";
        if (byTypeName) return Named(type.Name);
        if (ns.StartsWith("Skyline.Engine.", StringComparison.Ordinal))
        {
            string folder = ns["Skyline.Engine.".Length..];
            int dot = folder.IndexOf('.');
            if (dot >= 0) folder = folder[..dot];
            return folder switch
            {
                "Physics" => Physics,
                "Animation" => Animation,
                "Navigation" => Navigation,
                "UI" => Ui,
                "Audio" => Audio,
                "Rendering" => Effects,
                _ => Other,
            };
        }
        string? name = groupOf?.Invoke(type);
        return string.IsNullOrEmpty(name) ? Scripts : Named(name);
    }

    private int Named(string name)
    {
        if (byName.TryGetValue(name, out int known)) return known;
        names.Add(name);
        byName[name] = names.Count - 1;
        if (names.Count > ticks.Length)
        {
            Array.Resize(ref ticks, ticks.Length * 2);
            Array.Resize(ref bytes, bytes.Length * 2);
        }
        return names.Count - 1;
    }
}
