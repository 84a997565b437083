/*
 * Checks how PlayerHealthManager keeps only the selected hero, takes damage, dies once, and drains
 * and refills energy. The nested Scene builds a HUD, a game manager, a camera and four heroes by
 * hand. Each test then steps the host once, so that start-up has run before it calls the hero.
 * Results are read from the hero's fields, its OnDie event and the HUD bars, which receive
 * fractions of the maximum.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.UI;

namespace Skyline.Game.Tests.Player;

[Collection(GameStatics.Name)]
public class HealthAndEnergyTests
{
    /// <summary>A host with a HUD whose bars record what they are given, a game manager with a follow camera, and four heroes.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: 0.05f);
        public readonly GameplayUIHandler Hud;
        public readonly List<float> HealthBar = new(), EnergyBar = new();
        public readonly PlayerCamera Camera;
        public readonly PlayerHealthManager[] Heroes = new PlayerHealthManager[4];

        public Scene(int selected, float maxHealth = 100f)
        {
            Host.Scenes.NewScene();
            Host.Prefs.WriteInt("SelectedCharacter", selected);
            Hud = new SceneObject(Host.Scenes.ActiveScene, "HUD").Add<GameplayUIHandler>();
            // bars that can show what they are given, below zero included
            Hud.playerHealthBar = new SceneObject(Host.Scenes.ActiveScene, "HealthBar").Add<Engine.UI.Slider>();
            Hud.playerHealthBar.MinValue = -1f;
            Hud.playerEnergyBar = new SceneObject(Host.Scenes.ActiveScene, "EnergyBar").Add<Engine.UI.Slider>();
            Hud.playerEnergyBar.MinValue = -1f;
            var gm = new SceneObject(Host.Scenes.ActiveScene, "GameManager").Add<GameManager>();
            Camera = HeroPrefab.BuildCamera(Host.Scenes.ActiveScene, new Vector3(0, 2, -5), 0f);
            gm.playercamera = Camera;
            for (int i = 0; i < 4; i++)
            {
                var o = new SceneObject(Host.Scenes.ActiveScene, "Hero" + i) { Tag = GameTags.Player };
                o.Transform.Position = new Vector3(i * 2f, 0, 0);
                var h = o.Add<PlayerHealthManager>();
                // These values are set before the host's first step, so start-up on that step
                // works with them; at 0.05 s a frame the one-second pause lasts 20 frames.
                h.characterIndex = i;
                h.maxHealth = maxHealth;
                h.maxEnergy = 10f;
                h.regainAfterSeconds = 1f;
                Heroes[i] = h;
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The stored choice counts from one and characterIndex from zero, so 2 keeps Heroes[1]. A kept
    /// value of -1 expects every hero to go.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(0, -1)]   // never chosen: no hero at all
    [InlineData(9, -1)]
    public void Only_the_selected_character_stays_and_the_camera_follows_it(int selected, int kept)
    {
        using var s = new Scene(selected);
        s.Host.Step();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == kept, !s.Heroes[i].SceneObject.IsDestroyed);
            Assert.True(s.Heroes[i].isAlive, "start-up runs to the end on every hero");
        }
        if (kept >= 0) Assert.Same(s.Heroes[kept].Transform, s.Camera.target);
        else Assert.Null(s.Camera.target);
        // The tag search is a second witness to the destroyed flags: after a few more frames it
        // finds the one kept hero, or none.
        s.Host.Step(3);
        Assert.Equal(kept >= 0 ? 1 : 0, s.Host.Objects.FindAllTagged(GameTags.Player).Length);
    }

    [Fact]
    public void Damage_past_zero_kills_once_and_later_hits_change_nothing()
    {
        using var s = new Scene(1);
        s.Host.Step();
        var hero = s.Heroes[0];
        int died = 0;
        // The listener is added after start-up, so it counts only deaths caused by the hits below.
        hero.OnDie.AddListener(() => died++);
        hero.GetDamage(80f, null);
        Assert.Equal(20f, hero.health);
        Assert.Equal(0.2f, s.Hud.playerHealthBar!.Value, 4);
        hero.GetDamage(30f, null);
        // Health is not clamped at zero: 20 - 30 leaves -10, and the bar is given -10 / 100 =
        // -0.1.
        Assert.Equal(-10f, hero.health);
        Assert.Equal(-0.1f, s.Hud.playerHealthBar!.Value, 4);
        Assert.False(hero.isAlive);
        Assert.Equal(1, died);
        hero.GetDamage(30f, null);
        // A dead hero ignores the hit. Had it counted, health would be -40 and OnDie might have
        // fired again.
        Assert.Equal(-10f, hero.GetCurrentHealth());
        Assert.Equal(1, died);
    }

    /// <summary>
    /// With a maximum of 0 the hero comes through start-up without dying, and even a hit of 0
    /// leaves it with no health above zero, which must kill.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    public void A_hero_without_health_dies_on_its_first_hit_whatever_the_amount(float amount)
    {
        using var s = new Scene(1, maxHealth: 0f);
        s.Host.Step();
        int died = 0;
        s.Heroes[0].OnDie.AddListener(() => died++);
        s.Heroes[0].GetDamage(amount, null);
        Assert.False(s.Heroes[0].isAlive);
        Assert.Equal(1, died);
        Assert.Equal(0f, s.Heroes[0].HealthFraction);   // no infinity reaches the bar
    }

    /// <summary>
    /// Drains the hero to empty, then asks for a refill on each frame and records the energy, so
    /// that the length of the pause and the speed of the refill can both be read from the list.
    /// </summary>
    [Fact]
    public void Energy_drains_then_waits_out_the_pause_before_refilling_to_the_maximum()
    {
        using var s = new Scene(1);
        s.Host.Step();
        var hero = s.Heroes[0];
        // the laser: one energy call a frame
        for (int i = 0; i < 20; i++) { hero.ConsumeEnergy(0.5f); s.Host.Step(); }
        Assert.Equal(0f, hero.GetEnergy(), 3);
        hero.ConsumeEnergy(0.5f);                 // empty: clamps and restarts the pause
        Assert.Equal(0f, hero.GetEnergy());
        var seen = new List<float>();
        // 60 frames cover about 20 of pause and 20 of refill (10 / 0.5), and the rest shows that
        // the energy holds at the maximum.
        for (int i = 0; i < 60; i++)
        {
            s.Host.Step();
            hero.RegainEnergy(0.5f);
            seen.Add(hero.GetEnergy());
        }
        // one second at 20 frames a second of nothing, then half a unit a frame up to ten
        int firstRise = seen.FindIndex(e => e > 0f);
        // The pause of 1 s at 0.05 s a frame ends near index 20; the range allows for rounding
        // when frame times are summed.
        Assert.InRange(firstRise, 18, 21);
        Assert.Equal(0.5f, seen[firstRise], 3);
        Assert.Equal(10f, seen[^1], 3);
        Assert.Equal(1f, s.Hud.playerEnergyBar!.Value, 3);
        // The upper limit leaves room for one half-unit call to overshoot ten.
        Assert.All(seen, e => Assert.InRange(e, 0f, 10.5f));
    }

    /// <summary>
    /// A call made with any energy left subtracts its full amount: 0.05 - 0.1 gives -0.05. The next
    /// call finds nothing left, sets the energy to zero and restarts the pause, seen as canRegain
    /// false and counter 0.
    /// </summary>
    [Fact]
    public void The_last_sip_of_energy_overdraws_once_and_then_stops()
    {
        using var s = new Scene(1);
        s.Host.Step();
        var hero = s.Heroes[0];
        hero.currentEnergy = 0.05f;
        hero.ConsumeEnergy(0.1f);
        Assert.Equal(-0.05f, hero.GetEnergy(), 4);
        hero.ConsumeEnergy(0.1f);
        Assert.Equal(0f, hero.GetEnergy());
        Assert.False(hero.canRegain);
        Assert.Equal(0f, hero.counter);
    }
}
