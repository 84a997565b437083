namespace Skyline.Engine.Maths;

/// <summary>
/// Hashing for keys made of two 32-bit halves: the default hash of a long XORs its halves, which makes an edge and
/// its reverse (and whole diagonals of grid cells) collide.
/// </summary>
internal sealed class MixedKey : IEqualityComparer<long>
{
    public static readonly MixedKey Instance = new();
    public bool Equals(long a, long b) => a == b;
    public int GetHashCode(long k)
    {
        ulong z = (ulong)k * 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        return (int)(z ^ (z >> 31));
    }
}
