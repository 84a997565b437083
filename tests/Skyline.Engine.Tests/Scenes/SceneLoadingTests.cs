/*
 * Checks scene loading in its immediate, next-step, asynchronous and reload forms, and the
 * singleton lookup that has to survive them. Manager keeps its instance in a static field, which
 * outlives scenes and hosts alike, so the tests watch what Instance gives after its owner has
 * gone. ChunkedBuilder spreads a build over several yields to make a load take more than one
 * frame.
 */
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;

namespace Skyline.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    private sealed class Manager : Behaviour
    {
        private static Manager? cached;
        /// <summary>
        /// Passed by reference, so the lookup can put a new instance in the field when the old one
        /// is no longer valid.
        /// </summary>
        public static Manager? Instance => SceneSingleton.Get(ref cached);
        public bool Woke;
        protected override void OnCreated()
        {
            SceneSingleton.Claim(this, ref cached);
            Woke = true;
        }
    }

    private sealed class ChunkedBuilder(int chunks) : ISceneBuilder
    {
        public IEnumerable<float> Build(Scene scene)
        {
            for (int i = 0; i < chunks; i++)
            {
                new SceneObject(scene, $"chunk {i}").Add<Manager>();
                // Reports the share built so far: with 4 chunks that is 0.25, 0.5, 0.75 and 1.
                yield return (i + 1f) / chunks;
            }
        }
    }

    [Fact]
    public void A_scene_singleton_is_found_again_after_its_scene_is_replaced()
    {
        using var host = TestHost.Create();
        host.Scenes.Register(0, "A", new SceneBuilder(s => new SceneObject(s, "m").Add<Manager>()));
        host.Scenes.Register(1, "B", new SceneBuilder(s => new SceneObject(s, "m").Add<Manager>()));
        host.Scenes.LoadImmediately(0);
        var first = Manager.Instance;
        Assert.NotNull(first);
        Assert.Same(first, Manager.Instance);

        host.Scenes.Open("B");
        // Open is checked only after a step, unlike LoadImmediately above, whose scene is read
        // straight away.
        host.Step();
        Assert.True(first!.IsDestroyed);
        var second = Manager.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal("B", second!.SceneObject.Scene.Name);
    }

    [Fact]
    public void A_scene_singleton_of_a_disposed_host_is_nobody_s_and_a_later_host_s_own_takes_its_place()
    {
        var old = TestHost.Create();
        new SceneObject(old.Scenes.ActiveScene, "m").Add<Manager>();
        old.Step();
        Assert.Same(old, Manager.Instance!.Host);
        // Disposed by hand in the middle of the test, because the point is what the static field
        // gives once its host is gone.
        old.Dispose();
        Assert.Null(Manager.Instance);

        using var host = TestHost.Create();
        var mine = new SceneObject(host.Scenes.ActiveScene, "m").Add<Manager>();
        host.Step();
        Assert.Same(mine, Manager.Instance);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_up_to_point_nine_then_activates()
    {
        using var host = TestHost.Create();
        host.Scenes.Register(3, "Big", new ChunkedBuilder(4));
        var old = new SceneObject(host.Scenes.ActiveScene, "old");
        var keep = new SceneObject(host.Scenes.ActiveScene, "keep");
        // Exempts this object from the clearing at activation; old has no such protection and must
        // go.
        host.Scenes.KeepAcrossLoads(keep);

        var load = host.Scenes.OpenAsync(3)!;
        // Set before the first step, so the load cannot activate before the test has looked at the
        // waiting state.
        load.AllowSceneActivation = false;
        var seen = new List<float>();
        // Eight steps are more than the four chunks need, so the last readings show a finished
        // build held at 0.9.
        for (int i = 0; i < 8; i++) { host.Step(); seen.Add(load.Progress); }

        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(seen.OrderBy(p => p), seen);                     // never goes back
        Assert.True(seen[0] < 0.9f, "the bar starts below the end");
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(load.IsDone);
        Assert.False(old.IsDestroyed);
        Assert.Null(Manager.Instance);                                  // not woken until activation
        Assert.Equal(1f, Skyline.Engine.Maths.Mathx.Saturate(seen[^1] / 0.9f), 4);        // a bar showing progress ÷ 0.9 is full

        load.AllowSceneActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.True(old.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Equal("Big", host.Scenes.ActiveScene.Name);
        Assert.True(Manager.Instance!.Woke);
        // All four chunks' managers exist: claiming the singleton does not remove the others.
        Assert.Equal(4, host.Objects.CountOfType<Manager>());
    }

    [Fact]
    public void Reloading_the_active_scene_rebuilds_it_and_restarts_level_time()
    {
        using var host = TestHost.Create(frameTime: 0.1f);
        int builds = 0;
        host.Scenes.Register(6, "Gameplay", new SceneBuilder(s => { builds++; new SceneObject(s, "x"); }));
        host.Scenes.LoadImmediately(6);
        host.Step(10);
        // Ten frames of 0.1 s give about 1 s of level time; after the reload a single frame gives
        // about 0.1 s, under the 0.15 checked below.
        Assert.True(host.Time.TimeSinceLevelLoad > 0.9f);
        host.Scenes.ReloadActiveScene();
        host.Step();
        Assert.Equal(2, builds);
        Assert.True(host.Time.TimeSinceLevelLoad < 0.15f);
        // One object, not two: the first build's x went with the old scene.
        Assert.Equal(1, host.Objects.ObjectCount);
    }
}
