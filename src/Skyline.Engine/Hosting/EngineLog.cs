namespace Skyline.Engine.Hosting;

public enum LogLevel { Info, Warning, Error }

/// <summary>The debug log: lines go to standard error (unless muted) and are kept for reports and tests.</summary>
public sealed class EngineLog
{
    private readonly List<(LogLevel level, string text)> lines = new();
    public bool Echo { get; set; } = true;
    /// <summary>
    /// Whether info lines are echoed too. They are the game's debug lines; a player's terminal shows only warnings
    /// and errors unless asked for more (the lines are kept either way).
    /// </summary>
    public bool EchoInfo { get; set; } = true;
    public int MaxKept { get; set; } = 2000;
    public IReadOnlyList<(LogLevel level, string text)> Lines => lines;
    public event Action<LogLevel, string>? Written;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (lines.Count >= MaxKept) lines.RemoveAt(0);
        lines.Add((level, text));
        if (Echo && (level != LogLevel.Info || EchoInfo))
        {
            // lines often quote paths and names from outside; a stack trace keeps its line breaks
            string shown = MessageText.Printable(text, int.MaxValue, keepLines: true);
            Console.Error.WriteLine(level == LogLevel.Info ? shown : $"{level.ToString().ToLowerInvariant()}: {shown}");
        }
        Written?.Invoke(level, text);
    }

    public bool Contains(string fragment) => lines.Any(l => l.text.Contains(fragment, StringComparison.Ordinal));
}
