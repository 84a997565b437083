using System.Reflection;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Timing;

/// <summary>Delayed calls of a behaviour's parameterless method by name, on scaled time.</summary>
public sealed class DelayedCalls
{
    private sealed class Call
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Action;
        public float Due, Repeat;
        public bool Cancelled;
    }

    private readonly Clock clock;
    private readonly List<Call> calls = new();
    private readonly List<Call> added = new();
    private readonly Action<Behaviour, string, Exception> onError;
    private readonly Action<string> log;
    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    internal DelayedCalls(Clock clock, Action<Behaviour, string, Exception> onError, Action<string> log)
    {
        this.clock = clock; this.onError = onError; this.log = log;
    }

    internal void Add(Behaviour owner, string name, float delay, float repeat)
    {
        MethodInfo? m = Find(owner.GetType(), name);
        if (m == null) { log($"CallLater: {owner.GetType().Name} has no parameterless method '{name}'"); return; }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        added.Add(new Call { Owner = owner, Name = name, Action = action, Due = clock.Time + MathF.Max(0f, delay), Repeat = repeat });
    }

    private static MethodInfo? Find(Type t, string name)
    {
        lock (methods)
        {
            if (!methods.TryGetValue((t, name), out var m))
            {
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                methods[(t, name)] = m;
            }
            return m;
        }
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var c in calls) if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
        foreach (var c in added) if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    internal bool HasPendingCall(Behaviour owner, string? name)
    {
        foreach (var c in calls) if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        foreach (var c in added) if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    internal void Advance()
    {
        if (added.Count > 0) { calls.AddRange(added); added.Clear(); }
        if (clock.TimeScale <= 0f) return;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (clock.Time < c.Due) continue;
            if (c.Repeat > 0f) c.Due += c.Repeat; else c.Cancelled = true;
            if (!c.Owner.SceneObject.ActiveInHierarchy) continue;
            try { c.Action(); }
            catch (Exception e) { onError(c.Owner, "delayed call " + c.Name, e); }
        }
        calls.RemoveAll(static c => c.Cancelled);
    }
}
