using Skyline.Game.Content.City;

namespace Skyline.Game.Content.Gameplay;

public sealed partial class GameplayContext
{
    /// <summary>The city as data: roads, blocks, buildings, the park, the waterfront and the helipad.</summary>
    public CityLayout? City { get; set; }
    /// <summary>The road network's data (chains, junction objects, signals).</summary>
    public RoadGraph? Roads { get; set; }
    /// <summary>The road network's scene objects: paths with their nodes, junctions, signal heads.</summary>
    public RoadNetwork? RoadNetwork { get; set; }
    /// <summary>Where the later layers put the hero, parked vehicles, the helicopter, pickups and mission triggers.</summary>
    public CitySpawnPoints? Spawns { get; set; }
    /// <summary>Everything the city put into the scene, the navigation mesh and the merged renderers included.</summary>
    public CityScene? CityScene { get; set; }
}
