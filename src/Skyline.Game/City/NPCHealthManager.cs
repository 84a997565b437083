using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.City;

/// <summary>
/// The health of one person in the street. A hit turns the person to whatever hurt them and plays the hit reaction;
/// death drops a little cash, takes the person out of the population (once), tells the wanted level and removes the
/// body 15 seconds later. A fast vehicle kills outright and throws the body as a ragdoll.
/// </summary>
public sealed class NPCHealthManager : Behaviour, IDamageable
{
    public bool isAlive;
    /// <summary>Top of the bone hierarchy whose bodies and colliders form the ragdoll (set by the builder: the hips).</summary>
    public Transform? root;
    public AudioClip[] deathSoundClips = [];
    public Prefab? hitImpact;
    /// <summary>Raised once at death (the builder binds the collapse to it).</summary>
    public SceneEvent OnDie = new();
    /// <summary>Raised on every hit taken while health is above 0.</summary>
    public SceneEvent OnGetDamage = new();
    public float health;
    public float maxHealth = 50f;
    public Prefab? cashPickup;
    public Animator? animator;

    /// <summary>Metres a second above which a vehicle that strikes the person kills it (exactly this speed does nothing).</summary>
    public const float LethalVehicleSpeed = 10f;
    public const float RemoveAfterSeconds = 15f;
    public const int MaxCashDrop = 3;

    private Vector3 lastBlowFrom;
    private float lastBlowAmount;
    private int lastCollapseFrame = -1;

    public Prefab? damageEffect => hitImpact;

    /// <summary>True once this person has been taken out of the population's count; nothing may count it out again.</summary>
    public bool CountedOut { get; private set; }

    /// <summary>Whether the person is a police officer on foot (set by the builder; the clean-up component says the same).</summary>
    public bool isPolice;

    /// <summary>The state shown in the report: "alive", "hurt" while the hit reaction plays, "dead".</summary>
    public string State => !isAlive ? "dead" : IsReacting ? "hurt" : "alive";

    private bool IsReacting => animator != null && animator.Enabled && animator.CurrentPlayback(0).Named("HitReaction");

    // Alive from the moment the person is made: the population counts it in the same frame it is spawned, and the
    // report must not call it dead until its first frame. Health is taken again at the first frame, after a builder
    // or a test has set the maximum, unless a blow came first.
    protected override void OnCreated()
    {
        isAlive = true;
        health = maxHealth;
    }

    protected override void OnFirstFrame()
    {
        if (!struckBeforeFirstFrame) health = maxHealth;
        animator = Get<Animator>();
    }

    private bool struckBeforeFirstFrame;

    public float GetCurrentHealth() => health;

    public void GetDamage(float _amount, Transform? _attacker)
    {
        if (!isAlive) return;
        if (!float.IsFinite(_amount)) return;
        struckBeforeFirstFrame = true;
        if (health > 0f)
        {
            health -= _amount;
            Vector3 from = _attacker != null ? _attacker.Position : Transform.Position;
            lastBlowFrom = from;
            lastBlowAmount = _amount;
            Vector3 to = from - Transform.Position;
            to.Y = 0f;
            float yaw = to.LengthSquared() < 1e-10f ? 0f : Mathx.Heading(to);
            Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
            OnGetDamage.Invoke();
            // Restarting the reaction on every hit would pin a person under a beam to its first frame.
            if (animator != null && animator.Enabled && !IsReacting) animator.Play("HitReaction", 0, 0f);
        }
        if (health > 0f) return;

        if (cashPickup != null)
        {
            var random = Time.Random;
            int n = random.RangeInclusive(0, MaxCashDrop);
            for (int i = 0; i < n; i++)
            {
                float dx = random.Range(-0.5f, 0.5f), dz = random.Range(-0.5f, 0.5f);
                Spawn(cashPickup, Transform.Position + new Vector3(dx, 0.1f, dz), Quaternion.Identity);
            }
        }
        CountOut();
        // a crime only when the hero dealt the killing blow: traffic and the police are not the hero's doing
        if (Culprit.IsHero(_attacker)) CityCounts.Wanted(Host)?.UpdateWantedLevel();
        OnDie.Invoke();
        Destroy(SceneObject, RemoveAfterSeconds);
        isAlive = false;
    }

    /// <summary>Takes the person out of the population's or the police's count, at most once in its life.</summary>
    public void CountOut()
    {
        if (CountedOut) return;
        CountedOut = true;
        // a spawned person says itself which count it stands in (an officer on patrol is a pedestrian's place)
        var cleanup = Get<DistanceCleanup>();
        if (cleanup != null) { cleanup.ReportGone(); return; }
        if (isPolice) CityCounts.Wanted(Host)?.CopNpcRemoved();
        else CityCounts.Population(Host)?.HumanRemoved();
    }

    /// <summary>Collapses the body into a ragdoll thrown along the last blow, and plays a death sound.</summary>
    public void Die()
    {
        var body = Get<RigidBody>();
        Vector3 velocity = body?.Velocity ?? Vector3.Zero;
        if (body != null) body.IsKinematic = true;
        var collider = Get<Collider>();
        if (collider != null) collider.IsTrigger = true;
        if (animator != null) animator.Enabled = false;
        var character = Get<ThirdPersonCharacter>();
        if (character != null) character.Enabled = false;
        DisableRagdoll(true, velocity + ThrowVelocity());
        // the strike's own call and the death event's listener both collapse the body in the same frame: one cry
        if (lastCollapseFrame == Time.FrameCount) return;
        lastCollapseFrame = Time.FrameCount;
        if (deathSoundClips.Length > 0)
        {
            var source = Get<AudioSource>();
            if (source != null)
            {
                source.Clip = deathSoundClips[Time.Random.Range(0, deathSoundClips.Length)];
                source.Play();
            }
        }
    }

    // A light blow tips the body over; a blast or a car throws it.
    private Vector3 ThrowVelocity()
    {
        Vector3 away = Transform.Position - lastBlowFrom;
        away.Y = 0f;
        away = Mathx.NormalizedOrZero(away);
        float speed = Math.Clamp(1.5f + lastBlowAmount * 0.06f, 1.5f, 9f);
        return away * speed + Vector3.UnitY * (speed * 0.35f);
    }

    /// <summary>Despite its name, true switches the ragdoll on (bodies free, colliders on), false back to animated.</summary>
    private void DisableRagdoll(bool active, Vector3 velocity = default)
    {
        var ragdoll = Get<Ragdoll>();
        if (active)
        {
            if (ragdoll == null)
            {
                if (root == null) return;
                ragdoll = SceneObject.Add<Ragdoll>();
                ragdoll.Build(PersonRagdoll.Bones(root));
            }
            else ragdoll.Restore();   // released again: the new throw applies
            ragdoll.Release(velocity);
        }
        else ragdoll?.Restore();
    }

    protected override void OnContactStarted(Collision collision)
    {
        var other = collision.Collider;
        if (other == null || !other.SceneObject.HasTag(GameTags.Vehicle)) return;
        var body = collision.RigidBody;
        if (body == null) return;
        // the speed as the two met (the vehicle's own against a standing person): after the solver the car has
        // already slowed on the body, and 10.1 m/s would read as less than 10
        if (!(collision.RelativeVelocity.Length() > LethalVehicleSpeed)) return;
        lastBlowAmount = 100f;
        GetDamage(maxHealth + 1f, other.Transform.Root);
        lastBlowFrom = other.Transform.Position - body.Velocity;
        Die();
    }
}

/// <summary>The ragdoll of a humanoid rig: hips, spine, chest and head, upper and lower arms and legs.</summary>
public static class PersonRagdoll
{
    public static List<RagdollBone> Bones(Transform hips)
    {
        var list = new List<RagdollBone>();
        var skeleton = hips.SceneObject.FindUpward<Skeleton>();
        Transform? Find(HumanBone bone) => skeleton?.GetBone(bone);
        var spine = Find(HumanBone.Spine);
        var chest = Find(HumanBone.Chest);
        var head = Find(HumanBone.Head);
        list.Add(new RagdollBone(hips, null, spine) { Radius = 0.13f, Mass = 12f, SwingLimit = 30f });
        if (spine != null && chest != null)
            list.Add(new RagdollBone(spine, hips, head ?? chest) { Radius = 0.15f, Mass = 18f, SwingLimit = 30f, TwistLimit = 20f });
        if (head != null && spine != null)
            list.Add(new RagdollBone(head, spine) { Radius = 0.11f, Length = 0.22f, Mass = 5f, SwingLimit = 40f });
        void Limb(HumanBone upper, HumanBone lower, HumanBone end, Transform? parent, float radius, float mass, float swing)
        {
            var u = Find(upper);
            var l = Find(lower);
            var e = Find(end);
            if (u == null || l == null || parent == null) return;
            list.Add(new RagdollBone(u, parent, l) { Radius = radius, Mass = mass, SwingLimit = swing });
            list.Add(new RagdollBone(l, u, e) { Radius = radius * 0.85f, Mass = mass * 0.6f, SwingLimit = swing, TwistLimit = 8f });
        }
        Limb(HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, hips, 0.08f, 8f, 60f);
        Limb(HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, hips, 0.08f, 8f, 60f);
        Limb(HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, spine, 0.05f, 2.5f, 80f);
        Limb(HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, spine, 0.05f, 2.5f, 80f);
        return list;
    }
}
