using Skyline.Engine.Hosting;

namespace Skyline.Engine.Rendering;

/// <summary>Draws a host's frame: the 3D scene, then the UI. The null backend draws nothing (headless runs).</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>True when nothing reaches a screen.</summary>
    bool IsHeadless { get; }
    void RenderFrame(GameHost host);
    /// <summary>Asks for a PNG of the next rendered frame at this path.</summary>
    void RequestScreenshot(string path);
    /// <summary>Why the first screenshot that could not be written failed; the run ends with it.</summary>
    string? ScreenshotFailure => null;
}

public sealed class NullRenderBackend : IRenderBackend
{
    public bool IsHeadless => true;
    public void RenderFrame(GameHost host) { }
    public void RequestScreenshot(string path) { }
    public void Dispose() { }
}
