using Skyline.Engine.Rendering;
using Skyline.Engine.Timing;

namespace Skyline.Game.Content.Characters;

/// <summary>Extras built onto a humanoid's mesh.</summary>
[Flags]
public enum Accessories
{
    None = 0,
    ShortHair = 1 << 0,
    LongHair = 1 << 1,
    Cap = 1 << 2,
    PoliceHat = 1 << 3,
    Helmet = 1 << 4,
    Mask = 1 << 5,
    Cape = 1 << 6,
    Backpack = 1 << 7,
    Belt = 1 << 8,
    Badge = 1 << 9,
    ChestEmblem = 1 << 10,
    Glasses = 1 << 11,
    Gloves = 1 << 12,
    Boots = 1 << 13,
    Skirt = 1 << 14,
    Holster = 1 << 15,
    Radio = 1 << 16,
    /// <summary>A long coat: the suit's top over the torso and arms, and tails to the knees on bones of their own.</summary>
    Coat = 1 << 17,
    ShoulderPads = 1 << 18,
    /// <summary>A band of glass across the eyes, over a helmet or a mask.</summary>
    Visor = 1 << 19,
    Ponytail = 1 << 20,
    Bun = 1 << 21,
    /// <summary>Short hair standing up in spikes.</summary>
    Spiky = 1 << 22,
    Beard = 1 << 23,
    /// <summary>A high collar standing up behind the neck (with a cape, its clasp).</summary>
    Collar = 1 << 24,
}

/// <summary>
/// What tells one humanoid from another: proportions, colours and accessories. The rig's bone names and the clips
/// stay the same for all of them, so any look plays any clip.
/// </summary>
public sealed record HumanoidLook
{
    /// <summary>Standing height in metres (the stock figure is 1.8).</summary>
    public float Height { get; init; } = 1.8f;
    /// <summary>Width of shoulders and chest, 1 = stock.</summary>
    public float ShoulderWidth { get; init; } = 1f;
    public float HipWidth { get; init; } = 1f;
    /// <summary>Thickness of arms, legs and torso, 1 = stock.</summary>
    public float Bulk { get; init; } = 1f;
    /// <summary>Extra depth of the belly, 0 = none.</summary>
    public float Belly { get; init; }
    public float HeadSize { get; init; } = 1f;
    /// <summary>Leg length against the body, 1 = stock.</summary>
    public float LegLength { get; init; } = 1f;

    public Color Skin { get; init; } = new(0.87f, 0.68f, 0.55f);
    public Color Hair { get; init; } = new(0.18f, 0.12f, 0.08f);
    public Color Top { get; init; } = new(0.25f, 0.45f, 0.75f);
    public Color Sleeves { get; init; } = new(0.25f, 0.45f, 0.75f);
    public Color Bottom { get; init; } = new(0.2f, 0.22f, 0.3f);
    public Color Shoes { get; init; } = new(0.12f, 0.1f, 0.1f);
    /// <summary>Gloves, belt, emblem, cape lining, hat band.</summary>
    public Color Accent { get; init; } = new(0.9f, 0.8f, 0.2f);
    /// <summary>Cape, hat, helmet, backpack.</summary>
    public Color Gear { get; init; } = new(0.6f, 0.1f, 0.1f);
    public Accessories Accessories { get; init; } = Accessories.ShortHair;
    /// <summary>Arms bare below the short sleeves (a T-shirt) instead of covered to the wrist.</summary>
    public bool ShortSleeves { get; init; }
    /// <summary>Thumb and index-finger parts on the hands (a dozen boxes more: heroes, not crowds).</summary>
    public bool Fingers { get; init; }
    /// <summary>Bevelled torso, hips and feet (about 30 triangles a part more): for heroes and close-ups.</summary>
    public bool Bevels { get; init; }

    /// <summary>Heroes and close-ups get rounder limbs, a shaped face and real fingers; crowds keep to the cheap cut.</summary>
    public bool Detailed => Fingers || Bevels;
    /// <summary>Cape or coat-tail length against the stock (which reaches the knees).</summary>
    public float CapeLength { get; init; } = 1f;
    /// <summary>Eyes and brows: the colour of the iris (the whites stay white on detailed looks).</summary>
    public Color Eyes { get; init; } = new(0.22f, 0.16f, 0.1f);

    /// <summary>A caped hero in a two-tone suit with gloves and boots.</summary>
    public static HumanoidLook Hero(Color suit, Color accent, Color cape) => new()
    {
        Height = 1.86f, ShoulderWidth = 1.15f, HipWidth = 0.95f, Bulk = 1.12f, HeadSize = 0.98f,
        Top = suit, Sleeves = suit, Bottom = suit, Shoes = accent, Accent = accent, Gear = cape,
        Accessories = Accessories.ShortHair | Accessories.Mask | Accessories.Cape | Accessories.Belt | Accessories.ChestEmblem | Accessories.Gloves | Accessories.Boots,
        Fingers = true, Bevels = true,
    };

    /// <summary>An officer in dark blue with a peaked hat, badge and belt.</summary>
    public static HumanoidLook Police() => new()
    {
        Height = 1.82f, ShoulderWidth = 1.08f, Bulk = 1.05f,
        Top = new Color(0.16f, 0.22f, 0.42f), Sleeves = new Color(0.16f, 0.22f, 0.42f), Bottom = new Color(0.1f, 0.12f, 0.2f),
        Shoes = new Color(0.05f, 0.05f, 0.05f), Accent = new Color(0.85f, 0.75f, 0.3f), Gear = new Color(0.1f, 0.12f, 0.24f),
        Accessories = Accessories.ShortHair | Accessories.PoliceHat | Accessories.Badge | Accessories.Belt | Accessories.Holster | Accessories.Radio,
    };

    private static readonly Color[] skins =
    [
        new(0.96f, 0.8f, 0.69f), new(0.87f, 0.68f, 0.55f), new(0.76f, 0.57f, 0.42f), new(0.6f, 0.42f, 0.3f), new(0.42f, 0.28f, 0.2f), new(0.3f, 0.2f, 0.14f),
    ];
    private static readonly Color[] hairs =
    [
        new(0.08f, 0.06f, 0.05f), new(0.25f, 0.15f, 0.08f), new(0.55f, 0.38f, 0.18f), new(0.85f, 0.72f, 0.45f), new(0.5f, 0.5f, 0.5f), new(0.55f, 0.2f, 0.1f),
    ];
    private static readonly Color[] clothes =
    [
        new(0.8f, 0.2f, 0.2f), new(0.2f, 0.5f, 0.8f), new(0.25f, 0.6f, 0.3f), new(0.9f, 0.75f, 0.2f), new(0.9f, 0.9f, 0.88f), new(0.15f, 0.15f, 0.17f),
        new(0.55f, 0.3f, 0.6f), new(0.95f, 0.5f, 0.2f), new(0.4f, 0.4f, 0.45f), new(0.2f, 0.7f, 0.7f), new(0.7f, 0.55f, 0.4f), new(0.9f, 0.45f, 0.6f),
    ];
    private static readonly Color[] trousers =
    [
        new(0.2f, 0.25f, 0.45f), new(0.15f, 0.15f, 0.17f), new(0.45f, 0.38f, 0.28f), new(0.3f, 0.3f, 0.32f), new(0.55f, 0.5f, 0.42f), new(0.3f, 0.2f, 0.15f),
    ];

    /// <summary>A pedestrian of random build and clothes, drawn from the game's seeded random source.</summary>
    public static HumanoidLook Pedestrian(SeededRandom random)
    {
        bool longHair = random.Value < 0.4f;
        var acc = longHair ? Accessories.LongHair : Accessories.ShortHair;
        if (random.Value < 0.2f) acc |= Accessories.Cap;
        if (random.Value < 0.15f) acc |= Accessories.Backpack;
        if (random.Value < 0.15f) acc |= Accessories.Glasses;
        if (longHair && random.Value < 0.4f) acc |= Accessories.Skirt;
        if (random.Value < 0.08f) acc &= ~(Accessories.ShortHair | Accessories.LongHair);   // bald
        Color top = clothes[random.Range(0, clothes.Length)];
        return new HumanoidLook
        {
            Height = random.Range(1.6f, 1.92f),
            ShoulderWidth = random.Range(0.9f, 1.1f),
            HipWidth = random.Range(0.92f, 1.1f),
            Bulk = random.Range(0.9f, 1.15f),
            Belly = random.Value < 0.25f ? random.Range(0.02f, 0.07f) : 0f,
            HeadSize = random.Range(0.95f, 1.05f),
            LegLength = random.Range(0.95f, 1.04f),
            Skin = skins[random.Range(0, skins.Length)],
            Hair = hairs[random.Range(0, hairs.Length)],
            Top = top,
            Sleeves = top,
            ShortSleeves = random.Value < 0.5f,
            Bottom = trousers[random.Range(0, trousers.Length)],
            Shoes = random.Value < 0.5f ? new Color(0.1f, 0.08f, 0.07f) : new Color(0.9f, 0.9f, 0.9f),
            Accent = clothes[random.Range(0, clothes.Length)],
            Gear = clothes[random.Range(0, clothes.Length)],
            Accessories = acc,
        };
    }

    /// <summary>A wooden artist's figure with a coloured chest, for showing motion.</summary>
    public static HumanoidLook Mannequin() => new()
    {
        Skin = new Color(0.86f, 0.68f, 0.45f), Top = new Color(0.85f, 0.4f, 0.12f), Sleeves = new Color(0.86f, 0.68f, 0.45f),
        Bottom = new Color(0.3f, 0.34f, 0.45f), Shoes = new Color(0.2f, 0.2f, 0.22f), Accessories = Accessories.None,
        Fingers = true, Bevels = true,
    };
}
