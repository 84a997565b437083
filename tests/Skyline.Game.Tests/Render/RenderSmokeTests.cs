/*
 * Starts the game as a separate process and judges it by its exit code, its error output and the
 * screenshot it leaves behind. One test decodes the picture with Png and requires enough pixels
 * off the main colour; the other provokes two failures and expects a single line for each. Runs
 * that need a virtual display are skipped with a note when there is none, and such a test still
 * counts as passed.
 */
using Xunit.Abstractions;

namespace Skyline.Game.Tests.Render;

public class RenderSmokeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Gameplay")]
    [InlineData("0")]
    public void The_game_draws_a_real_picture_in_a_window(string scene)
    {
        if (!GameProcess.HaveVirtualDisplay())
        {
            output.WriteLine("SKIPPED: no virtual display (xvfb-run is not installed); the render smoke test did not run");
            return;
        }
        string dir = Directory.CreateTempSubdirectory("skyline-shot-").FullName;
        try
        {
            // Screenshot and preferences share a fresh temporary folder, so runs do not see each
            // other's files and the finally block removes both.
            string shot = Path.Combine(dir, "frame.png");
            var r = GameProcess.Run(["--windowed", "--scene", scene, "--prefs", Path.Combine(dir, "p.json"), "--frames", "25", "--screenshot", shot, "--at-frame", "20"], underXvfb: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.True(File.Exists(shot), "no screenshot was written: " + r.Stderr);
            // without a sound card the player reads the game's one line, not the sound library's own chatter
            Assert.DoesNotContain("ALSA", r.Stderr, StringComparison.Ordinal);
            // Splitting an empty string gives one empty element, so silence passes as well as a
            // single line.
            Assert.True(r.Stderr.Trim().Split('\n').Length <= 1, r.Stderr);
            var (w, h, rgba) = Png.Read(shot);
            Assert.True(w >= 960 && h >= 540, $"{w}x{h}");
            double off = Png.ShareOffDominant(rgba);
            output.WriteLine($"{scene}: {off:P2} of the pixels differ from the main colour");
            // At 960×540 this asks for more than about 1,037 of the 518,400 pixels to differ, so a
            // few stray ones are not enough.
            Assert.True(off > 0.002, "the screenshot is (almost) one colour");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_run_without_a_usable_display_or_screenshot_stops_with_one_line()
    {
        // a display nobody serves: one line and exit 2, not a crash inside the window library
        string prefs = Path.Combine(Directory.CreateTempSubdirectory("skyline-nodisplay-").FullName, "p.json");
        // This half asks for no virtual display, so it comes before the check that may end the
        // test early.
        var gone = GameProcess.Run(["--windowed", "--frames", "3", "--prefs", prefs], environment: new Dictionary<string, string?> { ["DISPLAY"] = ":9731", ["WAYLAND_DISPLAY"] = null });
        Assert.True(gone.ExitCode == 2, $"exit {gone.ExitCode}: {gone.Stderr}");
        Assert.Matches(@"^skyline: cannot open a window on display ':9731' \(.+\)", gone.Stderr.Trim());
        // The pattern above is anchored only at the start and would accept further lines, so the
        // count is checked separately.
        Assert.Single(gone.Stderr.Trim().Split('\n'));

        if (!GameProcess.HaveVirtualDisplay())
        {
            output.WriteLine("SKIPPED: no virtual display (xvfb-run is not installed); the screenshot failure was not tried");
            return;
        }
        string dir = Directory.CreateTempSubdirectory("skyline-shot-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "file"), "");
            string shot = Path.Combine(dir, "file", "frame.png");   // under a file: it cannot be written
            var r = GameProcess.Run(["--windowed", "--scene", "Playground", "--prefs", Path.Combine(dir, "p.json"), "--frames", "20", "--screenshot", shot, "--at-frame", "5"], underXvfb: true);
            Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
            // Lines mentioning audio are dropped first, so that only the screenshot failure is
            // counted.
            var lines = r.Stderr.Trim().Split('\n').Where(l => !l.Contains("audio:", StringComparison.Ordinal)).ToArray();
            Assert.Single(lines);
            Assert.StartsWith("skyline: screenshot ", lines[0]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
