using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;

namespace Skyline.Game.City;

/// <summary>
/// The health of one car or bike. Every hit leaves it undriven; below a quarter of its health it catches fire and
/// burns down by itself; at zero it explodes (effect, upward kick, sound, burnt paint), kills its driver, tells the
/// counts and the wanted level, and the wreck goes 30 seconds later.
/// </summary>
public sealed class VehicleHealthManager : Behaviour, IDamageable
{
    /// <summary>Raised once, at destruction.</summary>
    public SceneEvent OnDie = new();
    public Prefab? hitImpact;
    public bool isAlive;
    public float health;
    public float maxHealth = 100f;
    /// <summary>The burning effect: hidden at start-up, shown below a quarter of <see cref="maxHealth"/>.</summary>
    public SceneObject? fireEffect;
    public Prefab? explosionEffect;
    public AudioClip? explosionSound;
    public List<MeshDrawer> bodyParts = new();
    public Material? destroyedMaterial;

    /// <summary>Health a burning vehicle loses: 0.1 a frame at 20 frames a second.</summary>
    public const float BurnPerSecond = 2f;
    public const float FireBelowShare = 0.25f;
    public const float RemoveAfterSeconds = 30f;
    /// <summary>What a destroyed vehicle deals its driver.</summary>
    public const float DriverDamage = 5000f;
    // the wreck's own kick: a velocity change that ignores mass, from just under the body
    public const float KickStrength = 20f, KickRadius = 7f, KickUpwards = 3f, KickBelow = 0.5f;

    public Prefab? damageEffect => hitImpact;

    /// <summary>True once the hero has hurt this vehicle: its wreck, even by the fire the hero started, is the hero's crime.</summary>
    public bool HarmedByHero { get; private set; }

    /// <summary>True while the fire shows.</summary>
    public bool IsBurning => fireEffect != null && !fireEffect.IsDestroyed && fireEffect.LiveSelf;

    protected override void OnFirstFrame()
    {
        fireEffect?.SetLive(false);
        isAlive = true;
        health = maxHealth;
    }

    protected override void OnFrame()
    {
        if (health > 0f && health < FireBelowShare * maxHealth)
        {
            GetDamage(BurnPerSecond * Time.DeltaTime, Transform);
            if (isAlive) fireEffect?.SetLive(true);
        }
    }

    public float GetCurrentHealth() => health;

    public void GetDamage(float _amount, Transform? _attacker)
    {
        if (!isAlive || !float.IsFinite(_amount)) return;
        if (health > 0f)
        {
            if (_amount > 0f && !HarmedByHero && _attacker != Transform && Culprit.IsHero(_attacker)) HarmedByHero = true;
            health -= _amount;
            Get<IVehicleDriving>()?.StopDriving();
        }
        if (health <= 0f) { Destruct(); return; }
        if (health < FireBelowShare * maxHealth) fireEffect?.SetLive(true);
    }

    private void Destruct()
    {
        isAlive = false;
        if (explosionEffect != null) AddExplosionEffect();
        if (explosionSound != null) PlayDestroySound();
        if (destroyedMaterial != null) ChangeMaterial();
        OnDie.Invoke();
        var driving = Get<IVehicleDriving>();
        if (driving is { IsPolice: true }) CityCounts.Wanted(Host)?.CopVehicleRemoved();
        else CityCounts.Population(Host)?.VehicleRemoved();
        if (HarmedByHero) CityCounts.Wanted(Host)?.UpdateWantedLevel();
        var seat = driving?.DriverSeat;
        if (seat != null)
        {
            var driver = seat.SceneObject.FindInTree<IDamageable>();
            if (driver != null && !ReferenceEquals(driver, this)) driver.GetDamage(DriverDamage, Transform);
        }
        Destroy(SceneObject, RemoveAfterSeconds);
    }

    private void AddExplosionEffect()
    {
        var fx = Spawn(explosionEffect!, Transform.Position, Quaternion.Identity);
        fx.Transform.SetParent(Transform, true);
        var body = Get<RigidBody>();
        body?.AddBlast(KickStrength, Transform.Position - Vector3.UnitY * KickBelow, KickRadius, KickUpwards, PushMode.VelocityChange);
    }

    private void PlayDestroySound()
    {
        var o = new SceneObject(SceneObject.Scene, "audioObj");
        var source = o.Add<AudioSource>();
        source.PlayWhenActivated = false;
        source.PlayOnce(explosionSound);
        Destroy(o, 3f);
    }

    private void ChangeMaterial()
    {
        foreach (var part in bodyParts)
            if (Alive(part)) part.Material = destroyedMaterial;
    }
}
