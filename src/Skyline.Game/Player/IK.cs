using Skyline.Engine.Animation;
using Skyline.Engine.Objects;
using Skyline.Game.Weapons;

namespace Skyline.Game.Player;

/// <summary>
/// Blends the weapon layers of a character's animator and turns its head and upper body to the aim point while a
/// weapon is held, easing the look in and out. Layer 1 holds any weapon; layer 2 aims a rifle, and reloads any gun.
/// </summary>
public sealed class IK : Behaviour
{
    /// <summary>Current look-at weight, 0 to 1.</summary>
    public float lookWeight;
    public Transform? lookAtTransform;
    public Animator? animator;
    public WeaponManager? weaponManager;

    /// <summary>Share of the remaining difference the look covers in one frame at 20 frames a second.</summary>
    public const float EaseShare = 0.3f;

    protected override void OnFirstFrame()
    {
        animator = Get<Animator>();
        weaponManager = Get<WeaponManager>();
    }

    protected override void OnFrame()
    {
        if (animator == null) return;
        bool reloading = animator.BoolParam("isReloading");
        if (animator.BoolParam("isHoldingWeapon"))
        {
            bool rifle = weaponManager != null && weaponManager.currentGunType != GunType.Pistol;
            animator.SetLayerMix(2, reloading || rifle ? 1f : 0f);
            animator.SetLayerMix(1, 1f);
        }
        else
        {
            animator.SetLayerMix(1, 0f);
            animator.SetLayerMix(2, 0f);
        }
        float target = reloading ? 0f : animator.LayerMix(1);
        lookWeight += (target - lookWeight) * Ease(Time.DeltaTime);
    }

    /// <summary>The per-frame share turned into the share of a frame of <paramref name="dt"/> seconds.</summary>
    public static float Ease(float dt) => dt > 0f ? 1f - MathF.Pow(1f - EaseShare, 20f * dt) : 0f;

    protected override void OnIKPass(int layerIndex)
    {
        if (animator == null || lookAtTransform == null || lookAtTransform.SceneObject.IsDestroyed) return;
        animator.SetGazeTarget(lookAtTransform.Position);
        animator.SetGazeWeights(lookWeight, lookWeight);
    }
}
