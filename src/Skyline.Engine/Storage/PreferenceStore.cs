using System.Text;
using System.Text.Json;

namespace Skyline.Engine.Storage;

/// <summary>
/// Persistent 32-bit integers under string keys. A key never written reads 0. Changes are written to disk atomically
/// (temporary file in the same folder, flush, rename) at most once per frame and at quit. A file that cannot be read
/// is moved aside to a time-stamped backup and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const long MaxFileBytes = 1 << 20;
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Action<string> log;
    private bool dirty;

    /// <param name="path">The file, or null for a store that lives in memory only.</param>
    public PreferenceStore(string? path, Action<string>? log = null)
    {
        Path = path;
        this.log = log ?? (_ => { });
        Load();
    }

    public string? Path { get; }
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

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public bool IsDirty => dirty;

    /// <summary>Writes pending changes (called by the host once per frame and at quit).</summary>
    public void Flush()
    {
        if (!dirty || Path == null) { dirty = false; return; }
        dirty = false;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = Path + ".tmp";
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
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Preferences: could not write {Path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (Path == null || !File.Exists(Path)) return;
        string? problem = null;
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
        if (bytes.Length == 0) return "empty file";
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            while (true)
            {
                if (!reader.Read()) return "truncated";
                if (reader.TokenType == JsonTokenType.EndObject) break;
                if (reader.TokenType != JsonTokenType.PropertyName) return "unexpected token";
                string key = reader.GetString() ?? "";
                if (!reader.Read()) return "truncated";
                if (reader.TokenType != JsonTokenType.Number) return $"value of '{key}' is not a number";
                if (!reader.TryGetInt32(out int v)) return $"value of '{key}' is not a 32-bit integer";
                read[key] = v;
            }
            if (reader.Read()) return "data after the end";
            foreach (var kv in read) values[kv.Key] = kv.Value;
            return null;
        }
        catch (JsonException e) { return "not valid JSON: " + e.Message.Split('.')[0]; }
        catch (DecoderFallbackException) { return "not text"; }
    }
}
