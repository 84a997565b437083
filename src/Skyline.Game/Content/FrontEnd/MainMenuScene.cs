/*
 * Builds the main menu scene: a home panel, a hero shop and the exit, settings and loading panels
 * on one canvas. Build creates the menu-wide behaviours first, because the steps after it bind
 * buttons to their methods and store panels in their fields; the click sound is added once all the
 * buttons exist. The hero models stand outside the canvas on the HeroShowcase stage and take
 * prices and ratings from HeroRoster by index. MainMenuUIHandler and CharacterSelectionBehaviour
 * hold references to some of the same objects, such as the lock badge. NoticeLine shows platform
 * messages on the home panel for a limited time.
 */
using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.Core;
using Skyline.Game.UI;
using static Skyline.Game.Content.FrontEnd.FrontEndLook;

namespace Skyline.Game.Content.FrontEnd;

/// <summary>The roster of the shop: names, prices and ratings. The second hero costs a few missions' rewards.</summary>
public static class HeroRoster
{
    /// <summary>
    /// The index ties a row to its hero: BuildCharacterScreen uses the same number for
    /// HeroLooks.Names and for HeroShowcase.AddModel. A new row therefore needs a matching name and
    /// look, and reordering the rows gives heroes each other's prices and ratings.
    /// </summary>
    public static readonly (int price, float speed, float strength, float height)[] Heroes =
    [
        (0, 65f, 55f, 62f),
        (1500, 45f, 95f, 88f),
        (3500, 90f, 50f, 58f),
        (6000, 80f, 85f, 72f),
    ];
}

/// <summary>The main menu: home screen, character screen and shop, the settings and exit panels.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        new SceneObject(scene, "PlayerPrefsManager").Add<PlayerPrefsManager>();
        Ads.AdsLayer.AddManager(scene);
        var canvas = Screen(scene, "MainMenuCanvas", 7);
        var menu = canvas.SceneObject.Add<MainMenuUIHandler>();
        var social = canvas.SceneObject.Add<SocialSharing>();
        var manager = new SceneObject(scene, "GameManager").Add<GameManager>();
        manager.buttonClickAudio = UiSounds.Click;
        Sound.SceneSound.AddMusic(scene, Sound.GameMusic.MenuTheme);

        BuildHome(canvas, menu, social);
        var cs = BuildCharacterScreen(canvas, menu, scene);
        BuildPanels(canvas, menu, manager);
        // Hidden so that the menu opens on the home panel. BuildCharacterScreen sets this field,
        // so the line has to stay below that call; above it, the field would still be null.
        menu.characterSelectionParent!.SetLive(false);
        _ = cs;
        // Runs last so that it reaches the buttons of all three steps and of the privacy page. The
        // hero screen and the other panels are hidden by now, so without includeInactive their
        // buttons would stay silent. A button added to the canvas later gets no sound from here.
        foreach (var b in canvas.SceneObject.FindAllInTree<Button>(includeInactive: true)) b.OnClick.AddListener(manager.PlayButtonAudio);
    }

    static void BuildHome(Canvas canvas, MainMenuUIHandler menu, SocialSharing social)
    {
        var home = Ui.Panel(canvas, "Home");
        menu.mainMenuParent = home.SceneObject;
        Title(home, new Vector2(0f, 36f), 58f);
        menu.coinText = CoinPill(home, "Coins", Anchors.TopRight, new Vector2(-20f, 20f));

        var play = BigButton(home, "PlayButton", "PLAY", Go, Anchors.BottomRight, new Vector2(-40f, -150f), new Vector2(260f, 76f), 34f);
        // Opens the next scene directly, while the other home buttons go through a method of the
        // menu or of SocialSharing.
        play.OnClick.AddListener(() => menu.Host.Scenes.Open(GameScenes.ModeSelection));
        var heroes = BigButton(home, "HeroesButton", "HEROES", Accent, Anchors.BottomRight, new Vector2(-40f, -64f), new Vector2(260f, 70f), 28f);
        heroes.OnClick.AddListener(menu.GotoCharacterSelection);

        var settings = IconButton(home, "SettingsButton", GameIcons.Gear, Quiet, Anchors.TopLeft, new Vector2(20f, 20f), 52f);
        settings.OnClick.AddListener(menu.SettingPanelON);
        var exit = IconButton(home, "ExitButton", UiIcon.Close, Quiet, Anchors.TopLeft, new Vector2(82f, 20f), 52f);
        exit.OnClick.AddListener(menu.exitpanelON);

        // A child of the canvas and built after home, so the page covers home's buttons when it is
        // shown. SocialSharing gets the reference because the page starts hidden.
        social.privacyPage = LegalPages.Build(canvas, "PrivacyPage", LegalPages.PrivacyTitle, LegalPages.PrivacyText).SceneObject;
        // a link without a real address is not offered at all
        var links = new List<(string label, Action act)>();
        if (social.HasPrivacyPage) links.Add(("Privacy", social.PrivacyPolicy));
        if (social.HasPublisherPage) links.Add(("More Games", social.MoreApps));
        if (social.HasStorePage) { links.Add(("Rate Us", social.RateUS)); links.Add(("Share", social.ShareAapp)); }
        // The position counts only the links on offer, so the row has no gaps. With just a store
        // page, Rate Us is at x = 20 and Share at 154, and the width of 126 leaves 8 between them.
        for (int i = 0; i < links.Count; i++)
        {
            // The object name drops the spaces: "More Games" becomes "MoreGamesButton".
            var b = BigButton(home, links[i].label.Replace(" ", "") + "Button", links[i].label, Quiet, Anchors.BottomLeft, new Vector2(20f + i * 134f, -20f), new Vector2(126f, 40f), 16f);
            // The action is read from the list here and now, not inside a lambda, so no copy of i
            // is needed.
            b.OnClick.AddListener(links[i].act);
        }
        var notice = Label(home, "Notice", "", 18f, Gold, Anchors.Bottom, new Vector2(0f, -70f), new Vector2(400f, 26f));
        // Has to be on the label's own object, because NoticeLine looks for its Text there.
        notice.SceneObject.Add<NoticeLine>();
    }

    /// <summary>
    /// Builds the shop and connects two behaviours to it. CharacterSelectionBehaviour handles
    /// browsing and buying; the menu handler also gets the screen, stats card, lock badge, buy
    /// panel and balances. Both point at the same objects, so whoever replaces one of these must
    /// update both sets of fields.
    /// </summary>
    static CharacterSelectionBehaviour BuildCharacterScreen(Canvas canvas, MainMenuUIHandler menu, Scene scene)
    {
        var screen = Ui.Panel(canvas, "CharacterScreen");
        menu.characterSelectionParent = screen.SceneObject;
        var cs = screen.SceneObject.Add<CharacterSelectionBehaviour>();

        Label(screen, "Heading", "CHOOSE YOUR HERO", 32f, Ink, Anchors.Top, new Vector2(0f, 22f), new Vector2(600f, 44f)).Style = FontStyle.Bold;
        cs.coinTextplayer = CoinPill(screen, "Coins", Anchors.TopRight, new Vector2(-20f, 20f));
        var back = BackButton(screen);
        // home shows the selected hero, not a locked one browsed last
        back.OnClick.AddListener(menu.GotoHome);

        // the models stand on the showcase's turntable (outside the screens, so the home screen shows the hero too)
        var stage = HeroShowcase.Build(scene, canvas);
        for (int i = 0; i < HeroRoster.Heroes.Length; i++)
        {
            var h = HeroRoster.Heroes[i];
            var model = new SceneObject(scene, "Hero" + i);
            // As a child of the turntable the model turns with the stage. The plinth, light and
            // camera are separate objects and stand still.
            model.Transform.SetParent(stage.Transform, false);
            // Copies the roster row onto the model's own object, so a hero's name, price and
            // ratings travel with the model.
            var d = model.Add<CharacterDetails>();
            (d.displayName, d.price, d.speed, d.strength, d.height) = (Heroes.HeroLooks.Names[i].ToUpperInvariant(), h.price, h.speed, h.strength, h.height);
            HeroShowcase.AddModel(i, model);
        }
        cs.charactersParentObject = stage;
        cs.characterNameText = Label(screen, "HeroName", "", 34f, Gold, Anchors.Bottom, new Vector2(-170f, -92f), new Vector2(300f, 44f));
        cs.characterNameText.Style = FontStyle.Bold;
        cs.characterNameText.Effect = TextEffect.Outline;

        var prev = IconButton(screen, "PreviousButton", UiIcon.ArrowLeft, Accent, Anchors.Left, new Vector2(60f, 0f), 64f);
        prev.OnClick.AddListener(cs.ShowPreviousCharacter);
        var next = IconButton(screen, "NextButton", UiIcon.ArrowRight, Accent, Anchors.Center, new Vector2(60f, 0f), 64f);
        next.OnClick.AddListener(cs.ShowNextCharacter);
        cs.previousButtonObject = prev.SceneObject;
        cs.nextButtonObject = next.SceneObject;

        // stats card on the right
        var stats = CardAt(screen, "Stats", Anchors.Right, new Vector2(-24f, 20f), new Vector2(300f, 330f));
        menu.Character = stats.SceneObject;
        // The rows start 54 apart. A row is 42 high, 26 down to the bar plus the bar's 16, which
        // leaves 12 before the next label.
        cs.speedBar = StatBar(stats, "Speed", 22f);
        cs.StrengthBar = StatBar(stats, "Strength", 76f);
        cs.heightBar = StatBar(stats, "Height", 130f);

        var buy = BigButton(stats, "BuyButton", "BUY", Go, Anchors.Bottom, new Vector2(0f, -20f), new Vector2(240f, 58f), 26f);
        buy.OnClick.AddListener(cs.BuyCharacter);
        cs.characterBuyButton = buy.SceneObject;
        // A child of the BUY button, so hiding the button hides the price too. Its bottom edge is
        // set 8 above the button's top; y counts downwards, hence the minus.
        var price = Ui.Node(buy, "Price").Place(Anchors.Top, Anchors.Bottom, new Vector2(0f, -8f), new Vector2(240f, 30f));
        Ui.Icon(price, "CoinIcon", GameIcons.Coin, Gold).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(66f, 0f), new Vector2(22f, 22f));
        cs.characterPriceText = Label(price, "PriceText", "0", 22f, Ink, Anchors.Left, new Vector2(84f, 0f), new Vector2(120f, 30f), TextAlign.MiddleLeft);
        cs.characterPriceText.Style = FontStyle.Bold;
        // under the name, below the turntable's rim: the hero stays in full view
        var lockPill = Ui.Image(screen, "LockImage", Color.FromHex("#0B1220D8"), ImageShape.RoundedRectangle);
        lockPill.CornerRadius = 18f;
        lockPill.CatchesPointer = false;
        lockPill.UiFrame.Place(Anchors.Bottom, new Vector2(-170f, -26f), new Vector2(150f, 38f));
        Ui.Icon(lockPill, "LockIcon", GameIcons.Lock, Gold).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(22f, 0f), new Vector2(22f, 22f));
        var lockImg = lockPill;
        // The same badge object also goes to menu.ImageLockOff, so a change made through one field
        // shows through the other. The LOCKED caption is a child and disappears with the badge,
        // but UnlockIn lets it be switched alone.
        cs.lockImage = lockImg.SceneObject;
        var unlockIn = Label(lockPill, "UnlockIn", "LOCKED", 18f, Ink, Anchors.Left, new Vector2(44f, 0f), new Vector2(100f, 30f), TextAlign.MiddleLeft);
        unlockIn.Style = FontStyle.Bold;
        cs.UnlockIn = unlockIn.SceneObject;
        menu.ImageLockOff = lockImg.SceneObject;

        var free = BigButton(screen, "FreeCoinsButton", "+300 FREE", Good, Anchors.BottomLeft, new Vector2(24f, -24f), new Vector2(170f, 52f), 20f);
        free.OnClick.AddListener(cs.Rewardedvideoostrel);

        // opened by BUY without the coins for it
        var buyPanel = Ui.Panel(screen, "BuySuperhero", modal: true);
        Ui.Image(buyPanel, "Dim", Color.FromHex("#05080FB0")).UiFrame.Stretch();
        var card = CardAt(buyPanel, "BuyCard", Anchors.Center, Vector2.Zero, new Vector2(440f, 260f));
        var heading = Label(card, "Heading", CharacterSelectionBehaviour.NotEnoughMoney, 30f, Danger, Anchors.Top, new Vector2(0f, 22f), new Vector2(400f, 40f));
        heading.Style = FontStyle.Bold;
        Label(card, "Text", "Earn coins in missions, or grab free coins, to unlock more heroes.", 19f, Ink, Anchors.Top, new Vector2(0f, 70f), new Vector2(380f, 56f)).Wrap = true;
        cs.coinTextplayerBuy = CoinPill(card, "BuyCoins", Anchors.Top, new Vector2(0f, 132f));
        BigButton(card, "CloseBuyPanel", "OK", Go, Anchors.Bottom, new Vector2(0f, -22f), new Vector2(140f, 48f)).OnClick.AddListener(cs.PlayerBuyPanelOFF);
        buyPanel.SceneObject.SetLive(false);
        // Both behaviours get this one panel, so either can open or close it.
        cs.PlayeyBuyPanels = buyPanel.SceneObject;
        menu.BuySuperhero = buyPanel.SceneObject;
        // the menu refreshes all three balances; without these two the hero screen kept showing 0
        menu.coinTextplayer = cs.coinTextplayer;
        menu.coinTextplayerBuy = cs.coinTextplayerBuy;
        return cs;
    }

    /// <summary>
    /// Returns only the fill, which is the part that changes with the hero; label and track stay as
    /// built. The fill is a horizontally filled image, so a rating alters the share drawn and not
    /// the frame. Its inset of 2 leaves the track visible as a rim.
    /// </summary>
    static Image StatBar(Component card, string label, float y)
    {
        Label(card, label + "Label", label.ToUpperInvariant(), 16f, SoftInk, Anchors.TopLeft, new Vector2(24f, y), new Vector2(200f, 22f), TextAlign.MiddleLeft);
        var track = Ui.Image(card, label + "Track", Color.FromHex("#00000099"), ImageShape.RoundedRectangle);
        track.CornerRadius = 7f;
        track.CatchesPointer = false;
        track.UiFrame.Place(Anchors.TopLeft, new Vector2(24f, y + 26f), new Vector2(252f, 16f));
        var fill = Ui.Image(track, label + "Bar", Gold, ImageShape.RoundedRectangle);
        fill.CornerRadius = 6f;
        fill.CatchesPointer = false;
        fill.Type = ImageStyle.Filled;
        fill.FillKind = FillKind.Horizontal;
        fill.UiFrame.Stretch(2f, 2f, 2f, 2f);
        return fill;
    }

    /// <summary>A labelled volume bar of the settings card: it shows the stored volume and stores every change.</summary>
    static Slider VolumeSlider(Image card, string name, string label, AudioGroup group, float y)
    {
        var prefs = card.Host.Prefs;
        Label(card, name + "Label", label, 18f, SoftInk, Anchors.Center, new Vector2(-130f, y), new Vector2(100f, 30f), TextAlign.MiddleLeft);
        var slider = Ui.Slider(card, name, Color.FromHex("#00000099"), Gold);
        slider.UiFrame.Place(Anchors.Center, new Vector2(40f, y), new Vector2(240f, 22f));
        // The stored volume is set before the listener is attached, so showing it cannot write it
        // back.
        slider.SetValueQuietly(VolumeSettings.Read(prefs, group));
        // Changes are stored as they happen. There is no apply step, and closing the settings card
        // undoes nothing.
        slider.OnValueChanged.AddListener(v => VolumeSettings.Write(prefs, group, v));
        return slider;
    }

    /// <summary>
    /// Builds the panels that lie over the rest, which is why this step comes after home and the
    /// hero screen. The menu handler opens and closes the exit and settings panels; GameManager
    /// does the quitting, the sound switch and the loading display.
    /// </summary>
    static void BuildPanels(Canvas canvas, MainMenuUIHandler menu, GameManager manager)
    {
        var exit = Ui.Panel(canvas, "Exitpanel", modal: true);
        Ui.Image(exit, "Dim", Color.FromHex("#05080FB0")).UiFrame.Stretch();
        var card = CardAt(exit, "ExitCard", Anchors.Center, Vector2.Zero, new Vector2(420f, 200f));
        Label(card, "Text", "Leave the city?", 28f, Ink, Anchors.Top, new Vector2(0f, 40f), new Vector2(360f, 40f)).Style = FontStyle.Bold;
        BigButton(card, "ExitNoButton", "Stay", Quiet, Anchors.BottomLeft, new Vector2(30f, -26f), new Vector2(160f, 52f)).OnClick.AddListener(menu.exitpanelOff);
        BigButton(card, "ExitYesButton", "Quit", Danger, Anchors.BottomRight, new Vector2(-30f, -26f), new Vector2(160f, 52f)).OnClick.AddListener(manager.Quit);
        exit.SceneObject.SetLive(false);
        menu.Exitpanel = exit.SceneObject;

        var settings = Ui.Panel(canvas, "SettingPanel", modal: true);
        Ui.Image(settings, "Dim", Color.FromHex("#05080FB0")).UiFrame.Stretch();
        var sc = CardAt(settings, "SettingsCard", Anchors.Center, Vector2.Zero, new Vector2(420f, 330f));
        Label(sc, "Text", "SETTINGS", 28f, Ink, Anchors.Top, new Vector2(0f, 24f), new Vector2(360f, 40f)).Style = FontStyle.Bold;
        // Two buttons share one place and their captions name the present state: "Sound: ON" calls
        // TriggerAudio(false), "Sound: OFF" calls it with true. Both are live when built, and
        // GameManager receives both objects so that it can show the one that fits.
        var mute = BigButton(sc, "SoundOnButton", "Sound: ON", Good, Anchors.Center, new Vector2(0f, -62f), new Vector2(220f, 56f));
        mute.OnClick.AddListener(() => manager.TriggerAudio(false));
        var unmute = BigButton(sc, "SoundOffButton", "Sound: OFF", Quiet, Anchors.Center, new Vector2(0f, -62f), new Vector2(220f, 56f));
        // The offsets run downwards from the card's centre: the sound switch at -62, then music at
        // 4 and effects at 52.
        VolumeSlider(sc, "MusicVolumeSlider", "Music", AudioGroup.Music, 4f);
        VolumeSlider(sc, "EffectsVolumeSlider", "Effects", AudioGroup.Effects, 52f);
        unmute.OnClick.AddListener(() => manager.TriggerAudio(true));
        BigButton(sc, "SettingsCloseButton", "Close", Go, Anchors.Bottom, new Vector2(0f, -20f), new Vector2(140f, 46f)).OnClick.AddListener(menu.SettingPanelOFF);
        settings.SceneObject.SetLive(false);
        menu.SettingPanel = settings.SceneObject;
        manager.audioMuteBtn = mute.SceneObject;
        manager.audioUnmuteBtn = unmute.SceneObject;

        var loading = Ui.Panel(canvas, "LoadingScreen", modal: true);
        Ui.Image(loading, "Dim", Color.FromHex("#05080FE0")).UiFrame.Stretch();
        // Only the bar is passed on. The caption is dropped here, so GameManager gets no reference
        // to it from this method.
        var (bar, _) = ProgressBar(loading, new Vector2(0f, -70f), 420f, "Loading…");
        loading.SceneObject.SetLive(false);
        manager.loadingScreen = loading.SceneObject;
        manager.loadingBar = bar;
    }
}

/// <summary>Shows the platform's notices (for example after sharing) for a few seconds.</summary>
public sealed class NoticeLine : Behaviour
{
    private Text? text;
    /// <summary>
    /// The unscaled time after which the notice is cleared. The initial 0 does no harm, as the
    /// label starts empty.
    /// </summary>
    private float until;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; a second lambda with the same
    /// body would not remove the first.
    /// </summary>
    private Action<string>? handler;

    /// <summary>
    /// Listening begins with the first frame, so a notice raised before that is not shown.
    /// </summary>
    protected override void OnFirstFrame()
    {
        text = Get<Text>();
        // Unscaled time lets a notice expire even while game time is stopped. A new notice
        // replaces the old one and restarts the three seconds: one raised at 10 s would last until
        // 13, but another at 12 moves the end to 15.
        handler = n => { if (text != null) { text.Value = n; until = Time.UnscaledTime + 3f; } };
        Host.Platform.Notice += handler;
    }

    protected override void OnFrame()
    {
        // Once the text is cleared its length is 0, so later frames leave the label alone until
        // the next notice.
        if (text != null && text.Value.Length > 0 && Time.UnscaledTime > until) text.Value = "";
    }

    protected override void OnDestroyed()
    {
        // Without this the platform would keep calling a handler of a destroyed menu, and each
        // return to the menu would add one more. The handler is null if the object goes before its
        // first frame, and then there is nothing to remove.
        if (handler != null) Host.Platform.Notice -= handler;
    }
}
