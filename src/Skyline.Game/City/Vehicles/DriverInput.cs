using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.Maths;

namespace Skyline.Game.City;

/// <summary>
/// What the player's hands give a car or bike this step: the device axes plus the on-screen pedals and steering, the
/// hand brake and the nitro by the control mode. Shared by the car and bike controllers.
/// </summary>
public static class DriverInput
{
    /// <summary>Steering moves a tenth of the way a step towards the stick, so a tap of A does not jerk the wheels.</summary>
    public const float SteerStep = 0.1f;

    public static void Read(GameHost host, ref float steer, out float accel, out bool brake, out bool shift)
    {
        var input = host.Input;
        steer = Mathx.StepTowards(steer, Math.Clamp(Axis(host, "Horizontal") + GameControl.steerAmount, -1f, 1f), SteerStep);
        accel = Math.Clamp(Axis(host, "Vertical") + GameControl.accelFwd - GameControl.accelBack, -1f, 1f);
        if (GameControl.ModeIn(host) == ControlMode.touch)
        {
            brake = GameControl.brake;
            shift = GameControl.shift;
        }
        else
        {
            brake = input.ButtonHeld("Jump") || input.Virtual.ButtonHeld("Jump") || GameControl.brake;
            shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift) || GameControl.shift;
        }
    }

    /// <summary>A device axis plus its on-screen twin, clamped to one: keys and a stick together never count double.</summary>
    public static float Axis(GameHost host, string name)
    {
        var input = host.Input;
        float v = input.ReadAxis(name);
        if (input.Virtual.AxisExists(name)) v += input.Virtual.ReadAxis(name);
        return Math.Clamp(v, -1f, 1f);
    }
}
