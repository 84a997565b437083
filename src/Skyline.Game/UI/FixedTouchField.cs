using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.UI;

namespace Skyline.Game.UI;

/// <summary>The look-around area: a drag on it becomes a per-frame movement that the follow camera adds to its orbit.</summary>
public sealed class FixedTouchField : Behaviour, IPressTarget, IReleaseTarget
{
    /// <summary>Pointer movement in screen pixels since the previous frame; zero while not pressed.</summary>
    public Vector2 TouchDist;
    /// <summary>Pointer position at the previous frame.</summary>
    public Vector2 PointerOld;
    private int PointerId = -1;
    public bool Pressed;

    public void OnPointerDown(PointerEvent eventData)
    {
        Pressed = true;
        PointerId = eventData.PointerId;
        PointerOld = eventData.Position;
    }

    public void OnPointerUp(PointerEvent eventData) => Pressed = false;

    protected override void OnFrame()
    {
        if (!Pressed) { TouchDist = Vector2.Zero; return; }
        var touches = Host.Input.Touches;
        // A pointer id beyond the current touches (the mouse is pointer 0) follows the mouse.
        Vector2 p = PointerId >= 0 && PointerId < touches.Count ? touches[PointerId].Position : Host.Input.MousePosition;
        TouchDist = p - PointerOld;
        PointerOld = p;
    }

    protected override void OnDeactivated()
    {
        Pressed = false;
        TouchDist = Vector2.Zero;
    }
}
