using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Core;

[Collection(GameStatics.Name)]
public class SceneUtilityTests
{
    [Fact]
    public void The_city_is_switched_on_when_the_scene_starts()
    {
        using var host = CoreFixtures.Host();
        var city = new SceneObject(host.Scenes.ActiveScene, "City");
        var cityChild = new SceneObject(host.Scenes.ActiveScene, "Block");
        cityChild.Transform.SetParent(city.Transform, false);
        city.SetActive(false);
        new SceneObject(host.Scenes.ActiveScene, "Activator").AddComponent<CityActivator>().Environment = city;
        Assert.False(cityChild.ActiveInHierarchy);
        host.Step();
        Assert.True(cityChild.ActiveInHierarchy);
    }

    [Fact]
    public void The_offline_alert_follows_the_connection_frame_by_frame()
    {
        var platform = new FakePlatform { Online = true };
        using var host = CoreFixtures.Host(platform);
        var alert = new SceneObject(host.Scenes.ActiveScene, "InternetAlert");
        var checker = new SceneObject(host.Scenes.ActiveScene, "Checker").AddComponent<internetChecker>();
        checker.AlertCanvas = alert;
        host.Step();
        Assert.False(alert.ActiveSelf);

        platform.Online = false;
        host.Step();
        Assert.True(alert.ActiveSelf);

        platform.Online = true;
        host.Step();
        Assert.False(alert.ActiveSelf);

        checker.Quit();
        Assert.True(host.QuitRequested);
    }
}

[Collection(GameStatics.Name)]
public class OneShotButtonTests
{
    private static (HeadlessHost, ButtonEventsAssign, Button) Rig()
    {
        var host = CoreFixtures.Host();
        var canvas = Ui.Canvas(host.Scenes.ActiveScene, "Canvas");
        var button = Ui.Button(canvas, "Skip", "Skip", Color.Gray);
        button.SceneObject.SetActive(false);
        var assign = new SceneObject(host.Scenes.ActiveScene, "OneShot").AddComponent<ButtonEventsAssign>();
        assign.Button = button;
        host.Step();
        return (host, assign, button);
    }

    [Fact]
    public void Armed_twice_it_fires_once_then_hides_and_drops_the_buttons_own_listeners()
    {
        var (host, assign, button) = Rig();
        using (host)
        {
            int fired = 0, own = 0;
            assign.OnButtonClick.AddListener(() => fired++);
            button.OnClick.AddListener(() => own++);
            assign.AssignEvents();
            assign.AssignEvents();
            Assert.True(button.SceneObject.ActiveSelf);
            Assert.Equal(1, button.OnClick.Count);

            Assert.Null(host.UI.Click("Skip"));
            Assert.Equal((1, 0), (fired, own));
            Assert.False(button.SceneObject.ActiveSelf);
            Assert.Equal(0, button.OnClick.Count);
            Assert.NotNull(host.UI.Click("Skip"));   // hidden: nothing to click until armed again

            assign.AssignEvents();
            assign.RemoveEvents();
            Assert.True(button.SceneObject.ActiveSelf);
            button.Press();
            Assert.Equal(1, fired);
        }
    }

    [Fact]
    public void A_click_without_listeners_still_hides_the_button()
    {
        var (host, assign, button) = Rig();
        using (host)
        {
            assign.AssignEvents();
            button.Press();
            Assert.False(button.SceneObject.ActiveSelf);
        }
    }
}

[Collection(GameStatics.Name)]
public class ColliderToolTests
{
    private static SceneObject Part(Skyline.Engine.Hosting.GameHost host, string name, SceneObject? parent, bool mesh = true)
    {
        var o = parent != null ? SceneObject.Create(name, Vector3.Zero, parent) : new SceneObject(host.Scenes.ActiveScene, name);
        if (mesh) o.AddComponent<MeshDrawer>().Mesh = Primitives.Box(1f, 1f, 1f);
        return o;
    }

    [Fact]
    public void Generating_keeps_existing_colliders_skips_inactive_objects_and_removes_the_tool()
    {
        using var host = CoreFixtures.Host();
        var root = Part(host, "Block", null);
        var boxed = Part(host, "Boxed", root);
        boxed.AddComponent<BoxCollider>();
        var plain = Part(host, "Plain", root);
        var hidden = Part(host, "Hidden", root);
        var belowHidden = Part(host, "BelowHidden", hidden);
        hidden.SetActive(false);
        var bare = Part(host, "NoMesh", root, mesh: false);
        var tool = root.AddComponent<GenerateColliders>();
        host.Step();

        tool.GanerateColliders();
        Assert.True(tool.IsDestroyed);
        Assert.Null(root.GetComponent<GenerateColliders>());
        Assert.NotNull(root.GetComponent<MeshCollider>());
        Assert.NotNull(plain.GetComponent<MeshCollider>());
        Assert.Single(boxed.GetComponents<Collider>());
        Assert.IsType<BoxCollider>(boxed.GetComponent<Collider>());
        Assert.Null(hidden.GetComponent<Collider>());
        Assert.Null(belowHidden.GetComponent<Collider>());
        Assert.Null(bare.GetComponent<Collider>());
        Assert.True(host.Log.Contains("Block/Plain"));
        Assert.False(plain.GetComponent<MeshCollider>()!.Triangles.IsEmpty);

        tool.GanerateColliders();   // gone: a second call does nothing
        Assert.Single(plain.GetComponents<Collider>());
    }

    [Fact]
    public void Removing_takes_every_collider_of_active_objects_only()
    {
        using var host = CoreFixtures.Host();
        var root = Part(host, "Block", null);
        var two = Part(host, "Two", root);
        two.AddComponent<BoxCollider>();
        two.AddComponent<SphereCollider>();
        var hidden = Part(host, "Hidden", root);
        hidden.AddComponent<BoxCollider>();
        hidden.SetActive(false);
        var tool = root.AddComponent<GenerateColliders>();
        host.Step();

        tool.RemoveColliders();
        Assert.Empty(two.GetComponents<Collider>());
        Assert.Single(hidden.GetComponents<Collider>());
        Assert.True(tool.IsDestroyed);
        host.Step(3);
    }
}
