using System.Numerics;
using Skyline.Game.Tests.Powers;

namespace Skyline.Game.Tests.Player;

/// <summary>A hero stuck in or under the fixed world comes back on top of it; a post or a trunk is no wall to climb.</summary>
[Collection(GameStatics.Name)]
public class StuckAndPostTests
{
    // the fixture's floor is a slab a metre thick with its top at 0; a block stands beside it
    public static TheoryData<string, Vector3, float, bool> Spots() => new()
    {
        { "inside the floor's slab", new Vector3(0f, -1.4f, 0f), 0f, true },
        { "under the floor's slab", new Vector3(0f, -2.6f, 0f), 0f, true },
        { "inside a block", new Vector3(10f, 2f, 0f), 10f, true },
        { "under a low ledge, on the floor", new Vector3(-10f, 0f, 0f), 0f, false },
        { "in the air under the ledge, over the floor", new Vector3(-10f, 0.3f, 0f), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_hero_stuck_in_or_under_a_surface_is_put_back_on_top_of_it_and_no_one_else_is_moved(string where, Vector3 at, float top, bool stuck)
    {
        using var f = new HeroFixture().WithHero();
        HeroFixture.Box(f.Host, "Block", new Vector3(10f, 5f, 0f), new Vector3(6f, 10f, 6f));
        HeroFixture.Box(f.Host, "Ledge", new Vector3(-10f, 2.25f, 0f), new Vector3(4f, 0.5f, 4f));
        f.Host.Step(2);
        f.Body.Position = at;
        f.HeroT.Position = at;
        f.Host.Step(40);
        var p = f.HeroT.Position;
        Assert.True(MathF.Abs(p.Y - top) < 0.15f, $"{where}: the hero ended at y {p.Y:F2}, not on the surface at {top}");
        Assert.True(f.Character.m_IsGrounded, $"{where}: not standing");
        Assert.Equal(stuck, f.Character.RecoveredCount > 0);
    }

    [Theory]
    [InlineData("lamp post", 0.2f, false)]
    [InlineData("tree trunk", 0.4f, false)]
    [InlineData("wall", 20f, true)]
    public void Running_at_a_post_or_a_trunk_stops_or_slides_by_and_only_a_wall_is_climbed(string what, float width, bool climbs)
    {
        using var f = new PowersFixture();
        f.Wall(2f, 6.6f, width: width);
        f.Host.Step(5);
        bool crawled = false;
        float highest = 0f;
        for (int i = 0; i < 120; i++)
        {
            f.HoldAxis("Vertical", 1f, 1);
            f.Host.Step(1);
            crawled |= f.Crawl.IsCrawling;
            highest = MathF.Max(highest, f.T.Position.Y);
        }
        Assert.Equal(climbs, crawled);
        if (!climbs) Assert.True(highest < 0.3f, $"the hero was carried {highest:F2} m up the {what}");
    }

    [Theory]
    [InlineData(1f / 20f)]
    [InlineData(1f / 60f)]
    public void Holding_up_while_the_hero_eases_onto_a_wall_from_a_grapple_climbs_it(float frameTime)
    {
        // the end of a grapple swing: attached from a few metres off the wall, the stick already held up
        using var f = new PowersFixture(frameTime);
        f.Wall(3f, 12f);
        f.Host.Step(3);
        f.Crawl.StartCrawling(true);
        Assert.True(f.Crawl.IsCrawling);
        int frames = (int)MathF.Round(2f / frameTime);
        for (int i = 0; i < frames; i++)
        {
            f.HoldAxis("Vertical", 1f, 1);
            f.Host.Step(1);
        }
        Assert.True(f.T.Position.Y > 5f, $"after two seconds held up the hero hangs at y {f.T.Position.Y:F2}");
    }
}
