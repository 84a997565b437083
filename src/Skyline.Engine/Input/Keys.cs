/*
 * Names the keys, buttons, axes and touches of the raw input state; InputSystem casts the key,
 * button and axis members straight to indexes into InputState's arrays, so each value must stay
 * below its array's length.
 */
namespace Skyline.Engine.Input;

/// <summary>Keyboard keys. The numbers are the usual desktop key codes, so backends convert by a cast.</summary>
public enum Key
{
    /// <summary>
    /// Marks an unbound axis key: InputSystem.Held returns false for it before indexing.
    /// </summary>
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    /// <summary>
    /// Unnumbered names count up from the last number, so Alpha9 is 57; inserting one mid-row
    /// shifts the rest.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, NumLock = 282, PrintScreen = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons, numbered as the common desktop layout (face buttons in the Xbox positions).</summary>
public enum GamepadButton
{
    None = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    FaceUp = 5, FaceRight = 6, FaceDown = 7, FaceLeft = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    /// <summary>
    /// RightStick, 17, takes the last of the 18 GamepadButtons slots, so a further button needs a
    /// longer array.
    /// </summary>
    Select = 13, Home = 14, Start = 15, LeftStick = 16, RightStick = 17,
}

/// <summary>
/// Zero is a real axis here, so a binding without one holds null.
/// </summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

public enum TouchStage { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int Id, System.Numerics.Vector2 Position, TouchStage Phase);
