using Skyline.Engine.Animation;
using Skyline.Game.Content.Characters;

namespace Skyline.Game.Content.Heroes;

/// <summary>
/// The hero's animator controller: the shared parameter table the hero's components talk through, the locomotion
/// states on layer 0 ("Grounded", crouching, airborne, landing, "Glide", "HitReaction", "Drive Car", "Drive Bike" and
/// the abilities' own), the weapon-holding upper body on layer 1 and rifle aim and reload on layer 2.
/// </summary>
public static class HeroAnimator
{
    public const string BaseLayer = "Base Layer", WeaponLayer = "Weapon Hold", AimLayer = "Rifle Aim";

    /// <summary>Every parameter with its type, as the hero's components read and write them.</summary>
    public static readonly (string name, AnimatorParameterType type)[] Parameters =
    [
        ("Forward", AnimatorParameterType.Float), ("Turn", AnimatorParameterType.Float), ("Crouch", AnimatorParameterType.Bool),
        ("OnGround", AnimatorParameterType.Bool), ("Jump", AnimatorParameterType.Float), ("JumpLeg", AnimatorParameterType.Float),
        ("flip", AnimatorParameterType.Int), ("isSprinting", AnimatorParameterType.Bool), ("grapple", AnimatorParameterType.Bool),
        ("isGliding", AnimatorParameterType.Bool), ("isCrawling", AnimatorParameterType.Bool), ("isHoldingWeapon", AnimatorParameterType.Bool),
        ("isReloading", AnimatorParameterType.Bool), ("meleeAttack", AnimatorParameterType.Trigger), ("DriveCar", AnimatorParameterType.Bool),
        ("DriveBike", AnimatorParameterType.Bool),
    ];

    private static readonly Lazy<AnimatorController> shared = new(Build);

    /// <summary>One controller for all heroes (each animator keeps its own parameter values and states).</summary>
    public static AnimatorController Shared => shared.Value;

    public static AnimatorController Build()
    {
        var b = new ControllerBuilder("Hero");
        foreach (var (name, type) in Parameters)
        {
            switch (type)
            {
                case AnimatorParameterType.Float: b.Float(name); break;
                case AnimatorParameterType.Int: b.Int(name); break;
                case AnimatorParameterType.Trigger: b.Trigger(name); break;
                default: b.Bool(name, name == "OnGround"); break;
            }
        }
        var idle = HumanoidClips.Idle;

        b.Layer(BaseLayer, l => l
            // Forward: 0 stands, 0.5 walks (1.4 m/s), 1 runs (3.8 m/s), 2 sprints (6.5 m/s)
            .State("Grounded", Blend.Linear("Forward", (0f, idle), (0.5f, HumanoidClips.Walk), (1f, HumanoidClips.Run), (2f, HumanoidClips.Sprint)))
            .State("Crouching", Blend.Linear("Forward", (0f, HumanoidClips.CrouchIdle), (1f, HumanoidClips.CrouchWalk)))
            // Jump is the vertical speed while airborne: rising, at the top, falling
            .State("Airborne", Blend.Linear("Jump", (-12f, HumanoidClips.Fall), (-2f, HumanoidClips.JumpDown), (3f, HumanoidClips.JumpUp)))
            .State("Flip", HumanoidClips.FrontFlip)
            .State("Land", HumanoidClips.Land)
            .State("Glide", HumanoidClips.Glide)
            .State("HitReaction", HumanoidClips.HitReaction)
            .State("Drive Car", HumanoidClips.CarSeated)
            .State("Drive Bike", HumanoidClips.BikeSeated)
            .State("WallCrawl", HumanoidClips.WallCrawl)
            .State("Grapple", HumanoidClips.GrapplePull)
            .State("Punch", HumanoidClips.Punch1)
            .Default("Grounded")
            .FromAny("Drive Car", 0.2f, When.If("DriveCar"))
            .FromAny("Drive Bike", 0.2f, When.If("DriveBike"))
            .FromAny("WallCrawl", 0.15f, When.If("isCrawling"), When.IfNot("DriveCar"), When.IfNot("DriveBike"))
            .FromAny("Grapple", 0.15f, When.If("grapple"), When.IfNot("isCrawling"))
            .Transition("Drive Car", "Grounded", 0.25f, When.IfNot("DriveCar"))
            .Transition("Drive Bike", "Grounded", 0.25f, When.IfNot("DriveBike"))
            .Transition("WallCrawl", "Grounded", 0.15f, When.IfNot("isCrawling"), When.If("OnGround"))
            .Transition("WallCrawl", "Airborne", 0.15f, When.IfNot("isCrawling"), When.IfNot("OnGround"))
            .Transition("Grapple", "Airborne", 0.2f, When.IfNot("grapple"))
            .Transition("Grounded", "Crouching", 0.15f, When.If("Crouch"), When.If("OnGround"))
            .Transition("Crouching", "Grounded", 0.15f, When.IfNot("Crouch"))
            .Transition("Crouching", "Airborne", 0.1f, When.IfNot("OnGround"))
            // a sprint jump now and then turns into a somersault; "flip" is drawn anew every airborne step
            .Transition("Grounded", "Flip", 0.08f, When.IfNot("OnGround"), When.If("isSprinting"), When.Is("flip", 3), When.Greater("Jump", 4f))
            .Transition("Grounded", "Airborne", 0.1f, When.IfNot("OnGround"))
            .Transition("Flip", "Airborne", 0.15f, 0.9f)
            .Transition("Flip", "Land", 0.1f, When.If("OnGround"))
            .Transition("Airborne", "Glide", 0.25f, When.If("isGliding"))
            .Transition("Glide", "Airborne", 0.25f, When.IfNot("isGliding"))
            .Transition("Glide", "Grounded", 0.2f, When.If("OnGround"), When.IfNot("isGliding"))
            // landing on the run keeps running; a standing landing sinks into the knees first
            .Transition("Airborne", "Grounded", 0.1f, When.If("OnGround"), When.Greater("Forward", 0.6f))
            .Transition("Airborne", "Land", 0.05f, When.If("OnGround"))
            .Transition("Land", "Grounded", 0.15f, When.Greater("Forward", 0.3f))
            .Transition("Land", "Grounded", 0.2f, 0.7f)
            .Transition("HitReaction", "Grounded", 0.2f, 0.85f)
            .Transition("Grounded", "Punch", 0.08f, When.Trigger("meleeAttack"))
            .Transition("Punch", "Grounded", 0.15f, 0.9f));

        // upper body while a weapon is held; its weight is driven by the hand IK
        b.Layer(WeaponLayer, l => l
            .Mask(BoneMask.UpperBody())
            .Weight(0f)
            .State("Empty", null)
            .State("Hold", HumanoidClips.PistolHold)
            .Default("Empty")
            .Transition("Empty", "Hold", 0.2f, When.If("isHoldingWeapon"))
            .Transition("Hold", "Empty", 0.2f, When.IfNot("isHoldingWeapon")));

        // rifle aim and reload, weighted by the hand IK like layer 1
        b.Layer(AimLayer, l => l
            .Mask(BoneMask.UpperBody())
            .Weight(0f)
            .IK()
            .State("Aim", HumanoidClips.RifleHold)
            .State("Reload", HumanoidClips.RifleReload)
            .Default("Aim")
            .Transition("Aim", "Reload", 0.15f, When.If("isReloading"))
            .Transition("Reload", "Aim", 0.2f, When.IfNot("isReloading")));
        return b.Build();
    }
}
