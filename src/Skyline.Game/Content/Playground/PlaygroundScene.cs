using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Content.Driving;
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
        new("bikes", ctx => ParkedBikes.Build(ctx.Scene, [new Content.City.Placement(PlaygroundLayout.ParkedBike.Position, PlaygroundLayout.ParkedBike.Heading)])),
        new("helicopters", Vehicles.Helicopters.Playground),
        new("driving", BuildDriving),
        new("people", People.PeopleLayer.Playground),
    ];

    private static void BuildDriving(PlaygroundContext ctx)
    {
        var footprints = new List<Bounds>();
        foreach (var o in ctx.LayoutObjects.Values)
            foreach (var c in o.FindAllInTree<Collider>())
                if (!c.IsTrigger && o.Name != PlaygroundLayout.Ground.Name && o.Name != PlaygroundLayout.TestTrack.Name) footprints.Add(new Bounds((c.Bounds.Min + c.Bounds.Max) / 2f, (c.Bounds.Max - c.Bounds.Min) / 2f));
        var t = PlaygroundLayout.TestTrack;
        Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        var floors = new[] { (new Vector2(-80f, -80f), new Vector2(80f, 80f)), (Flat(t.Position - t.Size / 2f), Flat(t.Position + t.Size / 2f)) };
        var plane = MapArtwork.Ground(ctx.Scene, floors, footprints);
        DrivingLayer.Build(ctx, plane, Vector3.Zero);
    }

    public static void Build(Scene scene) => SceneLayers.Run(new PlaygroundContext { Scene = scene }, BuildOrder);
}
