using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Game.City;
using Skyline.Game.Content.People;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>The crowd's rules one at a time: avoidance, the one mover, counting, where people may appear, re-planning.</summary>
[Collection(GameStatics.Name)]
public class PeopleRulesTests
{
    /// <summary>Flat ground with a walkable square, a camera, a standing hero and the population controller with its spawner.</summary>
    private sealed class Street : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Scene Scene;
        public readonly SceneObject Hero;
        public readonly Camera Camera;
        public readonly AIContoller Population;
        public readonly CreateAI Spawner;

        public Street(float walkable = 60f, Vector3? walkableAt = null)
        {
            GameLayers.Register();
            Scene = Host.Scenes.NewScene("Street");
            var ground = new SceneObject(Scene, "Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.Add<BoxCollider>().Size = new Vector3(800f, 1f, 800f);
            Vector3 c = walkableAt ?? Vector3.Zero;
            Host.Navigation.Load([new NavPolygon(NavPolygon.Rectangle(c.X - walkable, c.Z - walkable, c.X + walkable, c.Z + walkable))]);

            // the hero of the selected character stays; any other removes itself
            Host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
            Hero = new SceneObject(Scene, "Hero") { Tag = GameTags.Player };
            var capsule = Hero.Add<CapsuleCollider>();
            capsule.Height = 1.8f; capsule.Center = new Vector3(0f, 0.9f, 0f);
            Hero.Add<RigidBody>().IsKinematic = true;
            Hero.Add<PlayerHealthManager>().maxHealth = 1e6f;

            var eye = new SceneObject(Scene, "Camera") { Tag = Camera.MainCameraTag };
            eye.Transform.Position = new Vector3(0f, 2f, -5f);
            Camera = eye.Add<Camera>();

            var root = new SceneObject(Scene, "Population");
            Population = root.Add<AIContoller>();
            Population.humansPrefabs.Add(Crowd.Pedestrian(0));
            Spawner = new SceneObject(Scene, "Spawner").Add<CreateAI>();
            Spawner.createHumans = false;
            Spawner.createVehicles = false;
            Host.Step(2);
        }

        public SceneObject Person(Vector3 at, float heading = 0f)
            => Spawner.SpawnHumanAt(Population, Population.humansPrefabs[0], at, Mathx.Euler(0f, heading, 0f));

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // front, left, right → turn (+1 right, −1 left), update-rotation flag
    [InlineData(false, false, false, 0, true)]
    [InlineData(false, true, false, 1, false)]
    [InlineData(false, true, true, 1, false)]
    [InlineData(false, false, true, -1, false)]
    [InlineData(true, false, false, -1, false)]
    [InlineData(true, false, true, -1, false)]
    [InlineData(true, true, false, 1, false)]
    [InlineData(true, true, true, 0, false)]
    public void The_feelers_turn_away_from_what_they_meet(bool front, bool left, bool right, int turn, bool updateRotation)
    {
        Assert.Equal(updateRotation, AIAgent.Turn(front, left, right, out int t));
        Assert.Equal(turn, t);
    }

    [Theory]
    [InlineData(AgentBehaviour.Normal, AgentState.Normal, false, true, false, PersonMover.NavMesh)]      // wandering
    [InlineData(AgentBehaviour.Normal, AgentState.Insane, false, true, false, PersonMover.Feelers)]     // a provoked calm person flees, it does not wander on
    [InlineData(AgentBehaviour.Normal, AgentState.RunTowards, false, true, false, PersonMover.Feelers)]
    [InlineData(AgentBehaviour.Aggressive, AgentState.RunTowards, false, true, false, PersonMover.NavMesh)] // chasing
    [InlineData(AgentBehaviour.Aggressive, AgentState.Insane, false, false, false, PersonMover.Feelers)] // off the mesh
    [InlineData(AgentBehaviour.Normal, AgentState.Normal, false, true, true, PersonMover.None)]         // resting
    [InlineData(AgentBehaviour.Aggressive, AgentState.Insane, false, true, true, PersonMover.NavMesh)] // a provoked rester gets up
    [InlineData(AgentBehaviour.Aggressive, AgentState.Insane, true, true, false, PersonMover.None)]     // dead
    public void One_mover_moves_a_person(AgentBehaviour kind, AgentState state, bool dead, bool onMesh, bool standing, PersonMover expected)
        => Assert.Equal(expected, AIBehaviour.ChooseMover(kind, state, dead, hasNavigation: true, onMesh, standing));

    [Fact]
    public void A_person_leaves_the_count_once_whether_it_died_was_cleaned_up_or_both()
    {
        using var s = new Street();
        var a = s.Person(new Vector3(10f, 0f, 10f));
        var b = s.Person(new Vector3(-10f, 0f, 10f));
        var c = s.Person(new Vector3(0f, 0f, 20f));
        s.Host.Step(2);
        Assert.Equal(3, s.Population.currentHumans);

        a.Get<NPCHealthManager>()!.GetDamage(1000f, s.Hero.Transform);
        Assert.Equal(2, s.Population.currentHumans);
        // the body is then left behind beyond the clear distance: it goes, but it was already counted out
        a.Get<DistanceCleanup>()!.Remove();
        b.Get<DistanceCleanup>()!.Remove();
        b.Get<DistanceCleanup>()!.Remove();
        Assert.Equal(1, s.Population.currentHumans);
        s.Host.Step(1);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Equal(2, s.Population.cleaned);

        // and a person cleaned up first cannot die out of the count again
        var health = c.Get<NPCHealthManager>()!;
        c.Get<DistanceCleanup>()!.Remove();
        health.GetDamage(1000f, s.Hero.Transform);
        Assert.Equal(0, s.Population.currentHumans);
    }

    [Fact]
    public void Nobody_appears_near_the_hero_or_in_view_and_a_place_that_fails_is_tried_a_bounded_number_of_times()
    {
        // all the mesh lies within 40 m of the hero: no place will do
        using (var s = new Street(walkable: 25f))
        {
            for (int i = 0; i < 5; i++) Assert.Null(s.Spawner.SpawnHuman(s.Population, s.Population.humansPrefabs[0]));
            Assert.Equal(5 * CreateAI.HumanSpawnTries, s.Spawner.HumanMisses);
            Assert.Equal(0, s.Population.currentHumans);
        }
        // a mesh far away in front of the camera: seen, so nobody pops up there; once the camera looks away, people do
        using (var s = new Street(walkable: 20f, walkableAt: new Vector3(0f, 0f, 120f)))
        {
            for (int i = 0; i < 20; i++) Assert.Null(s.Spawner.SpawnHuman(s.Population, s.Population.humansPrefabs[0]));
            s.Camera.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
            int made = 0;
            for (int i = 0; i < 20; i++) if (s.Spawner.SpawnHuman(s.Population, s.Population.humansPrefabs[0]) != null) made++;
            Assert.True(made > 0, "behind the camera the far pavement fills");
            Assert.Equal(made, s.Population.currentHumans);
        }
    }

    [Fact]
    public void A_chaser_replans_when_the_player_moves_on_not_every_frame()
    {
        using var s = new Street();
        var o = s.Person(new Vector3(0f, 0f, 30f));
        var ai = o.Get<AIBehaviour>()!;
        s.Host.Step(2);
        ai.agentBehaviour = AgentBehaviour.Aggressive;
        ai.agentCurrentState = AgentState.RunTowards;
        s.Hero.Transform.Position = new Vector3(0f, 0f, -20f);
        long before = s.Host.Navigation.SearchesServed;
        s.Host.Simulate(2f);
        long standing = s.Host.Navigation.SearchesServed - before;
        // a player standing still: a plan every half second at most
        Assert.InRange(standing, 1, 6);

        before = s.Host.Navigation.SearchesServed;
        for (int i = 0; i < 40; i++) { s.Hero.Transform.Position += new Vector3(3f, 0f, 0f); s.Host.Step(1); }
        Assert.True(s.Host.Navigation.SearchesServed - before >= 20, "a player running away is followed closely");
    }

    [Fact]
    public void An_aggressor_right_below_a_hero_on_a_roof_still_fights()
    {
        using var s = new Street();
        var o = s.Person(new Vector3(0f, 0f, 0.5f));
        var ai = o.Get<AIBehaviour>()!;
        s.Host.Step(2);
        ai.agentBehaviour = AgentBehaviour.Aggressive;
        ai.agentCurrentState = AgentState.Insane;
        // the hero 15 m up: in height far out of reach, on the ground right beside it
        s.Hero.Get<RigidBody>()!.IsKinematic = true;
        s.Hero.Transform.Position = new Vector3(0f, 15f, 0f);
        s.Host.Step(3);
        Assert.Equal(AgentState.Insane, ai.agentCurrentState);
        Assert.True(o.Get<MeleeCombatSystem>()!.attack, "it swings at the hero over its head rather than give up");
    }
}
