using System.Runtime.CompilerServices;
using Skyline.Engine.Hosting;

namespace Skyline.Game.City;

/// <summary>
/// The cars alive in each host, kept as they wake and leave, so the report, the spawner and the player reference
/// walk a list instead of searching the scene every frame.
/// </summary>
public static class VehicleRegistry
{
    private static readonly ConditionalWeakTable<GameHost, List<VehicleControl>> cars = new();

    public static List<VehicleControl> Cars(GameHost host) => cars.GetOrCreateValue(host);

    internal static void Add(VehicleControl c)
    {
        var l = Cars(c.Host);
        if (!l.Contains(c)) l.Add(c);
    }

    internal static void Remove(VehicleControl c) => Cars(c.Host).Remove(c);

    /// <summary>The car the player drives, or null.</summary>
    public static VehicleControl? PlayerCar(GameHost host)
    {
        if (!cars.TryGetValue(host, out var l)) return null;
        foreach (var c in l)
            if (c.IsPlayerDriven && !c.IsDestroyed) return c;
        return null;
    }
}
