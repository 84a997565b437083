/*
 * Covers small scene helpers: the city activator, the offline alert, the one-shot button and the
 * tool that adds or removes colliders. Each test builds a few objects in a headless host, steps it
 * so that the components start, and then checks which objects are live or which components remain.
 * Two rules recur: hiding an object changes what counts as live below it without altering the
 * children's own flags, and the collider tool passes over whatever is not live in the tree.
 */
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
        // Only the parent is switched off. The child's own flag stays on, so its LiveInTree
        // follows the parent and shows whether the activator switched the right object.
        city.SetLive(false);
        new SceneObject(host.Scenes.ActiveScene, "Activator").Add<CityActivator>().Environment = city;
        Assert.False(cityChild.LiveInTree);
        host.Step();
        Assert.True(cityChild.LiveInTree);
    }

    [Fact]
    public void The_offline_alert_follows_the_connection_frame_by_frame()
    {
        var platform = new FakePlatform { Online = true };
        using var host = CoreFixtures.Host(platform);
        var alert = new SceneObject(host.Scenes.ActiveScene, "InternetAlert");
        var checker = new SceneObject(host.Scenes.ActiveScene, "Checker").Add<internetChecker>();
        checker.AlertCanvas = alert;
        // The alert object starts out live, so the first frame must also hide it when the
        // connection is up, not only react to later changes.
        host.Step();
        Assert.False(alert.LiveSelf);

        platform.Online = false;
        host.Step();
        Assert.True(alert.LiveSelf);

        platform.Online = true;
        host.Step();
        Assert.False(alert.LiveSelf);

        checker.Quit();
        Assert.True(host.QuitRequested);
    }
}

[Collection(GameStatics.Name)]
public class OneShotButtonTests
{
    /// <summary>
    /// The button is hidden before the first step, so a test that finds it live knows that
    /// AssignEvents showed it. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost, ButtonEventsAssign, Button) Rig()
    {
        var host = CoreFixtures.Host();
        var canvas = Ui.Canvas(host.Scenes.ActiveScene, "Canvas");
        var button = Ui.Button(canvas, "Skip", "Skip", Color.Gray);
        button.SceneObject.SetLive(false);
        var assign = new SceneObject(host.Scenes.ActiveScene, "OneShot").Add<ButtonEventsAssign>();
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
            // Arming clears the button's listeners before adding its own, so after two calls the
            // count is 1 and the listener added directly to the button is gone.
            assign.AssignEvents();
            Assert.True(button.SceneObject.LiveSelf);
            Assert.Equal(1, button.OnClick.Count);

            // Click returns null when the press went through and a non-null result when it could
            // not, as with the hidden button below.
            Assert.Null(host.UI.Click("Skip"));
            Assert.Equal((1, 0), (fired, own));
            Assert.False(button.SceneObject.LiveSelf);
            Assert.Equal(0, button.OnClick.Count);
            Assert.NotNull(host.UI.Click("Skip"));   // hidden: nothing to click until armed again

            assign.AssignEvents();
            // RemoveEvents disarms without hiding: the button stays visible, but pressing it
            // leaves fired at 1.
            assign.RemoveEvents();
            Assert.True(button.SceneObject.LiveSelf);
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
            Assert.False(button.SceneObject.LiveSelf);
        }
    }
}

[Collection(GameStatics.Name)]
public class ColliderToolTests
{
    /// <summary>
    /// Without a parent the part becomes a root of the active scene; with one it is created beneath
    /// it. Passing mesh as false gives an object the generator has nothing to build from.
    /// </summary>
    private static SceneObject Part(Skyline.Engine.Hosting.GameHost host, string name, SceneObject? parent, bool mesh = true)
    {
        var o = parent != null ? SceneObject.Create(name, Vector3.Zero, parent) : new SceneObject(host.Scenes.ActiveScene, name);
        if (mesh) o.Add<MeshDrawer>().Mesh = Primitives.Box(1f, 1f, 1f);
        return o;
    }

    [Fact]
    public void Generating_keeps_existing_colliders_skips_inactive_objects_and_removes_the_tool()
    {
        using var host = CoreFixtures.Host();
        var root = Part(host, "Block", null);
        var boxed = Part(host, "Boxed", root);
        boxed.Add<BoxCollider>();
        var plain = Part(host, "Plain", root);
        var hidden = Part(host, "Hidden", root);
        // This object's own flag stays on. It is inactive only through its parent, so it shows
        // that the tool judges by the whole tree.
        var belowHidden = Part(host, "BelowHidden", hidden);
        hidden.SetLive(false);
        var bare = Part(host, "NoMesh", root, mesh: false);
        var tool = root.Add<GenerateColliders>();
        host.Step();

        tool.GanerateColliders();
        Assert.True(tool.IsDestroyed);
        Assert.Null(root.Get<GenerateColliders>());
        Assert.NotNull(root.Get<MeshCollider>());
        Assert.NotNull(plain.Get<MeshCollider>());
        // Any existing collider counts, whatever its type: the box stays and no mesh collider is
        // added beside it.
        Assert.Single(boxed.GetAll<Collider>());
        Assert.IsType<BoxCollider>(boxed.Get<Collider>());
        Assert.Null(hidden.Get<Collider>());
        Assert.Null(belowHidden.Get<Collider>());
        Assert.Null(bare.Get<Collider>());
        Assert.True(host.Log.Contains("Block/Plain"));
        Assert.False(plain.Get<MeshCollider>()!.Triangles.IsEmpty);

        // The reference outlives the component, so the call has to be harmless; a repeat that
        // still worked would show up as a second collider on Plain.
        tool.GanerateColliders();   // gone: a second call does nothing
        Assert.Single(plain.GetAll<Collider>());
    }

    [Fact]
    public void Removing_takes_every_collider_of_active_objects_only()
    {
        using var host = CoreFixtures.Host();
        var root = Part(host, "Block", null);
        var two = Part(host, "Two", root);
        two.Add<BoxCollider>();
        two.Add<SphereCollider>();
        var hidden = Part(host, "Hidden", root);
        hidden.Add<BoxCollider>();
        hidden.SetLive(false);
        var tool = root.Add<GenerateColliders>();
        host.Step();

        tool.RemoveColliders();
        // Both the box and the sphere must go, so removal cannot stop at the first collider found
        // on an object.
        Assert.Empty(two.GetAll<Collider>());
        Assert.Single(hidden.GetAll<Collider>());
        Assert.True(tool.IsDestroyed);
        host.Step(3);
    }
}
