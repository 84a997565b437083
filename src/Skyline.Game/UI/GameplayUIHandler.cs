using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Timing;
using Skyline.Engine.UI;
using Skyline.Game.Core;

namespace Skyline.Game.UI;

/// <summary>
/// The in-game heads-up display and the one way gameplay code reaches it: coins, wanted stars, health and energy
/// bars, the weapon caption, the big centred captions, and the on-screen control groups that other components read.
/// </summary>
public sealed class GameplayUIHandler : Behaviour
{
    public const string MissionPassedCaption = "Mission Passed!";
    public const string WastedCaption = "Wasted!";
    /// <summary>Share of the remaining distance to the target alpha covered each frame by a caption fade (a per-frame factor, not per second).</summary>
    public const float FadeStep = 0.05f;
    /// <summary>Game seconds a hold caption stays unchanged before it fades out.</summary>
    public const float HoldSeconds = 5f;

    private static GameplayUIHandler? gameplayUI;

    // on foot
    public SceneObject? playerControls;
    public FixedTouchField? playerTouchField;
    public Joystick? playerJoystick;
    public Button? jumpButton, playerSprintButton, playerLaserAttackButton, playerAttackButton, playerGrapplingButton, weaponSwitchButton;
    public Text? weaponNameText;
    // in a car
    public SceneObject? carControls;
    // in the helicopter
    public SceneObject? heliControls;
    public Joystick? moveXZJoystick, moveYJoystick, rotateYJoystick;
    // getting in and out
    public Button? carEnterButton, bikeEnterButton, heliEnterButton, exitButton;
    // the HUD proper
    public SceneObject? HudObject;
    public List<SceneObject> wantedLevelStars = new();
    public Slider? playerHealthBar;
    public Image? playerHealthBarImg;
    public Slider? playerEnergyBar;
    public Image? playerEnergyBarImg;
    public Color colorHigh = new(0.3f, 0.9f, 0.35f);
    public Color colorLow = new(0.95f, 0.2f, 0.15f);
    public Text? missionCompleteText;
    public Text? coinsText;
    public PlayerPrefsManager? prefsManager;

    private int shownCoins;
    private bool coinsShown;
    private int starsShown;

    /// <summary>The scene's HUD, or null when the loaded scenes have none.</summary>
    public static GameplayUIHandler? Instance => SceneSingleton.Get(ref gameplayUI);

    protected override void OnCreated()
    {
        SceneSingleton.Claim(this, ref gameplayUI);
        Host.Report.Register("hud", BuildReport);
    }

    // The old scene goes before the new one wakes, so a new scene's HUD registers its section after this.
    protected override void OnDestroyed() => Host.Report.Unregister("hud");

    protected override void OnFirstFrame()
    {
        prefsManager = PlayerPrefsManager.Instance;
        UpdateWantedLevelStars(0);
    }

    protected override void OnFrame()
    {
        if (!Alive(coinsText)) return;
        string key = Alive(prefsManager) ? prefsManager.coinPrefName : PrefKeys.Coins;
        int coins = Host.Prefs.ReadInt(key);
        // Formatting only on a change keeps the frame free of allocations.
        if (coinsShown && coins == shownCoins) return;
        shownCoins = coins;
        coinsShown = true;
        coinsText!.Value = coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the first <paramref name="_currentLevel"/> stars and hides the rest.</summary>
    public void UpdateWantedLevelStars(int _currentLevel)
    {
        int shown = 0;
        for (int i = 0; i < wantedLevelStars.Count; i++)
        {
            var star = wantedLevelStars[i];
            if (!Alive(star)) continue;
            bool on = i < _currentLevel;
            star.SetLive(on);
            if (on) shown++;
        }
        starsShown = shown;
    }

    public void UpdateHealthBar(float _val) => UpdateBar(playerHealthBar, playerHealthBarImg, _val);
    public void UpdateEnergyBar(float _val) => UpdateBar(playerEnergyBar, playerEnergyBarImg, _val);

    private void UpdateBar(Slider? bar, Image? fill, float value)
    {
        // The slider gets the value as it came; only the colour needs it within 0..1.
        if (Alive(bar)) bar.Value = value;
        if (Alive(fill)) fill.Color = BarColor(value);
    }

    /// <summary>The bar colour for a value: <see cref="colorLow"/> at 0 or below, <see cref="colorHigh"/> at 1 or above, in between component by component.</summary>
    public Color BarColor(float value)
    {
        float t = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        return new Color(
            colorLow.R + (colorHigh.R - colorLow.R) * t,
            colorLow.G + (colorHigh.G - colorLow.G) * t,
            colorLow.B + (colorHigh.B - colorLow.B) * t,
            colorLow.A + (colorHigh.A - colorLow.A) * t);
    }

    public void TriggerMissionCompleteText(bool _enable) => StartSequence(ShowText(_enable, MissionPassedCaption));
    public void TriggerWastedText(bool _enable) => StartSequence(ShowText(_enable, WastedCaption));

    /// <summary>
    /// Puts the caption up and fades it in (and leaves it), or holds it for 5 seconds and fades it out. Both fades
    /// move a share of the remaining distance each frame, so they take about 45 frames whatever the frame rate.
    /// </summary>
    private IEnumerator ShowText(bool _enable, string _text)
    {
        var text = missionCompleteText;
        if (!Alive(text)) yield break;
        text.Value = _text;
        text.SceneObject.SetLive(true);
        Color c = text.Color;
        float a;
        if (_enable)
        {
            a = 0f;
            text.Color = c.WithAlpha(a);
            while (a < 1f)
            {
                a += (1f - a) * FadeStep;
                if (a > 0.9f) a = 1f;
                text.Color = c.WithAlpha(a);
                yield return null;
            }
        }
        else
        {
            yield return Wait.Seconds(HoldSeconds);
            a = 1f;
            text.Color = c.WithAlpha(a);
            while (a > 0f)
            {
                a += (0f - a) * FadeStep;
                text.Color = c.WithAlpha(a);
                // the colour keeps the last faint alpha: a later hold caption shows with it until its fade begins
                if (a < 0.1f) { a = 0f; text.SceneObject.SetLive(false); }
                yield return null;
            }
        }
    }

    /// <summary>Takes the centred caption away at once (an end panel that names the result comes up over it).</summary>
    public void HideCaption()
    {
        if (Alive(missionCompleteText)) missionCompleteText.SceneObject.SetLive(false);
    }

    /// <summary>The whole HUD opaque again.</summary>
    public void on_canvas() => SetHudAlpha(1f);

    /// <summary>The whole HUD transparent; its sticks and buttons stay where they are and keep working.</summary>
    public void off_canvas() => SetHudAlpha(0f);

    private void SetHudAlpha(float alpha)
    {
        var group = Get<UiGroup>();
        if (group != null) group.Alpha = alpha;
    }

    /// <summary>Stars showing now.</summary>
    public int StarsShown => starsShown;

    /// <summary>The caption text while it shows, else null.</summary>
    public string? Caption => Alive(missionCompleteText) && missionCompleteText.SceneObject.LiveInTree ? missionCompleteText.Value : null;

    private JsonNode BuildReport() => new JsonObject
    {
        ["coins"] = Alive(coinsText) ? coinsText.Value : null,
        ["stars"] = starsShown,
        ["weaponText"] = Alive(weaponNameText) ? weaponNameText.Value : null,
        ["caption"] = Caption,
        ["healthBar"] = Alive(playerHealthBar) ? Round(playerHealthBar.Value) : null,
        ["energyBar"] = Alive(playerEnergyBar) ? Round(playerEnergyBar.Value) : null,
        ["hudAlpha"] = Get<UiGroup>()?.Alpha ?? 1f,
    };

    private static System.Text.Json.Nodes.JsonNode? Round(float v) => Engine.Hosting.StateReport.Round(v);
}
