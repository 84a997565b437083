using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// The points and flags a bike offers whoever gets on: where to stand beside it, the saddle, who rides it now, and
/// the views its rider's camera takes. Set by the builder.
/// </summary>
public sealed class BikeComponents : Behaviour
{
    /// <summary>Where the character stands to get on (its rotation is the way it faces).</summary>
    public Transform? handleTrigger;
    /// <summary>The saddle: on the body model, so the rider leans and rears up with it.</summary>
    public Transform? sitPoint;
    /// <summary>A person rides it (the rider bail-out watches this).</summary>
    public bool driving;
    public DriveVehicle? driver;
    /// <summary>Whoever is getting on, riding or getting off now: a second character may not climb on as well.</summary>
    public DriveVehicle? occupant;

    // the view settings the vehicle camera takes over while this bike is ridden
    public List<Transform> cameraSwitchView = new();
    public float distance = 4.5f;
    public float height = 1.4f;
    public float Angle = 10f;

    /// <summary>
    /// Rider bail-out: a person on a bike that is no longer marked as ridden (hit, or the hero took it) gets off and
    /// runs.
    /// </summary>
    protected override void OnFrame()
    {
        if (!Alive(driver) || driving) return;
        if (driver.agentType != AgentType.NPC) return;
        driver.drive = true;
        driver = null;
    }
}
