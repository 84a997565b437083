using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Physics;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Robustness;

/// <summary>The teleport verb on the real city: it lands on a building it would end inside, and a power that holds the hero lets go first.</summary>
[Collection(GameStatics.Name)]
public class TeleportTests
{
    private static readonly CityLayout City = CityLayout.Generate();

    private static HeadlessHost Gameplay(params (string key, int value)[] prefs)
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);
        foreach (var (k, v) in prefs) host.Prefs.WriteInt(k, v);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        host.Step(3);
        // past the briefing, whose panel holds the hero's controls
        My_Level_Manager.Instance!.Set_Level_GamePlay();
        host.Step();
        return host;
    }

    private static string? Teleport(GameHost host, Vector3 p, float? heading = null)
    {
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        string[] args = heading is float h ? [F(p.X), F(p.Y), F(p.Z), F(h)] : [F(p.X), F(p.Y), F(p.Z)];
        return host.ScriptVerbs["teleport"](args);
    }

    private static BuildingLot TallLot() => City.Buildings.OrderByDescending(b => b.Height).First();

    [Fact]
    public void A_teleport_into_a_building_lands_on_its_roof_and_one_beyond_the_world_is_refused()
    {
        using var host = Gameplay();
        var hero = HeroReport.SelectedHero(host)!;
        var lot = TallLot();
        // off the middle of the roof, where the helicopter stands on its pad
        Vector2 spot = lot.Center + lot.Size * 0.35f;
        Assert.Null(Teleport(host, new Vector3(spot.X, lot.Height * 0.4f, spot.Y)));
        host.Step(20);
        Vector3 p = hero.Transform.Position;
        Assert.True(MathF.Abs(p.Y - lot.Height) < 1.5f, $"the hero is at {p}, the roof at {lot.Height}");
        Assert.True(hero.isAlive);

        Assert.Contains("beyond the world", Teleport(host, new Vector3(20_000f, 0f, 0f)));
        Assert.Equal(p.X, hero.Transform.Position.X, 0.5f);
    }

    [Fact]
    public void A_teleport_during_a_crawl_or_a_grapple_ends_that_power_and_the_hero_stands_where_it_was_put()
    {
        using var host = Gameplay();
        var hero = HeroReport.SelectedHero(host)!;
        var crawl = hero.Get<WallCrawlingSystem>()!;
        var grapple = hero.Get<GrappleSystem>()!;
        var body = hero.Get<RigidBody>()!;
        var road = City.AlongX[3];
        var target = new Vector3(5f, 0.3f, road.Coord);

        // face the tall building's south wall from just in front of it and take hold of it
        var lot = TallLot();
        Assert.Null(Teleport(host, new Vector3(lot.Center.X, 0.3f, lot.Min.Y - 0.6f), heading: 0f));
        host.Step(2);
        crawl.StartCrawling(false);
        host.Step(5);
        Assert.True(crawl.IsCrawling, "the hero did not take hold of the wall");

        Assert.Null(Teleport(host, target));
        host.Step(30);
        Assert.False(crawl.IsCrawling);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.True(Vector2.Distance(new Vector2(hero.Transform.Position.X, hero.Transform.Position.Z), new Vector2(target.X, target.Z)) < 2f, $"{hero.Transform.Position}");

        // a pull in progress towards the tower, fired as a player would; a metre off the lot's middle, where a lamp
        // post across the road would take the hook first
        Assert.Null(Teleport(host, new Vector3(lot.Center.X + 1f, 0.3f, lot.Min.Y - 30f), heading: 0f));
        host.Step(3);
        var view = Skyline.Engine.Rendering.Camera.Main(host)!.SceneObject.Get<PlayerCamera>()!;
        view.y = view.ySmooth = 0f;
        host.Step(3);
        host.Input.Script.Press("Fire1", host.Time.FrameCount);
        host.Step(3);
        Assert.True(grapple.isGrappling, "the grapple did not fire");
        Assert.Null(Teleport(host, target + new Vector3(20f, 0f, 0f)));
        host.Step(30);
        Assert.False(grapple.isGrappling);
        Assert.False(body.IsKinematic);
        Assert.True(Vector2.Distance(new Vector2(hero.Transform.Position.X, hero.Transform.Position.Z), new Vector2(target.X + 20f, target.Z)) < 2f, $"{hero.Transform.Position}");
    }
}
