using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Game.Core;

/// <summary>
/// The music and effects volumes the player sets on the settings panel, kept in the preferences in percent and
/// applied to the host's mixer groups every frame (so a change on any screen is heard at once, and a new scene
/// starts with them). The sound switch and the ads' mute stay separate: they act on the sources and the master.
/// </summary>
public sealed class VolumeSettings : Behaviour
{
    public const int DefaultMusic = 60, DefaultEffects = 100;

    /// <summary>The stored volume of <paramref name="group"/>, 0..1 (the default until the player first moves a slider).</summary>
    public static float Read(Engine.Storage.PreferenceStore prefs, AudioGroup group)
    {
        bool set = prefs.ReadInt(PrefKeys.VolumesSet) == 1;
        int percent = group == AudioGroup.Music
            ? set ? prefs.ReadInt(PrefKeys.MusicVolume) : DefaultMusic
            : set ? prefs.ReadInt(PrefKeys.EffectsVolume) : DefaultEffects;
        return Math.Clamp(percent, 0, 100) / 100f;
    }

    /// <summary>Stores a volume (0..1, rounded to a percent); a value that is not a number is ignored.</summary>
    public static void Write(Engine.Storage.PreferenceStore prefs, AudioGroup group, float volume)
    {
        if (!float.IsFinite(volume)) return;
        if (prefs.ReadInt(PrefKeys.VolumesSet) != 1)
        {
            // the other slider keeps its default rather than dropping to 0
            prefs.WriteInt(PrefKeys.MusicVolume, DefaultMusic);
            prefs.WriteInt(PrefKeys.EffectsVolume, DefaultEffects);
            prefs.WriteInt(PrefKeys.VolumesSet, 1);
        }
        prefs.WriteInt(group == AudioGroup.Music ? PrefKeys.MusicVolume : PrefKeys.EffectsVolume, (int)MathF.Round(Mathx.Saturate(volume) * 100f));
    }

    protected override void OnFirstFrame() => Apply();
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        Host.Audio.SetGroupVolume(AudioGroup.Music, Read(Host.Prefs, AudioGroup.Music));
        Host.Audio.SetGroupVolume(AudioGroup.Effects, Read(Host.Prefs, AudioGroup.Effects));
    }
}
