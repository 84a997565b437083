using Skyline.Engine.Objects;
using Skyline.Engine.UI;
using Skyline.Game.Ads;
using Skyline.Game.Core;

namespace Skyline.Game.UI;

/// <summary>The main menu: the home and character screens, the exit and settings panels, the coin captions.</summary>
public sealed class MainMenuUIHandler : Behaviour
{
    public SceneObject? mainMenuParent;
    public SceneObject? Exitpanel;
    public SceneObject? SettingPanel;
    public SceneObject? BuySuperhero;
    public SceneObject? characterSelectionParent;
    public Text? coinText, coinTextplayer, coinTextplayerBuy;
    public SceneObject? Character;
    public SceneObject? ImageLockOff;

    private PlayerPrefsManager? prefs;
    private CharacterSelectionBehaviour? characterSelection;

    protected override void OnFirstFrame()
    {
        prefs = PlayerPrefsManager.Instance;
        characterSelection = FindInTree<CharacterSelectionBehaviour>(includeInactive: true);
        characterSelection?.EnsureStarted();
        GotoHome();
    }

    public void GotoHome()
    {
        var cs = characterSelection;
        if (cs != null)
        {
            cs.lockImage?.SetLive(false);
            cs.HideAll();
            cs.currentIndex = Math.Max(0, Engine.Storage.PreferenceStore.SaturatingAdd(Get(PrefKeys.SelectedCharacter), -1));
            cs.DisplayCharacter();
        }
        UpdateCoinUI();
        mainMenuParent?.SetLive(true);
        characterSelectionParent?.SetLive(false);
    }

    public void GotoCharacterSelection()
    {
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowApplovinInterstitial();
        // The screen goes on before the character is displayed: the bar animations are sequences of the screen,
        // and a switched-off screen cannot run them (the bars would stay as they were).
        mainMenuParent?.SetLive(false);
        characterSelectionParent?.SetLive(true);
        characterSelection?.HideAll();
        characterSelection?.DisplayCharacter();
        BuySuperhero?.SetLive(false);
        Character?.SetLive(true);
    }

    public void onHeropanel()
    {
        mainMenuParent?.SetLive(false);
        characterSelectionParent?.SetLive(true);
        characterSelection?.HideAll();
        characterSelection?.DisplayCharacter();
        BuySuperhero?.SetLive(false);
    }

    public void backtimainmenu()
    {
        mainMenuParent?.SetLive(true);
        characterSelectionParent?.SetLive(false);
        Character?.SetLive(false);
        ImageLockOff?.SetLive(false);
    }

    public void PlayerChrpanel() => Character?.SetLive(true);
    public void exitpanelON() => Exitpanel?.SetLive(true);
    public void exitpanelOff() => Exitpanel?.SetLive(false);
    public void GameOff() => Host.RequestQuit();
    public void SettingPanelON() => SettingPanel?.SetLive(true);
    public void SettingPanelOFF() => SettingPanel?.SetLive(false);

    public void UpdateCoinUI()
    {
        string text = Get(PrefKeys.Coins).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (coinText != null) coinText.Value = text;
        if (coinTextplayer != null) coinTextplayer.Value = text;
        if (coinTextplayerBuy != null) coinTextplayerBuy.Value = text;
    }

    private int Get(string key) => prefs != null && !prefs.IsDestroyed ? prefs.GetPrefs(key) : Host.Prefs.ReadInt(key);
}

/// <summary>
/// The menu's links: privacy page, the publisher's other games, rating, and sharing the game. An address left empty
/// is a link the game does not have; the menu shows no button for it.
/// </summary>
public sealed class SocialSharing : Behaviour
{
    /// <summary>The in-game privacy page (set by the builder); opened instead of an address.</summary>
    public SceneObject? privacyPage;
    public string privacyPolicyUrl = "";
    /// <summary>The publisher's developer page in a store; the game is in none yet.</summary>
    public string publisherPageUrl = "";
    /// <summary>The store's details address; the package identifier is appended. Empty while the game is in no store.</summary>
    public string storeDetailsUrl = "";
    public string packageIdentifier = "com.skylinestudio.guardian";
    public string productName = "Skyline Guardian";

    /// <summary>True for an absolute http or https address, the only kind a link may open.</summary>
    public static bool IsAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    public bool HasPrivacyPage => privacyPage != null || IsAddress(privacyPolicyUrl);
    public bool HasPublisherPage => IsAddress(publisherPageUrl);
    public bool HasStorePage => IsAddress(storeDetailsUrl);

    public void PrivacyPolicy()
    {
        if (privacyPage != null) privacyPage.SetLive(true);
        else if (IsAddress(privacyPolicyUrl)) Host.Platform.OpenUrl(privacyPolicyUrl);
    }

    public void MoreApps() => Host.Platform.OpenUrl(publisherPageUrl);
    public void RateUS() => Host.Platform.OpenUrl(storeDetailsUrl + packageIdentifier);

    /// <summary>The recommendation text; on the desktop it goes to the clipboard and a notice says so.</summary>
    public string ShareText => "Check out " + productName + "? \n" + storeDetailsUrl + packageIdentifier;

    public void ShareAapp() => Host.Platform.ShareText(ShareText);
}
