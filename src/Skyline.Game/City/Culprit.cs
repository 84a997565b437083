using Skyline.Engine.Objects;
using Skyline.Game.Core;
using Skyline.Game.Weapons;

namespace Skyline.Game.City;

/// <summary>
/// Who is to blame for a blow, as the wanted level sees it: only the hero's own harm is a crime — its fists and
/// beam, the rounds and rockets it fired, a vehicle it drives, and a wreck it caused. Traffic running someone over
/// or the police shooting is nobody's crime.
/// </summary>
public static class Culprit
{
    public static bool IsHero(Transform? attacker)
    {
        if (attacker == null || attacker.SceneObject.IsDestroyed) return false;
        if (IsHeroObject(attacker)) return true;
        var round = attacker.SceneObject.Get<Projectile>();
        if (round != null) return round.Shooter != null && IsHeroObject(round.Shooter);
        var root = attacker.Root.SceneObject;
        var wreck = root.Get<VehicleHealthManager>();
        if (wreck != null && wreck.HarmedByHero && !wreck.isAlive) return true;
        if (root.Get<AIVehicle>() is { vehicleStatus: VehicleStatus.Player }) return true;
        var driving = root.Get<IVehicleDriving>();
        var seat = driving?.DriverSeat;
        return seat != null && HeroUnder(seat);
    }

    private static bool IsHeroObject(Transform t) => t.Root.SceneObject.HasTag(GameTags.Player) || t.SceneObject.HasTag(GameTags.Player);

    // the hero sits under the driver's seat while it drives
    private static bool HeroUnder(Transform seat)
    {
        for (int i = 0; i < seat.ChildCount; i++)
        {
            var child = seat.GetChild(i);
            if (child.SceneObject.HasTag(GameTags.Player) || HeroUnder(child)) return true;
        }
        return false;
    }
}
