/*
 * Measures what the populated city costs against the same view emptied: wall time, engine CPU by
 * system, render work and managed bytes. Both entry points lead to Measure, which makes a host and
 * a Session for each case, has Prepare grow the population and runs the views once untimed. It
 * then alternates full and empty turns: Session.Empty hides or restores, the view's Start scripts
 * the input, Sample adds to a Sums, and Print turns the totals into averages. When variants are
 * asked for, Variants takes the place of these turns and switches parts of the picture off one at
 * a time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;

namespace Skyline.Bench;

/// <summary>
/// The whole city alive: the gameplay scene with its full population (people, traffic, parked cars; a second case
/// with three stars, so officers and police cars too), played through five views by a fixed script — street level,
/// the avenue, a rooftop, a glide off a tower and a drive — each measured in turns with the same view with the city
/// emptied (everyone and every car switched off), so the shared machine weighs on both alike. Headless ("city-life")
/// and in a window ("city-life-render", under xvfb-run). <c>CITY_LIFE_ALLOC=1</c> lists what allocates, by type;
/// <c>CITY_LIFE_ROUNDS=N</c> sets the turns per view.
/// </summary>
public static class CityLifeBench
{
    /// <summary>
    /// Positions go to the teleport verb as text, so a fixed culture keeps the decimal point
    /// whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(BenchTable table) => Measure(table, window: false);
    public static void RunRender(BenchTable table) => Measure(table, window: true);

    /// <summary>The systems the engine CPU is split into, in the table's order (the profile's groups).</summary>
    private static readonly string[] Systems = ["physics", "animation", "people AI", "traffic AI", "navigation", "ui", "audio", "locomotion", "hero", "combat", "driving", "missions", "effects", "timers", "objects", "input", "scripts", "other"];

    /// <summary>The game's behaviours by the system they belong to: everything a person or an officer runs is people AI, everything a traffic car runs traffic AI.</summary>
    private static string? GroupOf(Type t)
    {
        // The first match wins, so the exact type names stand ahead of the namespace prefixes: a
        // PoliceRadio is people AI wherever it is declared. The prefixes have no closing dot, so
        // deeper namespaces match as well. A returned name should be one that Systems lists; Print
        // still shows any other, but after the fixed ones.
        string ns = t.Namespace ?? "", name = t.Name;
        if (name is "AIBehaviour" or "AIAgent" or "AICharacterControl" or "NPCHealthManager" or "OfficerDuty" or "AIContoller" or "CreateAI"
            or "DistanceCleanup" or "PoliceRadio" or "WantedLevelManager" or "FleeingDriver" or "HeroPassesThrough" or "BenchSitter"
            || ns.StartsWith("Skyline.Game.Content.People", StringComparison.Ordinal) || ns.StartsWith("Skyline.Game.Content.Police", StringComparison.Ordinal))
            return "people AI";
        // the hero and the people walk with the same locomotion and look-at
        if (name is "ThirdPersonCharacter" or "IK") return "locomotion";
        if (name is "AIVehicle" or "VehicleControl" or "VehicleHealthManager" or "Skidmarks" or "Node" or "TrafficLight" or "VehiclePath"
            or "WaysControl" or "PlayerReference" || ns.StartsWith("Skyline.Game.Content.Vehicles", StringComparison.Ordinal))
            return "traffic AI";
        if (ns.StartsWith("Skyline.Game.City.Driving", StringComparison.Ordinal) || ns.StartsWith("Skyline.Game.City.Helicopter", StringComparison.Ordinal) || ns.StartsWith("Skyline.Game.Content.Driving", StringComparison.Ordinal)) return "driving";
        if (ns.StartsWith("Skyline.Game.Player", StringComparison.Ordinal) || ns.StartsWith("Skyline.Game.Content.Heroes", StringComparison.Ordinal) || ns.StartsWith("Skyline.Game.Content.Powers", StringComparison.Ordinal)) return "hero";
        if (ns.StartsWith("Skyline.Game.Weapons", StringComparison.Ordinal) || ns.StartsWith("Skyline.Game.Content.Combat", StringComparison.Ordinal)) return "combat";
        if (ns.StartsWith("Skyline.Game.UI", StringComparison.Ordinal) || ns.StartsWith("Skyline.Game.Ads", StringComparison.Ordinal)) return "ui";
        if (ns.StartsWith("Skyline.Game.Content.Sound", StringComparison.Ordinal)) return "audio";
        if (ns.StartsWith("Skyline.Game.Missions", StringComparison.Ordinal) || ns.StartsWith("Skyline.Game.Content.Missions", StringComparison.Ordinal) || ns.StartsWith("Skyline.Game.Content.Cutscenes", StringComparison.Ordinal)) return "missions";
        return null;
    }

    /// <summary>
    /// Totals over the rounds of one view, kept apart for the full and the empty half. Wall time,
    /// bytes and the render figures add up frame by frame and are divided by Frames. EngineMs,
    /// Groups, GroupBytes, People, Cars, Officers and Seen gain one value a round and are divided
    /// by Rounds. A new field has to follow one of the two, with the matching divisor in Print.
    /// </summary>
    private sealed class Sums
    {
        public double WallMs, EngineMs, Bytes;
        public readonly Dictionary<string, double> Groups = new(), GroupBytes = new(), SteadyGroupBytes = new();
        public double RenderCpu, Shadow, Meshes, Characters, Effects, Ui, Present;
        public double Draws, Triangles;
        public int Frames, Rounds, SteadyFrames, Spawns;
        /// <summary>
        /// Bytes of frames that made no object or component, and of frames in which someone or
        /// something spawned. A frame that made objects without a spawn enters neither, only the
        /// overall Bytes.
        /// </summary>
        public double SteadyBytes, SpawnBytes;
        public double People, Cars, Officers, Seen;
    }

    /// <summary>
    /// One host at a fixed frame time, with what has to last from one turn to the next: the hidden
    /// objects, the wanted level manager and the hero's car. It does not own the host; Measure
    /// disposes of it.
    /// </summary>
    private sealed class Session(GameHost host, float dt, bool window)
    {
        public readonly GameHost Host = host;
        public readonly float Dt = dt;
        public readonly bool Window = window;
        public int Stars;
        public WantedLevelManager? Wanted;
        public readonly List<SceneObject> Hidden = new();
        /// <summary>
        /// Set when the drive view first gets the hero into a car, and kept so that later turns
        /// only put the car back at the start. Empty skips it, or the hero's own car would vanish
        /// in the empty half. While it is null, each drive turn tries again.
        /// </summary>
        public VehicleControl? DrivenCar;

        public void Frame()
        {
            // a crime every frame would climb to the next star: holding the cool-down keeps the level where it is
            if (Stars > 0 && Wanted != null) Wanted.counter = 0f;
            Host.RunFrame(Dt);
        }

        /// <summary>
        /// Game seconds turned into whole frames: 2 s is 40 frames at 1/20 and 120 at 1/60. A time
        /// under half a frame runs none.
        /// </summary>
        public void Frames(float seconds) { for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) Frame(); }
        /// <summary>
        /// Scripted input is placed by absolute frame number, so views read this when they start
        /// and not when they are built.
        /// </summary>
        public int FrameNow => Host.Time.FrameCount;
        /// <summary>
        /// A length in frames for scripted input and samples, never below 1, so that a short hold
        /// still lasts a frame and Sample does not divide by zero.
        /// </summary>
        public int N(float seconds) => Math.Max(1, (int)MathF.Round(seconds / Dt));

        public void Teleport(Vector3 p, float heading)
            => Host.ScriptVerbs["teleport"]([p.X.ToString(Inv), p.Y.ToString(Inv), p.Z.ToString(Inv), heading.ToString(Inv)]);

        /// <summary>Everyone and every car but the one the hero drives switched off, and nobody new spawned.</summary>
        public void Empty(bool empty)
        {
            var spawner = Host.Objects.FindFirstOfType<CreateAI>();
            if (empty)
            {
                // The list is the only record of what was switched off, so each Empty(true) needs
                // its Empty(false) before the next one; otherwise objects still hidden would drop
                // out of the list and stay off. Empty(false) with nothing hidden only turns the
                // spawner's flags on.
                Hidden.Clear();
                foreach (var p in Host.Objects.FindAllOfType<AIBehaviour>()) Hidden.Add(p.SceneObject);
                foreach (var c in VehicleRegistry.Cars(Host)) if (c != DrivenCar) Hidden.Add(c.SceneObject);
                foreach (var o in Hidden) o.SetLive(false);
            }
            else
            {
                // Something hidden may have been destroyed in the meantime, and is then passed
                // over.
                foreach (var o in Hidden) if (!o.IsDestroyed) o.SetLive(true);
                Hidden.Clear();
            }
            if (spawner != null) spawner.createHumans = spawner.createVehicles = !empty;
        }
    }

    /// <summary>
    /// Start places the hero and scripts the input at the beginning of every turn. Check, where
    /// given, is asked after each measured frame; the share of frames that pass is printed under
    /// CheckName and shows whether the scripted move really took place.
    /// </summary>
    private sealed record View(string Name, Action<Session> Start, Func<Session, bool>? Check = null, string CheckName = "");

    private static void Measure(BenchTable table, bool window)
    {
        string mode = window ? "city-life-render" : "city-life";
        // A missing display counts as a skip and leaves Failed alone, while a display that is
        // named but cannot be opened sets Failed further down.
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            table.Add(mode, "skipped", "needs a display", "run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        table.Add(mode, "machine", "load average at start", File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?", $"{Environment.ProcessorCount} cores");
        // RENDER_SYNC=1: each render part waits for the rasteriser, so its time includes the shading it queued
        // (the frame rates of such a run are not the game's)
        if (window && Environment.GetEnvironmentVariable("RENDER_SYNC") == "1")
        {
            Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = true;
            table.Add(mode, "machine", "render parts", "synchronised (RENDER_SYNC=1): part times include shading, frame rates are not the game's");
        }
        // Text that is not a number, zero and negative values all fall back to 3 rounds in a
        // window and 4 headless.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("CITY_LIFE_ROUNDS"), out int r) && r > 0 ? r : window ? 3 : 4;
        // With the frame times chosen below, a turn measures 150 frames in a window (2.5 s at
        // 1/60) and 100 headless (5 s at 1/20).
        float measureSeconds = window ? 2.5f : 5f;
        // CITY_LIFE_SHOTS=DIR: a picture of each view at full population, taken before its first measured turn
        string? shots = window ? Environment.GetEnvironmentVariable("CITY_LIFE_SHOTS") : null;
        // Null unless asked for. A using declaration accepts null, and the later uses test for it.
        using var ticks = Environment.GetEnvironmentVariable("CITY_LIFE_ALLOC") == "1" ? new AllocationTicks() : null;
        // CITY_LIFE_ALLOC=2: every object the steady frames made, by type (slow: each allocation is reported), with
        // the timers grouped as usual, so that their own book-keeping by type does not show
        using var objects = Environment.GetEnvironmentVariable("CITY_LIFE_ALLOC") == "2" ? new ObjectAllocations() : null;

        // The views are placed from a layout generated here and not read from the loaded scene, so
        // their positions rely on Generate giving the same city the scene is built from.
        var layout = CityLayout.Generate();
        var spawns = CitySpawnPoints.For(layout, RoadGraph.Build(layout));
        var views = Views(layout, spawns);
        // Has to come before the cases below load the scene, since an earlier load would leave
        // code compiled and the times would no longer be cold.
        if (!window) LoadSplit(table, mode);

        // CITY_LIFE_VARIANTS=1 (or a list of variant names split by ';': which ones)
        string? variantList = window ? Environment.GetEnvironmentVariable("CITY_LIFE_VARIANTS") : null;
        bool variantsOnly = !string.IsNullOrEmpty(variantList);
        // Variants are weighed without stars only; the ordinary run does both cases, each on a
        // fresh host.
        foreach (int stars in variantsOnly ? new[] { 0 } : new[] { 0, 3 })
        {
            string @case = stars == 0 ? "full population" : "three stars";
            GameHost host;
            try
            {
                // Both hosts get the same seed. The window's frame cap is set far out of reach, so
                // that the measured time is work and not waiting for the cap.
                host = window
                    ? new WindowHost(new HostOptions { Seed = 7, Strict = false, EchoLog = false }, new WindowOptions { Windowed = true, Width = RenderBench.WindowWidth, Height = RenderBench.WindowHeight, Fps = 100_000 })
                    : new HeadlessHost(new HostOptions { Seed = 7, Strict = true, EchoLog = false }, 1f / 20f);
            }
            catch (DisplayUnavailableException e)
            {
                table.Add(mode, "skipped", "no window", e.Message);
                table.Failed = true;
                return;
            }
            try
            {
                var s = new Session(host, window ? 1f / 60f : 1f / 20f, window) { Stars = stars };
                host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
                host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);
                GameLaunch.Configure(host);
                long t0 = Stopwatch.GetTimestamp();
                host.Scenes.Open(GameScenes.Gameplay);
                host.RunFrame(s.Dt);
                table.Add(mode, @case, "gameplay scene loaded + first frame", $"{Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms", "< 2000 ms");
                // CITY_LIFE_SINGLE=1: the physics step on this thread only, to weigh the solver's worker threads
                if (Environment.GetEnvironmentVariable("CITY_LIFE_SINGLE") == "1") host.Physics.AllowMultiThreading = false;
                Prepare(s);
                host.Profile.GroupOf = GroupOf;
                host.Profile.ByType = ticks != null;
                // one pass through every view first, untimed: code paths compiled, pools and caches at their size
                // (the drive is left out: the hero would stay in the car); the timers on, so that they have put
                // every behaviour type in its group before a measured frame
                host.Profile.Enabled = true;
                foreach (var view in views) if (view.Name != "drive") { view.Start(s); s.Frames(2f); }
                if (variantsOnly)
                {
                    Variants(table, mode, s, views, variantList == "1" ? null : variantList!.Split(';'));
                    // Leaves through the finally below, so the host is still shut down and
                    // disposed of; with variants there is no second case to go on to.
                    continue;
                }
                foreach (var view in views)
                {
                    var full = new Sums();
                    var empty = new Sums();
                    // Full and empty turns alternate inside each round, and the full one has to
                    // come first: the drive view needs a parked car that is switched on to get
                    // into, and only once DrivenCar is set does the empty turn leave that car
                    // alone.
                    for (int round = 0; round < rounds; round++)
                        foreach (bool isEmpty in new[] { false, true })
                        {
                            s.Empty(isEmpty);
                            view.Start(s);
                            // the stars stop the city spawning, so the people and cars a view leaves behind are not
                            // replaced: the case tops them up round the hero, to measure three stars at full population
                            if (stars > 0 && !isEmpty) TopUp(s);
                            // Half a second runs unmeasured, so that the cost of switching
                            // objects, teleporting and topping up stays out of the sample.
                            s.Frames(0.5f);
                            if (shots != null && round == 0 && stars == 0 && !isEmpty)
                            {
                                host.Renderer.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), $"city-life-{view.Name.Replace(' ', '-')}.png"));
                                // One more frame runs after the request, ahead of the timed ones,
                                // so that the picture is not taken inside the sample.
                                s.Frame();
                            }
                            // Only the full half is sampled for types; the empty half would mix
                            // its own allocations into the same counts.
                            if (!isEmpty && ticks != null) ticks.Start();
                            Sample(s, isEmpty ? empty : full, s.N(measureSeconds), view.Check, isEmpty ? null : objects);
                            ticks?.End();
                            s.Empty(false);
                        }
                    Print(table, mode, @case, view, full, empty, window);
                    if (objects != null)
                    {
                        Thread.Sleep(500);   // the last events are still on their way
                        foreach (var (type, bytes, count) in objects.Report().Take(12))
                            table.Add(mode, $"{@case}, {view.Name}", "steady frames made", type, $"{bytes} B in {count}");
                        // Each view starts from nothing, or its list would include the objects of
                        // the views before it.
                        objects.Clear();
                    }
                }
            }
            finally
            {
                // Reached after a normal case, after the variants and after an exception. The
                // counts are printed and cleared for each case, so the three-star list does not
                // contain the full population's. The lock is the one the listener takes, as events
                // may still come in while the list is read.
                if (ticks != null)
                    lock (ticks.ByType)
                    {
                        foreach (var kv in ticks.ByType.OrderByDescending(k => k.Value).Take(12)) table.Add(mode, $"alloc samples ({@case})", kv.Key, kv.Value.ToString(Inv));
                        ticks.ByType.Clear();
                    }
                host.Profile.Enabled = false;
                if (host is WindowHost w) w.Shutdown();
                host.Dispose();
            }
        }
    }

    /// <summary>What each layer of the gameplay scene costs to build, the first time in this process (code not yet compiled, sounds not yet made).</summary>
    private static void LoadSplit(BenchTable table, string mode)
    {
        // Builds the layers by hand, in the game's own order and into one shared context, so each
        // is timed with the earlier ones already in place. The row lists the eight costliest,
        // while the closing sum covers all of them. The host serves this one measurement and is
        // disposed of at the end.
        using var host = new HeadlessHost(new HostOptions { Seed = 7, Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);
        GameLaunch.Configure(host);
        var ctx = new Skyline.Game.Content.Gameplay.GameplayContext { Scene = host.Scenes.NewScene("Gameplay") };
        var times = new List<(string, double)>();
        foreach (var layer in Skyline.Game.Content.Gameplay.GameplayScene.BuildOrder)
        {
            long t0 = Stopwatch.GetTimestamp();
            layer.Build(ctx);
            times.Add((layer.Name, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
        }
        table.Add(mode, "gameplay scene, cold", "layers built, ms (costliest first)", string.Join(", ", times.OrderByDescending(t => t.Item2).Take(8).Select(t => $"{t.Item1} {t.Item2:0}")) + $"; all {times.Sum(t => t.Item2):0}");
    }

    /// <summary>The mission started, the hero beyond harm, the population grown to its limits (and the stars raised).</summary>
    private static void Prepare(Session s)
    {
        var host = s.Host;
        // A few frames run before the start button is clicked and again before the hero is looked
        // up, so that first-frame work has happened by then.
        s.Frames(0.2f);
        My_Level_Manager.Instance?.start_btn_click();
        s.Frames(0.5f);
        var hero = HeroReport.SelectedHero(host);
        if (hero != null) hero.health = hero.maxHealth = 1e9f;
        s.Wanted = host.Objects.FindFirstOfType<WantedLevelManager>();
        // the population fills round the hero: a car every 0.4 s up to 16, people up to 40 (on the game's pace)
        float was = s.Dt;
        // Steps of 1/20 s whatever the session's own frame time: 800 frames make 40 game seconds,
        // where a window's 1/60 would need 2400. Sixteen cars at 0.4 s each take 6.4 s of that.
        for (int i = 0; i < 40 * 20; i++) host.RunFrame(1f / 20f);
        // The stars come after the population has grown, because they stop the city spawning;
        // raised first, they would leave the streets thin.
        if (s.Stars > 0 && s.Wanted != null)
        {
            // One call need not raise the level, so it is repeated until the wanted stars are
            // reached. The guard ends the loop after 50 calls, even if the level is still lower.
            for (int guard = 0; s.Wanted.currentWantedLevel < s.Stars && guard < 50; guard++) s.Wanted.UpdateWantedLevel();
            // the officers come one every 3 s
            for (int i = 0; i < 20 * 20; i++) { s.Wanted.counter = 0f; host.RunFrame(1f / 20f); }
        }
        _ = was;
    }

    private static List<View> Views(CityLayout layout, CitySpawnPoints spawns)
    {
        var start = spawns.HeroStart;
        // the second-tallest roof, run off its south side over the street below
        var tall = layout.Buildings.OrderByDescending(b => b.Height).ElementAt(1);
        // The last box of the building serves as the roof. Its corners are plan coordinates, so
        // their Y becomes the world's Z in the positions below.
        var (rmin, rmax, rtop) = CityBuilder.BuildingBoxes(tall).Last();
        var rc = (rmin + rmax) * 0.5f;
        var roofMiddle = new Vector3(rc.X, rtop + 0.1f, rc.Y);
        // Starts 6 m inside the low-Z edge, which leaves the glide view a run-up before its jump.
        var edgeRun = new Vector3(rc.X, rtop + 0.1f, rmin.Y + 6f);
        return
        [
            new("street level", s =>
            {
                s.Teleport(start.Position, start.Heading);
                // Six seconds of input outlast a turn, which is 0.5 s of settling and at most 5 s
                // of measuring, so the hero does not stop halfway through a sample.
                s.Host.Input.Script.SetAxis("Vertical", 1f, s.FrameNow, s.N(6f));
            }),
            new("avenue", s =>
            {
                // the centre avenue's west pavement, northwards along the avenue
                s.Teleport(new Vector3(-11.5f, 0.15f, -150f), 0f);
                s.Host.Input.Script.SetAxis("Vertical", 1f, s.FrameNow, s.N(6f));
                s.Host.Input.Script.HoldButton("Sprint", s.FrameNow, s.N(6f));
            }),
            new("rooftop", s =>
            {
                s.Teleport(roofMiddle, 200f);
                s.Host.Input.Script.SetAxis("Vertical", 0.5f, s.FrameNow, s.N(6f));
            }),
            new("glide", s =>
            {
                s.Teleport(edgeRun, 180f);
                s.Host.Input.Script.SetAxis("Vertical", 1f, s.FrameNow, s.N(8f));
                s.Host.Input.Script.HoldButton("Sprint", s.FrameNow, s.N(8f));
                // The jump comes 0.9 game seconds into the run in both modes: 18 frames on at
                // 1/20, 54 at 1/60. The settling time is shorter than that, so the jump falls
                // inside the measured part.
                s.Host.Input.Script.Press("Jump", s.FrameNow + s.N(0.9f));
            }, s => HeroFlag(s, "isGliding"), "gliding"),
            new("drive", s =>
            {
                // GetIn runs only while no car is held. If it finds none the view goes on without
                // input, and the speed check then reports 0 % of frames.
                var car = s.DrivenCar ??= GetIn(s);
                if (car == null) return;
                // the centre avenue from its south end, full throttle northwards
                car.Transform.Position = new Vector3(-4f, 0.6f, -200f);
                car.Transform.Rotation = Quaternion.Identity;
                var body = car.Get<RigidBody>();
                // Each turn starts from rest; moving the car alone would let it keep the speed and
                // spin of the turn before.
                if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
                s.Host.Input.Script.HoldKey(Key.W, s.FrameNow, s.N(8f));
            }, s => s.DrivenCar != null && s.DrivenCar.speed > 20f, "driving > 20"),
        ];
    }

    /// <summary>
    /// CITY_LIFE_VARIANTS=1: what each part of the picture costs in the street and avenue views at full population,
    /// one part left out at a time, in interleaved blocks so that a busy machine weighs on each alike.
    /// </summary>
    private static void Variants(BenchTable table, string mode, Session s, List<View> views, string[]? only)
    {
        var host = s.Host;
        var settings = host.Rendering.Settings;
        // Only what is enabled now is collected, because switching a variant back sets Enabled to
        // true and would otherwise turn on things the game had off. The canvases, static meshes
        // and outskirts are filtered in the same way. The lists are taken once, so anything
        // created later is not affected by the variants.
        var textureCams = host.Objects.FindAllOfType<Camera>().Where(c => c.TargetTexture != null && c.Enabled).ToList();
        var canvases = host.Objects.FindAllOfType<Skyline.Engine.UI.Canvas>().Where(c => c.Enabled).ToList();
        var city = host.Objects.FindAllOfType<MeshDrawer>(true).Where(r => r.IsStatic && r.Enabled).ToList();
        var detail = host.Objects.FindAllOfType<Skyline.Game.Content.City.DetailCulling>().ToList();
        // The range to put back after the 120 m variant, read from the first and given to all.
        // With no DetailCulling the list is empty and the 0 is not written anywhere.
        float detailRange = detail.Count > 0 ? detail[0].Range : 0f;
        var detailDrawers = host.Objects.FindAllOfType<MeshDrawer>(true).Where(r => r.IsStatic && r.SceneObject.Transform.Parent?.SceneObject.Name == "City Detail").ToList();
        var outskirts = host.Objects.FindAllOfType<MeshDrawer>(true).Where(r => r.Enabled && r.Mesh?.Name.StartsWith("Outskirts", StringComparison.Ordinal) == true).ToList();
        (string name, Action on, Action off)[] variants =
        [
            ("everything", () => { }, () => { }),
            ("no occlusion culling", () => host.Rendering.OcclusionCulling = false, () => host.Rendering.OcclusionCulling = true),
            ("detail within 120 m", () => detail.ForEach(d => d.Range = 120f), () => detail.ForEach(d => d.Range = detailRange)),
            ("no city detail", () => detailDrawers.ForEach(r => r.Enabled = false), () => detailDrawers.ForEach(r => r.Enabled = true)),
            ("no outskirts", () => outskirts.ForEach(r => r.Enabled = false), () => outskirts.ForEach(r => r.Enabled = true)),
            ("swap right after drawing", () => Skyline.Engine.Backends.Raylib.RaylibRenderer.DeferredSwap = false, () => Skyline.Engine.Backends.Raylib.RaylibRenderer.DeferredSwap = true),
            ("texture cameras at the frame's end", () => Skyline.Engine.Backends.Raylib.RaylibRenderer.TextureCamerasFirst = false, () => Skyline.Engine.Backends.Raylib.RaylibRenderer.TextureCamerasFirst = true),
            ("minimap every 2nd frame", () => textureCams.ForEach(c => c.RenderInterval = 2), () => textureCams.ForEach(c => c.RenderInterval = 1)),
            ("3D at 960x540 scaled up", () => Skyline.Engine.Backends.Raylib.RaylibRenderer.NativeResolution = false, () => Skyline.Engine.Backends.Raylib.RaylibRenderer.NativeResolution = true),
            ("no sun shadow map", () => settings.ShadowMapEnabled = false, () => settings.ShadowMapEnabled = true),
            ("no texture cameras (minimap)", () => textureCams.ForEach(c => c.Enabled = false), () => textureCams.ForEach(c => c.Enabled = true)),
            ("no UI", () => canvases.ForEach(c => c.Enabled = false), () => canvases.ForEach(c => c.Enabled = true)),
            ("no static city meshes", () => city.ForEach(r => r.Enabled = false), () => city.ForEach(r => r.Enabled = true)),
            ("city empty", () => s.Empty(true), () => s.Empty(false)),
            ("no early hand-over", () => Skyline.Engine.Backends.Raylib.RaylibRenderer.FlushEarly = false, () => Skyline.Engine.Backends.Raylib.RaylibRenderer.FlushEarly = true),
            ("parts synchronised", () => Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = true, () => Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = false),
            ("synchronised, 3D at 960x540", () => { Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = true; Skyline.Engine.Backends.Raylib.RaylibRenderer.NativeResolution = false; },
                () => { Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = false; Skyline.Engine.Backends.Raylib.RaylibRenderer.NativeResolution = true; }),
            ("synchronised, no shadow map", () => { Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = true; settings.ShadowMapEnabled = false; },
                () => { Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = false; settings.ShadowMapEnabled = true; }),
            ("one general fragment stage", () => Skyline.Engine.Backends.Raylib.RaylibRenderer.SpecialisedShading = false, () => Skyline.Engine.Backends.Raylib.RaylibRenderer.SpecialisedShading = true),
            ("synchronised, one general fragment stage", () => { Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = true; Skyline.Engine.Backends.Raylib.RaylibRenderer.SpecialisedShading = false; },
                () => { Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = false; Skyline.Engine.Backends.Raylib.RaylibRenderer.SpecialisedShading = true; }),
            ("groups traced", () => Skyline.Engine.Backends.Raylib.RaylibRenderer.GroupTrace ??= new(), () => { }),
            ("synchronised, no static city", () => { Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = true; city.ForEach(r => r.Enabled = false); },
                () => { Skyline.Engine.Backends.Raylib.RaylibRenderer.SyncParts = false; city.ForEach(r => r.Enabled = true); }),
        ];
        // Names have to match exactly, case included, and an unknown one is dropped without a
        // message. The baseline "everything" is left out too unless it is in the list, so name it
        // when a comparison is needed.
        if (only != null) variants = variants.Where(v => only.Contains(v.name)).ToArray();
        foreach (var view in views.Where(v => v.Name is "street level" or "avenue"))
        {
            // The trace starts afresh for each view. "groups traced" creates it only if there is
            // none and does nothing when switched off, so it gathers from that variant's first
            // block until the view ends.
            Skyline.Engine.Backends.Raylib.RaylibRenderer.GroupTrace = null;
            Skyline.Engine.Backends.Raylib.RaylibRenderer.GroupTraceFrames = 0;
            var ms = new double[variants.Length];
            var cpu = new double[variants.Length];
            // Columns in order: meshes, characters, effects, UI, copy, triangles, shadow map
            // renders, bytes. The first seven come from the frame's render statistics, the last
            // from this thread's allocation counter. A new column needs the array widened and a
            // place in the row below.
            var parts = new double[variants.Length, 8];
            int reps = 4, frames = 40;
            // Repetitions are the outer loop, so every variant gets one block of 40 frames before
            // any gets its second, and a slow spell on the machine spreads over them all.
            for (int rep = 0; rep < reps; rep++)
                for (int v = 0; v < variants.Length; v++)
                {
                    // The switch is thrown before the view starts and the 0.3 s of settling, so
                    // the timed frames see only the changed state. Whatever off fails to put back
                    // weighs on the variants that follow.
                    variants[v].on();
                    view.Start(s);
                    s.Frames(0.3f);
                    var t = Stopwatch.StartNew();
                    for (int i = 0; i < frames; i++)
                    {
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        s.Frame();
                        parts[v, 7] += GC.GetAllocatedBytesForCurrentThread() - before;
                        var f = host.Rendering.LastFrame;
                        cpu[v] += f.CpuMs;
                        parts[v, 0] += f.MeshMs; parts[v, 1] += f.SkinnedMs; parts[v, 2] += f.EffectsMs; parts[v, 3] += f.UiMs; parts[v, 4] += f.PresentMs; parts[v, 5] += f.Triangles; parts[v, 6] += f.ShadowMapRenders;
                    }
                    // Adds the mean of one block, so the row divides it by the 4 repetitions; cpu
                    // and parts add up frame by frame and are divided by all 160 frames.
                    ms[v] += t.Elapsed.TotalMilliseconds / frames;
                    variants[v].off();
                }
            for (int v = 0; v < variants.Length; v++)
            {
                double k = reps * frames;
                table.Add(mode, $"variants, {view.Name}", variants[v].name,
                    $"{ms[v] / reps:0.00} ms a frame, render CPU {cpu[v] / k:0.00} ms (meshes {parts[v, 0] / k:0.00}, characters {parts[v, 1] / k:0.00}, effects {parts[v, 2] / k:0.00}, ui {parts[v, 3] / k:0.00}, copy {parts[v, 4] / k:0.00}), {parts[v, 5] / k:0} triangles, shadow map drawn {parts[v, 6]:0} times in {k:0} frames, {parts[v, 7] / k:0} B a frame");
            }
            var trace = Skyline.Engine.Backends.Raylib.RaylibRenderer.GroupTrace;
            if (trace != null)
            {
                // At least 1, so that a trace without counted frames does not divide by zero.
                double k = Math.Max(Skyline.Engine.Backends.Raylib.RaylibRenderer.GroupTraceFrames, 1);
                table.Add(mode, $"groups, {view.Name}", "all groups", $"{trace.Count} groups, {trace.Values.Sum(t => t.draws) / k:0.0} draws, {trace.Values.Sum(t => t.triangles) / k:0} triangles a frame");
                foreach (var kv in trace.OrderByDescending(t => t.Value.triangles).Take(24))
                    table.Add(mode, $"groups, {view.Name}", kv.Key, $"{kv.Value.draws / k:0.0} draws, {kv.Value.instances / k:0.0} instances, {kv.Value.triangles / k:0} triangles a frame");
                Skyline.Engine.Backends.Raylib.RaylibRenderer.GroupTrace = null;
            Skyline.Engine.Backends.Raylib.RaylibRenderer.GroupTraceFrames = 0;
            }
        }
    }

    /// <summary>
    /// Brings people and traffic up to their limits at once, round the place the view has just
    /// moved the hero to. It has to follow the view's Start, or the newcomers would gather round
    /// the previous spot. Without a controller, a spawner or a hero it does nothing.
    /// </summary>
    private static void TopUp(Session s)
    {
        var host = s.Host;
        var c = AIContoller.In(host);
        var spawner = host.Objects.FindFirstOfType<CreateAI>();
        var hero = HeroReport.SelectedHero(host)?.Transform.Position;
        if (c == null || spawner == null || hero == null) return;
        var random = host.Time.Random;
        // Officers and the dead do not count towards the limit, so each turn replaces the
        // civilians who died in the turns before.
        int people = host.Objects.FindAllOfType<AIBehaviour>().Count(b => !b.isCop && !b.IsDead);
        // A try fails when no walkable ground lies within 20 m of the random point, or when the
        // spot is nearer than 30 m to the hero. The guard stops after 400 tries, so the crowd may
        // end up below the limit.
        for (int guard = 0; people < Skyline.Game.Content.People.Crowd.MaxPeople && guard < 400; guard++)
        {
            var at = hero.Value + random.InBall() * 120f;
            if (!host.Navigation.FindNearest(at, out Skyline.Engine.Navigation.NavSample hit, 20f, Skyline.Engine.Navigation.NavMesh.AllAreas)) continue;
            if (Vector3.Distance(hit.Position, hero.Value) < 30f) continue;
            spawner.SpawnHumanAt(c, c.humansPrefabs[random.Range(0, c.humansPrefabs.Count)], hit.Position, Quaternion.Identity);
            people++;
        }
        int cars = VehicleRegistry.Cars(host).Count(v => v.isTraffic);
        c.maxVehicles = Skyline.Game.Content.Vehicles.TrafficLayer.MaxCars;   // for this call: the stars hold it at 0
        // Road nodes neither close to the hero nor far off, shuffled by a random sort key so that
        // the cars do not bunch on the first nodes found.
        var nodes = host.Objects.FindAllOfType<Node>()
            .Where(n => Vector3.Distance(n.Transform.Position, hero.Value) is > 40f and < 200f)
            .OrderBy(_ => random.Value).ToList();
        foreach (var n in nodes)
        {
            if (cars >= Skyline.Game.Content.Vehicles.TrafficLayer.MaxCars) break;
            // A node that yields no car costs nothing but the try, and the next one is taken. The
            // list can run out before the limit is reached.
            if (spawner.SpawnVehicle(c, n) != null) cars++;
        }
    }

    /// <summary>
    /// Reads a bool parameter of the hero's animator. No hero, no animator or no such parameter
    /// gives false, so a view's check can be asked on any frame.
    /// </summary>
    private static bool HeroFlag(Session s, string name)
    {
        var anim = HeroReport.SelectedHero(s.Host)?.Get<Skyline.Engine.Animation.Animator>();
        return anim != null && anim.HasParameter(name) && anim.BoolParam(name);
    }

    /// <summary>The hero walks up to a parked car's handle and gets in; the car it sits in, or null.</summary>
    private static VehicleControl? GetIn(Session s)
    {
        var host = s.Host;
        // Takes the first live car that is not traffic. The handle is looked up through null
        // tests, so a missing car, component or handle all end in null, without moving the hero.
        var car = VehicleRegistry.Cars(host).FirstOrDefault(c => !c.isTraffic && c.SceneObject.LiveInTree);
        var handle = car?.Get<Skyline.Game.City.CarComponents>()?.handleTrigger;
        if (car == null || handle == null) return null;
        var heading = Skyline.Engine.Maths.Mathx.Heading(handle.Forward);
        s.Teleport(handle.Position, heading);
        s.Frames(0.3f);
        s.Host.Input.Script.Press("VehicleInteraction", s.FrameNow);
        // The button is pressed once, and then frames run until the hero sits in this very car or
        // 8 s have passed, which is 160 frames at 1/20.
        for (int i = 0; i < s.N(8f) && VehicleRegistry.PlayerCar(host) != car; i++) s.Frame();
        return VehicleRegistry.PlayerCar(host);
    }

    /// <summary>
    /// Runs the given number of frames and adds one round to the sums. Figures per frame are read
    /// inside the loop; the engine means and the head counts are taken once, after the clock has
    /// stopped.
    /// </summary>
    private static void Sample(Session s, Sums into, int frames, Func<Session, bool>? check, ObjectAllocations? objects)
    {
        var host = s.Host;
        host.Profile.Enabled = true;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        int seen = 0;
        var pop = AIContoller.In(host);
        var profile = host.Profile;
        // One array reused for every frame, so that taking the group totals makes no garbage
        // inside the loop. Groups past the 256th get no steady figure.
        long[] groupBytes = new long[256];
        for (int i = 0; i < frames; i++)
        {
            // Counted before the frame: a group that first appears during it has no earlier total
            // to subtract and is picked up from the next frame on.
            int groups = Math.Min(profile.Groups.Count, groupBytes.Length);
            for (int g = 0; g < groups; g++) groupBytes[g] = profile.TotalBytes(g);
            // Snapshots to compare with after the frame. Two counters are added into one, which
            // works because only a change matters and not which of them moved.
            long made = host.Objects.ObjectsMade + host.Objects.ComponentsMade, f0 = GC.GetAllocatedBytesForCurrentThread();
            int spawned = pop?.spawned ?? 0;
            int officers = s.Wanted?.OfficersSent ?? 0;
            objects?.Open();
            s.Frame();
            // Read straight after the frame, before the dictionary updates below can allocate and
            // be taken for the game's own bytes.
            long fb = GC.GetAllocatedBytesForCurrentThread() - f0;
            // a frame that made objects or components (a person or a car walked or drove in, a wheel's first smoke, a
            // body's ragdoll at a death) is not steady
            if (host.Objects.ObjectsMade + host.Objects.ComponentsMade == made)
            {
                // Called for steady frames only; a frame that made something goes on to the next
                // Open without it.
                objects?.Close();
                into.SteadyFrames++;
                into.SteadyBytes += fb;
                for (int g = 0; g < groups; g++)
                {
                    long d = profile.TotalBytes(g) - groupBytes[g];
                    if (d != 0) into.SteadyGroupBytes[profile.Groups[g]] = into.SteadyGroupBytes.GetValueOrDefault(profile.Groups[g]) + d;
                }
            }
            else
            {
                // Growth in people and cars plus growth in officers: from 12 to 13 spawned with
                // officers unchanged gives 1. A ragdoll or a first puff of smoke gives 0, and the
                // frame is then not charged to spawning.
                int n = (pop?.spawned ?? 0) - spawned + (s.Wanted?.OfficersSent ?? 0) - officers;
                if (n > 0) { into.Spawns += n; into.SpawnBytes += fb; }
            }
            var f = host.Rendering.LastFrame;
            into.RenderCpu += f.CpuMs; into.Shadow += f.ShadowMs; into.Meshes += f.MeshMs; into.Characters += f.SkinnedMs;
            into.Effects += f.EffectsMs; into.Ui += f.UiMs; into.Present += f.PresentMs;
            into.Draws += f.DrawCalls; into.Triangles += f.Triangles;
            if (check != null && check(s)) seen++;
        }
        into.WallMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        into.Bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        var p = host.Profile;
        double engine = 0;
        foreach (var g in p.Groups)
        {
            // Render time is kept out of the engine total; the window rows take it from the frame
            // statistics instead.
            if (g == "render") continue;
            double ms = p.MeanMs(g);
            engine += ms;
            into.Groups[g] = into.Groups.GetValueOrDefault(g) + ms;
            into.GroupBytes[g] = into.GroupBytes.GetValueOrDefault(g) + p.MeanBytes(g);
        }
        into.EngineMs += engine;
        // Off until the next sample, so the teleports and settling frames between turns run
        // without the timers.
        host.Profile.Enabled = false;
        into.Frames += frames;
        into.Rounds++;
        // A share per round, so 75 of 150 frames adds 0.5; Print divides by the rounds and makes
        // it a percentage.
        into.Seen += (double)seen / frames;
        // Counted at the end of the turn, so those who died or left during it are missing and
        // those who arrived are included.
        var people = host.Objects.FindAllOfType<AIBehaviour>();
        into.People += people.Count(b => !b.isCop && !b.IsDead);
        into.Officers += people.Count(b => b.isCop && !b.IsDead);
        into.Cars += VehicleRegistry.Cars(host).Count(c => c.SceneObject.LiveInTree);
    }

    private static void Print(BenchTable table, string mode, string @case, View view, Sums full, Sums empty, bool window)
    {
        string sc = $"{@case}, {view.Name}";
        // Taken from total frames over total time, so slow frames weigh by their length: 450
        // frames in 9000 ms give 50 fps. Averaging the rate of each round would flatter the
        // result.
        double fpsFull = full.Frames * 1000.0 / full.WallMs, fpsEmpty = empty.Frames * 1000.0 / empty.WallMs;
        int n = full.Rounds;
        table.Add(mode, sc, "people / officers / cars about", $"{full.People / n:0} / {full.Officers / n:0} / {full.Cars / n:0}");
        if (view.Check != null) table.Add(mode, sc, $"frames {view.CheckName}", $"{full.Seen / n * 100:0} %", "> 0 %");
        // The name pattern binds tighter than the &&, so the target shows only in a window and
        // only for these two views.
        table.Add(mode, sc, "fps full / empty / ratio", $"{fpsFull:0} / {fpsEmpty:0} / {fpsFull / fpsEmpty * 100:0} %",
            window && view.Name is "street level" or "avenue" ? ">= 60 fps, >= 80 %" : "");
        table.Add(mode, sc, "engine CPU ms full / empty", $"{full.EngineMs / n:0.00} / {empty.EngineMs / empty.Rounds:0.00}", "<= 4 ms");
        var parts = Systems.Select(g => $"{g} {full.Groups.GetValueOrDefault(g) / n:0.00}").ToList();
        // Groups missing from Systems follow the fixed ones, so the listed parts still account for
        // the whole engine figure. A listed system that did not run prints 0.00, which keeps the
        // rows of different views comparable.
        foreach (var g in full.Groups.Keys) if (!Systems.Contains(g) && g != "render") parts.Add($"{g} {full.Groups[g] / n:0.00}");
        table.Add(mode, sc, "engine CPU by system, ms", string.Join(", ", parts));
        if (window)
        {
            double f = full.Frames;
            table.Add(mode, sc, "render CPU ms: all / shadow / meshes / characters / effects / ui / copy",
                $"{full.RenderCpu / f:0.00} / {full.Shadow / f:0.00} / {full.Meshes / f:0.00} / {full.Characters / f:0.00} / {full.Effects / f:0.00} / {full.Ui / f:0.00} / {full.Present / f:0.00}");
            table.Add(mode, sc, "render CPU ms empty", $"{empty.RenderCpu / empty.Frames:0.00}");
            table.Add(mode, sc, "draw calls / triangles full, empty", $"{full.Draws / f:0} / {full.Triangles / f:0}, {empty.Draws / empty.Frames:0} / {empty.Triangles / empty.Frames:0}", "<= 400 draws");
        }
        // The profile's own bytes by group, shown only when asked for. Groups under 1 B a frame
        // are dropped and the ten largest kept.
        if (full.GroupBytes.Values.Any(b => b > 0) && Environment.GetEnvironmentVariable("CITY_LIFE_ALLOC") == "1")
            table.Add(mode, sc, "allocating, B a frame", string.Join(", ", full.GroupBytes.Where(kv => kv.Value / n >= 1).OrderByDescending(kv => kv.Value).Take(10).Select(kv => $"{kv.Key} {kv.Value / n:0}")));
        if (full.SteadyGroupBytes.Count > 0 && full.SteadyFrames > 0)
            table.Add(mode, sc, "allocating on steady frames, B a frame", string.Join(", ", full.SteadyGroupBytes.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} {kv.Value / full.SteadyFrames:0.0}")));
        // With no steady frame in the whole view the steady figure is 0, since there is nothing to
        // divide by.
        double bytes = full.Bytes / full.Frames, steady = full.SteadyFrames > 0 ? full.SteadyBytes / full.SteadyFrames : 0;
        table.Add(mode, sc, "allocated per frame, all frames full / empty", $"{bytes:0} / {empty.Bytes / empty.Frames:0} B");
        table.Add(mode, sc, "allocated per steady frame (nothing made) full / empty", $"{steady:0} / {(empty.SteadyFrames > 0 ? empty.SteadyBytes / empty.SteadyFrames : 0):0} B" + (steady > 1024 ? " FAIL" : ""), "0 B (fails > 1 KB)");
        // The bytes are those of whole frames, so the figure also holds whatever else such a frame
        // allocated; two arrivals in one frame share its bytes.
        table.Add(mode, sc, "spawns / kB per spawn", full.Spawns > 0 ? $"{full.Spawns} / {full.SpawnBytes / full.Spawns / 1024:0.0}" : "0");
        // The only measured figure here that fails the run, and for the full half alone: 900 B a
        // steady frame passes, 1100 B does not. The other targets are printed for the reader and
        // not enforced.
        if (steady > 1024) table.Failed = true;
    }
}
