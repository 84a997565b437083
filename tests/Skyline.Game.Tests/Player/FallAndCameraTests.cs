/*
 * Runs the gameplay scene on a headless host and checks where physics puts the hero and the follow
 * camera in the generated city. Gameplay starts the scene, Teleport moves the selected hero
 * through a script verb, and a ray cast straight down gives the ground height that landings are
 * measured against. Each case builds and disposes its own host, while the city layout is generated
 * once and only supplies coordinates. At the default frame time of 0.05 s, 20 steps are one
 * second.
 */
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Physics;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;

namespace Skyline.Game.Tests.Player;

/// <summary>The real city: a hero dropped from high up lands on it, and the follow camera keeps its distance in the open.</summary>
[Collection(GameStatics.Name)]
public class FallAndCameraTests
{
    /// <summary>
    /// Coordinates picked from this layout are used in the loaded scene, so the tests rely on both
    /// describing the same city.
    /// </summary>
    private static readonly CityLayout City = CityLayout.Generate();

    private static HeadlessHost Gameplay(float frameTime = 1f / 20f)
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, frameTime);
        host.Prefs.WriteInt("SelectedCharacter", 1);
        host.Prefs.WriteInt("IntroSeen", 1);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        host.Step(3);
        return host;
    }

    private static void Teleport(HeadlessHost host, Vector3 p, float heading = 0f)
    {
        // The verb takes text, and the invariant culture keeps the decimal separator a dot on
        // machines whose own culture writes a comma.
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        // A null result means the verb accepted the move, so a refused teleport fails here and not
        // later as a puzzling position.
        Assert.Null(host.ScriptVerbs["teleport"]([F(p.X), F(p.Y), F(p.Z), F(heading)]));
    }

    public static TheoryData<string, float, float> DropPoints()
    {
        var road = City.AlongX[2];
        // Plaza corners are two-dimensional, so Y here is the world z. The factor 0.3 puts the
        // point 30% of the way from Min to Max on both axes, away from the centre.
        var pc = City.Plaza.Min + (City.Plaza.Max - City.Plaza.Min) * 0.3f;
        return new()
        {
            { "road", City.AlongZ[1].Coord, road.Coord },
            { "crossing", City.AlongZ[2].Coord, road.Coord },
            { "plaza", pc.X, pc.Y },
            { "pavement", City.Blocks[0].Min.X + 0.6f, City.Blocks[0].Min.Y + 0.6f },
        };
    }

    [Theory]
    [MemberData(nameof(DropPoints))]
    public void A_fall_from_140_m_lands_on_the_surface_below_and_stays_on_it(string where, float x, float z)
    {
        using var host = Gameplay();
        // The ray runs from y 200 down to y -100. It is cast before the teleport, because a hero
        // already at 140 m could put its own collider in the way.
        Assert.True(host.Physics.CastRay(new Vector3(x, 200f, z), -Vector3.UnitY, out var ground, 300f), where);
        Teleport(host, new Vector3(x, 140f, z));
        var hero = HeroReport.SelectedHero(host)!;
        var body = hero.Get<RigidBody>()!;
        float fastest = 0f;
        // 200 frames are ten seconds, enough for the whole fall and the landing.
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            // Velocity.Y is negative on the way down, so it is negated to keep the highest fall
            // speed seen on any frame.
            fastest = MathF.Max(fastest, -body.Velocity.Y);
        }
        Assert.True(fastest <= ThirdPersonCharacter.TerminalFallSpeed + 0.5f, $"{where}: fell at {fastest:F1} m/s");
        float y = hero.Transform.Position.Y;
        Assert.True(MathF.Abs(y - ground.Point.Y) < 0.25f, $"{where}: stands at y {y:F2} over ground at {ground.Point.Y:F2}");
        // Two more seconds on the ground catch a hero that lands at the right height and then
        // slowly sinks through.
        host.Step(40);
        Assert.True(MathF.Abs(hero.Transform.Position.Y - ground.Point.Y) < 0.25f, $"{where}: sank to {hero.Transform.Position.Y:F2}");
        Assert.True(hero.Get<ThirdPersonCharacter>()!.m_IsGrounded, where);
    }

    [Theory]
    [InlineData(-12f, 4.6f)]   // the pull-in of the pitch only: nothing blocks the view
    [InlineData(-42f, 1.6f)]   // the street behind the hero stops the camera, well clear of the head
    public void Looking_up_in_the_open_keeps_the_camera_out_of_the_hero(float pitch, float atLeast)
    {
        using var host = Gameplay();
        // the middle of the plaza: nothing within the camera's reach but the hero itself and the ground
        var c = (City.Plaza.Min + City.Plaza.Max) * 0.5f;
        Assert.True(host.Physics.CastRay(new Vector3(c.X, 50f, c.Y), -Vector3.UnitY, out var ground, 100f));
        // Starting 5 cm above the ground keeps the hero's collider from beginning inside it.
        Teleport(host, ground.Point + Vector3.UnitY * 0.05f);
        var cam = host.Objects.FindFirstOfType<PlayerCamera>()!;
        cam.x = 0f;
        cam.y = pitch;
        host.Step(60);
        // The upper bound shrinks with the pitch: -12 / 30 takes 0.4 m off cameraDistance and -42
        // / 30 takes 1.4 m off. The 0.05 on both ends is tolerance.
        Assert.True(cam.SightDistance >= atLeast - 0.05f && cam.SightDistance <= cam.cameraDistance + pitch / 30f + 0.05f,
            $"at {pitch}° the camera is {cam.SightDistance:F2} m out");
        var hero = HeroReport.SelectedHero(host)!.Transform.Position;
        Assert.True(Vector3.Distance(cam.Transform.Position, hero + Vector3.UnitY * 1.5f) > 1.2f, "the camera sits in the hero's head");
        Assert.True(cam.Transform.Position.Y > ground.Point.Y + 0.2f, "the camera is under the street");
    }

    [Fact]
    public void The_harbour_is_no_floor_the_hero_sinks_and_dies_and_the_camera_stays_above_the_surface()
    {
        using var host = Gameplay();
        My_Level_Manager.Instance!.Set_Level_GamePlay();
        host.Step();
        // on the promenade, facing the water a few steps away
        Teleport(host, new Vector3(-60f, 0.3f, City.PromenadeMin.Y + 4f), 180f);
        // Forward is held for 60 frames, three seconds, and the 80 steps leave one more second for
        // the hero to go under.
        host.Input.Script.SetAxis("Vertical", 1f, host.Time.FrameCount, 60);
        host.Step(80);
        var hero = HeroReport.SelectedHero(host)!;
        Assert.False(hero.isAlive);
        // Being more than a metre under the surface rules out a hero that merely died while
        // standing on the water.
        Assert.True(hero.Transform.Position.Y < CityLayout.WaterLevel - 1f, $"the hero stands at {hero.Transform.Position.Y:F2}, on the water");
        var cam = host.Objects.FindFirstOfType<PlayerCamera>()!;
        Assert.True(cam.Transform.Position.Y > CityLayout.WaterLevel, $"the camera is under water at {cam.Transform.Position.Y:F2}");
    }
}
