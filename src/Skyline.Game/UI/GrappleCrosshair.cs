using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.UI;

/// <summary>
/// The aiming mark at the centre of the view, where the grapple line goes: a ring that closes and brightens when
/// something within the line's range is under it, and a faint open one when there is nothing to hook. A press at
/// nothing flashes it red and plays a dry knock, so a miss is never silent. Shown only while the hero is on foot
/// and play is open (no pause, no modal panel).
/// </summary>
public sealed class GrappleCrosshair : Behaviour
{
    /// <summary>How long a miss shows, seconds of real time (it plays even while a panel slows the game).</summary>
    public const float MissCueSeconds = 0.35f;
    public static readonly Color HookColor = new(1f, 1f, 1f, 0.95f);
    public static readonly Color NothingColor = new(1f, 1f, 1f, 0.35f);
    public static readonly Color MissColor = new(1f, 0.3f, 0.25f, 0.95f);

    public Image? ring, dot;
    public AudioClip? missClip;
    private AudioSource? source;
    private GrappleSystem? grapple;
    private int seenMisses;
    private float missLeft;

    /// <summary>Whether something is in reach under the mark this frame.</summary>
    public bool CanHook { get; private set; }
    /// <summary>Whether the mark is drawn this frame.</summary>
    public bool Showing { get; private set; }
    /// <summary>Whether a miss is being shown.</summary>
    public bool ShowingMiss => missLeft > 0f;

    public static GrappleCrosshair Build(Engine.Scenes.Scene scene)
    {
        // under the HUD's panels: a briefing or a result panel covers the mark rather than the other way round
        var canvas = Ui.Canvas(scene, "Crosshair Canvas", sortOrder: -1);
        var c = canvas.SceneObject.Add<GrappleCrosshair>();
        c.ring = Ui.Image(canvas, "Crosshair Ring", NothingColor, ImageShape.Ring);
        c.ring.UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(26f, 26f));
        c.ring.CatchesPointer = false;
        c.dot = Ui.Image(canvas, "Crosshair Dot", NothingColor, ImageShape.Circle);
        c.dot.UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(4f, 4f));
        c.dot.CatchesPointer = false;
        c.missClip = MissClip.Value;
        c.source = canvas.SceneObject.Add<AudioSource>();
        c.source.SpatialMix = 0f;
        return c;
    }

    private static readonly Lazy<AudioClip> MissClip = new(() =>
    {
        // a dull, short knock: a low falling blip under a touch of filtered noise
        var knock = Synth.Decay(Synth.Sweep(Waveform.Triangle, 320f, 140f, 0.09f, 0.7f), 0.025f);
        var rasp = Synth.Decay(Synth.BandPass(Synth.Noise(0.05f, new Engine.Timing.SeededRandom(11), 0.3f), 600f, 2400f), 0.01f);
        return AudioClip.Create("grapple_miss", Synth.Normalize(Synth.Mix(knock, rasp), 0.6f));
    });

    protected override void OnAfterAnimation()
    {
        if (grapple == null || grapple.IsDestroyed)
        {
            grapple = HeroReport.SelectedHero(Host)?.Get<GrappleSystem>();
            if (grapple != null) seenMisses = grapple.MissCount;
        }
        var hero = grapple != null ? grapple.Get<PlayerHealthManager>() : null;
        bool onFoot = grapple != null && grapple.IsRunning && !grapple.isGrappling && hero != null
            && GameplayInput.IsOpenFor(Host, hero);

        if (grapple != null && grapple.MissCount != seenMisses)
        {
            seenMisses = grapple.MissCount;
            missLeft = MissCueSeconds;
            if (source != null && missClip != null) source.PlayOnce(missClip);
        }
        if (missLeft > 0f) missLeft = MathF.Max(missLeft - Time.RealDeltaTime, 0f);

        CanHook = onFoot && grapple!.FindHook(out _);
        Showing = onFoot || ShowingMiss;
        if (ring == null || dot == null) return;
        ring.SceneObject.SetLive(Showing);
        dot.SceneObject.SetLive(Showing);
        if (!Showing) return;
        Color c = ShowingMiss ? MissColor : CanHook ? HookColor : NothingColor;
        ring.Color = c;
        dot.Color = c;
        // a hookable surface pulls the ring in; a miss kicks it out and lets it settle back
        float size = ShowingMiss ? 26f + 14f * (missLeft / MissCueSeconds) : CanHook ? 20f : 30f;
        ring.UiFrame.SizeOffset = new Vector2(size, size);
    }
}
