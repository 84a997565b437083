using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Game.City;
using Skyline.Game.Content.City;

namespace Skyline.Game.Content.Vehicles;

/// <summary>What the traffic layer put into a scene.</summary>
public sealed record TrafficParts(AIContoller Population, CreateAI Spawner, Skidmarks Skidmarks);

/// <summary>
/// The scene's traffic: the population controller with its spawner and the car templates, the one ring of skid
/// marks, and the vehicles report. Parked cars are a layer of their own (<see cref="ParkedCars"/>).
/// </summary>
public static class TrafficLayer
{
    /// <summary>Traffic the gameplay scene keeps alive round the player.</summary>
    public const int MaxCars = 16;
    public const int MaxPeople = 40;
    public const float SpawnInterval = 0.4f;

    private static readonly Material skidMaterial = new(new Color(1f, 1f, 1f, 0.85f), "Skid Marks")
    {
        Blend = BlendMode.Transparent, DoubleSided = true, Unlit = true,
    };

    public static TrafficParts Build(Scene scene, bool spawnTraffic = true, SceneObject? followCamera = null)
    {
        var o = new SceneObject(scene, "AIController");
        var population = o.Add<AIContoller>();
        population.playerCamera = followCamera;
        population.maxCars = MaxCars;
        population.maxPeople = MaxPeople;
        population.vehiclesPrefabs = CarFactory.TrafficTemplates();
        var spawner = SceneObject.Create("Spawner", Vector3.Zero, o).Add<CreateAI>();
        spawner.InstantiateTime = SpawnInterval;
        spawner.createVehicles = spawnTraffic;
        spawner.createHumans = false;   // people come with their own layer

        var marks = new SceneObject(scene, "Skidmarks");
        var mr = marks.Add<MeshDrawer>();
        mr.Material = skidMaterial;
        var skid = marks.Add<Skidmarks>();
        VehicleReport.Register(scene.Host);
        return new TrafficParts(population, spawner, skid);
    }
}

/// <summary>Parked cars on the marked bays: engines off, asleep on their springs until someone disturbs them.</summary>
public static class ParkedCars
{
    public static List<VehicleControl> Build(Scene scene, IEnumerable<Placement> bays)
    {
        var list = new List<VehicleControl>();
        int i = 0;
        foreach (var bay in bays)
        {
            var kind = CarKinds.Traffic[i % CarKinds.Traffic.Length];
            var o = new SceneObject(scene, "Parked " + kind.Name);
            o.Transform.Position = bay.Position + new Vector3(0f, 0.05f, 0f);
            o.Transform.Rotation = Mathx.Euler(0f, bay.Heading, 0f);
            list.Add(CarFactory.Build(o, kind, i % kind.Paints.Length, CarRole.Parked));
            i++;
        }
        return list;
    }
}
