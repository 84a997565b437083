using Skyline.Game.Content.Gameplay;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Content.Playground;

public sealed partial class PlaygroundContext
{
    public GameManager? GameManager { get; set; }
    public PlayerPrefsManager? PrefsManager { get; set; }
    public GameplayHudParts? Hud { get; set; }
}

public static partial class PlaygroundScene
{
    // The playground runs the same core as the gameplay scene, so the hero and its powers find what they expect.
    static partial void BuildCore(PlaygroundContext ctx)
    {
        var core = CoreLayer.Build(ctx.Scene);
        ctx.GameManager = core.GameManager;
        ctx.PrefsManager = core.PrefsManager;
        ctx.Hud = core.Hud;
    }
}
