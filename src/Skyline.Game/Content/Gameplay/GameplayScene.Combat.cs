using Skyline.Game.Content.Combat;

namespace Skyline.Game.Content.Gameplay;

public sealed partial class GameplayContext
{
    public CombatParts? Combat { get; set; }
}

public static partial class GameplayScene
{
    // weapons and cash lie where the city's generator marked them; people and traffic come with their own layers
    static partial void BuildCombat(GameplayContext ctx)
    {
        var setup = new CombatSetup { Heroes = ctx.Heroes?.Heroes ?? [], Hud = ctx.Hud };
        var spawns = ctx.Spawns;
        if (spawns != null)
        {
            string[] kinds = [Arsenal.Pistol, Arsenal.Rifle, Arsenal.Rocket];
            for (int i = 0; i < spawns.WeaponPickups.Count; i++) setup.Pickups.Add((kinds[i % kinds.Length], spawns.WeaponPickups[i].Position));
            foreach (var c in spawns.CashPickups) setup.Pickups.Add(("Cash", c.Position));
        }
        ctx.Combat = CombatLayer.Build(ctx.Scene, setup);
    }
}
