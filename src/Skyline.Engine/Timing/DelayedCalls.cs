/*
 * Runs behaviours' methods later, once or repeatedly, against the clock's scaled time. Add turns a
 * method name into a compiled call and parks the request in a side list. Advance takes parked
 * requests into the running list, invokes those that are due, then packs the list and recycles
 * finished records. Cancel only flags records, so it can be called from inside a running callback
 * without disturbing the loop.
 */
using System.Linq.Expressions;
using System.Reflection;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Timing;

/// <summary>Delayed calls of a behaviour's parameterless method by name, on scaled time.</summary>
public sealed class DelayedCalls
{
    private sealed class Call
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action<Behaviour> Action = null!;
        /// <summary>
        /// Due is a point on clock.Time, not a remaining delay; a Repeat of zero or less means the
        /// call runs once.
        /// </summary>
        public float Due, Repeat;
        public bool Cancelled;
    }

    // Calls that ran out wait here for the next one: a behaviour that calls later every few frames allocates nothing.
    private readonly Stack<Call> spare = new();
    private readonly Clock clock;
    private readonly List<Call> calls = new();
    /// <summary>
    /// A call requested by a running callback waits here until the next Advance, even with zero
    /// delay, so it cannot extend the current pass.
    /// </summary>
    private readonly List<Call> added = new();
    private readonly Action<Behaviour, string, Exception> onError;
    private readonly Action<string> log;
    // one open call per type and name, compiled once, so that a delayed call binds no delegate to its owner
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> methods = new();

    internal DelayedCalls(Clock clock, Action<Behaviour, string, Exception> onError, Action<string> log)
    {
        this.clock = clock; this.onError = onError; this.log = log;
    }

    internal void Add(Behaviour owner, string name, float delay, float repeat)
    {
        var action = Find(owner.GetType(), name);
        if (action == null) { log($"CallLater: {owner.GetType().Name} has no parameterless method '{name}'"); return; }
        var c = spare.Count > 0 ? spare.Pop() : new Call();
        c.Owner = owner; c.Name = name; c.Action = action;
        c.Due = clock.Time + MathF.Max(0f, delay); c.Repeat = repeat; c.Cancelled = false;
        added.Add(c);
    }

    private static Action<Behaviour>? Find(Type t, string name)
    {
        lock (methods)
        {
            if (!methods.TryGetValue((t, name), out var a))
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (m != null)
                {
                    var b = Expression.Parameter(typeof(Behaviour), "b");
                    a = Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(b, t), m), b).Compile();
                }
                // A failed lookup is stored as null too, so reflection runs once per type and
                // name.
                methods[(t, name)] = a;
            }
            return a;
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
        // While time is stopped even calls already due wait, and cancelled records stay listed.
        if (clock.TimeScale <= 0f) return;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (clock.Time < c.Due) continue;
            // Rescheduling comes before the invoke, so a callback can cancel its own repeat. Due
            // steps from its old value: due 1.0, repeat 0.5, clock 2.2 runs once now and moves Due
            // to 1.5, leaving later passes to catch up.
            if (c.Repeat > 0f) c.Due += c.Repeat; else c.Cancelled = true;
            // An owner that is not live loses this turn: a single call is dropped, a repeating one
            // skips a beat.
            if (!c.Owner.SceneObject.LiveInTree) continue;
            try { c.Action(c.Owner); }
            catch (Exception e) { onError(c.Owner, "delayed call " + c.Name, e); }
        }
        int w = 0;
        for (int r = 0; r < calls.Count; r++)
        {
            var c = calls[r];
            if (!c.Cancelled) { calls[w++] = c; continue; }
            // Clearing these keeps a pooled record from holding its owner in memory.
            c.Owner = null!; c.Action = null!;
            spare.Push(c);
        }
        calls.RemoveRange(w, calls.Count - w);
    }
}
