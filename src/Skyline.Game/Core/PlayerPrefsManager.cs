using Skyline.Engine.Objects;

namespace Skyline.Game.Core;

/// <summary>
/// The scene's door to the preference store: the names of the most used keys and integer get and set. Other
/// components use the same keys by their literal names too, so the name fields must keep their initial values.
/// </summary>
public sealed class PlayerPrefsManager : Behaviour
{
    private static PlayerPrefsManager? manager;

    public string coinPrefName = PrefKeys.Coins;
    public string currentLevelPrefName = PrefKeys.CurrentLevel;
    public string unlockLevelsPrefname = PrefKeys.UnlockedLevel;
    public string audioString = PrefKeys.Audio;
    public string characterPrefsString = PrefKeys.CharacterPrefix;
    public string selectedCharacterString = PrefKeys.SelectedCharacter;
    /// <summary>Kept for scenes that name it; nothing reads or writes this key.</summary>
    public string timeline = "timeline";

    /// <summary>The scene's preference manager, or null when the loaded scenes have none.</summary>
    public static PlayerPrefsManager? Instance => SceneSingleton.Get(ref manager);

    protected override void OnCreated() => SceneSingleton.Claim(this, ref manager);

    /// <summary>The value under <paramref name="_name"/>, 0 if it was never written (or the name is empty).</summary>
    public int GetPrefs(string? _name) => string.IsNullOrEmpty(_name) ? 0 : Host.Prefs.ReadInt(_name);

    public void SetPrefs(string? _name, int _value)
    {
        if (string.IsNullOrEmpty(_name)) { Host.Log.Warning("SetPrefs: a value without a key name was dropped"); return; }
        Host.Prefs.WriteInt(_name, _value);
    }
}
