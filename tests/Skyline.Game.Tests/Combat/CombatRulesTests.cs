/*
 * Checks single combat rules on small scenes that a headless host steps frame by frame, covering
 * guns, vehicles, fists, people, pickups and pooled projectiles. Most tests open a World, build
 * what they need in its scene through Holder, Car or a local helper, step the host, then act and
 * read the fields back. A few rules are plain static functions and are called without a scene.
 * Step counts are also lengths of time, 0.05 s a frame in World and 0.02 s in the pool test, so
 * changing a frame time changes what the tests measure.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Combat;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;
using Skyline.Game.Weapons;

namespace Skyline.Game.Tests.Combat;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// others that carry the same name.
/// </summary>
[Collection(GameStatics.Name)]
public class CombatRulesTests
{
    /// <summary>
    /// The rows fit one rule: the rounds moved are the smallest of the room left, the limit and the
    /// reserve. With 5 of 12 and 20 in reserve, 7 move, giving 12 and 13. At -1 the room would be
    /// 13, but the limit holds it to 12, giving 11 and 18. Magazine and reserve add up to the same
    /// total before and after in every row.
    /// </summary>
    [Theory]
    [InlineData(5, 20, 12, 12, 13)]    // part-filled: topped up from the reserve
    [InlineData(5, 3, 12, 8, 0)]       // the reserve cannot fill it: all of it goes in
    [InlineData(0, 40, 12, 12, 28)]
    [InlineData(0, 7, 12, 7, 0)]
    [InlineData(0, 0, 12, 0, 0)]       // nothing left: no change, the reload still ends
    [InlineData(-1, 30, 12, 11, 18)]   // a magazine shown below empty gets a whole magazine added
    [InlineData(12, 10, 12, 12, 10)]
    public void Reload_moves_rounds_from_reserve_into_the_magazine(int mag, int reserve, int limit, int newMag, int newReserve)
        => Assert.Equal((newMag, newReserve), Gun.Refill(mag, reserve, limit));

    /// <summary>
    /// The name goes in as given, without a change of case, and zeros are written out. The script
    /// tests compare the HUD text with this same format, so a change here breaks them too.
    /// </summary>
    [Theory]
    [InlineData("Pistol", 12, 36, "Pistol  12/36")]
    [InlineData("weapon", 0, 0, "weapon  0/0")]
    public void The_caption_is_name_two_spaces_magazine_slash_reserve(string name, int mag, int reserve, string caption)
        => Assert.Equal(caption, WeaponManager.CaptionFor(name, mag, reserve));

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_look_eases_the_same_share_per_twentieth_of_a_second_at_any_frame_rate(int fps)
    {
        float w = 0f;
        // Gives 3, 9 and 22 frames, the last rounded from 21.6. The loop divides 0.15 s by this
        // count instead of using 1/fps, so the rounding cannot change the total time.
        int frames = (int)MathF.Round(0.15f * fps);
        // Each pass closes a share of the gap that is left, so the remainders multiply: three
        // twentieths at 0.3 leave 0.7 × 0.7 × 0.7 = 0.343, hence 0.657.
        for (int i = 0; i < frames; i++) w += (1f - w) * IK.Ease(0.15f / frames);
        Assert.Equal(0.657f, w, 2);   // 0 → 0.3 → 0.51 → 0.657
    }

    private sealed class World : IDisposable
    {
        /// <summary>
        /// Two steps make 0.1 s and twenty make a second; the fire rates, switch rates and
        /// lifetimes in the tests are chosen against this.
        /// </summary>
        public readonly HeadlessHost Host = new(frameTime: 0.05f);
        public readonly Engine.Scenes.Scene Scene;
        public World() { GameLayers.Register(); Scene = Host.Scenes.NewScene(); }
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds a fighter whose holder has three slots in the order of creation: 0 the empty hands, 1
    /// the pistol, 2 the rifle. The tests rely on these numbers, so a new child must go after them.
    /// Nothing has been stepped on return, which lets a test still change the set-up.
    /// </summary>
    private static (WeaponManager m, Gun pistol, Gun rifle) Holder(Engine.Scenes.Scene scene, int index = 0)
    {
        var o = new SceneObject(scene, "Fighter");
        var holder = SceneObject.Create("Holder", Vector3.Zero, o);
        SceneObject.Create(WeaponManager.EmptyName, Vector3.Zero, holder);
        Gun G(string name)
        {
            var g = SceneObject.Create(name, Vector3.Zero, holder).Add<Gun>();
            // The gun's own transform serves as its muzzle, so a test that needs a second muzzle
            // can add the same one again.
            g.weaponName = name; g.bulletPrefab = CombatEffects.Bullet; g.shootPoints.Add(g.Transform);
            g.bulletsInCurrentMag = 5; g.totalBullets = 5;
            return g;
        }
        var pistol = G("Pistol");
        var rifle = G("Rifle");
        var m = o.Add<WeaponManager>();
        m.weaponHolder = holder.Transform;
        m.startWeaponIndices.AddRange([1, 2]);
        m.index = index;
        m.switchRate = 0.1f;
        return (m, pistol, rifle);
    }

    [Fact]
    public void Switching_wraps_round_both_ways_and_a_lost_slot_falls_back_to_the_empty_hands()
    {
        using var s = new World();
        var (m, _, rifle) = Holder(s.Scene);
        s.Host.Step(2);
        m.SetSwitchInput(-1f);
        s.Host.Step(1);
        Assert.Equal(2, m.index);   // back from the empty hands to the last slot
        m.SetSwitchInput(1f);
        // The rate of 0.1 s is two frames, and these three steps are expected to hold just one
        // switch: a second would have moved on past slot 0.
        s.Host.Step(3);
        Assert.Equal(0, m.index);   // on from the last slot to the empty hands
        // The input is released first, so the next step tests only the bad index and not another
        // switch. Slot 7 does not exist, as the holder ends at 2.
        m.SetSwitchInput(0f);
        m.previousWeaponIndex = 7;
        s.Host.Step(1);
        Assert.Equal(0, m.index);
        Assert.False(m.isHoldingWeapon);
        _ = rifle;
    }

    /// <summary>
    /// Each row is the name of an animator parameter. The weapon manager must notice it within one
    /// step, go to slot 0, and still remember slot 2 for when the parameter clears.
    /// </summary>
    [Theory]
    [InlineData("isCrawling")]
    [InlineData("isGliding")]
    [InlineData("grapple")]
    [InlineData("DriveCar")]
    [InlineData("DriveBike")]
    public void A_gun_in_hand_is_holstered_while_the_hero_moves_that_way_and_drawn_again_after(string moving)
    {
        using var s = new World();
        var (m, _, _) = Holder(s.Scene, index: 2);
        var animator = m.SceneObject.Add<Engine.Animation.Animator>();
        animator.Controller = Content.Characters.HumanoidControllers.Person;
        s.Host.Step(2);
        Assert.True(m.isHoldingWeapon);
        animator.SetBoolParam(moving, true);
        s.Host.Step(1);
        Assert.Equal(0, m.index);
        Assert.False(animator.BoolParam("isHoldingWeapon"));
        animator.SetBoolParam(moving, false);
        s.Host.Step(1);
        Assert.Equal(2, m.index);
        Assert.True(animator.BoolParam("isHoldingWeapon"));
    }

    [Fact]
    public void A_switch_in_the_middle_of_a_reload_ends_it()
    {
        using var s = new World();
        var (m, pistol, _) = Holder(s.Scene, index: 1);
        s.Host.Step(2);
        // With 5 rounds in reserve, an empty magazine starts the reload by itself on the next
        // step; no input is given.
        pistol.bulletsInCurrentMag = 0;
        s.Host.Step(1);
        Assert.True(pistol.isReloading);
        m.index = 2;
        // No step follows, so Switch itself has to end the reload. The magazine staying at 0 shows
        // that an interrupted reload credits no rounds.
        m.Switch();
        Assert.False(pistol.isReloading);
        Assert.Equal(0, pistol.bulletsInCurrentMag);
    }

    [Fact]
    public void Two_muzzles_with_one_round_left_fire_one_and_the_magazine_shows_empty_not_minus_one()
    {
        using var s = new World();
        var (m, pistol, _) = Holder(s.Scene, index: 1);
        // The list already holds this transform, so one volley now has two shots to fire with a
        // single round. The reserve is set to 0 below, since a reload would refill the magazine
        // and hide the count.
        pistol.shootPoints.Add(pistol.Transform);
        pistol.autoFire = true;
        pistol.fireRate = 0.05f;
        pistol.bulletsInCurrentMag = 1;
        pistol.totalBullets = 0;
        s.Host.Step(4);
        Assert.Equal(0, pistol.bulletsInCurrentMag);
        Assert.Equal(1, pistol.ShotsFired);
        _ = m;
    }

    [Fact]
    public void A_gun_without_a_projectile_is_switched_off_with_one_log_line()
    {
        using var s = new World();
        var (m, pistol, _) = Holder(s.Scene, index: 1);
        pistol.bulletPrefab = null;
        pistol.autoFire = true;
        // Ten frames give the gun many chances to fire, so a single matching line shows that the
        // failure is not reported again each frame.
        s.Host.Step(10);
        Assert.False(pistol.Enabled);
        Assert.Single(s.Host.Log.Lines, l => l.text.Contains(Gun.BrokenSetUp));
        _ = m;
    }

    /// <summary>
    /// Builds a car without gravity, so it needs no ground to rest on. With a maximum of 100,
    /// damage reads directly as a percentage and the fire threshold lies at 25.
    /// </summary>
    private static VehicleHealthManager Car(Engine.Scenes.Scene scene, out SceneObject fire)
    {
        var o = new SceneObject(scene, "Car") { Tag = GameTags.Vehicle };
        o.Add<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var body = o.Add<RigidBody>();
        body.UseGravity = false;
        fire = SceneObject.Create("Fire", Vector3.Zero, o);
        var v = o.Add<VehicleHealthManager>();
        v.maxHealth = 100f;
        v.fireEffect = fire;
        return v;
    }

    [Theory]
    [InlineData(75f, false)]     // exactly a quarter left: no fire
    [InlineData(75.5f, true)]
    [InlineData(100f, false)]    // straight to 0: it explodes without ever burning
    public void A_vehicle_burns_only_below_a_quarter_of_its_health(float hit, bool burning)
    {
        using var s = new World();
        var car = Car(s.Scene, out var fire);
        s.Host.Step(1);
        // No step comes between the hit and the asserts, so GetDamage must set the fire and the
        // life flag itself. A hit of 75.5 leaves 24.5 and burns; 75 leaves exactly 25 and does
        // not.
        car.GetDamage(hit, null);
        Assert.Equal(burning, fire.LiveSelf);
        Assert.Equal(hit < 100f, car.isAlive);
    }

    [Fact]
    public void A_burning_vehicle_burns_down_at_2_a_second_and_explodes_once()
    {
        using var s = new World();
        var car = Car(s.Scene, out _);
        int died = 0;
        car.OnDie.AddListener(() => died++);
        s.Host.Step(1);
        car.GetDamage(90f, null);
        // The hit left 10, and a second of burning takes 2, which gives 8; the 0.1 either way is
        // one frame's burn. The next five seconds could take 10, more than the 8 left, so the car
        // is sure to die within them.
        s.Host.Simulate(1f);
        Assert.InRange(car.health, 7.9f, 8.1f);
        s.Host.Simulate(5f);
        Assert.False(car.isAlive);
        car.GetDamage(10f, null);
        Assert.Equal(1, died);
    }

    /// <summary>
    /// The limit itself is survivable: only a speed greater than 10 kills.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.1f, false)]
    public void A_vehicle_above_10_metres_a_second_kills_the_person_it_strikes(float speed, bool survives)
    {
        using var s = new World();
        var person = new SceneObject(s.Scene, "Person");
        person.Transform.Position = new Vector3(0f, 0f, 3f);
        var cap = person.Add<CapsuleCollider>();
        cap.Height = 1.8f; cap.Center = new Vector3(0f, 0.9f, 0f);
        var pb = person.Add<RigidBody>();
        pb.UseGravity = false; pb.Mass = 70f; pb.Constraints = BodyLocks.FreezeRotation;
        var health = person.Add<NPCHealthManager>();
        var car = Car(s.Scene, out _);
        // The car is 4 m long, so its front starts at z = 1, short of the person at z = 3. Ten
        // steps last 0.5 s and cover about 5 m at these speeds, enough to reach the person. The
        // height of 0.9 puts the box level with the middle of the capsule.
        car.Transform.Position = new Vector3(0f, 0.9f, -1f);
        car.Get<RigidBody>()!.Mass = 1200f;
        s.Host.Step(1);
        car.Get<RigidBody>()!.Velocity = new Vector3(0f, 0f, speed);
        s.Host.Step(10);
        Assert.Equal(survives, health.isAlive);
    }

    [Fact]
    public void A_blow_hurts_a_body_of_two_colliders_once_and_never_the_fighter()
    {
        using var s = new World();
        var fighter = new SceneObject(s.Scene, "Fighter");
        fighter.Add<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
        var own = fighter.Add<NPCHealthManager>();
        var melee = fighter.Add<MeleeCombatSystem>();
        melee.detectionRadius = 0.8f;
        var target = new SceneObject(s.Scene, "Target");
        target.Transform.Position = new Vector3(0f, 0f, 0.7f);
        target.Add<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
        // This second collider sits on a child, so the blow finds the same body twice and has to
        // trace both back to one health manager. A health of 40 means one hit of 10; counting both
        // would leave 30.
        SceneObject.Create("Arm", new Vector3(0f, 1f, 0.5f), target).Add<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var hurt = target.Add<NPCHealthManager>();
        s.Host.Step(1);
        // Each list gets one clip, so whichever sound is picked, its name tells a hit from a miss.
        melee.hitSounds.Add(new Engine.Audio.AudioClip("hit", new float[10]));
        melee.airWooshSounds.Add(new Engine.Audio.AudioClip("swish", new float[10]));
        melee.ApplyDamageToTarget(10f);
        Assert.Equal(40f, hurt.health);
        Assert.Equal(own.maxHealth, own.health);
        Assert.Equal(1, melee.LastBlowTargets);
        Assert.Equal("hit", melee.audioSource!.Clip!.Name);
        fighter.Transform.Position = new Vector3(0f, 0f, -3f);   // stepped back: the next blow finds nobody
        melee.ApplyDamageToTarget(10f);
        Assert.Equal("swish", melee.audioSource.Clip!.Name);
        Assert.Equal(40f, hurt.health);
    }

    /// <summary>
    /// Stands in the scene as both population and wanted level and counts the reports that reach
    /// it. The tests hand nobody a reference to it, so it has to be in the scene before the person
    /// dies.
    /// </summary>
    private sealed class Census : Behaviour, IPopulation, IWantedLevel
    {
        public int Humans, Crimes;
        public void HumanRemoved() => Humans++;
        public void VehicleRemoved() { }
        public void UpdateWantedLevel() => Crimes++;
        public void CopNpcRemoved() { }
        public void CopVehicleRemoved() { }
    }

    [Fact]
    public void A_person_is_counted_out_once_and_a_dead_body_ignores_more_hits()
    {
        using var s = new World();
        var census = new SceneObject(s.Scene, "Census").Add<Census>();
        var person = Content.Characters.People.Build(s.Scene, "Person", 0, false, Vector3.Zero, 0f).Get<NPCHealthManager>()!;
        var hero = new SceneObject(s.Scene, "Hero") { Tag = GameTags.Player };
        s.Host.Step(1);
        // The first hit takes all the health and brings one removal and one crime. The second hit
        // and the CountOut call must then add nothing, and health must stay at 0 without going
        // negative.
        person.GetDamage(person.maxHealth, hero.Transform);
        person.GetDamage(10f, hero.Transform);
        person.CountOut();   // what the distance clean-up will do to a far body
        Assert.Equal(1, census.Humans);
        Assert.Equal(1, census.Crimes);
        Assert.Equal(0f, person.health);
    }

    [Fact]
    public void Hits_that_keep_coming_do_not_hold_a_person_at_the_start_of_its_hit_reaction()
    {
        using var s = new World();
        var o = Content.Characters.People.Build(s.Scene, "Person", 0, false, Vector3.Zero, 0f);
        var person = o.Get<NPCHealthManager>()!;
        var animator = o.Get<Engine.Animation.Animator>()!;
        s.Host.Step(1);
        // If each hit restarted the reaction, it would never get further than one frame. The six
        // bites take only 3 points in all, so that death does not replace the reaction.
        for (int i = 0; i < 6; i++) { person.GetDamage(0.5f, null); s.Host.Step(1); }   // a beam's small bites, frame after frame
        var state = animator.CurrentPlayback(0);
        Assert.True(state.Named("HitReaction"));
        Assert.True(state.NormalizedTime > 0.3f, $"the reaction stands at {state.NormalizedTime:F2}");
    }

    [Fact]
    public void A_round_fired_from_inside_its_shooter_passes_over_it_and_strikes_the_target()
    {
        using var s = new World();
        NPCHealthManager Body(string name, Vector3 at)
        {
            var o = new SceneObject(s.Scene, name);
            o.Transform.Position = at;
            var c = o.Add<CapsuleCollider>(); c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f);
            o.Add<RigidBody>().IsKinematic = true;
            return o.Add<NPCHealthManager>();
        }
        var shooter = Body("Shooter", Vector3.Zero);
        var target = Body("Target", new Vector3(0f, 0f, 6f));
        s.Host.Step(1);
        // The round starts at height 1.2 on the shooter's axis, inside a capsule that reaches from
        // 0 to 1.8. Its life of 2 s outlasts the 0.5 s stepped below, so it cannot expire before
        // it arrives.
        var round = CombatPool.For(s.Host).Take(CombatEffects.Bullet, new Vector3(0f, 1.2f, 0f), Quaternion.Identity, null, 2f).Get<Bullet>()!;
        // The shooter and the damage are set before the first step, because the round is already
        // inside the shooter's collider when it begins to move.
        round.SetShooter(shooter.Transform);
        round.damage = 7;
        round.AddImpulse(new Vector3(0f, 0f, 0.05f * 150f));   // 150 m/s: 3 m a step, twice a capsule's width
        s.Host.Step(10);
        Assert.Equal(shooter.maxHealth, shooter.health);
        Assert.Equal(target.maxHealth - 7f, target.health);
    }

    [Fact]
    public void A_dropped_pickup_waits_for_the_hero_to_step_away_and_only_dropped_ones_clean_themselves_up()
    {
        using var s = new World();
        var hero = new SceneObject(s.Scene, "Hero") { Tag = GameTags.Player };
        s.Host.Step(1);
        var placed = s.Host.Objects.Spawn(PickupPrefabs.Weapon(Arsenal.Pistol), new Vector3(0f, 0f, 0.5f), Quaternion.Identity).Get<IdentifiableGun>()!;
        var dropped = s.Host.Objects.Spawn(PickupPrefabs.Weapon(Arsenal.Pistol), new Vector3(0f, 0f, 1f), Quaternion.Identity).Get<IdentifiableGun>()!;
        // The hero stands 1 m from this pickup, inside the 1.4 given here, and later 2 m away,
        // outside it. The placed one is even nearer at 0.5 m and can still be taken, so the mark
        // makes the difference and not the distance.
        dropped.MarkDropped(1.4f);
        s.Host.Step(2);
        Assert.True(placed.CanBeTaken);
        Assert.False(dropped.CanBeTaken);
        hero.Transform.Position = new Vector3(0f, 0f, 3f);
        s.Host.Step(1);
        Assert.True(dropped.CanBeTaken);
        hero.Transform.Position = new Vector3(0f, 0f, 500f);
        s.Host.Step(2);
        Assert.True(dropped.SceneObject.IsDestroyed);
        Assert.False(placed.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_rocket_explodes_once_when_its_time_is_up_and_never_when_its_scene_goes()
    {
        using var s = new World();
        var pool = CombatPool.For(s.Host);
        var rocket = pool.Take(CombatEffects.Rocket, new Vector3(0f, 10f, 0f), Quaternion.Identity, null, 0.5f).Get<WarheadRPG>()!;
        // A life of 30 s cannot run out during the test, so only the change of scene can end this
        // rocket.
        var lingering = pool.Take(CombatEffects.Rocket, new Vector3(50f, 10f, 0f), Quaternion.Identity, null, 30f).Get<WarheadRPG>()!;
        s.Host.Simulate(1f);
        Assert.Equal(1, rocket.Explosions);
        s.Host.Scenes.NewScene();
        s.Host.Step(2);
        Assert.Equal(0, lingering.Explosions);
    }
}

public class CombatPoolTests
{
    [Fact]
    public void A_projectile_taken_again_flies_from_where_it_was_placed_not_from_where_it_last_stopped()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        GameLayers.Register();
        host.Scenes.NewScene();
        var pool = CombatPool.For(host);
        var a = pool.Take(CombatEffects.Bullet, new Vector3(0f, 5f, 0f), Quaternion.Identity, null, 1f);
        a.Get<Projectile>()!.AddImpulse(new Vector3(0f, 0f, 2.5f));
        host.Step(10);
        pool.Release(a);
        host.Step(1);
        var b = pool.Take(CombatEffects.Bullet, new Vector3(100f, 5f, 0f), Quaternion.Identity, null, 1f);
        // Shows that the pool handed back the same object; with a new one, the distance check
        // below would prove nothing.
        Assert.Same(a, b);
        // The second take gets no impulse, so the round should hardly move in these 0.04 s. Speed
        // or position kept from the first flight would carry it well beyond the 0.5 m allowed.
        host.Step(2);
        Assert.True(Vector3.Distance(new Vector3(100f, 5f, 0f), b.Transform.Position) < 0.5f, $"at {b.Transform.Position}");
    }
}
