/*
 * Turns the ad manager's current state into an "ads" section of the host's state report. Register
 * hands over a callback, so Build reads the live MyAdsManager each time it is invoked, while
 * Network and FormatName shape parts of the result. Build requests no ad and sets no field of the
 * manager.
 */
using System.Text.Json.Nodes;
using Skyline.Engine.Hosting;

namespace Skyline.Game.Ads;

/// <summary>The state report's ads section: what was shown, each network's readiness, what is on screen, the sound.</summary>
public static class AdsReport
{
    public static void Register(GameHost host) => host.Report.Register("ads", () => Build(host));

    public static JsonNode? Build(GameHost host)
    {
        // Reads the instance field, not the Instance property, whose look-up can adopt a manager
        // and keep it across loads. As instance is static, the host test keeps one host's report
        // from describing another host's ads.
        var m = MyAdsManager.instance;
        if (m == null || m.IsDestroyed || m.Host != host) return null;
        var shown = new JsonArray();
        // Oldest entry first; Remember drops the front entry once a list holds 200, so a long run
        // reports its latest 200.
        foreach (var (network, format, frame) in m.shown) shown.Add(new JsonObject { ["network"] = network, ["format"] = format, ["frame"] = frame });
        var requests = new JsonArray();
        foreach (var (network, format, frame) in m.requests) requests.Add(new JsonObject { ["network"] = network, ["format"] = format, ["frame"] = frame });
        var screen = m.stage?.Screen;
        // Stays null unless a full-screen ad is open now; a banner is reported under its own key.
        JsonNode? showing = screen != null && !screen.IsDestroyed && screen.IsOpen
            ? new JsonObject { ["format"] = FormatName(screen.Format), ["network"] = screen.Network }
            : null;
        return new JsonObject
        {
            ["mode"] = AdsSetup.Mode.ToString().ToLowerInvariant(),
            ["started"] = m.started,
            ["shown"] = shown,
            ["requests"] = requests,
            ["networks"] = new JsonArray
            {
                Network(StandInAdmob.Name, m.isAdmobInitialized, m.IsAdmobInterstitialAvailable(), m.IsAdmobRewardedAvailable(), m.isAdmobBannerLoaded, m.IsNativeAvailable()),
                Network(StandInApplovin.Name, m.isApplovinInitialized, m.IsApplovinInterstitialReady(), m.IsApplovinRewardedReady(), m.isApplovinBannerLoaded, false),
                Network(StandInOstrel.Name, m.ostrel?.IsInitialized ?? false, m.IsOstrelInterstitialAvailable(), m.IsOstrelRewardedAvailable(), m.IsOstrelBannerAvailable(), false),
            },
            ["showing"] = showing,
            ["banner"] = m.stage?.ShowingBanner(),
            ["muted"] = m.muted,
            ["pendingReward"] = m.rewardedAction != null || m.HasPendingCall(nameof(MyAdsManager.GiveReward)),
            ["appOpenAvailable"] = m.IsAdAvailable,
        };
    }

    private static JsonObject Network(string name, bool initialized, bool interstitial, bool rewarded, bool banner, bool native) => new()
    {
        ["name"] = name, ["initialized"] = initialized, ["interstitialReady"] = interstitial, ["rewardedReady"] = rewarded,
        ["bannerLoaded"] = banner, ["nativeLoaded"] = native,
    };

    /// <summary>
    /// The default arm also takes in a newly added format, which would be reported as
    /// "interstitial" until it has its own arm.
    /// </summary>
    public static string FormatName(FullScreenFormat f) => f switch
    {
        FullScreenFormat.Rewarded => "rewarded",
        FullScreenFormat.AppOpen => "appOpen",
        _ => "interstitial",
    };
}
