using System.Text.Json.Nodes;
using Skyline.Engine.Audio;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;
using Skyline.Game.Core;

namespace Skyline.Game.Content.Sound;

/// <summary>Music and the volume settings for a scene, and the state report's "audio" section.</summary>
public static class SceneSound
{
    /// <summary>A looping theme heard flat (not from a place), in the music group, and the volume settings beside it.</summary>
    public static AudioSource AddMusic(Scene scene, AudioClip theme, float volume = 0.8f)
    {
        var o = new SceneObject(scene, "Music");
        o.Add<VolumeSettings>();
        var source = o.Add<AudioSource>();
        source.Clip = theme;
        source.Loop = true;
        source.Group = AudioGroup.Music;
        source.Volume = volume;
        source.SpatialMix = 0f;
        source.PlayWhenActivated = true;
        Register(scene.Host);
        return source;
    }

    /// <summary>
    /// "audio": the clips playing now that can be heard (effective volume above 1 %), loudest first, with their group
    /// and level; and the two group volumes.
    /// </summary>
    public static void Register(GameHost host)
    {
        host.Report.Register("audio", () =>
        {
            var heard = new JsonArray();
            foreach (var (clip, group, volume) in Heard(host, 0.01f).OrderByDescending(h => h.volume))
                heard.Add(new JsonObject { ["clip"] = clip, ["group"] = group == AudioGroup.Music ? "music" : "effects", ["volume"] = Math.Round(volume, 3) });
            return new JsonObject
            {
                ["silent"] = host.Audio.IsSilent,
                ["music"] = Math.Round(host.Audio.GroupVolume(AudioGroup.Music), 2),
                ["effects"] = Math.Round(host.Audio.GroupVolume(AudioGroup.Effects), 2),
                ["playing"] = heard,
            };
        });
    }

    /// <summary>Every clip playing now, its source's group and the level it is heard at (above <paramref name="threshold"/>).</summary>
    public static List<(string clip, AudioGroup group, float volume)> Heard(GameHost host, float threshold = 0.02f)
    {
        var sources = new List<AudioSource>();
        var clips = new List<AudioClip>();
        var result = new List<(string, AudioGroup, float)>();
        host.Audio.GetPlaying(sources);
        foreach (var s in sources)
        {
            if (s.EffectiveVolume <= threshold) continue;
            clips.Clear();
            s.CollectPlaying(clips);
            foreach (var c in clips) result.Add((c.Name, s.Group, s.EffectiveVolume));
        }
        return result;
    }

    /// <summary>Names of the clips heard now (above <paramref name="threshold"/>), for tests.</summary>
    public static List<string> Audible(GameHost host, float threshold = 0.02f) => Heard(host, threshold).Select(h => h.clip).Distinct().ToList();
}

/// <summary>
/// The city as heard from the camera: the hum of traffic in the streets that thins out with height, and wind that
/// grows over the roofs. Both loops play all the time; only their levels follow the listener's height.
/// </summary>
public sealed class CityAmbience : Behaviour
{
    /// <summary>Heights (metres above the street) where the traffic has faded out and the wind is full.</summary>
    public float trafficGoneAt = 45f, windFullAt = 60f;
    public float trafficVolume = 0.5f, windVolume = 0.45f;

    private AudioSource traffic = null!, wind = null!;

    protected override void OnCreated()
    {
        traffic = Loop(WorldSounds.TrafficHum);
        wind = Loop(WorldSounds.RoofWind);
    }

    private AudioSource Loop(AudioClip clip)
    {
        var s = SceneObject.Add<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.PlayWhenActivated = true;
        s.SpatialMix = 0f;
        s.Volume = 0f;
        return s;
    }

    protected override void OnFrame()
    {
        var listener = Host.Audio.Listener;
        float h = listener != null ? listener.Transform.Position.Y : 0f;
        if (!float.IsFinite(h)) h = 0f;
        traffic.Volume = trafficVolume * (1f - Smooth(4f, trafficGoneAt, h));
        wind.Volume = windVolume * (0.08f + 0.92f * Smooth(8f, windFullAt, h));
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Mathx.Saturate((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }
}
