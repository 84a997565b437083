using System.Numerics;
using Raylib_cs;
using Skyline.Engine.Input;
using static Raylib_cs.Raylib;

namespace Skyline.Engine.Backends.Raylib;

/// <summary>Keyboard, mouse, first gamepad and touches from the Raylib window.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Maps window pixels to the 960×540 UI space of the letter-boxed target (set by the renderer).</summary>
    public Func<Vector2, Vector2> MapPointer { get; set; } = p => p;

    /// <summary>Whether the game wants the pointer captured (set by the window host).</summary>
    public Func<bool>? WantsCapture { get; set; }
    private bool captured;

    private bool pointerSeen;
    private int lastWidth, lastHeight;
    private Vector2 lastRaw;

    public void Poll(InputState s)
    {
        // a window without the focus never takes the pointer: the player is elsewhere (and a display without a
        // window manager, as under a virtual one, may never hand the focus out at all)
        bool want = (WantsCapture?.Invoke() ?? false) && IsWindowFocused();
        if (want != captured)
        {
            if (want) DisableCursor();
            else EnableCursor();
            captured = want;
            // the pointer is moved to the centre or back: that jump is not the player's hand
            pointerSeen = false;
        }
        s.Clear();
        foreach (var k in AllKeys) s.Keys[(int)k] = IsKeyDown((KeyboardKey)(int)k);
        s.MouseButtons[0] = IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        s.MouseButtons[1] = IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        s.MouseButtons[2] = IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        s.MousePosition = MapPointer(GetMousePosition());
        // Until the display reports the pointer, raylib has it in the window's corner; its first real reading then
        // jumps from there to wherever the pointer already was. A resized window moves it under the mouse too.
        // Neither is a motion of the player's hand.
        int w = GetScreenWidth(), h = GetScreenHeight();
        Vector2 raw = GetMousePosition(), delta = GetMouseDelta();
        bool jumped = !pointerSeen || w != lastWidth || h != lastHeight || IsWindowResized() || (lastRaw == Vector2.Zero && delta == raw);
        s.MouseDelta = jumped ? Vector2.Zero : delta;
        pointerSeen = true;
        lastWidth = w;
        lastHeight = h;
        lastRaw = raw;
        s.MouseWheel = GetMouseWheelMove();
        if (IsGamepadAvailable(0))
        {
            s.GamepadConnected = true;
            for (int a = 0; a < 6; a++) s.GamepadAxes[a] = GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
            // triggers rest at -1 and read 0..1 for the game
            s.GamepadAxes[4] = (s.GamepadAxes[4] + 1f) * 0.5f;
            s.GamepadAxes[5] = (s.GamepadAxes[5] + 1f) * 0.5f;
            for (int b = 1; b < 18; b++) s.GamepadButtons[b] = IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b);
        }
        int touches = GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            s.Touches.Add(new Touch(GetTouchPointId(i), MapPointer(GetTouchPosition(i)), TouchStage.Moved));
    }
}
