using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.Content.Characters;
using Skyline.Game.Content.Heroes;

namespace Skyline.Game.Content.FrontEnd;

/// <summary>
/// The menu's hero on a turntable: the models stand on a lit stage far below the city's ground, a camera draws them
/// into a texture, and the UI shows that texture beside the menu (the backdrop stays in front of the 3D world).
/// </summary>
public static class HeroShowcase
{
    static readonly Vector3 StageAt = new(0f, -500f, 0f);
    const int TextureWidth = 360, TextureHeight = 460;
    static readonly Lazy<AnimatorController> idle = new(() => new ControllerBuilder("Showcase")
        .Layer("Base", l => l.State("Idle", HumanoidClips.Idle).Default("Idle"))
        .Build());

    /// <summary>Builds the stage (the parent of the models), the light and camera, and the view in the UI.</summary>
    public static SceneObject Build(Scene scene, Canvas canvas)
    {
        var stage = new SceneObject(scene, "Characters");
        stage.Transform.Position = StageAt;
        stage.Add<Turntable>().degreesPerSecond = 22f;

        var plinth = new SceneObject(scene, "Plinth");
        plinth.Transform.Position = StageAt + new Vector3(0f, -0.1f, 0f);
        var pr = plinth.Add<MeshDrawer>();
        pr.Mesh = Primitives.Cylinder(0.75f, 0.12f, 40);
        pr.Material = new Material(Color.FromHex("#222A44")) { EmissiveColor = Color.FromHex("#0C1A33") };

        var sun = new SceneObject(scene, "ShowcaseLight");
        sun.Transform.Rotation = Mathx.Euler(35f, 200f, 0f);   // from above, over the camera's left shoulder
        sun.Add<Light>().Intensity = 1.15f;

        var camObj = new SceneObject(scene, "ShowcaseCamera");
        camObj.Transform.Position = StageAt + new Vector3(0f, 1.35f, 4.6f);   // in front: heroes face +z
        camObj.Transform.LookAt(StageAt + new Vector3(0f, 0.95f, 0f));
        var cam = camObj.Add<Camera>();
        cam.FieldOfView = 34f;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.TargetTexture = new RenderTexture(TextureWidth, TextureHeight, "HeroShowcase");

        var view = Ui.TextureImage(canvas, "HeroView");
        view.Camera = cam;
        view.CatchesPointer = false;
        view.UiFrame.Place(Anchors.Left, new Vector2(150f, 20f), new Vector2(TextureWidth * 0.95f, TextureHeight * 0.95f));
        // the view sits just above the backdrop, under every panel
        view.Transform.SetSiblingIndexAfterBackdrop();
        return stage;
    }

    /// <summary>Hero <paramref name="index"/>'s model on the stage, idling.</summary>
    public static void AddModel(int index, SceneObject model)
    {
        HumanoidRig.Build(model, HeroLooks.For(index));
        var animator = model.Add<Animator>();
        animator.Controller = idle.Value;
        animator.ApplyRootMotion = false;
    }

    private static void SetSiblingIndexAfterBackdrop(this Transform t)
    {
        var parent = t.Parent;
        if (parent == null) return;
        t.SendToBack();
        var backdrop = parent.Find("Backdrop");
        backdrop?.SendToBack();
    }
}

/// <summary>Turns its object about the vertical axis at a steady rate (the showcase stage).</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 20f;
    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime, Space.World);
}
