using System.Numerics;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.Vehicles;

/// <summary>The shape of a kind of car.</summary>
public enum CarShape { Hatch, Saloon, Van, Sports }

/// <summary>
/// One kind of car: its proportions, weight, engine and paints. Every car of a kind and paint shares one merged body
/// mesh, so a street of them is one instanced draw per paint.
/// </summary>
public sealed record CarKind(string Name, CarShape Shape, float Width, float Length, float Wheelbase, float BodyTop, float RoofTop,
    float Mass, float Power, float TopSpeed, Color[] Paints, bool Police = false, bool TaxiSign = false)
{
    public const float WheelRadius = 0.36f, Travel = 0.2f;
    /// <summary>Height of the wheel mounts above the ground under a resting car: a third of the travel pressed in.</summary>
    public const float MountHeight = WheelRadius + Travel * 2f / 3f;
    public const float BodyBottom = 0.36f;

    /// <summary>Spring rate that carries a quarter of the car a third of the way into its travel.</summary>
    public float Spring => Mass * 9.81f / 4f / (Travel / 3f);
    /// <summary>About a third of the critical damping of a quarter car.</summary>
    public float Damper => 0.7f * MathF.Sqrt(Spring * Mass / 4f);
    public Vector3 Size => new(Width, RoofTop, Length);
}

/// <summary>The city's kinds of car.</summary>
public static class CarKinds
{
    public static readonly CarKind Compact = new("compact", CarShape.Hatch, 1.7f, 3.8f, 2.4f, 0.95f, 1.5f, 1000f, 110f, 150f,
        [new(0.75f, 0.12f, 0.1f), new(0.2f, 0.45f, 0.75f), new(0.85f, 0.85f, 0.8f), new(0.3f, 0.6f, 0.3f)]);
    public static readonly CarKind Saloon = new("saloon", CarShape.Saloon, 1.8f, 4.5f, 2.7f, 0.95f, 1.45f, 1300f, 120f, 170f,
        [new(0.15f, 0.16f, 0.2f), new(0.55f, 0.56f, 0.6f), new(0.35f, 0.08f, 0.12f), new(0.1f, 0.22f, 0.4f)]);
    public static readonly CarKind Taxi = new("taxi", CarShape.Saloon, 1.8f, 4.5f, 2.7f, 0.95f, 1.45f, 1300f, 120f, 170f,
        [new(0.95f, 0.75f, 0.08f)], TaxiSign: true);
    public static readonly CarKind Van = new("van", CarShape.Van, 1.95f, 4.9f, 3.0f, 1.1f, 2.1f, 1700f, 140f, 140f,
        [new(0.92f, 0.92f, 0.9f), new(0.25f, 0.35f, 0.55f), new(0.55f, 0.3f, 0.15f)]);
    public static readonly CarKind Sports = new("sports", CarShape.Sports, 1.9f, 4.3f, 2.6f, 0.8f, 1.2f, 1200f, 130f, 220f,
        [new(0.9f, 0.1f, 0.05f), new(0.95f, 0.55f, 0.05f), new(0.1f, 0.1f, 0.1f)]);
    public static readonly CarKind PoliceCar = new("police", CarShape.Saloon, 1.85f, 4.6f, 2.75f, 0.95f, 1.45f, 1400f, 135f, 200f,
        [new(0.94f, 0.94f, 0.96f)], Police: true);

    /// <summary>The traffic mix; the police car comes with the wanted level, not with traffic.</summary>
    public static readonly CarKind[] Traffic = [Compact, Saloon, Taxi, Van, Sports];
    public static readonly CarKind[] All = [Compact, Saloon, Taxi, Van, Sports, PoliceCar];
}
