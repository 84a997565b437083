using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Vehicles;

namespace Skyline.Game.Content.Playground;

/// <summary>What the playground's layers hand each other beyond the common parts.</summary>
public sealed class PlaygroundContext : SceneContext
{
    /// <summary>The objects of the playground's pieces, by item name (spots are marked on the ground only).</summary>
    public Dictionary<string, SceneObject> LayoutObjects { get; } = new();
}

/// <summary>
/// The test scene outside the game's flow: flat ground, a wall, a tower, a ledge, a low ceiling, a ramp and marked
/// spots for people, vehicles and pickups (see docs/playground.md). Built in layers like the gameplay scene; the hero
/// starts at the origin facing +z, where the marked lanes start.
/// </summary>
public static partial class PlaygroundScene
{
    /// <summary>The scene's layers in build order.</summary>
    public static readonly SceneLayer<PlaygroundContext>[] BuildOrder =
    [
        new("layout", BuildLayout),
        new("core", CommonLayers.Core),
        new("heroes", CommonLayers.Heroes),
        new("powers", CommonLayers.Powers),
        new("combat", Combat.CombatLayer.Playground),
        // no road network here: the controller and the skid marks (the combat layer parks the car on its mark)
        new("traffic", ctx => TrafficLayer.Build(ctx.Scene, spawnTraffic: false, followCamera: ctx.Heroes?.Camera.SceneObject)),
        new("helicopters", Vehicles.Helicopters.Playground),
        new("people", People.PeopleLayer.Playground),
    ];

    public static void Build(Scene scene) => SceneLayers.Run(new PlaygroundContext { Scene = scene }, BuildOrder);
}
