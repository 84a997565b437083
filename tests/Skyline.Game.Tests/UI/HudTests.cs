/*
 * Builds the gameplay HUD on a headless host and checks what it shows, both on the handler's own
 * widgets and in the host's state report. Most tests start from Scene, which stores preferences,
 * builds the core layer and runs one frame; the control mode test builds the HUD directly so that
 * it can choose the mode. Time passes only through the host, so fades are measured in frames, and
 * input or clicks are followed by a step before their effect is checked. HudCommandLineTests
 * covers the same display from outside, by running the game as a process and reading its report
 * file.
 */
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;
using Skyline.Game.Content;
using Skyline.Game.Core;
using Skyline.Game.UI;
using Skyline.Game.Tests.Core;

namespace Skyline.Game.Tests.UI;

public class HudTests
{
    /// <summary>
    /// The preferences are stored before the layer is built, and one frame is run so that the HUD
    /// has already picked them up. The host passes to the caller, which is why the tests wrap their
    /// body in using (host).
    /// </summary>
    private static (HeadlessHost host, GameplayUIHandler hud, CoreLayer.Parts core) Scene(params (string key, int value)[] stored)
    {
        var host = CoreFixtures.Host();
        foreach (var (k, v) in stored) host.Prefs.WriteInt(k, v);
        var core = CoreLayer.Build(host.Scenes.ActiveScene);
        host.Step();
        return (host, core.Hud.Handler, core);
    }

    [Fact]
    public void Coins_follow_the_stored_balance_within_a_frame_and_reach_the_report()
    {
        var (host, hud, _) = Scene(("Coins", 120));
        using (host)
        {
            // Instance is static, so it must point at this host's HUD and not at one from an
            // earlier test.
            Assert.Same(hud, GameplayUIHandler.Instance);
            Assert.Equal("120", hud.coinsText!.Value);
            Assert.Equal("120", (string?)host.Report.Build()["hud"]!["coins"]);

            // Only the store is written and the HUD is not told; it has to notice the new balance
            // by itself on the next frame.
            host.Prefs.WriteInt("Coins", 149);
            host.Step();
            Assert.Equal("149", hud.coinsText.Value);
            // A negative balance is shown as it is, not raised to zero.
            host.Prefs.WriteInt("Coins", -5);
            host.Step();
            Assert.Equal("-5", hud.coinsText.Value);
        }
    }

    [Fact]
    public void The_coin_display_allocates_nothing_while_the_balance_stands()
    {
        var (host, hud, _) = Scene(("Coins", 7));
        using (host)
        {
            // past the first frames' one-time set-up (caches, delayed calls), so only steady frames are counted
            host.Step(30);
            string before = hud.coinsText!.Value;
            // The counter covers the current thread only, so it sees the frames because RunFrame
            // is called directly on this one.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 40; i++) hud.SceneObject.Host.RunFrame(host.FrameTime);
            // Whole-number division over 40 frames: staying under 64 bytes a frame means under
            // 2560 bytes in total.
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - a0) / 40;
            // Same compares references, so a new string with the same digits would fail: the text
            // must not be rebuilt while the balance stands.
            Assert.Same(before, hud.coinsText.Value);
            Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    [InlineData(-2, 0)]
    public void Stars_show_the_wanted_level_up_to_the_number_of_stars(int level, int shown)
    {
        var (host, hud, _) = Scene();
        using (host)
        {
            Assert.All(hud.wantedLevelStars, s => Assert.False(s.LiveSelf));
            hud.UpdateWantedLevelStars(level);
            Assert.Equal(shown, hud.wantedLevelStars.Count(s => s.LiveSelf));
            // The count alone would accept any three stars for level 3; this demands that indexes
            // 0 to 2 are lit and 3 and 4 dark. Level 9 lights all five, and level -2 lights none.
            for (int i = 0; i < hud.wantedLevelStars.Count; i++) Assert.Equal(i < level, hud.wantedLevelStars[i].LiveSelf);
            Assert.Equal(shown, (int)host.Report.Build()["hud"]!["stars"]!);
        }
    }

    [Theory]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 0.25f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1.7f, 1f, 1f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void Bars_colour_between_low_and_high_with_the_value_clamped(float value, float t, float slider)
    {
        var (host, hud, _) = Scene();
        using (host)
        {
            // The two colours differ in every channel, alpha included, so a channel that is
            // skipped or mixed the wrong way shows up.
            hud.colorLow = new Color(1f, 0f, 0f, 0.5f);
            hud.colorHigh = new Color(0f, 1f, 0.5f, 1f);
            hud.UpdateHealthBar(value);
            hud.UpdateEnergyBar(value);
            // This is the linear mix written out by channel. For t = 0.25 it gives 0.75, 0.25,
            // 0.125 and 0.625. NaN is expected to act like 0, the low colour and an empty bar.
            var expected = new Color(1f - t, t, 0.5f * t, 0.5f + 0.5f * t);
            foreach (var img in new[] { hud.playerHealthBarImg!, hud.playerEnergyBarImg! })
            {
                Assert.Equal(expected.R, img.Color.R, 4);
                Assert.Equal(expected.G, img.Color.G, 4);
                Assert.Equal(expected.B, img.Color.B, 4);
                Assert.Equal(expected.A, img.Color.A, 4);
            }
            Assert.Equal(slider, hud.playerHealthBar!.Value, 4);
            Assert.Equal(slider, hud.playerEnergyBar!.Value, 4);
        }
    }

    /// <summary>
    /// Returns the number of frames stepped before the condition held, 0 if it holds already.
    /// Reaching the limit throws, so a condition that never comes true cannot pass as a long
    /// animation.
    /// </summary>
    private static int FramesUntil(HeadlessHost host, Func<bool> condition, int limit = 1000)
    {
        for (int n = 0; n < limit; n++)
        {
            if (condition()) return n;
            host.Step();
        }
        throw new Xunit.Sdk.XunitException("the condition never held");
    }

    [Fact]
    public void A_fade_in_caption_becomes_opaque_in_about_45_frames_and_stays()
    {
        var (host, hud, _) = Scene();
        using (host)
        {
            var text = hud.missionCompleteText!;
            Assert.Null(hud.Caption);
            hud.TriggerMissionCompleteText(true);
            Assert.Equal("Mission Passed!", hud.Caption);
            // The trigger itself sets the first faint step, before any frame has run.
            Assert.InRange(text.Color.A, 0.01f, 0.1f);
            int frames = FramesUntil(host, () => text.Color.A >= 1f);
            Assert.InRange(frames, 42, 48);
            // Another 200 frames show that this kind of caption does not fade out again.
            host.Step(200);
            Assert.Equal(1f, text.Color.A);
            Assert.Equal("Mission Passed!", (string?)host.Report.Build()["hud"]!["caption"]);
        }
    }

    [Fact]
    public void A_hold_caption_stays_five_seconds_then_fades_out_in_about_45_frames()
    {
        var (host, hud, _) = Scene();
        using (host)
        {
            var text = hud.missionCompleteText!;
            var colour = text.Color;
            float started = host.Time.Time;
            hud.TriggerWastedText(false);
            Assert.Equal("Wasted!", hud.Caption);
            // Just short of five seconds the colour must still be exactly the one from before the
            // trigger.
            host.Simulate(4.9f);
            Assert.Equal(colour, text.Color);
            FramesUntil(host, () => text.Color.A < 1f);
            // The upper bound leaves room for the hold to end on a frame boundary shortly after
            // five seconds.
            Assert.InRange(host.Time.Time - started, 4.99f, 5.11f);
            int fade = FramesUntil(host, () => hud.Caption == null);
            Assert.InRange(fade, 42, 48);
            Assert.InRange(text.Color.A, 0.09f, 0.1f);   // the faint last step stays on the colour
        }
    }

    [Fact]
    public void Two_captions_share_the_text_and_a_later_hold_keeps_the_faded_colour()
    {
        var (host, hud, _) = Scene();
        using (host)
        {
            var text = hud.missionCompleteText!;
            hud.TriggerWastedText(false);
            host.Step(10);
            // The hold sequence started ten frames earlier is not cancelled, so from here both
            // work on the same text and colour.
            hud.TriggerMissionCompleteText(true);
            Assert.Equal("Mission Passed!", text.Value);   // the later text replaces the earlier at once
            host.Step(60);
            Assert.Equal(1f, text.Color.A);
            FramesUntil(host, () => hud.Caption == null);   // the hold sequence still fades and hides it
            float faint = text.Color.A;
            Assert.InRange(faint, 0.05f, 0.1f);

            // A hold does not reset the alpha when it starts, so this caption appears in the faint
            // colour left by the last fade.
            hud.TriggerWastedText(false);
            host.Simulate(4f);
            Assert.Equal("Wasted!", hud.Caption);
            Assert.Equal(faint, text.Color.A);
        }
    }

    [Fact]
    public void Off_canvas_hides_the_hud_but_leaves_its_controls_in_place()
    {
        var (host, hud, _) = Scene();
        using (host)
        {
            // Hiding works through the group's alpha and not by switching objects off, so the
            // controls below stay live and running.
            var group = hud.Get<UiGroup>()!;
            hud.off_canvas();
            host.Step();
            Assert.Equal(0f, group.Alpha);
            Assert.True(hud.playerControls!.LiveInTree);
            Assert.True(hud.jumpButton!.IsRunning);
            Assert.NotNull(hud.playerJoystick);
            hud.on_canvas();
            Assert.Equal(1f, group.Alpha);
        }
    }

    [Theory]
    [InlineData("touch", true)]
    [InlineData("simple", false)]
    public void Both_control_modes_offer_every_on_foot_control(string mode, bool stickShown)
    {
        using var host = CoreFixtures.Host();
        var parts = GameplayHud.Build(host.Scenes.ActiveScene, mode);
        host.Step();
        var hud = parts.Handler;
        // The stick is built in both modes; in "simple" only its object is switched off, so code
        // that reads the reference still finds one.
        Assert.Equal(stickShown, hud.playerJoystick!.SceneObject.LiveSelf);
        var buttons = new[] { hud.jumpButton, hud.playerSprintButton, hud.playerLaserAttackButton, hud.playerAttackButton, hud.playerGrapplingButton, hud.weaponSwitchButton };
        Assert.All(buttons, b => Assert.True(b!.IsRunning));
        Assert.NotNull(hud.playerTouchField);
        Assert.False(hud.carControls!.LiveSelf);
        Assert.False(hud.heliControls!.LiveSelf);
        // The vehicle buttons exist but stay hidden while the hero is on foot.
        Assert.All(new[] { hud.carEnterButton, hud.bikeEnterButton, hud.heliEnterButton, hud.exitButton }, b => Assert.False(b!.SceneObject.LiveSelf));
        Assert.All(new[] { hud.moveXZJoystick, hud.moveYJoystick, hud.rotateYJoystick }, j => Assert.NotNull(j));
        Assert.Equal(5, hud.wantedLevelStars.Count);
    }

    [Fact]
    public void Action_buttons_hold_their_virtual_buttons_and_the_switch_pulses_its_axis_once()
    {
        var (host, hud, _) = Scene();
        using (host)
        {
            var jump = hud.jumpButton!.Get<VirtualButton>()!;
            jump.Press();
            // A press takes effect at the next step. ButtonPressed is then true for that one
            // frame, while ButtonHeld lasts until the step after Release.
            host.Step();
            Assert.True(host.Input.Virtual.ButtonPressed("Jump"));
            host.Step();
            Assert.False(host.Input.Virtual.ButtonPressed("Jump"));
            Assert.True(host.Input.Virtual.ButtonHeld("Jump"));
            jump.Release();
            host.Step();
            Assert.False(host.Input.Virtual.ButtonHeld("Jump"));

            var sw = hud.weaponSwitchButton!.Get<VirtualButton>()!;
            var seen = new List<float>();
            var probe = new SceneObject(host.Scenes.ActiveScene, "Probe").Add<AxisProbe>();
            probe.Seen = seen;
            sw.Press();   // as the pointer dispatch does, after a frame
            host.Step(4);
            sw.Release();
            // Only the last four samples count, one for each frame of Step(4); earlier ones are
            // skipped. The axis gives 1 once and then 0, although the button is still held down.
            Assert.Equal([1f, 0f, 0f, 0f], seen.Skip(seen.Count - 4));
        }
    }

    /// <summary>
    /// Samples the axis inside each frame, which catches a pulse of a single frame that a check
    /// after several steps would miss.
    /// </summary>
    private sealed class AxisProbe : Behaviour
    {
        public List<float> Seen = new();
        protected override void OnFrame() => Seen.Add(Host.Input.Virtual.FindVirtualAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void The_pause_panel_pauses_resumes_and_switches_the_sound()
    {
        var (host, hud, core) = Scene();
        using (host)
        {
            // Click returns null when it succeeds, and otherwise the assert fails.
            Assert.Null(host.UI.Click("PauseButton"));
            host.Step();
            Assert.Equal(0f, host.Time.TimeScale);
            Assert.True(core.Hud.Pause.IsOpen);
            Assert.Contains("pause_panel", host.Report.Build()["ui"]!["activePanels"]!.AsArray().Select(n => (string?)n));

            // The label tells the current state, so clicking "Sound: On" turns the sound off: it
            // stores 0 and swaps the two buttons.
            Assert.Null(host.UI.Click("Sound: On"));
            host.Step();
            Assert.Equal(0, host.Prefs.ReadInt("audio"));
            Assert.True(core.Hud.SoundOffButton.LiveSelf);
            Assert.False(core.Hud.SoundOnButton.LiveSelf);
            Assert.Null(host.UI.Click("Sound: Off"));
            host.Step();
            Assert.Equal(1, host.Prefs.ReadInt("audio"));

            Assert.Null(host.UI.Click("Resume"));
            host.Step();
            // Resuming has to undo all three signs of the pause: the time scale, the open panel
            // and the game manager's flag.
            Assert.Equal(1f, host.Time.TimeScale);
            Assert.False(core.Hud.Pause.IsOpen);
            Assert.False(core.GameManager.IsPaused);
        }
    }
}

/// <summary>
/// Runs the game as its own process with a preferences file in a temporary directory, then reads
/// the HUD section of the report it wrote; the directory is deleted even when a check fails.
/// </summary>
public class HudCommandLineTests
{
    [Fact]
    public void A_coin_balance_set_on_the_command_line_shows_in_the_hud_and_its_report()
    {
        string dir = Directory.CreateTempSubdirectory("skyline-hud-").FullName;
        try
        {
            string report = Path.Combine(dir, "r.json");
            var r = GameProcess.Run(["--headless", "--scene", "Gameplay", "--prefs", Path.Combine(dir, "p.json"), "--set", "Coins=120", "--frames", "5", "--report", report]);
            // The exit code is checked first, so a failed run shows its error output instead of a
            // missing report file.
            Assert.True(r.ExitCode == 0, r.Stderr);
            var hud = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!["hud"]!;
            Assert.Equal("120", (string?)hud["coins"]);
            Assert.Equal(0, (int)hud["stars"]!);
            Assert.Null(hud["caption"]);
            Assert.Equal(1.0, (double)hud["healthBar"]!);
        }
        finally { Directory.Delete(dir, true); }
    }
}
