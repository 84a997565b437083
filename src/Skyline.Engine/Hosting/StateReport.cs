using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyline.Engine.Hosting;

/// <summary>
/// The state report: one JSON object with the engine's own fields, the preferences, and the sections systems and the
/// game register. A declared section is always written, as null while nothing provides it (or its provider returns
/// null), so that field names never change once published; declared sections come first, in declaration order.
/// </summary>
public sealed class StateReport
{
    private readonly List<string> declared = new();
    private readonly Dictionary<string, Func<JsonNode?>> providers = new(StringComparer.Ordinal);
    private readonly GameHost host;

    internal StateReport(GameHost host) { this.host = host; }

    /// <summary>Names sections the report always carries, in this order after the engine's fields and the preferences.</summary>
    public void Declare(params ReadOnlySpan<string> sections)
    {
        foreach (string s in sections)
            if (s != "prefs" && !declared.Contains(s)) declared.Add(s);
    }

    /// <summary>Sets the provider of a section (replacing an earlier one, as scenes come and go).</summary>
    public void Register(string section, Func<JsonNode?> provider) => providers[section] = provider;
    public void Unregister(string section) => providers.Remove(section);

    public JsonObject Build()
    {
        var s = host.Stats;
        var o = new JsonObject
        {
            ["frame"] = host.Time.FrameCount,
            ["time"] = Round(host.Time.Time),
            ["timeScale"] = Round(host.Time.TimeScale),
            ["scene"] = new JsonObject { ["name"] = host.Scenes.ActiveScene.Name, ["index"] = host.Scenes.ActiveScene.BuildIndex },
            ["exceptions"] = host.ExceptionCount,
            ["objects"] = host.Objects.ObjectCount,
            ["frameMs"] = new JsonObject { ["mean"] = Round(s.MeanEngineMs), ["p95"] = Round(s.P95EngineMs), ["max"] = Round(s.MaxEngineMs) },
            ["renderMs"] = host.Renderer.IsHeadless ? null : new JsonObject { ["mean"] = Round(s.MeanRenderMs), ["p95"] = Round(s.P95RenderMs) },
            ["allocatedBytesPerFrame"] = double.IsFinite(s.MeanAllocatedBytes) ? Math.Round(s.MeanAllocatedBytes) : null,
            ["droppedPhysicsSteps"] = host.Time.DroppedSteps,
            ["seed"] = host.Options.Seed,
        };
        var prefs = new JsonObject();
        foreach (var kv in host.Prefs.Entries.OrderBy(k => k.Key, StringComparer.Ordinal)) prefs[kv.Key] = kv.Value;
        o["prefs"] = prefs;
        foreach (string section in declared) o[section] = Provide(section);
        foreach (var (name, _) in providers)
            if (!o.ContainsKey(name)) o[name] = Provide(name);
        return o;
    }

    private JsonNode? Provide(string section)
    {
        if (!providers.TryGetValue(section, out var p)) return null;
        try { return p(); }
        catch (Exception e) { host.Log.Error($"report section '{section}' failed: {e.Message}"); return null; }
    }

    /// <summary>A number for the report, to 3 decimals; a value that is not finite is written as null, so a check sees it.</summary>
    public static JsonNode? Round(double v) => double.IsFinite(v) ? JsonValue.Create(Math.Round(v, 3)) : null;

    public static JsonArray Vec(System.Numerics.Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    public void Write(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var report = Build();
        NonFiniteToNull(report);
        File.WriteAllText(path, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>Replaces every NaN or infinity that a section wrote as a plain number by null (JSON has no word for them).</summary>
    public static void NonFiniteToNull(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (string key in o.Select(kv => kv.Key).ToList())
                {
                    if (IsNonFinite(o[key])) o[key] = null;
                    else NonFiniteToNull(o[key]);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (IsNonFinite(a[i])) a[i] = null;
                    else NonFiniteToNull(a[i]);
                }
                break;
        }
    }

    private static bool IsNonFinite(JsonNode? n) =>
        n is JsonValue v && ((v.TryGetValue(out double d) && !double.IsFinite(d)) || (v.TryGetValue(out float f) && !float.IsFinite(f)));
}
