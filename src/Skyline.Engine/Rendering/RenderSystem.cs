namespace Skyline.Engine.Rendering;

/// <summary>The host's render-side state (cameras, renderers, lights) that a render backend draws each frame.</summary>
public sealed partial class RenderSystem
{
    internal RenderSystem(Hosting.GameHost host) { Host = host; }
    public Hosting.GameHost Host { get; }
}
