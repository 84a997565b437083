/*
 * Plays small timelines on a headless host and checks what each kind of track does to its target
 * while playing, after a jump and at the end. Rig supplies the host and one director, with frames
 * of 0.1 s unless a test asks for others. The first frame after Play shows time 0, so n steps
 * reach (n - 1) frame times; the step counts in these tests rely on that. Tracks borrow what they
 * drive, so several tests also check that cameras or controllers are handed back.
 */
using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Timeline;
using Skyline.Engine.UI;
using Xunit;

namespace Skyline.Engine.Tests.Timeline;

public class TimelineDirectorTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly TimelineDirector Director;

        public Rig(float frameTime = 0.1f)
        {
            Host = TestHost.Create(frameTime);
            Director = new SceneObject(Host.Scenes.ActiveScene, "Director").Add<TimelineDirector>();
            // Runs one frame so the director has joined the scene before a test plays anything.
            Host.Step();
        }

        public SceneObject Object(string name) => new(Host.Scenes.ActiveScene, name);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The clip covers 1 s to 2 s of a 3 s timeline. Inactive and Active force the end state,
    /// Revert brings back the one from before, and Keep leaves what the track set last: off, since
    /// the clip has ended by then, even though the prop began on.
    /// </summary>
    [Theory]
    [InlineData(AfterPlay.Inactive, false, false)]
    [InlineData(AfterPlay.Active, false, true)]
    [InlineData(AfterPlay.Revert, true, true)]
    [InlineData(AfterPlay.Revert, false, false)]
    [InlineData(AfterPlay.Keep, true, false)]
    public void Activation_follows_the_clips_and_settles_by_its_rule(AfterPlay after, bool activeBefore, bool activeAfter)
    {
        using var r = new Rig();
        var prop = r.Object("Prop");
        prop.SetLive(activeBefore);
        var asset = new TimelineAsset("t") { Duration = 3f };
        asset.Add(new ActivationTrack(prop, after)).Active(1f, 2f);

        r.Director.Play(asset);
        var seen = new List<(float t, bool on)>();
        // Time and state are read together before each step, so every pair belongs to the same
        // frame.
        while (r.Director.IsPlaying) { seen.Add((r.Director.CurrentTime, prop.LiveSelf)); r.Host.Step(); }

        // The clip includes its start but not its end. The small tolerance takes up the rounding
        // error of adding 0.1 s again and again.
        foreach (var (t, on) in seen) Assert.True(on == (t >= 1f - 1e-4f && t < 2f - 1e-4f), $"at {t:0.00} s the prop is {(on ? "on" : "off")}");
        // Without this the loop above could pass without a single frame inside the clip.
        Assert.Contains(seen, s => s.on);
        Assert.Equal(activeAfter, prop.LiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_keyed_move_is_half_way_at_half_time_and_passes_through_its_keys(bool smooth)
    {
        using var r = new Rig();
        var mover = r.Object("Mover").Transform;
        var asset = new TimelineAsset("t");
        // Each key is a time, a position and a turn about y in degrees. No Duration is set, so the
        // last key at 4 s decides the length.
        asset.Add(new TransformTrack(mover, smooth))
            .Key(0f, new Vector3(0f, 0f, 0f), 0f)
            .Key(2f, new Vector3(10f, 0f, 20f), 90f)
            .Key(4f, new Vector3(10f, 5f, 40f), 90f);

        r.Director.Play(asset);
        r.Host.Step(11);   // 1 s in: the first frame shows the start
        Assert.Equal(1f, r.Director.CurrentTime, 3);
        // a curve leans towards the next key, a straight line is exactly half way
        Assert.Equal(5f, mover.Position.X, smooth ? 0 : 3);
        // Half of 20 is 10: a straight move must hit it within 0.001, a smooth one only within 2,
        // since the faster stretch after the middle key bends the curve.
        Assert.InRange(mover.Position.Z, smooth ? 8f : 9.999f, smooth ? 12f : 10.001f);
        Assert.Equal(45f, mover.EulerAngles.Y, 1);
        // Ten more frames lead to 2 s, exactly on the middle key, where smooth and straight moves
        // must agree.
        r.Host.Step(10);
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 20f), mover.Position) < 1e-3f, $"at the middle key: {mover.Position}");
        // Far past the end at 4 s: playback stops by itself and the mover rests exactly on the
        // last key.
        r.Host.Step(30);
        Assert.False(r.Director.IsPlaying);
        Assert.Equal(new Vector3(10f, 5f, 40f), mover.Position);
    }

    [Fact]
    public void Cameras_cut_at_the_shot_times_and_come_back_as_they_were()
    {
        using var r = new Rig();
        Camera Cam(string name, bool on) { var c = r.Object(name).Add<Camera>(); c.Enabled = on; return c; }
        var game = Cam("Game", true);
        var wide = Cam("Wide", false);
        var close = Cam("Close", false);
        var asset = new TimelineAsset("t") { Duration = 3f };
        // StandIn names the camera to show when no shot covers the current time.
        var track = asset.Add(new CameraTrack().Shot(0f, 1f, wide).Shot(1f, 2f, close).StandIn(game));

        r.Director.Play(asset);
        // Five frames reach 0.4 s, inside the first shot; six more reach 1.0 s, the very cut,
        // which already belongs to the second.
        r.Host.Step(5);
        Assert.Same(wide, track.Current);
        Assert.Equal((false, true, false), (game.Enabled, wide.Enabled, close.Enabled));
        r.Host.Step(6);
        Assert.Same(close, track.Current);
        Assert.Equal((false, false, true), (game.Enabled, wide.Enabled, close.Enabled));
        r.Host.Step(12);   // past the last shot: the game's view is back
        Assert.Null(track.Current);
        Assert.True(game.Enabled);
        // The timeline lasts 3 s and is only at 2.2 s, so this stops it halfway; each camera's
        // enabled flag must be back as it was before Play.
        r.Director.Stop();
        Assert.Equal((true, false, false), (game.Enabled, wide.Enabled, close.Enabled));
    }

    [Fact]
    public void An_event_is_raised_once_when_one_long_frame_passes_it_and_not_when_a_jump_skips_it()
    {
        using var r = new Rig(frameTime: 0.5f);
        // Lets a whole 0.5 s frame through, so that one step can leap over a marker.
        r.Host.Time.MaximumDeltaTime = 1f;
        var asset = new TimelineAsset("t") { Duration = 4f };
        asset.Add(new EventTrack().Marker(0f, "start").Marker(0.3f, "boom").Marker(2f, "skipped").Marker(2.5f, "kept", evenWhenSkipped: true));
        var raised = new List<string>();
        r.Director.EventRaised.AddListener(raised.Add);
        int booms = 0;
        r.Director.On("boom").AddListener(() => booms++);

        r.Director.Play(asset);
        // The marker at time 0 is raised inside Play itself, before any frame runs.
        Assert.Equal(["start"], raised);
        r.Host.Step(2);   // the second frame leaps from 0 to 0.5 s, over the marker at 0.3
        Assert.Equal(["start", "boom"], raised);
        r.Host.Step();
        Assert.Equal(["start", "boom"], raised);
        Assert.Equal(1, booms);
        // Jumps from 1 s over the markers at 2 s and 2.5 s. Only the one marked evenWhenSkipped is
        // raised, and just once, even though playback then runs to the end.
        r.Director.JumpTo(3f);
        r.Host.Step(10);
        Assert.Equal(["start", "boom", "kept"], raised);
        Assert.Equal(1, booms);
    }

    [Fact]
    public void Scaled_time_stands_still_at_time_scale_zero_and_unscaled_time_does_not()
    {
        using var r = new Rig();
        var other = new SceneObject(r.Host.Scenes.ActiveScene, "Other").Add<TimelineDirector>();
        r.Host.Step();
        r.Director.Play(new TimelineAsset("scaled") { Duration = 10f });
        other.Play(new TimelineAsset("unscaled") { Duration = 10f, UnscaledTime = true });
        r.Host.Time.TimeScale = 0f;
        // Eleven frames bring the unscaled timeline to 1 s, while the scaled one gets no time at
        // all.
        r.Host.Step(11);
        Assert.Equal(0f, r.Director.CurrentTime);
        Assert.Equal(1f, other.CurrentTime, 3);
    }

    [Fact]
    public void Playback_ends_by_itself_once_and_jumps_stay_inside_the_asset()
    {
        using var r = new Rig();
        int stopped = 0;
        r.Director.PlayStopped.AddListener(() => stopped++);
        r.Director.Play(new TimelineAsset("t") { Duration = 2f });
        Assert.Equal(2f, r.Director.Duration);
        // A target before the start is held at 0, and one that is not a number leaves the time at
        // 0 too.
        r.Director.JumpTo(-5f);
        Assert.Equal(0f, r.Director.CurrentTime);
        r.Director.JumpTo(float.NaN);
        Assert.Equal(0f, r.Director.CurrentTime);
        r.Director.JumpTo(1.5f);
        Assert.Equal(1.5f, r.Director.CurrentTime);
        // From 1.5 s, seven frames of 0.1 s are enough to pass the end at 2 s. The four after it
        // show that the stop event is not raised again.
        r.Host.Step(7);
        Assert.False(r.Director.IsPlaying);
        r.Host.Step(4);
        Assert.Equal(1, stopped);
        r.Director.Play(null);   // nothing to play: a log line, no failure
        Assert.False(r.Director.IsPlaying);
        Assert.Contains(r.Host.Log.Lines, l => l.text.Contains("no timeline to play"));
    }

    [Fact]
    public void The_animator_track_swaps_in_its_controller_plays_states_and_gives_the_controller_back()
    {
        using var r = new Rig();
        var actor = r.Object("Actor").Add<Animator>();
        var own = new ControllerBuilder("Own").Layer("Base", l => l.State("Idle", null)).Build();
        var scene = new ControllerBuilder("Scene").Layer("Base", l => l.State("Stand", null).State("Leap", null)).Build();
        actor.Controller = own;
        var asset = new TimelineAsset("t") { Duration = 3f };
        asset.Add(new AnimatorTrack(actor)).UseController(0f, scene).Play(0f, "Stand").Play(1f, "Leap");

        r.Director.Play(asset);
        // Two frames reach 0.1 s, where the timeline's controller is in place and Stand plays; ten
        // more reach 1.1 s, just past the leap.
        r.Host.Step(2);
        Assert.Same(scene, actor.Controller);
        Assert.True(actor.CurrentPlayback(0).Named("Stand"));
        r.Host.Step(10);
        Assert.True(actor.CurrentPlayback(0).Named("Leap"));
        r.Director.JumpTo(0.5f);   // back before the leap: the state that holds there
        // Checked without a step: the jump itself must put the animator in the state that holds at
        // 0.5 s.
        Assert.True(actor.CurrentPlayback(0).Named("Stand"));
        // Runs well past the end at 3 s, so the controller is given back by the natural end and
        // not by a call to Stop.
        r.Host.Step(40);
        Assert.Same(own, actor.Controller);
    }

    [Fact]
    public void Subtitles_show_their_line_in_time_and_hide_the_display_between_lines()
    {
        using var r = new Rig();
        var canvas = Ui.Canvas(r.Host.Scenes.ActiveScene, "Canvas");
        var text = Ui.Text(canvas, "Line", "");
        var asset = new TimelineAsset("t") { Duration = 4f };
        asset.Add(new SubtitleTrack(text)).Line(0.5f, 1.5f, "The city sleeps.").Line(2f, 3f, "Not tonight.");

        r.Director.Play(asset);
        // No line covers time 0, so Play must hide the text at once, before any frame.
        Assert.False(text.SceneObject.LiveSelf);
        // Ten frames reach 0.9 s, inside the first line; seven more reach 1.6 s, in the gap; five
        // more reach 2.1 s, inside the second line.
        r.Host.Step(10);
        Assert.Equal("The city sleeps.", r.Director.Subtitle);
        Assert.True(text.SceneObject.LiveSelf);
        Assert.Equal("The city sleeps.", text.Value);
        r.Host.Step(7);
        Assert.Null(r.Director.Subtitle);
        Assert.False(text.SceneObject.LiveSelf);
        r.Host.Step(5);
        Assert.Equal("Not tonight.", text.Value);
        // Stopped in the middle of a line, the text must still be hidden and not stay on screen.
        r.Director.Stop();
        Assert.False(text.SceneObject.LiveSelf);
    }
}
