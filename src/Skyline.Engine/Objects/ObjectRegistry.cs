using System.Numerics;
using System.Reflection;
using Skyline.Engine.Hosting;
using Skyline.Engine.Scenes;

namespace Skyline.Engine.Objects;

/// <summary>
/// The host's book of scene objects and components: the life cycle of components (created, activated, first
/// frame, deactivated, destroyed), the per-frame call lists, the tag and type indexes behind the scene-wide look-ups, instantiation and
/// buffered destruction.
/// </summary>
public sealed class ObjectRegistry
{
    [Flags]
    internal enum CallIns
    {
        None = 0, FirstFrame = 1, Frame = 2, PhysicsStep = 4, AfterAnimation = 8, Triggers = 16, Contacts = 32, RootMotion = 64, IKPass = 128,
    }

    private readonly GameHost host;
    private readonly Dictionary<string, List<SceneObject>> byTag = new();
    private readonly Dictionary<Type, List<Component>> byType = new();
    private readonly Dictionary<Type, Type[]> assignableCache = new();
    private static readonly Dictionary<Type, CallIns> callInsByType = new();
    private readonly List<Component> pendingAwake = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(SceneObject obj, float due)> delayedDestroy = new();
    private int constructionDepth;

    internal readonly CallList FrameList = new(static b => b.FrameSlot, static (b, s) => b.FrameSlot = s);
    internal readonly CallList PhysicsStepList = new(static b => b.PhysicsStepSlot, static (b, s) => b.PhysicsStepSlot = s);
    internal readonly CallList AfterAnimationList = new(static b => b.AfterAnimationSlot, static (b, s) => b.AfterAnimationSlot = s);

    internal ObjectRegistry(GameHost host) { this.host = host; }

    /// <summary>Live scene objects, in every scene.</summary>
    public int ObjectCount { get; private set; }
    /// <summary>Objects made since the host started (benchmarks tell frames that spawn from the steady ones by it).</summary>
    public long ObjectsMade { get; private set; }
    /// <summary>Components added since the host started, to objects new or old (a body's ragdoll is added at its death).</summary>
    public long ComponentsMade { get; private set; }
    public int UpdateCount => FrameList.Count;

    internal static CallIns CallInsOf(Type t)
    {
        lock (callInsByType)
        {
            if (callInsByType.TryGetValue(t, out var f)) return f;
            f = CallIns.None;
            if (typeof(Behaviour).IsAssignableFrom(t))
            {
                if (Overrides(t, "OnFirstFrame")) f |= CallIns.FirstFrame;
                if (Overrides(t, "OnFrame")) f |= CallIns.Frame;
                if (Overrides(t, "OnPhysicsStep")) f |= CallIns.PhysicsStep;
                if (Overrides(t, "OnAfterAnimation")) f |= CallIns.AfterAnimation;
                if (Overrides(t, "OnTriggerEntered") || Overrides(t, "OnTriggerInside") || Overrides(t, "OnTriggerLeft")) f |= CallIns.Triggers;
                if (Overrides(t, "OnContactStarted") || Overrides(t, "OnContactGoingOn") || Overrides(t, "OnContactEnded")) f |= CallIns.Contacts;
                if (Overrides(t, "OnRootMotion")) f |= CallIns.RootMotion;
                if (Overrides(t, "OnIKPass")) f |= CallIns.IKPass;
            }
            callInsByType[t] = f;
            return f;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                return true;
        return false;
    }

    /// <summary>True when the behaviour's type overrides the trigger (or contact) call-ins; physics only raises those.</summary>
    public static bool WantsTriggers(Behaviour b) => (CallInsOf(b.GetType()) & CallIns.Triggers) != 0;
    public static bool WantsContacts(Behaviour b) => (CallInsOf(b.GetType()) & CallIns.Contacts) != 0;
    public static bool WantsRootMotion(Behaviour b) => (CallInsOf(b.GetType()) & CallIns.RootMotion) != 0;
    public static bool WantsIKPass(Behaviour b) => (CallInsOf(b.GetType()) & CallIns.IKPass) != 0;

    // ---- objects and indexes -------------------------------------------------------------------------------------

    internal void RegisterObject(SceneObject o)
    {
        ObjectCount++;
        ObjectsMade++;
        TagList(o.Tag).Add(o);
    }

    internal void Retag(SceneObject o, string oldTag, string newTag)
    {
        TagList(oldTag).Remove(o);
        TagList(newTag).Add(o);
    }

    private List<SceneObject> TagList(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) byTag[tag] = l = new List<SceneObject>();
        return l;
    }

    private static bool Visible(SceneObject o) => o.LiveInTree && o.Scene.IsLoaded && !o.PendingDestroy;

    /// <summary>The first active object with this tag in the loaded scenes, or null.</summary>
    public SceneObject? FindTagged(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return null;
        foreach (var o in l) if (Visible(o)) return o;
        return null;
    }

    public void FindAllTagged(string tag, List<SceneObject> results)
    {
        if (!byTag.TryGetValue(tag, out var l)) return;
        foreach (var o in l) if (Visible(o)) results.Add(o);
    }

    public SceneObject[] FindAllTagged(string tag) { var l = new List<SceneObject>(); FindAllTagged(tag, l); return l.ToArray(); }

    /// <summary>The first component of type T (class or interface) on an active object of the loaded scenes.</summary>
    public T? FindFirstOfType<T>() where T : class
    {
        foreach (var t in AssignableTypes(typeof(T)))
            foreach (var c in byType[t])
                if (!c.IsDestroyed && Visible(c.SceneObject)) return (T)(object)c;
        return null;
    }

    public void FindAllOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var t in AssignableTypes(typeof(T)))
            foreach (var c in byType[t])
                if (!c.IsDestroyed && (includeInactive ? c.SceneObject.Scene.IsLoaded : Visible(c.SceneObject))) results.Add((T)(object)c);
    }

    public T[] FindAllOfType<T>(bool includeInactive = false) where T : class { var l = new List<T>(); FindAllOfType(l, includeInactive); return l.ToArray(); }

    /// <summary>Number of live components of exactly or derived from type T, active or not.</summary>
    public int CountOfType<T>() where T : class
    {
        int n = 0;
        foreach (var t in AssignableTypes(typeof(T))) n += byType[t].Count;
        return n;
    }

    private Type[] AssignableTypes(Type query)
    {
        if (assignableCache.TryGetValue(query, out var types)) return types;
        var l = new List<Type>();
        foreach (var t in byType.Keys) if (query.IsAssignableFrom(t)) l.Add(t);
        types = l.ToArray();
        assignableCache[query] = types;
        return types;
    }

    /// <summary>
    /// A component type seen for the first time joins the cached answers it belongs to, now, while its component is
    /// being made: cleared instead, every look-up by type would build its answer again on some later frame.
    /// </summary>
    private void AddToAssignable(Type t)
    {
        if (assignableCache.Count == 0) return;
        assignableScratch.Clear();
        foreach (var (query, types) in assignableCache)
            if (query.IsAssignableFrom(t)) assignableScratch.Add((query, [.. types, t]));
        foreach (var (query, types) in assignableScratch) assignableCache[query] = types;
        assignableScratch.Clear();
    }

    private readonly List<(Type, Type[])> assignableScratch = new();

    // ---- component life cycle ------------------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        ComponentsMade++;
        var t = c.GetType();
        if (!byType.TryGetValue(t, out var list))
        {
            byType[t] = list = new List<Component>();
            AddToAssignable(t);
        }
        list.Add(c);
        var o = c.SceneObject;
        if (!o.Scene.IsActivated) { o.Scene.PendingAwake.Add(c); return; }
        if (constructionDepth > 0) { pendingAwake.Add(c); return; }
        if (o.LiveInTree) WakeAndEnable(c);
    }

    private void WakeAndEnable(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            host.Call(c, "OnCreated", static x => x.CallCreated());
        }
        if (c is Behaviour b && b.Enabled && b.SceneObject.LiveInTree && !b.IsDestroyed) Enable(b);
    }

    /// <summary>Wakes the components that were added while something was being built.</summary>
    internal void FlushPending(List<Component> pending)
    {
        // OnCreated may add more components; they are appended and handled in the same pass.
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (!c.IsDestroyed && c.SceneObject.LiveInTree) WakeAndEnable(c);
        }
        pending.Clear();
    }

    internal void OnObjectActivated(SceneObject o)
    {
        if (!o.Scene.IsActivated || constructionDepth > 0) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) WakeAndEnable(list[i]);
    }

    internal void OnObjectDeactivated(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b) Disable(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Created || b.IsDestroyed) return;
        if (b.Enabled && b.SceneObject.LiveInTree) Enable(b);
        else Disable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        var f = CallInsOf(b.GetType());
        if ((f & CallIns.Frame) != 0) FrameList.Add(b);
        if ((f & CallIns.PhysicsStep) != 0) PhysicsStepList.Add(b);
        if ((f & CallIns.AfterAnimation) != 0) AfterAnimationList.Add(b);
        host.Call(b, "OnActivated", static x => ((Behaviour)x).CallActivated());
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; startQueue.Add(b); }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        FrameList.Remove(b); PhysicsStepList.Remove(b); AfterAnimationList.Remove(b);
        host.Call(b, "OnDeactivated", static x => ((Behaviour)x).CallDeactivated());
    }

    /// <summary>Runs the first-frame call-in of every behaviour that is enabled and has not started yet.</summary>
    internal void RunFirstFrames()
    {
        while (startQueue.Count > 0)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var b in startBatch)
            {
                b.StartQueued = false;
                if (b.Started || !b.IsRunning || !b.EnabledCalled) continue;
                b.Started = true;
                if ((CallInsOf(b.GetType()) & CallIns.FirstFrame) != 0) host.Call(b, "OnFirstFrame", static x => ((Behaviour)x).CallFirstFrame());
            }
            startBatch.Clear();
        }
    }

    // ---- spawning ------------------------------------------------------------------------------------------------

    /// <summary>Builds the prefab's tree; its components wake once the whole tree stands.</summary>
    public SceneObject Spawn(Prefab prefab, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        constructionDepth++;
        SceneObject root;
        try
        {
            root = new SceneObject(parent?.SceneObject.Scene ?? host.Scenes.ConstructionScene, prefab.Name);
            prefab.Build(root);
            if (parent != null) root.Transform.SetParent(parent, false);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        }
        finally { constructionDepth--; }
        if (constructionDepth == 0 && root.Scene.IsActivated) FlushPending(pendingAwake);
        return root;
    }

    /// <summary>Runs <paramref name="build"/> with awakening deferred until it returns, as a prefab build is.</summary>
    public void Construct(Action build)
    {
        constructionDepth++;
        try { build(); }
        finally { constructionDepth--; }
        if (constructionDepth == 0) FlushPending(pendingAwake);
    }

    // ---- destruction ---------------------------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.PendingDestroy) return;
        o.PendingDestroy = true;
        destroyQueue.Add(o);
    }

    /// <summary>Destroys the object after a delay in scaled seconds.</summary>
    public void Destroy(SceneObject o, float delaySeconds)
    {
        if (delaySeconds <= 0f) { Destroy(o); return; }
        delayedDestroy.Add((o, host.Time.Time + delaySeconds));
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    internal void AdvanceDelayedDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (o, due) = delayedDestroy[i];
            if (o.IsDestroyed) { delayedDestroy.RemoveAt(i); continue; }
            if (host.Time.Time >= due) { delayedDestroy.RemoveAt(i); Destroy(o); }
        }
    }

    /// <summary>Step 8 of the frame: everything destroyed during the frame goes now.</summary>
    internal void ProcessDestroys()
    {
        // OnDestroyed may destroy more; loop until the queues stay empty.
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var kids = o.Transform.Children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyNow(kids[i].SceneObject);
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--) TearDown(comps[i]);
        o.Transform.Parent?.RemoveChildInternal(o.Transform);
        o.Transform.ClearParentInternal();
        o.Scene.RemoveRoot(o);
        TagList(o.Tag).Remove(o);
        o.IsDestroyed = true;
        ObjectCount--;
    }

    /// <summary>Removes the component at once, for builders and tools that must see it gone before they go on.</summary>
    public void DestroyNow(Component c) => DestroyComponentNow(c);

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        TearDown(c);
        c.SceneObject.RemoveComponentInternal(c);
    }

    private void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) Disable(b);
        if (c.Created) host.Call(c, "OnDestroyed", static x => x.CallDestroyed());
        c.IsDestroyed = true;
        byType[c.GetType()].Remove(c);
    }

    /// <summary>Destroys every object of a scene (on unload).</summary>
    internal void DestroyScene(Scene scene)
    {
        var roots = scene.RootObjects;
        for (int i = roots.Count - 1; i >= 0; i--) DestroyNow(roots[i]);
    }
}
