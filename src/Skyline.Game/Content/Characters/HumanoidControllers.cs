using Skyline.Engine.Animation;

namespace Skyline.Game.Content.Characters;

/// <summary>
/// A ready controller for the people of the city and the police, speaking the same parameter vocabulary as the
/// hero's abilities, so the locomotion, melee, weapon, IK and vehicle components drive it unchanged.
/// </summary>
/// <remarks>
/// Layer 0 "Base" (look-at pass on): "Grounded" (idle, walk, run, sprint by "Forward"), "Crouching", "Airborne"
/// (by "Jump", the vertical speed, and "JumpLeg": the gaits strike the left heel at the cycle's start, so with a
/// run-cycle offset of 0.2, +1 means the left foot is down and the right leg leads into the air), "Glide", "WallCrawl", "Grapple", the combo "Punch1" → "Punch2" → "Punch3" on
/// the trigger "meleeAttack", "HitReaction", "Death", "Drive Car" (a tree by "CarStatus" 1–6) and "Drive Bike" (by
/// "BikeStatus" 1–3). Layer 1 "Weapon" holds a pistol with the upper body, layer 2 "Aim" aims a rifle and reloads
/// while "isReloading"; both start at weight 0 for the IK component to raise.
/// </remarks>
public static class HumanoidControllers
{
    private static readonly Lazy<AnimatorController> person = new(BuildPerson, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared controller (an asset: every person may play the same one).</summary>
    public static AnimatorController Person => person.Value;

    public const float QuickFade = 0.1f, Fade = 0.2f;

    /// <summary>A fresh copy of the person controller under another name, for characters that add states of their own (the hero).</summary>
    public static AnimatorController BuildPerson(string name) => BuildPersonNamed(name);

    private static AnimatorController BuildPerson() => BuildPersonNamed("Person");

    private static AnimatorController BuildPersonNamed(string name) => new ControllerBuilder(name)
        .Float("Forward").Float("Turn").Bool("Crouch").Bool("OnGround", true).Float("Jump").Float("JumpLeg").Int("flip")
        .Bool("isSprinting").Bool("grapple").Bool("isGliding").Bool("isCrawling").Bool("isHoldingWeapon").Bool("isReloading")
        .Trigger("meleeAttack").Bool("DriveCar").Bool("DriveBike").Float("CarStatus").Float("BikeStatus")
        .Layer("Base", l => l.IK()
            .State("Grounded", Blend.Linear("Forward",
                (0f, HumanoidClips.Idle), (0.5f, HumanoidClips.Walk), (1f, HumanoidClips.Run), (2f, HumanoidClips.Sprint)))
            .State("Crouching", Blend.Linear("Forward", (0f, HumanoidClips.CrouchIdle), (0.5f, HumanoidClips.CrouchWalk)))
            // rising or falling by "Jump"; "JumpLeg" +1 takes off from a planted left foot, so the right leg leads
            .State("Airborne", Blend.Plane("JumpLeg", "Jump",
                (0f, -10f, HumanoidClips.Fall),
                (1f, -2f, HumanoidClips.JumpDownMirrored), (-1f, -2f, HumanoidClips.JumpDown),
                (1f, 4f, HumanoidClips.JumpUpMirrored), (-1f, 4f, HumanoidClips.JumpUp)))
            .State("Glide", HumanoidClips.Glide)
            // the crawl cycle runs only while there is crawl input
            .State("WallCrawl", HumanoidClips.WallCrawl, speedParameter: "Forward")
            .State("Grapple", HumanoidClips.GrapplePull)
            .State("Punch1", HumanoidClips.Punch1)
            .State("Punch2", HumanoidClips.Punch2)
            .State("Punch3", HumanoidClips.Punch3)
            .State("HitReaction", HumanoidClips.HitReaction)
            .State("Death", HumanoidClips.Death)
            .State("Drive Car", Blend.Linear("CarStatus",
                (1f, HumanoidClips.CarOpenDoor), (2f, HumanoidClips.CarEnter), (3f, HumanoidClips.CarCloseDoorInside),
                (4f, HumanoidClips.CarSeated), (5f, HumanoidClips.CarExit), (6f, HumanoidClips.CarCloseDoor)))
            .State("Drive Bike", Blend.Linear("BikeStatus",
                (1f, HumanoidClips.BikeEnter), (2f, HumanoidClips.BikeSeated), (3f, HumanoidClips.BikeExit)))
            .Default("Grounded")
            // the hero's movement modes take over from whatever plays
            .FromAny("Grapple", QuickFade, When.If("grapple"))
            .FromAny("Glide", Fade, When.If("isGliding"), When.IfNot("grapple"))
            .FromAny("WallCrawl", Fade, When.If("isCrawling"), When.IfNot("grapple"))
            .Transition("Grapple", "Airborne", Fade, When.IfNot("grapple"))
            .Transition("Glide", "Airborne", Fade, When.IfNot("isGliding"))
            .Transition("WallCrawl", "Grounded", Fade, When.IfNot("isCrawling"))
            .Transition("Grounded", "Airborne", QuickFade, When.IfNot("OnGround"))
            .Transition("Crouching", "Airborne", QuickFade, When.IfNot("OnGround"))
            .Transition("Airborne", "Grounded", QuickFade, When.If("OnGround"), When.IfNot("Crouch"))
            .Transition("Airborne", "Crouching", QuickFade, When.If("OnGround"), When.If("Crouch"))
            .Transition("Grounded", "Crouching", Fade, When.If("Crouch"))
            .Transition("Crouching", "Grounded", Fade, When.IfNot("Crouch"))
            // successive attack triggers chain the combo; each blow returns to standing when no trigger follows
            .Transition("Grounded", "Punch1", QuickFade, When.Trigger("meleeAttack"))
            .Transition("Punch1", "Punch2", QuickFade, 0.55f, When.Trigger("meleeAttack"))
            .Transition("Punch2", "Punch3", QuickFade, 0.55f, When.Trigger("meleeAttack"))
            .Transition("Punch3", "Punch1", QuickFade, 0.7f, When.Trigger("meleeAttack"))
            .Transition("Punch1", "Grounded", Fade, exitTime: 0.95f)
            .Transition("Punch2", "Grounded", Fade, exitTime: 0.95f)
            .Transition("Punch3", "Grounded", Fade, exitTime: 0.95f)
            .Transition("HitReaction", "Grounded", Fade, exitTime: 0.9f)
            .Transition("Drive Car", "Grounded", Fade, When.IfNot("DriveCar"))
            .Transition("Drive Bike", "Grounded", Fade, When.IfNot("DriveBike")))
        .Layer("Weapon", l => l.Weight(0f).Mask(BoneMask.UpperBody())
            .State("PistolHold", HumanoidClips.PistolHold))
        .Layer("Aim", l => l.Weight(0f).Mask(BoneMask.UpperBody())
            .State("RifleHold", HumanoidClips.RifleHold)
            .State("Reload", HumanoidClips.RifleReload)
            // a pistol's reload is started by its gun, which knows what it is
            .State("PistolReload", HumanoidClips.PistolReload)
            .Transition("RifleHold", "Reload", Fade, When.If("isReloading"))
            .Transition("Reload", "RifleHold", Fade, When.IfNot("isReloading"))
            .Transition("PistolReload", "RifleHold", Fade, When.IfNot("isReloading")))
        .Build();
}
