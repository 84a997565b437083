namespace Skyline.Engine.Audio;

/// <summary>
/// A sound held in memory: float samples in −1..1, interleaved by channel. The game synthesises its clips at
/// start-up (<see cref="Synth"/>); backends upload a clip the first time it plays (or when preloaded).
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, float[] samples, int channels = 1, int frequency = Synth.DefaultRate)
    {
        Name = name ?? "clip";
        this.samples = samples ?? Array.Empty<float>();
        Channels = Math.Clamp(channels, 1, 2);
        Frequency = Math.Clamp(frequency, 1000, 192_000);
        // A dangling half frame would read past the end in a backend; drop it.
        SampleCount = this.samples.Length / Channels;
        for (int i = 0; i < this.samples.Length; i++)
        {
            float v = this.samples[i];
            if (!float.IsFinite(v)) this.samples[i] = 0f;
            else if (v > 1f) this.samples[i] = 1f;
            else if (v < -1f) this.samples[i] = -1f;
        }
    }

    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = Synth.DefaultRate)
        => new(name, samples, channels, frequency);

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }
    /// <summary>Frames: samples per channel.</summary>
    public int SampleCount { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => SampleCount / (float)Frequency;
    /// <summary>The samples, interleaved by channel, clamped to −1..1 (non-finite values became 0).</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, SampleCount * Channels);

    /// <summary>The samples as signed 16-bit values.</summary>
    public short[] ToPcm16() => Synth.ToPcm16(samples.AsSpan(0, SampleCount * Channels));

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
