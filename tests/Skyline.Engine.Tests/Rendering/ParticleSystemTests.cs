/*
 * Checks how ParticleSystem emits, ages, caps and clears its particles, and that repeated flashes
 * allocate no memory. A headless host with a fixed frame time drives everything: each Step
 * advances the clock by one frame times TimeScale, so particle counts can be worked out by hand.
 * Most tests build a quiet system through Make, start it with Play or Emit, step and count. The
 * last two also compare the thread's allocation counter before and after the firing.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Settings are applied before the component joins its object, so it never runs with half of
    /// them. PlayWhenActivated is off and one step has passed on return, so the emission clock
    /// starts only when the test calls Play.
    /// </summary>
    private static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem> set)
    {
        var o = new SceneObject(host.Scenes.ActiveScene, "Emitter");
        var ps = new ParticleSystem { PlayWhenActivated = false };
        set(ps);
        o.Add(ps);
        host.Step();
        return ps;
    }

    [Theory]
    [InlineData(1f, 20)]     // 10 a second for 2 s
    [InlineData(0.5f, 10)]   // half speed: half the particles in the same frames
    [InlineData(0f, 0)]      // paused: nothing is emitted
    public void Emission_follows_scaled_time(float timeScale, int expected)
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        // Lifetime and duration of 100 s outlast the run, so nothing dies or loops and the count
        // equals what was emitted.
        var ps = Make(host, p => { p.EmissionRate = 10f; p.StartLifetimeMin = p.StartLifetimeMax = 100f; p.Duration = 100f; });
        ps.Play();
        host.Time.TimeScale = timeScale;
        // 40 frames of 0.05 s make 2 s; at half speed that is 1 s of scaled time, and 10 a second
        // gives 10.
        host.Step(40);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_stand_still_while_paused()
    {
        using var host = TestHost.Create(frameTime: 0.1f);
        var ps = Make(host, p => { p.EmissionRate = 0f; p.StartLifetimeMin = p.StartLifetimeMax = 1f; p.StartSpeedMin = p.StartSpeedMax = 2f; p.ConeAngle = 0f; });
        // Play is not called: particles from Emit must move and age in a system that is not
        // playing.
        ps.Emit(5);
        host.Step(5);
        Assert.Equal(5, ps.ParticleCount);
        float y = ps.Particles[0].Position.Y;
        Assert.Equal(1f, y, 2);   // 2 m/s straight up for 0.5 s

        host.Time.TimeScale = 0f;
        // 50 frames are 5 s of unscaled time, five lifetimes, so any use of the unscaled clock
        // would kill the particles.
        host.Step(50);
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(y, ps.Particles[0].Position.Y);

        host.Time.TimeScale = 1f;
        // Six more frames bring the age to 1.1 s; stopping at exactly 1.0 would leave the result
        // to rounding.
        host.Step(6);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_fires_its_bursts_once_and_stops_playing_when_the_last_particle_dies()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        var ps = Make(host, p =>
        {
            p.Looping = false; p.Duration = 1f; p.EmissionRate = 0f;
            p.StartLifetimeMin = p.StartLifetimeMax = 0.5f;
            p.Bursts.Add((0f, 12)); p.Bursts.Add((0.5f, 8));
        });
        ps.Play();
        host.Step(1);
        Assert.Equal(12, ps.ParticleCount);
        host.Step(10);   // t = 0.55: the first burst died at 0.5, the second was born at 0.5
        Assert.Equal(8, ps.ParticleCount);
        // Emission counts as running until the 1 s duration ends, although no burst is left to
        // fire.
        Assert.True(ps.IsEmitting);
        host.Step(20);   // t = 1.55: the duration is over and the last burst died at 1.0
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_looping_system_repeats_its_bursts_every_duration()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        // Lifetimes of 10 s keep every burst alive to the end, so three bursts of 3 make 9.
        // Looping is not set, so the test relies on it being on by default.
        var ps = Make(host, p => { p.Duration = 1f; p.EmissionRate = 0f; p.StartLifetimeMin = p.StartLifetimeMax = 10f; p.Bursts.Add((0.25f, 3)); });
        ps.Play();
        host.Step(60);   // 3 s: bursts at 0.25, 1.25, 2.25
        Assert.Equal(9, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_at_once_and_a_new_start_colour_only_tints_new_particles()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        // 20 a second at 0.05 s a frame is one particle a frame: ten frames of red, then ten of
        // blue.
        var ps = Make(host, p => { p.EmissionRate = 20f; p.StartLifetimeMin = p.StartLifetimeMax = 10f; p.StartColor = Color.Red; });
        ps.Play();
        host.Step(10);
        ps.StartColor = Color.Blue;
        host.Step(10);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        // A plain Stop leaves the living particles in place, and they outlast the test; only
        // clear: true removes them.
        int n = ps.ParticleCount;
        host.Step(10);
        Assert.Equal(n, ps.ParticleCount);
        Assert.Equal(10, ps.Particles.ToArray().Count(p => p.StartColor == Color.Red));
        Assert.Equal(10, ps.Particles.ToArray().Count(p => p.StartColor == Color.Blue));
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_particle_cap_holds_and_size_and_colour_follow_the_life_curves()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        var ps = Make(host, p =>
        {
            // 1000 a second is 50 in the first frame, which fills the cap at once, so all the
            // particles are about the same age.
            p.MaxParticles = 50; p.EmissionRate = 1000f; p.StartLifetimeMin = p.StartLifetimeMax = 2f;
            p.StartSizeMin = p.StartSizeMax = 2f; p.SizeOverLifetime = Curve.Linear(1f, 0f);
            p.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0f));
        });
        ps.Play();
        host.Step(20);   // 1 s: every particle is half-way through its life
        Assert.Equal(50, ps.ParticleCount);
        var p0 = ps.Particles[0];
        // Start size times a curve falling from 1 to 0: at half its life a particle of size 2
        // measures 1, and its alpha is 0.5.
        Assert.Equal(2f * (1f - p0.NormalizedAge), ps.SizeOf(p0), 3);
        Assert.Equal(1f - p0.NormalizedAge, ps.ColorOf(p0).A, 3);
    }

    [Fact]
    public void Play_on_awake_starts_the_system_when_its_object_is_created()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        // Nothing is configured and Play is not called, so this also pins down the defaults: start
        // on activation, emit, point upwards.
        var ps = new SceneObject(host.Scenes.ActiveScene, "Fountain").Add<ParticleSystem>();
        host.Step(10);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Velocity.Y > 0f, "the default cone points up"));
    }

    [Fact]
    public void Absurd_rates_bursts_and_counts_are_held_to_the_particle_cap_without_stalling_the_frame()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        // One frame at this rate is about 1.7e37 particles, far beyond an int, and a burst of
        // int.MaxValue overflows when added to any count. The cap has to apply before converting,
        // adding or looping.
        var ps = Make(host, p => { p.MaxParticles = 200; p.EmissionRate = float.MaxValue; p.Bursts.Add((0f, int.MaxValue)); });
        ps.Play();
        host.Step(3);
        ps.Emit(int.MaxValue);
        Assert.Equal(200, ps.ParticleCount);
        // Comparisons with NaN are false, so a plain range check could let this rate through.
        ps.EmissionRate = float.NaN;
        host.Step(3);
        Assert.True(ps.ParticleCount <= 200);
    }

    [Fact]
    public void Flashes_fired_in_turns_by_systems_made_and_destroyed_reuse_their_buffers_and_keep_their_own_particles()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        // Particles have no speed, so each keeps the exact x of its emitter, and that x tells
        // whose particle it is.
        ParticleSystem Flash(float x)
        {
            var o = new SceneObject(host.Scenes.ActiveScene, "Flash");
            o.Transform.Position = new Vector3(x, 0f, 0f);
            var ps = new ParticleSystem
            {
                PlayWhenActivated = false, Looping = false, Duration = 0.1f, EmissionRate = 0f,
                StartLifetimeMin = 0.15f, StartLifetimeMax = 0.15f, StartSpeedMin = 0f, StartSpeedMax = 0f,
            };
            o.Add(ps);
            return ps;
        }
        var left = Flash(-10f);
        var right = Flash(10f);
        left.Bursts.Add((0f, 40));
        right.Bursts.Add((0f, 100));   // past the first buffer: it grows into a bigger one
        // Strays are counted here and asserted at the end, which keeps assertion calls out of the
        // measured stretch.
        int strays = 0;
        // Left fires on frames 0, 6, 12 and right on 3, 9, 15. A flash lives 0.15 s, three frames,
        // so one is ending as the other begins and buffers can pass between them.
        void Volley(int frame)
        {
            if (frame % 6 == 0) left.Play();
            if (frame % 6 == 3) right.Play();
            host.Step();
            // each system's particles stay where it emitted them, whoever held the buffer before
            foreach (var p in left.Particles) if (p.Position.X != -10f) strays++;
            foreach (var p in right.Particles) if (p.Position.X != 10f) strays++;
        }
        // An unmeasured round first, so that buffers have grown and one-time costs are paid before
        // the counter is read.
        for (int f = 0; f < 120; f++) Volley(f);
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 120; f++) Volley(f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // a person gone and another come: the newcomer's first flash takes what the old one gave back
        host.Objects.DestroyNow(left.SceneObject);
        left = Flash(-10f);
        left.Bursts.Add((0f, 40));
        host.Step();
        // Making the object and its burst list allocates, so the baseline is read again after
        // that; only the first flash is measured.
        before = GC.GetAllocatedBytesForCurrentThread();
        left.Play();
        host.Step();
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(40, left.ParticleCount);
        Assert.Equal(0, strays);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_squad_firing_together_for_the_first_time_finds_a_buffer_waiting_for_each_flash()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        var flashes = new List<ParticleSystem>();
        for (int i = 0; i < 8; i++)
            flashes.Add(Make(host, p => { p.MaxParticles = 12; p.Looping = false; p.Duration = 0.1f; p.EmissionRate = 0f; p.Bursts.Add((0f, 10)); }));
        // One second with no flash fired. The systems have never played, so a buffer for each must
        // be ready before its first Play.
        host.Step(20);   // made, and quiet ever since
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var f in flashes) f.Play();
        host.Step();
        // Read before the assertions, whose own allocations would otherwise be counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(flashes, f => Assert.Equal(10, f.ParticleCount));
        Assert.Equal(0, bytes);
    }
}
