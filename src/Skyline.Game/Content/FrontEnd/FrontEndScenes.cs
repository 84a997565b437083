/*
 * Builds the scenes around play as object trees in code. Register maps scene ids to builder
 * delegates; the main menu's comes from MainMenuScene, the rest are methods here. Such a method
 * adds the shared managers through Common, then a canvas with a behaviour on it, then panels and
 * buttons. The behaviour decides what a click does, while the code here connects the events and
 * hands it references to the objects it works on. Panels that are not wanted at first are built
 * with the others and set not live. Later siblings draw over earlier ones, so build order matters.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.UI;
using static Skyline.Game.Content.FrontEnd.FrontEndLook;

namespace Skyline.Game.Content.FrontEnd;

/// <summary>The scenes around the game: splash, the two loading screens, the mode and the level selection.</summary>
public static class FrontEndScenes
{
    /// <summary>
    /// TryAdd keeps a builder that is already stored under the same id, so entries made before this
    /// call win and a second call changes nothing. No scene is built here; the delegates run later,
    /// when a scene is wanted.
    /// </summary>
    public static void Register(Dictionary<int, ISceneBuilder> builders)
    {
        builders.TryAdd(GameScenes.Splash, new SceneBuilder(BuildSplash));
        builders.TryAdd(GameScenes.MainMenu, new SceneBuilder(MainMenuScene.Build));
        builders.TryAdd(GameScenes.ModeSelection, new SceneBuilder(BuildModeSelection));
        // Both loading screens share one builder. The lambda fixes the flag that picks the canvas,
        // tip, caption and loader type.
        builders.TryAdd(GameScenes.Loading1, new SceneBuilder(s => BuildLoading(s, intoGameplay: false)));
        builders.TryAdd(GameScenes.LevelSelection, new SceneBuilder(BuildLevelSelection));
        builders.TryAdd(GameScenes.LoadingGameplay, new SceneBuilder(s => BuildLoading(s, intoGameplay: true)));
    }

    /// <summary>Every front-end scene has the preference manager the screens reach for, and the ad manager.</summary>
    static void Common(Scene scene)
    {
        new SceneObject(scene, "PlayerPrefsManager").Add<PlayerPrefsManager>();
        Ads.AdsLayer.AddManager(scene);
    }

    // ---- splash --------------------------------------------------------------------------------------------------

    static void BuildSplash(Scene scene)
    {
        Common(scene);
        Ads.AdsLayer.AddToSplash(scene);
        var canvas = Screen(scene, "SplashCanvas", 11);
        Title(canvas, new Vector2(0f, 120f), 72f);
        Label(canvas, "Tagline", "THE CITY NEEDS A HERO", 22f, SoftInk, Anchors.Top, new Vector2(0f, 210f), new Vector2(600f, 30f));
        // Sits on the canvas object, not on a panel, so hiding a panel below it leaves the
        // behaviour live.
        var splash = canvas.SceneObject.Add<Splash>();
        (splash.slider, splash.loadingText) = ProgressBar(canvas, new Vector2(0f, -70f), 460f, "Preparing the city");

        // Filled, hidden and then handed to Splash, which needs the reference because nothing here
        // shows the node again.
        var loading = Ui.Node(canvas, "LoadingScreen").Stretch();
        Label(loading, "LoadingLabel", "Loading…", 18f, SoftInk, Anchors.Bottom, new Vector2(0f, -26f), new Vector2(300f, 24f));
        loading.SceneObject.SetLive(false);
        splash.LoadingScreen = loading.SceneObject;

        // Unlike the loading node, this panel is still live when the build ends. Splash gets it as
        // PrivacyP and so has the means to take it away.
        var privacy = Ui.Panel(canvas, "PrivacyPanel", modal: true);
        var dim = Ui.Image(privacy, "Dim", Color.FromHex("#05080FB0"));
        dim.UiFrame.Stretch();
        var card = CardAt(privacy, "PrivacyCard", Anchors.Center, new Vector2(0f, 10f), new Vector2(560f, 280f));
        Label(card, "Heading", "Before you play", 30f, Ink, Anchors.Top, new Vector2(0f, 24f), new Vector2(500f, 40f)).Style = FontStyle.Bold;
        var body = Label(card, "Body", "We store your progress on this device. Please read and accept our privacy policy and terms of use to continue.",
            18f, SoftInk, Anchors.Top, new Vector2(0f, 76f), new Vector2(480f, 80f));
        body.Wrap = true;
        var policy = BigButton(card, "PrivacyPolicyButton", "Privacy Policy", Quiet, Anchors.BottomLeft, new Vector2(28f, -28f), new Vector2(160f, 48f), 18f);
        var terms = BigButton(card, "TermsButton", "Terms", Quiet, Anchors.Bottom, new Vector2(-10f, -28f), new Vector2(130f, 48f), 18f);
        var accept = BigButton(card, "AcceptButton", "Accept", Go, Anchors.BottomRight, new Vector2(-28f, -28f), new Vector2(160f, 48f), 22f);
        // The two page fields of Splash are set only further down. That order works because these
        // handlers run on a click, after the build has finished.
        policy.OnClick.AddListener(splash.PrivacyPolicy);
        terms.OnClick.AddListener(splash.Termsandcondiction);
        accept.OnClick.AddListener(splash.Accept);
        splash.PrivacyP = privacy.SceneObject;
        // built after the consent panel, so they draw over it
        splash.privacyPage = LegalPages.Build(canvas, "PrivacyPage", LegalPages.PrivacyTitle, LegalPages.PrivacyText).SceneObject;
        splash.termsPage = LegalPages.Build(canvas, "TermsPage", LegalPages.TermsTitle, LegalPages.TermsText).SceneObject;
    }

    // ---- loading screens -----------------------------------------------------------------------------------------

    static void BuildLoading(Scene scene, bool intoGameplay)
    {
        Common(scene);
        Ads.AdsLayer.AddBannerSpot(scene);
        var canvas = Screen(scene, intoGameplay ? "LoadingCanvas" : "Loading1Canvas", intoGameplay ? 23 : 17);
        Title(canvas, new Vector2(0f, 70f), 48f);
        var tip = CardAt(canvas, "TipCard", Anchors.Center, new Vector2(0f, -10f), new Vector2(560f, 120f));
        Label(tip, "TipHeading", "TIP", 18f, Gold, Anchors.Top, new Vector2(0f, 16f), new Vector2(500f, 24f)).Style = FontStyle.Bold;
        // the free-roam card's mark is still in the store while this screen is built (its loader clears it)
        bool intoFreeCity = intoGameplay && scene.Host.Prefs.ReadInt(PrefKeys.FreeRoam) == 1;
        // The tip is chosen once, during the build. On the way into gameplay a mark of 1 gives the
        // free-roam tip and any other value the climbing tip. Loading1 gives the mission tip and
        // does not even read the mark, since the && stops at intoGameplay.
        var tipText = Label(tip, "TipText", intoFreeCity
                ? "No missions, no clock: take a car, find the cash, and keep the police off your back."
                : intoGameplay
                ? "Walk into a wall to climb it. Jump to let go, or keep going to step over the top."
                : "Every mission you finish opens the next one. Heroes can be bought with the coins you earn.",
            19f, Ink, Anchors.Top, new Vector2(0f, 46f), new Vector2(500f, 60f));
        tipText.Wrap = true;
        // Held as the base type so that the slider, text and screen are filled in the same way for
        // both loaders.
        TimedSceneLoader loader = intoGameplay ? canvas.SceneObject.Add<Loading>() : canvas.SceneObject.Add<loading1>();
        (loader.slider, loader.loadingText) = ProgressBar(canvas, new Vector2(0f, -70f), 460f, "0%");
        var screen = Ui.Node(canvas, "LoadingScreen").Stretch();
        Label(screen, "LoadingLabel", intoGameplay ? "Entering the city…" : "Opening the mission board…", 18f, SoftInk, Anchors.Bottom, new Vector2(0f, -26f), new Vector2(400f, 24f));
        screen.SceneObject.SetLive(false);
        loader.LoadingScreen = screen.SceneObject;
    }

    // ---- mode selection ------------------------------------------------------------------------------------------

    static void BuildModeSelection(Scene scene)
    {
        Common(scene);
        var canvas = Screen(scene, "ModeSelectionCanvas", 29);
        // One behaviour serves both the mode and the difficulty panel. It has to exist before the
        // buttons, because they bind to its methods.
        var env = canvas.SceneObject.Add<envselection>();
        Title(canvas, new Vector2(0f, 30f), 44f);

        var modes = Ui.Panel(canvas, "Modeselection");
        Label(modes, "Heading", "CHOOSE YOUR PATH", 30f, Ink, Anchors.Top, new Vector2(0f, 110f), new Vector2(600f, 40f)).Style = FontStyle.Bold;
        var story = ModeCard(modes, "StoryCard", "CITY MISSIONS", "Ten missions across the skyline", GameIcons.Target, new Vector2(-150f, 20f));
        var free = ModeCard(modes, "FreeCard", "FREE ROAM", "The same city, your own pace", GameIcons.Map, new Vector2(150f, 20f));
        story.OnClick.AddListener(env.missionsmode);
        free.OnClick.AddListener(env.freeroammode);

        var diff = Ui.Panel(canvas, "Diff");
        Label(diff, "Heading", "DIFFICULTY", 30f, Ink, Anchors.Top, new Vector2(0f, 110f), new Vector2(600f, 40f)).Style = FontStyle.Bold;
        env.modeText = Label(diff, "ModeLine", "", 18f, Gold, Anchors.Top, new Vector2(0f, 150f), new Vector2(600f, 26f));
        // The three arrays run in parallel and the loop reads index 0 to 2 of each. A fourth
        // difficulty needs an entry in all of them, a higher loop bound and room in the row.
        string[] names = ["EASY", "NORMAL", "HARD"];
        string[] lines = ["Fewer fighters, wilder aim, half the damage", "The city as it is", "More fighters, sharper aim, heavier hits"];
        Color[] colors = [Good, Accent, Danger];
        // the level kept from the last game wears a ring, so a player who just wants to go on sees which to press
        int kept = (int)GameDifficulty.Stored(scene.Host);
        for (int i = 0; i < 3; i++)
        {
            // The offsets are -200, 0 and 200, so a width of 180 leaves 20 between neighbours.
            var b = BigButton(diff, names[i] + "Button", names[i], colors[i], Anchors.Center, new Vector2((i - 1) * 200f, 10f), new Vector2(180f, 70f), 26f);
            // Levels count from 1: EASY at index 0 is level 1, HARD at index 2 is level 3, and the
            // stored level is compared on the same scale. The lambda needs this copy made in each
            // pass, because the loop has a single i, which is 3 by the time a button can be
            // clicked.
            int level = i + 1;
            b.OnClick.AddListener(() => env.difficulty(level));
            // A stored level outside 1 to 3 matches no button, and then none wears the ring.
            if (level == kept && b.SceneObject.Get<Image>() is { } img) { img.OutlineWidth = 3f; img.OutlineColor = Ink; }
            Label(diff, names[i] + "Line", lines[i], 15f, SoftInk, Anchors.Center, new Vector2((i - 1) * 200f, 72f), new Vector2(180f, 44f)).Wrap = true;
        }
        var backToModes = BackButton(diff, "DiffBackButton");
        backToModes.OnClick.AddListener(env.Difficuliyoff);
        // The player meets the mode panel first. Both panels go to envselection below, so that it
        // can swap one for the other.
        diff.SceneObject.SetLive(false);

        var back = BackButton(modes);
        back.OnClick.AddListener(env.backscene);
        env.Modeselection = modes.SceneObject;
        env.Diff = diff.SceneObject;
    }

    /// <summary>
    /// Makes a whole card act as one button: the Button is added to the card's own object and tints
    /// the card itself. The caller attaches the listener to the returned button.
    /// </summary>
    static Button ModeCard(Component parent, string name, string title, string line, UiIcon icon, Vector2 at)
    {
        var card = CardAt(parent, name, Anchors.Center, at, new Vector2(260f, 200f));
        var b = card.SceneObject.Add<Button>();
        b.TintTarget = card;
        b.HighlightedColor = new Color(1.25f, 1.25f, 1.35f);
        Ui.Icon(card, "Icon", icon, Gold).UiFrame.Place(Anchors.Top, new Vector2(0f, 30f), new Vector2(56f, 56f));
        Label(card, "Title", title, 24f, Ink, Anchors.Top, new Vector2(0f, 100f), new Vector2(240f, 32f)).Style = FontStyle.Bold;
        Label(card, "Line", line, 15f, SoftInk, Anchors.Top, new Vector2(0f, 140f), new Vector2(230f, 40f)).Wrap = true;
        return b;
    }

    // ---- level selection -----------------------------------------------------------------------------------------

    public const int LevelSlots = 10;

    /// <summary>
    /// Puts four panels on one canvas: mode choice, mission grid, unlock message and loading cover.
    /// Only the mode choice is live when the build ends; Level_Selection receives the objects it
    /// needs to show the others.
    /// </summary>
    static void BuildLevelSelection(Scene scene)
    {
        Common(scene);
        var canvas = Screen(scene, "LevelSelectionCanvas", 31);
        var ls = canvas.SceneObject.Add<Level_Selection>();
        ls.buttonClickAudio = UiSounds.Click;
        Title(canvas, new Vector2(0f, 24f), 40f);

        var mode = Ui.Panel(canvas, "GameMode");
        Label(mode, "Heading", "SELECT A MODE", 30f, Ink, Anchors.Top, new Vector2(0f, 100f), new Vector2(600f, 40f)).Style = FontStyle.Bold;
        var power = ModeCard(mode, "PowerModeButton", "POWER MODE", "Climb, grapple and glide through the missions", GameIcons.Lightning, new Vector2(-150f, 30f));
        var crime = ModeCard(mode, "CrimeModeButton", "CRIME MODE", "Muggers, gangs and getaways: fight, drive and fly", GameIcons.Fist, new Vector2(150f, 30f));
        power.OnClick.AddListener(ls.Powerpanelon);
        crime.OnClick.AddListener(ls.unlockmsgon);
        // the grid names the chosen mode's missions: the slots are shared, the jobs behind them are not
        var names = new List<Text>(LevelSlots);
        // Rewrites the captions for the mode just picked. It walks the labels, not the titles:
        // with seven titles, the last three slots go blank instead of keeping the other mode's
        // names, and titles past the tenth are ignored. The list is still empty at this point, but
        // the function captures the list itself, so a click sees the labels the loop below adds.
        void Name(string[] titles)
        {
            for (int i = 0; i < names.Count; i++) names[i].Value = i < titles.Length ? titles[i] : "";
        }
        // Added beside the first listener, not in its place: one click both calls Level_Selection
        // and renames the slots.
        power.OnClick.AddListener(() => Name(Missions.PowerMissions.Titles));
        crime.OnClick.AddListener(() => Name(Missions.CrimeMissions.Titles));
        var back = BackButton(mode);
        back.OnClick.AddListener(ls.click_back);

        var levels = Ui.Panel(canvas, "PowerMode");
        Label(levels, "Heading", "MISSIONS", 30f, Ink, Anchors.Top, new Vector2(0f, 96f), new Vector2(600f, 40f)).Style = FontStyle.Bold;
        // Five columns by two rows of 130-unit cells, 650 by 260, which just holds the ten slots.
        // An eleventh would start at y = 265, below the grid, so a larger LevelSlots needs a new
        // size here as well.
        var grid = Ui.Node(levels, "button_panel").Place(Anchors.Center, new Vector2(0f, 40f), new Vector2(5 * 130f, 2 * 130f));
        // The three arrays share the slot index: entry i of each belongs to the same button. The
        // loop fills them completely.
        ls.Buttons = new Button?[LevelSlots];
        ls.Lockimages = new SceneObject?[LevelSlots];
        ls.Passedmarks = new SceneObject?[LevelSlots];
        for (int i = 0; i < LevelSlots; i++)
        {
            // The remainder gives the column and the integer division the row. Index 7 is column
            // 2, row 1, at (265, 135). Buttons of 118 in cells of 130 leave 12 between them.
            var at = new Vector2((i % 5) * 130f + 5f, (i / 5) * 130f + 5f);
            var b = BigButton(grid, "Level" + (i + 1), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Accent, Anchors.TopLeft, at, new Vector2(118f, 118f), 38f);
            // A slot starts out locked: not pressable, its lock cover live and its check mark
            // hidden. Level_Selection gets all three objects through the arrays and can change
            // that state.
            b.Interactable = false;
            // A copy for the lambda, as i is 10 once the loop ends. The slot counts from 0 while
            // the caption counts from 1, so the button marked 3 passes 2.
            int slot = i;
            b.OnClick.AddListener(ls.PlayButtonAudio);
            b.OnClick.AddListener(() => ls.click_level_btn(slot));
            // the number on top, the mission's name under it
            b.Label!.UiFrame.Stretch(6f, 8f, 6f, 52f);
            // The grid starts with the power missions' titles; a slot past the end of that list
            // gets an empty caption.
            string name = slot < Missions.PowerMissions.Titles.Length ? Missions.PowerMissions.Titles[slot] : "";
            // Its height of 44 and the gap of 8 below it fill the 52 that the number's frame
            // leaves free, so change these values together.
            var title = Label(b, "MissionName", name, 15f, Ink, Anchors.Bottom, new Vector2(0f, -8f), new Vector2(108f, 44f));
            title.Style = FontStyle.Bold;
            title.Wrap = true;
            title.BestFit = true;
            title.MinFontSize = 11f;
            names.Add(title);
            var passed = Ui.Image(b, "Passed", Good, ImageShape.Circle);
            passed.OutlineWidth = 2f;
            passed.OutlineColor = Ink;
            // The mark, like the lock cover further down, lies on top of the button and must not
            // take the pointer from it.
            passed.CatchesPointer = false;
            passed.UiFrame.Place(Anchors.TopRight, Anchors.Center, new Vector2(-14f, 14f), new Vector2(30f, 30f));
            Ui.Icon(passed, "Check", UiIcon.Check, Ink).UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(18f, 18f));
            passed.SceneObject.SetLive(false);
            // opaque, so a locked slot's number and name do not show through
            var lockBg = Ui.Image(b, "Lock", Color.FromHex("#141C2EFF"), ImageShape.RoundedRectangle);
            lockBg.CornerRadius = 18f;
            lockBg.CatchesPointer = false;
            lockBg.UiFrame.Stretch();
            Ui.Icon(lockBg, "LockIcon", GameIcons.Lock, SoftInk).UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(44f, 44f));
            ls.Buttons[i] = b;
            ls.Lockimages[i] = lockBg.SceneObject;
            ls.Passedmarks[i] = passed.SceneObject;
        }
        ls.button_panel = grid.SceneObject;
        var toModes = BackButton(levels, "ModesButton");
        toModes.OnClick.AddListener(ls.modeonp);
        levels.SceneObject.SetLive(false);

        // This message and the loading cover are built last, so they draw over the mode and
        // mission panels when shown.
        var unlock = Ui.Panel(canvas, "unlockpanel", modal: true);
        var card = CardAt(unlock, "UnlockCard", Anchors.Center, Vector2.Zero, new Vector2(420f, 180f));
        Label(card, "Text", "Finish the open missions to unlock more.", 20f, Ink, Anchors.Top, new Vector2(0f, 40f), new Vector2(360f, 60f)).Wrap = true;
        BigButton(card, "OkButton", "OK", Go, Anchors.Bottom, new Vector2(0f, -24f), new Vector2(140f, 48f)).OnClick.AddListener(ls.unlockmsgoff);
        unlock.SceneObject.SetLive(false);

        var loading = Ui.Panel(canvas, "Loading_pnel", modal: true);
        var dim = Ui.Image(loading, "Dim", Color.FromHex("#05080FE0"));
        dim.UiFrame.Stretch();
        Label(loading, "LoadingText", "Loading…", 34f, Ink, Anchors.Center, Vector2.Zero, new Vector2(400f, 60f)).Style = FontStyle.Bold;
        loading.SceneObject.SetLive(false);

        ls.GameMode = mode.SceneObject;
        ls.PowerMode = levels.SceneObject;
        ls.unlockpanel = unlock.SceneObject;
        ls.Loading_pnel = loading.SceneObject;
    }
}
