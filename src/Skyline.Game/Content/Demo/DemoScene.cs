using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;

namespace Skyline.Game.Content.Demo;

/// <summary>
/// The engine showcase scene: the 3D look, the UI widgets and a mannequin, each from its own file.
/// </summary>
public static partial class DemoScene
{
    public static void Build(Scene scene)
    {
        _ = new SceneObject(scene, "Demo");
        BuildRendering(scene);
        BuildUi(scene);
        BuildAnimation(scene);
    }
}
