using System.Globalization;
using System.Text;

namespace Skyline.Engine.Hosting;

/// <summary>
/// Text from outside (arguments, file names, script words) on its way into a message: control characters are
/// written as escapes, so a hostile argument cannot clear the terminal or forge a second line, and long text is cut.
/// </summary>
public static class MessageText
{
    /// <summary>How much of one argument a message quotes.</summary>
    public const int MaxArgument = 80;
    /// <summary>How long one message line may grow.</summary>
    public const int MaxLine = 400;

    /// <summary>A piece of outside text to quote inside a message.</summary>
    public static string Quote(string? s) => Printable(s ?? "", MaxArgument);

    /// <summary>
    /// <paramref name="s"/> with control, line-breaking and direction-changing characters escaped (\n and \t too
    /// unless <paramref name="keepLines"/>), cut to <paramref name="max"/> characters with an ellipsis.
    /// </summary>
    public static string Printable(string s, int max = MaxLine, bool keepLines = false)
    {
        if (!NeedsWork(s, max, keepLines)) return s;
        var b = new StringBuilder(Math.Min(s.Length, max) + 8);
        for (int i = 0; i < s.Length; i++)
        {
            if (b.Length >= max) { b.Append('…'); break; }
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { b.Append(c).Append(s[++i]); continue; }
            if (keepLines && c is '\n' or '\t') b.Append(c);
            else if (c < 0x20 || c == 0x7F) b.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else if (IsSpecial(c)) b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    private static bool NeedsWork(string s, int max, bool keepLines)
    {
        if (s.Length > max) return true;
        foreach (char c in s)
            if ((c < 0x20 && !(keepLines && c is '\n' or '\t')) || c == 0x7F || IsSpecial(c)) return true;
        return false;
    }

    // C1 controls, the line and paragraph separators, the bidirectional overrides and isolates, lone surrogates
    private static bool IsSpecial(char c) =>
        (c >= 0x80 && c <= 0x9F) || c is '\u2028' or '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069')
        || char.IsSurrogate(c);
}
