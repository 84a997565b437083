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
    public MeshDrawer? myBody;
    public bool human, vehicle, cop;

    private bool removed, reported;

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
        var m = cop ? null : AIContoller.In(Host);
        if (m != null) m.cleaned++;
        // a person who died has already left the count; one who did not leaves it now, through the same door
        var health = human ? Get<NPCHealthManager>() : null;
        if (health != null) health.CountOut();
        else ReportGone();
    }

    /// <summary>Lowers the counts this object stands in, at most once in its life (a death and a clean-up share it).</summary>
    public void ReportGone()
    {
        if (reported) return;
        reported = true;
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
    }

    private bool IsWreck() => Get<AIVehicle>() is { wrecked: true };
}
