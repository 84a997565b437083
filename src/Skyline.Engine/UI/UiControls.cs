using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Rendering;
using Skyline.Engine.Objects;

namespace Skyline.Engine.UI;

/// <summary>
/// A control the player can use: an interactable flag and hover / pressed / disabled tints of its
/// <see cref="TintTarget"/>. It is inert while <see cref="Interactable"/> is false, while it is disabled, or while
/// a canvas group above it is not interactable; it still catches pointers then, so nothing under it reacts.
/// </summary>
public abstract class UiControl : UiBehaviour, IHoverEnterTarget, IHoverExitTarget, IPressTarget, IReleaseTarget
{
    private Graphic? tintTarget;

    public bool Interactable { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic that shows the tints; defaults to the graphic on this object.</summary>
    public Graphic? TintTarget
    {
        get => tintTarget ??= Get<Graphic>();
        set { if (tintTarget != null) tintTarget.Tint = Color.White; tintTarget = value; }
    }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>True when the player can use it now (own flag, enabled, canvas groups above).</summary>
    public bool IsInteractable() => Interactable && IsRunning && UiSystem.GroupsAllowInteraction(SceneObject);

    /// <summary>The tint that matches the current state.</summary>
    public Color CurrentTint => TintFor(UiSystem.GroupsAllowInteraction(SceneObject));

    /// <summary>The tint with the canvas groups' verdict already known (the layout pass carries it down).</summary>
    internal Color TintFor(bool groupsAllow)
    {
        if (!(Interactable && IsRunning && groupsAllow)) return DisabledColor;
        if (IsPointerDown && IsPointerInside) return PressedColor;
        if (IsPointerInside || IsPointerDown) return HighlightedColor;
        return NormalColor;
    }

    protected override void OnDeactivated()
    {
        IsPointerInside = IsPointerDown = false;
    }

    public virtual void OnHoverEntered(PointerEvent e) => IsPointerInside = true;
    public virtual void OnHoverExited(PointerEvent e) => IsPointerInside = false;
    public virtual void OnPointerDown(PointerEvent e) { if (IsInteractable()) IsPointerDown = true; }
    public virtual void OnPointerUp(PointerEvent e) => IsPointerDown = false;
}

/// <summary>A push button: <see cref="OnClick"/> runs when a pointer goes down and up on it while it is interactable.</summary>
public sealed class Button : UiControl, IClickTarget
{
    public SceneEvent OnClick { get; } = new();

    /// <summary>The first text below the button, if any.</summary>
    public Text? Label => FindInTree<Text>(includeInactive: true);

    public void OnClicked(PointerEvent e) => Press();

    /// <summary>Clicks the button as a pointer would; does nothing while it is not interactable. Returns whether it ran.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle whose anchors follow
/// the value (and an optional handle). Pointers set the value by pressing and dragging while it is interactable.
/// </summary>
public sealed class Slider : UiControl, IDragTarget
{
    private float minValue, maxValue = 1f, value;
    private UiFrame? fillRect, handleRect;

    public SceneEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); UpdateVisuals(); } }

    /// <summary>The value, clamped between the limits (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value { get => value; set => Set(value, true); }
    public void SetValueQuietly(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Mathx.LerpFactor(minValue, maxValue, value);
        set => Value = Mathx.Lerp(minValue, maxValue, value);
    }

    public UiFrame? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public UiFrame? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    /// <summary>The image of the fill rectangle, whose colour bars often follow their value.</summary>
    public Image? FillImage => fillRect?.Get<Image>();

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Mathx.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fillRect != null)
        {
            (Vector2 min, Vector2 max) = Direction switch
            {
                SliderDirection.RightToLeft => (new Vector2(1f - n, 0f), new Vector2(1f, 1f)),
                SliderDirection.BottomToTop => (new Vector2(0f, 1f - n), new Vector2(1f, 1f)),
                SliderDirection.TopToBottom => (new Vector2(0f, 0f), new Vector2(1f, n)),
                _ => (new Vector2(0f, 0f), new Vector2(n, 1f)),
            };
            fillRect.AnchorLow = min;
            fillRect.AnchorHigh = max;
        }
        if (handleRect != null)
        {
            Vector2 a = Direction switch
            {
                SliderDirection.RightToLeft => new Vector2(1f - n, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, 1f - n),
                SliderDirection.TopToBottom => new Vector2(0.5f, n),
                _ => new Vector2(n, 0.5f),
            };
            handleRect.AnchorLow = handleRect.AnchorHigh = a;
            handleRect.PositionFromAnchor = Vector2.Zero;
        }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDragged(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The fill's parent is the area the value spans (a fill area inset from the background), else the slider.
        UiFrame area = fillRect?.Transform.Parent?.SceneObject.Get<UiFrame>() ?? UiFrame;
        UiRect r = area.GetScreenRect();
        float n = Direction switch
        {
            SliderDirection.RightToLeft => r.Width > 0 ? (r.Right - screen.X) / r.Width : 0f,
            SliderDirection.BottomToTop => r.Height > 0 ? (r.Bottom - screen.Y) / r.Height : 0f,
            SliderDirection.TopToBottom => r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f,
            _ => r.Width > 0 ? (screen.X - r.X) / r.Width : 0f,
        };
        NormalizedValue = Mathx.Saturate(n);
    }
}
