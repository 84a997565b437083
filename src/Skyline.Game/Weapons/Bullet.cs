using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Weapons;

/// <summary>
/// A round from a pistol or rifle: it hurts what it strikes through the damage contract, pushes it, leaves the
/// target's own hit effect (or its own, on anything that cannot be hurt) and is gone.
/// </summary>
public sealed class Bullet : Projectile
{
    public Prefab? hitImpact;
    /// <summary>Damage dealt to the struck target (set by the gun).</summary>
    public int damage;
    /// <summary>Impulse given to the struck target's body (the gun's force × 10).</summary>
    public float force;

    /// <summary>Seconds a hit effect stays.</summary>
    public const float ImpactSeconds = 2f;

    private Prefab? ownImpact;
    private bool impactKnown;
    /// <summary>True when the hero fired it: its hits show on the crosshair.</summary>
    internal bool firedByHero;

    public override void OnTaken()
    {
        base.OnTaken();
        // a strike on a target swaps in the target's effect; the next flight starts with the bullet's own again
        if (!impactKnown) { ownImpact = hitImpact; impactKnown = true; }
        hitImpact = ownImpact;
    }

    protected override void Strike(in RayHit hit, Vector3 velocity)
    {
        var struck = hit.SceneObject;
        var target = Damageables.OnSelfOrParents(struck);
        if (target != null)
        {
            target.GetDamage(damage, Transform);
            if (firedByHero) CombatHud.Instance?.ShowHitMarker(target.GetCurrentHealth() <= 0f);
            var fx = target.damageEffect;
            if (fx != null)
            {
                Effect(fx, hit.Point, hit.Normal, ImpactSeconds);
                hitImpact = null;
            }
            var body = struck?.Get<RigidBody>();
            if (body != null)
            {
                Vector3 dir = velocity.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(velocity);
                if (dir != Vector3.Zero) body.AddForceAt(dir * force, hit.Point, PushMode.Impulse);
            }
        }
        if (hitImpact != null) Effect(hitImpact, hit.Point, hit.Normal, ImpactSeconds);
        Remove();
    }
}
