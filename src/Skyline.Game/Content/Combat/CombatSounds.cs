/*
 * Builds the combat sound effects in code from noise, tones and sweeps instead of loading
 * recordings. Each clip or set of clips sits behind a Lazy, so the first read synthesises it and
 * later reads return the same object. The recipes shape and mix raw sample arrays through Synth,
 * then hand them to Clip, which finishes them and creates the AudioClip. Recipes that need noise
 * draw it from one shared generator, so the order in which clips are first made decides which
 * random samples each gets.
 */
using Skyline.Engine.Audio;
using Skyline.Engine.Timing;

namespace Skyline.Game.Content.Combat;

/// <summary>
/// The fight's sounds, synthesised once: a sharp crack for the pistol, a heavier snap for the rifle, the rocket's
/// whoosh and the blast, the empty click, punches, swishes, the laser's hum, a magazine going in, and two cries.
/// </summary>
public static class CombatSounds
{
    private static readonly SeededRandom noise = new(9157);   // content, not gameplay: the same sounds every run
    private static readonly Lazy<AudioClip> pistol = new(() => Shot("gun_pistol", 0.22f, 2600f, 180f, 0.05f));
    private static readonly Lazy<AudioClip> rifle = new(() => Shot("gun_rifle", 0.3f, 1800f, 110f, 0.08f));
    private static readonly Lazy<AudioClip> rocket = new(MakeRocket);
    private static readonly Lazy<AudioClip> explosion = new(MakeExplosion);
    private static readonly Lazy<AudioClip> dryClick = new(() => Clip("gun_dry", Synth.Decay(Synth.HighPass(Noise(0.04f, 0.8f), 3000f), 0.006f)));
    private static readonly Lazy<AudioClip> reload = new(MakeReload);
    private static readonly Lazy<AudioClip> laser = new(MakeLaser);
    private static readonly Lazy<AudioClip[]> punches = new(() => [Punch("punch_1", 95f), Punch("punch_2", 80f), Punch("punch_3", 65f)]);
    private static readonly Lazy<AudioClip[]> swishes = new(() => [Swish("swish_1", 0.22f), Swish("swish_2", 0.28f)]);
    private static readonly Lazy<AudioClip[]> cries = new(() => [Cry("cry_1", 420f), Cry("cry_2", 300f)]);

    public static AudioClip Pistol => pistol.Value;
    public static AudioClip Rifle => rifle.Value;
    public static AudioClip Rocket => rocket.Value;
    public static AudioClip Explosion => explosion.Value;
    public static AudioClip DryClick => dryClick.Value;
    public static AudioClip Reload => reload.Value;
    public static AudioClip LaserHum => laser.Value;
    public static IReadOnlyList<AudioClip> Punches => punches.Value;
    public static IReadOnlyList<AudioClip> Swishes => swishes.Value;
    /// <summary>
    /// Hands out a copy of the array, so a caller that reorders or replaces entries leaves the
    /// cached set intact; the clips themselves are shared.
    /// </summary>
    public static AudioClip[] Cries() => (AudioClip[])cries.Value.Clone();

    /// <summary>Makes every sound now (a scene's load), so the first shot or punch does not synthesise its own.</summary>
    public static void Prepare()
    {
        // This order also fixes how the noise sequence is dealt out among clips not yet made;
        // moving an entry changes the samples of those after it.
        _ = Pistol; _ = Rifle; _ = Rocket; _ = Explosion; _ = DryClick; _ = Reload; _ = LaserHum;
        _ = Punches; _ = Swishes; _ = cries.Value;
    }

    private static float[] Noise(float seconds, float amplitude)
    {
        // A Lazy guards only its own factory, so two different clips could be synthesised on
        // separate threads; the lock keeps their draws from the generator apart.
        lock (noise) return Synth.Noise(seconds, noise, amplitude);
    }

    /// <summary>
    /// Layers a very short crack, a noise body and a falling thump. For the pistol, the crack keeps
    /// noise above 1300 Hz, the body keeps it below 2600 Hz, and the thump slides from 360 to 180
    /// Hz with a decay of 0.04.
    /// </summary>
    private static AudioClip Shot(string name, float seconds, float crackHz, float bodyHz, float tail)
    {
        var crack = Synth.Decay(Synth.HighPass(Noise(seconds, 1f), crackHz * 0.5f), 0.012f);
        var body = Synth.Decay(Synth.LowPass(Noise(seconds, 0.9f), crackHz), tail);
        var thump = Synth.Decay(Synth.Sweep(Waveform.Sine, bodyHz * 2f, bodyHz, seconds, 0.8f), tail * 0.8f);
        return Clip(name, Synth.Distort(Synth.Mix(crack, body, thump), 1.6f));
    }

    private static AudioClip MakeRocket()
    {
        var hiss = Synth.Envelope(Synth.BandPass(Noise(0.7f, 1f), 400f, 3000f), 0.02f, 0.2f, 0.6f, 0.4f);
        var pop = Synth.Decay(Synth.Sweep(Waveform.Sine, 160f, 60f, 0.2f, 0.9f), 0.05f);
        return Clip("gun_rocket", Synth.Mix(hiss, pop));
    }

    private static AudioClip MakeExplosion()
    {
        // The decays are staggered, 0.08 for the crack, 0.4 for the boom and 0.55 for the rumble,
        // so the blast opens sharp and ends low.
        var rumble = Synth.Decay(Synth.LowPass(Noise(2.2f, 1f), 260f), 0.55f);
        var crack = Synth.Decay(Synth.LowPass(Noise(0.5f, 1f), 2500f), 0.08f);
        var boom = Synth.Decay(Synth.Sweep(Waveform.Sine, 90f, 30f, 1.5f, 1f), 0.4f);
        return Clip("explosion", Synth.Distort(Synth.Mix(rumble, crack, boom), 2f));
    }

    private static AudioClip MakeReload()
    {
        var a = Synth.Decay(Synth.BandPass(Noise(0.06f, 0.8f), 1500f, 5000f), 0.01f);
        var mix = Synth.Silence(0.35f);
        mix = Synth.Add(mix, a, 1f, 0f);
        // The same click again, slightly louder; starting at 0.22 s and lasting 0.06 s, it ends at
        // 0.28 s, inside the 0.35 s of silence.
        mix = Synth.Add(mix, a, 1.2f, 0.22f);
        return Clip("gun_reload", mix);
    }

    private static AudioClip MakeLaser()
    {
        // a buzzing saw over a low sine, beating slowly; loops without a seam at whole cycles of 1 s
        var buzz = Synth.Modulate(Synth.Tone(Waveform.Saw, 220f, 1f, 0.35f), Waveform.Sine, 6f, 0.4f);
        var low = Synth.Tone(Waveform.Sine, 110f, 1f, 0.5f);
        return Clip("laser_hum", Synth.LowPass(Synth.Mix(buzz, low), 1800f), 0.5f);
    }

    /// <summary>
    /// The thud falls an octave to hz, 190 to 95 Hz for the first punch, so a lower hz gives a
    /// deeper blow.
    /// </summary>
    private static AudioClip Punch(string name, float hz)
    {
        var thud = Synth.Decay(Synth.Sweep(Waveform.Sine, hz * 2f, hz, 0.16f, 1f), 0.04f);
        var slap = Synth.Decay(Synth.BandPass(Noise(0.08f, 0.9f), 600f, 4000f), 0.015f);
        return Clip(name, Synth.Mix(thud, slap));
    }

    /// <summary>
    /// Rise and fall scale with the length, so both swishes keep one shape: at 0.22 s, 0.088 s up
    /// and 0.11 s down.
    /// </summary>
    private static AudioClip Swish(string name, float seconds)
        => Clip(name, Synth.Envelope(Synth.BandPass(Noise(seconds, 0.8f), 700f, 2500f), seconds * 0.4f, seconds * 0.5f, 0f, 0.02f), 0.45f);

    private static AudioClip Cry(string name, float hz)
        => Clip(name, Synth.Envelope(Synth.Modulate(Synth.Sweep(Waveform.Saw, hz, hz * 0.6f, 0.6f, 0.6f), Waveform.Sine, 7f, 0.3f), 0.03f, 0.2f, 0.6f, 0.3f), 0.5f);

    /// <summary>
    /// Normalising comes last, so peak sets the final level and the amplitudes in a recipe mainly
    /// set the balance between its layers. The 10 ms fade brings the end down to silence, avoiding
    /// a click where the samples stop.
    /// </summary>
    private static AudioClip Clip(string name, float[] samples, float peak = 0.85f) => AudioClip.Create(name, Synth.Normalize(Synth.FadeOut(samples, 0.01f), peak));
}
