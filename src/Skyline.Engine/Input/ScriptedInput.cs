using System.Numerics;

namespace Skyline.Engine.Input;

/// <summary>
/// Input played from a script or a test: named buttons and axes, keyboard keys and look motion, each for a span of
/// frames. Frames count from 0, the first frame of the first scene.
/// </summary>
/// <remarks>
/// Spans wait in start order and only the ones running in a frame are looked at, so a script of a million lines
/// costs a frame what its current inputs cost. Where two spans set one axis, the one scheduled last wins.
/// </remarks>
public sealed class ScriptedInput
{
    private enum Kind : byte { Button, Axis, Key, Look, Drag }

    private readonly record struct Span(Kind Kind, string? Name, Key Key, float Value, Vector2 Delta, int From, int Until, int Order, Vector2 Start = default);   // Until is exclusive

    private static readonly Comparison<Span> ByStart = (a, b) => a.From != b.From ? a.From.CompareTo(b.From) : a.Order.CompareTo(b.Order);
    private static readonly Comparer<Span> StartComparer = Comparer<Span>.Create(ByStart);

    private readonly List<Span> waiting = new();
    private readonly List<Span> running = new();
    private readonly HashSet<string> heldNow = new(StringComparer.Ordinal), heldBefore = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (float value, int order)> axesNow = new(StringComparer.Ordinal);
    private int nextWaiting, order;
    private bool unsorted;
    private int frame = -1;

    public bool IsEmpty => waiting.Count == nextWaiting && running.Count == 0;

    /// <summary>Button goes down at <paramref name="frame"/> and up at frame + <paramref name="frames"/>.</summary>
    public void HoldButton(string name, int frame, int frames) => Add(new Span(Kind.Button, name, Key.None, 0f, Vector2.Zero, frame, Until(frame, frames), order++));
    public void Press(string name, int frame) => HoldButton(name, frame, 1);
    public void SetAxis(string name, float value, int frame, int frames) => Add(new Span(Kind.Axis, name, Key.None, value, Vector2.Zero, frame, Until(frame, frames), order++));
    public void HoldKey(Key key, int frame, int frames) => Add(new Span(Kind.Key, null, key, 0f, Vector2.Zero, frame, Until(frame, frames), order++));
    public void Look(Vector2 deltaPerFrame, int frame, int frames) => Add(new Span(Kind.Look, null, Key.None, 0f, deltaPerFrame, frame, Until(frame, frames), order++));

    /// <summary>
    /// The pointer (the mouse's left button) goes down at <paramref name="start"/> (UI pixels of the 960×540 screen) at
    /// <paramref name="frame"/>, moves by <paramref name="deltaPerFrame"/> in each of the next <paramref name="frames"/>
    /// frames and is let go one frame after that, where it ended.
    /// </summary>
    public void Drag(Vector2 start, Vector2 deltaPerFrame, int frame, int frames)
        => Add(new Span(Kind.Drag, null, Key.None, 0f, deltaPerFrame, frame, Until(frame, Math.Max(1, frames) + 2), order++, start));

    // a span that would run past the last frame a counter can hold simply lasts to the end of the run
    private static int Until(int frame, int frames) => (int)Math.Min((long)frame + Math.Max(1, frames), int.MaxValue);

    private void Add(Span s)
    {
        if (waiting.Count > nextWaiting && ByStart(waiting[^1], s) > 0) unsorted = true;
        waiting.Add(s);
    }

    internal void Apply(int f, InputState state)
    {
        frame = f;
        heldBefore.Clear();
        foreach (var n in heldNow) heldBefore.Add(n);
        heldNow.Clear();
        axesNow.Clear();

        if (unsorted)
        {
            waiting.Sort(nextWaiting, waiting.Count - nextWaiting, StartComparer);
            unsorted = false;
        }
        while (nextWaiting < waiting.Count && waiting[nextWaiting].From <= f)
        {
            var s = waiting[nextWaiting++];
            if (s.Until > f) running.Add(s);
        }
        if (nextWaiting == waiting.Count && nextWaiting > 0) { waiting.Clear(); nextWaiting = 0; }

        for (int i = running.Count - 1; i >= 0; i--)
        {
            var s = running[i];
            if (s.Until <= f) { running[i] = running[^1]; running.RemoveAt(running.Count - 1); continue; }
            switch (s.Kind)
            {
                case Kind.Button: heldNow.Add(s.Name!); break;
                case Kind.Axis:
                    if (!axesNow.TryGetValue(s.Name!, out var a) || a.order < s.Order) axesNow[s.Name!] = (s.Value, s.Order);
                    break;
                case Kind.Key: state.Keys[(int)s.Key] = true; break;
                case Kind.Look: state.MouseDelta += new Vector2(s.Delta.X, -s.Delta.Y); break;   // DY is upward look; screen motion grows downward
                case Kind.Drag:
                {
                    int moves = s.Until - s.From - 2, k = f - s.From;
                    var at = s.Start + s.Delta * Math.Min(k, moves);
                    state.MousePosition = at;
                    // held from the first frame through the last move; the frame after lets go where it ended
                    state.MouseButtons[(int)MouseButton.Left] = k <= moves;
                    break;
                }
            }
        }
    }

    public bool IsButtonHeld(string name) => heldNow.Contains(name);
    public bool IsButtonDown(string name) => heldNow.Contains(name) && !heldBefore.Contains(name);
    public bool IsButtonUp(string name) => !heldNow.Contains(name) && heldBefore.Contains(name);
    public bool TryGetAxis(string name, out float value)
    {
        bool found = axesNow.TryGetValue(name, out var a);
        value = a.value;
        return found;
    }
    public int Frame => frame;
}
