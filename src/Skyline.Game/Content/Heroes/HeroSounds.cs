using Skyline.Engine.Audio;
using Skyline.Engine.Timing;

namespace Skyline.Game.Content.Heroes;

/// <summary>The hero's footsteps, synthesised once: a soft heel thump under a short scuff of noise, four variants.</summary>
public static class HeroSounds
{
    private static readonly Lazy<AudioClip[]> footsteps = new(MakeFootsteps);

    /// <summary>A fresh array over the shared clips: each hero reorders its own as it plays them.</summary>
    public static AudioClip[] Footsteps() => (AudioClip[])footsteps.Value.Clone();

    private static AudioClip[] MakeFootsteps()
    {
        var random = new SeededRandom(4177);   // content, not gameplay: the same steps every run
        var clips = new AudioClip[4];
        for (int i = 0; i < clips.Length; i++)
        {
            float seconds = 0.11f + 0.015f * i;
            float[] thump = Synth.Decay(Synth.Sweep(Waveform.Sine, 140f - 12f * i, 60f, seconds, 0.7f), 0.025f);
            float[] scuff = Synth.Decay(Synth.Noise(seconds, random, 0.35f), 0.012f + 0.003f * i);
            var mix = new float[thump.Length];
            for (int k = 0; k < mix.Length; k++) mix[k] = thump[k] + (k < scuff.Length ? scuff[k] : 0f);
            clips[i] = new AudioClip("Footstep" + (i + 1), Synth.FadeOut(mix, 0.02f));
        }
        return clips;
    }
}
