/*
 * Builds a sample action HUD in code, and does nothing when a root object of the scene already
 * carries a Canvas. BuildUi creates one canvas and one panel, then places each group against a
 * screen corner or edge, with Bar and RoundButton making the repeated widgets. MiniMapCamera
 * supplies the camera whose texture the round map shows. At the end the recharge ring and health
 * bar are handed to DemoHudMotion, which redraws their fill and colour each frame. Offsets grow to
 * the right and downward, so items tied to the right or bottom edge use negative values to move
 * inward.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.UI;

namespace Skyline.Game.Content.Demo;

/// <summary>The UI showcase of the stand-in scene: a mobile action HUD built from the engine's widgets.</summary>
public static partial class DemoScene
{
    /// <summary>
    /// Colours and sizes shared by the widgets below. The two health colours are repeated as
    /// literals in DemoHudMotion, which cannot reach this private class, so change both places
    /// together.
    /// </summary>
    private static class HudLook
    {
        public static readonly Color PanelDark = new(0.04f, 0.06f, 0.1f, 0.62f);
        public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.14f);
        public static readonly Color BarBack = new(0f, 0f, 0f, 0.55f);
        public static readonly Color HealthHigh = new(0.36f, 0.9f, 0.42f);
        public static readonly Color HealthLow = new(0.95f, 0.25f, 0.2f);
        public static readonly Color Energy = new(0.25f, 0.72f, 1f);
        public static readonly Color Gold = new(1f, 0.8f, 0.2f);
        public static readonly Color StarOff = new(0.05f, 0.07f, 0.12f, 0.45f);
        public static readonly Color Accent = new(1f, 0.55f, 0.12f);
        public static readonly Color ButtonFace = new(0.08f, 0.1f, 0.16f, 0.7f);
        public static readonly Color Soft = new(1f, 1f, 1f, 0.75f);
        public const float BarWidth = 210f, BarHeight = 16f;
        public const float StarSize = 26f;
        public const float StickDiameter = 150f;
        public const float MapHeight = 80f, MapHalfSize = 28f;
        public const int MapTexture = 192;
    }

    /// <summary>
    /// Looks for a Canvas on root objects and not deeper, so a HUD that should suppress this one
    /// must sit on a root and exist before the call.
    /// </summary>
    private static void BuildUi(Scene scene)
    {
        // the showcase stands in only where the scene has no HUD of its own (the gameplay scene builds the real one)
        foreach (var root in scene.RootObjects)
            if (root.Get<Canvas>() != null) return;
        var canvas = Ui.Canvas(scene, "DemoCanvas");
        var hud = Ui.Panel(canvas, "hud");

        // vitals, top left
        var health = Bar(hud, "HealthBar", GameIcons.Heart, HudLook.HealthLow, new Vector2(16f, 16f), 0.72f);
        // Bar painted both icon and fill in the low colour; this recolours the fill alone. At 0.72
        // the mix is about (0.53, 0.72, 0.36), nearer green than red, while the heart stays red.
        health.FillImage!.Color = Color.Lerp(HudLook.HealthLow, HudLook.HealthHigh, health.Value);
        // The health row is 20 high and starts at 16, so starting at 42 leaves a gap of 6 between
        // the rows.
        Bar(hud, "EnergyBar", GameIcons.Lightning, HudLook.Energy, new Vector2(16f, 42f), 0.45f);

        // wanted stars and the weapon caption, top centre
        var stars = Ui.Node(hud, "WantedStars").Place(Anchors.Top, new Vector2(0f, 12f), new Vector2(5 * HudLook.StarSize + 4 * 5f, HudLook.StarSize));
        // Three of five stars are lit as a sample level.
        for (int i = 0; i < 5; i++)
        {
            var s = Ui.Image(stars, $"Star{i + 1}", i < 3 ? HudLook.Gold : HudLook.StarOff, ImageShape.Star);
            s.CatchesPointer = false;
            s.OutlineWidth = 1.5f;
            s.OutlineColor = i < 3 ? new Color(0.55f, 0.35f, 0f, 0.9f) : new Color(1f, 1f, 1f, 0.35f);
            // Stars advance by 31, their width plus a gap of 5. The fifth starts at 124 and ends
            // at 150, exactly the row's width, which keeps the group centred.
            s.UiFrame.Place(Anchors.Left, Anchors.Left, new Vector2(i * (HudLook.StarSize + 5f), 0f), new Vector2(HudLook.StarSize, HudLook.StarSize));
        }
        var weapon = Ui.Text(hud, "WeaponText", "FIST", 15f, HudLook.Soft);
        weapon.Style = FontStyle.Bold;
        weapon.Effect = TextEffect.Outline;
        weapon.EffectColor = new Color(0f, 0f, 0f, 0.55f);
        weapon.EffectDistance = new Vector2(1.2f, 1.2f);
        weapon.UiFrame.Place(Anchors.Top, new Vector2(0f, 42f), new Vector2(200f, 20f));

        // coins and pause, top right
        var coins = Ui.Image(hud, "CoinsPill", HudLook.PanelDark, ImageShape.RoundedRectangle);
        // Half the height of 32, which turns the rectangle into a pill; change the two together.
        coins.CornerRadius = 16f;
        // The offset of 62 clears the pause button, which takes up 16 to 52 from the right edge,
        // with a gap of 10.
        coins.UiFrame.Place(Anchors.TopRight, new Vector2(-62f, 16f), new Vector2(118f, 32f));
        Ui.Icon(coins, "CoinIcon", GameIcons.Coin, HudLook.Gold).UiFrame.Place(Anchors.Left, new Vector2(6f, 0f), new Vector2(22f, 22f));
        var coinsText = Ui.Text(coins, "CoinsText", "1,250", 18f, Color.White, TextAlign.MiddleRight);
        coinsText.Style = FontStyle.Bold;
        // The left inset of 30 keeps the number off the coin icon, which ends at 28.
        coinsText.UiFrame.Stretch(30f, 0f, 12f, 0f);
        var pause = RoundButton(hud, "PauseButton", UiIcon.Pause, 36f);
        pause.UiFrame.Place(Anchors.TopRight, new Vector2(-16f, 14f), new Vector2(36f, 36f));

        // minimap: a round view of what a top-down orthographic camera renders into a texture
        var mapFrame = Ui.Image(hud, "MiniMapFrame", new Color(1f, 1f, 1f, 0.85f), ImageShape.Circle);
        mapFrame.UiFrame.Place(Anchors.TopRight, new Vector2(-16f, 60f), new Vector2(124f, 124f));
        var map = Ui.TextureImage(mapFrame, "MiniMap");
        map.Shape = ImageShape.Circle;
        map.EmptyColor = new Color(0.16f, 0.24f, 0.3f, 0.95f);
        // The inset of 4 lets the pale circle behind show as the map's border.
        map.UiFrame.Stretch(4f, 4f, 4f, 4f);
        map.Camera = MiniMapCamera(scene);
        // The arrow is pinned to the picture's centre, and the camera is placed above the world
        // origin, so the arrow marks that point.
        Ui.Icon(map, "PlayerIcon", UiIcon.ArrowUp, HudLook.Accent).UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(26f, 26f));

        // the objective card: a title, a slider, a button that changes the status line
        var card = Ui.Panel(hud, "objective_panel");
        card.UiFrame.Place(Anchors.TopLeft, new Vector2(16f, 76f), new Vector2(260f, 176f));
        // The background goes on the panel's own object, so the texts and controls added below are
        // its children and draw over it.
        var back = card.SceneObject.Add<Image>();
        back.Color = HudLook.PanelDark;
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 14f;
        back.OutlineWidth = 1f;
        back.OutlineColor = HudLook.PanelEdge;
        var stripe = Ui.Image(card, "Stripe", HudLook.Accent, ImageShape.RoundedRectangle);
        stripe.CornerRadius = 2f;
        stripe.UiFrame.Place(Anchors.TopLeft, new Vector2(14f, 16f), new Vector2(4f, 40f));
        var title = Ui.Text(card, "Title", "ROOFTOP CHASE", 20f, Color.White, TextAlign.UpperLeft);
        title.Style = FontStyle.Bold;
        title.UiFrame.Place(Anchors.TopLeft, new Vector2(26f, 14f), new Vector2(220f, 24f));
        var goal = Ui.Text(card, "Goal", "Reach the helipad before the police do", 13f, HudLook.Soft, TextAlign.UpperLeft);
        goal.Wrap = true;
        goal.UiFrame.Place(Anchors.TopLeft, new Vector2(26f, 42f), new Vector2(220f, 36f));

        var zoomLabel = Ui.Text(card, "ZoomLabel", "ZOOM", 11f, HudLook.Soft, TextAlign.MiddleLeft);
        zoomLabel.Style = FontStyle.Bold;
        zoomLabel.UiFrame.Place(Anchors.TopLeft, new Vector2(16f, 86f), new Vector2(60f, 14f));
        var zoom = Ui.Slider(card, "ZoomSlider", HudLook.BarBack, HudLook.Accent, inset: 2f);
        zoom.UiFrame.Place(Anchors.TopLeft, new Vector2(64f, 86f), new Vector2(180f, 14f));
        var knob = Ui.Image(zoom, "Handle", Color.White, ImageShape.Circle);
        knob.CatchesPointer = false;
        // At 18 the knob is larger than the 14 high track, so it stands 2 proud above and below.
        knob.UiFrame.SizeOffset = new Vector2(18f, 18f);
        // Tells the slider which frame to move as its value changes; without it the knob would be
        // a plain picture.
        zoom.HandleRect = knob.UiFrame;
        zoom.Value = 0.6f;

        var status = Ui.Text(card, "Status", "Ready to go?", 13f, HudLook.Soft, TextAlign.MiddleLeft);
        status.UiFrame.Place(Anchors.TopLeft, new Vector2(16f, 132f), new Vector2(130f, 30f));
        var start = Ui.Button(card, "StartButton", "START", HudLook.Accent, Color.White, 17f);
        start.UiFrame.Place(Anchors.TopLeft, new Vector2(152f, 128f), new Vector2(92f, 36f));
        int starts = 0;
        // The lambda captures the local counter, which therefore lives as long as the listener.
        // The first press shows "Go, go, go!" and the second "Started × 2".
        start.OnClick.AddListener(() => status.Value = ++starts == 1 ? "Go, go, go!" : $"Started × {starts}");

        // movement stick, bottom left, driving the virtual axes the hero reads
        var stick = Ui.Joystick(hud, "MoveJoystick", HudLook.StickDiameter, new Color(1f, 1f, 1f, 0.14f), new Color(1f, 1f, 1f, 0.75f), "Horizontal", "Vertical");
        stick.UiFrame.Place(Anchors.BottomLeft, new Vector2(36f, -28f), new Vector2(HudLook.StickDiameter, HudLook.StickDiameter));
        // Relies on the joystick having an Image on its own object; the rim is drawn as that
        // image's outline.
        var rim = stick.Get<Image>()!;
        rim.OutlineWidth = 2f;
        rim.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
        stick.DeadZone = 0.1f;

        // action buttons, bottom right; the laser shows its recharge as a radial fill
        var attack = RoundButton(hud, "AttackButton", GameIcons.Fist, 86f);
        // The four buttons form a cluster around the thumb's corner. Each size is given twice, to
        // RoundButton for the icon inset and to Place for the frame, and the two must agree.
        attack.UiFrame.Place(Anchors.BottomRight, new Vector2(-34f, -34f), new Vector2(86f, 86f));
        var jump = RoundButton(hud, "JumpButton", UiIcon.ArrowUp, 62f);
        jump.UiFrame.Place(Anchors.BottomRight, new Vector2(-140f, -24f), new Vector2(62f, 62f));
        var grapple = RoundButton(hud, "GrappleButton", GameIcons.Target, 62f);
        grapple.UiFrame.Place(Anchors.BottomRight, new Vector2(-30f, -136f), new Vector2(62f, 62f));
        var laser = RoundButton(hud, "LaserButton", GameIcons.Lightning, 62f);
        laser.UiFrame.Place(Anchors.BottomRight, new Vector2(-120f, -108f), new Vector2(62f, 62f));
        var recharge = Ui.Image(laser, "Recharge", HudLook.Energy, ImageShape.Ring);
        // The ring lies over the laser button, so it must let presses through to it.
        recharge.CatchesPointer = false;
        recharge.RingThickness = 4f;
        recharge.Type = ImageStyle.Filled;
        recharge.FillKind = FillKind.Radial360;
        recharge.FillOriginIndex = FillStart.RadialTop;
        recharge.FillFraction = 0.65f;
        // Negative insets make the ring 68 across on a button of 62, so it runs just outside the
        // face.
        recharge.UiFrame.Stretch(-3f, -3f, -3f, -3f);

        // Placed on the canvas object, so the animation goes when the canvas does.
        var demo = canvas.SceneObject.Add<DemoHudMotion>();
        demo.recharge = recharge;
        demo.health = health;
    }

    /// <summary>
    /// Creates a fixed orthographic camera over the origin that draws into its own square texture,
    /// not to the screen. BuildUi assigns the result to the map image.
    /// </summary>
    private static Camera MiniMapCamera(Scene scene)
    {
        var o = new SceneObject(scene, "MiniMapCamera");
        o.Transform.Position = new Vector3(0f, HudLook.MapHeight, 0f);
        o.Transform.EulerAngles = new Vector3(90f, 0f, 0f);   // straight down, north up
        var cam = o.Add<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = HudLook.MapHalfSize;
        cam.TargetTexture = new RenderTexture(HudLook.MapTexture, HudLook.MapTexture, "MiniMap");
        return cam;
    }

    /// <summary>
    /// Builds an icon with a read-only slider beside it and returns the slider so that the caller
    /// can recolour the fill. The icon takes 20, the bar starts at 26 and ends at 236, inside a row
    /// of 238.
    /// </summary>
    private static Slider Bar(Component parent, string name, UiIcon icon, Color fill, Vector2 at, float value)
    {
        var row = Ui.Node(parent, name + "Row").Place(Anchors.TopLeft, at, new Vector2(HudLook.BarWidth + 28f, 20f));
        Ui.Icon(row, name + "Icon", icon, fill).UiFrame.Place(Anchors.Left, new Vector2(0f, 0f), new Vector2(20f, 20f));
        var bar = Ui.Slider(row, name, HudLook.BarBack, fill, inset: 3f);
        // Stops the player from dragging the bar, but also puts it in the disabled state, so the
        // disabled tint has to be white.
        bar.Interactable = false;
        bar.DisabledColor = Color.White;   // a read-out, not a control: keep its colours
        bar.UiFrame.Place(Anchors.Left, new Vector2(26f, 0f), new Vector2(HudLook.BarWidth, HudLook.BarHeight));
        bar.Value = value;
        return bar;
    }

    /// <summary>
    /// Makes a circular face with a button and an icon on it, leaving the placing to the caller.
    /// The size sets just the icon's inset: 24% on each side, so a button of 86 gets an icon about
    /// 45 wide.
    /// </summary>
    private static Button RoundButton(Component parent, string name, UiIcon icon, float size)
    {
        var face = Ui.Image(parent, name, HudLook.ButtonFace, ImageShape.Circle);
        face.OutlineWidth = 2f;
        face.OutlineColor = new Color(1f, 1f, 1f, 0.45f);
        var b = face.SceneObject.Add<Button>();
        b.TintTarget = face;
        b.PressedColor = new Color(0.6f, 0.6f, 0.6f);
        Ui.Icon(face, "Icon", icon, Color.White).UiFrame.Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
        return b;
    }
}

/// <summary>Keeps the showcase alive: the laser recharge sweeps round and the health bar's colour follows its value.</summary>
public sealed class DemoHudMotion : Behaviour
{
    public Image? recharge;
    public Slider? health;

    protected override void OnFrame()
    {
        // Repeat wraps at 1, so the ring fills from 0.35 to full in four seconds and then drops
        // back. Two seconds into a cycle it stands at 0.675.
        if (recharge != null) recharge.FillFraction = 0.35f + 0.65f * Engine.Maths.Mathx.Repeat(Time.Time * 0.25f, 1f);
        // The pattern covers both a missing slider and a slider without a fill image; in either
        // case the colour step is skipped.
        if (health?.FillImage is Image fill)
            fill.Color = Color.Lerp(new Color(0.95f, 0.25f, 0.2f), new Color(0.36f, 0.9f, 0.42f), health.NormalizedValue);
    }
}
