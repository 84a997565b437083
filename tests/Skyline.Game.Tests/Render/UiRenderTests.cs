using Xunit.Abstractions;

namespace Skyline.Game.Tests.Render;

/// <summary>The UI pass reaches the screen: known widgets of the showcase HUD show their colours where they stand.</summary>
public class UiRenderTests(ITestOutputHelper output)
{
    [Fact]
    public void Showcase_hud_draws_its_widgets_over_the_scene()
    {
        if (!GameProcess.HaveVirtualDisplay())
        {
            output.WriteLine("SKIPPED: no virtual display (xvfb-run is not installed); the UI render test did not run");
            return;
        }
        string dir = Directory.CreateTempSubdirectory("skyline-ui-").FullName;
        try
        {
            string shot = Path.Combine(dir, "hud.png");
            var r = GameProcess.Run(["--windowed", "--scene", "Demo", "--prefs", Path.Combine(dir, "p.json"), "--frames", "25", "--screenshot", shot, "--at-frame", "20"], underXvfb: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var (w, h, rgba) = Png.Read(shot);
            // the window is 960×540, so reference pixels are screen pixels
            Assert.Equal((960, 540), (w, h));
            (int r, int g, int b) At(int x, int y) { int i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }

            var start = At(240, 222);      // the orange START button, beside its label
            var star = At(418, 27);        // the first wanted star (lit)
            var health = At(60, 26);       // the health bar's fill
            output.WriteLine($"start {start}, star {star}, health {health}");
            Assert.True(start.r > 200 && start.g is > 90 and < 180 && start.b < 90, $"START button: {start}");
            Assert.True(star.r > 200 && star.g > 150 && star.b < 120, $"star: {star}");
            Assert.True(health.g > 150 && health.g > health.r && health.g > health.b, $"health bar: {health}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
