/*
 * Drives the traffic code in a headless engine: scenes are built by hand from nodes, walls, cars
 * and walkers, the host is stepped, and the state left on the AI, the population counter and the
 * marks is checked. NodeAt, TrafficCar, CarOnAStraightRoad, Walker and Population build the props
 * that the tests share. Forward is +Z, and a frame is a twentieth of a second, so Step counts
 * frames while Simulate takes seconds. A few tests call one method directly, without a whole car
 * or without stepping at all. Static game state outlives a host, so it is reset before each test's
 * scene is made.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Vehicles;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Vehicles;

/// <summary>The traffic driver: junction exits, feelers, lost roads, water, hits, spawning and skid marks.</summary>
[Collection(GameStatics.Name)]
public class TrafficDriverTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a host,
    /// a scene or its objects. The seed is fixed.
    /// </summary>
    private readonly HeadlessHost host = new(new HostOptions { Seed = 9, Strict = true, EchoLog = false }, 1f / 20f);
    private Engine.Scenes.Scene Scene => host.Scenes.ActiveScene;

    /// <summary>
    /// Runs before each case. The shared game state is static and could still hold what an earlier
    /// test left, hence the reset; for the same reason the class sits in a collection, whose tests
    /// xUnit does not run in parallel.
    /// </summary>
    public TrafficDriverTests()
    {
        GameLayers.Register();
        GameControl.ResetShared();
        host.Scenes.NewScene("Traffic");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Without a path, each node gets a parent of its own at the origin, so nodes made by separate
    /// calls are not siblings. Pass one path to make them a single road. The node is a half-metre
    /// trigger on the node layer, so it can be found by physics queries without blocking a car.
    /// </summary>
    private Node NodeAt(string name, Vector3 at, SceneObject? path = null)
    {
        path ??= new SceneObject(Scene, "Path");
        var o = SceneObject.Create(name, at, path);
        o.Layer = GameLayers.NodeLayer;
        var s = o.Add<SphereCollider>();
        s.Radius = 0.5f;
        s.IsTrigger = true;
        return o.Add<Node>();
    }

    /// <summary>
    /// Status AI hands the car to its driver script; the caller still has to give it nodes to drive
    /// between.
    /// </summary>
    private VehicleControl TrafficCar(Vector3 at, float heading = 0f)
    {
        var car = ProvingGround.Car(host, CarKinds.Saloon, at, heading);
        car.Get<AIVehicle>()!.vehicleStatus = VehicleStatus.AI;
        return car;
    }

    /// <summary>
    /// The second number is the zero-based index of the exit the car came from, with -1 for none:
    /// in the row 3, 1 the car came in by exit "2", leaving "1 3". The draw is random, so it is
    /// repeated 200 times to let each permitted exit turn up, and the sorted set makes the joined
    /// names independent of the order drawn.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "1")]            // the only exit is the way in: turn round through it
    [InlineData(1, -1, "1")]           // the only exit, another road: take it
    [InlineData(2, 0, "2")]
    [InlineData(3, 1, "1 3")]
    [InlineData(4, 0, "2 3 4")]
    [InlineData(4, 3, "1 2 3")]        // exit 4 is missing (a junction with a gap in its exits)
    public void A_junction_exit_is_drawn_among_existing_exits_other_than_the_way_in(int ways, int cameFrom, string expected)
    {
        var j = new SceneObject(Scene, "Junction").Add<WaysControl>();
        var exits = Enumerable.Range(1, ways).Select(k => NodeAt(k.ToString(), new Vector3(10 * k, 0.5f, 0))).ToArray();
        j.ways = ways;
        j.way1 = exits[0].Transform;
        if (ways > 1) j.way2 = exits[1].Transform;
        if (ways > 2) j.way3 = exits[2].Transform;
        // The fourth node still exists and is still set as the last node, but the junction does
        // not link it, while the count passed on stays 4. A draw must therefore never come back
        // empty because of the gap.
        if (ways > 3) j.way4 = cameFrom == 3 ? null : exits[3].Transform;
        var ai = new SceneObject(Scene, "Car").Add<AIVehicle>();
        host.Step(1);
        var seen = new SortedSet<string>();
        for (int i = 0; i < 200; i++)
        {
            // Set again before each draw, so that each one starts from the same way in whatever
            // the call before it changed.
            ai.lastNode = cameFrom >= 0 ? exits[cameFrom].Transform : null;
            var exit = ai.RandomWay(j.Transform, ways);
            Assert.NotNull(exit);
            seen.Add(exit!.SceneObject.Name);
            // The side follows from the exit number alone: exit 1 gives Right and the others Left,
            // also when exit 1 is the way back.
            Assert.Equal(exit.SceneObject.Name == "1" ? WayMove.Right : WayMove.Left, ai.wayMove);
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    /// <summary>
    /// Two phases with one car: first only things that must be ignored lie ahead, then a wall is
    /// added. The zone spans 4 to 6 m ahead and the node 3.5 to 4.5 m, so both lie nearer than the
    /// wall will.
    /// </summary>
    [Fact]
    public void The_feelers_pass_over_triggers_road_nodes_and_the_car_itself_but_not_a_wall()
    {
        var car = TrafficCar(new Vector3(0, 0.3f, 0));
        var ai = car.Get<AIVehicle>()!;
        ai.currentNode = NodeAt("a", new Vector3(0, 0.5f, 0)).Transform;
        ai.nextNode = NodeAt("b", new Vector3(0, 0.5f, 200f)).Transform;
        ai.forwardSpeed = 0f;   // stand still, only feel
        var trigger = new SceneObject(Scene, "Zone");
        trigger.Transform.Position = new Vector3(0, 1f, 5f);
        var tc = trigger.Add<BoxCollider>();
        tc.Size = new Vector3(4f, 2f, 2f);
        tc.IsTrigger = true;
        NodeAt("c", new Vector3(0, 0.8f, 4f));
        host.Simulate(2f);
        Assert.False(ai.RearGear, "a trigger or a node ahead is no obstacle");
        Assert.Equal(0f, ai.waitingTime);

        // The wall's near face is at 6 - 0.25 = 5.75 m from the car's origin. The 5 m count from
        // the feelers' start, which lies further forward.
        var wall = new SceneObject(Scene, "Wall");
        wall.Transform.Position = new Vector3(0, 1f, 6f);
        wall.Add<BoxCollider>().Size = new Vector3(6f, 2f, 0.5f);
        host.Step(2);
        Assert.True(ai.RearGear, "a wall within 5 m ahead blocks the car");
        Assert.InRange(ai.waitingTime, 1.5f, 10f);
    }

    /// <summary>
    /// A positive steer term turns right. The wall stands to the left, its near face at x = -7.25
    /// and running from z = 3 to 15, so a negative value would mean steering into it. Zero is
    /// accepted, as a feeler need not reach the wall.
    /// </summary>
    [Fact]
    public void Side_feelers_never_steer_the_car_towards_what_they_touch()
    {
        var car = TrafficCar(new Vector3(0, 0.3f, 0));
        var ai = car.Get<AIVehicle>()!;
        ai.rayCastLentgh = 2f;   // long feelers: a far hit must not flip the steer term
        ai.forwardSpeed = 0f;
        ai.currentNode = NodeAt("a", new Vector3(0, 0.5f, 0)).Transform;
        ai.nextNode = NodeAt("b", new Vector3(0, 0.5f, 200f)).Transform;
        var wall = new SceneObject(Scene, "Left Wall");
        wall.Transform.Position = new Vector3(-7.5f, 1f, 9f);
        wall.Add<BoxCollider>().Size = new Vector3(0.5f, 2f, 12f);
        host.Simulate(1f);
        Assert.True(ai.raycastSteer >= 0f, $"an obstacle on the left steers right or not at all ({ai.raycastSteer})");
    }

    // nodes of a two-way road 3 m to the car's left, so that its lane runs straight ahead of it along x = 0
    private (VehicleControl car, AIVehicle ai) CarOnAStraightRoad()
    {
        var car = TrafficCar(new Vector3(0, 0.3f, 0));
        var ai = car.Get<AIVehicle>()!;
        var road = new SceneObject(Scene, "Road");
        var nodes = new[] { 0f, 200f, 400f }.Select((z, k) => NodeAt($"n{k}", new Vector3(-3f, 0.5f, z), road)).ToArray();
        for (int k = 0; k < nodes.Length; k++)
        {
            // The lane lies widthDistance to the right of the node line: -3 + 3 = 0, which is
            // where the car stands.
            nodes[k].widthDistance = 3f;
            // The last node stays without a next link. At 400 m it is too far off for the car to
            // reach within these tests.
            if (k + 1 < nodes.Length) nodes[k].nextNode = nodes[k + 1].Transform;
        }
        ai.currentNode = nodes[0].Transform;
        ai.nextNode = nodes[1].Transform;
        host.Step(1);
        return (car, ai);
    }

    /// <summary>
    /// Only a collider with its feet at the given point, with no script or body to move it, so it
    /// stays in the lane until the test destroys it.
    /// </summary>
    private SceneObject Walker(Vector3 at)
    {
        var o = new SceneObject(Scene, "Walker") { Tag = GameTags.Human, Layer = GameLayers.PersonLayer };
        o.Transform.Position = at;
        var c = o.Add<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 1.8f;
        c.Center = new Vector3(0f, 0.9f, 0f);
        return o;
    }

    // from afar the car has to brake in time; right at the bumper the feelers have to see someone they start beside,
    // and someone against it between the middle ray and an end one is in none of them
    [Theory]
    [InlineData(14f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.1f, -0.5f)]
    public void A_car_stands_for_someone_in_its_lane_without_steering_or_backing_and_drives_on_once_they_have_gone(float ahead, float aside)
    {
        var (car, ai) = CarOnAStraightRoad();
        float bumper = ai.raycastPoint!.Position.Z;
        // The 0.3 is the walker's radius, so "ahead" is the gap from bumper to body: 0.25 puts the
        // centre 0.55 m in front of the bumper.
        var walker = Walker(new Vector3(aside, 0f, bumper + ahead + 0.3f));
        float steered = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Step(1);
            // The largest value over all 100 frames is kept, so a brief swerve that has ended by
            // the last frame still fails the test.
            steered = MathF.Max(steered, MathF.Abs(ai.raycastSteer));
            Assert.False(ai.RearGear, $"frame {i}: the car backs out at someone in front of it");
        }
        Assert.True(car.speed < 1f, $"the car still rolls at {car.speed:0.0} km/h");
        Assert.True(ai.queued, "the cars behind are to queue on it");
        // Measured to the walker's centre. In the closest rows it starts 0.1 + 0.3 = 0.4 m away,
        // so the car may creep forward by less than 0.2 m.
        Assert.True(walker.Transform.Position.Z - ai.raycastPoint.Position.Z > 0.2f, "the car ran into the walker");
        Assert.True(steered < 0.01f, $"the car steered round the walker ({steered:0.00})");

        // Removed at once, so the drive that follows starts with a clear lane.
        host.Objects.DestroyNow(walker);
        float from = car.Transform.Position.Z;
        host.Simulate(4f);
        Assert.True(car.Transform.Position.Z - from > 5f, "the car drove on once the way was clear");
    }

    // a car crossing the road ahead is gone in a moment: swerving round it took cars over the corner's kerb
    [Theory]
    [InlineData(90f, false)]
    [InlineData(0f, true)]
    public void Only_a_car_going_the_same_way_is_steered_round(float heading, bool steers)
    {
        var car = TrafficCar(new Vector3(0, 0.3f, 0));
        var ai = car.Get<AIVehicle>()!;
        ai.forwardSpeed = 0f;
        ai.currentNode = NodeAt("a", new Vector3(0, 0.5f, 0)).Transform;
        ai.nextNode = NodeAt("b", new Vector3(0, 0.5f, 200f)).Transform;
        var other = new SceneObject(Scene, "Other");
        other.Transform.Position = new Vector3(-4f, 0.3f, 9f);
        other.Transform.Rotation = Engine.Maths.Mathx.Euler(0f, heading, 0f);
        // The other car is parked in both rows, at the same spot ahead on the left. Only its
        // heading differs, so "going the same way" is tested by how it points, not by its motion.
        CarFactory.Build(other, CarKinds.Saloon, 0, CarRole.Parked);
        host.Simulate(1f);
        if (steers) Assert.True(ai.raycastSteer > 1f, $"a car ahead on the left going the same way is steered round ({ai.raycastSteer:0.0})");
        else Assert.Equal(0f, ai.raycastSteer, 0.01f);
    }

    /// <summary>
    /// The dead end is 3 m away and the other node about 30 m, so ending on the other one shows
    /// that the search passes over the node that failed. The two hang under different paths, so the
    /// search is not confined to one road either.
    /// </summary>
    [Fact]
    public void A_node_without_its_next_link_holds_the_car_and_takes_the_nearest_node()
    {
        var car = TrafficCar(new Vector3(0, 0.3f, 0));
        var ai = car.Get<AIVehicle>()!;
        var dead = NodeAt("dead end", new Vector3(0, 0.5f, 3f));
        var other = NodeAt("other", new Vector3(3f, 0.5f, 30f));
        ai.currentNode = null;
        ai.nextNode = dead.Transform;
        ai.wayMove = WayMove.Right;
        bool braked = false;
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            // Collected over the frames, because the brake may be released again once the new node
            // is taken.
            braked |= ai.AIBrake;
        }
        Assert.True(braked);
        Assert.Equal(other.Transform, ai.nextNode);
    }

    [Fact]
    public void A_traffic_car_in_the_water_is_taken_away_and_gives_its_place_back()
    {
        var pop = new SceneObject(Scene, "AIController").Add<AIContoller>();
        var water = new SceneObject(Scene, "Water") { Tag = GameTags.Water };
        // The water's surface is at y = -2.5 and the car starts above it at y = -1, so it falls in
        // by itself.
        water.Transform.Position = new Vector3(0, -3f, 100f);
        var sea = water.Add<BoxCollider>();
        sea.Size = new Vector3(50f, 1f, 50f);
        sea.IsTrigger = true;   // as the city's: no floor
        var o = new SceneObject(Scene, "AIVehicle");
        o.Transform.Position = new Vector3(0, -1f, 100f);
        var car = CarFactory.Build(o, CarKinds.Compact, 0, CarRole.Traffic);
        host.Step(1);
        // The car is built directly rather than by a spawner, so its place in the count is entered
        // by hand for the removal to give back.
        pop.currentVehicles = 1;
        host.Simulate(3f);
        Assert.True(o.IsDestroyed);
        Assert.Equal(0, pop.currentVehicles);
        Assert.False(car.IsPlayerDriven);
    }

    /// <summary>
    /// Only AI changes, to EmptyOn. The second row shows that a further hit on a car already
    /// stopped leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData(VehicleStatus.AI, VehicleStatus.EmptyOn)]
    [InlineData(VehicleStatus.EmptyOn, VehicleStatus.EmptyOn)]
    [InlineData(VehicleStatus.Player, VehicleStatus.Player)]
    public void A_hit_stops_traffic_but_never_takes_the_car_out_of_the_players_hands(VehicleStatus before, VehicleStatus after)
    {
        var ai = new SceneObject(Scene, "Car").Add<AIVehicle>();
        ai.vehicleStatus = before;
        ((IVehicleDriving)ai).StopDriving();
        Assert.Equal(after, ai.vehicleStatus);
    }

    /// <summary>
    /// Flat ground with its top at y = 0, a camera at the origin looking along +Z, and a spawner
    /// that tries once a second. Walkers are switched off so that the counts concern cars alone.
    /// Tests that place their own car also switch createVehicles off, or spawned cars would disturb
    /// the count.
    /// </summary>
    private (AIContoller pop, CreateAI spawner) Population()
    {
        var ground = new SceneObject(Scene, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        var camera = new SceneObject(Scene, "Camera") { Tag = GameTags.MainCamera };
        camera.Transform.Position = new Vector3(0, 2f, 0);
        camera.Add<Engine.Rendering.Camera>();
        var o = new SceneObject(Scene, "AIController");
        var pop = o.Add<AIContoller>();
        pop.vehiclesPrefabs = [CarFactory.Template(CarKinds.Compact, 0, CarRole.Traffic)];
        var spawner = SceneObject.Create("Spawner", Vector3.Zero, o).Add<CreateAI>();
        spawner.createHumans = false;
        spawner.InstantiateTime = 1f;
        return (pop, spawner);
    }

    [Fact]
    public void Traffic_spawns_one_car_a_tick_behind_the_camera_and_a_tick_without_a_node_waits()
    {
        var (pop, spawner) = Population();
        host.Step(2);
        Assert.Equal(0, pop.currentVehicles);
        Assert.InRange(spawner.vehicleTimer, 0.8f, 1f);   // nothing in range: the tick still waits its timer

        // five nodes behind the camera 220 m away, two-way, linked in a line
        var path = new SceneObject(Scene, "Path");
        var nodes = Enumerable.Range(0, 5).Select(k => NodeAt("n" + k, new Vector3(-20f + 10 * k, 0.5f, -220f), path)).ToList();
        for (int k = 0; k < 5; k++)
        {
            if (k > 0) nodes[k].previousNode = nodes[k - 1].Transform;
            if (k < 4) nodes[k].nextNode = nodes[k + 1].Transform;
        }
        NodeAt("ahead", new Vector3(0, 0.5f, 220f));   // in view: never used
        // After two frames 0.9 to 1 s is left on the timer, so 1.05 s covers one tick and falls
        // short of a second.
        host.Simulate(1.05f);
        Assert.Equal(1, pop.currentVehicles);
        host.Simulate(3f);
        // The counter is checked against the cars actually registered. Three more seconds allow at
        // most three more ticks, 1 + 3 = 4; the lower bound of 2 leaves room for ticks that place
        // nothing.
        var cars = VehicleRegistry.Cars(host).Where(c => c.isTraffic).ToList();
        Assert.Equal(pop.currentVehicles, cars.Count);
        Assert.InRange(cars.Count, 2, 4);
        // The nodes lie at z = -220 in a line along X, so cars cross behind the camera and the 20
        // m of slack covers their driving since they spawned.
        Assert.All(cars, c => Assert.True(c.Transform.Position.Z < -200f, "spawned only out of view"));
    }

    [Fact]
    public void Traffic_far_from_the_player_is_cleaned_up_once_and_lowers_the_count_once()
    {
        var (pop, spawner) = Population();
        spawner.createVehicles = false;
        var o = new SceneObject(Scene, "AIVehicle");
        o.Transform.Position = new Vector3(0, 0.4f, 290f);
        CarFactory.Build(o, CarKinds.Compact, 0, CarRole.Traffic);
        // Starting from 3 rather than 1 makes a double release visible: it would leave 1 instead
        // of 2.
        pop.currentVehicles = 3;
        host.Step(3);
        Assert.True(o.IsDestroyed);
        Assert.Equal(2, pop.currentVehicles);
    }

    /// <summary>
    /// The rows fit (|slip| - 0.15) / 0.15: a slip of -0.225 gives 0.075 / 0.15 = 0.5, and 0.3
    /// gives 1. NaN has to come out as 0, so that a broken slip value lays no mark.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]        // exactly the threshold lays nothing
    [InlineData(-0.225f, 0.5f)]    // either way of sliding
    [InlineData(0.3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_tyre_marks_the_road_only_once_it_slides_past_the_threshold(float slip, float intensity)
        => Assert.Equal(intensity, WheelSkidmarks.MarkIntensity(slip, WheelSkidmarks.DefaultStartSlip), 3);

    [Fact]
    public void The_mark_ring_reuses_its_oldest_marks_and_leaves_out_strips_whose_start_is_overwritten()
    {
        var o = new SceneObject(Scene, "Skidmarks");
        o.Add<Engine.Rendering.MeshDrawer>();
        var marks = o.Add<Skidmarks>();
        marks.maxMarks = 8;
        host.Step(1);
        // A negative intensity lays nothing and returns -1, the same value that starts a new strip
        // when passed as the previous mark. It does not use up a number either, as the total of 6
        // + 5 = 11 further down shows.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, -1));
        int last = -1;
        for (int i = 0; i < 6; i++) last = marks.AddSkidMark(new Vector3(0, 0, i), Vector3.UnitY, 0.5f, last);
        host.Step(1);
        // The first of the six marks has no predecessor, so they make five segments.
        Assert.Equal(5, marks.SegmentCount);
        last = -1;
        for (int i = 0; i < 5; i++) last = marks.AddSkidMark(new Vector3(5, 0, i), Vector3.UnitY, 3f, last);
        host.Step(1);
        Assert.Equal(11, marks.numMarks);
        Assert.Equal(1f, marks.skidmarks[10 % 8].intensity);           // clamped to 1
        // The mark is lifted 0.02 along the normal from the point given. Mark 10 sits in slot 10 %
        // 8 = 2, which mark 2 held before.
        Assert.Equal(new Vector3(5, 0.02f, 4), marks.skidmarks[10 % 8].pos);   // the newest took the oldest's place
        // the ring holds marks 3–10; a segment needs its predecessor above 11 − 8 = 3: of the first strip only 4 → 5
        // is left, of the second (6–10) all four
        Assert.Equal(1 + 4, marks.SegmentCount);
    }

    /// <summary>
    /// Follows one car through its stages in order, each resting on the one before: 40 damage
    /// leaves 60, which stops it and makes it smoke but not burn; 40 more sets it on fire, and the
    /// fire alone has to finish it.
    /// </summary>
    [Fact]
    public void A_hit_traffic_car_stops_smokes_burns_blows_up_and_gives_its_place_back_once()
    {
        var (pop, spawner) = Population();
        spawner.createVehicles = false;
        var o = new SceneObject(Scene, "AIVehicle");
        o.Transform.Position = new Vector3(0, 0.4f, 30f);
        var car = CarFactory.Build(o, CarKinds.Taxi, 0, CarRole.Traffic);
        host.Step(2);
        pop.currentVehicles = 1;
        var health = o.Get<VehicleHealthManager>()!;
        var smoke = o.Get<DamageSmoke>()!.smoke!;

        health.GetDamage(40f, null);
        host.Step(2);
        Assert.Equal(VehicleStatus.EmptyOn, car.AIVScript.vehicleStatus);   // a hit car is left standing, engine on
        Assert.False(car.AIVScript.AIActive);
        Assert.True(smoke.IsEmitting);
        Assert.False(health.IsBurning);

        health.GetDamage(40f, null);   // 20 of 100: burns down by itself
        host.Step(2);
        Assert.True(health.IsBurning);
        // Waits at most 400 frames, or 20 s, for the fire to use up the remaining health; the call
        // returns false if the car is still alive by then.
        Assert.True(host.StepUntil(() => !health.isAlive, 20 * 20));
        Assert.True(car.AIVScript.wrecked);
        Assert.Equal(VehicleStatus.EmptyOff, car.AIVScript.vehicleStatus);
        Assert.All(car.carLights.brakeLights, l => Assert.False(l.Enabled));
        Assert.Equal(CarMeshes.Burnt, o.FindInTree<Engine.Rendering.MeshDrawer>()!.Material);
        // The place is given back when the car blows up, while the wreck still stands in the
        // scene.
        Assert.Equal(0, pop.currentVehicles);

        o.Get<DistanceCleanup>()!.Remove();   // the wreck leaves; its place was already given back
        host.Step(1);
        Assert.Equal(0, pop.currentVehicles);
    }
}
