using Skyline.Engine.Audio;
using Skyline.Engine.Timing;

namespace Skyline.Game.Content.Sound;

/// <summary>
/// The two themes, composed and synthesised in code once, each a seamless loop: the menu's (a minor-key anthem of
/// pad, bass and arpeggio, 75 beats a minute) and the city's calm one (electric piano over a soft pad and bass with
/// a brushed hi-hat, 88 a minute). A note that rings past the end of the loop wraps round to its start.
/// </summary>
public static class GameMusic
{
    private const int Rate = Synth.DefaultRate;
    private static readonly Lazy<AudioClip> menu = new(MakeMenu, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> city = new(MakeCity, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip MenuTheme => menu.Value;
    public static AudioClip CityTheme => city.Value;

    /// <summary>
    /// Makes both themes on a worker thread: the city's takes a few hundred milliseconds, which the gameplay scene's
    /// load would otherwise spend. A scene that asks before it is done waits only for the rest.
    /// </summary>
    public static void MakeInBackground() => ThreadPool.QueueUserWorkItem(static _ => { _ = menu.Value; _ = city.Value; });

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds one note with an attack and an exponential fall, wrapping round the loop.</summary>
    private static void Note(float[] into, Func<float, float> voice, float hz, float start, float length, float amp, float attack, float fall)
    {
        int n = into.Length;
        int from = (int)(start * Rate), count = (int)((length + fall * 3f) * Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float env = t < attack ? t / attack : t < length ? 1f : MathF.Exp(-(t - length) / fall);
            if (fall > 0f && t >= attack) env *= MathF.Exp(-(t - attack) / (fall * 6f + length));
            into[(from + i) % n] += voice((float)phase) * env * amp;
            phase += hz / Rate;
        }
    }

    private static float Sine(float p) => MathF.Sin(p * MathF.Tau);
    // a soft, hollow tone for pads: a triangle with a little of its octave
    private static float Pad(float p) => Synth.Oscillator(Waveform.Triangle, p) * 0.8f + Synth.Oscillator(Waveform.Triangle, p * 2f) * 0.2f;
    private static float Pluck(float p) => Synth.Oscillator(Waveform.Square, p) * 0.35f + Sine(p) * 0.65f;
    // electric piano: a sine with a bell of its fourteenth partial fading fast
    private static float Piano(float p) => Sine(p) + 0.18f * Sine(p * 2f) + 0.06f * Sine(p * 7f);

    private static AudioClip MakeMenu()
    {
        const float beat = 60f / 75f;
        float[] mix = new float[(int)(16 * beat * Rate)];
        // Am - F - C - G, a bar each
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 55, 60], [55, 59, 62]];
        int[] roots = [45, 41, 48, 43];
        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 4 * beat;
            foreach (int m in chords[bar]) Note(mix, Pad, Hz(m), t0, 4 * beat * 0.95f, 0.16f, 0.5f, 0.6f);
            Note(mix, Sine, Hz(roots[bar]), t0, 2 * beat, 0.32f, 0.02f, 0.3f);
            Note(mix, Sine, Hz(roots[bar]), t0 + 2.5f * beat, 1.2f * beat, 0.26f, 0.02f, 0.25f);
            // the arpeggio climbs the chord in eighths, an octave up
            for (int e = 0; e < 8; e++)
            {
                int m = chords[bar][e % 3] + 12 + (e >= 6 ? 12 : 0);
                Note(mix, Pluck, Hz(m), t0 + e * beat * 0.5f, beat * 0.22f, 0.07f, 0.005f, 0.12f);
            }
            // a soft pulse on each beat
            for (int b = 0; b < 4; b++) Kick(mix, t0 + b * beat, b % 2 == 0 ? 0.35f : 0.2f);
        }
        return AudioClip.Create("music_menu", Synth.Normalize(Synth.LowPass(mix, 5000f), 0.6f));
    }

    private static AudioClip MakeCity()
    {
        const float beat = 60f / 88f;
        float[] mix = new float[(int)(32 * beat * Rate)];
        // Cmaj7 - Am7 - Fmaj7 - G6, two bars each
        int[][] chords = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 64]];
        int[] roots = [36, 45, 41, 43];
        var random = new SeededRandom(8801);   // content, not gameplay: the same hi-hat every run
        for (int c = 0; c < 4; c++)
        {
            float t0 = c * 8 * beat;
            foreach (int m in chords[c]) Note(mix, Pad, Hz(m - 12), t0, 8 * beat * 0.95f, 0.07f, 1.2f, 1f);
            for (int bar = 0; bar < 2; bar++)
            {
                float b0 = t0 + bar * 4 * beat;
                // the piano plays the chord on 1 and a broken figure across the bar
                foreach (int m in chords[c]) Note(mix, Piano, Hz(m), b0, beat * 0.6f, 0.06f, 0.004f, 0.5f);
                int[] figure = bar == 0 ? [1, 2, 3, 2] : [3, 1, 2, 0];
                for (int k = 0; k < 4; k++) Note(mix, Piano, Hz(chords[c][figure[k]] + 12), b0 + (1.5f + k * 0.5f) * beat, beat * 0.3f, 0.045f, 0.004f, 0.35f);
                Note(mix, Sine, Hz(roots[c]), b0, 1.5f * beat, 0.3f, 0.02f, 0.3f);
                Note(mix, Sine, Hz(roots[c] + 7), b0 + 2f * beat, 1.5f * beat, 0.22f, 0.02f, 0.3f);
                for (int h = 0; h < 8; h++) HiHat(mix, b0 + h * beat * 0.5f, h % 2 == 1 ? 0.05f : 0.03f, random);
                Kick(mix, b0, 0.22f);
                Kick(mix, b0 + 2.5f * beat, 0.14f);
            }
        }
        return AudioClip.Create("music_city", Synth.Normalize(Synth.LowPass(mix, 4500f), 0.55f));
    }

    private static void Kick(float[] into, float at, float amp)
    {
        int from = (int)(at * Rate), count = (int)(0.25f * Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float hz = 45f + 70f * MathF.Exp(-t * 30f);
            into[(from + i) % into.Length] += MathF.Sin((float)(phase * Math.Tau)) * MathF.Exp(-t * 14f) * amp;
            phase += hz / Rate;
        }
    }

    private static void HiHat(float[] into, float at, float amp, SeededRandom random)
    {
        int from = (int)(at * Rate), count = (int)(0.06f * Rate);
        float last = 0f;
        for (int i = 0; i < count; i++)
        {
            float n = random.Value * 2f - 1f;
            float hp = n - last;   // a crude high-pass: only the hiss
            last = n;
            into[(from + i) % into.Length] += hp * MathF.Exp(-i / (float)Rate * 60f) * amp;
        }
    }
}
