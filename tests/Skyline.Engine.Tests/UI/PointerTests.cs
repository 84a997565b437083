/*
 * Checks how a pointer reaches UI elements: which one is hit, when a press becomes a click or a
 * drag, and what blocks it. A test builds buttons on the fixture's canvas, moves the fake mouse or
 * edits the touch list, and each such mouse action steps one frame, in which the host polls the
 * device and sends the events. Results are read from counters in click listeners or from the
 * Recorder's ordered list. Positions are pixels from the top left with y pointing down, and on the
 * default screen they equal screen pixels.
 */
using System.Numerics;
using Skyline.Engine.Input;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;

namespace Skyline.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>Records the pointer call-ins it receives, in order.</summary>
    private sealed class Recorder : Behaviour, IHoverEnterTarget, IHoverExitTarget, IPressTarget, IReleaseTarget,
        IClickTarget, IDragStartTarget, IDragTarget, IDragEndTarget
    {
        public readonly List<string> Calls = new();
        public void OnHoverEntered(PointerEvent e) => Calls.Add("enter");
        public void OnHoverExited(PointerEvent e) => Calls.Add("exit");
        public void OnPointerDown(PointerEvent e) => Calls.Add("down");
        public void OnPointerUp(PointerEvent e) => Calls.Add("up");
        public void OnClicked(PointerEvent e) => Calls.Add("click");
        public void OnDragStarted(PointerEvent e) => Calls.Add("begin");
        public void OnDragged(PointerEvent e) => Calls.Add($"drag {e.Delta.X:0}");
        public void OnDragEnded(PointerEvent e) => Calls.Add("end");
    }

    /// <summary>
    /// The size is fixed at 100×50, so the hit area runs from the given corner to corner + (100,
    /// 50). The click points in the tests are chosen from that.
    /// </summary>
    private static Button MakeButton(UiFixture f, string name, Vector2 at, string label = "")
    {
        var b = Ui.Button(f.Canvas, name, label, Color.Gray);
        b.UiFrame.Place(Anchors.TopLeft, at, new Vector2(100f, 50f));
        return b;
    }

    [Fact]
    public void Topmost_button_takes_the_click_and_the_one_below_gets_nothing()
    {
        using var f = new UiFixture();
        int below = 0, above = 0;
        MakeButton(f, "Below", new Vector2(100f, 100f)).OnClick.AddListener(() => below++);
        MakeButton(f, "Above", new Vector2(150f, 120f)).OnClick.AddListener(() => above++);

        // Below covers x 100–200, y 100–150 and Above covers x 150–250, y 120–170, so (160, 130)
        // lies in both.
        f.ClickAt(160f, 130f);     // overlap: the later sibling is drawn on top
        Assert.Equal((0, 1), (below, above));
        f.ClickAt(110f, 105f);     // only the lower one
        Assert.Equal((1, 1), (below, above));
        f.ClickAt(500f, 500f);     // nothing
        Assert.Equal((1, 1), (below, above));
    }

    [Fact]
    public void Canvas_with_the_higher_sort_order_is_on_top_whatever_the_creation_order()
    {
        using var f = new UiFixture();
        var overlay = Ui.Canvas(f.Host.Scenes.ActiveScene, "Overlay", sortOrder: 10);
        int hud = 0, top = 0;
        var over = Ui.Button(overlay, "Over", "", Color.Gray);
        over.UiFrame.Place(Anchors.TopLeft, Vector2.Zero, new Vector2(100f, 100f));
        over.OnClick.AddListener(() => top++);
        // Created after Over, so if the newest button won, this one would take the click. The
        // canvas sort order has to decide instead.
        MakeButton(f, "Hud", Vector2.Zero).OnClick.AddListener(() => hud++);
        f.ClickAt(20f, 20f);
        Assert.Equal((0, 1), (hud, top));
        // A disabled canvas drops out of the hit test, and the same point now reaches the button
        // beneath.
        overlay.Enabled = false;
        f.ClickAt(20f, 20f);
        Assert.Equal((1, 1), (hud, top));
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic_without_changing_its_colour()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, "B", Vector2.Zero);
        var face = (Image)b.TintTarget!;
        f.MoveTo(500f, 500f);
        Assert.Equal(b.NormalColor, face.Tint);
        f.MoveTo(10f, 10f);
        f.Host.Step();    // the layout of the next frame shows the hover
        Assert.Equal(b.HighlightedColor, face.Tint);
        f.Press();
        f.Host.Step();
        Assert.Equal(b.PressedColor, face.Tint);
        // The tint is kept apart from the graphic's own colour and multiplied in when drawing, so
        // leaving the pressed state cannot lose the original grey.
        Assert.Equal(Color.Gray, face.Color);
        Assert.Equal(Color.Gray * b.PressedColor, face.GetDrawColor());
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_clicks_neither()
    {
        using var f = new UiFixture();
        int a = 0, b = 0;
        MakeButton(f, "A", new Vector2(0f, 0f)).OnClick.AddListener(() => a++);
        MakeButton(f, "B", new Vector2(300f, 0f)).OnClick.AddListener(() => b++);
        // A click needs the press and the release on the same button. Here A gets the press and B
        // the release, so neither counts.
        f.MoveTo(10f, 10f); f.Press(); f.MoveTo(310f, 10f); f.Release();
        Assert.Equal((0, 0), (a, b));
    }

    /// <summary>
    /// Each name must have a case in the switch below. A name without one would leave the button
    /// usable, and the test would fail on the click count.
    /// </summary>
    public static TheoryData<string> Inert => new() { "flag", "group", "disabled" };

    [Theory]
    [MemberData(nameof(Inert))]
    public void Non_interactable_button_ignores_the_click_and_still_shields_what_is_below(string how)
    {
        using var f = new UiFixture();
        int below = 0, top = 0;
        MakeButton(f, "Below", new Vector2(100f, 100f)).OnClick.AddListener(() => below++);
        var b = MakeButton(f, "Top", new Vector2(100f, 100f));
        b.OnClick.AddListener(() => top++);
        switch (how)
        {
            case "flag": b.Interactable = false; break;
            case "group": b.SceneObject.Add<UiGroup>().Interactable = false; break;
            case "disabled": b.Enabled = false; break;
        }
        f.ClickAt(120f, 120f);
        Assert.Equal(0, top);
        // A button that cannot be used still catches the pointer. If it did not, the identical
        // button below would get the click.
        Assert.Equal(0, below);
        Assert.Equal(b.DisabledColor, b.CurrentTint);
    }

    [Fact]
    public void Group_that_does_not_block_raycasts_lets_the_click_through()
    {
        using var f = new UiFixture();
        int below = 0, top = 0;
        MakeButton(f, "Below", new Vector2(100f, 100f)).OnClick.AddListener(() => below++);
        var b = MakeButton(f, "Top", new Vector2(100f, 100f));
        b.OnClick.AddListener(() => top++);
        // Unlike Interactable = false, this takes the button out of the hit test altogether, so
        // the pointer goes on to the one below.
        b.SceneObject.Add<UiGroup>().BlocksPointer = false;
        f.ClickAt(120f, 120f);
        Assert.Equal((1, 0), (below, top));
    }

    [Fact]
    public void Events_arrive_after_the_frame_in_order_and_bubble_from_the_label_to_the_button()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, "B", new Vector2(0f, 0f), "Go");
        b.Label!.CatchesPointer = true;     // the label is what the pointer hits; the recorder sits on the button
        var rec = b.SceneObject.Add<Recorder>();
        f.MoveTo(20f, 20f);
        Assert.Equal(["enter"], rec.Calls);
        f.Press();
        f.MoveTo(30f, 20f);    // 10 px: past the drag threshold
        f.MoveTo(35f, 20f);
        f.Release();
        f.MoveTo(500f, 500f);
        // The first drag comes in the same frame as the begin and carries the full 10 px, and the
        // next one 35 − 30 = 5. Dragging does not cancel the click, since the release is still
        // over the button, and the drag ends after the click.
        Assert.Equal(["enter", "down", "begin", "drag 10", "drag 5", "up", "click", "end", "exit"], rec.Calls);
    }

    [Fact]
    public void Touches_press_and_lift_as_their_own_pointers()
    {
        using var f = new UiFixture();
        int clicks = 0;
        MakeButton(f, "B", new Vector2(0f, 0f)).OnClick.AddListener(() => clicks++);
        var field = Ui.TouchField(f.Canvas, "Look");
        field.UiFrame.Place(Anchors.TopLeft, new Vector2(400f, 0f), new Vector2(400f, 400f));

        // The stage is Moved from the first frame, so the press has to come from an id that was
        // not there before, not from the stage.
        f.Pointer.Touches.Add(new Touch(3, new Vector2(500f, 100f), TouchStage.Moved));
        f.Pointer.Touches.Add(new Touch(4, new Vector2(20f, 20f), TouchStage.Moved));
        f.Host.Step();
        // Keeps id 3 and changes only the position. The field's delta is then (530 − 500, 90 −
        // 100) = (30, −10), untouched by the other finger.
        f.Pointer.Touches[0] = f.Pointer.Touches[0] with { Position = new Vector2(530f, 90f) };
        f.Host.Step();
        Assert.True(field.Pressed);
        Assert.Equal(3, field.PointerId);
        Assert.Equal(new Vector2(30f, -10f), field.Delta);
        // A lift is an id missing from the next poll. Index 1 holds touch 4, while touch 3 goes on
        // holding the field.
        f.Pointer.Touches.RemoveAt(1);      // lift the finger on the button: a click
        f.Host.Step();
        Assert.Equal(1, clicks);
        f.Pointer.Touches.Clear();
        f.Host.Step();
        f.Host.Step();
        Assert.False(field.Pressed);
        Assert.Equal(Vector2.Zero, field.Delta);
    }

    [Fact]
    public void Handler_that_throws_fails_a_strict_host_with_the_object_path()
    {
        using var f = new UiFixture();
        MakeButton(f, "Bad", Vector2.Zero).OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        f.MoveTo(10f, 10f);
        f.Press();
        // The click is sent inside the frame that Release steps, so the handler's exception
        // surfaces from that call, wrapped so that the message names the object's path.
        var e = Assert.Throws<Skyline.Engine.Hosting.CallInException>(() => f.Release());
        Assert.Contains("Canvas/Bad", e.Message);
    }

    [Fact]
    public void Idle_frames_with_a_hud_allocate_nothing()
    {
        using var f = new UiFixture();
        for (int i = 0; i < 10; i++) MakeButton(f, "B" + i, new Vector2(i * 60f, 10f), "Label");
        Ui.Slider(f.Canvas, "Bar", Color.Black, Color.Green).Value = 0.5f;
        // Rests on B0 alone (x 0–100, while B1 starts at 60), so the idle frames include a steady
        // hover.
        f.MoveTo(30f, 30f);
        // Warm-up frames, so that one-time allocations such as first layouts and growing lists
        // fall outside the measurement.
        f.Host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_modal_panel_opened_over_another_takes_pointers_and_clicks_from_everything_under_it()
    {
        using var f = new UiFixture();
        int exit = 0, quit = 0, close = 0;
        MakeButton(f, "ExitButton", new Vector2(10f, 10f)).OnClick.AddListener(() => exit++);
        // the first pop-up has a button where the second one draws nothing
        var first = Ui.Panel(f.Canvas, "First", modal: true);
        var q = Ui.Button(first, "Quit", "Quit", Color.Gray);
        q.UiFrame.Place(Anchors.TopLeft, new Vector2(300f, 300f), new Vector2(100f, 50f));
        q.OnClick.AddListener(() => quit++);
        var second = Ui.Panel(f.Canvas, "Second", modal: true);
        var c = Ui.Button(second, "Close", "Close", Color.Gray);
        c.UiFrame.Place(Anchors.TopLeft, new Vector2(600f, 300f), new Vector2(100f, 50f));
        c.OnClick.AddListener(() => close++);

        // Over Quit in the first pop-up, where the second has no button: the second panel must
        // swallow the click even there.
        f.ClickAt(320f, 320f);
        f.ClickAt(20f, 20f);
        Assert.Equal((0, 0), (exit, quit));
        // Click returns null on success and a reason otherwise, so non-null means that clicking by
        // name obeys the modal panel just as the pointer does.
        Assert.NotNull(f.Host.UI.Click("Quit"));
        Assert.NotNull(f.Host.UI.Click("ExitButton"));
        var usable = new List<Button>();
        f.Host.UI.GetUsableButtons(usable);
        Assert.Equal(["Close"], usable.Select(b => b.SceneObject.Name));
        Assert.True(f.Host.UI.IsModalShowing);
        Assert.True(f.Host.UI.IsPointerOverUi());

        f.ClickAt(620f, 320f);
        Assert.Equal(1, close);
        second.SceneObject.SetLive(false);
        // With the second panel gone the first is the top one again, so its Quit button works
        // while it is still modal.
        f.ClickAt(320f, 320f);
        Assert.Equal(1, quit);
        first.SceneObject.SetLive(false);
        Assert.False(f.Host.UI.IsModalShowing);
        f.ClickAt(20f, 20f);
        Assert.Equal(1, exit);
    }

    [Fact]
    public void A_faded_out_or_plain_panel_blocks_nothing()
    {
        using var f = new UiFixture();
        int hits = 0;
        MakeButton(f, "Under", new Vector2(10f, 10f)).OnClick.AddListener(() => hits++);
        var faded = Ui.Panel(f.Canvas, "Faded", modal: true);
        faded.Get<UiGroup>()!.Alpha = 0f;
        // A plain panel lies on top of the faded modal one, so the click has to pass through both
        // to reach Under.
        Ui.Panel(f.Canvas, "Screen");
        f.ClickAt(20f, 20f);
        Assert.Equal(1, hits);
        Assert.False(f.Host.UI.IsModalShowing);
    }
}
