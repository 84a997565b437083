using Skyline.Engine.Scenes;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Cutscenes;
using Skyline.Game.Content.Driving;
using Skyline.Game.Content.Missions;
using Skyline.Game.Content.Vehicles;

namespace Skyline.Game.Content.Gameplay;

/// <summary>What the gameplay scene's layers hand each other beyond the common parts.</summary>
public sealed class GameplayContext : SceneContext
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
    /// <summary>The mission flow, the ten missions and their panels.</summary>
    public MissionsParts? Missions { get; set; }
    /// <summary>The cutscene manager, its director, the letterbox screen and the intro.</summary>
    public CutscenesParts? Cutscenes { get; set; }
    /// <summary>The population controller, the traffic spawner and the skid marks.</summary>
    public TrafficParts? Traffic { get; set; }
    /// <summary>The vehicle camera, the maps and the driving gauges.</summary>
    public DrivingParts? Driving { get; set; }
}

/// <summary>The gameplay scene: the city with the hero, its powers and the missions, built layer by layer.</summary>
public static class GameplayScene
{
    /// <summary>The scene's layers in build order; a new system joins the scene as one more entry.</summary>
    public static readonly SceneLayer<GameplayContext>[] BuildOrder =
    [
        new("core", CommonLayers.Core),
        new("city", BuildCity),
        new("heroes", CommonLayers.Heroes),
        new("powers", CommonLayers.Powers),
        new("combat", Combat.CombatLayer.City),
        new("traffic", ctx => ctx.Traffic = TrafficLayer.Build(ctx.Scene, followCamera: ctx.Heroes?.Camera.SceneObject)),
        new("vehicles", ctx => ParkedCars.Build(ctx.Scene, SceneContext.Need(ctx.Spawns, "vehicles", "city").ParkedCars)),
        new("bikes", BuildBikes),
        new("helicopters", Vehicles.Helicopters.City),
        new("driving", BuildDriving),
        new("people", ctx => People.PeopleLayer.City(ctx)),
        new("car-takers", ctx => People.Drivers.CarTakers(ctx.Scene)),
        new("missions", BuildMissions),
        new("modeline", FreeRoam.FreeRoamScene.ModeLine),
        new("cutscenes", ctx => ctx.Cutscenes = CutscenesLayer.Build(ctx)),
        new("wanted", ctx => Police.WantedLayer.City(ctx)),
        new("crime missions", ctx => CrimeMissionsLayer.City(ctx)),
        new("sound", BuildSound),
        new("warm-up", WarmUpLayer.City),
        new("ads", Ads.AdsLayer.Build),
    ];

    public static void Build(Scene scene) => SceneLayers.Run(new GameplayContext { Scene = scene }, BuildOrder);

    /// <summary>A sport bike and a scooter at the plaza's bike spot, and a sport bike on the promenade.</summary>
    private static void BuildBikes(GameplayContext ctx)
    {
        var spawns = SceneContext.Need(ctx.Spawns, "bikes", "city");
        var city = SceneContext.Need(ctx.City, "bikes", "city");
        var spot = spawns.ParkedBike;
        ParkedBikes.Build(ctx.Scene,
        [
            spot,
            spot with { Position = spot.Position + new System.Numerics.Vector3(-1.8f, 0f, 0f) },
            new Placement(new System.Numerics.Vector3(-72f, 0f, city.PromenadeMin.Y + 4f), 90f),
        ]);
    }

    private static void BuildCity(GameplayContext ctx)
    {
        var city = CityBuilder.Build(ctx.Scene);
        ctx.City = city.Layout;
        ctx.Roads = city.Graph;
        ctx.RoadNetwork = city.Roads;
        ctx.Spawns = city.Spawns;
        ctx.CityScene = city;
        ctx.HeroStart = city.Spawns.HeroStart.Position;
        ctx.HeroStartHeading = city.Spawns.HeroStart.Heading;
        // Looks over the plaza until the hero's follow camera is in the scene.
        CityCamera.Create(ctx.Scene, city.Spawns.HeroStart);
    }

    /// <summary>The calm city theme and the ambience that follows the listener's height.</summary>
    private static void BuildSound(GameplayContext ctx)
    {
        Sound.SceneSound.AddMusic(ctx.Scene, Sound.GameMusic.CityTheme, 0.5f);
        new Engine.Objects.SceneObject(ctx.Scene, "City Ambience").Add<Sound.CityAmbience>();
    }

    private static void BuildDriving(GameplayContext ctx)
    {
        var city = SceneContext.Need(ctx.City, "driving", "city");
        var centre = (city.GroundMin + city.GroundMax) / 2f;
        ctx.Driving = DrivingLayer.Build(ctx, MapArtwork.City(ctx.Scene, city), new System.Numerics.Vector3(centre.X, 0f, centre.Y));
    }

    private static void BuildMissions(GameplayContext ctx)
    {
        var city = SceneContext.Need(ctx.City, "missions", "city");
        var spawns = SceneContext.Need(ctx.Spawns, "missions", "city");
        ctx.Missions = MissionsLayer.Build(ctx.Scene, city, spawns, ctx.Hud?.Handler, ctx.GameManager, ctx.Hud);
    }
}
