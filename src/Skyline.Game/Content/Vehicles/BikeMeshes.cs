using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.Vehicles;

/// <summary>
/// The bikes' meshes, built once per kind and paint: the body (tank, fairing or shield, seat, tail, engine, frame,
/// swingarm and exhaust in vertex colours, laid out in the body model's frame with the back tyre's contact at the
/// origin, and the mesh set that far forward in it), the handlebar with its fork, and one wheel per kind.
/// </summary>
public static class BikeMeshes
{
    private static readonly Dictionary<(string, int, string), Mesh> cache = new();
    private static readonly object gate = new();

    private static readonly Color Dark = new(0.09f, 0.09f, 0.1f);
    private static readonly Color Metal = new(0.45f, 0.47f, 0.5f);
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.83f);
    private static readonly Color Glass = new(0.2f, 0.28f, 0.36f);
    private static readonly Color Lamp = new(1f, 0.96f, 0.8f);
    private static readonly Color Tail = new(0.75f, 0.06f, 0.05f);
    private static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);

    public static Mesh Body(BikeKind kind, int paint) => Cached(kind, paint, "body", () => kind.Shape == BikeShape.Sport ? SportBody(kind, kind.Paints[paint]) : ScooterBody(kind, kind.Paints[paint]));
    public static Mesh Handlebar(BikeKind kind, int paint) => Cached(kind, paint, "bar", () => Bar(kind, kind.Paints[paint]));
    public static Mesh Wheel(BikeKind kind) => Cached(kind, 0, "wheel", () => WheelMesh(kind));

    private static Mesh Cached(BikeKind kind, int paint, string part, Func<Mesh> make)
    {
        paint = Math.Clamp(paint, 0, kind.Paints.Length - 1);
        lock (gate)
        {
            if (!cache.TryGetValue((kind.Name, paint, part), out var m))
            {
                m = make();
                cache[(kind.Name, paint, part)] = m;
            }
            return m;
        }
    }

    private static void Part(MeshBuilder b, Mesh m, Vector3 at, Color c, float pitch = 0f, float yaw = 0f, float roll = 0f)
        => b.Add(m, at, Mathx.Euler(pitch, yaw, roll), Vector3.One, c);

    // coordinates below are the bike's own (origin on the ground under its centre, +z forward)
    private static Mesh SportBody(BikeKind k, Color paint)
    {
        var b = new MeshBuilder($"Bike {k.Name}");
        float half = k.Wheelbase / 2f, r = k.WheelRadius, seat = k.SeatHeight;
        float axle = k.MountHeight;
        // engine and frame between the wheels
        Part(b, Primitives.BevelledBox(new Vector3(0.34f, 0.3f, 0.46f), 0.05f), new Vector3(0f, axle + 0.12f, 0.02f), Metal);
        Part(b, Primitives.Box(0.3f, 0.12f, 0.3f), new Vector3(0f, axle - 0.06f, 0.05f), Dark);
        foreach (float x in new[] { -0.15f, 0.15f })
        {
            Part(b, Primitives.Box(0.05f, 0.07f, 0.95f), new Vector3(x, seat - 0.1f, 0.08f), Metal, pitch: 12f);
            // the swingarm from the back axle to the engine
            Part(b, Primitives.Box(0.05f, 0.07f, half + 0.02f), new Vector3(x * 0.8f, axle + 0.04f, -half / 2f), Dark, pitch: -4f);
        }
        // tank, fairing with the screen and the lamp, the side panels in paint
        Part(b, Primitives.BevelledBox(new Vector3(0.38f, 0.24f, 0.52f), 0.08f), new Vector3(0f, seat + 0.06f, 0.18f), paint, pitch: -6f);
        Part(b, Primitives.BevelledBox(new Vector3(0.44f, 0.42f, 0.5f), 0.1f), new Vector3(0f, seat - 0.08f, half - 0.2f), paint, pitch: -22f);
        Part(b, Primitives.Box(0.3f, 0.2f, 0.03f), new Vector3(0f, seat + 0.2f, half - 0.05f), Glass, pitch: -35f);
        Part(b, Primitives.Box(0.16f, 0.08f, 0.03f), new Vector3(0f, seat + 0.02f, half + 0.04f), Lamp, pitch: -22f);
        Part(b, Primitives.BevelledBox(new Vector3(0.42f, 0.28f, 0.7f), 0.06f), new Vector3(0f, axle + 0.32f, 0.1f), paint);
        // seat and the raised tail with its lamp
        Part(b, Primitives.BevelledBox(new Vector3(0.28f, 0.08f, 0.5f), 0.03f), new Vector3(0f, seat - 0.02f, -0.28f), Dark, pitch: -4f);
        Part(b, Primitives.BevelledBox(new Vector3(0.26f, 0.16f, 0.5f), 0.05f), new Vector3(0f, seat + 0.02f, -0.62f), paint, pitch: 12f);
        Part(b, Primitives.Box(0.14f, 0.05f, 0.03f), new Vector3(0f, seat + 0.03f, -0.88f), Tail, pitch: 12f);
        // back mudguard over the tyre, footpegs, the exhaust along the right
        Part(b, Primitives.Box(0.16f, 0.03f, 0.4f), new Vector3(0f, axle + r + 0.06f, -half + 0.05f), Dark, pitch: 20f);
        Part(b, Primitives.Box(0.56f, 0.03f, 0.04f), new Vector3(0f, axle - 0.02f, -0.2f), Dark);
        Part(b, Primitives.Cylinder(0.055f, 0.62f, 10), new Vector3(0.2f, axle + 0.04f, -0.42f), Chrome, pitch: 80f);
        Part(b, Primitives.Cylinder(0.045f, 0.05f, 10), new Vector3(0.2f, axle + 0.09f, -0.73f), Dark, pitch: 80f);
        return b.ToMesh();
    }

    private static Mesh ScooterBody(BikeKind k, Color paint)
    {
        var b = new MeshBuilder($"Bike {k.Name}");
        float half = k.Wheelbase / 2f, r = k.WheelRadius, seat = k.SeatHeight;
        float axle = k.MountHeight;
        // the step-through floor, the leg shield and the round rear body over the engine
        Part(b, Primitives.BevelledBox(new Vector3(0.34f, 0.07f, 0.55f), 0.02f), new Vector3(0f, axle + 0.02f, 0.08f), Dark);
        Part(b, Primitives.BevelledBox(new Vector3(0.4f, 0.1f, 0.6f), 0.04f), new Vector3(0f, axle - 0.05f, 0.08f), paint);
        Part(b, Primitives.BevelledBox(new Vector3(0.42f, 0.62f, 0.14f), 0.06f), new Vector3(0f, axle + 0.33f, half - 0.2f), paint, pitch: -14f);
        Part(b, Primitives.BevelledBox(new Vector3(0.44f, 0.36f, 0.66f), 0.12f), new Vector3(0f, seat - 0.2f, -0.38f), paint);
        Part(b, Primitives.BevelledBox(new Vector3(0.3f, 0.1f, 0.58f), 0.04f), new Vector3(0f, seat + 0.02f, -0.33f), Dark);
        Part(b, Primitives.Box(0.14f, 0.05f, 0.03f), new Vector3(0f, seat - 0.1f, -0.72f), Tail);
        // engine and exhaust under the right of the body, and a little chrome rack behind the seat
        Part(b, Primitives.Box(0.2f, 0.16f, 0.38f), new Vector3(0.08f, axle + 0.02f, -half + 0.2f), Metal);
        Part(b, Primitives.Cylinder(0.045f, 0.42f, 10), new Vector3(0.2f, axle - 0.02f, -half + 0.05f), Chrome, pitch: 90f);
        Part(b, Primitives.Box(0.26f, 0.025f, 0.2f), new Vector3(0f, seat + 0.04f, -0.72f), Chrome);
        Part(b, Primitives.Box(0.14f, 0.03f, 0.36f), new Vector3(0f, axle + r + 0.02f, -half + 0.05f), paint, pitch: 15f);
        return b.ToMesh();
    }

    private static Mesh Bar(BikeKind k, Color paint)
    {
        var b = new MeshBuilder($"Bike Bar {k.Name}");
        bool sport = k.Shape == BikeShape.Sport;
        // the fork from the steering head down to the front axle, raked back
        float head = sport ? k.SeatHeight + 0.14f : k.SeatHeight + 0.22f;
        float drop = head - k.MountHeight;
        float rake = sport ? 24f : 18f;
        float forward = MathF.Tan(rake * Mathx.Deg2Rad) * drop;
        foreach (float x in new[] { -0.1f, 0.1f })
            Part(b, Primitives.Box(0.045f, drop, 0.045f), new Vector3(x, -drop / 2f, forward / 2f), sport ? Metal : paint, pitch: -rake);
        Part(b, Primitives.Box(0.26f, 0.05f, 0.08f), new Vector3(0f, 0.02f, 0f), Dark);
        // the bar, its grips and mirrors
        float width = sport ? 0.62f : 0.66f;
        Part(b, Primitives.Box(width, 0.032f, 0.032f), new Vector3(0f, sport ? 0.04f : 0.1f, -0.08f), Chrome);
        foreach (float x in new[] { -1f, 1f })
        {
            Part(b, Primitives.Box(0.12f, 0.045f, 0.045f), new Vector3(x * (width / 2f - 0.04f), sport ? 0.04f : 0.1f, -0.08f), Dark);
            Part(b, Primitives.Box(0.02f, 0.16f, 0.02f), new Vector3(x * 0.2f, sport ? 0.16f : 0.2f, -0.04f), Dark);
            Part(b, Primitives.Box(0.1f, 0.06f, 0.02f), new Vector3(x * 0.22f, sport ? 0.25f : 0.28f, -0.04f), Metal);
        }
        if (!sport)
        {
            // the scooter's lamp sits on its bar, over the round front mudguard
            Part(b, Primitives.BevelledBox(new Vector3(0.28f, 0.14f, 0.16f), 0.05f), new Vector3(0f, 0.08f, 0.04f), paint);
            Part(b, Primitives.Box(0.14f, 0.08f, 0.03f), new Vector3(0f, 0.08f, 0.13f), Lamp);
            Part(b, Primitives.Box(0.14f, 0.03f, 0.34f), new Vector3(0f, -drop + k.WheelRadius + 0.05f, forward), paint, pitch: -10f);
        }
        else Part(b, Primitives.Box(0.14f, 0.03f, 0.36f), new Vector3(0f, -drop + k.WheelRadius + 0.05f, forward), Dark, pitch: -10f);
        return b.ToMesh();
    }

    private static Mesh WheelMesh(BikeKind k)
    {
        var b = new MeshBuilder($"Bike Wheel {k.Name}");
        var side = Mathx.Euler(0f, 0f, 90f);
        float r = k.WheelRadius;
        b.Add(Primitives.Cylinder(r, 0.13f, 16), Vector3.Zero, side, Vector3.One, Tyre);
        b.Add(Primitives.Cylinder(r * 0.74f, 0.14f, 14), Vector3.Zero, side, Vector3.One, Metal);
        b.Add(Primitives.Cylinder(r * 0.2f, 0.18f, 8), Vector3.Zero, side, Vector3.One, Chrome);
        // spokes, so the wheel is seen to turn
        b.Add(Primitives.Box(0.15f, 0.05f, r * 1.45f), Vector3.Zero, Dark);
        b.Add(Primitives.Box(0.15f, r * 1.45f, 0.05f), Vector3.Zero, Dark);
        return b.ToMesh();
    }
}
