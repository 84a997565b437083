using Skyline.Engine.Input;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Tests.Input;

public class ScriptTests
{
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
    public void A_malformed_line_names_the_file_line_and_reason(string line, string reason)
    {
        var e = Assert.Throws<ScriptFormatException>(() => InputScript.Parse("# a comment\n\n" + line + "\n", "s.txt"));
        Assert.StartsWith("s.txt:3: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    private sealed class Reader : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void OnFrame()
        {
            var i = Host.Input;
            if (i.GetButtonDown("Jump")) Log.Add($"{Time.FrameCount} down");
            if (i.GetButtonUp("Jump")) Log.Add($"{Time.FrameCount} up");
            if (i.GetKey(Key.LeftShift)) Log.Add($"{Time.FrameCount} shift");
            float v = i.GetAxis("Vertical");
            if (v != 0) Log.Add($"{Time.FrameCount} v={v:0.##}");
        }
    }

    [Fact]
    public void Scripted_input_presses_holds_keys_and_axes_at_their_frames()
    {
        using var host = TestHost.Create();
        var script = InputScript.Parse("at 1 press Jump\nat 3 hold Jump 2\nat 2 key LeftShift 1\nat 6 axis Vertical 0.5 1 # comment\nat 7 teleport 1 2 3\n");
        var rest = script.ScheduleInput(host.Input.Script);
        Assert.Single(rest);
        var r = new SceneObject(host.Scenes.ActiveScene, "r").AddComponent<Reader>();
        host.Step(8);
        Assert.Equal(["1 down", "2 up", "2 shift", "3 down", "5 up", "6 v=0.5"], r.Log);
    }

    [Fact]
    public void Keyboard_axes_ramp_towards_one_and_back()
    {
        using var host = TestHost.Create(frameTime: 0.1f);
        host.Input.Script.HoldKey(Key.W, 0, 5);
        var values = new List<float>();
        for (int i = 0; i < 8; i++) { host.Step(); values.Add(host.Input.GetAxis("Vertical")); }
        Assert.Equal(0.3f, values[0], 3);     // 3 units a second at 0.1 s a frame
        Assert.Equal(1f, values[3], 3);
        Assert.Equal(0.7f, values[5], 3);     // falls back at 3 units a second
        Assert.Equal(1f, host.Input.GetAxisRaw("Vertical") + 1f, 3);
    }

    [Fact]
    public void Virtual_axes_and_buttons_read_under_device_names()
    {
        using var host = TestHost.Create();
        var v = host.Input.Virtual;
        v.SetAxis("Horizontal", -0.4f);
        v.SetButtonDown("Jump");
        host.Step();
        Assert.Equal(-0.4f, v.GetAxis("Horizontal"));
        Assert.True(v.GetButtonDown("Jump"));
        Assert.True(v.GetButton("Jump"));
        host.Step();
        Assert.False(v.GetButtonDown("Jump"));
        v.SetButtonUp("Jump");
        host.Step();
        Assert.True(v.GetButtonUp("Jump"));
        Assert.Equal(0f, v.GetAxis("Vertical"));
    }
}
