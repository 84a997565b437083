namespace Skyline.Game.Tests.Guardrails;

/// <summary>Keeps the backends where the design puts them: Raylib only in the Raylib backend, Jitter2 only in physics.</summary>
public class LayeringTests
{
    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Theory]
    [InlineData("Raylib_cs", "src/Skyline.Engine/Backends/Raylib/")]
    [InlineData("Jitter2", "src/Skyline.Engine/Physics/")]
    public void A_backend_library_is_used_only_in_its_own_folder(string ns, string allowed)
    {
        string root = RepoRoot();
        var offenders = new List<string>();
        foreach (var dir in new[] { "src/Skyline.Engine", "src/Skyline.Game" })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                if (rel.StartsWith(allowed, StringComparison.Ordinal) || rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
                if (File.ReadAllText(f).Contains(ns, StringComparison.Ordinal)) offenders.Add(rel);
            }
        Assert.True(offenders.Count == 0, $"{ns} used outside {allowed}: {string.Join(", ", offenders)}");
    }

    [Fact]
    public void The_engine_names_no_game_type()
    {
        string root = RepoRoot();
        var offenders = Directory.EnumerateFiles(Path.Combine(root, "src/Skyline.Engine"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/") && File.ReadAllText(f).Contains("Skyline.Game", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(root, f)).ToList();
        Assert.Empty(offenders);
    }
}
