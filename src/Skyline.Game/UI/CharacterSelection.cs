using System.Collections;
using Skyline.Engine.Objects;
using Skyline.Engine.UI;
using Skyline.Game.Ads;
using Skyline.Game.Core;

namespace Skyline.Game.UI;

/// <summary>Price and ratings of one character model of the shop.</summary>
public sealed class CharacterDetails : Behaviour
{
    /// <summary>Mirrors whether the character is owned; nothing else reads it.</summary>
    public bool owned;
    public int price;
    /// <summary>Ratings 0..100, shown as bar fills of value / 100.</summary>
    public float speed, strength, height;
    /// <summary>The name shown under the model (a look of ours; the shop logic never reads it).</summary>
    public string displayName = "";
}

/// <summary>
/// The character screen: browse the heroes one at a time, see their ratings as animated bars, buy locked ones with
/// coins, earn coins from a rewarded ad. Showing an owned character selects it.
/// </summary>
public sealed class CharacterSelectionBehaviour : Behaviour
{
    public SceneObject? charactersParentObject;
    public SceneObject? previousButtonObject, nextButtonObject;
    public Image? speedBar, StrengthBar, heightBar;
    public SceneObject? characterBuyButton;
    public Text? characterPriceText;
    public SceneObject? lockImage, UnlockIn;
    public Text? coinTextplayer, coinTextplayerBuy;
    public SceneObject? PlayeyBuyPanels;
    /// <summary>Shows the name of the character on show (ours; optional).</summary>
    public Text? characterNameText;

    public const string NotEnoughMoney = "Not Enough Money!";

    public readonly List<SceneObject> charactersList = new();
    public int currentIndex;
    private PlayerPrefsManager? prefs;
    private bool started;

    private int Get(string key) => prefs != null ? prefs.GetPrefs(key) : Host.Prefs.ReadInt(key);
    private void Set(string key, int value) { if (prefs != null) prefs.SetPrefs(key, value); else Host.Prefs.WriteInt(key, value); }

    protected override void OnFirstFrame() => EnsureStarted();

    /// <summary>The start-up steps; the main menu may ask for the screen before this one's first frame.</summary>
    public void EnsureStarted()
    {
        if (started) return;
        started = true;
        prefs = PlayerPrefsManager.Instance;
        if (charactersParentObject != null)
        {
            var t = charactersParentObject.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var model = t.GetChild(i).SceneObject;
                charactersList.Add(model);
                if (i == 0) Set(PrefKeys.CharacterPrefix + "0", 1);
                var details = model.Get<CharacterDetails>();
                if (details != null) details.owned = Get(PrefKeys.CharacterPrefix + i) == 1;
            }
        }
        HideAll();
        currentIndex = Math.Max(0, Engine.Storage.PreferenceStore.SaturatingAdd(Get(PrefKeys.SelectedCharacter), -1));
        DisplayCharacter(currentIndex);
    }

    public void HideAll()
    {
        foreach (var m in charactersList) m.SetLive(false);
    }

    public void DisplayCharacter(int _index)
    {
        if (_index < 0 || _index >= charactersList.Count) return;
        HideAll();
        charactersList[_index].SetLive(true);
        SetupCharacterUIBars();
        previousButtonObject?.SetLive(_index > 0);
        nextButtonObject?.SetLive(_index < charactersList.Count - 1);
        var details = charactersList[_index].Get<CharacterDetails>();
        if (characterNameText != null) characterNameText.Value = details?.displayName ?? "";
        if (Get(PrefKeys.CharacterPrefix + _index) == 1)
        {
            Set(PrefKeys.SelectedCharacter, _index + 1);
            characterBuyButton?.SetLive(false);
            lockImage?.SetLive(false);
            UnlockIn?.SetLive(false);
        }
        else
        {
            lockImage?.SetLive(true);
            UnlockIn?.SetLive(true);
            characterBuyButton?.SetLive(true);
            if (characterPriceText != null) characterPriceText.Value = (details?.price ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void DisplayCharacter()
    {
        if (charactersList.Count == 0) return;
        DisplayCharacter(currentIndex);
        SetupCharacterUIBars();
    }

    public void ShowPreviousCharacter() { currentIndex--; DisplayCharacter(currentIndex); }
    public void ShowNextCharacter() { currentIndex++; DisplayCharacter(currentIndex); }

    public void BuyCharacter()
    {
        if (currentIndex < 0 || currentIndex >= charactersList.Count) return;
        var details = charactersList[currentIndex].Get<CharacterDetails>();
        int price = details?.price ?? 0;
        int coins = Get(PrefKeys.Coins);
        if (coins < price)
        {
            Host.Log.Info(NotEnoughMoney);
            // the player is told on screen too: the buy panel says so, with the balance, and how to earn more
            if (coinTextplayerBuy != null) coinTextplayerBuy.Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            PlayerBuyPanelON();
            return;
        }
        Set(PrefKeys.CharacterPrefix + currentIndex, 1);
        Set(PrefKeys.Coins, coins - price);
        DisplayCharacter();
        if (details != null) details.owned = true;
        FindUpward<MainMenuUIHandler>()?.UpdateCoinUI();
    }

    public void Rewardedvideoostrel()
    {
        // with ads, the coins come with the reward of an ad watched to its end (closing early pays nothing); without, at once
        if (MyAdsManager.Exists)
        {
            var ads = MyAdsManager.instance!;
            ads.onRewardedVideoAdCompletedEvent -= OnAdRewarded;
            ads.onRewardedVideoAdCompletedEvent += OnAdRewarded;
            ads.ShowApplovinRewarded();
            return;
        }
        addcoin();
    }

    private void OnAdRewarded()
    {
        if (!IsDestroyed) addcoin();
    }

    protected override void OnDestroyed()
    {
        if (MyAdsManager.Exists) MyAdsManager.instance!.onRewardedVideoAdCompletedEvent -= OnAdRewarded;
    }

    public void addcoin()
    {
        // the balance stops at the top instead of wrapping round to a debt
        int coins = Engine.Storage.PreferenceStore.SaturatingAdd(Get(PrefKeys.Coins), 300);
        Set(PrefKeys.Coins, coins);
        string text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (coinTextplayer != null) coinTextplayer.Value = text;
        if (coinTextplayerBuy != null) coinTextplayerBuy.Value = text;
    }

    public void SetupCharacterUIBars()
    {
        if (currentIndex < 0 || currentIndex >= charactersList.Count) return;
        var d = charactersList[currentIndex].Get<CharacterDetails>();
        if (d == null) return;
        if (speedBar != null) StartSequence(SetupCharacterUIBar(speedBar, d.speed));
        if (StrengthBar != null) StartSequence(SetupCharacterUIBar(StrengthBar, d.strength));
        if (heightBar != null) StartSequence(SetupCharacterUIBar(heightBar, d.height));
    }

    /// <summary>Fills the bar from 0 by half the remaining gap to target + 0.001 each frame, so it ends just past the target.</summary>
    public IEnumerator SetupCharacterUIBar(Image _UI, float _value)
    {
        float target = _value / 100f;
        _UI.FillFraction = 0f;
        while (_UI.FillFraction < target)
        {
            _UI.FillFraction += (target + 0.001f - _UI.FillFraction) * 0.5f;
            yield return null;
        }
    }

    public void PlayerBuyPanelON() => PlayeyBuyPanels?.SetLive(true);
    public void PlayerBuyPanelOFF() => PlayeyBuyPanels?.SetLive(false);
}
