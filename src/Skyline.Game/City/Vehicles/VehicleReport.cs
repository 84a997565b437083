/*
 * Builds two sections of the host's state report as JSON, one for vehicles and one for population
 * counts. Register hands the report a callback for each, so the figures are gathered when a
 * callback runs, not at registration. The vehicle section tallies the cars VehicleRegistry holds
 * for the host, then lists those nearest the player.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Hosting;
using static Skyline.Engine.Hosting.StateReport;

namespace Skyline.Game.City;

/// <summary>The state report's vehicles and population sections.</summary>
public static class VehicleReport
{
    public const int NearestCount = 8;

    public static void Register(GameHost host)
    {
        host.Report.Register("vehicles", () => Vehicles(host));
        host.Report.Register("population", () => Population(host));
    }

    private static JsonNode? Vehicles(GameHost host)
    {
        var cars = VehicleRegistry.Cars(host);
        var skid = host.Objects.FindFirstOfType<Skidmarks>();
        var heli = Content.Vehicles.Helicopters.PlayerHelicopter(host);
        var bike = PlayerBike(host);
        // Skid marks, a helicopter or a ridden bike each keep the section alive when no car is
        // registered.
        if (cars.Count == 0 && skid == null && heli == null && bike == null) return null;
        int count = 0, moving = 0, atLights = 0, reversing = 0, wrecks = 0;
        VehicleControl? playerCar = null;
        foreach (var c in cars)
        {
            if (c.IsDestroyed) continue;
            var ai = c.AIVScript;
            if (ai == null) continue;
            // Taken before the wreck and traffic tests, so the player's car is still reported when
            // wrecked or not traffic.
            if (ai.vehicleStatus == VehicleStatus.Player) playerCar = c;
            // Wrecks are counted whether traffic or not, and stay out of the traffic count.
            if (ai.wrecked) { wrecks++; continue; }
            if (!c.isTraffic) continue;
            count++;
            // A car lands in one tally at most, and one creeping at speed 2 in none, so the three
            // can sum to less than count.
            if (ai.StoppedAtLight) atLights++;
            else if (ai.Reversing) reversing++;
            else if (c.speed > 3f) moving++;
        }
        // With no player, nearness is measured from the world origin.
        var p = AIContoller.PlayerOf(host)?.Position ?? Vector3.Zero;
        // The same null test as in the loop above lets the entries below read AIVScript unchecked.
        var nearest = cars.Where(c => !c.IsDestroyed && c.AIVScript != null).OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, p)).Take(NearestCount);
        var list = new JsonArray();
        foreach (var c in nearest)
            list.Add(new JsonObject
            {
                ["kind"] = c.kindName,
                ["status"] = c.AIVScript.wrecked ? "Wreck" : c.AIVScript.vehicleStatus.ToString(),
                ["speed"] = Round(c.speed),
                ["position"] = Vec(c.Transform.Position),
                ["gear"] = c.GearText,
                ["stoppedAtLight"] = c.AIVScript.StoppedAtLight,
                ["upright"] = c.Transform.Up.Y > 0.5f,
                ["heading"] = Round(Engine.Maths.Mathx.Heading(c.Transform.Forward)),
            });
        // A driven car wins over a bike, and a bike over a helicopter; with none, player is null.
        return new JsonObject
        {
            ["player"] = playerCar != null ? DrivingReport.PlayerCar(host, playerCar)
                : bike != null ? DrivingReport.PlayerBike(host, bike)
                : heli == null ? null : Content.Vehicles.Helicopters.PlayerFields(host, heli),
            ["traffic"] = new JsonObject { ["count"] = count, ["moving"] = moving, ["stoppedAtLights"] = atLights, ["reversing"] = reversing, ["wrecks"] = wrecks },
            ["skidMarks"] = skid?.SegmentCount ?? 0,
            ["nearest"] = list,
        };
    }

    /// <summary>The bike the hero rides, from getting on until it stands beside it again.</summary>
    private static BikeControl? PlayerBike(GameHost host)
    {
        foreach (var d in host.Objects.FindAllOfType<DriveVehicle>())
            if (d.agentType == AgentType.Player && d.Bike is { IsDestroyed: false } b) return b;
        return null;
    }

    private static JsonNode? Population(GameHost host)
    {
        var m = AIContoller.In(host);
        if (m == null) return null;
        return new JsonObject
        {
            ["humans"] = m.currentHumans, ["maxHumans"] = m.maxHumans, ["vehicles"] = m.currentVehicles, ["maxVehicles"] = m.maxVehicles,
            ["spawned"] = m.spawned, ["cleaned"] = m.cleaned,
        };
    }
}
