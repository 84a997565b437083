/*
 * Drives a host frame by frame with a fixed frame time and checks what scaled time does to
 * per-frame call-ins, physics steps, sequences and delayed calls, plus a seeded random source. The
 * private behaviours Counter, Waiter and Caller do nothing but count or log their call-ins, so an
 * assertion can compare those tallies with the number of frames stepped. Expected numbers follow
 * from frame time × scale × frames, so changing a frame time or a step count means working them
 * out again. The random source test needs no host.
 */
using System.Collections;
using Skyline.Engine.Objects;
using Skyline.Engine.Timing;

namespace Skyline.Engine.Tests.Timing;

public class TimeScaleTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates, FixedUpdates, SequenceSteps, Delayed;
        protected override void OnFrame() => Updates++;
        protected override void OnPhysicsStep() => FixedUpdates++;
        /// <summary>
        /// Counts before it yields, so StartSequence itself already adds one: a sequence runs up to
        /// its first yield at once.
        /// </summary>
        public IEnumerator Ticker() { while (true) { SequenceSteps++; yield return null; } }
        public void Ping() => Delayed++;
    }

    [Fact]
    public void Time_scale_zero_stops_physics_sequences_and_delayed_calls_but_not_per_frame_call_ins()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        var c = new SceneObject(host.Scenes.ActiveScene, "c").Add<Counter>();
        host.Step();
        c.StartSequence(c.Ticker());
        c.CallLater(nameof(Counter.Ping), 0.2f);
        // Taken after the first frame and after StartSequence, so the steps these two caused are
        // not mistaken for progress while time stands still.
        int fixedBefore = c.FixedUpdates, stepsBefore = c.SequenceSteps;

        host.Time.TimeScale = 0f;
        host.Step(40);
        Assert.Equal(fixedBefore, c.FixedUpdates);
        Assert.Equal(stepsBefore, c.SequenceSteps);
        Assert.Equal(0, c.Delayed);
        // Per-frame call-ins ignore the scale: 1 frame before the stop plus 40 during it.
        Assert.Equal(41, c.Updates);
        Assert.Equal(0f, host.Time.DeltaTime);

        host.Time.TimeScale = 1f;
        // 5 frames of 0.05 s make 0.25 s, just past the 0.2 s delay. The 40 stopped frames added
        // nothing to it, or Ping would have run earlier.
        host.Step(5);
        Assert.Equal(1, c.Delayed);
        Assert.True(c.SequenceSteps > stepsBefore);
        Assert.True(c.FixedUpdates > fixedBefore);
    }

    [Theory]
    [InlineData(0.05f, 1f, 2.5f)]     // 20 fps: 2 or 3 steps a frame, 2.5 on average
    [InlineData(0.02f, 1f, 1f)]
    [InlineData(0.05f, 0.5f, 1.25f)]  // slow motion halves the steps
    public void Physics_steps_follow_scaled_time(float frame, float scale, float stepsPerFrame)
    {
        using var host = TestHost.Create(frameTime: frame);
        var c = new SceneObject(host.Scenes.ActiveScene, "c").Add<Counter>();
        host.Time.TimeScale = scale;
        host.Step(40);
        // The physics step is 0.02 s, so 40 frames of 0.05 s at half speed give 1 s and 50 steps,
        // which is 1.25 × 40. The margin of one step allows for time left over in the accumulator.
        Assert.InRange(c.FixedUpdates, stepsPerFrame * 40 - 1, stepsPerFrame * 40 + 1);
    }

    [Fact]
    public void A_hitch_runs_at_most_five_steps_and_counts_the_rest_as_dropped()
    {
        using var host = TestHost.Create(frameTime: 0.2f);
        var c = new SceneObject(host.Scenes.ActiveScene, "c").Add<Counter>();
        host.Step();
        // A 0.2 s frame owes ten steps of 0.02 s: five run, and the other five are counted as
        // dropped rather than carried over.
        Assert.Equal(5, c.FixedUpdates);
        Assert.Equal(5, host.Time.DroppedSteps);
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
        public bool Flag;
        public IEnumerator Run()
        {
            Log.Add("start");
            yield return Wait.Seconds(1f);
            Log.Add("after 1s");
            yield return Wait.Until(() => Flag);
            Log.Add("flag");
            // The nested sequence starts in the same frame, and this one goes on in the frame in
            // which the nested one ends.
            yield return Nested();
            Log.Add("end");
        }
        private IEnumerator Nested() { Log.Add("nested"); yield return null; }
    }

    [Fact]
    public void A_sequence_waits_scaled_seconds_and_conditions_and_runs_nested_steps()
    {
        using var host = TestHost.Create(frameTime: 0.1f);
        var w = new SceneObject(host.Scenes.ActiveScene, "w").Add<Waiter>();
        w.StartSequence(w.Run());
        Assert.Equal(["start"], w.Log);
        // 9 and 11 frames of 0.1 s lie on either side of the 1 s wait, so the result does not hang
        // on how the float sum rounds at frame ten.
        host.Step(9);
        Assert.Equal(["start"], w.Log);
        host.Step(2);
        Assert.Equal(["start", "after 1s"], w.Log);
        w.Flag = true;
        host.Step(1);
        Assert.Equal(["start", "after 1s", "flag", "nested"], w.Log);
        host.Step(1);
        Assert.Equal("end", w.Log[^1]);
    }

    [Fact]
    public void A_sequence_ends_when_its_object_is_switched_off_and_does_not_resume()
    {
        using var host = TestHost.Create();
        var c = new SceneObject(host.Scenes.ActiveScene, "c").Add<Counter>();
        c.StartSequence(c.Ticker());
        host.Step(3);
        int steps = c.SequenceSteps;
        c.SceneObject.SetLive(false);
        host.Step(3);
        c.SceneObject.SetLive(true);
        host.Step(3);
        Assert.Equal(steps, c.SequenceSteps);
        // A count of zero shows that the sequence was removed, not merely paused while the object
        // was off.
        Assert.Equal(0, host.Sequences.Count);
    }

    [Fact]
    public void Delayed_calls_repeat_cancel_and_report_whether_they_are_pending()
    {
        using var host = TestHost.Create(frameTime: 0.1f);
        var c = new SceneObject(host.Scenes.ActiveScene, "c").Add<Counter>();
        c.CallRepeating(nameof(Counter.Ping), 0.1f, 0.2f);
        Assert.True(c.HasPendingCall(nameof(Counter.Ping)));
        host.Step(10);   // 1 s: calls at 0.1, 0.3, 0.5, 0.7, 0.9
        Assert.Equal(5, c.Delayed);
        c.CancelCalls(nameof(Counter.Ping));
        // Without a name this asks about any pending call, so it also shows that Ping was the last
        // one.
        Assert.False(c.HasPendingCall());
        host.Step(10);
        Assert.Equal(5, c.Delayed);
    }

    private sealed class Caller : Behaviour
    {
        public int Pings, Pongs;
        protected override void OnFrame()
        {
            // a call every frame and one cancelled at once: records run out and are taken again all the time
            CallLater(nameof(Ping), 0.1f);
            // Cancelled in the same frame, before it can come due, so a single Pong would mean
            // that a cancelled record still fired.
            CallLater(nameof(Pong), 0.05f);
            CancelCalls(nameof(Pong));
        }
        public void Ping() => Pings++;
        public void Pong() => Pongs++;
    }

    [Fact]
    public void Delayed_calls_made_every_frame_allocate_nothing_and_a_reused_record_calls_its_new_owner()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        var a = new SceneObject(host.Scenes.ActiveScene, "a").Add<Caller>();
        var b = new SceneObject(host.Scenes.ActiveScene, "b").Add<Caller>();
        host.Step(20);
        // the records a's calls leave behind are taken by b's from now on
        host.Objects.DestroyNow(a.SceneObject);
        int aPings = a.Pings;
        // A second warm-up after the destroy, so that the measured frames see only the steady
        // state with b alone.
        host.Step(20);
        int bPings = b.Pings;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        // Read before the assertions, which may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(aPings, a.Pings);
        // one a frame (give or take the float clock's rounding at the 0.1 s mark)
        Assert.InRange(b.Pings - bPings, 99, 101);
        Assert.Equal(0, a.Pongs + b.Pongs);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_seeded_source_repeats_for_a_seed_and_keeps_inclusive_ranges()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int x = a.RangeInclusive(1, 3);
            Assert.Equal(x, b.RangeInclusive(1, 3));
            seen.Add(x);
            Assert.InRange(a.Range(-2f, 2f), -2f, 2f);
            // The result is dropped on purpose: b must make the same draws in the same order as a,
            // or the two sources drift apart and the next comparison fails.
            b.Range(-2f, 2f);
            Assert.True(a.InBall().LengthSquared() <= 1f);
            b.InBall();
        }
        Assert.Equal([1, 2, 3], seen.Order());
        Assert.NotEqual(new SeededRandom(1).NextUInt(), new SeededRandom(2).NextUInt());
    }
}
