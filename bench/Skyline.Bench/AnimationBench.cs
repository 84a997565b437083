/*
 * Measures what a crowd of animated humanoids costs per frame in a headless host, in milliseconds
 * and managed bytes. Measure builds the bodies round one shared controller and gives each a
 * Driver, which moves the parameters, layer weights and reload trigger from its own phase. After a
 * warm-up it times whole frames first and then the animation update alone, on the same crowd. The
 * sorted times give the means and 95th percentiles that go into the table.
 */
using System.Diagnostics;
using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Timing;
using Skyline.Game.Content.Characters;

namespace Skyline.Bench;

/// <summary>
/// 200 humanoids, each sampling and blending a three-layer controller every frame: a locomotion blend tree on the
/// base layer, a weapon-holding upper body and an aim-and-reload layer on the arms, with the look-at pass on.
/// </summary>
public static class AnimationBench
{
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Seconds added to the clock, so that the bodies do not blend in step: at 0.37 s apart,
        /// body 10 runs 3.7 s ahead of body 0.
        /// </summary>
        public float Phase;
        private Animator animator = null!;
        private float clock;
        public Vector3 LookTarget;

        protected override void OnFirstFrame() => animator = Get<Animator>()!;

        protected override void OnFrame()
        {
            clock += Time.DeltaTime;
            float t = clock + Phase;
            // the speed wanders over idle, walk, run and sprint so the tree blends different pairs
            animator.SetFloatParam("Forward", 1f + MathF.Sin(t * 0.7f), 0.1f, Time.DeltaTime);
            animator.SetFloatParam("Turn", MathF.Sin(t * 1.3f) * 0.5f, 0.1f, Time.DeltaTime);
            animator.SetLayerMix(1, 1f);
            animator.SetLayerMix(2, 0.5f + 0.5f * MathF.Sin(t * 0.4f));
            // Fires once every 2 s, on the frame where the whole part of t / 2 changes: from t =
            // 3.98 to 4.01 it goes from 1 to 2. Testing t alone would fire on many frames or miss
            // the moment.
            if ((int)(t * 0.5f) != (int)((t - Time.DeltaTime) * 0.5f)) animator.RaiseTrigger("reload");
        }

        protected override void OnIKPass(int layerIndex)
        {
            animator.SetGazeTarget(LookTarget);
            animator.SetGazeWeights(0.8f, 0.4f);
        }

        protected override void OnRootMotion() { }
    }

    /// <summary>
    /// Reload is entered by the trigger, but the way back has only an exit time, so the Driver need
    /// not end it.
    /// </summary>
    public static AnimatorController Controller() => new ControllerBuilder("Bench")
        .Float("Forward").Float("Turn").Trigger("reload")
        .Layer("Base", l => l.IK()
            .State("Grounded", Blend.Linear("Forward",
                (0f, HumanoidClips.Idle), (0.5f, HumanoidClips.Walk), (1f, HumanoidClips.Run), (2f, HumanoidClips.Sprint))))
        .Layer("Weapon", l => l.Mask(BoneMask.UpperBody()).State("Hold", HumanoidClips.PistolHold))
        .Layer("Aim", l => l.Mask(BoneMask.Arms())
            .State("Aim", HumanoidClips.RifleHold).State("Reload", HumanoidClips.RifleReload)
            .Transition("Aim", "Reload", 0.2f, When.Trigger("reload"))
            .Transition("Reload", "Aim", 0.25f, exitTime: 0.9f))
        .Build();

    public static void Run(BenchTable table)
    {
        Measure(table, 200);
    }

    private static void Measure(BenchTable table, int count)
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 30f);
        host.Scenes.NewScene("Bench");
        var controller = Controller();
        var random = new SeededRandom(5);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(host.Scenes.ActiveScene, "Humanoid " + i);
            // Rows of 20, 2 m apart; the integer division picks the row, so body 45 stands at x =
            // 10, z = 4.
            o.Transform.Position = new Vector3(i % 20 * 2f, 0f, i / 20 * 2f);
            HumanoidRig.Build(o, HumanoidLook.Pedestrian(random));
            var a = o.Add<Animator>();
            a.Controller = controller;
            o.Add(new Driver { Phase = i * 0.37f, LookTarget = new Vector3(20f, 1.7f, 20f) });
        }
        host.Step(300);   // warm up: JIT, first starts, every transition taken once
        const int frames = 600;
        var frame = new double[frames];
        var anim = new double[frames];
        // This counter covers the calling thread only, so bytes allocated on worker threads do not
        // show in the figures.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.RunFrame(host.FrameTime);
            frame[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        // the animators' own share: step 6 alone
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Animation.Update(host.FrameTime);
            anim[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        long animBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        // Sorting serves the percentile: of 600 times, index 570 has 95 % of them below it. The
        // mean does not depend on the order.
        Array.Sort(frame);
        Array.Sort(anim);
        string scenario = $"{count} humanoids, 3 layers";
        table.Add("animation", scenario, "animators per frame", $"{anim.Average():0.000} ms", "<= 2 ms");
        table.Add("animation", scenario, "animators p95", $"{anim[(int)(frames * 0.95)]:0.000} ms");
        table.Add("animation", scenario, "frame mean", $"{frame.Average():0.000} ms");
        table.Add("animation", scenario, "allocated per frame", $"{(double)bytes / frames:0} B", "0 B");
        table.Add("animation", scenario, "animators allocated per frame", $"{(double)animBytes / frames:0} B", "0 B");
    }
}
