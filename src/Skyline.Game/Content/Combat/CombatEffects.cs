/*
 * Defines the fight's visuals and projectiles, mostly as static Prefab fields that pair a name
 * with a delegate assembling a scene object from meshes, particle systems and components. The
 * delegates share the materials and meshes held in static fields, and some refer to other prefabs:
 * Bullet strikes with HitSparks, Rocket ends in Explosion. Particles gives the common one-shot
 * defaults, and Burst builds the three small impact effects on top of it. PooledEffect sits on the
 * one-shot effects and the rocket so that a reused instance plays from the beginning. Fire is the
 * exception, built directly under a given vehicle.
 */
using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Weapons;

namespace Skyline.Game.Content.Combat;

/// <summary>Restarts an effect's particles each time the pool hands the effect out again.</summary>
public sealed class PooledEffect : Behaviour, IPooled
{
    /// <summary>
    /// Filled on the first take and kept for the life of the instance, so a particle system added
    /// to the tree after that is not restarted.
    /// </summary>
    private ParticleSystem[]? systems;

    public void OnTaken()
    {
        systems ??= SceneObject.FindAllInTree<ParticleSystem>(true);
        // Clearing first removes particles left from the previous use, and stopping rewinds the
        // system so that its burst near time zero can fire again.
        foreach (var ps in systems) { ps.Stop(clear: true); ps.Play(); }
    }

    /// <summary>
    /// Nothing to undo on return, because OnTaken does the whole reset.
    /// </summary>
    public void OnRemoved() { }
}

/// <summary>
/// The fight's effects and projectiles, built from primitives and particles: muzzle flash, sparks where a round
/// strikes, a puff of red on a person, the blast, fire and smoke on a wreck, the laser beam, cases, rounds and the
/// rocket.
/// </summary>
public static class CombatEffects
{
    /// <summary>
    /// The one colour serves as both base and emission. Being unlit and additive, the material
    /// brightens what is behind it whatever the light in the scene.
    /// </summary>
    private static Material Glow(Color c, string name) => new(c, name) { Unlit = true, Blend = BlendMode.Additive, EmissiveColor = c };

    /// <summary>
    /// Static fields initialise in textual order, so keeping these materials and meshes above the
    /// prefabs means a build delegate finds them set whenever it runs.
    /// </summary>
    private static readonly Material flashMaterial = Glow(new Color(1f, 0.82f, 0.4f), "Muzzle Flash");
    private static readonly Material tracerMaterial = Glow(new Color(1f, 0.9f, 0.55f), "Tracer");
    private static readonly Material brass = new(new Color(0.85f, 0.65f, 0.25f), "Brass");
    private static readonly Material rocketBody = new(new Color(0.35f, 0.4f, 0.3f), "Rocket");
    private static readonly Mesh flashMesh = Primitives.Cone(0.14f, 0.5f, 8);
    private static readonly Mesh tracerMesh = Primitives.Box(0.025f, 0.025f, 0.5f);
    private static readonly Mesh shellMesh = Primitives.Box(0.012f, 0.012f, 0.03f);
    private static readonly Mesh rocketMesh = Primitives.Cylinder(0.045f, 0.5f, 8);

    /// <summary>What a round can strike: the world, people and vehicles (not pickups).</summary>
    public static int ProjectileMask => LayerSet.DefaultRaycastLayers & ~(1 << GameLayers.PickupLayer);

    /// <summary>
    /// Adds a child with a particle system that by default emits nothing: no looping and a zero
    /// rate. The callback runs last, so it can add bursts for a one-shot effect or override both
    /// defaults for a continuous one, as Fire and the rocket's trail do.
    /// </summary>
    private static ParticleSystem Particles(SceneObject o, string name, Vector3 at, Action<ParticleSystem> set)
    {
        var p = SceneObject.Create(name, at, o);
        p.Transform.LocalPosition = at;
        var ps = p.Add<ParticleSystem>();
        ps.Looping = false;
        ps.EmissionRate = 0f;
        set(ps);
        return ps;
    }

    public static readonly Prefab MuzzleFlash = new("Muzzle Flash", o =>
    {
        o.Add<PooledEffect>();
        var cone = SceneObject.Create("Flame", Vector3.Zero, o);
        // Pitching by 90 degrees lays the cone's Y axis along the flash's Z, the direction of the
        // barrel. The offset below is half the cone's length of 0.5, which moves the flame out in
        // front of the muzzle.
        cone.Transform.LocalRotation = Engine.Maths.Mathx.Euler(90f, 0f, 0f);
        cone.Transform.LocalPosition = new Vector3(0f, 0f, 0.25f);
        var mr = cone.Add<MeshDrawer>();
        mr.Mesh = flashMesh;
        mr.Material = flashMaterial;
        mr.CastShadows = false;
        Particles(o, "Sparks", Vector3.Zero, ps =>
        {
            ps.Duration = 0.1f; ps.Bursts.Add((0f, 10)); ps.MaxParticles = 12;
            ps.StartLifetimeMin = 0.05f; ps.StartLifetimeMax = 0.12f; ps.StartSpeedMin = 4f; ps.StartSpeedMax = 9f;
            ps.StartSizeMin = 0.04f; ps.StartSizeMax = 0.1f; ps.ConeAngle = 18f; ps.EmitAlongForward = true;
            ps.StartColor = new Color(1f, 0.85f, 0.4f); ps.Additive = true;
        });
    });

    /// <summary>
    /// Each call makes a separate prefab, so the results are kept in static fields rather than
    /// built per hit. The speed and size given are upper limits, from which the lower ones are
    /// derived.
    /// </summary>
    private static Prefab Burst(string name, Color color, int count, float speed, float size, float gravity, bool additive) => new(name, o =>
    {
        o.Add<PooledEffect>();
        Particles(o, "Burst", Vector3.Zero, ps =>
        {
            // The cap equals the burst, so the whole burst fits and a larger count needs no second
            // change. For HitSparks that is 14 particles, at speeds from 2.4 to 6 and sizes from
            // 0.03 to 0.06.
            ps.Duration = 0.4f; ps.Bursts.Add((0f, count)); ps.MaxParticles = count;
            ps.StartLifetimeMin = 0.15f; ps.StartLifetimeMax = 0.45f; ps.StartSpeedMin = speed * 0.4f; ps.StartSpeedMax = speed;
            ps.StartSizeMin = size * 0.5f; ps.StartSizeMax = size; ps.ConeAngle = 40f; ps.EmitAlongForward = true;
            ps.GravityModifier = gravity; ps.StartColor = color; ps.Additive = additive;
            ps.SizeOverLifetime = Curve.Linear(1f, 0.3f);
        });
    });

    public static readonly Prefab HitSparks = Burst("Hit Sparks", new Color(1f, 0.8f, 0.35f), 14, 6f, 0.06f, 1f, true);
    /// <summary>
    /// Blended rather than additive, since a dark red that is added to a pale surface hardly shows.
    /// </summary>
    public static readonly Prefab PersonHit = Burst("Person Hit", new Color(0.65f, 0.05f, 0.05f), 12, 3f, 0.09f, 1.5f, false);
    public static readonly Prefab VehicleHit = Burst("Vehicle Hit", new Color(1f, 0.95f, 0.7f), 10, 7f, 0.05f, 1.2f, true);

    /// <summary>
    /// Three systems overlap: a fireball that swells and fades, smoke that outlasts it, and debris
    /// that flies furthest. The single PooledEffect on the root restarts them together.
    /// </summary>
    public static readonly Prefab Explosion = new("Explosion", o =>
    {
        o.Add<PooledEffect>();
        Particles(o, "Fireball", Vector3.Zero, ps =>
        {
            ps.Duration = 1f; ps.Bursts.Add((0f, 60)); ps.MaxParticles = 60;
            ps.StartLifetimeMin = 0.35f; ps.StartLifetimeMax = 0.9f; ps.StartSpeedMin = 2f; ps.StartSpeedMax = 9f;
            ps.StartSizeMin = 0.7f; ps.StartSizeMax = 1.8f; ps.ConeAngle = 180f; ps.Drag = 3f; ps.Additive = true;
            ps.StartColor = new Color(1f, 0.62f, 0.2f);
            ps.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 0.8f)), (0.3f, new Color(1f, 0.5f, 0.1f)), (1f, new Color(0.4f, 0.1f, 0f, 0f)));
            ps.SizeOverLifetime = Curve.Linear(0.6f, 1.6f);
        });
        Particles(o, "Smoke", new Vector3(0f, 0.5f, 0f), ps =>
        {
            // The smoke starts 0.05 s after the fireball and its particles live up to 2.4 s, so an
            // instance needs about 2.45 s to play out, longer than the Duration of 1.5 suggests.
            // Negative gravity makes it rise.
            ps.Duration = 1.5f; ps.Bursts.Add((0.05f, 30)); ps.MaxParticles = 30;
            ps.StartLifetimeMin = 1.2f; ps.StartLifetimeMax = 2.4f; ps.StartSpeedMin = 1f; ps.StartSpeedMax = 4f;
            ps.StartSizeMin = 1f; ps.StartSizeMax = 2.2f; ps.ConeAngle = 70f; ps.GravityModifier = -0.15f; ps.Drag = 1.5f;
            ps.StartColor = new Color(0.22f, 0.2f, 0.19f, 0.75f);
            // White keeps the grey of the start colour, and only the alpha falls, so the smoke
            // thins out without changing hue.
            ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
            ps.SizeOverLifetime = Curve.Linear(0.8f, 2f);
        });
        Particles(o, "Debris", Vector3.Zero, ps =>
        {
            // With no drag and double gravity, the pieces leave faster than the fireball and then
            // drop in an arc.
            ps.Duration = 1f; ps.Bursts.Add((0f, 24)); ps.MaxParticles = 24;
            ps.StartLifetimeMin = 0.5f; ps.StartLifetimeMax = 1.1f; ps.StartSpeedMin = 6f; ps.StartSpeedMax = 14f;
            ps.StartSizeMin = 0.06f; ps.StartSizeMax = 0.14f; ps.ConeAngle = 180f; ps.GravityModifier = 2f; ps.Additive = true;
            ps.StartColor = new Color(1f, 0.75f, 0.3f);
        });
    });

    /// <summary>Flames and smoke for a burning wreck, off until the vehicle's health shows it.</summary>
    public static SceneObject Fire(SceneObject vehicle, Vector3 local)
    {
        var o = SceneObject.Create("Fire", local, vehicle);
        o.Transform.LocalPosition = local;
        Particles(o, "Flames", Vector3.Zero, ps =>
        {
            // Looping and a rate replace the one-shot defaults. At 40 a second and at most 0.7 s
            // of life, about 28 flames are alive at once, well under the cap of 80; raising the
            // rate or lifetime must respect that cap.
            ps.Looping = true; ps.Duration = 1f; ps.EmissionRate = 40f; ps.MaxParticles = 80;
            ps.StartLifetimeMin = 0.3f; ps.StartLifetimeMax = 0.7f; ps.StartSpeedMin = 1f; ps.StartSpeedMax = 2.5f;
            ps.StartSizeMin = 0.3f; ps.StartSizeMax = 0.7f; ps.ConeAngle = 15f; ps.ShapeRadius = 0.5f; ps.Additive = true;
            ps.StartColor = new Color(1f, 0.55f, 0.15f);
            ps.ColorOverLifetime = new Gradient((0f, new Color(1f, 0.9f, 0.5f)), (1f, new Color(0.6f, 0.1f, 0f, 0f)));
            ps.SizeOverLifetime = Curve.Linear(1f, 0.3f);
        });
        Particles(o, "Smoke", new Vector3(0f, 0.6f, 0f), ps =>
        {
            // At most about 36 particles live at once, 12 a second for up to 3 s, which the cap of
            // 50 leaves room for.
            ps.Looping = true; ps.Duration = 1f; ps.EmissionRate = 12f; ps.MaxParticles = 50;
            ps.StartLifetimeMin = 1.5f; ps.StartLifetimeMax = 3f; ps.StartSpeedMin = 1f; ps.StartSpeedMax = 2f;
            ps.StartSizeMin = 0.6f; ps.StartSizeMax = 1.2f; ps.ConeAngle = 12f; ps.GravityModifier = -0.1f;
            ps.StartColor = new Color(0.15f, 0.14f, 0.14f, 0.6f);
            ps.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
            ps.SizeOverLifetime = Curve.Linear(0.7f, 2.2f);
        });
        // Nothing here changes the object's active state, so switching the fire on or off is up to
        // whoever holds the returned object.
        return o;
    }

    /// <summary>The eye beam: a hot core in a wide red glow, a flare where it ends and its hum.</summary>
    public static readonly Prefab LaserBeamPrefab = new("Laser Beam", o =>
    {
        var beam = o.Add<LaserBeam>();
        // Makes a line of unit length along the beam's Z axis. Its points are in local space, so
        // the line moves and turns with the beam object.
        LineDrawer Line(string name, float width, Color color, bool additive)
        {
            var l = SceneObject.Create(name, Vector3.Zero, o).Add<LineDrawer>();
            l.UseWorldSpace = false;
            l.PositionCount = 2;
            l.SetPosition(0, Vector3.Zero);
            l.SetPosition(1, new Vector3(0f, 0f, 1f));
            l.Width = width;
            l.Color = color;
            l.Additive = additive;
            return l;
        }
        // the glow is blended, not added: added red vanishes against a pale pavement in daylight
        beam.halo = Line("Halo", 0.3f, new Color(1f, 0.1f, 0.05f, 0.55f), false);
        // Less than a third of the halo's width, and additive, so the middle of the beam reads as
        // nearly white inside the red.
        beam.core = Line("Core", 0.09f, new Color(1f, 0.9f, 0.85f), true);
        var flare = SceneObject.Create("Flare", Vector3.Zero, o);
        // The beam component gets the flare's transform, so the flare is an object of its own
        // instead of part of the root.
        beam.flare = flare.Transform;
        var ps = flare.Add<ParticleSystem>();
        ps.Looping = true; ps.Duration = 1f; ps.EmissionRate = 60f; ps.MaxParticles = 40;
        ps.StartLifetimeMin = 0.1f; ps.StartLifetimeMax = 0.3f; ps.StartSpeedMin = 1f; ps.StartSpeedMax = 3f;
        ps.StartSizeMin = 0.08f; ps.StartSizeMax = 0.2f; ps.ConeAngle = 180f; ps.Additive = true;
        ps.StartColor = new Color(1f, 0.4f, 0.2f);
        var hum = o.Add<AudioSource>();
        hum.Clip = CombatSounds.LaserHum;
        hum.Loop = true;
        hum.Volume = 0.5f;
        hum.SpatialMix = 0.6f;
        // The hum starts with activation and loops, so it needs no call to play it when a beam
        // appears.
        hum.PlayWhenActivated = true;
    });

    public static readonly Prefab Bullet = new("Bullet", o =>
    {
        var mr = o.Add<MeshDrawer>();
        mr.Mesh = tracerMesh;
        mr.Material = tracerMaterial;
        mr.CastShadows = false;
        var bullet = o.Add<Weapons.Bullet>();
        // Tied to the impulses in Arsenal: 6 divided by 0.05 gives the pistol round 120 m/s.
        // Changing the mass alone changes the speed of both pistol and rifle rounds.
        bullet.mass = 0.05f;
        bullet.useGravity = false;   // a tracer flies flat over a street's width; drop would only hide it in the road
        bullet.hitImpact = HitSparks;
        // HeroAimPoint casts its ray with the same mask, so the hero aims at the kinds of object a
        // round can strike.
        bullet.hitLayers = ProjectileMask;
    });

    public static readonly Prefab Rocket = new("Rocket", o =>
    {
        var shape = SceneObject.Create("Body", Vector3.Zero, o);
        // Only the child is turned, to lay the cylinder along Z. The root keeps its own
        // orientation, which the trail relies on to sit 0.3 behind the centre, just past the
        // body's half length of 0.25.
        shape.Transform.LocalRotation = Engine.Maths.Mathx.Euler(90f, 0f, 0f);
        var mr = shape.Add<MeshDrawer>();
        mr.Mesh = rocketMesh;
        mr.Material = rocketBody;
        var w = o.Add<WarheadRPG>();
        // The launcher's impulse of 35 on this mass gives 35 m/s, so the two values must be tuned
        // together.
        w.mass = 1f;
        w.hitLayers = ProjectileMask;
        w.explosionEffect = Explosion;
        w.explosionRadius = 6f;
        w.explosionForce = 40f;
        w.explosionAudio = CombatSounds.Explosion;
        // Clears the trail of an earlier flight on reuse. It can be added before the trail exists,
        // because it looks for particle systems only when first taken.
        o.Add<PooledEffect>();
        Particles(o, "Trail", new Vector3(0f, 0f, -0.3f), ps =>
        {
            ps.Looping = true; ps.Duration = 1f; ps.EmissionRate = 50f; ps.MaxParticles = 60;
            ps.StartLifetimeMin = 0.3f; ps.StartLifetimeMax = 0.6f; ps.StartSpeedMin = 0.2f; ps.StartSpeedMax = 0.6f;
            ps.StartSizeMin = 0.12f; ps.StartSizeMax = 0.25f; ps.ConeAngle = 180f;
            ps.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.5f);
            ps.SizeOverLifetime = Curve.Linear(0.6f, 1.8f);
        });
    });

    public static readonly Prefab Shell = new("Shell", o =>
    {
        var mr = o.Add<MeshDrawer>();
        mr.Mesh = shellMesh;
        mr.Material = brass;
        mr.CastShadows = false;
        o.Layer = GameLayers.DebrisLayer;
        var flight = o.Add<EjectedCase>();
        flight.mass = 0.01f;
        // Cases meet what rounds do, except people, so one thrown out beside the shooter's hand
        // does not catch on the shooter's body.
        flight.hitLayers = ProjectileMask & ~(1 << GameLayers.PersonLayer);
    });
}
