/*
 * Turns the command line into one checked set of options, or throws LaunchOptionsException with a
 * message fit to print as it stands. Parse declares the options for System.CommandLine, answers a
 * request for help before anything else, reports the first syntax error, and then checks what the
 * library cannot know: empty paths, ranges, accepted words, preference pairs and combinations that
 * exclude each other. Program.Main calls it first and hands the result to Program.Run, which
 * relies on these checks and does not repeat them.
 */
using System.CommandLine;
using System.Globalization;
using Skyline.Engine.Hosting;

namespace Skyline;

/// <summary>
/// Program.Main prints the message on one line and exits with code 2, so the text has to name the
/// option at fault by itself.
/// </summary>
public sealed class LaunchOptionsException(string message) : Exception(message);

/// <summary>The command line, as documented in docs/cli.md.</summary>
public sealed class LaunchOptions
{
    public bool Windowed { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Headless runs step by 1 / Fps, so the default of 20 gives 0.05 s a frame.
    /// </summary>
    public int Fps { get; private set; } = 20;
    /// <summary>
    /// Tells a typed --fps 20 from the default 20; Program.Run passes a window the rate when this
    /// is set, and 0 otherwise.
    /// </summary>
    public bool FpsGiven { get; private set; }
    public string? Scene { get; private set; }
    public int Seed { get; private set; } = 1;
    public bool SeedGiven { get; private set; }
    public bool Verbose { get; private set; }
    public string? PrefsPath { get; private set; }
    /// <summary>
    /// Keeps command-line order and repeated keys; Program.Run writes the pairs in this order, so
    /// for a repeated key the last one is written last.
    /// </summary>
    public List<(string key, int value)> Sets { get; } = new();
    public string ControlMode { get; private set; } = "simple";
    /// <summary>
    /// Null when --frames is absent: the run then has no frame limit.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? ReportPath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Has meaning when ScreenshotPath is set; without it this stays 0, which is also a valid frame
    /// number.
    /// </summary>
    public int ScreenshotFrame { get; private set; }
    /// <summary>
    /// When true the other properties hold their defaults, not what was typed, so the caller must
    /// stop instead of running with them.
    /// </summary>
    public bool HelpShown { get; private set; }
    /// <summary>The ad networks: "test" (stand-ins in test mode), "off" or "flaky".</summary>
    public string Ads { get; private set; } = "test";

    /// <summary>
    /// Throws LaunchOptionsException at the first problem found, so the order of the checks decides
    /// which message a line with several mistakes gets.
    /// </summary>
    public static LaunchOptions Parse(string[] args, TextWriter helpOut)
    {
        var windowed = new Option<bool>("--windowed") { Description = "a 960x540 resizable window instead of full screen" };
        var headless = new Option<bool>("--headless") { Description = "no window, no GPU, no sound card; fixed frame time of 1/--fps" };
        // Nullable, so that an absent option reads as null and can be told from a number that was
        // typed; the other numeric options follow the same pattern.
        var fps = new Option<int?>("--fps") { Description = "frame cap of a window, fixed rate of --headless (default 20)" };
        var scene = new Option<string?>("--scene") { Description = "start in that scene (name or build index)", HelpName = "NAME|INDEX" };
        var seed = new Option<int?>("--seed") { Description = "seed of the game's random source (headless default 1; a window draws one)" };
        var verbose = new Option<bool>("--verbose") { Description = "print the game's debug lines (info) as well as its warnings" };
        var prefs = new Option<string?>("--prefs") { Description = "preference file to use", HelpName = "PATH" };
        // One value per --set: "--set a=1 --set b=2" stores two pairs, while in "--set a=1 b=2"
        // the second pair is a stray argument and an error.
        var set = new Option<string[]>("--set") { Description = "store an integer preference before the first scene; repeatable", HelpName = "KEY=VALUE", AllowMultipleArgumentsPerToken = false };
        var controls = new Option<string?>("--controls") { Description = "control mode of the gameplay scene: simple or touch", HelpName = "simple|touch" };
        var frames = new Option<int?>("--frames") { Description = "quit after N frames, exit code 0" };
        var script = new Option<string?>("--script") { Description = "play scripted input from FILE", HelpName = "FILE" };
        var report = new Option<string?>("--report") { Description = "write the state report as JSON when the game quits", HelpName = "FILE" };
        var screenshot = new Option<string?>("--screenshot") { Description = "write a PNG of frame --at-frame (needs a window)", HelpName = "FILE" };
        var atFrame = new Option<int?>("--at-frame") { Description = "the frame of --screenshot" };
        var ads = new Option<string?>("--ads") { Description = "the stand-in ad networks: test (default), off, or flaky (fail often and slowly)", HelpName = "test|off|flaky" };
        var root = new RootCommand("Skyline Guardian: a superhero in an open city")
        {
            windowed, headless, fps, scene, seed, prefs, set, controls, frames, script, report, screenshot, atFrame, verbose, ads,
        };

        // Looked for before the real parse, so "--fps abc --help" prints the help and not an error
        // about abc. The search ignores position: a -h meant as another option's value counts too.
        if (args.Contains("--help") || args.Contains("-h") || args.Contains("-?"))
        {
            // Parses a lone --help instead of args, so mistakes elsewhere on the line cannot get
            // in the way of the help text.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = helpOut });
            return new LaunchOptions { HelpShown = true };
        }

        // an argument that starts with @ is a file name like any other, never a list of further arguments to read
        ParseResult r = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // One message is enough for the single line that Program prints; further errors show up on
        // the next try.
        if (r.Errors.Count > 0) throw new LaunchOptionsException(r.Errors[0].Message);

        var o = new LaunchOptions
        {
            Windowed = r.GetValue(windowed),
            Headless = r.GetValue(headless),
            Scene = r.GetValue(scene),
            PrefsPath = r.GetValue(prefs),
            ScriptPath = r.GetValue(script),
            ReportPath = r.GetValue(report),
            ScreenshotPath = r.GetValue(screenshot),
            Verbose = r.GetValue(verbose),
        };
        // An absent option is null and passes; a value such as "" or "  " is refused here, where
        // the message can still name the option.
        foreach (var (name, value) in new[] { ("--prefs", o.PrefsPath), ("--script", o.ScriptPath), ("--report", o.ReportPath), ("--screenshot", o.ScreenshotPath) })
            if (value != null && string.IsNullOrWhiteSpace(value)) throw new LaunchOptionsException($"{name}: the path is empty");
        if (r.GetValue(fps) is int f)
        {
            // The lower bound also keeps 1 / Fps in Program.Run finite and positive.
            if (f < 1 || f > 1000) throw new LaunchOptionsException($"--fps: {f} is out of range (1 to 1000)");
            o.Fps = f; o.FpsGiven = true;
        }
        // Any 32-bit value is accepted, zero and negatives included. Headless without --seed
        // matches neither branch and keeps the initial 1.
        if (r.GetValue(seed) is int sd) { o.Seed = sd; o.SeedGiven = true; }
        // a window is play: every run draws its own seed (rewards, traffic) unless one is asked for; headless stays reproducible
        else if (!o.Headless) o.Seed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
        if (r.GetValue(frames) is int n)
        {
            if (n < 1) throw new LaunchOptionsException($"--frames: {n} must be at least 1");
            o.Frames = n;
        }
        if (r.GetValue(controls) is string c)
        {
            // The comparison is exact, so "Touch" is refused. An absent option skips the block and
            // leaves "simple".
            if (c != "simple" && c != "touch") throw new LaunchOptionsException($"--controls: '{MessageText.Quote(c)}' is neither simple nor touch");
            o.ControlMode = c;
        }
        if (r.GetValue(ads) is string a)
        {
            if (a != "test" && a != "off" && a != "flaky") throw new LaunchOptionsException($"--ads: '{MessageText.Quote(a)}' is not test, off or flaky");
            o.Ads = a;
        }
        foreach (string kv in r.GetValue(set) ?? [])
        {
            int eq = kv.IndexOf('=');
            // An index of -1 means there is no equals sign ("coins") and 0 means there is no key
            // ("=5"); both are refused.
            if (eq <= 0) throw new LaunchOptionsException($"--set: '{MessageText.Quote(kv)}' is not KEY=VALUE");
            string key = kv[..eq];
            if (!Skyline.Engine.Storage.PreferenceStore.IsValidKey(key)) throw new LaunchOptionsException($"--set: '{MessageText.Quote(key)}' cannot be a preference key");
            // Splits at the first equals sign, so "a=1=2" fails here on "1=2". "-5" and "+5" pass;
            // an empty value, spaces, "1.0" and 2147483648 do not.
            if (!int.TryParse(kv[(eq + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                throw new LaunchOptionsException($"--set: the value of '{MessageText.Quote(key)}' is not a 32-bit integer");
            o.Sets.Add((key, v));
        }
        if (o.ScreenshotPath != null)
        {
            // Must come first: the checks below use the number it binds.
            if (r.GetValue(atFrame) is not int at) throw new LaunchOptionsException("--screenshot needs --at-frame N");
            if (at < 0) throw new LaunchOptionsException("--at-frame: the frame must be 0 or more");
            if (o.Headless) throw new LaunchOptionsException("--screenshot needs a window; it cannot be combined with --headless");
            // Frames count from 0: with --frames 10 the last one is 9, so --at-frame 9 passes and
            // 10 is refused. Without --frames there is no upper limit.
            if (o.Frames is int last && at >= last)
                throw new LaunchOptionsException($"--at-frame: frame {at} is never drawn, since --frames {last} stops after frame {last - 1}");
            o.ScreenshotFrame = at;
        }
        else if (r.GetValue(atFrame) != null) throw new LaunchOptionsException("--at-frame is only used with --screenshot");
        if (o.Headless && o.Windowed) throw new LaunchOptionsException("--headless and --windowed cannot be combined");
        return o;
    }
}
