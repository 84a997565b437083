using System.Globalization;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;
using Skyline.Game.City;

namespace Skyline.Game.UI;

/// <summary>
/// What the HUD adds to the wanted stars: they flash for a moment when one is gained (with a siren sting) and the
/// top one blinks while the level is about to cool down; the police's shouts and radio show as a caption; the
/// pause panel says how many officers are after the hero.
/// </summary>
public sealed class WantedHud : Behaviour
{
    public WantedLevelManager? manager;
    /// <summary>The HUD's star images, in order (the same objects the HUD handler shows and hides).</summary>
    public List<Image> stars = new();
    public Text? policeCaption;
    public Text? pauseOfficers;
    public AudioClip? sirenSting;

    /// <summary>Seconds the stars flash after a rise, and how often they change colour meanwhile (per second).</summary>
    public const float FlashSeconds = 2.4f, FlashRate = 7f;
    /// <summary>The last seconds of a cool-down during which the top star blinks (twice as fast in the last third).</summary>
    public const float BlinkSeconds = 8f, BlinkRate = 2.5f;
    public const float CaptionSeconds = 2.5f;
    static readonly Color FlashColor = new(1f, 1f, 1f, 1f);

    private readonly List<Color> starColors = new();
    private float flashUntil = float.NegativeInfinity, captionUntil = float.NegativeInfinity;
    private int shownOfficers = -1;
    private AudioSource? sting;

    /// <summary>The scene's wanted HUD, looked up in the host of <paramref name="asking"/>.</summary>
    public static WantedHud? Of(Component asking) => asking.Host.Objects.FindFirstOfType<WantedHud>();

    /// <summary>True while the stars flash after a rise.</summary>
    public bool Flashing => Time.Time < flashUntil;
    /// <summary>True while the top star blinks before a drop.</summary>
    public bool Blinking => Alive(manager) && manager!.currentWantedLevel > 0 && !Flashing && manager.CoolDownLeft <= BlinkSeconds;
    /// <summary>The police caption while it shows, else null.</summary>
    public string? CaptionText => Alive(policeCaption) && policeCaption!.SceneObject.LiveSelf ? policeCaption.Value : null;

    protected override void OnCreated()
    {
        sting = SceneObject.Add<AudioSource>();
        sting.PlayWhenActivated = false;
        sting.SpatialMix = 0f;
    }

    protected override void OnFirstFrame()
    {
        starColors.Clear();
        foreach (var s in stars) starColors.Add(Alive(s) ? s.Color : FlashColor);
        if (Alive(manager)) manager!.OnLevelRose.AddListener(LevelRose);
        if (Alive(policeCaption)) policeCaption!.SceneObject.SetLive(false);
    }

    public void LevelRose()
    {
        flashUntil = Time.Time + FlashSeconds;
        if (sirenSting != null && sting != null) sting.PlayOnce(sirenSting);
    }

    /// <summary>Shows one line of the police for a few seconds (a later line replaces it at once).</summary>
    public void Caption(string line)
    {
        if (!Alive(policeCaption)) return;
        policeCaption!.Value = line;
        policeCaption.SceneObject.SetLive(true);
        captionUntil = Time.Time + CaptionSeconds;
    }

    protected override void OnFrame()
    {
        float now = Time.Time;
        int level = Alive(manager) ? manager!.currentWantedLevel : 0;
        bool flashing = now < flashUntil;
        bool blinking = !flashing && Blinking;
        float left = blinking ? manager!.CoolDownLeft : 0f;
        float rate = left < BlinkSeconds / 3f ? BlinkRate * 2f : BlinkRate;
        bool flashOn = flashing && ((int)(now * FlashRate) & 1) == 0;
        bool blinkOff = blinking && ((int)(now * rate * 2f) & 1) == 1;
        for (int i = 0; i < stars.Count && i < starColors.Count; i++)
        {
            var s = stars[i];
            if (!Alive(s)) continue;
            Color c = starColors[i];
            if (flashOn && i < level) c = FlashColor;
            else if (blinkOff && i == level - 1) c = c.WithAlpha(0.15f);
            if (s.Color != c) s.Color = c;
        }
        if (Alive(policeCaption) && policeCaption!.SceneObject.LiveSelf && now >= captionUntil) policeCaption.SceneObject.SetLive(false);
        UpdatePauseLine();
    }

    // The count is written only when it changes, so the frame allocates nothing.
    private void UpdatePauseLine()
    {
        if (!Alive(pauseOfficers)) return;
        int n = Alive(manager) ? manager!.currentNumberOfCopNpcsInScene : 0;
        if (n == shownOfficers) return;
        shownOfficers = n;
        pauseOfficers!.Value = n switch
        {
            0 => "No police after you",
            1 => "1 officer after you",
            _ => n.ToString(CultureInfo.InvariantCulture) + " officers after you",
        };
    }
}
