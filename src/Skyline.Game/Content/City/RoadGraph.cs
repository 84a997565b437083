using System.Numerics;

namespace Skyline.Game.Content.City;

/// <summary>
/// One chain of road nodes between two junctions, in link order (each node's next link is the one after it). Chains
/// run round the corners of the ring road without a junction there.
/// </summary>
public sealed class RoadChain
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required bool TwoWay { get; init; }
    public required float WidthDistance { get; init; }
    public List<Vector3> Nodes { get; } = new();
    /// <summary>Intersections at the chain's first and last node.</summary>
    public (int i, int j) Start { get; set; }
    public (int i, int j) End { get; set; }
    /// <summary>Direction of the chain's arm seen from its start and from its end intersection.</summary>
    public ArmDir StartArm { get; set; }
    public ArmDir EndArm { get; set; }
    /// <summary>Junction object the first node's previous link points to, and the last node's next link.</summary>
    public int PreviousJunction { get; set; } = -1;
    public int NextJunction { get; set; } = -1;
    /// <summary>Object names of the first and last node: their exit numbers at the junctions of either end.</summary>
    public string StartName { get; set; } = "1";
    public string EndName { get; set; } = "";
}

/// <summary>A reference to a chain's first (start) or last node.</summary>
public readonly record struct ChainEnd(int Chain, bool AtStart);

/// <summary>One junction object: its exits in exit order, their modes, and its lights.</summary>
public sealed class JunctionSpec
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required (int i, int j) At { get; init; }
    public required Vector3 Position { get; init; }
    public required bool Lit { get; init; }
    public List<ChainEnd> Exits { get; } = new();
    public List<ArmDir> ExitArms { get; } = new();
    /// <summary>1 for a two-way exit, 0 for a one-way one.</summary>
    public List<int> Modes { get; } = new();
    /// <summary>Phase 1 gives green to the roads along x, phase 2 to the roads along z.</summary>
    public int[] PhaseMasks { get; set; } = [];
}

/// <summary>A signal head at a lit junction, facing the traffic that stops at its node.</summary>
public readonly record struct SignalSpec(Vector3 Position, float Heading, ChainEnd Node, int Junction);

/// <summary>
/// The road network of a <see cref="CityLayout"/> as data: node chains, junction objects and signal heads.
/// <para>
/// Traffic leaves a junction along next links through exit 1 and along previous links through exits 2 to 4, so
/// a junction object can hold only one exit where a chain starts. A crossing where two chains start is therefore
/// served by two junction objects at the same place, one per starting chain, sharing the exits where chains end
/// (named 2 and 3 at every object of that crossing). A one-way street that ends at a crossing is an exit only of a
/// junction object of its own, which no other approach leads into, so its lights work and no car turns into it
/// against the flow.
/// </para>
/// </summary>
public sealed class RoadGraph
{
    public const float NodeHeight = 0.5f;
    public const float MaxNodeSpacing = 20f;
    public const float CrosswalkWidth = 4f;
    public const float GreenSeconds = 12f;

    public List<RoadChain> Chains { get; } = new();
    public List<JunctionSpec> Junctions { get; } = new();
    public List<SignalSpec> Signals { get; } = new();

    public static Vector2 Dir(ArmDir d) => d switch
    {
        ArmDir.West => new Vector2(-1, 0), ArmDir.East => new Vector2(1, 0), ArmDir.South => new Vector2(0, -1), _ => new Vector2(0, 1),
    };

    public static ArmDir Opposite(ArmDir d) => d switch { ArmDir.West => ArmDir.East, ArmDir.East => ArmDir.West, ArmDir.South => ArmDir.North, _ => ArmDir.South };

    public static bool IsAlongX(ArmDir d) => d is ArmDir.West or ArmDir.East;

    /// <summary>The node position of a chain end.</summary>
    public Vector3 Position(ChainEnd e) => e.AtStart ? Chains[e.Chain].Nodes[0] : Chains[e.Chain].Nodes[^1];

    public static RoadGraph Build(CityLayout city)
    {
        var g = new RoadGraph();
        g.BuildChains(city);
        g.BuildJunctions(city);
        return g;
    }

    // ---- chains --------------------------------------------------------------------------------------------------

    private readonly record struct Segment(RoadLine Line, (int i, int j) From, (int i, int j) To, ArmDir Travel);

    private void BuildChains(CityLayout city)
    {
        const int n = CityLayout.Lines;
        var segments = new List<Segment>();
        for (int k = 0; k < n; k++)
            for (int s = 0; s < n - 1; s++)
            {
                var lx = city.AlongX[k];
                segments.Add(lx.Orientation > 0 ? new Segment(lx, (s, k), (s + 1, k), ArmDir.East) : new Segment(lx, (s + 1, k), (s, k), ArmDir.West));
                var lz = city.AlongZ[k];
                segments.Add(lz.Orientation > 0 ? new Segment(lz, (k, s), (k, s + 1), ArmDir.North) : new Segment(lz, (k, s + 1), (k, s), ArmDir.South));
            }

        bool IsCorner((int i, int j) p) => city.Degree(p.i, p.j) == 2;
        foreach (var first in segments)
        {
            if (IsCorner(first.From)) continue;   // picked up by the chain that runs into that corner
            var run = new List<Segment> { first };
            while (IsCorner(run[^1].To))
            {
                var last = run[^1];
                run.Add(segments.Single(s => s.From == last.To && s.Line != last.Line));
            }
            AddChain(city, run);
        }
    }

    private static float StopOffset(CityLayout city, (int i, int j) at, ArmDir arm)
    {
        // Stop short of the crossing road and its zebra crossing.
        var crossing = IsAlongX(arm) ? city.AlongZ[at.i] : city.AlongX[at.j];
        return crossing.HalfWidth + CrosswalkWidth + 1.5f;
    }

    private void AddChain(CityLayout city, List<Segment> run)
    {
        var first = run[0];
        var last = run[^1];
        var chain = new RoadChain
        {
            Id = Chains.Count,
            Name = $"Path {Chains.Count:00} {(first.Line.AlongX ? "x" : "z")}{first.Line.Index} {first.From.i},{first.From.j}-{last.To.i},{last.To.j}",
            TwoWay = first.Line.TwoWay,
            WidthDistance = first.Line.LaneWidth,
            Start = first.From,
            End = last.To,
            StartArm = first.Travel,
            EndArm = Opposite(last.Travel),
        };
        var pts = new List<Vector2>();
        Vector2 a = city.IntersectionPoint(first.From.i, first.From.j) + Dir(first.Travel) * StopOffset(city, first.From, first.Travel);
        pts.Add(a);
        for (int s = 0; s < run.Count - 1; s++) pts.Add(city.IntersectionPoint(run[s].To.i, run[s].To.j));
        pts.Add(city.IntersectionPoint(last.To.i, last.To.j) - Dir(last.Travel) * StopOffset(city, last.To, Opposite(last.Travel)));

        chain.Nodes.Add(To3(pts[0]));
        for (int p = 1; p < pts.Count; p++)
        {
            float len = Vector2.Distance(pts[p - 1], pts[p]);
            int pieces = Math.Max(1, (int)MathF.Ceiling(len / MaxNodeSpacing - 1e-4f));
            for (int q = 1; q <= pieces; q++) chain.Nodes.Add(To3(Vector2.Lerp(pts[p - 1], pts[p], q / (float)pieces)));
        }
        Chains.Add(chain);
    }

    private static Vector3 To3(Vector2 p) => new(p.X, NodeHeight, p.Y);

    // ---- junctions -----------------------------------------------------------------------------------------------

    private sealed record Arm(ArmDir Dir, ChainEnd End, bool TwoWay)
    {
        public bool IsStart => End.AtStart;
    }

    private void BuildJunctions(CityLayout city)
    {
        const int n = CityLayout.Lines;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if (city.Degree(i, j) < 3) continue;
                var arms = new List<Arm>();
                foreach (var c in Chains)
                {
                    if (c.Start == (i, j)) arms.Add(new Arm(c.StartArm, new ChainEnd(c.Id, true), c.TwoWay));
                    if (c.End == (i, j)) arms.Add(new Arm(c.EndArm, new ChainEnd(c.Id, false), c.TwoWay));
                }
                BuildCrossing(city, (i, j), arms);
            }
    }

    private void BuildCrossing(CityLayout city, (int i, int j) at, List<Arm> arms)
    {
        var starts = arms.Where(a => a.IsStart).ToList();
        var ends = arms.Where(a => !a.IsStart && a.TwoWay).ToList();
        var arrivals = arms.Where(a => !a.IsStart && !a.TwoWay).ToList();
        string where = $"{at.i},{at.j}";
        if (starts.Count == 0 || ends.Count == 0 || arrivals.Count > 1 || ends.Count + arrivals.Count > 3)
            throw new InvalidOperationException($"crossing {where} cannot be served by junction objects ({starts.Count} starts, {ends.Count} ends, {arrivals.Count} one-way arrivals)");

        int number = 2;
        foreach (var e in ends) Chains[e.End.Chain].EndName = (number++).ToString();
        foreach (var a in arrivals) Chains[a.End.Chain].EndName = (number++).ToString();

        bool lit = city.IsLit(at.i, at.j);
        Vector3 pos = To3(city.IntersectionPoint(at.i, at.j));
        var byStart = new Dictionary<ArmDir, int>();
        char suffix = 'a';
        JunctionSpec Make(Arm way1, IEnumerable<Arm> rest)
        {
            var jn = new JunctionSpec { Id = Junctions.Count, Name = $"Junction {where}{suffix++}", At = at, Position = pos, Lit = lit };
            foreach (var x in rest.Prepend(way1))
            {
                jn.Exits.Add(x.End);
                jn.ExitArms.Add(x.Dir);
                jn.Modes.Add(x.TwoWay ? 1 : 0);
            }
            int maskX = 0, maskZ = 0;
            for (int c = 0; c < jn.ExitArms.Count; c++)
                if (IsAlongX(jn.ExitArms[c])) maskX |= 1 << c; else maskZ |= 1 << c;
            jn.PhaseMasks = [maskX, maskZ];
            Junctions.Add(jn);
            return jn;
        }

        foreach (var s in starts) byStart[s.Dir] = Make(s, ends).Id;
        int arrivalJunction = arrivals.Count == 1 ? Make(starts[0], ends.Append(arrivals[0])).Id : -1;

        // Where the approaches lead: straight on when the far side starts a chain, else any junction object here.
        int Straight(ArmDir from, ArmDir self, bool allowSelf)
        {
            if (byStart.TryGetValue(Opposite(from), out int id)) return id;
            foreach (var (dir, jid) in byStart) if (dir != self) return jid;
            return allowSelf && byStart.TryGetValue(self, out int own) ? own : byStart.Values.First();
        }
        foreach (var e in ends) Chains[e.End.Chain].NextJunction = Straight(e.Dir, e.Dir, false);
        foreach (var s in starts) Chains[s.End.Chain].PreviousJunction = s.TwoWay ? Straight(s.Dir, s.Dir, true) : byStart[s.Dir];
        foreach (var a in arrivals) Chains[a.End.Chain].NextJunction = arrivalJunction;

        if (!lit) return;
        // One signal head per approach where traffic stops, on the kerb to the approaching driver's right.
        foreach (var arm in arms.Where(a => a.TwoWay || !a.IsStart))
        {
            var jid = arm.IsStart ? byStart[arm.Dir] : arm.TwoWay ? byStart.Values.First() : arrivalJunction;
            Vector2 d = Dir(arm.Dir);                    // from the crossing towards the approaching car
            Vector2 travel = -d;
            Vector2 right = new(travel.Y, -travel.X);
            var road = IsAlongX(arm.Dir) ? city.AlongX[at.j] : city.AlongZ[at.i];
            float stop = StopOffset(city, at, arm.Dir);
            Vector2 p = city.IntersectionPoint(at.i, at.j) + d * (stop - 1.5f) + right * (road.HalfWidth + 1.2f);
            float heading = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
            Signals.Add(new SignalSpec(new Vector3(p.X, CityLayout.KerbHeight, p.Y), heading, arm.End, jid));
        }
    }
}
