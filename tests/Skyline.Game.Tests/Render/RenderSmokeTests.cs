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
            string shot = Path.Combine(dir, "frame.png");
            var r = GameProcess.Run(["--windowed", "--scene", scene, "--prefs", Path.Combine(dir, "p.json"), "--frames", "25", "--screenshot", shot, "--at-frame", "20"], underXvfb: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.True(File.Exists(shot), "no screenshot was written: " + r.Stderr);
            var (w, h, rgba) = Png.Read(shot);
            Assert.True(w >= 960 && h >= 540, $"{w}x{h}");
            double off = Png.ShareOffDominant(rgba);
            output.WriteLine($"{scene}: {off:P2} of the pixels differ from the main colour");
            Assert.True(off > 0.002, "the screenshot is (almost) one colour");
        }
        finally { Directory.Delete(dir, true); }
    }
}
