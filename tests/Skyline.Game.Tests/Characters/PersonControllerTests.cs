/*
 * Drives the shared person controller through its parameters, much as game code would, and checks
 * which states it reaches. A helper makes a police figure with an animator and a small receiver
 * for animation events; each test sets bools, floats or triggers, steps the host at 0.05 s a frame
 * and reads the current playback. Layer 0 holds movement, combat and vehicles, and layer 2 holds
 * aiming and reloading.
 */
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Game.Content.Characters;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Characters;

[Collection(GameStatics.Name)]
public class PersonControllerTests
{
    /// <summary>
    /// Stands in for the game's scripts on the same object as the animator. Animation events find
    /// their target by method name, so these two names must match the FunctionName of the clips'
    /// events.
    /// </summary>
    private sealed class Fighter : Behaviour
    {
        public readonly List<float> Blows = new();
        public int Reloads;
        public void ApplyDamageToTarget(float damage) => Blows.Add(damage);
        /// <summary>
        /// Clearing the flag is part of the cycle: the reload test expects the aim layer back in
        /// RifleHold after this event.
        /// </summary>
        public void Reload() { Reloads++; Get<Animator>()!.SetBoolParam("isReloading", false); }
    }

    private static (HeadlessHost host, Animator a, Fighter f) Person()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var scene = host.Scenes.NewScene();
        var o = new SceneObject(scene, "Person");
        HumanoidRig.Build(o, HumanoidLook.Police());
        var a = o.Add<Animator>();
        a.Controller = HumanoidControllers.Person;
        a.ApplyRootMotion = false;
        return (host, a, o.Add<Fighter>());
    }

    [Fact]
    public void It_has_the_shared_parameter_vocabulary_and_named_states()
    {
        var c = HumanoidControllers.Person;
        var expected = new (string name, AnimatorParameterType type)[]
        {
            ("Forward", AnimatorParameterType.Float), ("Turn", AnimatorParameterType.Float), ("Crouch", AnimatorParameterType.Bool),
            ("OnGround", AnimatorParameterType.Bool), ("Jump", AnimatorParameterType.Float), ("JumpLeg", AnimatorParameterType.Float),
            ("flip", AnimatorParameterType.Int), ("isSprinting", AnimatorParameterType.Bool), ("grapple", AnimatorParameterType.Bool),
            ("isGliding", AnimatorParameterType.Bool), ("isCrawling", AnimatorParameterType.Bool), ("isHoldingWeapon", AnimatorParameterType.Bool),
            ("isReloading", AnimatorParameterType.Bool), ("meleeAttack", AnimatorParameterType.Trigger), ("DriveCar", AnimatorParameterType.Bool),
            ("DriveBike", AnimatorParameterType.Bool), ("CarStatus", AnimatorParameterType.Float), ("BikeStatus", AnimatorParameterType.Float),
        };
        // A missing parameter yields null, which differs from the expected type, so absence and a
        // wrong type both fail here.
        foreach (var (name, type) in expected) Assert.Equal(type, c.FindParameter(name)?.Type);
        Assert.Equal(3, c.Layers.Count);
        foreach (var s in new[] { "Grounded", "Glide", "HitReaction", "Drive Car", "Drive Bike" }) Assert.True(c.Layers[0].IndexOf(s) >= 0, s);
        Assert.True(c.Layers[0].IKPass);
    }

    [Fact]
    public void Attack_triggers_chain_the_combo_and_each_blow_lands_once()
    {
        var (host, a, f) = Person();
        using var _ = host;
        host.Step();
        for (int i = 0; i < 3; i++)
        {
            a.RaiseTrigger("meleeAttack");
            host.Step(7);   // 0.35 s between presses
        }
        // Another 1.5 s lets the last punch finish and the layer return to Grounded. The
        // comparison below covers order and number, so a blow that landed twice would fail it.
        host.Step(30);
        Assert.Equal([HumanoidClips.JabDamage, HumanoidClips.CrossDamage, HumanoidClips.UppercutDamage], f.Blows);
        Assert.True(a.CurrentPlayback(0).Named("Grounded"));
    }

    [Fact]
    public void Leaving_the_ground_hit_reaction_and_vehicles_switch_states()
    {
        var (host, a, _) = Person();
        using var __ = host;
        host.Step();
        a.SetBoolParam("OnGround", false);
        // Four steps are 0.2 s, time for the transition to make Airborne the current state and not
        // just the next one.
        host.Step(4);
        Assert.True(a.CurrentPlayback(0).Named("Airborne"));
        a.SetBoolParam("OnGround", true);
        host.Step(4);
        // Play enters the state directly, without a parameter; the way back to Grounded within 0.8
        // s is the controller's own transition.
        a.Play("HitReaction", 0, 0f);
        host.Step(16);
        Assert.True(a.CurrentPlayback(0).Named("Grounded"), "back on its feet after the hit");

        a.SetBoolParam("DriveCar", true);
        a.SetFloatParam("CarStatus", 1f);
        a.Play("Drive Car", 0, 0f);
        // Waits for the first car clip to play through before the status changes, giving up after
        // 100 steps, or 5 s.
        host.StepUntil(() => a.CurrentPlayback(0).NormalizedTime >= 1f, 100);
        a.SetFloatParam("CarStatus", 4f);
        a.Play("Drive Car", 0, 0f);
        // Three seconds with DriveCar still true show that time alone does not end the seated
        // state; only clearing the bool does.
        host.Step(60);
        Assert.True(a.CurrentPlayback(0).Named("Drive Car"), "seated until told to get out");
        a.SetBoolParam("DriveCar", false);
        host.Step(10);
        Assert.True(a.CurrentPlayback(0).Named("Grounded"));
    }

    [Fact]
    public void Reload_ends_with_its_event_on_the_aim_layer()
    {
        var (host, a, f) = Person();
        using var _ = host;
        // The aim layer is given full weight before the reload is requested.
        a.SetLayerMix(2, 1f);
        a.SetBoolParam("isReloading", true);
        host.Step(2);
        // After two steps the layer may still be blending, in which case Reload is the next
        // playback and not yet the current one.
        Assert.True(a.NextPlayback(2).Named("Reload") || a.CurrentPlayback(2).Named("Reload"));
        host.Step(60);
        Assert.Equal(1, f.Reloads);
        Assert.True(a.CurrentPlayback(2).Named("RifleHold"));
    }
}
