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
        // the classic flyer: red suit, gold gloves, boots, belt and emblem, an eye mask and a long dark-red cape
        HumanoidLook.Hero(new Color(0.78f, 0.1f, 0.12f), new Color(0.95f, 0.78f, 0.2f), new Color(0.5f, 0.05f, 0.09f)) with
        {
            Bottom = new Color(0.2f, 0.16f, 0.5f), Eyes = new Color(0.2f, 0.35f, 0.6f),
            Accessories = Accessories.ShortHair | Accessories.Mask | Accessories.Cape | Accessories.Belt | Accessories.ChestEmblem | Accessories.Gloves | Accessories.Boots,
            CapeLength = 1.1f,
        },
        // a heavy-set bruiser: the tallest and broadest, a crested helmet with a glowing visor, shoulder armour and a
        // power pack; no cape, nothing to catch the wind
        new HumanoidLook
        {
            Height = 1.98f, ShoulderWidth = 1.36f, HipWidth = 1.08f, Bulk = 1.34f, HeadSize = 0.95f, LegLength = 0.97f,
            Skin = new Color(0.6f, 0.42f, 0.3f),
            Top = new Color(0.12f, 0.32f, 0.78f), Sleeves = new Color(0.12f, 0.32f, 0.78f), Bottom = new Color(0.1f, 0.2f, 0.5f),
            Shoes = new Color(0.78f, 0.8f, 0.86f), Accent = new Color(0.78f, 0.8f, 0.86f), Gear = new Color(0.62f, 0.66f, 0.74f),
            Accessories = Accessories.Helmet | Accessories.Visor | Accessories.ShoulderPads | Accessories.Backpack | Accessories.Belt | Accessories.Gloves | Accessories.Boots | Accessories.ChestEmblem,
            Fingers = true, Bevels = true,
        },
        // a slim acrobat, the smallest of the four: green and black, a blonde ponytail, a black eye mask, and a long
        // green coat whose tails fly behind
        new HumanoidLook
        {
            Height = 1.74f, ShoulderWidth = 0.94f, HipWidth = 0.96f, Bulk = 0.88f, HeadSize = 1.02f, LegLength = 1.05f,
            Skin = new Color(0.96f, 0.8f, 0.69f), Hair = new Color(0.85f, 0.72f, 0.45f), Eyes = new Color(0.15f, 0.45f, 0.25f),
            Top = new Color(0.1f, 0.55f, 0.3f), Sleeves = new Color(0.1f, 0.55f, 0.3f), Bottom = new Color(0.06f, 0.07f, 0.08f),
            Shoes = new Color(0.06f, 0.07f, 0.08f), Accent = new Color(0.04f, 0.04f, 0.05f), Gear = new Color(0.06f, 0.3f, 0.16f),
            Accessories = Accessories.Ponytail | Accessories.Mask | Accessories.Coat | Accessories.Collar | Accessories.Belt | Accessories.Boots | Accessories.Gloves,
            Fingers = true, Bevels = true,
        },
        // the night watcher: black with violet trim, spiky hair, a visor, a high collar and a purple cape
        HumanoidLook.Hero(new Color(0.08f, 0.08f, 0.1f), new Color(0.62f, 0.25f, 0.9f), new Color(0.36f, 0.1f, 0.55f)) with
        {
            Height = 1.9f, ShoulderWidth = 1.2f, Bulk = 1.14f, Skin = new Color(0.42f, 0.28f, 0.2f), Hair = new Color(0.08f, 0.06f, 0.05f),
            Sleeves = new Color(0.36f, 0.1f, 0.55f),
            Accessories = Accessories.Spiky | Accessories.Visor | Accessories.Cape | Accessories.Collar | Accessories.Belt | Accessories.Gloves | Accessories.Boots | Accessories.ChestEmblem,
            CapeLength = 1.25f,
        },
    ];
}
