using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Content.Gameplay;

public sealed partial class GameplayContext
{
    public GameManager? GameManager { get; set; }
    public PlayerPrefsManager? PrefsManager { get; set; }
    /// <summary>The HUD and its panels; later layers read its sticks and buttons and add to it.</summary>
    public GameplayHudParts? Hud { get; set; }
}

public static partial class GameplayScene
{
    static partial void BuildCore(GameplayContext ctx)
    {
        var core = CoreLayer.Build(ctx.Scene);
        ctx.GameManager = core.GameManager;
        ctx.PrefsManager = core.PrefsManager;
        ctx.Hud = core.Hud;
    }
}

/// <summary>The game core a playable scene starts with: the manager, the preference manager and the HUD with its panels.</summary>
internal static class CoreLayer
{
    public sealed record Parts(GameManager GameManager, PlayerPrefsManager PrefsManager, GameplayHudParts Hud);

    public static Parts Build(Scene scene)
    {
        var prefs = new SceneObject("PlayerPrefsManager", scene).AddComponent<PlayerPrefsManager>();
        var hud = GameplayHud.Build(scene, GameLaunch.ControlMode);
        var gm = new SceneObject("GameManager", scene).AddComponent<GameManager>();
        gm.loadingScreen = hud.LoadingScreen;
        gm.loadingBar = hud.LoadingBar;
        gm.audioMuteBtn = hud.SoundOnButton;
        gm.audioUnmuteBtn = hud.SoundOffButton;
        gm.buttonClickAudio = UiSounds.Click;
        return new Parts(gm, prefs, hud);
    }
}
