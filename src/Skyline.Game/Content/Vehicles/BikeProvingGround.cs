/*
 * Sets up a scene for trying out a bike without the city around it. One method builds the bike, on
 * request over a flat floor, and hands it to the player; the other writes the static inputs in
 * GameControl that stand for the player's buttons.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Core;

namespace Skyline.Game.Content.Vehicles;

/// <summary>A flat street-tagged ground and one bike ridden by the player's controls through <see cref="GameControl"/>'s shared inputs.</summary>
public static class BikeProvingGround
{
    public static BikeControl Bike(GameHost host, BikeKind kind, Vector3 at, float heading = 0f, bool ground = true)
    {
        if (ground)
        {
            // The box is one unit thick and centred at -0.5, so its top lies exactly at height
            // zero. Each call with ground set adds another floor.
            var g = new SceneObject(host.Scenes.ActiveScene, "Ground") { Tag = GameTags.Street };
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.Add<BoxCollider>().Size = new Vector3(6000f, 1f, 6000f);
        }
        var o = new SceneObject(host.Scenes.ActiveScene, "Bike");
        o.Transform.Position = at;
        o.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
        var bike = BikeFactory.Build(o, kind, 0);
        o.Get<AIVehicle>()!.vehicleStatus = VehicleStatus.Player;
        return bike;
    }

    /// <summary>Holds the driving buttons as the touch controls would.</summary>
    public static void Controls(float accel = 0f, float steer = 0f, bool handBrake = false, bool nitro = false)
    {
        // One signed value feeds two pedals that are never negative: -0.6 gives accelFwd 0 and
        // accelBack 0.6. The values stay until the next call, so a call without arguments releases
        // everything.
        GameControl.accelFwd = MathF.Max(0f, accel);
        GameControl.accelBack = MathF.Max(0f, -accel);
        GameControl.steerAmount = steer;
        GameControl.brake = handBrake;
        GameControl.shift = nitro;
    }
}
