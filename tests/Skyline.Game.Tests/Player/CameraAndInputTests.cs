/*
 * Checks the player camera, the input readers and the driving state by building a small scene,
 * feeding it input, stepping frames and reading the fields that result. Input arrives by three
 * routes: a script that books presses, axes and mouse moves for given frames, virtual axes that
 * stay set until zeroed, and a device polled for the pointer. Frame time is chosen per test, since
 * several expected values are sums over frames or seconds. GameControl keeps static state, so the
 * classes share one collection and xUnit does not run them in parallel.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.UI;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.UI;

namespace Skyline.Game.Tests.Player;

[Collection(GameStatics.Name)]
public class CameraTests
{
    /// <summary>
    /// The limits are -60 and 75. 400 loses one turn and becomes 40, 700 becomes 340 and is cut to
    /// 75, and -90 is not wrapped but cut to -60.
    /// </summary>
    [Theory]
    [InlineData(400f, 40f)]
    [InlineData(-400f, -40f)]
    [InlineData(700f, 75f)]    // one wrap only: 340 is still above the limit
    [InlineData(-90f, -60f)]
    [InlineData(30f, 30f)]
    public void Pitch_wraps_by_one_turn_then_clamps_to_the_limits(float pitch, float expected)
    {
        using var f = new HeroFixture().WithHero();
        // The first frame takes the orbit's angles from the camera's transform, so a pitch written
        // before it would be lost.
        f.Host.Step();
        f.Camera!.y = pitch;
        f.Host.Step();
        Assert.Equal(expected, f.Camera.y, 3);
    }

    /// <summary>
    /// From a distance of 5, a pitch of -60 takes off 60 / 30 = 2 and leaves 3, and -30 leaves 4.
    /// Looking down, as at 20, takes off nothing.
    /// </summary>
    [Theory]
    [InlineData(-60f, 3f)]
    [InlineData(-30f, 4f)]
    [InlineData(20f, 5f)]
    public void Looking_up_pulls_the_camera_in_a_unit_per_thirty_degrees(float pitch, float settled)
    {
        using var f = new HeroFixture().WithHero();
        f.Camera!.cameraDistance = 5f;
        f.Host.Step();
        f.Camera.y = pitch;
        // Distance and smoothed pitch ease towards their targets, so they get many frames to
        // settle before they are compared.
        f.Host.Step(150);
        Assert.Equal(settled, f.Camera.distance, 2);
        Assert.Equal(pitch, f.Camera.ySmooth, 1);
    }

    [Fact]
    public void A_wall_behind_the_pivot_brings_the_camera_in_front_of_it()
    {
        using var f = new HeroFixture().WithHero();
        HeroFixture.Box(f.Host, "Wall", new Vector3(0, 2, -2.25f), new Vector3(10, 6, 0.5f));   // face 2 m behind the hero
        f.Host.Step();
        f.Camera!.y = 0f;
        f.Host.Step(100);
        var cam = f.Camera;
        // The wanted distance stays 5 in spite of the wall; SightDistance is the shortened one
        // that places the camera.
        Assert.Equal(5f, cam.distance, 2);
        // the sight line starts at the upper-body pivot, 0.1 in front of the hero, and stops short of the face
        Assert.Equal(2.1f - PlayerCamera.WallMargin, cam.SightDistance, 2);
        // Rebuilds the pivot from the camera's own fields: the hero's position, the sway shift,
        // and the offset turned into the camera's directions. The camera's place behind it,
        // projected on the backward axis, must then equal SightDistance.
        Vector3 pivot = f.HeroT.Position + cam.targetPos + cam.Transform.DirectionToWorld(new Vector3(cam.targetOffset.X, 1.5f, 0.1f));
        Vector3 behind = cam.Transform.Position - pivot;
        Assert.Equal(cam.SightDistance, Vector3.Dot(behind, -cam.Transform.Forward), 2);
        Assert.True(cam.Transform.Position.Z > -2f + 0.3f, "the camera stays clear of the wall by more than its near plane");
    }

    [Fact]
    public void The_hero_itself_never_blocks_the_view()
    {
        using var f = new HeroFixture().WithHero();
        f.Host.Step(60);
        // A sight line that hit the hero's own collider would make SightDistance the shorter of
        // the two.
        Assert.Equal(f.Camera!.distance, f.Camera.SightDistance, 3);
    }

    [Fact]
    public void Mouse_look_orbits_and_the_hero_then_walks_where_the_camera_faces()
    {
        using var f = new HeroFixture().WithHero();
        f.Host.Step(5);
        f.Host.Input.Script.Look(new Vector2(7.5f, 0f), f.Host.Time.FrameCount, 20);   // 7.5 px a frame: 1.8 degrees a frame
        // Twenty frames of 1.8 degrees make 36; the other twenty let the smoothed yaw catch up.
        f.Host.Step(40);
        Assert.Equal(36f, f.Camera!.x, 1);
        Assert.Equal(36f, f.Camera.xSmooth, 0);
        f.Host.Input.Script.SetAxis("Vertical", 1f, f.Host.Time.FrameCount, 100);
        f.Host.Step(100);
        Vector3 p = f.HeroT.Position;
        // Atan2 with X first gives the angle from +Z towards +X, the same sense as the camera's
        // yaw. It takes the walk as starting at the origin, and the range leaves room for the turn
        // at its beginning.
        float heading = MathF.Atan2(p.X, p.Z) * 180f / MathF.PI;
        Assert.InRange(heading, 30f, 40f);
    }

    // Half a second of camera input, then half a second of rest, sampled every quarter second: the yaw, the pitch,
    // the sway and the pivot's sideways shift. The mouse sweeps the same pixels over the same time (in more, smaller
    // moves at the faster rate); the touch stick is held at the same level.
    private static float[][] Sweep(ControlMode mode, int fps)
    {
        using var f = new HeroFixture(frameTime: 1f / fps, mode: mode).WithHero();
        f.Host.Step();
        // At 20 fps the half second is 10 frames of 12 px across, at 60 fps 30 frames of 4 px: 120
        // px either way.
        int half = fps / 2;
        if (mode == ControlMode.simple)
            f.Host.Input.Script.Look(new Vector2(120f, 60f) / half, f.Host.Time.FrameCount, half);
        else
        {
            f.Host.Input.Virtual.SetAxis("Camera X", 1f);
            f.Host.Input.Virtual.SetAxis("Camera Y", 0.5f);
        }
        var samples = new float[4][];
        for (int i = 0; i < samples.Length; i++)
        {
            f.Host.Step(fps / 4);
            // The second sample ends the half second of input. Zeroing the axes before the values
            // are read is harmless, as no frame runs in between; the last two samples show the
            // rest.
            if (i == 1)
            {
                f.Host.Input.Virtual.ZeroAxis("Camera X");
                f.Host.Input.Virtual.ZeroAxis("Camera Y");
            }
            var c = f.Camera!;
            // The shift is projected on the camera's right, so it can be compared whatever the
            // yaw. The order of the five values must match the names in the test below.
            samples[i] = [c.x, c.y, c.xSmooth2, c.ySmooth2, Vector3.Dot(c.targetPos, c.Transform.Right)];
        }
        return samples;
    }

    [Theory]
    [InlineData(ControlMode.simple)]
    [InlineData(ControlMode.touch)]
    public void The_same_camera_input_over_the_same_time_turns_and_sways_the_view_alike_at_20_and_60_fps(ControlMode mode)
    {
        float[][] slow = Sweep(mode, 20), fast = Sweep(mode, 60);
        string[] names = ["yaw", "pitch", "sideways sway", "vertical sway", "pivot shift"];
        // the input really moved the view and swayed it while it lasted, or the comparison proves nothing
        Assert.True(MathF.Abs(slow[1][0]) > 10f && MathF.Abs(slow[0][2]) > 0.05f, $"yaw {slow[1][0]}, sway {slow[0][2]}");
        for (int i = 0; i < slow.Length; i++)
            for (int k = 0; k < names.Length; k++)
            {
                // The tolerance is 5 % of the channel's largest slow sample plus 0.001, not of the
                // sample itself, which may be near zero at rest. A yaw that peaks at 40 may differ
                // by about 2 at each sample.
                float scale = MathF.Max(slow.Max(s => MathF.Abs(s[k])), 1e-3f);
                Assert.True(MathF.Abs(fast[i][k] - slow[i][k]) <= 0.05f * scale + 1e-3f,
                    $"{mode}, {names[k]} at {(i + 1) * 0.25f} s: {slow[i][k]} at 20 fps, {fast[i][k]} at 60 fps");
            }
    }

    [Fact]
    public void In_touch_mode_the_camera_axes_orbit_without_drift_and_the_sway_settles()
    {
        using var f = new HeroFixture(frameTime: 0.02f, mode: ControlMode.touch).WithHero();
        f.Host.Step();
        float x0 = f.Camera!.x;
        f.Host.Input.Virtual.SetAxis("Camera X", 1f);
        // Ten frames of 0.02 s at full stick turn the view by 0.2 × 20 × 120 × 0.02 = 9.6 degrees.
        f.Host.Step(10);
        // the stick's step of xSpeed × 0.02 is one twentieth of a second's turn
        Assert.Equal(x0 + 10 * 0.02f * 20f * 120f * 0.02f, f.Camera.x, 2);
        Assert.True(f.Camera.xSmooth2 > 0.1f);
        f.Host.Input.Virtual.ZeroAxis("Camera X");
        float x1 = f.Camera.x;
        f.Host.Step(25);
        // Compared without a tolerance: once the axis is zero the yaw must not creep at all, while
        // the sway has half a second to die down.
        Assert.Equal(x1, f.Camera.x);
        Assert.InRange(f.Camera.xSmooth2, -0.01f, 0.01f);
    }
}

[Collection(GameStatics.Name)]
public class OtherInputsTests
{
    /// <summary>
    /// A scene with just a HUD handler, its stick and a tagged hero, so no other component takes
    /// part. The host is handed to the caller, who has to dispose it.
    /// </summary>
    private static (Engine.Hosting.HeadlessHost host, OtherInputs inputs, Joystick stick) Build()
    {
        var host = new Engine.Hosting.HeadlessHost();
        host.Scenes.NewScene();
        var hud = new SceneObject(host.Scenes.ActiveScene, "HUD").Add<GameplayUIHandler>();
        hud.playerJoystick = new SceneObject(host.Scenes.ActiveScene, "Stick").Add<Joystick>();
        var hero = new SceneObject(host.Scenes.ActiveScene, "Hero") { Tag = GameTags.Player };
        return (host, hero.Add<OtherInputs>(), hud.playerJoystick);
    }

    /// <summary>
    /// The third number is the plain sum of keys and stick, so 1 and 1 give 2. Glide follows that
    /// sum and not the single inputs: 1 and -1 cancel out and leave it off, while -1 alone turns it
    /// on.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f, true)]
    [InlineData(1f, -1f, 0f, false)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 0.5f, 0.5f, true)]
    [InlineData(-1f, 0f, -1f, true)]
    public void Keyboard_and_hud_stick_add_up_unclamped(float keys, float stick, float h, bool moving)
    {
        var (host, inputs, joystick) = Build();
        using (host)
        {
            joystick.SetInput(new Vector2(stick, 0f));
            if (keys != 0f) host.Input.Script.SetAxis("Horizontal", keys, 0, 5);
            host.Step(2);
            Assert.Equal(h, inputs.WallCrawlMove.X, 4);
            Assert.Equal(0f, inputs.WallCrawlMove.Z);
            Assert.Equal(moving, inputs.Glide);
        }
    }

    [Fact]
    public void Grapple_and_jump_count_in_the_frame_they_go_down_and_the_others_while_held()
    {
        var (host, inputs, _) = Build();
        using (host)
        {
            // Arguments are the first frame and the number of frames, and the lists below are
            // indexed by frame. Fire2 from frame 2 for 3 frames is therefore true at 2, 3 and 4,
            // while Fire1, held far longer, counts at 2 alone.
            host.Input.Script.HoldButton("Fire1", 2, 10);
            host.Input.Script.HoldButton("Jump", 4, 10);
            host.Input.Script.HoldButton("Fire2", 2, 3);
            host.Input.Script.SetAxis("Mouse ScrollWheel", 0.1f, 3, 1);
            var grapple = new List<bool>();
            var jump = new List<bool>();
            var laser = new List<bool>();
            var wheel = new List<float>();
            for (int i = 0; i < 8; i++)
            {
                host.Step();
                grapple.Add(inputs.Grapple); jump.Add(inputs.CancleWithJumpButton); laser.Add(inputs.StartLaser); wheel.Add(inputs.SwitchWeapon);
            }
            Assert.Equal(new[] { false, false, true, false, false, false, false, false }, grapple);
            Assert.Equal(new[] { false, false, false, false, true, false, false, false }, jump);
            Assert.Equal(new[] { false, false, true, true, true, false, false, false }, laser);
            Assert.Equal(new[] { 0f, 0f, 0f, 0.1f, 0f, 0f, 0f, 0f }, wheel);
        }
    }
}

[Collection(GameStatics.Name)]
public class GameControlTests
{
    [Fact]
    public void A_second_get_in_press_within_the_lockout_is_ignored()
    {
        // Quarter-second frames make the 4 steps one second, still inside the lockout, and the 8
        // after them two more, by when the timer has run down to 0.
        using var f = new HeroFixture(frameTime: 0.25f);
        f.Host.Step();
        Assert.Same(f.Control, GameControl.manager);
        f.Control.GetInVehicle();
        Assert.True(GameControl.driving);
        f.Host.Step(4);
        f.Control.GetOutVehicle();
        Assert.True(GameControl.driving, "one second after getting in, getting out is still locked");
        f.Host.Step(8);
        Assert.Equal(0f, f.Control.drivingTimer);
        f.Control.GetOutVehicle();
        Assert.False(GameControl.driving);
    }

    [Fact]
    public void Driving_buttons_record_their_values_and_a_destroyed_manager_is_forgotten()
    {
        using var f = new HeroFixture();
        f.Host.Step();
        f.Control.VehicleHandBrake(true);
        f.Control.VehicleShift(true);
        f.Control.VehicleAccelForward(0.7f);
        // The setters are called on the instance, but the values are read from static members,
        // which other code can reach without a reference to the manager.
        Assert.True(GameControl.brake && GameControl.shift);
        Assert.Equal(0.7f, GameControl.accelFwd);
        f.Control.controlMode = ControlMode.touch;
        Assert.Equal(ControlMode.touch, GameControl.ModeIn(f.Host));
        // The manager is held in a static field, so a destroyed one must be cleared from it or
        // later scenes would find a dead object. With none left, ModeIn falls back to simple,
        // although touch was set just before.
        f.Host.Objects.Destroy(f.Control.SceneObject);
        f.Host.Step();
        Assert.Null(GameControl.manager);
        Assert.Equal(ControlMode.simple, GameControl.ModeIn(f.Host));
    }
}

[Collection(GameStatics.Name)]
public class CameraStartTests
{
    /// <summary>
    /// The angles keep their range: a pitch of -10 must not come back as 350, which the clamp would
    /// cut to a limit, nor a yaw of 200 as -160.
    /// </summary>
    [Theory]
    [InlineData(-10f, 200f)]
    [InlineData(20f, 45f)]
    public void The_orbit_starts_where_the_camera_already_looks(float pitch, float yaw)
    {
        using var f = new HeroFixture().WithHero();
        // Set before the first Step, since that is the frame in which the orbit picks up its
        // starting angles.
        f.Camera!.Transform.Rotation = Skyline.Engine.Maths.Mathx.Euler(pitch, yaw, 0f);
        f.Host.Step();
        Assert.Equal(pitch, f.Camera.y, 2);
        Assert.Equal(yaw, f.Camera.x, 2);
        Assert.Equal(yaw, f.Camera.xSmooth, 1);
        var e = f.Camera.Transform.EulerAngles;
        Assert.Equal(yaw, e.Y, 1);
    }
}

[Collection(GameStatics.Name)]
public class TouchLookTests
{
    /// <summary>
    /// Stands in for the real mouse. Position and button hold until the test changes them, and each
    /// poll clears the state first, so no other input is reported.
    /// </summary>
    private sealed class Pointer : Skyline.Engine.Input.IInputDevice
    {
        public Vector2 Mouse;
        public bool Down;
        public void Poll(Skyline.Engine.Input.InputState s)
        {
            s.Clear();
            s.MousePosition = Mouse;
            s.MouseButtons[(int)Skyline.Engine.Input.MouseButton.Left] = Down;
        }
    }

    [Fact]
    public void In_touch_mode_a_drag_on_the_hud_touch_field_orbits_the_camera_and_stops_with_the_finger()
    {
        using var f = new HeroFixture(frameTime: 0.05f, mode: ControlMode.touch);
        // The start has to lie on the HUD's touch field, or pressing there would not begin a drag.
        var pointer = new Pointer { Mouse = new Vector2(600f, 250f) };
        f.Host.Input.Device = pointer;
        GameplayHud.Build(f.Host.Scenes.ActiveScene, "touch");
        f.WithHero();
        f.Host.Step(2);
        float x0 = f.Camera!.x, y0 = f.Camera.y;
        pointer.Down = true;
        // The finger goes down without moving, so the press itself must add no turn and x0 and y0
        // remain the baseline.
        f.Host.Step(2);
        for (int i = 0; i < 5; i++)
        {
            pointer.Mouse += new Vector2(10f, 2f);
            f.Host.Step();
        }
        // 50 px right and 10 px down: 50 × 120 × 0.02 degrees of yaw, 10 × 120 × −0.02 of pitch
        Assert.Equal(x0 + 120f, f.Camera.x, 2);
        Assert.Equal(y0 - 24f, f.Camera.y, 2);
        // The finger is still down but at rest: the view follows movement, not the distance from
        // where the drag began. Letting go, below, must not turn it either.
        f.Host.Step(5);
        Assert.Equal(x0 + 120f, f.Camera.x, 2);
        pointer.Down = false;
        f.Host.Step(3);
        Assert.Equal(x0 + 120f, f.Camera.x, 2);
    }
}
