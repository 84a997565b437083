using Skyline.Engine.Maths;

namespace Skyline.Engine.Audio;

/// <summary>
/// The host's audio: master volume, global pause, the listener, and the backend (silent on headless hosts and
/// when there is no sound card). Playing state lives in the sources, so a silent machine behaves like one with sound.
/// </summary>
public sealed partial class AudioSystem : IDisposable
{
    // sized for a city at its busiest (every gun, engine and voice at once), so that a fight does not grow it in play
    private readonly List<AudioSource> playing = new(128);
    private readonly List<AudioListener> listeners = new();
    private float masterVolume = 1f;
    private bool paused;

    internal AudioSystem(Hosting.GameHost host) { Host = host; }
    public Hosting.GameHost Host { get; }

    internal IAudioBackend Backend { get; private set; } = new SilentAudioBackend();
    /// <summary>True when nothing is heard (headless host, or no sound card was found).</summary>
    public bool IsSilent => Backend.IsSilent;

    private readonly float[] groupVolumes = [1f, 1f];

    /// <summary>The volume of one group of sources (music, effects), 0..1, on top of the master volume.</summary>
    public float GroupVolume(AudioGroup group) => (uint)group < (uint)groupVolumes.Length ? groupVolumes[(int)group] : 1f;

    /// <summary>Sets a group's volume (kept in 0..1; a value that is not a number is ignored).</summary>
    public void SetGroupVolume(AudioGroup group, float volume)
    {
        if ((uint)group < (uint)groupVolumes.Length && float.IsFinite(volume)) groupVolumes[(int)group] = Mathx.Saturate(volume);
    }

    /// <summary>Sources with something playing now, for reports and tests (fills <paramref name="into"/>, cleared first).</summary>
    public void GetPlaying(List<AudioSource> into)
    {
        into.Clear();
        foreach (var s in playing) if (!s.IsDestroyed && s.IsPlaying) into.Add(s);
    }

    /// <summary>Scales every source, 0..1.</summary>
    public float MasterVolume { get => masterVolume; set => masterVolume = float.IsFinite(value) ? Mathx.Saturate(value) : masterVolume; }

    /// <summary>Freezes every voice where it is (their time stands still); they carry on when unpaused.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            Backend.SetPaused(value);
        }
    }

    /// <summary>The listener that spatial sources are heard from: the last one switched on that is still on.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;
    /// <summary>Sources with something playing.</summary>
    public int PlayingCount => playing.Count;

    /// <summary>Uploads a clip to the sound card now rather than on its first play.</summary>
    public void Preload(AudioClip clip) { if (clip != null) Backend.Preload(clip); }

    internal void UseBackend(IAudioBackend backend)
    {
        foreach (var s in playing.ToArray()) { s.Stop(); s.Advance(0f); }
        playing.Clear();
        Backend.Dispose();
        Backend = backend;
        backend.SetPaused(paused);
    }

    internal void Register(AudioListener l) { listeners.Remove(l); listeners.Add(l); }
    internal void Unregister(AudioListener l) => listeners.Remove(l);

    internal void AddPlaying(AudioSource s) => playing.Add(s);

    /// <summary>Once per frame, after rendering: advance the playing voices by the unscaled frame time.</summary>
    internal void Update()
    {
        float dt = paused ? 0f : Host.Time.RealDeltaTime;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            bool still = !s.IsDestroyed && s.Advance(dt);
            if (!still)
            {
                playing[i] = playing[^1];
                playing.RemoveAt(playing.Count - 1);
            }
        }
        Backend.Update();
    }

    public void Dispose()
    {
        Backend.Dispose();
        Backend = new SilentAudioBackend();
    }
}
