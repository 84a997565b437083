using Skyline.Game.Content.City;

namespace Skyline.Game.Content.Gameplay;

public static partial class GameplayScene
{
    static partial void BuildCity(GameplayContext ctx)
    {
        var city = CityBuilder.Build(ctx.Scene);
        ctx.City = city.Layout;
        ctx.Roads = city.Graph;
        ctx.RoadNetwork = city.Roads;
        ctx.Spawns = city.Spawns;
        ctx.CityScene = city;
        // Looks over the plaza until the hero's follow camera is in the scene.
        CityCamera.Create(ctx.Scene, city.Spawns.HeroStart);
        ctx.WorldBuilt = true;
    }
}
