namespace Skyline.Engine.Rendering;

/// <summary>
/// Particle buffers that idle systems have handed back, by size, for the next system that emits: a gun's flash or a
/// hit's sparks live for a moment, and each new owner's first burst would otherwise allocate a buffer of its own.
/// A few are kept per size; past that a buffer is left to the collector.
/// </summary>
internal sealed class ParticleBuffers
{
    private const int KeptPerSize = 16;
    private readonly Dictionary<int, Stack<Particle[]>> shelves = new();

    /// <summary>A buffer of exactly <paramref name="size"/> particles, from the shelf when one waits there.</summary>
    public Particle[] Take(int size)
        => shelves.TryGetValue(size, out var s) && s.Count > 0 ? s.Pop() : new Particle[size];

    public void Give(Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        if (!shelves.TryGetValue(buffer.Length, out var s)) shelves[buffer.Length] = s = new Stack<Particle[]>(KeptPerSize);
        if (s.Count < KeptPerSize) s.Push(buffer);
    }
}
