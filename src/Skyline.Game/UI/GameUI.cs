using System.Globalization;
using System.Numerics;
using Skyline.Engine.Input;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;
using Skyline.Game.City;
using Skyline.Game.Player;

namespace Skyline.Game.UI;

/// <summary>
/// The map and the driving display: a minimap seen from above that follows the player and turns with the camera,
/// a full-screen map that opens over the HUD, pans and zooms, and while a car is driven the speed, the gear, the
/// tachometer needle and the nitro bar.
/// </summary>
public sealed class GameUI : Behaviour
{
    public sealed class Panels
    {
        public SceneObject? tachometer, miniMap, bigMap;
        /// <summary>Optional: the driving and on-foot control panels, swapped as the vehicle camera comes and goes.</summary>
        public SceneObject? vehicleControl, playerControl;
    }

    public sealed class MapUI
    {
        public Prefab? playerIcon;
        public Camera? miniMapView, bigMapView;
        /// <summary>The ground plane the maps are drawn over; icons and cameras stand at fixed heights above it.</summary>
        public Transform? mapPlane;
    }

    public sealed class VehicleUI
    {
        public Image? tachometerNeedle, barShiftGUI;
        public Text? speedText, gearText;
        /// <summary>A bike's own gauge beside the dial: how far it leans (the needle tips with the rider) and rears up.</summary>
        public SceneObject? bikeGauges;
        public Image? leanNeedle;
        public Text? leanText;
    }

    /// <summary>The player's icon on both maps.</summary>
    public static SceneObject? instPlayerIcon;

    public Panels panels = new();
    public MapUI mapUI = new();
    public VehicleUI vehicleUI = new();
    public Transform? player;
    public Transform? camera;
    public int gearst;
    public float thisAngle = -150f;
    public AIVehicle? AIVehicleComponent;
    public Vector3 curPosBigMap;
    public bool playerControlState, carControlState, heliControlState;

    /// <summary>Orthographic half-heights the full map may be zoomed between (metres); the zoom buttons step by <see cref="zoomStep"/>.</summary>
    public float minMapSize = 40f, maxMapSize = 420f, zoomStep = 40f;
    /// <summary>Metres of half-height per notch of the mouse wheel over the full map.</summary>
    public float wheelZoom = 250f;

    /// <summary>
    /// Degrees the needle's graphic is turned beyond <see cref="thisAngle"/>: our needle points up at rest, so the
    /// sweep runs from lower left (idle) over the top to lower right (the cut-off).
    /// </summary>
    public const float NeedleTurn = 45f;
    public const float RpmLimitShown = 5300f;

    /// <summary>Screen angle of the needle (degrees clockwise from straight up) at an engine speed.</summary>
    public static float NeedleAngle(float rpm) => Math.Clamp(rpm / 20f - 175f, -180f, 90f) + NeedleTurn;

    public static readonly Color GearGreen = new(0.35f, 0.95f, 0.4f);
    public static readonly Color GearRed = new(1f, 0.3f, 0.25f);
    public static readonly Color GearWhite = Color.White;

    private int shownSpeed = -1;
    private int shownGearKey = int.MinValue;
    private Behaviour? shownCar;
    private int shownLean = int.MinValue;
    private SceneObject? iconOfThisScene;
    private VehicleCamera? vehicleCamera;

    private VehicleCamera? DrivingCamera
    {
        get
        {
            if (!Alive(vehicleCamera)) vehicleCamera = VehicleCamera.In(Host);
            return vehicleCamera;
        }
    }

    public bool BigMapOpen => Alive(panels.bigMap) && panels.bigMap.LiveSelf;

    protected override void OnCreated() => Host.Report.Register("map", MapReport);

    /// <summary>Where the full map looks: open or not, the ground point at its centre and its half-height in metres.</summary>
    private System.Text.Json.Nodes.JsonNode? MapReport()
    {
        var view = mapUI.bigMapView;
        if (view == null || view.IsDestroyed) return null;
        var c = view.Transform.Position;
        return new System.Text.Json.Nodes.JsonObject
        {
            ["open"] = BigMapOpen,
            ["centre"] = new System.Text.Json.Nodes.JsonArray(Engine.Hosting.StateReport.Round(c.X), Engine.Hosting.StateReport.Round(c.Z)),
            ["size"] = Engine.Hosting.StateReport.Round(view.OrthographicSize),
        };
    }

    protected override void OnFirstFrame()
    {
        if (mapUI.bigMapView != null) curPosBigMap = mapUI.bigMapView.Transform.Position;
        camera ??= FindFirstOfType<PlayerCamera>()?.Transform;
        if (mapUI.playerIcon != null)
        {
            iconOfThisScene = Spawn(mapUI.playerIcon, Vector3.Zero, Quaternion.Identity);
            instPlayerIcon = iconOfThisScene;
        }
        if (mapUI.bigMapView != null) mapUI.bigMapView.Enabled = BigMapOpen;
    }

    protected override void OnDestroyed()
    {
        Host.Report.Unregister("map");
        if (instPlayerIcon == iconOfThisScene) instPlayerIcon = null;
    }

    protected override void OnFrame()
    {
        if (player == null || player.SceneObject.IsDestroyed)
        {
            var follow = FindFirstOfType<PlayerCamera>();
            player = follow?.target;
        }
        // a frozen game (the pause panel, a mission's end) takes the screen: the map gives way to its panel
        if (BigMapOpen && Time.TimeScale == 0f) ShowBigMap(false);
        if (BigMapOpen)
        {
            if (mapUI.bigMapView is { } big)
            {
                ScaleIcon(big.OrthographicSize);
                big.OrthographicSize = Math.Clamp(big.OrthographicSize, minMapSize, maxMapSize);
                float wheel = Host.Input.MouseWheel;
                if (wheel != 0f && float.IsFinite(wheel)) MapSize(-wheel * wheelZoom * 0.1f);
            }
            if (Host.Input.KeyPressed(Key.M) || Host.Input.ButtonPressed("Cancel")) ShowBigMap(false);
            return;
        }
        if (Host.Input.KeyPressed(Key.M) && GameplayInput.IsOpen(Host)) { ShowBigMap(true); return; }

        ScaleIcon(mapUI.miniMapView?.OrthographicSize ?? 1f);
        var vc = DrivingCamera;
        if (vc != null && vc.IsRunning)
        {
            ShowVehicleUI();
            SetLive(panels.vehicleControl, true);
            SetLive(panels.playerControl, false);
        }
        else
        {
            SetLive(panels.tachometer, false);
            SetLive(panels.vehicleControl, false);
            SetLive(panels.playerControl, true);
            AIVehicleComponent = null;
        }
    }

    // the cameras move after the animation pass: the minimap follows them there, so it never turns a frame late
    protected override void OnAfterAnimation()
    {
        if (!BigMapOpen) ShowMiniMapUI();
    }

    /// <summary>The icon is a thing on the map's plane: on the zoomed-out full map it grows, so it stays as big on screen.</summary>
    private void ScaleIcon(float viewSize)
    {
        if (instPlayerIcon is not { IsDestroyed: false } icon) return;
        float mini = mapUI.miniMapView?.OrthographicSize ?? viewSize;
        float k = mini > 0f ? Math.Max(1f, viewSize / mini) : 1f;
        icon.Transform.LocalScale = new Vector3(k, k, k);
    }

    /// <summary>The player's icon and the minimap camera over the player, turned with the camera that is drawing.</summary>
    public void ShowMiniMapUI()
    {
        if (player == null) return;
        float plane = mapUI.mapPlane?.Position.Y ?? 0f;
        var p = player.Position;
        // on foot the hero is the player; in a car the car is (the hero rides under its seat)
        if (instPlayerIcon is { IsDestroyed: false } icon)
        {
            icon.Transform.Rotation = Mathx.Euler(90f, Mathx.Heading(player.Forward), 0f);
            icon.Transform.Position = new Vector3(p.X, plane + 5f, p.Z);
        }
        if (mapUI.miniMapView is { } mini)
        {
            var view = Host.Rendering.MainCamera?.Transform ?? camera;
            float yaw = view != null ? Mathx.Heading(view.Forward) : 0f;
            mini.Transform.Rotation = Mathx.Euler(90f, yaw, 0f);
            mini.Transform.Position = new Vector3(p.X, plane + 10f, p.Z);
        }
    }

    /// <summary>Speed, gear, needle and nitro of the car or bike the vehicle camera follows; a bike adds its lean.</summary>
    public void ShowVehicleUI()
    {
        var target = DrivingCamera?.target;
        AIVehicleComponent = target?.SceneObject.Get<AIVehicle>();
        var bike = target?.SceneObject.Get<BikeControl>();
        Behaviour? car = bike != null ? bike : target?.SceneObject.Get<VehicleControl>();
        // a vehicle without its record, or of a kind these gauges do not read, shows none
        if (AIVehicleComponent == null || car == null)
        {
            SetLive(panels.tachometer, false);
            return;
        }
        SetLive(panels.tachometer, true);
        SetLive(vehicleUI.bikeGauges, bike != null);
        if (bike != null) ShowLean(bike, car != shownCar);
        var ai = AIVehicleComponent;
        gearst = ai.currentGear;
        int speed = float.IsFinite(ai.vehicleSpeed) ? (int)Math.Clamp(ai.vehicleSpeed, 0f, 9999f) : 0;
        if (vehicleUI.speedText != null && (speed != shownSpeed || car != shownCar))
        {
            vehicleUI.speedText.Value = SpeedName(speed);
            shownSpeed = speed;
        }
        var (text, color) = GearDisplay(ai.automaticGear, ai.neutralGear, gearst, ai.vehicleSpeed);
        int key = text == "N" ? -2 : text == "R" ? -1 : gearst;
        if (vehicleUI.gearText != null && (key != shownGearKey || car != shownCar))
        {
            vehicleUI.gearText.Value = text;
            vehicleUI.gearText.Color = color;
            shownGearKey = key;
        }
        shownCar = car;
        float rpm = float.IsFinite(ai.motorRPM) ? ai.motorRPM : 0f;
        thisAngle = Math.Clamp(rpm / 20f - 175f, -180f, 90f);
        if (vehicleUI.tachometerNeedle != null) vehicleUI.tachometerNeedle.Transform.LocalRotation = Mathx.Euler(0f, 0f, -(thisAngle + NeedleTurn));
        if (vehicleUI.barShiftGUI != null)
        {
            float nitro = float.IsFinite(ai.powerShift) ? Math.Clamp(ai.powerShift / 100f, 0f, 1f) : 0f;
            vehicleUI.barShiftGUI.Transform.LocalScale = new Vector3(nitro, 1f, 1f);
        }
    }

    private void ShowLean(BikeControl bike, bool fresh)
    {
        float lean = float.IsFinite(bike.MotorRotation) ? bike.MotorRotation : 0f;
        // the needle tips the way the rider leans: a lean to the right (negative) turns it clockwise
        if (vehicleUI.leanNeedle != null) vehicleUI.leanNeedle.Transform.LocalRotation = Mathx.Euler(0f, 0f, lean);
        int shown = (int)MathF.Round(MathF.Abs(lean));
        int wheelie = float.IsFinite(bike.Wheelie) ? (int)MathF.Round(bike.Wheelie) : 0;
        int key = wheelie > 0 ? 1000 + wheelie : shown;
        if (vehicleUI.leanText == null || (key == shownLean && !fresh)) return;
        vehicleUI.leanText.Value = wheelie > 0 ? WheelieName(wheelie) : LeanName(shown);
        shownLean = key;
    }

    // the captions made once, as the speedometer's: no string per frame while the angle changes
    private static readonly string[] leanNames = Enumerable.Range(0, 91).Select(i => $"LEAN {i}°").ToArray();
    private static readonly string[] wheelieNames = Enumerable.Range(0, 91).Select(i => $"WHEELIE {i}°").ToArray();
    private static string LeanName(int a) => leanNames[Math.Clamp(a, 0, leanNames.Length - 1)];
    private static string WheelieName(int a) => wheelieNames[Math.Clamp(a, 0, wheelieNames.Length - 1)];

    /// <summary>
    /// The gear letter and its colour. An automatic box shows its gear once it rolls forward, "R" when it rolls in
    /// gear 0 and "N" when it stands; a manual box shows "N" in neutral, "R" in gear 0 and the gear otherwise.
    /// </summary>
    public static (string text, Color color) GearDisplay(bool automatic, bool neutral, int gear, float speed)
    {
        if (automatic)
        {
            if (gear >= 1 && speed > 1f) return (GearName(gear), GearGreen);
            if (speed > 1f) return ("R", GearRed);
            return ("N", GearWhite);
        }
        if (neutral) return ("N", GearWhite);
        if (gear == 0) return ("R", GearRed);
        return (GearName(gear), GearGreen);
    }

    // the speedometer's numbers made once: a new string every frame of a changing speed is garbage the game can do without
    private static readonly string[] speedNames = Enumerable.Range(0, 400).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static string SpeedName(int speed) => speed >= 0 && speed < speedNames.Length ? speedNames[speed] : speed.ToString(CultureInfo.InvariantCulture);

    private static readonly string[] gearNames = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private static string GearName(int gear) => gear >= 0 && gear < gearNames.Length ? gearNames[gear] : gear.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Opens the full map over the HUD (remembering which control groups were up and hiding them), or closes it and
    /// brings back exactly those groups.
    /// </summary>
    public void ShowBigMap(bool show)
    {
        if (show == BigMapOpen) return;
        var hud = GameplayUIHandler.Instance;
        if (hud != null)
        {
            if (show)
            {
                playerControlState = hud.playerControls?.LiveSelf ?? false;
                carControlState = hud.carControls?.LiveSelf ?? false;
                heliControlState = hud.heliControls?.LiveSelf ?? false;
                SetLive(hud.playerControls, false);
                SetLive(hud.carControls, false);
                SetLive(hud.heliControls, false);
                SetLive(hud.HudObject, false);
            }
            else
            {
                SetLive(hud.playerControls, playerControlState);
                SetLive(hud.carControls, carControlState);
                SetLive(hud.heliControls, heliControlState);
                SetLive(hud.HudObject, true);
            }
        }
        if (mapUI.bigMapView is { } big)
        {
            big.Transform.Position = curPosBigMap;
            big.Enabled = show;
        }
        var move = mapUI.mapPlane?.SceneObject.Get<MoveMap>() ?? panels.bigMap?.FindInTree<MoveMap>(includeInactive: true);
        SetLive(panels.bigMap, show);
        if (move != null) move.Enabled = show;
        SetLive(panels.miniMap, !show);
        SetLive(panels.tachometer, !show && DrivingCamera?.IsRunning == true);
        if (show)
        {
            SetLive(panels.playerControl, false);
            SetLive(panels.vehicleControl, false);
        }
    }

    public void OpenBigMap() => ShowBigMap(true);
    public void CloseBigMap() => ShowBigMap(false);

    /// <summary>Zooms the full map: a positive <paramref name="delta"/> shows more of the city.</summary>
    public void MapSize(float delta)
    {
        if (mapUI.bigMapView is not { } big || !float.IsFinite(delta)) return;
        big.OrthographicSize = Math.Clamp(big.OrthographicSize + delta, minMapSize, maxMapSize);
    }

    public void ZoomIn() => MapSize(-zoomStep);
    public void ZoomOut() => MapSize(zoomStep);

    private static void SetLive(SceneObject? o, bool on)
    {
        if (Alive(o) && o.LiveSelf != on) o.SetLive(on);
    }
}

/// <summary>
/// The full map's touch surface: dragging it pans the map camera, by as many metres as the pointer moved over the
/// map, so the spot under the finger stays under it.
/// </summary>
public sealed class MoveMap : UiBehaviour, IPressTarget, IDragTarget
{
    public Camera? bigMapView;
    public Vector3 offset;
    public Vector3 currentStartPosition;
    public Vector3 curScreenPoint;
    /// <summary>Where the player's icon is (the map opens over it); the scene's icon when unset.</summary>
    public Transform? playerIcon;

    protected override void OnFirstFrame() => currentStartPosition = bigMapView?.Transform.Position ?? Transform.Position;

    protected override void OnActivated()
    {
        if (bigMapView == null) return;
        var icon = playerIcon ?? GameUI.instPlayerIcon?.Transform;
        if (icon == null || icon.SceneObject.IsDestroyed) return;
        var p = icon.Position;
        float h = currentStartPosition == Vector3.Zero ? bigMapView.Transform.Position.Y : currentStartPosition.Y;
        bigMapView.Transform.Position = new Vector3(p.X, h, p.Z);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!Enabled || bigMapView == null) return;
        offset = bigMapView.Transform.Position;
        curScreenPoint = Vector3.Zero;
    }

    public void OnDragged(PointerEvent e)
    {
        if (!Enabled || bigMapView == null) return;
        float scale = MathF.Max(UiFrame.ContentScale.Y, 1e-3f);
        float metresPerPixel = 2f * bigMapView.OrthographicSize / Camera.ScreenHeight;
        var d = e.Delta / scale * metresPerPixel;
        if (!Mathx.IsFinite(new Vector3(d, 0f))) return;
        // screen y runs down; the map's top is north as the map camera looks straight down
        curScreenPoint -= new Vector3(d.X, 0f, -d.Y);
        bigMapView.Transform.Position = curScreenPoint + offset;
    }
}
