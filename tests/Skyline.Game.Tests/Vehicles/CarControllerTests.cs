/*
 * Drives cars on a headless host at 20 frames a second and reads back gear, speed, lamps, sound
 * and tyre values. Tests act through the static pedals in GameControl, the page keys or the car's
 * own fields, then step the host and assert. The pedals are shared by the whole process, so they
 * are reset before and after each test. Car hands over a vehicle that has already run two frames;
 * tests that care about the first step, or set the car up before it, call ProvingGround.Car
 * themselves.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Vehicles;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Vehicles;

/// <summary>The car controller: its gearbox, its handling on our wheel colliders, and the faults it must not have.</summary>
[Collection(GameStatics.Name)]
public class CarControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory gets its own host,
    /// seeded alike.
    /// </summary>
    private readonly HeadlessHost host = new(new HostOptions { Seed = 5, Strict = true, EchoLog = false }, 1f / 20f);

    public CarControllerTests()
    {
        // Pedals are static and outlive a host; one left pressed by an earlier test would drive
        // this one's car.
        GameControl.ResetShared();
        host.Scenes.NewScene("Cars");
    }

    public void Dispose()
    {
        GameControl.ResetShared();
        host.Dispose();
    }

    private VehicleControl Car(bool automatic = true)
    {
        var car = ProvingGround.Car(host, CarKinds.Saloon, new Vector3(0, 0.3f, 0));
        car.carSetting.automaticGear = automatic;
        host.Step(2);
        return car;
    }

    private void Key(Key key)
    {
        // The key is scheduled for the current frame, so this has to come before the step that
        // plays that frame.
        host.Input.Script.HoldKey(key, host.Time.FrameCount, 1);
        host.Step(1);
        host.Simulate(1.1f);   // past the shift delay (1 s after a change up, 0.1 s after one down)
    }

    [Theory]
    // manual gearbox from neutral: "page up" into first and on; "page down" back through neutral into reverse
    [InlineData("", "N")]
    [InlineData("U", "1")]
    [InlineData("U U U", "3")]
    [InlineData("U D", "N")]
    [InlineData("D", "R")]
    [InlineData("D D", "R")]
    [InlineData("D U", "N")]
    [InlineData("D U U", "1")]
    [InlineData("U U D D D", "R")]
    [InlineData("U U U U U U U", "5")]
    public void The_manual_gearbox_walks_reverse_neutral_and_the_gears_on_the_page_keys(string keys, string gear)
    {
        var car = Car(automatic: false);
        // An empty string splits into no keys at all, which is how the first row checks the
        // starting gear.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Key(k == "U" ? Engine.Input.Key.PageUp : Engine.Input.Key.PageDown);
        Assert.Equal(gear, car.GearText);
        // The AI script holds its own copy of the gear and of the neutral flag; both are compared
        // because gear 0 alone does not tell neutral from reverse.
        Assert.Equal(car.currentGear, car.AIVScript.currentGear);
        Assert.Equal(car.NeutralGear, car.AIVScript.neutralGear);
    }

    [Fact]
    public void A_second_change_inside_the_shift_delay_is_ignored()
    {
        var car = Car(automatic: false);
        // No frame runs between the two calls, so no time passes: the first goes from neutral to
        // 1, and a second one accepted would show 2.
        car.ShiftUp();
        car.ShiftUp();   // within a second of the first
        Assert.Equal("1", car.GearText);
    }

    [Fact]
    public void The_automatic_gearbox_goes_up_with_speed_into_reverse_from_a_stand_and_back_to_first()
    {
        var car = Car();
        GameControl.accelFwd = 1f;
        var gears = new List<int>();
        // A gear is noted only when it differs from the last one noted, over 300 frames (15 s). A
        // shift back down, or a skipped gear, would therefore change the list and fail the exact
        // comparison.
        for (int i = 0; i < 300; i++) { host.Step(); if (gears.Count == 0 || gears[^1] != car.currentGear) gears.Add(car.currentGear); }
        Assert.Equal([0, 1, 2, 3, 4, 5], gears);   // it starts in gear 0 out of neutral and takes first at once
        GameControl.accelFwd = 0f;
        GameControl.accelBack = 1f;   // brakes, then below 5 changes into reverse and drives backwards
        // Stops on the first frame in gear 0, so the speed read next is the speed at the change,
        // not a later one.
        host.StepUntil(() => car.currentGear == 0, 600);
        Assert.True(car.speed < 5f);
        host.Simulate(3f);
        Assert.Equal("R", car.GearText);
        // Projecting the velocity on the car's forward axis keeps the direction: negative means it
        // really rolls backwards.
        float back = Vector3.Dot(car.Get<RigidBody>()!.Velocity, car.Transform.Forward);
        Assert.True(back < -2f, $"reversing at {back} m/s");
        GameControl.accelBack = 0f;
        GameControl.accelFwd = 1f;   // forward again: brakes to below 5, then first
        host.StepUntil(() => car.currentGear == 1, 200);
        Assert.Equal("1", car.GearText);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    public void The_sports_car_meets_its_handling_targets_at_any_frame_rate(float fps)
    {
        // The frame rate goes in as an argument and the class's host, fixed at 20 frames a second,
        // is not used.
        var h = ProvingGround.Measure(CarKinds.Sports, fps);
        Assert.True(h.WheelsDown, "a resting car stands on its wheels");
        Assert.InRange(h.RestCompression, 0.25f, 0.45f);
        Assert.InRange(h.ZeroTo100, 4f, 6f);
        Assert.InRange(h.TopSpeed, 180f, 220f);
        Assert.InRange(h.Brake100To0, 0.5f, 3f);
        Assert.False(h.RolledAt80, "a full-lock turn at 80 must skid, not roll");
        Assert.True(h.HandBrakeSlip > WheelSkidmarks.DefaultStartSlip, $"the back slides under the hand brake ({h.HandBrakeSlip} rad)");
    }

    [Fact]
    public void Engine_speed_is_cut_back_and_never_stays_above_the_limit()
    {
        var car = Car();
        // Written straight into the field, so a single frame has to bring it down to the limit.
        car.motorRPM = 9000f;
        host.Step(1);
        Assert.True(car.motorRPM <= VehicleControl.RpmLimit);
    }

    [Fact]
    public void A_car_with_no_driven_axle_never_gets_any_accelerator()
    {
        var car = ProvingGround.Car(host, CarKinds.Saloon, new Vector3(0, 0.3f, 0));
        // Both axles are switched off before the first step, so the car never runs a frame with
        // drive.
        car.carWheels.wheels.backWheelDrive = false;
        car.carWheels.wheels.frontWheelDrive = false;
        GameControl.accelFwd = 1f;
        host.Simulate(2f);
        Assert.Equal(0f, car.accel);
        Assert.True(car.speed < 1f);
    }

    [Fact]
    public void Braking_on_the_very_first_step_gives_finite_tyre_stiffness()
    {
        // slip and slip after hits both start at 0; the divisor is floored
        var car = ProvingGround.Car(host, CarKinds.Saloon, new Vector3(0, 0.3f, 0));
        // The brake is down before any frame has run; Car would already have stepped twice and
        // missed the case.
        GameControl.accelBack = 1f;
        host.Step(1);
        foreach (var w in car.wheels)
        {
            Assert.True(float.IsFinite(w.collider.ForwardFriction.Stiffness));
            Assert.True(float.IsFinite(w.collider.SidewaysFriction.Stiffness));
        }
        // A bad stiffness would spread through the tyre forces into the body, so the position is
        // checked a second later as well.
        host.Simulate(1f);
        Assert.True(float.IsFinite(car.Transform.Position.Y));
    }

    [Fact]
    public void A_parked_car_keeps_its_lamps_dark_and_its_engine_muted_and_one_left_running_keeps_them()
    {
        var car = ProvingGround.Car(host, CarKinds.Saloon, new Vector3(0, 0.3f, 0));
        car.Get<AIVehicle>()!.vehicleStatus = VehicleStatus.EmptyOff;
        host.Simulate(1f);
        Assert.All(car.carLights.brakeLights, l => Assert.False(l.Enabled));
        Assert.All(car.carLights.headLights, l => Assert.False(l.Enabled));
        Assert.True(car.carSounds.IdleEngine!.Mute);
        // The same car goes on from EmptyOff, so the muting and the dark lamps have to be undone,
        // not merely never applied.
        car.AIVScript.vehicleStatus = VehicleStatus.EmptyOn;
        GameControl.accelFwd = 1f;   // nobody drives an empty car
        host.Simulate(1f);
        Assert.Equal(0f, car.accel);
        Assert.False(car.carSounds.IdleEngine!.Mute);
        Assert.All(car.carLights.headLights, l => Assert.True(l.Enabled));
        Assert.All(car.carLights.brakeLights, l => Assert.True(l.Enabled));   // standing still shows the brake lamps
    }
}
