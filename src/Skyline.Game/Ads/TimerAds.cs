using System.Collections;
using Skyline.Engine.Objects;
using Skyline.Engine.Timing;
using Skyline.Engine.UI;

namespace Skyline.Game.Ads;

/// <summary>
/// A repeating countdown: in the last <c>totaltime − 235</c> s of each cycle an overlay counts down in minutes and
/// seconds, then it hides, rests 10 s and starts again. It asks for no ad itself: what happens at the end belongs to
/// what the scene puts under <see cref="Timer"/>.
/// </summary>
public sealed class TimerAds : Behaviour
{
    public const float OverlayStartsAfter = 235f, RestSeconds = 10f;

    public float totaltime = 240f;
    public float timeRemaining = 240f;
    public bool timerIsRunning;
    public Text? timeText;
    public SceneObject? Timer;

    private int shownSeconds = -1;
    private string shownText = "";

    protected override void OnFirstFrame()
    {
        timerIsRunning = true;
        timeRemaining = totaltime;
    }

    protected override void OnFrame()
    {
        if (!timerIsRunning) return;
        if (timeRemaining < totaltime - OverlayStartsAfter)
        {
            Timer?.SetLive(true);
            DisplayTime(timeRemaining);
        }
        // scaled: the countdown stands still while the game is paused
        if (timeRemaining > 0f) timeRemaining -= Time.DeltaTime;
        else
        {
            Host.Log.Info("Time has run out!");
            timeRemaining = 0f;
            timerIsRunning = false;
            StartSequence(ResetTime());
        }
    }

    public IEnumerator ResetTime()
    {
        Timer?.SetLive(false);
        Host.Log.Info("Resetting Time");
        yield return Wait.Seconds(RestSeconds);
        timerIsRunning = true;
        timeRemaining = totaltime;
    }

    public void DisplayTime(float timeToDisplay)
    {
        if (timeText == null) return;
        // the text changes once a second; made only then, so the frame does not allocate
        int whole = (int)MathF.Floor(timeToDisplay + 1f);
        if (whole != shownSeconds)
        {
            shownSeconds = whole;
            shownText = Format(timeToDisplay);
        }
        timeText.Value = shownText;
    }

    /// <summary>The countdown text: one second added, then minutes and seconds with two digits each.</summary>
    public static string Format(float time)
    {
        float t = time + 1f;
        float minutes = MathF.Floor(t / 60f);
        float seconds = MathF.Floor(t % 60f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
