using Skyline.Engine.Objects;

namespace Skyline.Game.Ads;

/// <summary>
/// The ad singleton that lives across scenes. Game code reaches it only through <see cref="instance"/>, after testing
/// that it exists; every screen works without it. What the networks do with a request is the mediation's business.
/// </summary>
public sealed class MyAdsManager : Behaviour
{
    /// <summary>The live manager, or null when no scene holds one.</summary>
    public static MyAdsManager? instance;

    /// <summary>The requests made so far, with the frame they were made in (for the state report).</summary>
    public readonly List<(string network, string format, int frame)> requests = new();

    /// <summary>True when the manager is set and not destroyed.</summary>
    public static bool Exists => instance != null && !instance.IsDestroyed;

    protected override void OnCreated()
    {
        if (Exists && instance != this) { Destroy(SceneObject); return; }
        instance = this;
        Host.Scenes.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void ShowInterstitialAds() => Request("any", "interstitial");
    public void ShowApplovinInterstitial() => Request("AppLovin", "interstitial");
    public void ShowApplovinRewarded() => Request("AppLovin", "rewarded");
    public bool IsNativeAvailable() => false;

    private void Request(string network, string format)
    {
        requests.Add((network, format, Time.FrameCount));
    }
}
