using Skyline.Engine.Rendering;

namespace Skyline.Game.UI;

/// <summary>The colours every screen of the game shares, from the HUD to the menus.</summary>
public static class UiPalette
{
    public static readonly Color Ink = Color.FromHex("#F4F7FB");
    public static readonly Color SoftInk = Color.FromHex("#B8C4D6");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Accent = Color.FromHex("#3DA5FF");
    public static readonly Color Danger = Color.FromHex("#FF5A4E");
    public static readonly Color Good = Color.FromHex("#3CCB7F");
    public static readonly Color Go = Color.FromHex("#FF8A1F");
    public static readonly Color Quiet = Color.FromHex("#24324A");
    /// <summary>Translucent night blue behind HUD groups; <see cref="Card"/> is its denser form for panels.</summary>
    public static readonly Color Backdrop = Color.FromHex("#0B1220B0");
    public static readonly Color Card = Color.FromHex("#0B1220E0");
    public static readonly Color BarBack = Color.FromHex("#00000099");
}
