using System.Runtime.InteropServices;

namespace Skyline.Engine.Backends.Raylib;

/// <summary>
/// Holds back what native libraries print straight to the process's standard error while a call runs. The sound
/// library's backends write dozens of lines of their own when a machine has no sound card, before the game can say
/// so in one; the C-level stream is pointed at a deleted temporary file for the call, then put back.
/// </summary>
internal static partial class QuietStandardError
{
    private const int StandardError = 2;

    public static void Run(Action call)
    {
        if (OperatingSystem.IsWindows()) { call(); return; }
        FileStream? sink = null;
        int saved;
        try
        {
            string path = Path.Combine(Path.GetTempPath(), $"skyline-quiet-{Environment.ProcessId}-{Guid.NewGuid():N}");
            sink = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.DeleteOnClose);
            saved = dup(StandardError);
            if (saved < 0 || dup2((int)sink.SafeFileHandle.DangerousGetHandle(), StandardError) < 0)
            {
                if (saved >= 0) close(saved);
                saved = -1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;   // no quiet to be had: the call runs with its noise
        }
        try { call(); }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, StandardError);
                close(saved);
            }
            sink?.Dispose();
        }
    }

    [LibraryImport("libc", SetLastError = true)] private static partial int dup(int fd);
    [LibraryImport("libc", SetLastError = true)] private static partial int dup2(int from, int to);
    [LibraryImport("libc")] private static partial int close(int fd);
}
