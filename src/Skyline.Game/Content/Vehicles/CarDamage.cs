using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.Content.Combat;

namespace Skyline.Game.Content.Vehicles;

/// <summary>
/// A car's health: bullets, blasts, the laser and fists wear it down; a hurt car smokes from under its bonnet,
/// burns below a quarter, explodes and stands as a burnt wreck that nobody drives or enters until it is removed.
/// </summary>
public static class CarDamage
{
    public const float MaxHealth = 100f;
    /// <summary>Below this share of its health a car smokes (the fire takes over below a quarter).</summary>
    public const float SmokeBelowShare = 0.7f;

    public static VehicleHealthManager AddTo(SceneObject root, CarKind kind, MeshDrawer body)
    {
        var health = root.Add<VehicleHealthManager>();
        health.maxHealth = MaxHealth;
        health.hitImpact = CombatEffects.VehicleHit;
        health.fireEffect = CombatEffects.Fire(root, new Vector3(0f, kind.BodyTop, kind.Length * 0.32f));
        health.explosionEffect = CombatEffects.Explosion;
        health.explosionSound = CombatSounds.Explosion;
        health.bodyParts = [body];
        health.destroyedMaterial = CarMeshes.Burnt;
        var ai = root.Get<AIVehicle>();
        var control = root.Get<VehicleControl>();
        health.OnDie.AddListener(() =>
        {
            if (ai == null || ai.IsDestroyed) return;
            ai.wrecked = true;
            ai.AIActive = false;
            ai.vehicleStatus = VehicleStatus.EmptyOff;   // a dead engine: no lamps, no sound, no inputs
            if (control == null) return;
            foreach (var l in control.carLights.brakeLights) l.Enabled = false;
            foreach (var l in control.carLights.reverseLights) l.Enabled = false;
        });
        var smoke = SceneObject.Create("Damage Smoke", new Vector3(0f, kind.BodyTop + 0.1f, kind.Length * 0.35f), root);
        var ps = smoke.Add<ParticleSystem>();
        ps.PlayWhenActivated = false;
        ps.Looping = true;
        ps.MaxParticles = 30;
        ps.EmissionRate = 8f;
        ps.StartLifetimeMin = 1.2f; ps.StartLifetimeMax = 2f;
        ps.StartSpeedMin = 0.8f; ps.StartSpeedMax = 1.5f;
        ps.StartSizeMin = 0.3f; ps.StartSizeMax = 0.6f;
        ps.ConeAngle = 15f;
        ps.GravityModifier = -0.05f;
        ps.StartColor = new Color(0.5f, 0.5f, 0.5f, 0.45f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.SizeOverLifetime = Curve.Linear(0.6f, 2f);
        var watch = root.Add<DamageSmoke>();
        watch.health = health;
        watch.smoke = ps;
        return health;
    }
}

/// <summary>Lets a hurt car smoke until its fire starts (the fire has smoke of its own).</summary>
public sealed class DamageSmoke : Behaviour
{
    public VehicleHealthManager? health;
    public ParticleSystem? smoke;

    protected override void OnFrame()
    {
        if (health == null || smoke == null) return;
        bool hurt = health.isAlive && health.health < CarDamage.SmokeBelowShare * health.maxHealth && !health.IsBurning;
        if (hurt && !smoke.IsEmitting) smoke.Play();
        else if (!hurt && smoke.IsEmitting) smoke.Stop();
    }
}
