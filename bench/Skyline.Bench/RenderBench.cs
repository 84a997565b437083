/*
 * Fills a window with a static city, moving props, particles and a HUD, and measures what drawing
 * it costs. Run skips itself without a display; otherwise it calls Build, runs warm-up frames,
 * averages the renderer's own figures over the main loop, and then times a set of variants that
 * each switch one part off or to another mode. The variants change live settings, static renderer
 * flags or enabled states, so each has to undo its change before the next one runs. Spin and Orbit
 * keep the props and the camera moving throughout.
 */
using System.Diagnostics;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;

namespace Skyline.Bench;

/// <summary>
/// A 1280×720 window (run under xvfb-run) with 2,000 lit meshes — 1,600 static blocks merged per chunk and 400
/// moving props in eight instanced groups, each with a blob shadow — 300 particles, a line, the sun's shadow map
/// and a HUD, seen by an orbiting camera. Frames are uncapped.
/// </summary>
public static class RenderBench
{
    private const int StaticMeshes = 1600, MovingMeshes = 400, Frames = 600, WarmUp = 120;
    /// <summary>The window: larger than the UI's 960×540, so drawing at the window's resolution costs what it does on a desktop.</summary>
    public const int WindowWidth = 1280, WindowHeight = 720;

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Added to the clock in seconds, so props with different values are at different points of
        /// the same circle.
        /// </summary>
        public float Phase;
        private Vector3 home;
        /// <summary>
        /// Read on the first frame, after Build has placed the object. Each later position is
        /// computed from home and not from the last position, so no error builds up.
        /// </summary>
        protected override void OnFirstFrame() => home = Transform.Position;
        protected override void OnFrame()
        {
            float t = Time.Time + Phase;
            // A circle of radius 2 m around home; one round takes 2π, about 6.3 s.
            Transform.Position = home + new Vector3(MathF.Sin(t) * 2f, 0f, MathF.Cos(t) * 2f);
            Transform.Rotation = Mathx.Euler(0f, t * 60f, 0f);
        }
    }

    private sealed class Orbit : Behaviour
    {
        protected override void OnFrame()
        {
            // 0.3 radians per second makes a full orbit last about 21 s, at 60 m from the centre
            // and 22 m up.
            float a = Time.Time * 0.3f;
            Transform.Position = new Vector3(MathF.Sin(a) * 60f, 22f, MathF.Cos(a) * 60f);
            Transform.LookAt(new Vector3(0f, 4f, 0f));
        }
    }

    private static void Build(GameHost host)
    {
        var scene = host.Scenes.NewScene("RenderBench");
        var rnd = host.Time.Random;
        new SceneObject(host.Scenes.ActiveScene, "Sun").Add<Light>().Transform.Rotation = Mathx.Euler(50f, 30f, 0f);

        var city = new SceneObject(host.Scenes.ActiveScene, "City");
        var ground = SceneObject.Create("Ground", Vector3.Zero, city).Add<MeshDrawer>();
        ground.Mesh = Primitives.Plane(600f, 600f, 4, 4); ground.Material = new Material(Color.FromHex("#6E7F5E")); ground.IsStatic = true;
        // One unit box serves all the blocks and each object's scale gives it its size.
        var block = Primitives.Box(1f, 1f, 1f);
        Color[] palette = [Color.FromHex("#C9B79C"), Color.FromHex("#9FA8B3"), Color.FromHex("#B5836B"), Color.FromHex("#D7D2C8")];
        for (int i = 0; i < StaticMeshes; i++)
        {
            // A grid of 40 × 40: block 45 is column 5 of row 1. With 7 m spacing and the offset of
            // 20 it runs from -140 to 133 on both axes.
            int gx = i % 40, gz = i / 40;
            var size = new Vector3(rnd.Range(2f, 5f), rnd.Range(2f, 20f), rnd.Range(2f, 5f));
            var o = SceneObject.Create("Block", new Vector3((gx - 20) * 7f, size.Y * 0.5f, (gz - 20) * 7f), city);
            o.Transform.LocalScale = size;
            var r = o.Add<MeshDrawer>();
            r.Mesh = block; r.Material = new Material(palette[i % palette.Length]); r.IsStatic = true;
        }
        // Has to come after the loop, so that every block exists, is placed and is marked static
        // when the merging happens. SetCity later finds the results by names that begin with
        // "Batch".
        StaticBatcher.Combine(city, 32f);

        Mesh[] props = [Primitives.BevelledBox(new Vector3(1f, 1f, 1f), 0.1f), Primitives.Sphere(0.6f, 8, 12), Primitives.Cylinder(0.4f, 1.2f, 12), Primitives.Capsule(0.35f, 1.6f, 10)];
        Material[] paints = [new(Color.FromHex("#D9503F")), new(Color.FromHex("#3F7FD9"))];
        for (int i = 0; i < MovingMeshes; i++)
        {
            var o = SceneObject.Create(host.Scenes.ActiveScene, "Prop", new Vector3(rnd.Range(-60f, 60f), 1f, rnd.Range(-60f, 60f)));
            var r = o.Add<MeshDrawer>();
            // The paint changes only after a full round of the four shapes, so each shape meets
            // both paints. Prop 5 gets shape 1 and paint 1; the pattern repeats every eight props,
            // giving eight mesh and material pairs of 50. The materials are shared objects, not
            // copies per prop.
            r.Mesh = props[i % props.Length]; r.Material = paints[(i / props.Length) % paints.Length];
            // Props are centred at y = 1, so an offset of -1 puts the shadow at ground height.
            o.Add<BlobShadow>().Offset = new Vector3(0f, -1f, 0f);
            o.Add<Spin>().Phase = i;
        }

        for (int i = 0; i < 3; i++)
        {
            var ps = SceneObject.Create(host.Scenes.ActiveScene, "Fountain", new Vector3(-20f + i * 20f, 1f, 0f)).Add<ParticleSystem>();
            // 50 particles a second living 2 s each settle at about 100 per fountain, 300 for the
            // three. The warm-up of 120 frames at 1/60 s is just those 2 s.
            ps.EmissionRate = 50f; ps.StartLifetimeMin = ps.StartLifetimeMax = 2f; ps.GravityModifier = 0.5f;
            ps.StartSpeedMin = 5f; ps.StartSpeedMax = 7f; ps.StartColor = new Color(0.8f, 0.9f, 1f, 0.8f);
        }
        var line = new SceneObject(host.Scenes.ActiveScene, "Cable").Add<LineDrawer>();
        // The count is set before the points are, as SetPosition addresses them by index.
        line.PositionCount = 32;
        // The cable runs from x = -40 to 37.5 and sways between heights 6 and 10.
        for (int i = 0; i < 32; i++) line.SetPosition(i, new Vector3(-40f + i * 2.5f, 8f + MathF.Sin(i * 0.4f) * 2f, 10f));
        line.Width = 0.15f;

        // The tag marks this as the main camera, which Run later fetches from the renderer to
        // switch it off.
        var cam = new SceneObject(host.Scenes.ActiveScene, "Camera") { Tag = Camera.MainCameraTag };
        cam.Add<Camera>().FarClip = 500f;
        cam.Add<Orbit>();

        // a HUD like the game's: bars, stars, buttons, a stick and a caption
        var canvas = Ui.Canvas(scene, "Hud");
        var hud = Ui.Panel(canvas, "hud");
        for (int i = 0; i < 2; i++)
        {
            var bar = Ui.Slider(hud, "Bar" + i, Color.Black, i == 0 ? Color.Green : Color.Cyan);
            bar.UiFrame.Place(Anchors.TopLeft, new Vector2(16f, 16f + i * 26f), new Vector2(200f, 16f));
            bar.Value = 0.7f;
        }
        for (int i = 0; i < 5; i++) Ui.Image(hud, "Star" + i, Color.Yellow, ImageShape.Star).UiFrame.Place(Anchors.Top, new Vector2(-60f + i * 30f, 12f), new Vector2(26f, 26f));
        // Two rows of four, counted leftwards and upwards from the bottom right corner: button 5
        // is offset by -90 in both directions.
        for (int i = 0; i < 8; i++)
            Ui.Button(hud, "Button" + i, "B" + i, Color.Gray).UiFrame.Place(Anchors.BottomRight, new Vector2(-20f - (i % 4) * 70f, -20f - (i / 4) * 70f), new Vector2(60f, 60f));
        Ui.Joystick(hud, "Stick", 150f, Color.Gray, Color.White).UiFrame.Place(Anchors.BottomLeft, new Vector2(35f, -35f), new Vector2(150f, 150f));
        Ui.Text(hud, "Caption", "Reach the helipad", 28f).UiFrame.Place(Anchors.Top, new Vector2(0f, 60f), new Vector2(400f, 40f));
    }

    /// <summary>
    /// Switching back on works only if the search also returns drawers that are disabled, as these
    /// are by then.
    /// </summary>
    private static void SetProps(GameHost host, bool on) { foreach (var r in host.Objects.FindAllOfType<MeshDrawer>(true)) if (!r.IsStatic) r.Enabled = on; }
    /// <summary>
    /// Only the merged meshes are toggled. The single blocks and the ground are static too, but
    /// their names do not match, so they keep whatever state they were left in.
    /// </summary>
    private static void SetCity(GameHost host, bool on) { foreach (var r in host.Objects.FindAllOfType<MeshDrawer>(true)) if (r.IsStatic && r.SceneObject.Name.StartsWith("Batch")) r.Enabled = on; }

    public static void Run(BenchTable table)
    {
        // Without a display no window can be opened, so a row saying so is written and the run
        // ends without being marked as failed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            table.Add("render", "skipped", "needs a display", "run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        // The frame limit is set far beyond what can be reached, so it does not hold the measured
        // rate down.
        using var host = new WindowHost(new HostOptions { Strict = false, EchoLog = false }, new WindowOptions { Windowed = true, Width = WindowWidth, Height = WindowHeight, Fps = 100_000 });
        Build(host);
        for (int i = 0; i < WarmUp; i++) host.RunFrame(1f / 60f);

        double cpu = 0, cpuMax = 0, shadow = 0, mesh = 0, skinned = 0, effects = 0, ui = 0, present = 0;
        int draws = 0, particles = 0, visible = 0, shadowRenders = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            // The scene advances by the real length of the last frame, so it moves at natural
            // speed however fast it renders. The cap of 0.1 s keeps one stall from becoming a
            // large jump.
            host.RunFrame(MathF.Min(host.LastFrameSeconds, 0.1f));
            var s = host.Rendering.LastFrame;
            cpu += s.CpuMs; cpuMax = Math.Max(cpuMax, s.CpuMs);
            shadow += s.ShadowMs; mesh += s.MeshMs; skinned += s.SkinnedMs; effects += s.EffectsMs; ui += s.UiMs; present += s.PresentMs;
            // Draw calls, particles and visible renderers keep the highest frame, while the times
            // are summed for a mean and the shadow map redraws are a plain total.
            draws = Math.Max(draws, s.DrawCalls);
            particles = Math.Max(particles, s.Particles);
            visible = Math.Max(visible, s.VisibleRenderers);
            shadowRenders += s.ShadowMapRenders;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        // Taken from wall time, so it includes everything a frame does and not just the renderer's
        // CPU share.
        double fps = Frames / sw.Elapsed.TotalSeconds;
        string scenario = $"{StaticMeshes + MovingMeshes} meshes, {particles} particles, line, HUD";
        table.Add("render", scenario, "frames per second", fps.ToString("0"), ">= 60");
        table.Add("render", "same", "frame, ms (wall)", (1000.0 / fps).ToString("0.00"));
        table.Add("render", "same", "render CPU, ms (mean / max)", $"{cpu / Frames:0.00} / {cpuMax:0.00}");
        table.Add("render", "same", "of which shadow / meshes / blobs / effects / UI / copy, ms",
            $"{shadow / Frames:0.00} / {mesh / Frames:0.00} / {skinned / Frames:0.00} / {effects / Frames:0.00} / {ui / Frames:0.00} / {present / Frames:0.00}");
        table.Add("render", "same", "engine CPU, ms (mean)", host.Stats.MeanEngineMs.ToString("0.00"));
        table.Add("render", "same", "allocated bytes / frame (whole frame)", (bytes / (double)Frames).ToString("0"), "0");
        table.Add("render", "same", "draw calls (max)", draws.ToString(), "< 400");
        table.Add("render", "same", "renderers drawn (max)", visible.ToString());
        table.Add("render", "same", "shadow map redraws", shadowRenders.ToString());
        table.Add("render", "same", "mesh renderers / draw groups", $"{host.Rendering.MeshRendererCount} / {host.Rendering.GroupCount}");

        // what the parts cost, in interleaved blocks so that a busy machine weighs on each variant alike
        var cam = host.Rendering.MainCamera!;
        // The variants below write to this live object or to static flags. Their second action
        // puts back a fixed value, not one remembered from before, so it has to match the normal
        // setting.
        var settings = host.Rendering.Settings;
        (string name, Action on, Action off)[] variants =
        [
            ("everything", () => { }, () => { }),
            ("3D at 960x540 scaled up (the former way)", () => Skyline.Engine.Backends.Raylib.RaylibRenderer.NativeResolution = false, () => Skyline.Engine.Backends.Raylib.RaylibRenderer.NativeResolution = true),
            ("no sun shadow map", () => settings.ShadowMapEnabled = false, () => settings.ShadowMapEnabled = true),
            ("sky drawn first, as a backdrop", () => Skyline.Engine.Backends.Raylib.RaylibRenderer.SkyLast = false, () => Skyline.Engine.Backends.Raylib.RaylibRenderer.SkyLast = true),
            ("no early hand-over to the rasteriser", () => Skyline.Engine.Backends.Raylib.RaylibRenderer.FlushEarly = false, () => Skyline.Engine.Backends.Raylib.RaylibRenderer.FlushEarly = true),
            ("HUD only (no camera)", () => cam.Enabled = false, () => cam.Enabled = true),
            ("without the 400 moving props", () => SetProps(host, false), () => SetProps(host, true)),
            ("without blob shadows", () => settings.BlobShadowsEnabled = false, () => settings.BlobShadowsEnabled = true),
            ("without the static city", () => SetCity(host, false), () => SetCity(host, true)),
        ];
        var ms = new double[variants.Length];
        // Each round visits all nine variants, so a slow spell of the machine is spread over them
        // instead of hitting one. Four rounds of 45 frames each come to 1,620 frames.
        for (int rep = 0; rep < 4; rep++)
            for (int v = 0; v < variants.Length; v++)
            {
                variants[v].on();
                // Five untimed frames let the change take effect, so that rebuilding after a
                // switch stays out of the 40 timed ones.
                for (int i = 0; i < 5; i++) host.RunFrame(1f / 60f);
                var t = Stopwatch.StartNew();
                for (int i = 0; i < 40; i++) host.RunFrame(1f / 60f);
                // Adds this block's mean per frame; the sum is divided by the four rounds when the
                // table is written.
                ms[v] += t.Elapsed.TotalMilliseconds / 40;
                variants[v].off();
            }
        for (int v = 0; v < variants.Length; v++) table.Add("render", variants[v].name, "frame, ms (wall, interleaved)", (ms[v] / 4).ToString("0.00"));
        host.Shutdown();
    }
}
