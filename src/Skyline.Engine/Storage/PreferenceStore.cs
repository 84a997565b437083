using System.Text;
using System.Text.Json;

namespace Skyline.Engine.Storage;

/// <summary>
/// Persistent 32-bit integers under string keys. A key never written reads 0. Changes are written to disk atomically
/// (temporary file in the same folder, flush, rename) at most once per frame and at quit; a write that fails is tried
/// again until one succeeds. A file that cannot be read is moved aside to a time-stamped backup and the store starts
/// empty; a single value that is not a 32-bit integer drops that key only.
/// </summary>
/// <remarks>
/// One running game owns a file at a time through a lock beside it (released by the system when the process dies).
/// A second game on the same file reads it, says so, and saves its own progress to a copy of its own, so neither
/// overwrites what the other saved.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Longest key accepted; the game's keys are short words.</summary>
    public const int MaxKeyLength = 256;
    private const int MaxRetryWait = 64;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Action<string> log;
    private FileStream? ownerLock;
    private bool dirty, failing;
    private int failures, waitBeforeRetry;

    /// <param name="path">The file, or null for a store that lives in memory only.</param>
    public PreferenceStore(string? path, Action<string>? log = null)
    {
        Path = path;
        this.log = log ?? (_ => { });
        if (path == null) return;
        if (path.Length == 0) { this.log("Preferences: no file named; progress is kept in memory only"); return; }
        PathKind kind = FileKind.Of(path);
        if (kind is PathKind.Directory or PathKind.Other)
        {
            // renaming a device or a folder aside, or replacing it with a file, would do damage far beyond the game
            this.log($"Preferences: {path} is not a regular file; progress is kept in memory only");
            return;
        }
        WritePath = TakeOwnership(path);
        Load();
    }

    public string? Path { get; }
    /// <summary>Where changes are saved: <see cref="Path"/>, or this run's own copy when another game holds the file; null in memory.</summary>
    public string? WritePath { get; private set; }
    /// <summary>Where a damaged file was moved, if one was.</summary>
    public string? BackupPath { get; private set; }
    public int Count => values.Count;
    public IEnumerable<KeyValuePair<string, int>> Entries => values;

    /// <summary>The default location: $XDG_DATA_HOME/skyline-guardian/prefs.json, else ~/.local/share/skyline-guardian/prefs.json.</summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "skyline-guardian", "prefs.json");
    }

    public int ReadInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;
    public bool Holds(string key) => values.ContainsKey(key);

    /// <summary>Stores <paramref name="value"/>; a key that could not be written back (empty, too long, broken UTF-16) is dropped with a log line.</summary>
    public void WriteInt(string key, int value)
    {
        if (!IsValidKey(key)) { log($"Preferences: a value under an unusable key was dropped ({Describe(key)})"); return; }
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    /// <summary>Adds <paramref name="delta"/> to a counter, stopping at the 32-bit limits instead of wrapping round; returns the new value.</summary>
    public int AddInt(string key, int delta)
    {
        int v = SaturatingAdd(ReadInt(key), delta);
        WriteInt(key, v);
        return v;
    }

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public bool IsDirty => dirty;

    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) return false;
        for (int i = 0; i < key.Length; i++)
        {
            if (char.IsHighSurrogate(key[i]) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { i++; continue; }
            if (char.IsSurrogate(key[i])) return false;
        }
        return true;
    }

    /// <summary>Writes pending changes (called by the host once per frame). After a failed write the next tries come less often.</summary>
    public void Flush() => Flush(final: false);

    /// <summary>Writes pending changes; <paramref name="final"/> (at quit) tries at once, whatever the last failure was.</summary>
    public void Flush(bool final)
    {
        if (!dirty) return;
        if (WritePath == null) { dirty = false; return; }
        if (!final && waitBeforeRetry > 0) { waitBeforeRetry--; return; }
        string? error = TryWrite(WritePath);
        if (error == null)
        {
            dirty = false;
            if (failing) log($"Preferences: {WritePath} is written again");
            failing = false;
            failures = 0;
            return;
        }
        failures++;
        waitBeforeRetry = Math.Min(1 << Math.Min(failures, 6), MaxRetryWait);
        if (final) log($"Preferences: the last changes could not be saved to {WritePath}: {error}");
        else if (!failing) log($"Preferences: could not write {WritePath}: {error}; trying again");
        failing = true;
    }

    private string? TryWrite(string target)
    {
        // unique per process, so two games on one folder never write into each other's temporary file
        string tmp = $"{target}.{Environment.ProcessId}.tmp";
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    /// <summary>Takes the file's lock; when another game holds it, picks this run's own copy and says so.</summary>
    private string TakeOwnership(string path)
    {
        string lockPath = path + ".lock";
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ownerLock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            string copy = $"{path}.instance-{Environment.ProcessId}";
            log($"Preferences: {path} is in use by another running game; this one starts from its values and saves its progress to {copy}");
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;   // a folder we cannot write to: the first failed write will say so
        }
        RemoveStaleTemporaries(path);
        return path;
    }

    // A process killed in the middle of a write leaves its temporary file behind; only the owner may clear them.
    private static void RemoveStaleTemporaries(string path)
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir == null) return;
            foreach (string f in Directory.EnumerateFiles(dir, System.IO.Path.GetFileName(path) + ".*.tmp")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        ownerLock?.Dispose();
        ownerLock = null;
    }

    /// <summary>
    /// Whether <paramref name="path"/> may be used as a preference file: a regular file that is empty or looks like
    /// one of ours (damaged or not), or a path where a file can be made. Returns the reason when it may not.
    /// </summary>
    public static string? CheckPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        switch (FileKind.Of(path))
        {
            case PathKind.Directory: return "is a folder, not a file";
            case PathKind.Other: return "is not a regular file (a device, a pipe or a socket)";
            case PathKind.RegularFile:
                try
                {
                    using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    Span<byte> head = stackalloc byte[4096];
                    int n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
                    if (!LooksLikePreferences(head[..n])) return "is not a preference file; it is left as it is";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot be read: " + e.Message; }
                return null;
            case PathKind.Missing:
                string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
                while (!string.IsNullOrEmpty(dir))
                {
                    PathKind k = FileKind.Of(dir);
                    if (k == PathKind.Directory) return null;
                    if (k is PathKind.RegularFile or PathKind.Other) return $"cannot be made: {dir} is not a folder";
                    dir = System.IO.Path.GetDirectoryName(dir);
                }
                return null;
            default: return null;
        }
    }

    // Ours is a JSON object; what damage leaves of it still starts with its brace, or is nothing at all (zeros
    // after a lost write). Anything else is somebody else's file.
    private static bool LooksLikePreferences(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith(Utf8Bom)) head = head[3..];
        foreach (byte b in head)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0) continue;
            return b == (byte)'{';
        }
        return true;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private void Load()
    {
        if (Path == null || !File.Exists(Path)) return;
        string? problem;
        try
        {
            var info = new FileInfo(Path);
            if (info.Length > MaxFileBytes) problem = $"larger than {MaxFileBytes} bytes";
            else problem = Parse(File.ReadAllBytes(Path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem == null) return;
        values.Clear();
        if (WritePath != Path)
        {
            // the other game owns the file and decides what happens to it
            log($"Preferences: {Path} is unreadable ({problem}); this run starts from defaults");
            return;
        }
        // The wall clock only names the backup file; it never reaches the simulation.
        string stamp = DateTimeOffset.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string backup = $"{Path}.damaged-{stamp}";
        for (int n = 1; File.Exists(backup); n++) backup = $"{Path}.damaged-{stamp}-{n}";
        try { File.Move(Path, backup); BackupPath = backup; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { backup = "(could not move it: " + e.Message + ")"; }
        log($"Preferences: {Path} is unreadable ({problem}); kept it as {backup} and started from defaults");
    }

    /// <summary>Reads a flat JSON object of integers; returns a reason when the file is damaged.</summary>
    private string? Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith(Utf8Bom)) text = text[3..];
        if (text.IsEmpty) return "empty file";
        if (!System.Text.Unicode.Utf8.IsValid(text)) return "not UTF-8 text";
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        var dropped = new List<string>();
        try
        {
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (true)
            {
                if (!reader.Read()) return "truncated";
                if (reader.TokenType == JsonTokenType.EndObject) break;
                if (reader.TokenType != JsonTokenType.PropertyName) return "unexpected token";
                string key = reader.GetString() ?? "";
                if (!reader.Read()) return "truncated";
                int value = 0;
                bool good = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value) && IsValidKey(key);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip()) return "truncated";
                if (good) { read[key] = value; dropped.Remove(key); }
                else if (!dropped.Contains(key)) { read.Remove(key); dropped.Add(key); }
            }
            if (reader.Read()) return "data after the end";
        }
        catch (JsonException e) { return "not valid JSON: " + e.Message.Split('.')[0]; }
        // a key with an escaped lone surrogate cannot become a string
        catch (InvalidOperationException) { return "a key is not valid text"; }
        foreach (var kv in read) values[kv.Key] = kv.Value;
        if (dropped.Count > 0)
            log($"Preferences: {Path}: dropped {string.Join(", ", dropped.Take(5).Select(Describe))}{(dropped.Count > 5 ? $" and {dropped.Count - 5} more" : "")}, whose value is not a 32-bit integer");
        return null;
    }

    private static string Describe(string key) => key.Length > 40 ? $"'{key[..40]}…'" : $"'{key}'";
}
