/*
 * Boots the "Playground" scene on a headless host and plays it with scripted input, stepping
 * frames by hand so that time passes only when a test asks for it. Start must run before anything
 * else touches the host, the hero's DriveVehicle or the car, because it fills the three shared
 * fields; only the gear letter test does without it. From there the usual path is StandAtDoor,
 * Press, then stepping until the hero is seated, followed by checks on the car, the cameras or the
 * panels. Dispose ends the host and resets the static game state that would otherwise reach the
 * next test.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;
using Skyline.Game.UI;

namespace Skyline.Game.Tests.Driving;

/// <summary>Getting in and out, the driving controls, the vehicle camera and the map, in the real playground.</summary>
[Collection(GameStatics.Name)]
public sealed class DrivingTests : IDisposable
{
    /// <summary>
    /// Null until Start runs, and replaced when one test calls Start twice, so don't keep
    /// references to the old host's objects across such a call.
    /// </summary>
    private HeadlessHost host = null!;
    private DriveVehicle drive = null!;
    private VehicleControl car = null!;

    /// <summary>
    /// The frame time is in seconds: the default gives 20 frames a second, and tests sensitive to
    /// frame rate pass 1/60 or 1/144.
    /// </summary>
    private void Start(float frameTime = 1f / 20f)
    {
        // GameControl keeps static state such as driving, which outlives a host, so it is cleared
        // before a new one is configured.
        GameControl.ResetShared();
        host = new HeadlessHost(new HostOptions { Seed = 1, Strict = true, EchoLog = false }, frameTime);
        GameLaunch.Configure(host);
        // Stored before the scene opens, so that the choice is already there while the scene
        // loads.
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Scenes.Open("Playground");
        host.Simulate(1f);
        drive = HeroReport.SelectedHero(host)!.Get<DriveVehicle>()!;
        // Single throws unless the playground holds exactly one car, so adding a second there
        // breaks these tests at this line.
        car = VehicleRegistry.Cars(host).Single();
    }

    /// <summary>
    /// xUnit calls this after each case, and the 20 against 60 fps test also calls it between its
    /// two runs. The null check serves cases that never called Start.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        GameControl.ResetShared();
    }

    /// <summary>
    /// Looked up afresh on each use, so it follows the car field when a second Start replaces it.
    /// </summary>
    private CarComponents Bundle => car.Get<CarComponents>()!;

    /// <summary>Puts the parked car somewhere else on a patch of ground of its own, and the hero at its door.</summary>
    private void MoveCarTo(Vector3 at, float heading)
    {
        // The box is 1 high and centred 0.5 below the given point, so its top face lies exactly at
        // that point's height.
        var ground = new SceneObject(host.Scenes.ActiveScene, "Far Ground") { Tag = GameTags.Street };
        ground.Transform.Position = at - new Vector3(0f, 0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        // Set down 5 cm above the ground and given a second to settle. The hero is placed only
        // afterwards, because the handle he is placed by moves with the car.
        car.Transform.SetPose(at + new Vector3(0f, 0.05f, 0f), Mathx.Euler(0f, heading, 0f));
        host.Simulate(1f);
        StandAtDoor();
    }

    private void StandAtDoor()
    {
        var handle = Bundle.handleTrigger!;
        // a step out from the handle and turned away from it, so that the walk and the turn both have work to do
        drive.Transform.SetPose(handle.Position - handle.Forward * 0.3f, handle.Rotation * Mathx.Euler(0f, 120f, 0f));
        // Half a second of physics with the hero in place, before a test presses the button.
        host.Simulate(0.5f);
    }

    /// <summary>
    /// The press is stamped with the current frame number, so call this right before stepping.
    /// </summary>
    private void Press() => host.Input.Script.Press(GameControl.InteractionButton, host.Time.FrameCount);

    [Theory]
    [InlineData(12f, -25f, 90f, 1f / 20f)]
    // far from the origin a parented transform never lands exactly on its target: arrival has to be a tolerance
    [InlineData(300f, -290f, 37f, 1f / 20f)]
    [InlineData(300f, -290f, 211f, 1f / 60f)]
    [InlineData(-2750f, 4120f, 123f, 1f / 144f)]
    public void Entry_finishes_seated_and_the_way_out_stands_the_hero_beside_the_car(float x, float z, float heading, float frameTime)
    {
        Start(frameTime);
        // An x of 12 marks the row that leaves the car where the playground parked it; its z and
        // heading are then unused. The other rows move the car to ground of their own.
        if (x != 12f) MoveCarTo(new Vector3(x, 0f, z), heading);
        else StandAtDoor();
        // Makes sure that going up from the handle to its root finds this same car, before the
        // entry is tried.
        Assert.Same(Bundle.handleTrigger!.Root.SceneObject.Get<CarComponents>(), Bundle);

        Press();
        // The limit is six seconds turned into frames: about 120 at 20 frames a second and about
        // 864 at 144, so the slower rows don't get more game time.
        Assert.True(host.StepUntil(() => drive.Seated, (int)(6f / frameTime)), $"still at {drive.playerCarStatus} after 6 s");
        Assert.Equal(VehicleStatus.Player, car.AIVScript.vehicleStatus);
        // Seated means parented to the sit point and, as checked below, within 2 cm of it, with
        // the vehicle camera running in place of the player camera.
        Assert.Same(Bundle.sitPoint, drive.Transform.Parent);
        Assert.True(VehicleCamera.In(host)!.IsRunning);
        Assert.False(host.Objects.FindFirstOfType<PlayerCamera>()!.Enabled);
        Assert.True(Vector3.Distance(drive.Transform.Position, Bundle.sitPoint!.Position) < 0.02f);

        host.Simulate(2.5f);   // the seated clip plays once before the driver may leave
        Press();
        Assert.True(host.StepUntil(() => !drive.gettingOnCar, (int)(6f / frameTime)), $"still at {drive.playerCarStatus} after 6 s");
        // Leaving has to undo what sitting changed: no parent, the capsule on, the body moved by
        // physics again and the player camera back.
        Assert.Null(drive.Transform.Parent);
        Assert.True(drive.Get<CapsuleCollider>()!.Enabled);
        Assert.False(drive.Get<RigidBody>()!.IsKinematic);
        Assert.True(drive.Transform.Up.Y > 0.999f, "the hero stands upright");
        Assert.Equal(VehicleStatus.EmptyOn, car.AIVScript.vehicleStatus);
        Assert.True(host.Objects.FindFirstOfType<PlayerCamera>()!.Enabled);
        // Measured between the two origins: under 0.8 the hero would be standing inside the car,
        // over 3.5 he would no longer be beside it.
        float side = Vector3.Distance(drive.Transform.Position, car.Transform.Position);
        Assert.InRange(side, 0.8f, 3.5f);
    }

    [Fact]
    public void A_press_counts_once_a_frame_and_a_second_within_three_seconds_is_ignored()
    {
        Start();
        var control = GameControl.In(host)!;
        control.GetInVehicle();
        Assert.True(GameControl.driving);
        // 2.5 s lies inside the three-second lockout; the 0.6 s added below makes 3.1 s, just past
        // it.
        host.Simulate(2.5f);
        control.GetOutVehicle();
        Assert.True(GameControl.driving, "a get-out press inside the lockout is ignored");
        host.Simulate(0.6f);
        control.GetOutVehicle();
        Assert.False(GameControl.driving);

        // the interaction button: accepted in its frame for every reader, refused while the lockout runs
        host.Simulate(3.1f);
        Press();
        host.Step(1);
        Assert.True(control.InteractionPressed);
        // Read twice on purpose: the first reading must not use up the press for a second reader
        // in the same frame.
        Assert.True(control.InteractionPressed);
        control.GetInVehicle();
        // Five frames are only a quarter of a second here, so the next press falls well inside the
        // new lockout.
        host.Step(5);
        Press();
        host.Step(1);
        Assert.False(control.InteractionPressed);
    }

    [Fact]
    public void A_press_in_frames_without_a_physics_step_is_not_lost_and_one_press_never_gets_in_and_out()
    {
        // at 144 a second most frames run no physics step at all
        Start(1f / 144f);
        StandAtDoor();
        Press();
        // A single frame has to be enough for the press to register, whether or not a physics step
        // falls in it.
        host.Step(1);
        Assert.True(drive.gettingOnCar);
        Assert.True(host.StepUntil(() => drive.Seated, 144 * 6));
        // Four seconds outlast the three-second lockout, so a press that was still pending would
        // have had time to take the hero out again.
        host.Simulate(4f);
        Assert.True(drive.Seated, "the press that got in must not also get out");
    }

    [Fact]
    public void A_car_someone_is_getting_into_cannot_be_entered_a_second_time()
    {
        Start();
        StandAtDoor();
        // The handle is fetched again by its child name because Enter and CanEnter take the
        // collider.
        var handle = Bundle.SceneObject.Transform.Find("Handle Trigger")!.SceneObject.Get<BoxCollider>()!;
        var other = new SceneObject(host.Scenes.ActiveScene, "Other Driver").Add<DriveVehicle>();
        other.agentType = AgentType.NPC;
        host.Step(1);
        // The other driver claims the car first. The hero, already at the door, is then refused by
        // the button, by CanEnter and by a direct Enter.
        Assert.True(other.Enter(handle));
        Press();
        host.Simulate(1f);
        Assert.False(drive.gettingOnCar);
        Assert.False(drive.CanEnter(handle));
        Assert.False(drive.Enter(handle));
    }

    [Theory]
    // what stands beside the car → where the hero steps out
    [InlineData("", "driver")]
    [InlineData("wall:driver", "far")]
    // the harbour's water is a trigger over its bed: dry ground there is no ground to step onto
    [InlineData("water:driver", "far")]
    [InlineData("wall:driver wall:far", "end")]
    public void The_way_out_finds_room_beside_the_car(string obstacles, string expected)
    {
        // Obstacles are written as "what:where" pairs with spaces between them, and an empty
        // string places none. They go up only once the hero is seated, so they can't get in the
        // way of his entry.
        Start();
        StandAtDoor();
        Press();
        Assert.True(host.StepUntil(() => drive.Seated, 200));
        var t = car.Transform;
        foreach (var o in obstacles.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (what, where) = (o.Split(':')[0], o.Split(':')[1]);
            // In the car's own space the driver's side is negative x. A wall there is 0.6 thick,
            // so it fills x from -1.9 to -1.3.
            var at = t.PointToWorld(new Vector3(where == "driver" ? -1.6f : 1.6f, 1f, 0f));
            if (what == "wall") Wall(at, t.Rotation);
            else
            {
                var water = new SceneObject(host.Scenes.ActiveScene, "Water") { Tag = GameTags.Water, Layer = GameLayers.WaterLayer };
                // clear of the car itself, which would sink
                water.Transform.SetPose(t.PointToWorld(new Vector3(-1.9f, 0.1f, 0f)), t.Rotation);
                // The water has its own offset: centred on x -1.9 and 1.2 wide, it covers -2.5 to
                // -1.3 along the driver's side.
                var box = water.Add<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(1.2f, 0.4f, 8f);
            }
        }
        host.Simulate(2.5f);
        Press();
        Assert.True(host.StepUntil(() => !drive.gettingOnCar, 200), $"{drive.playerCarStatus}, the car {(car.IsDestroyed ? "gone" : car.AIVScript.vehicleStatus.ToString())}");
        var local = t.PointToLocal(drive.Transform.Position);
        // Sorts the hero's place by his x in the car's space: within 0.5 of the centre line he is
        // at the front or rear, so 0.2 gives "end", -1.4 "driver" and 1.4 "far".
        string side = MathF.Abs(local.X) < 0.5f ? "end" : local.X < 0f ? "driver" : "far";
        Assert.Equal(expected, side);
    }

    /// <summary>
    /// The point is the wall's centre. Unturned, it is thin along its local x and 8 long along z,
    /// so with the car's rotation it runs alongside the car.
    /// </summary>
    private void Wall(Vector3 at, Quaternion rotation)
    {
        var o = new SceneObject(host.Scenes.ActiveScene, "Wall");
        o.Transform.SetPose(at, rotation);
        o.Add<BoxCollider>().Size = new Vector3(0.6f, 8f, 8f);
    }

    /// <summary>
    /// Switch is 0 on the chase view and counts the fixed views from 1, so with two views three
    /// presses give 1, 2 and back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0, 0 })]
    [InlineData(2, new[] { 1, 2, 0 })]
    public void C_cycles_the_fixed_views_and_with_none_stays_on_the_chase_view(int views, int[] after)
    {
        Start();
        var vc = VehicleCamera.In(host)!;
        host.Objects.FindFirstOfType<PlayerCamera>()!.Enabled = false;
        // The views are children of the car, so they move with it.
        vc.cameraSwitchView = Enumerable.Range(0, views).Select(i => SceneObject.Create("View " + i, new Vector3(i, 2f, 0f), car.SceneObject).Transform).ToList();
        vc.target = car.Transform;
        vc.Enabled = true;
        host.Step(1);
        foreach (int expected in after)
        {
            host.Input.Script.HoldKey(Key.C, host.Time.FrameCount, 1);
            // The key is down for one frame; the second step lets it come up, so that the next
            // round is a new press.
            host.Step(2);
            Assert.Equal(expected, vc.Switch);
        }
    }

    // The angle left between the camera and a fixed view turned 90 degrees from the chase view, a quarter and a half
    // second after C switched to it (counted in turns of the camera, the first in the frame of the press).
    private float[] TurnToFixedView(int fps)
    {
        Start(1f / fps);
        var vc = VehicleCamera.In(host)!;
        host.Objects.FindFirstOfType<PlayerCamera>()!.Enabled = false;
        var view = SceneObject.Create("Side View", new Vector3(0f, 2f, 0f), car.SceneObject).Transform;
        view.LocalRotation = Mathx.Euler(0f, 90f, 0f);
        vc.cameraSwitchView = [view];
        vc.target = car.Transform;
        vc.Enabled = true;
        // Two seconds let the chase view settle, so that the turn starts from about 90 degrees.
        host.Simulate(2f);
        // The angle between two rotations is twice the arc cosine of their dot product: 90 degrees
        // apart gives 0.707, which is 45 doubled. Abs is needed because a quaternion and its
        // negative are the same rotation, and Clamp because rounding just above 1 would make Acos
        // return NaN.
        float Left() => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(vc.Transform.Rotation, view.Rotation)), 0f, 1f)) * Mathx.Rad2Deg;
        float start = Left();
        host.Input.Script.HoldKey(Key.C, host.Time.FrameCount, 1);
        // A quarter of a second in frames: 5 at 20 a second, 15 at 60. Pass a rate divisible by
        // four, or the integer division shortens the time.
        host.Step(fps / 4);
        float quarter = Left();
        host.Step(fps / 4);
        return [start, quarter, Left()];
    }

    [Fact]
    public void A_fixed_view_swings_round_as_fast_at_20_and_60_frames_a_second()
    {
        float[] slow = TurnToFixedView(20);
        // Ends the slow host and clears the static state before the helper starts another; the
        // fast host is left to xUnit's own call.
        Dispose();
        float[] fast = TurnToFixedView(60);
        Assert.InRange(slow[0], 80f, 100f);
        Assert.InRange(fast[0] - slow[0], -1f, 1f);
        // Starts at 1 because the starting angles were compared above. The allowance is 5 percent
        // plus 0.05 degrees, so 10 degrees left at 20 fps allows 0.55.
        for (int i = 1; i < slow.Length; i++)
            Assert.True(MathF.Abs(fast[i] - slow[i]) <= 0.05f * slow[i] + 0.05f,
                $"{slow[i]} degrees left at 20 fps, {fast[i]} at 60 fps, {i * 0.25f} s after the switch");
    }

    [Fact]
    public void The_chase_camera_keeps_off_walls_and_follows_the_heading_not_the_roll()
    {
        Start();
        var vc = VehicleCamera.In(host)!;
        host.Objects.FindFirstOfType<PlayerCamera>()!.Enabled = false;
        vc.TakeViews(Bundle);
        vc.target = car.Transform;
        vc.Enabled = true;
        host.Simulate(2f);
        // With nothing in the way, the distance is measured from a point vc.height above the car's
        // origin, not from the origin itself.
        Assert.InRange(Vector3.Distance(vc.Transform.Position, car.Transform.Position + new Vector3(0f, vc.height, 0f)), vc.distance - 0.1f, vc.distance + 0.1f);

        // a wall straight behind the car pulls the camera in, short of the wall
        var t = car.Transform;
        var wallAt = t.PointToWorld(new Vector3(0f, 1f, -4.5f));
        // The quarter turn lays the wall's 8 m length across the car's path and leaves its 0.6
        // thickness facing the car.
        Wall(wallAt, t.Rotation * Mathx.Euler(0f, 90f, 0f));
        host.Simulate(1f);
        float behind = -t.PointToLocal(vc.Transform.Position).Z;
        // The upper limit is 3.95: the wall's centre at 4.5, less half its thickness, less 0.3 of
        // clearance, plus 0.05 of tolerance.
        Assert.InRange(behind, 0.5f, 4.5f - 0.3f - 0.3f + 0.05f);

        // rolled onto its side, the car leaves the view level
        car.Get<RigidBody>()!.IsKinematic = true;
        t.Rotation = t.Rotation * Mathx.Euler(0f, 0f, 80f);
        host.Simulate(1f);
        // Wrapped first, because a tiny negative roll may read as nearly 360. A roll about the
        // car's own forward axis leaves its heading unchanged, so the camera's heading is still
        // compared with it.
        Assert.InRange(MathF.Abs(Mathx.WrapAngle180(vc.Transform.EulerAngles.Z)), 0f, 0.01f);
        Assert.InRange(Mathx.AngleDifference(vc.Transform.EulerAngles.Y, Mathx.Heading(Vector3.Transform(Vector3.UnitZ, t.Rotation))), -2f, 2f);
    }

    /// <summary>
    /// Just one flag is true in each row: the controls expected to show before the map opens and
    /// again after it closes.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_full_map_hides_the_controls_and_closing_brings_back_exactly_those_that_showed(bool onFoot, bool inCar)
    {
        Start();
        var hud = GameplayUIHandler.Instance!;
        var map = host.Objects.FindFirstOfType<GameUI>()!;
        if (inCar)
        {
            StandAtDoor();
            Press();
            Assert.True(host.StepUntil(() => drive.Seated, 200));
        }
        Assert.Equal(onFoot, hud.playerControls!.LiveSelf);
        Assert.Equal(inCar, hud.carControls!.LiveSelf);

        host.Input.Script.HoldKey(Key.M, host.Time.FrameCount, 1);
        host.Step(2);
        Assert.True(map.BigMapOpen);
        Assert.True(host.UI.IsModalShowing);
        Assert.False(hud.playerControls.LiveSelf || hud.carControls.LiveSelf || hud.heliControls!.LiveSelf || hud.HudObject!.LiveSelf);

        // zoom stays positive and inside its range; a drag pans
        float size = map.mapUI.bigMapView!.OrthographicSize;
        map.MapSize(-10_000f);
        Assert.Equal(map.minMapSize, map.mapUI.bigMapView.OrthographicSize);
        // Checked through the next call: had NaN been kept as the size, adding to it would stay
        // NaN and the maximum would not be reached.
        map.MapSize(float.NaN);
        map.MapSize(10_000f);
        Assert.Equal(map.maxMapSize, map.mapUI.bigMapView.OrthographicSize);
        Assert.True(size > 0f);

        map.ShowBigMap(false);
        host.Step(1);
        Assert.False(map.BigMapOpen);
        Assert.Equal(onFoot, hud.playerControls.LiveSelf);
        Assert.Equal(inCar, hud.carControls.LiveSelf);
        // The helicopter controls were not expected before the map opened, so closing it must not
        // bring them up.
        Assert.False(hud.heliControls.LiveSelf);
        Assert.True(hud.HudObject.LiveSelf);
    }

    [Fact]
    public void The_minimap_turns_with_the_camera_that_draws()
    {
        Start();
        var map = host.Objects.FindFirstOfType<GameUI>()!;
        var main = host.Rendering.MainCamera!.Transform;
        host.Input.Script.Look(new Vector2(40f, 0f), host.Time.FrameCount, 20);
        // Five frames more than the look lasts, so the turn is over when the two headings are
        // compared.
        host.Step(25);
        float mini = map.mapUI.miniMapView!.Transform.EulerAngles.Y;
        Assert.InRange(Mathx.AngleDifference(mini, Mathx.Heading(main.Forward)), -0.5f, 0.5f);
        // Without this, the check above would also pass with both headings still at zero.
        Assert.True(MathF.Abs(Mathx.AngleDifference(0f, mini)) > 30f, "the look turned the view");
    }

    [Theory]
    // automatic: standing shows N whatever the gear, rolling in gear 0 shows R, rolling forward the gear
    [InlineData(true, false, 1, 0f, "N")]
    [InlineData(true, false, 0, 0.5f, "N")]
    [InlineData(true, false, 0, 12f, "R")]
    [InlineData(true, false, 3, 60f, "3")]
    // manual: neutral is N, gear 0 out of neutral is R, the rest their number
    [InlineData(false, true, 0, 30f, "N")]
    [InlineData(false, false, 0, 0f, "R")]
    [InlineData(false, false, 5, 0f, "5")]
    public void The_gear_letter(bool automatic, bool neutral, int gear, float speed, string text)
    {
        var (shown, color) = GameUI.GearDisplay(automatic, neutral, gear, speed);
        Assert.Equal(text, shown);
        // The expected colour follows from the expected text: white for N, red for R and green for
        // a number.
        Assert.Equal(text == "N" ? GameUI.GearWhite : text == "R" ? GameUI.GearRed : GameUI.GearGreen, color);
    }
}
