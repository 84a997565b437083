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

    [Fact]
    public void Debug_lines_reach_the_terminal_only_with_verbose()
    {
        string dir = Directory.CreateTempSubdirectory("skyline-cli-").FullName;
        try
        {
            string[] run = ["--headless", "--scene", "LevelSelection", "--prefs", Path.Combine(dir, "p.json"), "--frames", "3"];
            var quiet = GameProcess.Run(run);
            Assert.True(quiet.ExitCode == 0, quiet.Stderr);
            Assert.DoesNotContain("number = 0", quiet.Stderr);
            var verbose = GameProcess.Run([.. run, "--verbose"]);
            Assert.True(verbose.ExitCode == 0, verbose.Stderr);
            Assert.Contains("number = 0", verbose.Stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_window_without_a_seed_draws_one_and_headless_stays_on_seed_1()
    {
        var seeds = Enumerable.Range(0, 4).Select(_ => LaunchOptions.Parse(["--windowed"], TextWriter.Null).Seed).ToHashSet();
        Assert.True(seeds.Count > 1, "every window run got the same seed");
        Assert.Equal(1, LaunchOptions.Parse(["--headless"], TextWriter.Null).Seed);
        Assert.Equal(42, LaunchOptions.Parse(["--windowed", "--seed", "42"], TextWriter.Null).Seed);
    }
}
