using Skyline.Engine.Audio;

namespace Skyline.Game.Content;

/// <summary>The interface's sounds, synthesised once and shared by every screen.</summary>
public static class UiSounds
{
    private static readonly Lazy<AudioClip> click = new(MakeClick);

    /// <summary>A short, soft tick: a falling sine blip with a touch of noise at its front.</summary>
    public static AudioClip Click => click.Value;

    private static AudioClip MakeClick()
    {
        var blip = Synth.Decay(Synth.Sweep(Waveform.Sine, 1900f, 900f, 0.06f, 0.5f), 0.012f);
        var tick = Synth.Decay(Synth.HighPass(Synth.Noise(0.01f, new Engine.Timing.SeededRandom(7), 0.25f), 2500f), 0.003f);
        return AudioClip.Create("ui_click", Synth.Normalize(Synth.Mix(blip, tick), 0.6f));
    }
}
