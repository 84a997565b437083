using Skyline.Engine.Objects;

namespace Skyline.Engine.UI;

/// <summary>
/// An on-screen control that feeds the virtual input layer: while a pointer holds it, the virtual button
/// <see cref="ButtonName"/> is down and the virtual axis <see cref="AxisName"/> reads <see cref="AxisValue"/>.
/// With <see cref="PulseAxis"/> the axis reads its value for one frame per press only (a weapon-wheel step).
/// Game code reads the names as it reads device input; <see cref="OnDown"/> and <see cref="OnUp"/> let scenes
/// bind operations to the press and the release as well.
/// </summary>
public sealed class VirtualButton : Behaviour, IPressTarget, IReleaseTarget
{
    private int pulseFrame = -1;

    public string? ButtonName { get; set; }
    public string? AxisName { get; set; }
    public float AxisValue { get; set; } = 1f;
    public bool PulseAxis { get; set; }
    public SceneEvent OnDown { get; } = new();
    public SceneEvent OnUp { get; } = new();
    public bool IsHeld { get; private set; }
    private int pointerId = -1;

    public void OnPointerDown(PointerEvent e)
    {
        if (IsHeld) return;
        pointerId = e.PointerId;
        Press();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (IsHeld && e.PointerId == pointerId) Release();
    }

    /// <summary>Presses the control as a pointer would (tests, scripted play).</summary>
    public void Press()
    {
        if (IsHeld) return;
        IsHeld = true;
        if (ButtonName != null) Host.Input.Virtual.PushButton(ButtonName);
        if (AxisName != null)
        {
            Host.Input.Virtual.SetAxis(AxisName, AxisValue);
            pulseFrame = Time.FrameCount;
        }
        OnDown.Invoke();
    }

    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        pointerId = -1;
        if (ButtonName != null) Host.Input.Virtual.LiftButton(ButtonName);
        if (AxisName != null && !PulseAxis) Host.Input.Virtual.ZeroAxis(AxisName);
        OnUp.Invoke();
    }

    protected override void OnAfterAnimation()
    {
        // Pointer events arrive between frames, so a pulse pressed before frame N is read by that frame's readers
        // and cleared once they have run.
        if (PulseAxis && pulseFrame >= 0 && Time.FrameCount >= pulseFrame && AxisName != null)
        {
            Host.Input.Virtual.ZeroAxis(AxisName);
            pulseFrame = -1;
        }
    }

    protected override void OnDeactivated()
    {
        Release();
        if (AxisName != null) Host.Input.Virtual.ZeroAxis(AxisName);
        pulseFrame = -1;
    }
}
