/*
 * Feeds the animation system broken setups and bad calls and checks that it carries on without
 * exceptions. Most tests build a controller, wrap it in an AnimationFixture or attach an Animator
 * to a plain object in a HeadlessHost, step frames, and then read back state, log lines or bone
 * rotations. Time moves only through the step calls, so expected values follow from frame count
 * times frame length. Nested components receive curve values and clip events, so their effects can
 * be asserted from outside the animator.
 */
using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Tests.Animation;

public class AnimatorRobustnessTests
{
    /// <summary>
    /// The controller is broken on purpose: a transition leads to an undeclared state, the mask
    /// names an unknown bone, and the blend tree reads an undeclared parameter. Every test built on
    /// it therefore also checks that such a controller can be built and run.
    /// </summary>
    private static AnimatorController Simple() => new ControllerBuilder("T").Float("Forward").Bool("OnGround").Trigger("hit").Int("flip")
        .Layer("Base", l => l.State("Idle", AnimationFixture.Hold("i", HumanBone.Spine, 10f)).State("Empty", null)
            .Transition("Idle", "Missing", 0.1f, When.Trigger("hit")))
        .Layer("Upper", l => l.Mask(new BoneMask().Add("NoSuchBone", true)).State("Tree", Blend.Linear("Nope")))
        .Build();

    /// <summary>
    /// Each entry pairs a label, used only in the failure message, with a delegate that makes
    /// several bad calls in a row. The test runs the delegate twice on one animator, so an entry
    /// must also work from the state it left behind; the last one ends on a controller without
    /// layers.
    /// </summary>
    public static TheoryData<string, Action<Animator>> BadCalls => new()
    {
        { "missing parameter", a => { a.SetFloatParam("Nope", 1f); a.SetBoolParam("Nope", true); a.RaiseTrigger("Nope"); _ = a.IntParam("Nope"); } },
        { "wrong parameter type", a => { a.SetBoolParam("Forward", true); a.SetFloatParam("OnGround", 2f); a.SetIntParam("hit", 3); } },
        { "not a number", a => { a.SetFloatParam("Forward", float.NaN); a.SetFloatParam("Forward", 1f, float.NaN, 0.1f); a.Speed = float.NaN; a.SetLayerMix(1, float.PositiveInfinity); } },
        { "null names", a => { a.SetFloatParam(null!, 1f); a.Play(null!); a.FadeTo(null!, 0.2f); _ = a.CurrentPlayback(0).Named(null!); } },
        { "missing states and layers", a => { a.Play("Nowhere"); a.Play("Idle", 7); a.FadeTo("Idle", -1f, 3); _ = a.CurrentPlayback(-1); _ = a.LayerMix(9); } },
        { "odd times", a => { a.Play("Idle", 0, float.NaN); a.Play("Idle", 0, -3f); a.FadeTo("Empty", float.NaN, 0, float.PositiveInfinity); a.Speed = -1f; } },
        { "bad look-at", a => { a.SetGazeTarget(new Vector3(float.NaN, 0, 0)); a.SetGazeWeights(float.NaN, 2f, -1f); a.SetLimbTargetWeight((LimbGoal)9, 1f); } },
        { "controller swaps", a => { a.Controller = null; a.SetFloatParam("Forward", 1f); a.Play("Idle"); a.Controller = Simple(); a.Controller = new AnimatorController("Empty"); } },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_input_is_ignored_with_a_log_line_and_never_throws(string what, Action<Animator> call)
    {
        using var f = new AnimationFixture(Simple());
        f.Step();
        // The second call meets whatever the first one and five frames of playback left behind,
        // which catches bad values that are stored and only do harm later.
        call(f.Animator);
        f.Step(5);
        call(f.Animator);
        f.Step(5);
        Assert.Equal(0, f.Host.ExceptionCount);
        for (int b = 0; b < f.Skeleton.BoneCount; b++)
        {
            var q = f.Skeleton.GetBone(b).LocalRotation;
            // One NaN or infinite component makes the whole sum non-finite, so a single check
            // covers all four.
            Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W), $"{what}: {f.Skeleton.NameOf(b)}");
        }
    }

    [Fact]
    public void A_missing_parameter_is_logged_once_however_often_it_is_set()
    {
        using var f = new AnimationFixture(Simple());
        for (int i = 0; i < 50; i++) { f.Animator.SetFloatParam("Speed", 1f); f.Step(); }
        Assert.Single(f.Host.Log.Lines, l => l.text.Contains("'Speed' does not exist"));
        // The dangling transition is reported although its trigger is never raised here.
        Assert.Contains(f.Host.Log.Lines, l => l.text.Contains("missing state 'Missing'"));
    }

    [Fact]
    public void An_animator_without_skeleton_still_runs_its_state_machine()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var scene = host.Scenes.NewScene();
        var bars = new SceneObject(scene, "Bars");
        var a = bars.Add<Animator>();
        a.Controller = new ControllerBuilder("Bars").Layer("Base", l => l.State("CinematicBarsIn", null).State("CinematicBarsOut", null)).Build();
        host.Step(3);
        a.Play("CinematicBarsOut", 0, 0f);
        // Ten frames of 0.1 s are enough for a state with no motion to reach normalized time 1, so
        // code waiting for such a state to finish is not left hanging.
        host.Step(10);
        var info = a.CurrentPlayback(0);
        Assert.True(info.Named("CinematicBarsOut"));
        Assert.True(info.NormalizedTime >= 1f);
    }

    private sealed class Bar : Component { public float Height = 1f; }

    [Fact]
    public void Property_curves_drive_components_below_an_animator_without_skeleton()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var scene = host.Scenes.NewScene();
        var bars = new SceneObject(scene, "Bars");
        var top = SceneObject.Create("Top", Vector3.Zero, bars).Add<Bar>();
        var own = bars.Add<Bar>();
        // The first two curves target the child's Bar and the animator's own Bar; the third has a
        // path that matches no object and must not stop the others.
        var outClip = ClipBuilder.Once("Out", 1f)
            .Curve<Bar>("Top", (b, v) => b.Height = v, (0f, 1f), (1f, 0f))
            .Curve<Bar>("", (b, v) => b.Height = v, (0f, 5f), (0.5f, 7f))
            .Curve<Bar>("Nowhere", (b, v) => b.Height = v, (0f, 3f))
            .Build();
        var a = bars.Add<Animator>();
        a.Controller = new ControllerBuilder("Bars").Layer("Base", l => l.State("Idle", null).State("CinematicBarsOut", outClip)).Build();
        host.Step(2);
        Assert.Equal(1f, top.Height);
        a.Play("CinematicBarsOut", 0, 0f);
        host.Step(3);
        // Three frames give 0.3 s. The child falls from 1 to 0 over 1 s, so it is at 0.7; the own
        // bar climbs from 5 to 7 in 0.5 s, so it is at 5 + 2 * 0.6 = 6.2.
        Assert.Equal(0.7f, top.Height, 3);
        Assert.Equal(6.2f, own.Height, 3);
        // Well past the end of the clip, both bars must hold their last key rather than return to
        // their starting height.
        host.Step(20);
        Assert.Equal(0f, top.Height);
        Assert.Equal(7f, own.Height);
        Assert.Single(host.Log.Lines, l => l.text.Contains("at 'Nowhere'"));
    }

    [Fact]
    public void Destroying_the_character_or_its_bones_mid_play_is_harmless()
    {
        using var f = new AnimationFixture(Simple());
        f.Step(2);
        // A bone goes first, while the animator still poses the rest, and then the whole
        // character, after which the animation system must no longer count an active animator.
        f.Host.Objects.Destroy(f.Bone(HumanBone.LeftLowerArm).SceneObject);
        f.Step(3);
        f.Host.Objects.Destroy(f.Character);
        f.Step(3);
        Assert.Equal(0, f.Host.ExceptionCount);
        Assert.Equal(0, f.Host.Animation.ActiveCount);
    }

    [Fact]
    public void Events_may_change_the_animator_that_raised_them()
    {
        var clip = ClipBuilder.Loop("a", 0.2f).Hold((HumanBone.Spine, 1f)).Event(0.5f, "Swap").Build();
        var c = new ControllerBuilder("T").Layer("Base", l => l.State("A", clip).State("B", null)).Build();
        using var f = new AnimationFixture(c, 0.05f);
        var swapper = f.Character.Add<Swapper>();
        f.Step(4);
        Assert.Equal(1, swapper.Calls);
        Assert.Null(f.Animator.Controller);
        // The clip loops, so without the swap the event would come round again; the count staying
        // at 1 shows that clearing the controller ended playback.
        f.Step(4);
        Assert.Equal(1, swapper.Calls);
    }

    private sealed class Swapper : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Runs from the clip event named "Swap" and takes the controller away from the animator
        /// that is raising it.
        /// </summary>
        public void Swap() { Calls++; Get<Animator>()!.Controller = null; }
    }
}
