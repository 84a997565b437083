using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Timing;

namespace Skyline.Engine.Objects;

/// <summary>
/// A part of a scene object. Plain components carry data (colliders, renderers); <see cref="Behaviour"/>s get call-ins.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => SceneObject.Transform;
    public GameHost Host => SceneObject.Host;
    public Clock Time => Host.Time;
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool HasTag(string t) => SceneObject.HasTag(t);
    public bool IsDestroyed { get; internal set; }
    internal bool Created { get; set; }
    internal bool IsAttached => sceneObject != null;

    internal void Attach(SceneObject o) => sceneObject = o;

    /// <summary>Called once, when the object is first active (after its scene or prefab finished building).</summary>
    protected virtual void OnCreated() { }
    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    internal void CallCreated() => OnCreated();
    internal void CallDestroyed() => OnDestroyed();

    public T? Get<T>() where T : class => SceneObject.Get<T>();
    public bool TryGet<T>(out T c) where T : class => SceneObject.TryGet(out c);
    public T? FindInTree<T>(bool includeInactive = false) where T : class => SceneObject.FindInTree<T>(includeInactive);
    public T[] FindAllInTree<T>(bool includeInactive = false) where T : class => SceneObject.FindAllInTree<T>(includeInactive);
    public T? FindUpward<T>(bool includeInactive = false) where T : class => SceneObject.FindUpward<T>(includeInactive);
    public T[] GetAll<T>() where T : class => SceneObject.GetAll<T>();

    // ---- scene-wide helpers, through the host --------------------------------------------------------------------

    public SceneObject Spawn(Prefab prefab) => Host.Objects.Spawn(prefab, null, null, null);
    public SceneObject Spawn(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Host.Objects.Spawn(prefab, position, rotation, parent);
    public SceneObject Spawn(Prefab prefab, Transform parent) => Host.Objects.Spawn(prefab, null, null, parent);

    public void Destroy(SceneObject o) => Host.Objects.Destroy(o);
    public void Destroy(SceneObject o, float delaySeconds) => Host.Objects.Destroy(o, delaySeconds);
    public void Destroy(Component c) => Host.Objects.Destroy(c);
    public SceneObject? FindTagged(string tag) => Host.Objects.FindTagged(tag);
    public T? FindFirstOfType<T>() where T : class => Host.Objects.FindFirstOfType<T>();

    public override string ToString() => sceneObject == null ? GetType().Name : $"{SceneObject.Path} ({GetType().Name})";

    /// <summary>True when <paramref name="c"/> is set and not destroyed (the test game code does before using a reference).</summary>
    public static bool Alive([NotNullWhen(true)] Component? c) => c != null && !c.IsDestroyed;
    public static bool Alive([NotNullWhen(true)] SceneObject? o) => o != null && !o.IsDestroyed;
}
