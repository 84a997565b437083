/*
 * Builds small missions from bare objects and checks how they advance, pay, react to triggers and
 * wait. Scenes and objectives come from MissionFixtures, whose Counter is hooked to events so that
 * a test can assert how often something fired. Control runs downwards: LevelManager picks a Level
 * by the saved index, the Level switches on one objective object at a time, and ObjectiveManager
 * raises the events for assignment, triggers and completion. Progress shows in the preferences,
 * for coins and the current level, and in which objects are live.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Game.Missions;
using static Skyline.Game.Tests.Missions.MissionFixtures;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Missions;

/// <summary>Objectives, levels of objectives and the level manager.</summary>
[Collection(GameStatics.Name)]
public class LevelAndObjectiveTests
{
    /// <summary>
    /// The objectives are children of the level and start switched on, so one that is off later was
    /// switched off by the code under test. The returned list has the same order as
    /// level.objectives.
    /// </summary>
    private static (Level level, List<(SceneObject obj, ObjectiveManager om, Counter done)> objectives) ThreeObjectiveLevel(Skyline.Engine.Hosting.GameHost host, int reward)
    {
        var level = new SceneObject(host.Scenes.ActiveScene, "Level").Add<Level>();
        level.completionReward = reward;
        var list = new List<(SceneObject, ObjectiveManager, Counter)>();
        for (int i = 0; i < 3; i++)
        {
            var o = Objective(host, "Objective " + i, active: true, parent: level.Transform);
            list.Add(o);
            level.objectives.Add(o.obj);
        }
        return (level, list);
    }

    [Fact]
    public void Three_objectives_advance_one_at_a_time_then_the_level_pays_and_every_objective_completes_once()
    {
        using var host = Host();
        host.Prefs.WriteInt("Coins", 40);
        var (level, objs) = ThreeObjectiveLevel(host, 150);
        var completed = new Counter();
        level.OnLevelComplete.AddListener(completed.Hit);

        level.StartLevel();
        host.Step();
        // Reads the live flags afresh at each call, in objective order, so every comparison shows
        // the state at that moment.
        bool[] On() => objs.Select(o => o.obj.LiveSelf).ToArray();
        Assert.Equal([true, false, false], On());
        level.UpdateObjective();
        Assert.Equal([false, true, false], On());
        level.UpdateObjective();
        Assert.Equal([false, false, true], On());
        // Moving past an objective does not raise its completion event. The counts stay 0 until
        // the level ends, which then raises the event on all three together.
        Assert.All(objs, o => Assert.Equal(0, o.done.Count));

        // The third call brings the index to 3, the number of objectives, and that ends the level:
        // 40 coins plus the reward of 150 make 190.
        level.UpdateObjective();
        Assert.Equal(3, level.currentObjectiveIndex);
        Assert.Equal([false, false, false], On());
        Assert.Equal(190, host.Prefs.ReadInt("Coins"));
        Assert.Equal(1, completed.Count);
        Assert.All(objs, o => Assert.Equal(1, o.done.Count));
        Assert.True(host.Log.Contains("b_ok"));

        // past the end the index stays put and each further call completes (and pays) again
        level.UpdateObjective();
        Assert.Equal(3, level.currentObjectiveIndex);
        Assert.Equal(340, host.Prefs.ReadInt("Coins"));
        Assert.Equal(2, completed.Count);
        Assert.All(objs, o => Assert.Equal(2, o.done.Count));
    }

    [Fact]
    public void Switching_an_objective_on_assigns_it_and_a_bad_index_leaves_everything_off()
    {
        using var host = Host();
        var (level, objs) = ThreeObjectiveLevel(host, 0);
        var assigned = new Counter();
        objs[1].om.OnObjectiveAssigned.AddListener(assigned.Hit);
        // The objectives were built switched on. They go off here so that the assignment counted
        // below comes from EnableRequiredObjective.
        level.DisableAllObjectives();
        host.Step();
        level.currentObjectiveIndex = 1;
        level.EnableRequiredObjective();
        host.Step();
        Assert.Equal(1, assigned.Count);

        // Valid indices are 0 to 2. With 7 the objective that was on goes off, nothing takes its
        // place and no completion is raised.
        level.currentObjectiveIndex = 7;
        level.EnableRequiredObjective();
        host.Step();
        Assert.All(objs, o => Assert.False(o.obj.LiveSelf));
        Assert.Equal(0, objs[0].done.Count);
    }

    /// <summary>
    /// Enter, stay and exit obey the same tag check, so a tag that is not on the list leaves all
    /// three counts at 0.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Vehicle", true)]
    [InlineData("player", false)]       // exact, case-sensitive
    [InlineData("Untagged", false)]
    public void A_tag_checked_entry_reacts_only_to_its_tags(string tag, bool fires)
    {
        using var host = Host();
        var enters = new Counter();
        var stays = new Counter();
        var exits = new Counter();
        var entry = Entry(enters, checkTags: true, destroy: false, "Player", "Vehicle");
        entry.onTriggerStay.AddListener(stays.Hit);
        entry.onTriggerExit.AddListener(exits.Hit);
        TriggerObjective(host, entry);
        // The zone reaches 2 from the origin along each axis and the ball has a radius of 0.4, so
        // at 20 they are well apart. Moving the ball to the origin and back gives one enter and
        // one exit.
        var mover = Mover(host, tag, new Vector3(20f, 0f, 0f));
        host.Step(2);
        mover.Transform.Position = Vector3.Zero;
        host.Step(3);
        mover.Transform.Position = new Vector3(20f, 0f, 0f);
        host.Step(3);
        Assert.Equal(fires ? 1 : 0, enters.Count);
        Assert.Equal(fires ? 1 : 0, exits.Count);
        // Stay repeats while the ball is inside, so the test asks only whether it fired and not
        // how often.
        Assert.Equal(fires, stays.Count > 0);
    }

    [Fact]
    public void An_untagged_destroying_entry_fires_for_anything_and_the_object_goes_at_the_end_of_the_frame_after_later_entries_ran()
    {
        using var host = Host();
        var first = new Counter();
        var second = new Counter();
        var om = TriggerObjective(host, Entry(first, destroy: true), Entry(second));
        bool aliveDuringSecond = false;
        // Set from inside the second entry's event, so it stays false if that event does not run
        // or if the object is already destroyed by then.
        om.objectiveTriggerEvents[1].onTriggerEnter.AddListener(() => aliveDuringSecond = !om.SceneObject.IsDestroyed);
        var mover = Mover(host, "Untagged", new Vector3(20f, 0f, 0f));
        host.Step(2);
        mover.Transform.Position = Vector3.Zero;
        // One step has to cover both events and the destruction, as the assertions follow with no
        // further frame.
        host.Step();
        Assert.Equal(1, first.Count);
        Assert.Equal(1, second.Count);
        Assert.True(aliveDuringSecond);
        Assert.True(om.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_delayed_completion_counts_game_time_and_stands_still_while_time_is_frozen()
    {
        using var host = Host();   // 20 frames a second
        var (obj, om, _) = Objective(host, "Objective", active: true);
        var delayed = new Counter();
        om.OnObjectiveCompleteWithDelay.AddListener(delayed.Hit);
        host.Step();
        // The wait has run 1 + 1.9 = 2.9 seconds at the second check and 3.1 at the last, either
        // side of the 3 asked for. The 10 seconds at time scale 0 add nothing; if they counted,
        // the event would already have fired at the first check.
        om.InvokeWithDelay(3f);
        Assert.True(host.Log.Contains("DELAY"));
        host.Simulate(1f);
        host.Time.TimeScale = 0f;
        host.Simulate(10f);
        Assert.Equal(0, delayed.Count);
        host.Time.TimeScale = 1f;
        host.Simulate(1.9f);
        Assert.Equal(0, delayed.Count);
        host.Simulate(0.2f);
        Assert.Equal(1, delayed.Count);
    }

    [Fact]
    public void A_delayed_completion_is_ignored_when_off_and_dropped_when_switched_off_during_the_wait()
    {
        using var host = Host();
        var (obj, om, _) = Objective(host, "Objective", active: false);
        var delayed = new Counter();
        om.OnObjectiveCompleteWithDelay.AddListener(delayed.Hit);
        host.Step();
        // The objective is off, so the call starts no wait and does not write the DELAY line that
        // an accepted call logs.
        om.InvokeWithDelay(1f);
        host.Simulate(2f);
        Assert.Equal(0, delayed.Count);
        Assert.False(host.Log.Contains("DELAY"));

        obj.SetLive(true);
        host.Step();
        om.InvokeWithDelay(1f);
        host.Simulate(0.5f);
        // Off and on again with no step between: switching off must drop the wait, and switching
        // on must not take it up again. Half a second was left, so the 2 seconds that follow would
        // have let it through.
        obj.SetLive(false);
        obj.SetLive(true);
        host.Simulate(2f);
        Assert.Equal(0, delayed.Count);
    }

    [Fact]
    public void A_completion_without_a_bound_event_does_nothing()
    {
        using var host = Host();
        // Made by hand because the fixture's Objective always adds a completion listener. The b_ok
        // line that a bound completion logs must be missing here.
        var om = new SceneObject(host.Scenes.ActiveScene, "Bare").Add<ObjectiveManager>();
        host.Step();
        om.ObjectiveCompleted();
        Assert.False(host.Log.Contains("b_ok"));
    }

    [Fact]
    public void The_level_manager_starts_the_saved_level_switches_the_others_off_and_moves_on_and_saves()
    {
        using var host = Host();
        host.Prefs.WriteInt("CurrentLevel", 2);
        var manager = new SceneObject(host.Scenes.ActiveScene, "LevelManager").Add<LevelManager>();
        var starts = new int[4];
        var disables = new int[4];
        var objectives = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var level = new SceneObject(host.Scenes.ActiveScene, "Level " + i).Add<Level>();
            // A for loop has one i shared by its lambdas. Without this copy they would see its
            // later values, 4 once the loop has ended, which is outside both arrays.
            int k = i;
            level.OnLevelStart.AddListener(() => starts[k]++);
            level.OnLevelDisable.AddListener(() => disables[k]++);
            var o = Objective(host, "Objective of " + i, active: true, parent: level.Transform).obj;
            level.objectives.Add(o);
            objectives.Add(o);
            manager.levels.Add(level.SceneObject);
        }
        // The first step starts the manager, which reads the saved 2: that level is started once,
        // the other three are disabled once each, and only its objective stays live.
        host.Step();
        Assert.Equal(2, manager.currentLevelIndex);
        Assert.Equal([0, 0, 1, 0], starts);
        Assert.Equal([1, 1, 0, 1], disables);
        Assert.Equal([false, false, true, false], objectives.Select(o => o.LiveSelf).ToArray());

        // Moves from 2 to 3, saves the new index and starts that level; level 2 keeps its single
        // start.
        manager.UpdateLevel(true);
        Assert.Equal(3, host.Prefs.ReadInt("CurrentLevel"));
        Assert.Equal([0, 0, 1, 1], starts);
        Assert.Equal([false, false, false, true], objectives.Select(o => o.LiveSelf).ToArray());

        // past the last level every level is off
        manager.UpdateLevel(true);
        // The saved index may reach 4, the number of levels, but goes no further: the next call
        // leaves it at 4.
        Assert.Equal(4, host.Prefs.ReadInt("CurrentLevel"));
        Assert.All(objectives, o => Assert.False(o.LiveSelf));
        manager.UpdateLevel(true);
        Assert.Equal(4, host.Prefs.ReadInt("CurrentLevel"));
    }
}
