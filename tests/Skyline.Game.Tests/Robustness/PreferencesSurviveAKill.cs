/*
 * Starts the game as a separate headless process, waits until its preferences file appears, kills
 * the process tree and reads the value back through a new PreferenceStore. Only what had reached
 * the disk before the kill can satisfy the check.
 */
using Skyline.Engine.Storage;

namespace Skyline.Game.Tests.Robustness;

public class PreferencesSurviveAKill
{
    [Fact]
    public void A_write_survives_the_process_being_killed_right_after_the_frame()
    {
        var dir = Directory.CreateTempSubdirectory("skyline-kill-").FullName;
        string prefs = Path.Combine(dir, "prefs.json");
        string exe = Path.Combine(AppContext.BaseDirectory, "Skyline.dll");
        Assert.True(File.Exists(exe), "the game is built beside the tests");
        // The game stores the value and keeps running; we kill it without any shutdown.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { exe, "--headless", "--fps", "20", "--prefs", prefs, "--set", "Coins=555", "--frames", "100000" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // The wait ends after 20 seconds at the latest, so a game that never writes its file
        // cannot hang the test.
        var deadline = Environment.TickCount64 + 20_000;
        while (!File.Exists(prefs) && Environment.TickCount64 < deadline) Thread.Sleep(20);
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.Equal(555, new PreferenceStore(prefs).ReadInt("Coins"));
        Directory.Delete(dir, true);
    }

}
