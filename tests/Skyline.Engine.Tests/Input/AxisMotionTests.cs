using System.Numerics;
using Skyline.Engine.Input;

namespace Skyline.Engine.Tests.Input;

public class AxisMotionTests
{
    private sealed class Device : IInputDevice
    {
        public Vector2 MouseDelta;
        public float RightStickX;
        public bool RightKey;

        public void Poll(InputState s)
        {
            s.Clear();
            s.MouseDelta = MouseDelta;
            s.GamepadConnected = true;
            s.GamepadAxes[(int)GamepadAxis.RightX] = RightStickX;
            s.Keys[(int)Key.D] = RightKey;
        }
    }

    // Code that turns a per-frame step into a rate has to leave the mouse's share alone: it is already an amount
    // per frame. The share must be exactly the mouse's, whatever else feeds the same axis.
    [Theory]
    [InlineData(20f, 0f, 2f, 2f)]        // the mouse alone: all of it is motion
    [InlineData(0f, 0.5f, 0.5f, 0f)]     // a stick is a level
    [InlineData(-10f, 0.5f, -0.5f, -1f)] // both at once: only the mouse's part is motion
    [InlineData(0f, 0.05f, 0f, 0f)]      // inside the stick's dead zone
    public void The_motion_share_of_an_axis_is_the_mouse_movement_of_the_frame(float mouseDx, float stick, float value, float motion)
    {
        var device = new Device { MouseDelta = new Vector2(mouseDx, 0f), RightStickX = stick };
        var input = new InputSystem(device);
        input.Update(0, 0.05f);
        Assert.Equal(value, input.ReadAxis("Mouse X"), 4);
        Assert.Equal(motion, input.ReadAxisMotion("Mouse X"), 4);
        Assert.Equal(motion, input.Virtual.ReadAxisMotion("Mouse X"), 4);
    }

    [Fact]
    public void Keys_a_script_or_an_on_screen_control_replace_the_mouse_and_carry_no_motion()
    {
        var device = new Device { MouseDelta = new Vector2(20f, 0f) };
        var input = new InputSystem(device);
        input.Bind(new AxisBinding { Name = "Look", Positive = Key.D, MouseAxis = 0 });

        device.RightKey = true;
        input.Update(0, 0.05f);
        Assert.Equal(0f, input.ReadAxisMotion("Look"));

        input.Script.SetAxis("Mouse X", 0.3f, 1, 1);
        input.Update(1, 0.05f);
        Assert.Equal(0.3f, input.Virtual.ReadAxis("Mouse X"));
        Assert.Equal(0f, input.Virtual.ReadAxisMotion("Mouse X"));

        input.Virtual.SetAxis("Mouse X", 0.7f);
        input.Update(2, 0.05f);
        Assert.Equal(0.7f, input.Virtual.ReadAxis("Mouse X"));
        Assert.Equal(0f, input.Virtual.ReadAxisMotion("Mouse X"));
        Assert.Equal(2f, input.ReadAxisMotion("Mouse X"), 4);
        Assert.Equal(0f, input.ReadAxisMotion("No such axis"));
    }
}
