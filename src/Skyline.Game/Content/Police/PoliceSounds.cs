using Skyline.Engine.Audio;
using Skyline.Engine.Timing;

namespace Skyline.Game.Content.Police;

/// <summary>The police's sounds, synthesised once: the siren sting of a new star, the radio's crackle and an officer's barked order.</summary>
public static class PoliceSounds
{
    private static readonly SeededRandom noise = new(7741);   // content, not gameplay: the same sounds every run
    private static readonly Lazy<AudioClip> sting = new(MakeSting);
    private static readonly Lazy<AudioClip> radio = new(MakeRadio);
    private static readonly Lazy<AudioClip> shout = new(MakeShout);
    private static readonly Lazy<AudioClip> siren = new(MakeSiren);

    public static AudioClip SirenSting => sting.Value;
    public static AudioClip Radio => radio.Value;
    public static AudioClip Shout => shout.Value;
    /// <summary>The police car's siren: a slow wail that loops without a seam.</summary>
    public static AudioClip Siren => siren.Value;

    private static float[] Noise(float seconds, float amplitude)
    {
        lock (noise) return Synth.Noise(seconds, noise, amplitude);
    }

    // two wails up and down, the second a little higher: short enough not to mask the gunfire
    private static AudioClip MakeSting()
    {
        var up = Synth.Sweep(Waveform.Square, 620f, 980f, 0.35f, 0.5f);
        var down = Synth.Sweep(Waveform.Square, 980f, 700f, 0.3f, 0.5f);
        var up2 = Synth.Sweep(Waveform.Square, 700f, 1040f, 0.35f, 0.5f);
        var wail = Synth.LowPass(Synth.Concat(up, down, up2), 2600f);
        return Clip("siren_sting", Synth.Envelope(wail, 0.02f, 0.1f, 0.9f, 0.25f), 0.6f);
    }

    // a squelch click, a burst of band-limited chatter and the closing click
    private static AudioClip MakeRadio()
    {
        var click = Synth.Decay(Synth.HighPass(Noise(0.03f, 1f), 2000f), 0.004f);
        var babble = Synth.Modulate(Synth.Modulate(Synth.Tone(Waveform.Saw, 170f, 0.9f, 0.6f), Waveform.Square, 5.5f, 0.8f), Waveform.Sine, 11f, 0.5f);
        var hiss = Synth.Gain(Noise(0.9f, 1f), 0.35f);
        var voice = Synth.BandPass(Synth.Mix(babble, hiss), 450f, 2800f);
        var mix = Synth.Silence(1.05f);
        mix = Synth.Add(mix, click, 0.9f, 0f);
        mix = Synth.Add(mix, voice, 1f, 0.04f);
        mix = Synth.Add(mix, click, 0.9f, 0.98f);
        return Clip("police_radio", Synth.Distort(mix, 1.4f), 0.5f);
    }

    // two falling syllables on a rough voice: an order, whatever the words
    private static AudioClip MakeShout()
    {
        var a = Synth.Envelope(Synth.Sweep(Waveform.Saw, 210f, 190f, 0.16f, 0.9f), 0.01f, 0.04f, 0.8f, 0.05f);
        var b = Synth.Envelope(Synth.Sweep(Waveform.Saw, 230f, 150f, 0.32f, 0.9f), 0.01f, 0.08f, 0.7f, 0.12f);
        var voice = Synth.Modulate(Synth.Concat(a, Synth.Silence(0.04f), b), Waveform.Sine, 6f, 0.2f);
        var breath = Synth.Gain(Synth.BandPass(Noise(0.52f, 1f), 1500f, 4000f), 0.12f);
        return Clip("police_shout", Synth.BandPass(Synth.Mix(voice, breath), 280f, 3200f), 0.8f);
    }

    // One wail up and down as a raised cosine of pitch, so the loop's end meets its start in pitch and in phase; two
    // slightly detuned square-ish voices through a low pass give the horn its body without the sting's harshness.
    private static AudioClip MakeSiren()
    {
        const float seconds = 2.8f, low = 620f, high = 1180f;
        int rate = Synth.DefaultRate, n = (int)(seconds * rate);
        var samples = new float[n];
        double phaseA = 0, phaseB = 0;
        // whole cycles over the loop keep the join clean: the mean pitch times the length, rounded
        double meanHz = (low + high) / 2.0;
        double cycles = Math.Round(meanHz * seconds), scale = cycles / (meanHz * seconds);
        // the second voice beats against the first by whole cycles over the loop too
        double detune = (cycles + 5) / cycles;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double hz = (low + (high - low) * 0.5 * (1 - Math.Cos(2 * Math.PI * t))) * scale;
            phaseA += hz / rate;
            phaseB += hz * detune / rate;
            float a = Synth.Oscillator(Waveform.Square, (float)(phaseA % 1.0)) * 0.5f + Synth.Oscillator(Waveform.Triangle, (float)(phaseA % 1.0)) * 0.5f;
            float b = Synth.Oscillator(Waveform.Square, (float)(phaseB % 1.0)) * 0.35f;
            samples[i] = a + b;
        }
        var body = Synth.LowPass(samples, 2400f);
        return AudioClip.Create("police_siren", Synth.Normalize(body, 0.5f));
    }

    private static AudioClip Clip(string name, float[] samples, float peak) => AudioClip.Create(name, Synth.Normalize(Synth.FadeOut(samples, 0.01f), peak));
}
