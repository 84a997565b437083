using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// A signal head bound to one road node: shows the green, yellow or red lamp for the node's traffic mode, and no lamp
/// at all beyond <see cref="VisibleRange"/> of the player.
/// </summary>
public sealed class TrafficLight : Behaviour
{
    public const float VisibleRange = 200f;

    public Node? node;
    public SceneObject? greenLight;
    public SceneObject? yellowLight;
    public SceneObject? redLight;

    private readonly PlayerReference player = new();

    protected override void OnFrame()
    {
        var p = player.Get(Host);
        bool near = p != null && Vector3.DistanceSquared(p.Position, Transform.Position) <= VisibleRange * VisibleRange;
        TrafficMode m = near && Alive(node) ? node.trafficMode : 0;
        Show(greenLight, m == TrafficMode.Go);
        Show(yellowLight, m == TrafficMode.Wait);
        Show(redLight, m == TrafficMode.Stop);
    }

    private static void Show(SceneObject? lamp, bool on)
    {
        if (lamp != null && !lamp.IsDestroyed) lamp.SetLive(on);
    }
}
