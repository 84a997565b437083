using Skyline.Engine.Audio;
using Skyline.Engine.Timing;

namespace Skyline.Game.Content.Sound;

/// <summary>
/// The city's ambience and the powers' sounds, synthesised once. Loops are cross-faded into their own start so
/// they wrap without a click; one-shots are short and dry.
/// </summary>
public static class WorldSounds
{
    private const int Rate = Synth.DefaultRate;
    private static readonly Lazy<AudioClip> traffic = new(MakeTraffic, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> roofWind = new(() => Wind("ambience_wind", 6f, 250f, 900f, 0.18f, 41), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> glideWind = new(() => Wind("glide_wind", 3f, 500f, 2600f, 0.35f, 43), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> grappleShot = new(MakeGrappleShot, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> grapplePull = new(MakeGrapplePull, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> landing = new(MakeLanding, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip[]> grips = new(MakeGrips, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The street's hum: distant engines and tyres, low and steady.</summary>
    public static AudioClip TrafficHum => traffic.Value;
    /// <summary>Wind over the roofs: a slow, breathing rush.</summary>
    public static AudioClip RoofWind => roofWind.Value;
    /// <summary>The air of a glide: brighter and faster than the roof wind.</summary>
    public static AudioClip GlideWind => glideWind.Value;
    public static AudioClip GrappleShot => grappleShot.Value;
    /// <summary>The line reeling in, looped while the pull lasts.</summary>
    public static AudioClip GrapplePull => grapplePull.Value;
    public static AudioClip Landing => landing.Value;
    /// <summary>Hands and feet catching the wall, three variants.</summary>
    public static IReadOnlyList<AudioClip> CrawlGrips => grips.Value;

    /// <summary>Cross-fades the last <paramref name="fade"/> seconds into the first ones and drops them: a loop without a seam.</summary>
    private static float[] Seamless(float[] s, float fade)
    {
        int f = Math.Min((int)(fade * Rate), s.Length / 3);
        var loop = new float[s.Length - f];
        Array.Copy(s, loop, loop.Length);
        for (int i = 0; i < f; i++)
        {
            float k = i / (float)f;
            loop[i] = loop[i] * k + s[loop.Length + i] * (1f - k);
        }
        return loop;
    }

    private static AudioClip MakeTraffic()
    {
        var random = new SeededRandom(31);
        float seconds = 7f;
        var rumble = Synth.LowPass(Synth.LowPass(Synth.Noise(seconds + 1f, random, 1f), 180f), 240f);
        var hiss = Synth.BandPass(Synth.Noise(seconds + 1f, random, 0.25f), 600f, 2200f);
        // passing cars: the hiss swells and falls a few times
        for (int i = 0; i < hiss.Length; i++)
        {
            float t = i / (float)Rate;
            hiss[i] *= 0.5f + 0.5f * MathF.Pow(MathF.Sin(t * 0.9f) * MathF.Sin(t * 0.37f + 1f), 2f);
        }
        var engine = Synth.Modulate(Synth.Tone(Waveform.Saw, 62f, seconds + 1f, 0.05f), Waveform.Sine, 0.3f, 0.5f);
        return AudioClip.Create("ambience_traffic", Synth.Normalize(Seamless(Synth.Mix(rumble, hiss, Synth.LowPass(engine, 300f)), 1f), 0.6f));
    }

    private static AudioClip Wind(string name, float seconds, float low, float high, float gust, int seed)
    {
        var random = new SeededRandom(seed);
        var s = Synth.BandPass(Synth.Noise(seconds + 1f, random, 1f), low, high);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] *= 0.6f + gust * MathF.Sin(t * 1.3f) + gust * 0.6f * MathF.Sin(t * 3.1f + 2f);
        }
        return AudioClip.Create(name, Synth.Normalize(Seamless(s, 1f), 0.6f));
    }

    private static AudioClip MakeGrappleShot()
    {
        var random = new SeededRandom(53);
        // a taut "thwip": a fast falling whistle over a puff of air, then the hook's tick
        var whistle = Synth.Decay(Synth.Sweep(Waveform.Triangle, 2400f, 500f, 0.22f, 0.6f), 0.07f);
        var air = Synth.Decay(Synth.BandPass(Synth.Noise(0.22f, random, 0.7f), 900f, 5000f), 0.05f);
        var tick = Synth.Decay(Synth.HighPass(Synth.Noise(0.03f, random, 0.6f), 3000f), 0.006f);
        var mix = Synth.Add(Synth.Mix(whistle, air), tick, 1f, 0.18f);
        return AudioClip.Create("grapple_shot", Synth.Normalize(Synth.FadeOut(mix, 0.02f), 0.8f));
    }

    private static AudioClip MakeGrapplePull()
    {
        var random = new SeededRandom(59);
        var whir = Synth.Modulate(Synth.Tone(Waveform.Saw, 110f, 1.5f, 0.3f), Waveform.Sine, 9f, 0.6f);
        var rush = Synth.BandPass(Synth.Noise(1.5f, random, 0.6f), 400f, 2500f);
        return AudioClip.Create("grapple_pull", Synth.Normalize(Seamless(Synth.Mix(Synth.LowPass(whir, 900f), rush), 0.4f), 0.6f));
    }

    private static AudioClip MakeLanding()
    {
        var random = new SeededRandom(61);
        var thump = Synth.Decay(Synth.Sweep(Waveform.Sine, 95f, 38f, 0.4f, 1f), 0.11f);
        var crunch = Synth.Decay(Synth.LowPass(Synth.Noise(0.3f, random, 0.7f), 700f), 0.05f);
        return AudioClip.Create("landing_thump", Synth.Normalize(Synth.FadeOut(Synth.Mix(thump, crunch), 0.05f), 0.9f));
    }

    private static AudioClip[] MakeGrips()
    {
        var random = new SeededRandom(67);
        var clips = new AudioClip[3];
        for (int i = 0; i < clips.Length; i++)
        {
            // a dry pat of a palm on stone with a little squeak of the glove
            var pat = Synth.Decay(Synth.BandPass(Synth.Noise(0.07f, random, 0.8f), 300f + 80f * i, 2400f), 0.012f);
            var squeak = Synth.Decay(Synth.Sweep(Waveform.Sine, 1700f + 150f * i, 1300f, 0.05f, 0.18f), 0.015f);
            clips[i] = AudioClip.Create("crawl_grip" + (i + 1), Synth.Normalize(Synth.Mix(pat, squeak), 0.6f));
        }
        return clips;
    }
}
