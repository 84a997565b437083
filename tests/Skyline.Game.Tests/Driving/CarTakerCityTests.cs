/*
 * Plays one full car theft in the gameplay scene: a spawned pedestrian is sent to a parked
 * compact, gets in and drives away as traffic. City prepares the host and opens the scene; the
 * test then steps frame by frame, noting the boarding steps and the widest door angle, and finally
 * lets the car drive for a while.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Driving;

/// <summary>The people's side of driving in the gameplay scene: a pedestrian who takes a parked car.</summary>
[Collection(GameStatics.Name)]
public class CarTakerCityTests
{
    /// <summary>
    /// Preferences must be written before the scene opens, because it may read them while starting.
    /// The fixed seed keeps the random choices the same from run to run.
    /// </summary>
    private static HeadlessHost City(int seed)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed, Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt("SelectedCharacter", 1);
        host.Prefs.WriteInt("IntroSeen", 1);
        GameLaunch.Configure(host);
        // This flag is static and outlives a host, so it is reset in case an earlier test left it
        // set.
        My_Level_Manager.adoncomplete = false;
        host.Scenes.Open(GameScenes.Gameplay);
        host.Step(1);
        return host;
    }

    [Fact]
    public void A_pedestrian_walks_to_a_parked_car_opens_its_door_gets_in_and_drives_it_off_as_traffic()
    {
        using var host = City(3);
        host.Step(10);
        // Takes the parked compact nearest to a fixed spot, so the choice does not depend on the
        // registry's order.
        var car = VehicleRegistry.Cars(host).Where(c => !c.isTraffic && c.kindName == "compact")
            .OrderBy(c => Vector3.Distance(c.Transform.Position, new Vector3(75.5f, 0f, -74.5f))).First();
        var bundle = car.Get<CarComponents>()!;
        var bay = car.Transform.Position;
        var person = host.Objects.Spawn(Skyline.Game.Content.People.Crowd.Pedestrian(0), bundle.handleTrigger!.Position + new Vector3(0f, 0.1f, 6f), Quaternion.Identity);
        var drive = Skyline.Game.Content.People.Drivers.Fit(person);
        CarTaker.Send(person, bundle);

        float widestDoor = 0f;
        var seen = new HashSet<PlayerCarStatus>();
        var rest = bundle.door!.LocalRotation;
        // At 20 frames a second this allows 400 frames, or 20 seconds, and ends early once the
        // driver is seated.
        for (int f = 0; f < 20 * 20 && !drive.Seated; f++)
        {
            host.Step();
            if (drive.gettingOnCar) seen.Add(drive.playerCarStatus);
            widestDoor = MathF.Max(widestDoor, Skyline.Engine.Maths.Mathx.Angle(bundle.door.LocalRotation, rest));
        }
        Assert.True(drive.Seated, $"seated within 20 s (steps seen: {string.Join(", ", seen)})");
        // Only these three steps are required; further ones may appear in seen without failing the
        // test.
        Assert.Superset(new HashSet<PlayerCarStatus> { PlayerCarStatus.OpenDoor, PlayerCarStatus.inCar, PlayerCarStatus.RollDoor }, seen);
        Assert.InRange(widestDoor, 30f, 50f);
        Assert.Same(drive, bundle.driver);
        host.Simulate(25f);
        Assert.Equal(VehicleStatus.AI, car.AIVScript.vehicleStatus);
        Assert.True(Vector3.Distance(car.Transform.Position, bay) > 30f, $"the car left its bay: at {car.Transform.Position}");
        Assert.True(drive.Seated, "the driver drives on");
        Assert.NotNull(car.AIVScript.nextNode);
    }
}
