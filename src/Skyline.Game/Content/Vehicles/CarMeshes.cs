/*
 * Assembles car geometry from primitive boxes and cylinders on first request and keeps it in
 * static fields for reuse. Body looks a mesh up by kind name and paint index under a lock and
 * calls BuildBody on a miss, while Wheel and SteeringWheel read lazies that run their builders on
 * first use. Colours are baked into the vertices, so another paint means another mesh but not
 * another material. Callers get the shared instance, so altering a returned mesh alters it for
 * every car that uses it.
 */
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.Vehicles;

/// <summary>
/// The cars' meshes, built once: one merged body per kind and paint (shell, glass, bumpers, lamps, light bar, sign
/// in vertex colours), one wheel and one steering wheel for every car. Cars sharing a mesh are one instanced draw.
/// </summary>
public static class CarMeshes
{
    /// <summary>
    /// Keyed by the kind's name, not its proportions, so two kinds with one name would share
    /// whichever body was built first. Read and write it only while holding gate.
    /// </summary>
    private static readonly Dictionary<(string, int), Mesh> bodies = new();
    private static readonly object gate = new();

    public static readonly Material Paint = new(Color.White, "Car Paint");
    public static readonly Material Rubber = new(Color.White, "Car Wheels");
    public static readonly Material Burnt = new(new Color(0.09f, 0.08f, 0.08f), "Car Burnt");

    private static readonly Lazy<Mesh> wheel = new(() =>
    {
        var b = new MeshBuilder("Car Wheel");
        // Lays the cylinders' axis along x, the axle's direction. The widths 0.24, 0.26 and 0.27
        // step up so that the hub stands 1 cm and the spoke 1.5 cm proud of the tyre on each side.
        var side = Mathx.Euler(0f, 0f, 90f);
        b.Add(Primitives.Cylinder(CarKind.WheelRadius, 0.24f, 14), Vector3.Zero, side, Vector3.One, new Color(0.07f, 0.07f, 0.08f));
        b.Add(Primitives.Cylinder(CarKind.WheelRadius * 0.6f, 0.26f, 10), Vector3.Zero, side, Vector3.One, new Color(0.7f, 0.7f, 0.72f));
        // a spoke across the hub, so that the wheel is seen to turn
        b.Add(Primitives.Box(0.27f, 0.07f, CarKind.WheelRadius * 1.1f), Vector3.Zero, new Color(0.3f, 0.3f, 0.32f));
        return b.ToMesh();
    });

    private static readonly Lazy<Mesh> steering = new(() =>
    {
        var b = new MeshBuilder("Steering Wheel");
        // Tips the disc to face along z. The crossbar is 0.04 deep against the disc's 0.03, so it
        // shows on both faces.
        var face = Mathx.Euler(90f, 0f, 0f);
        b.Add(Primitives.Cylinder(0.19f, 0.03f, 12), Vector3.Zero, face, Vector3.One, new Color(0.1f, 0.1f, 0.1f));
        b.Add(Primitives.Box(0.36f, 0.04f, 0.04f), Vector3.Zero, new Color(0.2f, 0.2f, 0.2f));
        return b.ToMesh();
    });

    public static Mesh Wheel => wheel.Value;
    public static Mesh SteeringWheel => steering.Value;

    public static Mesh Body(CarKind kind, int paint)
    {
        // An index out of range takes the nearest paint: 7 on a kind with four paints becomes 3. A
        // kind needs at least one paint, since with none the upper bound is -1 and Math.Clamp
        // throws.
        paint = Math.Clamp(paint, 0, kind.Paints.Length - 1);
        lock (gate)
        {
            // Building inside the lock makes a second caller wait for the first one's mesh; two
            // copies of one body would split its cars between draws.
            if (!bodies.TryGetValue((kind.Name, paint), out var m))
            {
                m = BuildBody(kind, kind.Paints[paint]);
                bodies[(kind.Name, paint)] = m;
            }
            return m;
        }
    }

    private static Mesh BuildBody(CarKind k, Color paint)
    {
        var b = new MeshBuilder($"Car {k.Name}");
        var glass = new Color(0.16f, 0.22f, 0.3f);
        var trim = new Color(0.12f, 0.12f, 0.13f);
        var head = new Color(1f, 0.96f, 0.8f);
        var tail = new Color(0.7f, 0.05f, 0.05f);
        // Heights count up from the mesh's origin, x runs across and +z is the front. A saloon's
        // shell comes out 0.95 - 0.36 = 0.59 tall.
        float w = k.Width, l = k.Length, bottom = CarKind.BodyBottom, top = k.BodyTop;
        float shell = top - bottom;
        // lower shell, slightly narrower skirts so the wheels show
        b.Add(Primitives.BevelledBox(new Vector3(w, shell, l), 0.06f), new Vector3(0, bottom + shell / 2f, 0), paint);
        b.Add(Primitives.Box(w - 0.3f, 0.16f, l - 1.2f), new Vector3(0, bottom - 0.02f, 0), trim);

        // the cabin: glass box with a painted roof; its length and place by shape
        (float len, float z) cabin = k.Shape switch
        {
            CarShape.Hatch => (l * 0.55f, -l * 0.08f),
            CarShape.Van => (l * 0.78f, -l * 0.08f),
            CarShape.Sports => (l * 0.4f, -l * 0.06f),
            _ => (l * 0.48f, -l * 0.04f),
        };
        float cabinH = k.RoofTop - top;
        // A fifth of the cabin's height, capped at 8 cm: the compact's 0.55 would give 0.11, so it
        // gets 0.08. The glass takes the remaining height, so the roof panel ends exactly at
        // RoofTop.
        float roof = MathF.Min(0.08f, cabinH * 0.2f);
        b.Add(Primitives.Box(w - 0.16f, cabinH - roof, cabin.len), new Vector3(0, top + (cabinH - roof) / 2f, cabin.z), glass);
        b.Add(Primitives.Box(w - 0.12f, roof, cabin.len + 0.04f), new Vector3(0, k.RoofTop - roof / 2f, cabin.z), paint);
        // pillars between the windows
        foreach (float sx in new[] { -1f, 1f })
            b.Add(Primitives.Box(0.06f, cabinH - roof, 0.1f), new Vector3(sx * (w - 0.14f) / 2f, top + (cabinH - roof) / 2f, cabin.z), paint);

        // bumpers and lamps
        b.Add(Primitives.Box(w + 0.04f, 0.18f, 0.14f), new Vector3(0, bottom + 0.12f, l / 2f), trim);
        b.Add(Primitives.Box(w + 0.04f, 0.18f, 0.14f), new Vector3(0, bottom + 0.12f, -l / 2f), trim);
        foreach (float sx in new[] { -1f, 1f })
        {
            // Centred 1 cm beyond the shell's end and 4 cm deep, so the lamp's back is sunk in the
            // body and its face stands 3 cm out.
            b.Add(Primitives.Box(0.34f, 0.12f, 0.04f), new Vector3(sx * (w / 2f - 0.28f), top - 0.14f, l / 2f + 0.01f), head);
            b.Add(Primitives.Box(0.3f, 0.12f, 0.04f), new Vector3(sx * (w / 2f - 0.26f), top - 0.14f, -l / 2f - 0.01f), tail);
        }
        b.Add(Primitives.Box(w * 0.45f, 0.12f, 0.03f), new Vector3(0, top - 0.3f, l / 2f + 0.01f), trim);

        if (k.TaxiSign)
        {
            b.Add(Primitives.Box(0.6f, 0.16f, 0.22f), new Vector3(0, k.RoofTop + 0.08f, cabin.z), new Color(1f, 0.95f, 0.6f));
            b.Add(Primitives.Box(w + 0.01f, 0.08f, l * 0.4f), new Vector3(0, bottom + shell * 0.55f, 0), trim);   // the chequer band
        }
        if (k.Police)
        {
            var dark = new Color(0.08f, 0.1f, 0.18f);
            // The extra 1 cm of width lifts the band 5 mm off each flank; at width w its sides
            // would share the shell's plane and flicker against the paint.
            b.Add(Primitives.Box(w + 0.01f, shell * 0.45f, l * 0.5f), new Vector3(0, bottom + shell * 0.45f, 0), dark);
            b.Add(Primitives.Box(1.1f, 0.1f, 0.25f), new Vector3(0, k.RoofTop + 0.05f, cabin.z), trim);
            // Each lamp sinks 3 cm into the bar below it and stops 3 cm short of the middle,
            // leaving a 6 cm gap between red and blue.
            b.Add(Primitives.Box(0.5f, 0.12f, 0.22f), new Vector3(-0.28f, k.RoofTop + 0.13f, cabin.z), new Color(0.9f, 0.1f, 0.1f));
            b.Add(Primitives.Box(0.5f, 0.12f, 0.22f), new Vector3(0.28f, k.RoofTop + 0.13f, cabin.z), new Color(0.1f, 0.25f, 0.95f));
        }
        if (k.Shape == CarShape.Sports)
            b.Add(Primitives.Box(w - 0.2f, 0.05f, 0.3f), new Vector3(0, top + 0.18f, -l / 2f + 0.2f), trim);   // the wing
        return b.ToMesh();
    }
}
