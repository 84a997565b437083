namespace Skyline.Engine.Audio;

/// <summary>The host's audio: master volume, global pause and the backend (silent when there is no sound card).</summary>
public sealed partial class AudioSystem : IDisposable
{
    internal AudioSystem(Hosting.GameHost host) { Host = host; }
    public Hosting.GameHost Host { get; }
    public float MasterVolume { get; set; } = 1f;
    public bool Paused { get; set; }
    internal void Update() { }
    public void Dispose() { }
}
