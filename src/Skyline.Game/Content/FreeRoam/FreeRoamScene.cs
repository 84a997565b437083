using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Gameplay;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Content.FreeRoam;

/// <summary>
/// The free city: the gameplay scene's layers with everything that runs the city — combat, traffic, people, the
/// police — and none of the missions: no briefing, no objectives, no cutscene. In their place the free-roam layer
/// with its respawn, the hazards and extra cash to find.
/// </summary>
public static class FreeRoamScene
{
    /// <summary>The gameplay layers that make a mission of the city; every other gameplay layer is the free city's too.</summary>
    public static readonly string[] MissionLayers = ["missions", "cutscenes"];

    /// <summary>
    /// The gameplay scene's order with the free-roam layer where the missions were, so a system that joins the city
    /// joins the free city with it.
    /// </summary>
    public static readonly SceneLayer<GameplayContext>[] BuildOrder =
    [
        .. GameplayScene.BuildOrder.SelectMany(l => l.Name == "missions"
            ? [new SceneLayer<GameplayContext>("freeroam", ctx => BuildLayer(ctx))]
            : MissionLayers.Contains(l.Name) ? Array.Empty<SceneLayer<GameplayContext>>() : [l]),
    ];

    public static void Build(Scene scene) => SceneLayers.Run(new GameplayContext { Scene = scene }, BuildOrder);

    // ---- values the scene builder sets ----
    /// <summary>Seconds from "Wasted!" to the hero standing again.</summary>
    public const float RespawnDelay = 4f;
    /// <summary>Cash lying about the free city besides the few the generator placed: pavement corners, and the tallest roofs for the climbers.</summary>
    public const int PavementCash = 10, RoofCash = 3;

    public static FreeRoamMode BuildLayer(GameplayContext ctx)
    {
        var city = SceneContext.Need(ctx.City, "freeroam", "city");
        var spawns = SceneContext.Need(ctx.Spawns, "freeroam", "city");
        var o = new SceneObject(ctx.Scene, "Free Roam");
        var mode = o.Add<FreeRoamMode>();
        mode.respawnDelay = RespawnDelay;
        mode.hud = ctx.Hud?.Handler;
        mode.safeSpots.AddRange(SafeSpots(city, spawns));
        var voice = o.Add<AudioSource>();
        voice.PlayWhenActivated = false;
        mode.voice = voice;
        mode.wastedClip = Missions.MissionSounds.Wasted;
        Missions.MissionsLayer.BuildHazards(ctx.Scene, city, mode.KillHero);
        PlaceCash(ctx.Scene, spawns);
        return mode;
    }

    /// <summary>
    /// The hero's start on the plaza and a pavement corner in each quarter of the city: where a fallen hero stands
    /// again, facing the middle of town.
    /// </summary>
    public static List<Placement> SafeSpots(CityLayout city, CitySpawnPoints spawns)
    {
        var list = new List<Placement> { spawns.HeroStart };
        Vector2 centre = (city.GroundMin + city.GroundMax) * 0.5f;
        int last = CityLayout.Lines - 2;
        foreach (var (bi, bj) in new[] { (0, 0), (last, 0), (0, last), (last, last) })
        {
            var block = city.Blocks.FirstOrDefault(b => b.Bi == bi && b.Bj == bj);
            if (block == null) continue;
            // the pavement corner that looks into town
            Vector2 at = new(bi == 0 ? block.Max.X - 2f : block.Min.X + 2f, bj == 0 ? block.Max.Y - 2f : block.Min.Y + 2f);
            Vector2 look = centre - at;
            float heading = Engine.Maths.Mathx.Heading(new Vector3(look.X, 0f, look.Y));
            list.Add(new Placement(new Vector3(at.X, CityLayout.KerbHeight, at.Y), heading));
        }
        return list;
    }

    private static void PlaceCash(Scene scene, CitySpawnPoints spawns)
    {
        var host = scene.Host;
        var points = spawns.PavementPoints;
        // spread evenly through the list (it runs block by block), so the cash is all over town
        for (int i = 0; i < PavementCash && points.Count > 0; i++)
            host.Objects.Spawn(Combat.PickupPrefabs.Cash, points[(int)((i + 0.5f) * points.Count / PavementCash) % points.Count] + new Vector3(1f, 0f, 1f), Quaternion.Identity);
        for (int i = 0; i < RoofCash && i < spawns.Rooftops.Count; i++)
            host.Objects.Spawn(Combat.PickupPrefabs.Cash, spawns.Rooftops[i].Position, Quaternion.Identity);
    }

    /// <summary>A line under the pause panel's title that says what kind of game this is and at which difficulty.</summary>
    public static void ModeLine(GameplayContext ctx)
    {
        if (ctx.Hud == null) return;
        string mode = ctx.Missions != null ? "CITY MISSIONS" : "FREE ROAM";
        var line = Ui.Text(ctx.Hud.PauseCard, "ModeLine", mode + " · " + GameDifficulty.Of(ctx.Scene.Host).name, 18f, new Color(0.75f, 0.85f, 1f), TextAlign.MiddleCenter);
        line.UiFrame.Place(Anchors.Top, new Vector2(0f, 68f), new Vector2(340f, 24f));
    }
}
