using Skyline.Engine.Hosting;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.Cutscenes;

/// <summary>
/// The intro's evening light: a warm low sun, a sky going from gold at the horizon to deep blue, and a thicker haze.
/// It is put on as a cutscene starts and the day's light comes back exactly as it was when it ends.
/// </summary>
public sealed class DuskLook
{
    static readonly Color SkyTop = Color.FromHex("#1C2A55");
    static readonly Color SkyHorizon = Color.FromHex("#F2A25C");
    static readonly Color SkyBottom = Color.FromHex("#6A4A52");
    static readonly Color Fog = Color.FromHex("#C98A6A");
    static readonly Color AmbientSky = Color.FromHex("#5A5F86");
    static readonly Color AmbientGround = Color.FromHex("#5A4038");
    static readonly Color Sun = Color.FromHex("#FFB070");

    private readonly GameHost host;
    private bool on;
    private Color skyTop, skyHorizon, skyBottom, fog, ambientSky, ambientGround, sunColor;
    private float fogDensity, sunIntensity;
    private Light? sun;

    public DuskLook(GameHost host) { this.host = host; }

    public void Begin()
    {
        if (on) return;
        on = true;
        var s = host.Rendering.Settings;
        (skyTop, skyHorizon, skyBottom, fog, fogDensity) = (s.SkyTopColor, s.SkyHorizonColor, s.SkyBottomColor, s.FogColor, s.FogDensity);
        (ambientSky, ambientGround) = (s.AmbientSkyColor, s.AmbientGroundColor);
        s.SkyTopColor = SkyTop;
        s.SkyHorizonColor = SkyHorizon;
        s.SkyBottomColor = SkyBottom;
        s.FogColor = Fog;
        s.FogDensity = fogDensity * 1.35f;
        s.AmbientSkyColor = AmbientSky;
        s.AmbientGroundColor = AmbientGround;
        sun = host.Rendering.Sun;
        if (sun != null)
        {
            (sunColor, sunIntensity) = (sun.Color, sun.Intensity);
            sun.Color = Sun;
            sun.Intensity = sunIntensity * 0.85f;
        }
    }

    public void End()
    {
        if (!on) return;
        on = false;
        var s = host.Rendering.Settings;
        s.SkyTopColor = skyTop;
        s.SkyHorizonColor = skyHorizon;
        s.SkyBottomColor = skyBottom;
        s.FogColor = fog;
        s.FogDensity = fogDensity;
        s.AmbientSkyColor = ambientSky;
        s.AmbientGroundColor = ambientGround;
        if (sun != null && !sun.IsDestroyed)
        {
            sun.Color = sunColor;
            sun.Intensity = sunIntensity;
        }
        sun = null;
    }
}
