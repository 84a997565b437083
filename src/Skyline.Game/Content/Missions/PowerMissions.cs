using System.Numerics;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Powers;

namespace Skyline.Game.Content.Missions;

/// <summary>How an objective shows itself: a column of light on the ground, a ring on a roof.</summary>
public enum MarkerKind { Column, Ring }

/// <summary>One objective of a mission: a zone the hero has to reach, its caption and its marker.</summary>
/// <param name="Position">The middle of the zone's floor (on the ground or on the roof).</param>
/// <param name="Radius">Half the width of the zone, metres.</param>
public sealed record ObjectivePlan(string Caption, Vector3 Position, MarkerKind Marker, float Radius);

/// <summary>A mission as data: what the briefing says and the objectives in order.</summary>
public sealed record MissionPlan(string Title, string Briefing, IReadOnlyList<ObjectivePlan> Objectives)
{
    /// <summary>The length of the route from the hero's start through every objective, metres.</summary>
    public float RouteLength(Vector3 start)
    {
        float d = 0f;
        Vector3 at = start;
        foreach (var o in Objectives) { d += Vector3.Distance(at, o.Position); at = o.Position; }
        return d;
    }

    /// <summary>The highest objective floor, metres.</summary>
    public float HighestPoint => Objectives.Count == 0 ? 0f : Objectives.Max(o => o.Position.Y);
}

/// <summary>
/// The ten missions of the power mode, placed in the city from its layout: reaching places, climbing a tower,
/// grappling across a street, gliding to a distant roof and rooftop courses. Later missions are longer, higher and
/// chain more of the hero's powers. The same city always gives the same missions.
/// </summary>
public static class PowerMissions
{
    public const int Count = 10;

    /// <summary>The missions' names by slot, for the screens that list them without building the city.</summary>
    public static readonly string[] Titles =
    [
        "First Patrol",
        "Street Runner",
        "Tower Climb",
        "Across the Avenue",
        "Harbour Watch",
        "Leap of Faith",
        "Rooftop Course",
        "Skyline Relay",
        "High Circuit",
        "Guardian's Grand Tour",
    ];
    const float GroundRadius = 3.5f;
    const float MinTower = 45f;

    public static List<MissionPlan> For(CityLayout city, CitySpawnPoints spawns)
    {
        var roofs = new RoofFinder(city);
        var plaza = Centre(city.Plaza);
        var park = Centre(city.Park);
        var start = spawns.HeroStart.Position;
        float k = CityLayout.KerbHeight;
        var missions = new List<MissionPlan>(Count);

        // 0 — three places close to the start, on foot
        var trig = spawns.MissionTriggers;
        Vector3 plazaSpot = trig.Count > 0 ? trig[0].Position : new Vector3(plaza.X + 14f, k, plaza.Y - 10f);
        // the park's middle is its pond: the spot is on the path south of it, where a player walks in from the street
        Vector3 parkSpot = new(park.X, k, park.Y - 14f);
        Vector3 corner = roofs.PavementCornerNear(new Vector2(plaza.X, plaza.Y + 60f));
        missions.Add(new MissionPlan(Titles[0],
            "The city is yours to protect. Start with a patrol: check the plaza, the north corner and the park, and make sure everything is quiet.",
            [
                Ground("Check the plaza", plazaSpot),
                Ground("Reach the north corner", corner),
                Ground("Look around the park", parkSpot),
            ]));

        // 1 — a loop on foot round the plaza and its east neighbour
        var loop = roofs.PavementLoop(city.Plaza, 5);
        missions.Add(new MissionPlan(Titles[1],
            "Reports of trouble on the streets around the plaza. Sprint round the plaza and the block east of it, and hit every checkpoint in order.",
            loop.Select((p, i) => Ground($"Checkpoint {i + 1} of {loop.Count}", p)).ToList()));

        // 2 — climb a tower near the start
        var tower = roofs.TallestNear(start.XZ(), 200f, MinTower);
        missions.Add(new MissionPlan(Titles[2],
            $"Someone saw a light on top of a tower {Compass(plaza, tower.Center)} of the plaza. Get to its foot, then climb the wall to the roof.",
            [
                Ground("Reach the foot of the tower", roofs.FootOf(tower)),
                Roof("Climb to the roof", tower),
            ]));

        // 3 — grapple across a street from one roof to the next
        var (a, b) = roofs.AcrossStreet(start.XZ(), 22f);
        missions.Add(new MissionPlan(Titles[3],
            "A courier is waiting on a roof across the street. Climb up, then swing over on your grapple line — no touching the ground.",
            [
                Ground("Reach the building", roofs.FootOf(a)),
                Roof("Climb to the roof", a),
                Roof("Grapple across the street", b),
            ]));

        // 4 — the harbour: the pier, the helipad, the promenade
        Vector3 pier = trig.Count > 2 ? trig[2].Position : new Vector3(city.HelipadCenter.X, 0f, city.PierMax.Y - 4f);
        var promenade = new Vector3(-40f, 0f, (city.PromenadeMin.Y + city.PromenadeMax.Y) * 0.5f);
        missions.Add(new MissionPlan(Titles[4],
            "Smugglers use the harbour at night. Walk the promenade, check the pier and end on the helipad.",
            [
                Ground("Walk the promenade", promenade),
                Ground("Check the pier", pier),
                Ground("Secure the helipad", city.HelipadCenter + new Vector3(0f, 0.3f, 0f), 5f),
            ]));

        // 5 — climb high, then glide to a distant lower roof
        var high = roofs.TallestNear(new Vector2(60f, 80f), 260f, 90f);
        var landing = roofs.GlideTarget(high, 90f, 170f);
        missions.Add(new MissionPlan(Titles[5],
            $"The best view in town is from the {high.Height:0} m tower {Compass(plaza, high.Center)} of the plaza. Climb it, then open your glider and land on the roof far below.",
            [
                Roof("Climb the tower", high),
                Roof("Glide to the far roof", landing),
            ]));

        // 6 — a rooftop course of five roofs
        var course = roofs.Course(roofs.TallestNear(new Vector2(-90f, 90f), 200f, 25f), 5, 60f, onTheRoofs: true);
        missions.Add(new MissionPlan(Titles[6],
            "Training day. Five roofs, one after the other: jump, grapple or glide, but stay up high.",
            Rooftops(course)));

        // 7 — a relay: a tower, a glide, a grapple across a street
        var relayTower = roofs.TallestNear(new Vector2(150f, 60f), 160f, 70f);
        var (relayGlide, relayAcross) = roofs.AcrossStreetBelow(relayTower, 70f, 170f);
        missions.Add(new MissionPlan(Titles[7],
            "A package has to cross downtown without touching the street. Tower, glide, grapple — in that order.",
            [
                Ground("Reach the tower", roofs.FootOf(relayTower)),
                Roof("Climb the tower", relayTower),
                Roof("Glide to the next roof", relayGlide),
                Roof("Grapple across the street", relayAcross),
            ]));

        // 8 — a long high circuit of seven roofs
        var circuit = roofs.Course(roofs.TallestNear(new Vector2(60f, 80f), 150f, 60f), 7, 110f, 40f, onTheRoofs: true);
        missions.Add(new MissionPlan(Titles[8],
            "The downtown towers, one by one. Seven roofs, long gaps and a long way down.",
            Rooftops(circuit)));

        // 9 — the grand tour: the whole city from the park to the harbour, high and low
        var top = roofs.TallestNear(new Vector2(60f, 80f), 300f, 100f);
        var tourGlide = roofs.GlideTarget(top, 120f, 220f);
        var tourCourse = roofs.Course(tourGlide, 3, 70f);
        var tour = new List<ObjectivePlan>
        {
            Ground("Start in the park", parkSpot),
            Roof($"Climb the {top.Height:0} m tower", top),
        };
        tour.AddRange(Rooftops(tourCourse, "Glide to the roof", "Next roof"));
        tour.Add(Ground("Drop to the pier", pier));
        tour.Add(Ground("Finish on the helipad", city.HelipadCenter + new Vector3(0f, 0.3f, 0f), 5f));
        missions.Add(new MissionPlan(Titles[9],
            $"One last test before the city calls you its guardian: the park, the {top.Height:0} m tower {Compass(plaza, top.Center)} of the plaza, a glide across downtown, three roofs and the harbour.",
            tour));
        return missions;
    }

    static ObjectivePlan Ground(string caption, Vector3 p, float radius = GroundRadius) => new(caption, p, MarkerKind.Column, radius);
    static ObjectivePlan Roof(string caption, BuildingLot b) => new(caption, new Vector3(b.Center.X, b.Height, b.Center.Y), MarkerKind.Ring, RoofFinder.RingRadius(b));

    static List<ObjectivePlan> Rooftops(List<BuildingLot> roofs, string first = "Reach the first roof", string next = "Next roof")
    {
        var l = new List<ObjectivePlan>(roofs.Count);
        for (int i = 0; i < roofs.Count; i++)
            l.Add(Roof(i == 0 ? first : $"{next} ({i + 1} of {roofs.Count})", roofs[i]));
        return l;
    }

    static Vector2 Centre(CityBlock b) => (b.Min + b.Max) * 0.5f;

    // the briefing names the way the player has to go, so it follows wherever the layout put the building
    static string Compass(Vector2 from, Vector2 to)
    {
        var d = to - from;
        return MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0f ? "east" : "west") : (d.Y > 0f ? "north" : "south");
    }
    static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);

    /// <summary>Picks buildings and pavement spots from the layout, deterministically.</summary>
    private sealed class RoofFinder(CityLayout city)
    {
        private readonly List<BuildingLot> blockBuildings = city.Blocks.SelectMany(b => b.Buildings).ToList();

        public static float RingRadius(BuildingLot b) => MathF.Max(2f, MathF.Min(5f, MathF.Min(b.Size.X, b.Size.Y) * 0.5f - 1.5f));

        public BuildingLot TallestNear(Vector2 p, float within, float minHeight)
        {
            var near = blockBuildings.Where(b => Vector2.Distance(b.Center, p) <= within).ToList();
            var tall = near.Where(b => b.Height >= minHeight).OrderBy(b => Vector2.Distance(b.Center, p)).FirstOrDefault();
            return tall ?? near.OrderByDescending(b => b.Height).FirstOrDefault() ?? blockBuildings.OrderByDescending(b => b.Height).First();
        }

        /// <summary>A spot on the pavement in front of the building's side that faces the nearest road.</summary>
        public Vector3 FootOf(BuildingLot b)
        {
            var block = city.Blocks.FirstOrDefault(k => k.Buildings.Contains(b));
            float y = CityLayout.KerbHeight;
            if (block == null) return new Vector3(b.Center.X, y, b.Min.Y - 3f);
            float half = CityLayout.PavementWidth * 0.5f;
            // distances from the building's sides to the block's edges: the smallest is the street side
            var options = new (float gap, Vector3 at)[]
            {
                (b.Min.X - block.Min.X, new Vector3(block.Min.X + half, y, b.Center.Y)),
                (block.Max.X - b.Max.X, new Vector3(block.Max.X - half, y, b.Center.Y)),
                (b.Min.Y - block.Min.Y, new Vector3(b.Center.X, y, block.Min.Y + half)),
                (block.Max.Y - b.Max.Y, new Vector3(b.Center.X, y, block.Max.Y - half)),
            };
            return options.OrderBy(o => o.gap).First().at;
        }

        public Vector3 PavementCornerNear(Vector2 p)
        {
            float half = CityLayout.PavementWidth * 0.5f;
            var corners = city.Blocks.SelectMany(b => new[]
            {
                new Vector2(b.Min.X + half, b.Min.Y + half), new Vector2(b.Max.X - half, b.Min.Y + half),
                new Vector2(b.Min.X + half, b.Max.Y - half), new Vector2(b.Max.X - half, b.Max.Y - half),
            });
            var c = corners.OrderBy(q => Vector2.Distance(q, p)).First();
            return new Vector3(c.X, CityLayout.KerbHeight, c.Y);
        }

        /// <summary>Checkpoints on the pavements around the blocks next to <paramref name="home"/>, going round anticlockwise.</summary>
        public List<Vector3> PavementLoop(CityBlock home, int count)
        {
            float y = CityLayout.KerbHeight, half = CityLayout.PavementWidth * 0.5f;
            // the ring of pavement round the plaza's own block and its east neighbour: a loop of about 300 m
            var east = city.Blocks.FirstOrDefault(b => b.Bi == home.Bi + 1 && b.Bj == home.Bj) ?? home;
            Vector2 min = new(home.Min.X + half, home.Min.Y + half), max = new(east.Max.X - half, home.Max.Y - half);
            // round the two blocks anticlockwise; the middle points stay on the near pavement of the road between them
            var pts = new List<Vector2>
            {
                new(min.X, min.Y), new(home.Max.X - half, min.Y), new(max.X, min.Y),
                new(max.X, max.Y), new(east.Min.X + half, max.Y), new(min.X, max.Y),
            };
            return pts.Take(Math.Clamp(count, 1, pts.Count)).Select(q => new Vector3(q.X, y, q.Y)).ToList();
        }

        /// <summary>Two roofs of at least <paramref name="minHeight"/> m and of much the same height facing each other across a road, near <paramref name="p"/>.</summary>
        public (BuildingLot a, BuildingLot b) AcrossStreet(Vector2 p, float minHeight)
        {
            var a = blockBuildings.Where(b => b.Height >= minHeight && b.Height <= minHeight + 40f && AcrossCandidates(b, minHeight).Any(c => Level(b, c)))
                .OrderBy(b => Vector2.Distance(b.Center, p)).FirstOrDefault()
                ?? blockBuildings.Where(b => b.Height >= minHeight && AcrossCandidates(b, minHeight).Any()).OrderBy(b => Vector2.Distance(b.Center, p)).First();
            return (a, AcrossFrom(a, minHeight));
        }

        /// <summary>The roof across a road from <paramref name="a"/> that is easiest to swing to: close, and not much higher or lower.</summary>
        public BuildingLot AcrossFrom(BuildingLot a, float minHeight)
            => AcrossCandidates(a, minHeight).OrderBy(b => Gap(a, b) + 0.5f * MathF.Abs(b.Height - a.Height)).FirstOrDefault()
               ?? AcrossCandidates(a, 12f).OrderBy(b => Gap(a, b) + 0.5f * MathF.Abs(b.Height - a.Height)).FirstOrDefault()
               ?? blockBuildings.Where(b => b != a).OrderBy(b => Vector2.Distance(b.Center, a.Center)).First();

        private static bool Level(BuildingLot a, BuildingLot b) => MathF.Abs(a.Height - b.Height) <= 12f;

        // roofs in another block whose facing sides are a street's width apart and overlap along it
        private IEnumerable<BuildingLot> AcrossCandidates(BuildingLot a, float minHeight)
        {
            var home = city.Blocks.First(k => k.Buildings.Contains(a));
            foreach (var k in city.Blocks)
            {
                if (k == home || Math.Abs(k.Bi - home.Bi) + Math.Abs(k.Bj - home.Bj) != 1) continue;
                foreach (var b in k.Buildings)
                {
                    if (b.Height < minHeight) continue;
                    float gap = Gap(a, b);
                    if (gap is >= 15f and <= 32f && Overlap(a, b) >= 8f) yield return b;
                }
            }
        }

        private static float Gap(BuildingLot a, BuildingLot b)
        {
            float gx = MathF.Max(0f, MathF.Max(b.Min.X - a.Max.X, a.Min.X - b.Max.X));
            float gz = MathF.Max(0f, MathF.Max(b.Min.Y - a.Max.Y, a.Min.Y - b.Max.Y));
            return MathF.Max(gx, gz);
        }

        private static float Overlap(BuildingLot a, BuildingLot b)
        {
            float ox = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
            float oz = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
            return MathF.Max(ox, oz);
        }

        /// <summary>A glide from <paramref name="tower"/> to a roof that has a roof of its height across a street, for a grapple after the landing.</summary>
        public (BuildingLot landing, BuildingLot across) AcrossStreetBelow(BuildingLot tower, float min, float max)
        {
            float mid = (min + max) * 0.5f;
            var landing = blockBuildings
                .Where(b => b != tower && b.Height >= 15f && b.Height <= tower.Height - 25f && MathF.Min(b.Size.X, b.Size.Y) >= 12f)
                .Where(b => Vector2.Distance(b.Center, tower.Center) is var d && d >= min && d <= max)
                .Where(b => AcrossCandidates(b, 12f).Any(c => Level(b, c)))
                .OrderBy(b => MathF.Abs(Vector2.Distance(b.Center, tower.Center) - mid)).FirstOrDefault()
                ?? GlideTarget(tower, min, max);
            return (landing, AcrossFrom(landing, 12f));
        }

        /// <summary>A roof between <paramref name="min"/> and <paramref name="max"/> m away and well below the start, the lowest drop first that still leaves a roof to land on.</summary>
        public BuildingLot GlideTarget(BuildingLot from, float min, float max)
        {
            var options = blockBuildings.Where(b => b != from && b.Height >= 12f && b.Height <= from.Height - 25f)
                .Where(b => Vector2.Distance(b.Center, from.Center) is var d && d >= min && d <= max)
                .Where(b => MathF.Min(b.Size.X, b.Size.Y) >= 14f)
                .OrderBy(b => MathF.Abs(Vector2.Distance(b.Center, from.Center) - (min + max) * 0.5f)).ToList();
            return options.FirstOrDefault()
                ?? blockBuildings.Where(b => b != from && b.Height < from.Height).OrderByDescending(b => Vector2.Distance(b.Center, from.Center)).First();
        }

        /// <summary>
        /// A chain of <paramref name="count"/> roofs starting at <paramref name="first"/>: each next one the nearest
        /// unvisited roof of at least 12 m within <paramref name="maxHop"/> m, preferring ones that keep heading away.
        /// With <paramref name="onTheRoofs"/> every next roof is one the powers reach from the roof before
        /// (<see cref="RoofReach.CanReach"/>), so the course is run without touching the street.
        /// </summary>
        public List<BuildingLot> Course(BuildingLot first, int count, float maxHop, float minHeight = 12f, bool onTheRoofs = false)
        {
            var chain = new List<BuildingLot> { first };
            var cur = first;
            Vector2 heading = Vector2.Zero;
            while (chain.Count < count)
            {
                var next = blockBuildings
                    .Where(b => !chain.Contains(b) && b.Height >= minHeight && MathF.Min(b.Size.X, b.Size.Y) >= 10f)
                    .Select(b => (b, d: Vector2.Distance(b.Center, cur.Center)))
                    .Where(x => x.d >= 18f && x.d <= maxHop && x.b.Height - cur.Height <= 30f)
                    .Where(x => !onTheRoofs || RoofReach.CanReach(city.Buildings, cur, x.b))
                    .OrderBy(x => x.d - (heading == Vector2.Zero ? 0f : 12f * Vector2.Dot(Vector2.Normalize(x.b.Center - cur.Center), heading)))
                    .Select(x => x.b).FirstOrDefault();
                if (next == null) break;
                heading = Vector2.Normalize(next.Center - cur.Center);
                chain.Add(next);
                cur = next;
            }
            return chain;
        }
    }
}

/// <summary>
/// Which roof the hero's powers reach from another one without coming down to the street: a roof at most
/// <see cref="MaxStepUp"/> higher across the gap (lower ones within a glide's reach), or a higher one whose wall a
/// grapple line can hook in plain sight from the roof before, and climb from there.
/// </summary>
public static class RoofReach
{
    /// <summary>The most a roof may stand above the one before without a grapple line to it, metres.</summary>
    public const float MaxStepUp = 8f;
    /// <summary>A gap a running jump clears with no height to glide on, metres.</summary>
    public const float LeapGap = 6f;
    /// <summary>Air fallen before a glide opens: a jump's worth of clear air below the feet, metres.</summary>
    public const float GlideOpens = 3f;
    /// <summary>Eye height of the hero standing on a roof, where the line of sight starts, metres.</summary>
    public const float Eye = 1.7f;

    /// <summary>Metres flown forward per metre sunk in a glide.</summary>
    public static float GlideRatio => HeroPowers.GlidingForwardSpeed / HeroPowers.GlidingDownwardForce;

    /// <summary>Whether the hero gets from roof <paramref name="from"/> to roof <paramref name="to"/> on its powers alone.</summary>
    /// <param name="city">Every building: any of them between the two may block a grapple line.</param>
    public static bool CanReach(IReadOnlyList<BuildingLot> city, BuildingLot from, BuildingLot to)
    {
        float rise = to.Height - from.Height, gap = Gap(from, to);
        if (rise <= MaxStepUp && gap <= LeapGap + GlideRatio * MathF.Max(0f, -rise - GlideOpens)) return true;
        return GrappleLine(city, from, to, out _, out _);
    }

    /// <summary>
    /// A line from the edge of <paramref name="from"/>'s roof nearest <paramref name="to"/>, at eye height, to the
    /// facing wall of <paramref name="to"/> a metre below its top, no longer than the grapple reaches, that passes
    /// no other building: what the hero hooks to go up a roof it cannot jump to.
    /// </summary>
    public static bool GrappleLine(IReadOnlyList<BuildingLot> city, BuildingLot from, BuildingLot to, out Vector3 eye, out Vector3 hook)
    {
        // the spot on the roof nearest the other building, a step in from the edge
        Vector2 near = Clamp(to.Center, from.Min + Vector2.One, from.Max - Vector2.One);
        Vector2 onWall = Clamp(near, to.Min, to.Max);
        near = Clamp(onWall, from.Min + Vector2.One, from.Max - Vector2.One);
        eye = new Vector3(near.X, from.Height + Eye, near.Y);
        hook = new Vector3(onWall.X, to.Height - 1f, onWall.Y);
        // the grapple reaches from the camera a few metres behind the hero
        if (Vector3.Distance(eye, hook) > HeroPowers.GrappleRange - 10f) return false;
        foreach (var b in city)
            if (b != from && b != to && Crosses(b, eye, hook)) return false;
        return true;
    }

    /// <summary>Edge-to-edge distance between two footprints on the ground, metres (0 where they touch).</summary>
    public static float Gap(BuildingLot a, BuildingLot b)
    {
        float gx = MathF.Max(0f, MathF.Max(b.Min.X - a.Max.X, a.Min.X - b.Max.X));
        float gz = MathF.Max(0f, MathF.Max(b.Min.Y - a.Max.Y, a.Min.Y - b.Max.Y));
        return MathF.Sqrt(gx * gx + gz * gz);
    }

    private static Vector2 Clamp(Vector2 p, Vector2 min, Vector2 max) => Vector2.Min(Vector2.Max(p, min), max);

    // the segment against the building's box (slab test)
    private static bool Crosses(BuildingLot b, Vector3 p, Vector3 q)
    {
        Vector3 min = new(b.Min.X, 0f, b.Min.Y), max = new(b.Max.X, b.Height, b.Max.Y), d = q - p;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = p[i], v = d[i];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float a = (min[i] - o) / v, c = (max[i] - o) / v;
            if (a > c) (a, c) = (c, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, c);
            if (t0 > t1) return false;
        }
        return true;
    }
}
