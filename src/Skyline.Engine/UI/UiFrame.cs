using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. UI space has its origin at the top left and y growing
/// downward, in the canvas's reference pixels. Anchors are fractions of the parent's rectangle (0,0 top left,
/// 1,1 bottom right); when the two anchors differ the element stretches with its parent. <see cref="SizeOffset"/> is
/// the size beyond the anchors' span and <see cref="PositionFromAnchor"/> the offset of the pivot from the anchor
/// point that the pivot picks between the anchors. The transform's local scale (x, y) scales the element and its
/// children about the pivot; its rotation about z turns only the element's own graphic (counter-clockwise for a
/// positive angle), so that gauge needles can spin.
/// </summary>
public sealed class UiFrame : Component
{
    public Vector2 AnchorLow { get; set; } = Anchors.Center;
    public Vector2 AnchorHigh { get; set; } = Anchors.Center;
    public Vector2 Pivot { get; set; } = Anchors.Center;
    public Vector2 SizeOffset { get; set; } = new(100f, 100f);
    public Vector2 PositionFromAnchor { get; set; }

    /// <summary>Edge offset of the top-left corner from the top-left anchor.</summary>
    public Vector2 InsetLow
    {
        get => PositionFromAnchor - SizeOffset * Pivot;
        set
        {
            Vector2 d = value - InsetLow;
            SizeOffset -= d;
            PositionFromAnchor += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Edge offset of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 InsetHigh
    {
        get => PositionFromAnchor + SizeOffset * (Vector2.One - Pivot);
        set
        {
            Vector2 d = value - InsetHigh;
            SizeOffset += d;
            PositionFromAnchor += d * Pivot;
        }
    }

    // ---- written by the layout pass -----------------------------------------------------------------------------

    /// <summary>The rectangle in screen pixels from the last layout pass (see <see cref="GetScreenRect"/> for a fresh one).</summary>
    public UiRect ScreenRect { get; internal set; }
    /// <summary>Screen pixels per reference pixel for this element's content (canvas scale × parents' local scale).</summary>
    public Vector2 ContentScale { get; internal set; } = Vector2.One;
    /// <summary>Canvas-group alpha of this element from the last layout pass.</summary>
    public float GroupAlpha { get; internal set; } = 1f;
    internal bool GroupBlocksRaycasts = true;
    internal float RotationDegrees;
    internal Graphic? LayoutGraphic;
    internal Canvas? LayoutCanvas;
    internal int LayoutFrame = -1;
    /// <summary>Place in the last layout's walk, back to front across all canvases.</summary>
    internal int LayoutOrder;

    // ---- placement helpers --------------------------------------------------------------------------------------

    /// <summary>Pins the element to one anchor point (which is also its pivot), at an offset with a fixed size.</summary>
    public UiFrame Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorLow = AnchorHigh = Pivot = anchor;
        PositionFromAnchor = position;
        SizeOffset = size;
        return this;
    }

    /// <summary>Pins the element to an anchor with a separate pivot.</summary>
    public UiFrame Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorLow = AnchorHigh = anchor;
        Pivot = pivot;
        PositionFromAnchor = position;
        SizeOffset = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by the given margins (reference pixels).</summary>
    public UiFrame Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorLow = Anchors.TopLeft;
        AnchorHigh = Anchors.BottomRight;
        Pivot = Anchors.Center;
        SizeOffset = new Vector2(-(left + right), -(top + bottom));
        PositionFromAnchor = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Stretches between two anchors with the given edge offsets.</summary>
    public UiFrame SetAnchors(Vector2 min, Vector2 max, Vector2 insetLow = default, Vector2 insetHigh = default)
    {
        AnchorLow = min;
        AnchorHigh = max;
        InsetLow = insetLow;
        InsetHigh = insetHigh;
        return this;
    }

    // ---- geometry -----------------------------------------------------------------------------------------------

    /// <summary>This element's rectangle inside a parent rectangle, both in the same pixels; <paramref name="scale"/> converts reference pixels to those.</summary>
    public UiRect ComputeRect(UiRect parent, Vector2 scale)
    {
        Vector2 min = parent.PointAt(AnchorLow), max = parent.PointAt(AnchorHigh);
        Vector2 span = max - min;
        Vector2 own = OwnScale;
        Vector2 size = (span + SizeOffset * scale) * own;
        Vector2 pivotPoint = min + span * Pivot + PositionFromAnchor * scale;
        Vector2 pos = pivotPoint - size * Pivot;
        return new UiRect(pos.X, pos.Y, size.X, size.Y);
    }

    internal Vector2 OwnScale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
    }

    /// <summary>The rectangle now, in screen pixels of the host's UI screen (computed up the hierarchy, not cached).</summary>
    public UiRect GetScreenRect() => GetScreenRect(Host.UI.ScreenSize);

    /// <summary>The rectangle for a UI screen of the given size in pixels.</summary>
    public UiRect GetScreenRect(Vector2 screenSize)
    {
        Compute(this, screenSize, out UiRect r, out _);
        return r;
    }

    /// <summary>Converts a screen point into this element's reference pixels, relative to its pivot (y downward).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Compute(this, Host.UI.ScreenSize, out UiRect r, out Vector2 scale);
        Vector2 pivotPoint = r.Position + r.Size * Pivot;
        Vector2 s = scale * OwnScale;
        return new Vector2(s.X == 0f ? 0f : (screenPoint.X - pivotPoint.X) / s.X, s.Y == 0f ? 0f : (screenPoint.Y - pivotPoint.Y) / s.Y);
    }

    /// <summary>Rectangle and content scale of an element, walking up to its canvas.</summary>
    internal static void Compute(UiFrame rt, Vector2 screenSize, out UiRect rect, out Vector2 contentScale)
    {
        var canvas = rt.SceneObject.Get<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            float k = canvas.GetScaleFactor(screenSize);
            rect = new UiRect(0f, 0f, screenSize.X, screenSize.Y);
            contentScale = new Vector2(k, k);
            return;
        }
        UiRect parentRect = new(0f, 0f, screenSize.X, screenSize.Y);
        Vector2 parentScale = Vector2.One;
        for (var t = rt.Transform.Parent; t != null; t = t.Parent)
        {
            var prt = t.SceneObject.Get<UiFrame>();
            if (prt == null) continue;   // a plain object in between passes its parent's rectangle on
            Compute(prt, screenSize, out parentRect, out parentScale);
            break;
        }
        rect = rt.ComputeRect(parentRect, parentScale);
        contentScale = parentScale * rt.OwnScale;
    }
}

/// <summary>The base of the UI's behaviours: each sits on an element with a <see cref="UI.UiFrame"/> (added when missing).</summary>
public abstract class UiBehaviour : Behaviour
{
    public UiFrame UiFrame => SceneObject.GetOrAdd<UiFrame>();
}
