using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.UI;

/// <summary>
/// One pointer as the UI sees it: the mouse is pointer 0; a touch keeps its platform id. Positions are in screen
/// pixels of the UI screen (top left origin, y downward). The same object is reused for a pointer across frames.
/// </summary>
public sealed class PointerEventData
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

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
