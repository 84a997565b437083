/*
 * Checks that two hosts in one process share no state that affects their results. Each world is
 * first run by itself and summed up as a string, then both are built again with the same seeds and
 * stepped in turn. Equal strings mean that time, random numbers, object counts and physics did not
 * leak from one host to the other.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Engine.Tests.Hosting;

public class TwoHostsTests
{
    /// <summary>Drops a ball every few frames from its own object and keeps count, using its host's random source.</summary>
    private sealed class Dropper : Behaviour
    {
        public int Frames, Drops;
        public float Sum;
        protected override void OnFrame()
        {
            Frames++;
            // One draw each frame makes the sum depend on the whole random sequence, so a draw
            // taken by another host would show up in it.
            Sum += Time.Random.Value;
            if (Frames % 7 != 0) return;
            Drops++;
            var ball = new SceneObject(SceneObject.Scene, "Ball " + Drops);
            ball.Transform.Position = Transform.Position + new Vector3(Drops * 0.01f, 3f, 0f);
            ball.Add<SphereCollider>().Radius = 0.3f;
            ball.Add<RigidBody>();
        }
    }

    private static (HeadlessHost host, Dropper dropper) World(int seed, float frameTime)
    {
        var host = TestHost.Create(frameTime, seed);
        var ground = new SceneObject(host.Scenes.ActiveScene, "Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var dropper = new SceneObject(host.Scenes.ActiveScene, "Dropper").Add<Dropper>();
        return (host, dropper);
    }

    private static string Fingerprint(HeadlessHost host, Dropper d)
    {
        // The positions are joined in the order the search returns them, so a change in that order
        // also changes the fingerprint.
        var balls = host.Objects.FindAllOfType<RigidBody>().Select(b => b.Transform.Position).ToList();
        return $"{host.Time.FrameCount} {host.Time.Time:F4} {d.Frames} {d.Drops} {d.Sum:F6} {host.Objects.ObjectCount} "
            + string.Join(";", balls.Select(p => $"{p.X:F4},{p.Y:F4},{p.Z:F4}"));
    }

    [Fact]
    public void Two_hosts_stepped_in_turn_each_end_as_it_would_alone()
    {
        string aloneA, aloneB;
        {
            var (a, da) = World(seed: 3, frameTime: 1f / 20f);
            // The fingerprint is taken before the host is disposed, and the host is gone before
            // the second world is built, so each run really is alone.
            using (a) { a.Step(90); aloneA = Fingerprint(a, da); }
            var (b, db) = World(seed: 11, frameTime: 1f / 50f);
            using (b) { b.Step(140); aloneB = Fingerprint(b, db); }
        }

        var (h1, d1) = World(seed: 3, frameTime: 1f / 20f);
        var (h2, d2) = World(seed: 11, frameTime: 1f / 50f);
        using (h1)
        using (h2)
        {
            // uneven turns, so that neither host's frames line up with the other's
            for (int i = 0; i < 30; i++) { h1.Step(3); h2.Step(i % 2 == 0 ? 4 : 5); }
            // The loop gave h1 30 × 3 = 90 frames and h2 15 × 4 + 15 × 5 = 135, so h2 needs 5 more
            // to match its lone run.
            h2.Step(140 - h2.Time.FrameCount);
            // each host's objects stay in its own books and scenes
            Assert.All(h1.Objects.FindAllOfType<RigidBody>(), b => Assert.Same(h1, b.Host));
            Assert.All(h2.Objects.FindAllOfType<RigidBody>(), b => Assert.Same(h2, b.Host));
            Assert.Equal(aloneA, Fingerprint(h1, d1));
            Assert.Equal(aloneB, Fingerprint(h2, d2));
        }
    }
}
