using Skyline.Engine.Objects;
using Skyline.Game.Core;

namespace Skyline.Game.Tests.Core;

public class SceneUtilityTests
{
    [Fact]
    public void The_city_is_switched_on_when_the_scene_starts()
    {
        using var host = CoreFixtures.Host();
        var city = new SceneObject("City");
        var cityChild = new SceneObject("Block");
        cityChild.Transform.SetParent(city.Transform, false);
        city.SetActive(false);
        new SceneObject("Activator").AddComponent<CityActivator>().Environment = city;
        Assert.False(cityChild.ActiveInHierarchy);
        host.Step();
        Assert.True(cityChild.ActiveInHierarchy);
    }

    [Fact]
    public void The_offline_alert_follows_the_connection_frame_by_frame()
    {
        var platform = new FakePlatform { Online = true };
        using var host = CoreFixtures.Host(platform);
        var alert = new SceneObject("InternetAlert");
        var checker = new SceneObject("Checker").AddComponent<internetChecker>();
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
