using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Content.Powers;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Powers;

/// <summary>
/// The hero fixture with every power on the hero, a controller that has the powers' states, and helpers to build
/// walls and press the hero's buttons. One physics step per frame unless the frame time says otherwise.
/// </summary>
internal sealed class PowersFixture : IDisposable
{
    public readonly HeroFixture Hero;
    public GlidingSystem Glide = null!;
    public GrappleSystem Grapple = null!;
    public GrapplingRope Rope = null!;
    public WallCrawlingSystem Crawl = null!;
    public PlayerEffects Effects = null!;

    public PowersFixture(float frameTime = 0.02f, bool powers = true)
    {
        GameLayers.Register();
        Hero = new HeroFixture(frameTime).WithHero();
        Hero.Animator.Controller = Controller();
        if (powers) AddPowers();
    }

    public void AddPowers()
    {
        HeroPowers.AddTo(Hero.Hero);
        Glide = Hero.Hero.Get<GlidingSystem>()!;
        Grapple = Hero.Hero.Get<GrappleSystem>()!;
        Rope = Hero.Hero.Get<GrapplingRope>()!;
        Crawl = Hero.Hero.Get<WallCrawlingSystem>()!;
        Effects = Hero.Hero.Get<PlayerEffects>()!;
    }

    public Skyline.Engine.Hosting.HeadlessHost Host => Hero.Host;
    public Transform T => Hero.HeroT;
    public Animator Animator => Hero.Animator;
    public RigidBody Body => Hero.Body;
    public CapsuleCollider Capsule => Hero.Capsule;
    public PlayerCamera Camera => Hero.Camera!;
    public int Frame => Host.Time.FrameCount;

    /// <summary>A wall whose face towards the hero is the plane z = <paramref name="faceZ"/>, <paramref name="height"/> tall and 1 m thick.</summary>
    public SceneObject Wall(float faceZ, float height, string? layer = null, float width = 20f)
    {
        var o = HeroFixture.Box(Host, "Wall", new Vector3(0f, height * 0.5f, faceZ + 0.5f), new Vector3(width, height, 1f));
        if (layer != null) o.Layer = Layers.LayerNamed(layer);
        return o;
    }

    public void HoldAxis(string axis, float value, int frames) => Host.Input.Script.SetAxis(axis, value, Frame, frames);
    public void Press(string button) => Host.Input.Script.Press(button, Frame);

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="max"/> frames; false when it never did.</summary>
    public bool StepUntil(Func<bool> condition, int max = 500)
    {
        for (int i = 0; i < max; i++)
        {
            Host.Step(1);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>
    /// The hero's parameters and the states the powers play, on clips that carry only root motion: standing and
    /// running at 4 m/s (Forward 1), airborne, "Glide", "WallCrawl" and "Grapple", with the hero's any-state entries.
    /// </summary>
    public static AnimatorController Controller()
    {
        var idle = ClipBuilder.Loop("Idle", 1f).Build();
        var run = ClipBuilder.Loop("Run", 0.7f).Root(forward: 4f).Build();
        var sprint = ClipBuilder.Loop("Sprint", 0.6f).Root(forward: 6f).Build();
        var still = ClipBuilder.Loop("Still", 1f).Build();
        return new ControllerBuilder("PowersHero")
            .Float("Forward").Float("Turn").Bool("Crouch").Bool("OnGround", true).Float("Jump").Float("JumpLeg").Int("flip")
            .Bool("isSprinting").Bool("grapple").Bool("isGliding").Bool("isCrawling").Bool("isHoldingWeapon").Bool("isReloading")
            .Trigger("meleeAttack").Bool("DriveCar").Bool("DriveBike")
            .Layer("Base", l => l
                .State("Grounded", Blend.Linear("Forward", (0f, idle), (1f, run), (2f, sprint)))
                .State("Airborne", still)
                .State("Glide", still)
                .State("WallCrawl", still)
                .State("Grapple", still)
                .FromAny("Grapple", 0.1f, When.If("grapple"))
                .FromAny("Glide", 0.2f, When.If("isGliding"), When.IfNot("grapple"))
                .FromAny("WallCrawl", 0.2f, When.If("isCrawling"), When.IfNot("grapple"))
                .Transition("Grapple", "Airborne", 0.2f, When.IfNot("grapple"))
                .Transition("Glide", "Airborne", 0.2f, When.IfNot("isGliding"))
                .Transition("WallCrawl", "Grounded", 0.2f, When.IfNot("isCrawling"))
                .Transition("Grounded", "Airborne", 0.1f, When.IfNot("OnGround"))
                .Transition("Airborne", "Grounded", 0.1f, When.If("OnGround")))
            .Build();
    }

    public void Dispose() => Hero.Dispose();
}
