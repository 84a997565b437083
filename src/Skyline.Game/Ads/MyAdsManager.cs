using System.Collections.Concurrent;
using Skyline.Engine.Objects;
using Skyline.Game.Core;

namespace Skyline.Game.Ads;

public enum AdsType { TestAds = 0, LiveAds = 1 }

/// <summary>The callback type of <see cref="MyAdsManager.onRewardedVideoAdCompletedEvent"/>.</summary>
public delegate void actionRewardedCompleted();

/// <summary>
/// The ad singleton that lives across scenes: it starts the three networks, keeps an ad of each format loaded and on
/// a request shows the first network's that is ready. Game code reaches it only through <see cref="instance"/>, after
/// testing that it exists; every screen works without it. Nothing starts before the player has accepted the privacy
/// consent. SDK callbacks may come from any thread: each is queued and run here, on the main thread, in the next frame.
/// </summary>
public sealed partial class MyAdsManager : Behaviour
{
    /// <summary>The live manager, or null when no scene holds one.</summary>
    public static MyAdsManager? instance;

    /// <summary>True when the manager is set and not destroyed.</summary>
    public static bool Exists => instance != null && !instance.IsDestroyed;

    // the host the last manager woke in: where the look-up searches once the instance is gone
    private static Engine.Hosting.GameHost? lastHost;

    /// <summary>The live manager; when none is set, the first one in the loaded scenes (kept across loads from then on).</summary>
    public static MyAdsManager? Instance
    {
        get
        {
            if (Exists) return instance;
            var host = instance?.Host ?? lastHost;
            if (host == null || host.IsDisposed) return null;
            var found = host.Objects.FindFirstOfType<MyAdsManager>();
            if (found == null || found.IsDestroyed) return null;
            instance = found;
            host.Scenes.KeepAcrossLoads(found.SceneObject);
            return found;
        }
    }

    // ---- settings (set by the builder) ---------------------------------------------------------------------------

    public AdsType adsType = AdsType.TestAds;
    public Engine.Objects.SceneObject? AD_Panel;
    public AdPosition AdmobBannerPosition = AdPosition.Top;
    public string AdmobAppId = "ca-app-pub-0000000000000000~0000000000";
    public string AdmobBannerId = "ca-app-pub-0000000000000000/0000000001";
    public string AdmobInterstitialID = "ca-app-pub-0000000000000000/0000000002";
    public string AdmobRVId = "ca-app-pub-0000000000000000/0000000003";
    public string AdmobNativeId = "ca-app-pub-0000000000000000/0000000004";
    public string AdmobAppOpenId = "ca-app-pub-0000000000000000/0000000005";
    public AdPosition OstrelBannerPosition = AdPosition.TopCenter;
    public string OstrelGameId = "12345";
    public string OstrelBannerId = "banner", OstrelInterstitialId = "video", OstrelRewardedId = "rewardedVideo";
    public bool canShowOstrelBanner = true;
    public AdPosition applovinBannerPosition = AdPosition.TopCenter;
    public string MaxSdkKey = new string('0', 43) + "_" + new string('0', 42);
    public string BannerAdUnitId = "YOUR_BANNER_AD_UNIT_ID", InterstitialAdUnitId = "YOUR_INTERSTITIAL_AD_UNIT_ID", RewardedAdUnitId = "YOUR_REWARDED_AD_UNIT_ID";
    public bool isDebugLog;

    // the published sample identifiers that always serve test ads
    public const string SampleAppId = "ca-app-pub-3940256099942544~3347511713";
    public const string SampleBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string SampleInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string SampleRewardedId = "ca-app-pub-3940256099942544/5224354917";
    public const string SampleNativeId = "ca-app-pub-3940256099942544/2247696110";
    public const string TestKeyword = "ostrel-admob-sample";

    // ---- the networks (made at start-up from the command line's choice, unless a test hands its own in first) ----

    public IAdmobNetwork? admob;
    public IApplovinNetwork? applovin;
    public IOstrelNetwork? ostrel;
    /// <summary>The stand-ins' shared timers and thread, when the networks are stand-ins.</summary>
    public StandInRuntime? runtime;
    public AdStage? stage;

    // ---- state ---------------------------------------------------------------------------------------------------

    public bool isAdmobInitialized;
    public IAdmobBanner? bannerView;
    public IAdmobFullScreenAd? interstitialAd, rewardedAd;
    public IAdmobNativeLoader? adLoader;
    public IAdmobAppOpenAd? appOpenAd;
    public INativeAd? admobNativeAd;
    public bool isAdmobBannerLoaded, isAdmobInterstitialAvailable, isAdmobRewardedAvailable, isNativeLoaded;
    public bool isOstrelInterstitialAvailable, isOstrelRewardedAvailable;
    public bool isOstrelAdShowing;
    public bool isBannerShowing;
    public bool isShowingAppOpenAd;
    public DateTime loadTime;
    public int interstitialRetryAttempt, rewardedRetryAttempt;
    public int bannerRetryCount;
    public Action? rewardedAction;
    /// <summary>Not in the networks' own state: whether the second network said it started, and whether its banner loaded.</summary>
    public bool isApplovinInitialized, isApplovinBannerLoaded;
    /// <summary>True once the consent was given and the networks were started.</summary>
    public bool started;
    public bool muted;

    public event actionRewardedCompleted? onRewardedVideoAdCompletedEvent;
    public readonly SceneEvent OnBannerAdLoadEvent = new(), OnBannerAdFailToLoadEvent = new(),
        OnAdmobInterstitialLoadedEvent = new(), OnAdmobInterstitialClosedEvent = new(),
        OnRewardedLoadedEvent = new(), OnUserEarnedRewardEvent = new(), OnRewardedClosedEvent = new();

    /// <summary>The requests the game made, with their frame (for the state report and tests).</summary>
    public readonly List<(string network, string format, int frame)> requests = new();
    /// <summary>The ads the manager put on screen, with their frame.</summary>
    public readonly List<(string network, string format, int frame)> shown = new();
    private const int HistoryCap = 200;

    private readonly ConcurrentQueue<Action> mainThread = new();

    /// <summary>An app-open ad expires this long after it was loaded.</summary>
    public static readonly TimeSpan AppOpenLifetime = TimeSpan.FromHours(4);
    // the host's unscaled clock stands in for the wall clock so that runs replay; only the difference matters
    private static readonly DateTime ClockEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public DateTime UtcNow => ClockEpoch.AddSeconds(Time.UnscaledTime);

    // ---- life ----------------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (Exists && instance != this) { Destroy(SceneObject); return; }
        instance = this;
        lastHost = Host;
        Host.Scenes.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        // a manager that goes while its ad is up must not take the game's sound with it
        if (muted) Unmute();
        if (stage != null && !stage.Canvas.IsDestroyed) Host.Objects.DestroyNow(stage.Canvas.SceneObject);
        if (stage != null && !stage.BannerCanvas.IsDestroyed) Host.Objects.DestroyNow(stage.BannerCanvas.SceneObject);
    }

    protected override void OnFirstFrame() => TryStart();

    protected override void OnFrame()
    {
        // what arrived up to now runs; what the networks send while they advance waits for the next frame
        for (int n = mainThread.Count; n > 0 && mainThread.TryDequeue(out var callback); n--) callback();
        runtime?.Advance();
        if (!started) TryStart();
    }

    /// <summary>Hands an SDK callback to the main thread; safe from any thread.</summary>
    public void Post(Action callback) => mainThread.Enqueue(callback);

    public int PendingCallbacks => mainThread.Count;

    private bool ConsentGiven => Host.Prefs.ReadInt(PrefKeys.PrivacyAccepted) == 1;

    private void TryStart()
    {
        if (started || IsDestroyed || instance != this || !ConsentGiven) return;
        started = true;
        if (admob == null && applovin == null && ostrel == null) MakeStandIns(AdsSetup.Mode);
        StartUp();
    }

    /// <summary>The stand-in networks, drawing on a stage of their own.</summary>
    public void MakeStandIns(AdsMode mode, StandInProfile? admobProfile = null, StandInProfile? applovinProfile = null, StandInProfile? ostrelProfile = null)
    {
        stage ??= AdStage.Build(SceneObject.Scene);
        ISdkThread thread = AdsSetup.WorkerThreads ? new WorkerSdkThread() : new SimulatedSdkThread();
        runtime = new StandInRuntime(Host.Time, thread, stage);
        var p = StandInProfile.For(mode);
        admob = new StandInAdmob(runtime, admobProfile ?? p);
        applovin = new StandInApplovin(runtime, applovinProfile ?? p);
        ostrel = new StandInOstrel(runtime, ostrelProfile ?? p) { RewardedPlacement = OstrelRewardedId };
    }

    /// <summary>The start-up steps, in order.</summary>
    private void StartUp()
    {
        if (adsType == AdsType.TestAds)
        {
            AdmobAppId = SampleAppId;
            AdmobBannerId = SampleBannerId;
            AdmobInterstitialID = SampleInterstitialId;
            AdmobRVId = SampleRewardedId;
            AdmobNativeId = SampleNativeId;
            InterstitialAdUnitId = "TEST_INTERSTITIAL_AD_UNIT";
            RewardedAdUnitId = "TEST_REWARDED_AD_UNIT";
            BannerAdUnitId = "TEST_BANNER_AD_UNIT";
        }
        if (ostrel is StandInOstrel so) so.RewardedPlacement = OstrelRewardedId;
        if (applovin != null)
        {
            applovin.SdkInitialized += () => Post(OnApplovinSdkInitialized);
            applovin.SetSdkKey(MaxSdkKey);
            applovin.SetUserId("USER_ID");
            applovin.InitializeSdk();
        }
        InitializeOstrelAds();
        if (admob != null)
        {
            admob.SetPauseOnBackground(true);
            admob.Initialize(() => Post(OnAdmobInitialized));
        }
    }

    public void InitializeOstrelAds() => ostrel?.Initialize(OstrelGameId, adsType != AdsType.LiveAds, OstrelListener);

    private AdRequest Request()
    {
        var r = new AdRequest();
        if (adsType == AdsType.TestAds) r.Keywords.Add(TestKeyword);
        return r;
    }

    private bool OstrelReady => ostrel != null && ostrel.IsInitialized;

    private void Debug(string line) { if (isDebugLog) Host.Log.Info(line); }

    private static void Remember(List<(string, string, int)> list, string network, string format, int frame)
    {
        if (list.Count >= HistoryCap) list.RemoveAt(0);
        list.Add((network, format, frame));
    }

    private void Request(string network, string format) => Remember(requests, network, format, Time.FrameCount);
    private void Shown(string network, string format) => Remember(shown, network, format, Time.FrameCount);

    // ---- muting --------------------------------------------------------------------------------------------------

    private void Mute()
    {
        Host.Audio.Paused = true;
        Host.Audio.MasterVolume = 0f;
        muted = true;
    }

    private void Unmute()
    {
        Host.Audio.Paused = false;
        Host.Audio.MasterVolume = 1f;
        muted = false;
    }

    // ---- interstitial --------------------------------------------------------------------------------------------

    public void ShowInterstitialAds()
    {
        Request("any", "interstitial");
        if (interstitialAd != null && isAdmobInterstitialAvailable)
        {
            Mute();
            Shown(StandInAdmob.Name, "interstitial");
            interstitialAd.Show();
            return;
        }
        if (!OstrelReady) ApplovinInterstitial();
        else if (isOstrelInterstitialAvailable)
        {
            Mute();
            // set, not flipped: a show that never reported back must not leave the next one unheard
            isOstrelAdShowing = true;
            Shown(StandInOstrel.Name, "interstitial");
            ostrel!.Show(OstrelInterstitialId, OstrelListener);
        }
        else
        {
            ApplovinInterstitial();
            LoadOstrelInterstitial();
        }
        RequestInterstitialAds();
    }

    public void ShowApplovinInterstitial()
    {
        Request(StandInApplovin.Name, "interstitial");
        ApplovinInterstitial();
    }

    private void ApplovinInterstitial()
    {
        if (applovin == null || !applovin.IsInterstitialReady(InterstitialAdUnitId)) return;
        Mute();
        Shown(StandInApplovin.Name, "interstitial");
        applovin.ShowInterstitial(InterstitialAdUnitId);
    }

    public void RequestInterstitialAds()
    {
        if (!isAdmobInitialized || admob == null) return;
        isAdmobInterstitialAvailable = false;
        interstitialAd?.Destroy();
        var ad = admob.CreateInterstitial(AdmobInterstitialID);
        ad.Loaded += () => Post(OnAdmobInterstitialLoadedEvent.Invoke);
        ad.Closed += () => Post(OnAdmobInterstitialClosedEvent.Invoke);
        // an ad that never came on screen is as good as closed: forget it, ask again, and give the sound back
        ad.FailedToShow += _ => Post(OnAdmobInterstitialClosedEvent.Invoke);
        interstitialAd = ad;
        ad.Load(Request());
    }

    public void LoadOstrelInterstitial()
    {
        isOstrelInterstitialAvailable = false;
        ostrel?.Load(OstrelInterstitialId, OstrelListener);
    }

    // ---- rewarded ------------------------------------------------------------------------------------------------

    public void ShowRewardedVideos(Action actionToCall)
    {
        rewardedAction = actionToCall;
        RewardedChain();
    }

    public void ShowRewardedVideos() => RewardedChain();

    private void RewardedChain()
    {
        Request("any", "rewarded");
        if (rewardedAd != null && isAdmobRewardedAvailable)
        {
            Mute();
            Shown(StandInAdmob.Name, "rewarded");
            rewardedAd.Show();
            return;
        }
        if (!OstrelReady) ApplovinRewarded();
        else if (isOstrelRewardedAvailable)
        {
            Mute();
            isOstrelAdShowing = true;
            Shown(StandInOstrel.Name, "rewarded");
            ostrel!.Show(OstrelRewardedId, OstrelListener);
        }
        else
        {
            ApplovinRewarded();
            LoadOstrelRewarded();
        }
        RequestAdmobRewardedAd();
    }

    public void ShowApplovinRewarded()
    {
        Request(StandInApplovin.Name, "rewarded");
        ApplovinRewarded();
    }

    private void ApplovinRewarded()
    {
        if (!IsApplovinRewardedReady()) return;
        Mute();
        Shown(StandInApplovin.Name, "rewarded");
        applovin!.ShowRewarded(RewardedAdUnitId);
    }

    public void RequestAdmobRewardedAd()
    {
        if (!isAdmobInitialized || rewardedAd == null) return;
        isAdmobRewardedAvailable = false;
        rewardedAd.Load(Request());
    }

    public void LoadOstrelRewarded()
    {
        isOstrelRewardedAvailable = false;
        ostrel?.Load(OstrelRewardedId, OstrelListener);
    }

    /// <summary>Pays a reward: the callback of the pending request once, else every subscriber of the event.</summary>
    public void GiveReward()
    {
        var action = rewardedAction;
        rewardedAction = null;
        if (action != null) action();
        else onRewardedVideoAdCompletedEvent?.Invoke();
        Unmute();
    }

    // ---- readiness -----------------------------------------------------------------------------------------------

    public bool IsAdmobInterstitialAvailable() => interstitialAd != null && isAdmobInterstitialAvailable;
    public bool IsAdmobRewardedAvailable() => rewardedAd != null && isAdmobRewardedAvailable;
    public bool IsOstrelInterstitialAvailable() => OstrelReady && isOstrelInterstitialAvailable;
    public bool IsOstrelRewardedAvailable() => OstrelReady && isOstrelRewardedAvailable;
    public bool IsOstrelBannerAvailable() => OstrelReady && ostrel!.IsBannerLoaded;
    public bool IsApplovinRewardedReady() => applovin != null && applovin.IsRewardedReady(RewardedAdUnitId);
    public bool IsApplovinInterstitialReady() => applovin != null && applovin.IsInterstitialReady(InterstitialAdUnitId);
    public bool IsInterstitialAvailable() => isAdmobInterstitialAvailable || IsApplovinInterstitialReady() || isOstrelInterstitialAvailable;
    public bool IsRewardedAvailable() => isAdmobRewardedAvailable || IsApplovinRewardedReady() || isOstrelRewardedAvailable;
    public bool IsNativeAvailable() => isNativeLoaded && admobNativeAd != null;
}
