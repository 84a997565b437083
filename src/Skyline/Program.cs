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
    public static int Main(string[] args)
    {
        LaunchOptions o;
        try { o = LaunchOptions.Parse(args, Console.Out); }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine($"skyline: {e.Message}");
            return 2;
        }
        if (o.HelpShown) return 0;
        return Run(o);
    }

    public static int Run(LaunchOptions o)
    {
        InputScript? script = null;
        if (o.ScriptPath != null)
        {
            try { script = InputScript.Load(o.ScriptPath); }
            catch (ScriptFormatException e) { Console.Error.WriteLine($"skyline: {e.Message}"); return 2; }
        }

        var hostOptions = new HostOptions { Seed = o.Seed, PrefsPath = o.PrefsPath ?? PreferenceStore.DefaultPath(), Strict = false };
        GameHost host;
        if (o.Headless) host = new HeadlessHost(hostOptions, 1f / o.Fps);
        else
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && OperatingSystem.IsLinux())
            {
                Console.Error.WriteLine("skyline: no display found (DISPLAY is not set); run under xvfb-run or pass --headless");
                return 2;
            }
            host = new WindowHost(hostOptions, new WindowOptions { Windowed = o.Windowed, Fps = o.FpsGiven ? o.Fps : 0 });
        }

        using (host)
        {
            host.Log.EchoInfo = o.Verbose;
            foreach (var (key, value) in o.Sets) host.Prefs.SetInt(key, value);
            GameLaunch.Configure(host, o.ControlMode);
            ScriptRunner? runner = script != null ? new ScriptRunner(host, script) : null;
            if (o.ScreenshotPath != null)
            {
                string shot = Path.GetFullPath(o.ScreenshotPath);
                int at = o.ScreenshotFrame;
                host.FrameStarted += f => { if (f == at) host.Renderer.RequestScreenshot(shot); };
            }

            int startIndex = o.Scene == null ? 0 : ResolveScene(host, o.Scene);
            if (startIndex < 0)
            {
                Console.Error.WriteLine($"skyline: --scene: no scene named or numbered '{o.Scene}'");
                return 2;
            }
            host.Scenes.LoadScene(startIndex);

            while (!host.QuitRequested)
            {
                if (host is WindowHost w)
                {
                    if (w.CloseRequested) break;
                    host.RunFrame(w.LastFrameSeconds);
                }
                else host.RunFrame(1f / o.Fps);
                if (o.Frames.HasValue && host.Time.FrameCount >= o.Frames.Value) host.RequestQuit(0);
            }
            host.Shutdown();
            if (o.ReportPath != null)
            {
                try { host.Report.Write(o.ReportPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"skyline: cannot write the report: {e.Message}");
                    return 1;
                }
            }
            if (runner?.Failure != null) { Console.Error.WriteLine($"skyline: {runner.Failure}"); return 1; }
            return host.ExitCode;
        }
    }

    private static int ResolveScene(GameHost host, string scene)
    {
        if (int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int i))
            return host.Scenes.NameOf(i) != null ? i : -1;
        return host.Scenes.IndexOf(scene);
    }
}
