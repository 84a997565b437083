using System.Collections;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// The parent of one chain of road nodes. A frame after start-up (once the junctions have set the modes of their
/// exits) it makes every node share the first node's road mode.
/// </summary>
public sealed class VehiclePath : Behaviour
{
    public Transform? firstNode;

    protected override void OnFirstFrame() => StartSequence(LaterStart());

    private IEnumerator LaterStart()
    {
        yield return null;
        ShareFirstMode();
    }

    /// <summary>Remembers the first child node and copies its mode to every child node.</summary>
    public void ShareFirstMode()
    {
        Node? first = null;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count && first == null; i++) first = kids[i].SceneObject.Get<Node>();
        if (first == null) return;
        firstNode = first.Transform;
        for (int i = 0; i < kids.Count; i++)
        {
            var n = kids[i].SceneObject.Get<Node>();
            if (n != null) n.mode = first.mode;
        }
    }
}
