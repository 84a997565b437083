/*
 * Drives a four-wheeled test car over flat ground and compares its motion with hand-computed
 * figures for springs, braking, steering and sideways grip. Car builds the vehicle, and Rolling
 * adds a chosen tyre stiffness, lets it settle and then sets a forward speed. Each test steps its
 * own host at 50 steps a second, so 100 steps are 2 seconds. Torque or velocity is applied only
 * after some settling steps, because tyres need a loaded, grounded wheel to push against.
 */
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using static Skyline.Engine.Tests.Physics.PhysicsFixture;

namespace Skyline.Engine.Tests.Physics.Behavior;

public class WheelTests
{
    internal sealed class TestCar
    {
        public SceneObject Root = null!;
        public RigidBody Body = null!;
        public WheelCollider[] Wheels = null!;   // front left, front right, rear left, rear right
        /// <summary>
        /// Front and Rear cut the array by position, so they rely on the wheels being created front
        /// pair first. Each call makes a new array, but of the same colliders.
        /// </summary>
        public WheelCollider[] Front => Wheels[..2];
        public WheelCollider[] Rear => Wheels[2..];
        /// <summary>
        /// Signed speed along the car's nose: negative when rolling backwards and blind to sideways
        /// sliding.
        /// </summary>
        public float Speed => Vector3.Dot(Body.Velocity, Root.Transform.Forward);
        public float Heading => Mathx.Heading(Root.Transform.Forward);
    }

    /// <summary>A 1,200 kg car of four wheel colliders, standing on a large flat ground.</summary>
    internal static TestCar Car(Skyline.Engine.Hosting.GameHost host, Vector3 at)
    {
        var car = new TestCar { Root = new SceneObject(host.Scenes.ActiveScene, "Car") };
        car.Root.Transform.Position = at;
        // The hull's underside is 0.2 - 0.3 = -0.1 below the root, well above the bottom of the
        // wheels, so the car stands on its suspension and not on the box.
        var hull = SceneObject.Create("Hull", new Vector3(0, 0.2f, 0), car.Root);
        hull.Add<BoxCollider>().Size = new Vector3(1.7f, 0.6f, 4f);
        car.Body = car.Root.Add<RigidBody>();
        car.Body.Mass = 1200f;
        car.Body.CenterOfMass = new Vector3(0, -0.1f, 0);
        // Order matters to Front and Rear. The axles are 2.6 m apart, the wheelbase the steering
        // test reckons with.
        var spots = new[] { new Vector3(-0.8f, 0, 1.3f), new Vector3(0.8f, 0, 1.3f), new Vector3(-0.8f, 0, -1.3f), new Vector3(0.8f, 0, -1.3f) };
        car.Wheels = spots.Select((p, i) =>
        {
            var o = SceneObject.Create("Wheel" + i, p, car.Root);
            var w = o.Add<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.2f;
            // The last value places the rest point at half of the 0.2 m travel, which is the 0.1 m
            // the settling test starts from.
            w.SuspensionSpring = new SuspensionSpring(35000f, 4500f, 0.5f);
            return w;
        }).ToArray();
        return car;
    }

    [Fact]
    public void The_car_settles_on_its_springs()
    {
        using var host = NewHost();
        Ground(host);
        var car = Car(host, new Vector3(0, 1f, 0));
        host.Step(100);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // 300 kg a wheel on 35 kN/m beyond the half-travel rest point: 0.1 + 0.084 m in
        float expectedCompression = 0.1f + 1200f / 4f * 9.81f / 35000f;
        Assert.All(car.Wheels, w => Assert.InRange(w.Compression, expectedCompression - 0.01f, expectedCompression + 0.01f));
        // A quarter of 1,200 kg is 300; the ten per cent either way allows for uneven sharing
        // between the wheels.
        Assert.All(car.Wheels, w => Assert.InRange(w.SprungMass, 270f, 330f));
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider!.SceneObject.Name);
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        car.Wheels[0].GetWorldPose(out var pos, out _);
        Assert.InRange(pos.Y, 0.34f, 0.36f);   // the wheel's centre is one radius above the ground
        // Either counts as rest, as a body may be still without having gone to sleep yet.
        Assert.True(car.Body.IsSleeping || car.Body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void The_car_drives_then_brakes_to_a_stop()
    {
        using var host = NewHost();
        // The default ground ends 100 m from the start, which a car at these speeds could overrun;
        // this one reaches 500 m.
        Ground(host, 1000f);
        var car = Car(host, new Vector3(0, 0.6f, 0));
        host.Step(20);
        foreach (var w in car.Rear) w.MotorTorque = 800f;
        host.Step(250);   // 5 s
        // Two wheels at 800 Nm on a 0.35 m radius push with about 4,570 N, or 3.8 m/s² on 1,200
        // kg: at most some 19 m/s after 5 s.
        Assert.InRange(car.Speed, 12f, 40f);
        Assert.True(car.Rear[0].Rpm > 100f);
        Assert.InRange(MathF.Abs(car.Root.Transform.Position.X), 0f, 0.5f);   // straight, no drift to one side
        Assert.InRange(Mathx.WrapAngle180(car.Heading), -2f, 2f);

        // Drive is cut first, so the brakes work against the car's momentum alone.
        foreach (var w in car.Rear) w.MotorTorque = 0f;
        foreach (var w in car.Wheels) w.BrakeTorque = 3000f;
        float z0 = car.Root.Transform.Position.Z;
        float v0 = car.Speed;
        host.Step(300);
        Assert.InRange(car.Speed, -0.05f, 0.05f);
        // locked tyres on the asymptote of the curve give about half a g: stopping distance v²/(2·0.5·g) or better
        float distance = car.Root.Transform.Position.Z - z0;
        // Using 0.45 g instead of 0.5 allows about a tenth more distance: from 19 m/s the limit is
        // 361 / 8.83, about 41 m.
        Assert.InRange(distance, 0f, v0 * v0 / (2f * 0.45f * 9.81f));
        Assert.InRange(car.Wheels[0].Rpm, -1f, 1f);
    }

    private static TestCar Rolling(Skyline.Engine.Hosting.HeadlessHost host, float sidewaysStiffness, float speed)
    {
        Ground(host, 1000f);
        var car = Car(host, new Vector3(0, 0.6f, 0));
        // The curve is read, changed and assigned back whole, so the wheel gets the new stiffness
        // through its property.
        foreach (var w in car.Wheels) { var s = w.SidewaysFriction; s.Stiffness = sidewaysStiffness; w.SidewaysFriction = s; }
        host.Step(20);
        // Set after the settling steps, along +Z, which is straight ahead because the car has not
        // been turned.
        car.Body.Velocity = new Vector3(0, 0, speed);
        return car;
    }

    [Fact]
    public void Steering_right_turns_the_car_right_and_a_lock_on_weak_tyres_barely_turns_it()
    {
        // Runs each case in a fresh host so no turn inherits anything from another. The result is
        // the heading after 2 s in degrees, positive to the right and negative to the left.
        float Turn(float stiffness, float steer)
        {
            using var host = NewHost();
            var car = Rolling(host, stiffness, 10f);
            // A little drive makes up for speed lost to cornering.
            foreach (var w in car.Rear) w.MotorTorque = 200f;
            foreach (var w in car.Front) w.SteerAngle = steer;
            host.Step(100);
            return Mathx.WrapAngle180(car.Heading);
        }

        float right = Turn(1f, 6f);
        Assert.InRange(right, 25f, 60f);   // a 6° lock on a 2.6 m wheelbase: a 25 m circle, about 46° in 2 s
        Assert.InRange(Turn(1f, -6f), -60f, -25f);
        float ice = Turn(0.05f, 6f);
        Assert.True(ice < right * 0.5f, $"weak tyres should not hold the turn ({ice:F1}° against {right:F1}°)");
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.05f, true)]
    public void A_sideways_shove_is_caught_by_grip_but_slides_on_when_the_stiffness_drops(float stiffness, bool slides)
    {
        using var host = NewHost();
        var car = Rolling(host, stiffness, 10f);
        host.Step(5);
        // 3 m/s sideways on 10 forwards points the motion about 17° off the nose.
        car.Body.Velocity += new Vector3(3f, 0, 0);
        host.Step(5);
        // Sampled 0.1 s after the shove, while a weak tyre is certainly still slipping; the
        // gripping case replaces it with a later reading below.
        car.Rear[0].GetGroundHit(out var hit);
        host.Step(20);
        float lateral = Vector3.Dot(car.Body.Velocity, car.Root.Transform.Right);
        if (!slides) car.Rear[0].GetGroundHit(out hit);   // caught: the slip is back on the rising part of the curve
        if (slides)
        {
            // Half of the 3 m/s shove must survive half a second for this to count as sliding.
            Assert.True(lateral > 1.5f, $"still sliding sideways at {lateral:F2} m/s");
            Assert.True(hit.SidewaysSlip > car.Rear[0].SidewaysFriction.ExtremumSlip, $"slip {hit.SidewaysSlip:F3} should pass the curve's peak");
            Assert.True(Vector3.Dot(hit.SidewaysDir, Vector3.UnitX) > 0.99f);
        }
        else
        {
            Assert.InRange(lateral, -0.3f, 0.3f);
            Assert.InRange(MathF.Abs(hit.SidewaysSlip), 0f, car.Rear[0].SidewaysFriction.ExtremumSlip);
        }
    }
}
