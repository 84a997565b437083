/*
 * Handles what the three ad networks send back and drives the banner, native and app-open formats.
 * Each network's initialization callback starts its first loads; later callbacks update readiness
 * flags, restore the sound, schedule rewards and request the next ad, so the cycle keeps itself
 * going. The flags set here are what the show methods in the other half of the class test when
 * they choose a network. First-network banner, interstitial and rewarded results pass through
 * scene events, so their handlers act only when attached to those events. Handlers must stay
 * behind Post, because they touch flags and lists without locks.
 */
using System.Globalization;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Ads;

// Banners, native and app-open ads, and every network callback. Each callback arrives through Post and runs on the
// main thread in the frame after the network sent it.
public sealed partial class MyAdsManager
{
    // ---- banners -------------------------------------------------------------------------------------------------

    public void ShowBanner()
    {
        // The first network wins if its banner has loaded, then the third, then the second as the
        // last resort. HideBanner repeats these tests in the same order, so a change to one needs
        // the same change in the other.
        if (bannerView != null && isAdmobBannerLoaded) { Shown(StandInAdmob.Name, "banner"); bannerView.Show(); }
        else if (OstrelReady && canShowOstrelBanner && ostrel!.IsBannerLoaded) { Shown(StandInOstrel.Name, "banner"); ostrel.ShowBanner(OstrelBannerId); }
        else ShowApplovinBanner();
    }

    public void HideBanner()
    {
        if (bannerView != null && isAdmobBannerLoaded) bannerView.Hide();
        else if (OstrelReady && canShowOstrelBanner && ostrel!.IsBannerLoaded) ostrel.HideBanner(false);
        else HideApplovinBanner();
    }

    public void ShowApplovinBanner()
    {
        // isBannerShowing tracks the second network's banner only. It blocks a second show and
        // tells OnAdmobBannerAdLoaded that there is a fallback to replace; a loaded first-network
        // banner stops the fallback from appearing at all.
        if (isAdmobBannerLoaded || isBannerShowing || applovin == null) return;
        isBannerShowing = true;
        Shown(StandInApplovin.Name, "banner");
        applovin.ShowBanner(BannerAdUnitId);
    }

    public void HideApplovinBanner()
    {
        if (isAdmobBannerLoaded || !isBannerShowing) return;
        isBannerShowing = false;
        applovin?.HideBanner(BannerAdUnitId);
    }

    /// <summary>
    /// Unlike ShowBanner, the single-network methods below try no other network and add nothing to
    /// the shown history.
    /// </summary>
    public void ShowAdmobBanner() { if (bannerView != null && isAdmobBannerLoaded) bannerView.Show(); }
    public void HideAdmobBanner() { if (bannerView != null && isAdmobBannerLoaded) bannerView.Hide(); }
    public void DestroyBannerAd() => bannerView?.Destroy();
    public void ShowOstrelBanner() { if (IsOstrelBannerAvailable()) ostrel!.ShowBanner(OstrelBannerId); }
    public void HideOstrelBanner() { if (IsOstrelBannerAvailable()) ostrel!.HideBanner(false); }

    public void LoadOstrelBanner()
    {
        if (ostrel == null) return;
        ostrel.SetBannerPosition(OstrelBannerPosition);
        // The two callbacks only log. Whether this banner can be shown is asked of the network
        // itself through IsBannerLoaded, so no flag is kept here.
        ostrel.LoadBanner(OstrelBannerId, () => Post(() => Debug("Ostrel banner loaded")), e => Post(() => Debug("Ostrel banner failed to load: " + e.Code)));
    }

    public void RequestBannerView()
    {
        // Before initialization this does nothing; OnAdmobInitialized makes the first request once
        // the flag is set.
        if (!isAdmobInitialized || admob == null) return;
        // The old banner is destroyed before its replacement is made, so retries after failed
        // loads don't pile up views.
        bannerView?.Destroy();
        var banner = admob.CreateBanner(AdmobBannerId, 320, 50, AdmobBannerPosition);
        banner.Loaded += () => Post(OnBannerAdLoadEvent.Invoke);
        banner.FailedToLoad += _ => Post(OnBannerAdFailToLoadEvent.Invoke);
        // Stored before Load, so bannerView already refers to the new banner when the queued
        // result is handled.
        bannerView = banner;
        banner.Load(Request());
    }

    public void OnAdmobBannerAdLoaded()
    {
        isAdmobBannerLoaded = true;
        // a fallback banner already up gives its place to this one; left up, nothing could hide it any more, since
        // every hide goes to the first network's banner once that one has loaded
        if (isBannerShowing)
        {
            // Calls the network directly because HideApplovinBanner returns at once when
            // isAdmobBannerLoaded is true, as it has just become.
            isBannerShowing = false;
            applovin?.HideBanner(BannerAdUnitId);
            bannerView?.Show();
        }
    }

    /// <summary>Two retries in a whole run, then the fallbacks: the third network's banner if it has one, else the second's.</summary>
    public void OnAdmobBannerAdFailToLoad()
    {
        isAdmobBannerLoaded = false;
        bannerRetryCount++;
        // The count is raised before the test: failures 1 and 2 request again, and failure 3 goes
        // to the fallbacks.
        if (bannerRetryCount <= 2) RequestBannerView();
        else if (OstrelReady && canShowOstrelBanner && ostrel!.IsBannerLoaded) ostrel.ShowBanner(OstrelBannerId);
        else ShowApplovinBanner();
    }

    // ---- native --------------------------------------------------------------------------------------------------

    public void RequestAdmobNativeAd()
    {
        if (!isAdmobInitialized || admob == null) return;
        // Makes IsNativeAvailable false until the new ad arrives, even though admobNativeAd still
        // holds the previous one.
        isNativeLoaded = false;
        if (adLoader != null)
        {
            // Detaching the old loader keeps its later events from marking an ad loaded or
            // starting another request. This needs named methods: a fresh lambda would not match
            // the one that was added.
            adLoader.Loaded -= NativeLoadedFromSdk;
            adLoader.Closed -= NativeClosedFromSdk;
            adLoader = null;
        }
        var loader = admob.CreateNativeLoader(AdmobNativeId);
        loader.Loaded += NativeLoadedFromSdk;
        loader.Closed += NativeClosedFromSdk;
        adLoader = loader;
        loader.Load(Request());
    }

    private void NativeLoadedFromSdk(INativeAd ad) => Post(() => OnNativeLoaded(ad));
    private void NativeClosedFromSdk() => Post(OnNativeClosed);

    public void OnNativeLoaded(INativeAd ad)
    {
        admobNativeAd = ad;
        isNativeLoaded = true;
        Debug("Native ad loaded");
    }

    public void OnNativeClosed()
    {
        Debug("Native ad closed");
        // A closed ad is replaced at once; the request also clears isNativeLoaded, so the closed
        // one no longer counts as available.
        RequestAdmobNativeAd();
    }

    // ---- app-open ------------------------------------------------------------------------------------------------

    public bool IsAdAvailable => appOpenAd != null && UtcNow - loadTime < AppOpenLifetime;

    public void LoadAdmobAppOpenAd()
    {
        // A usable ad is kept, not loaded again. An expired one passes this test and is replaced
        // when the new load succeeds.
        if (IsAdAvailable || admob == null) return;
        admob.LoadAppOpen(AdmobAppOpenId, true, Request(), (ad, error) => Post(() => OnAppOpenLoaded(ad, error)));
    }

    public void OnAppOpenLoaded(IAdmobAppOpenAd? ad, AdError? error)
    {
        // On failure the fields stay as they were and no retry is scheduled here; the next call to
        // LoadAdmobAppOpenAd asks again.
        if (ad == null)
        {
            Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error?.Message ?? "unknown"));
            return;
        }
        appOpenAd = ad;
        // Taken when the queued callback runs, and from the same clock that IsAdAvailable compares
        // with, so the two must change together.
        loadTime = UtcNow;
    }

    public void ShowAdmobAppOpenAd()
    {
        if (!IsAdAvailable || isShowingAppOpenAd) return;
        var ad = appOpenAd!;
        // The handlers are attached to this one ad before Show, so its first event is not missed.
        // This path never mutes the game, which is why none of them restores the sound.
        ad.Dismissed += () => Post(OnAppOpenDismissed);
        ad.FailedToPresent += e => Post(() => OnAppOpenFailedToPresent(e));
        ad.Presented += () => Post(OnAppOpenPresented);
        ad.Impression += () => Post(() => Host.Log.Info("Recorded ad impression"));
        ad.Paid += (currency, value) => Post(() => Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", currency, value)));
        Shown(StandInAdmob.Name, "appOpen");
        ad.Show();
    }

    private void OnAppOpenPresented()
    {
        Host.Log.Info("Displayed app open ad");
        isShowingAppOpenAd = true;
        AD_Panel?.SetLive(false);
    }

    private void OnAppOpenDismissed()
    {
        Host.Log.Info("Closed app open ad");
        // Must be cleared before the load below: with the spent ad still in place, IsAdAvailable
        // could be true and LoadAdmobAppOpenAd would return without asking for a new one.
        appOpenAd = null;
        isShowingAppOpenAd = false;
        AD_Panel?.SetLive(false);
        LoadAdmobAppOpenAd();
    }

    private void OnAppOpenFailedToPresent(AdError e)
    {
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", e.Message));
        // Cleared before reloading for the same reason as after a dismissal: an ad that failed to
        // present would otherwise still count as available.
        appOpenAd = null;
        AD_Panel?.SetLive(false);
        LoadAdmobAppOpenAd();
    }

    // ---- first network -------------------------------------------------------------------------------------------

    public void OnAdmobInitialized()
    {
        // Set first, because the interstitial, banner and native requests below all return early
        // while it is false.
        isAdmobInitialized = true;
        RequestInterstitialAds();
        if (admob != null)
        {
            // The rewarded ad is created once and then loaded again by RequestAdmobRewardedAd, so
            // these handlers are attached once. The interstitial differs: each request builds a
            // new object with its own handlers.
            var ad = admob.CreateRewarded(AdmobRVId);
            ad.Loaded += () => Post(OnRewardedLoadedEvent.Invoke);
            ad.Closed += () => Post(OnRewardedClosedEvent.Invoke);
            ad.UserEarnedReward += () => Post(OnUserEarnedRewardEvent.Invoke);
            // A failed show takes the same route as a close, so the sound comes back and another
            // ad is requested.
            ad.FailedToShow += _ => Post(OnRewardedClosedEvent.Invoke);
            rewardedAd = ad;
            ad.Load(Request());
        }
        RequestBannerView();
        RequestAdmobNativeAd();
    }

    public void OnInterstitialLoaded() => isAdmobInterstitialAvailable = true;

    public void OnInterstitialClosed()
    {
        isAdmobInterstitialAvailable = false;
        RequestInterstitialAds();
        Unmute();
    }

    public void OnRewardedLoaded() => isAdmobRewardedAvailable = true;
    /// <summary>
    /// The reward is paid half a second later by GiveReward, which is scheduled by name. AdsReport
    /// asks for a pending call of that same name to report a reward still due.
    /// </summary>
    public void OnRewardEarned() => CallLater(nameof(GiveReward), 0.5f);

    public void OnRewardClosed()
    {
        // The reload waits a second, while the sound returns at once.
        CallLater(nameof(RequestAdmobRewardedAd), 1f);
        Unmute();
    }

    // ---- second network ------------------------------------------------------------------------------------------

    public void OnApplovinSdkInitialized()
    {
        // A repeated initialization callback stops here; otherwise each handler below would be
        // attached twice, and one earned reward would schedule GiveReward twice.
        if (applovin == null || isApplovinInitialized) return;
        isApplovinInitialized = true;
        Host.Log.Info("MAX SDK Initialized");
        var a = applovin;
        // A successful load ends the run of failures, so the next failure waits 2 s again.
        a.InterstitialLoaded += _ => Post(() => interstitialRetryAttempt = 0);
        a.InterstitialLoadFailed += (_, e) => Post(OnApplovinInterstitialLoadFailed);
        // A failed display is treated like a dismissal: load the next ad and undo the Mute done
        // before showing.
        a.InterstitialDisplayFailed += (_, e) => Post(() => { Debug("Interstitial failed to display with error code: " + e.Code); LoadInterstitial(); Unmute(); });
        a.InterstitialHidden += _ => Post(() => { Debug("Interstitial dismissed"); LoadInterstitial(); Unmute(); });
        a.InterstitialRevenuePaid += _ => Post(() => Debug("Interstitial revenue paid"));
        LoadInterstitial();

        a.RewardedLoaded += _ => Post(() => { Debug("Rewarded ad loaded"); rewardedRetryAttempt = 0; });
        a.RewardedLoadFailed += (_, e) => Post(() => OnApplovinRewardedLoadFailed(e));
        a.RewardedDisplayFailed += (_, e) => Post(() => { Debug("Rewarded ad failed to display with error code: " + e.Code); LoadRewardedAd(); Unmute(); });
        a.RewardedDisplayed += _ => Post(() => Debug("Rewarded ad displayed"));
        a.RewardedClicked += _ => Post(() => Debug("Rewarded ad clicked"));
        // Being hidden doesn't earn anything; only the received-reward callback below schedules
        // GiveReward. Either may come first, so both restore the sound.
        a.RewardedHidden += _ => Post(() => { Debug("Rewarded ad dismissed"); CallLater(nameof(LoadRewardedAd), 1f); Unmute(); });
        a.RewardedReceivedReward += _ => Post(() => { Debug("Rewarded ad received reward"); CallLater(nameof(GiveReward), 0.5f); Unmute(); });
        a.RewardedRevenuePaid += _ => Post(() => Debug("Rewarded ad revenue paid"));
        LoadRewardedAd();

        a.BannerLoaded += _ => Post(() => { isApplovinBannerLoaded = true; Debug("Banner ad loaded"); });
        a.BannerClicked += _ => Post(() => Debug("Banner ad clicked"));
        a.BannerRevenuePaid += _ => Post(() => Debug("Banner ad revenue paid"));
        a.BannerLoadFailed += (_, e) => Post(() => Debug("Banner ad failed to load with error code: " + e.Code));
        a.SetBannerWidth(BannerAdUnitId, 320f);
        // Creates the banner without asking for it to be shown; ShowApplovinBanner does that when
        // the fallback is needed.
        a.CreateBanner(BannerAdUnitId, applovinBannerPosition);
        a.SetBannerBackgroundColor(BannerAdUnitId, Color.Clear);
    }

    public void LoadInterstitial() => applovin?.LoadInterstitial(InterstitialAdUnitId);
    public void LoadRewardedAd() => applovin?.LoadRewarded(RewardedAdUnitId);

    /// <summary>The wait before the next load after <paramref name="attempt"/> failures in a row: 2, 4, 8, 16, 32, then 64 s.</summary>
    public static float BackOffSeconds(int attempt) => MathF.Pow(2f, Math.Min(6, attempt));

    public void OnApplovinInterstitialLoadFailed()
    {
        // Raised before the wait is computed, so the first failure waits 2 s and not 1 s.
        interstitialRetryAttempt++;
        CallLater(nameof(LoadInterstitial), BackOffSeconds(interstitialRetryAttempt));
    }

    public void OnApplovinRewardedLoadFailed(AdError e)
    {
        // Counted apart from interstitial failures, so trouble with one format doesn't lengthen
        // the other's wait.
        rewardedRetryAttempt++;
        Debug("Rewarded ad failed to load with error code: " + e.Code);
        CallLater(nameof(LoadRewardedAd), BackOffSeconds(rewardedRetryAttempt));
    }

    // ---- third network -------------------------------------------------------------------------------------------

    private OstrelCallbacks? ostrelListener;
    /// <summary>What the third network calls back: each call is handed to the main thread.</summary>
    private OstrelCallbacks OstrelListener => ostrelListener ??= new OstrelCallbacks(this);

    /// <summary>
    /// One listener object serves initialization, loading and showing, so the placement id is what
    /// tells the handlers which ad a call concerns.
    /// </summary>
    private sealed class OstrelCallbacks(MyAdsManager m) : IOstrelInitListener, IOstrelLoadListener, IOstrelShowListener
    {
        public void OnInitializationComplete() => m.Post(m.OnOstrelInitialized);
        public void OnInitializationFailed(AdError error) { }
        public void OnAdLoaded(string placementId) => m.Post(() => m.OnOstrelLoaded(placementId, true));
        public void OnAdFailedToLoad(string placementId, AdError error) => m.Post(() => m.OnOstrelLoaded(placementId, false));
        public void OnShowFailure(string placementId, AdError error) => m.Post(() => m.OnOstrelShowFailure(placementId));
        public void OnShowStart(string placementId) { }
        public void OnShowClick(string placementId) { }
        public void OnShowComplete(string placementId, OstrelShowCompletion state) => m.Post(() => m.OnOstrelShowComplete(placementId, state));
    }

    public void OnOstrelInitialized()
    {
        Host.Log.Info("Ostrel Initializd");
        LoadOstrelInterstitial();
        LoadOstrelRewarded();
        // The interstitial and rewarded loads always run; the banner is loaded only when the
        // setting allows it, which the banner fallbacks test as well.
        if (canShowOstrelBanner) LoadOstrelBanner();
    }

    public void OnOstrelLoaded(string placementId, bool loaded)
    {
        // A failed load clears the flag just as a successful one sets it. Ids matching neither
        // placement, such as the banner's, change nothing.
        if (placementId == OstrelInterstitialId) isOstrelInterstitialAvailable = loaded;
        else if (placementId == OstrelRewardedId) isOstrelRewardedAvailable = loaded;
    }

    public void OnOstrelShowFailure(string placementId)
    {
        // Cleared so that a completion arriving after this failure is ignored and cannot pay a
        // reward.
        isOstrelAdShowing = false;
        Unmute();
        ReloadOstrel(placementId);
    }

    public void OnOstrelShowComplete(string placementId, OstrelShowCompletion state)
    {
        // Accepts one completion per show: a repeated one finds the flag already cleared, so it
        // neither pays again nor starts another load.
        if (!isOstrelAdShowing) return;
        isOstrelAdShowing = false;
        // Only a rewarded placement watched to completion pays. Any other end state, or a
        // completed interstitial, just restores the sound and reloads.
        if (state == OstrelShowCompletion.Completed && placementId == OstrelRewardedId) CallLater(nameof(GiveReward), 0.5f);
        Unmute();
        ReloadOstrel(placementId);
    }

    /// <summary>
    /// A placement that was shown (or failed to show) is spent: left marked ready, every later request would pick it,
    /// fail, and never fall through to the reload, so the network would serve nothing for the rest of the run.
    /// </summary>
    private void ReloadOstrel(string placementId)
    {
        // Both load methods clear the placement's ready flag before asking, so it is not offered
        // again until OnOstrelLoaded reports success.
        if (placementId == OstrelInterstitialId) LoadOstrelInterstitial();
        else if (placementId == OstrelRewardedId) LoadOstrelRewarded();
    }
}
