using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.UI;

/// <summary>
/// One pointer as the UI sees it: the mouse is pointer 0; a touch keeps its platform id. Positions are in screen
/// pixels of the UI screen (top left origin, y downward). The same object is reused for a pointer across frames.
/// </summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    public bool IsMouse { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Motion since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The object under the pointer that received enter events.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that received the pointer-down event (or would receive the click).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The topmost object hit when the pointer went down, whether or not it handles anything.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    internal bool Seen;
}

public interface IHoverEnterTarget { void OnHoverEntered(PointerEvent e); }
public interface IHoverExitTarget { void OnHoverExited(PointerEvent e); }
public interface IPressTarget { void OnPointerDown(PointerEvent e); }
public interface IReleaseTarget { void OnPointerUp(PointerEvent e); }
public interface IClickTarget { void OnClicked(PointerEvent e); }
public interface IDragStartTarget { void OnDragStarted(PointerEvent e); }
public interface IDragTarget { void OnDragged(PointerEvent e); }
public interface IDragEndTarget { void OnDragEnded(PointerEvent e); }
