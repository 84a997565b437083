/*
 * Tests the grapple's rope from the inside out: first the damped spring that makes it wobble, then
 * the line drawn from the hand to a far end that shoots out to the grapple point. The rope tests
 * use Hanging, which sets the pull speed to zero and places the grapple marker by hand. Setting
 * isGrappling then shows or hides the rope without a shot, while the hero stays put.
 */
using System.Numerics;
using Skyline.Engine.Rendering;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Powers;

[Collection(GameStatics.Name)]
public class RopeTests
{
    [Fact]
    public void Spring_steps_by_semi_implicit_euler()
    {
        var s = new Spring();
        s.SetStrength(10f);
        s.SetDamper(0f);
        s.SetTarget(0f);
        s.SetVelocity(1f);
        s.Update(0.1f);
        Assert.Equal(1f, s.Velocity, 5);     // d = 0 pulls neither way
        Assert.Equal(0.1f, s.Value, 5);
        s.Update(0.1f);
        Assert.Equal(0.9f, s.Velocity, 5);   // 1 − 10 × 0.1 × 0.1
        // 0.1 + 0.9 × 0.1 = 0.19. Using the old velocity of 1 would give 0.2, so this line tells
        // the two orders of integration apart.
        Assert.Equal(0.19f, s.Value, 5);     // with the new velocity
        s.Reset();
        Assert.Equal(0f, s.Value);
        Assert.Equal(0f, s.Velocity);
    }

    [Fact]
    public void Kicked_spring_rings_down_to_rest_and_bad_numbers_do_not_stick()
    {
        var s = new Spring();
        s.SetStrength(800f);
        s.SetDamper(14f);
        s.SetVelocity(15f);
        float peak = 0f;
        for (int i = 0; i < 60; i++) { s.Update(0.05f); peak = MathF.Max(peak, MathF.Abs(s.Value)); }
        // Without this a spring that never moved would pass the rest check below.
        Assert.True(peak > 0.1f);
        Assert.True(MathF.Abs(s.Value) < 0.01f, $"still at {s.Value} after 3 s");

        s.SetVelocity(float.NaN);
        // With both at 1e30 the value reaches about 5e28 in one update, and its product with the
        // strength is far beyond float's limit of about 3.4e38. The value must stay finite all the
        // same.
        s.SetStrength(1e30f);
        s.SetVelocity(1e30f);
        for (int i = 0; i < 5; i++) s.Update(0.05f);
        Assert.True(float.IsFinite(s.Value));
    }

    /// <summary>A hero whose grapple hangs at <paramref name="point"/> without pulling (speed 0), at a frame time of <paramref name="dt"/>.</summary>
    private static PowersFixture Hanging(float dt, Vector3 point)
    {
        var f = new PowersFixture(frameTime: dt);
        // At speed zero the hero never gets nearer, so the grapple does not arrive and the rope
        // stays out for as long as a test needs.
        f.Grapple.grappleMoveSpeed = 0f;
        f.Host.Step(2);
        f.Grapple.GrappleHelper!.Transform.Position = point;
        return f;
    }

    /// <summary>
    /// The share of the remaining way covered in one frame is the frame time × 12: 0.05 gives 0.6,
    /// while 0.1 gives 1.2, which is held at 1 so that the end does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.6f)]
    [InlineData(0.1f, 1f)]    // a factor past 1 jumps there at once
    public void The_far_end_shoots_out_a_frame_time_times_twelve_of_the_way(float dt, float share)
    {
        var point = new Vector3(0f, 10f, 40f);
        using var f = Hanging(dt, point);
        Assert.Equal(0, f.Hero.Hero.Get<LineDrawer>()!.PositionCount);
        f.Grapple.isGrappling = true;
        // Read before the step, because the far end moves during it.
        Vector3 from = f.Rope.CurrentGrapplePosition;
        f.Host.Step(1);
        Vector3 expected = from + (point - from) * share;
        Assert.True(Vector3.Distance(expected, f.Rope.CurrentGrapplePosition) < 1e-3f, $"{f.Rope.CurrentGrapplePosition} against {expected}");
    }

    [Fact]
    public void The_rope_runs_from_the_hand_to_the_far_end_wobbling_between_and_hides_when_the_grapple_ends()
    {
        var point = new Vector3(0f, 10f, 40f);
        using var f = Hanging(0.05f, point);
        var line = f.Hero.Hero.Get<LineDrawer>()!;
        f.Grapple.isGrappling = true;
        f.Host.Step(3);
        Assert.Equal(f.Rope.quality + 1, line.PositionCount);
        // Falls back to the hero's own position when no start point is set.
        Vector3 hand = f.Grapple.ropeStartPoint?.Position ?? f.T.Position;
        Assert.True(Vector3.Distance(hand, line.GetPosition(0)) < 1e-3f);
        Assert.True(Vector3.Distance(f.Rope.CurrentGrapplePosition, line.GetPosition(f.Rope.quality)) < 1e-3f, "a whole number of half waves has a node at the far end");
        Assert.True(MathF.Abs(f.Rope.Spring.Value) > 1e-3f, "the kicked spring bows the rope");
        float bow = 0f;
        // Compares each drawn point with the one at the same share of the straight line and keeps
        // the largest gap.
        for (int i = 0; i <= f.Rope.quality; i++)
        {
            float t = (float)i / f.Rope.quality;
            Vector3 straight = Vector3.Lerp(hand, f.Rope.CurrentGrapplePosition, t);
            bow = MathF.Max(bow, Vector3.Distance(straight, line.GetPosition(i)));
        }
        Assert.True(bow > 0.01f, "the wave leaves the straight line");

        f.Grapple.isGrappling = false;
        f.Host.Step(1);
        Assert.Equal(0, line.PositionCount);
        // The spring is back at rest, so the next rope does not start with the old wobble.
        Assert.Equal(0f, f.Rope.Spring.Value);
    }

    [Fact]
    public void One_half_wave_bows_most_in_the_middle_and_a_zero_quality_rope_still_draws()
    {
        var point = new Vector3(0f, 0f, 40f);
        using var f = Hanging(0.05f, point);
        var line = f.Hero.Hero.Get<LineDrawer>()!;
        // One half wave and no shaping curve leave a plain arch. For a half sine the offsets at
        // points 1, 2 and 5 of 10 stand as 0.31, 0.59 and 1, and the far end has none.
        f.Rope.waveCount = 1f;
        f.Rope.affectCurve = null;
        f.Rope.quality = 10;
        f.Grapple.isGrappling = true;
        f.Host.Step(4);
        Vector3 hand = line.GetPosition(0), far = f.Rope.CurrentGrapplePosition;
        float Off(int i) => Vector3.Distance(Vector3.Lerp(hand, far, i / 10f), line.GetPosition(i));
        Assert.True(Off(5) > Off(2) && Off(2) > Off(1) && Off(10) < 1e-3f, $"{Off(1)} {Off(2)} {Off(5)} {Off(10)}");

        // Dividing a point's index by a quality of 0 would give NaN. The rope is drawn as one
        // segment instead, hence two points with finite coordinates.
        f.Rope.quality = 0;
        f.Host.Step(1);
        Assert.Equal(2, line.PositionCount);
        Assert.True(float.IsFinite(line.GetPosition(1).X));
    }
}
