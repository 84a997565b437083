/*
 * Checks the game's command line from outside: most tests start the built game as a process and
 * judge its exit code, its error output and the files it leaves. Exit code 2 stands for input
 * refused before play, 1 for a script command that fails during play, and 0 for a good run. The
 * seed test calls the option parser directly instead, as it needs only the parsed value. Tests
 * that need files work in a temporary directory of their own and delete it in a finally block, so
 * no preferences carry over from one test to another.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Skyline.Engine.Storage;
using Skyline.Game.Core;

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
    [InlineData("--ads", "sometimes")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--headless", "--scene", "Nowhere")]
    [InlineData("--headless", "--script", "/nonexistent/script.txt")]
    [InlineData("--headless", "--prefs", "")]
    [InlineData("--headless", "--report", "")]
    [InlineData("--headless", "--script", " ")]
    [InlineData("--windowed", "--screenshot", "", "--at-frame", "1")]
    [InlineData("--windowed", "--screenshot", "x.png", "--at-frame", "10", "--frames", "10")]
    [InlineData("--headless", "@/etc/hostname")]
    [InlineData("--set", "=5")]
    public void Bad_options_stop_with_one_line_and_exit_code_2(params string[] args)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        // Trim drops the closing line break, which would otherwise count as a second, empty line.
        var lines = r.Stderr.Trim().Split('\n');
        // Empty output also splits into one (empty) string and passes here; the prefix check on
        // the next line is what catches a silent exit.
        Assert.Single(lines);
        Assert.StartsWith("skyline: ", lines[0]);
        // This is how .NET begins the lines of a stack trace, so an unhandled exception is told
        // apart from a proper message.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void Messages_show_control_characters_escaped_and_long_arguments_cut_short()
    {
        // The argument starts with terminal sequences that clear the screen and set the window
        // title, followed by 20,000 letters to force the shortening.
        var r = GameProcess.Run(["--headless", "--scene", "\u001b[2J\u001b]0;owned\u0007" + new string('a', 20_000)]);
        Assert.Equal(2, r.ExitCode);
        string line = Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.DoesNotContain('\u001b', line);
        // The escape character must come out as the four visible characters \x1B, with the
        // harmless rest of the sequence kept readable.
        Assert.Contains("\\x1B[2J", line);
        Assert.True(line.Length < 200, $"{line.Length} characters");
    }

    /// <summary>
    /// Each case pairs a label for failure messages with a function that builds the path. Functions
    /// are used because the temporary directory exists only once the test runs.
    /// </summary>
    public static IEnumerable<object[]> RefusedPreferencePaths() =>
    [
        ["a pipe", (Func<string, string>)(dir => MakeFifo(Path.Combine(dir, "pipe")))],
        ["a folder", (Func<string, string>)(dir => Directory.CreateDirectory(Path.Combine(dir, "folder")).FullName)],
        ["a link to a device", (Func<string, string>)(dir => File.CreateSymbolicLink(Path.Combine(dir, "null-link"), "/dev/null").FullName)],
        ["the null device itself", (Func<string, string>)(_ => "/dev/null")],
        ["somebody else's file", (Func<string, string>)(dir => { string f = Path.Combine(dir, "notes.txt"); File.WriteAllText(f, "my notes"); return f; })],
        ["a file in the way of the folder", (Func<string, string>)(dir => { string f = Path.Combine(dir, "plain"); File.WriteAllText(f, ""); return Path.Combine(f, "prefs.json"); })],
    ];

    [Theory]
    [MemberData(nameof(RefusedPreferencePaths))]
    public void Prefs_that_are_no_regular_preference_file_are_refused_and_left_alone(string kind, Func<string, string> make)
    {
        // The cases rely on mkfifo and /dev/null, so on other systems the test returns before it
        // creates anything.
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateTempSubdirectory("skyline-prefs-").FullName;
        try
        {
            string path = make(dir);
            // Taken after make, so that the prepared pipe, folder, link or file is part of the
            // state that must survive the run.
            var before = Snapshot(dir);
            var r = GameProcess.Run(["--headless", "--frames", "3", "--prefs", path, "--set", "Coins=5"]);
            Assert.True(r.ExitCode == 2, $"{kind}: exit {r.ExitCode}: {r.Stderr}");
            Assert.StartsWith("skyline: --prefs: ", Assert.Single(r.Stderr.Trim().Split('\n')));
            // Equal snapshots mean that the game neither changed the target nor left a new file,
            // such as a temporary one, beside it.
            Assert.Equal(before, Snapshot(dir));
            Assert.Equal(PathKind.Other, FileKind.Of("/dev/null"));   // asked about, never opened for writing
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Describes a directory tree as text, one entry for each item with its path, kind and content.
    /// Sorting by ordinal path makes two snapshots comparable, as the file system promises no
    /// order. Content is read from regular files only: reading a pipe with no writer would block
    /// the test.
    /// </summary>
    private static string Snapshot(string dir) => string.Join("\n",
        new DirectoryInfo(dir).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).OrderBy(f => f.FullName, StringComparer.Ordinal)
            .Select(f => $"{f.FullName} {FileKind.Of(f.FullName)} {(f is FileInfo fi && FileKind.Of(f.FullName) == PathKind.RegularFile ? File.ReadAllText(fi.FullName) : "")}"));

    /// <summary>
    /// Makes a named pipe with the system's mkfifo command and waits for it, so the path exists
    /// when it is returned.
    /// </summary>
    private static string MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void Script_lines_the_game_cannot_play_are_refused_at_load_and_a_failing_command_is_told_once()
    {
        string dir = Directory.CreateTempSubdirectory("skyline-cli-").FullName;
        try
        {
            string script = Path.Combine(dir, "s.txt");
            string prefs = Path.Combine(dir, "p.json");
            foreach (var (line, reason) in new[]
            {
                ("at 2 press Jumpp", "s.txt:2: no input named 'Jumpp'"),
                ("at 2 hold Jump 2147483647", "s.txt:2: "),
                ("at 2 teleport 50000 0 0", "s.txt:2: "),
                ("at 2 axis Mouse ScrollWheel 1 1", "double quotes"),
            })
            {
                File.WriteAllText(script, "# first\n" + line + "\n");
                var bad = GameProcess.Run(["--headless", "--script", script, "--prefs", prefs]);
                Assert.True(bad.ExitCode == 2, $"{line}: exit {bad.ExitCode}: {bad.Stderr}");
                Assert.Contains(reason, Assert.Single(bad.Stderr.Trim().Split('\n')));
            }

            File.WriteAllText(script, "at 1 axis \"Mouse ScrollWheel\" 1 1\nat 2 click Nowhere\n");
            var failing = GameProcess.Run(["--headless", "--script", script, "--prefs", prefs, "--frames", "20"]);
            // The failure comes during play, hence 1 and not 2. Although 20 frames are allowed,
            // the message must appear just once.
            Assert.Equal(1, failing.ExitCode);
            Assert.Contains("s.txt:2: ", Assert.Single(failing.Stderr.Trim().Split('\n')));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var r = GameProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--headless", "--scene", "--script", "--report", "--screenshot", "--set", "--controls", "--ads" }) Assert.Contains(o, r.Stdout);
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
            // The limit of 60 frames lies well beyond the scripted quit at 30, so the final frame
            // number shows which of the two ended the run.
            var r = GameProcess.Run(["--headless", "--scene", GameScenes.Gameplay.ToString(CultureInfo.InvariantCulture), "--prefs", Path.Combine(dir, "p.json"), "--set", "Coins=120", "--script", script, "--frames", "60", "--report", report]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            var end = JsonNode.Parse(File.ReadAllText(report))!;
            // The quit is played at frame 30 and the closing report carries 31, whereas a report
            // requested by the script at frame 10 carries 10.
            Assert.Equal(31, (int)end["frame"]!);
            Assert.Equal("Gameplay", (string)end["scene"]!["name"]!);
            Assert.Equal(GameScenes.Gameplay, (int)end["scene"]!["index"]!);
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
            // Both runs use the same arguments, so --verbose is the only option that can account
            // for the extra line.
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
        // The set keeps distinct seeds only. Two of the four draws may coincide by chance; the
        // test fails only if all four are equal.
        var seeds = Enumerable.Range(0, 4).Select(_ => LaunchOptions.Parse(["--windowed"], TextWriter.Null).Seed).ToHashSet();
        Assert.True(seeds.Count > 1, "every window run got the same seed");
        Assert.Equal(1, LaunchOptions.Parse(["--headless"], TextWriter.Null).Seed);
        Assert.Equal(42, LaunchOptions.Parse(["--windowed", "--seed", "42"], TextWriter.Null).Seed);
    }
}
