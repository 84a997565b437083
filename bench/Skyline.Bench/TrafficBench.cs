using System.Globalization;
using Skyline.Game.Content.Vehicles;

namespace Skyline.Bench;

/// <summary>The cars' handling at 20, 30 and 60 frames a second, and the city's traffic under load.</summary>
public static class TrafficBench
{
    public static void RunHandling(BenchTable table)
    {
        var kinds = (Environment.GetEnvironmentVariable("CAR_KINDS") ?? "sports").Split(',');
        foreach (var name in kinds)
        {
            var kind = CarKinds.All.First(k => k.Name == name);
            foreach (float fps in new[] { 20f, 30f, 60f })
            {
                var h = ProvingGround.Measure(kind, fps);
                string s = $"{kind.Name} @{fps}";
                string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
                table.Add("handling", s, "0-100 s", F(h.ZeroTo100), "4-6");
                table.Add("handling", s, "top speed", F(h.TopSpeed), "~200");
                table.Add("handling", s, "100-0 s", F(h.Brake100To0), "< 3");
                table.Add("handling", s, "max roll at 80 (deg)", F(h.MaxRollAt80) + (h.RolledAt80 ? " ROLLED" : ""), "no roll-over");
                table.Add("handling", s, "hand-brake rear slip (rad)", F(h.HandBrakeSlip), "slides");
                table.Add("handling", s, "rest compression", F(h.RestCompression) + (h.WheelsDown ? "" : " WHEELS UP"), "~1/3");
            }
        }
    }
}
