using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>The land and sea beyond the playable grid.</summary>
[Collection(GameStatics.Name)]
public class OutskirtsTests
{
    [Fact]
    public void Beyond_the_grid_the_ground_is_solid_and_the_districts_come_in_chunks()
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
        GameLayers.Register();
        var scene = host.Scenes.NewScene("City");
        var city = CityBuilder.Build(scene);
        host.Step(2);

        var l = city.Layout;
        // west, east and north of the outer strips, near and far
        foreach (var (x, z) in new[] { (l.GroundMin.X - 30f, 0f), (l.GroundMax.X + 300f, 100f), (0f, l.GroundMax.Y + 30f), (-900f, 900f) })
        {
            Assert.True(host.Physics.CastRay(new Vector3(x, 200f, z), -Vector3.UnitY, out var hit, 400f), $"nothing under ({x}, {z})");
            Assert.Equal(CityLayout.KerbHeight, hit.Point.Y, 2);
        }

        var outskirts = city.Root.Transform.Find("Outskirts")!.SceneObject;
        var renderers = outskirts.FindAllInTree<MeshDrawer>();
        Assert.All(renderers, r => Assert.True(r.Mesh!.VertexCount <= Mesh.MaxDrawableVertices, r.SceneObject.Name));
        // the districts come in chunks a view can leave out, yet few enough to stay a handful of draws in any view
        var districts = renderers.Where(r => r.SceneObject.Name.StartsWith("Outskirts district", StringComparison.Ordinal)).ToList();
        Assert.InRange(districts.Count, 4, 80);
        Assert.All(districts, r => Assert.True(r.WorldBounds.Size.X < 330f && r.WorldBounds.Size.Z < 330f, $"{r.SceneObject.Name} spans {r.WorldBounds.Size}"));
        Assert.All(renderers, r => Assert.True(r.IsBackdrop && !r.CastShadows, r.SceneObject.Name));
        // the sea reaches past the fog on the waterfront side
        var sea = renderers.Single(r => r.SceneObject.Name == "Outskirts sea").Mesh!.Bounds;
        Assert.True(sea.Min.Z <= -CityOutskirts.Reach + 1f && sea.Max.Y <= 0f);
    }
}
