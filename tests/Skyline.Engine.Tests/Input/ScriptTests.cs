/*
 * Checks scripted input from text to effect: parsing and its error messages, the scheduling of
 * commands by frame, and what a game reads from the input system while they play. Parsed scripts
 * are handed to the host's script player with ScheduleInput, while other tests call the player or
 * the virtual controls directly. The host is then stepped and the input read after each step, or
 * from a behaviour inside the frame.
 */
using Skyline.Engine.Input;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Tests.Input;

public class ScriptTests
{
    /// <summary>
    /// Each reason needs to be only a part of the message. The last case puts an escape character
    /// in a name and expects it spelled out as \x1B, so that a message cannot send control codes to
    /// a terminal.
    /// </summary>
    [Theory]
    [InlineData("press Jump", "expected 'at FRAME VERB'")]
    [InlineData("at x press Jump", "'x' is not a frame number")]
    [InlineData("at -1 press Jump", "is not a frame number")]
    [InlineData("at 3 jump", "unknown verb 'jump'")]
    [InlineData("at 3 press", "'press' takes 1 argument(s), got 0")]
    [InlineData("at 3 hold Jump zero", "'zero' is not a positive frame count")]
    [InlineData("at 3 hold Jump 0", "is not a positive frame count")]
    [InlineData("at 3 axis Vertical fast 10", "'fast' is not a number")]
    [InlineData("at 3 axis Vertical NaN 10", "'NaN' is not a number")]
    [InlineData("at 3 key Hyper 10", "unknown key 'Hyper'")]
    [InlineData("at 3 teleport 1 2", "'teleport' takes 3 to 4 arguments, got 2")]
    [InlineData("at 3 quit now", "'quit' takes 0 argument(s), got 1")]
    [InlineData("at 3 hold Jump 2147483647", "longer than a run can last")]
    [InlineData("at 2147483647 press Jump", "beyond the last frame a run can reach")]
    [InlineData("at 3 press Jumpp", "no input named 'Jumpp'")]
    [InlineData("at 3 axis Mouse ScrollWheel 1 1", "names with spaces are written in double quotes")]
    [InlineData("at 3 axis \"Mouse ScrollWheel 1 1", "a double quote is not closed")]
    [InlineData("at 3 press \"Camera X\"", "'Camera X' is an axis, not a button")]
    [InlineData("at 3 axis Jump 1 1", "'Jump' is a button, not an axis")]
    [InlineData("at 3 axis Horizontal 1e30 1", "out of range")]
    [InlineData("at 3 teleport 10001 0 0", "beyond the world")]
    [InlineData("at 3 teleport 0 -20000 0 90", "beyond the world")]
    [InlineData("at 3 report \"\"", "needs a non-empty argument")]
    [InlineData("at 3 key 65 1", "unknown key '65'")]
    [InlineData("at 3 drag 480 270 5 0", "'drag' takes 5 argument(s), got 4")]
    [InlineData("at 3 drag 480 270 5 0 0", "is not a positive frame count")]
    [InlineData("at 3 drag 480 1e9 5 0 4", "out of range")]
    [InlineData("at 3 press \"\u001b[2J\"", "no input named '\\x1B[2J'")]
    public void A_malformed_line_names_the_file_line_and_reason(string line, string reason)
    {
        // The comment and the blank line put the bad line third, so the expected prefix also
        // proves that skipped lines are counted.
        var e = Assert.Throws<ScriptFormatException>(() => InputScript.Parse("# a comment\n\n" + line + "\n", "s.txt", Names));
        Assert.StartsWith("s.txt:3: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Names given to the parser let it reject unknown inputs and tell buttons from axes. "Camera
    /// X" is added to the default axes for the cases that use it.
    /// </summary>
    private static readonly ScriptInputNames Names = new(
        new HashSet<string>(DefaultBindings.ButtonNames), new HashSet<string>([.. DefaultBindings.AxisNames, "Camera X"]));

    [Fact]
    public void Quoted_names_keep_their_spaces_and_a_byte_order_mark_is_no_word()
    {
        // The byte order mark must not stick to the first "at", nor the carriage return to the
        // last argument. The quote after # is inside a comment, so leaving it open is no error.
        var script = InputScript.Parse("\uFEFFat 1 axis \"Mouse ScrollWheel\" 1 1\r\nat 2 axis \"Camera X\" 0.5 10 # \"not closed\nat 3 click \"Mission Passed\"\n", "s.txt", Names);
        Assert.Equal(["Mouse ScrollWheel", "1", "1"], script.Commands[0].Args);
        Assert.Equal(["Camera X", "0.5", "10"], script.Commands[1].Args);
        Assert.Equal(["Mission Passed"], script.Commands[2].Args);
    }

    [Fact]
    public void A_script_larger_than_16_MiB_is_refused_before_it_is_parsed()
    {
        using var dir = new TempDir();
        string path = dir.File("big.txt");
        // SetLength makes a file one byte over the limit without writing any content. The using
        // closes it before Load opens it.
        using (var f = File.Create(path)) f.SetLength(InputScript.MaxFileBytes + 1L);
        var e = Assert.Throws<ScriptFormatException>(() => InputScript.Load(path));
        Assert.Contains("larger than 16 MiB", e.Message);
    }

    [Fact]
    public void Spans_added_late_or_out_of_order_play_at_their_frames_and_the_last_axis_span_wins()
    {
        using var host = TestHost.Create();
        var s = host.Input.Script;
        // The arguments after the value are first frame and length, so this span covers frames 4
        // to 7.
        s.SetAxis("Vertical", 0.25f, 4, 4);
        s.HoldButton("Jump", 2, 1);
        s.SetAxis("Vertical", 0.75f, 5, 1);          // scheduled later: wins over the longer span in its frame
        s.HoldButton("Fire1", 0, int.MaxValue);      // to the end of the run, not a wrapped-round no-op
        var seen = new List<string>();
        for (int f = 0; f < 9; f++)
        {
            if (f == 3) s.Press("Fire2", 1);         // already past: never plays
            // Added during the run but for a frame still to come, so it must play at frame 7.
            if (f == 6) s.Press("Fire3", 7);
            host.Step();
            var i = host.Input;
            // One entry per frame: a mark for each held button, then the raw axis with nothing
            // between them. "30.25" is therefore Fire3 held with the axis at 0.25.
            seen.Add($"{(i.ButtonHeld("Jump") ? "J" : "")}{(i.ButtonHeld("Fire2") ? "2" : "")}{(i.ButtonHeld("Fire3") ? "3" : "")}{i.ReadRawAxis("Vertical"):0.##}");
            Assert.True(i.ButtonHeld("Fire1"));
        }
        // Frame 5 takes 0.75 from the later call, and frame 6 falls back to the longer span, which
        // ends after frame 7. No entry has a "2", as the late Fire2 press never played.
        Assert.Equal(["0", "0", "J0", "0", "0.25", "0.75", "0.25", "30.25", "0"], seen);
    }

    /// <summary>
    /// Logs what a behaviour sees inside its own frame. The order of the checks sets the order of
    /// entries within a frame, which the expected log relies on.
    /// </summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void OnFrame()
        {
            var i = Host.Input;
            if (i.ButtonPressed("Jump")) Log.Add($"{Time.FrameCount} down");
            if (i.ButtonReleased("Jump")) Log.Add($"{Time.FrameCount} up");
            if (i.KeyHeld(Key.LeftShift)) Log.Add($"{Time.FrameCount} shift");
            float v = i.ReadAxis("Vertical");
            if (v != 0) Log.Add($"{Time.FrameCount} v={v:0.##}");
        }
    }

    [Fact]
    public void Scripted_input_presses_holds_keys_and_axes_at_their_frames()
    {
        using var host = TestHost.Create();
        var script = InputScript.Parse("at 1 press Jump\nat 3 hold Jump 2\nat 2 key LeftShift 1\nat 6 axis Vertical 0.5 1 # comment\nat 7 teleport 1 2 3\n");
        // ScheduleInput takes the input commands and returns those it does not handle, here just
        // the teleport.
        var rest = script.ScheduleInput(host.Input.Script);
        Assert.Single(rest);
        var r = new SceneObject(host.Scenes.ActiveScene, "r").Add<Reader>();
        host.Step(8);
        // A press lasts one frame, so it is down at 1 and up at 2. The hold covers frames 3 and 4
        // and is released at 5. The axis reads 0.5 at once, without a ramp, and is back at zero in
        // frame 7.
        Assert.Equal(["1 down", "2 up", "2 shift", "3 down", "5 up", "6 v=0.5"], r.Log);
    }

    [Fact]
    public void A_scripted_drag_presses_the_pointer_moves_it_each_frame_and_lets_go_where_it_ended()
    {
        using var host = TestHost.Create();
        InputScript.Parse("at 2 drag 100 200 10 -5 3\n").ScheduleInput(host.Input.Script);
        var seen = new List<string>();
        for (int f = 0; f < 8; f++)
        {
            host.Step();
            var i = host.Input;
            if (f >= 2) seen.Add($"{i.MousePosition.X:0},{i.MousePosition.Y:0}{(i.MouseHeld(MouseButton.Left) ? " down" : "")}");
        }
        // The offset is applied once per frame, not spread over the drag: from 100,200 three moves
        // of 10,-5 end at 130,185. The button goes down a frame before the first move and comes up
        // a frame after the last, with the pointer left there.
        Assert.Equal(["100,200 down", "110,195 down", "120,190 down", "130,185 down", "130,185", "130,185"], seen);
    }

    [Fact]
    public void Keyboard_axes_ramp_towards_one_and_back()
    {
        using var host = TestHost.Create(frameTime: 0.1f);
        host.Input.Script.HoldKey(Key.W, 0, 5);
        var values = new List<float>();
        // W is held for frames 0 to 4, so the values run 0.3, 0.6, 0.9, 1, 1 and then 0.7, 0.4,
        // 0.1.
        for (int i = 0; i < 8; i++) { host.Step(); values.Add(host.Input.ReadAxis("Vertical")); }
        Assert.Equal(0.3f, values[0], 3);     // 3 units a second at 0.1 s a frame
        Assert.Equal(1f, values[3], 3);
        Assert.Equal(0.7f, values[5], 3);     // falls back at 3 units a second
        // The raw axis has no ramp: it is already 0 here while the smoothed one is still at about
        // 0.1.
        Assert.Equal(1f, host.Input.ReadRawAxis("Vertical") + 1f, 3);
    }

    [Fact]
    public void Virtual_axes_and_buttons_read_under_device_names()
    {
        using var host = TestHost.Create();
        var v = host.Input.Virtual;
        v.SetAxis("Horizontal", -0.4f);
        v.PushButton("Jump");
        host.Step();
        Assert.Equal(-0.4f, v.ReadAxis("Horizontal"));
        Assert.True(v.ButtonPressed("Jump"));
        Assert.True(v.ButtonHeld("Jump"));
        // Pressed lasts for a single step, so a second step without a new push must clear it.
        host.Step();
        Assert.False(v.ButtonPressed("Jump"));
        v.LiftButton("Jump");
        host.Step();
        Assert.True(v.ButtonReleased("Jump"));
        Assert.Equal(0f, v.ReadAxis("Vertical"));
    }
}
