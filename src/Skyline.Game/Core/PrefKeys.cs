using System.Globalization;

namespace Skyline.Game.Core;

/// <summary>
/// Every key the game keeps in the preference store, in one table. All values are 32-bit integers and a key never
/// written reads 0; nothing else is saved and no key is ever deleted.
/// </summary>
public static class PrefKeys
{
    /// <summary>Coin balance. Raised by level rewards, cash pickups and rewarded videos; lowered by buying characters.</summary>
    public const string Coins = "Coins";
    /// <summary>The chosen level slot, 0-based.</summary>
    public const string CurrentLevel = "CurrentLevel";
    /// <summary>Levels completed in order: slots 0 up to this value inclusive are playable.</summary>
    public const string UnlockLevels = "unlockLevels";
    /// <summary>A second progress counter, 0 to 4, raised only by the completion step.</summary>
    public const string UnlockedLevel = "UnlockedLevel";
    /// <summary>Game mode: 1 crime mode, 0 power mode.</summary>
    public const string Crime = "Crime";
    /// <summary>Sound switch: 1 on, anything else off.</summary>
    public const string Audio = "audio";
    /// <summary>1 once the sound switch has been initialised; the quit button clears it so the next launch starts with sound on.</summary>
    public const string FirstRun = "FirstRun";
    /// <summary>Music volume in percent (0 to 100), once <see cref="VolumesSet"/> is 1.</summary>
    public const string MusicVolume = "MusicVolume";
    /// <summary>Sound-effects volume in percent (0 to 100), once <see cref="VolumesSet"/> is 1.</summary>
    public const string EffectsVolume = "EffectsVolume";
    /// <summary>1 once the player has moved a volume slider; before that both volumes are their defaults.</summary>
    public const string VolumesSet = "VolumesSet";
    /// <summary>Prefix of the per-character ownership keys: Character0, Character1, … (1 = owned).</summary>
    public const string CharacterPrefix = "Character";
    /// <summary>The selected character, 1-based (index + 1); 0 means none selected.</summary>
    public const string SelectedCharacter = "SelectedCharacter";
    /// <summary>1 once the privacy terms were accepted.</summary>
    public const string PrivacyAccepted = "PTC";
    /// <summary>1 once the intro cutscene has played (it plays by itself on the first start of the first mission only).</summary>
    public const string IntroSeen = "IntroSeen";
    /// <summary>The mode screen's difficulty: 1 EASY, 2 NORMAL, 3 HARD; absent or any other value plays NORMAL.</summary>
    public const string Difficulty = "Difficulty";
    /// <summary>1 from the mode screen's free-roam card until the loading screen has taken the player into the free city.</summary>
    public const string FreeRoam = "FreeRoam";

    /// <summary>The ownership key of character <paramref name="index"/> (0-based), written in decimal.</summary>
    public static string Character(int index) => CharacterPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The fixed keys (the per-character keys come on top), for tools and the report.</summary>
    public static readonly string[] All = [Coins, CurrentLevel, UnlockLevels, UnlockedLevel, Crime, Audio, FirstRun, SelectedCharacter, PrivacyAccepted, IntroSeen, MusicVolume, EffectsVolume, VolumesSet, Difficulty, FreeRoam];
}
