using Skyline.Engine.Animation;
using Skyline.Game.Content.Characters;

namespace Skyline.Game.Content.Heroes;

/// <summary>
/// The hero's animator controller: the people's controller (the shared parameter table, "Grounded", "Crouching",
/// "Airborne", "Glide", "WallCrawl", "Grapple", the punch combo, "HitReaction", "Drive Car", "Drive Bike" on layer 0,
/// the weapon-holding upper body on layer 1, rifle aim and reload on layer 2) with the hero's own landings: a
/// standing landing sinks into the knees, a sprint jump now and then turns into a somersault.
/// </summary>
public static class HeroAnimator
{
    /// <summary>Every parameter the hero's components read and write, with its type.</summary>
    public static readonly (string name, AnimatorParameterType type)[] Parameters =
    [
        ("Forward", AnimatorParameterType.Float), ("Turn", AnimatorParameterType.Float), ("Crouch", AnimatorParameterType.Bool),
        ("OnGround", AnimatorParameterType.Bool), ("Jump", AnimatorParameterType.Float), ("JumpLeg", AnimatorParameterType.Float),
        ("flip", AnimatorParameterType.Int), ("isSprinting", AnimatorParameterType.Bool), ("grapple", AnimatorParameterType.Bool),
        ("isGliding", AnimatorParameterType.Bool), ("isCrawling", AnimatorParameterType.Bool), ("isHoldingWeapon", AnimatorParameterType.Bool),
        ("isReloading", AnimatorParameterType.Bool), ("meleeAttack", AnimatorParameterType.Trigger), ("DriveCar", AnimatorParameterType.Bool),
        ("DriveBike", AnimatorParameterType.Bool),
    ];

    private static readonly Lazy<AnimatorController> shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One controller for all heroes (each animator keeps its own parameter values and states).</summary>
    public static AnimatorController Shared => shared.Value;

    public static AnimatorController Build()
    {
        var c = HumanoidControllers.BuildPerson("Hero");
        var layer = c.Layers[0];
        layer.States.Add(new AnimatorState("Land", HumanoidClips.Land));
        layer.States.Add(new AnimatorState("Flip", HumanoidClips.FrontFlip));
        // the powers hold the body their own way on the wall and on the line
        layer.States[layer.IndexOf("WallCrawl")].Motion = Powers.PowerClips.WallCrawl;
        layer.States[layer.IndexOf("Grapple")].Motion = Powers.PowerClips.GrapplePull;

        // tried before the stock ones: landing on the run keeps running, a standing landing goes through "Land"
        Before(layer, "Airborne",
            To("Grounded", 0.1f, When.If("OnGround"), When.IfNot("Crouch"), When.Greater("Forward", 0.6f)),
            To("Land", 0.05f, When.If("OnGround"), When.IfNot("Crouch")));
        // "flip" is drawn anew in every airborne step; one in four sprint take-offs somersaults
        Before(layer, "Grounded",
            To("Flip", 0.08f, When.IfNot("OnGround"), When.If("isSprinting"), When.Is("flip", 3), When.Greater("Jump", 4f)));
        Before(layer, "Land",
            To("Airborne", 0.1f, When.IfNot("OnGround")),
            To("Grounded", 0.15f, When.Greater("Forward", 0.3f)),
            new AnimatorTransition { Destination = "Grounded", Duration = 0.2f, HasExitTime = true, ExitTime = 0.7f });
        Before(layer, "Flip",
            To("Land", 0.1f, When.If("OnGround")),
            new AnimatorTransition { Destination = "Airborne", Duration = 0.15f, HasExitTime = true, ExitTime = 0.9f });
        c.MarkChanged();
        return c;
    }

    private static AnimatorTransition To(string destination, float duration, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { Destination = destination, Duration = duration };
        t.Conditions.AddRange(conditions);
        return t;
    }

    private static void Before(AnimatorLayer layer, string state, params AnimatorTransition[] transitions)
    {
        int i = layer.IndexOf(state);
        if (i >= 0) layer.States[i].Transitions.InsertRange(0, transitions);
    }
}
