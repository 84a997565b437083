using System.Text;
using Skyline.Engine.Hosting;
using Skyline.Engine.UI;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Missions;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.UI;

/// <summary>Every text the game can put on screen has a glyph in the set the fonts are loaded with.</summary>
[Collection(GameStatics.Name)]
public class GlyphCoverageTests
{
    private static void AddMissing(List<string> missing, GlyphSet glyphs, string where, string? text)
    {
        if (glyphs.FirstMissing(text) is Rune r) missing.Add($"{where}: U+{r.Value:X4} '{r}' in \"{text}\"");
    }

    [Fact]
    public void Every_text_of_every_scene_and_every_mission_text_has_its_glyphs()
    {
        using var host = new HeadlessHost(new HostOptions { EchoLog = false }, 1f / 20f);
        GameLaunch.Configure(host);
        var glyphs = host.UI.Glyphs;
        var missing = new List<string>();
        int texts = 0;
        foreach (var (index, name) in GameScenes.All)
        {
            My_Level_Manager.adoncomplete = false;
            host.Scenes.LoadImmediately(index);
            host.Step(2);
            foreach (var t in host.Objects.FindAllOfType<Text>(includeInactive: true))
            {
                texts++;
                AddMissing(missing, glyphs, $"{name}/{t.SceneObject.Path}", t.Value);
            }
        }
        // the briefing, title and captions of one mission show at a time: all ten are checked here
        var city = CityLayout.Generate();
        foreach (var plan in PowerMissions.For(city, CitySpawnPoints.For(city, RoadGraph.Build(city))))
        {
            AddMissing(missing, glyphs, "mission title", plan.Title);
            AddMissing(missing, glyphs, "briefing", plan.Briefing);
            foreach (var o in plan.Objectives) AddMissing(missing, glyphs, "objective", o.Caption);
        }
        Assert.True(texts > 100, $"only {texts} texts were found");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    /// <summary>
    /// Texts set while playing (captions, notices, the shop's messages) live in string literals of the game's code:
    /// every character of every literal must have a glyph, whatever the literal is for.
    /// </summary>
    [Fact]
    public void Every_string_literal_of_the_game_has_its_glyphs()
    {
        var glyphs = GlyphSet.Standard;
        var missing = new List<string>();
        string root = RepoRoot();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src/Skyline.Game"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains("/obj/") || file.Contains("/bin/")) continue;
            foreach (var literal in StringLiterals(File.ReadAllText(file)))
                AddMissing(missing, glyphs, Path.GetRelativePath(root, file), literal);
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>The contents of the string literals of C# source, comments left out (escapes are kept as written).</summary>
    private static IEnumerable<string> StringLiterals(string src)
    {
        int i = 0, n = src.Length;
        while (i < n)
        {
            char c = src[i];
            if (c == '/' && i + 1 < n && src[i + 1] == '/') { while (i < n && src[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < n && src[i + 1] == '*') { int e = src.IndexOf("*/", i + 2, StringComparison.Ordinal); i = e < 0 ? n : e + 2; continue; }
            if (c == '\'') { i++; while (i < n && src[i] != '\'') i += src[i] == '\\' ? 2 : 1; i++; continue; }
            if (c == '"')
            {
                bool verbatim = i > 0 && (src[i - 1] == '@' || (i > 1 && src[i - 1] == '$' && src[i - 2] == '@'));
                var sb = new StringBuilder();
                i++;
                while (i < n)
                {
                    if (src[i] == '"' && verbatim && i + 1 < n && src[i + 1] == '"') { sb.Append('"'); i += 2; continue; }
                    if (src[i] == '"') break;
                    if (src[i] == '\\' && !verbatim) { i += 2; continue; }
                    sb.Append(src[i++]);
                }
                i++;
                yield return sb.ToString();
                continue;
            }
            i++;
        }
    }
}
