using System.Diagnostics;

namespace Skyline.Game.Tests;

/// <summary>Runs the built game as a child process (a Raylib window belongs to one process's main thread).</summary>
internal static class GameProcess
{
    public static string Exe => Path.Combine(AppContext.BaseDirectory, "Skyline.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, bool underXvfb = false, int timeoutMs = 120_000, IDictionary<string, string?>? environment = null)
    {
        if (!underXvfb) return RunOnce(args, null, timeoutMs, environment);
        // Several virtual displays start at once on a shared machine (parallel test classes, other runs): xvfb-run's
        // own search for a free number races, so each try starts from a random number and a lost race is tried again.
        Result r = null!;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            r = RunOnce(args, 200 + (Environment.ProcessId * 31 + Interlocked.Increment(ref displays) * 97) % 5800, timeoutMs, environment);
            bool lostDisplay = r.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal)
                || r.Stderr.Contains("cannot open a window on display", StringComparison.Ordinal);
            if (!lostDisplay) break;
        }
        return r;
    }

    private static int displays;

    private static Result RunOnce(IEnumerable<string> args, int? serverNumber, int timeoutMs, IDictionary<string, string?>? environment)
    {
        var psi = new ProcessStartInfo(serverNumber != null ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // a run never touches the user's own saved progress, and parallel runs never share one preference file
        string dataHome = Directory.CreateTempSubdirectory("skyline-data-").FullName;
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (serverNumber is int n)
        {
            // xvfb-run's own temporary folder is removed when it exits, and a failed removal turns a good run into
            // exit 5; an authority file of ours (in the run's own folder, removed below) means it makes none
            string authority = Path.Combine(dataHome, "Xauthority");
            File.WriteAllBytes(authority, []);
            foreach (var a in new[] { "-a", "-n", n.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", authority, "-s", "-screen 0 1280x720x24", "dotnet" })
                psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        try
        {
            if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException("the game did not finish in time"); }
            return new Result(p.ExitCode, so.Result, se.Result);
        }
        finally { try { Directory.Delete(dataHome, true); } catch (IOException) { } }
    }

    /// <summary>True when xvfb-run can be started here.</summary>
    public static bool HaveVirtualDisplay()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "xvfb-run"))) return true;
        return false;
    }
}
