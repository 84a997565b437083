using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Scenes;

/// <summary>A loaded (or loading) scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(GameHost host, string name, int buildIndex) { Host = host; Name = name; BuildIndex = buildIndex; }

    public GameHost Host { get; }
    public string Name { get; }
    /// <summary>Build index in the registry; -1 for the scene that keeps objects across loads.</summary>
    public int BuildIndex { get; }
    /// <summary>True once the scene has been activated (its objects woke up) and until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }
    public bool IsActivated { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => roots;
    internal readonly List<Component> PendingAwake = new();

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>
/// Builds a scene's objects. <see cref="Build"/> yields the fraction done (0..1) after each chunk of work;
/// an asynchronous load runs one chunk per frame and reports 0.9 × that fraction as its progress.
/// </summary>
public interface ISceneBuilder
{
    IEnumerable<float> Build(Scene scene);
}

/// <summary>A scene builder from a delegate that does everything in one go.</summary>
public sealed class SceneBuilder(Action<Scene> build) : ISceneBuilder
{
    public IEnumerable<float> Build(Scene scene) { build(scene); yield return 1f; }
}

/// <summary>An asynchronous load in progress.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(Scene scene, IEnumerator<float> steps) { Scene = scene; Steps = steps; }
    public Scene Scene { get; }
    internal IEnumerator<float> Steps { get; }
    internal bool Built;
    /// <summary>0 to 0.9 while building, 1 once activated, as loading bars expect (they show progress ÷ 0.9).</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false, the built scene waits at 0.9 until this is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;
}
