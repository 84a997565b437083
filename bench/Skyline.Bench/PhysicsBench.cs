/*
 * Builds a seeded static city with loose bodies and driven cars in a headless host, then times
 * fixed steps and ray casts in it. Run sets the scene up through BuildCity, Scatter and Car, lets
 * it settle, and calls Measure twice: with sleeping off, then after braking the cars and waiting
 * for the bodies to fall asleep. Measure returns milliseconds and leaves further results in static
 * fields, which its next call overwrites. BuildCity, Scatter and the ray set-up draw from one
 * random stream, so changing the order or number of draws changes the scene.
 */
using System.Diagnostics;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Bench;

/// <summary>
/// A city-sized static world (2,000 building boxes on a 1 km ground), 300 dynamic bodies, 20 cars on wheel
/// colliders driving circles, and 1,000 ray casts a frame. One frame is one 0.02 s fixed step plus the rays.
/// Measured twice: with sleeping switched off (everything awake) and once everything has gone to sleep.
/// </summary>
public static class PhysicsBench
{
    private const int Buildings = 2000, Bodies = 300, Cars = 20, Rays = 1000, Frames = 300;
    private const float Pitch = 22f;   // 45 × 45 plots of 22 m: streets of 6–14 m between the buildings

    public static void Run(BenchTable table)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 5, Strict = true, EchoLog = false }, 0.02f);
        host.Scenes.NewScene("PhysicsBench");
        // Tuning is applied before anything is built, so the build and both measurements run under
        // the same settings. PHYS_TUNE is split at commas and each entry is passed on untrimmed.
        foreach (var m in (Environment.GetEnvironmentVariable("PHYS_TUNE") ?? "").Split(',')) host.Physics.Tune(m);
        var rnd = host.Time.Random;
        long build0 = Stopwatch.GetTimestamp();
        BuildCity(host);
        var bodies = Scatter(host);
        var cars = new List<WheelCollider[]>();
        for (int i = 0; i < Cars; i++) cars.Add(Car(host, i));
        // One step belongs to the build time, so work the engine puts off until the first step is
        // counted here and not in the frames.
        host.Step(1);
        double buildMs = Stopwatch.GetElapsedTime(build0).TotalMilliseconds;

        var origins = new Vector3[Rays];
        var dirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            int gx = rnd.Range(0, 45), gz = rnd.Range(0, 45);
            // The origin lies in a street, 2 m short of a plot edge. A building is at most 16 m
            // wide in a 22 m plot, so it stays 3 m inside its edges and the ray starts at least 1
            // m clear of a wall.
            origins[i] = new Vector3(gx * Pitch - 2f, rnd.Range(0.5f, 3f), gz * Pitch + rnd.Range(0f, Pitch));
            float h = rnd.Range(0f, 360f);
            // The slope is drawn from -0.3 to 0.05, so most rays dip towards the ground and few
            // climb over the roofs.
            dirs[i] = Vector3.Normalize(Mathx.HeadingToDirection(h) + new Vector3(0, rnd.Range(-0.3f, 0.05f), 0));
        }

        // The slices rely on the wheel order set in Car: the first two sit at z = 1.3 and steer,
        // the last two at z = -1.3 and drive.
        foreach (var c in cars) { foreach (var w in c[2..]) w.MotorTorque = 250f; foreach (var w in c[..2]) w.SteerAngle = 12f; }
        host.Step(100);   // settle and get going

        // Sleeping goes off only after the settling, and 20 more steps pass before the clock
        // starts, so waking the bodies is not part of the measurement.
        host.Physics.AllowSleeping = false;
        host.Step(20);
        var awake = Measure(host, origins, dirs, out int hits, out long bytes);
        int awakeCount = host.Physics.AwakeBodyCount;
        // Copied at once, because the second Measure call overwrites LastSplit.
        string awakeSplit = LastSplit;
        if (Environment.GetEnvironmentVariable("PHYS_DEBUG") == "1") Console.WriteLine(host.Physics.SolverSplit());

        host.Physics.AllowSleeping = true;
        // Torque and steering are cleared as well as the brakes set, since a car that is still
        // driven would keep its body awake.
        foreach (var c in cars) foreach (var w in c) { w.MotorTorque = 0f; w.SteerAngle = 0f; w.BrakeTorque = 5000f; }
        int waited = 0;
        // Steps one at a time so that waited is the exact count, and gives up after 1,500 steps,
        // which is 30 s of simulated time. Bodies still awake then are reported in the table
        // instead of failing the run.
        while (host.Physics.AwakeBodyCount > 0 && waited < 1500) { host.Step(1); waited++; }
        int stillAwake = host.Physics.AwakeBodyCount;
        if (Environment.GetEnvironmentVariable("PHYS_DEBUG") == "1")
            foreach (var o in host.Objects.FindAllOfType<RigidBody>())
                if (!o.IsSleeping) Console.WriteLine($"awake {o.SceneObject.Name} v={o.Velocity} w={o.AngularVelocity} p={o.Transform.Position}");
        var asleep = Measure(host, origins, dirs, out _, out long asleepBytes);
        string asleepSplit = LastSplit;

        table.Add("physics", "city", "build (2,000 static, 300 bodies, 20 cars)", $"{buildMs:F0} ms");
        table.Add("physics", "awake", "per frame with one fixed step, no rays", $"{awake.step:F3} ms", "≤ 3 ms");
        table.Add("physics", "awake", "step split", awakeSplit);
        table.Add("physics", "awake", "per frame (step + 1,000 rays)", $"{awake.frame:F3} ms");
        table.Add("physics", "awake", "first ray after a step (rebuilds the moving grid)", $"{FirstRayMs:F3} ms");
        // The ray time is in milliseconds, hence the factor 1,000 for microseconds. hits is
        // already a mean per frame, so 750 hits of 1,000 rays print as 75%.
        table.Add("physics", "awake", "per ray cast", $"{awake.ray * 1000:F2} µs ({hits * 100 / Rays}% hit)", "≤ 3 µs");
        table.Add("physics", "awake", "bodies awake / allocated per frame", $"{awakeCount} / {bytes / Frames} B (step {StepBytes} B, rays {RayBytes} B; the rest is the moving grid growing once)");
        table.Add("physics", "asleep", $"per frame with one fixed step ({stillAwake} awake after {waited} steps)", $"{asleep.step:F3} ms", "~0.05 ms");
        table.Add("physics", "asleep", "step split", asleepSplit);
        table.Add("physics", "asleep", "allocated per frame", $"{asleepBytes / Frames} B");
        table.Add("physics", "asleep", "per ray cast", $"{asleep.ray * 1000:F2} µs");
    }

    /// <summary>
    /// Measure's side results, kept out of its return tuple. They describe the latest call only.
    /// </summary>
    private static string LastSplit = "";
    private static double FirstRayMs;
    private static long StepBytes, RayBytes;

    /// <summary>
    /// Runs Frames frames of one step plus the whole ray set. The tuple holds the mean step, the
    /// mean step plus rays, and the mean single ray, all in milliseconds; bytes is the total over
    /// the run, while hits is the mean per frame.
    /// </summary>
    private static (double step, double frame, double ray) Measure(HeadlessHost host, Vector3[] origins, Vector3[] dirs, out int hits, out long bytes)
    {
        double step = 0, ray = 0, wheel = 0, solver = 0, events = 0, firstRay = 0;
        long stepBytes = 0, rayBytes = 0;
        double physicsStep = 0;
        hits = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            long g0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1);
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - g0;
            long t1 = Stopwatch.GetTimestamp();
            physicsStep += host.Physics.LastStepMs;
            wheel += host.Physics.LastWheelMs; solver += host.Physics.LastSolverMs; events += host.Physics.LastEventMs;
            // Ray 0 is cast apart from the others so that its time can be shown alone. It falls
            // between the two allocation windows, so what it allocates shows up in the overall
            // total but in neither stepBytes nor rayBytes.
            if (host.Physics.CastRay(origins[0], dirs[0], out _, 100f)) hits++;
            long t1b = Stopwatch.GetTimestamp();
            long g1 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i < origins.Length; i++)
                if (host.Physics.CastRay(origins[i], dirs[i], out _, 100f)) hits++;
            rayBytes += GC.GetAllocatedBytesForCurrentThread() - g1;
            long t2 = Stopwatch.GetTimestamp();
            firstRay += Stopwatch.GetElapsedTime(t1, t1b).TotalMilliseconds;

            step += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            // Counted from t1, so the first ray is included here as well as in firstRay.
            ray += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        // Integer division: a mean of 750.9 hits becomes 750.
        hits /= Frames;
        FirstRayMs = firstRay / Frames;
        StepBytes = stepBytes / Frames;
        RayBytes = rayBytes / Frames;

        LastSplit = $"physics {physicsStep / Frames:F3} ms of it: wheels {wheel / Frames:F3} ms, solver {solver / Frames:F3} ms, overlaps and contacts {events / Frames:F3} ms";
        return (step / Frames, (step + ray) / Frames, ray / Frames / origins.Length);
    }

    private static void BuildCity(GameHost host)
    {
        var rnd = host.Time.Random;
        var ground = new SceneObject(host.Scenes.ActiveScene, "Ground");
        // The box is 1 m thick and centred at y = -0.5, so its top is at y = 0. The plots span 45
        // × 22 = 990 m, hence the centre at 495, and the 1,100 m side leaves a 55 m margin all
        // round.
        ground.Transform.Position = new Vector3(495f, -0.5f, 495f);
        ground.Add<BoxCollider>().Size = new Vector3(1100f, 1f, 1100f);
        var city = new SceneObject(host.Scenes.ActiveScene, "City");
        for (int i = 0; i < Buildings; i++)
        {
            // Fills the plots row by row: building 100 lands in column 10 of row 2. The 2,000
            // buildings take 44 full rows and 20 plots of the next.
            int gx = i % 45, gz = i / 45;
            float w = rnd.Range(8f, 16f), d = rnd.Range(8f, 16f), h = rnd.Range(6f, 60f);
            // Half the height as the centre puts the base on the ground whatever h was drawn.
            var b = SceneObject.Create("Building" + i, new Vector3(gx * Pitch + Pitch / 2f, h / 2f, gz * Pitch + Pitch / 2f), city);
            b.Add<BoxCollider>().Size = new Vector3(w, h, d);
        }
    }

    private static List<RigidBody> Scatter(GameHost host)
    {
        var rnd = host.Time.Random;
        var list = new List<RigidBody>();
        for (int i = 0; i < Bodies; i++)
        {
            // along the streets (x = plot edge), a few metres up
            var o = new SceneObject(host.Scenes.ActiveScene, "Prop" + i);
            // One metre past a plot edge is still street, since buildings begin 3 m in. Forty-five
            // bodies share a 60 m band of z, so the 300 fill seven bands from z = 100 to at most
            // 510.
            o.Transform.Position = new Vector3((i % 45) * Pitch + 1f, rnd.Range(1f, 4f), (i / 45) * 60f + rnd.Range(0f, 50f) + 100f);
            // The three shapes take turns, which gives 100 of each.
            switch (i % 3)
            {
                case 0: o.Add<BoxCollider>().Size = new Vector3(0.8f); break;
                case 1: o.Add<SphereCollider>().Radius = 0.4f; break;
                default: var c = o.Add<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 1.8f; break;
            }
            var b = o.Add<RigidBody>();
            b.Mass = rnd.Range(5f, 80f);
            // crates and barrels, not billiard balls: no rolling resistance in the solver, so drag brings them to rest
            b.AngularDamping = 1f;
            b.Drag = 0.1f;
            list.Add(b);
        }
        return list;
    }

    private static WheelCollider[] Car(GameHost host, int i)
    {
        var root = new SceneObject(host.Scenes.ActiveScene, "Car" + i);
        // each on its own street crossing, with room to circle
        root.Transform.Position = new Vector3((i % 5) * Pitch * 9f + 2f, 0.8f, (i / 5) * Pitch * 11f + 40f);
        var hull = SceneObject.Create("Hull", new Vector3(0, 0.2f, 0), root);
        hull.Add<BoxCollider>().Size = new Vector3(1.7f, 0.6f, 4f);
        var body = root.Add<RigidBody>();
        body.Mass = 1200f;
        body.CenterOfMass = new Vector3(0, -0.1f, 0);
        // The order is a contract with Run, which steers the first two wheels and drives the last
        // two.
        var spots = new[] { new Vector3(-0.8f, 0, 1.3f), new Vector3(0.8f, 0, 1.3f), new Vector3(-0.8f, 0, -1.3f), new Vector3(0.8f, 0, -1.3f) };
        // Select is lazy; ToArray runs it once, so each wheel object is created exactly once.
        return spots.Select((p, k) =>
        {
            var w = SceneObject.Create("Wheel" + k, p, root).Add<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.2f;
            return w;
        }).ToArray();
    }
}
