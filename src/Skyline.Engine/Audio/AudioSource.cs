using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Audio;

/// <summary>The mixer group a source belongs to: each has a volume of its own (the players' music and effects sliders).</summary>
public enum AudioGroup { Effects, Music }

/// <summary>How a spatial sound fades with distance: min/d, a straight line from min to max, or a curve of one's own.</summary>
public enum AudioFalloff { Logarithmic, Linear, Custom }

/// <summary>
/// Plays clips from its object. <see cref="Play"/> (re)starts the source's own clip; <see cref="PlayOnce"/> adds
/// a voice that overlaps whatever already plays. Switching the source off (or its object) stops every voice, and
/// switching it on again does not resume them — only a source that plays when activated starts its clip again.
/// Playback time runs on unscaled time (sound does not slow with the game), scaled by the pitch, and stands still
/// while the host's audio is paused.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private struct Voice
    {
        public AudioClip Clip;
        public float Time, Scale;
        public int Handle;
        public bool Active;
    }

    private Voice main;
    // room for a fast gun's overlapping shots from the start: grown in play, it would be grown on a steady frame
    private readonly List<Voice> shots = new(8);
    private AudioClip? clip;
    private float volume = 1f, pitch = 1f, spatialMix, panStereo, minDistance = 1f, maxDistance = 500f;
    private bool listed;
    internal int ListIndex = -1;

    /// <summary>The source's own clip. Changing it stops the clip that <see cref="Play"/> started.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            if (main.Active) StopMain();
            clip = value;
        }
    }

    /// <summary>Which group's volume scales this source.</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Effects;

    /// <summary>Start the clip whenever the source is switched on (and when it first starts).</summary>
    public bool PlayWhenActivated { get; set; } = true;
    public bool Loop { get; set; }
    /// <summary>Silences the source without stopping it: its time keeps running.</summary>
    public bool Mute { get; set; }
    public float Volume { get => volume; set => volume = Finite(value, volume, 0f, 1f); }
    /// <summary>Playback rate: 2 plays an octave up and twice as fast. Kept in 0..3.</summary>
    public float Pitch { get => pitch; set => pitch = Finite(value, pitch, 0f, 3f); }
    /// <summary>0 = flat (not placed in space), 1 = fully attenuated by distance and panned to the listener.</summary>
    public float SpatialMix { get => spatialMix; set => spatialMix = Finite(value, spatialMix, 0f, 1f); }
    /// <summary>Left −1 .. right 1, for the flat part of the sound.</summary>
    public float PanStereo { get => panStereo; set => panStereo = Finite(value, panStereo, -1f, 1f); }
    /// <summary>Within this distance a spatial sound is at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = Finite(value, minDistance, 0.01f, 1e6f); }
    /// <summary>Beyond this distance a spatial sound gets no quieter (logarithmic) or is silent (linear).</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = Finite(value, maxDistance, 0.01f, 1e6f); }
    public AudioFalloff FalloffMode { get; set; } = AudioFalloff.Logarithmic;
    /// <summary>For <see cref="AudioFalloff.Custom"/>: gain 0..1 for the distance as a fraction of <see cref="MaxDistance"/> (0..1); linear when unset.</summary>
    public Func<float, float>? CustomRolloff { get; set; }

    /// <summary>True while the clip or any one-shot plays (also while the host's audio is paused).</summary>
    public bool IsPlaying => main.Active || shots.Count > 0;
    /// <summary>Seconds into the source's own clip (0 when it is not playing). Setting it moves the play position.</summary>
    public float PlaybackTime
    {
        get => main.Active ? main.Time : 0f;
        set
        {
            if (!main.Active || !float.IsFinite(value)) return;
            main.Time = Mathx.Clamp(value, 0f, main.Clip.Length);
            Host.Audio.Backend.Seek(main.Handle, main.Time);
        }
    }
    /// <summary>Number of one-shots playing now.</summary>
    public int OneShotCount => shots.Count;
    /// <summary>The gain the mixer gives the clip now (volume, mute, master volume and distance), for reports and tests.</summary>
    public float EffectiveVolume { get; private set; }
    /// <summary>The pan the mixer gives the clip now, −1 (left) .. 1 (right).</summary>
    public float EffectivePan { get; private set; }

    /// <summary>Starts the source's clip from the beginning (restarting it if it plays). Ignored while the source is off or has no clip.</summary>
    public void Play()
    {
        if (clip == null || !IsRunning) return;
        StopMain();
        Mix(out float gain, out float pan, 1f);
        main = new Voice { Clip = clip, Time = 0f, Scale = 1f, Active = true, Handle = Host.Audio.Backend.Start(clip, gain, pan, pitch, Loop) };
        EnsureListed();
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever already plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOnce(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsRunning) return;
        float scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f;
        Mix(out float gain, out float pan, scale);
        shots.Add(new Voice { Clip = oneShot, Time = 0f, Scale = scale, Active = true, Handle = Host.Audio.Backend.Start(oneShot, gain, pan, pitch, false) });
        EnsureListed();
    }

    /// <summary>Adds the clips playing now (the source's own and every one-shot) to <paramref name="into"/>, for reports and tests.</summary>
    public void CollectPlaying(List<AudioClip> into)
    {
        if (main.Active) into.Add(main.Clip);
        foreach (var s in shots) into.Add(s.Clip);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var backend = Host.Audio.Backend;
        foreach (var s in shots) backend.Stop(s.Handle);
        shots.Clear();
    }

    protected override void OnActivated()
    {
        // Before its first frame the builder may still be filling in the clip: the first-frame call-in plays it then.
        if (PlayWhenActivated && Started) Play();
    }

    protected override void OnFirstFrame()
    {
        if (PlayWhenActivated && !IsPlaying) Play();
    }

    protected override void OnDeactivated() => Stop();
    protected override void OnDestroyed() => Stop();

    private void StopMain()
    {
        if (!main.Active) return;
        Host.Audio.Backend.Stop(main.Handle);
        main = default;
    }

    private void EnsureListed()
    {
        if (listed) return;
        listed = true;
        Host.Audio.AddPlaying(this);
    }

    /// <summary>Advances the voices by <paramref name="dt"/> unscaled seconds and hands the backend their levels; false once nothing plays.</summary>
    internal bool Advance(float dt)
    {
        var backend = Host.Audio.Backend;
        float step = dt * pitch;
        if (main.Active)
        {
            main.Time += step;
            float len = main.Clip.Length;
            if (main.Time >= len)
            {
                if (Loop && len > 0f)
                {
                    main.Time %= len;
                    backend.Restart(main.Handle);
                }
                else StopMain();
            }
        }
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var s = shots[i];
            s.Time += step;
            if (s.Time >= s.Clip.Length) { backend.Stop(s.Handle); shots.RemoveAt(i); continue; }
            shots[i] = s;
        }
        Refresh();
        if (!IsPlaying) listed = false;
        return IsPlaying;
    }

    /// <summary>Recomputes gain and pan and hands them to the backend (also while paused: volume changes still apply).</summary>
    internal void Refresh()
    {
        var backend = Host.Audio.Backend;
        Mix(out float gain, out float pan, 1f);
        EffectiveVolume = main.Active ? gain : shots.Count > 0 ? gain * shots[0].Scale : 0f;
        EffectivePan = pan;
        if (main.Active) backend.Set(main.Handle, gain, pan, pitch);
        foreach (var s in shots) backend.Set(s.Handle, gain * s.Scale, pan, pitch);
    }

    private void Mix(out float gain, out float pan, float scale)
    {
        var audio = Host.Audio;
        gain = Mute ? 0f : volume * audio.MasterVolume * audio.GroupVolume(Group) * scale;
        pan = panStereo;
        var listener = audio.Listener;
        if (spatialMix <= 0f || listener == null || !IsAttached) return;
        Vector3 lp = listener.Transform.Position;
        Vector3 d = Transform.Position - lp;
        float dist = d.Length();
        float att = Attenuation(dist);
        gain *= 1f + (att - 1f) * spatialMix;
        float side = 0f;
        if (dist > 1e-3f) side = Mathx.Clamp(listener.Transform.DirectionToLocal(d).X / dist, -1f, 1f);
        pan = panStereo + (side - panStereo) * spatialMix;
    }

    /// <summary>Distance attenuation 0..1.</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Min(minDistance, maxDistance), max = maxDistance;
        if (FalloffMode == AudioFalloff.Custom)
        {
            float x = Mathx.Saturate(distance / max);
            float g = CustomRolloff?.Invoke(x) ?? 1f - x;
            return float.IsFinite(g) ? Mathx.Saturate(g) : 0f;
        }
        if (FalloffMode == AudioFalloff.Linear)
            return max <= min ? (distance <= min ? 1f : 0f) : 1f - Mathx.LerpFactor(min, max, distance);
        float d = Mathx.Clamp(distance, min, max);
        return min / d;
    }

    private static float Finite(float v, float old, float min, float max) => float.IsFinite(v) ? Mathx.Clamp(v, min, max) : old;
}
