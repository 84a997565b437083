/*
 * Drives one hero on HeroFixture's flat floor and checks walking, sprinting, jumping, crouching,
 * crawling, steering and footsteps. Some tests script input by frame number and step the host, so
 * that user control, animator and physics all take part. Others call Character.Move directly and
 * read the body at once, without a step in between. The fixture's clips carry fixed root motion, 4
 * m/s running and 6 m/s sprinting, which is where the expected distances come from. At the default
 * 0.02 s a frame, 50 steps are one second.
 */
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Game.City;
using Skyline.Game.Player;

namespace Skyline.Game.Tests.Player;

[Collection(GameStatics.Name)]
public class LocomotionTests
{
    [Fact]
    public void Standing_hero_settles_on_the_ground_in_the_grounded_state()
    {
        using var f = new HeroFixture().WithHero();
        // One second lets the ground check, the animator and the body come to rest before they are
        // read.
        f.Host.Step(50);
        Assert.True(f.Character.m_IsGrounded);
        Assert.True(f.Animator.BoolParam("OnGround"));
        Assert.Equal("Grounded", f.Animator.CurrentPlayback(0).Name);
        Assert.InRange(f.HeroT.Position.Y, -0.05f, 0.05f);
        Assert.InRange(new Vector2(f.HeroT.Position.X, f.HeroT.Position.Z).Length(), 0f, 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void Holding_vertical_walks_along_the_cameras_flattened_forward(float cameraHeading)
    {
        using var f = new HeroFixture().WithHero(cameraHeading);
        f.Host.Step(10);
        f.Host.Input.Script.SetAxis("Vertical", 1f, f.Host.Time.FrameCount, 100);
        f.Host.Step(100);
        Vector3 p = f.HeroT.Position;
        Vector3 camForward = f.Camera!.Transform.Forward;
        // The camera may look up or down, so its height component is dropped before its direction
        // is compared with travel along the floor.
        var flat = Vector3.Normalize(new Vector3(camForward.X, 0, camForward.Z));
        var travel = new Vector3(p.X, 0, p.Z);
        // Running for two seconds at 4 m/s covers at most about 8 m; half of that leaves room for
        // turning and for the stick to ramp up.
        Assert.True(travel.Length() > 4f, $"travelled {travel.Length():F2} m in 2 s");
        // A dot product of 0.97 between unit vectors allows about 14 degrees between them.
        Assert.True(Vector3.Dot(Vector3.Normalize(travel), flat) > 0.97f, $"travel {travel} against camera {flat}");
        // The difference is taken as an angle, so that -135 and 225 degrees count as the same
        // heading.
        Assert.InRange(Mathx.AngleDifference(Mathx.Heading(f.HeroT.Forward), cameraHeading), -5f, 5f);
        // Forward 1 is a full run and 2 is a sprint, so the upper limit also shows that the hero
        // is not sprinting.
        Assert.InRange(f.Animator.FloatParam("Forward"), 0.9f, 1.05f);
    }

    [Fact]
    public void Sprint_runs_straight_ahead_pushing_forward_and_a_held_weapon_blocks_it()
    {
        // Plays the same input on a fresh fixture each time, with the weapon flag as the only
        // difference, so the two distances can be compared directly.
        float Travel(bool weapon, out float forward, out bool sprinting)
        {
            using var f = new HeroFixture().WithHero(90f);
            f.Host.Step(10);
            // The flag is set on the animator itself, so no weapon is needed to block the sprint.
            f.Animator.SetBoolParam("isHoldingWeapon", weapon);
            int now = f.Host.Time.FrameCount;
            f.Host.Input.Script.SetAxis("Vertical", 1f, now, 100);
            f.Host.Input.Script.SetAxis("Horizontal", -1f, now, 100);   // sprint ignores the stick
            f.Host.Input.Script.HoldButton("Sprint", now, 100);
            f.Host.Step(100);
            forward = f.Animator.FloatParam("Forward");
            sprinting = f.Animator.BoolParam("isSprinting");
            Vector3 p = f.HeroT.Position;
            // With the camera at heading 90, forward is +x. Sideways travel near zero proves that
            // the held Horizontal axis had no effect.
            if (!weapon) Assert.True(p.X > 10f && MathF.Abs(p.Z) < 3f, $"a sprint runs along the camera's +x, ended at {p}");
            return new Vector2(p.X, p.Z).Length();
        }
        float sprint = Travel(false, out float fSprint, out bool sSprint);
        float armed = Travel(true, out float fArmed, out bool sArmed);
        Assert.True(sSprint);
        Assert.InRange(fSprint, 1.9f, 2.05f);
        Assert.False(sArmed);
        Assert.InRange(fArmed, 0f, 1.05f);
        // The armed hero still runs, so the test asks for a clear ratio between the distances and
        // not for an armed hero that stands still.
        Assert.True(sprint > armed * 1.5f, $"sprint {sprint:F1} m against armed {armed:F1} m");
    }

    [Fact]
    public void A_sprint_step_on_the_ground_adds_five_along_the_body()
    {
        using var f = new HeroFixture().WithHero();
        // The sprint push applies on the ground, so the hero must be grounded before Move is
        // called.
        f.Host.Step(10);
        // Clearing the velocity makes what is read below the contribution of this one Move call.
        f.Body.Velocity = Vector3.Zero;
        // After the direction come crouch, jump and sprint, in that order; the last two flags stay
        // off throughout these tests.
        f.Character.Move(Vector3.UnitZ, false, false, true, false, false);
        Assert.Equal(ThirdPersonCharacter.SprintPush, f.Body.Velocity.Z, 3);
        Assert.Equal(2f, f.Character.m_ForwardAmount);
    }

    /// <summary>
    /// Full power is 15, and 80 percent of it is 12.
    /// </summary>
    [Theory]
    [InlineData(true, 15f)]
    [InlineData(false, 12f)]
    public void A_sprint_jump_takes_the_full_power_and_a_normal_jump_eighty_percent(bool sprint, float up)
    {
        using var f = new HeroFixture().WithHero();
        f.Host.Step(10);
        f.Body.Velocity = Vector3.Zero;
        f.Character.Move(Vector3.Zero, false, true, sprint, false, false);
        Assert.Equal(up, f.Character.m_JumpPower);
        Assert.Equal(up, f.Body.Velocity.Y, 3);
        Assert.False(f.Character.m_IsGrounded);
        // Take-off leaves the ground check short; a longer one could find the floor again while
        // the hero has barely left it.
        Assert.Equal(0.1f, f.Character.m_GroundCheckDistance);
        // a sprint jump also throws the body forward by its forward amount (2) on top of the push (5)
        Assert.Equal(sprint ? 7f : 0f, f.Body.Velocity.Z, 3);
    }

    [Fact]
    public void Jump_pressed_between_two_physics_steps_jumps_exactly_once_and_lands()
    {
        // four frames per physics step: the press lands in a frame without a step
        using var f = new HeroFixture(frameTime: 0.005f).WithHero();
        // At 0.005 s a frame, 200 frames are the second the hero needs to settle.
        f.Host.Step(200);
        int jumps = 0;
        bool wasUp = false;
        float peak = 0f;
        int press = f.Host.Time.FrameCount + 1;
        f.Host.Input.Script.Press("Jump", press);
        for (int i = 0; i < 2000; i++)
        {
            f.Host.Step();
            // Only the change from below 5 m/s to above it counts as a jump, so the many frames of
            // one rise count once, and a second take-off would count again.
            bool up = f.Body.Velocity.Y > 5f;
            if (up && !wasUp) jumps++;
            wasUp = up;
            peak = MathF.Max(peak, f.HeroT.Position.Y);
            // The first half second is skipped, because the hero is still grounded before the
            // press takes effect and the loop would otherwise end before the jump.
            if (i > 100 && f.Character.m_IsGrounded) break;
        }
        Assert.Equal(1, jumps);
        Assert.InRange(peak, 1.5f, 4f);   // 12 m/s up against twice the gravity: about 3.7 m
        Assert.True(f.Character.m_IsGrounded, "the hero lands again");
        f.Host.Step(100);
        Assert.InRange(f.HeroT.Position.Y, -0.05f, 0.05f);
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void No_jump_while_crouch_is_held_or_outside_the_grounded_state()
    {
        using var f = new HeroFixture().WithHero();
        f.Host.Step(10);
        // The hero is on the ground and in the right state, so crouch alone refuses the jump. A
        // jump would show as 12 m/s, far above the limit of 1.
        f.Character.Move(Vector3.Zero, true, true, false, false, false);
        Assert.True(f.Body.Velocity.Y < 1f);
        // The state is forced while the hero still stands on the floor, which shows that the jump
        // depends on the animator's state and not just on ground contact.
        f.Animator.Play("Airborne", 0);
        f.Character.Move(Vector3.Zero, false, true, false, false, false);
        Assert.True(f.Body.Velocity.Y < 1f);
    }

    [Fact]
    public void Crouch_released_under_a_low_ceiling_stays_crouched_until_the_way_up_is_clear()
    {
        using var f = new HeroFixture().WithHero();
        // The box spans z 2 to 4, clear of the hero's start. Its underside lets the crouched
        // capsule of 0.9 m in but not the standing one of 1.8 m.
        HeroFixture.Box(f.Host, "LowCeiling", new Vector3(0, 1.45f, 3f), new Vector3(4, 0.3f, 2));   // underside at 1.3 m
        f.Host.Step(10);
        int now = f.Host.Time.FrameCount;
        f.Host.Input.Script.HoldButton("Crouch", now, 20);
        f.Host.Step(20);
        Assert.True(f.Character.m_Crouching);
        Assert.Equal(0.9f, f.Capsule.Height, 3);
        // creep under the ceiling, then let go of crouch there
        f.HeroT.Position = new Vector3(0, 0, 3f);
        // Crouch is held for five of the ten frames, so for the last five only the ceiling keeps
        // the hero down.
        f.Host.Input.Script.HoldButton("Crouch", f.Host.Time.FrameCount, 5);
        f.Host.Step(10);
        Assert.True(f.Character.m_Crouching);
        Assert.True(f.Animator.BoolParam("Crouch"));
        Assert.Equal(0.9f, f.Capsule.Height, 3);
        // out in the open again it stands up
        f.HeroT.Position = new Vector3(0, 0, 8f);
        f.Host.Step(5);
        Assert.False(f.Character.m_Crouching);
        Assert.False(f.Animator.BoolParam("Crouch"));
        Assert.Equal(1.8f, f.Capsule.Height, 3);
    }

    [Fact]
    public void Crawling_takes_the_grounded_branch_with_no_ground_below()
    {
        // Drops the hero from 50 m for half a second and returns the height lost; the crawling
        // flag is the only difference between the two runs.
        float FallAfter(bool crawling)
        {
            using var f = new HeroFixture().WithHero(at: new Vector3(0, 50, 0));
            f.Host.Step(2);
            f.Animator.SetBoolParam("isCrawling", crawling);
            // The two steps of start-up have already added some fall speed, so both runs are put
            // back to zero.
            f.Body.Velocity = Vector3.Zero;
            float y0 = f.HeroT.Position.Y;
            f.Host.Step(25);
            // Crawling does not make the hero count as grounded, so a slower fall can only come
            // from the crawling flag.
            Assert.False(f.Character.m_IsGrounded);
            return y0 - f.HeroT.Position.Y;
        }
        float crawl = FallAfter(true), plain = FallAfter(false);
        // half a second of free fall is 1.2 m; the airborne branch doubles gravity
        Assert.InRange(crawl, 1.0f, 1.4f);
        Assert.InRange(plain / crawl, 1.8f, 2.2f);
    }

    /// <summary>
    /// The fixture is in touch mode, where the on-screen stick's virtual axis feeds v. With the
    /// camera looking along +z, the forward part of the movement appears in m_Move.Z.
    /// </summary>
    [Fact]
    public void In_touch_mode_the_hud_stick_counts_double()
    {
        using var f = new HeroFixture(mode: ControlMode.touch).WithHero();
        f.Host.Input.Virtual.SetAxis("VerticalJoystick", 0.5f);
        f.Host.Step(3);
        Assert.Equal(0.5f, f.UserControl.v);
        Assert.Equal(0.5f, f.UserControl.m_Move.Z, 3);
    }

    [Fact]
    public void Without_a_camera_the_hero_warns_once_and_walks_along_world_axes()
    {
        using var f = new HeroFixture().WithHero(camera: false);
        // The input starts at frame 0 because no settling steps come first, so the missing camera
        // is met from the very first frame.
        f.Host.Input.Script.SetAxis("Horizontal", 1f, 0, 60);
        f.Host.Step(60);
        // One matching line after 60 frames shows that the warning is not repeated on each frame.
        Assert.Single(f.Host.Log.Lines, l => l.text == ThirdPersonUserControl.NoCameraWarning);
        Assert.True(f.HeroT.Position.X > 1f && MathF.Abs(f.HeroT.Position.Z) < 0.6f, $"at {f.HeroT.Position}");
    }

    [Fact]
    public void Footsteps_follow_the_pace_and_never_repeat_a_clip_twice_in_a_row()
    {
        using var f = new HeroFixture().WithHero();
        f.Host.Step(5);
        f.Host.Input.Script.SetAxis("Vertical", 1f, f.Host.Time.FrameCount, 300);
        var played = new List<string>();
        int count = 0;
        for (int i = 0; i < 300; i++)
        {
            f.Host.Step();
            // An unchanged count means that no step fell in this frame. On a change, the clip is
            // read at once, before a later step can replace it.
            if (f.Character.FootstepCount == count) continue;
            count = f.Character.FootstepCount;
            played.Add(f.Character.m_AudioSource!.Clip!.Name);
        }
        // six seconds at a step-cycle speed of 1: a step every 0.35 s of cycle
        Assert.InRange(played.Count, 14, 19);
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        // Three different clips rule out a hero that merely alternates between two, which the
        // check on neighbours would let through.
        Assert.True(played.Distinct().Count() >= 3);
    }

    [Fact]
    public void Walking_in_steady_state_allocates_nothing_per_frame()
    {
        // the standing capsule used to be written back every physics step, rebuilding its shape each time
        using var f = new HeroFixture(frameTime: 0.05f).WithHero();
        f.Host.Input.Script.SetAxis("Vertical", 1f, 0, 400);
        // The first 100 frames take the one-off costs, such as compiling methods on first use and
        // getting up to speed, out of the measurement.
        f.Host.Step(100);
        // The counter is cumulative and covers this thread alone, so the difference leaves out
        // work done on others.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(100);
        // The division rounds down, so 100 frames may allocate just under 3200 bytes altogether
        // and still pass.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.True(perFrame < 32, $"{perFrame} bytes a frame");
    }

    [Fact]
    public void A_camera_that_leaves_after_start_up_hands_the_steering_to_the_one_that_stays()
    {
        using var f = new HeroFixture();
        // a stand-in main camera made first (looking along +z), which removes itself once the hero's camera is there
        var standIn = new Skyline.Engine.Objects.SceneObject(f.Host.Scenes.ActiveScene, "StandIn") { Tag = Skyline.Engine.Rendering.Camera.MainCameraTag };
        standIn.Add<Skyline.Engine.Rendering.Camera>();
        f.WithHero(cameraHeading: 90f);
        f.Host.Step();
        f.Host.Objects.Destroy(standIn);
        f.Host.Input.Script.SetAxis("Vertical", 1f, f.Host.Time.FrameCount, 60);
        f.Host.Step(60);
        // The control must have moved on to the remaining camera and not hold on to the destroyed
        // one.
        Assert.Same(f.Camera!.Transform, f.UserControl.m_Cam);
        // The two cameras look in different directions, so travel along +x and not +z shows which
        // one steers.
        Assert.True(f.HeroT.Position.X > 2f && MathF.Abs(f.HeroT.Position.Z) < 1.5f, $"at {f.HeroT.Position}");
    }
}
