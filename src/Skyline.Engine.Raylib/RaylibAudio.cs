/*
 * Plays clips through raylib and hands out integer handles for the voices. `Start` sends a looping
 * play to the stream list and any other play to the clip's pool of sound slots; if no stream can
 * be made, the loop falls back to a plain sound. A handle packs a list index with a generation
 * number, and the later calls resolve it first, so a handle whose voice was stopped or taken over
 * is ignored. List entries are structs: code copies one out, changes it and writes it back.
 * `Update` has to run regularly while streams play.
 */
using Raylib_cs;
using Skyline.Engine.Audio;
using Skyline.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Skyline.Engine.Backends.Raylib;

/// <summary>
/// Voices on the sound card through raylib: each clip is uploaded once as a <see cref="Sound"/>, and overlapping
/// plays of it get aliases of that sound (same samples, own voice) from a pool; when a clip's pool is full its
/// oldest voice is taken over. raylib sounds cannot loop or seek, and restarting one from the frame loop would
/// leave a gap of up to a frame at every wrap, so looping voices are streams instead: the clip encoded as an
/// in-memory WAV and played as raylib music, which loops seamlessly and can seek.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>More simultaneous plays of one clip than this steal the oldest.</summary>
    public const int VoicesPerClip = 8;

    /// <summary>
    /// A clip's uploaded sound and the indices into `slots` of its voices. The first index is the
    /// base sound itself, so a full pool is one base and seven aliases.
    /// </summary>
    private sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<int> Slots = new();
    }

    private struct Slot
    {
        public Sound Sound;
        public bool Alias, InUse;
        /// <summary>
        /// Goes up at each start, which is what turns handles from earlier plays of this slot
        /// stale.
        /// </summary>
        public int Generation;
        public long Started;
        /// <summary>
        /// The values last sent to raylib, with NaN meaning none sent since the start.
        /// </summary>
        public float Gain, Pan, Pitch;
    }

    private struct Stream
    {
        public Music Music;
        public nint Data;           // the WAV bytes the decoder reads from; freed with the stream
        public AudioClip Clip;
        public bool InUse;
        public int Generation;
        public float Gain, Pan, Pitch;
    }

    /// <summary>
    /// Tells stream handles from sound handles. Indices sit above 15 generation bits, so they must
    /// stay below 32768 to keep clear of this bit.
    /// </summary>
    private const int StreamBit = 1 << 30;
    private readonly List<Stream> streams = new();
    /// <summary>
    /// Keyed by object identity, so two clips with equal content are uploaded separately.
    /// </summary>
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
        QuietStandardError.Run(InitAudioDevice);
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            host.Log.Warning("audio: no sound device found, the game plays silently");
            return;
        }
        // The device opened above stays open until this backend's `Dispose` closes it.
        host.Audio.UseBackend(new RaylibAudioBackend());
    }

    /// <summary>
    /// Uploads the clip ahead of time, so its first play need not convert samples.
    /// </summary>
    public void Preload(AudioClip clip) => SoundsOf(clip);

    public int Start(AudioClip clip, float gain, float pan, float pitch, bool loop)
    {
        if (disposed) return -1;
        if (loop) { int h = StartStream(clip, gain, pan, pitch); if (h >= 0) return h; }
        var cs = SoundsOf(clip);
        if (cs == null) return -1;
        int slot = -1;
        // `Stop` is what clears `InUse`. A play that ran to its end still holds its slot until it
        // is stopped or taken over.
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
            // Start numbers only grow, so the smallest marks the oldest play. The generation step
            // below then cuts off that play's handle.
            slot = cs.Slots[0];
            foreach (int s in cs.Slots) if (slots[s].Started < slots[slot].Started) slot = s;
            StopSound(slots[slot].Sound);
        }
        var sl = slots[slot];
        sl.InUse = true;
        sl.Generation = (sl.Generation + 1) & 0x7FFF;
        sl.Started = ++serial;
        // NaN makes `Set` send all three values, because the slot's sound may still carry those of
        // an earlier play.
        sl.Gain = sl.Pan = sl.Pitch = float.NaN;
        slots[slot] = sl;
        // Slot 3 in generation 5 gives 3 * 32768 + 5 = 98309. `Set` resolves this handle, so the
        // slot must already be written back as in use.
        int handle = slot << 15 | sl.Generation;
        Set(handle, gain, pan, pitch);
        PlaySound(sl.Sound);
        // A voice started during a pause is held at once and sounds when `SetPaused(false)`
        // resumes it.
        if (paused) PauseSound(sl.Sound);
        return handle;
    }

    /// <summary>
    /// Rejects stream handles, negative ones such as the -1 of a failed start, and those of an
    /// older generation.
    /// </summary>
    private bool Resolve(int handle, out int slot)
    {
        slot = handle >> 15;
        if ((handle & StreamBit) != 0) return false;
        return handle >= 0 && slot < slots.Count && slots[slot].InUse && slots[slot].Generation == (handle & 0x7FFF);
    }

    /// <summary>
    /// Calls raylib only when a value is more than 0.001 away from the last one sent. Small steps
    /// are not stored, so a slow fade still adds up until it is sent. Pan -1, 0 and 1 become 1, 0.5
    /// and 0.
    /// </summary>
    public void Set(int voice, float gain, float pan, float pitch)
    {
        if (ResolveStream(voice, out int st)) { SetStream(st, gain, pan, pitch); return; }
        if (!Resolve(voice, out int slot)) return;
        var s = slots[slot];
        // raylib's pan runs from 1 (left) to 0 (right) with 0.5 in the middle.
        if (MathF.Abs(s.Gain - gain) > 1e-3f || float.IsNaN(s.Gain)) { SetSoundVolume(s.Sound, gain); s.Gain = gain; }
        if (MathF.Abs(s.Pan - pan) > 1e-3f || float.IsNaN(s.Pan)) { SetSoundPan(s.Sound, 0.5f - 0.5f * pan); s.Pan = pan; }
        float p = MathF.Max(pitch, 0.01f);
        if (MathF.Abs(s.Pitch - p) > 1e-3f || float.IsNaN(s.Pitch)) { SetSoundPitch(s.Sound, p); s.Pitch = p; }
        slots[slot] = s;
    }

    /// <summary>
    /// Works on sound slots only, and the handle stays valid; a stream handle does nothing here.
    /// </summary>
    public void Restart(int voice)
    {
        if (!Resolve(voice, out int slot)) return;
        StopSound(slots[slot].Sound);
        PlaySound(slots[slot].Sound);
        if (paused) PauseSound(slots[slot].Sound);
    }

    public void Stop(int voice)
    {
        if (ResolveStream(voice, out int st))
        {
            var m = streams[st];
            StopMusicStream(m.Music);
            // The stream stays loaded, so the next loop of the same clip reuses it without
            // encoding again.
            m.InUse = false;
            streams[st] = m;
            return;
        }
        if (!Resolve(voice, out int slot)) return;
        var s = slots[slot];
        StopSound(s.Sound);
        s.InUse = false;
        slots[slot] = s;
    }

    /// <summary>
    /// Moves streams only, with negative times taken as 0; sound voices ignore the call.
    /// </summary>
    public void Seek(int voice, float seconds)
    {
        if (ResolveStream(voice, out int st)) SeekMusicStream(streams[st].Music, MathF.Max(0f, seconds));
    }

    public void Update()
    {
        // raylib music decodes in small pieces, and without this call a stream runs dry.
        foreach (var m in streams) if (m.InUse) UpdateMusicStream(m.Music);
    }

    public void SetPaused(bool value)
    {
        paused = value;
        foreach (var m in streams)
        {
            if (!m.InUse) continue;
            if (value) PauseMusicStream(m.Music); else ResumeMusicStream(m.Music);
        }
        foreach (var s in slots)
        {
            if (!s.InUse) continue;
            if (value) PauseSound(s.Sound); else ResumeSound(s.Sound);
        }
    }

    /// <summary>
    /// Returns the clip's cached sounds, uploading them on first use. Null means an empty clip or a
    /// failed upload; neither is cached, so the next call tries again.
    /// </summary>
    private unsafe ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var cs)) return cs;
        if (clip.SampleCount == 0) return null;
        var samples = clip.Samples;
        int count = samples.Length;
        // Allocated with raylib's own allocator because `UnloadWave` frees it below, once the
        // sound has its copy.
        short* pcm = (short*)MemAlloc((uint)(count * sizeof(short)));
        // Maps -1..1 to -32767..32767; nothing clamps, so samples must lie in that range.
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

    // ---- streamed loops ------------------------------------------------------------------------------------------

    private int StartStream(AudioClip clip, float gain, float pan, float pitch)
    {
        int st = -1;
        // One stream has one play position, so overlapping loops of a clip each need their own.
        for (int i = 0; i < streams.Count; i++) if (!streams[i].InUse && streams[i].Clip == clip) { st = i; break; }
        if (st < 0)
        {
            if (!LoadStream(clip, out var fresh)) return -1;
            st = streams.Count;
            streams.Add(fresh);
        }
        var m = streams[st];
        m.InUse = true;
        m.Generation = (m.Generation + 1) & 0x7FFF;
        m.Gain = m.Pan = m.Pitch = float.NaN;
        // Must precede `SetStream`, which reads the entry from the list and writes it back.
        streams[st] = m;
        int handle = StreamBit | st << 15 | m.Generation;
        SetStream(st, gain, pan, pitch);
        SeekMusicStream(m.Music, 0f);
        PlayMusicStream(m.Music);
        if (paused) PauseMusicStream(m.Music);
        return handle;
    }

    private bool ResolveStream(int handle, out int st)
    {
        // Removes the marker bit before shifting, so what remains is the plain index into
        // `streams`.
        st = (handle & ~StreamBit) >> 15;
        return handle >= 0 && (handle & StreamBit) != 0 && st < streams.Count && streams[st].InUse && streams[st].Generation == (handle & 0x7FFF);
    }

    private void SetStream(int st, float gain, float pan, float pitch)
    {
        var m = streams[st];
        if (MathF.Abs(m.Gain - gain) > 1e-3f || float.IsNaN(m.Gain)) { SetMusicVolume(m.Music, gain); m.Gain = gain; }
        if (MathF.Abs(m.Pan - pan) > 1e-3f || float.IsNaN(m.Pan)) { SetMusicPan(m.Music, 0.5f - 0.5f * pan); m.Pan = pan; }
        float p = MathF.Max(pitch, 0.01f);
        if (MathF.Abs(m.Pitch - p) > 1e-3f || float.IsNaN(m.Pitch)) { SetMusicPitch(m.Music, p); m.Pitch = p; }
        streams[st] = m;
    }

    private static unsafe bool LoadStream(AudioClip clip, out Stream stream)
    {
        stream = default;
        if (clip.SampleCount == 0) return false;
        var samples = clip.Samples;
        // 44 header bytes, then two per sample: 1000 samples make 2044 bytes.
        int dataBytes = samples.Length * 2, total = 44 + dataBytes;
        byte* wav = (byte*)MemAlloc((uint)total);
        var span = new Span<byte>(wav, total);
        WriteWavHeader(span, clip.Channels, clip.Frequency, dataBytes);
        var pcm = new Span<short>(wav + 44, samples.Length);
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(samples[i] * 32767f);
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        Music music = LoadMusicStreamFromMemory(type, wav, total);
        // On failure the buffer is freed here; on success the stream entry owns it, since the
        // decoder keeps reading from it.
        if (!IsMusicValid(music)) { MemFree(wav); return false; }
        music.Looping = true;
        stream = new Stream { Music = music, Data = (nint)wav, Clip = clip };
        return true;
    }

    private static void WriteWavHeader(Span<byte> h, int channels, int rate, int dataBytes)
    {
        // WAV numbers are little-endian, so the lowest byte goes first.
        static void U32(Span<byte> b, int at, uint v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); b[at + 2] = (byte)(v >> 16); b[at + 3] = (byte)(v >> 24); }
        static void U16(Span<byte> b, int at, int v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); }
        "RIFF"u8.CopyTo(h); U32(h, 4, (uint)(36 + dataBytes)); "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]); U32(h, 16, 16); U16(h, 20, 1); U16(h, 22, channels); U32(h, 24, (uint)rate);
        // Bytes per second, bytes per frame and bits per sample: 44100 Hz stereo gives 176400, 4
        // and 16.
        U32(h, 28, (uint)(rate * channels * 2)); U16(h, 32, channels * 2); U16(h, 34, 16);
        "data"u8.CopyTo(h[36..]); U32(h, 40, (uint)dataBytes);
    }

    public unsafe void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Unload before freeing, as the decoder reads from that memory. Stopped streams are still
        // loaded, so `InUse` is not asked.
        foreach (var m in streams) { StopMusicStream(m.Music); UnloadMusicStream(m.Music); MemFree((void*)m.Data); }
        streams.Clear();
        // Aliases go before their base sounds, whose samples they share. Base slots are skipped
        // here and unloaded through `clips`.
        foreach (var s in slots) if (s.Alias) { StopSound(s.Sound); UnloadSoundAlias(s.Sound); }
        foreach (var cs in clips.Values) { StopSound(cs.Base); UnloadSound(cs.Base); }
        slots.Clear();
        clips.Clear();
        CloseAudioDevice();
    }
}
