/*
 * Counts the triangles of character looks, times a window full of walking people and, on request,
 * saves pictures of the heroes. Run keeps one scene throughout: the counts come first, each on a
 * temporary object that Triangles builds and destroys, then a crowd of forty is timed and removed,
 * and last each hero is posed alone before the same camera. One seeded random source supplies the
 * sampled pedestrians and then the crowd, so changing the number of samples also changes who walks
 * in the crowd. Budgets are printed beside the counts and not enforced.
 */
using System.Diagnostics;
using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Timing;
using Skyline.Game.Content.Characters;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Heroes;

namespace Skyline.Bench;

/// <summary>
/// The characters' looks (mode "looks", under xvfb-run): triangles of each hero and of sample people against their
/// budgets, frames per second of forty walking people in view, and — when <c>LOOK_SHOTS</c> names a folder —
/// close-ups of every hero from the front and the back, idling, gliding and landing, in the city's light.
/// </summary>
public static class LooksBench
{
    public static void Run(BenchTable table)
    {
        using var host = new WindowHost(new HostOptions { Strict = false, EchoLog = false }, new WindowOptions { Windowed = true, Fps = 1000 });
        var scene = host.Scenes.NewScene("Looks");
        var root = new SceneObject(scene, "Root");
        CityBuilder.ApplyLook(scene, root);
        var ground = new SceneObject(scene, "Ground");
        var gr = ground.Add<MeshDrawer>();
        gr.Mesh = Primitives.Plane(200f, 200f);
        gr.Material = new Material(CityLook.Pavement);

        var random = new SeededRandom(3);
        for (int i = 0; i < HeroLooks.Count; i++) Budget(table, scene, HeroLooks.Names[i], HeroLooks.For(i), 1200);
        Budget(table, scene, "police", HumanoidLook.Police(), 600);
        // Keeps the highest count seen rather than a mean, because the budget applies to each
        // person. The second figure does the same for the coarse meshes, with the police included.
        int worst = 0, worstFar = 0;
        for (int i = 0; i < 200; i++) worst = Math.Max(worst, Triangles(scene, HumanoidLook.Pedestrian(random)));
        for (int i = 0; i < People.LookCount; i++) worstFar = Math.Max(worstFar, Triangles(scene, People.Look(i), coarse: true));
        worstFar = Math.Max(worstFar, Triangles(scene, HumanoidLook.Police(), coarse: true));
        table.Add("looks", "pedestrians (200 drawn)", "most triangles", worst.ToString(), "<= 600");
        table.Add("looks", $"city people beyond {HumanoidRig.CoarseBeyond:0} m", "most triangles", worstFar.ToString());

        var cam = new SceneObject(scene, "Camera") { Tag = Camera.MainCameraTag }.Add<Camera>();
        cam.FieldOfView = 30f;

        // forty people walking in a crowd, as the streets hold them
        var walk = new ControllerBuilder("Walk").Layer("Base", l => l.State("Walk", HumanoidClips.Walk)).Build();
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject(scene, "Person " + i);
            // Eight columns 1.4 m apart and five rows 2 m apart, the row coming from integer
            // division: person 13 is in column 5 of row 1, at x = 2 and z = 32.
            o.Transform.Position = new Vector3(i % 8 * 1.4f - 5f, 0f, 30f + i / 8 * 2f);
            HumanoidRig.Build(o, HumanoidLook.Pedestrian(random));
            o.Add<Animator>().Controller = walk;
            // The walk then plays on the spot; root motion could carry the people away from the
            // fixed camera while the frames are timed.
            o.Get<Animator>()!.ApplyRootMotion = false;
            crowd.Add(o);
        }
        cam.Transform.Position = new Vector3(0f, 3f, 18f);
        cam.Transform.LookAt(new Vector3(0f, 1f, 34f));
        // Thirty frames pass untimed, so first-use costs stay out of the mean of the 200 below.
        for (int i = 0; i < 30; i++) host.RunFrame(1f / 60f);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 200; i++) host.RunFrame(1f / 60f);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 200;
        table.Add("looks", "forty people in view", "fps", $"{1000.0 / ms:0}");
        // Taken from the last frame alone, not averaged like the frame time.
        table.Add("looks", "forty people in view", "draws / triangles", $"{host.Rendering.LastFrame.DrawCalls} / {host.Rendering.LastFrame.Triangles}");
        string? shots = Environment.GetEnvironmentVariable("LOOK_SHOTS");
        if (shots != null)
        {
            // the crowd from where the nearest rows are drawn in full and the farther ones coarse
            Directory.CreateDirectory(shots);
            host.Renderer.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), "crowd-near-and-far.png"));
            host.RunFrame(1f / 60f);
        }
        // Removed even when no pictures are wanted, and before the close-ups, which would
        // otherwise have the crowd behind the hero.
        foreach (var o in crowd) host.Objects.DestroyNow(o);

        if (shots == null) return;
        var poses = new (string name, AnimationClip clip, float time)[]
        {
            ("idle", HumanoidClips.Idle, 0.3f), ("glide", HumanoidClips.Glide, 0.2f), ("land", HumanoidClips.Land, 0.3f), ("run", HumanoidClips.Run, 0.1f),
        };
        for (int h = 0; h < HeroLooks.Count; h++)
        {
            var hero = new SceneObject(scene, "Hero");
            HumanoidRig.Build(hero, HeroLooks.For(h));
            var animator = hero.Add<Animator>();
            animator.ApplyRootMotion = false;
            foreach (var (pose, clip, time) in poses)
            {
                // Each pose gets a controller with a single state named after it, which is the
                // name that Play asks for below.
                animator.Controller = new ControllerBuilder(pose).Layer("Base", l => l.State(pose, clip)).Build();
                for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
                // Called once per pose, so the clip runs on between pictures: each view takes five
                // frames, and the back is seen about 0.08 s later in the clip than the front.
                animator.Play(pose, 0, time);
                foreach (var (side, heading) in new[] { ("front", 0f), ("back", 180f), ("side", 90f) })
                {
                    // The side view is taken for the glide only, which makes nine pictures per
                    // hero: two for each of the four poses and one more.
                    if (side == "side" && pose != "glide") continue;
                    float d = pose == "glide" ? 3.6f : 3.9f;
                    // Heading 0 puts the camera on the +Z side, 180 on the -Z side and 90 on the
                    // +X side. For the idle front view it ends up at (0, 1.5, 3.9), looking at a
                    // point 1 m above the ground.
                    var dir = new Vector3(MathF.Sin(heading * Mathx.Deg2Rad), 0f, MathF.Cos(heading * Mathx.Deg2Rad));
                    Vector3 centre = pose == "glide" ? new Vector3(0f, 1.0f, 0f) : new Vector3(0f, 1.0f, 0f);
                    cam.Transform.Position = centre + dir * d + new Vector3(0f, 0.5f, 0f);
                    cam.Transform.LookAt(centre);
                    for (int i = 0; i < 4; i++) host.RunFrame(1f / 60f);
                    host.Renderer.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), $"hero{h}-{pose}-{side}.png"));
                    host.RunFrame(1f / 60f);
                }
            }
            // The next hero is built at the same spot, so this one has to be gone first.
            host.Objects.DestroyNow(hero);
            host.RunFrame(1f / 60f);
        }
    }

    private static int Triangles(Skyline.Engine.Scenes.Scene scene, HumanoidLook look, bool coarse = false)
    {
        var o = new SceneObject(scene, "Count");
        HumanoidRig.Build(o, look);
        var r = o.Get<SkinnedMeshDrawer>()!;
        // A look without a low-detail mesh is counted by its full one.
        int n = (coarse ? r.LowDetailMesh ?? r.Mesh : r.Mesh)!.TriangleCount;
        o.Host.Objects.DestroyNow(o);
        return n;
    }

    private static void Budget(BenchTable table, Skyline.Engine.Scenes.Scene scene, string name, HumanoidLook look, int budget)
        => table.Add("looks", name, "triangles", Triangles(scene, look).ToString(), $"<= {budget}");
}
