using Skyline.Engine.Audio;

namespace Skyline.Game.Content.Missions;

/// <summary>The missions' sounds, synthesised once: a chime for an objective reached, a fanfare for a pass, a fall for a death.</summary>
public static class MissionSounds
{
    private static readonly Lazy<AudioClip> objective = new(() => Clip("mission_objective", Notes(0.11f, 0.35f, 880f, 1318.5f)));
    private static readonly Lazy<AudioClip> passed = new(() => Clip("mission_passed", Notes(0.14f, 0.6f, 523.25f, 659.25f, 783.99f, 1046.5f)));
    private static readonly Lazy<AudioClip> wasted = new(MakeWasted);

    public static AudioClip Objective => objective.Value;
    public static AudioClip Passed => passed.Value;
    public static AudioClip Wasted => wasted.Value;

    /// <summary>Bell-like notes one after another (a sine with a soft octave), each ringing out under the next.</summary>
    private static float[] Notes(float step, float ring, params float[] hz)
    {
        var mix = Synth.Silence(step * (hz.Length - 1) + ring);
        for (int i = 0; i < hz.Length; i++)
        {
            var note = Synth.Mix(Synth.Tone(Waveform.Sine, hz[i], ring, 0.7f), Synth.Tone(Waveform.Sine, hz[i] * 2f, ring, 0.2f));
            mix = Synth.Add(mix, Synth.Decay(note, ring * 0.35f), 1f, i * step);
        }
        return mix;
    }

    private static AudioClip MakeWasted()
    {
        var fall = Synth.Decay(Synth.Sweep(Waveform.Triangle, 220f, 70f, 0.9f, 0.8f), 0.45f);
        var thud = Synth.Decay(Synth.LowPass(Synth.Noise(0.25f, new Engine.Timing.SeededRandom(11), 0.6f), 300f), 0.08f);
        return Clip("mission_wasted", Synth.Mix(fall, thud));
    }

    private static AudioClip Clip(string name, float[] samples) => AudioClip.Create(name, Synth.Normalize(samples, 0.7f));
}
