using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Rendering;
using Skyline.Engine.Objects;

namespace Skyline.Engine.UI;

/// <summary>
/// The base of everything a canvas draws. <see cref="Color"/> is the element's own colour; buttons tint it and
/// canvas groups fade it at draw time without changing it. <see cref="CatchesPointer"/> graphics catch pointers
/// (whatever their alpha: an invisible image is how a touch area is made).
/// </summary>
public abstract class Graphic : UiBehaviour
{
    public Color Color { get; set; } = Color.White;
    public bool CatchesPointer { get; set; } = true;
    /// <summary>The tint of the selectable that drives this graphic (hover, pressed, disabled).</summary>
    public Color Tint { get; internal set; } = Color.White;


    /// <summary>The colour the backend draws: own colour × tint, with the canvas groups' alpha multiplied in.</summary>
    public Color GetDrawColor()
    {
        Color c = Color * Tint;
        return c.WithAlpha(c.A * UiSystem.GroupAlphaOf(SceneObject));
    }
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring, Star, Icon }
public enum ImageStyle { Simple, Filled }
public enum FillKind { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins: horizontal Left/Right, vertical Bottom/Top, radial Bottom/Right/Top/Left.</summary>
public static class FillStart
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A coloured shape or a texture, optionally filled partly: <see cref="FillFraction"/> 0..1 shows that fraction
/// horizontally, vertically or as a pie from <see cref="FillOriginIndex"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float fillFraction = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius of a rounded rectangle, in reference pixels (clamped to half the short side).</summary>
    public float CornerRadius { get; set; } = 8f;
    /// <summary>Thickness of a ring, in reference pixels.</summary>
    public float RingThickness { get; set; } = 6f;
    public int StarPoints { get; set; } = 5;
    /// <summary>Inner radius of a star as a fraction of its outer radius.</summary>
    public float StarInnerRatio { get; set; } = 0.45f;
    /// <summary>What <see cref="ImageShape.Icon"/> draws; nothing while unset.</summary>
    public UiIcon? Icon { get; set; }
    /// <summary>Optional outline drawn over the edge (not for icons), in reference pixels; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Optional texture stretched over the rectangle (tinted by the colour); the shape is ignored for it.</summary>
    public Texture? Texture { get; set; }

    public ImageStyle Type { get; set; } = ImageStyle.Simple;
    public FillKind FillKind { get; set; } = FillKind.Horizontal;
    public int FillOriginIndex { get; set; }
    /// <summary>Direction of a radial fill as seen on screen.</summary>
    public bool FillClockwise { get; set; } = true;
    public float FillFraction { get => fillFraction; set => fillFraction = float.IsNaN(value) ? 0f : Mathx.Saturate(value); }

    /// <summary>The part of <paramref name="r"/> a horizontal or vertical fill shows (the whole rectangle otherwise).</summary>
    public UiRect GetFilledRect(UiRect r)
    {
        if (Type != ImageStyle.Filled) return r;
        float f = fillFraction;
        switch (FillKind)
        {
            case FillKind.Horizontal:
                float w = r.Width * f;
                return FillOriginIndex == FillStart.Right ? new UiRect(r.Right - w, r.Y, w, r.Height) : new UiRect(r.X, r.Y, w, r.Height);
            case FillKind.Vertical:
                float h = r.Height * f;
                return FillOriginIndex == FillStart.Top ? new UiRect(r.X, r.Y, r.Width, h) : new UiRect(r.X, r.Bottom - h, r.Width, h);
            default:
                return r;
        }
    }

    /// <summary>
    /// The pie a radial fill shows, as screen angles in degrees measured clockwise from straight up: it runs from
    /// <paramref name="fromDeg"/> to <paramref name="toDeg"/> with from ≤ to (the sweep is 360 × fill).
    /// </summary>
    public void GetRadialFillRange(out float fromDeg, out float toDeg)
    {
        float origin = (FillOriginIndex & 3) switch { FillStart.RadialRight => 90f, FillStart.RadialTop => 0f, FillStart.RadialLeft => 270f, _ => 180f };
        float sweep = 360f * (Type == ImageStyle.Filled && FillKind == FillKind.Radial360 ? fillFraction : 1f);
        if (FillClockwise) { fromDeg = origin; toDeg = origin + sweep; }
        else { fromDeg = origin - sweep; toDeg = origin; }
    }

    /// <summary>True when nothing of the image would show.</summary>
    public bool IsEmptyFill => Type == ImageStyle.Filled && fillFraction <= 0f;
}

/// <summary>
/// Shows a texture as it is, typically what a camera renders into (a minimap): set <see cref="Camera"/> to show its
/// target texture, or <see cref="Texture"/>. <see cref="UvRect"/> picks the part shown (0..1, top left origin).
/// </summary>
public sealed class TextureImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>A camera whose target texture is shown (it wins over <see cref="Texture"/> while it has one).</summary>
    public Camera? Camera { get; set; }
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
    /// <summary>Rectangle or Circle (a round minimap); other shapes draw as a rectangle.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Colour drawn where no texture is available (headless, or before the camera has one).</summary>
    public Color EmptyColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>The texture to show now, if any.</summary>
    public Texture? CurrentTexture => Camera is { IsDestroyed: false, TargetTexture: { } t } ? t : Texture;
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum TextEffect { None, Shadow, Outline }
public enum FontStyle { Regular, Bold }

/// <summary>A line (or lines, split at '\n' or wrapped) of text inside the element's rectangle.</summary>
public sealed class Text : Graphic
{
    private string value = "";

    public Text() { CatchesPointer = false; }

    /// <summary>The text shown; null reads as empty.</summary>
    public string Value { get => value; set => this.value = value ?? ""; }
    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;
    public FontStyle Style { get; set; } = FontStyle.Regular;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    /// <summary>Extra space between letters, in reference pixels.</summary>
    public float Spacing { get; set; } = 1f;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) when it would overflow its rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 8f;
    public TextEffect Effect { get; set; } = TextEffect.None;
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.6f);
    /// <summary>Shadow offset, or outline thickness (x), in reference pixels.</summary>
    public Vector2 EffectDistance { get; set; } = new(1.5f, 1.5f);

    /// <summary>The backend's measured lines, so that text allocates only when it, its size or its width changes.</summary>
    internal object? DrawCache;
}
