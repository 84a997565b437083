/*
 * Builds the front-end screens' backdrop and widgets in code, on top of the Ui helpers. A screen
 * normally starts with Screen, which makes a canvas and paints the sky, moon and towers on it,
 * then hangs titles, cards, buttons and bars on what it gets back. The helpers keep no state
 * between calls: each creates its nodes, styles and places them, and returns the part the caller
 * goes on to change or listen to. Backdrop positions are worked out for a 960 by 540 layout.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.Timing;
using Skyline.Engine.UI;
using Skyline.Game.UI;

namespace Skyline.Game.Content.FrontEnd;

/// <summary>
/// The one visual language of the screens around the game: a dusk skyline behind everything, the title in large
/// outlined type, rounded cards, and big buttons with hover and press feedback.
/// </summary>
public static class FrontEndLook
{
    /// <summary>
    /// The values read from UiPalette are taken once, when this class initialises, so these screens
    /// share their colours with the rest of the UI; CardEdge is the one set here.
    /// </summary>
    public static readonly Color Ink = UiPalette.Ink;
    public static readonly Color SoftInk = UiPalette.SoftInk;
    public static readonly Color Card = UiPalette.Card;
    public static readonly Color CardEdge = Color.FromHex("#3DA5FF55");
    public static readonly Color Accent = UiPalette.Accent;
    public static readonly Color Gold = UiPalette.Gold;
    public static readonly Color Go = UiPalette.Go;
    public static readonly Color Quiet = UiPalette.Quiet;
    public static readonly Color Danger = UiPalette.Danger;
    public static readonly Color Good = UiPalette.Good;

    static readonly Color SkyTop = Color.FromHex("#0E1A3A");
    static readonly Color SkyMid = Color.FromHex("#3A2E6B");
    static readonly Color SkyLow = Color.FromHex("#F08A4B");
    static readonly Color FarTowers = Color.FromHex("#2A2350");
    static readonly Color NearTowers = Color.FromHex("#120F26");
    static readonly Color WindowLit = Color.FromHex("#FFD98AD0");

    /// <summary>A canvas with the skyline backdrop; returns it for the screen's own widgets.</summary>
    public static Canvas Screen(Scene scene, string name, int seed)
    {
        var canvas = Ui.Canvas(scene, name);
        // The backdrop goes in before the caller can add a widget, so it is the canvas's first
        // content and the screen's own parts come after it.
        Backdrop(canvas, seed);
        return canvas;
    }

    /// <summary>Sky bands from night blue to a warm horizon, a moon, two rows of towers with lit windows.</summary>
    public static void Backdrop(Canvas canvas, int seed)
    {
        var root = Ui.Node(canvas, "Backdrop").Stretch();
        const int bands = 18;
        for (int i = 0; i < bands; i++)
        {
            // Dividing by bands - 1 makes the last band reach exactly 1 and so the full horizon
            // colour. The first stretch of the blend ends at 0.6: band 10 (10/17, about 0.59) is
            // still between SkyTop and SkyMid, band 11 (about 0.65) is already heading for SkyLow.
            float t = i / (bands - 1f);
            var c = t < 0.6f ? Color.Lerp(SkyTop, SkyMid, t / 0.6f) : Color.Lerp(SkyMid, SkyLow, (t - 0.6f) / 0.4f);
            var band = Ui.Image(root, "Sky" + i, c);
            band.CatchesPointer = false;
            // Each band is 540 / 18 = 30 units apart but 31 high; the extra unit overlaps the next
            // band, so no seam shows between them.
            band.UiFrame.Place(Anchors.TopLeft, new Vector2(0f, i * 540f / bands), new Vector2(960f, 540f / bands + 1f));
            band.UiFrame.SetAnchors(new Vector2(0f, i / (float)bands), new Vector2(1f, (i + 1f) / bands));
        }
        var moon = Ui.Image(root, "Moon", Color.FromHex("#FFF2D6E0"), ImageShape.Circle);
        moon.CatchesPointer = false;
        moon.UiFrame.Place(Anchors.TopLeft, new Vector2(150f, 130f), new Vector2(50f, 50f));

        // One generator feeds both rows, so a seed gives the same skyline each time. The far row
        // draws first: any random draw added to or removed from it also changes the near row.
        var rng = new SeededRandom(seed);
        Towers(root, rng, "Far", FarTowers, 40f, 190f, 300f, 0.0f);
        Towers(root, rng, "Near", NearTowers, 70f, 110f, 230f, 0.35f);
    }

    /// <summary>
    /// Lays one row of towers from left to right. The order of the random draws is part of the
    /// result, since each tower's shape depends on how many draws came before it. A windowChance of
    /// 0 skips the window draws altogether.
    /// </summary>
    static void Towers(UiFrame root, SeededRandom rng, string name, Color color, float minH, float spread, float maxH, float windowChance)
    {
        float x = -10f;
        int n = 0;
        // Starts left of the 960-wide layout and runs past its right edge, so neither side shows a
        // gap. It must end, because x grows by at least 34 - 6 = 28 each round.
        while (x < 970f)
        {
            float w = rng.Range(34f, 78f);
            // One tower in five, on average, has its random part stretched by 1.6; minH is not
            // scaled. In the far row that could give 40 + 190 * 1.6 = 344, which maxH cuts to 300.
            float h = MathF.Min(maxH, minH + rng.Range(0f, spread) * (rng.Value < 0.2f ? 1.6f : 1f));
            var b = Ui.Image(root, $"{name}Tower{n++}", color);
            b.CatchesPointer = false;
            b.UiFrame.Place(Anchors.BottomLeft, new Vector2(x, 0f), new Vector2(w, h));
            if (rng.Value < 0.25f)
            {
                var cap = Ui.Image(b, "Cap", color);
                cap.CatchesPointer = false;
                // The cap's bottom edge sits on the tower's top edge, so it adds 8 to 26 units
                // that maxH does not limit.
                cap.UiFrame.Place(Anchors.Top, Anchors.Bottom, new Vector2(0f, 0f), new Vector2(w * 0.4f, rng.Range(8f, 26f)));
            }
            if (windowChance > 0f)
            {
                // a few lit windows, grouped in floors, so the silhouette reads as a city at night
                for (float wy = 14f; wy < h - 10f; wy += 16f)
                    for (float wx = 6f; wx < w - 10f; wx += 12f)
                        if (rng.Value < windowChance * 0.28f)
                        {
                            var win = Ui.Image(b, "W", WindowLit);
                            win.CatchesPointer = false;
                            win.UiFrame.Place(Anchors.TopLeft, new Vector2(wx, wy), new Vector2(5f, 7f));
                        }
            }
            // The next tower may overlap this one by up to 6 units or leave a gap of up to 4.
            x += w + rng.Range(-6f, 4f);
        }
    }

    public static Text Title(Component parent, Vector2 at, float size = 64f)
    {
        var t = Ui.Text(parent, "Title", "SKYLINE GUARDIAN", size, Gold);
        t.Style = FontStyle.Bold;
        t.Effect = TextEffect.Outline;
        t.EffectColor = Color.FromHex("#1A1200");
        t.EffectDistance = new Vector2(3f, 3f);
        // The box grows with the type, 83.2 high at the default size of 64, so larger titles keep
        // their room.
        t.UiFrame.Place(Anchors.Top, at, new Vector2(900f, size * 1.3f));
        return t;
    }

    public static Image CardAt(Component parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var card = Ui.Image(parent, name, Card, ImageShape.RoundedRectangle);
        card.CornerRadius = 18f;
        card.OutlineWidth = 2f;
        card.OutlineColor = CardEdge;
        card.UiFrame.Place(anchor, at, size);
        return card;
    }

    /// <summary>A big rounded button with hover and press tints.</summary>
    public static Button BigButton(Component parent, string name, string label, Color color, Vector2 anchor, Vector2 at, Vector2 size, float fontSize = 24f)
    {
        var b = Ui.Button(parent, name, label, color, Ink, fontSize);
        b.UiFrame.Place(anchor, at, size);
        // Relies on Ui.Button putting its Image on the button's own object; without one the next
        // line would throw.
        var img = b.SceneObject.Get<Image>()!;
        // The radius never exceeds half the height: a button 30 high gets 15, and from 36 upwards
        // it stays at 18.
        img.CornerRadius = MathF.Min(18f, size.Y * 0.5f);
        b.HighlightedColor = new Color(1.12f, 1.12f, 1.12f);
        b.PressedColor = new Color(0.78f, 0.78f, 0.78f);
        return b;
    }

    public static Button IconButton(Component parent, string name, UiIcon icon, Color color, Vector2 anchor, Vector2 at, float size)
    {
        var bg = Ui.Image(parent, name, color, ImageShape.Circle);
        bg.UiFrame.Place(anchor, at, new Vector2(size, size));
        var b = bg.SceneObject.Add<Button>();
        // The button is added by hand to the disc, so it is told which image to tint; the icon is
        // a separate child and keeps its Ink colour.
        b.TintTarget = bg;
        b.HighlightedColor = new Color(1.12f, 1.12f, 1.12f);
        b.PressedColor = new Color(0.78f, 0.78f, 0.78f);
        Ui.Icon(bg, "Icon", icon, Ink).UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
        return b;
    }

    /// <summary>The one back button of every screen: a round arrow in the top-left corner.</summary>
    public static Button BackButton(Component parent, string name = "BackButton")
        => IconButton(parent, name, UiIcon.ArrowLeft, Quiet, Anchors.TopLeft, new Vector2(20f, 20f), 52f);

    /// <summary>A progress bar (filled image over a dark track) with a percentage caption under it.</summary>
    public static (Image fill, Text caption) ProgressBar(Component parent, Vector2 at, float width, string startCaption = "")
    {
        var track = Ui.Image(parent, "BarTrack", Color.FromHex("#00000099"), ImageShape.RoundedRectangle);
        track.CornerRadius = 10f;
        track.CatchesPointer = false;
        track.UiFrame.Place(Anchors.Bottom, at, new Vector2(width, 20f));
        var fill = Ui.Image(track, "BarFill", Gold, ImageShape.RoundedRectangle);
        fill.CornerRadius = 8f;
        fill.CatchesPointer = false;
        fill.Type = ImageStyle.Filled;
        fill.FillKind = FillKind.Horizontal;
        // Starts empty, and nothing here advances it: the caller sets FillFraction on the returned
        // image and writes the caption itself.
        fill.FillFraction = 0f;
        // Inset by 3 on each side, which leaves a 14-high bar inside the 20-high track with a dark
        // rim showing around it.
        fill.UiFrame.Stretch(3f, 3f, 3f, 3f);
        var caption = Ui.Text(parent, "BarCaption", startCaption, 22f, Ink);
        caption.Style = FontStyle.Bold;
        caption.Effect = TextEffect.Shadow;
        caption.UiFrame.Place(Anchors.Bottom, at + new Vector2(0f, 30f), new Vector2(200f, 30f));
        return (fill, caption);
    }

    public static Text Label(Component parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 at, Vector2 box, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Ui.Text(parent, name, text, size, color, align);
        t.UiFrame.Place(anchor, at, box);
        return t;
    }

    /// <summary>A coin balance pill (coin icon and number).</summary>
    public static Text CoinPill(Component parent, string name, Vector2 anchor, Vector2 at)
    {
        var pill = Ui.Image(parent, name, Card, ImageShape.RoundedRectangle);
        // Half of the 44 height, which makes the ends fully round.
        pill.CornerRadius = 22f;
        pill.CatchesPointer = false;
        pill.UiFrame.Place(anchor, at, new Vector2(170f, 44f));
        Ui.Icon(pill, "CoinIcon", GameIcons.Coin, Gold).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(24f, 0f), new Vector2(28f, 28f));
        var t = Ui.Text(pill, "CoinText", "0", 24f, Ink, TextAlign.MiddleRight);
        t.Style = FontStyle.Bold;
        // The icon is centred at 24 and 28 wide, so it ends at 38; starting the text area at 44
        // keeps a long, right-aligned number clear of it.
        t.UiFrame.Stretch(44f, 0f, 18f, 0f);
        return t;
    }
}
