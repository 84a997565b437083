/*
 * Stores a hero and a level number outside the valid range, loads the gameplay scene and checks
 * that both choices end at index 0. The bad values are written before the game is configured, as
 * if left by an earlier run.
 */
using Skyline.Engine.Hosting;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Robustness;

[Collection(GameStatics.Name)]
public class StoredChoicesTests
{
    [Theory]
    [InlineData(99, 10)]
    [InlineData(-3, int.MinValue)]
    [InlineData(int.MaxValue, 1_000_000)]
    public void A_stored_hero_or_level_that_names_none_falls_back_to_the_first_with_one_line_each(int hero, int level)
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, hero);
        host.Prefs.WriteInt(PrefKeys.CurrentLevel, level);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        // Three frames rather than one also show that the messages are not repeated each frame:
        // Assert.Single fails on a second matching line.
        host.Step(3);

        var played = HeroReport.SelectedHero(host);
        Assert.NotNull(played);
        Assert.Equal(0, played!.characterIndex);
        Assert.Equal(0, My_Level_Manager.Instance!.currentLevelIndex);
        Assert.NotNull(My_Level_Manager.Instance.ChosenMission);
        Assert.Single(host.Log.Lines, l => l.text.Contains("names no hero", StringComparison.Ordinal));
        Assert.Single(host.Log.Lines, l => l.text.Contains("names no mission", StringComparison.Ordinal));
    }
}
