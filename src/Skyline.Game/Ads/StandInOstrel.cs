/*
 * Fakes an ad network that reports to listeners passed with each call, so it has no events.
 * Full-screen ads live in one StandInSlot per placement id, while the banner has a single slot of
 * its own. Initialize must succeed before Load or LoadBanner is accepted; Show then reports its
 * start, clicks and completion to the listener it was given. Banner calls change the slot or
 * bannerShown and then go through RefreshBanner.
 */
namespace Skyline.Game.Ads;

/// <summary>The stand-in for the third network: placements by name, listeners handed in with each call.</summary>
public sealed class StandInOstrel : IOstrelNetwork
{
    public const string Name = "Ostrel";
    private static readonly string[] LoadErrors = ["NoFill", "InternalError", "Timeout"];

    private readonly StandInRuntime rt;
    private readonly StandInProfile profile;
    private readonly Dictionary<string, StandInSlot> placements = new();
    private StandInSlot? banner;
    private bool bannerShown;

    public StandInOstrel(StandInRuntime rt, StandInProfile profile) { this.rt = rt; this.profile = profile; }

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string? GameId { get; private set; }
    public AdPosition BannerPosition { get; private set; }
    public string? RewardedPlacement { get; set; }

    /// <summary>
    /// GameId and TestMode are stored at once, even if the start then fails. After the rolled delay
    /// InitFailRate decides: a failure leaves IsInitialized false, so loads go on being refused
    /// until another call succeeds.
    /// </summary>
    public void Initialize(string gameId, bool testMode, IOstrelInitListener listener)
    {
        GameId = gameId;
        TestMode = testMode;
        rt.After(rt.Roll(profile.InitFrom, profile.InitTo), () =>
        {
            if (rt.Chance(profile.InitFailRate))
            {
                rt.Deliver(() => listener.OnInitializationFailed(new AdError("InternalError", "initialisation failed")));
                return;
            }
            IsInitialized = true;
            rt.Deliver(listener.OnInitializationComplete);
        });
    }

    /// <summary>
    /// One slot per placement id, made on first use and kept, so that Show finds what Load put
    /// there.
    /// </summary>
    public StandInSlot Placement(string id)
    {
        if (!placements.TryGetValue(id, out var s)) placements[id] = s = new StandInSlot(rt, profile, Name, LoadErrors);
        return s;
    }

    public void Load(string placementId, IOstrelLoadListener listener)
    {
        if (!IsInitialized) { rt.Deliver(() => listener.OnAdFailedToLoad(placementId, new AdError("NotInitialized", "the SDK has not started"))); return; }
        Placement(placementId).Load(() => listener.OnAdLoaded(placementId), e => listener.OnAdFailedToLoad(placementId, e));
    }

    /// <summary>
    /// RewardedPlacement is compared at the time of the call, so it must be set before; while it is
    /// null, placements show as interstitials. Closing gives Completed or Skipped for both formats.
    /// On an error the listener gets OnShowFailure and no OnShowStart.
    /// </summary>
    public void Show(string placementId, IOstrelShowListener listener)
    {
        // the rewarded placement is the one whose skip is reported as such
        bool rewarded = placementId == RewardedPlacement;
        var error = Placement(placementId).Show(rewarded ? FullScreenFormat.Rewarded : FullScreenFormat.Interstitial,
            full => rt.Deliver(() => listener.OnShowComplete(placementId, full ? OstrelShowCompletion.Completed : OstrelShowCompletion.Skipped)),
            () => rt.Deliver(() => listener.OnShowClick(placementId)));
        if (error is AdError e) { rt.Deliver(() => listener.OnShowFailure(placementId, e)); return; }
        rt.Deliver(() => listener.OnShowStart(placementId));
    }

    public void SetBannerPosition(AdPosition position) => BannerPosition = position;

    public void LoadBanner(string placementId, Action loaded, Action<AdError> failed)
    {
        if (!IsInitialized) { rt.Deliver(() => failed(new AdError("NotInitialized", "the SDK has not started"))); return; }
        // The slot is made once and used again by later loads, whatever placement id they name.
        banner ??= new StandInSlot(rt, profile, Name, LoadErrors);
        banner.Load(loaded, failed, RefreshBanner);
    }

    public bool IsBannerLoaded => banner?.IsReady ?? false;
    public void ShowBanner(string placementId) { bannerShown = true; RefreshBanner(); }

    /// <summary>
    /// With destroy the slot is reset and a new load is needed; without it the ad stays, and
    /// ShowBanner can bring it back. The reset comes before the refresh, which reads the slot.
    /// </summary>
    public void HideBanner(bool destroy)
    {
        bannerShown = false;
        if (destroy) banner?.Reset();
        RefreshBanner();
    }

    /// <summary>
    /// Shows the strip only when it is both asked for and loaded, so ShowBanner may come before or
    /// after LoadBanner.
    /// </summary>
    private void RefreshBanner()
    {
        if (rt.Stage == null || rt.Stage.Canvas.IsDestroyed) return;
        var strip = rt.Stage.Banner(Name);
        if (banner?.Ad != null) strip.Fill(banner.Ad);
        strip.SetShowing(bannerShown && IsBannerLoaded);
    }
}
