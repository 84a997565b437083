using System.Numerics;
using Skyline.Engine.Timing;

namespace Skyline.Game.Content.City;

public enum RoadKind { Avenue, Street, OneWay }

/// <summary>Compass directions of a road arm leaving an intersection (+x east, +z north).</summary>
public enum ArmDir { West, East, South, North }

/// <summary>One straight road of the grid: it runs along x (a "horizontal" road at a fixed z) or along z.</summary>
public sealed class RoadLine
{
    public required int Index { get; init; }
    /// <summary>True for a road that runs along x.</summary>
    public required bool AlongX { get; init; }
    /// <summary>The fixed coordinate: z of a road along x, x of a road along z.</summary>
    public required float Coord { get; init; }
    public required RoadKind Kind { get; init; }
    /// <summary>+1 when its node chains (and one-way traffic) run towards +x or +z, −1 the other way.</summary>
    public required int Orientation { get; init; }
    public bool Ring { get; init; }
    public float Width => Kind switch { RoadKind.Avenue => 18f, RoadKind.Street => 13f, _ => 10f };
    public float HalfWidth => Width * 0.5f;
    public bool TwoWay => Kind != RoadKind.OneWay;
    /// <summary>Lateral half-width of the lanes (node widthDistance): two-way traffic keeps 3 m to this far right.</summary>
    public float LaneWidth => Kind switch { RoadKind.Avenue => 7.5f, RoadKind.Street => 5f, _ => 2.5f };
}

/// <summary>A building on its parcel: footprint, height, colour and style.</summary>
public sealed record BuildingLot(Vector2 Min, Vector2 Max, float Height, int Palette, int Style, int Seed)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
}

public enum BlockUse { Buildings, Park, Plaza }

/// <summary>The land between four roads: a pavement ring with kerbs around a lot.</summary>
public sealed record CityBlock(int Bi, int Bj, Vector2 Min, Vector2 Max, BlockUse Use)
{
    /// <summary>The lot inside the pavement ring.</summary>
    public Vector2 LotMin => Min + new Vector2(CityLayout.PavementWidth);
    public Vector2 LotMax => Max - new Vector2(CityLayout.PavementWidth);
    public List<BuildingLot> Buildings { get; } = new();
}

/// <summary>A place and a heading (degrees about +y, 0 = facing +z) where a later layer puts something.</summary>
public readonly record struct Placement(Vector3 Position, float Heading)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathF.PI / 180f);
}

/// <summary>
/// The city as data, the same every run: a 7 × 7 grid of roads (6 × 6 blocks of 90 m) with avenues on the ring and
/// the centre lines, two one-way streets, blocks of buildings, a park, a plaza, outer blocks on three sides and a
/// waterfront with a helipad pier on the south side. Everything the scene builder, the road network, the navigation
/// mesh and the tests need is computed here, with no scene objects.
/// </summary>
public sealed class CityLayout
{
    public const int Lines = 7;
    public const float Spacing = 90f;
    public const float Origin = -270f;
    public const float PavementWidth = 4f;
    public const float KerbHeight = 0.15f;
    public const float OuterDepth = 40f;
    public const float PromenadeWidth = 14f;
    public const float WaterLevel = -1.6f;
    public const int DefaultSeed = 20261;
    public const float MaxHeight = 120f;

    private CityLayout(int seed) { Seed = seed; }

    public int Seed { get; }
    public RoadLine[] AlongX { get; } = new RoadLine[Lines];
    public RoadLine[] AlongZ { get; } = new RoadLine[Lines];
    public List<CityBlock> Blocks { get; } = new();
    /// <summary>Every building of the city, in the blocks and the outer strips.</summary>
    public List<BuildingLot> Buildings { get; } = new();
    /// <summary>Building land beyond the ring road on the north, west and east sides.</summary>
    public List<(Vector2 min, Vector2 max)> OuterStrips { get; } = new();
    /// <summary>The pavements along the outer side of the ring road (the south one is the promenade).</summary>
    public List<(Vector2 min, Vector2 max)> OuterPavements { get; } = new();
    public Vector2 PromenadeMin { get; private set; }
    public Vector2 PromenadeMax { get; private set; }
    public Vector2 PierMin { get; private set; }
    public Vector2 PierMax { get; private set; }
    public Vector2 WaterMin { get; private set; }
    public Vector2 WaterMax { get; private set; }
    public Vector3 HelipadCenter { get; private set; }
    public CityBlock Park { get; private set; } = null!;
    public CityBlock Plaza { get; private set; } = null!;
    /// <summary>The whole ground, pavements and outer strips included (x, z).</summary>
    public Vector2 GroundMin { get; private set; }
    public Vector2 GroundMax { get; private set; }

    public static float LineCoord(int i) => Origin + Spacing * i;

    public static CityLayout Generate(int seed = DefaultSeed)
    {
        var c = new CityLayout(seed);
        c.BuildRoads();
        c.BuildBlocks(new SeededRandom(seed));
        return c;
    }

    /// <summary>True when intersection (i, j) has lights: the busy crossings on the two centre avenues.</summary>
    public bool IsLit(int i, int j) => Degree(i, j) >= 3 && (i == 3 || j == 3);

    public int Degree(int i, int j) => (i > 0 ? 1 : 0) + (i < Lines - 1 ? 1 : 0) + (j > 0 ? 1 : 0) + (j < Lines - 1 ? 1 : 0);

    public Vector2 IntersectionPoint(int i, int j) => new(LineCoord(i), LineCoord(j));

    private void BuildRoads()
    {
        for (int k = 0; k < Lines; k++)
        {
            bool ring = k == 0 || k == Lines - 1;
            bool avenue = ring || k == 3;
            // The ring runs anticlockwise seen from above; inner roads towards +x and +z, except the westbound one-way.
            int ox = k == 0 ? 1 : k == Lines - 1 ? -1 : k == 5 ? -1 : 1;
            int oz = k == 0 ? -1 : k == Lines - 1 ? 1 : 1;
            RoadKind kx = avenue ? RoadKind.Avenue : (k == 1 || k == 5) ? RoadKind.OneWay : RoadKind.Street;
            RoadKind kz = avenue ? RoadKind.Avenue : RoadKind.Street;
            AlongX[k] = new RoadLine { Index = k, AlongX = true, Coord = LineCoord(k), Kind = kx, Orientation = ox, Ring = ring };
            AlongZ[k] = new RoadLine { Index = k, AlongX = false, Coord = LineCoord(k), Kind = kz, Orientation = oz, Ring = ring };
        }
    }

    private void BuildBlocks(SeededRandom rng)
    {
        for (int bi = 0; bi < Lines - 1; bi++)
            for (int bj = 0; bj < Lines - 1; bj++)
            {
                var min = new Vector2(LineCoord(bi) + AlongZ[bi].HalfWidth, LineCoord(bj) + AlongX[bj].HalfWidth);
                var max = new Vector2(LineCoord(bi + 1) - AlongZ[bi + 1].HalfWidth, LineCoord(bj + 1) - AlongX[bj + 1].HalfWidth);
                BlockUse use = (bi, bj) == (1, 3) ? BlockUse.Park : (bi, bj) == (3, 2) ? BlockUse.Plaza : BlockUse.Buildings;
                var b = new CityBlock(bi, bj, min, max, use);
                Blocks.Add(b);
                if (use == BlockUse.Park) Park = b;
                if (use == BlockUse.Plaza) Plaza = b;
            }

        float west = LineCoord(0) - AlongZ[0].HalfWidth, east = LineCoord(Lines - 1) + AlongZ[Lines - 1].HalfWidth;
        float south = LineCoord(0) - AlongX[0].HalfWidth, north = LineCoord(Lines - 1) + AlongX[Lines - 1].HalfWidth;
        GroundMin = new Vector2(west - OuterDepth, south - PromenadeWidth);
        GroundMax = new Vector2(east + OuterDepth, north + OuterDepth);
        const float pw = PavementWidth;
        OuterPavements.Add((new Vector2(west - pw, north), new Vector2(east + pw, north + pw)));   // north
        OuterPavements.Add((new Vector2(west - pw, south), new Vector2(west, north)));             // west
        OuterPavements.Add((new Vector2(east, south), new Vector2(east + pw, north)));             // east
        OuterStrips.Add((new Vector2(west - OuterDepth, north + pw), new Vector2(east + OuterDepth, north + OuterDepth)));
        OuterStrips.Add((new Vector2(west - OuterDepth, south - PromenadeWidth), new Vector2(west - pw, north + pw)));
        OuterStrips.Add((new Vector2(east + pw, south - PromenadeWidth), new Vector2(east + OuterDepth, north + pw)));
        PromenadeMin = new Vector2(west - pw, south - PromenadeWidth);
        PromenadeMax = new Vector2(east + pw, south);
        PierMin = new Vector2(120f, PromenadeMin.Y - 34f);
        PierMax = new Vector2(154f, PromenadeMin.Y);
        HelipadCenter = new Vector3((PierMin.X + PierMax.X) * 0.5f, 0f, (PierMin.Y + PierMax.Y) * 0.5f - 2f);
        WaterMin = new Vector2(GroundMin.X - 400f, PromenadeMin.Y - 500f);
        WaterMax = new Vector2(GroundMax.X + 400f, PromenadeMin.Y);

        foreach (var b in Blocks)
            if (b.Use == BlockUse.Buildings) SplitBlock(b, rng);
        foreach (var (min, max) in OuterStrips) SplitStrip(min, max, rng);
    }

    /// <summary>Downtown (tall towers) lies north-east of the centre; heights fall off towards the edges and the water.</summary>
    private static float HeightAt(Vector2 p, SeededRandom rng)
    {
        float d = Vector2.Distance(p, new Vector2(60f, 80f));
        float t = Math.Clamp(1f - d / 330f, 0f, 1f);
        float top = 10f + t * t * 110f;
        float h = top * rng.Range(0.45f, 1f);
        if (rng.Value < 0.18f) h = rng.Range(6f, 11f);                 // a low shop between the taller ones
        if (t > 0.6f && rng.Value < 0.25f) h = rng.Range(95f, MaxHeight);   // a tower
        return Math.Clamp(MathF.Round(h / 3.2f) * 3.2f + 0.6f, 6.6f, MaxHeight);
    }

    private void SplitBlock(CityBlock b, SeededRandom rng)
    {
        Vector2 min = b.LotMin, max = b.LotMax;
        int nx = rng.RangeInclusive(1, 3), nz = rng.RangeInclusive(2, 3);
        if (nx == 1 && nz == 2) nx = 2;
        const float alley = 3f;
        float wx = (max.X - min.X - alley * (nx - 1)) / nx, wz = (max.Y - min.Y - alley * (nz - 1)) / nz;
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                var p0 = new Vector2(min.X + ix * (wx + alley), min.Y + iz * (wz + alley));
                var p1 = p0 + new Vector2(wx, wz);
                bool inner = ix > 0 && ix < nx - 1 && iz > 0 && iz < nz - 1;
                if (inner && rng.Value < 0.5f) continue;   // an inner courtyard now and then
                // Buildings stand back a little from the pavement now and then, for varied frontages.
                float inset = rng.Value < 0.3f ? rng.Range(0.5f, 2.5f) : 0f;
                var lot = new BuildingLot(p0 + new Vector2(inset), p1 - new Vector2(inset), HeightAt((p0 + p1) * 0.5f, rng),
                    rng.Range(0, 1000), rng.Range(0, 4), rng.Range(0, 1 << 30));
                b.Buildings.Add(lot);
                Buildings.Add(lot);
            }
    }

    private void SplitStrip(Vector2 min, Vector2 max, SeededRandom rng)
    {
        bool alongX = max.X - min.X > max.Y - min.Y;
        float length = alongX ? max.X - min.X : max.Y - min.Y;
        float pos = 0f;
        while (pos < length - 10f)
        {
            float w = MathF.Min(rng.Range(18f, 34f), length - pos);
            if (length - pos - w < 12f) w = length - pos;
            var p0 = alongX ? new Vector2(min.X + pos, min.Y + 2f) : new Vector2(min.X + 2f, min.Y + pos);
            var p1 = alongX ? new Vector2(min.X + pos + w - 2f, max.Y - 2f) : new Vector2(max.X - 2f, min.Y + pos + w - 2f);
            var lot = new BuildingLot(p0, p1, Math.Clamp(MathF.Round(rng.Range(10f, 42f) / 3.2f) * 3.2f + 0.6f, 6.6f, MaxHeight),
                rng.Range(0, 1000), rng.Range(0, 4), rng.Range(0, 1 << 30));
            Buildings.Add(lot);
            pos += w;
        }
    }
}
