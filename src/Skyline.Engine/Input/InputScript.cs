using System.Globalization;

namespace Skyline.Engine.Input;

public sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>One line of a script: <c>at FRAME VERB ARGS…</c>.</summary>
public sealed record ScriptCommand(int Frame, string Verb, string[] Args, int Line);

/// <summary>
/// The scripted-input file: one command per line, <c>#</c> starts a comment, blank lines are ignored.
/// Input verbs (press, hold, axis, look, key) are scheduled on a <see cref="ScriptedInput"/>; the others
/// (click, teleport, report, screenshot, quit and any verb a game adds) are handed out at their frame.
/// </summary>
public sealed class InputScript
{
    private static readonly Dictionary<string, (int min, int max)> Arity = new(StringComparer.Ordinal)
    {
        ["press"] = (1, 1), ["hold"] = (2, 2), ["axis"] = (3, 3), ["look"] = (3, 3), ["key"] = (2, 2),
        ["click"] = (1, int.MaxValue), ["teleport"] = (3, 4), ["report"] = (1, 1), ["screenshot"] = (1, 1), ["quit"] = (0, 0),
    };

    public IReadOnlyList<ScriptCommand> Commands { get; }
    public string FileName { get; }

    private InputScript(string file, List<ScriptCommand> commands) { FileName = file; Commands = commands; }

    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptFormatException($"{path}: cannot read the script: {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string fileName = "script")
    {
        var list = new List<ScriptCommand>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            string Fail(string why) => throw new ScriptFormatException($"{fileName}:{i + 1}: {why}");
            if (w[0] != "at") Fail($"expected 'at FRAME VERB', found '{w[0]}'");
            if (w.Length < 3) Fail("expected 'at FRAME VERB'");
            if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) Fail($"'{w[1]}' is not a frame number");
            string verb = w[2];
            string[] args = w[3..];
            if (!Arity.TryGetValue(verb, out var ar)) Fail($"unknown verb '{verb}'");
            if (args.Length < ar.min || args.Length > ar.max)
                Fail(ar.min == ar.max ? $"'{verb}' takes {ar.min} argument(s), got {args.Length}" : $"'{verb}' takes {ar.min} to {ar.max} arguments, got {args.Length}");
            switch (verb)
            {
                case "hold": Count(args[1], Fail); break;
                case "axis": Number(args[1], Fail); Count(args[2], Fail); break;
                case "look": Number(args[0], Fail); Number(args[1], Fail); Count(args[2], Fail); break;
                case "key":
                    if (!TryKey(args[0], out _)) Fail($"unknown key '{args[0]}'");
                    Count(args[1], Fail); break;
                case "teleport": foreach (var a in args) Number(a, Fail); break;
            }
            list.Add(new ScriptCommand(frame, verb, args, i + 1));
        }
        return new InputScript(fileName, list);
    }

    private static void Count(string s, Func<string, string> fail)
    {
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) fail($"'{s}' is not a positive frame count");
    }

    private static void Number(string s, Func<string, string> fail)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f)) fail($"'{s}' is not a number");
    }

    public static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Key names as written in scripts: W, Space, LeftShift, PageUp, 1, F5…</summary>
    public static bool TryKey(string name, out Key key)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) { key = Key.Alpha0 + (name[0] - '0'); return true; }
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
                case "key": TryKey(c.Args[0], out var k); input.HoldKey(k, c.Frame, int.Parse(c.Args[1], CultureInfo.InvariantCulture)); break;
                default: rest.Add(c); break;
            }
        }
        rest.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return rest;
    }
}
