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
    public bool CompareTag(string t) => SceneObject.CompareTag(t);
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

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => SceneObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    // ---- scene-wide helpers, through the host --------------------------------------------------------------------

    public SceneObject Spawn(Prefab prefab) => Host.Objects.Spawn(prefab, null, null, null);
    public SceneObject Spawn(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Host.Objects.Spawn(prefab, position, rotation, parent);
    public SceneObject Spawn(Prefab prefab, Transform parent) => Host.Objects.Spawn(prefab, null, null, parent);

    public void Destroy(SceneObject o) => Host.Objects.Destroy(o);
    public void Destroy(SceneObject o, float delaySeconds) => Host.Objects.Destroy(o, delaySeconds);
    public void Destroy(Component c) => Host.Objects.Destroy(c);
    public SceneObject? FindWithTag(string tag) => Host.Objects.FindWithTag(tag);
    public T? FindFirstOfType<T>() where T : class => Host.Objects.FindFirstOfType<T>();

    public override string ToString() => sceneObject == null ? GetType().Name : $"{SceneObject.Path} ({GetType().Name})";

    /// <summary>True when <paramref name="c"/> is set and not destroyed (the test game code does before using a reference).</summary>
    public static bool Alive([NotNullWhen(true)] Component? c) => c != null && !c.IsDestroyed;
    public static bool Alive([NotNullWhen(true)] SceneObject? o) => o != null && !o.IsDestroyed;
}
