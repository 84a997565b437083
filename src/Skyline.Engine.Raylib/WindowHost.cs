using Raylib_cs;
using Skyline.Engine.Backends.Raylib;
using Skyline.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Skyline.Engine.Hosting;

/// <summary>No window could be opened: the display is gone, or it cannot draw with OpenGL.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

public sealed class WindowOptions
{
    public bool Windowed { get; init; }
    public int Width { get; init; } = 960;
    public int Height { get; init; } = 540;
    /// <summary>Frame cap; 0 leaves it to the game (which may ask for its own target).</summary>
    public int Fps { get; init; }

    /// <summary>The cap of a window nobody asked otherwise of: smooth on a desktop, and what the budgets are measured at.</summary>
    public const int DefaultFps = 60;
    public string Title { get; init; } = "Skyline Guardian";
    /// <summary>
    /// Four samples a pixel. Off by default: on the software rasteriser of these machines it costs more than the
    /// frame budget allows at full-screen sizes (see the render benchmark).
    /// </summary>
    public bool Multisample { get; init; }
}

/// <summary>A Raylib window: real input, drawing and sound. It belongs to the main thread of its process.</summary>
public sealed class WindowHost : GameHost
{
    private readonly WindowOptions window;
    private bool fpsFromCommandLine;

    public WindowHost(HostOptions options, WindowOptions window)
        : base(options, new RaylibInputDevice(), new NullRenderBackend(), new RaylibPlatform(msg => Console.Error.WriteLine(msg)))
    {
        this.window = window;
        var flags = ConfigFlags.ResizableWindow;
        if (!window.Windowed) flags |= ConfigFlags.FullscreenMode;
        if (window.Multisample) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        if (DisplayCheck.Problem() is string problem) throw new DisplayUnavailableException(DescribeDisplay(problem));
        SetTraceLogLevel(TraceLogLevel.Warning);
        // full screen at the monitor's own size (0 × 0 asks for it), not a 960×540 mode stretched by the display
        if (window.Windowed) InitWindow(window.Width, window.Height, window.Title);
        else InitWindow(0, 0, window.Title);
        DisplayCheck.Release();
        if (!IsWindowReady()) throw new DisplayUnavailableException(DescribeDisplay("raylib could not open its window"));
        SetExitKey(KeyboardKey.Null);
        fpsFromCommandLine = window.Fps > 0;
        SetTargetFPS(window.Fps > 0 ? window.Fps : WindowOptions.DefaultFps);
        Renderer = RenderBackendFactory?.Invoke(this) ?? new RaylibRenderer();
        if (Renderer is RaylibRenderer) RaylibRenderer.RegisterReport(this);
        if (Input.Device is RaylibInputDevice pointer) pointer.WantsCapture = () => Input.CursorCaptured;
        RaylibAudioBackend.Attach(this);
    }

    private static string DescribeDisplay(string problem)
    {
        string? x = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string which = !string.IsNullOrEmpty(x) ? $"display '{MessageText.Quote(x)}'" : !string.IsNullOrEmpty(wayland) ? $"Wayland display '{MessageText.Quote(wayland)}'" : "the display";
        return $"cannot open a window on {which} ({problem}); run under xvfb-run or pass --headless";
    }

    /// <summary>Lets the rendering layer put its backend in; the default is the lit renderer.</summary>
    public static Func<WindowHost, IRenderBackend>? RenderBackendFactory { get; set; }

    public override bool IsHeadless => false;
    public bool CloseRequested => WindowShouldClose();
    public float LastFrameSeconds => GetFrameTime();
    public bool Windowed => window.Windowed;

    /// <summary>The game's own frame-rate request; a cap given on the command line wins.</summary>
    public override void RequestTargetFps(int fps)
    {
        if (!fpsFromCommandLine && fps > 0) SetTargetFPS(fps);
    }

    /// <summary>
    /// The game's own window request; <c>--windowed</c> on the command line wins and keeps the window as it is. A
    /// full-screen request fills the monitor whatever size it names: the picture is drawn at the window's own
    /// resolution and the UI scales, so a 960×540 mode would only blur the screen.
    /// </summary>
    public override void RequestResolution(int width, int height, bool fullScreen)
    {
        if (window.Windowed || width <= 0 || height <= 0) return;
        if (fullScreen)
        {
            int m = GetCurrentMonitor();
            width = GetMonitorWidth(m) > 0 ? GetMonitorWidth(m) : width;
            height = GetMonitorHeight(m) > 0 ? GetMonitorHeight(m) : height;
        }
        if (GetScreenWidth() != width || GetScreenHeight() != height) SetWindowSize(width, height);
        if (fullScreen != IsWindowFullscreen()) ToggleFullscreen();
    }

    public override void Dispose()
    {
        base.Dispose();
        CloseWindow();
    }
}
