namespace Skyline.Engine.Audio;

/// <summary>
/// Where voices are heard. The engine keeps the whole playing state itself (what plays, its time, when it ends);
/// a backend only turns voices on and off and follows their gain, pan and pitch. So a silent backend behaves,
/// as far as the game can tell, exactly like a sound card.
/// </summary>
internal interface IAudioBackend : IDisposable
{
    bool IsSilent { get; }
    /// <summary>
    /// Starts a voice for the clip; returns a handle, or −1 when none could be had. A voice started with
    /// <paramref name="loop"/> may loop by itself (seamlessly); others are restarted through <see cref="Restart"/>.
    /// </summary>
    int Start(AudioClip clip, float gain, float pan, float pitch, bool loop);
    /// <summary>Gain 0..1, pan −1 (left) .. 1 (right), pitch as a playback-rate factor.</summary>
    void Set(int voice, float gain, float pan, float pitch);
    /// <summary>Starts the voice over from its beginning (a looping voice that wrapped).</summary>
    void Restart(int voice);
    void Stop(int voice);
    /// <summary>Moves a voice's play position, where the backend can.</summary>
    void Seek(int voice, float seconds);
    void SetPaused(bool paused);
    /// <summary>Once per frame: streaming voices refill their buffers.</summary>
    void Update();
    /// <summary>Uploads a clip ahead of its first play, so the first play does not hitch.</summary>
    void Preload(AudioClip clip);
}

/// <summary>No sound at all: headless hosts and machines without a sound card.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    private int next;
    public bool IsSilent => true;
    public int Start(AudioClip clip, float gain, float pan, float pitch, bool loop) => next = (next + 1) & int.MaxValue;
    public void Set(int voice, float gain, float pan, float pitch) { }
    public void Restart(int voice) { }
    public void Stop(int voice) { }
    public void Seek(int voice, float seconds) { }
    public void SetPaused(bool paused) { }
    public void Update() { }
    public void Preload(AudioClip clip) { }
    public void Dispose() { }
}
