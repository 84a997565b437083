/*
 * Gives short-lived feedback on a fight. Other code reports a hit, a message or a blast through
 * ShowHitMarker, Toast and Shake, which start countdowns; OnFrame runs these down and hides what
 * has expired. The crosshair and the red edge need no call, as OnFrame reads the hero's state for
 * them. A camera jolt is added in OnAfterAnimation and taken off in the next OnFrame, so the two
 * must stay paired through shakeApplied and shaken. Build creates the widgets hidden and wires
 * them to the component.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Weapons;

namespace Skyline.Game.UI;

/// <summary>
/// What a fight shows beyond the bars: a crosshair while the hero is armed or aims the laser, a marker when a shot
/// or blow lands (red for a kill), a red edge while the hero is hurt, short "+32" toasts for cash and rounds, and a
/// shake of the view near a blast.
/// </summary>
public sealed class CombatHud : Behaviour
{
    public SceneObject? crosshair;
    public Image? hitMarker;
    public Image[] vignette = [];
    public Text? toast;

    /// <summary>Seconds the hit marker and a toast stay.</summary>
    public const float MarkerSeconds = 0.18f, ToastSeconds = 1.4f;
    /// <summary>Health share below which the red edge starts to show.</summary>
    public const float HurtBelow = 0.6f;

    private static CombatHud? instance;
    private float markerLeft, toastLeft, shakeLeft, shakeStrength;
    /// <summary>
    /// The offset now added to the camera. It is kept with its transform because the main camera
    /// may be another one by the time the offset is subtracted.
    /// </summary>
    private Vector3 shakeApplied;
    private Transform? shaken;
    private PlayerHealthManager? hero;
    private WeaponManager? heroWeapons;
    private LaserAttack? heroLaser;

    public static CombatHud? Instance => SceneSingleton.Get(ref instance);

    /// <summary>True while the crosshair shows.</summary>
    public bool CrosshairShown => crosshair != null && crosshair.LiveSelf;
    public int HitMarkers { get; private set; }
    public string? LastToast { get; private set; }
    public bool Shaking => shakeLeft > 0f;

    /// <summary>
    /// The count and the countdown are set before the widget check, so they work without a marker.
    /// A second hit restarts the 0.18 seconds and its colour replaces the first.
    /// </summary>
    public void ShowHitMarker(bool kill)
    {
        HitMarkers++;
        markerLeft = MarkerSeconds;
        if (hitMarker == null) return;
        hitMarker.Color = kill ? new Color(1f, 0.2f, 0.15f, 0.95f) : new Color(1f, 1f, 1f, 0.9f);
        hitMarker.SceneObject.SetLive(true);
    }

    /// <summary>
    /// A new text replaces the one on show and restarts its time. OnFrame sets the alpha, so a
    /// toast that was half faded returns to full strength there.
    /// </summary>
    public void Toast(string text)
    {
        LastToast = text;
        toastLeft = ToastSeconds;
        if (toast == null) return;
        toast.Value = text;
        toast.SceneObject.SetLive(true);
    }

    /// <summary>A blast at <paramref name="at"/>: the view shakes, the more the closer it is.</summary>
    public void Shake(Vector3 at, float radius)
    {
        var cam = Camera.Main(Host);
        if (cam == null) return;
        float d = Vector3.Distance(cam.Transform.Position, at);
        // Five times the radius but at least 20: a radius of 3 reaches 20, a radius of 10 reaches
        // 50.
        float reach = MathF.Max(radius * 5f, 20f);
        if (d > reach) return;
        // Falls off in a straight line to zero at the edge: at distance 5 of a reach of 20 it is
        // 0.35 * 0.75 = 0.2625.
        float s = 0.35f * (1f - d / reach);
        // A weaker blast during a shake prolongs it without softening it. The strength is not
        // reset when a shake ends, hence the test of shakeLeft.
        if (s > shakeStrength || shakeLeft <= 0f) shakeStrength = s;
        shakeLeft = 0.4f;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // the follow camera places the view from its own state; take last frame's jolt back before it does
        if (shaken != null && !shaken.SceneObject.IsDestroyed) shaken.Position -= shakeApplied;
        // Cleared each frame so that one jolt is not subtracted twice.
        shakeApplied = Vector3.Zero;
        shaken = null;

        // The hero is searched for only while the cached one is gone, and its weapon and laser
        // components are renewed with it so that all three belong to the same object.
        if (!Alive(hero))
        {
            hero = FindTagged(GameTags.Player)?.Get<PlayerHealthManager>();
            heroWeapons = hero?.Get<WeaponManager>();
            heroLaser = hero?.Get<LaserAttack>();
        }
        bool aiming = (Alive(heroWeapons) && heroWeapons!.isHoldingWeapon) || (Alive(heroLaser) && heroLaser!.IsFiring);
        if (crosshair != null && crosshair.LiveSelf != aiming) crosshair.SetLive(aiming);

        if (markerLeft > 0f) { markerLeft -= dt; if (markerLeft <= 0f) hitMarker?.SceneObject.SetLive(false); }
        if (toastLeft > 0f)
        {
            toastLeft -= dt;
            // Opaque until the last 0.4 seconds, then fading: 0.2 seconds left gives an alpha of
            // 0.5.
            if (toast != null) toast.Color = toast.Color.WithAlpha(Math.Clamp(toastLeft / 0.4f, 0f, 1f));
            if (toastLeft <= 0f) toast?.SceneObject.SetLive(false);
        }
        float hurt = 0f;
        if (Alive(hero) && hero!.maxHealth > 0f)
        {
            float share = Math.Clamp(hero.health / hero.maxHealth, 0f, 1f);
            // Rescales the share below 0.6 to 0..1: a share of 0.3 gives 0.5, and no health gives
            // 1.
            hurt = share < HurtBelow ? (HurtBelow - share) / HurtBelow : 0f;
        }
        foreach (var v in vignette)
        {
            bool on = hurt > 0f;
            if (v.SceneObject.LiveSelf != on) v.SceneObject.SetLive(on);
            // Starts at 0.15 so the edge is visible at once, and reaches 0.6 at no health; a hurt
            // of 0.5 gives 0.375.
            if (on) v.Color = new Color(0.75f, 0.02f, 0.02f, 0.15f + 0.45f * hurt);
        }
        if (shakeLeft > 0f) shakeLeft -= dt;
    }

    /// <summary>
    /// Picks a new random offset each frame of the shake and records it for the next OnFrame to
    /// undo.
    /// </summary>
    protected override void OnAfterAnimation()
    {
        if (shakeLeft <= 0f) return;
        var cam = Camera.Main(Host);
        if (cam == null) return;
        var r = Time.Random;
        // The amplitude fades with the time left, so at 0.2 of the 0.4 seconds it is half.
        float s = shakeStrength * Math.Clamp(shakeLeft / 0.4f, 0f, 1f);
        shakeApplied = new Vector3(r.Range(-s, s), r.Range(-s, s), r.Range(-s, s) * 0.5f);
        shaken = cam.Transform;
        shaken.Position += shakeApplied;
    }

    /// <summary>Builds the combat widgets onto the HUD's canvas.</summary>
    public static CombatHud Build(Component hudRoot)
    {
        var layer = Ui.Node(hudRoot, "Combat");
        layer.Stretch();
        var hud = layer.SceneObject.Add<CombatHud>();

        var cross = Ui.Node(layer, "Crosshair");
        cross.Place(Anchors.Center, Vector2.Zero, new Vector2(40f, 40f));
        var ink = new Color(1f, 1f, 1f, 0.85f);
        // Offsets here grow downwards: "Up" sits at -11. Each bar is 9 long and centred 11 out, so
        // it spans 6.5 to 15.5 and leaves a gap round the dot.
        void Bar(string name, Vector2 at, Vector2 size)
        {
            var b = Ui.Image(cross, name, ink);
            b.CatchesPointer = false;
            b.UiFrame.Place(Anchors.Center, at, size);
        }
        Bar("Up", new Vector2(0f, -11f), new Vector2(2.5f, 9f));
        Bar("Down", new Vector2(0f, 11f), new Vector2(2.5f, 9f));
        Bar("Left", new Vector2(-11f, 0f), new Vector2(9f, 2.5f));
        Bar("Right", new Vector2(11f, 0f), new Vector2(9f, 2.5f));
        var dot = Ui.Image(cross, "Dot", ink, ImageShape.Circle);
        dot.CatchesPointer = false;
        dot.UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(3.5f, 3.5f));
        // Hidden until OnFrame finds the hero armed or firing the laser.
        cross.SceneObject.SetLive(false);
        hud.crosshair = cross.SceneObject;

        var marker = Ui.Image(layer, "HitMarker", Color.White, ImageShape.Ring);
        marker.RingThickness = 3f;
        marker.CatchesPointer = false;
        marker.UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(30f, 30f));
        marker.SceneObject.SetLive(false);
        hud.hitMarker = marker;

        var edges = new Image[4];
        (Vector2 anchor, Vector2 size)[] sides =
        [
            (Anchors.Top, new Vector2(960f, 34f)), (Anchors.Bottom, new Vector2(960f, 34f)),
            (Anchors.Left, new Vector2(44f, 540f)), (Anchors.Right, new Vector2(44f, 540f)),
        ];
        for (int i = 0; i < 4; i++)
        {
            // The colour here is only a start; OnFrame overwrites it whenever the strip shows.
            var e = Ui.Image(layer, "Hurt" + i, new Color(0.75f, 0f, 0f, 0f));
            e.CatchesPointer = false;
            e.UiFrame.Place(sides[i].anchor, sides[i].anchor, Vector2.Zero, sides[i].size);
            e.SceneObject.SetLive(false);
            edges[i] = e;
        }
        hud.vignette = edges;

        var t = Ui.Text(layer, "Toast", "", 26f, UiPalette.Gold, TextAlign.MiddleCenter);
        t.Style = FontStyle.Bold;
        t.Effect = TextEffect.Outline;
        t.EffectColor = Color.FromHex("#1A1200");
        // A positive y puts the toast below the crosshair.
        t.UiFrame.Place(Anchors.Center, new Vector2(0f, 60f), new Vector2(200f, 40f));
        t.SceneObject.SetLive(false);
        hud.toast = t;
        return hud;
    }
}
