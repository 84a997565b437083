namespace Skyline.Engine.UI;

/// <summary>The host's user interface: canvases, pointer events and what the render pass draws after the 3D scene.</summary>
public sealed partial class UiSystem
{
    internal UiSystem(Hosting.GameHost host) { Host = host; }
    public Hosting.GameHost Host { get; }
}
