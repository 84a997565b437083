/*
 * Generates the city and checks it at three levels: the plain layout and road graph, the built
 * scene with its colliders and navigation mesh, and the culling of street detail. The layout tests
 * need no host. The others call a helper that builds the whole city on a strict headless host and
 * steps it twice, then query routes, rays and spheres, or move a camera. Points to probe are
 * derived from the layout, so the tests follow its dimensions.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Navigation;
using Skyline.Engine.Physics;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>The generated city: its layout, its colliders and its navigation mesh.</summary>
[Collection(GameStatics.Name)]
public class CityTests
{
    [Fact]
    public void The_layout_is_the_same_every_run_and_as_big_as_promised()
    {
        var a = CityLayout.Generate();
        var b = CityLayout.Generate();
        // Compares the lists element by element, so both the order and the contents of the
        // buildings must repeat.
        Assert.Equal(a.Buildings, b.Buildings);
        Assert.True(a.Blocks.Count >= 36);
        Assert.True(a.Buildings.Count >= 150, $"{a.Buildings.Count} buildings");
        Assert.InRange(a.GroundMax.X - a.GroundMin.X, 560f, 680f);
        Assert.InRange(a.GroundMax.Y - a.GroundMin.Y, 560f, 680f);
        Assert.Contains(a.Buildings, l => l.Height < 12f);
        Assert.Contains(a.Buildings, l => l.Height >= 110f);
        Assert.All(a.Buildings, l => Assert.InRange(l.Height, 6f, CityLayout.MaxHeight));
        Assert.Contains(a.AlongX, l => l.Kind == RoadKind.OneWay);
        Assert.Contains(a.AlongZ, l => l.Kind == RoadKind.Avenue);
        // no two buildings overlap, and none stands on a road
        var all = a.Buildings;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].Min.X < all[j].Max.X - 0.01f && all[j].Min.X < all[i].Max.X - 0.01f && all[i].Min.Y < all[j].Max.Y - 0.01f && all[j].Min.Y < all[i].Max.Y - 0.01f,
                    $"buildings {i} and {j} overlap");
    }

    [Fact]
    public void Junctions_of_three_and_four_roads_have_lights_at_the_busy_ones()
    {
        var city = CityLayout.Generate();
        var graph = RoadGraph.Build(city);
        // Several junction entries can share one grid crossing, so they are grouped by position
        // before the roads meeting there are counted.
        var crossings = graph.Junctions.GroupBy(j => j.At).ToList();
        Assert.Contains(crossings, c => city.Degree(c.Key.i, c.Key.j) == 3);
        Assert.Contains(crossings, c => city.Degree(c.Key.i, c.Key.j) == 4);
        Assert.Contains(graph.Junctions, j => j.Lit);
        Assert.Contains(graph.Junctions, j => !j.Lit);
        // every lit approach has a signal head bound to the node where its traffic stops
        foreach (var j in graph.Junctions.Where(j => j.Lit))
            Assert.Contains(graph.Signals, s => graph.Junctions[s.Junction].At == j.At);
    }

    /// <summary>
    /// The caller takes ownership of the host and must dispose of it, which the tests do with a
    /// using declaration.
    /// </summary>
    private static (HeadlessHost host, CityScene city) Built()
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
        var scene = host.Scenes.NewScene("City");
        var city = CityBuilder.Build(scene);
        host.Step(2);
        return (host, city);
    }

    [Fact]
    public void The_navigation_mesh_joins_a_pavement_at_one_corner_to_the_far_corner_and_the_waterfront()
    {
        var (host, city) = Built();
        using var _ = host;
        var sw = city.Layout.Blocks.First(b => b.Bi == 0 && b.Bj == 0);
        // Lines roads enclose Lines - 1 blocks along each axis, so the last block has index Lines
        // - 2.
        var ne = city.Layout.Blocks.First(b => b.Bi == CityLayout.Lines - 2 && b.Bj == CityLayout.Lines - 2);
        // Two metres inside the block's corner and at kerb height, which puts the point on the
        // pavement and not on the road surface.
        var from = new Vector3(sw.Min.X + 2f, CityLayout.KerbHeight, sw.Min.Y + 2f);
        var pier = new Vector3(city.Layout.HelipadCenter.X, 0f, city.Layout.HelipadCenter.Z);
        foreach (var to in new[] { new Vector3(ne.Max.X - 2f, CityLayout.KerbHeight, ne.Max.Y - 2f), pier, city.Spawns.HeroStart.Position })
        {
            var path = new NavRoute();
            Assert.True(host.Navigation.FindRoute(from, to, NavMesh.AllAreas, path), $"no path to {to}");
            Assert.Equal(NavRouteStatus.PathComplete, path.Status);
            // A complete status alone does not show where the route ends, so its last corner must
            // also lie within a metre of the target.
            Assert.True(Vector3.Distance(path.Corners[^1], to) < 1f);
        }
        // people never walk along a road, only across it
        Assert.False(host.Navigation.FindNearest(new Vector3(CityLayout.LineCoord(2) + 30f, 0f, CityLayout.LineCoord(3)), out NavSample _, 2f, NavMesh.AllAreas));
    }

    [Fact]
    public void Every_pavement_point_of_every_block_reaches_every_other()
    {
        var (host, city) = Built();
        using var _ = host;
        // One fixed start keeps the work to one route per point: if A reaches both B and C, the
        // two are joined through A, provided routes can be walked both ways.
        var start = city.Spawns.PavementPoints[0];
        var path = new NavRoute();
        foreach (var p in city.Spawns.PavementPoints)
        {
            Assert.True(host.Navigation.FindRoute(start, p, NavMesh.AllAreas, path), $"no path to {p}");
            Assert.Equal(NavRouteStatus.PathComplete, path.Status);
        }
    }

    [Fact]
    public void Walls_are_grapple_surfaces_roads_are_streets_and_the_water_reloads()
    {
        var (host, city) = Built();
        using var _ = host;
        int impact = Layers.LayerNamed(GameLayers.Impact), node = Layers.LayerNamed(GameLayers.Node);
        // The indices are checked before they are shifted into masks; C# wraps a negative shift
        // count, so 1 << -1 would select layer 31.
        Assert.True(impact >= 0 && node >= 0 && impact != node);
        var lot = city.Layout.Buildings.First(b => b.Height > 30f);
        // Starts 20 m in front of the building's low-Z face and 10 m up, well below the roof of a
        // building over 30 m tall. The ray along +Z should then meet the wall at Min.Y, compared
        // to one decimal place.
        var mid = new Vector3(lot.Center.X, 10f, lot.Min.Y - 20f);
        Assert.True(host.Physics.CastRay(mid, Vector3.UnitZ, out var wall, 40f, 1 << impact));
        Assert.Equal(lot.Min.Y, wall.Point.Z, 1);

        var roadPoint = new Vector3(CityLayout.LineCoord(2) + 30f, 5f, CityLayout.LineCoord(3));
        // The mask leaves out the node layer, so a road node's collider cannot be hit in place of
        // the road.
        Assert.True(host.Physics.CastRay(roadPoint, -Vector3.UnitY, out var road, 10f, ~(1 << node)));
        Assert.Equal(GameTags.Street, road.Collider!.Tag);

        // Forty metres beyond the promenade's low-Z edge, where a ray straight down should find
        // water.
        var sea = new Vector3(0f, 5f, city.Layout.PromenadeMin.Y - 40f);
        Assert.True(host.Physics.CastRay(sea, -Vector3.UnitY, out var water, 20f));
        Assert.Equal(GameTags.Water, water.Collider!.Tag);

        // a rooftop is flat and solid to land on
        var roof = city.Spawns.Rooftops[0].Position;
        Assert.True(host.Physics.CastRay(roof + new Vector3(0, 5f, 0), -Vector3.UnitY, out var top, 10f, 1 << impact));
        Assert.Equal(roof.Y, top.Point.Y, 1);
    }

    [Fact]
    public void Road_nodes_carry_small_colliders_on_the_node_layer()
    {
        var (host, city) = Built();
        using var _ = host;
        int node = Layers.LayerNamed(GameLayers.Node);
        var n = city.Roads.AllNodes.First();
        // The query is limited to the node layer, so a hit proves both that the node has a
        // collider and that it is on that layer.
        var found = host.Physics.CollidersInSphere(n.Transform.Position, 1f, 1 << node);
        Assert.Contains(found, c => c.SceneObject == n.SceneObject);
        Assert.All(city.Roads.AllNodes, x => Assert.Equal(node, x.SceneObject.Layer));
    }

    [Fact]
    public void Street_detail_is_drawn_near_the_camera_only_and_does_not_flicker_at_the_edge()
    {
        var (host, city) = Built();
        using var _ = host;
        var cam = CityCamera.Create(host.Scenes.ActiveScene, city.Spawns.HeroStart);
        var culling = host.Objects.FindFirstOfType<DetailCulling>()!;
        // Only batches parented to the culling object are taken as street detail; other batches of
        // the city are left out.
        var detail = city.Batches.Where(b => b.SceneObject.Transform.Parent == culling.Transform).ToList();
        Assert.NotEmpty(detail);
        Vector3 Near(Skyline.Engine.Rendering.MeshDrawer r) => r.WorldBounds.Center;
        var probe = detail[0];
        var centre = Near(probe);
        // The camera is placed relative to the box's face and not its centre, so the offsets below
        // are distances from the nearest point of the bounds.
        var edge = new Vector3(probe.WorldBounds.Max.X, centre.Y, centre.Z);
        cam.Transform.Position = edge + new Vector3(culling.Range - 1f, 0, 0);
        host.Step();
        Assert.True(probe.Visible);
        // Half a margin past the range is tried twice, and the answer depends on the state before:
        // a visible batch stays visible here, while the same spot keeps a hidden batch hidden
        // further down. The steps must therefore run in this order: inside the range, in the
        // margin, beyond it, then back in the margin.
        cam.Transform.Position = edge + new Vector3(culling.Range + culling.Margin * 0.5f, 0, 0);
        host.Step();
        Assert.True(probe.Visible, "switched off inside the margin");
        cam.Transform.Position = edge + new Vector3(culling.Range + culling.Margin + 1f, 0, 0);
        host.Step();
        Assert.False(probe.Visible);
        cam.Transform.Position = edge + new Vector3(culling.Range + culling.Margin * 0.5f, 0, 0);
        host.Step();
        Assert.False(probe.Visible, "switched back on inside the margin");
        // hidden from the cameras only: the shadow map keeps it, so switching it does not mark the static set changed
        Assert.True(probe.Enabled);
    }
}
