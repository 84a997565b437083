using Skyline.Engine.Hosting;

namespace Skyline.Game.City;

/// <summary>
/// What the wanted level hears of a crime: the police and population parts of the city fill it; a scene without
/// them has none, and deaths and wrecks simply count for nothing.
/// </summary>
public interface IWantedLevel
{
    /// <summary>One more crime: a death or a wreck that the hero caused.</summary>
    void UpdateWantedLevel();
    /// <summary>An officer on foot is gone.</summary>
    void CopNpcRemoved();
    /// <summary>A police car is gone.</summary>
    void CopVehicleRemoved();
}

/// <summary>The live counts of ambient people and traffic that the spawner keeps within its maxima.</summary>
public interface IPopulation
{
    void HumanRemoved();
    void VehicleRemoved();
}

/// <summary>Scene-wide lookups at the moment of the event, as the damage code wants them.</summary>
public static class CityCounts
{
    public static IWantedLevel? Wanted(GameHost host) => host.Objects.FindFirstOfType<IWantedLevel>();
    public static IPopulation? Population(GameHost host) => host.Objects.FindFirstOfType<IPopulation>();
}
