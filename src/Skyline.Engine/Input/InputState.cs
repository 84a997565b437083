using System.Numerics;

namespace Skyline.Engine.Input;

/// <summary>Raw device state of one frame, filled by a device backend.</summary>
public sealed class InputState
{
    public const int KeyCount = 400;
    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float MouseWheel;
    public bool GamepadConnected;
    public readonly float[] GamepadAxes = new float[6];
    public readonly bool[] GamepadButtons = new bool[18];
    public readonly List<Touch> Touches = new();

    public void Clear()
    {
        Array.Clear(Keys); Array.Clear(MouseButtons); Array.Clear(GamepadAxes); Array.Clear(GamepadButtons);
        MouseDelta = default; MouseWheel = 0; GamepadConnected = false; Touches.Clear();
    }

    public void CopyTo(InputState other)
    {
        Array.Copy(Keys, other.Keys, KeyCount);
        Array.Copy(MouseButtons, other.MouseButtons, 3);
        Array.Copy(GamepadAxes, other.GamepadAxes, 6);
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtons.Length);
        other.MousePosition = MousePosition; other.MouseDelta = MouseDelta; other.MouseWheel = MouseWheel;
        other.GamepadConnected = GamepadConnected;
        other.Touches.Clear(); other.Touches.AddRange(Touches);
    }
}

/// <summary>A source of device input: the window's keyboard, mouse, gamepad and touches, or nothing when headless.</summary>
public interface IInputDevice
{
    /// <summary>Fills <paramref name="state"/> with this frame's raw input.</summary>
    void Poll(InputState state);
}

/// <summary>The headless device: no keys, no mouse, no gamepad.</summary>
public sealed class NullInputDevice : IInputDevice
{
    public void Poll(InputState state) => state.Clear();
}
