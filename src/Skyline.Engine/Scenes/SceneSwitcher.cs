using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Scenes;

/// <summary>
/// The registry of scenes by build index and name, and loading. A load asked for during a frame is applied at the
/// start of the next frame (step 1), so the frame that asked finishes in the old scene.
/// </summary>
public sealed class SceneSwitcher
{
    private readonly GameHost host;
    private readonly SortedDictionary<int, (string name, ISceneBuilder builder)> registry = new();
    private readonly List<Scene> loaded = new();
    private Scene? building;
    private int pendingIndex = -1;
    private SceneLoad? asyncLoad;

    internal SceneSwitcher(GameHost host)
    {
        this.host = host;
        Persistent = new Scene(host, "KeepAcrossLoads", -1) { IsLoaded = true, IsActivated = true };
        // Objects made before any scene loads (tests, tools) go into a scratch scene.
        ActiveScene = new Scene(host, "Untitled", -2) { IsLoaded = true, IsActivated = true };
        loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>The scene whose objects survive loads.</summary>
    public Scene Persistent { get; }
    public IReadOnlyList<Scene> Loaded => loaded;
    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    public Scene ConstructionScene => building ?? ActiveScene;
    public int Count => registry.Count;
    public SceneLoad? CurrentLoad => asyncLoad;

    /// <summary>Raised after a scene was activated.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, ISceneBuilder builder) => registry[buildIndex] = (name, builder);

    public int IndexOf(string name)
    {
        foreach (var (i, e) in registry) if (e.name == name) return i;
        return -1;
    }

    public string? NameOf(int buildIndex) => registry.TryGetValue(buildIndex, out var e) ? e.name : null;
    public IEnumerable<(int index, string name)> Registered => registry.Select(kv => (kv.Key, kv.Value.name));

    /// <summary>Loads the scene at the start of the next frame, replacing the loaded ones.</summary>
    public void Open(int buildIndex)
    {
        if (!registry.ContainsKey(buildIndex)) { host.Log.Error($"LoadScene: no scene with build index {buildIndex}"); return; }
        pendingIndex = buildIndex;
    }

    public void Open(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { host.Log.Error($"LoadScene: no scene named '{name}'"); return; }
        Open(i);
    }

    public void ReloadActiveScene() => Open(ActiveScene.BuildIndex);

    /// <summary>Starts building the scene over the next frames; activates it when built and allowed.</summary>
    public SceneLoad? OpenAsync(int buildIndex)
    {
        if (!registry.TryGetValue(buildIndex, out var e)) { host.Log.Error($"LoadSceneAsync: no scene with build index {buildIndex}"); return null; }
        if (asyncLoad != null) return asyncLoad;
        var scene = new Scene(host, e.name, buildIndex);
        asyncLoad = new SceneLoad(scene, e.builder.Build(scene).GetEnumerator());
        return asyncLoad;
    }

    public SceneLoad? OpenAsync(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { host.Log.Error($"LoadSceneAsync: no scene named '{name}'"); return null; }
        return OpenAsync(i);
    }

    /// <summary>Moves a root object into the scene that survives loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>Step 1 of the frame: applies a pending load or advances the asynchronous one.</summary>
    internal void Apply()
    {
        if (pendingIndex >= 0)
        {
            int index = pendingIndex;
            pendingIndex = -1;
            var (name, builder) = registry[index];
            var scene = new Scene(host, name, index);
            building = scene;
            try { foreach (var _ in builder.Build(scene)) { } }
            catch (Exception ex) { host.ReportException(null, $"building scene {name}", ex); }
            finally { building = null; }
            Activate(scene);
            return;
        }
        if (asyncLoad == null) return;
        var load = asyncLoad;
        if (!load.Built)
        {
            building = load.Scene;
            try
            {
                if (load.Steps.MoveNext()) load.Progress = 0.9f * Maths.Mathx.Saturate(load.Steps.Current) * 0.999f;
                else { load.Built = true; load.Progress = 0.9f; }
            }
            catch (Exception ex) { host.ReportException(null, $"building scene {load.Scene.Name}", ex); load.Built = true; load.Progress = 0.9f; }
            finally { building = null; }
            return;
        }
        if (!load.AllowSceneActivation) return;
        asyncLoad = null;
        Activate(load.Scene);
        load.Progress = 1f;
        load.IsDone = true;
    }

    private void Activate(Scene scene)
    {
        foreach (var old in loaded)
        {
            host.Objects.DestroyScene(old);
            old.IsLoaded = false;
            old.IsActivated = false;
        }
        loaded.Clear();
        loaded.Add(scene);
        ActiveScene = scene;
        scene.IsLoaded = true;
        scene.IsActivated = true;
        host.Time.ResetLevelTime();
        host.Objects.FlushPending(scene.PendingAwake);
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Builds and activates a scene right now (tests, tools); normal code uses <see cref="Open(int)"/>.</summary>
    public Scene LoadImmediately(int buildIndex)
    {
        Open(buildIndex);
        Apply();
        return ActiveScene;
    }

    public Scene LoadImmediately(string name) => LoadImmediately(IndexOf(name));

    /// <summary>Creates and activates an empty scene with this name, replacing the loaded ones (for tests).</summary>
    public Scene NewScene(string name = "Test")
    {
        var scene = new Scene(host, name, -3);
        Activate(scene);
        return scene;
    }
}
