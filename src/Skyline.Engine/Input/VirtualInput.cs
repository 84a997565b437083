namespace Skyline.Engine.Input;

/// <summary>
/// Virtual buttons and axes that on-screen controls press and move, read under the same names as device input.
/// A name that no control has registered reads the device binding of that name; scripted input wins over both.
/// </summary>
public sealed class VirtualInput
{
    private sealed class VButton { public bool Held, DownThisFrame, UpThisFrame, PendingDown, PendingUp; }
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VButton> buttons = new(StringComparer.Ordinal);
    private readonly InputSystem input;

    internal VirtualInput(InputSystem input) { this.input = input; }

    public bool AxisExists(string name) => axes.ContainsKey(name);
    public bool ButtonExists(string name) => buttons.ContainsKey(name);
    public void RegisterAxis(string name) { if (!axes.ContainsKey(name)) axes[name] = 0f; }
    public void UnregisterAxis(string name) => axes.Remove(name);
    public void RegisterButton(string name) { if (!buttons.ContainsKey(name)) buttons[name] = new VButton(); }
    public void UnregisterButton(string name) => buttons.Remove(name);

    public void SetAxis(string name, float value) => axes[name] = value;
    public void ZeroAxis(string name) => axes[name] = 0f;

    /// <summary>Presses a virtual button; it reads as went-down in the next frame.</summary>
    public void PushButton(string name)
    {
        if (!buttons.TryGetValue(name, out var b)) buttons[name] = b = new VButton();
        if (b.Held) return;
        b.Held = true; b.PendingDown = true;
    }

    public void LiftButton(string name)
    {
        if (!buttons.TryGetValue(name, out var b) || !b.Held) return;
        b.Held = false; b.PendingUp = true;
    }

    /// <summary>The virtual axis when registered, else the device axis; scripted values win.</summary>
    public float ReadAxis(string name, bool raw = false)
    {
        if (input.Script.TryGetAxis(name, out float s)) return s;
        if (axes.TryGetValue(name, out float v) && v != 0f) return v;
        return raw ? input.ReadRawAxis(name) : input.ReadAxis(name);
    }

    public float ReadRawAxis(string name) => ReadAxis(name, raw: true);

    /// <summary>The mouse-motion share of what <see cref="ReadAxis"/> reads (0 when a script or a control supplies it).</summary>
    public float ReadAxisMotion(string name)
        => input.Script.TryGetAxis(name, out _) || (axes.TryGetValue(name, out float v) && v != 0f) ? 0f : input.ReadAxisMotion(name);

    /// <summary>Only the value of the registered virtual axis (0 if none), without the device.</summary>
    public float FindVirtualAxis(string name) => axes.TryGetValue(name, out float v) ? v : 0f;

    public bool ButtonHeld(string name) => (buttons.TryGetValue(name, out var b) && b.Held) || input.ButtonHeld(name);
    public bool ButtonPressed(string name) => (buttons.TryGetValue(name, out var b) && b.DownThisFrame) || input.ButtonPressed(name);
    public bool ButtonReleased(string name) => (buttons.TryGetValue(name, out var b) && b.UpThisFrame) || input.ButtonReleased(name);

    internal void EndFrameEdges()
    {
        foreach (var b in buttons.Values)
        {
            b.DownThisFrame = b.PendingDown; b.UpThisFrame = b.PendingUp;
            b.PendingDown = b.PendingUp = false;
        }
    }
}
