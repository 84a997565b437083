/*
 * Attaches prop components to objects in an otherwise empty scene, steps a known number of frames
 * and checks the resulting rotation or animation state. Host fixes the frame time, so each
 * expected angle is plain arithmetic on speed, seconds and frames. AngleAbout turns the quaternion
 * back into signed degrees for those comparisons. Fields are set before the first step wherever
 * the component has to see them at its start.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Game.City;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>The small spinning props of the streets.</summary>
[Collection(GameStatics.Name)]
public class PropTests
{
    private static HeadlessHost Host(float frameTime)
    {
        var h = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, frameTime);
        h.Scenes.NewScene();
        return h;
    }

    /// <summary>
    /// The vector part along a unit axis is the sine of the half angle and W its cosine. For 15
    /// degrees about Y they are 0.1305 and 0.9914, which gives 15 again; a turn the other way flips
    /// the sign of the sine.
    /// </summary>
    private static float AngleAbout(Quaternion q, Vector3 axis)
    {
        // Signed angle of a rotation that is known to be about one axis.
        float s = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        return 2f * MathF.Atan2(s, q.W) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(true, false, true, false, 1)]   // x wins over z
    [InlineData(false, true, false, true, 2)]
    [InlineData(false, false, true, false, 3)]
    public void A_fan_spins_about_the_first_selected_axis(bool x, bool y, bool z, bool clockwise, int axis)
    {
        using var h = Host(0.05f);
        var o = new SceneObject(h.Scenes.ActiveScene, "Fan");
        var fan = o.Add<Fan>();
        fan.x = x; fan.y = y; fan.z = z; fan.Clock_Wise = clockwise; fan.speed = 100f;
        h.Step(3);   // three frames of 5 degrees (the starting frame turns too)
        Vector3 a = axis == 1 ? Vector3.UnitX : axis == 2 ? Vector3.UnitY : Vector3.UnitZ;
        Assert.Equal(clockwise ? -15f : 15f, AngleAbout(o.Transform.LocalRotation, a), 2);
    }

    [Fact]
    public void A_clockwise_fan_turns_back_after_Change_Rotation()
    {
        using var h = Host(0.1f);
        var fan = new SceneObject(h.Scenes.ActiveScene, "Fan").Add<Fan>();
        fan.y = true; fan.Clock_Wise = true;
        h.Step();
        // Sense is read after a frame has run with Clock_Wise set; after Change_Rotation it is
        // expected to be 1 at once, with no frame between.
        Assert.Equal(-1, fan.Sense);
        fan.Change_Rotation();
        Assert.False(fan.Clock_Wise);
        Assert.Equal(1, fan.Sense);
        var before = fan.Transform.LocalRotation;
        h.Step();
        // Multiplying by the inverse of the earlier rotation leaves only the last frame's turn.
        // The speed is at its default, so 25 degrees in 0.1 s means 250 degrees a second.
        Assert.Equal(25f, AngleAbout(Quaternion.Inverse(before) * fan.Transform.LocalRotation, Vector3.UnitY), 2);
    }

    [Fact]
    public void A_fan_with_no_axis_stays_put()
    {
        using var h = Host(0.1f);
        var fan = new SceneObject(h.Scenes.ActiveScene, "Fan").Add<Fan>();
        h.Step(5);
        Assert.Equal(Quaternion.Identity, fan.Transform.LocalRotation);
    }

    /// <summary>
    /// One degree a frame: half a second gives 30 degrees at 60 frames a second but 15 at 30, so
    /// the angle follows the frame count and not the time.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void rotate_object_turns_per_frame_whatever_the_frame_rate(int fps)
    {
        using var h = Host(1f / fps);
        var o = new SceneObject(h.Scenes.ActiveScene, "Sign");
        o.Add<rotate_object>().y = 1f;
        h.Step(fps / 2);   // half a second of frames
        Assert.Equal(fps / 2f, Mathx.ToEuler(o.Transform.LocalRotation).Y, 2);
    }

    [Theory]
    [InlineData("Salute", "Salute")]
    [InlineData("", "Idle")]              // no state named: the figure keeps its default
    [InlineData("NoSuchState", "Idle")]
    public void police_animation_set_plays_its_state_once_at_start(string state, string expected)
    {
        using var h = Host(0.05f);
        var o = new SceneObject(h.Scenes.ActiveScene, "Officer");
        Skyline.Game.Content.Characters.HumanoidRig.Build(o, Skyline.Game.Content.Characters.HumanoidLook.Police());
        var animator = o.Add<Skyline.Engine.Animation.Animator>();
        var clip = Skyline.Engine.Animation.ClipBuilder.Loop("Still", 1f).Build();
        // Both states play the same clip, so only the state's name can tell which one is running.
        // Idle is the state the animator is in when nothing else is asked for.
        animator.Controller = new Skyline.Engine.Animation.ControllerBuilder("Officer")
            .Layer("Base", l => l.State("Idle", clip).State("Salute", clip)).Build();
        o.Add<police_animation_set>().m_animation = state;
        h.Step(5);
        Assert.True(animator.CurrentPlayback(0).Named(expected));
    }

    [Fact]
    public void RotateCircle_turns_its_target_slowly_about_z_and_nothing_without_one()
    {
        using var h = Host(0.2f);
        var ring = new SceneObject(h.Scenes.ActiveScene, "Ring");
        var holder = new SceneObject(h.Scenes.ActiveScene, "Holder");
        var rc = holder.Add<RotateCircle>();
        h.Step(3);
        // With no target set the component must not fall back on turning its own object.
        Assert.Equal(Quaternion.Identity, holder.Transform.LocalRotation);
        rc._Target = ring.Transform;
        h.Step(10);
        // Ten frames of 0.2 s are 2 s, so 4 degrees is 0.4 a frame; the three frames before the
        // target was set add nothing.
        Assert.Equal(4f, AngleAbout(ring.Transform.LocalRotation, Vector3.UnitZ), 2);
    }
}
