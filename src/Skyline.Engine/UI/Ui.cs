using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Rendering;
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;

namespace Skyline.Engine.UI;

/// <summary>
/// Builders for UI trees in scene code: each makes a child object with a <see cref="UiFrame"/> (centred,
/// 100×100 unless placed) and the widget's parts. Parents are any component of the parent object (a canvas, a
/// rect transform, an image…).
/// </summary>
public static class Ui
{
    /// <summary>A root canvas at the 960×540 reference resolution.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = new SceneObject(scene, name);
        o.Add<UiFrame>();
        var c = o.Add<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element.</summary>
    public static UiFrame Node(Component parent, string name)
    {
        var o = new SceneObject(parent.SceneObject.Scene, name);
        o.Transform.SetParent(parent.Transform, false);
        return o.Add<UiFrame>();
    }

    /// <summary>
    /// An element stretched over its parent, marked as a panel for the state report, with a canvas group to fade it;
    /// a <paramref name="modal"/> one blocks everything drawn under it while it shows.
    /// </summary>
    public static Panel Panel(Component parent, string name, bool modal = false)
    {
        var rt = Node(parent, name).Stretch();
        rt.SceneObject.Add<UiGroup>();
        var p = rt.SceneObject.Add<Panel>();
        p.Modal = modal;
        return p;
    }

    public static Image Image(Component parent, string name, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var img = Node(parent, name).SceneObject.Add<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    public static Image Icon(Component parent, string name, UiIcon icon, Color color)
    {
        var img = Image(parent, name, color, ImageShape.Icon);
        img.Icon = icon;
        img.CatchesPointer = false;
        return img;
    }

    public static TextureImage TextureImage(Component parent, string name)
        => Node(parent, name).SceneObject.Add<TextureImage>();

    public static Text Text(Component parent, string name, string value, float fontSize = 24f, Color? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Node(parent, name).SceneObject.Add<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Alignment = align;
        return t;
    }

    /// <summary>A button: a rounded background image (the tint target) and a label child that fills it (shrinking to fit).</summary>
    public static Button Button(Component parent, string name, string label, Color background, Color? labelColor = null, float fontSize = 22f)
    {
        var img = Image(parent, name, background, ImageShape.RoundedRectangle);
        img.CornerRadius = 12f;
        var b = img.SceneObject.Add<Button>();
        b.TintTarget = img;
        var t = Text(img, "Label", label, fontSize, labelColor ?? Color.White);
        t.Style = FontStyle.Bold;
        t.BestFit = true;   // a long label shrinks rather than spilling over the button
        t.UiFrame.Stretch(6f, 2f, 6f, 2f);
        return b;
    }

    /// <summary>
    /// A bar: a background, a fill area inset by <paramref name="inset"/> and a fill image whose anchors follow the
    /// value (0..1 unless changed).
    /// </summary>
    public static Slider Slider(Component parent, string name, Color background, Color fill, float inset = 3f, bool rounded = true)
    {
        var bg = Image(parent, name, background, rounded ? ImageShape.RoundedRectangle : ImageShape.Rectangle);
        bg.CornerRadius = 8f;
        var slider = bg.SceneObject.Add<Slider>();
        slider.TintTarget = bg;
        var area = Node(bg, "Fill Area").Stretch(inset, inset, inset, inset);
        var fillImg = Image(area, "Fill", fill, rounded ? ImageShape.RoundedRectangle : ImageShape.Rectangle);
        fillImg.CornerRadius = 6f;
        fillImg.CatchesPointer = false;
        var fr = fillImg.UiFrame;
        fr.SizeOffset = Vector2.Zero;
        fr.PositionFromAnchor = Vector2.Zero;
        fr.Pivot = Anchors.TopLeft;
        slider.FillRect = fr;
        return slider;
    }

    /// <summary>An on-screen stick: a round background (the touch area) with a round handle.</summary>
    public static Joystick Joystick(Component parent, string name, float diameter, Color background, Color handle, string? horizontalAxis = null, string? verticalAxis = null)
    {
        var bg = Image(parent, name, background, ImageShape.Circle);
        bg.UiFrame.SizeOffset = new Vector2(diameter, diameter);
        var h = Image(bg, "Handle", handle, ImageShape.Circle);
        h.CatchesPointer = false;
        h.UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(diameter * 0.45f, diameter * 0.45f));
        var j = bg.SceneObject.Add<Joystick>();
        j.Background = bg.UiFrame;
        j.Handle = h.UiFrame;
        j.HandleRange = 0.6f;
        j.HorizontalAxisName = horizontalAxis;
        j.VerticalAxisName = verticalAxis;
        return j;
    }

    /// <summary>An invisible area that reports drag deltas (camera look).</summary>
    public static TouchField TouchField(Component parent, string name)
    {
        var img = Image(parent, name, Color.Clear);
        return img.SceneObject.Add<TouchField>();
    }
}
