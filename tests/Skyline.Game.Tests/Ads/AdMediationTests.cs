using Skyline.Engine.Objects;
using Skyline.Game.Ads;
using Skyline.Game.Content.Ads;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Ads;

/// <summary>The mediation's chains, rewards, banners, app-open ads and singleton over the stand-in networks.</summary>
[Collection(GameStatics.Name)]
public class AdMediationTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theories name a profile by a word and this
    /// turns it into the object. An unknown word throws, so a typing mistake cannot pass as some
    /// other network behaviour.
    /// </summary>
    private static StandInProfile P(string which) => which switch
    {
        "ready" => StandInProfile.Always,
        "empty" => StandInProfile.Never,
        "down" => AdFixture.NotStarting,
        _ => throw new ArgumentException(which),
    };

    [Theory]
    // admob, applovin, ostrel → who shows (null: nobody), Ostrel asked to load again, AdMob asked for a new one
    [InlineData("empty", "ready", "empty", "AppLovin", true, true)]
    [InlineData("empty", "ready", "down", "AppLovin", false, true)]
    [InlineData("ready", "ready", "ready", "AdMob", false, false)]
    [InlineData("empty", "ready", "ready", "Ostrel", false, true)]
    [InlineData("empty", "empty", "empty", null, true, true)]
    public void An_interstitial_comes_from_the_first_network_that_has_one(string admob, string applovin, string ostrel, string? shows, bool ostrelReloaded, bool admobRequested)
    {
        using var f = new AdFixture(P(admob), P(applovin), P(ostrel)).Settle();
        // Counted after settling, so the requests made during start-up are left out and only what
        // the show call itself adds is measured.
        int created = f.Admob.InterstitialsCreated;
        var ostrelSlot = f.Ostrel.Placement(f.Manager.OstrelInterstitialId);

        f.Manager.ShowInterstitialAds();

        Assert.Equal(shows != null, f.Screen.IsOpen);
        if (shows != null) Assert.Equal(shows, f.Screen.Network);
        Assert.Equal(shows != null, f.Muted);
        // No frame has run since the show call, so a slot in Loading was put there by that call.
        // In the "empty, ready, down" case the third network has not started and its slot stays
        // out of Loading.
        Assert.Equal(ostrelReloaded, ostrelSlot.State == StandInSlot.Phase.Loading);
        Assert.Equal(admobRequested ? created + 1 : created, f.Admob.InterstitialsCreated);
    }

    [Theory]
    [InlineData("empty", "ready", "empty", "AppLovin")]
    [InlineData("empty", "ready", "down", "AppLovin")]
    [InlineData("ready", "ready", "ready", "AdMob")]
    [InlineData("empty", "ready", "ready", "Ostrel")]
    [InlineData("empty", "empty", "empty", null)]
    public void A_rewarded_ad_comes_from_the_first_network_that_has_one(string admob, string applovin, string ostrel, string? shows)
    {
        using var f = new AdFixture(P(admob), P(applovin), P(ostrel)).Settle();
        f.Manager.ShowRewardedVideos();
        Assert.Equal(shows != null, f.Screen.IsOpen);
        if (shows != null) Assert.Equal((shows, FullScreenFormat.Rewarded), (f.Screen.Network, f.Screen.Format));
    }

    [Fact]
    public void The_AdMob_interstitial_is_not_asked_for_again_until_it_closes_and_its_close_gives_the_sound_back()
    {
        using var f = new AdFixture(P("ready"), P("ready"), P("ready")).Settle();
        // Kept to compare by reference: the same object after showing means no new request yet,
        // and a different one after closing means the next ad was asked for.
        var first = f.Manager.interstitialAd;
        f.Manager.ShowInterstitialAds();
        Assert.Same(first, f.Manager.interstitialAd);
        Assert.True(f.Muted);
        f.Host.Simulate(1f);
        f.Screen.Close();                       // too early: the close button is not there yet
        Assert.True(f.Screen.IsOpen);
        // The second already waited plus CloseDelay is past the point where closing works. The two
        // frames stepped after the close let the manager replace the ad and restore the sound.
        f.WatchAndClose(AdScreen.CloseDelay);
        Assert.NotSame(first, f.Manager.interstitialAd);
        Assert.False(f.Muted);
    }

    [Fact]
    public void A_reward_pays_the_pending_callback_once_half_a_second_later_then_the_event()
    {
        using var f = new AdFixture(P("empty"), P("ready"), P("down")).Settle();
        int called = 0, raised = 0;
        f.Manager.onRewardedVideoAdCompletedEvent += () => raised++;

        f.Manager.ShowRewardedVideos(() => called++);
        Assert.True(f.Muted);
        f.WatchAndClose();                      // the reward arrives with the close, handed over in the next frame
        // WatchAndClose steps two frames (0.1 s) after the close, so 0.45 s have passed here,
        // short of the half-second delay. The next 0.2 s make 0.65 s, which is past it even with
        // the hand-over frame added.
        f.Host.Simulate(0.35f);
        Assert.Equal(0, called);
        f.Host.Simulate(0.2f);
        Assert.Equal((1, 0), (called, raised));
        Assert.False(f.Muted);

        f.Host.Simulate(1.5f);                  // reloaded 1 s after the close
        // This show passes no callback and the first one was used up by its payment, so the reward
        // raises the event instead: called stays 1 and raised becomes 1.
        f.Manager.ShowApplovinRewarded();
        f.WatchAndClose();
        f.Host.Simulate(0.6f);
        Assert.Equal((1, 1), (called, raised));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_pays_nothing_and_the_callback_stays_pending()
    {
        using var f = new AdFixture(P("empty"), P("ready"), P("down")).Settle();
        int called = 0;
        f.Manager.ShowRewardedVideos(() => called++);
        // One second short of RewardDelay the ad can be closed, which gives the sound back, but no
        // reward has been earned. The callback is therefore neither run nor dropped.
        f.WatchAndClose(AdScreen.RewardDelay - 1f);
        f.Host.Simulate(1f);
        Assert.Equal(0, called);
        Assert.False(f.Muted);
        Assert.NotNull(f.Manager.rewardedAction);
    }

    [Fact]
    public void An_Ostrel_show_complete_while_no_Ostrel_ad_shows_changes_nothing()
    {
        using var f = new AdFixture(P("empty"), P("empty"), P("ready")).Settle();
        // The sound is turned off by hand so that a change would show: if the stray callback were
        // treated as a real close, it would unmute the game. A reward would show as a pending
        // GiveReward call.
        f.Host.Audio.Paused = true;
        f.Host.Audio.MasterVolume = 0f;
        f.Manager.OnOstrelShowComplete(f.Manager.OstrelRewardedId, OstrelShowCompletion.Completed);
        Assert.True(f.Muted);
        Assert.False(f.Manager.HasPendingCall(nameof(MyAdsManager.GiveReward)));
        Assert.True(f.Manager.isOstrelRewardedAvailable);
    }

    [Fact]
    public void A_shown_Ostrel_ad_is_loaded_again_so_the_network_keeps_serving()
    {
        using var f = new AdFixture(P("empty"), P("empty"), P("ready")).Settle();
        f.Manager.ShowInterstitialAds();
        Assert.Equal("Ostrel", f.Screen.Network);
        f.WatchAndClose(AdScreen.CloseDelay + 0.1f);
        Assert.False(f.Muted);
        f.Host.Simulate(0.5f);
        f.Manager.ShowInterstitialAds();
        Assert.True(f.Screen.IsOpen, "the second request found the third network's interstitial loaded again");
    }

    [Theory]
    [InlineData("ready", "Ostrel")]
    [InlineData("empty", "AppLovin")]
    public void Three_AdMob_banner_failures_retry_twice_then_fall_back_and_a_fourth_goes_straight_to_the_fallback(string ostrel, string fallback)
    {
        // Three seconds instead of the usual two leave room for the first banner request and both
        // retries to fail before the counters are read.
        using var f = new AdFixture(P("empty"), P("ready"), P(ostrel)).Settle(3f);
        Assert.Equal(3, f.Manager.bannerRetryCount);
        Assert.Equal(3, f.Admob.BannersCreated);          // the first request and two retries
        Assert.Equal(fallback, f.Manager.stage!.ShowingBanner());

        // A fourth failure is reported directly. The retry count is already 3, so no banner is
        // created and the fallback stays up.
        f.Manager.OnAdmobBannerAdFailToLoad();
        Assert.Equal(3, f.Admob.BannersCreated);
        Assert.Equal(fallback, f.Manager.stage!.ShowingBanner());
    }

    [Fact]
    public void An_app_open_ad_keeps_for_just_under_four_hours()
    {
        using var f = new AdFixture(P("ready"), P("empty"), P("empty")).Settle();
        f.Manager.LoadAdmobAppOpenAd();
        f.Host.Simulate(0.5f);
        Assert.True(f.Manager.IsAdAvailable);
        int loads = f.Admob.AppOpenLoads;

        // The age of the ad is set by moving loadTime back, not by simulating hours. At 239
        // minutes it is one minute inside the limit, so another load call must leave the counter
        // alone.
        f.Manager.loadTime = f.Manager.UtcNow - TimeSpan.FromMinutes(239);
        f.Manager.LoadAdmobAppOpenAd();
        Assert.Equal(loads, f.Admob.AppOpenLoads);        // still good: no new load
        f.Manager.ShowAdmobAppOpenAd();
        Assert.True(f.Screen.IsOpen);
        Assert.False(f.Muted);                            // app-open ads leave the sound alone
        f.Screen.Close();
        f.Host.Step(2);
        Assert.False(f.Manager.isShowingAppOpenAd);
        Assert.Equal(loads + 1, f.Admob.AppOpenLoads);    // dismissed: the next one is asked for

        // Lets the load made after the dismissal finish, so that the ad is unavailable below
        // because of its age and not because it is missing. Exactly four hours already counts as
        // expired.
        f.Host.Simulate(0.5f);
        f.Manager.loadTime = f.Manager.UtcNow - TimeSpan.FromHours(4);
        Assert.False(f.Manager.IsAdAvailable);
        f.Manager.ShowAdmobAppOpenAd();
        Assert.False(f.Screen.IsOpen);
        f.Manager.LoadAdmobAppOpenAd();
        Assert.Equal(loads + 2, f.Admob.AppOpenLoads);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_stays_the_instance()
    {
        using var f = new AdFixture(P("empty"), P("empty"), P("empty"));
        // The first manager needs a frame to become the instance before the second is added;
        // otherwise there would be nothing for the second to give way to.
        f.Host.Step();
        var second = new SceneObject(f.Host.Scenes.ActiveScene, "Ads2").Add<MyAdsManager>();
        f.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(f.Manager, MyAdsManager.instance);

        // Clearing only the field mimics a lost reference. The property must find the living
        // manager in the scene and also store it back in the field.
        MyAdsManager.instance = null;                     // the property finds it again
        Assert.Same(f.Manager, MyAdsManager.Instance);
        Assert.Same(f.Manager, MyAdsManager.instance);
    }

    [Fact]
    public void AppLovin_load_failures_back_off_2_4_8_16_32_then_64_seconds()
    {
        using var f = new AdFixture(P("empty"), P("empty"), P("down"));
        // The waits add up to 190 s; the extra 5 s cover the latency of each load. Seven gaps need
        // eight recorded loads, and the repeated 64 shows that the delay stops growing there.
        f.Host.Simulate(2f + 4f + 8f + 16f + 32f + 64f + 64f + 5f);
        var times = f.Applovin.LoadTimes[f.Manager.InterstitialAdUnitId];
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).Take(7).ToArray();
        float[] expected = [2f, 4f, 8f, 16f, 32f, 64f, 64f];
        Assert.Equal(expected.Length, gaps.Length);
        // each wait starts when the failure arrives: the load's latency and the hand-over frame come on top
        for (int i = 0; i < gaps.Length; i++) Assert.InRange(gaps[i] - expected[i], 0.15f, 0.4f);
        Assert.True(f.Manager.interstitialRetryAttempt >= 7);
    }

    [Fact]
    public void The_back_off_stands_still_while_the_game_is_frozen()
    {
        using var f = new AdFixture(P("empty"), P("empty"), P("down"));
        f.Host.Simulate(1.5f);                            // started, first load failed, waiting 2 s
        int loads = f.Applovin.LoadTimes[f.Manager.InterstitialAdUnitId].Count;
        f.Host.Time.TimeScale = 0f;
        // Ten seconds is five times the pending 2 s wait, so a back-off running on unscaled time
        // would have loaded again by now.
        f.Host.Simulate(10f);
        Assert.Equal(loads, f.Applovin.LoadTimes[f.Manager.InterstitialAdUnitId].Count);
        f.Host.Time.TimeScale = 1f;
        // At most 2 s of the wait are left, and the next wait would be 4 s, so 2.5 s fit exactly
        // one more load.
        f.Host.Simulate(2.5f);
        Assert.Equal(loads + 1, f.Applovin.LoadTimes[f.Manager.InterstitialAdUnitId].Count);
    }

    [Fact]
    public void Nothing_starts_and_nothing_shows_before_the_privacy_consent()
    {
        using var f = new AdFixture(P("ready"), P("ready"), P("ready"), consent: false).Settle(5f);
        f.Manager.ShowInterstitialAds();
        f.Manager.ShowApplovinRewarded();
        Assert.False(f.Manager.started);
        Assert.False(f.Screen.IsOpen);
        Assert.False(f.Admob.Initialized || f.Applovin.Initialized || f.Ostrel.IsInitialized);

        // Consent is given while the same manager is running. It has to notice the preference by
        // itself, start the networks and load within the two seconds of Settle.
        f.Host.Prefs.WriteInt(PrefKeys.PrivacyAccepted, 1);
        f.Settle();
        f.Manager.ShowInterstitialAds();
        Assert.True(f.Screen.IsOpen);
    }

    [Fact]
    public void A_callback_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        using var f = new AdFixture(P("empty"), P("empty"), P("empty"));
        int main = Environment.CurrentManagedThreadId, ranOn = -1;
        var worker = new Thread(() => f.Manager.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining first means the post has certainly been made when ranOn is read, so -1 proves
        // the callback was queued and not run on the worker.
        worker.Join();
        Assert.Equal(-1, ranOn);
        f.Host.Step();
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void Flaky_networks_never_show_what_is_not_ready_and_never_keep_the_sound_off()
    {
        using var f = new AdFixture(StandInProfile.Flaky, StandInProfile.Flaky, StandInProfile.Flaky, mode: AdsMode.Flaky);
        int shows = 0, emptyRequests = 0;
        for (int round = 0; round < 120; round++)
        {
            f.Host.Simulate(4f);
            // An ad opened in one round is still up in the next, because nothing else closes it.
            // That round only watches and closes it, and makes no request.
            if (f.Screen.IsOpen) { f.WatchAndClose(); continue; }
            Assert.False(f.Muted, $"round {round}: muted with no ad on screen");
            // Readiness is read before the request, since showing changes it. Even rounds ask for
            // interstitials and odd ones for rewarded ads.
            bool ready = round % 2 == 0 ? f.Manager.IsInterstitialAvailable() : f.Manager.IsRewardedAvailable();
            if (round % 2 == 0) f.Manager.ShowInterstitialAds(); else f.Manager.ShowRewardedVideos();
            if (!ready) { emptyRequests++; Assert.False(f.Screen.IsOpen, $"round {round}: an ad showed with none ready"); }
            if (f.Screen.IsOpen) shows++;
            f.Host.Step(2);
            if (!f.Screen.IsOpen) Assert.False(f.Muted, $"round {round}: a failed show kept the sound off");
        }
        // Guards against an empty pass: the random outcomes must have produced at least one shown
        // ad and one request with nothing ready, or the checks above proved little.
        Assert.True(shows > 0 && emptyRequests > 0, $"{shows} shown, {emptyRequests} found nothing");
    }
}
