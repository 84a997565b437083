/*
 * Boots the configured game headless into the Playground scene and checks how five named people
 * behave: left alone, they wait; punched, they flee, chase and hit back, or shoot; killed, they
 * stay put. Each test builds its own Play, which owns the host and holds the selected hero. The
 * punch tests share an order: find the person, land one punch, then move the hero or advance time
 * before asserting on state, mover and distance. Health is read right before each wait, so only
 * later damage ends it.
 */
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>
/// The playground's five marks with fixed kinds (two calm people, an unarmed and an armed aggressor, an officer):
/// what each does once the hero punches it.
/// </summary>
[Collection(GameStatics.Name)]
public class PeoplePlaygroundTests
{
    private sealed class Play : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public PlayerHealthManager Hero = null!;
        public Play()
        {
            // The character preference has to be stored before the scene opens, since it decides
            // which hero stays. The 20 frames then let the scene come up before that hero is
            // looked up.
            GameLaunch.Configure(Host);
            Host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
            Host.Scenes.Open("Playground");
            Host.Step(20);
            Hero = HeroReport.SelectedHero(Host)!;
        }
        public int Frame => Host.Time.FrameCount;
        /// <summary>
        /// A null result from the verb is taken as success. The height of the target is dropped
        /// (always "0"), and three frames run before this returns, so people may already have
        /// reacted to the new position.
        /// </summary>
        public void Teleport(Vector3 at, float heading) { Assert.Null(Host.ScriptVerbs["teleport"]([F(at.X), "0", F(at.Z), F(heading)])); Host.Step(3); }
        private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        /// <summary>
        /// Single makes a missing or duplicated name fail here instead of testing the wrong person.
        /// </summary>
        public NPCHealthManager Person(string name) => Host.Objects.FindAllOfType<NPCHealthManager>().Single(p => p.SceneObject.Name == name);
        public float Distance(NPCHealthManager p) => AIBehaviour.FlatDistance(p.Transform.Position, Hero.Transform.Position);

        /// <summary>Stands the hero 0.9 m in front of the person, facing it, and punches until the person is hit.</summary>
        public void PunchUntilHit(NPCHealthManager person)
        {
            // Heading 0 looks along +Z, so standing 0.9 m lower in Z faces the person: with the
            // person at z = 5 the hero stands at 4.1.
            Vector3 p = person.Transform.Position;
            Teleport(p + new Vector3(0f, 0f, -0.9f), 0f);
            float before = person.health;
            // one press: a held button would go on punching the person to death
            Host.Input.Script.HoldButton("Fire3", Frame, 2);
            // At 20 frames a second this allows 1.5 s. It returns on the frame the health drops,
            // so callers see the person just after the blow.
            Assert.True(Host.StepUntil(() => person.health < before, 30), "the punch lands");
        }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_marks_have_their_kinds_and_wait_there()
    {
        using var p = new Play();
        string[] names = ["Person 1", "Person 2", "Person 3", "Person 4", "Officer 5"];
        var kinds = names.Select(n => p.Person(n).Get<AIBehaviour>()!).ToArray();
        // Both arrays follow the order of the names. Persons 3 and 4 share a behaviour, so only
        // the IsArmed check below tells them apart.
        Assert.Equal([AgentBehaviour.Normal, AgentBehaviour.Normal, AgentBehaviour.Aggressive, AgentBehaviour.Aggressive, AgentBehaviour.Aggressive],
            kinds.Select(k => k.agentBehaviour));
        Assert.Equal([false, false, false, true, true], kinds.Select(k => k.IsArmed));
        var start = kinds.Select(k => k.Transform.Position).ToArray();
        p.Host.Simulate(5f);
        for (int i = 0; i < kinds.Length; i++)
        {
            Assert.Equal(AgentState.Normal, kinds[i].agentCurrentState);
            Assert.Equal(PersonMover.None, kinds[i].mover);
            Assert.True(Vector3.Distance(start[i], kinds[i].Transform.Position) < 0.3f, names[i] + " stays on its mark");
            // the hands are switched only when they change, not on every frame of doing nothing
            var hands = kinds[i].weaponManager!;
            Assert.True(hands.timeCounter >= hands.switchRate, names[i] + " was not switched again");
        }
    }

    [Fact]
    public void A_calm_person_punched_runs_away_by_its_feelers()
    {
        using var p = new Play();
        var person = p.Person("Person 1");
        var ai = person.Get<AIBehaviour>()!;
        p.PunchUntilHit(person);
        Assert.Equal(AgentState.Insane, ai.agentCurrentState);
        // Measured after the blow, so the four metres must be gained by fleeing: from 1 m away the
        // person has to end beyond 5 m.
        float near = p.Distance(person);
        p.Host.Simulate(4f);
        Assert.Equal(PersonMover.Feelers, ai.mover);
        Assert.True(p.Distance(person) > near + 4f, $"it flees: {near:0.0} m, then {p.Distance(person):0.0} m");
        Assert.True(person.isAlive);
        Assert.False(person.Get<Weapons.WeaponManager>()!.isHoldingWeapon, "a calm person never draws");
    }

    [Fact]
    public void An_unarmed_aggressor_punched_chases_and_punches_back()
    {
        using var p = new Play();
        var person = p.Person("Person 3");
        var ai = person.Get<AIBehaviour>()!;
        var fists = person.Get<MeleeCombatSystem>()!;
        p.PunchUntilHit(person);
        // the hero steps back 6 m out of reach: the aggressor comes after it over the mesh and hits it
        var hero = p.Hero.Transform.Position;
        // Moving back along -Z with heading 0 keeps the hero facing the person, now roughly 6.9 m
        // away instead of 0.9 m.
        p.Teleport(hero + new Vector3(0f, 0f, -6f), 0f);
        // Both baselines are taken after the teleport, whose own frames could already have cost
        // health or started a swing.
        float health = p.Hero.health;
        int attacks = fists.AttacksStarted;
        Assert.True(p.Host.StepUntil(() => p.Hero.health < health, 200), $"the hero is punched back (at {p.Distance(person):0.0} m, state {ai.agentCurrentState})");
        Assert.True(fists.AttacksStarted > attacks);
        // The wait stops on the frame the hero is hurt, so this is the distance at the moment of
        // the hit.
        Assert.True(p.Distance(person) < ai.minDistanceForMeleeAttack, "it stands within punching reach, not at gun range");
        Assert.False(person.Get<Weapons.WeaponManager>()!.isHoldingWeapon);
    }

    [Fact]
    public void An_armed_aggressor_punched_shoots_from_range()
    {
        using var p = new Play();
        var person = p.Person("Person 4");
        var ai = person.Get<AIBehaviour>()!;
        var weapons = person.Get<Weapons.WeaponManager>()!;
        p.PunchUntilHit(person);
        var hero = p.Hero.Transform.Position;
        p.Teleport(hero + new Vector3(0f, 0f, -8f), 0f);
        float health = p.Hero.health;
        Assert.True(p.Host.StepUntil(() => p.Hero.health < health, 200), "the hero is shot");
        Assert.True(weapons.isHoldingWeapon);
        float d = p.Distance(person);
        // Being no nearer than melee range is what shows that the damage came from a shot and not
        // from a fist.
        Assert.InRange(d, ai.minDistanceForMeleeAttack, ai.minDistanceForWeaponAttack);
    }

    [Fact]
    public void A_dead_person_is_never_moved_again()
    {
        using var p = new Play();
        var person = p.Person("Person 2");
        // The punch comes first so that the person dies while provoked and on the move, not while
        // idling on its mark.
        p.PunchUntilHit(person);
        person.GetDamage(1000f, p.Hero.Transform);
        // Two frames pass before the mover and the resting position are read, so the death has
        // taken effect by then.
        p.Host.Step(2);
        var ai = person.Get<AIBehaviour>()!;
        Assert.Equal(PersonMover.None, ai.mover);
        var at = person.Transform.Position;
        p.Host.Simulate(3f);
        Assert.True(AIBehaviour.FlatDistance(at, person.Transform.Position) < 0.05f, "the body's root stays where it fell");
        Assert.False(person.Get<Engine.Navigation.NavAgent>()!.Enabled);
    }
}
