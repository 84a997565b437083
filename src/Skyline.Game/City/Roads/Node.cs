using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>What a road node's traffic light lets through.</summary>
public enum TrafficMode { Go = 1, Wait = 2, Stop = 3 }

/// <summary>
/// One point of a road: a link to the previous and the next point (a road node or a junction), the lateral half-width
/// that traffic keeps to, the traffic mode its junction's lights give it, and its direction tag. A node is a child of
/// its <see cref="VehiclePath"/>; the first and last nodes of a path are the exits of the junctions at its ends.
/// </summary>
public sealed class Node : Behaviour
{
    public const string NextPoint = "NextPoint";
    public const string PreviousPoint = "PreviousPoint";
    public const string OnWay = "OnWay";
    public const string TwoWay = "TwoWay";

    public Transform? previousNode;
    public Transform? nextNode;
    /// <summary>Metres from the node line to the outer edge of the lanes traffic may take.</summary>
    public float widthDistance = 5f;
    public TrafficMode trafficMode = TrafficMode.Go;
    /// <summary>"NextPoint" when the next link is a junction, else "PreviousPoint"; set at start-up.</summary>
    public string nodeState = "";
    /// <summary>"OnWay" on one-way roads, "TwoWay" otherwise; the path copies its first node's value to all.</summary>
    public string mode = TwoWay;
    /// <summary>Set once a junction's lights drive this node.</summary>
    public bool trafficNode;

    protected override void OnFirstFrame()
    {
        string path = Transform.Parent?.SceneObject.Name ?? "";
        if (!Alive(previousNode?.SceneObject))
            Host.Log.Error("previousNode is missing on : " + path + " Node " + SceneObject.Name);
        if (!Alive(nextNode?.SceneObject))
            Host.Log.Error("NextNode is missing on : " + path + " Node " + SceneObject.Name);
        else
            nodeState = IsJunction(nextNode) ? NextPoint : PreviousPoint;
    }

    /// <summary>True when the transform is a junction (carries <see cref="WaysControl"/>).</summary>
    public static bool IsJunction(Transform? t) => t != null && t.SceneObject.Get<WaysControl>() != null;
}
