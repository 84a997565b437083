/*
 * Checks how a host's state report treats named sections as they are declared, given a provider,
 * and stripped of it again, and how an icon filters its strokes. A section's place in the report
 * comes from its declaration, while its value is asked of its provider at each build.
 */
using System.Text.Json.Nodes;
using Skyline.Engine.UI;

namespace Skyline.Engine.Tests.Hosting;

public class StateReportTests
{
    [Fact]
    public void Declared_sections_are_written_in_order_as_null_until_provided_and_a_failing_provider_gives_null()
    {
        using var host = TestHost.Create();
        host.Report.Declare("hud", "player", "hud");
        var before = host.Report.Build();
        // The indexer gives null for a missing key as well as for a null value, so presence needs
        // its own check.
        Assert.True(before.ContainsKey("hud") && before.ContainsKey("player"));
        Assert.Null(before["hud"]);
        Assert.False(before.ContainsKey("mission"));   // nobody named it
        var keys = before.Select(kv => kv.Key).ToList();
        Assert.True(keys.IndexOf("prefs") < keys.IndexOf("hud") && keys.IndexOf("hud") < keys.IndexOf("player"));

        host.Report.Register("player", () => new JsonObject { ["alive"] = true });
        host.Report.Register("hud", () => throw new InvalidOperationException("no canvas"));
        var after = host.Report.Build();
        Assert.True((bool)after["player"]!["alive"]!);
        Assert.Null(after["hud"]);
        // The providers were registered in the opposite order to the declaration, yet the key
        // order must not move.
        Assert.Equal(keys, after.Select(kv => kv.Key).ToList());

        host.Report.Unregister("player");
        Assert.Null(host.Report.Build()["player"]);   // a published name stays
    }

    [Fact]
    public void An_icon_keeps_its_finite_strokes_and_drops_the_rest()
    {
        var icon = new UiIcon("Odd", p => p.Dot(0.5f, 0.5f, 0.2f).Line(0f, float.NaN, 1f, 1f, 0.1f).Quad(0f, 0f, float.PositiveInfinity, 1f).Arrow(new(1f, 0f)));
        Assert.Equal(3, icon.Strokes.Length);   // the dot and the arrow's head and shaft
        Assert.Equal(IconStrokeKind.Dot, icon.Strokes[0].Kind);
    }
}
