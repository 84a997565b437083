using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;

namespace Skyline.Game.Weapons;

/// <summary>Told when the pool takes an object out for use, and when its time is up (not when a scene goes).</summary>
public interface IPooled
{
    void OnTaken();
    /// <summary>The object's removal came: by its lifetime or by <see cref="CombatPool.Release"/>.</summary>
    void OnRemoved();
}

/// <summary>
/// Keeps projectiles, cases and short effects for reuse: a fight fires hundreds of them a minute, and building and
/// tearing down each one would allocate in every frame. "Creating" one takes a sleeping copy (or builds one), and
/// "removing" it after a delay puts it back to sleep.
/// </summary>
public sealed class CombatPool : Behaviour
{
    private sealed class Entry : Component
    {
        public Prefab Prefab = null!;
        public float Due = float.PositiveInfinity;
        public bool InUse;
        public IPooled[] Hooks = [];
    }

    private readonly Dictionary<Prefab, Stack<Entry>> idle = new();
    private readonly List<Entry> busy = new();
    private Transform? shelf;

    /// <summary>Objects out and in use now.</summary>
    public int InUseCount => busy.Count;

    /// <summary>The scene's pool, made on first use.</summary>
    public static CombatPool For(GameHost host)
    {
        var pool = host.Objects.FindFirstOfType<CombatPool>();
        if (pool != null) return pool;
        return new SceneObject(host.Scenes.ActiveScene, "Combat Pool").Add<CombatPool>();
    }

    /// <summary>An object of <paramref name="prefab"/> placed and awake, that goes back after <paramref name="lifetime"/> seconds (never, when infinite).</summary>
    public SceneObject Take(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null, float lifetime = float.PositiveInfinity)
    {
        Entry? e = null;
        if (idle.TryGetValue(prefab, out var stack))
            while (stack.Count > 0)
            {
                var candidate = stack.Pop();
                if (!candidate.IsDestroyed && !candidate.SceneObject.IsDestroyed) { e = candidate; break; }
            }
        SceneObject o;
        if (e == null)
        {
            o = Host.Objects.Spawn(prefab, position, rotation, parent);
            e = o.Add<Entry>();
            e.Prefab = prefab;
            e.Hooks = o.FindAllInTree<IPooled>(true);
        }
        else
        {
            o = e.SceneObject;
            o.Transform.SetParent(parent, false);
            o.Transform.SetPose(position, rotation);
            o.SetLive(true);
        }
        e.InUse = true;
        e.Due = Time.Time + (float.IsFinite(lifetime) ? MathF.Max(0f, lifetime) : float.PositiveInfinity);
        busy.Add(e);
        foreach (var h in e.Hooks) h.OnTaken();
        return o;
    }

    /// <summary>Sends the object back after <paramref name="delay"/> seconds (at once for 0); objects not from this pool are destroyed instead.</summary>
    public void Release(SceneObject o, float delay = 0f)
    {
        var e = o.Get<Entry>();
        if (e == null) { Destroy(o, delay); return; }
        if (!e.InUse) return;
        float due = Time.Time + MathF.Max(0f, delay);
        if (due < e.Due) e.Due = due;
        if (delay <= 0f) Return(e);
    }

    private void Return(Entry e)
    {
        if (!e.InUse) return;
        e.InUse = false;
        busy.Remove(e);
        foreach (var h in e.Hooks) h.OnRemoved();
        if (e.IsDestroyed || e.SceneObject.IsDestroyed) return;
        var o = e.SceneObject;
        o.SetLive(false);
        shelf ??= Transform;
        o.Transform.SetParent(shelf, false);
        if (!idle.TryGetValue(e.Prefab, out var stack)) idle[e.Prefab] = stack = new Stack<Entry>();
        stack.Push(e);
    }

    protected override void OnFrame()
    {
        float now = Time.Time;
        for (int i = busy.Count - 1; i >= 0; i--)
        {
            if (i >= busy.Count) continue;
            var e = busy[i];
            // gone with whatever it hung from (a flash on a removed gun)
            if (e.IsDestroyed || e.SceneObject.IsDestroyed) { e.InUse = false; busy.RemoveAt(i); continue; }
            if (now >= e.Due) Return(e);
        }
    }
}
