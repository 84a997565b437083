using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.UI;

namespace Skyline.Engine.Tests.UI;

/// <summary>A pointer the test moves by hand: the mouse (pointer 0) and optional touches.</summary>
internal sealed class FakePointer : IInputDevice
{
    public Vector2 Position;
    public bool Down;
    public readonly List<Touch> Touches = new();

    public void Poll(InputState s)
    {
        s.Clear();
        s.MousePosition = Position;
        s.MouseButtons[0] = Down;
        s.Touches.AddRange(Touches);
    }
}

/// <summary>A headless host with a canvas and a hand-driven pointer.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly FakePointer Pointer = new();
    public readonly Canvas Canvas;

    public UiFixture()
    {
        Host.Input.Device = Pointer;
        Host.Scenes.NewScene();
        Canvas = Ui.Canvas(Host.Scenes.ActiveScene, "Canvas");
    }

    /// <summary>Moves the mouse to a point (reference pixels on the default 960×540 screen) and steps a frame.</summary>
    public void MoveTo(float x, float y) { Pointer.Position = new Vector2(x, y); Host.Step(); }
    public void Press() { Pointer.Down = true; Host.Step(); }
    public void Release() { Pointer.Down = false; Host.Step(); }
    public void ClickAt(float x, float y) { MoveTo(x, y); Press(); Release(); }

    public void Dispose() => Host.Dispose();
}
