using Skyline.Engine.Hosting;

namespace Skyline.Engine.Backends.Raylib;

/// <summary>Draws the host's user interface in 960×540 reference pixels; the render backend calls it after the 3D scene.</summary>
internal static partial class RaylibUi
{
    public static void Draw(GameHost host) => DrawImpl(host);
    static partial void DrawImpl(GameHost host);
}
