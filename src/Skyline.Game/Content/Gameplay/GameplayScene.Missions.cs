/*
 * Builds the mission layer from the context's city data, making whatever is missing, and stores
 * the result in the context.
 */
using Skyline.Game.Content.City;
using Skyline.Game.Content.Missions;

namespace Skyline.Game.Content.Gameplay;

public sealed partial class GameplayContext
{
    /// <summary>The mission flow, the ten missions and their panels.</summary>
    public MissionsParts? Missions { get; set; }
}

public static partial class GameplayScene
{
    static partial void BuildMissions(GameplayContext ctx)
    {
        // A layout generated here stays local; the context's City remains null.
        var city = ctx.City ?? CityLayout.Generate();
        // A road graph is built only when both spawns and roads are missing.
        var spawns = ctx.Spawns ?? CitySpawnPoints.For(city, ctx.Roads ?? RoadGraph.Build(city));
        ctx.Missions = MissionsLayer.Build(ctx.Scene, city, spawns, ctx.Hud?.Handler, ctx.GameManager);
    }
}
