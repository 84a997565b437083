using System.Numerics;

namespace Skyline.Engine.Rendering;

/// <summary>The look of the world: sky gradient, fog, ambient light, the default sun and shadows.</summary>
public sealed class SceneAtmosphere
{
    public Color SkyTopColor { get; set; } = new(0.23f, 0.45f, 0.78f);
    public Color SkyHorizonColor { get; set; } = new(0.72f, 0.82f, 0.92f);
    /// <summary>Colour below the horizon, where no ground was drawn.</summary>
    public Color SkyBottomColor { get; set; } = new(0.5f, 0.54f, 0.58f);

    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.72f, 0.82f, 0.92f);
    /// <summary>Exponential-squared fog: at distance 1/density the view is 63 % fog.</summary>
    public float FogDensity { get; set; } = 0.006f;

    /// <summary>Hemisphere ambient: surfaces facing up get the sky colour, facing down the ground colour.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.42f, 0.47f, 0.56f);
    public Color AmbientGroundColor { get; set; } = new(0.24f, 0.22f, 0.2f);

    /// <summary>Direction the sunlight travels when no <see cref="Light"/> is enabled.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
    public Color SunColor { get; set; } = new(1f, 0.95f, 0.85f);
    public float SunIntensity { get; set; } = 1f;

    /// <summary>Sun shadows of static casters through a shadow map rendered once per box.</summary>
    public bool ShadowMapEnabled { get; set; } = true;
    /// <summary>Width of the square the shadow map covers around its centre (metres).</summary>
    public float ShadowBoxSize { get; set; } = 100f;
    public int ShadowMapResolution { get; set; } = 2048;
    /// <summary>How much light a shadow takes away (0 none, 1 all direct sun).</summary>
    public float ShadowStrength { get; set; } = 0.85f;
    public bool BlobShadowsEnabled { get; set; } = true;
}

/// <summary>What the backend did in the last frame (zero when headless).</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int VisibleRenderers;
    /// <summary>Renderers in the view volume left out because they lie wholly behind occluders.</summary>
    public int OccludedRenderers;
    public int Particles;
    public int ShadowMapRenders;
    public double CpuMs;
    /// <summary>CPU time of the parts of the frame: shadow map, opaque meshes, characters and blobs, effects, UI, copy to the window.</summary>
    public double ShadowMs, MeshMs, SkinnedMs, EffectsMs, UiMs, PresentMs;
}
