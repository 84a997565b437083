/*
 * Builds the splash, main menu, level selection and loading scenes on a headless host and checks
 * what they show, store in preferences and load next. Tests usually go through Host, which seeds
 * preferences and configures the game, then load a scene at once, step it so that its behaviours
 * start, and fetch the screen with Find; Menu bundles those steps for the main menu. They act
 * either by calling screen methods or by clicking buttons by name, then step simulated time and
 * read the result. The static flag My_Level_Manager.adoncomplete outlives a host, so the class
 * sits in the GameStatics collection, whose tests xUnit does not run in parallel with each other.
 */
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.UI;
using Skyline.Game.Ads;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.UI;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.FrontEnd;

/// <summary>The screens around the game, built from the real scene builders on a headless host.</summary>
[Collection(GameStatics.Name)]
public class FrontEndTests
{
    /// <summary>
    /// Preferences are written before the game is configured and before a scene loads, so screens
    /// find them when they start. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Host(params (string key, int value)[] prefs)
    {
        // With a frame of 1/20 s, Step(30) covers 1.5 seconds and a limit of 400 steps covers 20.
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        foreach (var (k, v) in prefs) host.Prefs.WriteInt(k, v);
        GameLaunch.Configure(host);
        // This is static, so a value left true by an earlier test would make level selection open
        // on its loading panel.
        My_Level_Manager.adoncomplete = false;
        return host;
    }

    /// <summary>
    /// Inactive objects count too, so a screen is found even while its panel is hidden. First
    /// throws when there is none, so the scene must be loaded before the call.
    /// </summary>
    private static T Find<T>(HeadlessHost host) where T : class => host.Objects.FindAllOfType<T>(includeInactive: true).First();

    /// <summary>
    /// The last three fractions are exact in binary, so they give true halves: 62.5 goes down to
    /// 62, 37.5 up to 38 and 12.5 down to 12.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "20%")]
    [InlineData(0.4f, "40%")]
    [InlineData(0.6000001f, "60%")]
    [InlineData(0.625f, "62%")]      // halves go to the even neighbour
    [InlineData(0.375f, "38%")]
    [InlineData(0.125f, "12%")]
    public void Step_captions_round_halves_to_even(float fill, string caption) => Assert.Equal(caption, TimedSceneLoader.StepCaption(fill));

    /// <summary>
    /// Rounding down keeps "100%" for a full bar: 0.999 is 99.9 percent and still reads "99%".
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void Load_captions_round_down(float fill, string caption) => Assert.Equal(caption, TimedSceneLoader.LoadCaption(fill));

    [Fact]
    public void The_splash_holds_at_the_consent_panel_until_accepted_then_fills_in_three_steps_and_loads_the_menu()
    {
        using var host = Host();
        host.Scenes.LoadImmediately(GameScenes.Splash);
        host.Step(5);
        var splash = Find<Splash>(host);
        Assert.True(splash.PrivacyP!.LiveSelf);
        // Twenty seconds is more than twice what the three steps need, so a bar still at zero
        // shows that the panel holds it back, not that it is slow.
        host.Simulate(20f);
        Assert.Equal(0f, splash.slider!.FillFraction);
        Assert.Equal("Splash", host.Scenes.ActiveScene.Name);

        var accept = host.Objects.FindAllOfType<Button>().Single(b => b.SceneObject.Name == "AcceptButton");
        accept.Press();
        Assert.Equal(1, host.Prefs.ReadInt("PTC"));
        Assert.False(splash.PrivacyP.LiveSelf);
        // No frame has run since the press, so the handler itself must set the caption.
        Assert.Equal("0%", splash.loadingText!.Value);
        var captions = new List<string>();
        // Records a caption only when it differs from the last one. LastOrDefault gives null on
        // the empty list, so the first caption is recorded too, and the IsDestroyed test keeps the
        // closure from reading the text once the scene change has destroyed the splash.
        host.StepUntil(() => { if (!splash.IsDestroyed && captions.LastOrDefault() != splash.loadingText.Value) captions.Add(splash.loadingText.Value); return host.Scenes.ActiveScene.Name == "MainMenu"; }, 400);
        Assert.Equal("MainMenu", host.Scenes.ActiveScene.Name);
        // the third step's 60% gives way to the load caption in the same frame
        Assert.Equal(["0%", "20%", "40%"], captions.Take(3));
        Assert.True(host.Time.Time > 9f, "three 3-second steps before the load");
    }

    [Fact]
    public void A_stored_consent_skips_the_panel_at_once()
    {
        // This is the same key and value that pressing the accept button stores.
        using var host = Host(("PTC", 1));
        host.Scenes.LoadImmediately(GameScenes.Splash);
        host.Step();
        var splash = Find<Splash>(host);
        Assert.False(splash.PrivacyP!.LiveSelf);
        Assert.Equal("0%", splash.loadingText!.Value);
        Assert.True(host.StepUntil(() => host.Scenes.ActiveScene.Name == "MainMenu", 400));
    }

    [Fact]
    public void The_gameplay_loading_screen_asks_for_an_interstitial_only_when_an_ad_manager_exists()
    {
        foreach (bool withAds in new[] { false, true })
        {
            // A new host for each case, disposed at the end of the loop body, keeps the run with
            // ads from inheriting anything from the run without.
            using var host = Host();
            MyAdsManager? ads = null;
            // The manager is added before the loading scene, so it has to outlive that scene
            // change for the screen to find it.
            if (withAds) ads = new SceneObject(host.Scenes.ActiveScene, "Ads").Add<MyAdsManager>();
            host.Scenes.LoadImmediately(GameScenes.LoadingGameplay);
            // Once the load has begun the request must already have been made, which is why the
            // count is checked here and not after the gameplay scene opens.
            Assert.True(host.StepUntil(() => Find<Loading>(host).CurrentLoad != null, 400));
            if (withAds) Assert.Single(ads!.requests, r => r.format == "interstitial");
            Assert.True(host.StepUntil(() => host.Scenes.ActiveScene.Name == "Gameplay", 400));
            ads?.SceneObject.Host.Objects.DestroyNow(ads.SceneObject);
        }
    }

    /// <summary>
    /// Ownership of the host passes to the caller, hence the using block in the tests that call
    /// this. The single step comes before the lookups so that the menu's start-up work is done when
    /// they return.
    /// </summary>
    private static (HeadlessHost host, CharacterSelectionBehaviour cs, MainMenuUIHandler menu) Menu(params (string, int)[] prefs)
    {
        var host = Host(prefs);
        host.Scenes.LoadImmediately(GameScenes.MainMenu);
        host.Step();
        return (host, Find<CharacterSelectionBehaviour>(host), Find<MainMenuUIHandler>(host));
    }

    [Fact]
    public void A_fresh_install_owns_and_selects_the_first_hero()
    {
        var (host, cs, menu) = Menu();
        using (host)
        {
            Assert.Equal(1, host.Prefs.ReadInt("Character0"));
            // The stored selection counts from one while currentIndex and the "CharacterN" keys
            // count from zero, so hero 0 is stored as 1.
            Assert.Equal(1, host.Prefs.ReadInt("SelectedCharacter"));
            Assert.Equal(0, cs.currentIndex);
            Assert.True(cs.charactersList[0].LiveSelf);
            Assert.False(cs.previousButtonObject!.LiveSelf);
            Assert.True(cs.nextButtonObject!.LiveSelf);
            Assert.Equal("0", menu.coinText!.Value);
        }
    }

    [Fact]
    public void Browsing_shows_locks_and_prices_and_the_arrows_hide_at_the_ends()
    {
        var (host, cs, menu) = Menu(("SelectedCharacter", 1));
        using (host)
        {
            menu.GotoCharacterSelection();
            // Only the selection was seeded, not ownership of hero 1, so this step lands on a
            // locked hero.
            cs.ShowNextCharacter();
            Assert.True(cs.lockImage!.LiveSelf);
            Assert.True(cs.characterBuyButton!.LiveSelf);
            Assert.Equal(cs.charactersList[1].Get<CharacterDetails>()!.price.ToString(), cs.characterPriceText!.Value);
            Assert.Equal(1, host.Prefs.ReadInt("SelectedCharacter"));      // a locked hero is not selected
            while (cs.currentIndex < cs.charactersList.Count - 1) cs.ShowNextCharacter();
            Assert.False(cs.nextButtonObject!.LiveSelf);
            Assert.True(cs.previousButtonObject!.LiveSelf);

            menu.backtimainmenu();                                          // keeps the browsed index
            Assert.Equal(cs.charactersList.Count - 1, cs.currentIndex);
            menu.GotoHome();                                                // resets to the selected hero
            Assert.Equal(0, cs.currentIndex);
        }
    }

    [Theory]
    [InlineData(-1, false)]   // one coin short: nothing changes
    [InlineData(0, true)]     // exactly the price: bought, nothing left
    [InlineData(250, true)]
    public void Buying_needs_the_full_price(int extra, bool bought)
    {
        var (host, cs, menu) = Menu();
        using (host)
        {
            int price = cs.charactersList[1].Get<CharacterDetails>()!.price;
            // The coins are written after the menu has started, so the purchase has to read the
            // stored balance and not one remembered from loading.
            host.Prefs.WriteInt("Coins", price + extra);
            menu.GotoCharacterSelection();
            cs.ShowNextCharacter();
            cs.BuyCharacter();
            Assert.Equal(bought ? 1 : 0, host.Prefs.ReadInt("Character1"));
            Assert.Equal(bought ? extra : price + extra, host.Prefs.ReadInt("Coins"));
            // Buying also selects the hero: index 1 is stored as 2. A refused purchase leaves the
            // 1 that a fresh install stored.
            Assert.Equal(bought ? 2 : 1, host.Prefs.ReadInt("SelectedCharacter"));
            Assert.Equal(bought, cs.charactersList[1].Get<CharacterDetails>()!.owned);
            Assert.Equal(!bought, cs.lockImage!.LiveSelf);
            if (bought) Assert.Equal(host.Prefs.ReadInt("Coins").ToString(), menu.coinText!.Value);
            else Assert.Contains(host.Log.Lines, l => l.text == "Not Enough Money!");
            // too few coins is said on screen, over the shop, with the balance the player has
            Assert.Equal(!bought, cs.PlayeyBuyPanels!.LiveSelf);
            if (!bought)
            {
                var shown = cs.PlayeyBuyPanels.FindAllInTree<Text>().Select(t => t.Value).ToList();
                Assert.Contains("Not Enough Money!", shown);
                Assert.Contains((price + extra).ToString(), shown);
                // Click returns null when the press went through and something else when it was
                // refused. The shop's button must be refused here because the panel covers it.
                Assert.NotNull(host.UI.Click("BuyButton"));
                Assert.Null(host.UI.Click("CloseBuyPanel"));
                Assert.False(cs.PlayeyBuyPanels.LiveSelf);
            }
        }
    }

    [Fact]
    public void Back_from_the_hero_screen_shows_the_selected_hero_not_the_locked_one_browsed_last()
    {
        var (host, cs, menu) = Menu();
        using (host)
        {
            // Clicking by name tests the wiring of the buttons as well as the handlers behind
            // them.
            Assert.Null(host.UI.Click("HeroesButton"));
            Assert.Null(host.UI.Click("NextButton"));
            Assert.True(cs.charactersList[1].LiveSelf);
            Assert.Null(host.UI.Click("BackButton"));
            Assert.True(menu.mainMenuParent!.LiveSelf);
            Assert.True(cs.charactersList[0].LiveSelf);
            Assert.False(cs.charactersList[1].LiveSelf);
            Assert.Equal(0, cs.currentIndex);
        }
    }

    [Fact]
    public void The_consent_links_open_pages_in_the_game_and_links_without_an_address_are_not_offered()
    {
        // The host is built here and not by Host because it needs the fake platform, whose Opened
        // list shows whether a page was handed to the outside.
        var platform = new Skyline.Game.Tests.Core.FakePlatform();
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f, platform);
        GameLaunch.Configure(host);
        host.Scenes.LoadImmediately(GameScenes.Splash);
        host.Step(2);
        foreach (var (link, page) in new[] { ("PrivacyPolicyButton", "PrivacyPage"), ("TermsButton", "TermsPage") })
        {
            Assert.Null(host.UI.Click(link));
            var panels = new List<string>();
            host.UI.GetActivePanels(panels);
            Assert.Contains(page, panels);
            Assert.NotNull(host.UI.Click("AcceptButton"));      // the page is read first, over the consent
            Assert.Null(host.UI.Click("Close" + page));
        }
        Assert.Empty(platform.Opened);
        Assert.Null(host.UI.Click("AcceptButton"));

        // Jumps straight to the menu, with no need to wait for the splash to fill.
        host.Scenes.LoadImmediately(GameScenes.MainMenu);
        host.Step();
        var buttons = new List<Button>();
        host.UI.GetUsableButtons(buttons);
        var names = buttons.Select(b => b.SceneObject.Name).ToList();
        Assert.Contains("PrivacyButton", names);
        Assert.DoesNotContain("MoreGamesButton", names);
        Assert.DoesNotContain("RateUsButton", names);
        Assert.DoesNotContain("ShareButton", names);
        Assert.Null(host.UI.Click("PrivacyButton"));
        // The privacy page is still open and has to block the buttons beneath it.
        Assert.NotNull(host.UI.Click("PlayButton"));
        Assert.Empty(platform.Opened);
    }

    [Fact]
    public void Entering_the_character_screen_animates_the_bars_of_the_hero_on_show()
    {
        var (host, cs, menu) = Menu();
        using (host)
        {
            menu.GotoCharacterSelection();
            host.Step(30);
            // Ratings run on a scale of 100 and the bar on a fraction, so a speed of 60 would have
            // to end between 0.6 and 0.6005.
            float speed = cs.charactersList[0].Get<CharacterDetails>()!.speed / 100f;
            Assert.InRange(cs.speedBar!.FillFraction, speed, speed + 0.0005f);
        }
    }

    [Fact]
    public void Free_coins_add_300_at_once_without_an_ad_manager_and_with_the_reward_with_one()
    {
        var (host, cs, _) = Menu(("Coins", 5));
        using (host)
        {
            cs.Rewardedvideoostrel();
            Assert.Equal(305, host.Prefs.ReadInt("Coins"));
            // Adding the manager only now lets one test cover both paths: 5 becomes 305 at once,
            // stays 305 after the second request, and becomes 605 with the reward.
            var ads = new SceneObject(host.Scenes.ActiveScene, "Ads").Add<MyAdsManager>();
            cs.Rewardedvideoostrel();
            Assert.Equal(305, host.Prefs.ReadInt("Coins"));   // asking is not watching
            ads.GiveReward();
            Assert.Equal(605, host.Prefs.ReadInt("Coins"));
            Assert.Equal("605", cs.coinTextplayer!.Value);
            Assert.Single(ads.requests, r => r.format == "rewarded");
            host.Objects.DestroyNow(ads.SceneObject);
        }
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(100f)]
    [InlineData(7f)]
    public void A_stat_bar_ends_just_past_its_rating(float rating)
    {
        var (host, cs, menu) = Menu();
        using (host)
        {
            menu.GotoCharacterSelection();
            // A scratch bar lets the rating be chosen freely, apart from the heroes' own figures.
            var img = Skyline.Engine.UI.Ui.Image(cs, "ScratchBar", Skyline.Engine.Rendering.Color.White);
            cs.StartSequence(cs.SetupCharacterUIBar(img, rating));
            host.Step(30);
            // A rating of 7 must end between 0.07 and 0.0705. For 100 both bounds are capped at 1,
            // so the bar must be exactly full.
            Assert.InRange(img.FillFraction, Math.Min(1f, rating / 100f), Math.Min(1f, rating / 100f + 0.0005f));
        }
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    [InlineData(25, 10)]
    public void Level_slots_open_by_progress_and_never_beyond_the_last(int? progress, int playable)
    {
        // Null leaves the key unwritten, which differs from storing zero and stands for a player
        // with no progress yet.
        using var host = progress is int p ? Host(("unlockLevels", p)) : Host();
        host.Scenes.LoadImmediately(GameScenes.LevelSelection);
        host.Step();
        var ls = Find<Level_Selection>(host);
        // One slot more than the progress is open, up to ten: 3 opens four and leaves six locks,
        // while 9 and 25 both open all ten.
        Assert.Equal(playable, ls.Buttons.Count(b => b!.Interactable));
        Assert.Equal(10 - playable, ls.Lockimages.Count(l => l!.LiveSelf));
        Assert.True(ls.Buttons[0]!.Interactable);
        // a mark on each passed slot, and every slot named after its mission
        int passed = Math.Min(progress ?? 0, 10);
        // Passed slots are one fewer than open ones until the end: progress 3 marks slots 0 to 2,
        // and slot 3 is playable but unmarked.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i < passed), ls.Passedmarks.Select(m => m!.LiveSelf));
        Assert.Equal(Skyline.Game.Content.Missions.PowerMissions.Titles,
            ls.Buttons.Select(b => b!.FindAllInTree<Text>(includeInactive: true).Single(t => t.SceneObject.Name == "MissionName").Value));
    }

    [Fact]
    public void Back_from_a_completed_level_the_loading_panel_stays_four_and_a_half_seconds_with_an_interstitial_at_two_and_a_half()
    {
        using var host = Host();
        var ads = new SceneObject(host.Scenes.ActiveScene, "Ads").Add<MyAdsManager>();
        // Set after Host, which clears it, and before the scene loads, since the screen picks its
        // opening panel from it.
        My_Level_Manager.adoncomplete = true;
        host.Time.TimeScale = 0f;   // the finished level froze time
        host.Scenes.LoadImmediately(GameScenes.LevelSelection);
        host.Step();
        var ls = Find<Level_Selection>(host);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.True(ls.Loading_pnel!.LiveSelf);
        // The waits bracket each moment closely: no request after 2.4 seconds, one after 2.6, the
        // panel still up after 4.4 and gone after 4.6.
        host.Simulate(2.4f);
        Assert.Empty(ads.requests);
        host.Simulate(0.2f);
        Assert.Single(ads.requests);
        host.Simulate(1.8f);
        Assert.True(ls.Loading_pnel.LiveSelf);
        host.Simulate(0.2f);
        Assert.False(ls.Loading_pnel.LiveSelf);
        Assert.True(ls.GameMode!.LiveSelf);
        // Cleared again so that the static does not reach tests of other classes in the
        // collection.
        My_Level_Manager.adoncomplete = false;
        host.Objects.DestroyNow(ads.SceneObject);
    }

    [Fact]
    public void Choosing_a_mode_and_a_slot_stores_them_and_goes_to_the_loading_screen()
    {
        using var host = Host(("unlockLevels", 3));
        host.Scenes.LoadImmediately(GameScenes.LevelSelection);
        host.Step();
        var ls = Find<Level_Selection>(host);
        // Picks the crime mode first and the power mode after it, to show that the later choice
        // overwrites the stored flag.
        ls.unlockmsgon();
        Assert.Equal(1, host.Prefs.ReadInt("Crime"));
        ls.modeonp();
        ls.Powerpanelon();
        Assert.Equal(0, host.Prefs.ReadInt("Crime"));
        ls.click_level_btn(3);
        // The scene change takes effect during a frame, so one step must pass before the active
        // scene is read.
        host.Step();
        Assert.Equal(3, host.Prefs.ReadInt("CurrentLevel"));
        Assert.Equal(GameScenes.LoadingGameplay, host.Scenes.ActiveScene.BuildIndex);
    }
}
