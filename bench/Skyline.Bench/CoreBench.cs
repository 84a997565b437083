/*
 * Times a headless host's frames over an empty scene and over a grid of objects carrying three
 * small behaviours. Run calls Measure once per scenario, and each call builds its own host, fills
 * the scene, times it and adds rows to the shared table. The behaviours do little arithmetic of
 * their own, so the figures lean towards the cost of calling them and moving transforms.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Bench;

/// <summary>Frame cost of the object model: an empty scene, and 5,000 objects with three behaviours each.</summary>
public static class CoreBench
{
    private sealed class Spinner : Behaviour
    {
        public float Speed = 30f;
        protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, Speed * Time.DeltaTime);
    }

    private sealed class Bobber : Behaviour
    {
        private float phase;
        protected override void OnFrame()
        {
            phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, MathF.Sin(phase), p.Z);
        }
    }

    private sealed class Thinker : Behaviour
    {
        public float Energy;
        /// <summary>
        /// Pulled towards 10 here and shrunk by a thousandth after animation: from 10 it drops to
        /// 9.99, so the next step has work again.
        /// </summary>
        protected override void OnPhysicsStep() => Energy = Mathx.StepTowards(Energy, 10f, Time.DeltaTime);
        protected override void OnAfterAnimation() => Energy *= 0.999f;
    }

    public static void Run(BenchTable table)
    {
        Measure(table, "empty scene", 0);
        Measure(table, "5,000 objects x 3 behaviours", 5000);
    }

    private static void Measure(BenchTable table, string scenario, int objects)
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
        host.Scenes.NewScene("Bench");
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject(host.Scenes.ActiveScene, "o" + i);
            // Integer division lays the objects out in rows of 100: number 250 stands at (50, 0,
            // 2).
            o.Transform.Position = new Vector3(i % 100, 0, i / 100);
            o.Add(new Spinner { Speed = 10 + i % 7 });
            o.Add<Bobber>();
            o.Add<Thinker>();
        }
        var r = FrameTimer.Measure(host, 200, 600);
        table.Add("core", scenario, "frame mean", $"{r.MeanMs:0.000} ms", objects > 0 ? "<= 1.5 ms" : "");
        table.Add("core", scenario, "frame p95", $"{r.P95Ms:0.000} ms");
        table.Add("core", scenario, "allocated per frame", $"{r.BytesPerFrame:0} B", objects > 0 ? "0 B" : "");
    }
}
