/*
 * Times path finding and steering for 300 agents on a generated city mesh. City lays out the
 * polygons once, and Run loads them into a throwaway host to warm the code and then into the
 * measured one. Populate places the walkers, and each Wanderer asks for a new random point
 * whenever it has none or has reached the last, so searches keep coming for the whole run. Time
 * and allocation are sampled around each Step, and the statistics are worked out only after the
 * loop, since computing them allocates.
 */
using System.Diagnostics;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;

namespace Skyline.Bench;

/// <summary>
/// A city-sized navigation mesh (18 × 18 blocks of pavement around 3 × 3 buildings each, streets and junctions
/// between: about 20,000 triangles) with 300 agents that each pick a new random destination when they arrive.
/// </summary>
public static class NavigationBench
{
    private const int Blocks = 18;
    private const float Block = 60f, Street = 12f, Pitch = Block + Street;

    private sealed class Wanderer : Behaviour
    {
        /// <summary>
        /// Null until the first frame has run, which AllServed allows for.
        /// </summary>
        public NavAgent Agent = null!;
        public int Arrivals;
        protected override void OnFirstFrame() => Agent = Get<NavAgent>()!;
        protected override void OnFrame()
        {
            // While a search is pending there is no path to judge an arrival by, and asking again
            // would only replace the request.
            if (Agent.PathPending) return;
            if (Agent.HasDestination && Agent.RemainingDistance > Agent.StoppingDistance + 0.1f) return;
            // The first request of all is no arrival: the agent had no destination yet.
            if (Agent.HasDestination) Arrivals++;
            Agent.GoTo(RandomPoint(Host));
        }
    }

    public static List<NavPolygon> City()
    {
        var polys = new List<NavPolygon>();
        for (int bz = 0; bz < Blocks; bz++)
            for (int bx = 0; bx < Blocks; bx++)
            {
                float x = bx * Pitch, z = bz * Pitch;
                var holes = new List<IReadOnlyList<Vector3>>();
                // Buildings 14 m wide start at 4, 22.67 and 41.34 m from the block's corner. That
                // leaves about 4.67 m of pavement between them and along the far edge, which the
                // last one approaches at 55.34 of 60 m.
                for (int i = 0; i < 3; i++)
                    for (int j = 0; j < 3; j++)
                        holes.Add(NavPolygon.Rectangle(x + 4 + i * 18.67f, z + 4 + j * 18.67f, x + 4 + i * 18.67f + 14f, z + 4 + j * 18.67f + 14f));
                polys.Add(new NavPolygon(NavPolygon.Rectangle(x, z, x + Block, z + Block), 0, holes));
                // Streets and junctions carry area 1, pavement 0. The last column and row get
                // none, so the mesh ends at a pavement edge; in all there are 324 blocks, 612
                // streets and 289 junctions.
                if (bx < Blocks - 1) polys.Add(new NavPolygon(NavPolygon.Rectangle(x + Block, z, x + Pitch, z + Block), 1));
                if (bz < Blocks - 1) polys.Add(new NavPolygon(NavPolygon.Rectangle(x, z + Block, x + Block, z + Pitch), 1));
                if (bx < Blocks - 1 && bz < Blocks - 1) polys.Add(new NavPolygon(NavPolygon.Rectangle(x + Block, z + Block, x + Pitch, z + Pitch), 1));
            }
        return polys;
    }

    private static bool AllServed(List<Wanderer> walkers)
    {
        foreach (var w in walkers) if (w.Agent == null || w.Agent.PathPending) return false;
        return true;
    }

    private static List<Wanderer> Populate(GameHost host, int count)
    {
        var walkers = new List<Wanderer>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(host.Scenes.ActiveScene, "Walker" + i);
            o.Transform.Position = RandomPoint(host);
            var a = o.Add<NavAgent>();
            a.Speed = host.Time.Random.Range(1.2f, 3.5f);
            walkers.Add(o.Add<Wanderer>());
        }
        return walkers;
    }

    /// <summary>
    /// Draws a point within the mesh's bounds and snaps it to the mesh. In this city the middle of
    /// a building is 7 m from the pavement, inside the search distance of 10, so the 20 tries and
    /// the fallback to the bounds' corner matter only for sparser meshes.
    /// </summary>
    private static Vector3 RandomPoint(GameHost host)
    {
        var r = host.Time.Random;
        var mesh = host.Navigation.Mesh!;
        for (int i = 0; i < 20; i++)
        {
            var p = new Vector3(r.Range(mesh.BoundsMin.X, mesh.BoundsMax.X), 0f, r.Range(mesh.BoundsMin.Z, mesh.BoundsMax.Z));
            if (host.Navigation.FindNearest(p, out var hit, 10f, NavMesh.AllAreas)) return hit.Position;
        }
        return mesh.BoundsMin;
    }

    public static void Run(BenchTable table)
    {
        var polygons = City();
        // Warm up the JIT on a throwaway host so that the first measured frames time the work, not the compiler.
        using (var warm = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false, Seed = 3 }))
        {
            warm.Scenes.NewScene("Warm-up");
            warm.Navigation.Load(polygons);
            Populate(warm, 100);
            warm.Step(1500);
            // Let the runtime finish compiling the hot methods' optimised versions in the background.
            Thread.Sleep(300);
            warm.Step(100);
        }

        // A fixed seed gives the measured host the same sequence of random numbers in each run.
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false, Seed = 7 });
        host.Scenes.NewScene("Bench");
        long b0 = Stopwatch.GetTimestamp();
        var mesh = host.Navigation.Load(polygons);
        double buildMs = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
        table.Add("navigation", "city mesh", "triangles", mesh.TriangleCount.ToString(), "~20,000");
        table.Add("navigation", "city mesh", "build ms", buildMs.ToString("0"));

        var walkers = Populate(host, 300);

        const int frames = 6000;   // five minutes of game time at 20 frames per second
        // Allocated before the first byte reading, so the array is not charged to the frames.
        var times = new double[frames];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long aLater = 0;
        int firstServed = -1;
        for (int i = 0; i < frames; i++)
        {
            // Read before frame 1,000 is stepped, so the later figure covers the remaining 5,000
            // frames.
            if (i == 1000) aLater = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // Holds the number of frames stepped until no walker was waiting for a path, or -1 if
            // that never happened; once set, the check is skipped.
            if (firstServed < 0 && AllServed(walkers)) firstServed = i + 1;
        }
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        long allocated = a1 - a0, allocatedLater = a1 - aLater;
        var sorted = times.OrderBy(x => x).ToArray();
        // The maximum is an exact copy of an entry in times, so the search finds it; with equal
        // maxima the earliest frame is named.
        int worst = Array.IndexOf(times, sorted[^1]);
        string s = "300 agents, 6,000 frames";
        table.Add("navigation", s, "frame ms (mean)", times.Average().ToString("0.000"), "<= 1");
        // Index 5,940 of the sorted times, which leaves 59 frames after it.
        table.Add("navigation", s, "frame ms (p99)", sorted[(int)(frames * 0.99)].ToString("0.000"));
        table.Add("navigation", s, "frame ms (max)", $"{sorted[^1]:0.000} (frame {worst})", "<= 5");
        table.Add("navigation", s, "first 100 frames ms (max)", times.Take(100).Max().ToString("0.000"), "<= 5");
        table.Add("navigation", s, "arrivals", walkers.Sum(w => w.Arrivals).ToString());
        var nav = host.Navigation;
        // The divisor is at least 1, so a run without searches prints 0 instead of failing.
        table.Add("navigation", s, "path searches", $"{nav.SearchesServed} ({nav.TrianglesExpanded / Math.Max(1, nav.SearchesServed)} triangles each)");
        table.Add("navigation", s, "frames until the first 300 paths", firstServed.ToString());
        table.Add("navigation", s, "bytes allocated per frame", (allocated / frames).ToString());
        // Paths only grow their corner lists up to the longest they have held; after that nothing is allocated.
        table.Add("navigation", s, "bytes allocated per frame after 1,000", (allocatedLater / (frames - 1000)).ToString());
    }
}
