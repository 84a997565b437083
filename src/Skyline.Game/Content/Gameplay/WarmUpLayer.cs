using Skyline.Engine.Animation;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Characters;
using Skyline.Game.Content.Combat;

namespace Skyline.Game.Content.Gameplay;

/// <summary>
/// Pays while the scene loads for what the first fight would otherwise pay in the middle of play: the calls of the
/// animation events (found and compiled once per behaviour type, a few hundred kilobytes and milliseconds for the
/// first officer's punch), the fight's sounds (synthesised on first use), and the physics world's storage at the size
/// of a city at full population with three stars (Jitter2 grows its contact tables, pools and solver lists only by
/// use, a little at a time as people and cars come and go).
/// </summary>
public static class WarmUpLayer
{
    /// <summary>Behaviours that join a person's animator only later: an officer's orders and radio, a body's ragdoll.</summary>
    private static readonly Type[] LateReceivers = [typeof(OfficerDuty), typeof(PoliceRadio), typeof(Ragdoll)];

    public static void City(GameplayContext ctx)
    {
        var animators = new List<Animator>();
        foreach (var root in ctx.Scene.RootObjects) root.FindAllInTree(animators, includeInactive: true);
        foreach (var a in animators) a.PrepareEventCalls();
        foreach (var t in LateReceivers) Animator.PrepareEventCalls(HumanoidControllers.Person, t);
        CombatSounds.Prepare();
        ctx.Scene.Host.Physics.Reserve(PhysicsBodies, PhysicsTouching, PhysicsJoints);
    }

    // set by the builder: about 75 people, officers and cars move at once, each touching a few shapes (the ground,
    // a kerb, a wall; six is twice what play shows, and a pile of sixteen took twice the load time for the same
    // steady frames), and the dead fall as ragdolls of ten joints
    private const int PhysicsBodies = 160, PhysicsTouching = 6, PhysicsJoints = 96;
}
