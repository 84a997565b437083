using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.Ads;
using Skyline.Game.Content.FrontEnd;
using Skyline.Game.Content.Gameplay;
using Skyline.Game.UI;

namespace Skyline.Game.Content.Ads;

/// <summary>
/// The ads in the scenes: the manager in every scene from the splash on (the first one lives on, later ones remove
/// themselves), the app-open ad at start, and in gameplay the timed ad break and the native panel beside the
/// completion card. With the ads switched off none of it is built, and every caller skips its ad.
/// </summary>
public static class AdsLayer
{
    /// <summary>A manager for <paramref name="scene"/>, its seven scene events bound to its own handlers.</summary>
    public static MyAdsManager? AddManager(Scene scene)
    {
        if (AdsSetup.Mode == AdsMode.Off) return null;
        var m = new SceneObject(scene, "MyAdsManager").Add<MyAdsManager>();
        if (m.IsDestroyed || m.SceneObject.IsDestroyed) return null;
        m.adsType = AdsType.TestAds;
        m.OnBannerAdLoadEvent.AddListener(m.OnAdmobBannerAdLoaded);
        m.OnBannerAdFailToLoadEvent.AddListener(m.OnAdmobBannerAdFailToLoad);
        m.OnAdmobInterstitialLoadedEvent.AddListener(m.OnInterstitialLoaded);
        m.OnAdmobInterstitialClosedEvent.AddListener(m.OnInterstitialClosed);
        m.OnRewardedLoadedEvent.AddListener(m.OnRewardedLoaded);
        m.OnUserEarnedRewardEvent.AddListener(m.OnRewardEarned);
        m.OnRewardedClosedEvent.AddListener(m.OnRewardClosed);
        return m;
    }

    /// <summary>The first scene's app-open ad (it waits, as the manager does, for the consent).</summary>
    public static void AddToSplash(Scene scene)
    {
        if (AdsSetup.Mode == AdsMode.Off) return;
        new SceneObject(scene, "AppOpenAtStart").Add<AppOpenAtStart>();
    }

    /// <summary>The banner's place on a screen with room above its title (the loading screens).</summary>
    public static void AddBannerSpot(Scene scene)
    {
        if (AdsSetup.Mode == AdsMode.Off) return;
        new SceneObject(scene, "BannerSpot").Add<BannerSpot>();
    }

    /// <summary>The gameplay scene's ads layer.</summary>
    public static void Build(GameplayContext ctx)
    {
        if (AdsSetup.Mode == AdsMode.Off) return;
        AddManager(ctx.Scene);
        BuildTimer(ctx.Scene);
        if (ctx.Missions?.Ui.Complete is Panel complete) BuildNativePanel(complete);
    }

    /// <summary>The ad-break countdown: a small pill under the top edge, shown in the last seconds of each cycle.</summary>
    public static TimerAds BuildTimer(Scene scene, float totaltime = 240f)
    {
        var canvas = Ui.Canvas(scene, "TimerAdsCanvas", 40);
        var timer = canvas.SceneObject.Add<TimerAds>();
        timer.totaltime = totaltime;
        var pill = Ui.Image(canvas, "Timer", Color.FromHex("#0E1526E6"), ImageShape.RoundedRectangle);
        pill.CornerRadius = 20f;
        pill.OutlineWidth = 2f;
        pill.OutlineColor = UiPalette.Gold;
        pill.CatchesPointer = false;
        pill.UiFrame.Place(Anchors.Top, new Vector2(0f, 76f), new Vector2(250f, 40f));
        var label = Ui.Text(pill, "AdBreakLabel", "Ad break in", 17f, UiPalette.SoftInk, TextAlign.MiddleLeft);
        label.UiFrame.Stretch(20f, 0f, 90f, 0f);
        var time = Ui.Text(pill, "timeText", "00:05", 22f, UiPalette.Gold, TextAlign.MiddleRight);
        time.Style = FontStyle.Bold;
        time.UiFrame.Stretch(150f, 0f, 20f, 0f);
        var adBreak = pill.SceneObject.Add<AdBreak>();
        adBreak.timer = timer;
        pill.SceneObject.SetLive(false);
        timer.Timer = pill.SceneObject;
        timer.timeText = time;
        return timer;
    }

    /// <summary>The native ad panel, to the right of the completion card; it fills itself each time the card shows.</summary>
    public static NativeAdHandler BuildNativePanel(Component parent)
    {
        var panel = FrontEndLook.CardAt(parent, "adNativePanel", Anchors.Right, new Vector2(-8f, -40f), new Vector2(190f, 340f));
        panel.OutlineColor = UiPalette.Gold;
        AdStage.Badge(panel, Anchors.TopLeft, new Vector2(10f, 10f), 20f);
        var choices = Ui.Image(panel, "adChoices", Color.White);
        choices.CatchesPointer = false;
        choices.UiFrame.Place(Anchors.TopRight, new Vector2(-10f, 12f), new Vector2(16f, 16f));
        var icon = Ui.Image(panel, "adIcon", Color.White);
        icon.CatchesPointer = false;
        icon.UiFrame.Place(Anchors.TopLeft, new Vector2(12f, 40f), new Vector2(44f, 44f));
        var headline = FrontEndLook.Label(panel, "adHeadline", "", 16f, UiPalette.Ink, Anchors.TopLeft, new Vector2(62f, 38f), new Vector2(118f, 48f), TextAlign.MiddleLeft);
        headline.Style = FontStyle.Bold;
        headline.Wrap = true;
        headline.BestFit = true;
        headline.MinFontSize = 10f;
        var advertiser = FrontEndLook.Label(panel, "adAdvertiser", "", 11f, UiPalette.SoftInk, Anchors.TopLeft, new Vector2(12f, 90f), new Vector2(166f, 16f), TextAlign.MiddleLeft);
        var image = Ui.Image(panel, "adBodyImage", Color.White);
        image.CatchesPointer = false;
        image.UiFrame.Place(Anchors.TopLeft, new Vector2(12f, 112f), new Vector2(166f, 94f));
        var body = FrontEndLook.Label(panel, "adBodyText", "", 12f, UiPalette.SoftInk, Anchors.TopLeft, new Vector2(12f, 212f), new Vector2(166f, 66f), TextAlign.UpperLeft);
        body.Wrap = true;
        body.BestFit = true;
        body.MinFontSize = 9f;
        var ctaButton = FrontEndLook.BigButton(panel, "adCallToActionButton", "", UiPalette.Go, Anchors.Bottom, new Vector2(0f, -12f), new Vector2(166f, 40f), 17f);

        var handler = parent.SceneObject.Add<NativeAdHandler>();
        handler.adNativePanel = panel.SceneObject;
        handler.adIcon = icon;
        handler.adChoices = choices;
        handler.adHeadline = headline;
        handler.adBodyText = body;
        handler.adAdvertiser = advertiser;
        handler.adBodyImage = image;
        handler.adCallToAction = ctaButton.Label;
        handler.onButton = false;
        panel.SceneObject.SetLive(false);
        return handler;
    }
}
