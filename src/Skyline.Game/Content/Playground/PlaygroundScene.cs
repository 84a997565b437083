using Skyline.Engine.Scenes;

namespace Skyline.Game.Content.Playground;

/// <summary>What the parts of the playground hand each other while it is built.</summary>
public sealed partial class PlaygroundContext
{
    public required Scene Scene { get; init; }
}

/// <summary>
/// The test scene outside the game's flow: flat ground, a wall, a tower, a ledge, a low ceiling, a ramp and marked
/// spots for people, vehicles and pickups (see docs/playground.md). Built in layers like the gameplay scene.
/// </summary>
public static partial class PlaygroundScene
{
    public static void Build(Scene scene)
    {
        var ctx = new PlaygroundContext { Scene = scene };
        BuildLayout(ctx);
        BuildCore(ctx);
        BuildHeroes(ctx);
        BuildPowers(ctx);
        BuildExtras(ctx);
    }

    static partial void BuildLayout(PlaygroundContext ctx);
    static partial void BuildCore(PlaygroundContext ctx);
    static partial void BuildHeroes(PlaygroundContext ctx);
    static partial void BuildPowers(PlaygroundContext ctx);
    static partial void BuildExtras(PlaygroundContext ctx);
}
