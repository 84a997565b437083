/*
 * Loads the free city on a headless host and checks what it is built from, that its population,
 * traffic and wanted level run without missions, and that a dead hero is brought back. FreeCity
 * prepares the preferences and static state, loads the scene and hands over a host that the caller
 * must dispose. The tests then step it, and reset GameControl's static state in a finally block so
 * that a failed check doesn't leak into later tests.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Game.City;
using Skyline.Game.Content.FreeRoam;
using Skyline.Game.Content.Gameplay;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.FreeRoam;

/// <summary>The free city on a headless host: what it is made of, and a hero who dies where a teleport cannot help.</summary>
[Collection(GameStatics.Name)]
public class FreeRoamTests
{
    /// <summary>
    /// The stored level is the mission slot left in the preferences. The preferences and the static
    /// flag below are set before the scene loads, since a host starts clean but statics carry over
    /// from earlier tests.
    /// </summary>
    private static HeadlessHost FreeCity(int storedLevel = 0)
    {
        GameControl.ResetShared();
        var host = new HeadlessHost(new HostOptions { Seed = 1, Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Prefs.WriteInt(PrefKeys.CurrentLevel, storedLevel);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.FreeRoam);
        // Three frames run before the caller looks anything up.
        host.Step(3);
        return host;
    }

    [Fact]
    public void The_free_city_has_every_gameplay_layer_but_the_missions_and_runs_its_systems()
    {
        // The expected list is derived from the gameplay scene's own build order, so a layer added
        // there must be added to the free city too, and in the same order, or this fails.
        string[] expected = [.. GameplayScene.BuildOrder.Select(l => l.Name).Where(n => n is not ("missions" or "cutscenes"))];
        Assert.Equal(expected, FreeRoamScene.BuildOrder.Select(l => l.Name).Where(n => n != "freeroam"));
        Assert.Contains("freeroam", FreeRoamScene.BuildOrder.Select(l => l.Name));

        // the slot of the mission whose rule freezes the game at four stars, left over from the last mission played
        using var host = FreeCity(storedLevel: WantedLevelManager.Level4MissionIndex);
        try
        {
            Assert.Null(host.Objects.FindFirstOfType<My_Level_Manager>());
            Assert.Null(host.Objects.FindFirstOfType<MissionEndings>());
            Assert.NotNull(host.Objects.FindFirstOfType<WantedLevelManager>());
            // Ten seconds for people and traffic to appear before they are counted.
            host.Simulate(10f);
            var report = host.Report.Build();
            Assert.Null(report["mission"]);
            Assert.True((int)report["population"]!["humans"]! > 10);
            Assert.True((int)report["vehicles"]!["traffic"]!["count"]! > 5);
            Assert.True(HeroReport.SelectedHero(host)!.isAlive);
            Assert.DoesNotContain("objective_panel", report["ui"]!["activePanels"]!.AsArray().Select(n => (string)n!));

            var wanted = host.Objects.FindFirstOfType<WantedLevelManager>()!;
            // Seventeen updates from no stars reach level 4, while the test below needs four
            // updates for level 2.
            for (int i = 0; i < 17; i++) wanted.UpdateWantedLevel();
            Assert.Equal(4, wanted.currentWantedLevel);
            wanted.check_level_4();
            // A time scale of 1 shows that the four-star check did not freeze the game, although
            // the stored slot is that of the mission which does.
            Assert.Equal(1f, host.Time.TimeScale);
        }
        finally { GameControl.ResetShared(); }
    }

    [Fact]
    public void A_hero_killed_at_the_wheel_stands_again_on_foot_at_a_safe_spot_with_no_stars()
    {
        using var host = FreeCity();
        try
        {
            var mode = host.Objects.FindFirstOfType<FreeRoamMode>()!;
            var hero = HeroReport.SelectedHero(host)!;
            var drive = hero.Get<DriveVehicle>()!;
            var wanted = host.Objects.FindFirstOfType<WantedLevelManager>()!;
            // the nearest parked car of the plaza's bays
            var car = VehicleRegistry.Cars(host).OrderBy(c => Vector3.Distance(c.Transform.Position, hero.Transform.Position)).First();
            var handle = car.Get<CarComponents>()!.handleTrigger!;
            // The hero is put straight at the handle, already turned with it, as the walk to the
            // door is not what is tested here.
            drive.Transform.SetPose(handle.Position - handle.Forward * 0.3f, handle.Rotation);
            host.Simulate(0.5f);
            host.Input.Script.Press(GameControl.InteractionButton, host.Time.FrameCount);
            Assert.True(host.StepUntil(() => drive.Seated, 200), $"still at {drive.playerCarStatus}");
            // The stars are raised first, so that the zero after the respawn is a real change.
            for (int i = 0; i < 4; i++) wanted.UpdateWantedLevel();
            Assert.Equal(2, wanted.currentWantedLevel);

            var health = car.Get<VehicleHealthManager>()!;
            // Ten times the car's full health destroys it in one blow, and the driver must die
            // with it.
            health.GetDamage(health.maxHealth * 10f, null);
            host.Step(2);
            Assert.False(hero.isAlive);
            Assert.True(mode.Respawning);
            // Half a second beyond the delay, so that the respawn has run by the time it is
            // checked.
            host.Simulate(FreeRoamScene.RespawnDelay + 0.5f);

            Assert.True(hero.isAlive);
            Assert.Equal(hero.maxHealth, hero.health);
            // Dying in the seat must also end the ride: no entry in progress and no parent, or the
            // hero would still hang on the wreck.
            Assert.False(drive.gettingOnCar);
            Assert.Null(hero.Transform.Parent);
            Assert.Equal(0, wanted.currentWantedLevel);
            Assert.Equal(1, mode.Respawns);
            Vector3 p = hero.Transform.Position;
            // Only the distance across the ground counts, as height may differ from the spot's
            // while the hero stands on it.
            Assert.Contains(mode.safeSpots, s => new Vector2(s.Position.X - p.X, s.Position.Z - p.Z).Length() < 1.5f);
            // a second death is a second respawn, not a hero left lying
            hero.GetDamage(1000f, hero.Transform);
            host.Simulate(FreeRoamScene.RespawnDelay + 0.5f);
            Assert.True(hero.isAlive);
            Assert.Equal(2, mode.Respawns);
        }
        finally { GameControl.ResetShared(); }
    }
}
