/*
 * Runs GameManager in a headless host to check the stored sound switch, pausing, restarting
 * through a loading screen, web redirects and the button click. Start writes preferences, has
 * Rig.Build wire a manager into the active scene and steps one frame, so a test begins from the
 * state after start-up. The restart test goes through HostWithReloadableScene instead, because it
 * needs a registered scene to load again. Results are read back from the host's preferences, clock
 * and scenes and from the rig's objects. Some changes show within the call and others only after
 * the next step, and the tests pin down which.
 */
using Skyline.Engine.Audio;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Core;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because
/// GameManager.Instance is static and would be shared with a manager started by another class at
/// the same moment.
/// </summary>
[Collection(GameStatics.Name)]
public class GameManagerTests
{
    private const int Reloadable = 40;

    /// <summary>The manager with its loading panel and sound buttons, as a scene holds it.</summary>
    private sealed class Rig
    {
        public required GameManager Manager;
        public required SceneObject Loading, Mute, Unmute;

        /// <summary>
        /// The fields are set before any frame runs, so the manager already has its panel and
        /// buttons when the first step starts it. The scene is a parameter because the reloadable
        /// scene calls this too, and each load then gets a separate manager and panel.
        /// </summary>
        public static Rig Build(Skyline.Engine.Scenes.Scene scene)
        {
            var root = new SceneObject(scene, "GameManager");
            var m = root.Add<GameManager>();
            var rig = new Rig { Manager = m, Loading = new SceneObject(scene, "LoadingScreen"), Mute = new SceneObject(scene, "MuteButton"), Unmute = new SceneObject(scene, "UnmuteButton") };
            m.loadingScreen = rig.Loading;
            m.audioMuteBtn = rig.Mute;
            m.audioUnmuteBtn = rig.Unmute;
            return rig;
        }
    }

    /// <summary>
    /// Preferences go in before the manager exists, since its start-up reads them during the single
    /// step here. With no arguments the store is untouched, which is a first launch. The caller has
    /// to dispose the returned host.
    /// </summary>
    private static (HeadlessHost host, Rig rig) Start(params (string key, int value)[] stored)
    {
        var host = CoreFixtures.Host();
        foreach (var (k, v) in stored) host.Prefs.WriteInt(k, v);
        var rig = Rig.Build(host.Scenes.ActiveScene);
        host.Step();
        return (host, rig);
    }

    [Theory]
    [InlineData(false, 0, 1, true)]   // first launch: sound on, whatever "audio" held
    [InlineData(true, 0, 0, false)]   // initialised, sound off: stays off
    [InlineData(true, 1, 1, true)]
    [InlineData(true, 7, 7, false)]   // anything but 1 is off
    public void Start_up_initialises_the_sound_switch_once(bool firstRunSet, int audio, int audioAfter, bool muteShown)
    {
        // The first case leaves FirstRun out altogether instead of storing 0. With audio at 0 and
        // no FirstRun, start-up writes 1 to both; with FirstRun at 1, an audio value of 7 is left
        // as 7 and merely treated as off.
        var stored = firstRunSet ? new[] { ("FirstRun", 1), ("audio", audio) } : new[] { ("audio", audio) };
        var (host, rig) = Start(stored);
        using (host)
        {
            Assert.Equal(1, host.Prefs.ReadInt("FirstRun"));
            Assert.Equal(audioAfter, host.Prefs.ReadInt("audio"));
            Assert.Equal(muteShown, rig.Mute.LiveSelf);
            Assert.Equal(!muteShown, rig.Unmute.LiveSelf);
            Assert.False(rig.Loading.LiveSelf);
            Assert.Equal(1f, host.Time.TimeScale);
            Assert.Same(rig.Manager, GameManager.Instance);
        }
    }

    [Fact]
    public void Sound_buttons_switch_the_stored_value_and_the_buttons()
    {
        var (host, rig) = Start();
        using (host)
        {
            rig.Manager.TriggerAudio(false);
            host.Step();
            Assert.Equal(0, host.Prefs.ReadInt("audio"));
            Assert.False(rig.Mute.LiveSelf);
            Assert.True(rig.Unmute.LiveSelf);

            // a value written behind the manager's back is picked up within a frame
            host.Prefs.WriteInt("audio", 1);
            // TriggerAudio is not called this time, so the buttons can only change because the
            // manager reads the stored value again during the frame.
            host.Step();
            Assert.True(rig.Mute.LiveSelf);
            Assert.False(rig.Unmute.LiveSelf);
        }
    }

    [Fact]
    public void Quit_clears_FirstRun_and_the_next_start_turns_the_sound_on_again()
    {
        var (host, rig) = Start(("FirstRun", 1), ("audio", 0));
        using (host)
        {
            rig.Manager.Quit();
            Assert.True(host.QuitRequested);
            Assert.Equal(0, host.Prefs.ReadInt("FirstRun"));

            // The same host carries on with a new scene, so the preferences survive as they would
            // between launches. Audio is still 0 here; it becomes 1 only because Quit reset
            // FirstRun.
            host.Scenes.NewScene("Next launch");
            var next = Rig.Build(host.Scenes.ActiveScene);
            host.RunFrame(host.FrameTime);   // Step refuses to run once quit was asked for
            Assert.Equal(1, host.Prefs.ReadInt("audio"));
            Assert.Equal(1, host.Prefs.ReadInt("FirstRun"));
            Assert.True(next.Mute.LiveSelf);
        }
    }

    [Fact]
    public void Pause_freezes_game_time_and_keeps_the_buttons_as_they_were()
    {
        var (host, rig) = Start(("FirstRun", 1), ("audio", 0));
        using (host)
        {
            rig.Manager.Pause(true);
            host.Step(3);
            Assert.Equal(0f, host.Time.TimeScale);
            Assert.True(rig.Manager.IsPaused);
            Assert.True(rig.Unmute.LiveSelf);
            Assert.False(rig.Mute.LiveSelf);
            // Taken after three paused frames, then compared exactly: with a time scale of 0, ten
            // more frames must add nothing at all, not just very little.
            float t = host.Time.Time;
            host.Step(10);
            Assert.Equal(t, host.Time.Time);

            rig.Manager.Pause(false);
            host.Step();
            Assert.Equal(1f, host.Time.TimeScale);
            Assert.False(rig.Manager.forceStopAudio);
        }
    }

    /// <summary>A registered scene holding the manager, which loads in several frames so the bar can be watched.</summary>
    private static HeadlessHost HostWithReloadableScene(int chunks)
    {
        var host = CoreFixtures.Host();
        // The builder makes a fresh rig on every load and spreads the work over the given number
        // of chunks, so a load lasts long enough for intermediate progress to be seen.
        host.Scenes.Register(Reloadable, "Reloadable", new CoreFixtures.ChunkedBuilder(s => Rig.Build(s), chunks));
        // This first load happens at once, so a test starts with the scene active and no load in
        // progress.
        host.Scenes.LoadImmediately(Reloadable);
        host.Step();
        return host;
    }

    [Fact]
    public void Restart_never_reloads_while_paused_and_reloads_five_game_seconds_later_otherwise()
    {
        using var host = HostWithReloadableScene(chunks: 4);
        var first = GameManager.Instance!;
        var scene = host.Scenes.ActiveScene;
        first.Pause(true);
        first.Restart();
        // Four times the five-second delay passes while paused, and neither a load nor a scene
        // change may result.
        host.Simulate(20f);
        Assert.Same(scene, host.Scenes.ActiveScene);
        Assert.Null(host.Scenes.CurrentLoad);

        first.Pause(false);
        // Restart is not called again, so the request made during the pause is still pending and
        // its delay counts from here in game time. At 4.8 of the 5 seconds nothing may have begun,
        // and the panel must still be hidden.
        host.Simulate(4.8f);
        Assert.Null(host.Scenes.CurrentLoad);
        Assert.False(first.loadingScreen!.LiveSelf);

        var fills = new List<float>();
        Assert.True(host.StepUntil(() =>
        {
            // Fill values are recorded only while a load is in progress, and the panel has to be
            // visible in each of those frames. The remaining 0.2 seconds of waiting add no
            // samples.
            if (host.Scenes.CurrentLoad != null) { Assert.True(first.loadingScreen!.LiveSelf); fills.Add(first.LoadingFill); }
            return host.Scenes.ActiveScene != scene;
        }, maxFrames: 20));
        // StepUntil stops as soon as the active scene differs, so the new scene's clock must still
        // be practically at zero.
        Assert.InRange(host.Time.TimeSinceLevelLoad, 0f, 0.01f);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, GameManager.Instance);
        // Comparing the samples with their sorted copy proves that the bar never moves backwards;
        // equal neighbours are allowed.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.Contains(fills, f => MathF.Abs(f - 0.5f) < 0.01f);   // progress 0.45 fills half the bar
        Assert.Equal(1f, fills[^1]);                                // progress 0.9 fills it
    }

    [Fact]
    public void Loading_an_unknown_scene_leaves_the_panel_hidden()
    {
        var (host, rig) = Start();
        using (host)
        {
            // No scene is registered under 999 in this host, so the request must end without a
            // load and without showing the panel.
            rig.Manager.LoadScene(999);
            host.Step(3);
            Assert.False(rig.Loading.LiveSelf);
            Assert.Null(host.Scenes.CurrentLoad);
        }
    }

    [Fact]
    public void Redirect_opens_only_web_addresses()
    {
        var platform = new FakePlatform();
        using var host = CoreFixtures.Host(platform);
        var m = Rig.Build(host.Scenes.ActiveScene).Manager;
        host.Step();
        m.Redirect("https://example.org/privacy");
        m.Redirect("file:///etc/passwd");
        m.Redirect("javascript:alert(1)");
        m.Redirect(null);
        // The whole list is compared, so this also proves that the file, script and null requests
        // opened nothing and did not throw.
        Assert.Equal(["https://example.org/privacy"], platform.Opened);
    }

    /// <summary>
    /// PlayWhenActivated is turned off so that the source does not start by itself. The tests using
    /// this look at Enabled, which is what the manager switches.
    /// </summary>
    private static AudioSource Source(Skyline.Engine.Hosting.GameHost host, string name)
    {
        var s = new SceneObject(host.Scenes.ActiveScene, name).Add<AudioSource>();
        s.PlayWhenActivated = false;
        return s;
    }

    [Fact]
    public void With_sound_off_every_source_goes_quiet_even_ones_made_later()
    {
        // Start is not used here because Radio has to exist before the manager's first frame;
        // Siren, added further down, covers the opposite order.
        var early = CoreFixtures.Host();
        early.Prefs.WriteInt("FirstRun", 1);
        early.Prefs.WriteInt("audio", 0);
        var before = Source(early, "Radio");
        var rig = Rig.Build(early.Scenes.ActiveScene);
        using (early)
        {
            early.Step();
            Assert.False(before.Enabled);
            Assert.True(rig.Unmute.LiveSelf);

            var later = Source(early, "Siren");
            var hiddenOne = Source(early, "Off");
            hiddenOne.SceneObject.SetLive(false);
            early.Step();
            Assert.False(later.Enabled);
            Assert.True(hiddenOne.Enabled);   // only sources on active objects are switched

            // Switching on takes effect inside the call, with no step in between, for sources made
            // before and after the manager alike.
            rig.Manager.TriggerAudio(true);
            Assert.True(later.Enabled);
            Assert.True(before.Enabled);
        }
    }

    [Fact]
    public void Pause_keeps_every_source_off_and_unpausing_restores_the_switch_a_frame_later()
    {
        var (host, rig) = Start();
        using (host)
        {
            var radio = Source(host, "Radio");
            host.Step();
            Assert.True(radio.Enabled);
            rig.Manager.Pause(true);
            host.Step();
            Assert.False(radio.Enabled);
            radio.Enabled = true;   // someone switches it back on: the next frame turns it off again
            host.Step();
            Assert.False(radio.Enabled);

            rig.Manager.Pause(false);
            // Unlike TriggerAudio(true), unpausing does not enable sources by itself. They stay
            // off until the following frame applies the stored switch again, so code that unpauses
            // must not expect sound in the same frame.
            Assert.False(radio.Enabled);
            host.Step();
            Assert.True(radio.Enabled);
        }
    }

    [Fact]
    public void The_click_plays_as_a_one_shot_and_is_silent_with_sound_off()
    {
        var (host, rig) = Start();
        using (host)
        {
            // Rig.Build adds no AudioSource, so this one comes with the manager itself.
            var own = rig.Manager.Get<AudioSource>()!;
            Assert.False(own.PlayWhenActivated);
            Assert.False(own.Loop);
            rig.Manager.PlayButtonAudio();   // no clip set: nothing, and nothing thrown
            Assert.Equal(0, own.OneShotCount);

            rig.Manager.buttonClickAudio = AudioClip.Create("click", Synth.Tone(Waveform.Sine, 1000f, 0.5f));
            rig.Manager.PlayButtonAudio();
            // No frame runs between the two presses, so a count of 2 shows that the second click
            // overlaps the first and does not replace it.
            rig.Manager.PlayButtonAudio();
            Assert.Equal(2, own.OneShotCount);

            // Turning the sound off drops the two clicks already playing, and a press made
            // afterwards starts none.
            rig.Manager.TriggerAudio(false);
            Assert.Equal(0, own.OneShotCount);
            rig.Manager.PlayButtonAudio();
            Assert.Equal(0, own.OneShotCount);
        }
    }
}
