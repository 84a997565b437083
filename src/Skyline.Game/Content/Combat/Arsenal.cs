using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Weapons;

namespace Skyline.Game.Content.Combat;

/// <summary>Where a character's guns point: what the camera looks at for the hero, moved every frame.</summary>
public sealed class HeroAimPoint : Behaviour
{
    public float range = 80f;
    public RigidBody? ignore;

    protected override void OnFrame()
    {
        var cam = Camera.Main(Host);
        if (cam == null) return;
        Vector3 from = cam.Transform.Position, dir = cam.Transform.Forward;
        Transform.Position = Host.Physics.CastRay(from, dir, out var hit, range, CombatEffects.ProjectileMask, TriggerQuery.Ignore, ignore)
            ? hit.Point : from + dir * range;
    }
}

/// <summary>
/// The guns every armed character carries in its right hand — the empty hands, a pistol, a rifle and a rocket
/// launcher — with the values a designer tuned: the pistol kills a pedestrian in five shots, the rifle empties its
/// magazine in three seconds, and a rocket wrecks a car outright.
/// </summary>
public static class Arsenal
{
    public const string Pistol = "Pistol", Rifle = "Rifle", Rocket = "RPG";

    // ---- editor values of the guns ----
    public const int PistolDamage = 12, PistolMag = 12;
    public const float PistolRate = 0.25f;
    public const int RifleDamage = 10, RifleMag = 30;
    public const float RifleRate = 0.1f;
    public const int RocketDamage = 120, RocketMag = 1;
    public const float RocketRate = 1.2f;
    /// <summary>Impulses at the muzzle: the rounds weigh 50 g, the rocket 1 kg (so 120, 150 and 35 m/s).</summary>
    public const float PistolImpulse = 6f, RifleImpulse = 7.5f, RocketImpulse = 35f;
    /// <summary>Rounds a person's gun carries in reserve: enough for a long fight.</summary>
    public const int PersonReserve = 600;

    /// <summary>Turns the holder on the right hand so that the barrels run along the hand, out of the fist.</summary>
    public static readonly Quaternion HolderRotation = Mathx.Euler(90f, 0f, 0f);
    public static readonly Vector3 HolderOffset = new(0f, -0.06f, 0.02f);

    private static readonly Lazy<Mesh> pistolMesh = new(() => Model("Pistol", (new Vector3(0f, 0f, 0.06f), new Vector3(0.035f, 0.05f, 0.2f), new Color(0.15f, 0.15f, 0.17f)),
        (new Vector3(0f, -0.06f, -0.01f), new Vector3(0.03f, 0.09f, 0.045f), new Color(0.25f, 0.18f, 0.12f))));
    private static readonly Lazy<Mesh> rifleMesh = new(() => Model("Rifle", (new Vector3(0f, 0f, 0.15f), new Vector3(0.045f, 0.07f, 0.55f), new Color(0.18f, 0.2f, 0.17f)),
        (new Vector3(0f, -0.07f, 0.1f), new Vector3(0.03f, 0.11f, 0.05f), new Color(0.1f, 0.1f, 0.1f)),
        (new Vector3(0f, -0.03f, -0.22f), new Vector3(0.04f, 0.09f, 0.22f), new Color(0.3f, 0.22f, 0.14f)),
        (new Vector3(0f, 0f, 0.5f), new Vector3(0.02f, 0.02f, 0.2f), new Color(0.1f, 0.1f, 0.1f))));
    private static readonly Lazy<Mesh> rocketMesh = new(() => Model("RPG", (new Vector3(0f, 0.02f, 0.1f), new Vector3(0.12f, 0.12f, 0.95f), new Color(0.28f, 0.33f, 0.22f)),
        (new Vector3(0f, -0.08f, 0f), new Vector3(0.03f, 0.1f, 0.05f), new Color(0.1f, 0.1f, 0.1f)),
        (new Vector3(0f, 0.02f, 0.6f), new Vector3(0.15f, 0.15f, 0.12f), new Color(0.2f, 0.2f, 0.2f))));

    /// <summary>The model of a weapon by its name (the pickups show it too).</summary>
    public static Mesh ModelOf(string name) => name switch { Rifle => rifleMesh.Value, Rocket => rocketMesh.Value, _ => pistolMesh.Value };

    private static Mesh Model(string name, params (Vector3 at, Vector3 size, Color color)[] boxes)
    {
        var b = new MeshBuilder(name);
        foreach (var (at, size, color) in boxes) b.Add(Primitives.Box(size), at, color);
        return b.ToMesh();
    }

    private sealed record GunValues(string Name, GunType Type, ShootingMode Mode, int Damage, float Force, float Rate, int Mag, Prefab Projectile,
        float Impulse, float Lifetime, AudioClip Clip, Mesh Mesh, float Barrel, Prefab? Shell, Prefab Flash);

    private static GunValues[] Tuned() =>
    [
        new(Pistol, GunType.Pistol, ShootingMode.Semi, PistolDamage, 3f, PistolRate, PistolMag, CombatEffects.Bullet, PistolImpulse, 1.5f, CombatSounds.Pistol, pistolMesh.Value, 0.17f, CombatEffects.Shell, CombatEffects.MuzzleFlash),
        new(Rifle, GunType.Rifle, ShootingMode.Auto, RifleDamage, 4f, RifleRate, RifleMag, CombatEffects.Bullet, RifleImpulse, 1.5f, CombatSounds.Rifle, rifleMesh.Value, 0.61f, CombatEffects.Shell, CombatEffects.MuzzleFlash),
        new(Rocket, GunType.Rifle, ShootingMode.Semi, RocketDamage, 1f, RocketRate, RocketMag, CombatEffects.Rocket, RocketImpulse, 4f, CombatSounds.Rocket, rocketMesh.Value, 0.62f, null, CombatEffects.MuzzleFlash),
    ];

    /// <summary>
    /// The holder with every weapon on the character's right hand and the weapon manager beside its animator. The
    /// hero's guns fire on the attack button at <paramref name="aim"/>; a person's fire by themselves at the hero.
    /// </summary>
    public static WeaponManager AddTo(SceneObject character, bool hero, Transform aim)
    {
        var hand = character.Get<Skeleton>()?.GetBone(HumanBone.RightHand) ?? character.Transform;
        var holder = SceneObject.Create("Weapon Holder", Vector3.Zero, hand.SceneObject);
        holder.Transform.LocalPosition = HolderOffset;
        holder.Transform.LocalRotation = HolderRotation;
        SceneObject.Create(WeaponManager.EmptyName, Vector3.Zero, holder).Transform.LocalPosition = Vector3.Zero;
        foreach (var s in Tuned())
        {
            var w = SceneObject.Create(s.Name, Vector3.Zero, holder);
            w.Transform.LocalPosition = Vector3.Zero;
            var mr = w.Add<MeshDrawer>();
            mr.Mesh = s.Mesh;
            mr.Material = HumanoidVertexColours;
            var audio = w.Add<AudioSource>();
            audio.PlayWhenActivated = false;
            audio.SpatialMix = 1f;
            audio.MinDistance = 4f;
            audio.MaxDistance = 120f;
            var muzzle = SceneObject.Create("Muzzle", Vector3.Zero, w);
            muzzle.Transform.LocalPosition = new Vector3(0f, 0.01f, s.Barrel);
            var gun = w.Add<Gun>();
            gun.weaponName = s.Name;
            gun.gunType = s.Type;
            gun.shootingMode = s.Mode;
            gun.damage = s.Damage;
            gun.force = s.Force;
            gun.fireRate = s.Rate;
            gun.magLimit = s.Mag;
            gun.bulletPrefab = s.Projectile;
            gun.shootPoints.Add(muzzle.Transform);
            gun.aimCorrector = aim;
            gun.bulletSpeed = s.Impulse;
            gun.bulletDestroyTime = s.Lifetime;
            gun.fireClip = s.Clip;
            gun.dryFireClip = CombatSounds.DryClick;
            gun.muzzleFlash = s.Flash;
            gun.flashPositionCorrector = Vector3.Zero;
            gun.flashDestroyTime = 0.06f;
            if (s.Shell != null)
            {
                var port = SceneObject.Create("Ejector", Vector3.Zero, w);
                port.Transform.LocalPosition = new Vector3(0.03f, 0.04f, s.Barrel * 0.3f);
                gun.shellPrefab = s.Shell;
                gun.shellExitPoints.Add(port.Transform);
                gun.shellDestroyTime = 2f;
            }
            gun.fireButton = "Fire3";
            gun.autoFire = !hero;
            gun.aimTowardsPlayer = !hero;
            if (!hero)
            {
                gun.totalBullets = PersonReserve;
                gun.bulletsInCurrentMag = s.Mag;
            }
        }
        var manager = character.Add<WeaponManager>();
        manager.weaponHolder = holder.Transform;
        manager.switchRate = 0.3f;
        manager.canSwitch = true;
        manager.index = 0;
        var ik = character.Add<IK>();
        ik.lookAtTransform = aim;
        return manager;
    }

    /// <summary>The vertex-coloured material the gun models share with the people.</summary>
    private static Material HumanoidVertexColours => Characters.HumanoidRig.SharedMaterial;

    /// <summary>A scene object a person's guns move to the hero as they aim.</summary>
    public static Transform PersonAim(SceneObject person)
    {
        // a child, so a person who is cleaned up or spawned in numbers takes its aim point with it
        var o = SceneObject.Create(person.Name + " Aim", new Vector3(0f, 1.5f, 2f), person);
        return o.Transform;
    }

    /// <summary>The hero's aim point, following the camera's view.</summary>
    public static Transform HeroAim(SceneObject hero)
    {
        var o = new SceneObject(hero.Scene, "Hero Aim");
        o.Transform.Position = hero.Transform.Position + hero.Transform.Forward * 20f + Vector3.UnitY * 1.5f;
        o.Add<HeroAimPoint>().ignore = hero.Get<RigidBody>();
        return o.Transform;
    }
}
