/*
 * Fakes an ad network with house ads. StandInAdmob makes the interstitial, rewarded, banner and
 * native objects, each with a fresh StandInSlot that does the loading and, for full-screen
 * formats, the showing. These objects turn the slot's callbacks into the events a caller listens
 * to. The caller therefore creates an object, subscribes, calls Load and shows the ad once Loaded
 * has come; an app-open ad instead arrives already loaded through the callback of LoadAppOpen.
 * NativeArt draws the pictures of native ads pixel by pixel.
 */
using Skyline.Engine.Rendering;

namespace Skyline.Game.Ads;

/// <summary>The stand-in for the first network: ad objects made per unit, a banner that shows itself once loaded, native and app-open ads.</summary>
public sealed class StandInAdmob : IAdmobNetwork
{
    /// <summary>
    /// Doubles as the key by which a banner fetches its strip from the stage, so the banners made
    /// here all draw into the strip of that name.
    /// </summary>
    public const string Name = "AdMob";
    internal static readonly string[] LoadErrors = ["NoFill", "NetworkError", "InternalError"];

    private readonly StandInRuntime rt;
    private readonly StandInProfile profile;

    public StandInAdmob(StandInRuntime rt, StandInProfile profile) { this.rt = rt; this.profile = profile; }

    public bool Initialized { get; private set; }
    public bool PauseOnBackground { get; private set; }
    public StandInAdmobFullScreen? LastInterstitial { get; private set; }
    public StandInAdmobFullScreen? LastRewarded { get; private set; }
    public StandInAdmobBanner? LastBanner { get; private set; }
    public StandInNativeLoader? LastNativeLoader { get; private set; }

    public void SetPauseOnBackground(bool pause) => PauseOnBackground = pause;

    /// <summary>
    /// Waits for a delay rolled between InitFrom and InitTo. Initialized is set before done is
    /// delivered, so done can already rely on it.
    /// </summary>
    public void Initialize(Action done)
    {
        rt.After(rt.Roll(profile.InitFrom, profile.InitTo), () =>
        {
            Initialized = true;
            rt.Deliver(done);
        });
    }

    /// <summary>
    /// A new slot on each call: loading or resetting one ad object then leaves the slots of the
    /// others alone.
    /// </summary>
    internal StandInSlot Slot() => new(rt, profile, Name, LoadErrors);

    /// <summary>How many of each were asked for (banners, interstitials, app-open loads).</summary>
    public int BannersCreated { get; private set; }
    public int InterstitialsCreated { get; private set; }
    public int AppOpenLoads { get; private set; }

    public IAdmobFullScreenAd CreateInterstitial(string adUnitId)
    {
        InterstitialsCreated++;
        return LastInterstitial = new StandInAdmobFullScreen(rt, Slot(), rewarded: false);
    }

    public IAdmobFullScreenAd CreateRewarded(string adUnitId) => LastRewarded = new StandInAdmobFullScreen(rt, Slot(), rewarded: true);

    public IAdmobBanner CreateBanner(string adUnitId, int width, int height, AdPosition position)
    {
        BannersCreated++;
        return LastBanner = new StandInAdmobBanner(rt, Slot());
    }

    public IAdmobNativeLoader CreateNativeLoader(string adUnitId) => LastNativeLoader = new StandInNativeLoader(rt, Slot());

    /// <summary>
    /// The slot is made here and handed on to the ad object, so the ad that reaches done is the one
    /// just loaded. On success done gets the ad and a null error, on failure a null ad and the
    /// error.
    /// </summary>
    public void LoadAppOpen(string adUnitId, bool portrait, AdRequest request, Action<IAdmobAppOpenAd?, AdError?> done)
    {
        AppOpenLoads++;
        var slot = Slot();
        slot.Load(() => done(new StandInAppOpenAd(rt, slot), null), e => done(null, e));
    }
}

/// <summary>An interstitial (used once) or a rewarded ad (loaded again after each show) of the first network.</summary>
public sealed class StandInAdmobFullScreen(StandInRuntime rt, StandInSlot slot, bool rewarded) : IAdmobFullScreenAd
{
    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action? UserEarnedReward;

    public bool IsDestroyed { get; private set; }
    public bool IsLoaded => slot.IsReady;
    public StandInSlot Slot => slot;

    /// <summary>
    /// After Destroy this returns without raising either event, so a caller must not wait for an
    /// answer from a destroyed ad. The events are read when the slot calls back, so handlers added
    /// after Load still count.
    /// </summary>
    public void Load(AdRequest request)
    {
        if (IsDestroyed) return;
        slot.Load(() => Loaded?.Invoke(), e => FailedToLoad?.Invoke(e));
    }

    /// <summary>
    /// The slot answers at once with an error or null, and calls back when the ad closes. The error
    /// becomes FailedToShow; a destroyed ad raises nothing.
    /// </summary>
    public void Show()
    {
        if (IsDestroyed) return;
        var error = slot.Show(rewarded ? FullScreenFormat.Rewarded : FullScreenFormat.Interstitial, full =>
        {
            // The reward is delivered before Closed, so a Closed handler can tell whether it was
            // earned. A rewarded ad left early (full is false) raises Closed alone, as does an
            // interstitial.
            if (rewarded && full) rt.Deliver(() => UserEarnedReward?.Invoke());
            rt.Deliver(() => Closed?.Invoke());
        });
        if (error is AdError e) rt.Deliver(() => FailedToShow?.Invoke(e));
    }

    public void Destroy()
    {
        IsDestroyed = true;
        slot.Reset();
    }
}

/// <summary>The first network's banner: loaded out of sight, on screen between show and hide.</summary>
public sealed class StandInAdmobBanner(StandInRuntime rt, StandInSlot slot) : IAdmobBanner
{
    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;

    /// <summary>
    /// Hidden from the start: a loaded banner stays off screen until Show is called.
    /// </summary>
    private bool hidden = true, destroyed;
    /// <summary>
    /// Asks the stage's strip rather than this object's flags, so it is false without a stage and
    /// reflects whoever last set the strip.
    /// </summary>
    public bool IsShowing => rt.Stage?.Banner(StandInAdmob.Name).IsShowing ?? false;

    public void Load(AdRequest request)
    {
        if (destroyed) return;
        // Refresh goes along as the third callback so that a banner shown before its ad was there
        // appears without a second Show.
        slot.Load(() => Loaded?.Invoke(), e => FailedToLoad?.Invoke(e), Refresh);
    }

    public void Show() { hidden = false; Refresh(); }
    public void Hide() { hidden = true; Refresh(); }

    /// <summary>
    /// The flag and the reset come before Refresh, which reads both and so switches the strip off.
    /// </summary>
    public void Destroy()
    {
        destroyed = true;
        slot.Reset();
        Refresh();
    }

    /// <summary>
    /// The one place that sets the strip, worked out afresh from the flags and the slot, so Show,
    /// Hide and Load may come in any order. Without a stage, or with its canvas destroyed, it does
    /// nothing. The strip is filled only when there is an ad; otherwise it keeps its last content.
    /// </summary>
    private void Refresh()
    {
        if (rt.Stage == null || rt.Stage.Canvas.IsDestroyed) return;
        var strip = rt.Stage.Banner(StandInAdmob.Name);
        if (slot.Ad != null) strip.Fill(slot.Ad);
        strip.SetShowing(!destroyed && !hidden && slot.IsReady);
    }
}

/// <summary>
/// Loads native ads one after another through a single slot. The third callback builds Ad and the
/// first raises Loaded with it, so the third has to run first; with Ad still null, Loaded is not
/// raised. A failed load leaves the earlier Ad in place.
/// </summary>
public sealed class StandInNativeLoader(StandInRuntime rt, StandInSlot slot) : IAdmobNativeLoader
{
    public event Action<INativeAd>? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Closed;

    public StandInNativeAd? Ad { get; private set; }

    public void Load(AdRequest request)
    {
        slot.Load(() => { if (Ad != null) Loaded?.Invoke(Ad); }, e => FailedToLoad?.Invoke(e), () =>
        {
            // every few ads come without a picture, as real ones do
            Ad = new StandInNativeAd(slot.Ad!, withImage: rt.Random.Value >= 0.25f, onClosed: () => rt.Deliver(() => Closed?.Invoke()));
        });
    }
}

/// <summary>A native ad's content; a click on its registered call-to-action "opens" it and then closes it.</summary>
public sealed class StandInNativeAd : INativeAd
{
    private readonly Action onClosed;
    private readonly List<Texture> images = new();

    public StandInNativeAd(HouseAd ad, bool withImage, Action onClosed)
    {
        this.onClosed = onClosed;
        Headline = ad.Headline;
        Body = ad.Body;
        CallToAction = ad.CallToAction;
        Advertiser = HouseAds.Advertiser;
        Icon = NativeArt.Icon(ad.Color);
        AdChoicesLogo = NativeArt.AdChoices;
        if (withImage) images.Add(NativeArt.Picture(ad.Color));
    }

    public string Headline { get; }
    public string Body { get; }
    public string CallToAction { get; }
    public string Advertiser { get; }
    public Texture? Icon { get; }
    public Texture? AdChoicesLogo { get; }
    public IReadOnlyList<Texture> Images => images;
    /// <summary>The objects registered, in the order they were (for the network's view counting).</summary>
    public List<object> Registered { get; } = new();
    public int Clicks { get; private set; }

    public bool RegisterIcon(object o) => Register(o);
    public bool RegisterAdChoicesLogo(object o) => Register(o);
    public bool RegisterHeadline(object o) => Register(o);
    public bool RegisterBody(object o) => Register(o);
    public bool RegisterAdvertiser(object o) => Register(o);

    /// <summary>
    /// The click listener goes on a button found from the registered object, which is why
    /// NativeAdHandler passes the button's object rather than its label. An object without a button
    /// is still recorded and gives true, but cannot be clicked.
    /// </summary>
    public bool RegisterCallToAction(object o)
    {
        if (!Register(o)) return false;
        if (o is Skyline.Engine.Objects.SceneObject so && so.Get<Skyline.Engine.UI.Button>() is { } b) b.OnClick.AddListener(Click);
        return true;
    }

    /// <summary>
    /// Null is refused with false and not recorded; the same object registered twice is listed
    /// twice.
    /// </summary>
    private bool Register(object o)
    {
        if (o == null) return false;
        Registered.Add(o);
        return true;
    }

    /// <summary>
    /// Each click is counted, but just the first one closes the ad, so the loader's Closed comes at
    /// most once per ad.
    /// </summary>
    public void Click()
    {
        Clicks++;
        if (Clicks == 1) onClosed();
    }
}

/// <summary>The first network's app-open ad: shown once, without muting.</summary>
public sealed class StandInAppOpenAd(StandInRuntime rt, StandInSlot slot) : IAdmobAppOpenAd
{
    public event Action? Dismissed;
    public event Action<AdError>? FailedToPresent;
    public event Action? Presented;
    public event Action? Impression;
    public event Action<string, long>? Paid;

    /// <summary>
    /// A refused show delivers FailedToPresent and stops there. Otherwise Presented, Impression and
    /// Paid are delivered in that order, and Dismissed follows from the slot's closing callback.
    /// </summary>
    public void Show()
    {
        var error = slot.Show(FullScreenFormat.AppOpen, _ => rt.Deliver(() => Dismissed?.Invoke()));
        if (error is AdError e) { rt.Deliver(() => FailedToPresent?.Invoke(e)); return; }
        rt.Deliver(() => Presented?.Invoke());
        rt.Deliver(() => Impression?.Invoke());
        // a house ad earns nothing; the network still reports it, in micros of the currency
        rt.Deliver(() => Paid?.Invoke("USD", 0));
    }

    public void Destroy() => slot.Reset();
}

/// <summary>The pictures of native ads, made in code.</summary>
internal static class NativeArt
{
    public static readonly Texture AdChoices = Texture.Generate(16, 16, (x, y) =>
    {
        float dx = x - 7.5f, dy = y - 7.5f;
        // A filled disc despite the name: at x = 0 the square of dx is already 56.25, so the
        // outermost pixels stay clear.
        bool ring = dx * dx + dy * dy < 56f;
        // Two columns wide: a dot in row 4, a gap in row 5 and a stem in rows 6 to 11. It is
        // tested before the disc, or the disc would cover it.
        bool mark = x >= 7 && x <= 8 && (y == 4 || (y >= 6 && y <= 11));
        return mark ? Color.White : ring ? Color.FromHex("#3D8BFFFF") : Color.Clear;
    }, "AdChoices");

    /// <summary>
    /// Pixels more than 30 from the centre are clear. The bolt leans because its middle shifts with
    /// the row: at dy = 10 it lies at dx = -3.5. Dividing by 110 rather than 64 keeps the bottom of
    /// the disc from going fully dark.
    /// </summary>
    public static Texture Icon(Color c) => Texture.Generate(64, 64, (x, y) =>
    {
        float dx = x - 31.5f, dy = y - 31.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 30f) return Color.Clear;
        // a disc with a bolt across it, lit from the top
        bool bolt = MathF.Abs(dx + dy * 0.35f) < 5f && MathF.Abs(dy) < 20f;
        return bolt ? Color.FromHex("#FFF2D6FF") : Color.Lerp(c, Color.FromHex("#0E1526FF"), y / 110f);
    }, "NativeIcon");

    /// <summary>
    /// A column's height is 30, plus up to 25 from the sine, plus 0, 9 or 18 by its block of 14
    /// columns. At x = 0 it is 30, so the tower fills rows 61 to 89; at x = 14 it is about 50.6, so
    /// it starts at row 40.
    /// </summary>
    public static Texture Picture(Color c) => Texture.Generate(160, 90, (x, y) =>
    {
        // a skyline against the ad's colour
        float h = 30f + 25f * MathF.Abs(MathF.Sin(x * 0.19f)) + ((x / 14) % 3) * 9f;
        bool tower = 90 - y < h;
        // The first two tests lay a grid of panes and the last lights some of their pixels. At x =
        // 0, row 65 is lit (65 % 7 = 2, 195 % 5 = 0), while row 75 is not (75 % 7 = 5).
        bool window = tower && x % 6 < 2 && y % 7 < 3 && ((x * 7 + y * 3) % 5 == 0);
        if (window) return Color.FromHex("#FFD98AFF");
        return tower ? Color.FromHex("#120F26FF") : Color.Lerp(c, Color.FromHex("#F08A4BFF"), y / 90f);
    }, "NativePicture");
}
