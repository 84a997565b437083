using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Game.Weapons;

/// <summary>
/// What bullets and warheads share: a body pushed once out of the muzzle and left to the physics engine, that looks
/// for what it struck along the stretch it flew in the last step (so a fast round cannot jump through a person
/// between two steps), passing over the one who fired it.
/// </summary>
public abstract class Projectile : Behaviour, IPooled
{
    /// <summary>What the projectile can strike (set by the builder).</summary>
    public int hitLayers = LayerMask.DefaultRaycastLayers;

    private RigidBody? body;
    private RigidBody? shooterBody;
    private Transform? shooterRoot;
    private Vector3 previous;
    private bool flying;

    /// <summary>The body the projectile flies with.</summary>
    public RigidBody? Body => body ??= GetComponent<RigidBody>();

    /// <summary>The one that fired it: the projectile never strikes it.</summary>
    public void SetShooter(Transform? shooter)
    {
        shooterRoot = shooter?.Root;
        shooterBody = shooterRoot?.SceneObject.GetComponent<RigidBody>();
    }

    public virtual void OnTaken()
    {
        previous = Transform.Position;
        flying = true;
        var b = Body;
        if (b != null) { b.Velocity = Vector3.Zero; b.AngularVelocity = Vector3.Zero; }
    }

    public virtual void OnRemoved() => flying = false;

    protected override void OnActivated() { previous = Transform.Position; }

    protected override void OnPhysicsStep()
    {
        if (!flying) return;
        Vector3 now = Transform.Position;
        Vector3 d = now - previous;
        float len = d.Length();
        if (len > 1e-4f && Host.Physics.Raycast(previous, d / len, out var hit, len, hitLayers, QueryTriggerInteraction.Ignore, shooterBody)
            && (shooterRoot == null || hit.Transform == null || hit.Transform.Root != shooterRoot))
        {
            Vector3 velocity = Body?.Velocity ?? d / MathF.Max(Time.FixedDeltaTime, 1e-4f);
            // the struck target turns to where the round came from, not to the point it stopped at
            Transform.Position = previous;
            flying = false;
            Strike(hit, velocity);
            return;
        }
        previous = now;
    }

    /// <summary>The projectile met <paramref name="hit"/> flying at <paramref name="velocity"/>.</summary>
    protected abstract void Strike(in RaycastHit hit, Vector3 velocity);

    /// <summary>The projectile goes now (back to the pool, or destroyed when it came from elsewhere).</summary>
    protected void Remove()
    {
        flying = false;
        CombatPool.For(Host).Release(SceneObject);
    }

    /// <summary>A short effect at a point, its forward along <paramref name="normal"/>, gone after <paramref name="seconds"/>.</summary>
    protected void Effect(Prefab prefab, Vector3 point, Vector3 normal, float seconds)
    {
        var rot = normal.LengthSquared() > 1e-8f ? Engine.Maths.Mathx.LookRotation(normal) : Quaternion.Identity;
        CombatPool.For(Host).Take(prefab, point, rot, null, seconds);
    }
}
