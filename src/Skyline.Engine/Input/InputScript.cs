using System.Globalization;
using System.Text;
using Skyline.Engine.Hosting;

namespace Skyline.Engine.Input;

public sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>One line of a script: <c>at FRAME VERB ARGS…</c>.</summary>
public sealed record ScriptCommand(int Frame, string Verb, string[] Args, int Line);

/// <summary>The input names a script may use: buttons for press and hold, axes for axis.</summary>
public sealed record ScriptInputNames(IReadOnlySet<string> Buttons, IReadOnlySet<string> Axes);

/// <summary>
/// The scripted-input file: one command per line, <c>#</c> starts a comment, blank lines are ignored, and a word
/// with spaces (an input name such as "Mouse ScrollWheel") is written in double quotes. Input verbs (press, hold,
/// axis, look, key, drag) are scheduled on a <see cref="ScriptedInput"/>; the others (click, teleport, report, screenshot,
/// quit and any verb a game adds) are handed out at their frame.
/// </summary>
public sealed class InputScript
{
    /// <summary>Larger files are refused before they are read.</summary>
    public const int MaxFileBytes = 16 << 20;
    /// <summary>The largest frame number or frame count: about 58 days of play at 20 frames a second.</summary>
    public const int MaxFrame = 100_000_000;
    /// <summary>How far from the origin a teleport may go, on any axis (metres).</summary>
    public const float MaxTeleport = 10_000f;
    /// <summary>The largest axis value and per-frame look motion a line may ask for.</summary>
    public const float MaxAxis = 1_000f, MaxLook = 10_000f;

    private static readonly Dictionary<string, (int min, int max)> Arity = new(StringComparer.Ordinal)
    {
        ["press"] = (1, 1), ["hold"] = (2, 2), ["axis"] = (3, 3), ["look"] = (3, 3), ["key"] = (2, 2), ["drag"] = (5, 5),
        ["click"] = (1, int.MaxValue), ["teleport"] = (3, 4), ["arm"] = (2, 2), ["crowd"] = (1, 1), ["wanted"] = (1, 1), ["report"] = (1, 1), ["screenshot"] = (1, 1), ["quit"] = (0, 0),
    };

    public IReadOnlyList<ScriptCommand> Commands { get; }
    public string FileName { get; }

    private InputScript(string file, List<ScriptCommand> commands) { FileName = file; Commands = commands; }

    /// <param name="names">The input names the game knows; null takes any name (engine tests with their own bindings).</param>
    public static InputScript Load(string path, ScriptInputNames? names = null)
    {
        string text;
        try
        {
            // read through a stream, so a pipe is read as well as a file and a huge one is stopped at the limit
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxFileBytes)
                    throw new ScriptFormatException($"{MessageText.Quote(path)}: the script is larger than {MaxFileBytes >> 20} MiB");
            }
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptFormatException($"{MessageText.Quote(path)}: cannot read the script: {e.Message}");
        }
        return Parse(text, path, names);
    }

    public static InputScript Parse(string text, string fileName = "script", ScriptInputNames? names = null)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var list = new List<ScriptCommand>();
        string file = MessageText.Quote(fileName);
        int lineNo = 0;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            lineNo++;
            string line = text[range];
            int at = lineNo;
            string Fail(string why) => throw new ScriptFormatException($"{file}:{at}: {why}");
            var w = Tokenize(line, Fail);
            if (w.Count == 0) continue;
            if (w[0] != "at") Fail($"expected 'at FRAME VERB', found '{Q(w[0])}'");
            if (w.Count < 3) Fail("expected 'at FRAME VERB'");
            if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) Fail($"'{Q(w[1])}' is not a frame number");
            if (frame > MaxFrame) Fail($"frame {frame} is beyond the last frame a run can reach ({MaxFrame})");
            string verb = w[2];
            string[] args = w.GetRange(3, w.Count - 3).ToArray();
            if (!Arity.TryGetValue(verb, out var ar)) Fail($"unknown verb '{Q(verb)}'");
            if (args.Length < ar.min || args.Length > ar.max)
            {
                string hint = verb is "press" or "hold" or "axis" && args.Length > ar.max ? "; names with spaces are written in double quotes" : "";
                Fail((ar.min == ar.max ? $"'{verb}' takes {ar.min} argument(s), got {args.Length}" : $"'{verb}' takes {ar.min} to {ar.max} arguments, got {args.Length}") + hint);
            }
            switch (verb)
            {
                case "press": Name(args[0], button: true, names, Fail); break;
                case "hold": Name(args[0], button: true, names, Fail); Count(args[1], Fail); break;
                case "axis": Name(args[0], button: false, names, Fail); Number(args[1], MaxAxis, Fail); Count(args[2], Fail); break;
                case "look": Number(args[0], MaxLook, Fail); Number(args[1], MaxLook, Fail); Count(args[2], Fail); break;
                case "drag":
                    for (int i = 0; i < 4; i++) Number(args[i], MaxLook, Fail);
                    Count(args[4], Fail); break;
                case "key":
                    if (!TryKey(args[0], out _)) Fail($"unknown key '{Q(args[0])}'");
                    Count(args[1], Fail); break;
                case "teleport":
                    for (int i = 0; i < 3; i++) Number(args[i], MaxTeleport, Fail, "is beyond the world (more than 10 km out)");
                    if (args.Length == 4) Number(args[3], float.MaxValue, Fail);
                    break;
                case "report" or "screenshot" or "click":
                    if (args.All(string.IsNullOrWhiteSpace)) Fail($"'{verb}' needs a non-empty argument");
                    break;
            }
            list.Add(new ScriptCommand(frame, verb, args, lineNo));
        }
        return new InputScript(fileName, list);
    }

    private static string Q(string s) => MessageText.Quote(s);

    /// <summary>Splits a line into words: blanks separate them, double quotes keep blanks inside one, # outside quotes ends the line.</summary>
    private static List<string> Tokenize(string line, Func<string, string> fail)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool inWord = false, quoted = false;
        foreach (char c in line)
        {
            if (quoted)
            {
                if (c == '"') quoted = false;
                else word.Append(c);
                continue;
            }
            if (c == '#') break;
            if (c == '"') { quoted = true; inWord = true; continue; }
            if (char.IsWhiteSpace(c))
            {
                if (inWord) { words.Add(word.ToString()); word.Clear(); inWord = false; }
                continue;
            }
            word.Append(c);
            inWord = true;
        }
        if (quoted) fail("a double quote is not closed");
        if (inWord) words.Add(word.ToString());
        return words;
    }

    private static void Name(string name, bool button, ScriptInputNames? names, Func<string, string> fail)
    {
        if (name.Length == 0) fail("the input name is empty");
        if (names == null) return;
        var want = button ? names.Buttons : names.Axes;
        if (want.Contains(name)) return;
        var other = button ? names.Axes : names.Buttons;
        if (other.Contains(name)) fail(button ? $"'{Q(name)}' is an axis, not a button: move it with 'axis'" : $"'{Q(name)}' is a button, not an axis: use 'press' or 'hold'");
        fail($"no input named '{Q(name)}'");
    }

    private static void Count(string s, Func<string, string> fail)
    {
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) fail($"'{Q(s)}' is not a positive frame count");
        if (n > MaxFrame) fail($"{n} frames is longer than a run can last ({MaxFrame} frames at most)");
    }

    private static void Number(string s, float limit, Func<string, string> fail, string? beyond = null)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f)) fail($"'{Q(s)}' is not a number");
        if (MathF.Abs(f) > limit) fail($"{Q(s)} {beyond ?? $"is out of range (±{limit.ToString(CultureInfo.InvariantCulture)} at most)"}");
    }

    public static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Key names as written in scripts: W, Space, LeftShift, PageUp, 1, F5…</summary>
    public static bool TryKey(string name, out Key key)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) { key = Key.Alpha0 + (name[0] - '0'); return true; }
        // names only: a number would otherwise pass as the key with that code
        if (name.Length == 0 || !char.IsLetter(name[0])) { key = Key.None; return false; }
        return Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None;
    }

    /// <summary>Schedules the input verbs and returns the rest in frame order.</summary>
    public List<ScriptCommand> ScheduleInput(ScriptedInput input)
    {
        var rest = new List<ScriptCommand>();
        foreach (var c in Commands)
        {
            switch (c.Verb)
            {
                case "press": input.Press(c.Args[0], c.Frame); break;
                case "hold": input.HoldButton(c.Args[0], c.Frame, int.Parse(c.Args[1], CultureInfo.InvariantCulture)); break;
                case "axis": input.SetAxis(c.Args[0], ParseFloat(c.Args[1]), c.Frame, int.Parse(c.Args[2], CultureInfo.InvariantCulture)); break;
                case "look": input.Look(new System.Numerics.Vector2(ParseFloat(c.Args[0]), ParseFloat(c.Args[1])), c.Frame, int.Parse(c.Args[2], CultureInfo.InvariantCulture)); break;
                case "drag":
                    input.Drag(new System.Numerics.Vector2(ParseFloat(c.Args[0]), ParseFloat(c.Args[1])), new System.Numerics.Vector2(ParseFloat(c.Args[2]), ParseFloat(c.Args[3])),
                        c.Frame, int.Parse(c.Args[4], CultureInfo.InvariantCulture));
                    break;
                case "key": TryKey(c.Args[0], out var k); input.HoldKey(k, c.Frame, int.Parse(c.Args[1], CultureInfo.InvariantCulture)); break;
                default: rest.Add(c); break;
            }
        }
        rest.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return rest;
    }
}
