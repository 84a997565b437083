using Skyline.Engine.Scenes;

namespace Skyline.Game.Content.Gameplay;

/// <summary>What the parts of the gameplay scene hand each other while it is built (each part adds its fields in its own file).</summary>
public sealed partial class GameplayContext
{
    public required Scene Scene { get; init; }
    /// <summary>Set by the city part once the world stands; until then the scene shows the engine showcase.</summary>
    public bool WorldBuilt { get; set; }
}

/// <summary>
/// The gameplay scene, built in layers: the game core and HUD, the city, the heroes, their powers, the missions.
/// Each layer lives in its own file as the implementation of one of these steps.
/// </summary>
public static partial class GameplayScene
{
    public static void Build(Scene scene)
    {
        var ctx = new GameplayContext { Scene = scene };
        BuildCore(ctx);
        BuildCity(ctx);
        if (!ctx.WorldBuilt) Demo.DemoScene.Build(scene);
        BuildHeroes(ctx);
        BuildPowers(ctx);
        BuildCombat(ctx);
        BuildVehicles(ctx);
        BuildMissions(ctx);
        Finish(ctx);
    }

    static partial void BuildCore(GameplayContext ctx);
    static partial void BuildCity(GameplayContext ctx);
    static partial void BuildHeroes(GameplayContext ctx);
    static partial void BuildPowers(GameplayContext ctx);
    static partial void BuildCombat(GameplayContext ctx);
    static partial void BuildVehicles(GameplayContext ctx);
    static partial void BuildMissions(GameplayContext ctx);
    static partial void Finish(GameplayContext ctx);
}
