/*
 * Checks the layout arithmetic: anchors, insets, pivots, canvas scale and rotation, compared with
 * screen rectangles written as "(x, y, width×height)". A test places nodes on the fixture's
 * canvas, sets the host's screen size, then reads the rectangle. GetScreenRect can be asked
 * straight after a change, whereas ScreenRect and RotationDegrees are read after a layout has run.
 * The reference screen is 960×540, where one reference pixel is one screen pixel.
 */
using System.Numerics;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;

namespace Skyline.Engine.Tests.UI;

public class UiFrameTests
{
    /// <summary>
    /// At 1920×1080 the scale is 2, so the box is 400×160 and its margin 40: x = 1920 − 40 − 400 =
    /// 1480 and y = 1080 − 40 − 160 = 880.
    /// </summary>
    public static TheoryData<float, float, string> Screens => new()
    {
        // screen size -> expected rect of a 200×80 box pinned 20 px in from the bottom right, and of a stretched bar
        { 960f, 540f, "(740, 440, 200×80)" },
        { 1920f, 1080f, "(1480, 880, 400×160)" },
        { 480f, 270f, "(370, 220, 100×40)" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchored_box_keeps_its_corner_and_scales_with_the_screen(float w, float h, string expected)
    {
        using var f = new UiFixture();
        f.Host.UI.ScreenSize = new Vector2(w, h);
        var box = Ui.Node(f.Canvas, "Box").Place(Anchors.BottomRight, new Vector2(-20f, -20f), new Vector2(200f, 80f));
        Assert.Equal(expected, box.GetScreenRect().ToString());
        f.Host.UI.UpdateLayout();
        // The rectangle stored by the layout must agree with the one worked out on demand above.
        Assert.Equal(expected, box.ScreenRect.ToString());
    }

    [Theory]
    [InlineData(960f, 540f, 0f, 1f)]      // reference: scale 1
    [InlineData(1920f, 540f, 0f, 2f)]     // match width only
    [InlineData(1920f, 540f, 1f, 1f)]     // match height only
    [InlineData(1920f, 540f, 0.5f, 1.41421f)]   // log blend of 2 and 1
    public void Scale_factor_blends_width_and_height(float w, float h, float match, float expected)
    {
        using var f = new UiFixture();
        f.Canvas.MatchWidthOrHeight = match;
        // With a match of 0.5 the blend is taken on logarithms: 2^(0.5 × 1 + 0.5 × 0) = 1.41421,
        // where a plain average of 2 and 1 would give 1.5.
        Assert.Equal(expected, f.Canvas.GetScaleFactor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void Stretched_element_follows_a_wider_screen_and_children_nest()
    {
        using var f = new UiFixture();
        f.Canvas.MatchWidthOrHeight = 1f;   // height decides: 1 reference px = 1 screen px at 540 tall
        var bar = Ui.Node(f.Canvas, "TopBar");
        // The last two arguments are insets from the two anchors: the bar runs from x 10 to width
        // − 10 and from y 10 to y 60, hence 1260×50 on a screen 1280 wide.
        bar.SetAnchors(Anchors.TopLeft, Anchors.TopRight, new Vector2(10f, 10f), new Vector2(-10f, 60f));
        // Pinned to the middle of the bar's right edge: 1270 − 5 − 100 = 1165, and centred on y 35
        // with a height of 30 it starts at 20.
        var child = Ui.Node(bar, "Coins").Place(Anchors.Right, Anchors.Right, new Vector2(-5f, 0f), new Vector2(100f, 30f));

        f.Host.UI.ScreenSize = new Vector2(1280f, 540f);
        Assert.Equal("(10, 10, 1260×50)", bar.GetScreenRect().ToString());
        Assert.Equal("(1165, 20, 100×30)", child.GetScreenRect().ToString());

        f.Host.UI.ScreenSize = new Vector2(720f, 540f);
        Assert.Equal("(10, 10, 700×50)", bar.GetScreenRect().ToString());
        Assert.Equal("(605, 20, 100×30)", child.GetScreenRect().ToString());
    }

    [Fact]
    public void Local_scale_shrinks_about_the_pivot_and_carries_the_children()
    {
        using var f = new UiFixture();
        var gauge = Ui.Node(f.Canvas, "Gauge").Place(Anchors.TopLeft, new Vector2(100f, 100f), new Vector2(200f, 20f));
        // The pivot is the top left corner, so x stays at 100 while the width halves. The child's
        // 40 px become 20 through its parent's scale alone.
        gauge.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        var inner = Ui.Node(gauge, "Inner").Place(Anchors.TopLeft, Vector2.Zero, new Vector2(40f, 10f));
        Assert.Equal("(100, 100, 100×20)", gauge.GetScreenRect().ToString());
        Assert.Equal("(100, 100, 20×10)", inner.GetScreenRect().ToString());
    }

    [Fact]
    public void Offsets_round_trip_through_size_and_position()
    {
        using var f = new UiFixture();
        var rt = Ui.Node(f.Canvas, "R");
        // An off-centre pivot makes the test stricter: setting one inset changes both size and
        // position, and must still leave the opposite inset where it was.
        rt.Pivot = new Vector2(0.25f, 0.75f);
        rt.InsetLow = new Vector2(5f, 7f);
        rt.InsetHigh = new Vector2(-11f, -13f);
        Assert.Equal(new Vector2(5f, 7f), rt.InsetLow);
        Assert.Equal(new Vector2(-11f, -13f), rt.InsetHigh);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 540f)]
    [InlineData(-100f, 540f)]
    public void Degenerate_screens_and_values_do_not_poison_the_layout(float w, float h)
    {
        using var f = new UiFixture();
        f.Canvas.MatchWidthOrHeight = float.NaN;
        f.Host.UI.ScreenSize = new Vector2(w, h);
        var box = Ui.Node(f.Canvas, "Box").Place(Anchors.Center, Vector2.Zero, new Vector2(50f, 50f));
        // Unusable sizes, or a match value that is not a number, fall back to a scale of 1.
        Assert.Equal(1f, f.Canvas.GetScaleFactor(f.Host.UI.ScreenSize));
        f.Host.Step(2);
        Assert.Null(f.Host.UI.CastRay(new Vector2(float.NaN, 3f)));
        Assert.False(float.IsNaN(box.GetScreenRect().Width));
    }

    [Theory]
    [InlineData(30f, -30f)]     // a positive roll turns the graphic counter-clockwise on screen
    [InlineData(-150f, 150f)]
    public void Roll_of_the_transform_turns_the_graphic_about_its_pivot(float roll, float clockwise)
    {
        using var f = new UiFixture();
        var needle = Ui.Image(f.Canvas, "Needle", Color.Red);
        needle.UiFrame.Place(Anchors.Center, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4f, 60f));
        needle.Transform.LocalEulerAngles = new Vector3(0f, 0f, roll);
        f.Host.UI.UpdateLayout();
        Assert.Equal(clockwise, needle.UiFrame.RotationDegrees, 3);
        // The pivot is the middle of the bottom edge and sits at the screen centre (480, 270), so
        // the rectangle starts at x 480 − 2 and y 270 − 60.
        Assert.Equal("(478, 210, 4×60)", needle.UiFrame.ScreenRect.ToString());   // the rectangle itself is not moved
    }
}
