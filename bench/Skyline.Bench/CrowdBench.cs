/*
 * Measures what people and armed officers add to a frame of the gameplay scene, as differences
 * against the same scene without them. Run uses one headless host: it warms up, times four head
 * counts through Populate and FrameTimer, then hands the host to Officers, which reopens the
 * scene. RunRender uses a window and switches one fixed crowd between shown, absent and undrawn.
 * Both can pass their people to Breakdown, which turns off one component type at a time. The
 * spawner's createHumans flag is cleared before a head count is set, so that the count stays the
 * bench's own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Bench;

/// <summary>
/// The crowd: the gameplay scene headless with 0, 40, 100 and 400 people wandering round the hero (engine CPU per
/// frame, the people's share, allocation) and with eight officers of the wanted level chasing and shooting, and
/// (mode "crowd-render", under xvfb-run) the street-level view with 40 people against the same view with none,
/// measured in turns. <c>CROWD_AB=1</c> shows where the people's time goes.
/// </summary>
public static class CrowdBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(BenchTable table)
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
        GameScenes.RegisterAll(host);
        host.Scenes.Open(GameScenes.Gameplay);
        host.Step(5);
        var c = AIContoller.In(host)!;
        var spawner = host.Objects.FindFirstOfType<CreateAI>()!;
        // the bench sets the head count itself; the spawner would only add to it
        spawner.createHumans = false;

        // code paths warm (tiered compilation) before anything is timed, so the first count is not charged for it
        Populate(host, c, spawner, 100);
        host.Step(300);

        if (Environment.GetEnvironmentVariable("CROWD_ALLOC") == "1")
        {
            // Scoped to this block, so the sampler is disposed before the timed runs below begin.
            using var sampler = new AllocationSampler();
            sampler.On = true;
            host.Step(2000);
            sampler.On = false;
            lock (sampler.ByType)
                foreach (var kv in sampler.ByType.OrderByDescending(k => k.Value).Take(12)) table.Add("crowd-alloc", "100 people, 2000 frames", kv.Key, kv.Value.ToString(Inv));
        }

        double none = 0, at40 = 0;
        // The order matters: the mean at 0 is subtracted from each later count, and the mean kept
        // at 40 is the divisor of the ratio reported at 400.
        foreach (int n in new[] { 0, 40, 100, 400 })
        {
            Populate(host, c, spawner, n);
            var r = FrameTimer.Measure(host, 100, 300);
            // Counted after the timing and printed beside the controller's own counter, so a
            // difference between the two shows in the row.
            int alive = host.Objects.FindAllOfType<AIBehaviour>().Length;
            string scenario = $"gameplay scene, {n} people";
            table.Add("crowd", scenario, "frame mean", $"{r.MeanMs:0.000} ms", n == 40 ? "<= 2.5 ms" : "");
            table.Add("crowd", scenario, "frame p95", $"{r.P95Ms:0.000} ms");
            table.Add("crowd", scenario, "allocated per frame", $"{r.BytesPerFrame:0} B", "0 B");
            if (n == 0) none = r.MeanMs;
            else
            {
                // With 0.5 ms for the empty scene and 1.3 ms for 40 people, the share is 0.8 ms,
                // or 20 µs per person.
                table.Add("crowd", scenario, "people's share / per person", $"{r.MeanMs - none:0.000} ms / {(r.MeanMs - none) * 1000 / n:0.0} µs");
                table.Add("crowd", scenario, "people / population count", $"{alive} / {c.currentHumans}");
            }
            if (n == 40) at40 = r.MeanMs;
            // Whole frames are compared, so the scene's own cost is in both: 0.5 ms of scene plus
            // 0.02 ms a person gives 8.5 / 1.3, about 6.5, although there are ten times the
            // people.
            if (n == 400) table.Add("crowd", "cost(400) / cost(40)", "frame ratio", (r.MeanMs / at40).ToString("0.0", Inv), "<= 11");
            if (n == 400 && Environment.GetEnvironmentVariable("CROWD_AB") == "1") Breakdown(table, host);
        }
        table.Add("crowd", "navigation", "searches served / triangles expanded", $"{host.Navigation.SearchesServed} / {host.Navigation.TrianglesExpanded}");
        Officers(table, host);
    }

    /// <summary>
    /// Eight officers sent by the wanted level, chasing the hero and firing at it, against the same scene without
    /// them. The scene is loaded again with a hero in it (the crowd above has none); the hero cannot fall here.
    /// </summary>
    private static void Officers(BenchTable table, HeadlessHost host)
    {
        // Written before the scene is opened, so that anything reading these preferences while it
        // loads finds character 1 chosen and the intro marked as seen.
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);
        host.Scenes.Open(GameScenes.Gameplay);
        host.Step(5);
        var c = AIContoller.In(host)!;
        var spawner = host.Objects.FindFirstOfType<CreateAI>()!;
        spawner.createHumans = false;
        Populate(host, c, spawner, 0);
        var wanted = host.Objects.FindFirstOfType<WantedLevelManager>();
        var hero = HeroReport.SelectedHero(host);
        // A missing manager or hero leaves a "skipped" row with the reason instead of stopping the
        // whole bench.
        if (wanted == null || hero == null) { table.Add("crowd", "8 officers", "skipped", wanted == null ? "no wanted level" : "no hero"); return; }
        // The assignment runs from right to left, so the maximum is raised before the health
        // itself.
        hero.health = hero.maxHealth = 1e9f;
        host.Step(100);
        // The baseline is taken in the reopened scene with the hero present and no officers yet;
        // the mean from the crowd runs would not match, since that scene had no hero.
        double none = FrameTimer.Measure(host, 100, 300).MeanMs;
        int guard = 0;
        // The manager's own counter decides when to stop, because a call to GenerateNPC is not
        // taken to mean one more officer. After 40 calls the loop gives up, and the last row then
        // shows the number actually reached.
        while (wanted.currentNumberOfCopNpcsInScene < 8 && guard++ < 40)
        {
            wanted.GenerateNPC();
            host.Step(1);
        }
        host.Step(100);   // they close in and open fire
        var r = FrameTimer.Measure(host, 100, 300);
        int drawn = 0;
        // Counts the living who hold a gun, as a check that the timed frames really had armed
        // officers in them. The civilians were removed by Populate above.
        foreach (var b in host.Objects.FindAllOfType<AIBehaviour>()) if (!b.IsDead && b.weaponManager?.CurrentGun != null) drawn++;
        const string scenario = "gameplay scene with the hero, 8 officers chasing and shooting";
        table.Add("crowd", scenario, "frame mean", $"{r.MeanMs:0.000} ms", "<= 3 ms");
        table.Add("crowd", scenario, "frame p95", $"{r.P95Ms:0.000} ms");
        table.Add("crowd", scenario, "allocated per frame", $"{r.BytesPerFrame:0} B", "0 B");
        table.Add("crowd", scenario, "officers' share / guns drawn", $"{r.MeanMs - none:0.000} ms / {drawn} of {wanted.currentNumberOfCopNpcsInScene}");
    }

    /// <summary>Exactly <paramref name="n"/> people on random pavement points within 150 m of the hero.</summary>
    public static void Populate(HeadlessHost host, AIContoller c, CreateAI spawner, int n)
    {
        // Earlier people go first and the counter is zeroed after them, so nothing their removal
        // does to the counter carries over into the new count.
        foreach (var p in host.Objects.FindAllOfType<AIBehaviour>()) host.Objects.DestroyNow(p.SceneObject);
        c.currentHumans = 0;
        c.maxPeople = c.maxHumans = n;
        // Without an object tagged as the player, the spawner's position serves as the centre.
        var hero = (host.Objects.FindTagged(GameTags.Player)?.Transform ?? spawner.Transform).Position;
        var random = host.Time.Random;
        int guard = 0;
        // The loop watches the controller's counter, not a local one, so it relies on SpawnHumanAt
        // to raise it. A point with no mesh near it costs a try as well; the limit is 50 tries per
        // person, 2,000 for a crowd of 40. With n at 0 nothing is spawned.
        while (c.currentHumans < n && guard++ < n * 50)
        {
            var at = hero + random.InBall() * 150f;
            if (!host.Navigation.FindNearest(at, out NavSample hit, 20f, NavMesh.AllAreas)) continue;
            spawner.SpawnHumanAt(c, c.humansPrefabs[random.Range(0, c.humansPrefabs.Count)], hit.Position, Quaternion.Identity);
        }
        // Two steps pass before the caller starts timing, which keeps the newcomers' first frames
        // out of the figures.
        host.Step(2);
    }

    // One thing switched off at a time, in turns, so drifts of a shared machine cancel out.
    private static void Breakdown(BenchTable table, HeadlessHost host) => Breakdown(table, host, "400 people", n => host.Step(n), wall: true);

    /// <summary>
    /// The caller supplies step, which must advance the host by the given number of frames, so the
    /// same code serves the headless host and the window. With wall set, elapsed time is reported;
    /// otherwise the sum of the engine's own time per frame.
    /// </summary>
    private static void Breakdown(BenchTable table, GameHost host, string scenario, Action<int> step, bool wall)
    {
        // Taken once as an array, so each variant in each round acts on the same people.
        var people = host.Objects.FindAllOfType<AIBehaviour>().Select(b => b.SceneObject).ToArray();
        if (!wall) people = people.Where(p => p.LiveInTree).ToArray();
        // Here "on" means that the variant is in force, which is why the setters below negate it:
        // "no animator" called with true sets Enabled to false, and with false sets it to true.
        // The rigid body's setter takes the flag as it is, since being kinematic is the
        // switched-off state. People without the component are passed over.
        void Each<T>(bool on, Action<T, bool> set) where T : Component { foreach (var p in people) { var x = p.Get<T>(); if (x != null) set(x, on); } }
        var variants = new (string, Action<bool>)[]
        {
            ("base", _ => { }),
            ("no animator", on => Each<Animator>(on, (a, o) => a.Enabled = !o)),
            ("no locomotion", on => Each<ThirdPersonCharacter>(on, (a, o) => a.Enabled = !o)),
            ("no agent", on => Each<NavAgent>(on, (a, o) => a.Enabled = !o)),
            ("no avoidance", on => Each<NavAgent>(on, (a, o) => a.Avoidance = !o)),
            ("no feelers", on => Each<AIAgent>(on, (a, o) => a.Enabled = !o)),
            ("no ik", on => Each<IK>(on, (a, o) => a.Enabled = !o)),
            ("no melee", on => Each<MeleeCombatSystem>(on, (a, o) => a.Enabled = !o)),
            ("no weapons", on => Each<Skyline.Game.Weapons.WeaponManager>(on, (a, o) => a.Enabled = !o)),
            ("no health", on => Each<NPCHealthManager>(on, (a, o) => a.Enabled = !o)),
            ("no body", on => Each<Skyline.Engine.Physics.RigidBody>(on, (a, o) => a.IsKinematic = o)),
            ("no navigation step", on => Each<AICharacterControl>(on, (a, o) => a.Enabled = !o)),
            ("no behaviour", on => Each<AIBehaviour>(on, (a, o) => a.Enabled = !o)),
        };
        var acc = new double[variants.Length];
        var bytes = new double[variants.Length];
        for (int round = 0; round < 4; round++)
            for (int v = 0; v < variants.Length; v++)
            {
                // The five steps after the switch are left out of the timing, so the cost of
                // switching and settling is not charged to the variant.
                variants[v].Item2(true);
                step(5);
                // Counts this thread's allocations only; what worker threads allocate does not
                // appear in the bytes column.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                double engine = 0;
                // the window's frames are read by their engine part alone: drawing would drown what the people cost
                for (int i = 0; i < 40; i++) { step(1); engine += host.Stats.LastEngineMs; }
                acc[v] += (wall ? Stopwatch.GetElapsedTime(t0).TotalMilliseconds : engine) / 40;
                bytes[v] += (GC.GetAllocatedBytesForCurrentThread() - a0) / 40.0;
                // Undone before the next variant starts, so the variants never add up.
                variants[v].Item2(false);
            }
        // Each sum holds four per-frame means, one per round, hence the division by 4.
        for (int v = 0; v < variants.Length; v++) table.Add("crowd-ab", scenario, variants[v].Item1, $"{acc[v] / 4:0.000} ms, {bytes[v] / 4:0} B");
    }

    /// <summary>The street-level view with 40 people against the same view with none (needs a display).</summary>
    public static void RunRender(BenchTable table)
    {
        using var host = new WindowHost(new HostOptions { Strict = false, EchoLog = false }, new WindowOptions { Windowed = true, Fps = 1000 });
        GameScenes.RegisterAll(host);
        host.Scenes.Open(GameScenes.Gameplay);
        host.RunFrame(1f / 60f);
        var c = AIContoller.In(host)!;
        var spawner = host.Objects.FindFirstOfType<CreateAI>()!;
        spawner.createHumans = false;
        // the city bench's street-level view, from the hero's start on the plaza
        var layout = Skyline.Game.Content.City.CityLayout.Generate();
        var hero = Skyline.Game.Content.City.CitySpawnPoints.For(layout, Skyline.Game.Content.City.RoadGraph.Build(layout)).HeroStart.Position;
        // From eye to target the offset is (26, 6.3, 70): the view runs mainly along +Z and
        // slightly upwards. The people placed below start from z = -5 relative to the hero, ahead
        // of the eye at z = -10.
        var eye = hero + new Vector3(-6f, 1.7f, -10f);
        var at = hero + new Vector3(20f, 8f, 60f);
        for (int i = 0; i < 30; i++) host.RunFrame(1f / 60f);
        // the mission's intro plays over its own cameras: skipped, the hero's follow camera draws again
        foreach (var t in host.Objects.FindAllOfType<Skyline.Game.Missions.TimelineManager>()) t.SkipCutscene();
        for (int i = 0; i < 30; i++) host.RunFrame(1f / 60f);
        // the camera that draws once the scene has settled; its drivers step aside so the view holds
        var cam = Camera.Main(host)!;
        foreach (var b in cam.SceneObject.Components) if (b is Behaviour beh && b is not Camera) beh.Enabled = false;

        // 40 people spread over the pavements in front of the camera, the way a busy street looks
        foreach (var p in host.Objects.FindAllOfType<AIBehaviour>()) host.Objects.DestroyNow(p.SceneObject);
        // Populate is not used here because it scatters people up to 150 m in all directions,
        // while this view needs them within a strip before the camera.
        c.currentHumans = 0;
        c.maxPeople = c.maxHumans = 40;
        var random = host.Time.Random;
        var list = new List<SceneObject>();
        int guard = 0;
        // Counts the people it holds, since the passes below switch exactly these on and off; at
        // most 4,000 points are tried.
        while (list.Count < 40 && guard++ < 4000)
        {
            var p = hero + new Vector3(random.Range(-30f, 40f), 0f, random.Range(-5f, 80f));
            if (!host.Navigation.FindNearest(p, out NavSample hit, 6f, NavMesh.AllAreas)) continue;
            list.Add(spawner.SpawnHumanAt(c, c.humansPrefabs[random.Range(0, c.humansPrefabs.Count)], hit.Position, Quaternion.Identity));
        }
        // The pose is set after each frame and so applies to the one that follows; the last turn
        // leaves the camera ready for what comes next.
        for (int i = 0; i < 30; i++) { host.RunFrame(1f / 60f); cam.Transform.Position = eye; cam.Transform.LookAt(at); }
        // Only reported: the measuring goes on, but the row warns that the figures belong to
        // another view.
        if (Camera.Main(host) != cam) table.Add("crowd-render", "street level", "camera", "another camera took over the view");
        string? shots = Environment.GetEnvironmentVariable("CROWD_SHOTS");
        if (shots != null)
        {
            // The interface is hidden for the picture alone. One frame lets that take effect, the
            // next one serves the screenshot request, and then the canvases return so that the
            // timed frames include them.
            var canvases = host.Objects.FindAllOfType<Skyline.Engine.UI.Canvas>();
            foreach (var cv in canvases) cv.SceneObject.SetLive(false);
            host.RunFrame(1f / 60f);
            Directory.CreateDirectory(shots);
            host.Renderer.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), "crowd-street-level.png"));
            host.RunFrame(1f / 60f);
            foreach (var cv in canvases) cv.SceneObject.SetLive(true);
        }

        const int rounds = 6, per = 40;
        double with = 0, without = 0, unseen = 0, skinned = 0, present = 0, presentNone = 0, engineWith = 0, engineNone = 0;
        int draws = 0;
        // Collected while the whole crowd is live and outside the timed part, so the search costs
        // the measured frames nothing.
        var bodies = list.SelectMany(p => p.FindAllInTree<SkinnedMeshDrawer>()).ToArray();
        for (int round = 0; round < rounds; round++)
            for (int pass = 0; pass < 3; pass++)
            {
                // 0: the crowd as it is; 1: nobody; 2: the crowd there but not drawn (what their simulation costs)
                foreach (var p in list) p.SetLive(pass != 1);
                foreach (var b in bodies) b.Enabled = pass != 2;
                // Three untimed frames absorb the switch between passes.
                for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
                long f0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < per; i++)
                {
                    host.RunFrame(1f / 60f);
                    cam.Transform.Position = eye;
                    cam.Transform.LookAt(at);
                    var stats = host.Rendering.LastFrame;
                    double engine = host.Stats.LastEngineMs;
                    // Only passes 0 and 1 feed these sums; the undrawn pass contributes its total
                    // time and nothing else.
                    if (pass == 0) { draws += stats.DrawCalls; skinned += stats.SkinnedMs; present += stats.PresentMs; engineWith += engine; }
                    if (pass == 1) { presentNone += stats.PresentMs; engineNone += engine; }
                }
                double spent = Stopwatch.GetElapsedTime(f0).TotalMilliseconds / per;
                if (pass == 0) with += spent; else if (pass == 1) without += spent; else unseen += spent;
            }
        // The last pass leaves the people live but their drawers off, so the drawers alone need
        // restoring before the breakdown.
        foreach (var b in bodies) b.Enabled = true;
        if (Environment.GetEnvironmentVariable("CROWD_AB") == "1")
            Breakdown(table, host, "street level, 40 people (engine part)", k => { for (int i = 0; i < k; i++) { host.RunFrame(1f / 60f); cam.Transform.Position = eye; cam.Transform.LookAt(at); } }, wall: false);
        // These three hold one per-frame mean per round and are divided by 6. The other sums grew
        // with each frame and are divided by n, which is 240.
        with /= rounds; without /= rounds; unseen /= rounds;
        int n = rounds * per;
        // Read in pairs: at 12.0 / 10.5 / 10.0 ms, drawing the crowd costs 1.5 ms and simulating
        // it 0.5 ms.
        table.Add("crowd-render", "street level, 40 people", "frame / not drawn / nobody", $"{with:0.0} / {unseen:0.0} / {without:0.0} ms");
        table.Add("crowd-render", "street level, 40 people", "character draws (cpu) / present, against nobody", $"{skinned / n:0.00} ms / {present / n:0.0} ms against {presentNone / n:0.0} ms");
        table.Add("crowd-render", "street level, 40 people", "engine (simulation) against nobody", $"{engineWith / n:0.00} ms against {engineNone / n:0.00} ms");
        table.Add("crowd-render", "street level, 40 people", "fps", $"{1000.0 / with:0}");
        table.Add("crowd-render", "street level, nobody", "fps", $"{1000.0 / without:0}");
        // The frame rate kept with the crowd, as a share of the empty street's: 10 ms without and
        // 12.5 ms with gives 80 %.
        table.Add("crowd-render", "street level", "40 people / nobody", $"{without / with * 100:0} %", ">= 85 %");
        table.Add("crowd-render", "street level, 40 people", "draw calls", $"{draws / (rounds * per)}", "< 400");
    }
}
