using Skyline.Engine.Objects;

namespace Skyline.Game.Missions;

/// <summary>
/// A mission of the gameplay scene: its objective objects and its coin reward. It has no advancing operation of its
/// own; the scene's events move the objectives on and complete it.
/// </summary>
public sealed class My_Level : Behaviour
{
    public const int MinReward = 100, MaxReward = 499;

    /// <summary>Drawn when the mission first starts.</summary>
    public int completionReward;
    public int currentObjectiveIndex;
    /// <summary>The objective objects in order, each carrying an <see cref="ObjectiveManager"/>.</summary>
    public List<SceneObject?> objectives = new();
    public SceneEvent OnLevelStart = new();
    public SceneEvent OnLevelComplete = new();
    public SceneEvent OnLevelDisable = new();

    protected override void OnFirstFrame()
    {
        completionReward = Time.Random.RangeInclusive(MinReward, MaxReward);
        Host.Log.Info($"{SceneObject.Name}: reward {completionReward}");
    }

    public void LevelCompleted()
    {
        MissionObjects.PayReward(this, completionReward);
        if (OnLevelComplete is { Count: > 0 }) OnLevelComplete.Invoke();
        DisableAllObjectives();
    }

    public void EnableRequiredObjective()
    {
        DisableAllObjectives();
        MissionObjects.Enable(this, objectives, currentObjectiveIndex);
    }

    public void DisableAllObjectives() => MissionObjects.DisableAll(objectives);

    public void DisableLevel()
    {
        if (OnLevelDisable is { Count: > 0 }) OnLevelDisable.Invoke();
        DisableAllObjectives();
    }
}
