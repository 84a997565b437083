using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// A car with a jammed throttle and nobody in control: it tears round in a tight circle until anything hurts it,
/// which leaves it undriven like any other car (its health stops the driving), and then it rolls to a stop.
/// </summary>
public sealed class RunawayDriver : Behaviour
{
    /// <summary>The stuck wheel and pedal (set by the builder).</summary>
    public float steer = 0.7f, accel = 0.45f;
    /// <summary>The car's wheels' speed it does not go past, on the speed display's scale.</summary>
    public float topSpeed = 28f;

    private AIVehicle? ai;
    private VehicleControl? control;

    protected override void OnFirstFrame()
    {
        ai = Get<AIVehicle>();
        control = Get<VehicleControl>();
        if (ai == null) return;
        // its own driving reads road nodes this car never follows: the stuck pedal stands in for it
        ai.Enabled = false;
        ai.vehicleStatus = VehicleStatus.AI;
    }

    protected override void OnPhysicsStep()
    {
        if (ai == null || ai.vehicleStatus != VehicleStatus.AI || ai.wrecked) return;
        ai.AISteer = steer;
        ai.AIBrake = false;
        ai.AIAccel = control != null && control.speed > topSpeed ? 0f : accel;
    }
}
