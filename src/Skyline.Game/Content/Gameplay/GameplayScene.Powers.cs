using Skyline.Game.Content.Powers;

namespace Skyline.Game.Content.Gameplay;

public static partial class GameplayScene
{
    // every hero gets the powers; the unselected ones leave at the end of the first frame with theirs
    static partial void BuildPowers(GameplayContext ctx)
    {
        if (ctx.Heroes != null) foreach (var hero in ctx.Heroes.Heroes) HeroPowers.AddTo(hero);
        else HeroPowers.AddToTagged(ctx.Scene.Host);
    }
}
