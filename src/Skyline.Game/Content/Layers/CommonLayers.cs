using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;
using Skyline.Game.Content.Powers;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Content;

/// <summary>The layers every playable scene starts with: the game core and HUD, the heroes, their powers.</summary>
public static class CommonLayers
{
    public static void Core(SceneContext ctx)
    {
        var core = CoreLayer.Build(ctx.Scene);
        ctx.GameManager = core.GameManager;
        ctx.PrefsManager = core.PrefsManager;
        ctx.Hud = core.Hud;
    }

    public static void Heroes(SceneContext ctx)
        => ctx.Heroes = Content.Heroes.Heroes.BuildAll(ctx.Scene, ctx.HeroStart, ctx.HeroStartHeading, GameLaunch.ControlMode,
            ctx.GameManager, ctx.Hud?.Handler.carEnterButton?.SceneObject);

    // every hero gets the powers; the unselected ones leave at the end of the first frame with theirs
    public static void Powers(SceneContext ctx)
    {
        foreach (var hero in SceneContext.Need(ctx.Heroes, "powers", "heroes").Heroes) HeroPowers.AddTo(hero);
        GrappleCrosshair.Build(ctx.Scene);
    }
}

/// <summary>The game core a playable scene starts with: the manager, the preference manager and the HUD with its panels.</summary>
internal static class CoreLayer
{
    public sealed record Parts(GameManager GameManager, PlayerPrefsManager PrefsManager, GameplayHudParts Hud);

    public static Parts Build(Scene scene)
    {
        var prefs = new SceneObject(scene, "PlayerPrefsManager").Add<PlayerPrefsManager>();
        var hud = GameplayHud.Build(scene, GameLaunch.ControlMode);
        var gm = new SceneObject(scene, "GameManager").Add<GameManager>();
        gm.loadingScreen = hud.LoadingScreen;
        gm.loadingBar = hud.LoadingBar;
        gm.audioMuteBtn = hud.SoundOnButton;
        gm.audioUnmuteBtn = hud.SoundOffButton;
        gm.buttonClickAudio = UiSounds.Click;
        return new Parts(gm, prefs, hud);
    }
}
