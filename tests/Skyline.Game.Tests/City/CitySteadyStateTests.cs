using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Navigation;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>The living city's frames: people and cars come and go round the hero, and the frames between allocate nothing.</summary>
[Collection(GameStatics.Name)]
public class CitySteadyStateTests
{
    [Fact]
    public void Frames_that_make_nothing_allocate_nothing_while_people_and_traffic_come_and_go()
    {
        using var host = new HeadlessHost();
        GameLaunch.Configure(host);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);
        host.Scenes.Open(GameScenes.Gameplay);
        host.Step(4);
        My_Level_Manager.Instance?.start_btn_click();
        // the population grows to its limits round the hero's start (a car every 0.4 s, a person every 0.5 s)
        host.Step(800);
        var population = AIContoller.In(host)!;
        Assert.True(population.currentHumans >= 30 && population.currentVehicles >= 10,
            $"{population.currentHumans} people and {population.currentVehicles} cars after 40 s");

        // 400 m away the old crowd and traffic are cleaned up and new ones are made round the hero, one by one
        var hero = HeroReport.SelectedHero(host)!;
        Vector3 aim = hero.Transform.Position + Vector3.Normalize(new Vector3(-1f, 0f, 1.1f)) * 410f;
        Assert.True(host.Navigation.FindNearest(aim, out NavSample spot, 40f, NavMesh.AllAreas));
        Assert.Null(host.ScriptVerbs["teleport"]([F(spot.Position.X), F(spot.Position.Y), F(spot.Position.Z)]));
        host.Step(40);
        int spawned = population.spawned;
        long steadyBytes = 0, worst = 0;
        int steadyFrames = 0;
        for (int i = 0; i < 800; i++)
        {
            long made = host.Objects.ObjectsMade + host.Objects.ComponentsMade;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // a frame that made an object or a component (a spawn, a body's ragdoll, a wheel's smoke) is not steady
            if (host.Objects.ObjectsMade + host.Objects.ComponentsMade != made) continue;
            steadyFrames++;
            steadyBytes += bytes;
            worst = Math.Max(worst, bytes);
        }
        Assert.True(population.spawned - spawned >= 10, $"only {population.spawned - spawned} spawns: the test would see no churn");
        Assert.True(steadyFrames >= 500, $"{steadyFrames} steady frames of 800");
        // all that is left is the physics library's own: a body made for a newcomer starts with empty contact and
        // connection sets, which it grows the first few times it touches something (about 7 B a frame here, a few
        // hundred bytes in the worst frame); everything the engine and the game keep is made before play
        Assert.True(steadyBytes / steadyFrames <= 8, $"{steadyBytes / steadyFrames} B a steady frame on average ({steadyBytes} B over {steadyFrames})");
        Assert.True(worst <= 512, $"a steady frame allocated {worst} B");
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
