using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Scenes;

namespace Skyline.Engine.Objects;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform with parent and ordered children, and components.
/// It belongs to the scene it is made in and to that scene's host; there is no host to fall back on.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private string tag = "Untagged";
    private bool liveSelf = true;
    private bool liveInTree;

    public SceneObject(Scene scene, string name = "Object")
    {
        ArgumentNullException.ThrowIfNull(scene);
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        Host = scene.Host;
        scene.AddRoot(this);
        liveInTree = true;
        Host.Objects.RegisterObject(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public GameHost Host { get; }
    public Scene Scene { get; private set; }
    public int Layer { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }

    public string Tag
    {
        get => tag;
        set { if (tag == value) return; Host.Objects.Retag(this, tag, value); tag = value; }
    }

    public bool HasTag(string t) => tag == t;

    public bool LiveSelf => liveSelf;
    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool LiveInTree => liveInTree && !IsDestroyed;

    /// <summary>Slash-separated names from the root, for log lines.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    public IReadOnlyList<Component> Components => components;

    public void SetLive(bool value)
    {
        if (liveSelf == value || IsDestroyed) return;
        bool was = LiveInTree;
        liveSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = liveSelf && (Transform.Parent?.SceneObject.liveInTree ?? true);
        liveInTree = now;
        if (wasActive != now)
        {
            if (now) Host.Objects.OnObjectActivated(this);
            else Host.Objects.OnObjectDeactivated(this);
        }
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.OnHierarchyActiveMaybeChanged(kids[i].SceneObject.liveInTree);
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.MoveToScene(scene);
    }

    // ---- components ----------------------------------------------------------------------------------------------

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        components.Add(c);
        Host.Objects.OnComponentAdded(c);
        return c;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    public void GetAll<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetAll<T>() where T : class { var l = new List<T>(); GetAll(l); return l.ToArray(); }

    /// <summary>First component of type T on this object or its descendants (depth-first); inactive objects only when asked.</summary>
    public T? FindInTree<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !LiveInTree) return null;
        var own = Get<T>();
        if (own != null) return own;
        // by index: a foreach over the read-only child list would box its enumerator on every call
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = t.GetChild(i).SceneObject.FindInTree<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void FindAllInTree<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !LiveInTree) return;
        GetAll(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.FindAllInTree(results, includeInactive);
    }

    public T[] FindAllInTree<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>(); FindAllInTree(l, includeInactive); return l.ToArray();
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? FindUpward<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.LiveInTree) continue;
            var f = t.SceneObject.Get<T>();
            if (f != null) return f;
        }
        return null;
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    public override string ToString() => Path;

    // ---- builder shorthands -----------------------------------------------------------------------------------------

    /// <summary>A child of <paramref name="parent"/>, in its scene, at a local position.</summary>
    public static SceneObject Create(string name, Vector3 position, SceneObject parent)
    {
        var o = new SceneObject(parent.Scene, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>A root object of <paramref name="scene"/> at a position.</summary>
    public static SceneObject Create(Scene scene, string name, Vector3 position)
    {
        var o = new SceneObject(scene, name);
        o.Transform.LocalPosition = position;
        return o;
    }
}
