using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.UI;

namespace Skyline.Game.Ads;

/// <summary>
/// Selects the close rule in AdScreen.Refresh and the result in AdScreen.Close. A value without its
/// own case there behaves like AppOpen: closable at once and reported as true.
/// </summary>
public enum FullScreenFormat { Interstitial, Rewarded, AppOpen }

/// <summary>
/// What the stand-in networks draw on: one canvas over everything, kept across scene loads, with the full-screen ad
/// screen (modal, so nothing under it takes a pointer) and a banner strip per network at the top.
/// </summary>
public sealed class AdStage
{
    /// <summary>Above every screen of the game, the loading screens' included.</summary>
    public const int SortOrder = 1000;
    public static readonly Vector2 BannerSize = new(320f, 50f);

    /// <summary>The full-screen ad's canvas.</summary>
    public Canvas Canvas { get; }
    /// <summary>Under the full-screen ad: a banner never covers one.</summary>
    public Canvas BannerCanvas { get; }
    public AdScreen Screen { get; }
    /// <summary>
    /// Keyed by network name with exact case, so "A" and "a" would get separate strips. Entries are
    /// added by Banner and not removed.
    /// </summary>
    private readonly Dictionary<string, BannerStrip> banners = new();

    private AdStage(Canvas canvas, Canvas bannerCanvas, AdScreen screen) { Canvas = canvas; BannerCanvas = bannerCanvas; Screen = screen; }

    /// <summary>Builds the stage into <paramref name="scene"/> and keeps it across loads.</summary>
    public static AdStage Build(Scene scene)
    {
        var bannerCanvas = Ui.Canvas(scene, "AdBannerCanvas", SortOrder - 1);
        var canvas = Ui.Canvas(scene, "AdCanvas", SortOrder);
        var screen = AdScreen.Build(canvas);
        var stage = new AdStage(canvas, bannerCanvas, screen);
        // Both roots must be kept: the stage holds on to the two canvases, the screen and the
        // strips, and would be left with dead objects after a scene load otherwise.
        scene.Host.Scenes.KeepAcrossLoads(bannerCanvas.SceneObject);
        scene.Host.Scenes.KeepAcrossLoads(canvas.SceneObject);
        return stage;
    }

    /// <summary>
    /// Returns the same strip for the same name. A new one starts hidden and without text, so call
    /// Fill before SetShowing.
    /// </summary>
    public BannerStrip Banner(string network)
    {
        if (!banners.TryGetValue(network, out var strip))
        {
            strip = BannerStrip.Build(BannerCanvas, network);
            banners[network] = strip;
        }
        return strip;
    }

    /// <summary>The banner strips on screen now (for the report).</summary>
    public string? ShowingBanner()
    {
        // Stops at the first live strip, so one name comes back even when several are up; null
        // means none is.
        foreach (var (network, strip) in banners) if (strip.IsShowing) return network;
        return null;
    }

    /// <summary>
    /// The height sets all other sizes: 20 gives a badge 30 wide with a corner radius of 6 and a 14
    /// point label.
    /// </summary>
    internal static Image Badge(Component parent, Vector2 anchor, Vector2 at, float height)
    {
        // every ad carries this mark, so nobody takes it for part of the game
        var badge = Ui.Image(parent, "AdBadge", UiPalette.Gold, ImageShape.RoundedRectangle);
        badge.CornerRadius = height * 0.3f;
        // The badge also sits on banner strips, which let taps through; catching the pointer here
        // would block the game under that corner.
        badge.CatchesPointer = false;
        badge.UiFrame.Place(anchor, at, new Vector2(height * 1.5f, height));
        var t = Ui.Text(badge, "AdLabel", "Ad", height * 0.7f, Color.FromHex("#1A1200FF"));
        t.Style = FontStyle.Bold;
        t.UiFrame.Stretch();
        return badge;
    }
}

/// <summary>One network's banner: a strip at the top of the screen with a house ad in a line.</summary>
public sealed class BannerStrip
{
    public SceneObject Root { get; }
    public Text Line { get; }
    public bool IsShowing => Root.LiveSelf;

    private BannerStrip(SceneObject root, Text line) { Root = root; Line = line; }

    public static BannerStrip Build(Canvas canvas, string network)
    {
        var strip = Ui.Image(canvas, network + "Banner", Color.FromHex("#0E1526F0"), ImageShape.RoundedRectangle);
        strip.CornerRadius = 6f;
        strip.OutlineWidth = 1.5f;
        strip.OutlineColor = UiPalette.Gold;
        // a banner is looked at, not touched: taps fall through to the game under it
        strip.CatchesPointer = false;
        strip.UiFrame.Place(Anchors.Top, new Vector2(0f, 4f), AdStage.BannerSize);
        AdStage.Badge(strip, Anchors.Left, new Vector2(8f, 0f), 20f);
        var line = Ui.Text(strip, "BannerText", "", 14f, UiPalette.Ink, TextAlign.MiddleLeft);
        // A long headline and call to action share this one line, so the text may shrink from 14
        // down to 9 to fit.
        line.BestFit = true;
        line.MinFontSize = 9f;
        line.UiFrame.Stretch(46f, 4f, 8f, 16f);
        var by = Ui.Text(strip, "BannerNetwork", "Test ad - " + network, 10f, UiPalette.SoftInk, TextAlign.MiddleLeft);
        by.UiFrame.Stretch(46f, 32f, 8f, 2f);
        strip.SceneObject.SetLive(false);
        return new BannerStrip(strip.SceneObject, line);
    }

    public void Fill(HouseAd ad) => Line.Value = ad.Headline + " - " + ad.CallToAction;
    public void SetShowing(bool on) => Root.SetLive(on);
}

/// <summary>
/// The full-screen ad: interstitial (closable after <see cref="CloseDelay"/>), rewarded (a countdown of
/// <see cref="RewardDelay"/>; closing before its end forfeits the reward) or app-open (closable at once). It counts on
/// the unscaled clock, since the game is often frozen under it.
/// </summary>
public sealed class AdScreen : Behaviour
{
    /// <summary>
    /// Seconds. The countdown texts reach only 9, so a longer delay would show 9 until the time
    /// left drops below that.
    /// </summary>
    public const float CloseDelay = 3f, RewardDelay = 5f;

    public Text? headline, body, network, countdown;
    public Image? icon, art;
    public Button? closeButton, actionButton;
    public Text? closeLabel;

    public bool IsOpen => SceneObject.LiveSelf;
    public FullScreenFormat Format { get; private set; }
    public string Network { get; private set; } = "";
    public float Elapsed { get; private set; }
    /// <summary>The rewarded countdown has run out: closing now pays.</summary>
    public bool Watched { get; private set; }

    /// <summary>
    /// Both callbacks belong to one opening: Open sets them and Close clears them, so closed runs
    /// at most once per ad.
    /// </summary>
    private Action<bool>? closed;
    private Action? clicked;
    /// <summary>
    /// The key of the countdown text last written since Open: whole seconds left, or -2 for the
    /// reward line. Comparing against it keeps the label from being rewritten each frame.
    /// </summary>
    private int shownSecond = -1;
    // the countdown texts, made once: the frame must not allocate
    private static readonly string[] CloseIn = Enumerable.Range(0, 10).Select(i => "Close in " + i).ToArray();
    private static readonly string[] RewardIn = Enumerable.Range(0, 10).Select(i => "Reward in " + i).ToArray();

    /// <summary>Opens the screen; false when another full-screen ad is already on it.</summary>
    public bool Open(string networkName, FullScreenFormat format, HouseAd ad, Action<bool> onClosed, Action? onClicked = null)
    {
        // On refusal the ad already showing is untouched and the new callbacks are dropped, so the
        // caller must act on false; its onClosed will not run.
        if (IsOpen) return false;
        Network = networkName;
        Format = format;
        Elapsed = 0f;
        Watched = false;
        shownSecond = -1;
        closed = onClosed;
        clicked = onClicked;
        if (headline != null) headline.Value = format == FullScreenFormat.AppOpen ? "Welcome back, hero" : ad.Headline;
        if (body != null) body.Value = format == FullScreenFormat.AppOpen ? "The city missed you. " + ad.Body : ad.Body;
        if (network != null) network.Value = (format == FullScreenFormat.Rewarded ? "Rewarded test ad - " : "Test ad - ") + networkName;
        if (icon != null) { icon.Icon = ad.Icon; icon.Color = ad.Color; }
        // Same colour as the icon but at 35% alpha, so the icon stands out against its backdrop.
        if (art != null) art.Color = ad.Color.WithAlpha(0.35f);
        if (actionButton?.Label is Text cta) cta.Value = ad.CallToAction;
        SceneObject.SetLive(true);
        // Run at once rather than on the next frame, because the close button still has the state
        // of the previous ad: a rewarded one leaves it live, while an interstitial must start with
        // it hidden.
        Refresh();
        return true;
    }

    protected override void OnFrame()
    {
        Elapsed += Time.RealDeltaTime;
        // Set before Refresh so the label and the reward text change in the frame that reaches the
        // delay. Once set it stays set until the next Open.
        if (Format == FullScreenFormat.Rewarded && !Watched && Elapsed >= RewardDelay) Watched = true;
        Refresh();
    }

    private void Refresh()
    {
        switch (Format)
        {
            case FullScreenFormat.Interstitial:
            {
                bool canClose = Elapsed >= CloseDelay;
                closeButton?.SceneObject.SetLive(canClose);
                // Rounded up, so 0 s elapsed reads "Close in 3" and 2.1 s reads "Close in 1"; at 3
                // s the button appears and -1 stands for no number.
                SetCountdown(canClose ? -1 : (int)MathF.Ceiling(CloseDelay - Elapsed), CloseIn);
                break;
            }
            case FullScreenFormat.Rewarded:
                closeButton?.SceneObject.SetLive(true);
                // The button is live from the start; its label tells the user whether closing now
                // gives up the reward.
                if (closeLabel != null) closeLabel.Value = Watched ? "Close" : "Skip";
                if (Watched) { if (countdown != null && shownSecond != -2) { countdown.Value = "Reward earned!"; shownSecond = -2; } }
                else SetCountdown((int)MathF.Ceiling(RewardDelay - Elapsed), RewardIn);
                break;
            default:
                closeButton?.SceneObject.SetLive(true);
                if (closeLabel != null) closeLabel.Value = "Continue";
                SetCountdown(-1, CloseIn);
                break;
        }
    }

    /// <summary>
    /// Writes only when the number changes. A negative number gives an empty text, and the clamp
    /// keeps the index inside the table, so 12 would read as 9.
    /// </summary>
    private void SetCountdown(int seconds, string[] texts)
    {
        if (countdown == null || seconds == shownSecond) return;
        shownSecond = seconds;
        countdown.Value = seconds < 0 ? "" : texts[Math.Clamp(seconds, 0, texts.Length - 1)];
    }

    /// <summary>The close (or skip, or continue) button.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        // Hiding the button is not enough, since Close is public and can be called from code; an
        // early call leaves the ad open.
        if (Format == FullScreenFormat.Interstitial && Elapsed < CloseDelay) return;
        SceneObject.SetLive(false);
        // The screen is hidden and the fields cleared before the callback runs, so the callback
        // can open another ad without being refused or having its own callbacks wiped.
        var done = closed;
        closed = null;
        clicked = null;
        // A rewarded ad skipped at 4 s yields false, one closed after 5 s yields true; the other
        // formats yield true.
        done?.Invoke(Format != FullScreenFormat.Rewarded || Watched);
    }

    /// <summary>
    /// Leaves the ad open unless the handler closes it, and does nothing when Open was given no
    /// handler.
    /// </summary>
    public void Click() => clicked?.Invoke();

    internal static AdScreen Build(Canvas canvas)
    {
        var panel = Ui.Panel(canvas, "AdScreen", modal: true);
        var dim = Ui.Image(panel, "Dim", Color.FromHex("#03060CF2"));
        dim.UiFrame.Stretch();
        var card = Ui.Image(panel, "AdCard", UiPalette.Card, ImageShape.RoundedRectangle);
        card.CornerRadius = 20f;
        card.OutlineWidth = 2f;
        card.OutlineColor = UiPalette.Gold;
        card.UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(760f, 420f));
        var art = Ui.Image(card, "AdArt", Color.White, ImageShape.RoundedRectangle);
        art.CornerRadius = 16f;
        art.CatchesPointer = false;
        // The art spans 30 to 310 across the 760 wide card; the text column starts at 340 and is
        // 390 wide, which leaves a margin of 30 on the right.
        art.UiFrame.Place(Anchors.Left, new Vector2(30f, 0f), new Vector2(280f, 340f));
        var icon = Ui.Icon(art, "AdIcon", GameIcons.Lightning, UiPalette.Gold);
        icon.UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(170f, 170f));
        var title = Ui.Text(card, "AdHeadline", "", 34f, UiPalette.Ink, TextAlign.UpperLeft);
        title.Style = FontStyle.Bold;
        title.BestFit = true;
        title.MinFontSize = 20f;
        title.UiFrame.Place(Anchors.TopLeft, new Vector2(340f, 70f), new Vector2(390f, 90f));
        title.Wrap = true;
        var text = Ui.Text(card, "AdBody", "", 20f, UiPalette.SoftInk, TextAlign.UpperLeft);
        text.Wrap = true;
        text.UiFrame.Place(Anchors.TopLeft, new Vector2(340f, 170f), new Vector2(390f, 110f));
        var action = Ui.Button(card, "AdActionButton", "PLAY NOW", UiPalette.Go, UiPalette.Ink, 24f);
        action.UiFrame.Place(Anchors.BottomLeft, new Vector2(340f, -34f), new Vector2(230f, 58f));
        AdStage.Badge(card, Anchors.TopLeft, new Vector2(340f, 26f), 26f);
        var by = Ui.Text(card, "AdNetwork", "", 15f, UiPalette.SoftInk, TextAlign.MiddleLeft);
        by.UiFrame.Place(Anchors.TopLeft, new Vector2(390f, 26f), new Vector2(330f, 26f));
        var count = Ui.Text(panel, "AdCountdown", "", 20f, UiPalette.Ink, TextAlign.MiddleRight);
        count.Style = FontStyle.Bold;
        // Ends 150 from the right edge, just clear of the close button, which takes up 20 to 140.
        count.UiFrame.Place(Anchors.TopRight, new Vector2(-150f, 22f), new Vector2(260f, 40f));
        var close = Ui.Button(panel, "CloseAdButton", "Close", UiPalette.Quiet, UiPalette.Ink, 20f);
        close.UiFrame.Place(Anchors.TopRight, new Vector2(-20f, 20f), new Vector2(120f, 44f));

        // The behaviour sits on the panel itself, so its live flag switches the whole ad and
        // doubles as IsOpen.
        var screen = panel.SceneObject.Add<AdScreen>();
        screen.headline = title;
        screen.body = text;
        screen.network = by;
        screen.countdown = count;
        screen.icon = icon;
        screen.art = art;
        screen.closeButton = close;
        screen.closeLabel = close.Label;
        screen.actionButton = action;
        // Wired once for the life of the screen; what a press does per ad comes from the callbacks
        // Open stores.
        close.OnClick.AddListener(screen.Close);
        action.OnClick.AddListener(screen.Click);
        // Must end up hidden, since Open refuses while the panel is live.
        panel.SceneObject.SetLive(false);
        return screen;
    }
}
