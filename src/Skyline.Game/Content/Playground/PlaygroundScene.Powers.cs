/*
 * Fits powers to the playground's heroes.
 */
using Skyline.Game.Content.Powers;

namespace Skyline.Game.Content.Playground;

public static partial class PlaygroundScene
{
    static partial void BuildPowers(PlaygroundContext ctx)
    {
        // When ctx.Heroes is null, the player tag finds them; AddTo skips heroes already holding a
        // grapple.
        if (ctx.Heroes != null) foreach (var hero in ctx.Heroes.Heroes) HeroPowers.AddTo(hero);
        else HeroPowers.AddToTagged(ctx.Scene.Host);
    }
}
