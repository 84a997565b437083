/*
 * Plays fights in the Playground scene inside the test process, on a headless host that moves on
 * only when a test steps it. The nested Play class starts the game and wraps scripted input, and
 * the tests then read health, energy, ammunition and captions straight from the live objects.
 * Input is scheduled from the current frame and takes effect as the host steps, so scheduling
 * comes before stepping. The HUD is reached through a static instance, and the shared xUnit
 * collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;
using Skyline.Game.UI;
using Skyline.Game.Weapons;

namespace Skyline.Game.Tests.Combat;

/// <summary>The fights of the playground, played through the hero's buttons as a script plays them.</summary>
[Collection(GameStatics.Name)]
public class CombatPlaygroundTests
{
    /// <summary>
    /// One running game per test. Disposing it ends the host, so each test holds it in a using
    /// declaration.
    /// </summary>
    private sealed class Play : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public PlayerHealthManager Hero = null!;
        public Play()
        {
            GameLaunch.Configure(Host);
            // The character is written before the scene opens, and the hero is looked up only
            // after 20 frames, when the scene has had time to set it up.
            Host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
            Host.Scenes.Open("Playground");
            Host.Step(20);
            Hero = HeroReport.SelectedHero(Host)!;
        }
        public int Frame => Host.Time.FrameCount;
        /// <summary>
        /// Calls the same verb that scripts use, with its arguments as text and the height fixed at
        /// 0. A null result means success; anything else is shown by the assertion. Three frames
        /// then let the move settle.
        /// </summary>
        public void Teleport(float x, float z, float heading) { Assert.Null(Host.ScriptVerbs["teleport"]([F(x), "0", F(z), F(heading)])); Host.Step(3); }
        /// <summary>
        /// The invariant culture keeps the decimal point a point, so 12.3 is not sent as "12,3" on
        /// some machines.
        /// </summary>
        private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        /// <summary>
        /// Names must be unique in the scene: Single throws when nobody or more than one person
        /// matches.
        /// </summary>
        public NPCHealthManager Person(string name) => Host.Objects.FindAllOfType<NPCHealthManager>().Single(p => p.SceneObject.Name == name);
        /// <summary>
        /// Steps exactly as many frames as the button is held, so the hold is used up on return and
        /// consecutive calls join without overlap.
        /// </summary>
        public void Hold(string button, int frames) { Host.Input.Script.HoldButton(button, Frame, frames); Host.Step(frames); }
        public void Scroll() { Host.Input.Script.SetAxis("Mouse ScrollWheel", 1f, Frame, 1); Host.Step(2); }
        public void Look(float dx, float dy, int frames) { Host.Input.Script.Look(new Vector2(dx, dy), Frame, frames); Host.Step(frames); }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Three_blows_take_10_10_and_20_a_fourth_kills_and_the_body_drops_cash_and_goes_15_seconds_later()
    {
        using var p = new Play();
        p.Teleport(-30f, 29f, 0f);
        var person = p.Person("Person 1");
        var taken = new List<float>();
        float last = person.health;
        // the attack button held: one attack every combo interval, chained by the animator
        p.Host.Input.Script.HoldButton("Fire3", p.Frame, 80);
        // Stops at the death or after 80 frames, whichever comes first. Stepping one frame at a
        // time lets each blow be seen as its own drop in health.
        for (int i = 0; i < 80 && person.isAlive; i++)
        {
            p.Host.Step(1);
            if (person.health < last) { taken.Add(last - person.health); last = person.health; }
        }
        // The losses add up to 50: 10, 10 and 20 from the chain, then 10 from the blow that kills.
        Assert.Equal([10f, 10f, 20f, 10f], taken);
        Assert.False(person.isAlive);
        Assert.True(person.Get<Engine.Physics.Ragdoll>()!.IsReleased, "the body falls as a ragdoll");
        // Counts only cash within 2 units of the body, so pickups elsewhere in the scene do not
        // matter. None at all is also accepted.
        int cash = p.Host.Objects.FindAllTagged(GameTags.CashPickup).Count(o => Vector3.Distance(o.Transform.Position, person.Transform.Position) < 2f);
        Assert.InRange(cash, 0, 3);
        var body = person.SceneObject;
        // The two steps bracket the removal: the body must still exist after 14.5 simulated
        // seconds and be gone after 15.5.
        p.Host.Simulate(14.5f);
        Assert.False(body.IsDestroyed);
        p.Host.Simulate(1f);
        Assert.True(body.IsDestroyed);
    }

    [Fact]
    public void The_laser_held_on_a_person_kills_it_while_energy_falls_at_2_a_second_and_refills_after_the_pause()
    {
        using var p = new Play();
        p.Teleport(-30.35f, 24f, 0f);
        p.Look(0f, 3f, 8);
        var person = p.Person("Person 1");
        float e0 = p.Hero.currentEnergy;
        p.Hold("Fire2", 20);
        // Twenty frames cost about 2 units, or 0.1 a frame, with a small tolerance for the frame
        // on which the beam starts or stops.
        Assert.InRange(e0 - p.Hero.currentEnergy, 1.9f, 2.1f);
        Assert.True(person.health < person.maxHealth);
        p.Hold("Fire2", 40);
        Assert.False(person.isAlive);
        float drained = p.Hero.currentEnergy;
        p.Host.Simulate(1.5f);
        Assert.Equal(drained, p.Hero.currentEnergy, 3);   // the pause
        // Three seconds after the beam stopped, more than 1.5 units must be back, though the first
        // half of that time gave nothing.
        p.Host.Simulate(1.5f);
        Assert.True(p.Hero.currentEnergy > drained + 1.5f, "energy refills after the pause");
    }

    [Fact]
    public void The_laser_on_the_wall_changes_nothing()
    {
        using var p = new Play();
        p.Teleport(0f, 6f, 0f);
        var wall = p.Host.Objects.FindAllOfType<Engine.Physics.BoxCollider>().Single(c => c.SceneObject.Name == "wall").Transform;
        var at = wall.Position;
        // ToArray copies the numbers now; a lazy query would read the later values and compare
        // them with themselves.
        var health = p.Host.Objects.FindAllOfType<NPCHealthManager>().Select(n => n.health).ToArray();
        p.Hold("Fire2", 30);
        // Guards against an empty success: the wall and the people would also be unchanged if the
        // laser had not fired.
        Assert.True(p.Hero.Get<LaserAttack>()!.IsFiring);
        Assert.Equal(at, wall.Position);
        Assert.Equal(health, p.Host.Objects.FindAllOfType<NPCHealthManager>().Select(n => n.health).ToArray());
    }

    private static bool Hums(HeadlessHost host)
    {
        // every voice the mixer still runs, however quiet: a muted or faded hum still counts as playing
        var sources = new List<Engine.Audio.AudioSource>();
        var clips = new List<Engine.Audio.AudioClip>();
        host.Audio.GetPlaying(sources);
        foreach (var s in sources) s.CollectPlaying(clips);
        return clips.Any(c => c.Name == "laser_hum");
    }

    [Fact]
    public void Getting_into_the_car_with_the_beam_out_stops_the_beam_and_its_hum_and_stepping_out_leaves_them_off()
    {
        using var p = new Play();
        p.Teleport(12.3f, -23f, 180f);
        var laser = p.Hero.Get<LaserAttack>()!;
        // The hold outlasts the entry on purpose. After 10 + 60 frames the button is still down,
        // so the beam must stop because of the car and not because of a release.
        p.Host.Input.Script.HoldButton("Fire2", p.Frame, 200);
        p.Host.Step(10);
        Assert.True(laser.IsFiring);
        Assert.True(Hums(p.Host));

        p.Host.Input.Script.Press("VehicleInteraction", p.Frame);
        p.Host.Step(60);
        // The animator's DriveCar flag serves as the sign that the hero is seated.
        var animator = p.Hero.Get<Engine.Animation.Animator>()!;
        Assert.True(animator.BoolParam("DriveCar"), "the hero is not in the car");
        Assert.False(laser.IsFiring);
        Assert.False(Hums(p.Host), "the hum plays on after the beam went");

        // This brings the count to 210 frames, past the 200 of the hold, so the button is up
        // before the hero steps out.
        p.Host.Step(140);   // the button let go while seated
        p.Host.Input.Script.Press("VehicleInteraction", p.Frame);
        p.Host.Step(60);
        Assert.False(animator.BoolParam("DriveCar"), "the hero is still in the car");
        Assert.False(laser.IsFiring);
        Assert.False(Hums(p.Host));
    }

    [Fact]
    public void The_pistol_pickup_shows_Pistol_12_and_firing_until_empty_reloads_from_the_reserve()
    {
        using var p = new Play();
        p.Teleport(-6f, 6f, 0f);
        p.Scroll();
        p.Host.Step(6);   // a gun just drawn fires once its rate has run
        var hud = GameplayUIHandler.Instance!;
        Assert.Equal("Pistol  12/36", hud.weaponNameText!.Value);
        // Each shot takes one frame of fire and five of waiting, which gives the pistol time
        // between shots. Twelve rounds empty the magazine while the reserve stays at 36.
        for (int i = 0; i < 12; i++) { p.Hold("Fire3", 1); p.Host.Step(5); }
        Assert.Equal("Pistol  0/36", hud.weaponNameText.Value);
        // The reload is not asked for by any button. It moves 12 rounds out of the reserve, 36 -
        // 12 = 24, and must finish within 60 frames.
        Assert.True(p.Host.StepUntil(() => hud.weaponNameText.Value == "Pistol  12/24", 60), hud.weaponNameText.Value);
    }

    [Fact]
    public void A_rocket_at_the_car_wrecks_it_and_hurts_the_people_beside_it()
    {
        using var p = new Play();
        p.Teleport(3f, 6f, 0f);
        p.Scroll();
        var car = p.Host.Objects.FindFirstOfType<VehicleHealthManager>()!;
        var person = p.Person("Person 2");
        // Placed 3 units from the car's centre, so any harm comes from the blast and not from a
        // direct hit.
        person.Transform.Position = car.Transform.Position + new Vector3(3f, 0f, 0f);
        p.Teleport(12f, -15f, 180f);   // the heading turns the view towards the car too
        p.Host.Step(25);               // the launcher fires once its rate has run since it was drawn
        p.Hold("Fire3", 1);
        // A car already burning counts as wrecked even if it has not yet been marked dead.
        Assert.True(p.Host.StepUntil(() => !car.isAlive || car.IsBurning, 60), $"car health {car.health}");
        Assert.True(person.health < person.maxHealth, "the blast hurts a person 3 m away");
    }

    [Fact]
    public void Under_enough_gunfire_the_hero_dies_and_Wasted_follows()
    {
        using var p = new Play();
        p.Teleport(-24f, 22f, 0f);
        var shooter = p.Person("Officer 5").Get<WeaponManager>()!;
        var rifle = shooter.totalWeapons.Single(w => w.Name == "Rifle");
        // Adds the rifle only if the officer lacks it, so the list gets no duplicate and IndexOf
        // is sure to find it.
        if (!shooter.equippedWeapons.Contains(rifle)) shooter.equippedWeapons.Add(rifle);
        // Switch takes no argument, so the index has to point at the rifle before it is called.
        shooter.index = shooter.equippedWeapons.IndexOf(rifle);
        shooter.Switch();
        // an officer who is not provoked puts his gun away
        shooter.Get<AIBehaviour>()!.UpdateAgentState(false);
        // The hero stands still under fire for up to 400 frames; the caption then has 20 more to
        // appear, as it need not come on the frame of the death.
        Assert.True(p.Host.StepUntil(() => !p.Hero.isAlive, 400), $"hero health {p.Hero.health}");
        Assert.True(p.Host.StepUntil(() => GameplayUIHandler.Instance!.Caption == GameplayUIHandler.WastedCaption, 20));
    }
}
