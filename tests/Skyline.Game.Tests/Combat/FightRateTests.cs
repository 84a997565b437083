using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Combat;

/// <summary>
/// A fist fight in the playground goes the same whatever the frame rate: the same blows, the same damage, both ways.
/// </summary>
[Collection(GameStatics.Name)]
public class FightRateTests
{
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private sealed class Fight : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly PlayerHealthManager Hero;
        public Fight(int fps)
        {
            Host = new HeadlessHost(frameTime: 1f / fps);
            GameLaunch.Configure(Host);
            Host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
            Host.Scenes.Open("Playground");
            Host.Simulate(1f);
            Hero = HeroReport.SelectedHero(Host)!;
        }
        public NPCHealthManager Person(string name) => Host.Objects.FindAllOfType<NPCHealthManager>().Single(p => p.SceneObject.Name == name);
        /// <summary>The hero 0.9 m before the person, facing it: inside both fighters' reach.</summary>
        public void FaceOff(NPCHealthManager person)
        {
            Vector3 p = person.Transform.Position;
            Assert.Null(Host.ScriptVerbs["teleport"]([F(p.X), "0", F(p.Z - 0.9f), "0"]));
            Host.Simulate(0.2f);
        }
        public void Dispose() => Host.Dispose();
    }

    /// <summary>An unarmed aggressor set on the standing hero for six seconds: its attacks and the damage dealt.</summary>
    private static (int attacks, float damage) Beaten(int fps)
    {
        using var f = new Fight(fps);
        var person = f.Person("Person 3");
        f.FaceOff(person);
        person.Get<AIBehaviour>()!.UpdateAgentState(false);
        var fists = person.Get<MeleeCombatSystem>()!;
        float before = f.Hero.health;
        f.Host.Simulate(6f);
        return (fists.AttacksStarted, before - f.Hero.health);
    }

    /// <summary>The hero's fists held for four seconds against a calm person who cannot fall: attacks and damage.</summary>
    private static (int attacks, float damage) Combo(int fps)
    {
        using var f = new Fight(fps);
        var person = f.Person("Person 1");
        person.maxHealth = person.health = 1e5f;
        // it must stand and take it: a fleeing target would measure the chase, not the fists
        person.Get<AIBehaviour>()!.Enabled = false;
        f.FaceOff(person);
        var fists = f.Hero.Get<MeleeCombatSystem>()!;
        float before = person.health;
        f.Host.Input.Script.HoldButton("Fire3", f.Host.Time.FrameCount, 4 * fps);
        f.Host.Simulate(4f);
        return (fists.AttacksStarted, before - person.health);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void A_fist_fight_deals_the_same_blows_at_any_frame_rate(int fps)
    {
        var slow = Beaten(20);
        var fast = Beaten(fps);
        Assert.True(slow.damage > 0f, "the aggressor lands its blows");
        Assert.Equal(slow, fast);

        slow = Combo(20);
        fast = Combo(fps);
        // past the first two blows, so the combo's chained links are what is compared
        Assert.True(slow.damage >= 100f, $"the combo lands: {slow.damage}");
        Assert.Equal(slow, fast);
    }
}
