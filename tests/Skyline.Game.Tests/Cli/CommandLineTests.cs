using System.Text.Json.Nodes;

namespace Skyline.Game.Tests.Cli;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "fast")]
    [InlineData("--frames", "-3")]
    [InlineData("--set", "Coins")]
    [InlineData("--set", "Coins=9999999999")]
    [InlineData("--controls", "wheel")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--headless", "--scene", "Nowhere")]
    [InlineData("--headless", "--script", "/nonexistent/script.txt")]
    public void Bad_options_stop_with_one_line_and_exit_code_2(params string[] args)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("skyline: ", lines[0]);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var r = GameProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--headless", "--scene", "--script", "--report", "--screenshot", "--set", "--controls" }) Assert.Contains(o, r.Stdout);
    }

    [Fact]
    public void A_headless_run_writes_the_report_and_scripts_drive_it()
    {
        string dir = Directory.CreateTempSubdirectory("skyline-cli-").FullName;
        try
        {
            string script = Path.Combine(dir, "s.txt");
            File.WriteAllText(script, "# report mid-way, then quit\nat 10 report " + Path.Combine(dir, "mid.json") + "\nat 30 quit\n");
            string report = Path.Combine(dir, "r.json");
            var r = GameProcess.Run(["--headless", "--scene", "6", "--prefs", Path.Combine(dir, "p.json"), "--set", "Coins=120", "--script", script, "--frames", "60", "--report", report]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            var end = JsonNode.Parse(File.ReadAllText(report))!;
            Assert.Equal(31, (int)end["frame"]!);
            Assert.Equal("Gameplay", (string)end["scene"]!["name"]!);
            Assert.Equal(6, (int)end["scene"]!["index"]!);
            Assert.Equal(120, (int)end["prefs"]!["Coins"]!);
            var mid = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "mid.json")))!;
            Assert.Equal(10, (int)mid["frame"]!);

            File.WriteAllText(script, "at 2 teleport 0 0\n");
            var bad = GameProcess.Run(["--headless", "--script", script, "--prefs", Path.Combine(dir, "p.json")]);
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("s.txt:1:", bad.Stderr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
