using System.Text;

namespace Skyline.Engine.UI;

/// <summary>
/// The characters the UI's fonts are loaded with. A backend builds its glyph atlases from exactly this list, so a
/// character outside it prints as the font's stand-in; <see cref="FirstMissing"/> lets a test hold every text the
/// game shows against it. Line breaks lay out text and need no glyph.
/// </summary>
public sealed class GlyphSet
{
    private readonly int[] codepoints;

    /// <summary>
    /// Printable ASCII, Latin-1 (accents, ×, ·, °) and the typographic marks that written text reaches for: dashes,
    /// curly quotes, the ellipsis, the bullet, arrows, the euro and trade mark signs.
    /// </summary>
    public static GlyphSet Standard { get; } = new(Range(0x20, 0x7E).Concat(Range(0xA0, 0xFF)).Concat(
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x20AC, 0x2122,
    ]));

    public GlyphSet(IEnumerable<int> points)
    {
        codepoints = points.Where(p => p >= 0x20 && p <= 0x10FFFF).Distinct().Order().ToArray();
    }

    /// <summary>The codepoints in ascending order, as a backend hands them to font loading.</summary>
    public IReadOnlyList<int> Codepoints => codepoints;

    public bool Contains(int codepoint) => Array.BinarySearch(codepoints, codepoint) >= 0;

    /// <summary>This set and <paramref name="more"/> together.</summary>
    public GlyphSet With(IEnumerable<int> more) => new(codepoints.Concat(more));

    /// <summary>The first character of <paramref name="text"/> that has no glyph here, or null when all have one.</summary>
    public Rune? FirstMissing(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value is '\n' or '\r') continue;
            if (!Contains(r.Value)) return r;
        }
        return null;
    }

    private static IEnumerable<int> Range(int first, int last) => Enumerable.Range(first, last - first + 1);
}
