namespace Skyline.Engine.Input;

/// <summary>
/// A named axis. Keys ramp the value towards ±1 at <see cref="Sensitivity"/> units a second and fall back to 0 at
/// <see cref="Gravity"/> units a second (3 and 3 by default, as desktop engines do); pressing the opposite key snaps
/// through 0. Gamepad axes and mouse motion are read directly (mouse: <see cref="MouseScale"/> per pixel).
/// </summary>
public sealed class AxisBinding
{
    public required string Name { get; init; }
    public Key Positive { get; init; }
    public Key Negative { get; init; }
    public Key AltPositive { get; init; }
    public Key AltNegative { get; init; }
    public GamepadAxis? PadAxis { get; init; }
    public bool InvertPad { get; init; }
    public GamepadButton PadPositive { get; init; }
    public GamepadButton PadNegative { get; init; }
    /// <summary>0 = horizontal mouse motion, 1 = vertical, 2 = wheel; null = none.</summary>
    public int? MouseAxis { get; init; }
    public float MouseScale { get; init; } = 0.1f;
    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;
    public float DeadZone { get; init; } = 0.19f;
    public bool Snap { get; init; } = true;
}

/// <summary>A named button: any of its keys, mouse buttons or gamepad buttons holds it down.</summary>
public sealed class ButtonBinding
{
    public required string Name { get; init; }
    public Key[] Keys { get; init; } = [];
    public MouseButton[] MouseButtons { get; init; } = [];
    public GamepadButton[] PadButtons { get; init; } = [];
}

public static class DefaultBindings
{
    /// <summary>The axes and buttons of the standard table, by name.</summary>
    public static readonly string[] AxisNames = ["Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel"];
    public static readonly string[] ButtonNames = ["Jump", "Fire1", "Fire2", "Fire3", "Submit", "Cancel"];

    /// <summary>The standard desktop table: movement, look, wheel, jump and the three fire buttons.</summary>
    public static void AddTo(InputSystem input)
    {
        input.Bind(new AxisBinding { Name = "Horizontal", Positive = Key.D, Negative = Key.A, AltPositive = Key.Right, AltNegative = Key.Left, PadAxis = GamepadAxis.LeftX });
        input.Bind(new AxisBinding { Name = "Vertical", Positive = Key.W, Negative = Key.S, AltPositive = Key.Up, AltNegative = Key.Down, PadAxis = GamepadAxis.LeftY, InvertPad = true });
        input.Bind(new AxisBinding { Name = "Mouse X", MouseAxis = 0, PadAxis = GamepadAxis.RightX, DeadZone = 0.1f });
        input.Bind(new AxisBinding { Name = "Mouse Y", MouseAxis = 1, PadAxis = GamepadAxis.RightY, InvertPad = true, DeadZone = 0.1f });
        input.Bind(new AxisBinding { Name = "Mouse ScrollWheel", MouseAxis = 2, MouseScale = 0.1f, PadPositive = GamepadButton.DpadUp, PadNegative = GamepadButton.DpadDown });
        input.Bind(new ButtonBinding { Name = "Jump", Keys = [Key.Space], PadButtons = [GamepadButton.FaceDown] });
        input.Bind(new ButtonBinding { Name = "Fire1", Keys = [Key.LeftControl], MouseButtons = [MouseButton.Left], PadButtons = [GamepadButton.RightTrigger] });
        input.Bind(new ButtonBinding { Name = "Fire2", Keys = [Key.LeftAlt], MouseButtons = [MouseButton.Right], PadButtons = [GamepadButton.LeftTrigger] });
        input.Bind(new ButtonBinding { Name = "Fire3", Keys = [Key.LeftSuper], MouseButtons = [MouseButton.Middle], PadButtons = [GamepadButton.FaceLeft] });
        input.Bind(new ButtonBinding { Name = "Submit", Keys = [Key.Enter], PadButtons = [GamepadButton.Start] });
        input.Bind(new ButtonBinding { Name = "Cancel", Keys = [Key.Escape], PadButtons = [GamepadButton.FaceRight] });
    }
}
