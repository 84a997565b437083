/*
 * Checks how a walkable mesh is built from flat outlines in the x/z plane and how it answers
 * route, nearest-point and ray queries. Each test builds its own mesh, either through LMesh or
 * directly with NavMesh.Build, so no mesh state passes between tests. LBuilding serves both as the
 * hole cut into LMesh and as the reference that route corners are measured against. InsideL and
 * TotalArea work out the expected geometry independently of the mesh. Queries report through a
 * returned bool plus a filled-in hit or NavRoute, and the tests check both halves.
 */
using System.Numerics;
using Skyline.Engine.Navigation;

namespace Skyline.Engine.Tests.Navigation;

public class NavMeshTests
{
    // A 30 m square of pavement with an L-shaped building in the middle; the L's notch faces +x/+z.
    internal static readonly Vector3[] LBuilding =
    {
        new(10, 0, 10), new(20, 0, 10), new(20, 0, 15), new(15, 0, 15), new(15, 0, 20), new(10, 0, 20),
    };

    /// <summary>
    /// The building is passed as a hole in a polygon of area 0, so its mask bit is 1 &lt;&lt; 0 and
    /// nothing inside the L is walkable.
    /// </summary>
    internal static NavMesh LMesh() => NavMesh.Build(new[] { new NavPolygon(NavPolygon.Rectangle(0, 0, 30, 30), 0, new[] { LBuilding }) });

    /// <summary>
    /// The L is the union of two overlapping rectangles, each shrunk by 1 cm. The margin lets a
    /// route touch a wall or turn exactly on a corner without counting as inside.
    /// </summary>
    private static bool InsideL(Vector3 p) =>
        (p.X > 10.01f && p.X < 19.99f && p.Z > 10.01f && p.Z < 14.99f) || (p.X > 10.01f && p.X < 14.99f && p.Z > 10.01f && p.Z < 19.99f);

    /// <summary>
    /// Sums signed areas from the x/z cross product, so a triangle wound the other way subtracts
    /// and spoils the total. For (0,0), (10,0), (10,10) it gives (10 * 10 - 0 * 10) * 0.5 = 50.
    /// </summary>
    private static float TotalArea(NavTriangles t)
    {
        float a = 0;
        for (int i = 0; i < t.Indices.Length; i += 3)
        {
            Vector3 p = t.Vertices[t.Indices[i]], q = t.Vertices[t.Indices[i + 1]], r = t.Vertices[t.Indices[i + 2]];
            a += ((q.X - p.X) * (r.Z - p.Z) - (q.Z - p.Z) * (r.X - p.X)) * 0.5f;
        }
        return a;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Path_around_an_L_shaped_building_turns_at_its_corners(float radius)
    {
        var mesh = LMesh();
        var path = new NavRoute();
        // The straight line between these points is x + z = 30, which runs through both arms of
        // the building, at (12, 18) for instance, so a valid route has to turn.
        Assert.True(mesh.FindRoute(new Vector3(5, 0, 25), new Vector3(25, 0, 5), NavMesh.AllAreas, path, radius));
        Assert.Equal(NavRouteStatus.PathComplete, path.Status);
        var c = path.Corners;
        Assert.True(c.Count >= 3, $"expected turns, got {c.Count} corners");
        Assert.Equal(new Vector3(5, 0, 25), c[0]);
        Assert.Equal(new Vector3(25, 0, 5), c[^1]);
        // The two ends are skipped because they are the requested points, not turns. With radius
        // 0.5 a turn may lie at most 0.51 m from a building corner; one pushed out 0.5 m along
        // both axes would be 0.71 m away and fail.
        for (int i = 1; i < c.Count - 1; i++)
        {
            float nearest = LBuilding.Min(b => Vector3.Distance(b, c[i]));
            Assert.True(nearest <= radius + 0.01f, $"corner {c[i]} is {nearest} m from the building's nearest corner");
        }
        // Well-placed corners don't prove that the legs between them are clear, so every leg is
        // sampled in steps of 1 % of its length.
        for (int i = 1; i < c.Count; i++)
            for (float t = 0; t <= 1f; t += 0.01f)
                Assert.False(InsideL(Vector3.Lerp(c[i - 1], c[i], t)), $"segment {c[i - 1]}→{c[i]} cuts through the building");
        // Passing the notch side by (15, 20) and (20, 15) takes about 11.2 + 7.1 + 11.2 = 29.4 m,
        // which leaves some room for the detour that a radius adds.
        Assert.True(path.Length < 32f, $"path of {path.Length} m is not the short way round");
    }

    [Fact]
    public void Straight_path_in_the_open_has_no_corners_between_its_ends()
    {
        var path = new NavRoute();
        // Both ends have z of 5 or less and the building starts at z = 10, so the line is clear.
        // Triangle edges crossed on the way must not show up as corners.
        Assert.True(LMesh().FindRoute(new Vector3(2, 0, 2), new Vector3(28, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(2, path.Corners.Count);
    }

    [Fact]
    public void Nearest_point_of_a_point_above_the_mesh_is_straight_below()
    {
        var mesh = LMesh();
        // The point lies over open pavement, so the nearest point differs only in height and the
        // distance is exactly the 1.5 m drop.
        Assert.True(mesh.FindNearest(new Vector3(3.3f, 1.5f, 7.7f), out var hit, 2f, NavMesh.AllAreas));
        Assert.Equal(3.3f, hit.Position.X, 4);
        Assert.Equal(0f, hit.Position.Y, 4);
        Assert.Equal(7.7f, hit.Position.Z, 4);
        Assert.Equal(1.5f, hit.Distance, 4);
        Assert.Equal(1, hit.Mask);
    }

    /// <summary>
    /// From (15, 12) the closest wall is z = 10, 2 m away, so radii of 1.9 and 2.1 fall on either
    /// side of the limit. From x = -40 the mesh begins 40 m away, just past the radius of 39.
    /// </summary>
    [Theory]
    [InlineData(3f, 5f, 3f, 4.9f, false)]     // 5 m above, radius 4.9
    [InlineData(3f, 5f, 3f, 5.1f, true)]
    [InlineData(15f, 0f, 12f, 1.9f, false)]   // inside the building, 2+ m from any edge
    [InlineData(15f, 0f, 12f, 2.1f, true)]
    [InlineData(-40f, 0f, 10f, 39f, false)]   // far off the mesh's side
    public void A_point_beyond_the_radius_reports_none(float x, float y, float z, float radius, bool found)
    {
        var q = new Vector3(x, y, z);
        Assert.Equal(found, LMesh().FindNearest(q, out var hit, radius, NavMesh.AllAreas));
        Assert.Equal(found, hit.Hit);
        // A miss still fills the hit: it returns the query point itself with an infinite distance,
        // so a caller that compares distances never prefers it.
        if (!found) { Assert.Equal(q, hit.Position); Assert.True(float.IsPositiveInfinity(hit.Distance)); }
        else Assert.True(hit.Distance <= radius);
    }

    [Fact]
    public void Area_mask_selects_triangles_by_area_bit()
    {
        var mesh = NavMesh.Build(new[]
        {
            new NavPolygon(NavPolygon.Rectangle(0, 0, 10, 10), 0),
            new NavPolygon(NavPolygon.Rectangle(10, 0, 20, 10), 2),
        });
        // This point is inside the area 2 square and 5 m from the shared edge at x = 10. Under
        // mask 1 that square is ignored, so the answer moves to the edge; under 1 << 5 no triangle
        // qualifies.
        var q = new Vector3(15, 0, 5);
        Assert.True(mesh.FindNearest(q, out var any, 10f, NavMesh.AllAreas));
        Assert.Equal(1 << 2, any.Mask);
        Assert.True(mesh.FindNearest(q, out var first, 10f, 1));
        Assert.Equal(10f, first.Position.X, 4);
        Assert.Equal(1, first.Mask);
        Assert.False(mesh.FindNearest(q, out _, 10f, 1 << 5));
        // A path restricted to the first area cannot cross into the second.
        var path = new NavRoute();
        // Either refusal is accepted: no route at all, or one that isn't complete. FindRoute must
        // stand on the left, since Status is only meaningful after it has run.
        Assert.True(mesh.FindRoute(new Vector3(2, 0, 5), new Vector3(18, 0, 5), 1, path) == false || path.Status != NavRouteStatus.PathComplete);
    }

    /// <summary>
    /// Each row holds a name, the outlines and the expected area. The L hole takes 10 * 5 + 5 * 5 =
    /// 75, each comb slot is 2 wide and 8 deep, hence 16, and the street with its block is 300 +
    /// 50.
    /// </summary>
    public static TheoryData<string, NavPolygon[], float> Shapes => new()
    {
        { "square", new[] { new NavPolygon(NavPolygon.Rectangle(0, 0, 10, 10)) }, 100f },
        { "clockwise square", new[] { new NavPolygon(NavPolygon.Rectangle(0, 0, 10, 10).Reverse().ToArray()) }, 100f },
        { "square with L hole", new[] { new NavPolygon(NavPolygon.Rectangle(0, 0, 30, 30), 0, new[] { LBuilding }) }, 900f - 75f },
        { "two holes side by side", new[] { new NavPolygon(NavPolygon.Rectangle(0, 0, 40, 20), 0, new[] { NavPolygon.Rectangle(5, 5, 15, 15), NavPolygon.Rectangle(25, 5, 35, 15) }) }, 800f - 200f },
        { "comb", new[] { new NavPolygon(new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(8, 0, 10), new(8, 0, 2), new(6, 0, 2), new(6, 0, 10), new(4, 0, 10), new(4, 0, 2), new(2, 0, 2), new(2, 0, 10), new(0, 0, 10) }) }, 100f - 2 * 16f },
        { "street beside a block (T-junctions)", new[] { new NavPolygon(NavPolygon.Rectangle(0, 0, 30, 10)), new NavPolygon(NavPolygon.Rectangle(10, 10, 20, 15)) }, 350f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_cover_the_polygons_exactly(string name, NavPolygon[] polygons, float area)
    {
        var t = NavMesh.Build(polygons).CalculateTriangulation();
        // Areas holds one entry per triangle, so its length is a third of the index count.
        Assert.True(t.Indices.Length % 3 == 0 && t.Areas.Length == t.Indices.Length / 3, name);
        Assert.Equal(area, TotalArea(t), 2);
    }

    [Fact]
    public void Polygons_that_meet_along_an_edge_join_even_where_corners_do_not_match()
    {
        // The small square's corners lie on the long street's edge, not at its corners.
        var mesh = NavMesh.Build(new[] { new NavPolygon(NavPolygon.Rectangle(0, 0, 30, 10)), new NavPolygon(NavPolygon.Rectangle(10, 10, 20, 15, 0.15f)) });
        var path = new NavRoute();
        // The block passes 0.15 as its last Rectangle argument and the target has the same y, so a
        // complete path also shows that the join tolerates that small step in height.
        Assert.True(mesh.FindRoute(new Vector3(1, 0, 1), new Vector3(15, 0.15f, 14), NavMesh.AllAreas, path));
        Assert.Equal(NavRouteStatus.PathComplete, path.Status);
    }

    [Fact]
    public void Unreachable_target_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var mesh = NavMesh.Build(new[] { new NavPolygon(NavPolygon.Rectangle(0, 0, 10, 10)), new NavPolygon(NavPolygon.Rectangle(20, 0, 30, 10)) });
        var path = new NavRoute();
        // A partial path still returns true, so callers have to read Status to learn whether the
        // target was reached. The path ends at x = 10, the edge that faces the 10 m gap.
        Assert.True(mesh.FindRoute(new Vector3(5, 0, 5), new Vector3(25, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavRouteStatus.PathPartial, path.Status);
        Assert.Equal(10f, path.Corners[^1].X, 3);
        // The same route object is reused, so its status must be overwritten. Here the target is
        // 20 m beyond the last polygon and the call fails outright instead of giving a partial
        // path.
        Assert.False(mesh.FindRoute(new Vector3(5, 0, 5), new Vector3(50, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavRouteStatus.PathInvalid, path.Status);
    }

    [Fact]
    public void Bad_polygons_are_skipped_and_an_empty_mesh_answers_no()
    {
        // The three rejects are a NaN coordinate, an outline of only two points, and three points
        // on one line that enclose no area. Build drops them without throwing.
        var mesh = NavMesh.Build(new[]
        {
            new NavPolygon(new[] { new Vector3(float.NaN, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1) }),
            new NavPolygon(new[] { Vector3.Zero, Vector3.One }),
            new NavPolygon(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0) }),
        });
        Assert.Equal(0, mesh.TriangleCount);
        Assert.False(mesh.FindNearest(Vector3.Zero, out _, 100f, NavMesh.AllAreas));
        Assert.False(mesh.FindRoute(Vector3.Zero, Vector3.One, NavMesh.AllAreas, new NavRoute()));
        var ok = LMesh();
        Assert.False(ok.FindNearest(new Vector3(float.NaN, 0, 0), out _, 10f, NavMesh.AllAreas));
        // The origin is a corner of this mesh, so only the negative radius can cause the refusal.
        Assert.False(ok.FindNearest(Vector3.Zero, out _, -1f, NavMesh.AllAreas));
    }

    [Theory]
    [InlineData(2f, 2f, 28f, 5f, false, 28f, 5f)]      // in the open
    [InlineData(5f, 12f, 25f, 12f, true, 10f, 12f)]    // into the building's west wall
    [InlineData(25f, 25f, 16f, 16f, false, 16f, 16f)]  // into the notch, short of the walls
    [InlineData(5f, 5f, 5f, 40f, true, 5f, 30f)]       // off the mesh's edge
    public void Raycast_stops_at_the_first_wall_on_the_way(float x0, float z0, float x1, float z1, bool blocked, float hx, float hz)
    {
        // CastRay returns true when something blocks the way. An unblocked ray reports its own end
        // point as the hit position, so the position is checked in every row.
        bool hitWall = LMesh().CastRay(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), out var hit, NavMesh.AllAreas);
        Assert.Equal(blocked, hitWall);
        Assert.Equal(hx, hit.Position.X, 3);
        Assert.Equal(hz, hit.Position.Z, 3);
    }
}
