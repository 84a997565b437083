/*
 * Measures cars in three ways: handling on a proving ground, the cost per frame of city traffic
 * without a window, and its effect on the frame rate in a window. Run and RunRender both load the
 * gameplay scene and fill its avenue through FillAvenue, then compare the same scene with and
 * without cars. Run removes the cars for good, so its readings with traffic have to come first;
 * RunRender only hides and shows them in turns. FourPoliceCars adds a chase on top of Run's
 * traffic and clears its own cars away, and ExtraShots takes pictures when a folder is given.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.Content.Vehicles;
using Skyline.Game.Core;

namespace Skyline.Bench;

/// <summary>The cars' handling at 20, 30 and 60 frames a second, and the city's traffic under load.</summary>
public static class TrafficBench
{
    public static void RunHandling(BenchTable table)
    {
        // CAR_KINDS is a comma-separated list, with "sports" as the default.
        var kinds = (Environment.GetEnvironmentVariable("CAR_KINDS") ?? "sports").Split(',');
        foreach (var name in kinds)
        {
            // The match is exact, including case and spaces, and an unknown name throws here and
            // ends the run.
            var kind = CarKinds.All.First(k => k.Name == name);
            foreach (float fps in new[] { 20f, 30f, 60f })
            {
                var h = ProvingGround.Measure(kind, fps);
                string s = $"{kind.Name} @{fps}";
                // The invariant culture keeps the decimal point the same on every machine.
                string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
                table.Add("handling", s, "0-100 s", F(h.ZeroTo100), "4-6");
                table.Add("handling", s, "top speed", F(h.TopSpeed), "~200");
                table.Add("handling", s, "100-0 s", F(h.Brake100To0), "< 3");
                table.Add("handling", s, "max roll at 80 (deg)", F(h.MaxRollAt80) + (h.RolledAt80 ? " ROLLED" : ""), "no roll-over");
                table.Add("handling", s, "hand-brake rear slip (rad)", F(h.HandBrakeSlip), "slides");
                table.Add("handling", s, "rest compression", F(h.RestCompression) + (h.WheelsDown ? "" : " WHEELS UP"), "~1/3");
            }
        }
    }

    /// <summary>The avenue the render view looks along: from the south end of the centre avenue, northwards.</summary>
    private static readonly Vector3 Eye = new(-5f, 3.2f, -172f), LookAt = new(2f, 2f, -60f);

    /// <summary>Sixteen traffic cars on the nodes of the avenue ahead of the view, and the city's parked cars.</summary>
    private static int FillAvenue(GameHost host)
    {
        var spawner = host.Objects.FindFirstOfType<CreateAI>()!;
        // The spawner's own creation is switched off first, so that the cars on the avenue are the
        // ones placed below and their number stays known.
        spawner.createVehicles = false;
        spawner.followPlayer = false;
        var pop = AIContoller.In(host)!;
        spawner.offsetDistance = 8f;
        // Keeps the nodes within 1 m of x = 0 and between z = -185 and 170, sorted by z, so the
        // avenue fills from the viewer's end at z = -172 onwards.
        var nodes = host.Objects.FindAllOfType<Node>()
            .Where(n => MathF.Abs(n.Transform.Position.X) < 1f && n.Transform.Position.Z > -185f && n.Transform.Position.Z < 170f)
            .OrderBy(n => n.Transform.Position.Z).ToList();
        int made = 0;
        // A node can refuse a car, in which case SpawnVehicle returns null and nothing is counted.
        // Up to three passes over the same nodes try to reach the limit, so the result may still
        // be below it.
        for (int pass = 0; pass < 3 && made < TrafficLayer.MaxCars; pass++)
            foreach (var n in nodes)
            {
                if (made >= TrafficLayer.MaxCars) break;
                if (spawner.SpawnVehicle(pop, n) != null) made++;
            }
        return made;
    }

    private static void RemoveTraffic(GameHost host)
    {
        // The list is copied before the first car is destroyed, because the registry the query
        // reads changes as cars go.
        foreach (var c in VehicleRegistry.Cars(host).Where(c => c.isTraffic).ToList()) host.Objects.DestroyNow(c.SceneObject);
    }

    private static HeadlessHost Gameplay()
    {
        var host = new HeadlessHost(new HostOptions { Seed = 4, Strict = true, EchoLog = false }, 1f / 20f);
        // The preferences are written before the scene is opened, so they are in place when it
        // starts.
        host.Prefs.WriteInt("SelectedCharacter", 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);   // the views are of the city, not of the intro
        GameLaunch.Configure(host);
        host.Scenes.Open(GameScenes.Gameplay);
        // The scene gets two steps to start up before the hero is teleported, and one more
        // afterwards to take in the new place.
        host.Step(2);
        // the hero on the avenue's pavement, so that the traffic around it stays within reach of the clean-up
        host.ScriptVerbs["teleport"](["-11.5", "0.15", "-60", "0"]);
        host.Step(1);
        return host;
    }

    /// <summary>Headless: what the traffic costs a frame (physics, AI and the rest) and what it allocates.</summary>
    public static void Run(BenchTable table)
    {
        using var host = Gameplay();
        int cars = FillAvenue(host);
        // all sixteen stay for the whole measurement, wherever they drive off to
        foreach (var dc in host.Objects.FindAllOfType<DistanceCleanup>()) dc.Enabled = false;
        // Everything in the registry that is not traffic counts as parked.
        int parked = VehicleRegistry.Cars(host).Count(c => !c.isTraffic);
        host.Step(100);
        // The first figure is the traffic still alive after the 100 steps, which are 5 s of play;
        // the one in brackets is how many were placed.
        table.Add("traffic", "gameplay scene", "traffic (placed on the avenue) / parked cars", $"{VehicleRegistry.Cars(host).Count(c => c.isTraffic)} ({cars}) / {parked}", "16 / >= 4");
        // A/B in turns on the same scene: the traffic's whole cost is the difference
        double with = 0, without = 0, wheels = 0, bytes = 0;
        // past the one-off growth of the first minute (each wheel's smoke and sound made on first contact, particle pools)
        var pop = AIContoller.In(host)!;
        // Remembered so that the table can show how many cars were spawned during the measurement;
        // anything above zero means the load did not stay the same.
        int spawned0 = pop.spawned;
        var r = FrameTimer.Measure(host, 900, 300);
        table.Add("traffic", "16 traffic + parked", "traffic alive after measuring / spawned meanwhile", $"{VehicleRegistry.Cars(host).Count(c => c.isTraffic)} / {pop.spawned - spawned0}");
        with = r.MeanMs; bytes = r.BytesPerFrame;
        // TRAFFIC_ALLOC=1: the runtime's allocation samples by type over a long stretch
        if (Environment.GetEnvironmentVariable("TRAFFIC_ALLOC") == "1")
        {
            // Sampling is a separate stretch of 3,000 steps, 150 s of play, after the timed one,
            // so its overhead does not enter the frame times.
            using (var ticks = new AllocationTicks())
            {
                ticks.Start();
                host.Step(3000);
                ticks.End();
                foreach (var kv in ticks.ByType.OrderByDescending(k => k.Value).Take(14)) table.Add("traffic", "alloc sample", kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture));
            }
        }
        // LastWheelMs holds one step's figure, so the host is stepped singly and the value is read
        // after each step before the mean is taken.
        for (int i = 0; i < 100; i++) { host.Step(); wheels += host.Physics.LastWheelMs; }
        wheels /= 100;
        int moving = VehicleRegistry.Cars(host).Count(c => c.isTraffic && c.speed > 3f);
        // Runs while the traffic is still there and removes its police cars again, so the result
        // is the cost of both together.
        var (withPolice, policeBytes, policeDriving) = FourPoliceCars(host);
        if (Environment.GetEnvironmentVariable("TRAFFIC_DEBUG") == "1")
            foreach (var c in VehicleRegistry.Cars(host).Where(c => c.isTraffic))
                Console.WriteLine($"{c.Transform.Position} v={c.speed:0} acc={c.accel:0.00} g={c.GearText} brake={c.AIVScript.AIBrake} rear={c.AIVScript.RearGear} stop={c.AIVScript.trafficStop} q={c.AIVScript.queued} wait={c.AIVScript.waitingTime:0.0} st={c.AIVScript.stopTimer:0.0} ht={c.AIVScript.hittingTimer:0.0} status={c.AIVScript.vehicleStatus} next={c.AIVScript.nextNode?.SceneObject.Path}");
        RemoveTraffic(host);
        // RemoveTraffic leaves the parked cars, so these go too. The baseline therefore has no
        // cars at all, and the differences below include the parked ones.
        foreach (var c in VehicleRegistry.Cars(host).ToList()) host.Objects.DestroyNow(c.SceneObject);
        var w0 = FrameTimer.Measure(host, 20, 400);
        without = w0.MeanMs;
        table.Add("traffic", "gameplay scene without cars", "allocated per frame", $"{w0.BytesPerFrame:0} B");
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        table.Add("traffic", "16 traffic + parked", "frame mean with traffic", F(with) + " ms");
        table.Add("traffic", "16 traffic + parked", "frame mean without", F(without) + " ms");
        // Two whole-frame means subtracted: 5 ms with cars and 3 ms without would be reported as 2
        // ms for the vehicles.
        table.Add("traffic", "16 traffic + parked", "vehicle physics and AI", F(with - without) + " ms", "<= 3 ms");
        table.Add("traffic", "16 traffic + parked", "of which wheels (per step)", F(wheels) + " ms");
        table.Add("traffic", "16 traffic + parked", "moving", moving.ToString(CultureInfo.InvariantCulture));
        table.Add("traffic", "16 traffic + parked", "allocated per frame", $"{bytes:0} B", "0 B");
        table.Add("traffic", "16 traffic + 4 police chasing", "police cars driving / sent", $"{policeDriving} / 4");
        // The same baseline is subtracted, so this is traffic, parked cars and police together and
        // not the police alone.
        table.Add("traffic", "16 traffic + 4 police chasing", "vehicle physics and AI", F(withPolice - without) + " ms", "<= 3.5 ms");
        table.Add("traffic", "16 traffic + 4 police chasing", "allocated per frame", $"{policeBytes:0} B", "0 B");
    }

    /// <summary>
    /// Four police cars sent after the hero at five stars (no officers on foot, so only the cars count), measured while
    /// they drive in along the roads with their sirens; the traffic stays as it is.
    /// </summary>
    private static (double ms, double bytes, int driving) FourPoliceCars(HeadlessHost host)
    {
        var wanted = host.Objects.FindFirstOfType<WantedLevelManager>()!;
        // Cleared before the level is raised, so that no rise can send officers on foot. The loop
        // below ends because each call is expected to raise the level until it reaches the
        // maximum.
        foreach (var row in wanted.wantedLevelData) row.numberOfCopNpcs = 0;
        while (wanted.currentWantedLevel < wanted.maxWantedLevel) wanted.UpdateWantedLevel();
        // all four at once rather than 3 s apart, so that the measurement sees them all on their way in, none stopped yet
        for (int i = wanted.currentNumberOfCopVehiclesInScene; i < wanted.maxCopVehiclesInScene; i++)
            if (!wanted.GenerateVehicle()) Console.WriteLine("bench: a police car found no route");
        // Measured straight after the cars are sent, while they are still on the way.
        var r = FrameTimer.Measure(host, 40, 160);
        // Sampled after the timing, for another 400 steps. With TRAFFIC_ALLOC set the police have
        // therefore driven 20 s longer by the time they are counted below.
        if (Environment.GetEnvironmentVariable("TRAFFIC_ALLOC") == "1")
            using (var ticks = new AllocationTicks())
            {
                ticks.Start();
                host.Step(400);
                ticks.End();
                foreach (var kv in ticks.ByType.OrderByDescending(k => k.Value).Take(10)) Console.WriteLine($"police alloc sample {kv.Key} {kv.Value}");
            }
        // A police car counts as driving as long as its stopCheck is not set.
        int driving = host.Objects.FindAllOfType<CopVehicleAI>().Count(c => !c.stopCheck);
        if (Environment.GetEnvironmentVariable("TRAFFIC_DEBUG") == "1")
            foreach (var c in host.Objects.FindAllOfType<CopVehicleAI>())
                Console.WriteLine($"police {c.Transform.Position} v={c.aiVehicle?.vehicleSpeed:0} nodes={c.nodes.Count} stop={c.stopCheck} seated={c.DriverSeated}");
        // The police are removed here so that the caller gets its scene back with only the earlier
        // cars.
        foreach (var c in host.Objects.FindAllOfType<CopVehicleAI>()) host.Objects.DestroyNow(c.SceneObject);
        return (r.MeanMs, r.BytesPerFrame, driving);
    }

    /// <summary>Under xvfb: the avenue view with the traffic against the same view without it, and the cars' draws.</summary>
    public static void RunRender(BenchTable table)
    {
        using var host = new WindowHost(new HostOptions { Strict = false, EchoLog = false, Seed = 4 }, new WindowOptions { Windowed = true, Fps = 1000 });
        host.Prefs.WriteInt("SelectedCharacter", 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);   // the views are of the city, not of the intro
        GameLaunch.Configure(host);
        host.Scenes.Open(GameScenes.Gameplay);
        // One frame runs first so that the opened scene is up when its camera is looked up.
        host.RunFrame(1f / 60f);
        var cam = Camera.Main(host)!;
        // Other behaviours on the camera object are switched off, since they could move it away
        // from the fixed view. The camera itself is skipped, or nothing would be drawn.
        foreach (var comp in cam.SceneObject.Components) if (comp is Behaviour beh && comp is not Camera) beh.Enabled = false;
        // Hides the HUD, so that its drawing does not blur the comparison.
        foreach (var c in host.Objects.FindAllOfType<Skyline.Engine.UI.Canvas>()) c.SceneObject.SetLive(false);
        // Sets the fixed pose again after each frame, ready for the next one, in case something
        // moved the camera.
        void Hold() { cam.Transform.Position = Eye; cam.Transform.LookAt(LookAt); }
        Hold();
        int cars = FillAvenue(host);
        for (int i = 0; i < 120; i++) { host.RunFrame(1f / 60f); Hold(); }
        string? shots = Environment.GetEnvironmentVariable("TRAFFIC_SHOTS");
        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            // The request is served by a later frame, so one is run straight after it with the
            // camera still in place.
            host.Renderer.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), "traffic-avenue-bench.png"));
            host.RunFrame(1f / 60f);
            Hold();
        }
        // The extra pictures move the camera and alter some cars, so they are taken before
        // measuring starts. The untimed frames in Sample bring the view back.
        if (shots != null) ExtraShots(table, host, cam, shots);
        // Sample fills these beside its return value, so they have to be read before the next
        // Sample call.
        double engineMs = 0, meshMs = 0, fxMs = 0;
        (double ms, int draws) Sample()
        {
            // Five untimed frames absorb the cost of showing or hiding the traffic and put the
            // camera back into its pose.
            for (int i = 0; i < 5; i++) { host.RunFrame(1f / 60f); Hold(); }
            long t0 = Stopwatch.GetTimestamp();
            int d = 0;
            meshMs = fxMs = 0;
            for (int i = 0; i < 60; i++)
            {
                host.RunFrame(1f / 60f);
                Hold();
                var f = host.Rendering.LastFrame;
                d += f.DrawCalls;
                meshMs += f.MeshMs / 60;
                fxMs += f.EffectsMs / 60;

            }
            engineMs = host.Stats.MeanEngineMs;
            // The time is a mean in milliseconds, while the draw count is an integer mean that
            // drops the fraction.
            return (Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 60, d / 60);
        }
        var with = Sample();
        // the same view, the same moment of the lights, with the traffic parked out of sight and then back: in turns
        var traffic = VehicleRegistry.Cars(host).Where(c => c.isTraffic).Select(c => c.SceneObject).ToList();
        double a = 0, b = 0;
        int dw = 0, dn = 0;
        // Slots 0 to 2 hold engine, mesh and effects times with traffic, 3 to 5 the same without.
        // Each round adds a quarter of its value, which leaves the mean of the four rounds.
        var parts = new double[6];
        // The two states alternate, so drifts in the machine's speed or in the scene fall on both
        // sides and not on one.
        for (int round = 0; round < 4; round++)
        {
            foreach (var o in traffic) o.SetLive(true);
            // The times are summed over the rounds, but dw and dn are overwritten, so the draw
            // counts in the table come from the last round.
            var x = Sample(); a += x.ms; dw = x.draws;
            parts[0] += engineMs / 4; parts[1] += meshMs / 4; parts[2] += fxMs / 4;
            foreach (var o in traffic) o.SetLive(false);
            var y = Sample(); b += y.ms; dn = y.draws;
            parts[3] += engineMs / 4; parts[4] += meshMs / 4; parts[5] += fxMs / 4;
        }
        table.Add("traffic-render", "avenue view", "engine / meshes / effects ms with", $"{parts[0]:0.00} / {parts[1]:0.00} / {parts[2]:0.00}");
        table.Add("traffic-render", "avenue view", "engine / meshes / effects ms without", $"{parts[3]:0.00} / {parts[4]:0.00} / {parts[5]:0.00}");
        // a holds four rounds plus the first sample taken before them, hence five; b holds only
        // the four.
        a = (a + with.ms) / 5; b /= 4;
        string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        table.Add("traffic-render", "avenue view", "cars in the scene", $"{cars} traffic + {VehicleRegistry.Cars(host).Count(c => !c.isTraffic)} parked");
        table.Add("traffic-render", "avenue view", "fps with traffic", F(1000 / a));
        table.Add("traffic-render", "avenue view", "fps without", F(1000 / b));
        // The ratio of the frame rates, (1000 / a) / (1000 / b), reduces to b / a. With 10 ms with
        // traffic and 9 ms without, the view keeps 90 %.
        table.Add("traffic-render", "avenue view", "with / without", $"{100 * b / a:0} %", ">= 85 %");
        // The view is the same in both states, so the difference in draw calls is put down to the
        // vehicles.
        table.Add("traffic-render", "avenue view", "vehicle draws", $"{dw - dn} ({dw} with, {dn} without)", "<= 80");
    }

    /// <summary>Pictures of a queue at a red light and of a car's skid marks (TRAFFIC_SHOTS names the folder).</summary>
    private static void ExtraShots(BenchTable table, GameHost host, Camera cam, string shots)
    {
        // A car already waiting at a light is used at once. Otherwise up to 1,200 frames, 20 s,
        // are run until one waits and another car is queued; if none turns up, this picture is
        // left out.
        var stopped = VehicleRegistry.Cars(host).FirstOrDefault(c => c.AIVScript is { StoppedAtLight: true });
        for (int i = 0; i < 1200 && stopped == null; i++)
        {
            host.RunFrame(1f / 60f);
            stopped = VehicleRegistry.Cars(host).FirstOrDefault(c => c.AIVScript is { StoppedAtLight: true } && VehicleRegistry.Cars(host).Any(o => o != c && o.AIVScript is { queued: true }));
        }
        if (stopped != null)
        {
            var t = stopped.Transform;
            // Seen from 20 m behind the car, 7 m up and slightly to the right, so the cars queuing
            // behind it come into view.
            var eye = t.Position - t.Forward * 20f + t.Right * 1.5f + new Vector3(0, 7f, 0);
            var at = t.Position + t.Forward * 2f;
            // The pose is set before each frame, since the scene keeps running while the picture
            // is prepared.
            for (int i = 0; i < 3; i++) { cam.Transform.Position = eye; cam.Transform.LookAt(at); host.RunFrame(1f / 60f); }
            host.Renderer.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), "traffic-queue-at-light.png"));
            cam.Transform.Position = eye; cam.Transform.LookAt(at);
            host.RunFrame(1f / 60f);
        }
        // one car taken over by the driving inputs: full throttle, then a hand-brake turn across the avenue
        var car = VehicleRegistry.Cars(host).Where(c => c.isTraffic).OrderBy(c => Vector3.Distance(c.Transform.Position, new Vector3(0, 0, -120f))).FirstOrDefault();
        if (car == null) return;
        // The status changes first, so that the car follows the shared driving inputs set below
        // instead of its own route.
        car.AIVScript.vehicleStatus = VehicleStatus.Player;
        car.Transform.Position = new Vector3(-4f, 0.5f, -180f);
        car.Transform.Rotation = Skyline.Engine.Maths.Mathx.Euler(0f, 0f, 0f);
        // These inputs are static and stay in force until they are changed. 240 frames give 4 s of
        // straight acceleration.
        GameControl.accelFwd = 1f;
        for (int i = 0; i < 240; i++) host.RunFrame(1f / 60f);
        // Marks where the turn begins; together with the end position it tells the camera where
        // the skid marks are.
        var start = car.Transform.Position;
        GameControl.steerAmount = 0.7f;
        GameControl.brake = true;
        for (int i = 0; i < 90; i++) host.RunFrame(1f / 60f);
        // Clears the throttle, steering and brake in one go. Being static, they would otherwise
        // stay set for the rest of the run.
        GameControl.ResetShared();
        for (int i = 0; i < 30; i++) host.RunFrame(1f / 60f);
        // The middle between the start of the turn and the car's resting point, so the whole skid
        // is near the centre of the picture.
        var p = (car.Transform.Position + start) * 0.5f;
        var seen = p + new Vector3(-14f, 16f, -14f);
        table.Add("traffic-render", "skid", "mark segments after a hand-brake turn", host.Objects.FindFirstOfType<Skidmarks>()!.SegmentCount.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 3; i++) { cam.Transform.Position = seen; cam.Transform.LookAt(p); host.RunFrame(1f / 60f); }
        host.Renderer.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), "traffic-skid-marks.png"));
        cam.Transform.Position = seen; cam.Transform.LookAt(p);
        host.RunFrame(1f / 60f);
        // Takes the car out of player control, so that it does not stay bound to the driving
        // inputs.
        car.AIVScript.vehicleStatus = VehicleStatus.EmptyOn;

        // a car hit hard enough to burn, seen while it burns and once it has blown up
        var victim = VehicleRegistry.Cars(host).Where(c => c.isTraffic && c != car && c.AIVScript is { wrecked: false }).OrderBy(c => Vector3.Distance(c.Transform.Position, new Vector3(0, 0, -100f))).FirstOrDefault();
        var health = victim?.Get<VehicleHealthManager>();
        // Having no intact second car, or one without health, ends the method early, and the wreck
        // row is then missing from the table.
        if (victim == null || health == null) return;
        // Four fifths of the full health is enough to set it alight without destroying it at once,
        // so there is time for the first picture.
        health.GetDamage(health.maxHealth * 0.8f, null);
        for (int i = 0; i < 90; i++) host.RunFrame(1f / 60f);
        void Look(string file)
        {
            // Read on each call, because the car may have moved between the two pictures.
            var q = victim.Transform.Position;
            var from = q + new Vector3(-9f, 5f, -9f);
            for (int i = 0; i < 3; i++) { cam.Transform.Position = from; cam.Transform.LookAt(q + new Vector3(0, 1f, 0)); host.RunFrame(1f / 60f); }
            host.Renderer.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), file));
            cam.Transform.Position = from; cam.Transform.LookAt(q + new Vector3(0, 1f, 0));
            host.RunFrame(1f / 60f);
        }
        Look("traffic-burning-car.png");
        // Waits for the fire to finish the car, for at most 900 frames or 15 s. The table then
        // shows whether it really exploded.
        for (int i = 0; i < 60 * 15 && health.isAlive; i++) host.RunFrame(1f / 60f);
        // Another 4 s let the explosion die down before the wreck is photographed.
        for (int i = 0; i < 240; i++) host.RunFrame(1f / 60f);
        Look("traffic-burning-wreck.png");
        table.Add("traffic-render", "wreck", "exploded / status", $"{!health.isAlive} / {victim.AIVScript.vehicleStatus}");
    }
}
