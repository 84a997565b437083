using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.Content.Powers;

/// <summary>
/// Puts the hero's powers on a hero object — gliding, the grapple and its rope, wall crawling and the wind — with the
/// values a designer tuned for the city: a street (about 25 m) is crossed by grapple in well under a second, a 30 m
/// tower is climbed in six seconds, and a glide from a 40 m roof carries a block and a half.
/// </summary>
public static class HeroPowers
{
    // ---- wall crawling ----
    public const float CrawlSpeed = 5f;
    /// <summary>Reach of the chest probe: attaches once the wall is within 0.8 m of the feet.</summary>
    public const float WallDetectionRange = 1f;
    /// <summary>While crawling the hero's pivot sits mid-body on the wall; the view drops to frame it and moves aside.</summary>
    public static readonly Vector3 CrawlingCamOffset = new(0.6f, -0.6f, 0f);

    // ---- grapple ----
    /// <summary>Metres per physics step of 0.02 s: 40 m/s.</summary>
    public const float GrappleMoveSpeed = 0.8f;
    public const float GrappleRange = 160f;
    /// <summary>
    /// During a pull the view moves out to the right and up: straight behind, the lying body would hide the line
    /// that leaves its right hand for the point ahead.
    /// </summary>
    public static readonly Vector3 GrappleCameraOffset = new(1.6f, 1f, 0f);

    // ---- gliding ----
    public const float GlidingForwardSpeed = 11f;
    public const float GlidingDownwardForce = 2.2f;
    /// <summary>From half a metre above the feet: the glide ends a metre above the ground or a roof.</summary>
    public const float GroundDetectionRange = 1.5f;

    /// <summary>What the hero crawls on and grapples to: the ordinary world and the "Impact" surfaces (not water, not road nodes).</summary>
    public const int SurfaceLayers = (1 << Layers.Default) | (1 << GameLayers.ImpactLayer);
    /// <summary>What ends a glide below the hero: anything a ray sees, water included.</summary>
    public const int GroundLayers = LayerSet.DefaultRaycastLayers;

    /// <summary>Adds every power component to <paramref name="hero"/> (a hero built by the hero prefab), in the order the physics step wants them.</summary>
    public static void AddTo(SceneObject hero)
    {
        if (hero.Get<GrappleSystem>() != null) return;

        // gliding before the grapple: both set the capsule each step during a pull, and the grapple's lying one must win
        var glide = hero.Add<GlidingSystem>();
        glide.glidingForwardSpeed = GlidingForwardSpeed;
        glide.glidingDownwardForce = GlidingDownwardForce;
        glide.groundDetectionRange = GroundDetectionRange;
        glide.detectableLayers = GroundLayers;

        var grapple = hero.Add<GrappleSystem>();
        grapple.grappleMoveSpeed = GrappleMoveSpeed;
        grapple.grappleRange = GrappleRange;
        grapple.detectableLayers = SurfaceLayers;
        grapple.grappleCameraOffset = GrappleCameraOffset;

        RopeLook.AddTo(hero);

        var crawl = hero.Add<WallCrawlingSystem>();
        crawl.crawlSpeed = CrawlSpeed;
        crawl.wallDetectionRange = WallDetectionRange;
        crawl.wallLayer = SurfaceLayers;
        crawl.crawlingCamOffset = CrawlingCamOffset;

        var effects = hero.Add<PlayerEffects>();
        effects.fastRunWindEffect = WindEffect.AddTo(hero);
        hero.Add<Heroes.HeroSoundEffects>();
    }

    /// <summary>Every hero object of a scene (the ones still standing), by their tag.</summary>
    public static void AddToTagged(GameHost host)
    {
        foreach (var o in host.Objects.FindAllTagged(GameTags.Player))
            if (!o.IsDestroyed) AddTo(o);
    }
}
