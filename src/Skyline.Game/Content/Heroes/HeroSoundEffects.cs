using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Content.Sound;
using Skyline.Game.Player;

namespace Skyline.Game.Content.Heroes;

/// <summary>
/// The sounds of the hero's powers, played by watching what the abilities do rather than from inside them: the
/// grapple's shot as a pull starts and its reel while it lasts, the thump of a landing from a fall, the grip of
/// hands on the wall as the crawl moves, and the rush of air in a glide, louder the faster it goes.
/// </summary>
public sealed class HeroSoundEffects : Behaviour
{
    /// <summary>Downward speed (m/s) a landing needs to thump, and the speed at which it is loudest.</summary>
    public float landingSpeed = 6f, loudLandingSpeed = 20f;
    /// <summary>Metres of crawling between two grips.</summary>
    public float gripEvery = 0.45f;

    private AudioSource shots = null!, glide = null!, pull = null!;
    private GrappleSystem? grapple;
    private GlidingSystem? gliding;
    private WallCrawlingSystem? crawl;
    private ThirdPersonCharacter? character;
    private RigidBody? body;
    private bool wasGrappling, wasGrounded = true;
    private float fallSpeed, crawled;
    private System.Numerics.Vector3 lastPosition;
    private int nextGrip;

    protected override void OnCreated()
    {
        shots = Source(null, false);
        glide = Source(WorldSounds.GlideWind, true);
        pull = Source(WorldSounds.GrapplePull, true);
    }

    private AudioSource Source(AudioClip? clip, bool loop)
    {
        var s = SceneObject.Add<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayWhenActivated = false;
        // the hero is always near the listener: half placed, so the sounds keep their side without fading away
        s.SpatialMix = 0.5f;
        s.MinDistance = 4f;
        return s;
    }

    protected override void OnFirstFrame()
    {
        grapple = Get<GrappleSystem>();
        gliding = Get<GlidingSystem>();
        crawl = Get<WallCrawlingSystem>();
        character = Get<ThirdPersonCharacter>();
        body = Get<RigidBody>();
        lastPosition = Transform.Position;
    }

    protected override void OnFrame()
    {
        var v = body != null ? body.Velocity : default;
        float speed = float.IsFinite(v.Length()) ? v.Length() : 0f;

        bool grappling = grapple != null && grapple.isGrappling;
        if (grappling && !wasGrappling) shots.PlayOnce(WorldSounds.GrappleShot, 0.9f);
        wasGrappling = grappling;
        Keep(pull, grappling, 0.35f, 0.9f + Math.Min(speed, 30f) * 0.012f);

        bool gliding = this.gliding != null && this.gliding.IsGliding;
        Keep(glide, gliding, 0.25f + Math.Min(speed, 30f) / 30f * 0.6f, 0.85f + Math.Min(speed, 30f) * 0.01f);

        // landing: remember the fastest fall while airborne, thump on touching down
        bool grounded = character != null && character.m_IsGrounded;
        if (!grounded && float.IsFinite(v.Y)) fallSpeed = MathF.Max(fallSpeed, -v.Y);
        if (grounded && !wasGrounded && fallSpeed >= landingSpeed)
            shots.PlayOnce(WorldSounds.Landing, Math.Clamp((fallSpeed - landingSpeed) / (loudLandingSpeed - landingSpeed), 0.35f, 1f));
        if (grounded) fallSpeed = 0f;
        wasGrounded = grounded;

        // the crawl moves the body by hand (its velocity stays 0): count the ground it covers
        var at = Transform.Position;
        float moved = System.Numerics.Vector3.Distance(at, lastPosition);
        lastPosition = at;
        if (crawl != null && crawl.IsCrawling)
        {
            if (float.IsFinite(moved) && moved < 1f) crawled += moved;
            if (crawled >= gripEvery)
            {
                crawled = 0f;
                var grips = WorldSounds.CrawlGrips;
                shots.PlayOnce(grips[nextGrip], 0.55f);
                nextGrip = (nextGrip + 1) % grips.Count;
            }
        }
        else crawled = gripEvery * 0.5f;
    }

    /// <summary>Keeps a loop going while <paramref name="on"/> (starting it again if the sound switch stopped it), silent otherwise.</summary>
    private static void Keep(AudioSource s, bool on, float volume, float pitch)
    {
        if (on)
        {
            s.Volume = volume;
            s.Pitch = pitch;
            if (!s.IsPlaying) s.Play();
        }
        else if (s.IsPlaying) s.Stop();
    }
}
