using System.Text.Json.Nodes;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Robustness;

[Collection(GameStatics.Name)]
public class ReproducibleRunTests
{
    private static string RepoFile(string rel)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return Path.Combine(d!.FullName, rel);
    }

    // Wall-clock costs differ from run to run by nature; everything else in the report is the simulation's.
    private static readonly string[] Timings = ["frameMs", "renderMs", "allocatedBytesPerFrame"];

    /// <summary>The gameplay scene played for 600 frames from a script, in process as the executable runs it; the state report at the end.</summary>
    private static string Play(int seed, InputScript script)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = seed, Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt("SelectedCharacter", 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);   // the script starts at the briefing
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        var runner = new ScriptRunner(host, script);
        host.Scenes.Open(GameScenes.Gameplay);
        host.Step(600);
        Assert.Null(runner.Failure);
        Assert.Equal(600, host.Time.FrameCount);
        var report = host.Report.Build();
        foreach (string t in Timings) report.Remove(t);
        if (report["physics"] is JsonObject physics) physics.Remove("lastStepMs");
        return report.ToJsonString();
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_state_report_twice()
    {
        // run, grapple over the street, climb, sprint across the roof and glide off it; then stand 370 frames more
        string text = string.Join('\n', File.ReadAllLines(RepoFile("tests/Skyline.Game.Tests/Powers/Scripts/city.txt"))
            .Where(l => !l.Contains(" report ") && !l.Contains(" screenshot ") && !l.TrimEnd().EndsWith(" quit", StringComparison.Ordinal)));
        var script = InputScript.Parse(text, "city.txt");

        string first = Play(seed: 42, script);
        string second = Play(seed: 42, script);
        Assert.Equal(first, second);

        var report = JsonNode.Parse(first)!;
        Assert.Equal("Gameplay", (string)report["scene"]!["name"]!);
        Assert.Equal(0, (int)report["exceptions"]!);
        Assert.True((bool)report["player"]!["alive"]!);
    }
}
