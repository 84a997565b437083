using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Engine.UI;

public enum UiScaleMode
{
    /// <summary>One reference pixel is <see cref="Canvas.ScaleFactor"/> screen pixels, whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the screen, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree: covers the whole UI screen and scales its reference pixels to it. Canvases draw after the
/// 3D scene in <see cref="SortOrder"/> (then creation order); inside one canvas, children draw after their parent
/// and later siblings over earlier ones. A canvas under another canvas is an ordinary element of that one.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(960f, 540f);

    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    /// <summary>0 matches the screen width, 1 its height; values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>The scale of <see cref="UiScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    public int SortOrder { get; set; }
    /// <summary>When false, pointers pass through this canvas's elements.</summary>
    public bool Raycasts { get; set; } = true;


    /// <summary>True unless an ancestor carries a canvas.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.FindUpward<Canvas>(includeInactive: true) == null;

    /// <summary>Screen pixels per reference pixel for a screen of this size.</summary>
    public float GetScaleFactor(Vector2 screenSize)
    {
        if (ScaleMode == UiScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        Vector2 r = ReferenceResolution;
        if (r.X <= 0f || r.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f) return 1f;
        float m = float.IsNaN(MatchWidthOrHeight) ? 0.5f : Maths.Mathx.Saturate(MatchWidthOrHeight);
        float logW = MathF.Log2(screenSize.X / r.X), logH = MathF.Log2(screenSize.Y / r.Y);
        float k = MathF.Pow(2f, logW + (logH - logW) * m);
        return float.IsFinite(k) && k > 0f ? k : 1f;
    }
}

/// <summary>
/// Fades and locks a whole subtree: its alpha multiplies into every graphic below it (and into nested groups'),
/// <see cref="Interactable"/> false makes the buttons and sliders below inert, and <see cref="BlocksPointer"/> false
/// lets pointers pass through to what lies under the subtree.
/// </summary>
public sealed class UiGroup : UiBehaviour
{
    private float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = float.IsNaN(value) ? 0f : Maths.Mathx.Saturate(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
    /// <summary>When true, groups above this one do not affect its subtree.</summary>
    public bool OwnGroupOnly { get; set; }
}

/// <summary>
/// Marks a top-level screen of the UI (a menu page, the HUD, a pop-up) so that the state report can list what is
/// showing. <see cref="PanelName"/> defaults to the object's name.
/// </summary>
public sealed class Panel : UiBehaviour
{
    private string? panelName;
    public string PanelName { get => panelName ?? SceneObject.Name; set => panelName = value; }

    /// <summary>
    /// A pop-up that owns the screen while it shows: pointers and clicks reach nothing drawn under it, wherever they
    /// land, and <see cref="UiSystem.IsModalShowing"/> tells the game that play is covered.
    /// </summary>
    public bool Modal { get; set; }
}
