/*
 * Tests the animator by what can be read from outside: current states, parameters, bone angles,
 * root motion, event calls and IK results. Most tests build a small controller from clips that
 * hold a bone at one pitch, so a measured angle tells directly how much each clip contributes.
 * AnimationFixture steps fixed frames, which makes normalised time equal to frames times frame
 * time times speed, divided by clip length; the expected numbers come from that. Small nested
 * behaviours receive the root motion and IK callbacks.
 */
using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Tests.Animation;

public class AnimatorBehaviorTests
{
    /// <summary>
    /// Idle and Run pose the same leg at 0 and -40 degrees, so its pitch shows how far a fade
    /// between them has come. Punch uses an arm instead and is a 0.5 s one-shot. The animator
    /// starts in Idle, the first state added.
    /// </summary>
    private static AnimatorController TwoStates(Action<LayerBuilder> transitions, Action<ControllerBuilder>? parameters = null)
    {
        var b = new ControllerBuilder("Test").Float("Forward").Bool("OnGround", true).Trigger("punch").Int("flip");
        parameters?.Invoke(b);
        return b.Layer("Base", l =>
        {
            l.State("Idle", AnimationFixture.Hold("idle", HumanBone.LeftUpperLeg, 0f, 1f))
             .State("Run", AnimationFixture.Hold("run", HumanBone.LeftUpperLeg, -40f, 1f))
             .State("Punch", AnimationFixture.Hold("punch", HumanBone.RightUpperArm, -80f, 0.5f, loop: false));
            // Runs after the three states exist, so the callback can refer to them by name.
            transitions(l);
        }).Build();
    }

    /// <summary>
    /// Both rows cover the same 0.3 s, in 30 small steps or 6 large ones, and must land in the same
    /// narrow range.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.05f)]
    public void Damped_float_follows_the_critically_damped_curve_of_its_damp_time(float frameTime)
    {
        using var f = new AnimationFixture(TwoStates(_ => { }), frameTime);
        const float damp = 0.3f;
        float t = 0f, last = 0f;
        // The small margin absorbs rounding in the summed time, which could otherwise let in one
        // step too many.
        while (t < damp - 1e-4f)
        {
            f.Animator.SetFloatParam("Forward", 1f, damp, frameTime);
            float v = f.Animator.FloatParam("Forward");
            Assert.True(v >= last, "a damped float rises monotonically towards its target");
            last = v; t += frameTime;
        }
        // x(t) = 1 - (1 + wt) e^-wt with w = 2 / damp: 59 % of the way after one damp time, whatever the frame rate
        Assert.InRange(last, 0.56f, 0.63f);
        // About four more damp times, five in all: wt is then 10 and the gap left is 11 e^-10,
        // roughly 0.0005, well inside the range.
        for (int i = 0; i < (int)(4f * damp / frameTime); i++) f.Animator.SetFloatParam("Forward", 1f, damp, frameTime);
        float end = f.Animator.FloatParam("Forward");
        Assert.InRange(end, 0.98f, 1f);
    }

    /// <summary>
    /// Follows one 0.2 s fade at 0.02 s a frame: before the condition holds, as it starts, halfway
    /// and after its end.
    /// </summary>
    [Fact]
    public void Transition_fires_on_its_condition_and_cross_fades_over_its_duration()
    {
        using var f = new AnimationFixture(TwoStates(l => l.Transition("Idle", "Run", 0.2f, When.Greater("Forward", 0.5f))));
        // Forward is still 0, below the threshold of 0.5, so these frames must not leave Idle.
        f.Step(5);
        Assert.True(f.Animator.CurrentPlayback(0).Named("Idle"));
        f.Animator.SetFloatParam("Forward", 1f);
        f.Step();
        Assert.True(f.Animator.IsBlending(0));
        Assert.Equal("Run", f.Animator.NextPlayback(0).Name);
        Assert.True(f.Animator.CurrentPlayback(0).Named("Idle"), "the source stays current until the fade ends");
        f.Step(5);   // 0.1 s into a 0.2 s fade: the leg halfway
        // Half of -40 is -20. One frame is a tenth of the fade, or 4 degrees, so the range allows
        // one frame either way.
        Assert.InRange(AnimationFixture.Pitch(f.Bone(HumanBone.LeftUpperLeg)), -24f, -16f);
        // Eleven frames after the one that began the fade make 0.22 s, just past its 0.2 s.
        f.Step(6);
        Assert.False(f.Animator.IsBlending(0));
        Assert.True(f.Animator.CurrentPlayback(0).Named("Run"));
        Assert.Equal(-40f, AnimationFixture.Pitch(f.Bone(HumanBone.LeftUpperLeg)), 1);
    }

    /// <summary>
    /// The condition is true from the start, so the exit time alone holds the transition back.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false, 0.88f)]   // one-shot: waits for 0.9 of the clip
    [InlineData(0.5f, true, 0.48f)]    // looping: exit time below one is met as the cycle passes it
    public void Exit_time_holds_a_transition_until_the_source_reaches_it(float exitTime, bool loop, float before)
    {
        var src = AnimationFixture.Hold("a", HumanBone.Spine, 10f, 1f, loop);
        var c = new ControllerBuilder("T").Bool("go", true)
            .Layer("Base", l => l.State("A", src).State("B", null).Transition("A", "B", 0f, exitTime, When.If("go")))
            .Build();
        using var f = new AnimationFixture(c, 0.02f);
        // Stops about one 0.02 s frame short of the exit time with A still current; the two frames
        // below then carry it across. The fade lasts 0 s, so B becomes current at once.
        f.Host.StepUntil(() => f.Animator.CurrentPlayback(0).NormalizedTime >= before, 200);
        Assert.True(f.Animator.CurrentPlayback(0).Named("A"));
        f.Step(2);
        Assert.True(f.Animator.CurrentPlayback(0).Named("B"));
    }

    /// <summary>
    /// The exit time is a mark to be crossed, not a minimum: being past 0.25 when the condition
    /// turns true is not enough.
    /// </summary>
    [Fact]
    public void Looping_exit_time_waits_for_the_next_cycle_when_the_condition_comes_late()
    {
        var c = new ControllerBuilder("T").Bool("go")
            .Layer("Base", l => l.State("A", AnimationFixture.Hold("a", HumanBone.Spine, 10f, 1f)).State("B", null)
                .Transition("A", "B", 0f, 0.25f, When.If("go")))
            .Build();
        using var f = new AnimationFixture(c, 0.05f);
        f.Step(10);   // normalised time 0.5: past this cycle's mark
        f.Animator.SetBoolParam("go", true);
        // Normalised time goes from 0.5 to 1.0, over the cycle's end but short of 1.25.
        f.Step(10);
        Assert.True(f.Animator.CurrentPlayback(0).Named("A"), "0.25 not crossed again before 1.25");
        // Reaches 1.3, past the mark at 1.25.
        f.Step(6);
        Assert.True(f.Animator.CurrentPlayback(0).Named("B"));
    }

    /// <summary>
    /// Punch can be entered from any state, itself included, and returns to Idle once its clip has
    /// played through.
    /// </summary>
    [Fact]
    public void Trigger_fires_one_transition_and_is_consumed()
    {
        var c = TwoStates(l => l
            .FromAny("Punch", 0f, canRestart: true, When.Trigger("punch"))
            .Transition("Punch", "Idle", 0f, 1f));
        using var f = new AnimationFixture(c);
        f.Step();
        f.Animator.RaiseTrigger("punch");
        Assert.True(f.Animator.BoolParam("punch"));
        f.Step();
        Assert.True(f.Animator.CurrentPlayback(0).Named("Punch"));
        Assert.False(f.Animator.BoolParam("punch"), "the transition consumed its trigger");
        // Because the transition may restart Punch, a trigger left set would begin it again each
        // frame, and the time would not reach the 0.12 checked below.
        f.Step(3);
        Assert.True(f.Animator.CurrentPlayback(0).Named("Punch"));
        Assert.Equal(0.12f, f.Animator.CurrentPlayback(0).NormalizedTime, 3);   // 3 frames of 0.02 s into 0.5 s
        f.Host.StepUntil(() => f.Animator.CurrentPlayback(0).Named("Idle"), 100);
        // Gives a leftover trigger 30 frames in which to start a second punch.
        f.Step(30);
        Assert.True(f.Animator.CurrentPlayback(0).Named("Idle"), "one trigger, one punch");
    }

    /// <summary>
    /// The one transition that wants the trigger leaves from Run, and the animator stays in Idle,
    /// so nothing can use it.
    /// </summary>
    [Fact]
    public void Unused_trigger_stays_set_until_reset()
    {
        using var f = new AnimationFixture(TwoStates(l => l.Transition("Run", "Punch", 0f, When.Trigger("punch"))));
        f.Animator.RaiseTrigger("punch");
        f.Step(3);
        Assert.True(f.Animator.BoolParam("punch"), "no transition used it: it waits");
        f.Animator.ClearTrigger("punch");
        Assert.False(f.Animator.BoolParam("punch"));
    }

    /// <summary>
    /// Normalised time counts whole plays: the integer part is the number of cycles done and the
    /// fraction is the place within the current one. A one-shot keeps counting too, although its
    /// pose stays at the end.
    /// </summary>
    [Fact]
    public void Normalised_time_grows_past_one_in_loops_and_one_shots_and_Play_restarts_it()
    {
        using var f = new AnimationFixture(TwoStates(_ => { }), 0.05f);
        f.Step(50);   // 2.5 s of a 1 s loop
        var info = f.Animator.CurrentPlayback(0);
        Assert.Equal(2.5f, info.NormalizedTime, 2);
        Assert.True(info.Loop);
        Assert.Equal(0.5f, info.NormalizedTime - MathF.Floor(info.NormalizedTime), 2);

        f.Animator.Play("Punch", 0, 0f);
        Assert.True(f.Animator.CurrentPlayback(0).Named("Punch"), "Play takes effect at once");
        f.Step(20);   // 1 s of a 0.5 s one-shot
        info = f.Animator.CurrentPlayback(0);
        Assert.Equal(2f, info.NormalizedTime, 2);
        Assert.False(info.Loop);
        // Twice the clip's length has passed, and the arm still holds the final pose.
        Assert.Equal(-80f, AnimationFixture.Pitch(f.Bone(HumanBone.RightUpperArm)), 1);

        // An explicit start time restarts the state even though it is already the current one.
        f.Animator.Play("Punch", 0, 0f);
        Assert.Equal(0f, f.Animator.CurrentPlayback(0).NormalizedTime);
        f.Animator.Speed = 2f;
        // Five frames of 0.05 s at double speed are 0.5 s of clip time, exactly one play of Punch.
        f.Step(5);
        Assert.Equal(1f, f.Animator.CurrentPlayback(0).NormalizedTime, 2);
    }

    /// <summary>
    /// Calling Play for the state already running leaves its time at 0.2 (4 frames of 0.05 s), so
    /// code may call it each frame. A different state starts from 0.
    /// </summary>
    [Fact]
    public void Play_without_a_time_keeps_a_playing_state_going()
    {
        using var f = new AnimationFixture(TwoStates(_ => { }), 0.05f);
        f.Step(4);
        f.Animator.Play("Idle");
        Assert.Equal(0.2f, f.Animator.CurrentPlayback(0).NormalizedTime, 3);
        f.Animator.Play("Run");
        Assert.Equal(0f, f.Animator.CurrentPlayback(0).NormalizedTime);
    }

    /// <summary>
    /// In the last row no frame ends on the event: frames stop at 0.4 and 0.6, then 1.4 and 1.6.
    /// The event is found because the frame passes over it, not because a time matches.
    /// </summary>
    public static TheoryData<float, int, int> EventJumps => new()
    {
        // frame time, frames, expected calls of an event at 0.5 of a 1 s loop
        { 0.02f, 50, 1 },
        { 0.02f, 150, 3 },
        { 0.2f, 15, 3 },    // 3 s in 0.2 s frames
    };

    /// <summary>
    /// The probe also checks the argument: the float 12.5 given to the clip must arrive in Hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventJumps))]
    public void Event_fires_once_per_pass_over_its_time_even_when_a_frame_jumps_across_it(float frameTime, int frames, int expected)
    {
        var clip = ClipBuilder.Loop("walk", 1f).Hold((HumanBone.Spine, 5f)).Event(0.5f, "Hit", 12.5f).Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("Walk", clip)).Build();
        using var f = new AnimationFixture(c, frameTime);
        var probe = f.Character.Add<EventProbe>();
        f.Step(frames);
        Assert.Equal(expected, probe.Calls.Count);
        Assert.All(probe.Calls, call => Assert.Equal("Hit 12.5", call.what));
    }

    /// <summary>
    /// An animator that looked for at most one crossing a frame would pass the test above and fail
    /// here.
    /// </summary>
    [Fact]
    public void Event_fires_for_every_pass_a_single_long_frame_jumps_over()
    {
        // a fast clip and a long frame: one frame spans 2.3 cycles of a 0.1 s loop
        var clip = ClipBuilder.Loop("spin", 0.1f).Hold((HumanBone.Spine, 5f)).Event(0.5f, "Step").Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("Spin", clip)).Build();
        using var f = new AnimationFixture(c, 0.23f);
        var probe = f.Character.Add<EventProbe>();
        f.Step();
        Assert.Equal(2, probe.Calls.Count);   // at 0.05 and 0.15 s
        f.Step();
        Assert.Equal(5, probe.Calls.Count);   // at 0.25, 0.35 and 0.45 s
    }

    /// <summary>
    /// Events sit at the very start, the middle and the very end of the clip, so both boundaries
    /// are covered. The argument's type has to suit the method named: text for Say, an integer for
    /// Count, none for Step.
    /// </summary>
    [Fact]
    public void Events_pass_their_argument_kind_and_a_one_shot_fires_once()
    {
        var clip = ClipBuilder.Once("punch", 0.4f).Hold((HumanBone.Spine, 5f))
            .Event(0f, "Say", "go").Event(0.5f, "Count", 7).Event(1f, "Step").Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("Punch", clip)).Build();
        using var f = new AnimationFixture(c, 0.05f);
        var probe = f.Character.Add<EventProbe>();
        // Two seconds of a 0.4 s clip: time runs far past the end, yet no event may come a second
        // time.
        f.Step(40);
        Assert.Equal(["Say go", "Count 7", "Step"], probe.Calls.Select(x => x.what));
        // Starting again from 0 makes all three events due once more, including the one at time 0.
        f.Animator.Play("Punch", 0, 0f);
        f.Step(20);
        Assert.Equal(6, probe.Calls.Count);
    }

    /// <summary>
    /// Forty frames of 0.05 s are 2 s, so 1.5 m/s forward gives 3 m and 0.5 m/s sideways gives 1 m.
    /// The clip lasts 1.2 s, so the walk also crosses a loop seam, which must not lose or add
    /// distance.
    /// </summary>
    [Fact]
    public void Root_motion_moves_the_object_by_the_curve_distance_along_its_facing()
    {
        var clip = ClipBuilder.Loop("walk", 1.2f).Hold((HumanBone.Spine, 0f)).Root(forward: 1.5f, sideways: 0.5f).Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("Walk", clip)).Build();
        using var f = new AnimationFixture(c, 0.05f);
        f.Character.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);   // facing +x: forward is +x, right is -z
        f.Step(40);
        var p = f.Character.Transform.Position;
        Assert.Equal(3f, p.X, 3);
        Assert.Equal(-1f, p.Z, 3);
        // DeltaPosition is the last frame's share alone, already turned into the character's
        // facing.
        Assert.Equal(new Vector3(1.5f, 0f, -0.5f) * 0.05f, f.Animator.DeltaPosition, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// Root keys hold speeds, and their times are fractions of the clip: key 1 lies at 2 s. The
    /// average speed of 1 m/s over 2 s gives the 2 m, and 90 degrees a second gives the half turn.
    /// </summary>
    [Fact]
    public void Root_motion_integrates_a_varying_curve_exactly_and_turns()
    {
        var clip = ClipBuilder.Loop("spin", 2f).Hold((HumanBone.Spine, 0f))
            .RootKey(0f, forward: 0f, turn: 90f).RootKey(1f, forward: 2f, turn: 90f).Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("S", clip)).Build();
        using var f = new AnimationFixture(c, 0.1f);
        // With this behaviour attached the animator hands the motion over instead of applying it,
        // which is why the position is still zero at the end.
        var mover = f.Character.Add<RootCatcher>();
        f.Step(20);   // one 2 s cycle, speed ramping 0 to 2: 2 m in all, 180 degrees of turn
        Assert.Equal(2f, mover.Distance, 3);
        Assert.Equal(180f, mover.Turn, 2);
        Assert.Equal(Vector3.Zero, f.Character.Transform.Position);
    }

    /// <summary>
    /// Moving and turning together must close the circle; an error in the order or share of either
    /// would leave the character away from its start.
    /// </summary>
    [Fact]
    public void Turning_root_motion_walks_a_circle_back_to_its_start()
    {
        // 1 m/s while turning 90°/s: a circle of 4 m round in 4 s
        var clip = ClipBuilder.Loop("circle", 1f).Hold((HumanBone.Spine, 0f)).Root(forward: 1f, turn: 90f).Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("S", clip)).Build();
        using var f = new AnimationFixture(c, 0.05f);
        f.Step(40);
        // The circle is 4 m round, so its diameter is 4 / pi, about 1.27 m.
        Assert.Equal(4f / MathF.PI, f.Character.Transform.Position.Length(), 2);   // half way round: a diameter away
        Assert.Equal(180f, Mathx.Heading(f.Character.Transform.Forward), 1);
        f.Step(40);
        Assert.True(f.Character.Transform.Position.Length() < 0.02f, $"back at {f.Character.Transform.Position}");
        Assert.True(Vector3.Distance(f.Character.Transform.Forward, Vector3.UnitZ) < 0.01f);
    }

    /// <summary>
    /// Takes over the root motion and adds it up. Distance is the length of the path, not the
    /// displacement, and Turn sums unsigned angles, so turning back would add to it as well.
    /// </summary>
    private sealed class RootCatcher : Behaviour
    {
        public float Distance, Turn;
        protected override void OnRootMotion()
        {
            var a = Get<Animator>()!;
            Distance += a.DeltaPosition.Length();
            Turn += Mathx.Angle(Quaternion.Identity, a.DeltaRotation);
        }
    }

    /// <summary>
    /// Switching the motion off stops it from moving the object, but the step is still reported: 1
    /// m/s for 0.05 s is 0.05 m.
    /// </summary>
    [Fact]
    public void Root_motion_is_left_alone_when_not_applied()
    {
        var clip = ClipBuilder.Loop("walk", 1f).Hold((HumanBone.Spine, 0f)).Root(forward: 1f).Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("Walk", clip)).Build();
        using var f = new AnimationFixture(c, 0.05f);
        f.Animator.ApplyRootMotion = false;
        f.Step(10);
        Assert.Equal(Vector3.Zero, f.Character.Transform.Position);
        Assert.Equal(0.05f, f.Animator.DeltaPosition.Z, 4);
    }

    /// <summary>
    /// Takes one masked layer through weights 0, 1, 0.5 and back to 0, reading bones inside and
    /// outside the mask.
    /// </summary>
    [Fact]
    public void Layer_at_weight_zero_changes_nothing_and_at_one_overrides_its_masked_bones()
    {
        var basePose = ClipBuilder.Loop("base", 1f).Hold((HumanBone.LeftUpperLeg, -30f), (HumanBone.RightUpperArm, 20f), (HumanBone.Spine, 5f)).Build();
        // Poses a leg as well as the arm, so the leg staying at -30 proves that the mask blocks
        // it.
        var armPose = ClipBuilder.Loop("aim", 1f).Hold((HumanBone.RightUpperArm, -90f), (HumanBone.LeftUpperLeg, 60f)).Build();
        var c = new ControllerBuilder("T")
            .Layer("Base", l => l.State("Walk", basePose))
            .Layer("Arms", l => l.Weight(0f).Mask(BoneMask.UpperBody()).State("Aim", armPose))
            .Build();
        using var f = new AnimationFixture(c);
        f.Step(2);
        // The whole pose with the layer at weight 0. The base clip is constant, so the same
        // rotations are expected later whatever the time.
        var reference = Enumerable.Range(0, f.Skeleton.BoneCount).Select(i => f.Skeleton.GetBone(i).LocalRotation).ToArray();
        Assert.Equal(20f, AnimationFixture.Pitch(f.Bone(HumanBone.RightUpperArm)), 1);

        f.Animator.SetLayerMix(1, 1f);
        f.Step();
        Assert.Equal(-90f, AnimationFixture.Pitch(f.Bone(HumanBone.RightUpperArm)), 1);
        Assert.Equal(-30f, AnimationFixture.Pitch(f.Bone(HumanBone.LeftUpperLeg)), 1);   // outside the mask
        Assert.Equal(5f, AnimationFixture.Pitch(f.Bone(HumanBone.Spine)), 1);           // in the mask, not in the clip

        f.Animator.SetLayerMix(1, 0.5f);
        f.Step();
        // Halfway between 20 and -90 degrees.
        Assert.Equal(-35f, AnimationFixture.Pitch(f.Bone(HumanBone.RightUpperArm)), 0);

        f.Animator.SetLayerMix(1, 0f);
        f.Step();
        for (int i = 0; i < reference.Length; i++)
            Assert.True(AnimationFixture.AngleBetween(reference[i], f.Skeleton.GetBone(i).LocalRotation) < 0.01f, f.Skeleton.NameOf(i));
        // The bottom layer has nothing beneath it to fade to, so its weight still reads 1 after
        // being set to 0.
        f.Animator.SetLayerMix(0, 0f);
        Assert.Equal(1f, f.Animator.LayerMix(0));
    }

    /// <summary>
    /// The expected pitch is the base's -30 plus 10 times the weight: 0.5 gives -25. A layer that
    /// overrode instead would give +10 at full weight.
    /// </summary>
    [Theory]
    [InlineData(1f, -20f)]
    [InlineData(0.5f, -25f)]
    [InlineData(0f, -30f)]
    public void Additive_layer_adds_its_turn_on_top_of_the_pose_beneath(float weight, float pitch)
    {
        var c = new ControllerBuilder("T")
            .Layer("Base", l => l.State("Walk", AnimationFixture.Hold("b", HumanBone.LeftUpperLeg, -30f)))
            .Layer("Lean", l => l.Additive().Weight(weight).State("Lean", AnimationFixture.Hold("l", HumanBone.LeftUpperLeg, 10f)))
            .Build();
        using var f = new AnimationFixture(c);
        f.Step();
        Assert.Equal(pitch, AnimationFixture.Pitch(f.Bone(HumanBone.LeftUpperLeg)), 1);
    }

    /// <summary>
    /// The state's speed is its own 0.5 times the parameter "rate", read as it plays. The fade is
    /// asked for by layer and state name together.
    /// </summary>
    [Fact]
    public void CrossFade_and_a_speed_parameter_drive_a_state_by_its_layer_path()
    {
        var c = new ControllerBuilder("T").Float("rate", 2f)
            .Layer("Base", l => l.State("Idle", AnimationFixture.Hold("i", HumanBone.Spine, 0f))
                .State("Run", AnimationFixture.Hold("r", HumanBone.Spine, 20f), speed: 0.5f, speedParameter: "rate"))
            .Build();
        using var f = new AnimationFixture(c, 0.05f);
        f.Animator.FadeTo("Base.Run", 0.2f);
        // The fade is already under way before any frame has run.
        Assert.True(f.Animator.IsBlending(0));
        // 0.1 s of the 0.2 s fade: progress is 0.5 and the spine is halfway from 0 to 20 degrees.
        f.Step(2);
        Assert.Equal(0.5f, f.Animator.BlendProgress(0), 3);
        Assert.Equal(10f, AnimationFixture.Pitch(f.Bone(HumanBone.Spine)), 1);
        f.Step(2);
        var info = f.Animator.CurrentPlayback(0);
        Assert.True(info.Named("Base.Run") && info.Named("Run"));
        Assert.Equal(1f, info.Speed);                     // 0.5 times the parameter's 2
        Assert.Equal(0.2f, info.NormalizedTime, 3);      // 4 frames of 0.05 s at rate 1 in a 1 s clip
        f.Animator.SetFloatParam("rate", 4f);
        // Rate 4 makes the speed 2, so two frames add 0.2 to the 0.2 already played.
        f.Step(2);
        Assert.Equal(0.4f, f.Animator.CurrentPlayback(0).NormalizedTime, 3);
    }

    /// <summary>
    /// Plays a clip and then its mirror image, and compares them across the body's middle plane,
    /// where x changes sign.
    /// </summary>
    [Fact]
    public void Mirrored_clip_plays_the_pose_on_the_other_side_and_veers_the_other_way()
    {
        // The pose is lopsided on purpose: with a symmetric one, a flip that was missed would not
        // show.
        var clip = ClipBuilder.Loop("reach", 1f).Hold((HumanBone.LeftUpperArm, -60f, 10f, -30f), (HumanBone.Spine, 5f, 8f, 0f))
            .Hips(0f, 0.05f, -0.1f).Root(forward: 1f, sideways: 0.5f, turn: 20f).Event(0.3f, "Step").Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("A", clip).State("B", clip.Mirrored())).Build();
        using var f = new AnimationFixture(c);
        f.Step();
        var left = f.Bone(HumanBone.LeftUpperArm).LocalRotation;
        var spine = f.Bone(HumanBone.Spine).LocalRotation;
        f.Animator.Play("B", 0, 0f);
        f.Step();
        var right = f.Bone(HumanBone.RightUpperArm).LocalRotation;
        // Mirroring across x keeps a rotation's x and w and negates its y and z. The left arm's
        // result must turn up on the right arm.
        Assert.True(AnimationFixture.AngleBetween(new Quaternion(left.X, -left.Y, -left.Z, left.W), right) < 0.01f);
        // A bone in the middle has no partner, so it is mirrored in place.
        Assert.True(AnimationFixture.AngleBetween(new Quaternion(spine.X, -spine.Y, -spine.Z, spine.W), f.Bone(HumanBone.Spine).LocalRotation) < 0.01f);
        // The mirrored clip no longer poses the left arm, which therefore goes back to rest and
        // does not keep the pose of state A.
        Assert.True(AnimationFixture.AngleBetween(Quaternion.Identity, f.Bone(HumanBone.LeftUpperArm).LocalRotation) < 0.01f);
        Assert.Equal(-0.05f, f.Bone(HumanBone.Hips).LocalPosition.X, 4);
        var m = (AnimationClip)c.Layers[0].States[1].Motion!;
        // Read as sideways, 0, forward and turn: sideways and turn change sign, forward does not.
        Assert.Equal(new Vector4(-0.5f, 0f, 1f, -20f), m.RootMotion.Evaluate(0.5f));
        Assert.Equal("Step", Assert.Single(m.Events).FunctionName);
    }

    /// <summary>
    /// Edits a finished controller. Transitions are tried in list order, so where the new ones are
    /// inserted decides which one wins.
    /// </summary>
    [Fact]
    public void Edited_copy_tries_its_new_transitions_ahead_of_the_stock_ones()
    {
        var c = TwoStates(l => l.Transition("Idle", "Run", 0f, When.Greater("Forward", 0.5f)));
        LayerBuilder.Edit(c, "Base", l => l.Ahead()
            .Transition("Idle", "Punch", 0f, When.Greater("Forward", 0.5f), When.If("OnGround"))
            .Transition("Run", "Idle", 0f, When.Less("Forward", 0.1f))
            .Transition("Idle", "Run", 0f, When.Greater("Forward", 5f)));
        // Idle's list: the two new transitions in the order they were declared, then the stock
        // one.
        Assert.Equal(["Punch", "Run", "Run"], c.Layers[0].States[0].Transitions.Select(t => t.Destination));
        Assert.Equal(5f, c.Layers[0].States[0].Transitions[1].Conditions[0].Threshold);   // declared order kept across states
        using var f = new AnimationFixture(c);
        // A value of 1 satisfies both Punch and the stock Run, and OnGround is true by default.
        // Punch wins because it is tried first; the new Run would need more than 5.
        f.Animator.SetFloatParam("Forward", 1f);
        f.Step();
        Assert.True(f.Animator.CurrentPlayback(0).Named("Punch"));
    }

    /// <summary>
    /// The clip's length is blended along with the pose, so the playback length changes with the
    /// parameter.
    /// </summary>
    [Fact]
    public void Blend_tree_mixes_its_children_by_parameter()
    {
        var tree = Blend.Linear("Forward", (0f, AnimationFixture.Hold("i", HumanBone.LeftUpperLeg, 0f, 1f)),
            (1f, AnimationFixture.Hold("w", HumanBone.LeftUpperLeg, -20f, 1f)), (2f, AnimationFixture.Hold("r", HumanBone.LeftUpperLeg, -60f, 0.5f)));
        var c = new ControllerBuilder("T").Float("Forward").Layer("Base", l => l.State("Move", tree)).Build();
        using var f = new AnimationFixture(c, 0.05f);
        // 0.5 lies midway between 0 and -20 degrees. 1.5 lies midway between -20 and -60, and
        // between lengths of 1 s and 0.5 s, giving 0.75 s. 5 is beyond the last child and gets
        // that child unmixed.
        foreach (var (x, pitch, length) in new[] { (0.5f, -10f, 1f), (1.5f, -40f, 0.75f), (5f, -60f, 0.5f) })
        {
            f.Animator.SetFloatParam("Forward", x);
            f.Step();
            Assert.Equal(pitch, AnimationFixture.Pitch(f.Bone(HumanBone.LeftUpperLeg)), 1);
            Assert.Equal(length, f.Animator.CurrentPlayback(0).Length, 3);
        }
    }

    /// <summary>
    /// The five children share one clip because the weights are the subject here, not the pose.
    /// </summary>
    [Fact]
    public void Freeform_2D_tree_is_exact_at_its_children_and_weights_sum_to_one()
    {
        var a = AnimationFixture.Hold("a", HumanBone.Spine, 0f);
        var tree = Blend.Plane("X", "Y", (0f, 0f, a), (1f, 0f, a), (0f, 1f, a), (-1f, 0f, a), (0f, -1f, a));
        Span<float> w = stackalloc float[5];
        tree.ComputeWeights(1f, 0f, w);
        Assert.Equal(1f, w[1], 4);
        // One point in each of two opposite quadrants and one far outside the children. The
        // weights must still be non-negative and sum to 1.
        foreach (var (x, y) in new[] { (0.3f, 0.4f), (-0.7f, -0.2f), (3f, 3f) })
        {
            tree.ComputeWeights(x, y, w);
            float sum = 0f;
            foreach (float v in w) { Assert.True(v >= 0f); sum += v; }
            Assert.Equal(1f, sum, 4);
        }
    }

    /// <summary>
    /// Sets its gaze again in each IK pass, so a test changes a field and steps one frame to see
    /// the effect. The layer indices are kept to show when the pass ran.
    /// </summary>
    private sealed class Looker : Behaviour
    {
        public float Weight = 1f;
        public Vector3 Target;
        public readonly List<int> Layers = new();
        protected override void OnIKPass(int layerIndex)
        {
            Layers.Add(layerIndex);
            var a = Get<Animator>()!;
            a.SetGazeTarget(Target);
            a.SetGazeWeights(Weight, 0.5f, 1f, 0f, 0.5f);
        }
    }

    /// <summary>
    /// Goes from weight 0 to 1 and back to 0; the last step shows that the turn is not left behind
    /// in the pose.
    /// </summary>
    [Fact]
    public void Look_at_turns_the_head_to_the_point_at_weight_one_and_not_at_all_at_zero()
    {
        var c = new ControllerBuilder("T").Layer("Base", l => l.IK().State("Idle", AnimationFixture.Hold("i", HumanBone.Spine, 0f))).Build();
        using var f = new AnimationFixture(c);
        var looker = f.Character.Add<Looker>();
        var head = f.Bone(HumanBone.Head);
        looker.Target = new Vector3(2f, 1.2f, 2f);   // 45 degrees to the right, a little below the eyes

        looker.Weight = 0f;
        f.Step();
        var rest = head.Rotation;
        // The reference: at weight 0 the head looks straight along +z.
        Assert.True(Mathx.Angle(Vector3.Transform(Vector3.UnitZ, rest), Vector3.UnitZ) < 0.01f);

        looker.Weight = 1f;
        f.Step();
        Vector3 look = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        // Measured from where the head is after the turn, since bending the spine moves it.
        Vector3 to = Vector3.Normalize(looker.Target - head.Position);
        Assert.True(Mathx.Angle(look, to) < 1f, $"head looks {Mathx.Angle(look, to)} degrees off the target");
        Assert.True(Mathx.Angle(Quaternion.Identity, f.Bone(HumanBone.Chest).LocalRotation) > 1f, "the body share bends the spine");
        // Two frames on one layer: one pass each, the first of them at weight 0.
        Assert.Equal([0, 0], looker.Layers);

        looker.Weight = 0f;
        f.Step();
        Assert.True(Mathx.Angle(rest, head.Rotation) < 0.01f);
    }

    /// <summary>
    /// The target is 180 degrees round, which the head must not follow: with the weights Looker
    /// sets, it stops at 90.
    /// </summary>
    [Fact]
    public void Look_at_clamp_limits_how_far_round_the_head_turns()
    {
        var c = new ControllerBuilder("T").Layer("Base", l => l.IK().State("Idle", null)).Build();
        using var f = new AnimationFixture(c);
        var looker = f.Character.Add<Looker>();
        looker.Target = new Vector3(0f, 1.7f, -5f);   // straight behind
        f.Step();
        Vector3 look = Vector3.Transform(Vector3.UnitZ, f.Bone(HumanBone.Head).Rotation);
        Assert.Equal(90f, Mathx.Angle(look, Vector3.UnitZ), 0);
    }

    /// <summary>
    /// The state has no clip, so the hand gets to the goal through IK alone. The character stands
    /// at the origin unturned, so the goal reads the same in world and character space.
    /// </summary>
    [Fact]
    public void Hand_goal_pulls_the_hand_to_a_reachable_point()
    {
        var c = new ControllerBuilder("T").Layer("Base", l => l.IK().State("Idle", null)).Build();
        using var f = new AnimationFixture(c);
        var reacher = f.Character.Add<Reacher>();
        f.Step(2);
        Assert.True(Vector3.Distance(f.Bone(HumanBone.RightHand).Position, reacher.Goal) < 0.01f);
    }

    /// <summary>
    /// States the target and full weight again in each pass, as Looker does for the gaze.
    /// </summary>
    private sealed class Reacher : Behaviour
    {
        public Vector3 Goal = new(0.35f, 1.2f, 0.3f);
        protected override void OnIKPass(int layerIndex)
        {
            var a = Get<Animator>()!;
            a.SetLimbTarget(LimbGoal.RightHand, Goal);
            a.SetLimbTargetWeight(LimbGoal.RightHand, 1f);
        }
    }

    /// <summary>
    /// Without a controller the bones belong to whoever writes them; setting it again begins from
    /// the first state with a fresh pose.
    /// </summary>
    [Fact]
    public void Removing_the_controller_leaves_the_pose_and_restoring_it_restarts()
    {
        var c = TwoStates(_ => { }, b => { });
        using var f = new AnimationFixture(c);
        f.Animator.Play("Run", 0, 0f);
        f.Step();
        f.Animator.Controller = null;
        // Posed by hand after the controller is gone: the five frames that follow must not
        // overwrite it.
        f.Bone(HumanBone.Head).LocalRotation = Mathx.Euler(30f, 0f, 0f);
        f.Step(5);
        Assert.Equal(-40f, AnimationFixture.Pitch(f.Bone(HumanBone.LeftUpperLeg)), 1);
        Assert.Equal(30f, AnimationFixture.Pitch(f.Bone(HumanBone.Head)), 1);
        Assert.Equal("", f.Animator.CurrentPlayback(0).Name);
        f.Animator.SetFloatParam("Forward", 1f);   // quietly ignored, as scene code keeps writing during cutscenes
        Assert.Equal(0f, f.Animator.FloatParam("Forward"));

        f.Animator.Controller = c;
        f.Step();
        // Run was current before the removal, so finding Idle shows that the old playback was not
        // resumed.
        Assert.True(f.Animator.CurrentPlayback(0).Named("Idle"));
        Assert.Equal(0f, AnimationFixture.Pitch(f.Bone(HumanBone.LeftUpperLeg)), 1);
    }

    /// <summary>
    /// Compares what culling may skip, the bone pose, with what it has to keep, namely time and
    /// movement.
    /// </summary>
    [Fact]
    public void Off_screen_culling_skips_the_pose_but_keeps_time_and_root_motion()
    {
        // The spine swings from 0 to 30 degrees over half a second, so a pose that is still
        // updated differs from frame to frame.
        var clip = ClipBuilder.Loop("walk", 1f).Key(0f, (HumanBone.Spine, 0f)).Key(0.5f, (HumanBone.Spine, 30f)).Root(forward: 1f).Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("Walk", clip)).Build();
        using var f = new AnimationFixture(c, 0.05f);
        var cam = new SceneObject(f.Character.Scene, "Main Camera") { Tag = Skyline.Engine.Rendering.Camera.MainCameraTag };
        cam.Add<Skyline.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, -5f);   // looking along +z at the character
        f.Animator.CullWhenOffscreen = true;
        f.Step(4);
        float seen = AnimationFixture.Pitch(f.Bone(HumanBone.Spine));
        Assert.True(seen > 1f);
        cam.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);   // now looking away
        f.Step(4);
        // The spine stays as it was when last in view, while the time below has reached 0.4 (8
        // frames of 0.05 s) and the character has walked 0.4 m.
        Assert.Equal(seen, AnimationFixture.Pitch(f.Bone(HumanBone.Spine)), 3);
        Assert.Equal(0.4f, f.Animator.CurrentPlayback(0).NormalizedTime, 3);
        Assert.Equal(0.4f, f.Character.Transform.Position.Z, 3);
        cam.Transform.Rotation = Quaternion.Identity;
        // One frame in view is enough to catch up: the pose jumps from that of time 0.2 to that of
        // 0.45.
        f.Step();
        Assert.NotEqual(seen, AnimationFixture.Pitch(f.Bone(HumanBone.Spine)), 1);
    }

    /// <summary>
    /// The limit is 18 m, so the rows lie on either side of it. Sixty frames at 1/60 s are one
    /// second, in which the far character gets 20 poses.
    /// </summary>
    [Theory]
    [InlineData(10f, 60)]   // near: every frame
    [InlineData(30f, 20)]   // far: twenty poses a second, whatever the frame rate
    public void A_distant_character_is_posed_at_its_lower_rate_while_time_and_root_motion_keep_the_frame_rate(float distance, int poses)
    {
        var clip = ClipBuilder.Loop("walk", 1f).Key(0f, (HumanBone.Spine, 0f)).Key(0.5f, (HumanBone.Spine, 30f)).Root(forward: 1f).Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("Walk", clip)).Build();
        using var f = new AnimationFixture(c, 1f / 60f);
        var cam = new SceneObject(f.Character.Scene, "Main Camera") { Tag = Skyline.Engine.Rendering.Camera.MainCameraTag };
        cam.Add<Skyline.Engine.Rendering.Camera>();
        f.Animator.DistantPoseDistance = 18f;
        f.Animator.DistantPoseRate = 20f;
        // Keeps the character in place, so its distance from the camera does not drift during the
        // count.
        f.Animator.ApplyRootMotion = false;
        cam.Transform.Position = new Vector3(0f, 1f, -distance);
        // A few frames to settle before counting starts; they are part of the 63 in the time check
        // below.
        f.Step(3);
        int changes = 0;
        float last = AnimationFixture.Pitch(f.Bone(HumanBone.Spine));
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            float now = AnimationFixture.Pitch(f.Bone(HumanBone.Spine));
            // A new pose is recognised by the spine having moved, and a frame that reuses the old
            // pose leaves it the same. The range below allows one pose more or less.
            if (MathF.Abs(now - last) > 1e-4f) changes++;
            last = now;
        }
        Assert.InRange(changes, poses - 1, poses + 1);
        // 63 frames are 1.05 s, or 0.05 into the second loop, at either distance.
        Assert.Equal(63f / 60f % 1f, f.Animator.CurrentPlayback(0).NormalizedTime % 1f, 2);
        Assert.Equal(1f, f.Animator.Velocity.Length(), 2);
    }

    /// <summary>
    /// Unlike culling, disabling stops time too: 0.2 after four frames, the same after ten disabled
    /// ones, and 0.3 after two more. Playback goes on from where it stopped, without a restart.
    /// </summary>
    [Fact]
    public void Disabled_animator_freezes_time_and_pose()
    {
        using var f = new AnimationFixture(TwoStates(_ => { }), 0.05f);
        f.Step(4);
        f.Animator.Enabled = false;
        f.Step(10);
        Assert.Equal(0.2f, f.Animator.CurrentPlayback(0).NormalizedTime, 3);
        Assert.Equal(0, f.Host.Animation.ActiveCount);
        f.Animator.Enabled = true;
        f.Step(2);
        Assert.Equal(0.3f, f.Animator.CurrentPlayback(0).NormalizedTime, 3);
    }
}

/// <summary>
/// Compares positions by the distance between them, so a small error on several axes counts as a
/// whole and not axis by axis.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and must share a hash; one constant for all of
    /// them guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
