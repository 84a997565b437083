namespace Skyline.Engine.Objects;

/// <summary>
/// An ordered list of behaviours for one call-in. Removal nulls the slot so that iteration never sees a half-changed
/// list; the holes are closed after each pass. Behaviours added during a pass wait for the next one.
/// </summary>
internal sealed class CallList
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count, holes;
    private readonly Func<Behaviour, int> getSlot;
    private readonly Action<Behaviour, int> setSlot;

    public CallList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot) { this.getSlot = getSlot; this.setSlot = setSlot; }

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (getSlot(b) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count] = b;
        setSlot(b, count++);
    }

    public void Remove(Behaviour b)
    {
        int slot = getSlot(b);
        if (slot < 0) return;
        items[slot] = null;
        setSlot(b, -1);
        holes++;
    }

    /// <summary>Calls <paramref name="call"/> on each behaviour present when the pass started.</summary>
    public void ForEach(Action<Behaviour> call)
    {
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b != null) call(b);
        }
        Compact();
    }

    private void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            items[w] = b; setSlot(b, w); w++;
        }
        Array.Clear(items, w, count - w);
        count = w; holes = 0;
    }
}
