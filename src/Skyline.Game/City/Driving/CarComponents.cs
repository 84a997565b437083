using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// The points and flags a car (or the helicopter) offers to whoever gets in: where to stand to open the door, the
/// door to swing, the seat, who drives it now, and the views its driver's camera takes. Set by the builder.
/// </summary>
public sealed class CarComponents : Behaviour
{
    /// <summary>Where the character stands to open the door (its rotation is the way it faces).</summary>
    public Transform? handleTrigger;
    /// <summary>The door, hinged at its front edge; swung about its own vertical axis.</summary>
    public Transform? door;
    public Transform? sitPoint;
    /// <summary>A person drives it (the driver bail-out watches this).</summary>
    public bool driving;
    public DriveVehicle? driver;
    /// <summary>Whoever is getting in, sitting or getting out now: a second character may not climb in as well.</summary>
    public DriveVehicle? occupant;
    /// <summary>The car's outer size (width, height, length), for finding room beside it to step out.</summary>
    public System.Numerics.Vector3 size = new(1.8f, 1.5f, 4.5f);

    // the view settings the vehicle camera takes over while this car is driven
    public List<Transform> cameraSwitchView = new();
    public float distance = 6f;
    public float height = 1.6f;
    public float Angle = 12f;

    /// <summary>What shows of an open door: the swinging panel and the dark gap in the body behind it.</summary>
    public SceneObject? doorPanel, doorGap;

    public void ShowOpenDoor(bool open)
    {
        if (Alive(doorPanel) && doorPanel.LiveSelf != open) doorPanel.SetLive(open);
        if (Alive(doorGap) && doorGap.LiveSelf != open) doorGap.SetLive(open);
    }

    /// <summary>
    /// Driver bail-out: a person at the wheel of a car that the traffic AI no longer drives (hit, or the hero took
    /// it) leaves it and runs.
    /// </summary>
    protected override void OnFrame()
    {
        if (!Alive(driver) || driving) return;
        var ai = Get<AIVehicle>();
        if (ai == null || ai.vehicleStatus != VehicleStatus.AI) return;
        if (driver.agentType != AgentType.NPC) return;
        driver.drive = true;
        driver = null;
    }
}
