using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Game.Weapons;

/// <summary>Something a muzzle or an ejection port pushes once and then leaves to fly.</summary>
public interface IImpulseReceiver
{
    /// <summary>An instantaneous push in newton-seconds: the lighter the object, the faster it leaves.</summary>
    void AddImpulse(Vector3 impulse);
}

/// <summary>
/// What bullets and warheads share: a round of a given mass pushed once out of the muzzle, that flies on by itself
/// and looks for what it strikes along the stretch of each physics step (so a fast round cannot jump through a
/// person between two steps), passing over the one who fired it. Rounds fly by their own simple ballistics rather
/// than as solver bodies: a fight keeps hundreds in the air, and bodies that come and go cost the solver dearly.
/// </summary>
public abstract class Projectile : Behaviour, IPooled, IImpulseReceiver
{
    /// <summary>What the projectile can strike (set by the builder).</summary>
    public int hitLayers = LayerSet.DefaultRaycastLayers;
    /// <summary>Kilograms.</summary>
    public float mass = 0.05f;
    public bool useGravity;
    /// <summary>Metres a second.</summary>
    public Vector3 velocity;

    private RigidBody? shooterBody;
    private Transform? shooterRoot;
    private bool flying;

    /// <summary>The root of the one that fired it (the wanted level asks whether it was the hero).</summary>
    public Transform? Shooter => shooterRoot;

    /// <summary>The one that fired it: the projectile never strikes it.</summary>
    public void SetShooter(Transform? shooter)
    {
        shooterRoot = shooter?.Root;
        shooterBody = shooterRoot?.SceneObject.Get<RigidBody>();
    }

    public void AddImpulse(Vector3 impulse)
    {
        if (!float.IsFinite(impulse.X + impulse.Y + impulse.Z)) return;
        velocity += impulse / MathF.Max(mass, 1e-4f);
    }

    public virtual void OnTaken()
    {
        flying = true;
        velocity = Vector3.Zero;
    }

    public virtual void OnRemoved() => flying = false;

    protected override void OnPhysicsStep()
    {
        if (!flying) return;
        float dt = Time.FixedDeltaTime;
        if (useGravity) velocity += Host.Physics.Gravity * dt;
        Vector3 from = Transform.Position;
        Vector3 d = velocity * dt;
        float len = d.Length();
        if (!(len > 1e-5f)) return;
        if (Host.Physics.CastRay(from, d / len, out var hit, len, hitLayers, TriggerQuery.Ignore, shooterBody)
            && (shooterRoot == null || hit.Transform == null || hit.Transform.Root != shooterRoot))
        {
            flying = false;
            // the struck target turns to where the round came from, which is where it still is
            Strike(hit, velocity);
            return;
        }
        Transform.Position = from + d;
        if (len > 1e-4f) Transform.Rotation = Engine.Maths.Mathx.RotationFacing(d);
    }

    /// <summary>The projectile met <paramref name="hit"/> flying at <paramref name="velocity"/>.</summary>
    protected abstract void Strike(in RayHit hit, Vector3 velocity);

    /// <summary>The projectile goes now (back to the pool, or destroyed when it came from elsewhere).</summary>
    protected void Remove()
    {
        flying = false;
        CombatPool.For(Host).Release(SceneObject);
    }

    /// <summary>A short effect at a point, its forward along <paramref name="normal"/>, gone after <paramref name="seconds"/>.</summary>
    protected void Effect(Prefab prefab, Vector3 point, Vector3 normal, float seconds)
    {
        var rot = normal.LengthSquared() > 1e-8f ? Engine.Maths.Mathx.RotationFacing(normal) : Quaternion.Identity;
        CombatPool.For(Host).Take(prefab, point, rot, null, seconds);
    }
}

/// <summary>A spent case: thrown out of the port, it tumbles, bounces on what it meets and lies still.</summary>
public sealed class EjectedCase : Behaviour, IPooled, IImpulseReceiver
{
    public float mass = 0.01f;
    public float bounce = 0.35f;
    public int hitLayers = LayerSet.DefaultRaycastLayers;
    public Vector3 velocity;
    private Vector3 spin;
    private bool resting;

    public void AddImpulse(Vector3 impulse)
    {
        if (!float.IsFinite(impulse.X + impulse.Y + impulse.Z)) return;
        velocity += impulse / MathF.Max(mass, 1e-4f);
        // a case never leaves straight: it turns over as it flies
        spin = new Vector3(velocity.Z, velocity.X, velocity.Y) * 90f;
    }

    public void OnTaken() { velocity = Vector3.Zero; spin = Vector3.Zero; resting = false; }
    public void OnRemoved() { }

    protected override void OnPhysicsStep()
    {
        if (resting) return;
        float dt = Time.FixedDeltaTime;
        velocity += Host.Physics.Gravity * dt;
        Vector3 from = Transform.Position, d = velocity * dt;
        float len = d.Length();
        if (len > 1e-5f && Host.Physics.CastRay(from, d / len, out var hit, len, hitLayers, TriggerQuery.Ignore))
        {
            Transform.Position = hit.Point + hit.Normal * 0.005f;
            velocity = Vector3.Reflect(velocity, hit.Normal) * bounce;
            spin *= 0.5f;
            if (velocity.LengthSquared() < 0.25f) resting = true;
            return;
        }
        Transform.Position = from + d;
        Transform.Rotate(spin * dt, Engine.Objects.Space.Self);
    }
}
