/*
 * Ties each build index to a scene name and a builder, and hands the table to a host. RegisterAll
 * fills the shared Builders map, then registers each row of All, using Placeholder where the map
 * has no entry. The map is static, so its builders carry over to the next host.
 */
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;

namespace Skyline.Game.Core;

/// <summary>The game's scenes by build index and name, in the order the game flows through them.</summary>
public static class GameScenes
{
    public const int Splash = 0, MainMenu = 1, ModeSelection = 2, Loading1 = 3, LevelSelection = 4, LoadingGameplay = 5, Gameplay = 6, Playground = 7, Demo = 8, FreeRoam = 9;

    /// <summary>
    /// RegisterAll walks only these rows, so a builder whose index is missing here is not
    /// registered. Names can differ from the constants: index 5 is LoadingGameplay but is named
    /// "Loading".
    /// </summary>
    public static readonly (int index, string name)[] All =
    [
        (Splash, "Splash"),
        (MainMenu, "MainMenu"),
        (ModeSelection, "ModeSelection"),
        (Loading1, "Loading 1"),
        (LevelSelection, "LevelSelection"),
        (LoadingGameplay, "Loading"),
        (Gameplay, "Gameplay"),
        (Playground, "Playground"),
        (Demo, "Demo"),
        (FreeRoam, "FreeRoam"),
    ];

    /// <summary>Builders that the content layer provides; a scene without one shows its name.</summary>
    public static readonly Dictionary<int, ISceneBuilder> Builders = new();

    public static void RegisterAll(GameHost host)
    {
        GameLayers.Register();
        Content.FrontEnd.FrontEndScenes.Register(Builders);
        // A builder already in the map under 6 is kept; the default only fills a gap, as for the
        // three scenes below.
        if (!Builders.ContainsKey(Gameplay)) Builders[Gameplay] = new SceneBuilder(Content.Gameplay.GameplayScene.Build);
        if (!Builders.ContainsKey(Playground)) Builders[Playground] = new SceneBuilder(Content.Playground.PlaygroundScene.Build);
        if (!Builders.ContainsKey(Demo)) Builders[Demo] = new SceneBuilder(Content.Demo.DemoScene.Build);
        if (!Builders.ContainsKey(FreeRoam)) Builders[FreeRoam] = new SceneBuilder(Content.FreeRoam.FreeRoamScene.Build);
        foreach (var (index, name) in All)
            host.Scenes.Register(index, name, Builders.TryGetValue(index, out var b) ? b : new SceneBuilder(s => Placeholder(s)));
    }

    /// <summary>
    /// Index 3, for example, would get one object named "Loading 1 placeholder".
    /// </summary>
    private static void Placeholder(Scene scene) => _ = new SceneObject(scene, scene.Name + " placeholder");
}
