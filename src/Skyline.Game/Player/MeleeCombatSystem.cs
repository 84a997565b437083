using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Player;

/// <summary>
/// Hand-to-hand fighting, for the hero and for the people of the city alike. While the attack input is held it
/// starts an attack at most once per combo interval, on the ground, unarmed and not sprinting; the animator turns
/// successive triggers into the combo. The blow lands when the attack clip calls <see cref="ApplyDamageToTarget"/>:
/// everyone damageable in a small sphere before the chest takes that blow once, and a hit or a swish sounds.
/// </summary>
public sealed class MeleeCombatSystem : Behaviour
{
    public bool canAttack;
    public bool attack;
    /// <summary>Least seconds between two attack starts.</summary>
    public float waitForNextCombo = 0.45f;
    public float counter;
    public float detectionRadius = 0.6f;
    public int detectableLayers = LayerSet.DefaultRaycastLayers;
    public List<AudioClip> hitSounds = new();
    public List<AudioClip> airWooshSounds = new();
    public Animator? animator;
    public AudioSource? audioSource;

    /// <summary>The centre of the hit sphere: a metre up and 0.4 m before the fighter.</summary>
    public const float ReachUp = 1f, ReachForward = 0.4f;

    private const float CounterTolerance = 1e-4f;

    // a crowd round a punch: sized up front, so that the first punch into it does not grow the list mid-fight
    private readonly List<Collider> found = new(32);
    private readonly List<IDamageable> struck = new();

    /// <summary>Attacks started so far (the trigger fired).</summary>
    public int AttacksStarted { get; private set; }
    /// <summary>Targets the last blow reached.</summary>
    public int LastBlowTargets { get; private set; }

    public void SetMeleeAttackInput(bool _attack) => attack = _attack;

    protected override void OnFirstFrame()
    {
        animator = Get<Animator>();
        var o = new SceneObject(SceneObject.Scene, "Combat AudioSource");
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.3f);
        audioSource = o.Add<AudioSource>();
        audioSource.PlayWhenActivated = false;
        audioSource.Loop = false;
        audioSource.SpatialMix = 1f;
    }

    protected override void OnFrame()
    {
        canAttack = animator != null && animator.BoolParam("OnGround") && !animator.BoolParam("isHoldingWeapon") && animator.FloatParam("Forward") < 1.5f;
        if (counter < waitForNextCombo) counter += Time.DeltaTime;
        // The part of the frame past the wait counts towards the next attack: dropping it would stretch every interval
        // to a whole number of frames, a slower fist at 20 frames a second than at 60. The tolerance keeps a sum of
        // frame times that lands on the wait from missing it by a rounding error and costing a frame.
        if (canAttack && counter >= waitForNextCombo - CounterTolerance && attack)
        {
            counter = Math.Max(0f, counter - waitForNextCombo);
            Attack();
        }
    }

    public void Attack()
    {
        AttacksStarted++;
        animator?.RaiseTrigger("meleeAttack");
    }

    /// <summary>The blow of the current attack clip, raised by its event at the moment of impact.</summary>
    public void ApplyDamageToTarget(float _damage)
    {
        Vector3 centre = Transform.Position + Transform.Up * ReachUp + Transform.Forward * ReachForward;
        Host.Physics.CollidersInSphere(centre, detectionRadius, found, detectableLayers, TriggerQuery.Ignore);
        struck.Clear();
        bool killed = false;
        for (int i = 0; i < found.Count; i++)
        {
            var target = Damageables.OnSelfOrParents(found[i].SceneObject);
            // the fighter's own capsule is always in the sphere; and a body of several colliders takes one blow
            if (target == null || Damageables.ObjectOf(target) == SceneObject || struck.Contains(target)) continue;
            struck.Add(target);
            target.GetDamage(_damage, Transform);
            if (target.GetCurrentHealth() <= 0f) killed = true;
        }
        LastBlowTargets = struck.Count;
        PlayAudio(struck.Count > 0);
        if (struck.Count > 0 && HasTag(GameTags.Player)) CombatHud.Instance?.ShowHitMarker(killed);
        struck.Clear();
    }

    /// <summary>Plays a random sound of the hit list or of the swish list (the last one set when the list is empty).</summary>
    public void PlayAudio(bool _hit)
    {
        if (audioSource == null) return;
        var list = _hit ? hitSounds : airWooshSounds;
        if (list.Count > 0) audioSource.Clip = list[Time.Random.Range(0, list.Count)];
        if (audioSource.Clip != null)
        {
            audioSource.Stop();
            audioSource.Play();
        }
    }
}
