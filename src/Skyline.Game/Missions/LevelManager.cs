using Skyline.Engine.Objects;
using Skyline.Engine.UI;
using Skyline.Game.Core;

namespace Skyline.Game.Missions;

/// <summary>The levels of a scene: starts the saved current level, keeps the others off, and can move on to the next level and save it.</summary>
public sealed class LevelManager : Behaviour
{
    public int currentLevelIndex;
    /// <summary>The level objects, each carrying a <see cref="Level"/>.</summary>
    public List<SceneObject?> levels = new();
    public Text? objectiveUIText;

    protected override void OnFirstFrame()
    {
        currentLevelIndex = Host.Prefs.ReadInt(CurrentLevelKey);
        UpdateLevel(false);
    }

    private static string CurrentLevelKey
    {
        get
        {
            var prefs = PlayerPrefsManager.Instance;
            return Alive(prefs) ? prefs.currentLevelPrefName : PrefKeys.CurrentLevel;
        }
    }

    /// <summary>Optionally moves on to (and saves) the next level, then starts the current level and switches every other one off.</summary>
    public void UpdateLevel(bool _update)
    {
        int n = levels?.Count ?? 0;
        if (_update && currentLevelIndex < n)
        {
            currentLevelIndex++;
            Host.Prefs.WriteInt(CurrentLevelKey, currentLevelIndex);
        }
        for (int i = 0; i < n; i++)
        {
            var entry = levels![i];
            var level = Alive(entry) ? entry.Get<Level>() : null;
            if (level == null) { Host.Log.Warning($"{this}: level {i} has no Level"); continue; }
            if (i == currentLevelIndex) level.StartLevel();
            else level.DisableLevel();
        }
    }

    public void SetObjectiveText(string _text)
    {
        if (Alive(objectiveUIText)) objectiveUIText.Value = _text;
    }
}
