using System.Runtime.InteropServices;

namespace Skyline.Engine.Backends.Raylib;

/// <summary>
/// Asks the X server for a connection and an OpenGL visual before raylib tries: raylib carries on after its window
/// library fails to start and crashes the process on its first drawing call, so a stale DISPLAY, a dead server or a
/// screen that cannot draw with OpenGL has to be caught first. The check's connection stays open until the window
/// stands: an X server with no clients left resets itself, and a window library that connects during that reset is
/// refused (seen with virtual displays on a busy machine).
/// </summary>
internal static partial class DisplayCheck
{
    private const int GlxRgba = 4, GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;

    private static nint held;

    /// <summary>Null when a window can be opened; otherwise what is missing. A null answer holds the connection open until <see cref="Release"/>.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        nint display;
        try { display = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "the X11 client library (libX11) is not installed"; }
        if (display == 0) return "no display server answers there";
        try
        {
            if (!glXQueryExtension(display, out _, out _)) return "the display offers no OpenGL (GLX)";
            Span<int> attributes = [GlxRgba, GlxDoubleBuffer, GlxRedSize, 4, GlxGreenSize, 4, GlxBlueSize, 4, GlxDepthSize, 16, 0];
            nint visual = ChooseVisual(display, XDefaultScreen(display), attributes);
            if (visual == 0) return "the display has no colour mode that OpenGL can draw in";
            XFree(visual);
            Release();
            held = display;
            display = 0;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "the OpenGL library (libGL) is not installed"; }
        finally { if (display != 0) XCloseDisplay(display); }
    }

    /// <summary>Closes the connection the check kept open (once the window has its own).</summary>
    public static void Release()
    {
        if (held == 0) return;
        XCloseDisplay(held);
        held = 0;
    }

    private static unsafe nint ChooseVisual(nint display, int screen, Span<int> attributes)
    {
        fixed (int* a = attributes) return glXChooseVisual(display, screen, a);
    }

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XFree(nint data);
    [LibraryImport("libGL.so.1")] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool glXQueryExtension(nint display, out int errorBase, out int eventBase);
    [LibraryImport("libGL.so.1")] private static unsafe partial nint glXChooseVisual(nint display, int screen, int* attributes);
}
