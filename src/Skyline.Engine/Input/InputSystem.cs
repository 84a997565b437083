using System.Numerics;

namespace Skyline.Engine.Input;

/// <summary>
/// The host's input: device state through a binding table of named axes and buttons, went-down / held / went-up per
/// frame, scripted input layered on top, and the virtual layer that on-screen controls press and move.
/// </summary>
public sealed class InputSystem
{
    private sealed class AxisState { public required AxisBinding Binding; public float Value; public float Raw; public float Motion; public bool Scripted; }
    private sealed class ButtonState { public required ButtonBinding Binding; public bool Now, Before; }

    private readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private InputState current = new(), previous = new();
    private IInputDevice device;

    public InputSystem(IInputDevice device)
    {
        this.device = device;
        Virtual = new VirtualInput(this);
        DefaultBindings.AddTo(this);
    }

    public VirtualInput Virtual { get; }
    public ScriptedInput Script { get; } = new();
    public InputState State => current;
    public int Frame { get; private set; } = -1;

    public IInputDevice Device { get => device; set => device = value; }

    /// <summary>
    /// The pointer is hidden and held in the window, reporting motion only (for looking around); off, it is free
    /// and shown (for menus and panels). A device without a pointer ignores it; the window applies it at the next poll.
    /// </summary>
    public bool CursorCaptured { get; set; }

    public void Bind(AxisBinding b) => axes[b.Name] = new AxisState { Binding = b };
    public void Bind(ButtonBinding b) => buttons[b.Name] = new ButtonState { Binding = b };
    public bool HasAxis(string name) => axes.ContainsKey(name);
    public bool HasButton(string name) => buttons.ContainsKey(name);
    public IEnumerable<string> AxisNames => axes.Keys;
    public IEnumerable<string> ButtonNames => buttons.Keys;

    /// <summary>Step 1 of the frame: reads the device, applies the script for this frame, updates axes.</summary>
    public void Update(int frame, float unscaledDt)
    {
        Frame = frame;
        (previous, current) = (current, previous);
        device.Poll(current);
        Script.Apply(frame, current);
        foreach (var s in buttons.Values)
        {
            s.Before = s.Now;
            s.Now = DeviceButton(s.Binding) || Script.IsButtonHeld(s.Binding.Name);
        }
        foreach (var s in axes.Values) UpdateAxis(s, unscaledDt);
        Virtual.EndFrameEdges();
    }

    private bool DeviceButton(ButtonBinding b)
    {
        foreach (var k in b.Keys) if (current.Keys[(int)k]) return true;
        foreach (var m in b.MouseButtons) if (current.MouseButtons[(int)m]) return true;
        if (current.GamepadConnected) foreach (var p in b.PadButtons) if (current.GamepadButtons[(int)p]) return true;
        return false;
    }

    private void UpdateAxis(AxisState s, float dt)
    {
        var b = s.Binding;
        s.Motion = 0f;
        if (Script.TryGetAxis(b.Name, out float scripted)) { s.Value = s.Raw = scripted; s.Scripted = true; return; }
        if (s.Scripted) { s.Scripted = false; s.Value = 0f; }   // a scripted span ends at rest, not with a fall-off
        float keys = 0f;
        if (Held(b.Positive) || Held(b.AltPositive) || PadHeld(b.PadPositive)) keys += 1f;
        if (Held(b.Negative) || Held(b.AltNegative) || PadHeld(b.PadNegative)) keys -= 1f;
        float direct = 0f;
        if (b.MouseAxis is int m)
        {
            direct += m switch { 0 => current.MouseDelta.X, 1 => -current.MouseDelta.Y, _ => current.MouseWheel } * b.MouseScale;
            if (keys == 0f) s.Motion = direct;
        }
        if (b.PadAxis is GamepadAxis pa && current.GamepadConnected)
        {
            float v = current.GamepadAxes[(int)pa] * (b.InvertPad ? -1f : 1f);
            if (MathF.Abs(v) > b.DeadZone) direct += v;
        }
        s.Raw = keys != 0f ? keys : direct;
        if (keys != 0f)
        {
            if (b.Snap && MathF.Sign(s.Value) == -MathF.Sign(keys)) s.Value = 0f;
            s.Value = Maths.Mathx.StepTowards(s.Value, keys, b.Sensitivity * dt);
        }
        else if (direct != 0f || b.MouseAxis != null || (b.PadAxis != null && current.GamepadConnected && s.Value == 0f)) s.Value = direct;
        else s.Value = Maths.Mathx.StepTowards(s.Value, 0f, b.Gravity * dt);
    }

    private bool Held(Key k) => k != Key.None && current.Keys[(int)k];
    private bool PadHeld(GamepadButton p) => p != GamepadButton.None && current.GamepadConnected && current.GamepadButtons[(int)p];

    // ---- named reads ---------------------------------------------------------------------------------------------

    /// <summary>The smoothed value of a named axis (0 for an unknown name).</summary>
    public float ReadAxis(string name) => axes.TryGetValue(name, out var s) ? s.Value : Script.TryGetAxis(name, out float v) ? v : 0f;
    public float ReadRawAxis(string name) => axes.TryGetValue(name, out var s) ? s.Raw : Script.TryGetAxis(name, out float v) ? v : 0f;

    /// <summary>
    /// The share of a named axis's value this frame that is mouse motion or wheel turn: an amount moved in this
    /// frame, which a faster frame rate splits into smaller pieces. The rest of the value (a stick, keys, a scripted
    /// axis) is a level that holds from frame to frame. 0 for an unknown name.
    /// </summary>
    public float ReadAxisMotion(string name) => axes.TryGetValue(name, out var s) ? s.Motion : 0f;

    public bool ButtonHeld(string name) => buttons.TryGetValue(name, out var s) ? s.Now : Script.IsButtonHeld(name);
    public bool ButtonPressed(string name) => buttons.TryGetValue(name, out var s) ? s.Now && !s.Before : Script.IsButtonDown(name);
    public bool ButtonReleased(string name) => buttons.TryGetValue(name, out var s) ? !s.Now && s.Before : Script.IsButtonUp(name);

    public bool KeyHeld(Key k) => current.Keys[(int)k];
    public bool KeyPressed(Key k) => current.Keys[(int)k] && !previous.Keys[(int)k];
    public bool KeyReleased(Key k) => !current.Keys[(int)k] && previous.Keys[(int)k];

    public bool MouseHeld(MouseButton b) => current.MouseButtons[(int)b];
    public bool MousePressed(MouseButton b) => current.MouseButtons[(int)b] && !previous.MouseButtons[(int)b];
    public bool MouseReleased(MouseButton b) => !current.MouseButtons[(int)b] && previous.MouseButtons[(int)b];
    /// <summary>Mouse position in window pixels, origin top left.</summary>
    public Vector2 MousePosition => current.MousePosition;
    /// <summary>Look input of this frame in pixels: mouse motion plus scripted look.</summary>
    public Vector2 LookDelta => current.MouseDelta;
    public float MouseWheel => current.MouseWheel;
    public IReadOnlyList<Touch> Touches => current.Touches;
    public bool GamepadConnected => current.GamepadConnected;
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < InputState.KeyCount; i++) if (current.Keys[i] && !previous.Keys[i]) return true;
            return false;
        }
    }
}
