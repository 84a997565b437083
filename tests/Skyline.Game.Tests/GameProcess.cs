using System.Diagnostics;

namespace Skyline.Game.Tests;

/// <summary>Runs the built game as a child process (a Raylib window belongs to one process's main thread).</summary>
internal static class GameProcess
{
    public static string Exe => Path.Combine(AppContext.BaseDirectory, "Skyline.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, bool underXvfb = false, int timeoutMs = 120_000, IDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(underXvfb ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (underXvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException("the game did not finish in time"); }
        return new Result(p.ExitCode, so.Result, se.Result);
    }

    /// <summary>True when xvfb-run can be started here.</summary>
    public static bool HaveVirtualDisplay()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "xvfb-run"))) return true;
        return false;
    }
}
