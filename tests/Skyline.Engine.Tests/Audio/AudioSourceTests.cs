/*
 * Checks audio source playback, one-shots, looping, pitch, pausing and spatial mixing on a host
 * with a silent backend. Each test creates a host with an active scene, adds a source to it, and
 * steps frames of 0.05 s, so playback positions can be worked out exactly from the number of
 * steps. Effective volume and pan are read after a step that follows each change of settings.
 */
using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The clips are shared by the tests. At 2 s, the long one outlasts most of them, so a stop
    /// there comes from the action under test; the short one lasts 0.3 s, or six frames.
    /// </summary>
    private static readonly AudioClip Long = AudioClip.Create("long", Synth.Tone(Waveform.Sine, 440, 2f));
    private static readonly AudioClip Short = AudioClip.Create("short", Synth.Tone(Waveform.Square, 880, 0.3f));

    /// <summary>
    /// The scene is needed because Source places its object in the active scene. The caller owns
    /// the host and disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();   // 1/20 s frames, silent backend
        host.Scenes.NewScene();
        return host;
    }

    /// <summary>
    /// The flag and the clip are set after the component has been added, which is early enough
    /// because automatic playback waits for the first frame.
    /// </summary>
    private static AudioSource Source(Skyline.Engine.Hosting.GameHost host, AudioClip? clip = null, bool playWhenActivated = false, Vector3 at = default)
    {
        var s = SceneObject.Create(host.Scenes.ActiveScene, "Speaker", at).Add<AudioSource>();
        s.PlayWhenActivated = playWhenActivated;
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void Headless_audio_is_silent_and_keeps_the_same_state()
    {
        using var host = Host();
        Assert.True(host.Audio.IsSilent);
        var s = Source(host, Long);
        s.Play();
        host.Step(10);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.PlaybackTime, 3);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip()
    {
        using var host = Host();
        var s = Source(host, Long);
        s.Play();
        s.PlayOnce(Short);
        host.Step(2);
        s.PlayOnce(Short, 0.5f);
        Assert.Equal(2, s.OneShotCount);
        Assert.Equal(0.1f, s.PlaybackTime, 3);   // the clip was not restarted by the one-shots
        host.Step(4);                             // 0.3 s: the first one-shot is over, the second is not
        Assert.Equal(1, s.OneShotCount);
        // The second one-shot began two frames after the first, so it reaches 0.3 s only now, at
        // frame eight, while the long clip plays on.
        host.Step(2);
        Assert.Equal(0, s.OneShotCount);
        Assert.True(s.IsPlaying);
        s.Play();                                  // a restart of the clip does not cut a one-shot
        s.PlayOnce(Short);
        s.Play();
        Assert.Equal(1, s.OneShotCount);
        Assert.Equal(0f, s.PlaybackTime);
        // A null clip is ignored and adds nothing to the count.
        s.PlayOnce(null);
        Assert.Equal(1, s.OneShotCount);
    }

    [Fact]
    public void Disabling_stops_everything_and_enabling_does_not_resume()
    {
        using var host = Host();
        var s = Source(host, Long);
        s.Play();
        s.PlayOnce(Short);
        host.Step(3);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotCount);
        s.Play();
        s.PlayOnce(Short);
        Assert.False(s.IsPlaying);                 // a switched-off source ignores play requests
        // The requests refused while disabled are not queued, so enabling the source and stepping
        // still leaves it stopped.
        s.Enabled = true;
        host.Step(3);
        Assert.False(s.IsPlaying);
        s.Play();
        host.Step();
        s.SceneObject.SetLive(false);             // switching the object off does the same
        Assert.False(s.IsPlaying);
        s.SceneObject.SetLive(true);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_source_that_plays_on_awake_starts_at_start_and_again_from_the_top_when_re_enabled()
    {
        using var host = Host();
        var s = Source(host, Long, playWhenActivated: true);
        Assert.False(s.IsPlaying);                  // the clip may still be being set: it starts with the first frame
        host.Step(5);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.PlaybackTime, 3);
        s.Enabled = false;
        s.Enabled = true;
        // Unlike the first activation, re-enabling starts playback at once, without a step, and
        // from 0 instead of the earlier 0.25 s.
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.PlaybackTime);
    }

    /// <summary>
    /// All cases use the 0.3 s clip. Unlooped, it still plays at 0.25 s, but by 0.5 s it has ended
    /// and its time is back at 0. Looped, 0.5 s wraps to 0.5 - 0.3 = 0.2, and 2.0 s wraps six times
    /// to 2.0 - 1.8 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, true, 0.25f)]
    [InlineData(false, 0.5f, false, 0f)]
    [InlineData(true, 0.5f, true, 0.2f)]
    [InlineData(true, 2.0f, true, 0.2f)]
    public void Looping_wraps_the_time_and_a_plain_clip_ends(bool loop, float seconds, bool playing, float time)
    {
        using var host = Host();
        var s = Source(host, Short);
        s.Loop = loop;
        s.Play();
        host.Simulate(seconds);
        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(time, s.PlaybackTime, 2);
    }

    [Fact]
    public void Pitch_is_kept_and_speeds_playback_up()
    {
        using var host = Host();
        var s = Source(host, Long);
        s.Pitch = 1.5f;
        s.Play();
        host.Step(4);
        Assert.Equal(1.5f, s.Pitch);
        // Four frames are 0.2 s of real time, and at pitch 1.5 the position advances by 0.3 s.
        Assert.Equal(0.3f, s.PlaybackTime, 3);
        s.Stop();
        s.Play();
        Assert.Equal(1.5f, s.Pitch);
        // NaN is rejected and the old pitch stays, whereas a number that is too high is clamped to
        // 3.
        s.Pitch = float.NaN;
        Assert.Equal(1.5f, s.Pitch);
        s.Pitch = 7f;
        Assert.Equal(3f, s.Pitch);
    }

    [Fact]
    public void Playback_follows_unscaled_time_and_stands_still_while_paused()
    {
        using var host = Host();
        var s = Source(host, Long);
        s.Play();
        // A time scale of 0 stops game time but not audio, so four frames still advance the clip
        // by 0.2 s. Only the mixer's own pause freezes it, and the source keeps reporting that it
        // is playing.
        host.Time.TimeScale = 0f;
        host.Step(4);
        Assert.Equal(0.2f, s.PlaybackTime, 3);
        host.Audio.Paused = true;
        host.Step(10);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.PlaybackTime, 3);
        host.Audio.Paused = false;
        host.Step(2);
        Assert.Equal(0.3f, s.PlaybackTime, 3);
        // Seeking to 1.9 s leaves 0.1 s of the 2 s clip, which three frames of 0.05 s run past.
        s.PlaybackTime = 1.9f;
        host.Step(3);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Spatial_sound_is_attenuated_and_panned_relative_to_the_listener()
    {
        using var host = Host();
        var ears = SceneObject.Create(host.Scenes.ActiveScene, "Camera", Vector3.Zero).Add<AudioListener>();
        var s = Source(host, Long, at: new Vector3(10, 0, 0));   // to the listener's right
        s.SpatialMix = 1f;
        s.Volume = 0.8f;
        s.Play();
        host.Step();
        Assert.Equal(0.08f, s.EffectiveVolume, 3);          // logarithmic: min distance 1 / 10 m
        Assert.Equal(1f, s.EffectivePan, 3);
        ears.Transform.Rotation = Mathx.Euler(new Vector3(0, 180, 0));   // turned round: now on the left
        host.Step();
        Assert.Equal(-1f, s.EffectivePan, 3);
        s.SpatialMix = 0.5f;
        host.Step();
        // Half the mix is flat at 1 and half is attenuated to 0.1, giving 0.5 + 0.05 = 0.55 of the
        // volume. Pan is scaled by the same mix.
        Assert.Equal(0.8f * 0.55f, s.EffectiveVolume, 3);
        Assert.Equal(-0.5f, s.EffectivePan, 3);
        s.SpatialMix = 1f;
        s.FalloffMode = AudioFalloff.Linear;
        // The source is 10 m away, beyond this maximum, so linear falloff has reached zero.
        s.MaxDistance = 8f;
        host.Step();
        Assert.Equal(0f, s.EffectiveVolume, 3);
        s.FalloffMode = AudioFalloff.Custom;
        s.MaxDistance = 20f;
        // The curve receives distance divided by MaxDistance: 10 / 20 = 0.5, and 1 - 0.25 = 0.75.
        s.CustomRolloff = x => 1f - x * x;
        host.Step();
        Assert.Equal(0.8f * 0.75f, s.EffectiveVolume, 3);
        // With no spatial mix, distance has no effect, and only the source volume and the master
        // volume remain: 0.8 * 0.5 = 0.4.
        s.SpatialMix = 0f;
        host.Audio.MasterVolume = 0.5f;
        host.Step();
        Assert.Equal(0.4f, s.EffectiveVolume, 3);
        // Muting brings the effective volume to zero but does not stop playback.
        s.Mute = true;
        host.Step();
        Assert.Equal(0f, s.EffectiveVolume);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Destroyed_sources_drop_out_of_the_mixer()
    {
        using var host = Host();
        var s = Source(host, Long);
        s.Play();
        host.Step();
        Assert.Equal(1, host.Audio.PlayingCount);
        // Destroys the whole object rather than calling Stop, so the mixer has to drop the source
        // by itself within two frames.
        s.Destroy(s.SceneObject);
        host.Step(2);
        Assert.Equal(0, host.Audio.PlayingCount);
    }
}
