using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;

namespace Skyline.Game.Content.Demo;

/// <summary>
/// The stand-in gameplay scene used while the real one is being built: each engine system adds its showcase here
/// (the 3D look, the UI widgets, a mannequin), each from its own file.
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

    static partial void BuildRendering(Scene scene);
    static partial void BuildUi(Scene scene);
    static partial void BuildAnimation(Scene scene);
}
