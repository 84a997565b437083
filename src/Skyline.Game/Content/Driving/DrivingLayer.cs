/*
 * Adds driving to a scene that already has its heroes and core HUD, and connects the pieces to
 * each other. Build puts the vehicle camera on the main camera's object, gives each hero a
 * DriveVehicle, and creates two map cameras that draw just the map icon layer into textures. It
 * then adds GameUI to the HUD canvas and fills its fields with the minimap, gauges and full map
 * made by the helpers below. The vehicle camera, gauges and full map start switched off and wait
 * for other code to turn them on. The returned DrivingParts gives later steps the objects they may
 * need.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Content.Driving;

/// <summary>What the driving layer put into a scene.</summary>
public sealed record DrivingParts(VehicleCamera VehicleCamera, GameUI Map, Camera MiniMapCamera, Camera BigMapCamera);

/// <summary>
/// Getting in and out and driving: the vehicle camera beside the follow camera, the hero's side of vehicle entry,
/// the minimap and the full map over the map's picture, the driving gauges, and the car group's camera button.
/// </summary>
public static class DrivingLayer
{
    // ---- values the scene builder sets ----
    public const float MiniMapSize = 55f;
    /// <summary>
    /// Both sides of the minimap's square texture, in pixels; the picture is shown 150 across, so
    /// it is scaled down on an unscaled canvas.
    /// </summary>
    public const int MiniMapTexture = 256;
    public const float BigMapSize = 260f;
    public const float MiniMapDiameter = 150f;
    public const int MapSortOrder = 7;
    /// <summary>
    /// The layers the vehicle camera tests its line of sight against, one bit per layer. A new
    /// layer that should block the chase view has to be added here.
    /// </summary>
    public static readonly int ChaseSightMask = (1 << Layers.Default) | (1 << GameLayers.ImpactLayer);

    static readonly Color Backdrop = UiPalette.Backdrop;
    static readonly Color Ink = UiPalette.Ink;
    static readonly Color SoftInk = UiPalette.SoftInk;
    static readonly Color Accent = UiPalette.Accent;

    /// <summary>
    /// Requires the heroes and the core HUD to be in the context already. The map plane's height
    /// sets how high the map cameras hang, so the plane has to be in its final place before the
    /// call.
    /// </summary>
    public static DrivingParts Build(SceneContext ctx, Transform mapPlane, Vector3 mapCentre)
    {
        var scene = ctx.Scene;
        var heroes = SceneContext.Need(ctx.Heroes, "driving", "heroes");
        var hudParts = SceneContext.Need(ctx.Hud, "driving", "core");
        var hud = hudParts.Handler;

        // the vehicle camera shares the main camera's object with the follow camera
        var camObject = heroes.Camera.SceneObject;
        var main = camObject.Get<Camera>()!;
        // Clears one bit and keeps the rest, so the main view leaves out the map icon layer that
        // the two map cameras draw.
        main.CullingMask &= ~(1u << GameLayers.MapIconsLayer);
        var vc = camObject.Add<VehicleCamera>();
        vc.lineOfSightMask = ChaseSightMask;
        // The vehicle camera shares its object with the follow camera, and two active drivers
        // would compete for one transform. It starts off and is handed to the game control, which
        // holds the reference for switching.
        vc.Enabled = false;
        heroes.Control.vehicleCamera = vc;

        foreach (var hero in heroes.Heroes)
        {
            var drive = hero.Add<DriveVehicle>();
            drive.agentType = AgentType.Player;
            // Stored now and run later, when a driver has to be created at a given place. It picks
            // a random look from 0 to LookCount - 1, both included, and keeps just the yaw of the
            // rotation, so the figure stands upright even if the car is tilted.
            drive.makeFleeingDriver = (at, rotation) =>
                Characters.People.Build(scene, "Fleeing Driver", scene.Host.Time.Random.RangeInclusive(0, Characters.People.LookCount - 1), false, at,
                    Engine.Maths.Mathx.ToEuler(rotation).Y);
        }

        // The cameras hang 10 and 60 above the map plane, both within the clip range of 1 to 100
        // set in MapCamera. A greater height must stay inside that range or the map disappears.
        var mini = MapCamera(scene, "MiniMapCamera", mapPlane.Position.Y + 10f, mapCentre, MiniMapSize, MiniMapTexture, MiniMapTexture);
        var big = MapCamera(scene, "BigMapCamera", mapPlane.Position.Y + 60f, mapCentre, BigMapSize, 768, 432);
        big.Transform.Rotation = Engine.Maths.Mathx.Euler(90f, 0f, 0f);   // north up
        // Off while the full map is closed, which avoids drawing a second map picture that nobody
        // sees.
        big.Enabled = false;
        MapArtwork.ObjectiveIcon(scene);

        var canvas = hudParts.HudCanvas;
        // Created before the panels because the helpers need it: they attach its methods to
        // buttons and store gauge widgets in its fields.
        var ui = canvas.SceneObject.Add<GameUI>();
        ui.mapUI.playerIcon = MapArtwork.PlayerIcon();
        ui.mapUI.miniMapView = mini;
        ui.mapUI.bigMapView = big;
        ui.mapUI.mapPlane = mapPlane;
        ui.camera = heroes.Camera.Transform;
        ui.panels.miniMap = MiniMap(canvas, mini, ui, hudParts.Furniture);
        // Touch mode is read once here to choose the dial's place and size, so a later change of
        // control mode does not move it.
        ui.panels.tachometer = Tachometer(canvas, ui.vehicleUI, heroes.Control.controlMode == ControlMode.touch);
        ui.panels.bigMap = BigMap(scene, big, ui);
        CameraButton(hud, heroes.Control);
        return new DrivingParts(vc, ui, mini, big);
    }

    /// <summary>
    /// Makes a camera that looks straight down and draws just the map icon layer into a texture of
    /// its own. Width and height set the picture's shape: 256 by 256 for the round minimap, 768 by
    /// 432, which is 16:9, for the full map.
    /// </summary>
    private static Camera MapCamera(Scene scene, string name, float height, Vector3 centre, float size, int width, int heightPx)
    {
        var o = new SceneObject(scene, name);
        o.Transform.Position = new Vector3(centre.X, height, centre.Z);
        o.Transform.Rotation = Engine.Maths.Mathx.Euler(90f, 0f, 0f);
        var cam = o.Add<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.NearClip = 1f;
        cam.FarClip = 100f;
        cam.Clear = CameraClear.SolidColor;
        // Anything beyond the map's picture is filled with the sea colour, so the edge of the map
        // does not show as a hard border.
        cam.BackgroundColor = MapArtwork.Sea;
        cam.CullingMask = 1u << GameLayers.MapIconsLayer;
        cam.TargetTexture = new RenderTexture(width, heightPx, name);
        return cam;
    }

    // ---- the minimap in the top-left corner, under the vitals --------------------------------------------------------

    private static SceneObject MiniMap(Canvas canvas, Camera mini, GameUI ui, List<UiFrame> furniture)
    {
        var frame = Ui.Image(canvas, "MiniMap", Backdrop, ImageShape.Circle);
        // The frame is 8 larger than the map, and the view's inset of 4 on each side brings it
        // back to 150.
        frame.UiFrame.Place(Anchors.TopLeft, new Vector2(16f, 100f), new Vector2(MiniMapDiameter + 8f, MiniMapDiameter + 8f));
        var view = Ui.TextureImage(frame, "MiniMapView");
        view.Camera = mini;
        view.Shape = ImageShape.Circle;
        view.UiFrame.Stretch(4f, 4f, 4f, 4f);
        var ring = Ui.Image(frame, "Ring", Color.FromHex("#FFFFFFB0"), ImageShape.Ring);
        ring.RingThickness = 2.5f;
        // The ring covers the whole map, so it must not take the clicks meant for the button on
        // the frame.
        ring.CatchesPointer = false;
        ring.UiFrame.Stretch();
        // a click on the minimap opens the full map
        var button = frame.SceneObject.Add<Button>();
        button.TintTarget = frame;
        button.OnClick.AddListener(ui.OpenBigMap);
        // Renames the frame after its creation as "MiniMap", so a search by name has to use
        // "MapButton".
        frame.SceneObject.Name = "MapButton";
        var label = Ui.Text(frame, "MapKey", "M  MAP", 12f, Ink);
        label.Style = FontStyle.Bold;
        label.Effect = TextEffect.Shadow;
        // Hangs the caption below the circle: 16 high with its lower edge 18 under the frame,
        // which leaves a gap of 2.
        label.UiFrame.Place(Anchors.Bottom, new Vector2(0f, 18f), new Vector2(90f, 16f));
        // Adds the frame to the HUD's own list, so whatever is done to that furniture as a group
        // includes the minimap.
        furniture.Add(frame.UiFrame);
        return frame.SceneObject;
    }

    // ---- the gauges, bottom centre ------------------------------------------------------------------------------------

    private static SceneObject Tachometer(Canvas canvas, GameUI.VehicleUI gauges, bool touch)
    {
        var panel = Ui.Image(canvas, "Tachometer", Backdrop, ImageShape.Circle);
        panel.CatchesPointer = false;
        // clear of the car in the middle of the chase view: the bottom-right corner above the key hints, or in touch
        // mode between the steering buttons and the pedals
        if (touch) panel.UiFrame.Place(Anchors.Bottom, new Vector2(-170f, -24f), new Vector2(150f, 150f));
        else panel.UiFrame.Place(Anchors.BottomRight, new Vector2(-24f, -48f), new Vector2(170f, 170f));
        var ring = Ui.Image(panel, "Dial", Color.FromHex("#FFFFFF60"), ImageShape.Ring);
        ring.RingThickness = 3f;
        ring.CatchesPointer = false;
        ring.UiFrame.Stretch(6f, 6f, 6f, 6f);
        // the red zone past the shift point
        var red = Ui.Image(panel, "RedZone", Color.FromHex("#FF4A3AB0"), ImageShape.Ring);
        red.RingThickness = 5f;
        red.Type = ImageStyle.Filled;
        red.FillKind = FillKind.Radial360;
        // rings draw unturned: the zone starts at the dial's right (the needle there reads 4,400 rpm) and runs clockwise
        red.FillOriginIndex = FillStart.RadialRight;
        // Needle angles count clockwise from the top, so the dial's right is 90 and that much is
        // taken off before dividing by a full turn. A limit at 180 degrees would fill a quarter of
        // the ring. The limit's angle must not be below 90, or the fraction turns negative.
        red.FillFraction = (GameUI.NeedleAngle(GameUI.RpmLimitShown) - 90f) / 360f;
        red.CatchesPointer = false;
        red.UiFrame.Stretch(6f, 6f, 6f, 6f);

        var needle = Ui.Image(panel, "Needle", Color.FromHex("#FF5A3C"), ImageShape.RoundedRectangle);
        needle.CornerRadius = 2f;
        needle.CatchesPointer = false;
        // pivot at the needle's foot in the dial's centre; it points up at rest and turns with the engine speed
        needle.UiFrame.Place(Anchors.Center, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(5f, 68f));
        // The sign is flipped because NeedleAngle counts clockwise, while a positive turn about Z
        // goes the other way. Code that moves the needle must flip it too.
        needle.Transform.LocalRotation = Engine.Maths.Mathx.Euler(0f, 0f, -GameUI.NeedleAngle(0f));
        gauges.tachometerNeedle = needle;
        var hub = Ui.Image(panel, "Hub", Color.FromHex("#DCE6F5"), ImageShape.Circle);
        hub.CatchesPointer = false;
        hub.UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(12f, 12f));

        var speed = Ui.Text(panel, "SpeedText", "0", 34f, Ink);
        speed.Style = FontStyle.Bold;
        speed.Effect = TextEffect.Shadow;
        speed.UiFrame.Place(Anchors.Center, new Vector2(0f, 32f), new Vector2(120f, 38f));
        gauges.speedText = speed;
        var unit = Ui.Text(panel, "SpeedUnit", "km/h", 12f, SoftInk);
        unit.UiFrame.Place(Anchors.Center, new Vector2(0f, 56f), new Vector2(60f, 14f));
        var gearBack = Ui.Image(panel, "Gear", Color.FromHex("#00000080"), ImageShape.RoundedRectangle);
        gearBack.CornerRadius = 6f;
        gearBack.CatchesPointer = false;
        gearBack.UiFrame.Place(Anchors.Center, new Vector2(46f, -30f), new Vector2(34f, 34f));
        var gear = Ui.Text(gearBack, "GearText", "N", 24f, Color.White);
        gear.Style = FontStyle.Bold;
        gear.UiFrame.Stretch();
        gauges.gearText = gear;

        // nitro under the dial; the fill is scaled from its left edge
        var barBack = Ui.Image(panel, "NitroBar", UiPalette.BarBack, ImageShape.RoundedRectangle);
        barBack.CornerRadius = 5f;
        barBack.CatchesPointer = false;
        barBack.UiFrame.Place(Anchors.Bottom, new Vector2(0f, 18f), new Vector2(150f, 10f));
        var fill = Ui.Image(barBack, "NitroFill", Accent, ImageShape.RoundedRectangle);
        fill.CornerRadius = 4f;
        fill.CatchesPointer = false;
        // Stretches the fill over the bar with a margin of 1 on each side, so the dark track shows
        // as a thin edge.
        fill.UiFrame.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-1f, -1f));
        // With the pivot in the middle, a bar scaled to half would shrink toward the centre
        // instead of emptying from the right.
        fill.UiFrame.Pivot = new Vector2(0f, 0.5f);
        gauges.barShiftGUI = fill;
        var nitro = Ui.Text(barBack, "NitroLabel", "NITRO", 10f, SoftInk, TextAlign.MiddleLeft);
        // The label is 40 wide and starts 44 left of the bar, so it ends 4 before it and the fill
        // never covers it.
        nitro.UiFrame.Place(Anchors.Left, new Vector2(0f, 0.5f), new Vector2(-44f, 0f), new Vector2(40f, 12f));
        LeanGauge(panel, gauges);
        // Hidden as the last step; GameUI reaches the panel through its panels field, and the lean
        // gauge, being a child, is hidden with it.
        panel.SceneObject.SetLive(false);
        return panel.SceneObject;
    }

    /// <summary>The bike's lean gauge over the dial: a half ring with a needle that tips with the rider, and the angle.</summary>
    private static void LeanGauge(Image dial, GameUI.VehicleUI gauges)
    {
        var back = Ui.Image(dial, "BikeGauges", Backdrop, ImageShape.RoundedRectangle);
        back.CornerRadius = 12f;
        back.CatchesPointer = false;
        // The pivot is the box's lower middle, so the gauge sits 8 above the dial's top edge and
        // reaches upward.
        back.UiFrame.Place(Anchors.Top, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(150f, 62f));
        var arc = Ui.Image(back, "LeanArc", Color.FromHex("#FFFFFF50"), ImageShape.Ring);
        arc.RingThickness = 3f;
        arc.Type = ImageStyle.Filled;
        arc.FillKind = FillKind.Radial360;
        arc.FillOriginIndex = FillStart.RadialLeft;
        // Half a turn from the left draws the upper half of the ring, the range over which the
        // needle can lean to either side.
        arc.FillFraction = 0.5f;
        arc.CatchesPointer = false;
        // The lower edge lies 24 below the box, so with a radius of 32 the ring's centre is 8
        // above the box's bottom. That is where the needle's foot goes; moving or resizing one
        // means adjusting the other.
        arc.UiFrame.Place(Anchors.Bottom, new Vector2(0f, 24f), new Vector2(64f, 64f));
        var needle = Ui.Image(back, "LeanNeedle", Accent, ImageShape.RoundedRectangle);
        needle.CornerRadius = 2f;
        needle.CatchesPointer = false;
        // pivot at its foot, the arc's centre; upright when the bike is
        needle.UiFrame.Place(Anchors.Bottom, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(4f, 30f));
        gauges.leanNeedle = needle;
        var text = Ui.Text(back, "LeanText", "LEAN 0°", 11f, Ink);
        text.Style = FontStyle.Bold;
        text.UiFrame.Place(Anchors.Bottom, new Vector2(0f, -8f), new Vector2(140f, 14f));
        gauges.leanText = text;
        gauges.bikeGauges = back.SceneObject;
        // Hidden separately from the dial, since a car shows the dial without it. Showing the dial
        // alone does not bring it up.
        back.SceneObject.SetLive(false);
    }

    // ---- the full map, a modal panel of its own -----------------------------------------------------------------------

    private static SceneObject BigMap(Scene scene, Camera big, GameUI ui)
    {
        // over the mission's objective bar and pointer (5), under the pause panel (10)
        var canvas = Ui.Canvas(scene, "MapCanvas", sortOrder: MapSortOrder);
        // Modal, so that while the map is open, presses are kept from the controls under it.
        var panel = Ui.Panel(canvas, "map_panel", modal: true);
        panel.UiFrame.Stretch();
        var view = Ui.TextureImage(panel, "MapView");
        view.Camera = big;
        view.UiFrame.Stretch();
        var move = view.SceneObject.Add<MoveMap>();
        move.bigMapView = big;
        // Dragging starts off together with the hidden panel, so it has to be enabled when the map
        // opens.
        move.Enabled = false;

        var title = Ui.Image(panel, "MapTitle", Backdrop, ImageShape.RoundedRectangle);
        title.CornerRadius = 16f;
        title.CatchesPointer = false;
        title.UiFrame.Place(Anchors.Top, new Vector2(0f, 16f), new Vector2(420f, 52f));
        var t = Ui.Text(title, "Title", "CITY MAP", 24f, Ink);
        t.Style = FontStyle.Bold;
        t.UiFrame.Stretch(0f, 2f, 0f, 20f);
        var hint = Ui.Text(title, "Hint", "drag to move   ·   wheel or + / - to zoom   ·   M to close", 12f, SoftInk);
        hint.UiFrame.Stretch(0f, 30f, 0f, 4f);

        // The offsets are button centres. The zoom pair is 64 apart, which leaves 10 between
        // circles of 54, while the close button stands further off to avoid a mistaken press.
        MapButton(panel, "CloseMapButton", UiIcon.Close, new Vector2(-40f, 40f)).OnClick.AddListener(ui.CloseBigMap);
        MapButton(panel, "ZoomInButton", UiIcon.Plus, new Vector2(-40f, 120f)).OnClick.AddListener(ui.ZoomIn);
        MapButton(panel, "ZoomOutButton", UiIcon.Minus, new Vector2(-40f, 184f)).OnClick.AddListener(ui.ZoomOut);
        // Hidden after all listeners are attached, so opening the map needs no further building.
        panel.SceneObject.SetLive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Makes a round icon button whose offset gives its centre, because the pivot is set to the
    /// middle. With an offset of -40 and a radius of 27, its right edge is 13 from the screen's
    /// edge.
    /// </summary>
    private static Button MapButton(Component parent, string name, UiIcon icon, Vector2 centre)
    {
        var bg = Ui.Image(parent, name, Backdrop, ImageShape.Circle);
        bg.OutlineWidth = 2f;
        bg.OutlineColor = Color.FromHex("#FFFFFFB0");
        bg.UiFrame.Place(Anchors.TopRight, Anchors.Center, centre, new Vector2(54f, 54f));
        var b = bg.SceneObject.Add<Button>();
        b.TintTarget = bg;
        b.PressedColor = new Color(0.6f, 0.6f, 0.6f);
        Ui.Icon(bg, "Icon", icon, Ink).UiFrame.Place(Anchors.Center, Vector2.Zero, new Vector2(24f, 24f));
        return b;
    }

    /// <summary>The car group's view button: the same as C.</summary>
    private static void CameraButton(GameplayUIHandler hud, GameControl control)
    {
        // A HUD without car controls gets no view button, and the rest of the driving layer is
        // unaffected.
        if (hud.carControls == null) return;
        // Made a child of the car group, so it appears and disappears with the other car controls.
        var b = Ui.Button(hud.carControls.Get<UiFrame>()!, "CameraButton", "C  VIEW", Backdrop, Ink, 14f);
        b.UiFrame.Place(Anchors.TopRight, new Vector2(-16f, 156f), new Vector2(96f, 36f));
        b.SceneObject.Get<Image>()!.CornerRadius = 10f;
        b.OnClick.AddListener(control.CameraSwitch);
    }
}
