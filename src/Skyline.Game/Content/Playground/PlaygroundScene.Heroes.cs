using System.Numerics;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Core;

namespace Skyline.Game.Content.Playground;

public sealed partial class PlaygroundContext
{
    public HeroesLayer? Heroes { get; set; }
}

public static partial class PlaygroundScene
{
    // at the origin facing +z, where the playground's marked lanes start
    static partial void BuildHeroes(PlaygroundContext ctx)
        => ctx.Heroes = Content.Heroes.Heroes.BuildAll(ctx.Scene, Vector3.Zero, 0f, GameLaunch.ControlMode, ctx.GameManager,
            ctx.Hud?.Handler.carEnterButton?.SceneObject);
}
