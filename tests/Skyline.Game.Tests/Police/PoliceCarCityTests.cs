/*
 * Runs police cars in the full gameplay scene and prints what they do to the test output, for a
 * person to read. City prepares a seeded host at 20 frames a second with the scene loaded. One run
 * raises the wanted level and samples the cars over time, the other lists the cars that are not
 * traffic. Neither asserts anything, so they fail only when something throws.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Tests.Player;
using Xunit.Abstractions;

namespace Skyline.Game.Tests.Police;

/// <summary>Police cars in the gameplay scene: sent by the stars, along the roads, to the hero, and out of them the officers.</summary>
[Collection(GameStatics.Name)]
public class PoliceCarCityTests(ITestOutputHelper output)
{
    private static HeadlessHost City(int seed)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed, Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.SetInt("SelectedCharacter", 1);
        host.Prefs.SetInt("IntroSeen", 1);
        GameLaunch.Configure(host);
        // A static flag outlives the host, so it is reset before the scene loads and a value from
        // an earlier test cannot carry over.
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadScene(GameScenes.Gameplay);
        host.Step(1);
        return host;
    }

    [Fact]
    public void Explore()
    {
        using var host = City(3);
        var wanted = host.Objects.FindFirstOfType<WantedLevelManager>()!;
        // Zeroed before the level rises, so that the rows ask for no officers and the run shows
        // what the cars bring.
        foreach (var row in wanted.wantedLevelData) row.numberOfCopNpcs = 0;
        host.Step(20);
        for (int i = 0; i < 9; i++) wanted.UpdateWantedLevel();
        // 1200 frames of 1/20 s make one minute; a sample every 40 frames gives one each two
        // seconds, 30 in all.
        for (int f = 0; f < 1200; f++)
        {
            host.Step();
            if (f % 40 == 0)
            {
                foreach (var c in host.Objects.FindAllOfType<CopVehicleAI>())
                    output.WriteLine($"{f}: {c.SceneObject.Name} at {c.Transform.Position:0.0} nodes {c.nodes.Count} braked {c.Braked} seated {c.DriverSeated} speed {c.aiVehicle?.vehicleSpeed:0} next {c.aiVehicle?.nextNode?.SceneObject.Path} first {c.firstNode?.Position:0}");
                output.WriteLine($"   timescale {host.Time.TimeScale} hero {host.Objects.FindWithTag(GameTags.Player)?.Transform.Position:0.0} level {wanted.currentWantedLevel} cars {wanted.currentNumberOfCopVehiclesInScene} cops {wanted.currentNumberOfCopNpcsInScene}");
            }
        }
    }

    [Fact]
    public void ExploreParked()
    {
        using var host = City(3);
        host.Step(5);
        foreach (var c in VehicleRegistry.Cars(host).Where(c => !c.isTraffic))
        {
            var b = c.GetComponent<CarComponents>();
            output.WriteLine($"{c.SceneObject.Name} at {c.Transform.Position:0.0} heading {Skyline.Engine.Maths.Mathx.Heading(c.Transform.Forward):0} handle {b?.handleTrigger?.Position:0.00} handleHeading {Skyline.Engine.Maths.Mathx.Heading(b!.handleTrigger!.Forward):0}");
        }
    }
}
