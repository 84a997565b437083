/*
 * Checks that each roof of the rooftop missions can be reached from the one before it, with
 * RoofReach.CanReach as the judge. One test finds the buildings under the planned objectives and
 * tries each neighbouring pair against the whole city; the other gives CanReach small hand-made
 * layouts to pin down its rule. The city and its plans are static, so they are generated once for
 * all cases.
 */
using System.Numerics;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Missions;

namespace Skyline.Game.Tests.Missions;

/// <summary>The rooftop courses are run on the roofs: every next roof is one the powers reach from the roof before.</summary>
public class RooftopCourseTests
{
    private static readonly CityLayout City = CityLayout.Generate();
    private static readonly List<MissionPlan> Plans = PowerMissions.For(City, CitySpawnPoints.For(City, RoadGraph.Build(City)));

    /// <summary>
    /// Lots are flat rectangles whose Y is the world's Z. Single throws when an objective lies over
    /// no building or over two, and a point exactly on an edge counts as outside.
    /// </summary>
    private static BuildingLot Under(ObjectivePlan o)
        => City.Buildings.Single(b => o.Position.X > b.Min.X && o.Position.X < b.Max.X && o.Position.Z > b.Min.Y && o.Position.Z < b.Max.Y);

    [Theory]
    [InlineData(6)]   // five roofs
    [InlineData(8)]   // seven high roofs
    public void Each_roof_of_a_course_is_reached_from_the_one_before(int level)
    {
        var roofs = Plans[level].Objectives.Select(Under).ToList();
        // Without a lower bound a course of one roof would pass, as the loop would compare
        // nothing.
        Assert.True(roofs.Count >= 5, $"only {roofs.Count} roofs");
        for (int i = 1; i < roofs.Count; i++)
        {
            var (a, b) = (roofs[i - 1], roofs[i]);
            Assert.True(RoofReach.CanReach(City.Buildings, a, b),
                $"roof {i + 1} ({b.Height:0.0} m) is {b.Height - a.Height:0.0} m up and {RoofReach.Gap(a, b):0.0} m across from roof {i} with no line to hook");
        }
    }

    private static BuildingLot Lot(float x0, float z0, float x1, float z1, float h) => new(new Vector2(x0, z0), new Vector2(x1, z1), h, 0, 0, 0);

    /// <summary>
    /// The gap is the space between facing edges: 20 to 23 is a 3 m alley. In the blocked case the
    /// gap is 30 m and the rise 20 m, and the 80 m block fills x 25 to 45 and reaches past both
    /// roofs in z, so no line gets round it.
    /// </summary>
    public static TheoryData<string, BuildingLot, BuildingLot, BuildingLot?, bool> Hops() => new()
    {
        { "level, over an alley", Lot(0, 0, 20, 20, 30), Lot(23, 0, 43, 20, 30), null, true },
        { "8 m up, over an alley", Lot(0, 0, 20, 20, 30), Lot(23, 0, 43, 20, 38), null, true },
        { "20 m up, its wall in sight", Lot(0, 0, 20, 20, 30), Lot(23, 0, 43, 20, 50), null, true },
        { "20 m up behind a taller block", Lot(0, 0, 20, 20, 30), Lot(50, 0, 70, 20, 50), Lot(25, -10, 45, 30, 80), false },
        { "lower, across a street within a glide", Lot(0, 0, 20, 20, 40), Lot(45, 0, 65, 20, 20), null, true },
        { "lower, but further than any glide", Lot(0, 0, 20, 20, 40), Lot(300, 0, 320, 20, 35), null, false },
    };

    [Theory]
    [MemberData(nameof(Hops))]
    public void A_roof_is_reached_by_a_small_step_up_a_glide_down_or_a_grapple_line_in_sight(string hop, BuildingLot from, BuildingLot to, BuildingLot? between, bool reached)
    {
        var city = new List<BuildingLot> { from, to };
        if (between != null) city.Add(between);
        Assert.True(RoofReach.CanReach(city, from, to) == reached, hop);
    }
}
