using System.Numerics;

namespace Skyline.Engine.UI;

/// <summary>
/// A small vector picture drawn by an <see cref="Image"/> whose shape is <see cref="ImageShape.Icon"/>: strokes in a
/// unit box (x right, y down, 0..1) fitted, square, into the image's rectangle. The engine carries the few that any
/// interface needs; a game makes its own the same way, with <see cref="UiIcon(string, Action{IconPen})"/>.
/// </summary>
public sealed class UiIcon
{
    public static readonly UiIcon Play = new("Play", p => p.Tri(0.32f, 0.2f, 0.32f, 0.8f, 0.82f, 0.5f));
    public static readonly UiIcon Pause = new("Pause", p => p.Quad(0.26f, 0.2f, 0.16f, 0.6f).Quad(0.58f, 0.2f, 0.16f, 0.6f));
    public static readonly UiIcon Close = new("Close", p => p.Line(0.25f, 0.25f, 0.75f, 0.75f, 0.13f).Line(0.75f, 0.25f, 0.25f, 0.75f, 0.13f));
    public static readonly UiIcon Plus = new("Plus", p => p.Line(0.5f, 0.2f, 0.5f, 0.8f, 0.14f).Line(0.2f, 0.5f, 0.8f, 0.5f, 0.14f));
    public static readonly UiIcon Minus = new("Minus", p => p.Line(0.2f, 0.5f, 0.8f, 0.5f, 0.14f));
    public static readonly UiIcon Check = new("Check", p => p.Line(0.2f, 0.52f, 0.42f, 0.74f, 0.13f).Line(0.42f, 0.74f, 0.82f, 0.28f, 0.13f).Dot(0.42f, 0.74f, 0.065f));
    public static readonly UiIcon Menu = new("Menu", p => p.Line(0.2f, 0.3f, 0.8f, 0.3f, 0.1f).Line(0.2f, 0.5f, 0.8f, 0.5f, 0.1f).Line(0.2f, 0.7f, 0.8f, 0.7f, 0.1f));
    public static readonly UiIcon ArrowLeft = new("ArrowLeft", p => p.Arrow(new Vector2(-1f, 0f)));
    public static readonly UiIcon ArrowRight = new("ArrowRight", p => p.Arrow(new Vector2(1f, 0f)));
    public static readonly UiIcon ArrowUp = new("ArrowUp", p => p.Arrow(new Vector2(0f, -1f)));
    public static readonly UiIcon ArrowDown = new("ArrowDown", p => p.Arrow(new Vector2(0f, 1f)));

    private readonly IconStroke[] strokes;

    /// <summary>An icon named <paramref name="name"/> whose strokes <paramref name="draw"/> lays down once, here.</summary>
    public UiIcon(string name, Action<IconPen> draw)
    {
        Name = name;
        var pen = new IconPen();
        draw(pen);
        strokes = pen.Strokes.ToArray();
    }

    public string Name { get; }
    public ReadOnlySpan<IconStroke> Strokes => strokes;

    public override string ToString() => Name;
}

public enum IconStrokeKind { Triangle, Rectangle, Line, Dot, Ring }

/// <summary>
/// One stroke of an icon, in unit-box coordinates. Triangle: three corners (A,B) (C,D) (E,F). Rectangle: corner
/// (A,B), width C, height D. Line: (A,B) to (C,D), width E, round ends. Dot: centre (A,B), radius C. Ring: centre
/// (A,B), radii C to D, from compass degree E to F (clockwise from up).
/// </summary>
public readonly record struct IconStroke(IconStrokeKind Kind, float A, float B, float C, float D, float E, float F);

/// <summary>Lays down the strokes of an icon. Strokes with a coordinate that is not a finite number are left out.</summary>
public sealed class IconPen
{
    internal readonly List<IconStroke> Strokes = new();

    private IconPen Add(IconStroke s)
    {
        if (float.IsFinite(s.A + s.B + s.C + s.D + s.E + s.F)) Strokes.Add(s);
        return this;
    }

    public IconPen Tri(float ax, float ay, float bx, float by, float cx, float cy) => Add(new(IconStrokeKind.Triangle, ax, ay, bx, by, cx, cy));
    public IconPen Quad(float x, float y, float w, float h) => Add(new(IconStrokeKind.Rectangle, x, y, w, h, 0f, 0f));
    public IconPen Line(float ax, float ay, float bx, float by, float width) => Add(new(IconStrokeKind.Line, ax, ay, bx, by, width, 0f));
    public IconPen Dot(float x, float y, float radius) => Add(new(IconStrokeKind.Dot, x, y, radius, 0f, 0f, 0f));
    public IconPen Ring(float x, float y, float inner, float outer, float fromDeg, float toDeg) => Add(new(IconStrokeKind.Ring, x, y, inner, outer, fromDeg, toDeg));

    /// <summary>An arrow through the box's centre pointing along <paramref name="dir"/> (a unit vector, y down).</summary>
    public IconPen Arrow(Vector2 dir)
    {
        Vector2 side = new(-dir.Y, dir.X);
        Vector2 tip = new Vector2(0.5f, 0.5f) + dir * 0.32f, back = new Vector2(0.5f, 0.5f) - dir * 0.05f;
        Vector2 w1 = back + side * 0.3f, w2 = back - side * 0.3f;
        Tri(tip.X, tip.Y, w1.X, w1.Y, w2.X, w2.Y);
        Vector2 t0 = new Vector2(0.5f, 0.5f) - dir * 0.32f;
        return Line(t0.X, t0.Y, back.X, back.Y, 0.14f);
    }
}
