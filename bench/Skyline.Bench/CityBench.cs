using System.Diagnostics;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Game.Content.City;
using Skyline.Game.Core;

namespace Skyline.Bench;

/// <summary>
/// The city: how long it takes to build, what a headless frame of the gameplay scene costs without people or traffic,
/// and (mode "city-render", under xvfb-run) frames per second in a 1280×720 window, drawn at its own resolution and
/// the former way (960×540 scaled up) side by side, from the street, a rooftop and high above,
/// with a screenshot of each view when <c>CITY_SHOTS</c> names a folder.
/// </summary>
public static class CityBench
{
    public static void Run(BenchTable table)
    {
        // the city alone, built into an empty scene
        using (var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }))
        {
            var scene = host.Scenes.NewScene("City");
            long t0 = Stopwatch.GetTimestamp();
            var city = CityBuilder.Build(scene);
            double buildMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            table.Add("city", "build (layout, geometry, colliders, roads, navmesh)", "time", $"{buildMs:0} ms", "< 2000 ms");
            table.Add("city", "build", "buildings / chains / junctions / nodes", $"{city.Layout.Buildings.Count} / {city.Graph.Chains.Count} / {city.Graph.Junctions.Count} / {city.Roads.AllNodes.Count()}");
            table.Add("city", "build", "batched meshes / vertices", $"{city.Batches.Count} / {city.Batches.Sum(b => b.Mesh!.VertexCount)}");
            table.Add("city", "build", "navmesh triangles", $"{city.NavMesh.TriangleCount}");
            foreach (var kv in city.VertexCounts.OrderByDescending(k => k.Value).Take(8)) table.Add("city", "vertices", kv.Key, kv.Value.ToString());
            CityCamera.Create(scene, city.Spawns.HeroStart);
            Frames(table, host, "city alone, headless");
        }

        // the whole gameplay scene as the game loads it
        using (var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }))
        {
            GameScenes.RegisterAll(host);
            long t0 = Stopwatch.GetTimestamp();
            host.Scenes.Open(GameScenes.Gameplay);
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            table.Add("city", "gameplay scene", "load + first frame", $"{ms:0} ms", "< 2000 ms");
            Frames(table, host, "gameplay scene, headless");
        }
    }

    private static void Frames(BenchTable table, HeadlessHost host, string scenario)
    {
        var r = FrameTimer.Measure(host, 100, 600);
        table.Add("city", scenario, "frame mean", $"{r.MeanMs:0.000} ms", "< 1 ms");
        table.Add("city", scenario, "frame p95", $"{r.P95Ms:0.000} ms");
        table.Add("city", scenario, "allocated per frame", $"{r.BytesPerFrame:0} B");
    }

    /// <summary>Frames per second through the lit renderer, from three views (needs a display).</summary>
    public static void RunRender(BenchTable table)
    {
        table.Add("city-render", "machine", "load average at start", File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?", $"{Environment.ProcessorCount} cores");
        using var host = new WindowHost(new HostOptions { Strict = false, EchoLog = false }, new WindowOptions { Windowed = true, Width = RenderBench.WindowWidth, Height = RenderBench.WindowHeight, Fps = 1000 });
        GameScenes.RegisterAll(host);
        long t0 = Stopwatch.GetTimestamp();
        host.Scenes.Open(GameScenes.Gameplay);
        host.RunFrame(1f / 60f);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        table.Add("city-render", "gameplay scene", "load + first frame", $"{ms:0} ms", "< 2000 ms");

        var layout = CityLayout.Generate();
        var spawns = CitySpawnPoints.For(layout, RoadGraph.Build(layout));
        // one of the tallest roofs, looking out over the city towards the park and the water
        var tall = layout.Buildings.OrderByDescending(b => b.Height).ElementAt(1);
        var (rmin, rmax, rtop) = CityBuilder.BuildingBoxes(tall).Last();
        var rc = (rmin + rmax) * 0.5f;
        var outward = Vector3.Normalize(new Vector3(-150f - rc.X, 0f, -160f - rc.Y));
        // at the parapet on the side facing the view
        var edge = Vector2.Clamp(rc + new Vector2(outward.X, outward.Z) * 100f, rmin + new Vector2(1.5f), rmax - new Vector2(1.5f));
        var roof = new Vector3(edge.X, rtop, edge.Y);
        var start = spawns.HeroStart.Position;
        var views = new (string name, Vector3 eye, Vector3 at)[]
        {
            ("street level", start + new Vector3(-6f, 1.7f, -10f), start + new Vector3(20f, 8f, 60f)),
            ("rooftop", roof + new Vector3(0f, 1.8f, 0f), roof + outward * 220f + new Vector3(0f, -95f, 0f)),
            ("avenue", new Vector3(-4f, 2.2f, -200f), new Vector3(0f, 10f, 100f)),
            ("high above", new Vector3(-250f, 230f, -330f), new Vector3(30f, 0f, 40f)),
            ("waterfront", new Vector3(-120f, 6f, layout.PromenadeMin.Y - 25f), new Vector3(-170f, 8f, layout.PromenadeMax.Y + 40f)),
            ("park", new Vector3(layout.Park.Min.X - 6f, 9f, layout.Park.Min.Y - 6f), new Vector3((layout.Park.Min.X + layout.Park.Max.X) * 0.5f, 0f, (layout.Park.Min.Y + layout.Park.Max.Y) * 0.5f)),
        };
        string? shots = Environment.GetEnvironmentVariable("CITY_SHOTS");
        // CITY_AB=1: where the frame time goes, by switching one thing off at a time, interleaved so load drifts cancel
        if (Environment.GetEnvironmentVariable("CITY_AB") == "1")
        {
            var cam0 = Camera.Main(host)!;
            foreach (var b in cam0.SceneObject.Components) if (b is Behaviour beh && b is not Camera) beh.Enabled = false;
            var canvases = host.Objects.FindAllOfType<Skyline.Engine.UI.Canvas>();
            var city0 = host.Objects.FindFirstOfType<DetailCulling>()!.SceneObject.Transform.Parent!.SceneObject;
            var variants = new (string, Action<bool>)[]
            {
                ("base", on => { }),
                ("no shadow", on => host.Rendering.Settings.ShadowMapEnabled = !on),
                ("no ui", on => { foreach (var c in canvases) c.SceneObject.SetLive(!on); }),
                ("far 150", on => cam0.FarClip = on ? 150f : 1000f),
                ("no fog", on => host.Rendering.Settings.FogEnabled = !on),
                ("no detail", on => { var d = host.Objects.FindFirstOfType<DetailCulling>()!; d.Range = on ? 0f : 190f; }),
                ("no outskirts", on => city0.Transform.Find("Outskirts")?.SceneObject.SetLive(!on)),
                ("no moving props", on => { foreach (var n in new[] { "Street Life" }) host.Objects.FindFirstOfType<DetailCulling>()!.SceneObject.Transform.Parent!.Find(n)!.SceneObject.SetLive(!on); }),
                ("far 1 (sky + ui)", on => cam0.FarClip = on ? 1f : 1000f),
                ("far 1, no ui", on => { cam0.FarClip = on ? 1f : 1000f; foreach (var c in canvases) c.SceneObject.SetLive(!on); }),
            };
            foreach (var (vname, eye, at) in views.Take(4))
            {
                cam0.Transform.Position = eye; cam0.Transform.LookAt(at);
                var acc = new double[variants.Length];
                for (int round = 0; round < 6; round++)
                    for (int v = 0; v < variants.Length; v++)
                    {
                        variants[v].Item2(true);
                        for (int i = 0; i < 5; i++) host.RunFrame(1f / 60f);
                        long q0 = Stopwatch.GetTimestamp();
                        for (int i = 0; i < 40; i++) host.RunFrame(1f / 60f);
                        acc[v] += Stopwatch.GetElapsedTime(q0).TotalMilliseconds / 40;
                        variants[v].Item2(false);
                    }
                for (int v = 0; v < variants.Length; v++) table.Add("ab", vname, variants[v].Item1, $"{acc[v] / 6:0.0} ms");
            }
            return;
        }
        foreach (var (name, eye, at) in views)
        {
            var cam = Camera.Main(host);
            if (cam == null) { table.Add("city-render", name, "fps", "no camera"); continue; }
            // hold the view: other cameras and their drivers stay out of it
            foreach (var b in cam.SceneObject.Components) if (b is Behaviour beh && b is not Camera) beh.Enabled = false;
            cam.Transform.Position = eye;
            cam.Transform.LookAt(at);
            for (int i = 0; i < 30; i++) host.RunFrame(1f / 60f);
            if (shots != null)
            {
                // the pictures show the city: the HUD and the mission briefing step aside for them
                var canvases = host.Objects.FindAllOfType<Skyline.Engine.UI.Canvas>();
                foreach (var c in canvases) c.SceneObject.SetLive(false);
                host.RunFrame(1f / 60f);
                Directory.CreateDirectory(shots);
                host.Renderer.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), $"city-{name.Replace(' ', '-')}.png"));
                host.RunFrame(1f / 60f);
                foreach (var c in canvases) c.SceneObject.SetLive(true);
                cam.Transform.Position = eye;
                cam.Transform.LookAt(at);
            }
            // The machine is shared: measure the view and an empty frame (sky and HUD only) in turns, so that the
            // city's own cost (the difference) stays readable when other work slows both. Each view is measured
            // drawn at the window's resolution and the former way (960×540 scaled up), side by side.
            const int rounds = 6, per = 40;
            int draws = 0, tris = 0;
            float far = cam.FarClip;
            int frames = rounds * per;
            foreach (bool native in new[] { false, true })
            {
                Skyline.Engine.Backends.Raylib.RaylibRenderer.NativeResolution = native;
                double full = 0, empty = 0;
                draws = tris = 0;
                for (int round = 0; round < rounds; round++)
                {
                    for (int pass = 0; pass < 2; pass++)
                    {
                        cam.FarClip = pass == 0 ? far : 0.5f;
                        for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
                        long f0 = Stopwatch.GetTimestamp();
                        for (int i = 0; i < per; i++)
                        {
                            host.RunFrame(1f / 60f);
                            cam.Transform.Position = eye;
                            cam.Transform.LookAt(at);
                            if (pass == 0) { draws += host.Rendering.LastFrame.DrawCalls; tris += host.Rendering.LastFrame.Triangles; }
                        }
                        double spent = Stopwatch.GetElapsedTime(f0).TotalMilliseconds / per;
                        if (pass == 0) full += spent; else empty += spent;
                    }
                }
                cam.FarClip = far;
                full /= rounds; empty /= rounds;
                string mode = native ? $"{RenderBench.WindowWidth}x{RenderBench.WindowHeight} native" : "960x540 scaled up";
                table.Add("city-render", name, $"fps, {mode}", $"{1000.0 / full:0}", ">= 60");
                table.Add("city-render", name, $"frame / empty frame / city's share, {mode}", $"{full:0.0} / {empty:0.0} / {full - empty:0.0} ms");
            }
            table.Add("city-render", name, "draw calls / triangles", $"{draws / frames} / {tris / frames}", "< 400 draws");
        }
        if (shots != null) RoofPictures(host, layout, shots);
    }

    /// <summary>Pictures (not timed) from the highest roof towards each side of the city, to see it reach the horizon.</summary>
    private static void RoofPictures(WindowHost host, CityLayout layout, string shots)
    {
        var cam = Camera.Main(host);
        if (cam == null) return;
        var top = layout.Buildings.MaxBy(b => b.Height)!;
        var (min, max, roof) = CityBuilder.BuildingBoxes(top).Last();
        var centre = (min + max) * 0.5f;
        foreach (var c in host.Objects.FindAllOfType<Skyline.Engine.UI.Canvas>()) c.SceneObject.SetLive(false);
        foreach (var (side, dir) in new[] { ("north", Vector2.UnitY), ("east", Vector2.UnitX), ("south", -Vector2.UnitY), ("west", -Vector2.UnitX) })
        {
            var edge = centre + dir * ((max - min) * 0.5f - new Vector2(1.5f));
            var eye = new Vector3(edge.X, roof + 1.8f, edge.Y);
            cam.Transform.Position = eye;
            cam.Transform.LookAt(eye + new Vector3(dir.X, -0.14f, dir.Y));
            for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
            host.Renderer.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), $"roof-{side}.png"));
            host.RunFrame(1f / 60f);
        }
    }
}
