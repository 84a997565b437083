using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// A junction: one to four exits (road nodes whose object names are their exit numbers; 1 leads away along next
/// links, 2 and more along previous links), a mode per exit (1 two-way, anything else one-way), and optionally
/// traffic lights that give each connected road Go, Wait or Stop by phase.
/// </summary>
public sealed class WaysControl : Behaviour
{
    /// <summary>Seconds of the change-over between two phases, when every light shows Wait.</summary>
    public const float ChangeOverSeconds = 3f;
    /// <summary>The lights only run near the player, so that far junctions cost nothing.</summary>
    public const float ActiveRange = 300f;

    public int ways;
    public Transform? way1, way2, way3, way4;
    public int way1Mode = 1, way2Mode = 1, way3Mode = 1, way4Mode = 1;
    /// <summary>The junction has traffic lights.</summary>
    public bool TCActive;
    /// <summary>The current phase, 1-based.</summary>
    public int TrafficNumber = 1;
    /// <summary>One bit mask per phase: bit c set gives connected road c the lights of that phase.</summary>
    public int[] trafficNumbers = [];
    /// <summary>Seconds of green per phase.</summary>
    public float TrafficTime = 10f;
    /// <summary>Number of phases.</summary>
    public int TrafficWays = 2;
    /// <summary>The light each connected road shows; its length bounds the roads the lights consider.</summary>
    public List<TrafficMode> trafficMode = new();
    public float TrafficTimer;
    public float TrafficWaitTimer;
    /// <summary>The road nodes of the exits, in exit order.</summary>
    public List<Node> waysConnected = new();

    private readonly PlayerReference player = new();

    /// <summary>Exit <paramref name="number"/> (1 to 4), or null.</summary>
    public Transform? Way(int number) => number switch { 1 => way1, 2 => way2, 3 => way3, 4 => way4, _ => null };
    public int WayMode(int number) => number switch { 1 => way1Mode, 2 => way2Mode, 3 => way3Mode, 4 => way4Mode, _ => 0 };

    protected override void OnFirstFrame()
    {
        waysConnected.Clear();
        int n = Math.Clamp(ways, 0, 4);
        for (int i = 1; i <= n; i++)
        {
            var node = Way(i)?.SceneObject.Get<Node>();
            if (node == null) continue;
            node.mode = WayMode(i) == 1 ? Node.TwoWay : Node.OnWay;
            waysConnected.Add(node);
        }
        TrafficWaitTimer = ChangeOverSeconds;
        if (TCActive)
        {
            TrafficTimer = TrafficTime;
            ApplyLights();
        }
    }

    protected override void OnFrame()
    {
        if (!TCActive) return;
        var p = player.Get(Host);
        if (p == null || Vector3.DistanceSquared(p.Position, Transform.Position) > ActiveRange * ActiveRange) return;
        AdvanceLights(Time.DeltaTime);
    }

    /// <summary>One frame of the lights' cycle: green time, then the change-over, then the next phase.</summary>
    public void AdvanceLights(float dt)
    {
        if (TrafficTimer > 0f) TrafficTimer = MathF.Max(0f, TrafficTimer - dt);
        else if (TrafficWaitTimer > 0f) TrafficWaitTimer = MathF.Max(0f, TrafficWaitTimer - dt);
        else
        {
            TrafficNumber = TrafficNumber >= TrafficWays ? 1 : TrafficNumber + 1;
            TrafficTimer = TrafficTime;
            TrafficWaitTimer = ChangeOverSeconds;
        }
        ApplyLights();
    }

    /// <summary>Writes the current phase's lights into the connected road nodes.</summary>
    public void ApplyLights()
    {
        bool green = TrafficWaitTimer >= ChangeOverSeconds;
        int roads = Math.Min(trafficMode.Count, waysConnected.Count);
        int phases = Math.Min(TrafficWays, trafficNumbers.Length);
        for (int r = 1; r <= phases; r++)
        {
            int mask = trafficNumbers[r - 1];
            for (int c = 0; c < roads; c++)
            {
                if ((mask & (1 << c)) == 0) continue;
                var node = waysConnected[c];
                if (!Alive(node)) continue;
                TrafficMode m = !green ? TrafficMode.Wait : r == TrafficNumber ? TrafficMode.Go : TrafficMode.Stop;
                node.trafficMode = m;
                node.trafficNode = true;
                trafficMode[c] = m;
            }
        }
    }
}
