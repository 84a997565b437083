/*
 * Generates the car clips from tones and filtered noise, with no audio files to load. Each clip
 * sits in a lazy behind a public property, so the first read pays for the synthesis and later
 * reads return the same clip. Noise comes from fixed seeds, which keeps a clip the same from run
 * to run.
 */
using Skyline.Engine.Audio;
using Skyline.Engine.Timing;

namespace Skyline.Game.Content.Vehicles;

/// <summary>The cars' sounds, synthesised once and shared by every car.</summary>
public static class CarSoundsLibrary
{
    private static readonly Lazy<AudioClip> engine = new(() =>
    {
        // a loop of whole cycles, so the pitch the rpm sets bends a seamless drone
        var body = Synth.Mix(Synth.Tone(Waveform.Saw, 55f, 1f, 0.5f), Synth.Tone(Waveform.Square, 110f, 1f, 0.2f), Synth.Tone(Waveform.Sine, 27.5f, 1f, 0.4f));
        // Normalising comes last, so the filter's losses don't change the final level. The 11 Hz
        // wobble completes 11 whole swings in the one-second clip.
        return AudioClip.Create("car_engine", Synth.Normalize(Synth.LowPass(Synth.Modulate(body, Waveform.Sine, 11f, 0.3f), 900f), 0.5f));
    });

    private static readonly Lazy<AudioClip> horn = new(() =>
        AudioClip.Create("car_horn", Synth.Normalize(Synth.Envelope(Synth.Mix(Synth.Tone(Waveform.Square, 392f, 0.6f, 0.5f), Synth.Tone(Waveform.Square, 494f, 0.6f, 0.5f)), 0.01f, 0.05f, 0.8f, 0.1f), 0.5f)));

    /// <summary>
    /// The second sweep starts at the 1300 Hz where the first ends and returns to 650 Hz, so a
    /// repeat every 1.6 s has no jump in pitch.
    /// </summary>
    private static readonly Lazy<AudioClip> siren = new(() =>
        AudioClip.Create("car_siren", Synth.Normalize(Synth.Concat(Synth.Sweep(Waveform.Triangle, 650f, 1300f, 0.8f), Synth.Sweep(Waveform.Triangle, 1300f, 650f, 0.8f)), 0.45f)));

    private static readonly Lazy<AudioClip> crash = new(() =>
    {
        // Both noises draw from this one generator in turn, so swapping the next two lines or
        // changing the thud's length would also change the glass.
        var r = new SeededRandom(41);
        var thud = Synth.Decay(Synth.LowPass(Synth.Noise(0.6f, r, 1f), 600f), 0.12f);
        var glass = Synth.Decay(Synth.HighPass(Synth.Noise(0.5f, r, 0.5f), 3000f), 0.08f);
        return AudioClip.Create("car_crash", Synth.Normalize(Synth.Mix(thud, glass), 0.8f));
    });

    /// <summary>
    /// Seven wobbles fit the one-second clip exactly, so the swell is at the same point at its end
    /// as at its start.
    /// </summary>
    private static readonly Lazy<AudioClip> skid = new(() =>
        AudioClip.Create("tyre_skid", Synth.Normalize(Synth.BandPass(Synth.Modulate(Synth.Noise(1f, new SeededRandom(43), 1f), Waveform.Sine, 7f, 0.4f), 900f, 2500f), 0.5f)));

    private static readonly Lazy<AudioClip> road = new(() =>
        AudioClip.Create("tyre_road", Synth.Normalize(Synth.LowPass(Synth.Noise(1f, new SeededRandom(47), 1f), 250f), 0.3f)));

    private static readonly Lazy<AudioClip> nitro = new(() =>
        AudioClip.Create("car_nitro", Synth.Normalize(Synth.BandPass(Synth.Noise(1f, new SeededRandom(53), 1f), 300f, 4000f), 0.5f)));

    public static AudioClip Engine => engine.Value;
    public static AudioClip Horn => horn.Value;
    public static AudioClip Siren => siren.Value;
    public static AudioClip Crash => crash.Value;
    public static AudioClip Skid => skid.Value;
    public static AudioClip Road => road.Value;
    public static AudioClip Nitro => nitro.Value;
}
