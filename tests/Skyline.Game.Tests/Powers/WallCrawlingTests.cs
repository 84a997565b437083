using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Game.Content.Powers;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Powers;

[Collection(GameStatics.Name)]
public class WallCrawlingTests
{
    // the wall's face is 2 m ahead of the hero's start, so a few steps of running bring it into the chest probe
    private const float Face = 2f;

    /// <summary>Runs at the wall with "Vertical" held until the hero attaches, then lets go of the stick.</summary>
    private static PowersFixture Attached(float wallHeight = 6f, string? layer = null)
    {
        var f = new PowersFixture();
        f.Wall(Face, wallHeight, layer);
        f.Host.Step(5);
        // the stick is held one frame at a time, so it lets go in the frame the hero attaches
        for (int i = 0; i < 200 && !f.Crawl.IsCrawling; i++)
        {
            f.HoldAxis("Vertical", 1f, 1);
            f.Host.Step(1);
        }
        Assert.True(f.Crawl.IsCrawling, "the hero never attached to the wall");
        f.Host.Step(10);
        return f;
    }

    [Fact]
    public void Walking_into_a_wall_attaches_0_3_short_of_the_chest_probes_hit_and_holds_still_without_input()
    {
        using var f = Attached();
        Vector3 p = f.T.Position;
        Assert.Equal(Face - 0.3f, p.Z, 2);
        Assert.Equal(1f, p.Y, 1);   // the probe's origin is a metre up; no input since, so no climb
        Assert.True(Vector3.Dot(f.T.Forward, Vector3.UnitZ) > 0.999f, $"facing {f.T.Forward}");
        Assert.True(f.Body.IsKinematic, "without input the body is held in place");
        Assert.False(f.Body.UseGravity);
        Assert.Equal(0f, f.Animator.FloatParam("Forward"));
        Assert.True(f.Animator.BoolParam("isCrawling"));
        Assert.True(f.Animator.BoolParam("OnGround"));
        Assert.Equal(Vector3.Zero, f.Capsule.Center);
        Assert.Equal(HeroPowers.CrawlingCamOffset, f.Camera.targetOffset);
        Assert.False(f.Glide.Enabled);
        Assert.False(f.Hero.UserControl.Enabled);
        Assert.False(f.Hero.Character.Enabled);

        f.Host.Step(40);
        Assert.True(Vector3.Distance(p, f.T.Position) < 0.01f, $"drifted from {p} to {f.T.Position}");
    }

    [Fact]
    public void Crawling_down_to_the_foot_of_the_wall_hands_back_to_walking_there()
    {
        using var f = Attached(wallHeight: 8f);
        f.HoldAxis("Vertical", 1f, 40);
        f.Host.Step(40);   // a few metres up
        Assert.True(f.T.Position.Y > 2f, $"only {f.T.Position.Y:F2} up");
        // stick back: the hero turns head down and crawls down to the street
        f.HoldAxis("Vertical", -1f, 200);
        Assert.True(f.StepUntil(() => !f.Crawl.IsCrawling, 200), $"still on the wall at its foot: {f.T.Position} up {f.T.Up}");
        f.Host.Step(20);
        Assert.False(f.Crawl.IsCrawling, "took hold of the wall again");
        Assert.True(f.Hero.Character.Enabled && f.Hero.UserControl.Enabled);
        Assert.InRange(f.T.Position.Y, -0.1f, 0.3f);
        Assert.True(f.T.Position.Z < Face - 0.2f, $"stands in the wall at z {f.T.Position.Z:F2}");
        Assert.True(Vector3.Dot(f.T.Forward, -Vector3.UnitZ) > 0.9f, $"faces {f.T.Forward}, not away from the wall");
        Assert.True(Vector3.Dot(f.T.Up, Vector3.UnitY) > 0.99f, "not upright");
    }

    [Fact]
    public void Holding_vertical_climbs_straight_up_at_crawl_speed_and_steps_over_the_top()
    {
        using var f = Attached(wallHeight: 4f);
        float y0 = f.T.Position.Y;
        f.HoldAxis("Vertical", 1f, 400);
        f.Host.Step(20);   // 0.4 s
        Assert.Equal(y0 + HeroPowers.CrawlSpeed * 0.4f, f.T.Position.Y, 1);
        Assert.True(Vector3.Dot(f.T.Up, Vector3.UnitY) > 0.999f, $"up {f.T.Up}");
        Assert.Equal(1f, f.Animator.FloatParam("Forward"));
        Assert.False(f.Body.IsKinematic);

        Vector3 last = f.T.Position;
        Assert.True(f.StepUntil(() =>
        {
            if (!f.Crawl.IsCrawling) return true;
            last = f.T.Position;
            return false;
        }), "the probe never ran off the top");
        Vector3 edge = f.T.Position;   // the frame the probe missed still climbed
        Assert.InRange(edge.Y, 3.9f, 4.2f);
        f.Host.Step(1);
        Assert.False(f.Crawl.WasCrawling);
        Assert.True(Vector3.Distance(edge + new Vector3(0f, 0.5f, 1f), f.T.Position) < 0.05f, $"from {edge} to {f.T.Position}");
        Assert.Equal(0f, Mathx.WrapAngle180(f.T.EulerAngles.X), 1);
        Assert.True(f.Body.UseGravity);
        Assert.Equal(HeroPrefabCentre(f), f.Capsule.Center);

        // and lands on the wall's 1 m thick top
        f.Host.Step(15);
        Assert.True(f.T.Position.Y > 3.9f, $"fell off the top to {f.T.Position}");
        Assert.True(f.Animator.BoolParam("OnGround"));
    }

    private static Vector3 HeroPrefabCentre(PowersFixture f) => new(0f, f.Capsule.Height * 0.5f, 0f);

    [Theory]
    // on the wall: the jump drops the hero a metre back
    [InlineData(false, false, 0f, 0f, -1f)]
    // with the stick still held, the hero does not take hold of the wall again before it has dropped back
    [InlineData(false, true, 0f, 0f, -1f)]
    // above its top in the same frame as the jump: the lost wall wins and the hero steps over
    [InlineData(true, false, 0f, 0.5f, 1f)]
    public void Jump_drops_back_unless_the_wall_is_lost_in_the_same_frame(bool aboveTop, bool stickHeld, float dx, float dy, float dz)
    {
        using var f = Attached(wallHeight: 6f);
        if (aboveTop) f.T.Position += new Vector3(0f, 6f, 0f);
        Vector3 before = f.T.Position;
        f.Press("Jump");
        if (stickHeld) f.HoldAxis("Vertical", 1f, 2);
        f.Host.Step(1);
        if (stickHeld) before += new Vector3(0f, HeroPowers.CrawlSpeed * 0.02f, 0f);   // it climbed on in the jump's frame
        Assert.False(f.Crawl.IsCrawling);
        Assert.True(f.Crawl.WasCrawling, "the exit waits for the next frame");
        Assert.Equal(!aboveTop, f.Crawl.CancledWithJump);
        f.Host.Step(1);
        Assert.True(Vector3.Distance(before + new Vector3(dx, dy, dz), f.T.Position) < 0.05f, $"from {before} to {f.T.Position}");
        Assert.True(f.Body.UseGravity);
        Assert.False(f.Body.IsKinematic);
        Assert.True(f.Hero.UserControl.Enabled && f.Hero.Character.Enabled && f.Glide.Enabled);
        Assert.False(f.Animator.BoolParam("isCrawling"));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]      // up: the head stays up
    [InlineData(1f, 0f, -90f)]    // right: the head turns right
    [InlineData(-1f, 0f, 90f)]    // left
    public void The_head_turns_towards_the_steering_input_and_the_body_moves_along_it(float h, float v, float roll)
    {
        using var f = Attached();
        Vector3 start = f.T.Position;
        f.HoldAxis("Horizontal", h, 300);
        f.HoldAxis("Vertical", v, 300);
        f.Host.Step(40);
        Assert.InRange(Mathx.AngleDifference(f.T.EulerAngles.Z, roll), -2f, 2f);
        Vector3 travel = f.T.Position - start;
        Vector3 expected = new(h, v, 0f);
        Assert.True(Vector3.Dot(travel, expected) > HeroPowers.CrawlSpeed * 0.8f * 0.95f, $"travelled {travel} in 0.8 s");
        Assert.True(Vector3.Dot(Vector3.Normalize(travel), expected) > 0.99f, $"travelled {travel}");
        Assert.Equal(Face - 0.3f, f.T.Position.Z, 1);
    }

    [Theory]
    [InlineData("isGliding")]
    [InlineData("grapple")]
    public void No_crawl_starts_while_gliding_or_grappling(string blocking)
    {
        using var f = new PowersFixture(powers: false);
        f.Animator.Controller = HeroFixture.TestController();   // no any-state entries that would stop the run
        // only the crawl: nothing else writes the blocking parameter back
        var crawl = f.Hero.Hero.Add<Skyline.Game.Player.WallCrawlingSystem>();
        f.Wall(Face, 6f);
        f.Host.Step(5);
        f.HoldAxis("Vertical", 1f, 100);
        for (int i = 0; i < 100; i++)
        {
            f.Animator.SetBoolParam(blocking, true);
            f.Host.Step(1);
            Assert.False(crawl.IsCrawling, $"attached at frame {i}");
        }
        Assert.False(crawl.CanCrawl);
        Assert.True(f.T.Position.Z > Face - 0.5f, $"the hero did walk up to the wall: {f.T.Position}");
    }

    [Fact]
    public void A_grapple_fired_from_the_wall_detaches_the_hero()
    {
        using var f = Attached();
        Vector3 at = f.T.Position;
        f.Crawl.StartCrawling(false);   // already crawling: nothing happens
        Assert.Equal(Vector3.Zero, f.Crawl.PendingPosition);
        // the pull carries the hero off the wall; until the probe loses it the crawl lets go and takes hold each frame
        f.Grapple.Enabled = false;
        f.Animator.SetBoolParam("grapple", true);
        f.T.Position = at - new Vector3(0f, 0f, 4f);
        f.Host.Step(2);
        Assert.False(f.Crawl.IsCrawling);
        Assert.False(f.Crawl.WasCrawling);
        Assert.True(f.Body.UseGravity);
        Assert.True(f.Glide.Enabled);
    }
}
