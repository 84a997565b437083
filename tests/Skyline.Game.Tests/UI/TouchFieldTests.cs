/*
 * Feeds a scripted pointer through the engine's input polling and checks what the HUD's look field
 * makes of it. Each test calls Rig for a host, the field and the pointer, changes the pointer's
 * public fields, then steps the host, whose poll copies them into that frame's input state.
 * Results are read from the field between steps, so the number of steps between a change and its
 * assertion is part of what is tested.
 */
using System.Numerics;
using Skyline.Engine.Input;
using Skyline.Game.Tests.Core;
using Skyline.Game.UI;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.UI;

[Collection(GameStatics.Name)]
public class TouchFieldTests
{
    /// <summary>A pointer the test moves: the mouse, and optionally one touch.</summary>
    private sealed class Pointer : IInputDevice
    {
        public Vector2 Mouse;
        public bool MouseDown;
        public Touch? Finger;
        public void Poll(InputState s)
        {
            // Cleared first because the touch is appended: without it each poll would add another
            // copy of the same finger.
            s.Clear();
            s.MousePosition = Mouse;
            s.MouseButtons[(int)MouseButton.Left] = MouseDown;
            if (Finger is Touch t) s.Touches.Add(t);
        }
    }

    private static (Engine.Hosting.HeadlessHost, FixedTouchField, Pointer) Rig()
    {
        var host = CoreFixtures.Host();
        var pointer = new Pointer();
        host.Input.Device = pointer;
        var field = GameplayHud.Build(host.Scenes.ActiveScene, "simple").Handler.playerTouchField!;
        // One frame runs with the button up, so a test's first press is seen as a change.
        host.Step();
        return (host, field, pointer);
    }

    [Fact]
    public void A_mouse_drag_on_the_field_becomes_a_per_frame_delta_that_stops_on_release()
    {
        var (host, field, p) = Rig();
        using (host)
        {
            p.Mouse = new Vector2(480f, 300f);
            p.MouseDown = true;
            host.Step();   // the press reaches the field after the frame
            Assert.True(field.Pressed);
            p.Mouse = new Vector2(490f, 296f);
            host.Step();
            Assert.Equal(new Vector2(10f, -4f), field.TouchDist);
            host.Step();
            Assert.Equal(Vector2.Zero, field.TouchDist);   // held still

            p.MouseDown = false;
            // The release, like the press, arrives after a frame; the second step runs the field
            // once with it known.
            host.Step();
            host.Step();
            Assert.False(field.Pressed);
            Assert.Equal(Vector2.Zero, field.TouchDist);
        }
    }

    [Fact]
    public void A_touch_whose_id_is_not_below_the_touch_count_follows_the_mouse()
    {
        var (host, field, p) = Rig();
        using (host)
        {
            p.Mouse = new Vector2(100f, 100f);
            p.Finger = new Touch(3, new Vector2(480f, 300f), TouchStage.Began);
            host.Step();
            Assert.True(field.Pressed);
            Assert.Equal(new Vector2(480f, 300f), field.PointerOld);
            host.Step();
            // Id 3 is not below the count of 1, so the next position comes from the mouse: (100,
            // 100) - (480, 300) = (-380, -200).
            Assert.Equal(new Vector2(-380f, -200f), field.TouchDist);
        }
    }
}
