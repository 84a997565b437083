/*
 * Turns the playground's layout tables into a CombatSetup for CombatLayer and keeps the result; it
 * reads ctx.Heroes and ctx.Hud, so both must be filled earlier to be included.
 */
using Skyline.Game.Content.Combat;

namespace Skyline.Game.Content.Playground;

public sealed partial class PlaygroundContext
{
    public CombatParts? Combat { get; set; }
}

public static partial class PlaygroundScene
{
    // the people stand on their blue marks, the pickups on the green ones, the car on its yellow spot
    static partial void BuildExtras(PlaygroundContext ctx)
    {
        var setup = new CombatSetup { Heroes = ctx.Heroes?.Heroes ?? [], Hud = ctx.Hud };
        for (int i = 0; i < PlaygroundLayout.People.Length; i++)
        {
            var p = PlaygroundLayout.People[i];
            // True only for the last mark (i = 4 of five), the index where
            // PeopleLayer.PlaygroundKinds has its police entry.
            setup.People.Add((p.Position, p.Heading, i, i == PlaygroundLayout.People.Length - 1));
        }
        string[] kinds = [Arsenal.Pistol, Arsenal.Rifle, Arsenal.Rocket, "Cash"];
        // Paired by index: kinds needs an entry for each pickup, in the same order.
        for (int i = 0; i < PlaygroundLayout.Pickups.Length; i++) setup.Pickups.Add((kinds[i], PlaygroundLayout.Pickups[i].Position));
        setup.Cars.Add((PlaygroundLayout.ParkedCar.Position, PlaygroundLayout.ParkedCar.Heading));
        ctx.Combat = CombatLayer.Build(ctx.Scene, setup);
    }
}
