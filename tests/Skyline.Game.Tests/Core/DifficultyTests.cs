using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Police;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Core;

/// <summary>The three levels of the mode screen, each against what it is meant to change.</summary>
[Collection(GameStatics.Name)]
public class DifficultyTests
{
    private static HeadlessHost Host(int stored)
    {
        GameLayers.Register();
        var host = new HeadlessHost(new HostOptions { Seed = 7, Strict = true, EchoLog = false }, 0.05f);
        host.Scenes.NewScene();
        host.Prefs.WriteInt(PrefKeys.Difficulty, stored);
        return host;
    }

    [Theory]
    [InlineData(1, DifficultyLevel.Easy)]
    [InlineData(2, DifficultyLevel.Normal)]
    [InlineData(3, DifficultyLevel.Hard)]
    [InlineData(0, DifficultyLevel.Normal)]              // never chosen
    [InlineData(4, DifficultyLevel.Normal)]              // damaged
    [InlineData(-3, DifficultyLevel.Normal)]
    [InlineData(int.MinValue, DifficultyLevel.Normal)]
    public void The_stored_level_reads_back_and_any_other_value_plays_normal(int stored, DifficultyLevel level)
    {
        using var host = Host(stored);
        Assert.Equal(level, GameDifficulty.Stored(host));
    }

    /// <summary>
    /// Per level: health after a 10-point hit by someone; officers on foot and police cars sent at one and at three
    /// stars (the rows ask for 1 and 4 officers, none and 2 cars); aggressive people out of 400 whose kind says 2 in 10.
    /// </summary>
    [Theory]
    [InlineData(1, 95f, 1, 2, 1, 20, 60)]
    [InlineData(2, 90f, 1, 4, 2, 60, 100)]
    [InlineData(3, 85f, 2, 6, 3, 100, 140)]
    public void Each_level_scales_the_hits_the_hero_takes_the_police_each_star_sends_and_the_aggressive_share(
        int stored, float afterHit, int officersAtOne, int officersAtThree, int carsAtThree, int aggressiveMin, int aggressiveMax)
    {
        using (var host = Host(stored))
        {
            host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
            var hero = new SceneObject(host.Scenes.ActiveScene, "Hero") { Tag = GameTags.Player }.Add<PlayerHealthManager>();
            host.Step();
            var attacker = new SceneObject(host.Scenes.ActiveScene, "Attacker").Transform;
            hero.GetDamage(10f, attacker);
            Assert.Equal(afterHit, hero.health, 3);
            // the harbour and the void hurt the same at every level, so an easy hero still drowns
            hero.GetDamage(10f, null);
            Assert.Equal(afterHit - 10f, hero.health, 3);
        }

        // a row without cars sends none at any level: the floor of one is for rows that send some
        Assert.Equal((officersAtOne, 0), PoliceSent(stored, 1));
        Assert.Equal((officersAtThree, carsAtThree), PoliceSent(stored, 3));

        using (var host = Host(stored))
        {
            // as the crowd makes them: the kind is set before the person's roll, which runs once it is built
            var person = new Prefab("Person", o => o.Add<AIBehaviour>().aggressionProbability = 2);
            var people = Enumerable.Range(0, 400).Select(_ => host.Objects.Spawn(person).Get<AIBehaviour>()!).ToList();
            host.Step();
            Assert.InRange(people.Count(p => p.agentBehaviour == AgentBehaviour.Aggressive), aggressiveMin, aggressiveMax);
        }
    }

    /// <summary>
    /// Officers on foot and police cars the city's wanted rows have sent after 30 s at <paramref name="stars"/> stars,
    /// the hero beside a straight road of nodes for the cars to come along (one pass of the spawning loop: the
    /// officers, then the cars, 3 s apart).
    /// </summary>
    private static (int onFoot, int cars) PoliceSent(int stored, int stars)
    {
        using var host = Host(stored);
        var scene = host.Scenes.ActiveScene;
        var ground = new SceneObject(scene, "Ground") { Tag = GameTags.Street };
        ground.Transform.Position = new Vector3(0f, -0.5f, 150f);
        ground.Add<BoxCollider>().Size = new Vector3(60f, 1f, 400f);
        var nodes = new Node[12];
        for (int i = 0; i < nodes.Length; i++)
        {
            var o = new SceneObject(scene, "n" + i) { Layer = GameLayers.NodeLayer };
            o.Transform.Position = new Vector3(0f, 0.5f, 6f + 15f * i);
            nodes[i] = o.Add<Node>();
            nodes[i].widthDistance = 5f;
            var c = o.Add<SphereCollider>();
            c.Radius = 0.5f;
            c.IsTrigger = true;
        }
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i].previousNode = i > 0 ? nodes[i - 1].Transform : null;
            nodes[i].nextNode = i < nodes.Length - 1 ? nodes[i + 1].Transform : null;
        }
        new SceneObject(scene, "Hero") { Tag = GameTags.Player }.Transform.Position = new Vector3(8f, 0f, 0f);
        var root = new SceneObject(scene, "Wanted");
        var m = root.Add<WantedLevelManager>();
        m.wantedLevelData = WantedLayer.Table();
        m.maxCopNpcsInScene = WantedLayer.MaxCopNpcs;
        m.maxCopVehiclesInScene = WantedLayer.MaxCopVehicles;
        m.copNpc.Add(new Prefab("Officer", _ => { }));
        m.copVehicles.Add(PoliceCars.Car.Value);
        PoliceCars.AddPathFinding(root).pathLength = 5;
        host.Step();
        int crimes = WantedLayer.Rows.Take(stars).Sum(r => r.kills);
        for (int i = 0; i < crimes; i++) m.UpdateWantedLevel();
        Assert.Equal(stars, m.currentWantedLevel);
        host.Simulate(30f);
        // each car's driver counts among the officers sent
        return (m.OfficersSent - m.CarsSent, m.CarsSent);
    }

    /// <summary>Per level: share of 400 shots at a standing hero aimed within reach of its middle, and how far ahead of a running one a shot is aimed.</summary>
    [Theory]
    [InlineData(1, 0.4f, 0.6f, 0f)]
    [InlineData(2, 1f, 1f, 0f)]
    [InlineData(3, 1f, 1f, 1f)]
    public void Each_level_sets_how_many_shots_are_aimed_at_the_hero_and_whether_they_lead_a_runner(int stored, float onMin, float onMax, float leadMin)
    {
        using var host = Host(stored);
        var o = new SceneObject(host.Scenes.ActiveScene, "Hero") { Tag = GameTags.Player };
        var body = o.Add<RigidBody>();
        body.UseGravity = false;
        o.Add<CapsuleCollider>();
        host.Step();
        Vector3 muzzle = new(0f, 1.5f, -10f), aim = new(0f, 1.5f, 0f);
        int on = 0;
        for (int i = 0; i < 400; i++)
            if (Vector3.Distance(GameDifficulty.ShotAim(host, aim, o.Transform, muzzle, 60f), aim) < 0.5f) on++;
        Assert.InRange(on / 400f, onMin, onMax);

        body.Velocity = new Vector3(6f, 0f, 0f);
        // the best of a few shots, so a shot meant to go wide on this level does not decide it
        float ahead = Enumerable.Range(0, 8).Max(_ => GameDifficulty.ShotAim(host, aim, o.Transform, muzzle, 60f).X);
        if (leadMin > 0f) Assert.InRange(ahead, leadMin * 0.9f, leadMin * 1.1f);   // 6 m/s over the round's 1/6 s
        else Assert.True(ahead < 0.5f || ahead > GameDifficulty.MissMin - 0.01f, $"a shot aimed {ahead} m ahead of a runner");
    }
}
