using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;

namespace Skyline.Game.Ads;

/// <summary>
/// A panel of the game's own widgets filled from the native ad the manager keeps loaded, with the widgets registered
/// with the ad so that the network can count views and clicks. It shows only once filled.
/// </summary>
public sealed class NativeAdHandler : Behaviour
{
    // set by the builder
    public SceneObject? adNativePanel;
    public Image? adIcon, adChoices, adBodyImage;
    public Text? adHeadline, adBodyText, adCallToAction, adAdvertiser;
    /// <summary>True: the panel opens only when asked (a button); false: whenever the component is switched on.</summary>
    public bool onButton;

    public string headline = "", cta = "", advertiser = "", bodyText = "";
    public Texture? iconTexture, iconAdChoices, bodyImage;

    protected override void OnActivated()
    {
        if (!onButton) ShowNativeAd();
        else HideNativeAd();
    }

    public void ShowNativeAd()
    {
        var manager = MyAdsManager.Instance;
        var ad = manager?.admobNativeAd;
        if (manager == null || adNativePanel == null || !manager.IsNativeAvailable() || ad == null)
        {
            HideNativeAd();
            return;
        }
        // an ad without pictures keeps the last one's
        if (ad.Images.Count > 0) bodyImage = ad.Images[0];
        iconTexture = ad.Icon;
        iconAdChoices = ad.AdChoicesLogo;
        headline = ad.Headline ?? "";
        bodyText = ad.Body ?? "";
        cta = ad.CallToAction ?? "";
        advertiser = ad.Advertiser ?? "";

        if (adIcon != null) adIcon.Texture = iconTexture;
        if (adChoices != null) adChoices.Texture = iconAdChoices;
        if (adHeadline != null) adHeadline.Value = headline;
        if (adBodyText != null) adBodyText.Value = bodyText;
        if (adAdvertiser != null) adAdvertiser.Value = advertiser;
        if (adCallToAction != null) adCallToAction.Value = cta;
        if (adBodyImage != null) adBodyImage.Texture = bodyImage;

        if (adIcon != null) ad.RegisterIcon(adIcon.SceneObject);
        if (adChoices != null) ad.RegisterAdChoicesLogo(adChoices.SceneObject);
        if (adHeadline != null) ad.RegisterHeadline(adHeadline.SceneObject);
        if (adBodyText != null) ad.RegisterBody(adBodyText.SceneObject);
        if (adAdvertiser != null) ad.RegisterAdvertiser(adAdvertiser.SceneObject);
        if (adCallToAction != null) ad.RegisterCallToAction(CallToActionObject(adCallToAction));
        adNativePanel.SetLive(true);
    }

    public void HideNativeAd() => adNativePanel?.SetLive(false);

    // the label's button is what is clicked
    private static SceneObject CallToActionObject(Text label)
        => label.FindUpward<Button>(includeInactive: true)?.SceneObject ?? label.SceneObject;
}
