using Skyline.Engine.Timing;

namespace Skyline.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// A small synthesis kit for making the game's sounds in code: oscillators, noise, envelopes, one-pole filters and
/// mixing, all on mono float buffers in −1..1 at a given sample rate. Operations that shape a buffer change it in
/// place and return it, so they chain: <c>Synth.LowPass(Synth.Decay(Synth.Noise(0.4f, rnd), 0.1f), 800f)</c>.
/// </summary>
public static class Synth
{
    /// <summary>Plenty for effects and a quarter of the memory of CD rate.</summary>
    public const int DefaultRate = 22050;

    private static int Frames(float seconds, int rate) => seconds > 0f && float.IsFinite(seconds) ? (int)MathF.Min(seconds * rate, 60f * rate) : 0;

    /// <summary>One value of a waveform at a phase measured in cycles.</summary>
    public static float Oscillator(Waveform w, float phase)
    {
        float p = phase - MathF.Floor(phase);
        return w switch
        {
            Waveform.Sine => MathF.Sin(p * MathF.Tau),
            Waveform.Square => p < 0.5f ? 1f : -1f,
            Waveform.Saw => 2f * p - 1f,
            Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
            _ => 0f,
        };
    }

    public static float[] Silence(float seconds, int rate = DefaultRate) => new float[Frames(seconds, rate)];

    public static float[] Tone(Waveform w, float frequency, float seconds, float amplitude = 1f, int rate = DefaultRate)
        => Sweep(w, frequency, frequency, seconds, amplitude, rate);

    /// <summary>A tone gliding from one pitch to another (exponentially, as the ear hears a glide), phase-continuous.</summary>
    public static float[] Sweep(Waveform w, float fromHz, float toHz, float seconds, float amplitude = 1f, int rate = DefaultRate)
    {
        var s = new float[Frames(seconds, rate)];
        fromHz = MathF.Max(0.01f, fromHz); toHz = MathF.Max(0.01f, toHz);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = s.Length > 1 ? i / (float)(s.Length - 1) : 0f;
            float hz = fromHz * MathF.Pow(toHz / fromHz, t);
            s[i] = Oscillator(w, (float)phase) * amplitude;
            phase += hz / rate;
            if (phase > 1e6) phase -= Math.Floor(phase);
        }
        return s;
    }

    /// <summary>White noise from the given random source (the host's or one seeded for the sound, so sounds are repeatable).</summary>
    public static float[] Noise(float seconds, SeededRandom random, float amplitude = 1f, int rate = DefaultRate)
    {
        var s = new float[Frames(seconds, rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (random.Value * 2f - 1f) * amplitude;
        return s;
    }

    // ---- envelopes -----------------------------------------------------------------------------------------------

    /// <summary>Attack, decay to the sustain level, hold, and release over the last <paramref name="release"/> seconds.</summary>
    public static float[] Envelope(float[] s, float attack, float decay, float sustain, float release, int rate = DefaultRate)
    {
        int a = Frames(attack, rate), d = Frames(decay, rate), r = Frames(release, rate);
        int relStart = Math.Max(0, s.Length - r);
        for (int i = 0; i < s.Length; i++)
        {
            float g;
            if (i < a) g = i / (float)a;
            else if (i < a + d) g = 1f + (sustain - 1f) * ((i - a) / (float)d);
            else g = sustain;
            if (i >= relStart && r > 0) g *= 1f - (i - relStart) / (float)r;
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Exponential decay: the level falls to 1/e every <paramref name="timeConstant"/> seconds.</summary>
    public static float[] Decay(float[] s, float timeConstant, int rate = DefaultRate)
    {
        if (timeConstant <= 0f) { Array.Clear(s); return s; }
        float k = MathF.Exp(-1f / (timeConstant * rate)), g = 1f;
        for (int i = 0; i < s.Length; i++) { s[i] *= g; g *= k; }
        return s;
    }

    public static float[] FadeIn(float[] s, float seconds, int rate = DefaultRate)
    {
        int n = Math.Min(s.Length, Frames(seconds, rate));
        for (int i = 0; i < n; i++) s[i] *= i / (float)n;
        return s;
    }

    public static float[] FadeOut(float[] s, float seconds, int rate = DefaultRate)
    {
        int n = Math.Min(s.Length, Frames(seconds, rate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
        return s;
    }

    /// <summary>Tremolo: the level swings by <paramref name="depth"/> (0..1) at <paramref name="hz"/>.</summary>
    public static float[] Modulate(float[] s, Waveform w, float hz, float depth, int rate = DefaultRate)
    {
        depth = Math.Clamp(depth, 0f, 1f);
        for (int i = 0; i < s.Length; i++) s[i] *= 1f - depth * 0.5f * (1f + Oscillator(w, hz * i / rate));
        return s;
    }

    // ---- filters -------------------------------------------------------------------------------------------------

    /// <summary>One-pole low-pass (6 dB per octave above the cut-off).</summary>
    public static float[] LowPass(float[] s, float cutoffHz, int rate = DefaultRate)
    {
        float a = OnePole(cutoffHz, rate), y = 0f;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
        return s;
    }

    /// <summary>One-pole high-pass: the input minus its low-passed self.</summary>
    public static float[] HighPass(float[] s, float cutoffHz, int rate = DefaultRate)
    {
        float a = OnePole(cutoffHz, rate), y = 0f;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] -= y; }
        return s;
    }

    public static float[] BandPass(float[] s, float lowHz, float highHz, int rate = DefaultRate) => LowPass(HighPass(s, lowHz, rate), highHz, rate);

    private static float OnePole(float cutoffHz, int rate)
    {
        float x = MathF.Tau * Math.Clamp(cutoffHz, 1f, rate * 0.49f) / rate;
        return x / (x + 1f);
    }

    // ---- mixing --------------------------------------------------------------------------------------------------

    /// <summary>The sum of the parts, as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p?.Length ?? 0);
        var s = new float[n];
        foreach (var p in parts)
            if (p != null) for (int i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    /// <summary>Adds <paramref name="part"/> scaled by <paramref name="gain"/> into <paramref name="into"/> from a time on; returns a longer buffer when it runs past the end.</summary>
    public static float[] Add(float[] into, float[] part, float gain = 1f, float atSeconds = 0f, int rate = DefaultRate)
    {
        int at = Frames(atSeconds, rate);
        var s = at + part.Length > into.Length ? Resize(into, at + part.Length) : into;
        for (int i = 0; i < part.Length; i++) s[at + i] += part[i] * gain;
        return s;
    }

    public static float[] Concat(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p?.Length ?? 0)];
        int o = 0;
        foreach (var p in parts) { if (p == null) continue; p.CopyTo(s, o); o += p.Length; }
        return s;
    }

    public static float[] Gain(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Scales so that the loudest sample reaches <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float m = 0f;
        foreach (float v in s) m = MathF.Max(m, MathF.Abs(v));
        return m > 1e-9f ? Gain(s, peak / m) : s;
    }

    /// <summary>Soft clipping (tanh) with a drive factor: grit for engines and explosions.</summary>
    public static float[] Distort(float[] s, float drive)
    {
        drive = MathF.Max(drive, 1e-3f);
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) * norm;
        return s;
    }

    public static short[] ToPcm16(ReadOnlySpan<float> s)
    {
        var o = new short[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float v = float.IsFinite(s[i]) ? Math.Clamp(s[i], -1f, 1f) : 0f;
            o[i] = (short)MathF.Round(v * 32767f);
        }
        return o;
    }

    private static float[] Resize(float[] s, int n) { var r = new float[n]; s.CopyTo(r, 0); return r; }
}
