using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.Content.Heroes;

/// <summary>
/// Puts a hero together: capsule, rigid body, animator and the on-foot components with the values the scene builder sets. The
/// hero's look (skeleton and mesh) is added separately, so tests can build a bare body with any controller.
/// </summary>
public static class HeroPrefab
{
    // ---- values the scene builder sets for the hero's body and locomotion ----
    public const float CapsuleHeight = 1.8f, CapsuleRadius = 0.3f;
    /// <summary>Kilograms; the extra airborne gravity is a plain force, so a light body keeps the jump arc as designed.</summary>
    public const float Mass = 1f;
    public const float GroundCheckDistance = 0.3f;
    public const float StepInterval = 0.35f;
    public const float JumpPower = 15f, GravityMultiplier = 2f;
    public const float MaxHealth = 100f, MaxEnergy = 10f, RegainAfterSeconds = 2f;

    /// <summary>
    /// A hero object tagged "Player" standing at <paramref name="position"/> facing <paramref name="heading"/> degrees,
    /// with every on-foot component. <paramref name="controller"/> drives its animator.
    /// </summary>
    public static SceneObject Assemble(Scene scene, string name, int characterIndex, Vector3 position, float heading, AnimatorController? controller)
    {
        var hero = new SceneObject(scene, name) { Tag = GameTags.Player };
        hero.Transform.Position = position;
        hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);

        var capsule = hero.Add<CapsuleCollider>();
        capsule.Height = CapsuleHeight;
        capsule.Radius = CapsuleRadius;
        capsule.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        capsule.Friction = 0f;   // root motion sets the speed on the ground; friction would only fight it
        var body = hero.Add<RigidBody>();
        body.Mass = Mass;
        body.Constraints = BodyLocks.FreezeRotation;

        var animator = hero.Add<Animator>();
        animator.Controller = controller;

        var steps = hero.Add<AudioSource>();
        steps.PlayWhenActivated = false;
        steps.SpatialMix = 1f;
        steps.Volume = 0.45f;

        var character = hero.Add<ThirdPersonCharacter>();
        character.m_FootstepSounds = HeroSounds.Footsteps();
        character.m_GroundCheckDistance = GroundCheckDistance;
        character.m_StepInterval = StepInterval;
        character.jumpPower = JumpPower;
        character.m_GravityMultiplier = GravityMultiplier;
        character.footsSoundActive = true;
        hero.Add<ThirdPersonUserControl>();
        hero.Add<OtherInputs>();

        var health = hero.Add<PlayerHealthManager>();
        health.characterIndex = characterIndex;
        health.maxHealth = MaxHealth;
        health.maxEnergy = MaxEnergy;
        health.regainAfterSeconds = RegainAfterSeconds;
        return hero;
    }

    // ---- values the scene builder sets for the follow camera ----
    public const float CameraDistance = 5f;
    public static readonly Vector3 CameraOffset = new(0.35f, 0.2f, 0f);

    /// <summary>The main camera with the follow camera on it, looking along <paramref name="heading"/>.</summary>
    public static PlayerCamera BuildCamera(Scene scene, Vector3 at, float heading)
    {
        var o = new SceneObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = at;
        o.Transform.Rotation = Engine.Maths.Mathx.Euler(12f, heading, 0f);
        var cam = o.Add<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.1f;
        cam.FarClip = 600f;
        o.Add<AudioListener>();   // the player hears the city from where the view is
        var follow = o.Add<PlayerCamera>();
        follow.cameraDistance = CameraDistance;
        follow.targetOffset = CameraOffset;
        follow.smoothTime = 0.12f;
        follow.smoothRotate = 0.15f;
        follow.xSpeed = 120f;
        follow.ySpeed = 120f;
        follow.yMinLimit = -60f;
        follow.yMaxLimit = 75f;
        follow.distance = CameraDistance;
        return follow;
    }
}
