/*
 * Plays script files through the built game in a separate process and checks the JSON reports it
 * writes at named moments. Play copies the script with its report folder redirected, runs the game
 * there and returns the parsed reports keyed by file name, which the small readers below then
 * query. The tests compare successive reports, so the numbers in the report names follow the order
 * of the script.
 */
using System.Text.Json.Nodes;

namespace Skyline.Game.Tests.Ads;

/// <summary>The ad scripts of docs/scripts, played by the built game without a window.</summary>
public class AdScriptTests
{
    private static string RepoFile(string rel)
    {
        // Tests run from a build output folder, so this climbs parent folders until it meets the
        // one holding Directory.Build.props and resolves the path from there.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return Path.Combine(d!.FullName, rel);
    }

    /// <summary>Runs a script with its reports sent to a fresh folder; returns them by file name.</summary>
    private static Dictionary<string, JsonNode> Play(string script, params string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("skyline-ads-").FullName;
        try
        {
            string copy = Path.Combine(dir, "script.txt");
            // The script's fixed report path is replaced by the fresh folder, so runs do not
            // overwrite or read each other's reports.
            File.WriteAllText(copy, File.ReadAllText(RepoFile("docs/scripts/" + script)).Replace("/tmp/ads/", dir + "/", StringComparison.Ordinal));
            var r = GameProcess.Run(["--headless", "--prefs", Path.Combine(dir, "prefs.json"), "--set", "PTC=1", "--script", copy, .. args]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            // The preferences file lies in the same folder and is also JSON, so it is left out.
            // ToDictionary reads each file at once, before the finally block deletes the folder.
            return Directory.GetFiles(dir, "*.json").Where(f => !f.EndsWith("prefs.json", StringComparison.Ordinal))
                .ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => JsonNode.Parse(File.ReadAllText(f))!);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A preference that is not in the report counts as zero coins.
    /// </summary>
    private static int Coins(JsonNode r) => (int?)r["prefs"]!["Coins"] ?? 0;
    private static string? Showing(JsonNode r) => r["ads"]!["showing"] is JsonNode s ? $"{s["network"]} {s["format"]}" : null;
    private static bool Muted(JsonNode r) => (bool)r["ads"]!["muted"]!;
    private static string[] Panels(JsonNode r) => r["ui"]!["activePanels"]!.AsArray().Select(n => (string)n!).ToArray();

    [Fact]
    public void Free_coins_are_paid_once_for_a_rewarded_ad_watched_to_the_end_and_not_for_one_skipped()
    {
        // Starting from 0 coins makes the total equal to what was paid: 0 while the ad shows, 0
        // with the reward pending just after the close, then 300. It is still 300 after the
        // skipped ad.
        var r = Play("ads-free-coins.txt", "--scene", "MainMenu", "--set", "Coins=0");
        Assert.Equal(("AppLovin interstitial", true), (Showing(r["00-interstitial"]), Muted(r["00-interstitial"])));
        Assert.Equal(("AppLovin rewarded", true, 0), (Showing(r["01-rewarded"]), Muted(r["01-rewarded"]), Coins(r["01-rewarded"])));
        Assert.Equal((null, 0, true), (Showing(r["02-closed"]), Coins(r["02-closed"]), (bool)r["02-closed"]["ads"]!["pendingReward"]!));
        Assert.Equal((300, false), (Coins(r["03-paid"]), Muted(r["03-paid"])));
        Assert.Equal((300, false, null), (Coins(r["04-skipped"]), Muted(r["04-skipped"]), Showing(r["04-skipped"])));
        Assert.All(r.Values, v => Assert.Equal(0, (int)v["exceptions"]!));
    }

    [Fact]
    public void A_passed_mission_shows_the_first_ready_networks_interstitial_over_the_completion_panel()
    {
        // The stand-in networks' fills come from the game's random source, which the city's crowd draws from too: the
        // seed is one whose draws fill the native ad by the time the panel is read.
        var r = Play("ads-level-complete.txt", "--seed", "3", "--scene", "Gameplay", "--set", "SelectedCharacter=1", "--set", "CurrentLevel=0", "--set", "IntroSeen=1");
        var during = r["10-complete-with-interstitial"];
        Assert.Equal("AdMob interstitial", Showing(during));
        Assert.True(Muted(during));
        // The last two active panels are compared in order, so the ad screen must come after the
        // completion panel and not replace it.
        Assert.Equal(["complete_panel", "AdScreen"], Panels(during)[^2..]);
        Assert.Equal("passed", (string?)during["mission"]!["state"]);
        var after = r["11-complete-panel"];
        Assert.Null(Showing(after));
        Assert.False(Muted(after));
        Assert.Equal("complete_panel", Panels(after)[^1]);
        var admob = after["ads"]!["networks"]!.AsArray().Single(n => (string?)n!["name"] == "AdMob")!;
        Assert.True((bool)admob["nativeLoaded"]!);
    }

    [Theory]
    [InlineData("off")]
    [InlineData("flaky")]
    public void Without_an_ad_to_show_every_flow_goes_on(string ads)
    {
        var r = Play("ads-level-complete-plain.txt", "--ads", ads, "--scene", "Gameplay", "--set", "SelectedCharacter=1", "--set", "CurrentLevel=0", "--set", "IntroSeen=1");
        Assert.Equal("complete_panel", Panels(r["20-complete"])[^1]);
        Assert.Equal("LevelSelection", (string?)r["21-levels"]["scene"]!["name"]);
        Assert.All(r.Values, v => Assert.Equal(0, (int)v["exceptions"]!));
        // With ads off the report has no ads section at all. With flaky networks the section
        // exists, but no report may catch an ad on screen or the sound muted.
        if (ads == "off") Assert.All(r.Values, v => Assert.Null(v["ads"]));
        else Assert.All(r.Values, v => Assert.Equal((null, false), (Showing(v), Muted(v))));
    }
}
