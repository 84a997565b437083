using System.Collections;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;
using Skyline.Engine.Timing;
using Skyline.Engine.UI;
using Skyline.Game.Ads;

namespace Skyline.Game.UI;

/// <summary>
/// The common shape of the screens between scenes: a timed fill of three equal steps with a wait before each, then
/// an asynchronous load whose bar follows the real progress until the new scene replaces this one.
/// </summary>
public abstract class TimedSceneLoader : Behaviour
{
    /// <summary>Switched on when the real load begins.</summary>
    public SceneObject? LoadingScreen;
    /// <summary>The progress bar: an image whose fill amount is the progress.</summary>
    public Image? slider;
    /// <summary>The percentage caption, always an integer followed by "%".</summary>
    public Text? loadingText;

    private int step;
    private SceneLoad? load;

    protected abstract float StepSeconds { get; }
    protected abstract int TargetIndex { get; }
    protected const int Steps = 3;
    protected const float FillPerStep = 0.2f;

    /// <summary>The load in progress, once the timed fill is over.</summary>
    public SceneLoad? CurrentLoad => load;

    protected void SetCaption(string text) { if (loadingText != null) loadingText.Value = text; }

    /// <summary>Starts the real load at once, skipping the timed fill.</summary>
    public void LoadLevel(int sceneIndex) => StartSequence(Waitformain(sceneIndex));

    public IEnumerator Delay()
    {
        step = 0;
        while (true)
        {
            yield return Wait.Seconds(StepSeconds);
            if (slider != null)
            {
                slider.FillFraction += FillPerStep;
                SetCaption(StepCaption(slider.FillFraction));
            }
            step++;
            if (step >= Steps)
            {
                StartSequence(Waitformain(TargetIndex));
                yield break;
            }
        }
    }

    public IEnumerator Waitformain(int sceneIndex)
    {
        LoadingScreen?.SetLive(true);
        load = Host.Scenes.OpenAsync(sceneIndex);
        OnLoadStarted();
        if (load == null) yield break;
        while (!load.IsDone)
        {
            float fill = Mathx.Saturate(load.Progress / 0.9f);
            if (slider != null) slider.FillFraction = fill;
            SetCaption(LoadCaption(fill));
            yield return null;
        }
    }

    protected virtual void OnLoadStarted() { }

    /// <summary>The step caption: the fill in percent rounded to the nearest integer, halves to the even neighbour.</summary>
    public static string StepCaption(float fill) => ((int)Math.Round((double)fill * 100.0, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>The load caption: the fill in percent rounded down, so it reads 100% only once the load has reached 0.9.</summary>
    public static string LoadCaption(float fill) => ((int)MathF.Floor(fill * 100f + 1e-4f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
}

/// <summary>The first scene: the privacy consent once, then the timed fill and the main menu.</summary>
public sealed class Splash : TimedSceneLoader
{
    public SceneObject? PrivacyP;
    /// <summary>The in-game pages the consent panel's two links open (set by the builder).</summary>
    public SceneObject? privacyPage, termsPage;

    protected override float StepSeconds => 3f;
    protected override int TargetIndex => 1;

    protected override void OnFirstFrame()
    {
        PrivacyP?.SetLive(true);
        if (Host.Prefs.ReadInt(Core.PrefKeys.PrivacyAccepted) == 1)
        {
            PrivacyP?.SetLive(false);
            SetCaption("0%");
            StartSequence(Delay());
        }
    }

    public void Accept()
    {
        Host.Prefs.WriteInt(Core.PrefKeys.PrivacyAccepted, 1);
        PrivacyP?.SetLive(false);
        SetCaption("0%");
        StartSequence(Delay());
    }

    // the game has no web pages of its own: both texts are read in the game, over the consent panel
    public void PrivacyPolicy() => privacyPage?.SetLive(true);
    public void Termsandcondiction() => termsPage?.SetLive(true);
}

/// <summary>The loading screen that leads into gameplay; asks for an interstitial as the load starts.</summary>
public sealed class Loading : TimedSceneLoader
{
    private int target = Core.GameScenes.Gameplay;

    protected override float StepSeconds => 2.5f;
    protected override int TargetIndex => target;

    protected override void OnFirstFrame()
    {
        // the free-roam card's mark is spent here: a level button that leads through this screen later means missions
        if (Host.Prefs.ReadInt(Core.PrefKeys.FreeRoam) == 1)
        {
            target = Core.GameScenes.FreeRoam;
            Host.Prefs.WriteInt(Core.PrefKeys.FreeRoam, 0);
        }
        SetCaption("0%");
        StartSequence(Delay());
    }

    protected override void OnLoadStarted()
    {
        if (MyAdsManager.Exists) MyAdsManager.instance!.ShowInterstitialAds();
    }
}

/// <summary>The loading screen "Loading 1" that leads into the level selection.</summary>
public sealed class loading1 : TimedSceneLoader
{
    protected override float StepSeconds => 2.5f;
    protected override int TargetIndex => 4;

    protected override void OnFirstFrame()
    {
        SetCaption("0%");
        StartSequence(Delay());
    }
}
