using System.Numerics;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Core;

namespace Skyline.Game.Content.Gameplay;

public sealed partial class GameplayContext
{
    /// <summary>The control manager, the follow camera and the hero objects (all four until the first frame ends).</summary>
    public HeroesLayer? Heroes { get; set; }
}

public static partial class GameplayScene
{
    static partial void BuildHeroes(GameplayContext ctx)
    {
        var start = ctx.Spawns?.HeroStart;
        Vector3 at = start?.Position ?? Vector3.Zero;
        float heading = start?.Heading ?? 0f;
        ctx.Heroes = Content.Heroes.Heroes.BuildAll(ctx.Scene, at, heading, GameLaunch.ControlMode, ctx.GameManager,
            ctx.Hud?.Handler.carEnterButton?.SceneObject);
    }
}
