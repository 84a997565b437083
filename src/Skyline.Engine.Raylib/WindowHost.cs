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
    /// <summary>Frame cap; 0 leaves it to the game (which asks for its own target).</summary>
    public int Fps { get; init; }
    public string Title { get; init; } = "Skyline Guardian";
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
        // no MSAA: the world is drawn into a 960×540 target, so window samples would only slow the final copy
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (!window.Windowed) flags |= ConfigFlags.FullscreenMode;
        SetConfigFlags(flags & ~ConfigFlags.VSyncHint);
        if (DisplayCheck.Problem() is string problem) throw new DisplayUnavailableException(DescribeDisplay(problem));
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(window.Width, window.Height, window.Title);
        DisplayCheck.Release();
        if (!IsWindowReady()) throw new DisplayUnavailableException(DescribeDisplay("raylib could not open its window"));
        SetExitKey(KeyboardKey.Null);
        fpsFromCommandLine = window.Fps > 0;
        SetTargetFPS(window.Fps > 0 ? window.Fps : 20);
        Renderer = RenderBackendFactory?.Invoke(this) ?? new RaylibRenderer();
        if (Renderer is RaylibRenderer) RaylibRenderer.RegisterReport(this);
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

    /// <summary>The game's own window request; <c>--windowed</c> on the command line wins and keeps the window as it is.</summary>
    public override void RequestResolution(int width, int height, bool fullScreen)
    {
        if (window.Windowed || width <= 0 || height <= 0) return;
        if (GetScreenWidth() != width || GetScreenHeight() != height) SetWindowSize(width, height);
        if (fullScreen != IsWindowFullscreen()) ToggleFullscreen();
    }

    public override void Dispose()
    {
        base.Dispose();
        CloseWindow();
    }
}
