using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Engine.Tests.Physics.Regression;

public class ContactStepAllocationTests
{
    private sealed class Listener : Behaviour
    {
        public int Stays;
        protected override void OnContactGoingOn(Collision c) => Stays++;
    }

    private sealed class TriggerCounter : Behaviour
    {
        public int Entered;
        protected override void OnTriggerEntered(Collider other) => Entered++;
    }

    // below the world's threshold for sharing the solver out over threads: that path is the physics library's own
    [Fact]
    public void Steps_full_of_contacts_and_trigger_passes_and_their_call_ins_allocate_nothing()
    {
        using var host = PhysicsFixture.NewHost();
        PhysicsFixture.Ground(host);
        var listeners = new List<Listener>();
        // balls thrown up in turns leave the ground, land and rest on it: contacts start, go on and end every step;
        // on the way up each passes into a trigger above the row and out again
        var gate = PhysicsFixture.Box(host, "Gate", new Vector3(8f, 1.2f, 0f), new Vector3(20f, 0.1f, 2f));
        gate.Get<BoxCollider>()!.IsTrigger = true;
        var passes = gate.Add<TriggerCounter>();
        for (int i = 0; i < 12; i++)
            listeners.Add(PhysicsFixture.Ball(host, "Ball" + i, new Vector3(i * 1.5f, 0.5f, 0f)).Add<Listener>());
        var bodies = listeners.Select(l => l.Get<RigidBody>()!).ToArray();
        void Throw(int frame)
        {
            var b = bodies[frame / 3 % bodies.Length];
            b.WakeUp();
            if (frame % 3 == 0) b.Velocity = new Vector3(0f, 3f, 0f);
        }
        for (int f = 0; f < 900; f++) { Throw(f); host.Step(); }   // every list and pool at its size
        int stays = listeners.Sum(l => l.Stays);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++) { Throw(f); host.Step(); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(listeners.Sum(l => l.Stays) > stays, "no contact went on: the test would see nothing");
        Assert.True(passes.Entered > 20, $"only {passes.Entered} balls went through the trigger");
        Assert.Equal(0, bytes);
    }
}

public class ShapeRebuildAllocationTests
{
    // a person ducking and standing up, a car's door swinging off and on: a body's shapes are remade in play
    [Fact]
    public void A_body_whose_collider_goes_back_and_forth_between_two_sizes_rebuilds_without_allocating()
    {
        using var host = PhysicsFixture.NewHost();
        PhysicsFixture.Ground(host);
        var ball = PhysicsFixture.Ball(host, "Ball", new Vector3(0f, 0.5f, 0f));
        var box = PhysicsFixture.Box(host, "Crate", new Vector3(3f, 0.5f, 0f), Vector3.One, body: true);
        var sphere = ball.Get<SphereCollider>()!;
        var cube = box.Get<BoxCollider>()!;
        void Flip(int frame)
        {
            bool small = frame % 4 < 2;
            sphere.Radius = small ? 0.4f : 0.5f;
            cube.Size = small ? new Vector3(0.8f) : Vector3.One;
            host.Step();
        }
        for (int f = 0; f < 40; f++) Flip(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 40; f++) Flip(f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(ball.Transform.Position.Y, 0.3f, 0.6f);   // resting on the ground at either size
        Assert.Equal(0, bytes);
    }
}

/// <summary>What the physics world keeps about a collider must not keep the collider, once destroyed, alive.</summary>
public class DestroyedColliderLifetimeTests
{
    private static void Collect() { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DropAndDestroy(Skyline.Engine.Hosting.HeadlessHost host, int i)
    {
        // bigger contacts first, smaller later: a recycled pair's points past its count once named the big ones
        var o = i % 2 == 0
            ? PhysicsFixture.Box(host, "Crate", new Vector3(0f, 0.6f, 0f), new Vector3(2f, 1f, 2f), body: true)
            : PhysicsFixture.Ball(host, "Ball", new Vector3(0f, 0.6f, 0f));
        o.Add<Listener>();
        host.Step(30);
        host.Objects.DestroyNow(o);
        host.Step(2);
        return new WeakReference(o);
    }

    private sealed class Listener : Behaviour
    {
        protected override void OnContactGoingOn(Collision c) { }
    }

    [Fact]
    public void Bodies_that_touched_the_ground_and_were_destroyed_are_not_kept_by_the_contacts_they_had()
    {
        using var host = PhysicsFixture.NewHost();
        PhysicsFixture.Ground(host);
        var resting = PhysicsFixture.Box(host, "Resting", new Vector3(5f, 0.5f, 0f), Vector3.One, body: true);
        resting.Add<Listener>();
        var gone = Enumerable.Range(0, 20).Select(i => DropAndDestroy(host, i)).ToList();
        DropAndDestroy(host, 1);   // whatever the world keeps of the last one it handled is somebody else's now
        Collect();
        Assert.True(gone.Count(w => w.IsAlive) == 0, $"{gone.Count(w => w.IsAlive)} of 20 destroyed bodies are still held");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference SpawnAndDestroy(Skyline.Engine.Hosting.HeadlessHost host, Collider hero)
    {
        var person = PhysicsFixture.Ball(host, "Person", new Vector3(3f, 1f, 0f));
        host.Step();
        host.Physics.IgnorePair(person.Get<Collider>()!, hero);
        host.Objects.DestroyNow(person);
        return new WeakReference(person);
    }

    [Fact]
    public void A_destroyed_collider_takes_its_ignored_pairs_along_and_is_not_kept_alive_by_them()
    {
        using var host = PhysicsFixture.NewHost();
        PhysicsFixture.Ground(host);
        var hero = PhysicsFixture.Ball(host, "Hero", new Vector3(0f, 1f, 0f)).Get<Collider>()!;
        var kept = PhysicsFixture.Ball(host, "Kept", new Vector3(-3f, 1f, 0f)).Get<Collider>()!;
        host.Step();
        host.Physics.IgnorePair(kept, hero);
        var gone = Enumerable.Range(0, 20).Select(_ => SpawnAndDestroy(host, hero)).ToList();
        host.Step();
        Collect();
        Assert.Equal(1, host.Physics.IgnoredPairCount);
        Assert.True(host.Physics.IsPairIgnored(kept, hero));
        Assert.True(gone.Count(w => w.IsAlive) <= 1, $"{gone.Count(w => w.IsAlive)} of 20 destroyed people are still held");
    }
}
