/*
 * Draws the city's buildings into two geometry buffers and defines the solid boxes they are made
 * of. BuildBuildings runs through the lots and Building puts one together: it walks the boxes from
 * BuildingBoxes from the ground up, lays ground floor, windows, trim, ledges and roof, then
 * furnishes the uppermost roof. Sides gives the walls with the outside on their right, and
 * ShopFront relies on that rule to find the street. Choices come from a generator seeded by the
 * lot, so the order of the draws is part of a building's look.
 */
using System.Numerics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Timing;

namespace Skyline.Game.Content.City;

public static partial class CityBuilder
{
    public const float GroundFloor = 4.5f;
    public const float FloorHeight = 3.2f;
    /// <summary>
    /// Comes on top of the roof height: a lot of height 30 has its roof at 30 m and the top of its
    /// parapet at 30.9 m.
    /// </summary>
    public const float ParapetHeight = 0.9f;

    /// <summary>
    /// The solid boxes of a building (footprint and roof height): one box, or a base and a set-back tower for the
    /// tall ones of style 1. Colliders and geometry both come from here.
    /// </summary>
    public static IEnumerable<(Vector2 min, Vector2 max, float top)> BuildingBoxes(BuildingLot lot)
    {
        if (lot.Style == 1 && lot.Height > 40f && lot.Size.X > 16f && lot.Size.Y > 16f)
        {
            // The base ends on a whole number of floors plus 0.6 m for the trim. Height 60 asks
            // for 33 m, which is 28.5 m above the ground floor or 8.9 floors, rounded to 9: 4.5 +
            // 28.8 + 0.6 = 33.9 m.
            float h1 = GroundFloor + MathF.Round((lot.Height * 0.55f - GroundFloor) / FloorHeight) * FloorHeight + 0.6f;
            yield return (lot.Min, lot.Max, h1);
            // Taken from the shorter side and cut from all four: a 20 by 30 m lot keeps a tower of
            // 13.2 by 23.2 m. Only the tower's top is returned; it starts where the box before it
            // ended, so the order of the boxes matters.
            float inset = MathF.Min(lot.Size.X, lot.Size.Y) * 0.17f;
            yield return (lot.Min + new Vector2(inset), lot.Max - new Vector2(inset), lot.Height);
        }
        else yield return (lot.Min, lot.Max, lot.Height);
    }

    /// <summary>The four outer walls of a footprint, each as (from, to) with the outside on its right.</summary>
    private static (Vector2 a, Vector2 b)[] Sides(Vector2 min, Vector2 max) =>
    [
        (new Vector2(min.X, max.Y), new Vector2(min.X, min.Y)),
        (new Vector2(min.X, min.Y), new Vector2(max.X, min.Y)),
        (new Vector2(max.X, min.Y), new Vector2(max.X, max.Y)),
        (new Vector2(max.X, max.Y), new Vector2(min.X, max.Y)),
    ];

    private static void BuildBuildings(CityLayout city, CityGeometry g, CityGeometry gd, Action<string> emit)
    {
        var tallest = city.Buildings.MaxBy(b => b.Height);
        foreach (var lot in city.Buildings)
        {
            Building(lot, g, gd, lot == tallest);
            emit("Building");
        }
    }

    private static void Building(BuildingLot lot, CityGeometry g, CityGeometry gd, bool helipad)
    {
        // The draws below follow a fixed order and some are conditional: a glass tower takes none
        // for its cell width. A draw added or moved changes what the later ones give, down to the
        // roof furniture.
        var rng = new SeededRandom(lot.Seed);
        bool glass = lot.Style == 3 && lot.Height > 45f;
        Color facade = glass ? CityLook.GlassTowers[lot.Palette % CityLook.GlassTowers.Length] : CityLook.Facades[lot.Palette % CityLook.Facades.Length];
        Color trim = CityLook.Shade(facade, 0.86f);
        Color baseColor = rng.Value < 0.5f ? CityLook.Shade(facade, 0.78f) : Color.FromHex("#D9D2C6");
        float cellW = glass ? 2.4f : rng.Range(2.7f, 3.6f);
        bool shops = rng.Value < 0.7f;
        Color awning = CityLook.Awnings[rng.Range(0, CityLook.Awnings.Length)];

        float y0 = 0f;
        int part = 0;
        foreach (var (min, max, top) in BuildingBoxes(lot))
        {
            float windowsFrom = y0;
            if (part == 0)
            {
                // the ground floor: a stone or darker band with shop windows and awnings
                foreach (var (a, b) in Sides(min, max))
                {
                    g.Wall(a, b, 0f, GroundFloor, baseColor);
                    ShopFront(gd, a, b, shops, awning);
                }
                windowsFrom = GroundFloor;
            }
            // Whole floors that fit under 0.6 m of trim. A single box 30 m high has (30 - 0.6 -
            // 4.5) / 3.2 = 7.8, so 7 floors, windows up to 26.9 m and plain trim above. A box too
            // low for one floor gets no windows.
            int floors = Math.Max(0, (int)((top - 0.6f - windowsFrom) / FloorHeight));
            float windowsTo = windowsFrom + floors * FloorHeight;
            foreach (var (a, b) in Sides(min, max))
            {
                if (floors > 0) g.WindowWall(a, b, windowsFrom, windowsTo, cellW, FloorHeight, facade);
                g.Wall(a, b, windowsTo, top, trim);
            }
            // A ledge at every fourth floor line below the top: 10 floors have them at 4 and 8,
            // the first from 17.1 to 17.4 m.
            if (lot.Style == 2 && floors >= 6)
                for (int f = 4; f < floors; f += 4) Band(g, min, max, windowsFrom + f * FloorHeight - 0.2f, 0.3f, CityLook.Shade(facade, 1.08f));
            if (part == 0) Band(g, min, max, windowsFrom - 0.25f, 0.25f, trim);   // a sill course over the shops
            Roof(g, min, max, top, trim, CityLook.Roofs[(lot.Palette / 7 + part) % CityLook.Roofs.Length]);
            y0 = top;
            part++;
        }

        // Roof furniture on the top part: machinery, a stair hut, a tank or a mast.
        var (rmin, rmax, rtop) = BuildingBoxes(lot).Last();
        Vector2 size = rmax - rmin, c = (rmin + rmax) * 0.5f;
        if (helipad)
        {
            // 42 per cent of the shorter side as radius keeps the ring on the roof; returning here
            // keeps machinery, hut, tank and mast off the pad.
            RoofHelipad(g, c, MathF.Min(size.X, size.Y) * 0.42f, rtop);
            return;
        }
        int units = rng.RangeInclusive(1, 3);
        for (int u = 0; u < units; u++)
        {
            var p = new Vector2(rng.Range(rmin.X + 2f, rmax.X - 4f), rng.Range(rmin.Y + 2f, rmax.Y - 4f));
            gd.Block(p, p + new Vector2(rng.Range(1.4f, 2.6f), rng.Range(1.2f, 2.2f)), rtop, rtop + rng.Range(0.9f, 1.6f), CityLook.Metal, CityLook.Shade(CityLook.Metal, 0.9f));
        }
        if (size.X > 10f && size.Y > 10f)
        {
            // The hut fills 2.5 to 5.5 m in from two edges, hence the 10 m test. Its door is drawn
            // 1 cm in front of the wall so the two do not flicker.
            var h0 = new Vector2(rmax.X - 5.5f, rmin.Y + 2.5f);
            gd.Block(h0, h0 + new Vector2(3f, 3f), rtop, rtop + 2.6f, CityLook.RoofDark, trim);
            gd.Wall(new Vector2(h0.X + 1f, h0.Y - 0.01f), new Vector2(h0.X + 2.1f, h0.Y - 0.01f), rtop, rtop + 2.1f, CityLook.DarkMetal);
        }
        if (lot.Height < 45f && lot.Height > 14f && rng.Value < 0.5f)
        {
            var tc = new Vector3(c.X - size.X * 0.2f, rtop, c.Y + size.Y * 0.2f);
            for (int l = 0; l < 4; l++)
            {
                var lp = new Vector2(tc.X + (l % 2 == 0 ? -1f : 1f), tc.Z + (l < 2 ? -1f : 1f));
                gd.Block(lp - new Vector2(0.1f), lp + new Vector2(0.1f), rtop, rtop + 1.5f, CityLook.DarkMetal);
            }
            gd.Cylinder(tc + new Vector3(0, 1.5f, 0), 1.6f, 2.4f, 10, CityLook.Wood, CityLook.Shade(CityLook.Wood, 0.8f));
            gd.Cone(tc + new Vector3(0, 3.9f, 0), 1.7f, 0.8f, 10, CityLook.Shade(CityLook.Wood, 0.7f));
        }
        if (lot.Height > 80f)
        {
            gd.Block(c - new Vector2(0.25f), c + new Vector2(0.25f), rtop, rtop + 14f, CityLook.Metal);
            gd.Block(c - new Vector2(0.5f), c + new Vector2(0.5f), rtop + 14f, rtop + 14.6f, CityLook.Awnings[0]);
        }
    }

    /// <summary>Shop windows between piers along one side of the ground floor, with an awning over the shops.</summary>
    private static void ShopFront(CityGeometry g, Vector2 a, Vector2 b, bool shops, Color awning)
    {
        float w = Vector2.Distance(a, b);
        if (w < 4f) return;
        Vector2 d = (b - a) / w;
        Vector2 outward = new(d.Y, -d.X);
        // A 20 m side has 3 bays of 6.67 m; a side between 4 and 5.5 m still gets one.
        int bays = Math.Max(1, (int)(w / 5.5f));
        float bay = w / bays;
        for (int i = 0; i < bays; i++)
        {
            Vector2 p0 = a + d * (i * bay + 0.6f) + outward * 0.05f, p1 = a + d * ((i + 1) * bay - 0.6f) + outward * 0.05f;
            g.Wall(p0, p1, 0.5f, shops ? 3.3f : 2.9f, CityLook.ShopGlass);
            // The middle bay gets a door, 1 cm before the glass. In a bay of 6.67 m the window is
            // 5.47 m wide, and taking 2 m off both ends leaves 1.47 m.
            if (i == bays / 2) g.Wall(p0 + d * (bay * 0.3f) + outward * 0.01f, p1 - d * (bay * 0.3f) + outward * 0.01f, 0.15f, 2.6f, CityLook.Shade(CityLook.ShopGlass, 0.7f));
        }
        if (!shops) return;
        // the awning: a sloping sheet with a valance, over the whole frontage
        Vector2 s0 = a + d * 0.4f, s1 = b - d * 0.4f;
        Vector3 top0 = new(s0.X, 3.9f, s0.Y), top1 = new(s1.X, 3.9f, s1.Y);
        Vector3 o = new(outward.X * 1.4f, -0.5f, outward.Y * 1.4f);
        // Square to the sheet, which runs 1.4 m out and 0.5 m down: 1.4 × 0.5 - 0.5 × 1.4 = 0.
        var n = Vector3.Normalize(new Vector3(outward.X * 0.5f, 1.4f, outward.Y * 0.5f));
        g.Quad(top0, top0 + o, top1 + o, top1, n, awning);
        g.Quad(top0 + o, top0 + o - new Vector3(0, 0.35f, 0), top1 + o - new Vector3(0, 0.35f, 0), top1 + o, new Vector3(outward.X, 0, outward.Y), CityLook.Shade(awning, 0.85f));
    }

    /// <summary>A thin ledge round the building at height <paramref name="y"/>.</summary>
    private static void Band(CityGeometry g, Vector2 min, Vector2 max, float y, float height, Color color)
    {
        const float o = 0.22f;
        // One block right through the building; the walls hide all but the rim that sticks out.
        g.Block(min - new Vector2(o), max + new Vector2(o), y, y + height, color);
    }

    /// <summary>The flat roof with its parapet.</summary>
    private static void Roof(CityGeometry g, Vector2 min, Vector2 max, float top, Color trim, Color covering)
    {
        g.Ground(min, max, top, covering);
        const float t = 0.35f;
        float y1 = top + ParapetHeight;
        Color cap = CityLook.Shade(trim, 1.05f);
        // This strip and the next run the full width and own the corners; the other two are
        // shortened by t at both ends so that no faces overlap.
        g.Block(new Vector2(min.X, min.Y), new Vector2(max.X, min.Y + t), top, y1, cap, trim);
        g.Block(new Vector2(min.X, max.Y - t), new Vector2(max.X, max.Y), top, y1, cap, trim);
        g.Block(new Vector2(min.X, min.Y + t), new Vector2(min.X + t, max.Y - t), top, y1, cap, trim);
        g.Block(new Vector2(max.X - t, min.Y + t), new Vector2(max.X, max.Y - t), top, y1, cap, trim);
    }

    private static void RoofHelipad(CityGeometry g, Vector2 c, float r, float top)
    {
        float y = top + 0.01f;
        for (int s = 0; s < 20; s++)
        {
            float a0 = MathF.Tau * s / 20, a1 = MathF.Tau * (s + 1) / 20;
            Vector2 d0 = new(MathF.Sin(a0), MathF.Cos(a0)), d1 = new(MathF.Sin(a1), MathF.Cos(a1));
            g.GroundQuad(c + d0 * (r - 0.8f), c + d1 * (r - 0.8f), c + d1 * r, c + d0 * r, y, CityLook.MarkYellow);
        }
        float h = r * 0.45f;
        g.Ground(c + new Vector2(-h, -h), c + new Vector2(-h * 0.6f, h), y, CityLook.MarkWhite);
        g.Ground(c + new Vector2(h * 0.6f, -h), c + new Vector2(h, h), y, CityLook.MarkWhite);
        g.Ground(c + new Vector2(-h * 0.6f, -h * 0.12f), c + new Vector2(h * 0.6f, h * 0.12f), y, CityLook.MarkWhite);
    }
}
