using System.Collections;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Timing;

/// <summary>The waits a sequence can yield: <c>yield return Wait.Seconds(0.5f);</c>.</summary>
public static class Wait
{
    /// <summary>Waits this many scaled seconds.</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds);
    /// <summary>Waits until the condition holds (tested once per frame).</summary>
    public static ConditionWait Until(Func<bool> condition) => new(condition, true);
    /// <summary>Waits while the condition holds (tested once per frame).</summary>
    public static ConditionWait While(Func<bool> condition) => new(condition, false);
}

public sealed class SecondsWait(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class ConditionWait(Func<bool> condition, bool resumeWhen)
{
    public Func<bool> Condition { get; } = condition;
    /// <summary>The value of the condition that ends the wait.</summary>
    public bool ResumeWhen { get; } = resumeWhen;
}

/// <summary>A running timed sequence; yield it from another sequence to wait for it.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator routine) { Owner = owner; stack.Push(routine); }
    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }
    internal readonly Stack<IEnumerator> stack = new();
    internal float waitUntilTime = float.NegativeInfinity;
    internal Func<bool>? waitCondition;
    internal bool waitConditionValue;
    internal Sequence? waitFor;
}

/// <summary>
/// Runs the host's timed sequences once per frame on scaled time. At time scale 0 nothing advances.
/// A sequence ends when its owner is destroyed or its owner's object is switched off.
/// </summary>
public sealed class SequenceRunner
{
    private readonly Clock clock;
    private readonly List<Sequence> running = new();
    private readonly List<Sequence> added = new();
    private readonly Action<Behaviour, string, Exception> onError;

    internal SequenceRunner(Clock clock, Action<Behaviour, string, Exception> onError) { this.clock = clock; this.onError = onError; }

    public int Count => running.Count + added.Count;

    internal Sequence Start(Behaviour owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        // The first step runs at once, as a caller expects from starting a sequence.
        if (owner.SceneObject.LiveInTree && Step(s)) added.Add(s);
        else s.IsDone = true;
        return s;
    }

    internal void Stop(Sequence s) => s.IsDone = true;

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in running) if (s.Owner == owner) s.IsDone = true;
        foreach (var s in added) if (s.Owner == owner) s.IsDone = true;
    }

    /// <summary>Advances every sequence whose wait is over. Called once per frame.</summary>
    internal void Advance()
    {
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
        if (clock.TimeScale <= 0f) return;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsDone) continue;
            if (!Alive(s)) { s.IsDone = true; continue; }
            if (!Ready(s)) continue;
            if (!Step(s)) s.IsDone = true;
        }
        running.RemoveAll(static s => s.IsDone);
    }

    private static bool Alive(Sequence s) => !s.Owner.IsDestroyed && s.Owner.SceneObject.LiveInTree;

    private bool Ready(Sequence s)
    {
        if (clock.Time < s.waitUntilTime) return false;
        if (s.waitCondition != null && s.waitCondition() != s.waitConditionValue) return false;
        if (s.waitFor != null && !s.waitFor.IsDone) return false;
        s.waitCondition = null; s.waitFor = null;
        return true;
    }

    /// <summary>Runs the sequence to its next wait; false when it has finished.</summary>
    private bool Step(Sequence s)
    {
        while (s.stack.Count > 0)
        {
            var top = s.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { onError(s.Owner, "sequence", e); return false; }
            if (!more) { s.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return true;
                case SecondsWait w: s.waitUntilTime = clock.Time + w.Seconds; return true;
                case ConditionWait u: s.waitCondition = u.Condition; s.waitConditionValue = u.ResumeWhen; return true;
                case Sequence other: s.waitFor = other; return true;
                case IEnumerator nested: s.stack.Push(nested); continue;
                default: return true;   // anything else waits one frame
            }
        }
        return false;
    }
}
