/*
 * Builds the whole gameplay interface in code: the HUD canvas, the pause canvas above it and the
 * loading canvas on top. Build creates the GameplayUIHandler first, then passes it to one builder
 * per area, and each builder stores the widgets it makes in the handler's fields. Presses leave
 * the HUD through VirtualButton components that carry a button or axis name, while the pause
 * button and the menu rows call PauseMenu methods through click listeners. Parts that depend on
 * the situation, such as vehicle controls and dialogs, are built switched off. The result goes
 * back as GameplayHudParts, which AddPauseButton later takes to append rows to the pause card.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.Core;

namespace Skyline.Game.UI;

/// <summary>What <see cref="GameplayHud.Build"/> made, for the scene builder to wire.</summary>
public sealed class GameplayHudParts
{
    public required GameplayUIHandler Handler { get; init; }
    public required Canvas HudCanvas { get; init; }
    public required PauseMenu Pause { get; init; }
    public required Canvas PauseCanvas { get; init; }
    /// <summary>The pause panel's card, which grows a row for each button a later layer adds (<see cref="GameplayHud.AddPauseButton"/>).</summary>
    public required Image PauseCard { get; init; }
    /// <summary>
    /// The panel inside the loading canvas, not the canvas itself. It is the object that was built
    /// switched off, so this is the one to switch on.
    /// </summary>
    public required SceneObject LoadingScreen { get; init; }
    /// <summary>
    /// Progress is shown by raising this image's FillFraction from the 0 it is built with.
    /// </summary>
    public required Image LoadingBar { get; init; }
    /// <summary>
    /// Labelled with the present state, not the action: this one reads "Sound: On" and a click on
    /// it turns sound off. It shares its row with SoundOffButton, so just one of the two should be
    /// live.
    /// </summary>
    public required SceneObject SoundOnButton { get; init; }
    public required SceneObject SoundOffButton { get; init; }
    /// <summary>The HUD's fixed widgets (bars, coins, stars, buttons, sticks) that on-screen markers keep clear of.</summary>
    public required List<UiFrame> Furniture { get; init; }
}

/// <summary>
/// The look of the gameplay HUD at the 960×540 reference size: vitals top left, coins, stars and the weapon caption
/// top right, the caption in the middle, and the controls along the bottom — a stick and round thumb buttons in
/// touch mode, small key-labelled buttons in simple mode. Also the pause panel and the loading screen.
/// </summary>
public static class GameplayHud
{
    // palette
    static readonly Color Backdrop = UiPalette.Backdrop;
    static readonly Color BarBack = UiPalette.BarBack;
    static readonly Color Ink = UiPalette.Ink;
    static readonly Color SoftInk = UiPalette.SoftInk;
    static readonly Color Gold = UiPalette.Gold;
    /// <summary>
    /// The last two hex digits are opacity: 33 is 51 of 255, so an empty slot is white at 20
    /// percent.
    /// </summary>
    static readonly Color StarSlot = Color.FromHex("#FFFFFF33");
    static readonly Color ThumbFill = Color.FromHex("#10182899");
    static readonly Color ThumbRing = Color.FromHex("#FFFFFFB0");
    static readonly Color StickHandle = Color.FromHex("#DCE6F5A0");
    static readonly Color Accent = UiPalette.Accent;
    static readonly Color Danger = UiPalette.Danger;
    static readonly Color CaptionColor = Color.FromHex("#FFD23F");

    /// <summary>The key names shown on the simple-mode buttons.</summary>
    static readonly Dictionary<string, string> KeyNames = new()
    {
        ["Jump"] = "Space", ["Sprint"] = "Shift", ["Fire2"] = "RMB", ["Fire3"] = "MMB", ["Fire1"] = "LMB", ["Mouse ScrollWheel"] = "Wheel",
        ["VehicleInteraction"] = "F",
    };

    /// <summary>
    /// The order matters. The handler must exist before the builders that fill it, PauseMenu must
    /// exist before the pause button can listen to it, and the furniture list is gathered last,
    /// when every HUD widget is in the tree.
    /// </summary>
    public static GameplayHudParts Build(Scene scene, string controlMode)
    {
        // Only the exact lower-case text "touch" picks the thumb layout. Every other value, null
        // included, gives the key-labelled layout.
        bool touch = controlMode == "touch";
        var canvas = Ui.Canvas(scene, "GameplayHUD", sortOrder: 0);
        var root = canvas.SceneObject;
        root.Add<UiGroup>();
        root.Add<Panel>().PanelName = "hud";
        var hud = root.Add<GameplayUIHandler>();

        // on-foot controls first, so that the look-around area lies under everything else
        var onFoot = Ui.Node(canvas, "PlayerControls").Stretch();
        hud.playerControls = onFoot.SceneObject;
        // Fully clear, yet still an image that catches the pointer, which gives the look-around
        // field a surface to be dragged on.
        var field = Ui.Image(onFoot, "TouchField", Color.Clear);
        field.UiFrame.Stretch();
        hud.playerTouchField = field.SceneObject.Add<FixedTouchField>();

        // Each builder adds its own full-screen node after the on-foot group, so its widgets lie
        // over the touch field. Moving one ahead of that group would put it underneath.
        BuildHudProper(hud, canvas);
        BuildOnFoot(hud, onFoot, touch);
        BuildCar(hud, canvas, touch);
        BuildHeli(hud, canvas, touch);
        BuildEnterExit(hud, canvas, touch);

        var (pauseCanvas, pause, card, soundOn, soundOff) = BuildPause(scene);
        // Sits on the HUD canvas, not the pause canvas. Centred 38 px in from the corner with a 44
        // px diameter, it covers 16 to 60 px from the right edge, which is why the coins panel
        // starts at 72.
        var pauseButton = RoundButton(canvas, "PauseButton", UiIcon.Pause, 44f, null, Anchors.TopRight, new Vector2(-38f, 38f));
        pauseButton.OnClick.AddListener(pause.Open);
        // The menu gets the object that opens it, so this has to follow both BuildPause and the
        // creation of the button.
        pause.openButton = pauseButton.SceneObject;

        var (loading, bar) = BuildLoading(scene);
        return new GameplayHudParts
        {
            Handler = hud, HudCanvas = canvas, Pause = pause, PauseCanvas = pauseCanvas, PauseCard = card, LoadingScreen = loading, LoadingBar = bar,
            SoundOnButton = soundOn, SoundOffButton = soundOff, Furniture = Furniture(canvas),
        };
    }

    /// <summary>Every button and stick of the HUD and the panels of its top row; the full-screen touch field is no furniture.</summary>
    static List<UiFrame> Furniture(Canvas canvas)
    {
        var list = new List<UiFrame>();
        // Inactive objects are included because the vehicle controls and the enter buttons are
        // switched off at this point and would otherwise be missed. The pause menu's buttons stay
        // out, since they belong to another canvas.
        foreach (var b in canvas.FindAllInTree<UiControl>(includeInactive: true)) list.Add(b.UiFrame);
        foreach (var j in canvas.FindAllInTree<Joystick>(includeInactive: true)) list.Add(j.UiFrame);
        // These must match the names given where the panels are built. A renamed panel drops out
        // of the list without any error. MoveHint and DriveHint exist in simple mode only, and a
        // name that isn't found is simply skipped.
        string[] panels = ["Vitals", "Coins", "WantedStars", "Weapon", "MoveHint", "DriveHint"];
        foreach (var rt in canvas.FindAllInTree<UiFrame>(includeInactive: true))
            if (Array.IndexOf(panels, rt.SceneObject.Name) >= 0) list.Add(rt);
        return list;
    }

    // ---- vitals, coins, stars, caption --------------------------------------------------------------------------

    static void BuildHudProper(GameplayUIHandler hud, Canvas canvas)
    {
        // Holds what is shown both on foot and in vehicles, under one object the handler can
        // switch as a whole.
        var proper = Ui.Node(canvas, "HudObject").Stretch();
        hud.HudObject = proper.SceneObject;

        var vitals = Ui.Image(proper, "Vitals", Backdrop, ImageShape.RoundedRectangle);
        vitals.CornerRadius = 14f;
        // Display panels let the pointer through, so a drag that starts on one can still reach the
        // touch field below.
        vitals.CatchesPointer = false;
        // Offsets run right and down from the anchor, so top-left offsets are positive and right
        // or bottom ones negative. With three arguments the element's own matching corner is
        // placed; the four-argument form names the element's pivot separately. This panel covers x
        // 16 to 316 and y 16 to 90.
        vitals.UiFrame.Place(Anchors.TopLeft, new Vector2(16f, 16f), new Vector2(300f, 74f));
        Ui.Icon(vitals, "HealthIcon", GameIcons.Heart, Danger).UiFrame.Place(Anchors.TopLeft, new Vector2(12f, 11f), new Vector2(24f, 24f));
        (hud.playerHealthBar, hud.playerHealthBarImg) = Bar(vitals, "HealthBar", new Vector2(46f, 13f), new Vector2(240f, 20f), hud.colorHigh);
        Ui.Icon(vitals, "EnergyIcon", GameIcons.Lightning, Accent).UiFrame.Place(Anchors.TopLeft, new Vector2(12f, 42f), new Vector2(24f, 24f));
        (hud.playerEnergyBar, hud.playerEnergyBarImg) = Bar(vitals, "EnergyBar", new Vector2(46f, 46f), new Vector2(240f, 14f), hud.colorHigh);

        var coins = Ui.Image(proper, "Coins", Backdrop, ImageShape.RoundedRectangle);
        coins.CornerRadius = 22f;
        coins.CatchesPointer = false;
        coins.UiFrame.Place(Anchors.TopRight, new Vector2(-72f, 16f), new Vector2(150f, 44f));
        Ui.Icon(coins, "CoinIcon", GameIcons.Coin, Gold).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(24f, 0f), new Vector2(28f, 28f));
        var coinsText = Ui.Text(coins, "CoinsText", "0", 26f, Ink, TextAlign.MiddleRight);
        coinsText.Style = FontStyle.Bold;
        coinsText.Effect = TextEffect.Shadow;
        coinsText.UiFrame.Stretch(44f, 0f, 16f, 0f);
        hud.coinsText = coinsText;

        // dim slots behind the stars keep the row readable at wanted level 0
        var stars = Ui.Node(proper, "WantedStars").Place(Anchors.TopRight, new Vector2(-16f, 68f), new Vector2(5 * 30f + 4 * 2f, 30f));
        // Slot and star share a position, and the star is added second so that it covers its slot.
        // A 30 px star and a 2 px gap give a step of 32: the fifth starts at 128 and ends at 158,
        // the width of the row.
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector2(i * 32f, 0f);
            var slot = Ui.Image(stars, $"StarSlot{i + 1}", StarSlot, ImageShape.Star);
            slot.CatchesPointer = false;
            slot.UiFrame.Place(Anchors.TopLeft, at, new Vector2(30f, 30f));
            var star = Ui.Image(stars, $"Star{i + 1}", Gold, ImageShape.Star);
            star.CatchesPointer = false;
            star.OutlineWidth = 1.5f;
            star.OutlineColor = Color.FromHex("#5A3A00");
            star.UiFrame.Place(Anchors.TopLeft, at, new Vector2(30f, 30f));
            // Added from left to right, so index 0 is the first star. The list order is what ties
            // a wanted level to the stars on screen.
            hud.wantedLevelStars.Add(star.SceneObject);
        }

        var caption = Ui.Text(proper, "MissionCaption", "", 76f, CaptionColor);
        caption.Style = FontStyle.Bold;
        caption.Effect = TextEffect.Outline;
        caption.EffectColor = Color.FromHex("#1A1200");
        caption.EffectDistance = new Vector2(3.5f, 3.5f);
        caption.UiFrame.Place(Anchors.Center, new Vector2(0f, -70f), new Vector2(940f, 110f));
        // Built hidden with empty text; whoever shows it has to set the text and switch the object
        // on.
        caption.SceneObject.SetLive(false);
        hud.missionCompleteText = caption;
    }

    /// <summary>
    /// Makes a slider that serves as a gauge: it can't be dragged, starts full and returns both the
    /// slider and its fill image, so the handler can change value and colour separately.
    /// </summary>
    static (Slider, Image) Bar(Component parent, string name, Vector2 at, Vector2 size, Color fill)
    {
        var bar = Ui.Slider(parent, name, BarBack, fill, inset: 2f);
        bar.Interactable = false;
        bar.UiFrame.Place(Anchors.TopLeft, at, size);
        bar.Value = 1f;
        var barImage = bar.SceneObject.Get<Image>()!;
        barImage.CornerRadius = size.Y * 0.5f;
        barImage.CatchesPointer = false;
        var fillImage = bar.FillImage!;
        // The fill lies 2 px inside the back, so its radius is 2 less to keep the rounded ends
        // parallel. The 20 px health bar gets 10 and 8, the 14 px energy bar 7 and 5.
        fillImage.CornerRadius = size.Y * 0.5f - 2f;
        return (bar, fillImage);
    }

    // ---- on foot ------------------------------------------------------------------------------------------------

    static void BuildOnFoot(GameplayUIHandler hud, UiFrame group, bool touch)
    {
        // weapon caption (the weapon manager writes name and ammunition) with the switch beside it
        var weapon = Ui.Image(group, "Weapon", Backdrop, ImageShape.RoundedRectangle);
        weapon.CornerRadius = 17f;
        weapon.CatchesPointer = false;
        weapon.UiFrame.Place(Anchors.TopRight, new Vector2(-16f, 108f), new Vector2(200f, 34f));
        Ui.Icon(weapon, "WeaponIcon", GameIcons.Fist, SoftInk).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(20f, 0f), new Vector2(20f, 20f));
        var weaponText = Ui.Text(weapon, "WeaponText", "Fist", 19f, Ink, TextAlign.MiddleRight);
        weaponText.Style = FontStyle.Bold;
        weaponText.UiFrame.Stretch(36f, 0f, 14f, 0f);
        hud.weaponNameText = weaponText;

        // Built in both modes so that the handler's joystick field is always set; simple mode only
        // switches the object off.
        var stick = Ui.Joystick(group, "PlayerJoystick", 170f, ThumbFill, StickHandle);
        stick.UiFrame.Place(Anchors.BottomLeft, new Vector2(36f, -36f), new Vector2(170f, 170f));
        var ring = Ui.Image(stick, "Ring", ThumbRing, ImageShape.Ring);
        ring.RingThickness = 3f;
        ring.CatchesPointer = false;
        ring.UiFrame.Stretch();
        hud.playerJoystick = stick;

        if (touch)
        {
            // thumb cluster round the attack button in the bottom-right corner
            var c = new Vector2(-100f, -100f);
            hud.playerAttackButton = ActionButton(group, "AttackButton", GameIcons.Fist, "ATTACK", "Fire3", 100f, c, Danger);
            // Places a button's centre 140 px from the attack button's centre, with 0 degrees
            // pointing left and 90 straight up. Arc(0) gives (-240, -100), Arc(30) about (-221,
            // -170) and Arc(90) (-100, -240). Steps of 30 degrees put neighbours about 72 px
            // apart, which leaves some 6 px between 66 px buttons.
            Vector2 Arc(float deg) => c + 140f * new Vector2(-MathF.Cos(deg * MathF.PI / 180f), -MathF.Sin(deg * MathF.PI / 180f));
            hud.jumpButton = ActionButton(group, "JumpButton", UiIcon.ArrowUp, "JUMP", "Jump", 66f, Arc(0f), null);
            hud.playerSprintButton = ActionButton(group, "SprintButton", UiIcon.ArrowRight, "SPRINT", "Sprint", 66f, Arc(30f), null);
            hud.playerLaserAttackButton = ActionButton(group, "LaserButton", GameIcons.Lightning, "LASER", "Fire2", 66f, Arc(60f), Accent);
            hud.playerGrapplingButton = ActionButton(group, "GrappleButton", GameIcons.Target, "GRAPPLE", "Fire1", 66f, Arc(90f), null);
        }
        else
        {
            // the stick stays for mouse users but yields the corner to a key reminder
            stick.SceneObject.SetLive(false);
            KeyHint(group);
            // The three arrays run in parallel: entry i gives the virtual button, its caption and
            // its object name. The assignment after the loop picks the handler fields by index as
            // well, so a reorder must touch all four places. Each name also needs an entry in
            // KeyNames, or the lookup throws.
            string[] names = ["Jump", "Sprint", "Fire2", "Fire3", "Fire1"];
            string[] labels = ["JUMP", "SPRINT", "LASER", "ATTACK", "GRAPPLE"];
            string[] objects = ["JumpButton", "SprintButton", "LaserButton", "AttackButton", "GrappleButton"];
            var made = new Button[5];
            for (int i = 0; i < 5; i++)
            {
                // Lays the row out from the right edge, with the last button nearest the corner: i
                // = 4 gives x = -16 and i = 0 gives -320. The 76 px step leaves 6 px between 70 px
                // buttons.
                var at = new Vector2(-16f - (4 - i) * 76f, -16f);
                made[i] = KeyButton(group, objects[i], KeyNames[names[i]], labels[i], names[i], at, new Vector2(70f, 54f));
            }
            (hud.jumpButton, hud.playerSprintButton, hud.playerLaserAttackButton, hud.playerAttackButton, hud.playerGrapplingButton) = (made[0], made[1], made[2], made[3], made[4]);
        }

        // Both variants sit just left of the weapon panel, whose left edge is 216 px from the
        // right side, and are centred on its middle at y = 125. The key variant passes null as its
        // button name because this control drives an axis, and its virtual button is added next.
        var sw = touch
            ? RoundButton(group, "WeaponSwitchButton", GameIcons.Restart, 34f, null, Anchors.TopRight, new Vector2(-236f, 125f))
            : KeyButton(group, "WeaponSwitchButton", KeyNames["Mouse ScrollWheel"], "SWITCH", null, new Vector2(-222f, 106f), new Vector2(58f, 38f), Anchors.TopRight, compact: true);
        var v = sw.SceneObject.Add<VirtualButton>();
        v.AxisName = "Mouse ScrollWheel";
        // Weapon switching is bound to the wheel axis, so a press has to act like a turn of the
        // wheel and not like an axis that is held over.
        v.PulseAxis = true;
        hud.weaponSwitchButton = sw;
    }

    static void KeyHint(UiFrame group)
    {
        var hint = Ui.Image(group, "MoveHint", Backdrop, ImageShape.RoundedRectangle);
        hint.CornerRadius = 10f;
        hint.CatchesPointer = false;
        hint.UiFrame.Place(Anchors.BottomLeft, new Vector2(16f, -16f), new Vector2(196f, 52f));
        string[] keys = ["W", "A", "S", "D"];
        for (int i = 0; i < 4; i++)
        {
            var cap = Ui.Image(hint, "Key" + keys[i], Color.FromHex("#FFFFFF22"), ImageShape.RoundedRectangle);
            cap.CornerRadius = 5f;
            cap.OutlineWidth = 1f;
            cap.OutlineColor = Color.FromHex("#FFFFFF66");
            cap.CatchesPointer = false;
            // The 26 px caps step by 30 from x = 10, so the fourth ends at 126. The MOVE label's
            // left inset of 134 starts just past it and must change if the caps do.
            cap.UiFrame.Place(Anchors.Left, Anchors.Left, new Vector2(10f + i * 30f, 0f), new Vector2(26f, 26f));
            var t = Ui.Text(cap, "Label", keys[i], 14f, Ink);
            t.Style = FontStyle.Bold;
            t.UiFrame.Stretch();
        }
        var move = Ui.Text(hint, "MoveLabel", "MOVE", 13f, SoftInk, TextAlign.MiddleLeft);
        move.UiFrame.Stretch(134f, 0f, 6f, 0f);
    }

    /// <summary>A round touch button with an icon and a caption that holds a virtual button while pressed.</summary>
    static Button ActionButton(Component parent, string name, UiIcon icon, string caption, string buttonName, float size, Vector2 centreFromCorner, Color? tint)
    {
        // The button is placed by its centre, measured from the bottom-right corner, so both parts
        // of centreFromCorner are negative.
        var b = RoundButton(parent, name, icon, size, tint, Anchors.BottomRight, centreFromCorner);
        var label = Ui.Text(b, "Caption", caption, size > 80f ? 15f : 13f, Ink);
        label.Style = FontStyle.Bold;
        label.Effect = TextEffect.Shadow;
        label.BestFit = true;
        label.MinFontSize = 11f;
        // The caption rises with the button: a tenth of its size above the bottom edge, 10 px for
        // the 100 px attack button and 6.6 px for a 66 px one. Best fit shrinks long words such as
        // GRAPPLE, but not below 11.
        label.UiFrame.Place(Anchors.Bottom, new Vector2(0f, -size * 0.1f), new Vector2(size - 6f, 17f));
        b.SceneObject.Add<VirtualButton>().ButtonName = buttonName;
        return b;
    }

    /// <summary>
    /// The shared base of the round icon buttons. It makes the look and the click target only;
    /// callers add a VirtualButton or a click listener. The tint colours ring and icon, never the
    /// fill, and null gives the pale ring with an ink icon.
    /// </summary>
    static Button RoundButton(Component parent, string name, UiIcon icon, float size, Color? tint, Vector2 anchor, Vector2 centre)
    {
        var bg = Ui.Image(parent, name, ThumbFill, ImageShape.Circle);
        bg.OutlineWidth = 2.5f;
        bg.OutlineColor = tint ?? ThumbRing;
        bg.UiFrame.Place(anchor, Anchors.Center, centre, new Vector2(size, size));
        var b = bg.SceneObject.Add<Button>();
        b.TintTarget = bg;
        b.PressedColor = new Color(0.6f, 0.6f, 0.6f);
        // Buttons above 50 px get a smaller icon, moved up by 8 percent of the size to make room
        // for a caption. At 100 px that is a 38 px icon raised 8 px; the 44 px pause button gets a
        // centred 22 px icon.
        float iconSize = size * (size > 50f ? 0.38f : 0.5f);
        Ui.Icon(bg, "Icon", icon, tint ?? Ink).UiFrame.Place(Anchors.Center, new Vector2(0f, size > 50f ? -size * 0.08f : 0f), new Vector2(iconSize, iconSize));
        return b;
    }

    /// <summary>A small simple-mode button carrying its key name above what it does.</summary>
    static Button KeyButton(Component parent, string name, string key, string caption, string? buttonName, Vector2 at, Vector2 size, Vector2? anchor = null, bool compact = false)
    {
        var bg = Ui.Image(parent, name, Backdrop, ImageShape.RoundedRectangle);
        bg.CornerRadius = 9f;
        bg.OutlineWidth = 1.5f;
        bg.OutlineColor = Color.FromHex("#FFFFFF55");
        bg.UiFrame.Place(anchor ?? Anchors.BottomRight, at, size);
        var b = bg.SceneObject.Add<Button>();
        b.TintTarget = bg;
        var k = Ui.Text(bg, "Key", key, compact ? 13f : 16f, Ink);
        k.Style = FontStyle.Bold;
        // the caption says what the key does: at the 960×540 reference it needs 12 px and bold to read on a busy street
        var c = Ui.Text(bg, "Caption", caption, compact ? 11f : 12f, Ink);
        c.Style = FontStyle.Bold;
        c.BestFit = true;
        c.MinFontSize = 10f;
        if (compact)
        {
            k.UiFrame.Stretch(2f, 2f, 2f, 16f);
            c.UiFrame.Stretch(2f, 19f, 2f, 2f);
        }
        else
        {
            // Stretch takes insets as left, top, right, bottom. In a 54 px button the key gets y 5
            // to 29 and the caption 31 to 48. These insets assume that height, and the compact
            // pair assumes 38.
            k.UiFrame.Stretch(2f, 5f, 2f, 25f);
            c.UiFrame.Stretch(2f, 31f, 2f, 6f);
        }
        // Without a button name no VirtualButton is added, which leaves the caller free to attach
        // one set up for an axis.
        if (buttonName != null) bg.SceneObject.Add<VirtualButton>().ButtonName = buttonName;
        return b;
    }

    // ---- vehicles -----------------------------------------------------------------------------------------------

    static void BuildCar(GameplayUIHandler hud, Canvas canvas, bool touch)
    {
        var car = Ui.Node(canvas, "CarControls").Stretch();
        hud.carControls = car.SceneObject;
        if (touch)
        {
            // The driving buttons aren't stored in the handler. They act only through the axis or
            // button name they hold, so those strings are their whole link to the vehicle. The two
            // steering buttons drive the same axis with opposite signs.
            AxisButton(car, "SteerLeft", UiIcon.ArrowLeft, Anchors.BottomLeft, new Vector2(80f, -80f), "Horizontal", -1f);
            AxisButton(car, "SteerRight", UiIcon.ArrowRight, Anchors.BottomLeft, new Vector2(190f, -80f), "Horizontal", 1f);
            AxisButton(car, "Accelerate", UiIcon.ArrowUp, Anchors.BottomRight, new Vector2(-80f, -110f), "Vertical", 1f);
            AxisButton(car, "Brake", UiIcon.ArrowDown, Anchors.BottomRight, new Vector2(-190f, -80f), "Vertical", -1f);
            HoldButton(car, "HandBrakeButton", "HAND\nBRAKE", Anchors.BottomRight, new Vector2(-190f, -180f), "HandBrake");
            HoldButton(car, "NitroButton", "NITRO", Anchors.BottomRight, new Vector2(-80f, -220f), "Nitro");
        }
        else
        {
            // The object name is one of those Furniture looks for, so markers keep clear of this
            // line.
            var hint = Ui.Text(car, "DriveHint", "W/S  drive     A/D  steer     Space  hand brake     Shift  nitro", 14f, SoftInk);
            hint.Effect = TextEffect.Shadow;
            hint.UiFrame.Place(Anchors.Bottom, new Vector2(0f, -20f), new Vector2(700f, 24f));
        }
        // The group starts hidden because play is set up on foot; carControls is the object to
        // switch on.
        car.SceneObject.SetLive(false);
    }

    static void AxisButton(Component parent, string name, UiIcon icon, Vector2 anchor, Vector2 centre, string axis, float value)
    {
        var b = RoundButton(parent, name, icon, 84f, null, anchor, centre);
        var v = b.SceneObject.Add<VirtualButton>();
        v.AxisName = axis;
        v.AxisValue = value;
    }

    /// <summary>
    /// Like ActionButton, but with a text in place of the icon, a fixed 72 px size and no return
    /// value, since nothing else needs to reach the button.
    /// </summary>
    static void HoldButton(Component parent, string name, string caption, Vector2 anchor, Vector2 centre, string buttonName)
    {
        var bg = Ui.Image(parent, name, ThumbFill, ImageShape.Circle);
        bg.OutlineWidth = 2.5f;
        bg.OutlineColor = Gold;
        bg.UiFrame.Place(anchor, Anchors.Center, centre, new Vector2(72f, 72f));
        var b = bg.SceneObject.Add<Button>();
        b.TintTarget = bg;
        var t = Ui.Text(bg, "Caption", caption, 12f, Ink);
        t.Style = FontStyle.Bold;
        t.UiFrame.Stretch();
        bg.SceneObject.Add<VirtualButton>().ButtonName = buttonName;
    }

    static void BuildHeli(GameplayUIHandler hud, Canvas canvas, bool touch)
    {
        var heli = Ui.Node(canvas, "HeliControls").Stretch();
        hud.heliControls = heli.SceneObject;
        // All three sticks are made in both modes so that the handler's fields are filled. The
        // right-hand ones are limited to one axis each, so a slanted drag can't mix climbing with
        // turning. The 150 px climb stick ends 186 px from the right edge, and the turn stick
        // starts 20 px beyond it.
        hud.moveXZJoystick = Stick(heli, "MoveXZJoystick", Anchors.BottomLeft, new Vector2(36f, -36f), 170f, JoystickAxes.Both);
        hud.moveYJoystick = Stick(heli, "MoveYJoystick", Anchors.BottomRight, new Vector2(-36f, -36f), 150f, JoystickAxes.Vertical);
        hud.rotateYJoystick = Stick(heli, "RotateYJoystick", Anchors.BottomRight, new Vector2(-206f, -36f), 120f, JoystickAxes.Horizontal);
        if (!touch)
        {
            // the keys and the mouse fly it; the sticks stay (read as centred) but would only cover the view
            hud.moveXZJoystick.SceneObject.SetLive(false);
            hud.moveYJoystick.SceneObject.SetLive(false);
            hud.rotateYJoystick.SceneObject.SetLive(false);
            var hint = Ui.Text(heli, "HeliHint", "W/S  forward/back     A/D  sideways     Space/E  climb     C/Q  descend     Mouse  turn", 14f, SoftInk);
            hint.Effect = TextEffect.Shadow;
            hint.UiFrame.Place(Anchors.Bottom, new Vector2(0f, -20f), new Vector2(760f, 24f));
        }
        // Hides the whole group. In simple mode the sticks are also off one by one, so they stay
        // hidden when the group is shown.
        heli.SceneObject.SetLive(false);
    }

    static Joystick Stick(Component parent, string name, Vector2 anchor, Vector2 at, float size, JoystickAxes axes)
    {
        var j = Ui.Joystick(parent, name, size, ThumbFill, StickHandle);
        j.UiFrame.Place(anchor, at, new Vector2(size, size));
        j.Axes = axes;
        var ring = Ui.Image(j, "Ring", ThumbRing, ImageShape.Ring);
        ring.RingThickness = 3f;
        ring.CatchesPointer = false;
        ring.UiFrame.Stretch();
        return j;
    }

    static void BuildEnterExit(GameplayUIHandler hud, Canvas canvas, bool touch)
    {
        // This node stays live; the buttons under it are switched one by one.
        var other = Ui.Node(canvas, "VehicleButtons").Stretch();
        // The three enter buttons share one position, so showing two at once would stack them. The
        // exit button sits 64 px higher, which leaves 14 px above a 50 px button.
        hud.carEnterButton = EnterButton(other, "CarEnterButton", touch ? "GET IN" : "F  GET IN", new Vector2(-16f, 0f));
        hud.bikeEnterButton = EnterButton(other, "BikeEnterButton", touch ? "RIDE" : "F  RIDE", new Vector2(-16f, 0f), GameIcons.Bike);
        hud.heliEnterButton = EnterButton(other, "HeliEnterButton", touch ? "BOARD" : "F  BOARD", new Vector2(-16f, 0f));
        hud.exitButton = EnterButton(other, "ExitButton", touch ? "GET OUT" : "F  GET OUT", new Vector2(-16f, -64f));
    }

    static Button EnterButton(Component parent, string name, string label, Vector2 at, UiIcon? icon = null)
    {
        var b = Ui.Button(parent, name, label, Color.FromHex("#1E7BFFE0"), Ink, 18f);
        b.UiFrame.Place(Anchors.Right, new Vector2(1f, 0.5f), at, new Vector2(150f, 50f));
        var img = b.SceneObject.Get<Image>()!;
        img.CornerRadius = 25f;
        img.OutlineWidth = 2f;
        img.OutlineColor = Color.FromHex("#FFFFFF90");
        Ui.Icon(img, "Icon", icon ?? GameIcons.Car, Ink).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(24f, 0f), new Vector2(22f, 22f));
        b.Label!.UiFrame.Stretch(34f, 2f, 8f, 2f);
        // Entering and leaving use the same virtual button; which of the two happens is not
        // decided by the button pressed.
        b.SceneObject.Add<VirtualButton>().ButtonName = "VehicleInteraction";
        b.SceneObject.SetLive(false);
        return b;
    }

    // ---- pause panel and loading screen -------------------------------------------------------------------------

    // the card's rows: resume, restart, main menu, the sound switch
    const int PauseRows = 4;
    /// <summary>
    /// The step from one row to the next: a 54 px button and a 12 px gap. It also sets the card's
    /// height, and AddPauseButton divides by it to find the next free row.
    /// </summary>
    const float PauseRowHeight = 66f;

    static (Canvas, PauseMenu, Image card, SceneObject soundOn, SceneObject soundOff) BuildPause(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "PauseCanvas", sortOrder: 10);
        // The menu component sits on the canvas, which stays live, and not on the panel it shows
        // and hides.
        var menu = canvas.SceneObject.Add<PauseMenu>();
        var panel = Ui.Panel(canvas, "pause_panel", modal: true);
        menu.panel = panel.SceneObject;
        Ui.Image(panel, "Dim", Color.FromHex("#000000A0")).UiFrame.Stretch();

        var card = Ui.Image(panel, "Card", Color.FromHex("#111A2CF2"), ImageShape.RoundedRectangle);
        card.CornerRadius = 20f;
        card.OutlineWidth = 2f;
        card.OutlineColor = Color.FromHex("#3DA5FF80");
        // 116 px for the title and margins plus the rows: 116 + 4 × 66 = 380. AddPauseButton
        // relies on this same formula, so the 116 must stay equal in both places.
        card.UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(380f, 116f + PauseRows * PauseRowHeight));
        var title = Ui.Text(card, "Title", "PAUSED", 40f, Ink);
        title.Style = FontStyle.Bold;
        title.Effect = TextEffect.Shadow;
        title.UiFrame.Place(Anchors.Top, new Vector2(0f, 22f), new Vector2(340f, 52f));

        MenuButton(card, "ResumeButton", "Resume", UiIcon.Play, 0, Color.FromHex("#22A35AFF")).OnClick.AddListener(menu.Resume);
        MenuButton(card, "RestartButton", "Restart", GameIcons.Restart, 1, Color.FromHex("#2A3A58FF")).OnClick.AddListener(menu.RestartLevel);
        MenuButton(card, "MainMenuButton", "Main Menu", UiIcon.Menu, 2, Color.FromHex("#2A3A58FF")).OnClick.AddListener(menu.MainMenu);
        // the game manager shows exactly one of the pair, after the stored sound switch
        var on = MenuButton(card, "SoundOnButton", "Sound: On", UiIcon.Check, 3, Color.FromHex("#2A3A58FF"));
        // The argument is the state to change to, so the button that reads "On" passes false.
        on.OnClick.AddListener(() => menu.SoundOn(false));
        var off = MenuButton(card, "SoundOffButton", "Sound: Off", UiIcon.Close, 3, Color.FromHex("#5A2A30FF"));
        off.OnClick.AddListener(() => menu.SoundOn(true));
        // Starts hidden to match a sound state of on, until the stored setting is applied.
        off.SceneObject.SetLive(false);
        panel.SceneObject.SetLive(false);
        return (canvas, menu, card, on.SceneObject, off.SceneObject);
    }

    /// <summary>A button in a new row at the foot of the pause panel's card, which grows to hold it.</summary>
    public static Button AddPauseButton(GameplayHudParts hud, string name, string label, UiIcon icon)
    {
        var rt = hud.PauseCard.UiFrame;
        // The row count isn't stored but read back from the card's height, and rounding absorbs
        // float error. At 380 px, (380 - 116) / 66 gives row 4, the fifth. It must be read before
        // the card grows, and the height must not be changed elsewhere.
        int row = (int)MathF.Round((rt.SizeOffset.Y - 116f) / PauseRowHeight);
        // The card is centred, so it grows equally up and down, and the rows, anchored to its top,
        // move along. One extra row makes 446 px and two make 512, still within the 540 reference
        // height.
        rt.SizeOffset = new Vector2(rt.SizeOffset.X, rt.SizeOffset.Y + PauseRowHeight);
        // The new button does nothing until the caller adds a click listener.
        return MenuButton(hud.PauseCard, name, label, icon, row, Color.FromHex("#2A3A58FF"));
    }

    static Button MenuButton(Component card, string name, string label, UiIcon icon, int row, Color color)
    {
        var b = Ui.Button(card, name, label, color, Ink, 22f);
        // Rows start 96 px below the card's top, under the title. Row 3 covers 294 to 348 in a 380
        // px card, and the 32 px left at the foot stay the same as rows are added.
        b.UiFrame.Place(Anchors.Top, new Vector2(0f, 96f + row * PauseRowHeight), new Vector2(290f, 54f));
        b.SceneObject.Get<Image>()!.CornerRadius = 14f;
        Ui.Icon(b, "Icon", icon, Ink).UiFrame.Place(Anchors.Left, Anchors.Center, new Vector2(30f, 0f), new Vector2(22f, 22f));
        return b;
    }

    static (SceneObject, Image) BuildLoading(Scene scene)
    {
        // The highest sort order of the three canvases, so the loading screen covers both the HUD
        // and an open pause panel.
        var canvas = Ui.Canvas(scene, "LoadingCanvas", sortOrder: 20);
        var panel = Ui.Panel(canvas, "loading_screen", modal: true);
        Ui.Image(panel, "Background", Color.FromHex("#0B1220FF")).UiFrame.Stretch();
        var title = Ui.Text(panel, "Title", "LOADING", 34f, Ink);
        title.Style = FontStyle.Bold;
        title.Spacing = 6f;
        title.UiFrame.Place(Anchors.Center, new Vector2(0f, -30f), new Vector2(600f, 50f));
        var back = Ui.Image(panel, "BarBack", Color.FromHex("#FFFFFF1F"), ImageShape.RoundedRectangle);
        back.CornerRadius = 9f;
        back.UiFrame.Place(Anchors.Center, new Vector2(0f, 30f), new Vector2(520f, 18f));
        var bar = Ui.Image(back, "LoadingBar", Accent, ImageShape.RoundedRectangle);
        bar.CornerRadius = 7f;
        bar.Type = ImageStyle.Filled;
        bar.FillKind = FillKind.Horizontal;
        bar.FillFraction = 0f;
        // An inset of 2 leaves a 516 by 14 px bar in the 520 by 18 px back, so the radii of 7 and
        // 9 are each half the height and both ends come out round.
        bar.UiFrame.Stretch(2f, 2f, 2f, 2f);
        panel.SceneObject.SetLive(false);   // the game manager shows it while a scene loads
        return (panel.SceneObject, bar);
    }
}
