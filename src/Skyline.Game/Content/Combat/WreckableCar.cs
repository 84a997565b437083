using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Game.City;
using Skyline.Game.Core;

namespace Skyline.Game.Content.Combat;

/// <summary>A parked car without a driver's seat or engine: damage has nothing to stop, only a body to wreck.</summary>
public sealed class ParkedCar : Behaviour, IVehicleDriving
{
    public Transform? seat;
    public int stops;
    public void StopDriving() => stops++;
    public Transform? DriverSeat => seat;
    public bool IsPolice => false;
}

/// <summary>
/// A plain car body that can be shot, burnt and blown up: a box body and cabin on four wheels, with its health,
/// fire, blast and burnt paint. The driving cars of the traffic bring the same health onto real vehicles.
/// </summary>
public static class WreckableCar
{
    public const float MaxHealth = 100f, Mass = 1200f;
    public static readonly Vector3 Size = new(1.9f, 1.45f, 4.3f);

    private static readonly Material paint = new(Color.White, "Car Paint");
    private static readonly Material burnt = new(new Color(0.09f, 0.08f, 0.08f), "Burnt");

    public static SceneObject Build(Scene scene, Vector3 position, float heading, Color colour)
    {
        var o = new SceneObject(scene, "Wreckable Car") { Tag = GameTags.Vehicle };
        o.Transform.Position = position;
        o.Transform.Rotation = Engine.Maths.Mathx.Euler(0f, heading, 0f);
        var box = o.Add<BoxCollider>();
        box.Size = new Vector3(Size.X, 1.1f, Size.Z);
        box.Center = new Vector3(0f, 0.55f, 0f);
        var body = o.Add<RigidBody>();
        body.Mass = Mass;

        var parts = new List<MeshDrawer>();
        MeshDrawer Part(string name, Mesh mesh, Vector3 at, Color c)
        {
            var p = SceneObject.Create(name, at, o);
            p.Transform.LocalPosition = at;
            var b = new MeshBuilder(name);
            b.Add(mesh, Vector3.Zero, c);
            var mr = p.Add<MeshDrawer>();
            mr.Mesh = b.ToMesh();
            mr.Material = paint;
            parts.Add(mr);
            return mr;
        }
        Part("Body", Primitives.Box(Size.X, 0.7f, Size.Z), new Vector3(0f, 0.75f, 0f), colour);
        Part("Cabin", Primitives.Box(Size.X * 0.9f, 0.6f, Size.Z * 0.5f), new Vector3(0f, 1.35f, -0.2f), new Color(0.55f, 0.7f, 0.8f));
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var w = Part("Wheel", Primitives.Cylinder(0.36f, 0.25f, 12), new Vector3(x * (Size.X * 0.5f - 0.05f), 0.36f, z * 1.35f), new Color(0.08f, 0.08f, 0.08f));
            w.Transform.LocalRotation = Engine.Maths.Mathx.Euler(0f, 0f, 90f);
        }
        var seat = SceneObject.Create("Driver Seat", Vector3.Zero, o);
        seat.Transform.LocalPosition = new Vector3(-0.4f, 0.9f, -0.1f);
        o.Add<ParkedCar>().seat = seat.Transform;

        var health = o.Add<VehicleHealthManager>();
        health.maxHealth = MaxHealth;
        health.hitImpact = CombatEffects.VehicleHit;
        health.fireEffect = CombatEffects.Fire(o, new Vector3(0f, 1.2f, 1.5f));
        health.explosionEffect = CombatEffects.Explosion;
        health.explosionSound = CombatSounds.Explosion;
        health.bodyParts = parts;
        health.destroyedMaterial = burnt;
        return o;
    }
}
