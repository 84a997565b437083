using Skyline.Game.Content.City;

namespace Skyline.Game.Content.Gameplay;

public static partial class GameplayScene
{
    static partial void BuildCity(GameplayContext ctx)
    {
        var city = CityLayout.Generate();
        var roads = RoadGraph.Build(city);
        ctx.City = city;
        ctx.Roads = roads;
        ctx.Spawns = CitySpawnPoints.For(city, roads);
        ctx.RoadNetwork = RoadNetworkBuilder.Build(ctx.Scene, roads);
    }
}
