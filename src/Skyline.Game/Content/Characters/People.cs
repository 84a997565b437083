using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.Timing;
using Skyline.Game.City;
using Skyline.Game.Content.Combat;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.Content.Characters;

/// <summary>
/// The people of the city: eight pedestrian looks and the police officer, each with the person controller, health,
/// fists and a weapon holder. They stand and take hits; what they do of their own accord comes with their behaviour.
/// </summary>
public static class People
{
    // ---- editor values of a person ----
    public const float PedestrianHealth = 50f, PoliceHealth = 80f;
    public const float Mass = 70f, CapsuleRadius = 0.3f;
    public const float ComboWait = 0.8f, FistReach = 0.6f;
    /// <summary>Poses a second of a person seen from afar.</summary>
    public const float DistantPoseRate = 20f;

    private static readonly Lazy<HumanoidLook[]> looks = new(() =>
    {
        var random = new SeededRandom(20417);   // content, not gameplay: the same faces in every run
        var list = new HumanoidLook[8];
        for (int i = 0; i < list.Length; i++) list[i] = HumanoidLook.Pedestrian(random);
        // a spread the eye can tell apart even at a distance: builds, sleeves and hair length
        list[0] = list[0] with { Height = 1.9f, Bulk = 1.12f, Accessories = Accessories.ShortHair | Accessories.Cap };
        list[1] = list[1] with { Height = 1.64f, Accessories = Accessories.LongHair | Accessories.Skirt, ShortSleeves = true };
        list[2] = list[2] with { Belly = 0.07f, Accessories = Accessories.Glasses };
        list[3] = list[3] with { Accessories = Accessories.ShortHair | Accessories.Backpack };
        return list;
    });

    public static int LookCount => looks.Value.Length;
    public static HumanoidLook Look(int i) => looks.Value[((i % LookCount) + LookCount) % LookCount];


    /// <summary>A person of look <paramref name="look"/> (or the police look) standing at a place, facing a heading in degrees.</summary>
    public static SceneObject Build(Scene scene, string name, int look, bool police, Vector3 position, float heading)
    {
        var o = new SceneObject(scene, name);
        o.Transform.Position = position;
        o.Transform.Rotation = Engine.Maths.Mathx.Euler(0f, heading, 0f);
        Assemble(o, look, police);
        return o;
    }

    /// <summary>Makes <paramref name="o"/> a person of look <paramref name="look"/> (or the police look): the body and what it fights with (a prefab's root, or a fresh object).</summary>
    public static void Assemble(SceneObject o, int look, bool police)
    {
        var l = police ? HumanoidLook.Police() : Look(look);
        o.Layer = GameLayers.PersonLayer;
        o.Tag = GameTags.Human;
        HumanoidRig.Build(o, l);
        SetLayer(o.Transform, GameLayers.PersonLayer);

        var capsule = o.Add<CapsuleCollider>();
        capsule.Height = l.Height;
        capsule.Radius = CapsuleRadius * Math.Clamp(l.Bulk, 0.85f, 1.3f);
        capsule.Center = new Vector3(0f, l.Height * 0.5f, 0f);
        var body = o.Add<RigidBody>();
        body.Mass = Mass;
        body.Constraints = BodyLocks.FreezeRotation;

        var animator = o.Add<Animator>();
        animator.Controller = HumanoidControllers.Person;
        animator.CullWhenOffscreen = true;
        // drawn coarse from there on, and posed at the rate the game was designed at
        animator.DistantPoseDistance = HumanoidRig.CoarseBeyond;
        animator.DistantPoseRate = DistantPoseRate;
        var voice = o.Add<AudioSource>();
        voice.PlayWhenActivated = false;
        voice.SpatialMix = 1f;
        o.Add<ThirdPersonCharacter>();

        var health = o.Add<NPCHealthManager>();
        health.maxHealth = police ? PoliceHealth : PedestrianHealth;
        health.isPolice = police;
        health.root = animator.BoneOf(HumanBone.Hips) ?? o.Get<Skeleton>()?.GetBone(HumanBone.Hips);
        health.deathSoundClips = CombatSounds.Cries();
        health.hitImpact = CombatEffects.PersonHit;
        health.cashPickup = PickupPrefabs.Cash;
        health.OnDie.AddListener(health.Die);

        var melee = o.Add<MeleeCombatSystem>();
        melee.waitForNextCombo = ComboWait;
        melee.detectionRadius = FistReach;
        melee.detectableLayers = CombatLayer.FistLayers;
        melee.hitSounds.AddRange(CombatSounds.Punches);
        melee.airWooshSounds.AddRange(CombatSounds.Swishes);

        Arsenal.AddTo(o, hero: false, Arsenal.PersonAim(o));
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
