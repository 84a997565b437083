/*
 * Holds the palette, sky, fog and light values of the city as shared static data, so that separate
 * builders agree on a colour without passing it around. The outskirts builder reads its ground,
 * lot, sea and facade colours here and bakes them into mesh geometry, which means a changed value
 * shows only in meshes built afterwards. The colour arrays are readonly references whose elements
 * can still be written, so treat them as constants. Shade derives lighter or darker variants from
 * a base colour.
 */
using System.Numerics;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.City;

/// <summary>The city's colours, sky and light, as a level designer would set them, in one place.</summary>
internal static class CityLook
{
    /// <summary>
    /// The ground slabs of the outskirts use this colour through Shade at 1.05, so a change here
    /// also recolours the land beyond the grid.
    /// </summary>
    public static readonly Color Asphalt = Color.FromHex("#4B5058");
    public static readonly Color AsphaltPatch = Color.FromHex("#454950");
    public static readonly Color MarkWhite = Color.FromHex("#F4F4F0");
    public static readonly Color MarkYellow = Color.FromHex("#F2C94C");
    public static readonly Color Pavement = Color.FromHex("#D2CBBF");
    public static readonly Color PavementJoint = Color.FromHex("#C3BBAE");
    public static readonly Color Kerb = Color.FromHex("#ECE8E0");
    /// <summary>
    /// Also paints the district blocks of the outskirts, which lie 0.01 above the asphalt-coloured
    /// slab and need a different tone to stand out from it.
    /// </summary>
    public static readonly Color Lot = Color.FromHex("#BDB6AA");
    public static readonly Color PlazaA = Color.FromHex("#D3C7B2");
    public static readonly Color PlazaB = Color.FromHex("#B7A78C");
    public static readonly Color Grass = Color.FromHex("#7DC36B");
    public static readonly Color GrassDark = Color.FromHex("#69B05A");
    public static readonly Color ParkPath = Color.FromHex("#E6D5AE");
    /// <summary>
    /// The outskirts use it unshaded for the sea on three sides of the harbour's water, out to the
    /// far edge.
    /// </summary>
    public static readonly Color Water = Color.FromHex("#3AA6C8");
    public static readonly Color WaterShallow = Color.FromHex("#5CC3D6");
    public static readonly Color Promenade = Color.FromHex("#DCC9A4");
    public static readonly Color PromenadeBand = Color.FromHex("#CDB68C");
    public static readonly Color Quay = Color.FromHex("#B7AD9C");
    public static readonly Color Pier = Color.FromHex("#A9835B");
    public static readonly Color Helipad = Color.FromHex("#3B4048");
    /// <summary>
    /// Same value as the first entry of Roofs, but not linked to it: changing one leaves the other
    /// as it was.
    /// </summary>
    public static readonly Color Roof = Color.FromHex("#C4C6C9");
    public static readonly Color RoofDark = Color.FromHex("#A4A8AD");
    public static readonly Color Metal = Color.FromHex("#8E969E");
    public static readonly Color DarkMetal = Color.FromHex("#4A5058");
    public static readonly Color ShopGlass = Color.FromHex("#37495E");
    public static readonly Color Trunk = Color.FromHex("#7A5A3C");
    public static readonly Color Leaves = Color.FromHex("#4FA84A");
    public static readonly Color LeavesShade = Color.FromHex("#3E8E3E");
    public static readonly Color Conifer = Color.FromHex("#2F8A52");
    public static readonly Color Wood = Color.FromHex("#B07A48");

    /// <summary>Facade colours: warm pastels, a few cooler ones, and glass-tower blues.</summary>
    public static readonly Color[] Facades =
    [
        Color.FromHex("#F3E7D1"), Color.FromHex("#EDB8A2"), Color.FromHex("#A9D8CA"), Color.FromHex("#A3C7EA"),
        Color.FromHex("#F6D98F"), Color.FromHex("#CDBBE8"), Color.FromHex("#E9EBEF"), Color.FromHex("#DDAA7E"),
        Color.FromHex("#93C0AE"), Color.FromHex("#F2CACA"), Color.FromHex("#FFF3DC"), Color.FromHex("#C8D3DA"),
    ];
    /// <summary>Roof coverings, so that the city seen from above is not one grey.</summary>
    public static readonly Color[] Roofs =
    [
        Color.FromHex("#C4C6C9"), Color.FromHex("#A9ADB2"), Color.FromHex("#8E9399"), Color.FromHex("#C9A58A"),
        Color.FromHex("#9DB7A8"), Color.FromHex("#D7D2C4"), Color.FromHex("#7F8C99"), Color.FromHex("#B98D76"),
    ];
    public static readonly Color[] GlassTowers = [Color.FromHex("#9FC4E4"), Color.FromHex("#B4D2DE"), Color.FromHex("#A9B9D8")];
    public static readonly Color[] Awnings =
    [
        Color.FromHex("#D9534F"), Color.FromHex("#3E8ED0"), Color.FromHex("#4CAF50"), Color.FromHex("#F0AD4E"), Color.FromHex("#8E5EA2"),
    ];
    public static readonly Color[] Billboards =
    [
        Color.FromHex("#FF5E5B"), Color.FromHex("#00A6ED"), Color.FromHex("#FFB400"), Color.FromHex("#7FB800"), Color.FromHex("#F26CA7"),
    ];

    public static readonly Color SkyTop = Color.FromHex("#2F73C9");
    public static readonly Color SkyHorizon = Color.FromHex("#CFE3F2");
    public static readonly Color SkyBottom = Color.FromHex("#A9BCC8");
    /// <summary>
    /// Within five steps per channel of SkyHorizon (CA DF EE against CF E3 F2), so distant ground
    /// fades into the sky; change the two together.
    /// </summary>
    public static readonly Color Fog = Color.FromHex("#CADFEE");
    /// <summary>
    /// The outskirts rely on this to hide where they stop: density times distance is 1.9 at 1000 m,
    /// where the districts end, and 2.85 at 1500 m, where the land ends. A lower value brings those
    /// edges into view.
    /// </summary>
    public const float FogDensity = 0.0019f;
    public static readonly Color AmbientSky = Color.FromHex("#7C8FAE");
    public static readonly Color AmbientGround = Color.FromHex("#6B6358");
    /// <summary>A low afternoon sun from the south-west, for long shadows down the avenues.</summary>
    public static readonly Vector3 SunEuler = new(32f, 52f, 0f);
    public static readonly Color SunColor = Color.FromHex("#FFF1D6");
    public const float SunIntensity = 1.05f;

    /// <summary>
    /// Scales red, green and blue alike and keeps alpha. A channel of 0.5 becomes 0.35 at k = 0.7
    /// and 0.525 at k = 1.05; nothing here limits the product, so a bright channel can pass 1 when
    /// k is above 1.
    /// </summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
