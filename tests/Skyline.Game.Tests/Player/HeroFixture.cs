using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Player;

namespace Skyline.Game.Tests.Player;

/// <summary>
/// Tests that build the game's scenes in this process run one at a time: the driving flags and the scene singletons
/// (the game manager, the control manager, the population controller…) are shared by every host of the process, so
/// two scenes side by side would read and claim each other's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "Game statics";
}

/// <summary>A flat floor, a control manager, a camera and a hero, on a host that runs one physics step per frame.</summary>
internal sealed class HeroFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameControl Control;
    public SceneObject Hero = null!;
    public ThirdPersonCharacter Character = null!;
    public ThirdPersonUserControl UserControl = null!;
    public Animator Animator = null!;
    public RigidBody Body = null!;
    public CapsuleCollider Capsule = null!;
    public PlayerCamera? Camera;

    public HeroFixture(float frameTime = 0.02f, ControlMode mode = ControlMode.simple)
    {
        GameControl.ResetShared();
        Host = new HeadlessHost(frameTime: frameTime);
        Host.Scenes.NewScene();
        HeroBindings.AddTo(Host.Input);
        var floor = new SceneObject(Host.Scenes.ActiveScene, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(400, 1, 400);
        Control = new SceneObject(Host.Scenes.ActiveScene, "GameControl").Add<GameControl>();
        Control.controlMode = mode;
    }

    /// <summary>Adds the camera (looking along <paramref name="cameraHeading"/>) and the hero facing +z.</summary>
    public HeroFixture WithHero(float cameraHeading = 0f, bool camera = true, Vector3? at = null)
    {
        if (camera)
        {
            Camera = HeroPrefab.BuildCamera(Host.Scenes.ActiveScene, new Vector3(0, 2, -5), cameraHeading);
        }
        Host.Prefs.WriteInt("SelectedCharacter", 1);
        Hero = HeroPrefab.Assemble(Host.Scenes.ActiveScene, "Hero", 0, at ?? Vector3.Zero, 0f, TestController());
        Character = Hero.Get<ThirdPersonCharacter>()!;
        UserControl = Hero.Get<ThirdPersonUserControl>()!;
        Animator = Hero.Get<Animator>()!;
        Body = Hero.Get<RigidBody>()!;
        Capsule = Hero.Get<CapsuleCollider>()!;
        return this;
    }

    public Transform HeroT => Hero.Transform;

    public static SceneObject Box(Skyline.Engine.Hosting.GameHost host, string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(host.Scenes.ActiveScene, name);
        o.Transform.Position = centre;
        o.Add<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The locomotion part of the hero's controller with clips that only carry root motion: standing, running at 4 m/s
    /// (Forward 1) and sprinting at 6 m/s (Forward 2), and an airborne state.
    /// </summary>
    public static AnimatorController TestController()
    {
        var idle = ClipBuilder.Loop("Idle", 1f).Build();
        var run = ClipBuilder.Loop("Run", 0.7f).Root(forward: 4f).Build();
        var sprint = ClipBuilder.Loop("Sprint", 0.6f).Root(forward: 6f).Build();
        var air = ClipBuilder.Loop("Air", 1f).Build();
        return new ControllerBuilder("TestHero")
            .Float("Forward").Float("Turn").Bool("Crouch").Bool("OnGround", true).Float("Jump").Float("JumpLeg").Int("flip")
            .Bool("isSprinting").Bool("grapple").Bool("isGliding").Bool("isCrawling").Bool("isHoldingWeapon").Bool("isReloading")
            .Trigger("meleeAttack").Bool("DriveCar").Bool("DriveBike")
            .Layer("Base", l => l
                .State("Grounded", Blend.Linear("Forward", (0f, idle), (1f, run), (2f, sprint)))
                .State("Airborne", air)
                .Transition("Grounded", "Airborne", 0.1f, When.IfNot("OnGround"))
                .Transition("Airborne", "Grounded", 0.1f, When.If("OnGround")))
            .Build();
    }

    public void Dispose()
    {
        Host.Dispose();
        GameControl.ResetShared();
    }
}
