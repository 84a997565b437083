/*
 * Runs the game from the command line to an exit code. Main parses the options and Run does the
 * rest: it loads the input script, checks the preference path, creates a headless or windowed
 * host, configures the game, opens the first scene and steps frames until something asks to quit.
 * After the loop it shuts the host down, writes the report and picks the exit code. Problems found
 * before the first frame give 2, failures reported after the loop give 1, and otherwise the host's
 * own code is returned.
 */
using System.CommandLine;
using System.Globalization;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.Storage;
using Skyline.Game.Core;

namespace Skyline;

/// <summary>The game's one entry point for players, tests, benchmarks and automated play.</summary>
public static class Program
{
    /// <summary>
    /// Catches nothing but option errors; an unexpected exception from Run passes through.
    /// </summary>
    public static int Main(string[] args)
    {
        LaunchOptions o;
        try { o = LaunchOptions.Parse(args, Console.Out); }
        catch (LaunchOptionsException e) { return Fail(2, e.Message); }
        if (o.HelpShown) return 0;
        return Run(o);
    }

    /// <summary>The one line a run that cannot go on prints: escaped, cut short, and only here.</summary>
    private static int Fail(int exitCode, string message)
    {
        Console.Error.WriteLine("skyline: " + MessageText.Printable(message));
        return exitCode;
    }

    public static int Run(LaunchOptions o)
    {
        // Loaded before any host exists, so a malformed script ends the run without a window
        // having opened.
        InputScript? script = null;
        if (o.ScriptPath != null)
        {
            try { script = InputScript.Load(o.ScriptPath, GameLaunch.InputNames); }
            catch (ScriptFormatException e) { return Fail(2, e.Message); }
        }
        // CheckPath returns the reason for a refusal, or null when it has none; the reason
        // completes the sentence after the path.
        if (o.PrefsPath != null && PreferenceStore.CheckPath(o.PrefsPath) is string refused)
            return Fail(2, $"--prefs: {MessageText.Quote(o.PrefsPath)} {refused}");

        var hostOptions = new HostOptions { Seed = o.Seed, PrefsPath = o.PrefsPath ?? PreferenceStore.DefaultPath(), Strict = false };
        GameHost host;
        if (o.Headless) host = new HeadlessHost(hostOptions, 1f / o.Fps);
        else
        {
            // Asked on Linux alone, where either variable being set is enough to go on to create
            // the window.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && OperatingSystem.IsLinux())
                return Fail(2, "no display found (DISPLAY is not set); run under xvfb-run or pass --headless");
            try { host = new WindowHost(hostOptions, new WindowOptions { Windowed = o.Windowed, Fps = o.FpsGiven ? o.Fps : 0 }); }
            catch (DisplayUnavailableException e) { return Fail(2, e.Message); }
        }

        // Disposes the host on each way out below, including the early return for an unknown
        // scene.
        using (host)
        {
            host.Log.EchoInfo = o.Verbose;
            // Written before Configure and before the first scene opens, so both can already read
            // these values.
            foreach (var (key, value) in o.Sets) host.Prefs.WriteInt(key, value);
            // The last arm is "test": Parse lets no fourth word through.
            var adsMode = o.Ads switch { "off" => Skyline.Game.Ads.AdsMode.Off, "flaky" => Skyline.Game.Ads.AdsMode.Flaky, _ => Skyline.Game.Ads.AdsMode.Test };
            GameLaunch.Configure(host, o.ControlMode, adsMode, adWorkerThreads: !o.Headless);
            ScriptRunner? runner = script != null ? new ScriptRunner(host, script) : null;
            if (o.ScreenshotPath != null)
            {
                // Made absolute now, so a later change of the working directory cannot move the
                // file.
                string shot = Path.GetFullPath(o.ScreenshotPath);
                int at = o.ScreenshotFrame;
                host.FrameStarted += f => { if (f == at) host.Renderer.RequestScreenshot(shot); };
            }

            // Resolved after Configure, on the host's own scene list. A negative index means no
            // such scene.
            int startIndex = o.Scene == null ? GameScenes.Splash : ResolveScene(host, o.Scene);
            if (startIndex < 0) return Fail(2, $"--scene: no scene named or numbered '{MessageText.Quote(o.Scene)}'");
            host.Scenes.Open(startIndex);

            while (!host.QuitRequested)
            {
                if (host is WindowHost w)
                {
                    if (w.CloseRequested) break;
                    // A window advances by the time its last frame really took; headless uses the
                    // same fixed step each time, so its runs do not depend on the machine's speed.
                    host.RunFrame(w.LastFrameSeconds);
                }
                else host.RunFrame(1f / o.Fps);
                // Checked after the frame, so --frames 1 still runs one whole frame before the
                // loop ends.
                if (o.Frames.HasValue && host.Time.FrameCount >= o.Frames.Value) host.RequestQuit(0);
            }
            host.Shutdown();
            if (o.ReportPath != null)
            {
                // Comes after Shutdown and before the failure checks, so a run whose script failed
                // still leaves its report. Exceptions of other kinds are not turned into a
                // message.
                try { host.Report.Write(o.ReportPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return Fail(1, $"cannot write the report to {MessageText.Quote(o.ReportPath)}: {e.Message}");
                }
            }
            // A script failure outranks a failed screenshot, and both outrank the host's exit
            // code.
            if (runner?.Failure != null) return Fail(1, runner.Failure);
            if (host.Renderer.ScreenshotFailure is string shotFailure) return Fail(1, shotFailure);
            return host.ExitCode;
        }
    }

    private static int ResolveScene(GameHost host, string scene)
    {
        // Plain digits are taken as a build index, so a scene whose name is a number cannot be
        // reached by that name. "-1", " 3" or a number too large for an int is looked up as a
        // name.
        if (int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int i))
            return host.Scenes.NameOf(i) != null ? i : -1;
        return host.Scenes.IndexOf(scene);
    }
}
