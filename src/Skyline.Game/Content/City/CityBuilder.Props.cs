/*
 * Places street furniture, traffic signals and moving props. BuildStreetFurniture draws lamps,
 * trees, benches, railings, the fountain and billboards into the static geometry, and many of the
 * pieces also add a box to PropSolids. One seeded generator is handed through those helpers, so
 * their order and their number of draws decide where things land. BuildMovingProps has its own
 * generator and reuses one CityGeometry, cleared between meshes, to make separate scene objects.
 * SignalPoles and SignalLooks must agree on lamp heights, since one draws the heads and the other
 * puts the lights on them.
 */
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Timing;
using Skyline.Game.City;

namespace Skyline.Game.Content.City;

public static partial class CityBuilder
{
    /// <summary>
    /// The basin, the bench ring 3 m beyond it and the trees 9 m beyond it are all placed from this
    /// radius, so they move together.
    /// </summary>
    public const float FountainRadius = 6f;
    /// <summary>Height of a bench's seat above the ground it stands on, metres.</summary>
    public const float BenchSeatHeight = 0.5f;
    /// <summary>
    /// Fixes the layout of the static furniture. BuildMovingProps uses the next number, so extra
    /// draws in one do not shift the other.
    /// </summary>
    private const int FurnitureSeed = 4242;

    /// <summary>
    /// Lies 8 m along z from the middle of the lot. Benches, basin and ring sculpture all take
    /// their centre from here, which keeps them concentric.
    /// </summary>
    public static Vector2 FountainCentre(CityBlock plaza) => (plaza.LotMin + plaza.LotMax) * 0.5f + new Vector2(0f, 8f);

    /// <summary>The park's benches along its paths: seat centre on the ground and the way the sitter faces.</summary>
    public static IEnumerable<(Vector2 at, Vector2 facing)> ParkBenches(CityBlock park)
    {
        Vector2 c = (park.Min + park.Max) * 0.5f;
        // Three benches for each distance, 12 in all: two face each other across the path along x,
        // and one stands on the +x side of the path along z. Park puts its bins on the other side
        // of that path.
        foreach (float t in new[] { -24f, -14f, 14f, 24f })
        {
            yield return (c + new Vector2(t, 3.2f), new Vector2(0, -1));
            yield return (c + new Vector2(t, -3.2f), new Vector2(0, 1));
            yield return (c + new Vector2(3.2f, t), new Vector2(-1, 0));
        }
    }

    /// <summary>The plaza's ring of benches round the fountain, facing it.</summary>
    public static IEnumerable<(Vector2 at, Vector2 facing)> PlazaBenches(CityBlock plaza)
    {
        Vector2 f = FountainCentre(plaza);
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8;
            var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
            // d points outward, so -d looks back at the water: for i = 0 the bench is 9 m along +z
            // from the centre and faces -z.
            yield return (f + d * (FountainRadius + 3f), -d);
        }
    }

    /// <summary>Where the idle officers stand (the pier and the plaza); foot patrols keep near them.</summary>
    public static (Vector3 at, float heading, string state)[] PolicePosts(CityLayout city) =>
    [
        (new Vector3(city.PierMin.X - 3f, 0f, city.PromenadeMin.Y + 3f), 200f, "Grounded"),
        (new Vector3(city.PierMax.X + 3f, 0f, city.PromenadeMin.Y + 3f), 160f, "PistolHold"),
        (new Vector3(city.Plaza.LotMin.X + 3f, CityLayout.KerbHeight, city.Plaza.LotMax.Y - 6f), 135f, "Grounded"),
    ];

    // ---- street furniture, merged with the static city ------------------------------------------------------------

    private static void BuildStreetFurniture(CityLayout city, RoadGraph graph, CityGeometry g, Action<string> emit, SceneObject propsRoot, PropSolids solids)
    {
        _ = propsRoot;
        // Shared by all the helpers below that leave something to chance: one more draw for a bin
        // shifts the trees, bins and billboards that follow.
        var rng = new SeededRandom(FurnitureSeed);
        foreach (var b in city.Blocks)
        {
            foreach (var (a, c, road) in BlockEdges(city, b))
            {
                float len = Vector2.Distance(a, c);
                Vector2 d = (c - a) / len;
                // The right of the edge, which is the road side in BlockEdges; subtracting it
                // moves a piece in from the kerb.
                Vector2 outward = new(d.Y, -d.X);
                // lamps every 28 m, trees between them along avenues and streets, a bin now and then
                for (float s = 9f; s < len - 8f; s += 28f)
                {
                    StreetLamp(g, solids, a + d * s - outward * 0.7f, outward);
                    // One-way roads get no trees. On other roads an 80 m edge has lamps at 9, 37
                    // and 65 m and trees at 23 and 51 m; the next tree would stand at 79 m, past
                    // the 72 m limit, and is left out.
                    if (road.Kind != RoadKind.OneWay && s + 14f < len - 8f) Tree(g, solids, a + d * (s + 14f) - outward * 1.8f, rng, false);
                    if (rng.Value < 0.25f) Bin(g, solids, a + d * (s + 3f) - outward * 0.9f);
                }
            }
            emit("Furniture");
        }
        foreach (var (min, max) in city.OuterPavements)
        {
            bool alongX = max.X - min.X > max.Y - min.Y;
            float len = alongX ? max.X - min.X : max.Y - min.Y;
            for (float s = 12f; s < len - 8f; s += 30f)
            {
                Vector2 p = alongX ? new Vector2(min.X + s, (min.Y + max.Y) * 0.5f) : new Vector2((min.X + max.X) * 0.5f, min.Y + s);
                // The road is taken to lie towards the origin, so the sign of the strip's position
                // decides: a strip along x with min.Y above 0 has its road towards -z. This needs
                // the city to surround the origin.
                Vector2 toRoad = alongX ? new Vector2(0, min.Y > 0 ? -1 : 1) : new Vector2(min.X < 0 ? 1 : -1, 0);
                StreetLamp(g, solids, p + toRoad * 1.2f, toRoad);
                // Half the 30 m spacing puts the tree midway between two lamps. Its kind is drawn
                // while the arguments are evaluated, before Tree draws the size.
                Tree(g, solids, p - toRoad * 0.4f + (alongX ? new Vector2(15f, 0) : new Vector2(0, 15f)), rng, rng.Value < 0.4f);
            }
            emit("Furniture");
        }
        Park(city.Park, g, solids, rng);
        emit("Park");
        Plaza(city.Plaza, g, solids, rng);
        emit("Plaza");
        Promenade(city, g, solids, rng);
        emit("Promenade furniture");
        SignalPoles(graph, g, solids);
        emit("Signals");
        RooftopBillboards(city, g, rng);
        emit("Billboards");
    }

    /// <summary>The four pavement edges of a block along the roads, outside on the right, with the road beyond each.</summary>
    private static IEnumerable<(Vector2 a, Vector2 b, RoadLine road)> BlockEdges(CityLayout city, CityBlock b)
    {
        // The order is that of Sides: low x, low z, high x, high z. A block with Bi = 2 lies
        // between AlongZ[2] and AlongZ[3], so both road lists need one entry more than there are
        // blocks in that direction.
        var sides = Sides(b.Min, b.Max);
        yield return (sides[0].a, sides[0].b, city.AlongZ[b.Bi]);
        yield return (sides[1].a, sides[1].b, city.AlongX[b.Bj]);
        yield return (sides[2].a, sides[2].b, city.AlongZ[b.Bi + 1]);
        yield return (sides[3].a, sides[3].b, city.AlongX[b.Bj + 1]);
    }

    /// <summary>
    /// From plan to world: the Y of a plan vector is the world's z.
    /// </summary>
    private static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>
    /// The solid parts of the street furniture, gathered while it is drawn: static boxes standing on the ground,
    /// turned about the vertical only. Posts and trunks are boxes as wide as the pole.
    /// </summary>
    internal sealed class PropSolids
    {
        public readonly List<(Vector3 Foot, Vector3 Size, float Yaw)> Boxes = new();

        /// <summary>A box whose bottom face is centred on <paramref name="foot"/>, turned <paramref name="yaw"/> radians about the vertical.</summary>
        public void Add(Vector3 foot, Vector3 size, float yaw) => Boxes.Add((foot, size, yaw));

        /// <summary>
        /// width is the full side, so a pole of radius 0.1 passes 0.2.
        /// </summary>
        public void Post(Vector2 p, float y, float width, float height) => Add(At(p, y), new Vector3(width, height, width), 0f);
    }

    private static void StreetLamp(CityGeometry g, PropSolids solids, Vector2 p, Vector2 toRoad, float y = CityLayout.KerbHeight)
    {
        solids.Post(p, y, 0.2f, 6.6f);
        g.Cylinder(At(p, y), 0.1f, 6.6f, 5, CityLook.DarkMetal);
        Vector2 tip = p + toRoad * 1.7f;
        // Min and Max sort the corners, because the arm may point towards -x or -z. The box
        // follows the world axes, so toRoad has to be an axis direction; a diagonal would widen
        // the arm into a slab.
        g.Box(At(Vector2.Min(p, tip) - new Vector2(0.06f), y + 6.45f), At(Vector2.Max(p, tip) + new Vector2(0.06f), y + 6.6f), CityLook.DarkMetal);
        g.Box(At(tip - new Vector2(0.3f), y + 6.3f), At(tip + new Vector2(0.3f), y + 6.55f), CityLook.DarkMetal);
        g.Ground(tip - new Vector2(0.24f), tip + new Vector2(0.24f), y + 6.29f, new Color(1f, 0.95f, 0.8f));
    }

    private static void Tree(CityGeometry g, PropSolids solids, Vector2 p, SeededRandom rng, bool conifer)
    {
        float y = CityLayout.KerbHeight;
        // Scales trunk, crown and solid together. A conifer takes this one draw and a broadleaf
        // tree a second for its tint, so the kind of a tree also affects what is drawn after it.
        float s = rng.Range(0.8f, 1.25f);
        // the trunk stops the hero; the crown is left to pass through, as leaves would
        solids.Post(p, y, 0.34f * s, 2.4f * s);
        g.Cylinder(At(p, y), 0.17f * s, 2.4f * s, 5, CityLook.Trunk);
        if (conifer)
        {
            // Starts at 1.6 s, below the trunk's top at 2.4 s, so no gap shows; the upper cone
            // likewise starts inside this one, which ends at 4.8 s.
            g.Cone(At(p, y + 1.6f * s), 1.7f * s, 3.2f * s, 7, CityLook.Conifer);
            g.Cone(At(p, y + 3.3f * s), 1.2f * s, 2.6f * s, 7, CityLook.Shade(CityLook.Conifer, 1.1f));
        }
        else
        {
            var leaves = Color.Lerp(CityLook.Leaves, Color.FromHex("#8CC63F"), rng.Value * 0.6f);
            g.Ball(At(p, y + 3.5f * s), new Vector3(1.9f, 1.7f, 1.9f) * s, leaves, CityLook.Shade(leaves, 0.78f));
        }
    }

    private static void Bench(CityGeometry g, PropSolids solids, Vector2 p, Vector2 facing, float y)
    {
        // seat, back and legs as one block: too high to step onto, low enough to jump
        solids.Add(At(p - facing * 0.04f, y), new Vector3(1.8f, 0.95f, 0.52f), MathF.Atan2(facing.X, facing.Y));
        Vector2 side = new(facing.Y, -facing.X);
        Vector2 h = side * 0.9f;
        // For a bench facing along an axis the back ends 0.30 m behind p and the seat 0.22 m in
        // front of it. Together that is the 0.52 m depth of the solid, whose centre is therefore
        // moved back by 0.04 m.
        Vector2 back = -facing * 0.25f;
        // Box is given its lower corner first, and for a facing towards -x or -z the raw corners
        // come out reversed.
        Vector2 Min(Vector2 a, Vector2 b) => Vector2.Min(a, b);
        Vector2 Max(Vector2 a, Vector2 b) => Vector2.Max(a, b);
        var s0 = p - h - facing * 0.22f; var s1 = p + h + facing * 0.22f;
        g.Box(At(Min(s0, s1), y + BenchSeatHeight - 0.08f), At(Max(s0, s1), y + BenchSeatHeight), CityLook.Wood);
        var b0 = p - h + back - facing * 0.05f; var b1 = p + h + back + facing * 0.05f;
        g.Box(At(Min(b0, b1), y + 0.55f), At(Max(b0, b1), y + 0.95f), CityLook.Wood);
        foreach (float t in (ReadOnlySpan<float>)[-0.75f, 0.75f])
        {
            var l = p + side * t;
            // The legs rise 3 cm into the seat, whose underside is at 0.42 m, so the joint stays
            // closed.
            g.Box(At(l - new Vector2(0.06f), y), At(l + new Vector2(0.06f), y + 0.45f), CityLook.DarkMetal);
        }
    }

    private static void Bin(CityGeometry g, PropSolids solids, Vector2 p)
    {
        solids.Post(p, CityLayout.KerbHeight, 0.56f, 0.9f);
        g.Cylinder(At(p, CityLayout.KerbHeight), 0.3f, 0.9f, 7, Color.FromHex("#2F6B4F"), Color.FromHex("#24543E"));
    }

    private static void Park(CityBlock park, CityGeometry g, PropSolids solids, SeededRandom rng)
    {
        Vector2 c = (park.Min + park.Max) * 0.5f;
        float y = CityLayout.KerbHeight;
        for (float x = park.LotMin.X + 5f; x < park.LotMax.X - 3f; x += 9f)
            for (float z = park.LotMin.Y + 5f; z < park.LotMax.Y - 3f; z += 9f)
            {
                // A jitter of 2.5 m on a 9 m grid leaves neighbours at least 4 m apart. Both
                // values are drawn before the tests below, so a place that is refused still uses
                // them up.
                var p = new Vector2(x + rng.Range(-2.5f, 2.5f), z + rng.Range(-2.5f, 2.5f));
                // Keeps trees 4.5 m off the centre lines of the two paths and out of a 14 m circle
                // round the pond, whose square wall reaches 11.7 m at its corners.
                if (MathF.Abs(p.X - c.X) < 4.5f || MathF.Abs(p.Y - c.Y) < 4.5f || Vector2.Distance(p, c) < 14f) continue;
                if (rng.Value < 0.2f) continue;
                Tree(g, solids, p, rng, rng.Value < 0.3f);
            }
        // benches along the paths, facing them
        foreach (var (at, facing) in ParkBenches(park)) Bench(g, solids, at, facing, y);
        // On the -x side of the path along z, across from the benches and 1.5 m further along, so
        // bin and bench do not face each other directly.
        foreach (float t in (ReadOnlySpan<float>)[-24f, -14f, 14f, 24f]) Bin(g, solids, c + new Vector2(-3.0f, t + 1.5f));
        // a low wall round the pond
        g.Block(c - new Vector2(8.3f), c + new Vector2(8.3f, -7.9f), y, y + 0.45f, CityLook.Kerb);
        g.Block(c + new Vector2(-8.3f, 7.9f), c + new Vector2(8.3f), y, y + 0.45f, CityLook.Kerb);
        // The two strips above own the corners; this one and the next span only the 15.8 m between
        // them, so no faces coincide.
        g.Block(c + new Vector2(-8.3f, -7.9f), c + new Vector2(-7.9f, 7.9f), y, y + 0.45f, CityLook.Kerb);
        g.Block(c + new Vector2(7.9f, -7.9f), c + new Vector2(8.3f, 7.9f), y, y + 0.45f, CityLook.Kerb);
    }

    private static void Plaza(CityBlock plaza, CityGeometry g, PropSolids solids, SeededRandom rng)
    {
        float y = CityLayout.KerbHeight;
        Vector2 f = FountainCentre(plaza);
        g.Cylinder(At(f, y), FountainRadius, 0.6f, 20, CityLook.Kerb, CityLook.Kerb);
        // the basin as a sixteen-sided prism round the drawn rim: eight strips through the centre, each as wide as a
        // side and ending in two opposite sides, fill it exactly (turned squares would stick out as a star). Higher than
        // the rim, over the spray, so a sprint is not thrown up onto it, but as low as a bench's back: a wall the
        // crawl's probe meets would take a hero running past up and over the water
        float apothem = FountainRadius * MathF.Cos(MathF.PI / 16f), side = 2f * FountainRadius * MathF.Sin(MathF.PI / 16f);
        // With radius 6 a strip is 2.34 m wide and 11.77 m long. Both of its ends are sides of the
        // prism, so eight steps of 22.5 degrees, half a turn, give all sixteen.
        for (int i = 0; i < 8; i++) solids.Add(At(f, y), new Vector3(side, 0.95f, 2f * apothem), i * MathF.PI / 8f);
        // A disc 1 cm thick on top of the rim's height, 0.4 m smaller in radius so that the stone
        // shows as a ring round the water.
        g.Cylinder(At(f, y + 0.6f), FountainRadius - 0.4f, 0.01f, 20, CityLook.Water, CityLook.WaterShallow);
        g.Cylinder(At(f, y), 1.0f, 2.2f, 10, CityLook.Kerb);
        g.Cylinder(At(f, y + 2.2f), 1.8f, 0.3f, 12, CityLook.Kerb, CityLook.WaterShallow);
        int bench = 0;
        foreach (var (at, facing) in PlazaBenches(plaza))
        {
            Bench(g, solids, at, facing, y);
            // the hero starts beside the fountain (CitySpawnPoints.HeroStart): a crown right over the camera would
            // fill the top of the first view, so the ring leaves a gap there
            var spot = f - facing * (FountainRadius + 9f);
            // The counter goes up in the first test, so it counts benches and not trees. Benches
            // 0, 2, 4 and 6 may have a tree 6 m behind them, unless it would come within 15 m of
            // the point kept open.
            if (bench++ % 2 == 0 && Vector2.Distance(spot, (plaza.Min + plaza.Max) * 0.5f + new Vector2(-12f, -6f)) > 15f) Tree(g, solids, spot, rng, false);
        }
        for (float x = plaza.LotMin.X + 4f; x < plaza.LotMax.X - 2f; x += 12f)
        {
            Tree(g, solids, new Vector2(x, plaza.LotMax.Y - 3f), rng, false);
            Bin(g, solids, new Vector2(x + 5f, plaza.LotMax.Y - 3f));
        }
    }

    private static void Promenade(CityLayout city, CityGeometry g, PropSolids solids, SeededRandom rng)
    {
        // The line of the railing, 0.6 m in from the low-z edge, which is the water side: the
        // benches below face -z.
        float edge = city.PromenadeMin.Y + 0.6f;
        // railing along the quay, benches facing the water, lamps
        for (float x = city.PromenadeMin.X + 2f; x < city.PromenadeMax.X - 2f; x += 2.5f)
        {
            // Leaves the way onto the pier open with 1 m to spare on both sides; the rail below is
            // cut at the same marks.
            if (x > city.PierMin.X - 1f && x < city.PierMax.X + 1f) continue;
            g.Block(new Vector2(x - 0.05f, edge - 0.05f), new Vector2(x + 0.05f, edge + 0.05f), 0f, 1.05f, CityLook.DarkMetal);
        }
        // The rail comes in pieces of 40 m, the last one shortened. A piece that meets the pier
        // keeps what sticks out on either side: with a pier from 10 to 20, the piece from -10 to
        // 30 becomes -10 to 9 and 21 to 30.
        for (float x = city.PromenadeMin.X + 2f; x < city.PromenadeMax.X - 2f; x += 40f)
        {
            float x1 = MathF.Min(x + 40f, city.PromenadeMax.X - 2f);
            if (x1 > city.PierMin.X - 1f && x < city.PierMax.X + 1f)
            {
                if (x < city.PierMin.X - 1f) g.Block(new Vector2(x, edge - 0.06f), new Vector2(city.PierMin.X - 1f, edge + 0.06f), 1.0f, 1.1f, CityLook.Metal);
                if (x1 > city.PierMax.X + 1f) g.Block(new Vector2(city.PierMax.X + 1f, edge - 0.06f), new Vector2(x1, edge + 0.06f), 1.0f, 1.1f, CityLook.Metal);
            }
            else g.Block(new Vector2(x, edge - 0.06f), new Vector2(x1, edge + 0.06f), 1.0f, 1.1f, CityLook.Metal);
        }
        for (float x = city.PromenadeMin.X + 10f; x < city.PromenadeMax.X - 10f; x += 24f)
        {
            if (x > city.PierMin.X - 4f && x < city.PierMax.X + 4f) continue;
            // Leaves 25 m on both sides of x = -150, where BuildMovingProps sets the hub; the two
            // numbers have to move together.
            if (x > -175f && x < -125f) continue;   // the big wheel stands here
            Bench(g, solids, new Vector2(x, edge + 2.2f), new Vector2(0, -1), 0f);
            // The lamp stands midway in the 24 m step and a tree may fill the quarter point. Both
            // hang on the bench's place, so where a bench is skipped they are left out too.
            StreetLamp(g, solids, new Vector2(x + 12f, city.PromenadeMax.Y - 1.2f), new Vector2(0, 1));
            if (rng.Value < 0.5f) Tree(g, solids, new Vector2(x + 6f, city.PromenadeMax.Y - 4f), rng, false);
        }
        // two big billboards facing the ring road
        foreach (float x in (ReadOnlySpan<float>)[-220f, 40f])
            Billboard(g, new Vector2(x, city.PromenadeMin.Y + 6f), new Vector2(0, 1), 0f, 12f, 5f, 6f, CityLook.Billboards[(int)(MathF.Abs(x) / 10f) % CityLook.Billboards.Length]);
    }

    /// <summary>A framed advertising board on two posts, facing <paramref name="facing"/>.</summary>
    private static void Billboard(CityGeometry g, Vector2 p, Vector2 facing, float y, float width, float height, float lift, Color color)
    {
        Vector2 side = new(facing.Y, -facing.X);
        Vector2 h = side * (width * 0.5f);
        foreach (float t in (ReadOnlySpan<float>)[-0.35f, 0.35f])
        {
            var q = p + side * (width * t);
            // The posts end 0.2 m inside the frame, which starts at lift, so the joint is closed.
            g.Block(q - new Vector2(0.15f), q + new Vector2(0.15f), y, y + lift + 0.2f, CityLook.DarkMetal);
        }
        Vector2 a = p - h, b = p + h;
        g.Box(At(Vector2.Min(a, b) - new Vector2(0.15f) + facing * 0.0f, y + lift), At(Vector2.Max(a, b) + new Vector2(0.15f), y + lift + height), CityLook.Shade(CityLook.DarkMetal, 1.3f));
        // the poster: three bands of colour and a white strip, on the facing side
        Vector2 f0 = a + facing * 0.2f, f1 = b + facing * 0.2f;
        // For the boards on the promenade (ground 0, lift 6, height 5) the poster runs from 6.25
        // to 10.75 m in steps of 1.5 m: colour up to 9.25 m, white above.
        float y0 = y + lift + 0.25f, y3 = y + lift + height - 0.25f, step = (y3 - y0) / 3f;
        // walls are drawn with the outside on the right of a→b: pass them from b to a when facing the other way
        var (wa, wb) = Vector2.Dot(new Vector2((f1 - f0).Y, -(f1 - f0).X), facing) > 0f ? (f0, f1) : (f1, f0);
        g.Wall(wa, wb, y0, y0 + step * 2f, color);
        g.Wall(wa, wb, y0 + step * 2f, y3, Color.White);
        // Both panels lie 1 cm in front of the poster and are measured from wa to wb, so they face
        // the same way as it does.
        Vector2 m0 = Vector2.Lerp(wa, wb, 0.08f) + facing * 0.01f, m1 = Vector2.Lerp(wa, wb, 0.6f) + facing * 0.01f;
        g.Wall(m0, m1, y0 + step * 2.25f, y0 + step * 2.75f, CityLook.Shade(color, 0.7f));
        Vector2 k0 = Vector2.Lerp(wa, wb, 0.55f) + facing * 0.01f, k1 = Vector2.Lerp(wa, wb, 0.92f) + facing * 0.01f;
        g.Wall(k0, k1, y0 + step * 0.4f, y0 + step * 1.6f, Color.White);
    }

    private static void RooftopBillboards(CityLayout city, CityGeometry g, SeededRandom rng)
    {
        int made = 0;
        foreach (var b in city.Blocks)
        {
            if (b.Use != BlockUse.Buildings || made >= 12) continue;
            // The first building on the low-z edge of the block's lots that is wide enough. The
            // height limit matters too: under 40 m BuildingBoxes gives a single box, so lot.Height
            // is the roof beneath the whole board.
            var lot = b.Buildings.FirstOrDefault(l => l.Height is > 9f and < 26f && l.Min.Y - b.LotMin.Y < 0.1f && l.Size.X > 12f);
            // The null test comes first, so a block without a fitting building uses up no random
            // number; of the others about four in ten are passed over.
            if (lot == null || rng.Value < 0.4f) continue;
            // Stands 2 m in from the edge and looks out over it. The board spares 3 m of the
            // roof's width and stops at 14 m: a 13 m lot gets 10 m, a 20 m lot gets 14 m.
            Billboard(g, new Vector2(lot.Center.X, lot.Min.Y + 2f), new Vector2(0, -1), lot.Height, MathF.Min(lot.Size.X - 3f, 14f), 4.5f, 1.2f,
                CityLook.Billboards[made % CityLook.Billboards.Length]);
            made++;
        }
    }

    // ---- traffic signals ------------------------------------------------------------------------------------------

    private static void SignalPoles(RoadGraph graph, CityGeometry g, PropSolids solids)
    {
        foreach (var s in graph.Signals)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.Heading * MathF.PI / 180f);
            // From the head's own space to the world: turned by the heading first, then moved to
            // the foot of the pole, so +z becomes the side the traffic sees.
            Vector3 P(float x, float y, float z) => s.Position + Vector3.Transform(new Vector3(x, y, z), rot);
            g.Cylinder(s.Position, 0.11f, 4.4f, 6, CityLook.DarkMetal);
            solids.Post(new Vector2(s.Position.X, s.Position.Z), s.Position.Y, 0.22f, 4.4f);
            // the head: a dark housing with a visor over each lamp, facing the traffic (+z of the head)
            var min = s.Position + new Vector3(-0.25f, 2.9f, -0.25f);
            var max = s.Position + new Vector3(0.25f, 4.3f, 0.25f);
            // Reaches from 2.9 to 4.3 m to hold the lamps at 3.2, 3.6 and 4.0 m. It is drawn along
            // the world axes; at headings in quarter turns the plates below lie 1 cm in front of
            // its face.
            g.Box(min, max, Color.FromHex("#2B2F36"));
            for (int i = 0; i < 3; i++)
            {
                float y = 3.2f + i * 0.4f;
                var n = Vector3.Transform(Vector3.UnitZ, rot);
                g.Quad(P(-0.15f, y - 0.15f, 0.26f), P(-0.15f, y + 0.15f, 0.26f), P(0.15f, y + 0.15f, 0.26f), P(0.15f, y - 0.15f, 0.26f), n, Color.FromHex("#1A1D22"));
            }
        }
    }

    private static void SignalLooks(RoadNetwork net)
    {
        var ball = new CityGeometry();
        ball.Ball(Vector3.Zero, new Vector3(0.15f, 0.15f, 0.08f), Color.White);
        var mesh = ball.ToMesh("Signal lamp");
        // Green, yellow, red from the bottom up. The lamps array below has the same order, and the
        // index also sets the height, so colour, lamp and place must be changed together.
        var colours = new[] { new Color(0.2f, 1f, 0.45f), new Color(1f, 0.78f, 0.15f), new Color(1f, 0.22f, 0.15f) };
        // Made once and shared, like the mesh, so the number of materials does not grow with the
        // number of signals.
        var mats = colours.Select(c => new Material(c, "Signal") { EmissiveColor = c * 0.9f, Unlit = true }).ToArray();
        foreach (var light in net.Signals)
        {
            // All three lamps must have been set on the light before this runs; a null among them
            // would fail in the loop.
            var lamps = new[] { light.greenLight!, light.yellowLight!, light.redLight! };
            for (int i = 0; i < 3; i++)
            {
                // The same heights as the plates in SignalPoles and 1 cm further out, so a lit
                // lamp covers its dark plate. This counts on the lamp's parent standing at the
                // foot of the pole.
                lamps[i].Transform.LocalPosition = new Vector3(0f, 3.2f + i * 0.4f, 0.27f);
                var mr = lamps[i].Add<MeshDrawer>();
                mr.Mesh = mesh;
                mr.Material = mats[i];
                mr.CastShadows = false;
                var glow = lamps[i].Add<Lamp>();
                glow.Color = colours[i];
                glow.GlowSize = 0.9f;
                glow.Intensity = 0.8f;
                // Lamps are left off once they are fitted out, so none shows until it is set live.
                lamps[i].SetLive(false);
            }
        }
    }

    // ---- props that move ------------------------------------------------------------------------------------------

    private static void BuildMovingProps(CityLayout city, SceneObject root, Material material)
    {
        // The position is also the pivot, so a mesh that is to turn in place has to be drawn round
        // its own origin.
        SceneObject Prop(SceneObject parent, string name, Vector3 position, Mesh mesh)
        {
            var o = SceneObject.Create(name, position, parent);
            var mr = o.Add<MeshDrawer>();
            mr.Mesh = mesh;
            mr.Material = material;
            return o;
        }

        var rng = new SeededRandom(FurnitureSeed + 1);
        // Reused for the meshes below. ToMesh has to come before Clear, and Clear before the next
        // shape is drawn, or the old shapes would end up in the new mesh.
        var g = new CityGeometry();

        // Roof fans: a housing merged with the city is not needed; the spinning blades carry their own hub.
        g.Cylinder(new Vector3(0, -0.9f, 0), 0.95f, 0.9f, 10, CityLook.Metal, CityLook.DarkMetal);
        g.Box(new Vector3(-0.85f, 0.02f, -0.1f), new Vector3(0.85f, 0.08f, 0.1f), CityLook.Kerb);
        g.Box(new Vector3(-0.1f, 0.02f, -0.85f), new Vector3(0.1f, 0.08f, 0.85f), CityLook.Kerb);
        g.Cylinder(new Vector3(0, 0.02f, 0), 0.16f, 0.12f, 6, CityLook.DarkMetal);
        var fanMesh = g.ToMesh("Roof fan");
        g.Clear();
        int fans = 0;
        foreach (var lot in city.Buildings)
        {
            // The chance is drawn only for roofs from 10 to 60 m while there are fewer than 36
            // fans; about 45 per cent of those lots get one.
            if (fans >= 36 || lot.Height is < 10f or > 60f || rng.Value < 0.55f) continue;
            var (min, max, top) = BuildingBoxes(lot).Last();
            // The housing reaches 0.9 m below the fan's origin, so this height rests it on the
            // roof. The corner, low x and high z, is the one opposite the stair hut's.
            var p = new Vector3(min.X + 2.2f, top + 0.9f, max.Y - 2.2f);
            var o = Prop(root, "Roof fan", p, fanMesh);
            var fan = o.Add<Fan>();
            fan.y = true;
            fan.speed = rng.Range(180f, 320f);
            fan.Clock_Wise = rng.Value < 0.5f;
            fans++;
        }

        // Spinning rooftop signs, turned a fixed amount every frame.
        g.Box(new Vector3(-1.6f, 0f, -0.3f), new Vector3(1.6f, 2.2f, 0.3f), CityLook.Billboards[1]);
        g.Box(new Vector3(-1.7f, 0.8f, -0.32f), new Vector3(1.7f, 1.4f, 0.32f), Color.White);
        var signMesh = g.ToMesh("Spinning sign");
        g.Clear();
        int signs = 0;
        foreach (var lot in city.Buildings.Where(l => l.Height is > 20f and < 50f).Take(40))
        {
            // Each of the first 40 lots in the height range has a chance of 3 in 10, until four
            // signs stand.
            if (signs >= 4 || rng.Value < 0.7f) continue;
            var (min, max, top) = BuildingBoxes(lot).Last();
            var c = (min + max) * 0.5f;
            var sign = Prop(root, "Spinning sign", new Vector3(c.X, top + 3.2f, c.Y), signMesh);
            sign.Add<rotate_object>().y = 1f;
            signs++;
        }

        // The big wheel on the promenade: an A-frame stand and a slowly turning wheel of gondolas.
        var hub = new Vector3(-150f, 16.5f, city.PromenadeMin.Y + 6.5f);
        // Two A-frames, 1.6 m to either side of the wheel's plane and so outside its rims at 1.1
        // m. The legs of a frame start 15 m apart and meet at hub height.
        foreach (float side in (ReadOnlySpan<float>)[-1.6f, 1.6f])
            for (int leg = -1; leg <= 1; leg += 2)
            {
                var foot = new Vector3(hub.X + leg * 7.5f, 0f, hub.Z + side);
                Strut(g, foot, hub + new Vector3(0, 0, side), 0.35f, CityLook.Kerb);
            }
        g.Block(new Vector2(hub.X - 9f, hub.Z - 2.5f), new Vector2(hub.X + 9f, hub.Z + 2.5f), 0f, 0.4f, CityLook.Quay);
        // The stand is drawn in world coordinates and so placed at zero. The wheel below is drawn
        // round its hub and placed there instead; drawn like the stand, it would swing about the
        // world's origin when turned.
        var stand = Prop(root, "Big wheel", Vector3.Zero, g.ToMesh("Wheel stand"));
        stand.Add<NewBehaviourScript>();
        g.Clear();
        const float r = 14f;
        const int spokes = 16;
        for (int i = 0; i < spokes; i++)
        {
            float a0 = MathF.Tau * i / spokes, a1 = MathF.Tau * (i + 1) / spokes;
            var p0 = new Vector3(MathF.Sin(a0) * r, MathF.Cos(a0) * r, 0f);
            var p1 = new Vector3(MathF.Sin(a1) * r, MathF.Cos(a1) * r, 0f);
            // The rim is made of 16 straight chords, 22.5 degrees each. The a1 of one step is the
            // a0 of the next, so the ring closes.
            Strut(g, p0 + new Vector3(0, 0, -1.1f), p1 + new Vector3(0, 0, -1.1f), 0.22f, CityLook.Awnings[1]);
            Strut(g, p0 + new Vector3(0, 0, 1.1f), p1 + new Vector3(0, 0, 1.1f), 0.22f, CityLook.Awnings[1]);
            Strut(g, new Vector3(0, 0, -1.1f), p0 + new Vector3(0, 0, -1.1f), 0.1f, CityLook.Kerb);
            Strut(g, new Vector3(0, 0, 1.1f), p0 + new Vector3(0, 0, 1.1f), 0.1f, CityLook.Kerb);
            var gondola = CityLook.Billboards[i % CityLook.Billboards.Length];
            // Hangs from the rim joint, 1.6 m deep between rims 2.2 m apart. The lowest one as
            // drawn reaches down to 16.5 - 14 - 1.9 = 0.6 m, just above the 0.4 m base.
            g.Box(p0 + new Vector3(-0.9f, -1.9f, -0.8f), p0 + new Vector3(0.9f, -0.3f, 0.8f), gondola, true);
        }
        g.Cylinder(new Vector3(0, 0, -1.6f), 0.8f, 0.01f, 8, CityLook.DarkMetal);
        var wheel = Prop(root, "Big wheel rim", hub, g.ToMesh("Wheel"));
        g.Clear();
        // Sits on the stand but takes the wheel as its target, so the wheel has to exist first.
        var turner = stand.Add<RotateCircle>();
        turner._Target = wheel.Transform;
        turner.rotationSpeed = 2f;

        // A ring sculpture over the plaza fountain, turning slowly too.
        var f = FountainCentre(city.Plaza);
        for (int i = 0; i < 12; i++)
        {
            float a0 = MathF.Tau * i / 12, a1 = MathF.Tau * (i + 1) / 12;
            Strut(g, new Vector3(MathF.Sin(a0) * 1.6f, MathF.Cos(a0) * 1.6f, 0), new Vector3(MathF.Sin(a1) * 1.6f, MathF.Cos(a1) * 1.6f, 0), 0.18f, Color.FromHex("#E8C15A"));
        }
        // Radius 1.6 at a height of 4.5 m leaves the lowest joint 2.9 m above the paving, clear of
        // the fountain's bowl, which ends at 2.5 m.
        var ring = Prop(root, "Fountain ring", new Vector3(f.X, CityLayout.KerbHeight + 4.5f, f.Y), g.ToMesh("Fountain ring"));
        // An object without a mesh, since the fountain itself is part of the static city; it only
        // carries the components, one of which targets the ring.
        var fountain = SceneObject.Create("Fountain", new Vector3(f.X, CityLayout.KerbHeight, f.Y), root);
        fountain.Add<NewBehaviourScript>();
        var spin = fountain.Add<RotateCircle>();
        spin._Target = ring.Transform;
        spin.rotationSpeed = 12f;
        ring.Transform.Rotation = Mathx.Euler(0f, 30f, 0f);

        IdlePolice(city, root);
    }

    /// <summary>Officers standing about where the city is busiest: by the helipad pier and at the plaza.</summary>
    private static void IdlePolice(CityLayout city, SceneObject root)
    {
        foreach (var (at, heading, state) in PolicePosts(city))
        {
            var o = SceneObject.Create("Police officer (idle)", at, root);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
            // The rig comes before the animator, as in People.Assemble. Unlike the people made
            // there, these officers get no collider, body, health or weapons here, and their pose
            // is chosen by the state name of the post.
            Characters.HumanoidRig.Build(o, Characters.HumanoidLook.Police());
            var animator = o.Add<Engine.Animation.Animator>();
            animator.Controller = Characters.HumanoidControllers.Person;
            o.Add<police_animation_set>().m_animation = state;
            o.Add<BlobShadow>().Size = new Vector2(0.9f, 0.9f);
        }
    }

    /// <summary>A square beam from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static void Strut(CityGeometry g, Vector3 a, Vector3 b, float thickness, Color color)
    {
        Vector3 d = b - a;
        float len = d.Length();
        // Ends that coincide have no direction, and the division below would give NaN corners.
        if (len < 1e-4f) return;
        d /= len;
        // Within about 18 degrees of the vertical, UnitY is nearly parallel to d and their cross
        // product shrinks towards zero, so UnitX takes its place.
        Vector3 up = MathF.Abs(d.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        Vector3 s = Vector3.Normalize(Vector3.Cross(up, d)) * (thickness * 0.5f);
        Vector3 u = Vector3.Normalize(Vector3.Cross(d, s)) * (thickness * 0.5f);
        // The corners go round the beam in order; s and u are half a thickness long, so a side
        // measures the full thickness.
        Span<Vector3> ring = [s + u, -s + u, -s - u, s - u];
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = ring[i], q = ring[(i + 1) % 4];
            // The sum of two neighbouring corners points at the middle of the face between them:
            // (s + u) + (-s + u) = 2u. Only the four long faces are drawn, and the ends stay open.
            Vector3 n = Vector3.Normalize(p + q);
            g.Quad(a + p, b + p, b + q, a + q, n, color);
        }
    }
}
