/*
 * Boots the generated city on a headless host and drives the selected hero with scripted input, to
 * check what street furniture and the park's pond do to its movement. Gameplay brings the host
 * past the mission briefing, since input has to wait until the controls open. Each test then takes
 * coordinates from the shared City layout, teleports the hero to a starting point, queues axis and
 * button input for a number of frames, and steps the host while it samples the hero's position.
 * The tests judge extremes gathered over the run, the closest gap or the lowest height, as well as
 * where the hero ends.
 */
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Physics;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>The real city: a hero sprinting at street furniture is stopped by it, and the park's pond is waded through.</summary>
[Collection(GameStatics.Name)]
public class PropCollisionTests
{
    /// <summary>
    /// Positions in the tests are computed from this layout, so it has to describe the same city as
    /// the gameplay scene the host loads.
    /// </summary>
    private static readonly CityLayout City = CityLayout.Generate();

    private static HeadlessHost Gameplay()
    {
        // At 20 frames a second, the 40 scripted frames of the sprint are 2 s and the 400 of the
        // pond walk are 20 s.
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt("SelectedCharacter", 1);
        host.Prefs.WriteInt("IntroSeen", 1);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        host.Step(3);
        // past the briefing, where the controls open
        Assert.Null(host.UI.Click("MissionStartButton"));
        host.Step(5);
        return host;
    }

    private static void Teleport(HeadlessHost host, Vector3 p, float heading)
    {
        // The verb takes its numbers as text; the invariant culture keeps 0.3 from becoming "0,3"
        // on a machine with a decimal comma.
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        Assert.Null(host.ScriptVerbs["teleport"]([F(p.X), F(p.Y), F(p.Z), F(heading)]));
    }

    private static bool Near(float a, float b, float tolerance = 0.03f) => MathF.Abs(a - b) <= tolerance;

    // each kind told apart by the size of its box (width across, height)
    public static TheoryData<string> Kinds() => new() { "fountain", "bench", "tree", "lamp post", "bin", "signal post" };

    /// <summary>
    /// The fountain and the bench share a height of 0.95, so the longer side decides between them.
    /// A bench may lie along either axis. The open range for trees starts at 0.26, which keeps out
    /// the posts at 0.2 and 0.22.
    /// </summary>
    private static bool IsKind(string kind, Vector3 s) => kind switch
    {
        "fountain" => Near(s.Y, 0.95f) && MathF.Max(s.X, s.Z) > 10f,
        "bench" => Near(s.Y, 0.95f) && (Near(s.X, 1.8f) || Near(s.Z, 1.8f)),
        "tree" => Near(s.X, s.Z) && s.X is > 0.26f and < 0.44f && s.Y is > 1.8f and < 3.1f,
        "lamp post" => Near(s.X, 0.2f) && Near(s.Y, 6.6f),
        "bin" => Near(s.X, 0.56f) && Near(s.Y, 0.9f),
        "signal post" => Near(s.X, 0.22f) && Near(s.Y, 4.4f),
        _ => false,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_sprint_into_street_furniture_stops_at_it(string kind)
    {
        using var host = Gameplay();
        var boxes = new List<BoxCollider>();
        host.Objects.FindAllOfType(boxes);
        var plaza = (City.Plaza.Min + City.Plaza.Max) * 0.5f;
        // the nearest of its kind to the plaza with open, level ground to its west for the run-up
        BoxCollider? target = null;
        Vector3 start = default;
        // Unrotated boxes only, so that Size and the world bounds speak of the same axes.
        foreach (var b in boxes.Where(b => b.Transform.Rotation == Quaternion.Identity && IsKind(kind, b.Size))
                     .OrderBy(b => Vector2.Distance(new Vector2(b.Bounds.Min.X, b.Bounds.Min.Z), plaza)))
        {
            var (min, max) = b.Bounds;
            // The lane through the middle is tried first, then one 2.5 m to each side in case
            // something blocks it.
            foreach (float side in (ReadOnlySpan<float>)[0f, 2.5f, -2.5f])
            {
                var from = new Vector3(min.X - 5f, min.Y + 0.3f, (min.Z + max.Z) * 0.5f + side);
                // The ray starts 5 m west of the box and is 6 m long, so it reaches 1 m past the
                // west face. Whatever it meets first must be of the wanted kind, or the lane is
                // blocked.
                if (!host.Physics.CastRay(from, Vector3.UnitX, out var hit, 6f) || hit.Collider is not BoxCollider met || !IsKind(kind, met.Size)) continue;
                // Looks down from 3.3 m above the base to 0.7 m below it; a roof, a kerb or a
                // slope there gives a height more than 5 cm off and rules the lane out.
                if (!host.Physics.CastRay(from + Vector3.UnitY * 3f, -Vector3.UnitY, out var ground, 4f) || !Near(ground.Point.Y, min.Y, 0.05f)) continue;
                // The box that was hit is the target, which on a side lane need not be the one
                // being examined.
                target = met;
                start = ground.Point;
                break;
            }
            if (target != null) break;
        }
        Assert.True(target != null, $"no {kind} with a clear run-up");
        Teleport(host, start, 90f);
        host.Step(2);
        var hero = HeroReport.SelectedHero(host)!;
        host.Input.Script.HoldButton("Sprint", host.Time.FrameCount, 40);
        host.Input.Script.SetAxis("Vertical", 1f, host.Time.FrameCount, 40);
        // the hero may glance off a post and run on past it, but never through it: a sprint presses the capsule a
        // little into what it meets, its axis never onto the footprint
        var (bmin, bmax) = target!.Bounds;
        var fountain = CityBuilder.FountainCentre(City.Plaza);
        // The distance from the centre to the middle of a side of a 16-sided rim, about 0.98 of
        // the radius, so the gap is not overstated where the rim is flat.
        float rim = CityBuilder.FountainRadius * MathF.Cos(MathF.PI / 16f);
        float closest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            var p = hero.Transform.Position;
            // How far the hero is outside the footprint on each axis, zero while within its span:
            // 2 m west of the box and level with it gives dx 2, dz 0 and a gap of 2.
            float dx = MathF.Max(MathF.Max(bmin.X - p.X, p.X - bmax.X), 0f), dz = MathF.Max(MathF.Max(bmin.Z - p.Z, p.Z - bmax.Z), 0f);
            float gap = MathF.Sqrt(dx * dx + dz * dz);
            // the basin is many strips, each with a box round it far wider than the basin: its gap is to the rim
            if (kind == "fountain") gap = MathF.Max(Vector2.Distance(new Vector2(p.X, p.Z), fountain) - rim, 0f);
            if (MathF.Abs(p.Z - start.Z) < 3f || dx + dz < 1f) closest = MathF.Min(closest, gap);
        }
        Assert.True(closest < 0.6f, $"the hero never reached the {kind} (closest {closest:F2} m): the run-up was blocked");
        Assert.True(closest > 0.05f, $"the hero's axis came {closest:F2} m from the {kind}: it ran into it");
    }

    [Fact]
    public void The_pond_is_waded_through_and_walked_out_of()
    {
        using var host = Gameplay();
        // The layout is flat: its Y is the world's Z.
        var c = (City.Park.Min + City.Park.Max) * 0.5f;
        float lawn = CityLayout.KerbHeight;
        Teleport(host, new Vector3(c.X, lawn, c.Y - 12f), 0f);
        host.Step(2);
        var hero = HeroReport.SelectedHero(host)!;
        var health = hero.Get<PlayerHealthManager>()!;
        host.Input.Script.SetAxis("Vertical", 1f, host.Time.FrameCount, 400);
        float lowest = float.MaxValue;
        for (int i = 0; i < 400 && hero.Transform.Position.Z < c.Y + 12f; i++)
        {
            host.Step();
            var p = hero.Transform.Position;
            // Heights count only within 5 m of the middle, so the lawn on either side has no part
            // in the result.
            if (MathF.Abs(p.Z - c.Y) < 5f) lowest = MathF.Min(lowest, p.Y);
        }
        var at = hero.Transform.Position;
        Assert.True(Near(lowest, lawn - CityBuilder.PondDepth, 0.1f), $"in the pond the feet were at y {lowest:F2}, not on its bed");
        Assert.True(at.Z > c.Y + CityBuilder.PondHalf + 1f && Near(at.Y, lawn, 0.05f), $"the hero ended at {at}, not out on the far lawn");
        Assert.True(health.GetCurrentHealth() > 0f, "the pond hurt the hero");
    }
}
