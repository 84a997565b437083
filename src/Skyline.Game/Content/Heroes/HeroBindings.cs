using Skyline.Engine.Input;

namespace Skyline.Game.Content.Heroes;

/// <summary>The hero's own buttons, added to the engine's table beside movement, look, jump and fire.</summary>
public static class HeroBindings
{
    public static void AddTo(InputSystem input)
    {
        input.Bind(new ButtonBinding { Name = "Sprint", Keys = [Key.LeftShift, Key.RightShift], PadButtons = [GamepadButton.LeftBumper, GamepadButton.LeftStick] });
        input.Bind(new ButtonBinding { Name = "Crouch", Keys = [Key.C], PadButtons = [GamepadButton.RightBumper, GamepadButton.RightStick] });
        input.Bind(new ButtonBinding { Name = "VehicleInteraction", Keys = [Key.F], PadButtons = [GamepadButton.FaceUp] });
        // Climb and descend in the helicopter; jump and crouch keys are free while the hero sits in it.
        input.Bind(new AxisBinding { Name = "UpDown", Positive = Key.Space, Negative = Key.C, AltPositive = Key.E, AltNegative = Key.Q, PadPositive = GamepadButton.RightBumper, PadNegative = GamepadButton.LeftBumper });
    }
}
