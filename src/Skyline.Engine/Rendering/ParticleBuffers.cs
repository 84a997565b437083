namespace Skyline.Engine.Rendering;

/// <summary>
/// Particle buffers that idle systems have handed back, by size, for the next system that emits: a gun's flash or a
/// hit's sparks live for a moment, and each new owner's first burst would otherwise allocate a buffer of its own.
/// </summary>
/// <remarks>
/// Each system says, when it first comes alive, what size its first buffer will be, and the shelf makes one buffer of
/// that size per system, up to <see cref="KeptPerSize"/>: that happens while the owner is being made, and the first
/// shots of a fight then find their buffers waiting instead of making them in the middle of play. Buffers past the
/// limit that come back are left to the collector.
/// </remarks>
internal sealed class ParticleBuffers
{
    /// <summary>Buffers kept per size: more systems of one size than this rarely emit at once.</summary>
    public const int KeptPerSize = 32;

    private sealed class Shelf
    {
        public readonly Stack<Particle[]> Buffers = new(KeptPerSize);
        public int Systems;
        public int Made;
    }

    private readonly Dictionary<int, Shelf> shelves = new();

    /// <summary>A buffer of exactly <paramref name="size"/> particles, from the shelf when one waits there.</summary>
    public Particle[] Take(int size)
    {
        var shelf = ShelfOf(size);
        if (shelf.Buffers.Count > 0) return shelf.Buffers.Pop();
        shelf.Made++;
        return new Particle[size];
    }

    public void Give(Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        var shelf = ShelfOf(buffer.Length);
        if (shelf.Buffers.Count < KeptPerSize) shelf.Buffers.Push(buffer);
        else shelf.Made--;
    }

    /// <summary>A system that will take buffers of <paramref name="size"/> has come alive: the shelf stocks one for it.</summary>
    public void Expect(int size)
    {
        if (size <= 0) return;
        var shelf = ShelfOf(size);
        shelf.Systems++;
        if (shelf.Made < Math.Min(shelf.Systems, KeptPerSize) && shelf.Buffers.Count < KeptPerSize)
        {
            shelf.Made++;
            shelf.Buffers.Push(new Particle[size]);
        }
    }

    /// <summary>Buffers of <paramref name="size"/> on the shelf now (for tests).</summary>
    public int Waiting(int size) => shelves.TryGetValue(size, out var s) ? s.Buffers.Count : 0;

    private Shelf ShelfOf(int size)
    {
        if (!shelves.TryGetValue(size, out var s)) shelves[size] = s = new Shelf();
        return s;
    }
}
