using Skyline.Engine.Rendering;
using Skyline.Game.Content.Characters;

namespace Skyline.Game.Content.Heroes;

/// <summary>The four playable heroes' looks on the humanoid rig, by character index.</summary>
public static class HeroLooks
{
    public const int Count = 4;

    public static readonly string[] Names = ["Crimson Comet", "Azure Titan", "Jade Phantom", "Onyx Storm"];

    /// <summary>The look of character <paramref name="index"/> (0 to 3); other numbers fall back to the first hero.</summary>
    public static HumanoidLook For(int index) => (uint)index < Count ? looks[index] : looks[0];

    private static readonly HumanoidLook[] looks =
    [
        // red suit with gold gloves, boots, belt and emblem, a long dark-red cape: the classic flyer
        HumanoidLook.Hero(new Color(0.78f, 0.1f, 0.12f), new Color(0.95f, 0.78f, 0.2f), new Color(0.45f, 0.04f, 0.08f)) with
        {
            Bottom = new Color(0.2f, 0.16f, 0.5f),
        },
        // a heavy-set bruiser in blue with silver sleeves and a full helmet, no cape but a power pack on the back
        new HumanoidLook
        {
            Height = 1.94f, ShoulderWidth = 1.32f, HipWidth = 1.05f, Bulk = 1.3f, HeadSize = 0.96f, LegLength = 0.98f,
            Skin = new Color(0.6f, 0.42f, 0.3f),
            Top = new Color(0.12f, 0.32f, 0.78f), Sleeves = new Color(0.78f, 0.8f, 0.86f), Bottom = new Color(0.1f, 0.2f, 0.5f),
            Shoes = new Color(0.78f, 0.8f, 0.86f), Accent = new Color(0.78f, 0.8f, 0.86f), Gear = new Color(0.2f, 0.24f, 0.32f),
            Accessories = Accessories.Helmet | Accessories.Backpack | Accessories.Belt | Accessories.Gloves | Accessories.Boots | Accessories.ChestEmblem,
            Fingers = true,
        },
        // a slim, tall acrobat in green and black with long hair, a black eye mask and no cape
        new HumanoidLook
        {
            Height = 1.8f, ShoulderWidth = 0.96f, HipWidth = 0.92f, Bulk = 0.9f, HeadSize = 1f, LegLength = 1.05f,
            Skin = new Color(0.96f, 0.8f, 0.69f), Hair = new Color(0.85f, 0.72f, 0.45f),
            Top = new Color(0.1f, 0.62f, 0.32f), Sleeves = new Color(0.06f, 0.07f, 0.08f), Bottom = new Color(0.06f, 0.07f, 0.08f),
            Shoes = new Color(0.1f, 0.62f, 0.32f), Accent = new Color(0.04f, 0.04f, 0.05f), Gear = new Color(0.1f, 0.62f, 0.32f),
            Accessories = Accessories.LongHair | Accessories.Mask | Accessories.Belt | Accessories.Boots | Accessories.ChestEmblem,
            Fingers = true,
        },
        // black with violet trim, a purple cape and visor glasses: the night watcher
        HumanoidLook.Hero(new Color(0.08f, 0.08f, 0.1f), new Color(0.62f, 0.25f, 0.9f), new Color(0.36f, 0.1f, 0.55f)) with
        {
            Height = 1.88f, ShoulderWidth = 1.2f, Bulk = 1.16f, Skin = new Color(0.42f, 0.28f, 0.2f), Hair = new Color(0.08f, 0.06f, 0.05f),
            Sleeves = new Color(0.36f, 0.1f, 0.55f),
            Accessories = Accessories.ShortHair | Accessories.Glasses | Accessories.Cape | Accessories.Belt | Accessories.Gloves | Accessories.Boots | Accessories.ChestEmblem,
        },
    ];
}
