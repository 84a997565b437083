/*
 * Builds the whole mission UI once per call and hands it back as a MissionUiParts, without any
 * behaviour of its own. MissionPanels.Build creates the in-play bar and pointer first, then the
 * briefing, completion and failure panels, all under one canvas. MissionsLayer takes the returned
 * parts, binds the buttons to the level manager, writes the texts and gives the manager the panel
 * objects to switch. Everything except the briefing is switched off before Build returns, so the
 * briefing is what a new scene starts with. Positions count y downwards, so a negative y lifts an
 * element from its anchor.
 */
using System.Numerics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.Content.FrontEnd;
using Skyline.Game.Missions;
using Skyline.Game.UI;

namespace Skyline.Game.Content.Missions;

/// <summary>What <see cref="MissionPanels.Build"/> made, for the mission layer to wire.</summary>
public sealed class MissionUiParts
{
    /// <summary>
    /// Each part is required, so a part added here must also be set in Build's final initializer or
    /// the project won't compile.
    /// </summary>
    public required Canvas Canvas { get; init; }
    // briefing
    public required Panel Briefing { get; init; }
    /// <summary>
    /// FillBriefing writes the slot plus one here, so slot 0 reads "MISSION 1"; it does so even
    /// when the slot has no plan.
    /// </summary>
    public required Text BriefingNumber { get; init; }
    /// <summary>
    /// Cleared first and then set from the plan, so it stays empty for a slot outside the plan
    /// list.
    /// </summary>
    public required Text BriefingTitle { get; init; }
    /// <summary>
    /// Goes to the manager as objectiveUIText. It occupies the same rectangle as CrimeText, so text
    /// in both at once would overlap.
    /// </summary>
    public required Text PowerText { get; init; }
    public required Text CrimeText { get; init; }
    /// <summary>
    /// Handed to the manager as objective_image; Build gives it the target icon to start with.
    /// </summary>
    public required Image BriefingImage { get; init; }
    /// <summary>The objective list in two columns.</summary>
    public required Text BriefingSteps { get; init; }
    /// <summary>
    /// Takes the second half of the list, with the odd one going left: five objectives put 1 to 3
    /// in the first column and 4 to 5 here. With a single objective it stays empty.
    /// </summary>
    public required Text BriefingSteps2 { get; init; }
    public required Button StartButton { get; init; }
    public required Button BriefingMenuButton { get; init; }
    // completion
    public required Panel Complete { get; init; }
    public required Text CompleteTitle { get; init; }
    /// <summary>
    /// Set to "+" and the level's completionReward in the level-complete listener, just before the
    /// passed ending is started.
    /// </summary>
    public required Text RewardText { get; init; }
    public required Button NextButton { get; init; }
    /// <summary>
    /// Shares the manager's restart_click with RetryButton, so a change to that handler affects
    /// both result cards.
    /// </summary>
    public required Button ReplayButton { get; init; }
    public required Button CompleteMenuButton { get; init; }
    /// <summary>
    /// Shown only if the manager's matching address passes SocialSharing.IsAddress; the second
    /// button is judged separately.
    /// </summary>
    public required Button MoreGame1Button { get; init; }
    public required Button MoreGame2Button { get; init; }
    /// <summary>
    /// Visible when at least one of the two game buttons is, so the heading never stands over an
    /// empty row.
    /// </summary>
    public required Text MoreGamesLabel { get; init; }
    // failure
    public required Panel Failed { get; init; }
    public required Button RetryButton { get; init; }
    /// <summary>
    /// Bound to next_click, the same handler as NextButton, not to one of its own.
    /// </summary>
    public required Button LevelsButton { get; init; }
    public required Button FailedMenuButton { get; init; }
    // in play
    public required UiFrame ObjectiveBar { get; init; }
    public required Text ObjectiveCaption { get; init; }
    /// <summary>
    /// Progress as current over total, such as "2/5", rewritten each time an objective is assigned.
    /// </summary>
    public required Text ObjectiveStep { get; init; }
    /// <summary>
    /// Gets a new target with each assigned objective and is cleared when an ending begins.
    /// MissionsLayer also adds ObjectiveBar to its keepClearOf list.
    /// </summary>
    public required ObjectivePointer Pointer { get; init; }
}

/// <summary>
/// The mission's screens in the front end's visual language: the briefing card, the passed and failed cards with
/// their buttons, and in play the objective bar at the top with the marker and the edge arrow.
/// </summary>
public static class MissionPanels
{
    /// <summary>
    /// The last two hex digits are alpha: B8 is 184 of 255, so about 28% of the scene still shows
    /// through.
    /// </summary>
    static readonly Color Dim = Color.FromHex("#050A14B8");
    static readonly Color FailDim = Color.FromHex("#2A0508B8");
    static readonly Color BarFill = Color.FromHex("#0B1220C8");

    /// <summary>Sort order of the mission canvas: over the HUD, under the pause panel and the loading screen.</summary>
    public const int SortOrder = 5;

    /// <summary>
    /// Creation order matters here, since later siblings cover earlier ones. Dynamic texts start
    /// empty or with a placeholder, and no button has a click listener yet; the caller must add
    /// both before the player sees the panels.
    /// </summary>
    public static MissionUiParts Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "MissionCanvas", SortOrder);

        // ---- in play: objective bar and pointer (built first, so the panels cover them) ----
        // in the HUD's top row, in the gap between the vitals and the coins
        var bar = FrontEndLook.CardAt(canvas, "ObjectiveBar", Anchors.Top, new Vector2(47f, 16f), new Vector2(400f, 50f));
        bar.Color = BarFill;
        bar.CornerRadius = 14f;
        // The bar is on screen during play, so it must not swallow presses meant for what lies
        // beneath it.
        bar.CatchesPointer = false;
        Ui.Icon(bar, "Icon", GameIcons.Target, FrontEndLook.Gold).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(28f, 0f), new Vector2(26f, 26f));
        var caption = Ui.Text(bar, "ObjectiveCaption", "", 21f, FrontEndLook.Ink, TextAlign.MiddleLeft);
        caption.Style = FontStyle.Bold;
        caption.Effect = TextEffect.Shadow;
        // The left inset clears the icon, which spans 15 to 41, and the right one reserves 70 for
        // the counter. Of the bar's 400 units the caption gets 278.
        caption.UiFrame.Stretch(52f, 0f, 70f, 0f);
        caption.BestFit = true;   // a long objective shrinks rather than running into the step counter
        caption.MinFontSize = 13f;
        var step = Ui.Text(bar, "ObjectiveStep", "", 17f, FrontEndLook.SoftInk, TextAlign.MiddleRight);
        // The counter's frame spans nearly the whole bar and relies on right alignment; only the
        // caption's right inset keeps the two texts apart.
        step.UiFrame.Stretch(0f, 0f, 16f, 0f);
        // Stays off until an objective is assigned; that listener switches it on unless an ending
        // has already begun.
        bar.SceneObject.SetLive(false);

        // Anchored top left but pivoted at its centre, so a position measured from the canvas
        // corner puts the middle of the marker on that point.
        var marker = Ui.Node(canvas, "ObjectiveMarker").Place(Anchors.TopLeft, Anchors.Center, Vector2.Zero, new Vector2(34f, 34f));
        var diamond = Ui.Image(marker, "Diamond", FrontEndLook.Gold, ImageShape.Star);
        // Four points turn the star shape into the diamond; a lower inner ratio would make its
        // arms thinner.
        diamond.StarPoints = 4;
        diamond.StarInnerRatio = 0.55f;
        diamond.OutlineWidth = 2f;
        diamond.OutlineColor = Color.FromHex("#1A1200");
        diamond.CatchesPointer = false;
        diamond.UiFrame.Stretch();
        var markerDist = Ui.Text(marker, "Distance", "", 15f, FrontEndLook.Ink);
        markerDist.Style = FontStyle.Bold;
        markerDist.Effect = TextEffect.Outline;
        markerDist.EffectColor = Color.FromHex("#000000C0");
        // The text's top edge hangs from the marker's bottom edge, 4 units lower, so it moves with
        // the marker without covering it.
        markerDist.UiFrame.Place(Anchors.Bottom, Anchors.Top, new Vector2(0f, 4f), new Vector2(120f, 20f));
        marker.SceneObject.SetLive(false);

        var arrow = Ui.Node(canvas, "ObjectiveArrow").Place(Anchors.TopLeft, Anchors.Center, Vector2.Zero, new Vector2(64f, 64f));
        var disc = Ui.Image(arrow, "Disc", Color.FromHex("#0B1220B0"), ImageShape.Circle);
        disc.OutlineWidth = 2.5f;
        disc.OutlineColor = FrontEndLook.Gold;
        disc.CatchesPointer = false;
        disc.UiFrame.Stretch();
        // the arrow's own rotation turns only its graphic, so the icon is the arrow object itself
        var arrowIcon = Ui.Icon(arrow, "Arrow", UiIcon.ArrowUp, FrontEndLook.Gold);
        arrowIcon.UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(34f, 34f));
        var arrowDist = Ui.Text(arrow, "Distance", "", 14f, FrontEndLook.Ink);
        arrowDist.Style = FontStyle.Bold;
        arrowDist.Effect = TextEffect.Outline;
        arrowDist.EffectColor = Color.FromHex("#000000C0");
        arrowDist.UiFrame.Place(Anchors.Bottom, Anchors.Top, new Vector2(0f, 2f), new Vector2(120f, 18f));
        arrow.SceneObject.SetLive(false);

        // Sits on the canvas object because the marker and the arrow are both switched off at this
        // point; the component's own object must not be one of those it points with.
        var pointer = canvas.SceneObject.Add<ObjectivePointer>();
        pointer.onScreenMarker = marker;
        pointer.edgeArrow = arrow;
        pointer.markerDistanceText = markerDist;
        pointer.arrowDistanceText = arrowDist;
        pointer.arrowGraphic = arrowIcon.UiFrame;

        // ---- briefing ----
        var briefing = Ui.Panel(canvas, "objective_panel", modal: true);
        // Added before the card so that it lies behind it; the other two panels depend on the same
        // order.
        Ui.Image(briefing, "Dim", Dim).UiFrame.Stretch();
        var card = FrontEndLook.CardAt(briefing, "Card", Anchors.Center, new Vector2(0f, 10f), new Vector2(600f, 400f));
        var image = Ui.Image(card, "objective_image", FrontEndLook.Gold, ImageShape.Icon);
        image.Icon = GameIcons.Target;
        image.CatchesPointer = false;
        image.UiFrame.Place(Anchors.TopLeft, Anchors.Center, new Vector2(54f, 52f), new Vector2(44f, 44f));
        // The text is a placeholder that FillBriefing replaces.
        var number = FrontEndLook.Label(card, "MissionNumber", "MISSION 1", 17f, FrontEndLook.Accent, Anchors.TopLeft, new Vector2(92f, 22f), new Vector2(400f, 24f), TextAlign.MiddleLeft);
        number.Style = FontStyle.Bold;
        number.Spacing = 3f;
        var title = FrontEndLook.Label(card, "MissionTitle", "", 34f, FrontEndLook.Ink, Anchors.TopLeft, new Vector2(92f, 44f), new Vector2(490f, 42f), TextAlign.MiddleLeft);
        title.Style = FontStyle.Bold;
        title.Effect = TextEffect.Shadow;
        var power = BriefingText(card, "objectiveUIText");
        var crime = BriefingText(card, "CrimeObjUIText");
        // Rows in the 400-high card are packed tightly: briefing text 100 to 190, this heading 196
        // to 214, lists 218 to 302, buttons from 312. Making one taller means moving those below
        // it.
        var stepsHead = FrontEndLook.Label(card, "ObjectivesLabel", "OBJECTIVES", 13f, FrontEndLook.Accent, Anchors.TopLeft, new Vector2(40f, 196f), new Vector2(300f, 18f), TextAlign.MiddleLeft);
        stepsHead.Spacing = 3f;
        stepsHead.Style = FontStyle.Bold;
        var steps = FrontEndLook.Label(card, "Objectives", "", 15f, FrontEndLook.SoftInk, Anchors.TopLeft, new Vector2(40f, 218f), new Vector2(260f, 84f), TextAlign.UpperLeft);
        // Columns run from 40 to 300 and from 310 to 570, leaving 10 units between them.
        var steps2 = FrontEndLook.Label(card, "Objectives2", "", 15f, FrontEndLook.SoftInk, Anchors.TopLeft, new Vector2(310f, 218f), new Vector2(260f, 84f), TextAlign.UpperLeft);
        var start = FrontEndLook.BigButton(card, "MissionStartButton", "START", FrontEndLook.Go, Anchors.Bottom, new Vector2(80f, -26f), new Vector2(250f, 62f), 28f);
        Ui.Icon(start, "Icon", UiIcon.Play, FrontEndLook.Ink).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(34f, 0f), new Vector2(22f, 22f));
        var briefMenu = FrontEndLook.BigButton(card, "BriefingMenuButton", "MAIN MENU", FrontEndLook.Quiet, Anchors.Bottom, new Vector2(-150f, -26f), new Vector2(190f, 62f), 20f);

        // ---- completion ----
        var complete = Ui.Panel(canvas, "complete_panel", modal: true);
        Ui.Image(complete, "Dim", Dim).UiFrame.Stretch();
        // Raised by 40 to make room for the row below: measured from the screen's centre the card
        // ends at 130, the label covers 140 to 160 and the game buttons 164 to 208.
        var ccard = FrontEndLook.CardAt(complete, "Card", Anchors.Center, new Vector2(0f, -40f), new Vector2(560f, 340f));
        ccard.OutlineColor = Color.FromHex("#FFC83D88");
        var ctitle = FrontEndLook.Label(ccard, "Title", "MISSION PASSED", 44f, FrontEndLook.Gold, Anchors.Top, new Vector2(0f, 20f), new Vector2(520f, 56f));
        ctitle.Style = FontStyle.Bold;
        ctitle.Effect = TextEffect.Outline;
        ctitle.EffectColor = Color.FromHex("#1A1200");
        ctitle.EffectDistance = new Vector2(2.5f, 2.5f);
        // The width is three 40-unit stars and two gaps of 8, 136 in all, which keeps the row
        // centred.
        var stars = Ui.Node(ccard, "Stars").Place(Anchors.Top, new Vector2(0f, 82f), new Vector2(3 * 40f + 2 * 8f, 40f));
        for (int i = 0; i < 3; i++)
        {
            var s = Ui.Image(stars, "Star" + (i + 1), FrontEndLook.Gold, ImageShape.Star);
            s.OutlineWidth = 1.5f;
            s.OutlineColor = Color.FromHex("#5A3A00");
            s.CatchesPointer = false;
            // The step of 48 is star plus gap, so the last star covers 96 to 136. The middle one
            // is lifted by 6 to form an arc.
            s.UiFrame.Place(Anchors.TopLeft, new Vector2(i * 48f, i == 1 ? -6f : 0f), new Vector2(40f, 40f));
        }
        var pill = Ui.Image(ccard, "RewardPill", Color.FromHex("#00000066"), ImageShape.RoundedRectangle);
        pill.CornerRadius = 22f;
        pill.CatchesPointer = false;
        pill.UiFrame.Place(Anchors.Top, new Vector2(0f, 130f), new Vector2(230f, 46f));
        Ui.Icon(pill, "CoinIcon", GameIcons.Coin, FrontEndLook.Gold).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(30f, 0f), new Vector2(28f, 28f));
        var reward = Ui.Text(pill, "RewardText", "+0", 26f, FrontEndLook.Ink, TextAlign.MiddleCenter);
        reward.Style = FontStyle.Bold;
        // Uneven insets move the text's centre from 115 to 130 in the 230-wide pill, balancing the
        // coin on the left.
        reward.UiFrame.Stretch(40f, 0f, 10f, 0f);
        var next = FrontEndLook.BigButton(ccard, "MissionNextButton", "NEXT", FrontEndLook.Go, Anchors.Top, new Vector2(0f, 190f), new Vector2(300f, 58f), 28f);
        Ui.Icon(next, "Icon", UiIcon.ArrowRight, FrontEndLook.Ink).UiFrame.Place(Anchors.Right, Anchors.Center, new Vector2(-34f, 0f), new Vector2(22f, 22f));
        // This button and the menu button span -150 to -6 and 6 to 150, so the pair lines up with
        // the edges of the 300-wide button above. The failure card repeats the arrangement.
        var replay = FrontEndLook.BigButton(ccard, "MissionReplayButton", "REPLAY", FrontEndLook.Quiet, Anchors.Top, new Vector2(-78f, 262f), new Vector2(144f, 46f), 19f);
        var cmenu = FrontEndLook.BigButton(ccard, "MissionMenuButton", "MAIN MENU", FrontEndLook.Quiet, Anchors.Top, new Vector2(78f, 262f), new Vector2(144f, 46f), 19f);
        // two other games of ours under the card
        var more = FrontEndLook.Label(complete, "MoreGamesLabel", "MORE GAMES", 14f, FrontEndLook.SoftInk, Anchors.Center, new Vector2(0f, 150f), new Vector2(300f, 20f));
        more.Spacing = 3f;
        var more1 = PromoButton(complete, "MoreGame1Button", "Metro Racer", new Vector2(-122f, 186f), Color.FromHex("#7B3DFFFF"));
        var more2 = PromoButton(complete, "MoreGame2Button", "Harbour Heist", new Vector2(122f, 186f), Color.FromHex("#1FA37AFF"));
        complete.SceneObject.SetLive(false);

        // ---- failure ----
        var failed = Ui.Panel(canvas, "failed_panel", modal: true);
        Ui.Image(failed, "Dim", FailDim).UiFrame.Stretch();
        var fcard = FrontEndLook.CardAt(failed, "Card", Anchors.Center, Vector2.Zero, new Vector2(520f, 330f));
        fcard.OutlineColor = Color.FromHex("#FF5A4E88");
        var ftitle = FrontEndLook.Label(fcard, "Title", "MISSION FAILED", 42f, FrontEndLook.Danger, Anchors.Top, new Vector2(0f, 28f), new Vector2(480f, 54f));
        ftitle.Style = FontStyle.Bold;
        ftitle.Effect = TextEffect.Outline;
        ftitle.EffectColor = Color.FromHex("#1A0000");
        ftitle.EffectDistance = new Vector2(2.5f, 2.5f);
        var fsub = FrontEndLook.Label(fcard, "Subtitle", "The city needs you back on your feet. Try again?", 18f, FrontEndLook.SoftInk, Anchors.Top, new Vector2(0f, 92f), new Vector2(460f, 48f));
        // The sentence is meant to break within the 48-high box, which ends at 140, above the
        // retry button at 156.
        fsub.Wrap = true;
        var retry = FrontEndLook.BigButton(fcard, "FailedRetryButton", "RETRY", FrontEndLook.Go, Anchors.Top, new Vector2(0f, 156f), new Vector2(300f, 60f), 28f);
        Ui.Icon(retry, "Icon", GameIcons.Restart, FrontEndLook.Ink).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(34f, 0f), new Vector2(22f, 22f));
        var levels = FrontEndLook.BigButton(fcard, "FailedLevelsButton", "LEVELS", FrontEndLook.Quiet, Anchors.Top, new Vector2(-78f, 232f), new Vector2(144f, 46f), 19f);
        var fmenu = FrontEndLook.BigButton(fcard, "FailedMenuButton", "MAIN MENU", FrontEndLook.Quiet, Anchors.Top, new Vector2(78f, 232f), new Vector2(144f, 46f), 19f);
        failed.SceneObject.SetLive(false);

        return new MissionUiParts
        {
            Canvas = canvas,
            Briefing = briefing, BriefingNumber = number, BriefingTitle = title, PowerText = power, CrimeText = crime, BriefingImage = image,
            BriefingSteps = steps, BriefingSteps2 = steps2, StartButton = start, BriefingMenuButton = briefMenu,
            Complete = complete, CompleteTitle = ctitle, RewardText = reward, NextButton = next, ReplayButton = replay, CompleteMenuButton = cmenu,
            MoreGame1Button = more1, MoreGame2Button = more2, MoreGamesLabel = more,
            Failed = failed, RetryButton = retry, LevelsButton = levels, FailedMenuButton = fmenu,
            ObjectiveBar = bar.UiFrame, ObjectiveCaption = caption, ObjectiveStep = step, Pointer = pointer,
        };
    }

    /// <summary>
    /// Used for both briefing texts, which therefore land on the same spot. Wrapping keeps long
    /// text inside the 520 units of width.
    /// </summary>
    static Text BriefingText(Image card, string name)
    {
        var t = FrontEndLook.Label(card, name, "", 19f, FrontEndLook.Ink, Anchors.TopLeft, new Vector2(40f, 100f), new Vector2(520f, 90f), TextAlign.UpperLeft);
        t.Wrap = true;
        return t;
    }

    static Button PromoButton(Panel parent, string name, string label, Vector2 at, Color color)
    {
        var b = FrontEndLook.BigButton(parent, name, label, color, Anchors.Center, at, new Vector2(220f, 44f), 18f);
        Ui.Icon(b, "Icon", UiIcon.Play, FrontEndLook.Ink).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(22f, 0f), new Vector2(16f, 16f));
        // The left inset of 34 clears the icon, which spans 14 to 30. The code relies on BigButton
        // having created a label; a null one would throw here.
        b.Label!.UiFrame.Stretch(34f, 2f, 8f, 2f);
        return b;
    }
}
