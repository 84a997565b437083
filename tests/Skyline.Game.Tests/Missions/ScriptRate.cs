using System.Globalization;
using System.Text;

namespace Skyline.Game.Tests.Missions;

/// <summary>
/// A play script written at 20 frames a second, retimed for another rate: frames and durations scale with the rate,
/// and a look's per-frame drag shrinks so that the whole turn stays the same.
/// </summary>
internal static class ScriptRate
{
    public static string Retime(string script, int fps)
    {
        double k = fps / 20.0;
        int Frames(string n) => Math.Max(1, (int)Math.Round(int.Parse(n, CultureInfo.InvariantCulture) * k));
        var sb = new StringBuilder();
        foreach (string raw in script.Split('\n'))
        {
            string line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            string[] p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            p[1] = ((int)Math.Round(int.Parse(p[1], CultureInfo.InvariantCulture) * k)).ToString(CultureInfo.InvariantCulture);
            switch (p[2])
            {
                case "hold" or "axis" or "key":
                    p[^1] = Frames(p[^1]).ToString(CultureInfo.InvariantCulture);
                    break;
                case "look":
                    int n = int.Parse(p[5], CultureInfo.InvariantCulture), nn = Frames(p[5]);
                    for (int i = 3; i <= 4; i++)
                        p[i] = (double.Parse(p[i], CultureInfo.InvariantCulture) * n / nn).ToString("R", CultureInfo.InvariantCulture);
                    p[5] = nn.ToString(CultureInfo.InvariantCulture);
                    break;
            }
            sb.AppendLine(string.Join(' ', p));
        }
        return sb.ToString();
    }
}
