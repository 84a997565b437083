using System.Numerics;

namespace Skyline.Game.Content.City;

/// <summary>
/// The places the later layers of the gameplay scene use. Positions stand on the surface (pavement, plaza, roof or
/// helipad); headings are degrees about +y with 0 facing +z (north).
/// </summary>
public sealed class CitySpawnPoints
{
    public Placement HeroStart { get; init; }
    public List<Placement> ParkedCars { get; } = new();
    public Placement ParkedBike { get; init; }
    public Placement Helicopter { get; init; }
    public List<Placement> WeaponPickups { get; } = new();
    public List<Placement> CashPickups { get; } = new();
    public List<Placement> MissionTriggers { get; } = new();
    /// <summary>The middle of the flat roofs of the tallest buildings, tallest first.</summary>
    public List<Placement> Rooftops { get; } = new();
    /// <summary>Points on pavements spread over the city (corners of blocks), for people and checks.</summary>
    public List<Vector3> PavementPoints { get; } = new();

    public static CitySpawnPoints For(CityLayout city, RoadGraph roads)
    {
        _ = roads;
        var plaza = city.Plaza;
        float k = CityLayout.KerbHeight;
        Vector2 pc = (plaza.Min + plaza.Max) * 0.5f;
        var s = new CitySpawnPoints
        {
            HeroStart = new Placement(new Vector3(pc.X - 12f, k, pc.Y - 6f), 0f),
            ParkedBike = new Placement(new Vector3(plaza.LotMax.X - 34f, k, plaza.LotMin.Y + 4f), 0f),
            Helicopter = new Placement(city.HelipadCenter + new Vector3(0f, 0.3f, 0f), 0f),
        };
        // A row of bays at the south-east corner of the plaza.
        for (int i = 0; i < 5; i++)
            s.ParkedCars.Add(new Placement(new Vector3(plaza.LotMax.X - 4f - i * 5.5f, k, plaza.LotMin.Y + 5f), 0f));
        // Two more on the promenade, facing along it.
        s.ParkedCars.Add(new Placement(new Vector3(-60f, 0f, city.PromenadeMin.Y + 4f), 90f));
        s.ParkedCars.Add(new Placement(new Vector3(-48f, 0f, city.PromenadeMin.Y + 4f), 90f));

        var park = city.Park;
        Vector2 kc = (park.Min + park.Max) * 0.5f;
        s.WeaponPickups.Add(new Placement(new Vector3(pc.X + 6f, k, pc.Y + 10f), 0f));
        s.WeaponPickups.Add(new Placement(new Vector3(kc.X + 14f, k, kc.Y - 10f), 0f));
        s.WeaponPickups.Add(new Placement(new Vector3(90f, 0f, city.PromenadeMin.Y + 7f), 0f));
        s.CashPickups.Add(new Placement(new Vector3(pc.X - 4f, k, pc.Y + 14f), 0f));
        s.CashPickups.Add(new Placement(new Vector3(kc.X - 12f, k, kc.Y + 8f), 0f));
        s.CashPickups.Add(new Placement(new Vector3(-150f, 0f, city.PromenadeMin.Y + 7f), 0f));

        foreach (var b in city.Buildings.OrderByDescending(b => b.Height).Take(10))
            s.Rooftops.Add(new Placement(new Vector3(b.Center.X, b.Height, b.Center.Y), 0f));

        foreach (var blk in city.Blocks)
        {
            s.PavementPoints.Add(new Vector3(blk.Min.X + 2f, k, blk.Min.Y + 2f));
            s.PavementPoints.Add(new Vector3(blk.Max.X - 2f, k, blk.Max.Y - 2f));
        }

        // Mission triggers: the plaza, the park, the helipad pier, a far corner, two rooftops, the north-west.
        s.MissionTriggers.Add(new Placement(new Vector3(pc.X + 14f, k, pc.Y - 10f), 0f));
        s.MissionTriggers.Add(new Placement(new Vector3(kc.X, k, kc.Y), 0f));
        s.MissionTriggers.Add(new Placement(new Vector3(city.HelipadCenter.X, 0f, city.PierMax.Y - 4f), 180f));
        var ne = city.Blocks.First(b => b.Bi == CityLayout.Lines - 2 && b.Bj == CityLayout.Lines - 2);
        s.MissionTriggers.Add(new Placement(new Vector3(ne.Min.X + 2f, k, ne.Min.Y + 2f), 45f));
        s.MissionTriggers.Add(s.Rooftops[0]);
        s.MissionTriggers.Add(s.Rooftops[3]);
        var nw = city.Blocks.First(b => b.Bi == 0 && b.Bj == CityLayout.Lines - 2);
        s.MissionTriggers.Add(new Placement(new Vector3(nw.Max.X - 2f, k, nw.Min.Y + 2f), 90f));
        return s;
    }
}
