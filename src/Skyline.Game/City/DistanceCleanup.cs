using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.City;

/// <summary>
/// On every spawned person and vehicle: once it is further than <see cref="clearDistance"/> from the player's
/// reference it is removed and the matching live count goes down, so the spawner can put another in its place.
/// </summary>
public sealed class DistanceCleanup : Behaviour
{
    public float clearDistance = 300f;
    public SceneObject? myRoot;
    public MeshRenderer? myBody;
    public bool human, vehicle, cop;

    private bool removed;

    protected override void OnCreated() => myRoot ??= SceneObject;

    protected override void OnFrame()
    {
        var m = AIContoller.In(Host);
        var p = m?.player;
        if (m == null || p == null) return;
        if (Vector3.DistanceSquared(Transform.Position, p.Position) <= clearDistance * clearDistance) return;
        Remove();
    }

    /// <summary>Removes the object at the end of the frame and lowers its counts, once.</summary>
    public void Remove()
    {
        if (removed) return;
        removed = true;
        Destroy(myRoot ?? SceneObject);
        if (cop)
        {
            var wanted = CityCounts.Wanted(Host);
            if (human) wanted?.CopNpcRemoved();
            if (vehicle) wanted?.CopVehicleRemoved();
            return;
        }
        var m = AIContoller.In(Host);
        if (m == null) return;
        if (human) m.HumanRemoved();
        // a wreck already gave its place back when it blew up
        if (vehicle && !IsWreck()) m.VehicleRemoved();
        m.cleaned++;
    }

    private bool IsWreck() => GetComponent<AIVehicle>() is { wrecked: true };
}
