/*
 * Checks the ready-made widgets: image fills, sliders, panel groups, the on-screen joystick, and
 * clicking buttons by name. Fill tests call the geometry methods directly, while slider and
 * joystick tests move the fixture's pointer and read the widget's value afterwards. The joystick
 * also writes to the host's virtual axes, so its tests look at both ends. Menu tests share one
 * small menu with usable, locked and hidden buttons, and check that the click verb and the report
 * agree on which can be clicked.
 */
using System.Numerics;
using Skyline.Engine.Input;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;

namespace Skyline.Engine.Tests.UI;

public class FillTests
{
    /// <summary>
    /// The rectangle is 200×20 at (100, 50), with y pointing down. A quarter from the right is 50
    /// px wide and starts at 300 − 50 = 250; half from the bottom starts at 70 − 10 = 60. An amount
    /// that is not a number counts as empty.
    /// </summary>
    public static TheoryData<FillKind, int, float, string> Linear => new()
    {
        { FillKind.Horizontal, FillStart.Left, 0.25f, "(100, 50, 50×20)" },
        { FillKind.Horizontal, FillStart.Right, 0.25f, "(250, 50, 50×20)" },
        { FillKind.Vertical, FillStart.Bottom, 0.5f, "(100, 60, 200×10)" },
        { FillKind.Vertical, FillStart.Top, 0.5f, "(100, 50, 200×10)" },
        { FillKind.Horizontal, FillStart.Left, 1.7f, "(100, 50, 200×20)" },    // clamped to full
        { FillKind.Horizontal, FillStart.Left, -3f, "(100, 50, 0×20)" },       // clamped to empty
        { FillKind.Horizontal, FillStart.Left, float.NaN, "(100, 50, 0×20)" },
    };

    [Theory]
    [MemberData(nameof(Linear))]
    public void Linear_fill_shows_the_fraction_from_its_origin(FillKind method, int origin, float amount, string expected)
    {
        using var f = new UiFixture();
        var img = Ui.Image(f.Canvas, "Bar", Color.Green);
        img.Type = ImageStyle.Filled;
        img.FillKind = method;
        img.FillOriginIndex = origin;
        img.FillFraction = amount;
        Assert.Equal(expected, img.GetFilledRect(new UiRect(100f, 50f, 200f, 20f)).ToString());
    }

    [Theory]
    [InlineData(FillStart.RadialTop, true, 0.25f, 0f, 90f)]
    [InlineData(FillStart.RadialBottom, true, 0.5f, 180f, 360f)]
    [InlineData(FillStart.RadialTop, false, 0.25f, -90f, 0f)]
    [InlineData(FillStart.RadialLeft, true, 1f, 270f, 630f)]
    public void Radial_fill_sweeps_from_its_origin_in_its_direction(int origin, bool clockwise, float amount, float from, float to)
    {
        using var f = new UiFixture();
        var img = Ui.Image(f.Canvas, "Pie", Color.White, ImageShape.Circle);
        img.Type = ImageStyle.Filled;
        img.FillKind = FillKind.Radial360;
        img.FillOriginIndex = origin;
        img.FillClockwise = clockwise;
        img.FillFraction = amount;
        // Angles are degrees clockwise from the top. A clockwise fill runs from its origin to
        // origin + 360 × amount and is not wrapped, so a full circle from the left is 270 to 630.
        // A counter-clockwise one runs from origin − 360 × amount to its origin, so the start
        // stays the smaller number.
        img.GetRadialFillRange(out float a0, out float a1);
        Assert.Equal((from, to), (a0, a1));
    }

    [Fact]
    public void Slider_clamps_its_value_and_moves_its_fill_anchors()
    {
        using var f = new UiFixture();
        var bar = Ui.Slider(f.Canvas, "Health", Color.Black, Color.Green, inset: 0f);
        bar.UiFrame.Place(Anchors.TopLeft, Vector2.Zero, new Vector2(200f, 20f));
        var seen = new List<float>();
        bar.OnValueChanged.AddListener(seen.Add);
        bar.Value = 0.3f;
        // With no inset the fill spans the whole bar, so 0.3 of 200 px is 60.
        Assert.Equal("(0, 0, 60×20)", bar.FillRect!.GetScreenRect().ToString());
        bar.Value = 1.5f;
        bar.Value = -2f;
        // Listeners get the value after clamping, 1 for 1.5 and 0 for −2, not the one that was
        // assigned.
        Assert.Equal([0.3f, 1f, 0f], seen);
        // Has to be raised before the value is set, or 7.4 would be clamped to 1. Whole numbers
        // then round it to 7, which is 0.7 of the range.
        bar.MaxValue = 10f;
        bar.WholeNumbers = true;
        bar.Value = 7.4f;
        Assert.Equal(7f, bar.Value);
        Assert.Equal(0.7f, bar.NormalizedValue, 5);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_unless_it_is_not_interactable()
    {
        using var f = new UiFixture();
        var bar = Ui.Slider(f.Canvas, "Volume", Color.Black, Color.Green, inset: 0f);
        bar.UiFrame.Place(Anchors.TopLeft, new Vector2(100f, 100f), new Vector2(200f, 20f));
        f.MoveTo(150f, 110f);
        f.Press();
        // The press alone sets the value, before any drag: (150 − 100) / 200 = 0.25.
        Assert.Equal(0.25f, bar.Value, 4);
        f.MoveTo(250f, 110f);
        Assert.Equal(0.75f, bar.Value, 4);
        // Far beyond the bar's right end at 300. The slider keeps following the held pointer and
        // stops at its maximum.
        f.MoveTo(900f, 110f);
        Assert.Equal(1f, bar.Value, 4);
        f.Release();
        bar.Interactable = false;
        // Would set 0.1 if the slider still reacted.
        f.MoveTo(120f, 110f); f.Press(); f.Release();
        Assert.Equal(1f, bar.Value, 4);
    }
}

public class CanvasGroupTests
{
    [Fact]
    public void Alpha_multiplies_down_the_subtree_and_a_group_can_ignore_its_parents()
    {
        using var f = new UiFixture();
        var hud = Ui.Panel(f.Canvas, "hud");
        hud.Get<UiGroup>()!.Alpha = 0.5f;
        var inner = Ui.Node(hud, "Inner");
        inner.SceneObject.Add<UiGroup>().Alpha = 0.5f;
        var text = Ui.Text(inner, "Caption", "Wasted!", 40f, new Color(1f, 1f, 1f, 0.8f));
        // Two groups and the text's own alpha multiply: 0.5 × 0.5 × 0.8 = 0.2. The GroupAlpha
        // checked below leaves out the text's own colour, hence 0.25.
        Assert.Equal(0.2f, text.GetDrawColor().A, 5);

        f.Host.UI.UpdateLayout();
        Assert.Equal(0.25f, text.UiFrame.GroupAlpha, 5);

        var loner = inner.SceneObject.Get<UiGroup>()!;
        loner.OwnGroupOnly = true;
        // The outer group no longer counts, which leaves 0.5 × 0.8.
        Assert.Equal(0.4f, text.GetDrawColor().A, 5);
        loner.Enabled = false;
        // The same number for another reason: a disabled group neither contributes its alpha nor
        // cuts off its parents, so the outer 0.5 applies again.
        Assert.Equal(0.4f, text.GetDrawColor().A, 5);
    }

    [Fact]
    public void Transparent_hud_still_takes_clicks_but_leaves_the_report_and_the_click_verb()
    {
        using var f = new UiFixture();
        var hud = Ui.Panel(f.Canvas, "hud");
        int clicks = 0;
        var jump = Ui.Button(hud, "JumpButton", "Jump", Color.Gray);
        jump.UiFrame.Place(Anchors.TopLeft, Vector2.Zero, new Vector2(80f, 80f));
        jump.OnClick.AddListener(() => clicks++);
        // Pointer and verb part ways at zero alpha: an invisible button still takes a real click,
        // but clicking by name refuses it and the panel is not listed as active.
        hud.Get<UiGroup>()!.Alpha = 0f;
        f.ClickAt(40f, 40f);
        Assert.Equal(1, clicks);
        Assert.NotNull(f.Host.UI.Click("JumpButton"));
        var panels = new List<string>();
        f.Host.UI.GetActivePanels(panels);
        Assert.Empty(panels);
    }
}

public class JoystickTests
{
    /// <summary>
    /// Returns the fixture along with the stick, and the caller must dispose it. The dead zone
    /// defaults to zero, so that readings are plain fractions of the radius.
    /// </summary>
    private static (UiFixture f, Joystick stick) Stick(float deadZone = 0f)
    {
        var f = new UiFixture();
        var stick = Ui.Joystick(f.Canvas, "Move", 100f, Color.Gray, Color.White, "Horizontal", "Vertical");
        stick.UiFrame.Place(Anchors.TopLeft, new Vector2(100f, 300f), new Vector2(100f, 100f));   // centre (150, 350), radius 50
        stick.DeadZone = deadZone;
        return (f, stick);
    }

    [Theory]
    [InlineData(175f, 350f, 0.5f, 0f)]      // half right
    [InlineData(150f, 325f, 0f, 0.5f)]      // up is positive
    [InlineData(150f, 450f, 0f, -1f)]       // beyond the rim: clamped to the circle
    [InlineData(250f, 250f, 0.70711f, 0.70711f)]
    public void Push_reads_in_minus_one_to_one_and_feeds_the_virtual_axes(float x, float y, float h, float v)
    {
        var (f, stick) = Stick();
        using (f)
        {
            f.MoveTo(150f, 350f); f.Press();
            // Readings are the offset from the centre divided by the radius of 50, with y flipped:
            // (175 − 150) / 50 = 0.5. For (250, 250) the offset (100, −100) is cut back to length
            // 1, giving 0.70711 on both axes.
            f.MoveTo(x, y);
            Assert.Equal(h, stick.Horizontal, 4);
            Assert.Equal(v, stick.Vertical, 4);
            f.Host.Step();
            Assert.Equal(h, f.Host.Input.Virtual.ReadAxis("Horizontal"), 4);
            Assert.Equal(v, f.Host.Input.Virtual.ReadAxis("Vertical"), 4);
        }
    }

    [Fact]
    public void Dead_zone_reads_zero_and_release_returns_to_centre()
    {
        var (f, stick) = Stick(deadZone: 0.2f);
        using (f)
        {
            f.MoveTo(155f, 350f); f.Press();
            f.MoveTo(158f, 350f);                  // 0.16 of the radius: inside the dead zone
            Assert.Equal(Vector2.Zero, stick.Direction);
            f.MoveTo(180f, 350f);
            // 30 / 50 = 0.6: outside the dead zone the reading is not rescaled, which would have
            // given (0.6 − 0.2) / 0.8 = 0.5.
            Assert.Equal(0.6f, stick.Horizontal, 4);
            Assert.NotEqual(Vector2.Zero, stick.Handle!.PositionFromAnchor);
            f.Release();
            Assert.Equal(Vector2.Zero, stick.Direction);
            Assert.Equal(Vector2.Zero, stick.Handle.PositionFromAnchor);
            Assert.False(stick.IsHeld);
            Assert.Equal(0f, f.Host.Input.Virtual.FindVirtualAxis("Horizontal"));
        }
    }

    [Fact]
    public void Second_finger_does_not_take_over_a_held_stick()
    {
        var (f, stick) = Stick();
        using (f)
        {
            f.Pointer.Touches.Add(new Touch(1, new Vector2(175f, 350f), TouchStage.Moved));
            f.Host.Step();
            // On its own this finger would read (0, 0.5), so a horizontal value still at 0.5 shows
            // that the first finger kept the stick.
            f.Pointer.Touches.Add(new Touch(2, new Vector2(150f, 325f), TouchStage.Moved));
            f.Host.Step();
            Assert.Equal(1, stick.PointerId);
            Assert.Equal(0.5f, stick.Horizontal, 4);
            // Lifts the second finger, which must not release a stick it never held.
            f.Pointer.Touches.RemoveAt(1);
            f.Host.Step();
            Assert.True(stick.IsHeld);
            f.Pointer.Touches.Clear();
            f.Host.Step();
            Assert.False(stick.IsHeld);
            Assert.Equal(Vector2.Zero, stick.Direction);
        }
    }

    [Fact]
    public void Switching_the_stick_off_while_held_zeroes_its_axes()
    {
        var (f, stick) = Stick();
        using (f)
        {
            f.MoveTo(150f, 350f); f.Press(); f.MoveTo(200f, 350f);
            Assert.Equal(1f, f.Host.Input.Virtual.FindVirtualAxis("Horizontal"));
            stick.SceneObject.SetLive(false);
            // No frame is stepped in between: switching off clears the axis at once, so a held
            // direction cannot stay stuck.
            Assert.Equal(0f, f.Host.Input.Virtual.FindVirtualAxis("Horizontal"));
            Assert.Equal(0f, stick.Horizontal);
        }
    }
}

public class ClickVerbTests
{
    /// <summary>
    /// Locked and hidden buttons get listeners as well, so a wrong click would show up in the log
    /// and not pass unnoticed. The caller disposes the fixture.
    /// </summary>
    private static UiFixture Menu(out List<string> log)
    {
        var f = new UiFixture();
        // A local list is needed because a lambda cannot capture an out parameter. The caller gets
        // this same list, so later clicks show up in it.
        var l = new List<string>();
        var menu = Ui.Panel(f.Canvas, "main_menu");
        Ui.Button(menu, "PlayButton", "Play", Color.Gray).OnClick.AddListener(() => l.Add("play"));
        Ui.Button(menu, "ShopButton", "Character Shop", Color.Gray).OnClick.AddListener(() => l.Add("shop"));
        var locked = Ui.Button(menu, "Level2", "Level 2", Color.Gray);
        locked.Interactable = false;
        locked.OnClick.AddListener(() => l.Add("level2"));
        var hidden = Ui.Button(menu, "Secret", "Secret", Color.Gray);
        hidden.OnClick.AddListener(() => l.Add("secret"));
        hidden.SceneObject.SetLive(false);
        log = l;
        return f;
    }

    [Theory]
    [InlineData("PlayButton", "play")]
    [InlineData("Play", "play")]
    [InlineData("character shop", "shop")]
    [InlineData("  ShopButton ", "shop")]
    public void Click_finds_a_button_by_name_or_label(string target, string expected)
    {
        using var f = Menu(out var log);
        // Null means that the click went through. Names and labels both match, with case and
        // surrounding spaces ignored.
        Assert.Null(f.Host.UI.Click(target));
        Assert.Equal([expected], log);
    }

    [Theory]
    [InlineData("Level2")]      // not interactable
    [InlineData("Secret")]      // not active
    [InlineData("Nope")]
    [InlineData("")]
    public void Click_fails_with_a_reason_when_no_usable_button_matches(string target)
    {
        using var f = Menu(out var log);
        string? error = f.Host.UI.Click(target);
        Assert.NotNull(error);
        // The empty target must fail too, but its message is not held to listing the buttons.
        if (target != "") Assert.Contains("PlayButton", error);   // names what could be clicked
        Assert.Empty(log);
    }

    [Fact]
    public void Script_verb_and_report_use_the_same_rules()
    {
        using var f = Menu(out var log);
        f.Host.Step();
        // The verb gets its arguments as separate words and joins them, so a label with a space
        // can be clicked without quoting.
        Assert.Null(f.Host.ScriptVerbs["click"](["Character", "Shop"]));
        Assert.Equal(["shop"], log);
        Assert.NotNull(f.Host.ScriptVerbs["click"](["Level2"]));

        var ui = f.Host.Report.Build()["ui"]!;
        Assert.Equal("[\"main_menu\"]", ui["activePanels"]!.ToJsonString());
        // Level2 and Secret are missing because neither can be clicked. The details keep the same
        // order, so index 1 is ShopButton.
        Assert.Equal("[\"PlayButton\",\"ShopButton\"]", ui["buttons"]!.ToJsonString());
        Assert.Equal("Character Shop", ui["buttonDetails"]![1]!["label"]!.GetValue<string>());
    }

    [Fact]
    public void Report_section_is_null_without_a_canvas()
    {
        using var host = TestHost.Create();
        host.Step();
        Assert.Null(host.Report.Build()["ui"]);
    }
}
