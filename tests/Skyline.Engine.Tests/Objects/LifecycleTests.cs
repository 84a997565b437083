/*
 * Pins down when a Behaviour receives its call-ins as objects are created, stepped, switched off
 * and on, and destroyed. Tests attach a Journal to a SceneObject, advance the host with Step, and
 * compare the ordered list of entries. The list belongs to the test and is handed to the
 * behaviours, so entries from several objects interleave in call order. Some call-ins run directly
 * inside Add or SetLive and others wait for Step, which is why the tests check the log between
 * those calls. Spawner, Probe and Boom cover creation during a frame, field values at wake-up, and
 * exceptions.
 */
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;

namespace Skyline.Engine.Tests.Objects;

public class LifecycleTests
{
    /// <summary>Writes every call-in it receives to a shared journal.</summary>
    private sealed class Journal : Behaviour
    {
        /// <summary>
        /// Must be set in the object initializer, before Add: adding to a live object calls
        /// OnCreated at once, and that writes here.
        /// </summary>
        public List<string> Log = null!;
        public string Id = "";
        protected override void OnCreated() => Log.Add(Id + ".OnCreated");
        protected override void OnActivated() => Log.Add(Id + ".OnActivated");
        protected override void OnFirstFrame() => Log.Add(Id + ".OnFirstFrame");
        protected override void OnFrame() => Log.Add(Id + ".OnFrame");
        protected override void OnPhysicsStep() => Log.Add(Id + ".OnPhysicsStep");
        protected override void OnAfterAnimation() => Log.Add(Id + ".OnAfterAnimation");
        protected override void OnDeactivated() => Log.Add(Id + ".OnDeactivated");
        protected override void OnDestroyed() => Log.Add(Id + ".OnDestroyed");
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Log = null!;
        public bool Spawned;
        protected override void OnFrame()
        {
            if (Spawned) return;
            // Set before the child is made, so a second Step doesn't spawn another one and muddle
            // the expected entries.
            Spawned = true;
            var o = new SceneObject(SceneObject.Scene, "child");
            var j = new Journal { Log = Log, Id = "late" };
            o.Add(j);
        }
    }

    [Fact]
    public void A_frame_runs_its_call_ins_in_order_and_start_precedes_the_first_update()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        var log = new List<string>();
        var o = new SceneObject(host.Scenes.ActiveScene, "a");
        o.Add(new Journal { Log = log, Id = "a" });
        // Both entries are present before any Step, which shows that Add itself wakes the
        // behaviour.
        Assert.Equal(["a.OnCreated", "a.OnActivated"], log);

        host.Step();
        // 0.05 s at a 0.02 s step: two physics steps this frame
        Assert.Equal(["a.OnCreated", "a.OnActivated", "a.OnFirstFrame", "a.OnPhysicsStep", "a.OnPhysicsStep", "a.OnFrame", "a.OnAfterAnimation"], log);
    }

    [Fact]
    public void A_behaviour_created_during_frame_runs_its_first_frame_call_in_before_its_first_frame_call_in_in_the_next_frame()
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        new SceneObject(host.Scenes.ActiveScene, "spawner").Add(new Spawner { Log = log });
        host.Step();
        // The child was added in the middle of OnFrame. It wakes immediately but gets neither
        // OnFirstFrame nor OnFrame in the frame that created it.
        Assert.Equal(["late.OnCreated", "late.OnActivated"], log.Where(l => l.StartsWith("late")).ToList());
        host.Step();
        var late = log.Where(l => l.StartsWith("late")).ToList();
        // Entries 0 and 1 are the wake-up pair from the previous step, so index 2 is the first
        // thing the second step did to the late behaviour.
        Assert.Equal("late.OnFirstFrame", late[2]);
        // First throws when nothing matches, so this also proves that OnFrame ran in the second
        // step. The leading dot and the ending keep OnFirstFrame from matching.
        Assert.Equal("late.OnFrame", late.First(l => l.EndsWith(".OnFrame")));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        var parent = new SceneObject(host.Scenes.ActiveScene, "parent");
        var child = new SceneObject(host.Scenes.ActiveScene, "child");
        child.Transform.SetParent(parent.Transform);
        parent.Add(new Journal { Log = log, Id = "p" });
        child.Add(new Journal { Log = log, Id = "c" });
        host.Step();
        // Drops the entries from creation and the first frame, leaving only what the destroying
        // frame writes.
        log.Clear();

        // Destroy only schedules the removal: parent stays usable until the coming step ends, and
        // IsDestroyed changes there.
        host.Objects.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        host.Step();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("p.OnFrame", log);   // it still ran this frame
        // "OnD" matches both OnDeactivated and OnDestroyed. The child goes through both before its
        // parent starts, so a parent is still there while its children shut down.
        Assert.Equal(["c.OnDeactivated", "c.OnDestroyed", "p.OnDeactivated", "p.OnDestroyed"], log.Where(l => l.Contains("OnD")).ToList());
        Assert.Null(host.Objects.FindFirstOfType<Journal>());
        Assert.Equal(0, host.Objects.ObjectCount);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_scaled_time()
    {
        using var host = TestHost.Create(frameTime: 0.1f);
        var o = new SceneObject(host.Scenes.ActiveScene, "o");
        host.Objects.Destroy(o, 0.5f);
        // At scale 0, twenty frames of 0.1 s add nothing to the delay. Afterwards four frames make
        // 0.4 s, short of 0.5, and two more make 0.6. The fifth frame isn't checked alone because
        // rounding could put its sum on either side of 0.5.
        host.Time.TimeScale = 0f;
        host.Step(20);
        Assert.False(o.IsDestroyed);
        host.Time.TimeScale = 1f;
        host.Step(4);
        Assert.False(o.IsDestroyed);
        host.Step(2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Switching_an_ancestor_off_and_on_disables_and_enables_without_a_second_start()
    {
        // A 0.02 s frame holds a single physics step, hence the one OnPhysicsStep expected below.
        using var host = TestHost.Create(frameTime: 0.02f);
        var log = new List<string>();
        var parent = new SceneObject(host.Scenes.ActiveScene, "parent");
        var child = new SceneObject(host.Scenes.ActiveScene, "child");
        child.Transform.SetParent(parent.Transform);
        child.Add(new Journal { Log = log, Id = "c" });
        host.Step();
        log.Clear();

        parent.SetLive(false);
        // LiveInTree takes the ancestors into account, while LiveSelf is the object's own switch
        // and keeps its value when a parent is turned off.
        Assert.False(child.LiveInTree);
        Assert.True(child.LiveSelf);
        host.Step();
        Assert.Equal(["c.OnDeactivated"], log);

        parent.SetLive(true);
        host.Step();
        // OnActivated repeats on each switch-on, but OnCreated and OnFirstFrame do not, so
        // one-time setup belongs in those two.
        Assert.Equal(["c.OnDeactivated", "c.OnActivated", "c.OnPhysicsStep", "c.OnFrame", "c.OnAfterAnimation"], log);
    }

    [Fact]
    public void An_object_built_inactive_wakes_only_when_first_activated()
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        SceneObject? o = null;
        // Construct holds back waking while the callback runs. Outside it, Add would have called
        // OnCreated before SetLive(false) was reached.
        host.Objects.Construct(() =>
        {
            o = new SceneObject(host.Scenes.ActiveScene, "sleeper");
            o.Add(new Journal { Log = log, Id = "s" });
            o.SetLive(false);
        });
        host.Step(3);
        Assert.Empty(log);
        o!.SetLive(true);
        // Waking happens inside SetLive, with no Step in between.
        Assert.Equal(["s.OnCreated", "s.OnActivated"], log);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_updates_and_starts_when_first_enabled()
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        // Enabled holds back OnActivated and all the frame call-ins but not OnCreated, unlike an
        // inactive object, which holds back OnCreated too.
        var j = new Journal { Log = log, Id = "j", Enabled = false };
        new SceneObject(host.Scenes.ActiveScene, "o").Add(j);
        host.Step(2);
        Assert.Equal(["j.OnCreated"], log);
        j.Enabled = true;
        host.Step();
        Assert.Equal(["j.OnCreated", "j.OnActivated", "j.OnFirstFrame", "j.OnPhysicsStep", "j.OnPhysicsStep", "j.OnFrame", "j.OnAfterAnimation"], log);
    }

    [Fact]
    public void A_prefab_instance_wakes_after_its_whole_tree_is_built_with_field_values_in_place()
    {
        using var host = TestHost.Create();
        var seen = new List<string>();
        var prefab = new Prefab("thing", root =>
        {
            var child = new SceneObject(host.Scenes.ActiveScene, "part");
            child.Transform.SetParent(root.Transform, false);
            root.Add(new Probe { Seen = seen, Value = 7 });
        });
        var inst = host.Objects.Spawn(prefab, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // This single entry shows that OnCreated ran once and already saw both Value = 7 and the
        // attached child.
        Assert.Equal(["awake value 7 children 1"], seen);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), inst.Transform.Position);
    }

    private sealed class Probe : Behaviour
    {
        public List<string> Seen = null!;
        public int Value;
        protected override void OnCreated() => Seen.Add($"awake value {Value} children {Transform.ChildCount}");
    }

    [Fact]
    public void Find_by_tag_and_by_type_see_only_active_objects_of_loaded_scenes()
    {
        using var host = TestHost.Create();
        var a = new SceneObject(host.Scenes.ActiveScene, "a") { Tag = "Player" };
        var b = new SceneObject(host.Scenes.ActiveScene, "b") { Tag = "Player" };
        a.SetLive(false);
        Assert.Same(b, host.Objects.FindTagged("Player"));
        Assert.Single(host.Objects.FindAllTagged("Player"));
        b.Tag = "Untagged";
        Assert.Null(host.Objects.FindTagged("Player"));

        // Log is needed even though nothing reads it: a is inactive, so OnCreated is put off until
        // SetLive(true) below, and it would then write to a null list.
        var j = new Journal { Log = new() };
        a.Add(j);
        Assert.Null(host.Objects.FindFirstOfType<Journal>());
        Assert.Null(host.Objects.FindFirstOfType<Behaviour>());
        a.SetLive(true);
        // Asking for the base type also finds derived behaviours, and j is the only one in the
        // scene.
        Assert.Same(j, host.Objects.FindFirstOfType<Behaviour>());
    }

    private sealed class Boom : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_call_in_exception_fails_a_strict_host_with_the_object_path_and_is_logged_once_otherwise()
    {
        using (var strict = TestHost.Create())
        {
            var p = new SceneObject(strict.Scenes.ActiveScene, "root");
            var c = new SceneObject(strict.Scenes.ActiveScene, "leaf");
            c.Transform.SetParent(p.Transform);
            c.Add<Boom>();
            // A strict host lets the failure out of Step, wrapped in a CallInException whose
            // message names the object by its path from the root.
            var e = Assert.Throws<Skyline.Engine.Hosting.CallInException>(() => strict.Step());
            Assert.Contains("root/leaf", e.Message);
        }
        using var lax = new Skyline.Engine.Hosting.HeadlessHost(new Skyline.Engine.Hosting.HostOptions { Strict = false, EchoLog = false });
        lax.Scenes.NewScene();
        new SceneObject(lax.Scenes.ActiveScene, "x").Add<Boom>();
        lax.Step(5);
        // Each of the five frames throws and is counted, but the repeated exception leaves only
        // one log line. Use ExceptionCount, not the log, to learn how often it failed.
        Assert.Equal(5, lax.ExceptionCount);
        Assert.Single(lax.Log.Lines, l => l.text.Contains("boom"));
    }
}
