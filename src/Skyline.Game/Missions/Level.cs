using Skyline.Engine.Objects;
using Skyline.Game.Core;

namespace Skyline.Game.Missions;

/// <summary>
/// A level as an ordered chain of objective objects, exactly one of which is on while the level runs. Advancing past
/// the last one completes the level: it pays the reward, announces every objective's completion once more and shuts
/// the objectives down.
/// </summary>
public sealed class Level : Behaviour
{
    /// <summary>Coins added to the balance when the level is completed.</summary>
    public int completionReward;
    public int currentObjectiveIndex;
    /// <summary>The objective objects in order, each carrying an <see cref="ObjectiveManager"/>.</summary>
    public List<SceneObject?> objectives = new();
    public SceneEvent OnLevelStart = new();
    public SceneEvent OnLevelComplete = new();
    public SceneEvent OnLevelDisable = new();

    public void Init() => StartLevel();

    public void StartLevel()
    {
        if (OnLevelStart is { Count: > 0 }) OnLevelStart.Invoke();
        EnableRequiredObjective();
    }

    public void EnableRequiredObjective()
    {
        DisableAllObjectives();
        MissionObjects.Enable(this, objectives, currentObjectiveIndex);
    }

    /// <summary>Moves the level on by one objective; once past the last one every further call completes it again.</summary>
    public void UpdateObjective()
    {
        int n = objectives?.Count ?? 0;
        if (currentObjectiveIndex < n) currentObjectiveIndex++;
        if (currentObjectiveIndex < n) EnableRequiredObjective();
        else LevelCompleted();
    }

    public void LevelCompleted()
    {
        MissionObjects.PayReward(this, completionReward);
        if (OnLevelComplete is { Count: > 0 }) OnLevelComplete.Invoke();
        if (objectives != null)
        {
            // a copy: a completion event may edit the list
            foreach (var o in objectives.ToArray())
                if (Alive(o) && o.Get<ObjectiveManager>() is { } om) om.ObjectiveCompleted();
        }
        DisableAllObjectives();
    }

    public void DisableAllObjectives() => MissionObjects.DisableAll(objectives);

    public void DisableLevel()
    {
        if (OnLevelDisable is { Count: > 0 }) OnLevelDisable.Invoke();
        DisableAllObjectives();
    }
}

/// <summary>What <see cref="Level"/> and <see cref="My_Level"/> share: switching objectives and paying the reward.</summary>
internal static class MissionObjects
{
    public static void DisableAll(List<SceneObject?>? objectives)
    {
        if (objectives == null) return;
        for (int i = 0; i < objectives.Count; i++)
        {
            var o = objectives[i];
            if (Component.Alive(o)) o.SetLive(false);
        }
    }

    public static void Enable(Component owner, List<SceneObject?>? objectives, int index)
    {
        var objective = objectives != null && index >= 0 && index < objectives.Count ? objectives[index] : null;
        if (!Component.Alive(objective))
        {
            // a level set up with a bad index keeps every objective off rather than failing the frame
            owner.Host.Log.Warning($"{owner}: no objective {index} to switch on");
            return;
        }
        objective.SetLive(true);
    }

    public static void PayReward(Component owner, int reward)
    {
        var prefs = PlayerPrefsManager.Instance;
        string key = Component.Alive(prefs) ? prefs.coinPrefName : PrefKeys.Coins;
        var store = owner.Host.Prefs;
        // the balance stops at the 32-bit limits: a wrap would turn a rich player's reward into a debt
        store.AddInt(key, reward);
    }
}
