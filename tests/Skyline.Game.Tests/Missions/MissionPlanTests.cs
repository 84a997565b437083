/*
 * Checks the mission plans as data and the objective pointer as arithmetic on a screen of 960 by
 * 540. The city, its spawn points and the plans are generated once and shared, and the plan tests
 * only read them. The pointer tests build a camera, the mission panels and a target, step the
 * host, and compare the marker or the arrow with positions worked out by hand. EdgePoint is also
 * called directly, without a scene.
 */
using Skyline.Engine.UI;
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Missions;
using Skyline.Game.Missions;
using static Skyline.Game.Tests.Missions.MissionFixtures;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Missions;

/// <summary>The ten missions as placed in the city, and the screen marker that leads to their objectives.</summary>
[Collection(GameStatics.Name)]
public class MissionPlanTests
{
    /// <summary>
    /// Static fields are initialised from top to bottom, and each of these three uses the ones
    /// above it. Moving City below the others would hand them null.
    /// </summary>
    private static readonly CityLayout City = CityLayout.Generate();
    private static readonly CitySpawnPoints Spawns = CitySpawnPoints.For(City, RoadGraph.Build(City));
    private static readonly List<MissionPlan> Plans = PowerMissions.For(City, Spawns);

    [Fact]
    public void Ten_missions_each_with_a_briefing_and_objectives_on_the_ground_or_on_a_real_roof()
    {
        Assert.Equal(10, Plans.Count);
        // A title used twice would leave fewer than ten distinct ones.
        Assert.Equal(10, Plans.Select(p => p.Title).Distinct().Count());
        foreach (var p in Plans)
        {
            Assert.False(string.IsNullOrWhiteSpace(p.Briefing));
            Assert.NotEmpty(p.Objectives);
            foreach (var o in p.Objectives)
            {
                // The city's bounds are flat vectors whose Y is the world's Z, hence X against X
                // and Z against Y.
                Assert.InRange(o.Position.X, City.GroundMin.X, City.GroundMax.X);
                // The lower limit is the pier's edge and not the ground's, so that objectives out
                // on the pier are accepted.
                Assert.InRange(o.Position.Z, City.PierMin.Y, City.GroundMax.Y);
                if (o.Marker == MarkerKind.Ring)
                {
                    // a ring lies on the roof of the building under it
                    var b = City.Buildings.Single(b => o.Position.X > b.Min.X && o.Position.X < b.Max.X && o.Position.Z > b.Min.Y && o.Position.Z < b.Max.Y);
                    // Single throws when no building, or more than one, lies under the ring, so
                    // this also rules out a ring over a street. The roof height must agree to
                    // three decimals.
                    Assert.Equal(b.Height, o.Position.Y, 3);
                }
                else Assert.InRange(o.Position.Y, -0.01f, 0.5f);
            }
            // two objectives in a row at the same place would pass at once
            for (int i = 1; i < p.Objectives.Count; i++)
                Assert.True(Vector3.Distance(p.Objectives[i].Position, p.Objectives[i - 1].Position) > 2f * p.Objectives[i].Radius, p.Title);
        }
    }

    [Fact]
    public void The_first_missions_stay_on_the_ground_and_the_later_ones_go_higher_and_further()
    {
        Assert.All(Plans.Take(2), p => Assert.Equal(0f, p.HighestPoint, 0.5f));
        // After Skip(2) the index starts again at 0, so i + 2 is the mission's real slot. Slot 4
        // is left out because that mission is played on foot and need not climb.
        Assert.All(Plans.Skip(2).Where((_, i) => i + 2 != 4), p => Assert.True(p.HighestPoint > 20f, p.Title));
        var start = Spawns.HeroStart.Position;
        // The halves are compared by their averages, so a single later mission may be shorter or
        // lower than an earlier one.
        float FirstHalf(Func<MissionPlan, float> f) => Plans.Take(5).Average(f);
        float SecondHalf(Func<MissionPlan, float> f) => Plans.Skip(5).Average(f);
        Assert.True(SecondHalf(p => p.Objectives.Count) > FirstHalf(p => p.Objectives.Count));
        Assert.True(SecondHalf(p => p.RouteLength(start)) > FirstHalf(p => p.RouteLength(start)));
        Assert.True(SecondHalf(p => p.HighestPoint) > FirstHalf(p => p.HighestPoint));
        // No mission may have a longer route from the hero's start than the last one; a tie would
        // pass.
        Assert.Equal(Plans.Max(p => p.RouteLength(start)), Plans[^1].RouteLength(start));
    }

    [Theory]
    [InlineData(1f, 0f, 904f, 270f)]       // right edge, level with the centre
    [InlineData(0f, -1f, 480f, 112f)]      // the top keeps its wider margin
    [InlineData(0f, 1f, 480f, 484f)]
    [InlineData(-0.6f, 0.8f, 480f - 0.75f * 214f, 484f)]   // the bottom edge is met first
    [InlineData(0.6f, -0.8f, 480f + 0.75f * 158f, 112f)]   // and the top one here
    public void The_edge_arrow_sits_where_a_ray_from_the_centre_meets_the_inset_screen(float dx, float dy, float x, float y)
    {
        // The centre is (480, 270), and the insets of 56 and 112 put the right edge at 904, the
        // bottom at 484 and the top at 112. For (-0.6, 0.8) the bottom is 214 away, and 0.6 / 0.8
        // = 0.75 of that goes left, so x is 480 - 160.5 = 319.5.
        var p = ObjectivePointer.EdgePoint(new Vector2(960f, 540f), 56f, 112f, Vector2.Normalize(new Vector2(dx, dy)));
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
    }

    [Fact]
    public void The_marker_shows_over_an_objective_in_view_and_the_arrow_points_to_one_behind_the_camera()
    {
        using var host = Host();
        var camObj = new SceneObject(host.Scenes.ActiveScene, "Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, 2f, 0f);
        camObj.Add<Camera>();
        var ui = MissionPanels.Build(host.Scenes.ActiveScene);
        var target = new SceneObject(host.Scenes.ActiveScene, "Target");
        // Without a height offset the marker aims at the target's own position, which the camera
        // at the same height sees exactly in the middle.
        ui.Pointer.targetHeight = 0f;
        ui.Pointer.SetTarget(target.Transform);

        target.Transform.Position = new Vector3(0f, 2f, 30f);
        host.Step();
        Assert.True(ui.Pointer.TargetOnScreen);
        Assert.True(ui.Pointer.onScreenMarker!.SceneObject.LiveSelf);
        Assert.False(ui.Pointer.edgeArrow!.SceneObject.LiveSelf);
        Assert.Equal(new Vector2(480f, 270f), ui.Pointer.onScreenMarker.PositionFromAnchor);
        Assert.Equal("30 m", ui.Pointer.markerDistanceText!.Value);

        // behind and to the left: the projection would put it on the right, the arrow must say left
        target.Transform.Position = new Vector3(-20f, 2f, -10f);
        host.Step();
        Assert.False(ui.Pointer.TargetOnScreen);
        Assert.True(ui.Pointer.edgeArrow.SceneObject.LiveSelf);
        Assert.True(ui.Pointer.ArrowDirection.X < -0.99f);
        // The arrow rests on the left inset, 56 from the edge.
        Assert.Equal(56f, ui.Pointer.ArrowPosition.X, 1);

        // A target that is switched off hides both signs, although the pointer still holds it.
        target.SetLive(false);
        host.Step();
        Assert.False(ui.Pointer.edgeArrow.SceneObject.LiveSelf);
        Assert.False(ui.Pointer.onScreenMarker.SceneObject.LiveSelf);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]     // down and right, where the action buttons sit
    [InlineData(0.3f, 0.95f)]    // nearly straight down
    public void The_edge_arrow_stops_short_of_the_buttons_on_its_way_and_still_points_the_same_way(float dx, float dy)
    {
        using var host = Host();
        var camObj = new SceneObject(host.Scenes.ActiveScene, "Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Add<Camera>();
        var ui = MissionPanels.Build(host.Scenes.ActiveScene);
        // a row of buttons along the bottom right, as the HUD has them
        var hud = Ui.Canvas(host.Scenes.ActiveScene, "HUD");
        var buttons = Ui.Image(hud, "Buttons", Color.Gray);
        // The row covers x from 344 to 944 and y from 464 to 524. Unhindered, the arrow would stop
        // at y 484, at about x 694 for the first case and 548 for the second, so both would land
        // on the buttons.
        buttons.UiFrame.Place(Anchors.BottomRight, new Vector2(-16f, -16f), new Vector2(600f, 60f));
        ui.Pointer.keepClearOf.Add(buttons.UiFrame);
        var target = new SceneObject(host.Scenes.ActiveScene, "Target");
        ui.Pointer.targetHeight = 0f;
        ui.Pointer.SetTarget(target.Transform);
        // behind the camera, off along (dx, dy) on screen (y down)
        target.Transform.Position = new Vector3(dx * 40f, -dy * 40f, -5f);
        host.Step(3);

        Assert.False(ui.Pointer.TargetOnScreen);
        var d = ui.Pointer.ArrowDirection;
        // A dot product above 0.99 allows about 8 degrees of deviation.
        Assert.True(Vector2.Dot(d, Vector2.Normalize(new Vector2(dx, dy))) > 0.99f, $"points {d}");
        Vector2 at = ui.Pointer.ArrowPosition;
        var onRay = at - new Vector2(480f, 270f);
        // With a direction of length one, this cross product is the arrow's distance from the ray,
        // so it may be off by less than half a unit.
        Assert.True(MathF.Abs(onRay.X * d.Y - onRay.Y * d.X) < 0.5f, $"{at} left the ray from the centre");
        // the arrow with its distance caption under it stays above the row
        var e = ui.Pointer.arrowExtent;
        // The arrow's reach to the right is set against the row's left edge at 344 and its reach
        // downwards against the top at 464. Only both together mean an overlap.
        bool overlaps = at.X + e.X > 960f - 16f - 600f && at.Y + e.Z > 540f - 16f - 60f;
        Assert.False(overlaps, $"the arrow at {at} covers the buttons");
    }
}
