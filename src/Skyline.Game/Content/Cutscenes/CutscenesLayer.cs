using Skyline.Engine.Animation;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Timeline;
using Skyline.Engine.UI;
using Skyline.Game.Content.Gameplay;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.UI;

namespace Skyline.Game.Content.Cutscenes;

/// <summary>What <see cref="CutscenesLayer.Build"/> made.</summary>
public sealed class CutscenesParts
{
    public required TimelineManager Manager { get; init; }
    public required TimelineDirector Director { get; init; }
    public required TimelineController IntroController { get; init; }
    public required FirstStartIntro Starter { get; init; }
    public required CutsceneUiParts Ui { get; init; }
    public required IntroParts Intro { get; init; }
    public required List<TimelineHandler> Handlers { get; init; }
    /// <summary>The pause panel's "replay intro" button, when the scene has a pause panel.</summary>
    public Button? ReplayButton { get; init; }
}

/// <summary>
/// The gameplay scene's cutscenes: the manager with its director, the letterbox screen, the intro, and the scene
/// events around them — while a cutscene runs the HUD and the mission screens step aside, the heroes give up their
/// animator controllers and the light turns to dusk; the first start of the first mission plays the intro before
/// its briefing, and the pause panel can play it again.
/// </summary>
public static class CutscenesLayer
{
    public static CutscenesParts Build(GameplayContext ctx)
    {
        var scene = ctx.Scene;
        var city = SceneContext.Need(ctx.City, "cutscenes", "city");
        var ui = CutsceneUi.Build(scene);

        var all = new SceneObject(scene, "Cutscenes");
        var followCamera = ctx.Heroes?.Camera;
        int look = Math.Max(scene.Host.Prefs.ReadInt(PrefKeys.SelectedCharacter) - 1, 0);
        var intro = IntroCutscene.Build(scene, city, all.Transform, ui, followCamera?.Get<Camera>(), look);

        var managerObj = new SceneObject(scene, "TimelineManager");
        var director = managerObj.Add<TimelineDirector>();
        var manager = managerObj.Add<TimelineManager>();
        manager.playableDirector = director;
        manager.Custscens.Add(intro.Timeline);
        manager.AllCutscenesAssets = all;
        manager.CinematicBars = ui.Bars;
        manager.Subtitles = ui.Subtitles;
        manager.MainCamera = followCamera;

        // every hero gets one: the unselected ones leave after the first frame, and the intro may start in it
        var handlers = new List<TimelineHandler>();
        foreach (var hero in ctx.Heroes?.Heroes ?? [])
        {
            var h = hero.Add<TimelineHandler>();
            h.AnimatorController = hero.Get<Animator>()?.Controller;
            handlers.Add(h);
        }
        manager.Player = handlers.Count > 0 ? handlers[0] : null;

        var controller = managerObj.Add<TimelineController>();
        controller.Cutscene = Cutscene.Intro;
        var starter = managerObj.Add<FirstStartIntro>();
        starter.controller = controller;
        starter.manager = manager;

        ui.SkipButton.OnClick.AddListener(manager.SkipCutscene);
        if (ctx.GameManager is { } gm) ui.SkipButton.OnClick.AddListener(gm.PlayButtonAudio);

        // the mission screens fade with a group of their own, so the briefing waits behind the cutscene untouched
        var missionScreens = ctx.Missions?.Ui.Canvas.SceneObject.GetOrAdd<UiGroup>();
        var hud = ctx.Hud?.Handler;
        var dusk = new DuskLook(scene.Host);
        intro.Events.OnTimelineStart.AddListener(() =>
        {
            if (Component.Alive(hud)) hud.off_canvas();
            if (Component.Alive(missionScreens)) missionScreens.Alpha = 0f;
            foreach (var h in handlers) if (Component.Alive(h)) h.IsTimeLine(true);
            dusk.Begin();
        });
        intro.Events.OnTimelineEnd.AddListener(() =>
        {
            if (Component.Alive(hud)) hud.on_canvas();
            if (Component.Alive(missionScreens)) missionScreens.Alpha = 1f;
            foreach (var h in handlers) if (Component.Alive(h)) h.IsTimeLine(false);
            dusk.End();
        });

        Button? replay = null;
        if (ctx.Hud is { } parts)
        {
            replay = GameplayHud.AddPauseButton(parts, "ReplayIntroButton", "Replay Intro", UiIcon.Play);
            var pause = parts.Pause;
            replay.OnClick.AddListener(() =>
            {
                pause.Resume();
                starter.Replay();
            });
        }

        return new CutscenesParts
        {
            Manager = manager, Director = director, IntroController = controller, Starter = starter, Ui = ui, Intro = intro,
            Handlers = handlers, ReplayButton = replay,
        };
    }
}
