using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.Weapons;

public enum GunType { Pistol = 0, Rifle = 1 }

public enum ShootingMode { Auto = 0, Semi = 1 }

/// <summary>
/// One firearm in a slot of a weapon manager: a pistol, a rifle or the rocket launcher. Only the gun of the current
/// slot is active. It fires projectiles from its muzzles at a limited rate, spends a round per projectile, clicks
/// when empty, starts the reload animation by itself when the magazine is out and reserve is left, and is refilled
/// when the reload clip calls <see cref="Reload"/> through the weapon manager.
/// </summary>
public sealed class Gun : Behaviour
{
    public bool autoFire;
    public bool aimTowardsPlayer;
    public string fireButton = "Fire3";
    public bool fire;
    public string weaponName = "weapon";
    public GunType gunType;
    public ShootingMode shootingMode = ShootingMode.Semi;
    public int damage = 10;
    public float force = 10f;
    public float fireRate = 0.3f;
    public float fireCounter;
    public int magLimit = 12;
    public int totalBullets;
    public int bulletsInCurrentMag;
    public bool isReloading;
    public bool correctAiming = true;
    public bool enableAiming = true;
    public Prefab? bulletPrefab;
    public List<Transform> shootPoints = new();
    public Transform? aimCorrector;
    public float bulletSpeed = 60f;
    public Vector3 bulletRotationCorrector;
    public float bulletDestroyTime = 3f;
    public AudioClip? fireClip;
    public AudioClip? dryFireClip;
    public Prefab? muzzleFlash;
    public Vector3 flashPositionCorrector;
    public Vector3 flashRotationCorrector;
    public float flashDestroyTime = 0.06f;
    public Prefab? shellPrefab;
    public List<Transform> shellExitPoints = new();
    public Vector3 shellRotationCorrector;
    public float shellDestroyTime = 2f;
    public AudioSource? audioSource;
    public Animator? animator;
    public Transform? player;

    /// <summary>The state of the aim layer a pistol reloads with (the rifle's reload starts from the parameter).</summary>
    public const string PistolReloadState = "PistolReload";
    public const string BrokenSetUp = "No Bullet or ShootPoint found!";
    /// <summary>Height above the hero's feet that people aim at.</summary>
    public const float AimHeight = 1.5f;

    private Transform? owner;
    private PlayerHealthManager? ownerHealth;
    private bool started;

    /// <summary>Shots fired so far (one per trigger pull that left the muzzles).</summary>
    public int ShotsFired { get; private set; }
    /// <summary>Clicks of an empty magazine so far.</summary>
    public int DryFires { get; private set; }

    protected override void OnFirstFrame()
    {
        var manager = SceneObject.FindUpward<WeaponManager>(true);
        owner = manager?.Transform;
        ownerHealth = manager?.Get<PlayerHealthManager>();
        animator = manager?.Get<Animator>();
        player = FindTagged(GameTags.Player)?.Transform;
        started = true;
        if (bulletPrefab == null || shootPoints.Count == 0)
        {
            // a broken set-up says so once and stays quiet, instead of failing on every pull
            Host.Log.Error(BrokenSetUp + " (" + SceneObject.Path + ")");
            Enabled = false;
            return;
        }
        audioSource = Get<AudioSource>();
    }

    /// <summary>True when the gun has what it needs to fire.</summary>
    public bool IsUsable => bulletPrefab != null && shootPoints.Count > 0;

    protected override void OnFrame()
    {
        if (!started) return;
        if (aimTowardsPlayer) CorrectAim();
        var input = Host.Input.Virtual;
        // a hero that is dead, paused or behind a panel pulls no trigger; guns that fire by themselves go on
        bool open = autoFire || GameplayInput.IsOpenFor(Host, ownerHealth);
        fire = autoFire || (open && (shootingMode == ShootingMode.Semi ? input.ButtonPressed(fireButton) : input.ButtonHeld(fireButton)));
        if (fireCounter < fireRate) fireCounter += Time.DeltaTime;
        if (fire && !isReloading)
        {
            if (bulletsInCurrentMag >= 1) TryFire();
            else if (dryFireClip != null && audioSource != null) { DryFires++; audioSource.PlayOnce(dryFireClip); }
            else DryFires++;
        }
        if (!isReloading && totalBullets >= 1 && bulletsInCurrentMag <= 0)
        {
            if (animator != null && !animator.BoolParam("isReloading") && gunType == GunType.Pistol) animator.Play(PistolReloadState, 2, 0f);
            isReloading = true;
            animator?.SetBoolParam("isReloading", true);
        }
        else isReloading = false;
        if (enableAiming) Transform.LocalPosition = Vector3.Zero;
    }

    private void TryFire()
    {
        if (fireCounter < fireRate) return;
        Fire();
        if (owner != null && aimCorrector != null)
        {
            Vector3 to = aimCorrector.Position - owner.Position;
            to.Y = 0f;
            owner.Rotation = Mathx.Euler(0f, to.LengthSquared() < 1e-10f ? 0f : Mathx.Heading(to), 0f);
        }
    }

    private void Fire()
    {
        CorrectAim(shot: true);
        fireCounter = 0f;
        ShotsFired++;
        var pool = CombatPool.For(Host);
        bool hero = owner != null && owner.SceneObject.HasTag(GameTags.Player);
        for (int i = 0; i < shootPoints.Count; i++)
        {
            // one round per muzzle, as long as there is one: a magazine never shows less than empty
            if (bulletsInCurrentMag <= 0) break;
            var muzzle = shootPoints[i];
            var rot = muzzle.Rotation * Mathx.Euler(bulletRotationCorrector);
            var o = pool.Take(bulletPrefab!, muzzle.Position, rot, null, bulletDestroyTime);
            var projectile = o.Get<Projectile>();
            projectile?.SetShooter(owner ?? Transform);
            Push(o, muzzle.Forward * bulletSpeed);
            if (o.Get<Bullet>() is { } bullet) { bullet.damage = damage; bullet.force = force * 10f; bullet.firedByHero = hero; }
            else if (o.Get<WarheadRPG>() is { } warhead) warhead.damage = damage;

            if (muzzleFlash != null)
            {
                var flash = pool.Take(muzzleFlash, muzzle.Position, muzzle.Rotation, muzzle, flashDestroyTime);
                flash.Transform.LocalPosition = flashPositionCorrector;
                flash.Transform.LocalRotation = Mathx.Euler(flashRotationCorrector);
            }
            if (shellPrefab != null)
                foreach (var port in shellExitPoints)
                {
                    var shell = pool.Take(shellPrefab, port.Position, port.Rotation * Mathx.Euler(shellRotationCorrector), null, shellDestroyTime);
                    Push(shell, port.Up * 2.5f + port.Right * 3f);
                }
            bulletsInCurrentMag -= 1;
        }
        if (fireClip != null && audioSource != null) audioSource.PlayOnce(fireClip);
    }

    // an impulse to whatever flies the object: its own flight, or a solver body
    private static void Push(SceneObject o, Vector3 impulse)
    {
        var flight = o.Get<IImpulseReceiver>();
        if (flight != null) flight.AddImpulse(impulse);
        else o.Get<RigidBody>()?.AddForce(impulse, PushMode.Impulse);
    }

    /// <summary>People's guns aim at the hero and turn their owner to it; every gun may turn its muzzles to the aim point.</summary>
    private void CorrectAim(bool shot = false)
    {
        if (aimTowardsPlayer && aimCorrector != null && player != null && !player.SceneObject.IsDestroyed)
        {
            aimCorrector.Position = player.Position + player.Up * AimHeight;
            // the difficulty decides where the round itself goes; between shots the gun follows the hero
            if (shot) aimCorrector.Position = GameDifficulty.ShotAim(Host, aimCorrector.Position, player, Transform.Position, bulletSpeed);
            var ik = SceneObject.FindUpward<IK>(true);
            if (ik != null)
            {
                ik.lookAtTransform = aimCorrector;
                Vector3 to = aimCorrector.Position - ik.Transform.Position;
                to.Y = 0f;
                ik.Transform.Rotation = Mathx.Euler(0f, to.LengthSquared() < 1e-10f ? 0f : Mathx.Heading(to), 0f);
            }
        }
        if (correctAiming && aimCorrector != null)
            foreach (var muzzle in shootPoints)
            {
                Vector3 d = aimCorrector.Position - muzzle.Position;
                if (d.LengthSquared() > 1e-8f) muzzle.Rotation = Mathx.RotationFacing(d, Vector3.UnitY);
            }
    }

    /// <summary>Refills the magazine from reserve and ends the reload.</summary>
    public void Reload()
    {
        int m = bulletsInCurrentMag, r = totalBullets, l = magLimit;
        (bulletsInCurrentMag, totalBullets) = Refill(m, r, l);
        EndReload();
    }

    /// <summary>The magazine and reserve after a reload of a magazine of <paramref name="magLimit"/>.</summary>
    public static (int mag, int reserve) Refill(int mag, int reserve, int magLimit)
    {
        if (mag <= 0)
        {
            if (reserve >= magLimit) return (mag + magLimit, reserve - magLimit);
            if (reserve >= 1) return (mag + reserve, 0);
            return (mag, reserve);
        }
        if (reserve > magLimit - mag) return (magLimit, reserve - (magLimit - mag));
        return (mag + reserve, 0);
    }

    /// <summary>Ends a reload without refilling (a switch in the middle of one).</summary>
    public void EndReload()
    {
        isReloading = false;
        animator?.SetBoolParam("isReloading", false);
    }

    public void PlayReloadAudio(AudioClip? reloadAudio)
    {
        if (reloadAudio != null && audioSource != null) audioSource.PlayOnce(reloadAudio);
    }
}
