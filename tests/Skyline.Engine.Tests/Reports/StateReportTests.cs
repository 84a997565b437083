/*
 * Registers a report section holding values that are not finite, writes the report to disk and
 * parses it back. Each such value must arrive as null, whether it went through the rounding
 * helpers or was put in raw, even inside nested arrays and objects.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Hosting;

namespace Skyline.Engine.Tests.Reports;

public class StateReportTests
{
    [Fact]
    public void Numbers_that_are_not_finite_are_written_as_null_so_a_check_sees_them()
    {
        using var dir = new TempDir();
        using var host = TestHost.Create();
        host.Step();
        host.Report.Register("probe", () => new JsonObject
        {
            ["rounded"] = StateReport.Round(double.NaN),
            ["position"] = StateReport.Vec(new Vector3(1.23456f, float.PositiveInfinity, float.NaN)),
            ["raw"] = float.NegativeInfinity,                       // a section that forgot to round
            ["nested"] = new JsonArray(new JsonObject { ["speed"] = double.NaN }, 2.5),
        });
        string path = dir.File("r.json");
        host.Report.Write(path);

        var probe = JsonNode.Parse(File.ReadAllText(path))!["probe"]!.AsObject();
        // The indexer gives null for a missing key too, so this shows the key was really written.
        Assert.True(probe.ContainsKey("rounded"));
        Assert.Null(probe["rounded"]);
        // 1.23456 is rounded to three decimals.
        Assert.Equal(1.235, (double)probe["position"]![0]!);
        Assert.Null(probe["position"]![1]);
        Assert.Null(probe["position"]![2]);
        Assert.Null(probe["raw"]);
        Assert.Null(probe["nested"]![0]!["speed"]);
        Assert.Equal(2.5, (double)probe["nested"]![1]!);
    }
}
