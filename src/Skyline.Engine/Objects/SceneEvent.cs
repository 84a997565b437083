namespace Skyline.Engine.Objects;

/// <summary>A list of listeners that scene builders bind (button clicks, animation and timeline events), invoked in order.</summary>
public sealed class SceneEvent
{
    private readonly List<Action> listeners = new();
    public int Count => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke()
    {
        // a listener may change the list (a one-shot button removes itself)
        int n = listeners.Count;
        if (n == 0) return;
        if (n == 1) { listeners[0](); return; }
        var copy = listeners.ToArray();
        foreach (var a in copy) a();
    }
}

/// <summary>A scene event with an argument.</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public int Count => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T value)
    {
        int n = listeners.Count;
        if (n == 0) return;
        if (n == 1) { listeners[0](value); return; }
        foreach (var a in listeners.ToArray()) a(value);
    }
}
