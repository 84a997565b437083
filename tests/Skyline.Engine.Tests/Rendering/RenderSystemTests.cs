/*
 * Drives a headless host to check how the render system lists mesh renderers, groups them for
 * drawing, versions static geometry and picks the sun. Each test puts objects in the active scene,
 * steps the host so they are taken in, then changes a property and reads the counts, groups or
 * light values back. Many of the later checks come with no step in between, so the render system
 * has to answer for such changes at once and not only on the next frame.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Engine.Tests.Rendering;

public class RenderSystemTests
{
    [Fact]
    public void Renderers_are_listed_while_enabled_on_active_objects_and_grouped_by_mesh_and_material()
    {
        using var host = TestHost.Create();
        var mesh = Primitives.Box(1f, 1f, 1f);
        var a = new Material(Color.Red);
        var b = new Material(Color.Blue);
        var renderers = new List<MeshDrawer>();
        for (int i = 0; i < 10; i++)
        {
            // The first eight props share material a and the last two material b, all on one mesh,
            // so ten renderers fall into two groups.
            var r = SceneObject.Create(host.Scenes.ActiveScene, "Prop", new Vector3(i, 0, 0)).Add<MeshDrawer>();
            r.Mesh = mesh;
            r.Material = i < 8 ? a : b;
            renderers.Add(r);
        }
        host.Step();
        Assert.Equal(10, host.Rendering.MeshRendererCount);
        Assert.Equal(2, host.Rendering.GroupCount);

        renderers[8].Material = a;          // swapping a shared material moves the renderer to the other group
        renderers[9].Material = a;
        // No step comes before this check: setting the material alone must empty the second group
        // and take it off the count.
        Assert.Equal(1, host.Rendering.GroupCount);
        // Three ways to leave the list: disabled, on an inactive object, and destroyed. 10 - 3
        // leaves 7, counted after a step because destruction is only checked once a frame has run.
        renderers[0].Enabled = false;
        renderers[1].SceneObject.SetLive(false);
        host.Objects.Destroy(renderers[2].SceneObject);
        host.Step();
        Assert.Equal(7, host.Rendering.MeshRendererCount);
        renderers[1].SceneObject.SetLive(true);
        Assert.Equal(8, host.Rendering.MeshRendererCount);

        var group = Assert.Single(host.Rendering.Groups.Span.ToArray());
        Assert.Equal(8, group.Items.Count);
        // GroupSlot must equal the renderer's index in Items. Renderers were taken out of the
        // middle and one came back, so the slots have to be kept right as the list closes its
        // gaps.
        Assert.All(group.Items, r => Assert.Same(r, group.Items[r.GroupSlot]));
    }

    [Fact]
    public void A_lone_renderer_that_goes_and_comes_back_finds_its_group_again_without_allocating()
    {
        using var host = TestHost.Create();
        var r = SceneObject.Create(host.Scenes.ActiveScene, "Flash", Vector3.Zero).Add<MeshDrawer>();
        r.Mesh = Primitives.Box(1f, 1f, 1f);
        r.Material = new Material(Color.White);
        host.Step();
        var group = Assert.Single(host.Rendering.Groups.Span.ToArray());
        // One full round off and on runs before the measurement, so anything allocated only the
        // first time stays out of it.
        r.SceneObject.SetLive(false);
        Assert.Equal(0, host.Rendering.GroupCount);   // an empty group is off the draw list
        r.SceneObject.SetLive(true);
        // The counter covers this thread alone, so other tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { r.SceneObject.SetLive(false); r.SceneObject.SetLive(true); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(group, Assert.Single(host.Rendering.Groups.Span.ToArray()));
    }

    [Fact]
    public void Static_renderers_coming_and_going_ask_for_a_new_shadow_map()
    {
        using var host = TestHost.Create();
        // Only the growth of the version matters, so the test compares against this starting value
        // and not a fixed number.
        int v0 = host.Rendering.StaticVersion;
        var r = new SceneObject(host.Scenes.ActiveScene, "Wall").Add<MeshDrawer>();
        r.IsStatic = true;
        r.Mesh = Primitives.Box(1, 1, 1);
        r.Material = new Material();
        host.Step();
        int v1 = host.Rendering.StaticVersion;
        Assert.True(v1 > v0);
        r.Enabled = false;
        Assert.True(host.Rendering.StaticVersion > v1);
    }

    [Fact]
    public void The_sun_comes_from_the_first_enabled_light_else_from_the_settings()
    {
        using var host = TestHost.Create();
        // With no light in the scene the direction comes from the settings, normalised.
        Assert.Equal(Vector3.Normalize(host.Rendering.Settings.SunDirection), host.Rendering.SunDirection);
        var sun = new SceneObject(host.Scenes.ActiveScene, "Sun");
        sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);   // +z turned to -y: straight down
        var light = sun.Add<Light>();
        host.Step();
        Assert.True(Vector3.Distance(host.Rendering.SunDirection, -Vector3.UnitY) < 1e-4f, host.Rendering.SunDirection.ToString());
        Assert.Equal(host.Rendering.Settings.AmbientSkyColor, host.Rendering.AmbientSkyColor);
        // Until this is set the light shows the settings' ambient colour; once set, its own colour
        // wins while the light is enabled.
        light.AmbientSkyColor = Color.Orange;
        Assert.Equal(Color.Orange, host.Rendering.AmbientSkyColor);
        light.Enabled = false;
        Assert.Null(host.Rendering.Sun);
        Assert.Equal(host.Rendering.Settings.AmbientSkyColor, host.Rendering.AmbientSkyColor);
    }

    [Fact]
    public void Renderers_without_a_mesh_or_material_are_listed_but_never_grouped()
    {
        using var host = TestHost.Create();
        var r = new SceneObject(host.Scenes.ActiveScene, "Empty").Add<MeshDrawer>();
        host.Step();
        Assert.Equal(1, host.Rendering.MeshRendererCount);
        Assert.Equal(0, host.Rendering.GroupCount);
        r.Mesh = Primitives.Box(1, 1, 1);
        // A mesh alone is not enough: the renderer joins a group only when it has both, and leaves
        // again when either goes.
        Assert.Equal(0, host.Rendering.GroupCount);
        r.Material = new Material();
        Assert.Equal(1, host.Rendering.GroupCount);
        r.Mesh = null;
        Assert.Equal(0, host.Rendering.GroupCount);
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), r.WorldBounds);
    }
}
