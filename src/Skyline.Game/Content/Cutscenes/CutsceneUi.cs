using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.Missions;
using Skyline.Game.UI;

namespace Skyline.Game.Content.Cutscenes;

/// <summary>What <see cref="CutsceneUi.Build"/> made.</summary>
public sealed class CutsceneUiParts
{
    public required Canvas Canvas { get; init; }
    /// <summary>The letterbox bars' animator: "Hidden", "CinematicBarsIn", "CinematicBarsOut".</summary>
    public required Animator Bars { get; init; }
    public required UiFrame TopBar { get; init; }
    public required UiFrame BottomBar { get; init; }
    /// <summary>Covers play while a cutscene runs; the timeline switches it on and off.</summary>
    public required Panel Panel { get; init; }
    public required Engine.Objects.SceneObject Subtitles { get; init; }
    public required Text SubtitleLine { get; init; }
    public required Button SkipButton { get; init; }
}

/// <summary>
/// The cutscene screen: black bars that slide in from the top and bottom edges, the subtitle line on the lower bar
/// and a skip button on the upper one. The bars stay on their own, outside the panel that covers play, so they can
/// play out over the briefing while it already takes clicks.
/// </summary>
public static class CutsceneUi
{
    /// <summary>Over the HUD, the mission panels and the pause panel; under the loading screen.</summary>
    public const int SortOrder = 15;
    /// <summary>Height of each bar at the 960×540 reference, pixels: the picture keeps about a 2.35:1 band.</summary>
    public const float BarHeight = 66f;
    public const float BarSeconds = 0.8f;

    public static CutsceneUiParts Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "CutsceneCanvas", SortOrder);

        var bars = Ui.Node(canvas, "CinematicBars").Stretch();
        var top = Ui.Image(bars, "Top", Color.Black);
        top.CatchesPointer = false;
        top.UiFrame.SetAnchors(Anchors.TopLeft, Anchors.TopRight);
        top.UiFrame.Pivot = Anchors.Top;
        top.UiFrame.SizeOffset = Vector2.Zero;
        var bottom = Ui.Image(bars, "Bottom", Color.Black);
        bottom.CatchesPointer = false;
        bottom.UiFrame.SetAnchors(Anchors.BottomLeft, Anchors.BottomRight);
        bottom.UiFrame.Pivot = Anchors.Bottom;
        bottom.UiFrame.SizeOffset = Vector2.Zero;
        var animator = bars.SceneObject.Add<Animator>();
        animator.Controller = BarsController();

        var panel = Ui.Panel(canvas, "cutscene_panel", modal: true);
        var subtitles = Ui.Node(panel, "Subtitles").Place(Anchors.Bottom, new Vector2(0f, -8f), new Vector2(900f, BarHeight - 16f));
        var line = Ui.Text(subtitles, "SubtitleLine", "", 21f, UiPalette.Ink);
        line.Effect = TextEffect.Shadow;
        line.BestFit = true;
        line.MinFontSize = 14f;
        line.UiFrame.Stretch();
        line.SceneObject.SetLive(false);
        subtitles.SceneObject.SetLive(false);

        var skip = Ui.Button(panel, "SkipButton", "SKIP", Color.FromHex("#FFFFFF22"), UiPalette.Ink, 17f);
        skip.UiFrame.Place(Anchors.TopRight, new Vector2(-18f, 14f), new Vector2(104f, 38f));
        var img = skip.SceneObject.Get<Image>()!;
        img.CornerRadius = 19f;
        img.OutlineWidth = 1.5f;
        img.OutlineColor = Color.FromHex("#FFFFFF88");
        skip.Label!.UiFrame.Stretch(14f, 2f, 30f, 2f);
        Ui.Icon(img, "Icon", UiIcon.ArrowRight, UiPalette.Ink).UiFrame.Place(Anchors.Right, Anchors.Center, new Vector2(-22f, 0f), new Vector2(16f, 16f));
        panel.SceneObject.SetLive(false);

        return new CutsceneUiParts
        {
            Canvas = canvas, Bars = animator, TopBar = top.UiFrame, BottomBar = bottom.UiFrame, Panel = panel,
            Subtitles = subtitles.SceneObject, SubtitleLine = line, SkipButton = skip,
        };
    }

    private static AnimatorController BarsController()
    {
        static void Height(UiFrame r, float h) => r.SizeOffset = new Vector2(0f, h);
        var hidden = ClipBuilder.Once("Hidden", 0.1f).Curve<UiFrame>("Top", Height, (0f, 0f)).Curve<UiFrame>("Bottom", Height, (0f, 0f)).Build();
        var barsIn = ClipBuilder.Once(TimelineManager.BarsInState, BarSeconds)
            .Curve<UiFrame>("Top", Height, (0f, 0f), (1f, BarHeight)).Curve<UiFrame>("Bottom", Height, (0f, 0f), (1f, BarHeight)).Build();
        var barsOut = ClipBuilder.Once(TimelineManager.BarsOutState, BarSeconds)
            .Curve<UiFrame>("Top", Height, (0f, BarHeight), (1f, 0f)).Curve<UiFrame>("Bottom", Height, (0f, BarHeight), (1f, 0f)).Build();
        return new ControllerBuilder("CinematicBars")
            .Layer("Base", l => l.State("Hidden", hidden).State(TimelineManager.BarsInState, barsIn).State(TimelineManager.BarsOutState, barsOut).Default("Hidden"))
            .Build();
    }
}
