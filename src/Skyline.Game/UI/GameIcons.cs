/*
 * Draws each icon from simple shapes in a unit square, with x to the right and y downwards. An
 * icon is a shared static UiIcon holding a name and a drawing callback, whose calls chain on the
 * painter. Shapes overlap on purpose so that no seams show between them.
 */
using System.Numerics;
using Skyline.Engine.UI;

namespace Skyline.Game.UI;

/// <summary>The game's own icons: the HUD's gauges and powers, the shop, the map and the menus.</summary>
public static class GameIcons
{
    /// <summary>
    /// The quad fills the notch between the two lobes and the triangle's top edge.
    /// </summary>
    public static readonly UiIcon Heart = new("Heart", p => p
        .Dot(0.33f, 0.38f, 0.19f).Dot(0.67f, 0.38f, 0.19f)
        .Tri(0.15f, 0.45f, 0.85f, 0.45f, 0.5f, 0.86f)
        .Quad(0.3f, 0.36f, 0.4f, 0.12f));

    /// <summary>
    /// The two triangles overlap between y 0.44 and 0.56, where the quad joins them.
    /// </summary>
    public static readonly UiIcon Lightning = new("Lightning", p => p
        .Tri(0.58f, 0.06f, 0.22f, 0.56f, 0.52f, 0.56f)
        .Tri(0.48f, 0.44f, 0.78f, 0.44f, 0.42f, 0.94f)
        .Quad(0.4f, 0.44f, 0.2f, 0.12f));

    public static readonly UiIcon Coin = new("Coin", p => p.Ring(0.5f, 0.5f, 0.3f, 0.42f, 0f, 360f).Quad(0.44f, 0.32f, 0.12f, 0.36f));

    public static readonly UiIcon Target = new("Target", p => p
        .Ring(0.5f, 0.5f, 0.25f, 0.33f, 0f, 360f).Dot(0.5f, 0.5f, 0.07f)
        .Line(0.5f, 0.05f, 0.5f, 0.27f, 0.08f).Line(0.5f, 0.73f, 0.5f, 0.95f, 0.08f)
        .Line(0.05f, 0.5f, 0.27f, 0.5f, 0.08f).Line(0.73f, 0.5f, 0.95f, 0.5f, 0.08f));

    public static readonly UiIcon Fist = new("Fist", p => p
        .Quad(0.24f, 0.36f, 0.54f, 0.34f)
        .Dot(0.31f, 0.36f, 0.08f).Dot(0.45f, 0.33f, 0.08f).Dot(0.59f, 0.33f, 0.08f).Dot(0.71f, 0.37f, 0.075f)
        .Quad(0.32f, 0.68f, 0.36f, 0.2f)
        .Line(0.18f, 0.52f, 0.34f, 0.62f, 0.11f));

    /// <summary>
    /// The arc covers 270 degrees, from -20 to 250, and the arrowhead sits in the open quarter at
    /// the upper right.
    /// </summary>
    public static readonly UiIcon Restart = new("Restart", p => p
        .Ring(0.5f, 0.52f, 0.22f, 0.34f, -20f, 250f)
        .Tri(0.62f, 0.06f, 0.62f, 0.42f, 0.86f, 0.24f));

    /// <summary>
    /// The ring's hole ends at y 0.48, just where the triangle begins, so the point does not cover
    /// it.
    /// </summary>
    public static readonly UiIcon Map = new("Map", p => p
        .Ring(0.5f, 0.38f, 0.1f, 0.27f, 0f, 360f)
        .Tri(0.26f, 0.48f, 0.74f, 0.48f, 0.5f, 0.92f));

    public static readonly UiIcon Gear = new("Gear", p =>
    {
        p.Ring(0.5f, 0.5f, 0.13f, 0.3f, 0f, 360f);
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart. With y downwards, sine and minus cosine make tooth 0
            // point up and tooth 2 right.
            float a = i * MathF.PI / 4f;
            Vector2 d = new(MathF.Sin(a), -MathF.Cos(a));
            // A tooth starts at radius 0.26, inside the ring's outer 0.3, so it joins without a
            // gap.
            p.Line(0.5f + d.X * 0.26f, 0.5f + d.Y * 0.26f, 0.5f + d.X * 0.42f, 0.5f + d.Y * 0.42f, 0.13f);
        }
    });

    /// <summary>
    /// The half ring is centred on the body's top edge, y 0.45, so the shackle ends there.
    /// </summary>
    public static readonly UiIcon Lock = new("Lock", p => p
        .Quad(0.24f, 0.45f, 0.52f, 0.42f)
        .Ring(0.5f, 0.45f, 0.13f, 0.22f, 180f, 360f)
        .Line(0.28f, 0.45f, 0.28f, 0.47f, 0.09f).Line(0.72f, 0.45f, 0.72f, 0.47f, 0.09f));

    public static readonly UiIcon Car = new("Car", p => p
        .Quad(0.1f, 0.46f, 0.8f, 0.24f)
        .Tri(0.26f, 0.46f, 0.36f, 0.28f, 0.36f, 0.46f).Quad(0.36f, 0.28f, 0.3f, 0.18f).Tri(0.66f, 0.28f, 0.66f, 0.46f, 0.78f, 0.46f)
        .Dot(0.3f, 0.72f, 0.1f).Dot(0.7f, 0.72f, 0.1f));

    public static readonly UiIcon Bike = new("Bike", p => p
        .Ring(0.22f, 0.66f, 0.1f, 0.18f, 0f, 360f).Ring(0.78f, 0.66f, 0.1f, 0.18f, 0f, 360f)
        .Line(0.22f, 0.66f, 0.44f, 0.44f, 0.08f).Line(0.44f, 0.44f, 0.56f, 0.64f, 0.08f)
        .Line(0.3f, 0.42f, 0.64f, 0.42f, 0.1f).Line(0.64f, 0.42f, 0.78f, 0.66f, 0.08f)
        .Line(0.6f, 0.24f, 0.72f, 0.24f, 0.08f).Line(0.64f, 0.24f, 0.66f, 0.44f, 0.07f));
}
