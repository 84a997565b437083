using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Vehicles;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Vehicles;

/// <summary>The bike controller on a flat ground: its lean and wheelie limits, the frame held upright, crashes.</summary>
[Collection(GameStatics.Name)]
public class BikeControllerTests : IDisposable
{
    private HeadlessHost host = new(new HostOptions { Seed = 5, Strict = true, EchoLog = false }, 1f / 20f);

    public BikeControllerTests()
    {
        GameControl.ResetShared();
        host.Scenes.NewScene("Bikes");
    }

    public void Dispose()
    {
        GameControl.ResetShared();
        host.Dispose();
    }

    private void AtRate(float fps)
    {
        host.Dispose();
        host = new HeadlessHost(new HostOptions { Seed = 5, Strict = true, EchoLog = false }, 1f / fps);
        host.Scenes.NewScene("Bikes");
    }

    private static BikeKind Kind(string name) => BikeKinds.All.Single(k => k.Name == name);

    private BikeControl Bike(string kind = "sport bike", float heading = 0f)
    {
        var bike = BikeProvingGround.Bike(host, Kind(kind), new Vector3(0f, 0.05f, -1500f), heading);
        host.Simulate(1f);
        return bike;
    }

    [Theory]
    // kind, steering, nitro, frames a second: the lean follows the bars up to its limit, the wheelie rises under nitro
    // up to its own, at any frame rate, and neither ever passes it
    [InlineData("sport bike", 1f, false, 20)]
    [InlineData("sport bike", -1f, false, 20)]
    [InlineData("sport bike", 1f, false, 60)]
    [InlineData("scooter", -1f, false, 20)]
    [InlineData("sport bike", 0f, true, 20)]
    [InlineData("sport bike", 0f, true, 60)]
    [InlineData("scooter", 0f, true, 20)]
    [InlineData("sport bike", 1f, true, 20)]
    public void Lean_and_wheelie_rise_to_their_limits_and_never_past_them(string kind, float steer, bool nitro, int fps)
    {
        AtRate(fps);
        var bike = Bike(kind);
        BikeProvingGround.Controls(accel: 1f);
        host.StepUntil(() => bike.speed > 80f, 40 * fps);
        float lean = 0f, wheelie = 0f;
        BikeProvingGround.Controls(accel: 0.8f, steer: steer, nitro: nitro);
        for (int i = 0; i < 4 * fps; i++)
        {
            host.Step();
            if (MathF.Abs(bike.MotorRotation) > MathF.Abs(lean)) lean = bike.MotorRotation;
            wheelie = MathF.Max(wheelie, bike.Wheelie);
            Assert.True(MathF.Abs(bike.MotorRotation) <= bike.MaxLean + 1e-3f, $"lean {bike.MotorRotation} past {bike.MaxLean}");
            Assert.True(bike.Wheelie >= 0f && bike.Wheelie <= bike.bikeSetting.maxWheelie + 1e-3f, $"wheelie {bike.Wheelie}");
            Assert.True(bike.Transform.Up.Y > 0.98f, $"the frame stays upright (up {bike.Transform.Up.Y})");
        }
        BikeProvingGround.Controls();
        if (steer != 0f)
        {
            // a right turn leans right (negative); at 80 and more the lean comes to most of its limit
            Assert.Equal(-MathF.Sign(steer), MathF.Sign(lean));
            Assert.True(MathF.Abs(lean) > 0.7f * bike.MaxLean, $"lean {lean}");
        }
        else Assert.True(MathF.Abs(lean) < 1f, $"lean {lean} without steering");
        if (nitro) Assert.True(wheelie > bike.bikeSetting.maxWheelie - 0.5f, $"wheelie {wheelie}");
        else Assert.Equal(0f, wheelie);
        Assert.False(bike.crash);
    }

    [Theory]
    // speed value → divisor of the wheelie's rate: floored at rest, so nothing is ever divided by zero
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(25f, 1f)]
    [InlineData(100f, 2f)]
    [InlineData(200f, 4f)]
    public void The_wheelie_divisor_is_floored(float speed, float divisor) => Assert.Equal(divisor, BikeControl.WheelieDivisor(speed));

    [Fact]
    public void A_paused_bike_at_rest_with_nitro_latched_never_divides_by_zero()
    {
        var bike = Bike();
        Assert.Equal(0f, MathF.Round(bike.speed, 1));
        // no frame time and no speed: the wheelie's step would be 0 ÷ 0
        host.Time.TimeScale = 0f;
        for (int i = 0; i < 4; i++)
        {
            bike.shifting = true;
            bike.speed = 0f;
            host.Step(1);
            Assert.True(float.IsFinite(bike.Wheelie), $"wheelie {bike.Wheelie}");
            Assert.True(Mathx.IsFinite(bike.bikeSetting.MainBody!.LocalRotation), "the body model's rotation");
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    public void A_tipped_bike_rights_itself_over_several_steps_at_any_frame_rate(int fps)
    {
        AtRate(fps);
        var bike = Bike();
        bike.Transform.Rotation = bike.Transform.Rotation * Mathx.Euler(0f, 0f, 25f);
        host.Step(1);
        // the roll is taken out through the body's turning, a share a step, never by setting the rotation
        float first = MathF.Abs(bike.RollAngle());
        Assert.True(first > 0.5f && first < 25f, $"rolled {first}° after the first frame");
        host.Simulate(0.5f);
        Assert.True(MathF.Abs(bike.RollAngle()) < 0.5f, $"upright again after half a second ({bike.RollAngle()}°)");
        Assert.False(bike.crash);
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(89f, 0f)]
    [InlineData(120f, 180f)]
    [InlineData(250f, 180f)]
    [InlineData(-30f, 0f)]
    public void A_bike_rolled_past_its_side_is_put_on_its_back_rather_than_righted(float roll, float flip)
    {
        var bike = Bike();
        bike.Get<RigidBody>()!.UseGravity = false;
        bike.Transform.Rotation = Mathx.Euler(0f, 0f, roll);
        host.Step(1);
        Assert.Equal(flip, bike.flipRotate);
    }

    [Theory]
    // head-on into a wall: at speed the rider comes off, at walking pace the bike only stops
    [InlineData(45f, true)]
    [InlineData(10f, false)]
    public void A_hard_hit_crashes_the_bike(float speed, bool crashes)
    {
        var bike = Bike();
        var wall = new SceneObject(host.Scenes.ActiveScene, "Wall");
        wall.Transform.Position = bike.Transform.Position + new Vector3(0f, 1f, 4f);
        wall.Add<BoxCollider>().Size = new Vector3(8f, 2f, 1f);
        bike.Get<RigidBody>()!.Velocity = bike.Transform.Forward * (speed / BikeControl.SpeedFactor);
        host.Simulate(2f);
        Assert.Equal(crashes, bike.crash);
        if (!crashes) return;
        // the frame is let go and lies on its wheels' own tyres; no lean, no wheelie
        Assert.All(bike.wheels, w => Assert.False(w.collider.Enabled));
        Assert.All(bike.wheels, w => Assert.True(w.wheel.SceneObject.Get<Collider>()!.Enabled));
        Assert.Equal(Quaternion.Identity, bike.bikeSetting.MainBody!.LocalRotation);
        Assert.Equal(0f, bike.Wheelie);
        bike.Recover();
        host.Simulate(1.5f);
        Assert.False(bike.crash);
        Assert.All(bike.wheels, w => Assert.True(w.collider.IsGrounded));
        Assert.True(bike.Transform.Up.Y > 0.98f, "picked up onto its wheels");
    }

    [Fact]
    public void Both_tyres_lay_skid_marks_in_a_slide_and_a_lifted_front_wheel_lays_none()
    {
        var marks = new SceneObject(host.Scenes.ActiveScene, "Skidmarks");
        marks.Add<Engine.Rendering.MeshDrawer>();
        var ring = marks.Add<Skidmarks>();
        var bike = Bike();
        var front = bike.wheels[0].collider.SceneObject.Get<WheelSkidmarks>()!;
        var back = bike.wheels[1].collider.SceneObject.Get<WheelSkidmarks>()!;
        BikeProvingGround.Controls(accel: 1f);
        host.StepUntil(() => bike.speed > 90f, 600);
        // nitro: the front comes up and its marker is off for as long as it is
        BikeProvingGround.Controls(accel: 1f, nitro: true);
        host.StepUntil(() => bike.Wheelie > 5f, 200);
        host.Step(2);
        Assert.False(front.Enabled);
        Assert.True(back.Enabled);
        // down again, then a hard turn on locked wheels: both tyres slide and each lays its own strip
        BikeProvingGround.Controls(accel: 1f);
        host.StepUntil(() => bike.Wheelie == 0f, 200);
        host.Step(2);
        Assert.True(front.Enabled);
        bool frontLaid = false, backLaid = false;
        BikeProvingGround.Controls(accel: -1f, steer: 1f);
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            frontLaid |= front.lastSkidmark >= 0;
            backLaid |= back.lastSkidmark >= 0;
        }
        BikeProvingGround.Controls();
        Assert.True(frontLaid && backLaid, $"front {frontLaid}, back {backLaid}");
        Assert.True(ring.SegmentCount > 0);
    }

    [Fact]
    public void The_hand_brake_neither_lights_the_brake_lamp_nor_brakes_the_front_wheel()
    {
        var bike = Bike();
        BikeProvingGround.Controls(accel: 1f);
        host.StepUntil(() => bike.speed > 40f, 400);
        BikeProvingGround.Controls(accel: 1f, handBrake: true);
        host.Simulate(1f);
        Assert.True(bike.speed > 1f);
        Assert.All(bike.bikeLights.brakeLights, l => Assert.False(l.Enabled));
        Assert.Equal(0f, bike.wheels[0].collider.BrakeTorque);
        Assert.Equal(bike.bikeSetting.brakePower, bike.wheels[1].collider.BrakeTorque);
    }
}
