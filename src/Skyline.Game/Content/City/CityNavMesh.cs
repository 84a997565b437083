using System.Numerics;
using Skyline.Engine.Navigation;

namespace Skyline.Game.Content.City;

/// <summary>
/// The walkable ground of the city for the navigation mesh: the pavement ring of every block (its lot is a hole), the
/// park and the plaza whole, the outer pavements, the promenade and the pier, and a zebra crossing on every arm of
/// every crossing, whose ends lie on the pavement edges so that the mesh joins them across the roads.
/// </summary>
public static class CityNavMesh
{
    public const int PavementArea = 0;
    public const int CrossingArea = 1;
    public const int ParkArea = 2;

    public static List<NavPolygon> Polygons(CityLayout city, RoadGraph graph)
    {
        _ = graph;
        float k = CityLayout.KerbHeight;
        var list = new List<NavPolygon>();
        foreach (var b in city.Blocks)
        {
            var outer = NavPolygon.Rectangle(b.Min.X, b.Min.Y, b.Max.X, b.Max.Y, k);
            if (b.Use == BlockUse.Buildings)
                list.Add(new NavPolygon(outer, PavementArea, [NavPolygon.Rectangle(b.LotMin.X, b.LotMin.Y, b.LotMax.X, b.LotMax.Y, k)]));
            else
                list.Add(new NavPolygon(outer, b.Use == BlockUse.Park ? ParkArea : PavementArea, b.Use == BlockUse.Park ? [PondHole(b)] : [FountainHole(b)]));
        }
        foreach (var (min, max) in city.OuterPavements) list.Add(new NavPolygon(NavPolygon.Rectangle(min.X, min.Y, max.X, max.Y, k)));
        list.Add(new NavPolygon(NavPolygon.Rectangle(city.PromenadeMin.X, city.PromenadeMin.Y, city.PromenadeMax.X, city.PromenadeMax.Y, 0f)));
        list.Add(new NavPolygon(NavPolygon.Rectangle(city.PierMin.X, city.PierMin.Y, city.PierMax.X, city.PierMax.Y, 0f)));
        foreach (var (_, arm, road, near, far) in CityBuilder.CrosswalkRects(city))
        {
            float a = MathF.Min(near, far), b = MathF.Max(near, far);
            list.Add(new NavPolygon(RoadGraph.IsAlongX(arm)
                ? NavPolygon.Rectangle(a, road.Coord - road.HalfWidth, b, road.Coord + road.HalfWidth, 0f)
                : NavPolygon.Rectangle(road.Coord - road.HalfWidth, a, road.Coord + road.HalfWidth, b, 0f), CrossingArea));
        }
        return list;
    }

    private static Vector3[] PondHole(CityBlock b)
    {
        Vector2 c = (b.Min + b.Max) * 0.5f;
        return NavPolygon.Rectangle(c.X - 8f, c.Y - 8f, c.X + 8f, c.Y + 8f, CityLayout.KerbHeight);
    }

    private static Vector3[] FountainHole(CityBlock b)
    {
        Vector2 c = CityBuilder.FountainCentre(b);
        float r = CityBuilder.FountainRadius;
        return NavPolygon.Rectangle(c.X - r, c.Y - r, c.X + r, c.Y + r, CityLayout.KerbHeight);
    }
}
