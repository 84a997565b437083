using Skyline.Engine.Rendering;

namespace Skyline.Game.Ads;

// What the mediation asks of each network. A network's SDK (or the stand-in that takes its place) sits behind one of
// these; its callbacks may arrive on any thread, so whoever subscribes must hand them to the main thread itself.

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center, TopCenter, BottomCenter }

/// <summary>A failure as a network reports it: its code's name and a message.</summary>
public readonly record struct AdError(string Code, string Message)
{
    public override string ToString() => Code + ": " + Message;
}

/// <summary>A full-screen ad of the first network: load once, show once, then make a new one.</summary>
public interface IAdmobFullScreenAd
{
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    event Action? Closed;
    /// <summary>Show was called but the ad never came on screen (so no close will follow).</summary>
    event Action<AdError>? FailedToShow;
    /// <summary>Only a rewarded ad raises it: the user watched long enough to be paid.</summary>
    event Action? UserEarnedReward;
    void Load(AdRequest request);
    void Show();
    void Destroy();
}

/// <summary>A banner view of the first network; a loaded banner shows itself until hidden.</summary>
public interface IAdmobBanner
{
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>The content of a native ad, for the game to lay out in its own widgets.</summary>
public interface INativeAd
{
    string Headline { get; }
    string Body { get; }
    string CallToAction { get; }
    string Advertiser { get; }
    Texture? Icon { get; }
    Texture? AdChoicesLogo { get; }
    IReadOnlyList<Texture> Images { get; }
    // the network counts views and clicks on the objects the game registers
    bool RegisterIcon(object o);
    bool RegisterAdChoicesLogo(object o);
    bool RegisterHeadline(object o);
    bool RegisterBody(object o);
    bool RegisterAdvertiser(object o);
    bool RegisterCallToAction(object o);
}

public interface IAdmobNativeLoader
{
    event Action<INativeAd>? Loaded;
    event Action<AdError>? FailedToLoad;
    event Action? Closed;
    void Load(AdRequest request);
}

public interface IAdmobAppOpenAd
{
    event Action? Dismissed;
    event Action<AdError>? FailedToPresent;
    event Action? Presented;
    event Action? Impression;
    event Action<string, long>? Paid;
    void Show();
    void Destroy();
}

/// <summary>An ad request: empty, or with keywords (test mode carries one).</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
}

public interface IAdmobNetwork
{
    void SetPauseOnBackground(bool pause);
    /// <summary>Starts the SDK; <paramref name="done"/> may run on any thread.</summary>
    void Initialize(Action done);
    IAdmobFullScreenAd CreateInterstitial(string adUnitId);
    IAdmobFullScreenAd CreateRewarded(string adUnitId);
    IAdmobBanner CreateBanner(string adUnitId, int width, int height, AdPosition position);
    IAdmobNativeLoader CreateNativeLoader(string adUnitId);
    /// <summary>Loads an app-open ad; exactly one of the two arguments of <paramref name="done"/> is set.</summary>
    void LoadAppOpen(string adUnitId, bool portrait, AdRequest request, Action<IAdmobAppOpenAd?, AdError?> done);
}

/// <summary>The second network: ad units by identifier, one shared set of callbacks per format.</summary>
public interface IApplovinNetwork
{
    event Action? SdkInitialized;
    void SetSdkKey(string key);
    void SetUserId(string id);
    void InitializeSdk();

    event Action<string>? InterstitialLoaded;
    event Action<string, AdError>? InterstitialLoadFailed;
    event Action<string, AdError>? InterstitialDisplayFailed;
    event Action<string>? InterstitialHidden;
    event Action<string>? InterstitialRevenuePaid;
    void LoadInterstitial(string unitId);
    bool IsInterstitialReady(string unitId);
    void ShowInterstitial(string unitId);

    event Action<string>? RewardedLoaded;
    event Action<string, AdError>? RewardedLoadFailed;
    event Action<string, AdError>? RewardedDisplayFailed;
    event Action<string>? RewardedDisplayed;
    event Action<string>? RewardedClicked;
    event Action<string>? RewardedHidden;
    event Action<string>? RewardedReceivedReward;
    event Action<string>? RewardedRevenuePaid;
    void LoadRewarded(string unitId);
    bool IsRewardedReady(string unitId);
    void ShowRewarded(string unitId);

    event Action<string>? BannerLoaded;
    event Action<string, AdError>? BannerLoadFailed;
    event Action<string>? BannerClicked;
    event Action<string>? BannerRevenuePaid;
    void CreateBanner(string unitId, AdPosition position);
    void SetBannerWidth(string unitId, float width);
    void SetBannerBackgroundColor(string unitId, Color color);
    void ShowBanner(string unitId);
    void HideBanner(string unitId);
}

/// <summary>How a full-screen ad of the third network ended.</summary>
public enum OstrelShowCompletion { Completed, Skipped, Unknown }

public interface IOstrelInitListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdError error);
}

public interface IOstrelLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, AdError error);
}

public interface IOstrelShowListener
{
    void OnShowFailure(string placementId, AdError error);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, OstrelShowCompletion state);
}

/// <summary>The third network: placements by name, listeners passed with each call.</summary>
public interface IOstrelNetwork
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode, IOstrelInitListener listener);
    void Load(string placementId, IOstrelLoadListener listener);
    void Show(string placementId, IOstrelShowListener listener);
    void SetBannerPosition(AdPosition position);
    /// <summary>Loads the banner placement; <paramref name="loaded"/> and <paramref name="failed"/> may run on any thread.</summary>
    void LoadBanner(string placementId, Action loaded, Action<AdError> failed);
    bool IsBannerLoaded { get; }
    void ShowBanner(string placementId);
    void HideBanner(bool destroy);
}
