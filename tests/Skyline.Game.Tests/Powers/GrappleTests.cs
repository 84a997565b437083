/*
 * Drives the grapple through a headless hero fixture and checks a pull from the shot to the
 * release. A shot sets isGrappling and stores the point; each step of the pull moves the hero a
 * fixed distance until it is within 5 m, a jump or a second press. Ending is split in two:
 * isGrappling drops first, and WasGrappling stays true until the next physics step gives the body
 * back and hands it to the wall crawl where one applies. The tests therefore wait on isGrappling
 * to see the pull stop and on WasGrappling to see its outcome.
 */
using System.Numerics;
using Skyline.Engine.Physics;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Content.Powers;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Powers;

/// <summary>
/// Test classes that share a collection run one after another in xUnit, so the game-wide state
/// their fixtures use is not touched by two of them at once.
/// </summary>
[Collection(GameStatics.Name)]
public class GrappleTests
{
    private const float Face = 30f;

    /// <summary>
    /// MoveTowards is called straight in a loop, without stepping the host, so the result is pure
    /// arithmetic. The distance is tested after the move: 4 m is already within 5, yet one step is
    /// taken and leaves 2. For 20 m at 0.8 the hero must cover 15 m, which is 18.75 steps, so 19
    /// are taken and 20 − 15.2 = 4.8 is left.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f, 1, 2f)]      // already within 5 after the first step
    [InlineData(100f, 2f, 48, 4f)]   // 96 m in 48 steps leaves 4
    [InlineData(20f, 0.8f, 19, 4.8f)]
    public void A_pull_moves_a_fixed_distance_per_step_and_arrives_within_five(float distance, float speed, int steps, float left)
    {
        using var f = new PowersFixture();
        f.Host.Step(2);
        Vector3 point = f.T.Position + new Vector3(0f, 0f, distance);
        f.Grapple.isGrappling = true;
        int n = 0;
        // The cap of 1000 turns a pull that never arrives into a failed count instead of a hung
        // test run.
        while (f.Grapple.isGrappling && n < 1000)
        {
            f.Grapple.MoveTowards(point, speed);
            n++;
        }
        Assert.Equal(steps, n);
        Assert.Equal(left, Vector3.Distance(f.T.Position, point), 3);
        Assert.False(f.Grapple.CancledByJump);
    }

    /// <summary>
    /// The direction to a point at zero distance has no length to divide by. Exact equality shows
    /// that no NaN reaches the position, and the call still counts as an arrival.
    /// </summary>
    [Fact]
    public void Moving_towards_the_point_it_already_stands_on_stays_put()
    {
        using var f = new PowersFixture();
        f.Host.Step(2);
        Vector3 p = f.T.Position;
        f.Grapple.isGrappling = true;
        f.Grapple.MoveTowards(p, 2f);
        Assert.Equal(p, f.T.Position);
        Assert.False(f.Grapple.isGrappling);
    }

    /// <summary>A wall 30 m ahead on <paramref name="layer"/>, the camera levelled at it and the grapple fired.</summary>
    private static PowersFixture Fired(string layer)
    {
        var f = new PowersFixture();
        f.Wall(Face, 20f, layer, width: 40f);
        f.Host.Step(3);
        // The angle and its smoothed copy are set together, so the camera does not ease from its
        // old pitch while the shot is taken. The steps that follow let the camera settle before
        // the ray is cast.
        f.Camera.y = f.Camera.ySmooth = 0f;
        f.Host.Step(3);
        f.Press("Fire1");
        f.Host.Step(1);
        // Checked here so that a missed shot fails with its own message rather than as a puzzling
        // result later in a test. The caller owns the returned fixture and disposes it.
        Assert.True(f.Grapple.isGrappling, "the aim missed the wall");
        return f;
    }

    [Fact]
    public void Firing_aims_along_the_camera_and_the_pull_lies_the_hero_down_and_pulls_the_camera_back()
    {
        using var f = Fired(GameLayers.Impact);
        Vector3 point = f.Grapple.GetGrapplePoint();
        Assert.Equal(Face, point.Z, 2);
        Assert.Equal("Grapple Helper", f.Grapple.GrappleHelper!.Name);
        Assert.True(Vector3.Dot(f.T.Forward, Vector3.Normalize(point - f.T.Position)) > 0.999f, "the hero faces the point, pitch included");
        Assert.True(f.Animator.BoolParam("grapple"));

        // One more frame is needed: the shot has set the target and turned the hero, and the
        // changes to capsule, body, camera and controls are checked once the pull has run.
        f.Host.Step(1);
        Assert.Equal(CapsuleDirection.Z, f.Capsule.Direction);
        Assert.True(f.Body.IsKinematic);
        Assert.Equal(HeroPowers.GrappleCameraOffset, f.Camera.targetOffset);
        Assert.False(f.Hero.UserControl.Enabled);
        Assert.False(f.Animator.BoolParam("OnGround"));
        Assert.False(f.Animator.BoolParam("isGliding"));

        // Starts at 1 for the frame stepped above. StepUntil calls the condition once per frame,
        // so the increment inside it counts frames.
        int steps = 1;
        Assert.True(f.StepUntil(() => { steps++; return !f.Grapple.isGrappling; }, 100));
        // The path is measured from the origin, near where the hero stood, because the hero has
        // already moved by now. The range around the truncated quotient leaves room for the part
        // step at the end and for that small offset.
        float expected = (Vector3.Distance(Vector3.Zero, point) - GrappleTestsHelp.Arrival) / HeroPowers.GrappleMoveSpeed;
        Assert.InRange(steps, (int)expected - 1, (int)expected + 2);
        // The last step may carry the hero past the 5 m mark by less than one step, hence a lower
        // bound under 5.
        Assert.InRange(Vector3.Distance(f.T.Position, point), 4.2f, 5f);
    }

    [Theory]
    // an "Impact" wall, no jump: the hero lands on it crawling
    [InlineData(GameLayers.Impact, false, true)]
    // any other surface: released in the air
    [InlineData("Default", false, false)]
    // a jump ends the pull early: released in the air with gravity, no crawl
    [InlineData(GameLayers.Impact, true, false)]
    public void The_end_of_a_pull_gives_the_body_back_and_lands_on_impact_walls(string layer, bool jump, bool crawls)
    {
        using var f = Fired(layer);
        f.Host.Step(10);
        // The button is pressed for the current frame, so the first frame of StepUntil sees it
        // while the wall is still far off.
        if (jump) f.Press("Jump");
        Assert.True(f.StepUntil(() => !f.Grapple.isGrappling, 100));
        Assert.Equal(jump, f.Grapple.CancledByJump);
        Assert.True(f.Grapple.WasGrappling, "the release waits for the next physics step");
        float releasedAt = f.T.Position.Z;
        f.Host.Step(1);

        Assert.False(f.Grapple.WasGrappling);
        Assert.Null(f.Grapple.GrappledTransform);
        Assert.Equal(CapsuleDirection.Y, f.Capsule.Direction);
        Assert.Equal(!crawls, f.Hero.UserControl.Enabled);   // the crawl takes the body straight over
        // The pull had pitched the hero towards the point. Pitch and roll must be back at zero, or
        // the upright capsule would be tilted.
        Assert.Equal(0f, f.T.EulerAngles.X, 2);
        Assert.Equal(0f, f.T.EulerAngles.Z, 2);
        Assert.Equal(crawls, f.Crawl.IsCrawling);
        if (crawls)
        {
            f.Host.Step(10);
            // Crawling holds the hero 0.3 m off the face, so 30 − 0.3 = 29.7 after ten frames of
            // easing.
            Assert.Equal(Face - 0.3f, f.T.Position.Z, 2);
            Assert.Equal(HeroPowers.CrawlingCamOffset, f.Camera.targetOffset);
            Assert.True(f.Body.IsKinematic, "no input on the wall");
        }
        else
        {
            Assert.Equal(HeroPrefab.CameraOffset, f.Camera.targetOffset);
            Assert.False(f.Body.IsKinematic);
            float y = f.T.Position.Y;
            f.Host.Step(10);
            Assert.True(f.T.Position.Y < y - 0.3f, "gravity takes the released hero");
            // The released hero must stay short of the wall without being thrown back more than
            // half a metre from where the pull let go.
            Assert.True(f.T.Position.Z < Face - 1f && f.T.Position.Z >= releasedAt - 0.5f);
        }
    }

    [Fact]
    public void A_line_hooked_just_under_a_top_edge_puts_the_hero_on_the_roof_instead_of_dropping_it()
    {
        var f = new PowersFixture();
        using (f)
        {
            f.Host.Step(3);
            f.Camera.y = f.Camera.ySmooth = 0f;
            f.Host.Step(3);
            // a low block whose top is just above where the level aim meets its face
            float aimHeight = f.Camera.Transform.Position.Y;
            // The block is built after the camera has settled because its height depends on the
            // aim: the level ray meets the face 0.3 m below the top edge.
            float top = aimHeight + 0.3f;
            f.Wall(Face, top, GameLayers.Impact, width: 40f);
            f.Host.Step(1);
            f.Press("Fire1");
            f.Host.Step(1);
            Assert.True(f.Grapple.isGrappling, "the aim missed the block");
            // Waits for WasGrappling, since the choice between roof, crawl and drop is made in the
            // release step and not when the pull stops.
            Assert.True(f.StepUntil(() => !f.Grapple.WasGrappling, 200));
            f.Host.Step(20);
            Assert.False(f.Crawl.IsCrawling);
            Assert.InRange(f.T.Position.Y, top - 0.1f, top + 0.3f);
            // The block is 1 m thick, so standing on it means a z between 30 and 31.
            Assert.InRange(f.T.Position.Z, Face, Face + 1f);
        }
    }

    [Fact]
    public void A_second_press_ends_the_pull_in_its_frame_and_releases_at_the_next_step()
    {
        using var f = Fired(GameLayers.Impact);
        f.Host.Step(5);
        f.Press("Fire1");
        f.Host.Step(1);
        Assert.False(f.Grapple.isGrappling);
        Assert.False(f.Animator.BoolParam("grapple"));
        Assert.True(f.Grapple.WasGrappling);
        Assert.True(f.Body.IsKinematic);
        f.Host.Step(1);
        Assert.False(f.Grapple.WasGrappling);
        // the pull stopped far from the wall: the hand-over's long probe still finds the "Impact" wall
        Assert.True(f.Crawl.IsCrawling);
        f.Host.Step(25);   // half a second: the easing runs on time, not on frames
        Assert.True(f.Crawl.IsCrawling, "eased onto the wall from afar");
        Assert.Equal(Face - 0.3f, f.T.Position.Z, 2);
    }

    /// <summary>
    /// CancledByJump outlives the pull that set it. The second pull here ends by a press, which in
    /// the test above leads to a crawl, but the flag left by the earlier jump still blocks it.
    /// Arriving at the point is what clears it, as the third pull shows.
    /// </summary>
    [Fact]
    public void A_jump_ended_pull_blocks_the_hand_over_until_a_pull_arrives()
    {
        using var f = Fired(GameLayers.Impact);
        f.Host.Step(3);
        f.Press("Jump");
        Assert.True(f.StepUntil(() => !f.Grapple.WasGrappling, 10));
        Assert.True(f.Grapple.CancledByJump);
        Assert.False(f.Crawl.IsCrawling);

        // the next pull, ended by a second press, still does not crawl
        f.Host.Step(2);
        f.Press("Fire1");
        f.Host.Step(1);
        Assert.True(f.Grapple.isGrappling);
        f.Host.Step(3);
        f.Press("Fire1");
        Assert.True(f.StepUntil(() => !f.Grapple.WasGrappling, 10));
        Assert.True(f.Grapple.CancledByJump);
        Assert.False(f.Crawl.IsCrawling);

        // a pull that arrives clears it and lands on the wall
        f.Host.Step(2);
        f.Press("Fire1");
        f.Host.Step(1);
        Assert.True(f.Grapple.isGrappling);
        Assert.True(f.StepUntil(() => !f.Grapple.WasGrappling, 100));
        Assert.False(f.Grapple.CancledByJump);
        Assert.True(f.Crawl.IsCrawling);
    }

    [Fact]
    public void Aiming_at_nothing_in_range_does_nothing()
    {
        using var f = new PowersFixture();
        f.Host.Step(3);
        // A negative angle looks up, so the ray passes over the floor and there is no wall in this
        // scene to hit.
        f.Camera.y = f.Camera.ySmooth = -30f;   // up at the empty sky
        f.Host.Step(3);
        Vector3 p = f.T.Position;
        f.Press("Fire1");
        f.Host.Step(5);
        Assert.False(f.Grapple.isGrappling);
        Assert.False(f.Grapple.WasGrappling);
        Assert.True(Vector3.Distance(p, f.T.Position) < 0.01f);
    }

    [Fact]
    public void A_grappled_object_destroyed_during_the_pull_still_ends_at_the_marker_without_crawling()
    {
        using var f = Fired(GameLayers.Impact);
        Vector3 point = f.Grapple.GetGrapplePoint();
        // Destroys the wall itself. The pull goes on because it steers by the stored point, which
        // must stay exactly where it was, and with the wall gone there is no surface left to crawl
        // on.
        f.Host.Objects.Destroy(f.Grapple.GrappledTransform!.SceneObject);
        Assert.True(f.StepUntil(() => !f.Grapple.WasGrappling, 100));
        Assert.Equal(point, f.Grapple.GetGrapplePoint());
        Assert.InRange(Vector3.Distance(f.T.Position, point), 4f, 5f);
        Assert.False(f.Crawl.IsCrawling);
    }
}

internal static class GrappleTestsHelp
{
    /// <summary>
    /// Taken from the grapple's own constant, so the expected step count follows any change to the
    /// arrival distance.
    /// </summary>
    public const float Arrival = Skyline.Game.Player.GrappleSystem.ArrivalDistance;
}
