using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Core;

namespace Skyline.Game.Content.Vehicles;

/// <summary>The handling figures of a car, measured on a flat ground with the driving buttons held by a harness.</summary>
public readonly record struct Handling(float ZeroTo100, float TopSpeed, float Brake100To0, float MaxRollAt80, bool RolledAt80,
    float HandBrakeSlip, float RestCompression, bool WheelsDown);

/// <summary>
/// A flat street-tagged ground and one car driven by the player's controls through <see cref="GameControl"/>'s
/// shared inputs: the handling runs the tests and the benchmark measure.
/// </summary>
public static class ProvingGround
{
    public static VehicleControl Car(GameHost host, CarKind kind, Vector3 at, float heading = 0f)
    {
        var ground = new SceneObject(host.Scenes.ActiveScene, "Ground") { Tag = GameTags.Street };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add<BoxCollider>().Size = new Vector3(6000f, 1f, 6000f);
        var o = new SceneObject(host.Scenes.ActiveScene, "Car");
        o.Transform.Position = at;
        o.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
        var car = CarFactory.Build(o, kind, 0, CarRole.Parked);
        o.Get<AIVehicle>()!.vehicleStatus = VehicleStatus.Player;
        return car;
    }

    private static void Controls(float accel = 0f, float steer = 0f, bool handBrake = false)
    {
        GameControl.accelFwd = MathF.Max(0f, accel);
        GameControl.accelBack = MathF.Max(0f, -accel);
        GameControl.steerAmount = steer;
        GameControl.brake = handBrake;
    }

    /// <summary>
    /// Runs the calibration drive on a fresh host at <paramref name="fps"/>: rest, 0–100, top speed, braking from
    /// 100, a full-lock turn at 80, and a hand-brake turn.
    /// </summary>
    public static Handling Measure(CarKind kind, float fps)
    {
        try
        {
            using var host = new HeadlessHost(new HostOptions { Seed = 3, Strict = true, EchoLog = false }, 1f / fps);
            host.Scenes.NewScene("Proving Ground");
            var car = Car(host, kind, new Vector3(0f, 0.3f, -2500f));
            var body = car.Get<RigidBody>()!;
            Controls();
            host.Simulate(2f);
            float rest = car.wheels.Average(w => w.collider.SuspensionDistance > 0 ? 1f - (w.collider.SuspensionDistance - Compression(w)) / w.collider.SuspensionDistance : 0f);
            bool down = car.wheels.All(w => w.collider.IsGrounded);

            Controls(accel: 1f);
            float t0 = host.Time.Time;
            host.StepUntil(() => car.speed >= 100f, (int)(30 * fps));
            float to100 = host.Time.Time - t0;
            host.StepUntil(() => host.Time.Time - t0 > 40f, (int)(60 * fps));
            float top = car.speed;

            // brake from 100: lift, wait for the speed to fall to 100, then stand on the brake
            Controls();
            host.StepUntil(() => car.speed <= 100f, (int)(60 * fps));
            Controls(accel: -1f);
            float b0 = host.Time.Time;
            host.StepUntil(() => car.speed < 1f, (int)(20 * fps));
            float brake = host.Time.Time - b0;
            Controls();
            host.Simulate(1f);

            // a full-lock turn at 80
            Controls(accel: 1f);
            host.StepUntil(() => car.speed >= 80f, (int)(20 * fps));
            float maxRoll = 0f;
            bool rolled = false;
            Controls(accel: 0.35f, steer: 1f);
            for (int i = 0; i < (int)(4 * fps); i++)
            {
                host.Step();
                float roll = MathF.Acos(Math.Clamp(car.Transform.Up.Y, -1f, 1f)) * Mathx.Rad2Deg;
                maxRoll = MathF.Max(maxRoll, roll);
                if (car.Transform.Up.Y < 0.3f) rolled = true;
            }
            Controls();
            host.Simulate(3f);

            // the hand brake at 60 with a little lock: the back slides
            Controls(accel: 1f);
            host.StepUntil(() => car.speed >= 60f, (int)(20 * fps));
            float slide = 0f;
            Controls(accel: 1f, steer: 0.5f, handBrake: true);
            for (int i = 0; i < (int)(1.5f * fps); i++)
            {
                host.Step();
                foreach (var w in car.wheels[2..])
                    if (w.collider.GetGroundHit(out var hit)) slide = MathF.Max(slide, MathF.Abs(hit.SidewaysSlip));
            }
            Controls();
            _ = body;
            return new Handling(to100, top, brake, maxRoll, rolled, slide, rest, down);
        }
        finally { Controls(); }
    }

    private static float Compression(WheelComponent w)
    {
        w.collider.GetWorldPose(out var pos, out _);
        var mount = w.collider.Transform.Position;
        return w.collider.SuspensionDistance - Vector3.Distance(pos, mount);
    }
}
