using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// The few driving values that damage touches on a car or bike: the driving flag and status (a hit leaves the
/// vehicle empty with its engine running), the seat its driver sits under, and whether it is a police car. The
/// vehicle components implement it; a body without one is left alone.
/// </summary>
public interface IVehicleDriving
{
    /// <summary>Clears the driving flag and sets the status to empty with the engine on.</summary>
    void StopDriving();
    /// <summary>The point the driver sits under while driving; null when the vehicle has no seat.</summary>
    Transform? DriverSeat { get; }
    bool IsPolice { get; }
}
