using Skyline.Engine.Objects;
using Skyline.Game.City;
using Skyline.Game.Content.People;
using Skyline.Game.Content.Vehicles;

namespace Skyline.Game.Content.Police;

/// <summary>The police cars the wanted level sends: the police kind of car with its officer, siren and light bar, and the scene's path finder.</summary>
public static class PoliceCars
{
    // ---- editor values of the path finder ----
    /// <summary>First search radius round the player, metres.</summary>
    public const float NodeDetectionRadius = 10f;
    /// <summary>Steps of a route: with nodes 10–20 m apart the car starts a couple of hundred metres out, out of sight.</summary>
    public const int PathLength = 18;

    // ---- editor values of a police car ----
    /// <summary>Cruising value (the accelerator caps the wheels' rpm at about 11 km/h per unit): well above traffic's 3, so a chase can close in.</summary>
    public const float ForwardSpeed = 6f;
    /// <summary>A police car left behind this far from the player goes, and frees its slot.</summary>
    public const float ClearDistance = 420f;

    /// <summary>The officer at the wheel: the officer on duty, able to get out of a car.</summary>
    public static readonly Lazy<Prefab> Driver = new(() => new Prefab("Police Driver", o =>
    {
        WantedLayer.Officer.Value.Build(o);
        Drivers.Fit(o);
    }));

    public static readonly Lazy<Prefab> Car = new(() => new Prefab("Police Car", o =>
    {
        var ctrl = CarFactory.Build(o, CarKinds.PoliceCar, 0, CarRole.Traffic);
        // not traffic: the wanted level counts it, and the traffic report leaves it out
        ctrl.isTraffic = false;
        if (ctrl.carSounds.horn != null) ctrl.carSounds.horn.Clip = PoliceSounds.Siren;
        var ai = o.Get<AIVehicle>()!;
        ai.vehicleStatus = VehicleStatus.AI;
        ai.forwardSpeed = ForwardSpeed;
        var cleanup = o.Get<DistanceCleanup>();
        if (cleanup != null)
        {
            cleanup.cop = true;
            cleanup.clearDistance = ClearDistance;
        }
        var cop = o.Add<CopVehicleAI>();
        cop.driverTemplate = Driver.Value;
        ai.copAI = cop;
    }));

    /// <summary>The scene's path finder, on the wanted level's object.</summary>
    public static PathFinding AddPathFinding(SceneObject root)
    {
        var p = root.Add<PathFinding>();
        p.nodeDetectionRadius = NodeDetectionRadius;
        p.pathLength = PathLength;
        p.nodeLayer = 1 << Core.GameLayers.NodeLayer;
        return p;
    }
}
