/*
 * Checks how crimes raise the wanted level, how it cools down, how officers are sent and counted,
 * and who is held responsible for harm. The Wanted fixture builds a small scene around a
 * WantedLevelManager with one data row per level, and Crimes reports offences to it directly.
 * Simulating time then runs the cool-down and the spawning loop, whose results show in the
 * manager's fields and in the fixture's list of officers. Later tests reach the manager through
 * real events instead, such as a collision, a burning wreck, a mission ending or the HUD.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.UI;
using Skyline.Game.Tests.Player;
using Skyline.Game.Weapons;

namespace Skyline.Game.Tests.City;

/// <summary>
/// xUnit does not run tests of the same collection side by side, which matters because the game
/// keeps static state that the classes in this collection share.
/// </summary>
[Collection(GameStatics.Name)]
public class WantedLevelTests
{
    /// <summary>A hero at the origin, a camera behind it looking north, and a wanted-level manager over the given rows.</summary>
    private sealed class Wanted : IDisposable
    {
        public readonly HeadlessHost Host = new(new HostOptions { Strict = true, EchoLog = false }, 0.05f);
        public readonly Engine.Scenes.Scene Scene;
        public readonly SceneObject Hero;
        public readonly Camera Camera;
        public readonly WantedLevelManager M;
        /// <summary>
        /// Gains an entry for each officer the prefab builds and loses none when a slot is freed,
        /// so its length is the total sent so far.
        /// </summary>
        public readonly List<SceneObject> Officers = new();

        /// <summary>
        /// Each entry in kills makes one row. The optional arrays are read by the same index and
        /// must be at least as long; left out, a row has no officers and a 20 s cool-down.
        /// </summary>
        public Wanted(int[] kills, int[]? officers = null, int[]? coolDowns = null, float wait = 3f)
        {
            GameLayers.Register();
            Scene = Host.Scenes.NewScene();
            Hero = new SceneObject(Scene, "Hero") { Tag = GameTags.Player };
            var cam = new SceneObject(Scene, "Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0f, 2f, -5f);
            Camera = cam.Add<Camera>();
            M = new SceneObject(Scene, "Wanted").Add<WantedLevelManager>();
            for (int i = 0; i < kills.Length; i++)
                M.wantedLevelData.Add(new WantedLevelManager.WantedLevelData
                {
                    level = i + 1, killsRequiredToGainThisLevel = kills[i],
                    numberOfCopNpcs = officers?[i] ?? 0, coolDownTime = coolDowns?[i] ?? 20,
                });
            M.maxWantedLevel = kills.Length;
            M.copGenerationWaitTime = wait;
            // This prefab only records the object it is given, so officers have no body or
            // behaviour unless a test swaps in another.
            M.copNpc.Add(new Prefab("Officer", o => Officers.Add(o)));
            // Lets the manager start before the first crime is reported.
            Host.Step(1);
        }

        /// <summary>
        /// The crimes land within one frame, as no time passes between the calls.
        /// </summary>
        public void Crimes(int n) { for (int i = 0; i < n; i++) M.UpdateWantedLevel(); }
        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 1, 2)]
    [InlineData(4, 2, 0)]     // the crime that lifts the level is not carried over
    [InlineData(8, 2, 4)]
    [InlineData(9, 3, 0)]
    [InlineData(20, 3, 0)]    // at the top nothing more is counted
    public void Crimes_lift_the_level_one_row_at_a_time(int crimes, int level, int counted)
    {
        // Traced: crime 1 gives level 1 and resets the count, crimes 2 to 4 fill the 3 of the
        // second row, and crimes 5 to 9 fill the 5 of the third. After 8 crimes that is level 2
        // with 4 counted.
        using var w = new Wanted([1, 3, 5]);
        w.Crimes(crimes);
        Assert.Equal((level, counted), (w.M.currentWantedLevel, w.M.currentKillCount));
    }

    [Fact]
    public void The_level_falls_star_by_star_each_after_the_cool_down_of_the_level_it_leaves()
    {
        using var w = new Wanted([1, 1], coolDowns: [20, 30]);
        w.Crimes(2);
        Assert.Equal(2, w.M.currentWantedLevel);
        // The checks sit just before and after each drop: 29 s and 30.2 s after the crimes for the
        // first, then 59.2 s and 60.4 s for the second.
        w.Host.Simulate(29f);
        Assert.Equal(2, w.M.currentWantedLevel);
        w.Host.Simulate(1.2f);
        Assert.Equal(1, w.M.currentWantedLevel);
        w.Host.Simulate(29f);
        Assert.Equal(1, w.M.currentWantedLevel);   // 30 s again, not level 1's own 20
        w.Host.Simulate(1.2f);
        Assert.Equal(0, w.M.currentWantedLevel);
    }

    [Fact]
    public void A_crime_at_the_top_level_changes_nothing_but_the_cool_down()
    {
        using var w = new Wanted([1, 1], officers: [1, 1], coolDowns: [20, 30]);
        w.Crimes(2);
        w.Host.Simulate(25f);
        int sent = w.M.OfficersSent;
        w.Crimes(3);
        // In order: the level is unchanged, no crime is counted, the elapsed time is back at 0 and
        // the cool-down is at the top row's full 30 s.
        Assert.Equal((2, 0, 0f, 30f), (w.M.currentWantedLevel, w.M.currentKillCount, w.M.counter, w.M.coolDownTimer));
        w.Host.Simulate(25f);
        Assert.Equal(2, w.M.currentWantedLevel);   // 50 s at the top, held up by the crime 25 s ago
        Assert.Equal(sent, w.M.OfficersSent);
    }

    [Fact]
    public void One_spawning_loop_sends_officers_one_wait_apart_however_often_the_level_rises()
    {
        using var w = new Wanted([1, 1, 1, 1, 1], officers: [1, 2, 4, 6, 8], coolDowns: [60, 60, 60, 60, 60]);
        w.Crimes(5);
        Assert.Equal(5, w.M.currentWantedLevel);
        // The first officer comes at once, and the other four rises in the same frame must not
        // bring one each.
        Assert.Single(w.Officers);
        w.Host.Simulate(7.1f);                 // spawns at 0, 3 and 6 s
        Assert.Equal(3, w.Officers.Count);
        Assert.Equal(1, w.M.SpawnLoops);
        // Eight officers at one every 3 s are out after 21 s. The 60 s cool-down also runs out in
        // this time, yet the officers already sent go on being counted.
        w.Host.Simulate(60f);
        Assert.Equal(8, w.M.currentNumberOfCopNpcsInScene);   // the row's number and no more
    }

    [Fact]
    public void A_rise_wakes_the_resting_loop_instead_of_starting_another()
    {
        using var w = new Wanted([1, 1], officers: [1, 2], coolDowns: [60, 60]);
        w.Crimes(1);
        w.Host.Simulate(4f);                   // one officer, the loop resting
        Assert.Single(w.Officers);
        w.Crimes(1);
        // Two frames are 0.1 s, far less than the 3 s between officers, so the second can only be
        // here because the rise cut the rest short.
        w.Host.Step(2);
        Assert.Equal(2, w.Officers.Count);
        Assert.Equal(1, w.M.SpawnLoops);
    }

    [Fact]
    public void Freed_slots_are_filled_again_and_never_counted_below_zero()
    {
        using var w = new Wanted([1], officers: [2], coolDowns: [120]);
        w.Crimes(1);
        w.Host.Simulate(4f);
        Assert.Equal(2, w.M.currentNumberOfCopNpcsInScene);
        // Five removals are reported for two officers, so three of them find the count already at
        // zero.
        for (int i = 0; i < 5; i++) w.M.CopNpcRemoved();
        Assert.Equal(0, w.M.currentNumberOfCopNpcsInScene);
        w.Host.Simulate(14f);                  // the rest ends and the next pass refills the row
        Assert.Equal(2, w.M.currentNumberOfCopNpcsInScene);
        // The first two and their two replacements.
        Assert.Equal(4, w.Officers.Count);
    }

    [Fact]
    public void An_officer_who_died_and_is_then_cleared_away_frees_one_slot()
    {
        // A row with no officers keeps the spawning loop from changing the count this test
        // watches.
        using var w = new Wanted([1], officers: [0], coolDowns: [120]);
        var officers = new List<SceneObject>();
        for (int i = 0; i < 2; i++)
        {
            var o = Content.Characters.People.Build(w.Scene, "Officer " + i, 0, true, new Vector3(4f * i, 0f, 0f), 0f);
            var cleanup = o.Add<DistanceCleanup>();
            cleanup.human = cleanup.cop = true;
            officers.Add(o);
        }
        // These two were built by hand and not sent by the manager, so they have to be entered in
        // its count.
        w.M.currentNumberOfCopNpcsInScene = 2;
        w.Host.Step(1);
        officers[0].Get<NPCHealthManager>()!.GetDamage(1000f, w.Hero.Transform);
        // Both the death and the clearing away of an officer can free a slot; for the same officer
        // the two together must take the count from 2 to 1, not to 0.
        officers[0].Get<DistanceCleanup>()!.Remove();   // the body left behind as the hero runs
        Assert.Equal(1, w.M.currentNumberOfCopNpcsInScene);
        officers[1].Get<DistanceCleanup>()!.Remove();   // a living one left behind
        Assert.Equal(0, w.M.currentNumberOfCopNpcsInScene);
    }

    [Fact]
    public void Officers_hunt_the_hero_on_duty_and_calm_down_with_their_pistols_holstered_when_the_stars_are_gone()
    {
        using var w = new Wanted([1], officers: [2], coolDowns: [20], wait: 1f);
        // The recording prefab gives way to the real officer, which is why officers are looked up
        // by component below and not in the fixture's list.
        w.M.copNpc.Clear();
        w.M.copNpc.Add(Content.Police.WantedLayer.Officer.Value);
        w.Crimes(1);
        w.Host.Simulate(2f);
        var officers = w.Host.Objects.FindAllOfType<AIBehaviour>();
        Assert.Equal(2, officers.Length);
        Assert.All(officers, o => Assert.True(o.agentCurrentState != AgentState.Normal && o.target == w.Hero.Transform, $"{o.agentCurrentState}"));
        // With the 2 s before it this passes the 20 s cool-down. The array was taken earlier, so
        // the same officers are examined again.
        w.Host.Simulate(20f);
        Assert.Equal(0, w.M.currentWantedLevel);
        Assert.All(officers, o => Assert.Equal((AgentState.Normal, (Gun?)null), (o.agentCurrentState, o.Get<WeaponManager>()!.CurrentGun)));
        Assert.Equal(2, w.M.currentNumberOfCopNpcsInScene);   // they stay in the street, counted, until they go
    }

    /// <summary>
    /// Each row holds a label for failure messages, the hero's height and the walkable rectangle.
    /// </summary>
    public static TheoryData<string, float, Vector3[]> Meshes => new()
    {
        // the whole ground walkable: straight behind the camera
        { "open ground", 0f, NavPolygon.Rectangle(-60f, -60f, 60f, 60f) },
        // a hero on a roof: the officer still comes on foot from the street
        { "hero on a roof", 40f, NavPolygon.Rectangle(-60f, -60f, 60f, 60f) },
        // nothing walkable behind: another bearing, still out of view
        { "pavement to the east only", 0f, NavPolygon.Rectangle(12f, -60f, 30f, 60f) },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void An_officer_appears_on_the_mesh_out_of_view(string place, float heroHeight, Vector3[] walkable)
    {
        using var w = new Wanted([1], officers: [1]);
        // The mesh has to be in place before the crime, since the first officer is positioned as
        // soon as the level rises.
        w.Host.Navigation.Load([new NavPolygon(walkable)]);
        w.Hero.Transform.Position = new Vector3(0f, heroHeight, 0f);
        w.Camera.Transform.Position = new Vector3(0f, heroHeight + 2f, -5f);
        w.Crimes(1);
        var officer = Assert.Single(w.Officers);
        Vector3 at = officer.Transform.Position;
        Assert.True(w.Host.Navigation.FindNearest(at, out _, 0.05f, -1), $"{place}: {at} is off the mesh");
        // The walkable ground is at height 0, so this also shows that an officer does not appear
        // up beside a hero standing at 40 m.
        Assert.InRange(at.Y, -0.01f, 0.01f);
        Assert.False(WantedLevelManager.InView(w.Camera, at), $"{place}: {at} is in view");
        // The distance is measured over the ground only, because the hero's height would distort
        // it in the roof case.
        Assert.InRange(Vector2.Distance(new(at.X, at.Z), Vector2.Zero), 15f, 40f);
    }

    [Fact]
    public void Without_a_mesh_an_officer_drops_from_5_m_up_20_m_behind_a_camera_looking_north()
    {
        using var w = new Wanted([1], officers: [1]);
        w.Hero.Transform.Position = new Vector3(3f, 0f, 4f);
        w.Crimes(1);
        var p = Assert.Single(w.Officers).Transform.Position;
        // The hero's position moved 20 m against the view and 5 m up: z 4 - 20 = -16 and y 0 + 5 =
        // 5.
        Assert.Equal(new Vector3(3f, 5f, -16f), p);
    }

    // ---- who is to blame ----

    private sealed class Seated : Behaviour, IVehicleDriving
    {
        /// <summary>
        /// The hero counts as the driver when it is parented under this transform.
        /// </summary>
        public Transform? seat;
        public void StopDriving() { }
        public Transform? DriverSeat => seat;
        public bool IsPolice => false;
    }

    /// <summary>
    /// Builds a minimal vehicle: a tagged body with a box, and a seat as a child object. Gravity is
    /// off so that it keeps its height without any ground in the scene.
    /// </summary>
    private static (SceneObject car, Transform seat) Car(Engine.Scenes.Scene scene, Vector3 at)
    {
        var car = new SceneObject(scene, "Car") { Tag = GameTags.Vehicle };
        car.Transform.Position = at;
        car.Add<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var body = car.Add<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1200f;
        var seat = SceneObject.Create("Seat", Vector3.Zero, car).Transform;
        car.Add<Seated>().seat = seat;
        return (car, seat);
    }

    [Theory]
    [InlineData(false, 0)]   // traffic
    [InlineData(true, 1)]    // the hero at the wheel
    public void A_person_run_over_raises_the_level_only_when_the_hero_drives(bool heroDriving, int level)
    {
        using var w = new Wanted([1]);
        var person = Content.Characters.People.Build(w.Scene, "Person", 0, false, new Vector3(0f, 0f, 30f), 0f);
        person.Get<RigidBody>()!.UseGravity = false;
        var (car, seat) = Car(w.Scene, new Vector3(0f, 0.9f, 26f));
        // The hero is put under the seat before the crash, because who is to blame is worked out
        // from who sits there.
        if (heroDriving) w.Hero.Transform.SetParent(seat, false);
        w.Host.Step(1);
        car.Get<RigidBody>()!.Velocity = new Vector3(0f, 0f, 15f);
        // Ten frames are 0.5 s, in which 15 m/s would carry the car 7.5 m; the person stands 4 m
        // from its centre.
        w.Host.Step(10);
        Assert.False(person.Get<NPCHealthManager>()!.isAlive);
        Assert.Equal(level, w.M.currentWantedLevel);
    }

    [Fact]
    public void Only_the_heros_own_harm_is_a_crime()
    {
        using var w = new Wanted([1]);
        var officer = new SceneObject(w.Scene, "Officer");
        var eyes = SceneObject.Create("Eyes", Vector3.Zero, w.Hero).Transform;
        // Makes a round that remembers its shooter and returns the round's own transform, so blame
        // has to be traced from the round back to whoever fired it.
        Transform Round(SceneObject shooter)
        {
            var o = new SceneObject(w.Scene, "Round");
            o.Add<Bullet>().SetShooter(shooter.Transform);
            return o.Transform;
        }
        var (traffic, _) = Car(w.Scene, new Vector3(50f, 0f, 0f));
        var (driven, seat) = Car(w.Scene, new Vector3(-50f, 0f, 0f));
        // A second object tagged as the player sits in the driven car, which leaves the fixture's
        // hero on foot for the other cases.
        var passenger = new SceneObject(w.Scene, "Hero in a car") { Tag = GameTags.Player };
        passenger.Transform.SetParent(seat, false);
        (string what, Transform? attacker, bool crime)[] cases =
        [
            ("the hero's fists", w.Hero.Transform, true),
            ("the hero's beam from its head", eyes, true),
            ("a round the hero fired", Round(w.Hero), true),
            ("a round an officer fired", Round(officer), false),
            ("an officer's fists", officer.Transform, false),
            ("a traffic car", traffic.Transform, false),
            ("a car the hero drives", driven.Transform, true),
            ("nobody", null, false),
        ];
        foreach (var (what, attacker, crime) in cases) Assert.True(Culprit.IsHero(attacker) == crime, what);
    }

    [Fact]
    public void A_wreck_the_hero_set_burning_is_its_crime_and_a_wreck_by_traffic_is_not()
    {
        using var w = new Wanted([1, 1]);
        VehicleHealthManager Wreckable(Vector3 at)
        {
            var (car, _) = Car(w.Scene, at);
            var v = car.Add<VehicleHealthManager>();
            v.maxHealth = 100f;
            return v;
        }
        var byHero = Wreckable(new Vector3(20f, 0f, 0f));
        var byTraffic = Wreckable(new Vector3(-20f, 0f, 0f));
        var (traffic, _) = Car(w.Scene, new Vector3(0f, 0f, 60f));
        w.Host.Step(1);
        // 80 of 100 health leaves the car burning but not yet wrecked, while the other car is
        // wrecked outright by the next call.
        byHero.GetDamage(80f, w.Hero.Transform);        // on fire: it burns down by itself
        byTraffic.GetDamage(100f, traffic.Transform);
        Assert.Equal(0, w.M.currentWantedLevel);
        w.Host.Simulate(12f);
        Assert.False(byHero.isAlive);
        // One level and not two: with one crime needed per row, blaming the hero for the traffic
        // wreck as well would have given 2.
        Assert.Equal(1, w.M.currentWantedLevel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_mission_endings_clear_the_level(bool passed)
    {
        using var w = new Wanted([1, 1]);
        var hud = new SceneObject(w.Scene, "HUD").Add<Game.UI.GameplayUIHandler>();
        for (int i = 0; i < 5; i++) hud.wantedLevelStars.Add(new SceneObject(w.Scene, "Star" + i));
        // The manager pushes its level to this HUD, so the stars have to be read from there as
        // well as from the manager.
        w.M.ui = hud;
        var flow = new SceneObject(w.Scene, "Flow").Add<My_Level_Manager>();
        flow.wanted_level_manager = w.M;
        w.Host.Step(1);
        w.Crimes(2);
        Assert.Equal(2, hud.StarsShown);
        // Either ending goes through the mission flow, which reaches the manager by the reference
        // set above.
        if (passed) flow.my_level_complete(); else flow.my_level_failed();
        Assert.Equal((0, 0), (w.M.currentWantedLevel, hud.StarsShown));
        w.M.UpdateWantedLevel();   // the count started afresh: one crime is one star again
        Assert.Equal(1, w.M.currentWantedLevel);
    }

    [Fact]
    public void The_level_4_mission_freezes_at_four_stars_and_completes_its_second_objective_afterwards()
    {
        using var w = new Wanted([1, 1, 1, 1, 1]);
        var level = new SceneObject(w.Scene, "Mission 5").Add<My_Level>();
        var (first, _, _) = Missions.MissionFixtures.Objective(w.Host, "First");
        var (second, _, completions) = Missions.MissionFixtures.Objective(w.Host, "Second", active: true);
        level.objectives.AddRange([first, second]);
        w.M.my_level = level;
        w.M.current_level_index = 4;
        w.Crimes(3);
        w.M.check_level_4();
        // At three stars neither call may do anything: time keeps running, the cool-down flag
        // stays off and no objective completes.
        w.M.check_cool_down();
        Assert.Equal((1f, false, 0), (w.Host.Time.TimeScale, w.M.is_cool_down, completions.Count));
        w.Crimes(1);
        w.M.check_level_4();
        // The fourth star stops time and raises the flag. Only with that flag set does the next
        // check_cool_down complete the objective.
        Assert.Equal((0f, true, true), (w.Host.Time.TimeScale, w.M.is_cool_down, second.LiveSelf));
        w.M.check_cool_down();
        Assert.Equal(1, completions.Count);
    }
    [Fact]
    public void The_stars_flash_after_a_rise_the_top_one_blinks_before_the_drop_and_the_pause_line_counts_officers()
    {
        using var w = new Wanted([1, 1], officers: [1, 1], coolDowns: [20, 20]);
        var canvas = Engine.UI.Ui.Canvas(w.Scene, "HUD");
        var hud = canvas.SceneObject.Add<Game.UI.WantedHud>();
        hud.manager = w.M;
        var gold = new Color(1f, 0.8f, 0.2f);
        for (int i = 0; i < 5; i++) hud.stars.Add(Engine.UI.Ui.Image(canvas, "Star" + i, gold));
        hud.pauseOfficers = Engine.UI.Ui.Text(canvas, "Line", "");
        w.Host.Step(1);
        Assert.Equal("No police after you", hud.pauseOfficers.Value);

        w.Crimes(1);
        var seen = new HashSet<Color>();
        // Gathers the colours over 1 s, since a flash lasts only some of the frames and a single
        // reading could miss it.
        for (int i = 0; i < 20; i++) { w.Host.Step(1); seen.Add(hud.stars[0].Color); }
        Assert.Contains(new Color(1f, 1f, 1f), seen);
        Assert.Equal(gold, hud.stars[1].Color);            // a star not yet earned never flashes
        Assert.Equal("1 officer after you", hud.pauseOfficers.Value);

        w.Host.Simulate(WantedHud.FlashSeconds);
        Assert.Equal(gold, hud.stars[0].Color);
        Assert.False(hud.Blinking);
        // With the 1 s of sampling and the flash time already spent, this comes to 22 s less
        // BlinkSeconds since the crime, which is 2 s into the blinking that precedes the drop at
        // 20 s.
        w.Host.Simulate(20f - WantedHud.FlashSeconds - WantedHud.BlinkSeconds + 1f);
        Assert.True(hud.Blinking);
        // Colours from the earlier flash are dropped so that only the blink can satisfy the last
        // check.
        seen.Clear();
        for (int i = 0; i < 20; i++) { w.Host.Step(1); seen.Add(hud.stars[0].Color); }
        Assert.Contains(gold.WithAlpha(0.15f), seen);
    }
}
