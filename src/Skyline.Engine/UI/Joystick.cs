using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.UI;

public enum JoystickAxes { Both, Horizontal, Vertical }

/// <summary>
/// An on-screen stick: pressing and dragging inside its background moves the handle, and <see cref="Horizontal"/>
/// (right positive) and <see cref="Vertical"/> (up positive) read the push in −1..1 (the vector's length is at most
/// 1). A push shorter than <see cref="DeadZone"/> reads 0. Letting go returns it to the centre. With axis names set,
/// it also drives those virtual axes of the host's input.
/// </summary>
public sealed class Joystick : UiBehaviour, IPressTarget, IDragTarget, IReleaseTarget
{
    private Vector2 input;
    private string? horizontalAxis, verticalAxis;

    /// <summary>The round area the stick moves in; defaults to this object's rectangle.</summary>
    public UiFrame? Background { get; set; }
    public UiFrame? Handle { get; set; }
    /// <summary>How far the handle travels, as a fraction of the background's radius.</summary>
    public float HandleRange { get; set; } = 1f;
    public float DeadZone { get; set; }
    public JoystickAxes Axes { get; set; } = JoystickAxes.Both;

    public string? HorizontalAxisName { get => horizontalAxis; set { Release(horizontalAxis); horizontalAxis = value; Claim(value); } }
    public string? VerticalAxisName { get => verticalAxis; set { Release(verticalAxis); verticalAxis = value; Claim(value); } }

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;
    public bool IsHeld { get; private set; }
    public int PointerId { get; private set; } = -1;


    protected override void OnActivated() { Claim(horizontalAxis); Claim(verticalAxis); }

    protected override void OnDeactivated()
    {
        SetInput(Vector2.Zero);
        IsHeld = false;
        Release(horizontalAxis); Release(verticalAxis);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (IsHeld) return;   // a second finger on the stick does not steal it
        IsHeld = true;
        PointerId = e.PointerId;
        Follow(e.Position);
    }

    public void OnDragged(PointerEvent e)
    {
        if (IsHeld && e.PointerId == PointerId) Follow(e.Position);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != PointerId) return;
        IsHeld = false;
        PointerId = -1;
        SetInput(Vector2.Zero);
    }

    /// <summary>Sets the push directly (right and up positive), with the dead zone and axes applied as for a pointer.</summary>
    public void SetInput(Vector2 push)
    {
        if (Axes == JoystickAxes.Horizontal) push.Y = 0f;
        else if (Axes == JoystickAxes.Vertical) push.X = 0f;
        if (!float.IsFinite(push.X) || !float.IsFinite(push.Y)) push = Vector2.Zero;
        float m = push.Length();
        if (m > 1f) push /= m;
        if (m < DeadZone) push = Vector2.Zero;
        input = push;
        if (Handle != null)
        {
            var bg = Background ?? UiFrame;
            float radius = MathF.Min(bg.SizeOffset.X, bg.SizeOffset.Y) * 0.5f;
            Handle.PositionFromAnchor = new Vector2(push.X, -push.Y) * radius * HandleRange;
        }
        if (!IsAttached) return;
        var v = Host.Input.Virtual;
        if (horizontalAxis != null) v.SetAxis(horizontalAxis, input.X);
        if (verticalAxis != null) v.SetAxis(verticalAxis, input.Y);
    }

    private void Follow(Vector2 screen)
    {
        var bg = Background ?? UiFrame;
        UiRect r = bg.GetScreenRect();
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0f) { SetInput(Vector2.Zero); return; }
        Vector2 d = (screen - r.Center) / radius;
        SetInput(new Vector2(d.X, -d.Y));
    }

    private void Claim(string? axis)
    {
        if (axis != null && IsAttached && IsRunning) Host.Input.Virtual.RegisterAxis(axis);
    }

    private void Release(string? axis)
    {
        if (axis == null || !IsAttached) return;
        Host.Input.Virtual.ZeroAxis(axis);
    }
}

/// <summary>
/// A touch area for looking around: while a pointer that went down on it is held, <see cref="Delta"/> is that
/// pointer's motion in this frame (screen pixels, y downward); otherwise it is zero. The pointer is read each
/// frame, so the delta of frame N is the motion between the input of frames N−1 and N.
/// </summary>
public sealed class TouchField : UiBehaviour, IPressTarget, IReleaseTarget
{
    private Vector2 old;

    public bool Pressed { get; private set; }
    public int PointerId { get; private set; } = -1;
    public Vector2 Delta { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        Pressed = true;
        PointerId = e.PointerId;
        old = e.Position;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == PointerId) Pressed = false;
    }

    protected override void OnDeactivated() { Pressed = false; Delta = Vector2.Zero; }

    protected override void OnFrame()
    {
        if (!Pressed) { Delta = Vector2.Zero; return; }
        Vector2 p = Host.UI.GetPointerPosition(PointerId);
        Delta = p - old;
        old = p;
    }
}
