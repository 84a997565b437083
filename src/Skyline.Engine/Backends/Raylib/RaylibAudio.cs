using Raylib_cs;
using Skyline.Engine.Audio;
using Skyline.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Skyline.Engine.Backends.Raylib;

/// <summary>
/// Voices on the sound card through raylib: each clip is uploaded once as a <see cref="Sound"/>, and overlapping
/// plays of it get aliases of that sound (same samples, own voice) from a pool; when a clip's pool is full its
/// oldest voice is taken over. raylib has no seek and no loop for sounds: the engine's own clock decides when a
/// looping voice wraps and restarts it.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>More simultaneous plays of one clip than this steal the oldest.</summary>
    public const int VoicesPerClip = 8;

    private sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<int> Slots = new();
    }

    private struct Slot
    {
        public Sound Sound;
        public bool Alias, InUse;
        public int Generation;
        public long Started;
        public float Gain, Pan, Pitch;
    }

    private readonly Dictionary<AudioClip, ClipSounds> clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Slot> slots = new();
    private long serial;
    private bool paused, disposed;

    public bool IsSilent => false;

    /// <summary>
    /// Opens the sound device and puts this backend on the host's audio; without a device the audio stays silent,
    /// with one log line. The device check comes first because making an alias without a device crashes the process.
    /// </summary>
    public static void Attach(GameHost host)
    {
        // raylib's own warning about the missing device would be a second line for the same news.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            host.Log.Warning("audio: no sound device found, the game plays silently");
            return;
        }
        host.Audio.UseBackend(new RaylibAudioBackend());
    }

    public void Preload(AudioClip clip) => SoundsOf(clip);

    public int Start(AudioClip clip, float gain, float pan, float pitch)
    {
        if (disposed) return -1;
        var cs = SoundsOf(clip);
        if (cs == null) return -1;
        int slot = -1;
        foreach (int s in cs.Slots) if (!slots[s].InUse) { slot = s; break; }
        if (slot < 0 && cs.Slots.Count < VoicesPerClip)
        {
            var alias = LoadSoundAlias(cs.Base);
            slot = slots.Count;
            slots.Add(new Slot { Sound = alias, Alias = true });
            cs.Slots.Add(slot);
        }
        if (slot < 0)
        {
            slot = cs.Slots[0];
            foreach (int s in cs.Slots) if (slots[s].Started < slots[slot].Started) slot = s;
            StopSound(slots[slot].Sound);
        }
        var sl = slots[slot];
        sl.InUse = true;
        sl.Generation = (sl.Generation + 1) & 0x7FFF;
        sl.Started = ++serial;
        sl.Gain = sl.Pan = sl.Pitch = float.NaN;
        slots[slot] = sl;
        int handle = slot << 15 | sl.Generation;
        Set(handle, gain, pan, pitch);
        PlaySound(sl.Sound);
        if (paused) PauseSound(sl.Sound);
        return handle;
    }

    private bool Resolve(int handle, out int slot)
    {
        slot = handle >> 15;
        return handle >= 0 && slot < slots.Count && slots[slot].InUse && slots[slot].Generation == (handle & 0x7FFF);
    }

    public void Set(int voice, float gain, float pan, float pitch)
    {
        if (!Resolve(voice, out int slot)) return;
        var s = slots[slot];
        // raylib's pan runs from 1 (left) to 0 (right) with 0.5 in the middle.
        if (MathF.Abs(s.Gain - gain) > 1e-3f || float.IsNaN(s.Gain)) { SetSoundVolume(s.Sound, gain); s.Gain = gain; }
        if (MathF.Abs(s.Pan - pan) > 1e-3f || float.IsNaN(s.Pan)) { SetSoundPan(s.Sound, 0.5f - 0.5f * pan); s.Pan = pan; }
        float p = MathF.Max(pitch, 0.01f);
        if (MathF.Abs(s.Pitch - p) > 1e-3f || float.IsNaN(s.Pitch)) { SetSoundPitch(s.Sound, p); s.Pitch = p; }
        slots[slot] = s;
    }

    public void Restart(int voice)
    {
        if (!Resolve(voice, out int slot)) return;
        StopSound(slots[slot].Sound);
        PlaySound(slots[slot].Sound);
        if (paused) PauseSound(slots[slot].Sound);
    }

    public void Stop(int voice)
    {
        if (!Resolve(voice, out int slot)) return;
        var s = slots[slot];
        StopSound(s.Sound);
        s.InUse = false;
        slots[slot] = s;
    }

    public void SetPaused(bool value)
    {
        paused = value;
        foreach (var s in slots)
        {
            if (!s.InUse) continue;
            if (value) PauseSound(s.Sound); else ResumeSound(s.Sound);
        }
    }

    private unsafe ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var cs)) return cs;
        if (clip.SampleCount == 0) return null;
        var samples = clip.Samples;
        int count = samples.Length;
        short* pcm = (short*)MemAlloc((uint)(count * sizeof(short)));
        for (int i = 0; i < count; i++) pcm[i] = (short)MathF.Round(samples[i] * 32767f);
        var wave = new Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = pcm };
        Sound sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        if (!IsSoundValid(sound)) return null;
        cs = new ClipSounds { Base = sound };
        cs.Slots.Add(slots.Count);
        slots.Add(new Slot { Sound = sound });
        clips[clip] = cs;
        return cs;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in slots) if (s.Alias) { StopSound(s.Sound); UnloadSoundAlias(s.Sound); }
        foreach (var cs in clips.Values) { StopSound(cs.Base); UnloadSound(cs.Base); }
        slots.Clear();
        clips.Clear();
        CloseAudioDevice();
    }
}
