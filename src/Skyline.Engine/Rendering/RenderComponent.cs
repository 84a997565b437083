using Skyline.Engine.Objects;

namespace Skyline.Engine.Rendering;

/// <summary>
/// A component the render pass draws: it is listed in the host's <see cref="RenderSystem"/> while it is enabled on an
/// active object, so a frame never walks the scene to find what to draw.
/// </summary>
public abstract class RenderComponent : Behaviour
{
    internal int RenderSlot = -1;

    protected override void OnActivated() => Host.Rendering.Register(this);
    protected override void OnDeactivated() => Host.Rendering.Unregister(this);
}

/// <summary>A list with O(1) add and remove through a slot index the item keeps; order is not kept.</summary>
internal sealed class SlotList<T> where T : class
{
    private T[] items = new T[16];
    private readonly Func<T, int> getSlot;
    private readonly Action<T, int> setSlot;

    public SlotList(Func<T, int> getSlot, Action<T, int> setSlot) { this.getSlot = getSlot; this.setSlot = setSlot; }

    public int Count { get; private set; }
    public T this[int i] => items[i];
    public ReadOnlySpan<T> Span => items.AsSpan(0, Count);

    public void Add(T item)
    {
        if (getSlot(item) >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, Count * 2);
        items[Count] = item;
        setSlot(item, Count++);
    }

    public void Remove(T item)
    {
        int s = getSlot(item);
        if (s < 0 || s >= Count || items[s] != item) return;
        T last = items[--Count];
        items[s] = last;
        setSlot(last, s);
        items[Count] = null!;
        setSlot(item, -1);
    }
}
