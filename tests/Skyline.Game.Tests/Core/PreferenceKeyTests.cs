/*
 * Checks PlayerPrefsManager as a thin layer over the host's stored integers: default reads, direct
 * writes, key names, the static Instance and persistence on disk. Each test adds the manager to a
 * scene of its own host and compares what it returns with literal keys, so renaming a key breaks a
 * test before it loses saved values.
 */
using Skyline.Engine.Objects;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Core;

[Collection(GameStatics.Name)]
public class PreferenceKeyTests
{
    [Fact]
    public void Keys_never_written_read_0_and_writes_go_straight_to_the_store()
    {
        using var host = CoreFixtures.Host();
        var prefs = new SceneObject(host.Scenes.ActiveScene, "Prefs").Add<PlayerPrefsManager>();
        host.Step();

        Assert.Same(prefs, PlayerPrefsManager.Instance);
        // The store is new, so these reads hit missing keys, which come back as 0, the same as a
        // stored 0. A null key reads as 0 too.
        foreach (string key in PrefKeys.All) Assert.Equal(0, prefs.GetPrefs(key));
        Assert.Equal(0, prefs.GetPrefs(null));

        prefs.SetPrefs(prefs.coinPrefName, 120);
        prefs.SetPrefs(PrefKeys.Character(3), 1);
        prefs.SetPrefs("", 5);   // dropped, not thrown
        Assert.Equal(120, host.Prefs.ReadInt("Coins"));
        Assert.Equal(1, host.Prefs.ReadInt("Character3"));
        // Character3 was written just above, so a 0 here shows that the index is part of the key
        // and characters do not share an entry.
        Assert.Equal(0, prefs.GetPrefs(PrefKeys.Character(0)));
        prefs.SetPrefs("Coins", int.MinValue);   // any integer is accepted, even a balance no one could earn
        Assert.Equal(int.MinValue, prefs.GetPrefs("Coins"));
    }

    [Fact]
    public void The_managers_key_names_are_the_ones_other_components_use_literally()
    {
        using var host = CoreFixtures.Host();
        var p = new SceneObject(host.Scenes.ActiveScene, "Prefs").Add<PlayerPrefsManager>();
        // The expected side is spelled out and not taken from PrefKeys, because other components
        // use these exact strings; order matters in the comparison.
        Assert.Equal(
            ["Coins", "CurrentLevel", "UnlockedLevel", "audio", "Character", "SelectedCharacter"],
            [p.coinPrefName, p.currentLevelPrefName, p.unlockLevelsPrefname, p.audioString, p.characterPrefsString, p.selectedCharacterString]);
    }

    [Fact]
    public void Instance_finds_the_new_scenes_manager_after_a_scene_change()
    {
        using var host = CoreFixtures.Host();
        var first = new SceneObject(host.Scenes.ActiveScene, "Prefs").Add<PlayerPrefsManager>();
        // No frame has run yet, so Instance must find the manager without waiting for its
        // start-up.
        Assert.Same(first, PlayerPrefsManager.Instance);

        host.Scenes.NewScene("Second");
        // The first manager went with its scene, and Instance must give null, not a stale
        // reference, until a new one is added.
        Assert.Null(PlayerPrefsManager.Instance);
        var second = new SceneObject(host.Scenes.ActiveScene, "Prefs").Add<PlayerPrefsManager>();
        Assert.Same(second, PlayerPrefsManager.Instance);
    }

    [Fact]
    public void Values_survive_a_restart_of_the_game()
    {
        string dir = Directory.CreateTempSubdirectory("skyline-prefs-").FullName;
        try
        {
            string path = Path.Combine(dir, "p.json");
            using (var host = CoreFixtures.Host(prefsPath: path))
            {
                new SceneObject(host.Scenes.ActiveScene, "Prefs").Add<PlayerPrefsManager>().SetPrefs(PrefKeys.SelectedCharacter, 2);
                host.Step();
                // The first host is shut down and disposed before the second opens the same path,
                // so the value 2 can only come from the file.
                host.Shutdown();
            }
            using var again = CoreFixtures.Host(prefsPath: path);
            Assert.Equal(2, new SceneObject(again.Scenes.ActiveScene, "Prefs").Add<PlayerPrefsManager>().GetPrefs("SelectedCharacter"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
