/*
 * Paints the host's UI in draw-list order with raylib's 2D calls. DrawImpl brings the layout up to
 * date, loads the fonts on the first pass that has something to draw, then sends each graphic by
 * its type to DrawImage, DrawText or DrawRaw. Positions come from the frame's ScreenRect, already
 * in screen units, while a widget's own measures such as outline width or font size are first
 * multiplied by ContentScale. The fonts and TextureLookup are shared static state, and a text's
 * measured lines are kept on the Text itself in DrawCache. The shape helpers emit triangles of
 * either winding, so they depend on DrawImpl having switched culling off.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Skyline.Engine.Hosting;
using Skyline.Engine.UI;
using static Raylib_cs.Raylib;
using EColor = Skyline.Engine.Rendering.Color;
using EImage = Skyline.Engine.UI.Image;
using EFontStyle = Skyline.Engine.UI.FontStyle;
using ETexture = Skyline.Engine.Rendering.Texture;
using ERenderTexture = Skyline.Engine.Rendering.RenderTexture;
using RlColor = Raylib_cs.Color;

namespace Skyline.Engine.Backends.Raylib;

/// <summary>
/// The UI pass: every graphic of the host's draw list, back to front, with raylib's 2D calls. Shapes are built from
/// triangles, so face culling is switched off for the pass; everything goes through raylib's one batch.
/// </summary>
internal static partial class RaylibUi
{
    /// <summary>How engine textures become GPU textures; the render backend sets it (null: textured widgets draw their empty colour).</summary>
    public static Func<ETexture, Texture2D>? TextureLookup { get; set; }

    /// <summary>
    /// Pixel height at which glyphs are rasterised into the atlas. A 16-pixel text is thus drawn at
    /// a quarter of the atlas size, which is where the mipmaps made in LoadSmooth come in.
    /// </summary>
    private const int FontBaseSize = 64;
    /// <summary>
    /// Both fields may hold the same font, and so the same GPU texture, when no separate bold face
    /// was loaded. Code that unloads them must not release it twice.
    /// </summary>
    private static Font regular, bold;
    /// <summary>
    /// fontsTried is set before the search, so a failed search is not repeated each frame;
    /// fontsLoaded only records whether the regular face came out usable.
    /// </summary>
    private static bool fontsTried, fontsLoaded;

    static partial void DrawImpl(GameHost host)
    {
        var ui = host.UI;
        // Must come before the list is walked: the ScreenRect values used by the drawing methods
        // are results of the layout.
        ui.UpdateLayout();
        var list = ui.DrawList;
        if (list.Count == 0) return;
        EnsureFonts(host);
        // Batched vertices are drawn with the GL state in force when the batch is flushed.
        // Flushing here lets geometry queued before the UI still be drawn under the old culling
        // state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            var rt = list[i];
            var g = rt.LayoutGraphic;
            // A frame can stand in the list without a live graphic of its own; there is nothing to
            // paint for it.
            if (g == null || g.IsDestroyed) continue;
            EColor c = g.Color * g.Tint;
            float alpha = c.A * rt.GroupAlpha;
            // 0.002 of 255 is about half a step of an 8-bit channel, so a graphic this faint is
            // skipped before any shape or text work is done.
            if (alpha <= 0.002f) continue;
            c = c.WithAlpha(alpha);
            // There is no default case: a graphic of another type is passed over and draws
            // nothing.
            switch (g)
            {
                case EImage img: DrawImage(rt, img, c); break;
                case Text t: DrawText(rt, t, c); break;
                case TextureImage raw: DrawRaw(rt, raw, c); break;
            }
        }
        // The UI's own shapes must reach the GPU while culling is still off; if it were enabled
        // first, those wound clockwise would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- fonts ---------------------------------------------------------------------------------------------------

    private static void EnsureFonts(GameHost host)
    {
        if (fontsTried) return;
        // Set before the work, not after it, so that the fontconfig processes run for one pass
        // only, whatever comes of them. The atlas therefore holds the code points listed at this
        // moment.
        fontsTried = true;
        // the UI's own list: whatever the game's texts use is in the atlas, nothing else takes atlas space
        var codepoints = host.UI.Glyphs.Codepoints.ToArray();
        // fontconfig is asked for a face that has the marks beyond Latin-1 too, so "…" does not come out as a box
        string charset = string.Join(' ', codepoints.Where(c => c > 0xFF).Select(c => c.ToString("x4", System.Globalization.CultureInfo.InvariantCulture)));
        // With "…" (U+2026) as the only such mark the pattern becomes "sans:charset=2026"; with
        // none it stays plain "sans".
        string need = charset.Length > 0 ? ":charset=" + charset : "";
        // The pattern with the charset is tried first, then the plain one in case the first result
        // is refused by FindFont. Bold falls back once more, to the regular file, so boldPath is
        // null only if regularPath is.
        string? regularPath = FindFont("sans" + need) ?? FindFont("sans"), boldPath = FindFont("sans:bold" + need) ?? FindFont("sans:bold") ?? regularPath;
        if (regularPath != null)
        {
            regular = LoadSmooth(regularPath, codepoints);
            // The same file for both styles shares one atlas instead of loading it twice.
            bold = boldPath == regularPath ? regular : LoadSmooth(boldPath!, codepoints);
            // A bold file that fails to load costs only the bold look; its texts use the regular
            // face.
            if (!IsFontValid(bold)) bold = regular;
            fontsLoaded = IsFontValid(regular);
        }
        if (!fontsLoaded)
        {
            // Both styles take raylib's built-in font, so DrawText has a usable font whichever
            // style it picks.
            regular = bold = GetFontDefault();
            host.Log.Warning("UI: no TrueType font found through fontconfig; using the built-in font");
        }
    }

    /// <summary>
    /// Loads a face with just the given code points. A font that failed to load is returned as it
    /// is, and the caller has to test it with IsFontValid.
    /// </summary>
    private static Font LoadSmooth(string path, int[] codepoints)
    {
        Font f = LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        if (!IsFontValid(f)) return f;
        // text is drawn well below the atlas size; mipmaps keep small captions from shimmering
        GenTextureMipmaps(ref f.Texture);
        // Has to follow the mipmap step: raylib's trilinear filter needs the levels, and the
        // by-ref call above has updated the texture's mip count that it checks.
        SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>
    /// Asks fontconfig's fc-match for the file that best fits the pattern. Null means no usable
    /// answer: the tool is missing, it did not finish, or the file is not one accepted below.
    /// Callers then try a wider pattern.
    /// </summary>
    private static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The format makes the tool print the bare path. ArgumentList passes each item as one
            // argument, so the spaces between charset entries need no quoting.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Read before waiting: a child blocked on a full output pipe would not exit. The three
            // seconds below therefore count from the end of its output.
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // fontconfig answers with its closest match, whatever the format. Only .ttf and .otf
            // files are accepted; a .ttc collection, for example, counts as no match.
            bool ttf = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return ttf && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;   // no fontconfig on this machine
        }
    }

    // ---- helpers -------------------------------------------------------------------------------------------------

    private static RlColor Rl(EColor c) => new(EColor.Byte(c.R), EColor.Byte(c.G), EColor.Byte(c.B), EColor.Byte(c.A));

    private static Rectangle Rec(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Turns a point about the element's pivot by its rotation (clockwise degrees on screen).</summary>
    private struct Xf
    {
        public Vector2 Pivot;
        public float Cos, Sin;
        /// <summary>
        /// Lets unrotated elements skip the trigonometry in Apply and use raylib calls that take no
        /// angle.
        /// </summary>
        public bool Rotated;

        public Xf(UiFrame rt)
        {
            var r = rt.ScreenRect;
            // Pivot is a fraction of the rectangle: one at (100, 50) sized 200×40 with pivot (0.5,
            // 0.5) turns about (200, 70).
            Pivot = r.Position + r.Size * rt.Pivot;
            float a = rt.RotationDegrees * (MathF.PI / 180f);
            Cos = MathF.Cos(a); Sin = MathF.Sin(a);
            Rotated = rt.RotationDegrees != 0f;
        }

        public readonly Vector2 Apply(Vector2 p)
        {
            if (!Rotated) return p;
            Vector2 d = p - Pivot;
            // With y pointing down this matrix turns clockwise: at 90 degrees the offset (1, 0)
            // becomes (0, 1), from right of the pivot to below it.
            return Pivot + new Vector2(d.X * Cos - d.Y * Sin, d.X * Sin + d.Y * Cos);
        }
    }

    /// <summary>
    /// Arc steps for a radius in pixels: 50 gives 30. Radii below about 21 stay at 12, so small
    /// circles remain round, and from 120 up the count is held at 72.
    /// </summary>
    private static int Segments(float radius) => Maths.Mathx.Clamp((int)(radius * 0.6f), 12, 72);

    private static void Rect(UiRect r, in Xf xf, float rotation, RlColor c)
    {
        if (!xf.Rotated) { DrawRectangleRec(Rec(r), c); return; }
        // raylib puts the origin, an offset from the rectangle's corner, at the given position and
        // turns about it. The pivot is that of the whole element, so a partly filled bar turns
        // together with its frame.
        Vector2 origin = (xf.Pivot - r.Position);
        DrawRectanglePro(new Rectangle(xf.Pivot.X, xf.Pivot.Y, r.Width, r.Height), origin, rotation, c);
    }

    // ---- images --------------------------------------------------------------------------------------------------

    private static void DrawImage(UiFrame rt, EImage img, EColor color)
    {
        UiRect r = rt.ScreenRect;
        // Written as a negated test so that NaN sizes are refused as well. One infinite or NaN
        // member makes the sum non-finite, so a single check covers all four.
        if (!(r.Width > 0f && r.Height > 0f) || img.IsEmptyFill || !float.IsFinite(r.X + r.Y + r.Width + r.Height)) return;
        RlColor c = Rl(color);
        // Scales the image's own lengths (outline, corner radius, ring thickness) to screen
        // pixels; the rectangle is already there.
        float k = rt.ContentScale.X;
        var xf = new Xf(rt);
        bool radial = img.Type == ImageStyle.Filled && img.FillKind == FillKind.Radial360;

        // A texture takes precedence over Shape: this branch returns before the shape switch and
        // draws a rectangle.
        if (img.Texture != null)
        {
            if (TextureLookup == null) { Rect(img.GetFilledRect(r), xf, rt.RotationDegrees, c); return; }
            Texture2D tex = TextureLookup(img.Texture);
            if (tex.Id == 0) return;
            UiRect f = img.GetFilledRect(r);
            // The source is cropped by the same fractions as the fill, so the picture is
            // uncovered, not squeezed: a half fill from the left of a 256-pixel-wide texture reads
            // 128 pixels.
            float u0 = (f.X - r.X) / r.Width, v0 = (f.Y - r.Y) / r.Height;
            var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, f.Width / r.Width * tex.Width, f.Height / r.Height * tex.Height);
            // Render textures are stored bottom row first. The start is measured from the other
            // end and the negative height makes raylib flip: the top 25 rows of a 100-row target
            // become y = 75, height -25.
            if (img.Texture is ERenderTexture) src = new Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, -src.Height);
            DrawTexturePro(tex, src, new Rectangle(xf.Pivot.X, xf.Pivot.Y, f.Width, f.Height), xf.Pivot - f.Position, rt.RotationDegrees, c);
            return;
        }

        switch (img.Shape)
        {
            case ImageShape.Circle:
            {
                float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                if (radial)
                {
                    // The range is in compass degrees, 0 being up, while raylib counts from the
                    // right, also clockwise on screen. Subtracting 90 converts: up becomes -90.
                    img.GetRadialFillRange(out float a0, out float a1);
                    DrawCircleSector(r.Center, radius, a0 - 90f, a1 - 90f, Segments(radius), c);
                }
                else if (img.Type == ImageStyle.Filled) DrawPie(img.GetFilledRect(r), r, 0f, 360f, c, circleRadius: radius);
                else DrawCircleV(r.Center, radius, c);
                if (img.OutlineWidth > 0f)
                {
                    // The band lies inside the circle's edge, so the outline does not enlarge the
                    // element, and it goes all the way round even when the fill is partial. Its
                    // alpha is multiplied by the graphic's, so both fade together.
                    float w = img.OutlineWidth * k;
                    DrawRing(r.Center, radius - w, radius, 0f, 360f, Segments(radius), Rl(img.OutlineColor.WithAlpha(img.OutlineColor.A * color.A)));
                }
                break;
            }
            case ImageShape.Ring:
            {
                float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                // A thickness greater than the radius gives an inner radius of zero, a full disc,
                // instead of a negative one.
                float inner = MathF.Max(0f, radius - img.RingThickness * k);
                // Asked for without testing the image type first, so GetRadialFillRange also
                // decides the sweep of a ring that is not a filled image.
                img.GetRadialFillRange(out float a0, out float a1);
                DrawRing(r.Center, inner, radius, a0 - 90f, a1 - 90f, Segments(radius), c);
                break;
            }
            case ImageShape.Star:
                DrawStar(r, img.StarPoints, img.StarInnerRatio, xf, c);
                if (img.OutlineWidth > 0f) DrawStarOutline(r, img.StarPoints, img.StarInnerRatio, xf, img.OutlineWidth * k, Rl(img.OutlineColor.WithAlpha(img.OutlineColor.A * color.A)));
                break;
            case ImageShape.Icon:
                DrawIcon(img.Icon, r, xf, rt.RotationDegrees, c);
                break;
            // raylib's rounded rectangle takes no angle, so a rotated one fails the guard and
            // falls through to the default case, drawn with square corners.
            case ImageShape.RoundedRectangle when !xf.Rotated:
            {
                if (radial) { img.GetRadialFillRange(out float a0, out float a1); DrawPie(r, r, a0, a1, c); break; }
                UiRect f = img.GetFilledRect(r);
                // The limit uses the full rectangle, not the filled part, so the corner radius
                // does not shift with the fill amount.
                float radius = MathF.Min(img.CornerRadius * k, MathF.Min(r.Width, r.Height) * 0.5f);
                // Worked out afresh for the filled part, because raylib's roundness is relative to
                // the shorter side. With radius 10 a 200×40 bar needs 0.5; filled to a width of 12
                // it is clamped to 1, which gives radius 6.
                float roundness = Roundness(f, radius);
                if (f.Width > 0.5f && f.Height > 0.5f) DrawRectangleRounded(Rec(f), roundness, 8, c);
                // Drawn round the full rectangle, not the filled part, so a bar's frame stays
                // whole as its fill shrinks.
                if (img.OutlineWidth > 0f)
                    DrawRectangleRoundedLinesEx(Rec(r), Roundness(r, radius), 8, img.OutlineWidth * k, Rl(img.OutlineColor.WithAlpha(img.OutlineColor.A * color.A)));
                break;
            }
            default:
            {
                if (radial) { img.GetRadialFillRange(out float a0, out float a1); DrawPie(r, r, a0, a1, c); break; }
                UiRect f = img.GetFilledRect(r);
                Rect(f, xf, rt.RotationDegrees, c);
                // raylib's rectangle outline takes no angle either, so it is drawn only for an
                // upright element.
                if (img.OutlineWidth > 0f && !xf.Rotated)
                    DrawRectangleLinesEx(Rec(r), img.OutlineWidth * k, Rl(img.OutlineColor.WithAlpha(img.OutlineColor.A * color.A)));
                break;
            }
        }
    }

    private static float Roundness(UiRect r, float radius)
    {
        // raylib takes the corner radius as a fraction of half the shorter side, hence 2 × radius
        // / side. An empty rectangle gives 0 instead of dividing by zero.
        float shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0f ? 0f : Maths.Mathx.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    /// <summary>
    /// A pie of the rectangle <paramref name="r"/> (compass degrees, clockwise from up) clipped to <paramref name="clip"/>;
    /// with a circle radius, of that circle instead.
    /// </summary>
    private static void DrawPie(UiRect clip, UiRect r, float fromDeg, float toDeg, RlColor c, float circleRadius = 0f)
    {
        // In this form the angles are not read; the clip rectangle alone sets how much of the
        // circle shows.
        if (circleRadius > 0f)
        {
            // a circle filled horizontally or vertically: the circle's chords inside the clip rectangle
            int n = Segments(circleRadius);
            Vector2 ctr = r.Center;
            for (int i = 0; i < n; i++)
            {
                // The rectangle is cut into n horizontal strips, each as wide as the circle's
                // chord at the strip's middle.
                float y0 = r.Y + r.Height * i / n, y1 = r.Y + r.Height * (i + 1) / n;
                float ym = (y0 + y1) * 0.5f - ctr.Y;
                // Strips above or below the circle would give a negative square; clamped to zero
                // they have no width and are dropped by the test below.
                float half = MathF.Sqrt(MathF.Max(0f, circleRadius * circleRadius - ym * ym));
                float x0 = MathF.Max(ctr.X - half, clip.X), x1 = MathF.Min(ctr.X + half, clip.Right);
                float cy0 = MathF.Max(y0, clip.Y), cy1 = MathF.Min(y1, clip.Bottom);
                if (x1 > x0 && cy1 > cy0) DrawRectangleRec(new Rectangle(x0, cy0, x1 - x0, cy1 - cy0), c);
            }
            return;
        }
        Vector2 center = r.Center;
        Vector2 half2 = r.Size * 0.5f;
        float sweep = toDeg - fromDeg;
        if (sweep <= 0f) return;
        // One triangle for at most 3 degrees: a quarter turn takes 30 and a full turn 120.
        int steps = Math.Max(2, (int)MathF.Ceiling(sweep / 3f));
        Vector2 prev = Edge(center, half2, fromDeg);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = Edge(center, half2, fromDeg + sweep * i / steps);
            // Clockwise on screen, the reverse of the order raylib expects of a triangle; it shows
            // only because culling is off for the pass.
            DrawTriangle(center, prev, p, c);
            prev = p;
        }
    }

    /// <summary>
    /// Finds where a ray from the centre meets the rectangle's border: the nearer of its crossings
    /// with the vertical and the horizontal sides. With half size (100, 20) at 45 degrees the
    /// distances are about 141 and 28, so the point is (20, -20) from the centre.
    /// </summary>
    private static Vector2 Edge(Vector2 center, Vector2 half, float compassDeg)
    {
        float a = compassDeg * (MathF.PI / 180f);
        Vector2 d = new(MathF.Sin(a), -MathF.Cos(a));
        // A ray nearly parallel to a side does not meet it; the huge value makes the other
        // distance win and avoids a division by zero.
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
        return center + d * MathF.Min(tx, ty);
    }

    /// <summary>
    /// Corner k of the outline, clockwise from straight up: even ones are tips, odd ones inner
    /// corners. Five points give steps of 36 degrees, and k = 2 × points lands on the first tip
    /// again, which closes the shape.
    /// </summary>
    private static Vector2 StarPoint(UiRect r, int points, float innerRatio, int k)
    {
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        float radius = (k & 1) == 0 ? outer : outer * innerRatio;
        float a = k * MathF.PI / points;
        // optical centre: a five-pointed star's points reach higher than its inner corners reach down
        Vector2 c = r.Center + new Vector2(0f, outer * 0.06f);
        return c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
    }

    private static void DrawStar(UiRect r, int points, float innerRatio, in Xf xf, RlColor c)
    {
        // StarPoint divides by the count, so it must not be zero. DrawStarOutline clamps to the
        // same range; the two must agree or the outline would leave the fill.
        points = Maths.Mathx.Clamp(points, 3, 24);
        // 0.03 of the short side equals the 0.06 of the outer radius that StarPoint adds, so the
        // fan's hub sits at the true centre of the corners. Change both together.
        Vector2 center = xf.Apply(r.Center + new Vector2(0f, MathF.Min(r.Width, r.Height) * 0.03f));
        Vector2 prev = xf.Apply(StarPoint(r, points, innerRatio, 0));
        for (int k = 1; k <= points * 2; k++)
        {
            Vector2 p = xf.Apply(StarPoint(r, points, innerRatio, k));
            DrawTriangle(center, prev, p, c);
            prev = p;
        }
    }

    private static void DrawStarOutline(UiRect r, int points, float innerRatio, in Xf xf, float width, RlColor c)
    {
        points = Maths.Mathx.Clamp(points, 3, 24);
        Vector2 prev = xf.Apply(StarPoint(r, points, innerRatio, 0));
        for (int k = 1; k <= points * 2; k++)
        {
            Vector2 p = xf.Apply(StarPoint(r, points, innerRatio, k));
            DrawLineEx(prev, p, width, c);
            // A dot as wide as the line fills the notch where two segments meet at an angle. As
            // the loop ends on the first tip, that corner gets one too.
            DrawCircleV(p, width * 0.5f, c);
            prev = p;
        }
    }

    // ---- icons ---------------------------------------------------------------------------------------------------

    /// <summary>Draws an icon laid out in a unit box that is fitted, square, into the rectangle.</summary>
    private static void DrawIcon(UiIcon? icon, UiRect r, in Xf xf, float rotation, RlColor c)
    {
        if (icon == null) return;
        // The shorter side sets the scale and the box is centred: a 60×40 rectangle gives a
        // 40-pixel box with 10 pixels free at each side.
        float s = MathF.Min(r.Width, r.Height);
        var box = new IconBox(new Vector2(r.Center.X - s * 0.5f, r.Center.Y - s * 0.5f), s, xf, rotation, c);
        // Strokes are painted in their stored order, so a later one covers an earlier one.
        foreach (ref readonly var k in icon.Strokes)
        {
            switch (k.Kind)
            {
                case IconStrokeKind.Triangle: box.Tri(k.A, k.B, k.C, k.D, k.E, k.F); break;
                case IconStrokeKind.Rectangle: box.Quad(k.A, k.B, k.C, k.D); break;
                case IconStrokeKind.Line: box.Line(k.A, k.B, k.C, k.D, k.E); break;
                case IconStrokeKind.Dot: box.Dot(k.A, k.B, k.C); break;
                case IconStrokeKind.Ring: box.Ring(k.A, k.B, k.C, k.D, k.E, k.F); break;
            }
        }
    }

    /// <summary>
    /// Draws strokes given in unit coordinates, x to the right and y down. Lengths such as widths
    /// and radii are fractions of the box side, so an icon keeps its proportions at any size.
    /// </summary>
    private readonly struct IconBox(Vector2 origin, float size, Xf xf, float rotation, RlColor c)
    {
        /// <summary>
        /// Scales first and rotates after: in a 40-pixel box at (10, 10) the point (0.5, 0.25)
        /// becomes (30, 20), which is then turned about the element's pivot.
        /// </summary>
        private Vector2 P(float x, float y) => xf.Apply(origin + new Vector2(x, y) * size);

        public void Tri(float ax, float ay, float bx, float by, float cx, float cy) => DrawTriangle(P(ax, ay), P(bx, by), P(cx, cy), c);

        public void Quad(float x, float y, float w, float h)
        {
            // Each corner is rotated by itself, so the two triangles sharing the diagonal still
            // form the turned rectangle.
            Vector2 a = P(x, y), b = P(x + w, y), d = P(x + w, y + h), e = P(x, y + h);
            DrawTriangle(a, e, d, c);
            DrawTriangle(a, d, b, c);
        }

        public void Line(float ax, float ay, float bx, float by, float width)
        {
            Vector2 a = P(ax, ay), b = P(bx, by);
            DrawLineEx(a, b, width * size, c);
            // Round caps: the stroke reaches half its width past both ends, and strokes that share
            // an end point join without a gap.
            DrawCircleV(a, width * size * 0.5f, c);
            DrawCircleV(b, width * size * 0.5f, c);
        }

        public void Dot(float x, float y, float radius) => DrawCircleV(P(x, y), radius * size, c);

        /// <summary>A ring between two radii; angles are compass degrees (clockwise from up).</summary>
        public void Ring(float x, float y, float inner, float outer, float fromDeg, float toDeg)
            => DrawRing(P(x, y), inner * size, outer * size, fromDeg - 90f + rotation, toDeg - 90f + rotation, Segments(outer * size), c);
    }

    // ---- raw images ----------------------------------------------------------------------------------------------

    private static void DrawRaw(UiFrame rt, TextureImage raw, EColor color)
    {
        UiRect r = rt.ScreenRect;
        if (!(r.Width > 0f && r.Height > 0f) || !float.IsFinite(r.X + r.Y + r.Width + r.Height)) return;
        ETexture? t = raw.CurrentTexture;
        // A missing texture and a missing lookup both end as id 0, which selects the empty-colour
        // path below.
        Texture2D tex = t != null && TextureLookup != null ? TextureLookup(t) : default;
        bool circle = raw.Shape == ImageShape.Circle;
        if (tex.Id == 0)
        {
            // The empty colour replaces the graphic's own colour but still fades with the group.
            // DrawImpl has already tested the graphic's own alpha, so a fully transparent one does
            // not get here.
            EColor e = raw.EmptyColor.WithAlpha(raw.EmptyColor.A * rt.GroupAlpha);
            if (circle) DrawCircleV(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, Rl(e));
            else DrawRectangleRec(Rec(r), Rl(e));
            return;
        }
        bool flip = t is ERenderTexture;
        UiRect uv = raw.UvRect;
        RlColor c = Rl(color);
        if (!circle)
        {
            // UvRect is in fractions of the picture and becomes texels here; a render texture is
            // then mirrored as in DrawImage.
            var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
            if (flip) src = new Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, -src.Height);
            DrawTexturePro(tex, src, Rec(r), Vector2.Zero, 0f, c);
            return;
        }
        // a round view: a textured fan, each vertex mapped to where it falls in the picture
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        // Twice the usual count: a radius of 50 gives 60 slices.
        int n = Segments(radius) * 2;
        Vector2 ctr = r.Center;
        // quads with a doubled corner, in the order raylib's own textured quads use: a change of draw mode after
        // binding the texture would fall back to the default texture
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            Vector2 p1 = ctr + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius, p0 = ctr + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
            // Centre, far point, near point, with the near point given twice: the quad's second
            // triangle has no area, leaving one slice of the disc. Taking the larger angle first
            // gives raylib's counter-clockwise order on screen.
            Vertex(ctr, r, uv, flip);
            Vertex(p1, r, uv, flip);
            Vertex(p0, r, uv, flip);
            Vertex(p0, r, uv, flip);
        }
        Rlgl.End();
        // Releases the picture, so that geometry queued afterwards does not sample it.
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, UiRect r, UiRect uv, bool flip)
    {
        // The point's place within the rectangle is carried over to the same place within the UV
        // window; the centre of a full 0 to 1 window gives 0.5.
        float u = uv.X + (p.X - r.X) / r.Width * uv.Width;
        float v = uv.Y + (p.Y - r.Y) / r.Height * uv.Height;
        // The coordinate must be set before the position, since rlgl attaches the current one when
        // the vertex is issued.
        Rlgl.TexCoord2f(u, flip ? 1f - v : v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- text ----------------------------------------------------------------------------------------------------

    /// <summary>A text's lines as null-terminated UTF-8 with their widths, remade only when something it depends on changes.</summary>
    private sealed class TextLines
    {
        public string Source = "";
        /// <summary>
        /// Size and Spacing are in screen pixels, before any best-fit shrinking; Width is the
        /// wrapping width the lines were made for.
        /// </summary>
        public float Size, Width, Spacing;
        public bool Wrap;
        public EFontStyle Style;
        /// <summary>
        /// May be longer than the text in it, because the one-line path reuses it. Read from a
        /// line's start to its terminator and do not rely on the array's length.
        /// </summary>
        public byte[] Utf8 = [];
        /// <summary>
        /// start is a byte offset into Utf8, not a character index; width is in pixels at the
        /// cached Size.
        /// </summary>
        public readonly List<(int start, float width)> Lines = new();
    }

    /// <summary>
    /// Returns the text's lines, reusing the ones in DrawCache while their inputs match. The font
    /// is not compared; Style stands for it, since the two fonts stay the same once loaded. The
    /// returned object is rewritten by the next differing call for the same text, so use it
    /// straight away.
    /// </summary>
    private static unsafe TextLines Layout(Text t, Font font, float size, float spacing, float width)
    {
        var cache = t.DrawCache as TextLines;
        string s = t.Value;
        if (cache != null && string.Equals(cache.Source, s, StringComparison.Ordinal) && cache.Size == size && cache.Spacing == spacing && cache.Style == t.Style
            && cache.Wrap == t.Wrap && (!t.Wrap || MathF.Abs(cache.Width - width) < 0.5f))
            return cache;
        // Reuses the existing object, which keeps its byte buffer for the one-line path.
        cache ??= new TextLines();
        t.DrawCache = cache;
        cache.Source = s; cache.Size = size; cache.Spacing = spacing; cache.Style = t.Style; cache.Wrap = t.Wrap; cache.Width = width;

        // one line, as a changing read-out is: encoded into the buffer it had (a gauge's figure changes every frame)
        if (s.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            // Room for the worst case plus the terminator, so the encoding cannot overrun: 5
            // characters reserve 19 bytes, which the minimum raises to 32.
            int need = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
            if (cache.Utf8.Length < need) cache.Utf8 = new byte[Math.Max(need, 32)];
            int len = Encoding.UTF8.GetBytes(s, cache.Utf8);
            // Needed on each refill: when "99" replaces "1000" in the same buffer, the old digits
            // would otherwise follow it.
            cache.Utf8[len] = 0;
            cache.Lines.Clear();
            fixed (byte* p = cache.Utf8) cache.Lines.Add((0, MeasureTextEx(font, (sbyte*)p, size, spacing).X));
            // Done if wrapping is off, there is no usable width, or the line fits. Otherwise the
            // general path below rebuilds both the lines and the buffer.
            if (!t.Wrap || width <= 0f || cache.Lines[0].width <= width) return cache;
            // too wide to stay on one line: wrapped below
        }

        var lines = new List<string>();
        // Removing carriage returns first makes "\r\n" count as one break, not two.
        foreach (string para in s.Replace("\r", "").Split('\n'))
        {
            if (!t.Wrap || width <= 0f) { lines.Add(para); continue; }
            var sb = new StringBuilder();
            foreach (string word in para.Split(' '))
            {
                // Words are added greedily while the line still fits. With a width of 100, a space
                // of 5 and words of 60, 30 and 50, the first two share a line (95) and the third
                // starts the next.
                string candidate = sb.Length == 0 ? word : sb + " " + word;
                // The length test lets a word wider than the limit take a line of its own,
                // unbroken, without an empty line being put out before it.
                if (sb.Length > 0 && MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    lines.Add(sb.ToString());
                    sb.Clear().Append(word);
                }
                else sb.Clear().Append(candidate);
            }
            // Added even when empty, so a blank line in the text keeps its height.
            lines.Add(sb.ToString());
        }
        using var bytes = new MemoryStream();
        cache.Lines.Clear();
        foreach (string line in lines)
        {
            int start = (int)bytes.Length;
            byte[] b = Encoding.UTF8.GetBytes(line);
            bytes.Write(b);
            bytes.WriteByte(0);
            // The width is filled in below, once the buffer is complete and can be pinned for
            // measuring.
            cache.Lines.Add((start, 0f));
        }
        cache.Utf8 = bytes.ToArray();
        fixed (byte* p = cache.Utf8)
            for (int i = 0; i < cache.Lines.Count; i++)
                cache.Lines[i] = (cache.Lines[i].start, MeasureTextEx(font, (sbyte*)(p + cache.Lines[i].start), size, spacing).X);
        return cache;
    }

    /// <summary>
    /// Draws a text line by line inside its frame: lines are laid out at the full size, shrunk by
    /// one common factor if best fit asks for it, then aligned and painted over their shadow or
    /// outline.
    /// </summary>
    private static unsafe void DrawText(UiFrame rt, Text t, EColor color)
    {
        if (t.Value.Length == 0) return;
        UiRect r = rt.ScreenRect;
        float k = rt.ContentScale.Y;
        float size = t.FontSize * k, spacing = t.Spacing * k;
        // The negated test also refuses a NaN size; anything below one pixel is not worth drawing.
        if (!(size >= 1f) || !float.IsFinite(size) || !float.IsFinite(r.X + r.Y + r.Width)) return;
        Font font = t.Style == EFontStyle.Bold ? bold : regular;
        var lines = Layout(t, font, size, spacing, r.Width);
        float fit = 1f;
        if (t.BestFit)
        {
            // glyph widths grow in proportion to the size, so the measured lines scale instead of being remade
            float widest = 0f;
            foreach (var (_, lw) in lines.Lines) widest = MathF.Max(widest, lw);
            // Height of the block: a full size for the first line and 1.15 sizes for each further
            // one, the same spacing used for drawing below.
            float tall = size * (1f + (lines.Lines.Count - 1) * 1.15f);
            if (widest > r.Width && widest > 0f) fit = r.Width / widest;
            if (tall * fit > r.Height && tall > 0f) fit = r.Height / tall;
            // The minimum size wins over fitting, so text may still overflow; the inner Min keeps
            // a large minimum from enlarging it. Size 40 shrunk to 0.5 by its height, with a
            // minimum of 24 at scale 1, ends at 0.6.
            fit = MathF.Max(fit, MathF.Min(1f, t.MinFontSize * k / size));
        }
        float drawSize = size * fit, drawSpacing = spacing * fit;
        float lineHeight = drawSize * 1.15f;
        float total = drawSize + (lines.Lines.Count - 1) * lineHeight;
        int a = (int)t.Alignment;
        // Relies on the enum's numeric order, three columns to a row: value 5 is column 2, right,
        // and row 1, middle. Reordering its members would move texts.
        int col = a % 3, row = a / 3;
        float y = row switch { 0 => r.Y, 1 => r.Center.Y - total * 0.5f, _ => r.Bottom - total };
        RlColor c = Rl(color);
        // The effect's alpha is multiplied by the text's, so a fading text takes its shadow or
        // outline with it.
        EColor ec = t.EffectColor.WithAlpha(t.EffectColor.A * color.A);
        RlColor e = Rl(ec);
        Vector2 d = t.EffectDistance * k;
        fixed (byte* p = lines.Utf8)
        {
            for (int i = 0; i < lines.Lines.Count; i++)
            {
                var (start, w0) = lines.Lines[i];
                float w = w0 * fit;
                float x = col switch { 0 => r.X, 1 => r.Center.X - w * 0.5f, _ => r.Right - w };
                // Whole pixels keep the glyphs from blurring between two pixel positions; rounding
                // comes after alignment so centred lines gain from it too.
                var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineHeight));
                // Points into the pinned buffer, so it is valid only inside the fixed block.
                sbyte* s = (sbyte*)(p + start);
                if (t.Effect == TextEffect.Shadow && ec.A > 0f) DrawTextEx(font, s, pos + d, drawSize, drawSpacing, e);
                else if (t.Effect == TextEffect.Outline && ec.A > 0f)
                {
                    // The outline has one width for all directions, taken from the x distance and
                    // at least one pixel. It is made of eight copies, 45 degrees apart.
                    float o = MathF.Max(1f, d.X);
                    for (int j = 0; j < 8; j++)
                    {
                        float ang = j * MathF.PI / 4f;
                        DrawTextEx(font, s, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, drawSize, drawSpacing, e);
                    }
                }
                // Painted last, so the text covers its own shadow or outline.
                DrawTextEx(font, s, pos, drawSize, drawSpacing, c);
            }
        }
    }
}
