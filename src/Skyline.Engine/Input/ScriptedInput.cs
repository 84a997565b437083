using System.Numerics;

namespace Skyline.Engine.Input;

/// <summary>
/// Input played from a script or a test: named buttons and axes, keyboard keys and look motion, each for a span of
/// frames. Frames count from 0, the first frame of the first scene.
/// </summary>
public sealed class ScriptedInput
{
    private readonly record struct Span(int From, int Until);   // Until is exclusive
    private readonly List<(string name, Span span)> buttonSpans = new();
    private readonly List<(string name, float value, Span span)> axisSpans = new();
    private readonly List<(Key key, Span span)> keySpans = new();
    private readonly List<(Vector2 delta, Span span)> lookSpans = new();
    private readonly HashSet<string> heldNow = new(StringComparer.Ordinal), heldBefore = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axesNow = new(StringComparer.Ordinal);
    private int frame = -1;

    public bool IsEmpty => buttonSpans.Count == 0 && axisSpans.Count == 0 && keySpans.Count == 0 && lookSpans.Count == 0;

    /// <summary>Button goes down at <paramref name="frame"/> and up at frame + <paramref name="frames"/>.</summary>
    public void HoldButton(string name, int frame, int frames) => buttonSpans.Add((name, new Span(frame, frame + Math.Max(1, frames))));
    public void Press(string name, int frame) => HoldButton(name, frame, 1);
    public void SetAxis(string name, float value, int frame, int frames) => axisSpans.Add((name, value, new Span(frame, frame + Math.Max(1, frames))));
    public void HoldKey(Key key, int frame, int frames) => keySpans.Add((key, new Span(frame, frame + Math.Max(1, frames))));
    public void Look(Vector2 deltaPerFrame, int frame, int frames) => lookSpans.Add((deltaPerFrame, new Span(frame, frame + Math.Max(1, frames))));

    internal void Apply(int f, InputState state)
    {
        frame = f;
        heldBefore.Clear();
        foreach (var n in heldNow) heldBefore.Add(n);
        heldNow.Clear();
        axesNow.Clear();
        foreach (var (name, span) in buttonSpans) if (f >= span.From && f < span.Until) heldNow.Add(name);
        foreach (var (name, value, span) in axisSpans) if (f >= span.From && f < span.Until) axesNow[name] = value;
        foreach (var (key, span) in keySpans) if (f >= span.From && f < span.Until) state.Keys[(int)key] = true;
        foreach (var (delta, span) in lookSpans) if (f >= span.From && f < span.Until) state.MouseDelta += new Vector2(delta.X, -delta.Y);   // DY is upward look; screen motion grows downward
    }

    public bool IsButtonHeld(string name) => heldNow.Contains(name);
    public bool IsButtonDown(string name) => heldNow.Contains(name) && !heldBefore.Contains(name);
    public bool IsButtonUp(string name) => !heldNow.Contains(name) && heldBefore.Contains(name);
    public bool TryGetAxis(string name, out float value) => axesNow.TryGetValue(name, out value);
    public int Frame => frame;
}
