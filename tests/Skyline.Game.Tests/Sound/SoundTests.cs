/*
 * Steps the game frame by frame and asks SceneSound which clips the mixer is playing, in which
 * group and how loud. Scene loads a real game scene for the tests of music, ambience and volume
 * settings, while PowersFixture gives a bare stage for gliding, grappling and crawling. Short
 * sounds may be gone again a few frames later, so those tests collect the heard clips on each
 * frame. Simulated time moves only when a test steps its host.
 */
using System.Globalization;
using Skyline.Engine.Audio;
using Skyline.Engine.Hosting;
using Skyline.Engine.UI;
using Skyline.Game.Content.Sound;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Tests.Player;
using Skyline.Game.Tests.Powers;

namespace Skyline.Game.Tests.Sound;

/// <summary>What is heard where, checked on the silent backend: the mixer keeps the whole playing state itself.</summary>
[Collection(GameStatics.Name)]
public class SoundTests
{
    /// <summary>
    /// Preferences go in before Configure and the load, so the scene starts with them; entries in
    /// prefs are written last and can replace the hero chosen here. The 30 frames of 1/20 s are 1.5
    /// simulated seconds. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Scene(int index, params (string key, int value)[] prefs)
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        foreach (var (k, v) in prefs) host.Prefs.WriteInt(k, v);
        GameLaunch.Configure(host);
        // This flag is static and outlives a host, so it is reset before the load to keep an
        // earlier test from affecting the scene.
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(index);
        host.Step(30);
        return host;
    }

    /// <summary>
    /// The loudest source playing the clip counts. DefaultIfEmpty turns "not playing" into 0, where
    /// Max would throw on an empty sequence.
    /// </summary>
    private static float Level(HeadlessHost host, string clip) => SceneSound.Heard(host, 0f).Where(h => h.clip == clip).Select(h => h.volume).DefaultIfEmpty(0f).Max();

    [Fact]
    public void The_menu_plays_its_theme_in_the_music_group()
    {
        using var host = Scene(GameScenes.MainMenu);
        Assert.True(host.Audio.IsSilent);
        var heard = SceneSound.Heard(host);
        Assert.Contains(heard, h => h.clip == "music_menu" && h.group == AudioGroup.Music);
        Assert.DoesNotContain(heard, h => h.clip.StartsWith("ambience", StringComparison.Ordinal));
    }

    [Fact]
    public void The_street_hums_with_traffic_and_a_high_roof_hears_the_wind_instead()
    {
        using var host = Scene(GameScenes.Gameplay);
        Assert.Contains("music_city", SceneSound.Audible(host));
        float trafficLow = Level(host, "ambience_traffic"), windLow = Level(host, "ambience_wind");
        Assert.True(trafficLow > 0.3f && windLow < 0.1f, $"street: traffic {trafficLow}, wind {windLow}");

        // the highest roof of the city
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        // The verb takes its coordinates as text, hence the invariant culture; a null result means
        // the teleport was accepted.
        Assert.Null(host.ScriptVerbs["teleport"]([F(-46f), F(116.2f), F(23f)]));
        // Two simulated seconds pass before the levels are read again.
        host.Step(40);
        float trafficHigh = Level(host, "ambience_traffic"), windHigh = Level(host, "ambience_wind");
        Assert.True(windHigh > 0.3f && trafficHigh < 0.02f, $"roof: traffic {trafficHigh}, wind {windHigh}");
        // The wind on the roof is ambience only; the rush of a glide must not play for a hero who
        // is standing.
        Assert.DoesNotContain("glide_wind", SceneSound.Audible(host));
    }

    [Fact]
    public void A_glide_rushes_with_air_and_the_fall_out_of_it_ends_in_a_thump()
    {
        using var f = new PowersFixture();
        // Centred at y 5 and 10 high, the box has its top at y 10, which is where the hero is put.
        HeroFixture.Box(f.Host, "Platform", new System.Numerics.Vector3(0f, 5f, -2f), new System.Numerics.Vector3(10f, 10f, 10f));
        f.T.Position = new System.Numerics.Vector3(0f, 10f, 0f);
        f.Host.Step(10);
        Assert.Empty(SceneSound.Audible(f.Host));
        f.HoldAxis("Vertical", 1f, 1000);
        Assert.True(f.StepUntil(() => f.Glide.IsGliding, 100), "never glided");
        f.Host.Step(2);
        Assert.Contains("glide_wind", SceneSound.Audible(f.Host));
        // down on the floor the rush stops, and the fall ends in a thump
        var heard = new HashSet<string>();
        // The condition also does the collecting: it runs repeatedly while stepping, so a short
        // clip is caught even if it has ended by the time the hero is down. The threshold 0 lets
        // quiet clips count too.
        Assert.True(f.StepUntil(() => { heard.UnionWith(SceneSound.Audible(f.Host, 0f)); return f.Hero.Character.m_IsGrounded && !f.Glide.IsGliding; }, 1500), $"never landed: at {f.T.Position}, gliding {f.Glide.IsGliding}");
        f.Host.Step(2);
        heard.UnionWith(SceneSound.Audible(f.Host, 0f));
        Assert.Contains("landing_thump", heard);
        Assert.DoesNotContain("glide_wind", SceneSound.Audible(f.Host));
    }

    [Fact]
    public void A_grapple_shoots_then_reels_until_the_pull_ends()
    {
        using var f = new PowersFixture();
        f.Wall(30f, 20f, GameLayers.Impact, width: 40f);
        f.Host.Step(3);
        f.Camera.y = f.Camera.ySmooth = 0f;
        f.Host.Step(3);
        f.Press("Fire1");
        f.Host.Step(1);
        Assert.True(f.Grapple.isGrappling, "the aim missed the wall");
        f.Host.Step(1);
        var heard = SceneSound.Audible(f.Host, 0f);
        Assert.Contains("grapple_shot", heard);
        Assert.Contains("grapple_pull", heard);
        // The reel sound belongs to the pull, so it has to be gone one frame after isGrappling
        // turns false.
        Assert.True(f.StepUntil(() => !f.Grapple.isGrappling, 400), "the pull never ended");
        f.Host.Step(1);
        Assert.DoesNotContain("grapple_pull", SceneSound.Audible(f.Host, 0f));
    }

    [Fact]
    public void Climbing_a_wall_grips_it_step_by_step_and_resting_on_it_is_quiet()
    {
        using var f = new PowersFixture();
        f.Wall(2f, 8f);
        f.Host.Step(5);
        // The axis is held for one frame at a time, so the input ends as soon as the hero
        // attaches. A longer hold would keep it climbing into the quiet check below.
        for (int i = 0; i < 200 && !f.Crawl.IsCrawling; i++)
        {
            f.HoldAxis("Vertical", 1f, 1);
            f.Host.Step(1);
        }
        Assert.True(f.Crawl.IsCrawling, "the hero never attached to the wall");
        f.Host.Step(20);
        Assert.DoesNotContain(SceneSound.Audible(f.Host, 0f), c => c.StartsWith("crawl_grip", StringComparison.Ordinal));
        var heard = new List<string>();
        f.HoldAxis("Vertical", 1f, 60);
        // Grips are gathered frame by frame, and the loop stops early if the hero leaves the wall.
        for (int i = 0; i < 60 && f.Crawl.IsCrawling; i++)
        {
            f.Host.Step(1);
            heard.AddRange(SceneSound.Audible(f.Host, 0f).Where(c => c.StartsWith("crawl_grip", StringComparison.Ordinal)));
        }
        // Two different clip names are required, so one grip sound repeated all the way up is not
        // enough.
        Assert.True(heard.Distinct().Count() >= 2, $"grips heard: {string.Join(", ", heard.Distinct())}");
    }

    [Fact]
    public void The_volume_sliders_store_percentages_and_scale_their_group_only()
    {
        using var host = Scene(GameScenes.MainMenu);
        float before = Level(host, "music_menu");
        Assert.Equal(VolumeSettings.DefaultMusic / 100f, host.Audio.GroupVolume(AudioGroup.Music), 3);

        // the sliders sit on the settings panel, closed until the gear button opens it
        var sliders = host.Objects.FindAllOfType<Canvas>().SelectMany(c => c.SceneObject.FindAllInTree<Slider>(includeInactive: true)).ToList();
        var slider = sliders.Single(s => s.SceneObject.Name == "MusicVolumeSlider");
        slider.Value = 0.25f;
        host.Step(2);
        // The slider runs from 0 to 1 while the store keeps whole percentages: 0.25 becomes 25.
        Assert.Equal(25, host.Prefs.ReadInt(PrefKeys.MusicVolume));
        Assert.Equal(VolumeSettings.DefaultEffects, host.Prefs.ReadInt(PrefKeys.EffectsVolume));   // the other keeps its default
        // The first level was measured at the default share, so dividing by that share gives the
        // level at full volume, and a quarter of it is expected now.
        Assert.Equal(before * 0.25f / (VolumeSettings.DefaultMusic / 100f), Level(host, "music_menu"), 3);
        Assert.Equal(1f, host.Audio.GroupVolume(AudioGroup.Effects));

        // bad values never reach the mixer; a later scene starts with what was stored
        VolumeSettings.Write(host.Prefs, AudioGroup.Effects, float.NaN);
        // A stored 250 percent counts as full volume, 1, both in the mixer a frame later and in
        // Read.
        host.Prefs.WriteInt(PrefKeys.EffectsVolume, 250);
        host.Step(1);
        Assert.Equal(1f, host.Audio.GroupVolume(AudioGroup.Effects));
        Assert.Equal(1f, VolumeSettings.Read(host.Prefs, AudioGroup.Effects));
    }
}
