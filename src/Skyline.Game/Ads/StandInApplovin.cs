/*
 * Fakes an ad network whose ads are addressed by unit id instead of by object. Unit keeps one
 * StandInSlot per id, and the interstitial, rewarded and banner calls all go through it, so an id
 * used for two formats would share one slot. Results come back as events carrying the id, raised
 * for all units of a format alike. InitializeSdk has to finish before loads are accepted. Banners
 * also keep per-unit flags for created and wanted, which RefreshBanner combines with the slot's
 * state.
 */
using Skyline.Engine.Rendering;

namespace Skyline.Game.Ads;

/// <summary>The stand-in for the second network: ad units by identifier, one set of callbacks per format.</summary>
public sealed class StandInApplovin : IApplovinNetwork
{
    public const string Name = "AppLovin";
    private static readonly string[] LoadErrors = ["NoFill", "NetworkTimeout", "NoConnection"];

    private readonly StandInRuntime rt;
    private readonly StandInProfile profile;
    private readonly Dictionary<string, StandInSlot> units = new();
    /// <summary>
    /// Used as a set: RefreshBanner looks at whether the id is present, not at the value.
    /// </summary>
    private readonly Dictionary<string, bool> bannerCreated = new();

    public StandInApplovin(StandInRuntime rt, StandInProfile profile) { this.rt = rt; this.profile = profile; }

    public string? SdkKey { get; private set; }
    public string? UserId { get; private set; }
    public bool Initialized { get; private set; }
    public float BannerWidth { get; private set; }
    public Color BannerBackground { get; private set; }
    /// <summary>Loads asked for so far, per unit (for tests of the back-off).</summary>
    public Dictionary<string, List<float>> LoadTimes { get; } = new();

    public event Action? SdkInitialized;
    public void SetSdkKey(string key) => SdkKey = key;
    public void SetUserId(string id) => UserId = id;

    /// <summary>
    /// Initialized turns true before SdkInitialized is delivered, so a handler may start loading
    /// straight away.
    /// </summary>
    public void InitializeSdk()
    {
        rt.After(rt.Roll(profile.InitFrom, profile.InitTo), () =>
        {
            Initialized = true;
            rt.Deliver(() => SdkInitialized?.Invoke());
        });
    }

    /// <summary>
    /// Finds the slot of an id or makes it on first use, so a loaded ad is still there when a later
    /// call asks to show it.
    /// </summary>
    public StandInSlot Unit(string id)
    {
        if (!units.TryGetValue(id, out var s)) units[id] = s = new StandInSlot(rt, profile, Name, LoadErrors);
        return s;
    }

    /// <summary>
    /// The shared path of all three formats. Before initialisation the load fails with
    /// NotInitialized and is not noted in LoadTimes, which therefore holds just the loads passed on
    /// to a slot. The optional readyHere serves the banner, which has a strip to update.
    /// </summary>
    private void Load(string id, Action<string>? loaded, Action<string, AdError>? failed, Action? readyHere = null)
    {
        if (!Initialized) { rt.Deliver(() => failed?.Invoke(id, new AdError("NotInitialized", "the SDK has not started"))); return; }
        if (!LoadTimes.TryGetValue(id, out var times)) LoadTimes[id] = times = new List<float>();
        times.Add(rt.Now);
        Unit(id).Load(() => loaded?.Invoke(id), e => failed?.Invoke(id, e), readyHere);
    }

    public event Action<string>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdError>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? InterstitialRevenuePaid;

    public void LoadInterstitial(string unitId) => Load(unitId, id => InterstitialLoaded?.Invoke(id), (id, e) => InterstitialLoadFailed?.Invoke(id, e));
    /// <summary>
    /// Looks the id up without Unit, so that asking about an unknown unit gives false and does not
    /// create a slot.
    /// </summary>
    public bool IsInterstitialReady(string unitId) => units.TryGetValue(unitId, out var s) && s.IsReady;

    /// <summary>
    /// A unit that was never loaded gets its slot here, and an error from it becomes
    /// InterstitialDisplayFailed. Otherwise the closing callback delivers revenue first and Hidden
    /// last, so a handler that loads the next ad on Hidden has the revenue behind it.
    /// </summary>
    public void ShowInterstitial(string unitId)
    {
        var error = Unit(unitId).Show(FullScreenFormat.Interstitial, _ =>
        {
            rt.Deliver(() => InterstitialRevenuePaid?.Invoke(unitId));
            rt.Deliver(() => InterstitialHidden?.Invoke(unitId));
        });
        if (error is AdError e) rt.Deliver(() => InterstitialDisplayFailed?.Invoke(unitId, e));
    }

    public event Action<string>? RewardedLoaded;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdError>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string>? RewardedReceivedReward;
    public event Action<string>? RewardedRevenuePaid;

    public void LoadRewarded(string unitId) => Load(unitId, id => RewardedLoaded?.Invoke(id), (id, e) => RewardedLoadFailed?.Invoke(id, e));
    public bool IsRewardedReady(string unitId) => units.TryGetValue(unitId, out var s) && s.IsReady;

    /// <summary>
    /// An error delivers RewardedDisplayFailed and skips RewardedDisplayed. On closing, the order
    /// is reward (only if watched in full), revenue, Hidden; a skipped ad thus gives revenue and
    /// Hidden without a reward.
    /// </summary>
    public void ShowRewarded(string unitId)
    {
        var error = Unit(unitId).Show(FullScreenFormat.Rewarded, full =>
        {
            // the reward comes as the watched ad is closed, so the sound stays off while it shows
            if (full) rt.Deliver(() => RewardedReceivedReward?.Invoke(unitId));
            rt.Deliver(() => RewardedRevenuePaid?.Invoke(unitId));
            rt.Deliver(() => RewardedHidden?.Invoke(unitId));
        }, () => rt.Deliver(() => RewardedClicked?.Invoke(unitId)));
        if (error is AdError e) { rt.Deliver(() => RewardedDisplayFailed?.Invoke(unitId, e)); return; }
        rt.Deliver(() => RewardedDisplayed?.Invoke(unitId));
    }

    public event Action<string>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    // the stand-in's banner lets taps fall through to the game, so it is never clicked
    public event Action<string>? BannerClicked { add { } remove { } }
    public event Action<string>? BannerRevenuePaid;

    private readonly Dictionary<string, bool> bannerWanted = new();

    public void CreateBanner(string unitId, AdPosition position)
    {
        // Marked before Load, because RefreshBanner ignores units without this mark and Load is
        // given it as a callback.
        bannerCreated[unitId] = true;
        // Revenue is reported once per load, right after BannerLoaded, whether or not the banner
        // is on screen.
        Load(unitId, id => { BannerLoaded?.Invoke(id); BannerRevenuePaid?.Invoke(id); }, (id, e) => BannerLoadFailed?.Invoke(id, e), () => RefreshBanner(unitId));
    }

    /// <summary>
    /// Width and background are single values for the network: the unit id is not used and the last
    /// call counts.
    /// </summary>
    public void SetBannerWidth(string unitId, float width) => BannerWidth = width;
    public void SetBannerBackgroundColor(string unitId, Color color) => BannerBackground = color;
    public void ShowBanner(string unitId) { bannerWanted[unitId] = true; RefreshBanner(unitId); }
    public void HideBanner(string unitId) { bannerWanted[unitId] = false; RefreshBanner(unitId); }

    // the banner stays hidden until shown, and shows as soon as it has loaded if it was asked for before
    private void RefreshBanner(string unitId)
    {
        if (rt.Stage == null || rt.Stage.Canvas.IsDestroyed || !bannerCreated.ContainsKey(unitId)) return;
        var slot = Unit(unitId);
        var strip = rt.Stage.Banner(Name);
        if (slot.Ad != null) strip.Fill(slot.Ad);
        // A unit never passed to ShowBanner counts as not wanted. The units share the strip of
        // this name, so the one refreshed last decides whether it shows.
        strip.SetShowing(slot.IsReady && bannerWanted.GetValueOrDefault(unitId));
    }
}
