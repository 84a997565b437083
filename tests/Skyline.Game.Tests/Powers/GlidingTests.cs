/*
 * Tests the hero's glide and the wind effect shown while it moves fast. The glide tests mostly
 * start from OffTheLedge, which runs the hero off a platform and returns once the glide flag is
 * set, with the stick still held. From there each one steps on, lets go, switches the power off or
 * meets a roof, and reads the capsule, gravity multiplier and animator flags that the glide
 * changes. The wind tests turn the powers off and write the animator themselves, so the effect
 * depends only on the values given.
 */
using System.Numerics;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Content.Powers;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Powers;

[Collection(GameStatics.Name)]
public class GlidingTests
{
    private const float Top = 10f;

    /// <summary>The hero on a 10 m platform whose edge is 3 m ahead, running off it with the stick held.</summary>
    private static PowersFixture OffTheLedge(Action<PowersFixture>? scenery = null)
    {
        var f = new PowersFixture();
        // Centred at z = -2 and 10 m long, the platform ends at z = 3; its top is at y = 10, where
        // the hero is put.
        HeroFixture.Box(f.Host, "Platform", new Vector3(0f, Top * 0.5f, -2f), new Vector3(10f, Top, 10f));
        scenery?.Invoke(f);
        f.T.Position = new Vector3(0f, Top, 0f);
        // Lets the hero settle on the platform before the stick is pushed, so the run starts from
        // standing.
        f.Host.Step(10);
        // Booked for far longer than any test runs, so the stick stays held until a test replaces
        // it.
        f.HoldAxis("Vertical", 1f, 1000);
        Assert.True(f.StepUntil(() => f.Animator.BoolParam("isGliding"), 100), "never took off into a glide");
        Assert.True(f.T.Position.Z > 3f && f.T.Position.Y < Top + 0.01f, $"glided from {f.T.Position}");
        return f;
    }

    [Fact]
    public void Off_a_ledge_with_input_the_hero_lies_down_and_glides_forward_sinking_slowly_once_the_state_plays()
    {
        using var f = OffTheLedge();
        Assert.Equal(CapsuleDirection.Z, f.Capsule.Direction);
        Assert.Equal(1f, f.Hero.Character.m_GravityMultiplier);
        Assert.True(f.Animator.BoolParam("isGliding"));
        Assert.True(f.Glide.CanGlide);
        Assert.NotEqual("Glide", f.Animator.CurrentPlayback(0).Name);   // still fading in: no push yet

        // The flag is set before the animator reaches the state, and the push comes only with the
        // state, so measuring earlier would mix in unpushed frames.
        Assert.True(f.StepUntil(() => f.Animator.CurrentPlayback(0).Named("Glide"), 30));
        f.Host.Step(2);
        Vector3 a = f.T.Position;
        f.Host.Step(25);   // half a second
        Vector3 b = f.T.Position;
        // Average speeds over the 25 frames, which are 0.02 s each; sink is taken as a minus b so
        // that falling comes out positive.
        float forward = (b.Z - a.Z) / 0.5f, sink = (a.Y - b.Y) / 0.5f;
        Assert.InRange(forward, HeroPowers.GlidingForwardSpeed, HeroPowers.GlidingForwardSpeed + 5f);   // plus the run's own momentum
        Assert.InRange(sink, HeroPowers.GlidingDownwardForce - 0.1f, HeroPowers.GlidingDownwardForce + 0.4f);
        Assert.InRange(b.X, -0.01f, 0.01f);   // never turns the hero
    }

    [Fact]
    public void Letting_go_of_the_stick_ends_the_glide_with_double_gravity_and_an_upright_capsule()
    {
        using var f = OffTheLedge();
        f.Host.Step(20);
        // the held axis is replaced by a released one from now on
        f.HoldAxis("Vertical", 0f, 1000);
        f.Host.Step(2);
        Assert.False(f.Animator.BoolParam("isGliding"));
        Assert.False(f.Animator.BoolParam("isGliding"));
        Assert.Equal(CapsuleDirection.Y, f.Capsule.Direction);
        Assert.Equal(HeroPrefab.GravityMultiplier, f.Hero.Character.m_GravityMultiplier);
        // Ten frames are 0.2 s. At 9.81 m/s² plain gravity would add about 2 m/s and double
        // gravity about 3.9, so a gain of more than 3 tells them apart.
        float v0 = f.Body.Velocity.Y;
        f.Host.Step(10);
        Assert.True(f.Body.Velocity.Y < v0 - 3f, $"falling {f.Body.Velocity.Y} from {v0}");
    }

    [Fact]
    public void Switched_off_mid_glide_as_a_crawl_takes_over_the_hero_stands_its_capsule_up_and_stops_gliding()
    {
        using var f = OffTheLedge();
        Assert.Equal(CapsuleDirection.Z, f.Capsule.Direction);
        // No frame is stepped before the next checks: switching off must itself restore the
        // capsule, flag and gravity at once.
        f.Glide.Enabled = false;
        Assert.Equal(CapsuleDirection.Y, f.Capsule.Direction);   // a lying capsule would reach into the wall
        Assert.False(f.Animator.BoolParam("isGliding"));
        Assert.Equal(HeroPrefab.GravityMultiplier, f.Hero.Character.m_GravityMultiplier);
        // The stick is still held in the air, the very input that began the glide, so these frames
        // show that it does not start again.
        f.Host.Step(5);
        Assert.Equal(CapsuleDirection.Y, f.Capsule.Direction);   // and, off, it does nothing more
        Assert.False(f.Animator.BoolParam("isGliding"));
    }

    [Fact]
    public void Gliding_towards_a_lower_roof_stops_before_touching_down()
    {
        const float roof = 6f;
        // The roof spans z = 15 to 45 with its top at 6 m, so the hero crosses a 12 m gap and may
        // sink 4 m before reaching it.
        using var f = OffTheLedge(g => HeroFixture.Box(g.Host, "Roof", new Vector3(0f, roof * 0.5f, 30f), new Vector3(10f, roof, 30f)));
        Assert.True(f.StepUntil(() => !f.Animator.BoolParam("isGliding"), 200), "glided on for ever");
        Assert.True(f.T.Position.Z > 15f, $"stopped before the roof at {f.T.Position}");
        Assert.True(f.T.Position.Y > roof + 0.2f, $"stopped only at {f.T.Position.Y} over a roof at {roof}");
        Assert.False(f.Glide.CanGlide);
        // Still airborne: the glide ended because the roof came near, not because the hero landed.
        Assert.False(f.Animator.BoolParam("OnGround"));
    }

    [Fact]
    public void While_grappling_no_glide_starts_whatever_the_input()
    {
        using var f = new PowersFixture();
        // With no pull speed the hero is not drawn to the target 50 m ahead, so the grapple lasts
        // for as long as the test keeps its flag set.
        f.Grapple.grappleMoveSpeed = 0f;
        f.T.Position = new Vector3(0f, 30f, 0f);
        f.Host.Step(1);
        f.Grapple.GrappleHelper!.Transform.Position = new Vector3(0f, 30f, 50f);
        f.Grapple.isGrappling = true;
        f.HoldAxis("Vertical", 1f, 1000);
        // Checked after every frame, so that even a glide lasting a single frame is caught.
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step(1);
            Assert.False(f.Animator.BoolParam("isGliding"), $"gliding at frame {i}");
        }
        Assert.Equal(CapsuleDirection.Z, f.Capsule.Direction);   // the pull's lying capsule, not the glide's upright one

        // The stick is still held and the hero still high up, so the grapple flag was the one
        // thing keeping the glide from starting.
        f.Grapple.isGrappling = false;
        Assert.True(f.StepUntil(() => f.Animator.BoolParam("isGliding"), 20), "the glide takes over once the pull ends in the air");
    }
}

/// <summary>
/// Checks when the wind particles emit, and how they are attached to the hero.
/// </summary>
[Collection(GameStatics.Name)]
public class WindEffectTests
{
    /// <summary>
    /// The rows follow one rule: wind blows when sprinting on the ground, or grappling, or gliding
    /// with the "Glide" state playing. A sprint without ground or a glide without its state is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, false, true)]    // sprinting on the ground
    [InlineData(true, false, false, false, false, false)]  // sprinting in the air: not fast enough
    [InlineData(false, false, true, false, false, true)]   // grappling
    [InlineData(false, false, false, true, true, true)]    // gliding in the "Glide" state
    [InlineData(false, false, false, true, false, false)]  // gliding while the state still fades in
    [InlineData(false, true, false, false, false, false)]  // standing
    public void The_wind_blows_while_the_hero_moves_fast(bool sprint, bool ground, bool grapple, bool gliding, bool glideState, bool wind)
    {
        using var f = new PowersFixture();
        f.Hero.UserControl.Enabled = false;   // nothing but the test writes the parameters
        f.Grapple.Enabled = f.Glide.Enabled = f.Crawl.Enabled = false;
        f.Host.Step(2);
        var ps = f.Effects.fastRunWindEffect!;
        Assert.False(ps.IsEmitting);
        // Flags and state are written anew before each frame, so the effect sees the same input
        // throughout and the state cannot move on.
        for (int i = 0; i < 3; i++)
        {
            f.Animator.SetBoolParam("isSprinting", sprint);
            f.Animator.SetBoolParam("OnGround", ground);
            f.Animator.SetBoolParam("grapple", grapple);
            f.Animator.SetBoolParam("isGliding", gliding);
            if (glideState) f.Animator.Play("Glide", 0);
            else f.Animator.Play("Airborne", 0);
            f.Host.Step(1);
        }
        Assert.Equal(wind, ps.IsEmitting);
        if (wind)
        {
            Assert.True(ps.ParticleCount > 0);
            // Clearing these three is enough to end each windy case; the ground flag and the
            // playing state stay as they were and must not keep the wind going alone.
            f.Animator.SetBoolParam("isSprinting", false);
            f.Animator.SetBoolParam("grapple", false);
            f.Animator.SetBoolParam("isGliding", false);
            f.Host.Step(1);
            Assert.False(ps.IsEmitting);
        }
    }

    [Fact]
    public void The_wind_rides_on_the_hero_and_starts_off()
    {
        using var f = new PowersFixture();
        var ps = f.Effects.fastRunWindEffect!;
        Assert.Same(f.T, ps.Transform.Parent);
        Assert.False(ps.PlayWhenActivated);
        Assert.IsType<ParticleSystem>(ps);
    }
}
