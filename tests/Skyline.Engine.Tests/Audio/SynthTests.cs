/*
 * Checks the sound synthesis helpers by measuring the samples they return. Pitch is judged by
 * counting zero crossings and loudness by root mean square, so the tests need no stored waveforms.
 * The envelope, mixing and clip tests feed in tiny arrays or a constant signal, whose results can
 * be worked out by hand.
 */
using Skyline.Engine.Audio;
using Skyline.Engine.Timing;

namespace Skyline.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Counts steps from below zero to zero or above, one for each cycle, so a one-second tone
    /// gives roughly its frequency in hertz.
    /// </summary>
    private static int RisingZeroCrossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    /// <summary>
    /// The divisor is at least 1, so an empty array gives 0 and not NaN.
    /// </summary>
    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / MathF.Max(1, s.Length));

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Oscillators_run_at_their_frequency_within_full_scale(Waveform w)
    {
        var s = Synth.Tone(w, 100f, 1f, 0.5f);
        Assert.Equal(Synth.DefaultRate, s.Length);
        Assert.InRange(RisingZeroCrossings(s), 99, 101);
        Assert.InRange(s.Max(), 0.45f, 0.5f);
        Assert.InRange(s.Min(), -0.5f, -0.45f);
    }

    [Fact]
    public void A_sweep_ends_at_its_target_pitch()
    {
        var s = Synth.Sweep(Waveform.Sine, 200f, 800f, 1f);
        int rate = Synth.DefaultRate;
        // Each slice is a tenth of a second, so the count is a tenth of the mean pitch there: a
        // linear glide averages 230 Hz at first (23) and 770 Hz at the end (77).
        int start = RisingZeroCrossings(s[..(rate / 10)]), end = RisingZeroCrossings(s[^(rate / 10)..]);
        Assert.InRange(start, 19, 24);
        Assert.InRange(end, 74, 81);
    }

    [Fact]
    public void Noise_is_repeatable_from_a_seed_and_filters_shape_it()
    {
        var a = Synth.Noise(0.5f, new SeededRandom(4));
        Assert.Equal(a, Synth.Noise(0.5f, new SeededRandom(4)));
        Assert.NotEqual(a, Synth.Noise(0.5f, new SeededRandom(5)));
        float raw = Rms(a);
        // Filtering a clone keeps the noise intact for the next check, even if a filter writes
        // into its input.
        Assert.True(Rms(Synth.LowPass((float[])a.Clone(), 200f)) < raw * 0.3f);
        Assert.True(Rms(Synth.HighPass((float[])a.Clone(), 8000f)) < raw * 0.9f);
        // A low hum goes through a low-pass almost whole and is nearly removed by a high-pass.
        float hum = Rms(Synth.Tone(Waveform.Sine, 50f, 1f));
        Assert.True(Rms(Synth.LowPass(Synth.Tone(Waveform.Sine, 50f, 1f), 2000f)) > hum * 0.95f);
        Assert.True(Rms(Synth.HighPass(Synth.Tone(Waveform.Sine, 50f, 1f), 2000f)) < hum * 0.1f);
    }

    [Fact]
    public void Envelopes_shape_the_level_over_time()
    {
        int r = Synth.DefaultRate;
        var s = Synth.Envelope(Enumerable.Repeat(1f, r).ToArray(), 0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, s[0]);
        Assert.Equal(1f, s[r / 10], 2);
        Assert.Equal(0.5f, s[r / 2], 3);
        Assert.True(s[^1] < 0.01f);
        var d = Synth.Decay(Enumerable.Repeat(1f, r).ToArray(), 0.25f);
        // After one time constant, 0.25 s, the level is 1/e, about 0.37.
        Assert.Equal(MathF.Exp(-1f), d[r / 4], 2);
    }

    [Fact]
    public void Mixing_adds_parts_and_conversion_saturates()
    {
        // The second part is doubled and starts one sample late: 0.5, 0.5 + 0.5, 0.5, 0.5. The
        // result grows to four samples to hold its tail.
        var m = Synth.Add(new float[] { 0.5f, 0.5f }, new float[] { 0.25f, 0.25f, 0.25f }, 2f, 1f / Synth.DefaultRate);
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0.5f }, m);
        Assert.Equal(new float[] { 1f, 2f, 1f }, Synth.Mix(new float[] { 1f, 1f }, new float[] { 0f, 1f, 1f }));
        Assert.Equal(0.9f, Synth.Normalize(new float[] { 0.1f, -0.3f })[1] * -1f, 4);
        // 0.5 × 32767 is 16383.5, so 16384 shows rounding, not truncation.
        Assert.Equal(new short[] { 32767, -32767, 0, 16384 }, Synth.ToPcm16(new float[] { 3f, -3f, float.NaN, 0.5f }));
    }

    [Fact]
    public void A_clip_reports_its_length_and_cleans_bad_samples()
    {
        // Five samples in two channels make two whole frames; the odd one is dropped, and 2 /
        // 10,000 is 0.0002 s.
        var c = AudioClip.Create("x", new float[] { 0.1f, float.NaN, 2f, -0.5f, 0.3f }, channels: 2, frequency: 10_000);
        Assert.Equal(2, c.SampleCount);
        Assert.Equal(0.0002f, c.Length, 6);
        Assert.Equal(new float[] { 0.1f, 0f, 1f, -0.5f }, c.Samples.ToArray());
        Assert.Equal(0f, AudioClip.Create("empty", Array.Empty<float>()).Length);
    }
}
