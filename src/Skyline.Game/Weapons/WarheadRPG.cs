using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.UI;

namespace Skyline.Game.Weapons;

/// <summary>
/// The rocket launcher's warhead. It explodes exactly once per flight: on its first contact or when its lifetime
/// ends (never because its scene is going away). The blast pushes every body in its radius and hurts every
/// damageable target there once, with no fall-off, and plays its effect and sound where it happens.
/// </summary>
public sealed class WarheadRPG : Projectile
{
    public int damage;
    public Prefab? explosionEffect;
    public float explosionRadius = 6f;
    public float explosionForce = 40f;
    public AudioClip? explosionAudio;

    /// <summary>Seconds the blast sound's object lives.</summary>
    public const float AudioSeconds = 3f;

    private static readonly Prefab audioObject = new("Warhead Audio Source", o =>
    {
        var s = o.Add<AudioSource>();
        s.PlayWhenActivated = false;
        s.SpatialMix = 0.5f;
        s.MinDistance = 8f;
        s.MaxDistance = 200f;
    });

    private readonly List<Collider> found = new();
    private readonly List<RigidBody> pushed = new();
    private readonly List<IDamageable> hurt = new();
    private bool armed;

    /// <summary>Blasts so far (one per flight).</summary>
    public int Explosions { get; private set; }

    public override void OnTaken()
    {
        base.OnTaken();
        armed = true;
    }

    protected override void Strike(in RayHit hit, Vector3 velocity) => Remove();

    public override void OnRemoved()
    {
        base.OnRemoved();
        if (!armed) return;
        armed = false;
        Explode();
    }

    private void Explode()
    {
        Explosions++;
        Vector3 at = Transform.Position;
        var pool = CombatPool.For(Host);
        if (explosionEffect != null)
        {
            var fx = pool.Take(explosionEffect, at, Quaternion.Identity, null);
            var ps = fx.FindInTree<ParticleSystem>();
            pool.Release(fx, (ps?.Duration ?? 0f) + 5f);
        }

        Host.Physics.CollidersInSphere(at, explosionRadius, found, LayerSet.Everything, TriggerQuery.Ignore);
        pushed.Clear();
        hurt.Clear();
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            var body = c.AttachedRigidBody;
            // a body or target with several colliders in the blast is pushed and hurt once
            if (body != null && !body.IsKinematic && !pushed.Contains(body))
            {
                pushed.Add(body);
                body.AddBlast(explosionForce * 3f, at, explosionRadius, explosionForce / 5f, PushMode.Impulse);
            }
            var target = Damageables.OnSelfOrParents(c.SceneObject);
            if (target != null && !hurt.Contains(target))
            {
                hurt.Add(target);
                target.GetDamage(damage, Transform);
            }
        }
        pushed.Clear();
        hurt.Clear();

        if (explosionAudio != null)
        {
            var a = pool.Take(audioObject, at, Quaternion.Identity, null, AudioSeconds);
            a.Name = "Warhead Audio Source";
            a.Get<AudioSource>()?.PlayOnce(explosionAudio);
        }
        CombatHud.Instance?.Shake(at, explosionRadius);
    }
}
