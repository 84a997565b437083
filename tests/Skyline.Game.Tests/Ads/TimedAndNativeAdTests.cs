using Skyline.Engine.Hosting;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;
using Skyline.Game.Ads;
using Skyline.Game.Content.Ads;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Ads;

/// <summary>The ad-break countdown and the native ad panel.</summary>
[Collection(GameStatics.Name)]
public class TimedAndNativeAdTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Scenes.NewScene();
        return host;
    }

    /// <summary>The overlay's texts in the order they were first seen, with the time each first showed.</summary>
    private static List<(string text, float at)> Watch(HeadlessHost host, TimerAds timer, float seconds)
    {
        var seen = new List<(string, float)>();
        // Twenty frames make one second at the host's step of 1/20 s, so 242 s become 4840 frames.
        int frames = (int)(seconds * 20f);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // A text is recorded only while the overlay is visible and only when it differs from
            // the last one recorded, so a second shown for twenty frames gives one entry.
            if (timer.Timer!.LiveSelf && (seen.Count == 0 || seen[^1].Item1 != timer.timeText!.Value)) seen.Add((timer.timeText!.Value, host.Time.Time));
        }
        return seen;
    }

    /// <summary>
    /// The cases fit adding one second and dropping the fraction: 4.3 becomes 5.3 and reads 00:05,
    /// 64.5 becomes 65.5 and reads 01:05. At 0 the text is therefore 00:01, never 00:00.
    /// </summary>
    [Theory]
    [InlineData(4.3f, "00:05")]
    [InlineData(0.2f, "00:01")]
    [InlineData(64.5f, "01:05")]
    [InlineData(0f, "00:01")]
    public void The_countdown_reads_minutes_and_seconds_one_second_ahead(float left, string text) => Assert.Equal(text, TimerAds.Format(left));

    /// <summary>
    /// The number of texts is the total minus 235, one for each second: 240 gives 5 (00:05 to
    /// 00:01) and 300 gives 65, starting at 01:05. At 235 or less the overlay does not appear.
    /// </summary>
    [Theory]
    [InlineData(240f, 5)]
    [InlineData(300f, 65)]
    [InlineData(235f, 0)]
    [InlineData(200f, 0)]
    public void The_overlay_shows_for_the_last_totaltime_minus_235_seconds(float total, int texts)
    {
        using var host = Host();
        var timer = AdsLayer.BuildTimer(host.Scenes.ActiveScene, total);
        var seen = Watch(host, timer, total + 2f);
        Assert.Equal(texts, seen.Count);
        if (texts == 0) return;
        // Half a second into the first text, texts - 0.5 seconds remain: 4.5 reads 00:05 for a 240
        // s cycle.
        Assert.Equal(TimerAds.Format(texts - 0.5f), seen[0].text);
        Assert.Equal("00:01", seen[^1].text);
        Assert.InRange(seen[0].at, total - texts - 0.1f, total - texts + 0.1f);
        Assert.False(timer.Timer!.LiveSelf);            // hidden at 0
    }

    [Fact]
    public void A_240_second_cycle_shows_again_245_seconds_after_it_hid()
    {
        using var host = Host();
        var timer = AdsLayer.BuildTimer(host.Scenes.ActiveScene);
        // Covers the first cycle of 240 s, the 245 s until the overlay is due again, and one
        // second to see it.
        var seen = Watch(host, timer, 240f + 245f + 1f);
        // The first cycle fills entries 0 to 4, so the search starts at 5. FindIndex returns -1
        // when no second showing was recorded, which the next check reports with the list.
        int second = seen.FindIndex(5, s => s.text == "00:05");
        Assert.True(second >= 5, string.Join(", ", seen));
        // The first text appears with five seconds to go, so the overlay hides five seconds after
        // it.
        float hidAt = seen[0].at + 5f;
        Assert.InRange(seen[second].at - hidAt, 245f - 0.2f, 245f + 0.3f);
    }

    [Fact]
    public void The_countdown_stands_still_at_time_scale_0_and_the_overlay_stays()
    {
        using var host = Host();
        var timer = AdsLayer.BuildTimer(host.Scenes.ActiveScene);
        // At 237 s of the 240 s cycle three seconds are left, which is inside the five seconds
        // when the overlay is visible.
        host.Simulate(237f);
        Assert.True(timer.Timer!.LiveSelf);
        string text = timer.timeText!.Value;
        float left = timer.timeRemaining;
        host.Time.TimeScale = 0f;
        host.Step();                                       // the overlay shows the time left before the frame's step
        // Read again after one frozen frame, because that frame can still change the text. From
        // here on neither the text nor the time left may move.
        text = timer.timeText.Value;
        host.Simulate(20f);
        Assert.Equal((left, text, true), (timer.timeRemaining, timer.timeText.Value, timer.Timer.LiveSelf));
    }

    [Fact]
    public void The_ad_break_at_the_end_of_a_cycle_asks_for_an_interstitial()
    {
        // Only AdMob can serve here, so the ad that opens does not depend on a fallback.
        using var f = new AdFixture(StandInProfile.Always, StandInProfile.Never, AdFixture.NotStarting);
        var timer = AdsLayer.BuildTimer(f.Host.Scenes.ActiveScene, 240f);
        // One second past the cycle's end, so the break has run and its request has reached the
        // manager.
        f.Host.Simulate(241f);
        var adBreak = timer.Timer!.Get<AdBreak>()!;
        Assert.Equal(1, adBreak.breaksShown);
        Assert.Contains(f.Manager.requests, r => r.format == "interstitial");
        Assert.True(f.Screen.IsOpen);
    }

    /// <summary>
    /// Notes each Register call in Order so a test can compare the sequence, and answers true to
    /// each. The number of images is chosen by the test, and zero gives an empty list.
    /// </summary>
    private sealed class FakeNativeAd(int images) : INativeAd
    {
        public readonly List<string> Order = new();
        public string Headline => "Meet Azure Titan";
        public string Body => "A new hero";
        public string CallToAction => "PLAY NOW";
        public string Advertiser => HouseAds.Advertiser;
        public Texture? Icon { get; } = new(4, 4, "icon");
        public Texture? AdChoicesLogo { get; } = new(4, 4, "choices");
        public IReadOnlyList<Texture> Images { get; } = Enumerable.Range(0, images).Select(i => new Texture(8, 4, "image" + i)).ToList();
        public bool RegisterIcon(object o) { Order.Add("icon"); return true; }
        public bool RegisterAdChoicesLogo(object o) { Order.Add("choices"); return true; }
        public bool RegisterHeadline(object o) { Order.Add("headline"); return true; }
        public bool RegisterBody(object o) { Order.Add("body"); return true; }
        public bool RegisterAdvertiser(object o) { Order.Add("advertiser"); return true; }
        public bool RegisterCallToAction(object o) { Order.Add("cta"); return true; }
    }

    [Theory]
    [InlineData(false, false, false)]    // nothing loaded: hidden
    [InlineData(true, true, false)]      // on a button: hidden until asked, even with an ad
    [InlineData(true, false, true)]
    public void Switching_the_native_panel_on_shows_it_only_when_filled_and_not_on_a_button(bool loaded, bool onButton, bool shows)
    {
        using var f = new AdFixture(StandInProfile.Never, StandInProfile.Never, AdFixture.NotStarting);
        var holder = Ui.Panel(Ui.Canvas(f.Host.Scenes.ActiveScene, "C"), "complete_panel");
        // The holder is switched off before the panel is built, so that switching it on below is
        // the event under test.
        holder.SceneObject.SetLive(false);
        var handler = AdsLayer.BuildNativePanel(holder);
        handler.onButton = onButton;
        // The ad is handed straight to the manager because these networks never deliver one
        // themselves.
        if (loaded) f.Manager.OnNativeLoaded(new FakeNativeAd(1));
        holder.SceneObject.SetLive(true);
        f.Host.Step();
        Assert.Equal(shows, handler.adNativePanel!.LiveSelf);
    }

    [Fact]
    public void The_native_panel_is_filled_and_registered_in_order_and_an_ad_without_images_keeps_the_last_picture()
    {
        using var f = new AdFixture(StandInProfile.Never, StandInProfile.Never, AdFixture.NotStarting);
        var holder = Ui.Panel(Ui.Canvas(f.Host.Scenes.ActiveScene, "C"), "complete_panel");
        var handler = AdsLayer.BuildNativePanel(holder);
        var first = new FakeNativeAd(1);
        f.Manager.OnNativeLoaded(first);
        handler.ShowNativeAd();
        // The order is compared exactly, so moving one registration in the handler fails this
        // test.
        Assert.Equal(["icon", "choices", "headline", "body", "advertiser", "cta"], first.Order);
        Assert.Equal(("Meet Azure Titan", "PLAY NOW"), (handler.adHeadline!.Value, handler.adCallToAction!.Value));
        Assert.Same(first.Images[0], handler.adBodyImage!.Texture);

        // The second ad has an empty image list. The handler must leave the body picture alone and
        // still show the panel.
        f.Manager.OnNativeLoaded(new FakeNativeAd(0));
        handler.ShowNativeAd();
        Assert.Same(first.Images[0], handler.adBodyImage.Texture);
        Assert.True(handler.adNativePanel!.LiveSelf);
    }

    [Fact]
    public void Clicking_the_stand_in_native_ad_closes_it_and_a_new_one_is_loaded()
    {
        // This test needs a native ad that the network loaded itself, so AdMob gets the Always
        // profile and time to settle.
        using var f = new AdFixture(StandInProfile.Always, StandInProfile.Never, AdFixture.NotStarting).Settle();
        var first = f.Manager.admobNativeAd;
        Assert.NotNull(first);
        var holder = Ui.Panel(Ui.Canvas(f.Host.Scenes.ActiveScene, "C"), "complete_panel");
        var handler = AdsLayer.BuildNativePanel(holder);
        handler.ShowNativeAd();
        Assert.Null(f.Host.UI.Click("adCallToActionButton"));
        Assert.Equal(1, ((StandInNativeAd)first!).Clicks);
        // Two frames let the click's close reach the manager, which drops the ad. The half second
        // after that is for the replacement to load, and the reference check shows it is a new ad.
        f.Host.Step(2);
        Assert.False(f.Manager.isNativeLoaded);
        f.Host.Simulate(0.5f);
        Assert.True(f.Manager.IsNativeAvailable());
        Assert.NotSame(first, f.Manager.admobNativeAd);
    }
}
