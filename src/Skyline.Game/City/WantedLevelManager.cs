using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Timing;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.UI;
using static Skyline.Engine.Hosting.StateReport;

namespace Skyline.Game.City;

/// <summary>
/// The wanted level of the gameplay scene: crimes by the hero fill the current row and lift the stars one at a
/// time, a spell without crimes lowers them one at a time, and one spawning loop keeps the row's officers and
/// police cars coming. The HUD's stars follow every change.
/// </summary>
public sealed class WantedLevelManager : Behaviour, IWantedLevel, IWantedStars
{
    /// <summary>One row per wanted level: row i describes level i + 1.</summary>
    public sealed class WantedLevelData
    {
        /// <summary>The level's number, for whoever reads the builder; no code reads it.</summary>
        public int level;
        /// <summary>Crimes counted at the level below that lift the stars to this level.</summary>
        public int killsRequiredToGainThisLevel;
        public int numberOfCopVehicles;
        public int numberOfCopNpcs;
        /// <summary>Seconds without a crime before this level drops.</summary>
        public int coolDownTime;
        public SceneEvent? OnLevelReached;
        public SceneEvent? OnLevelDropped;
    }

    public int current_level_index;
    /// <summary>Kept for the scene's wiring; nothing here reads it.</summary>
    public My_Level_Manager? my_level_manager;
    /// <summary>The mission whose second objective the level-4 operations restart and complete.</summary>
    public My_Level? my_level;
    public List<WantedLevelData> wantedLevelData = new();
    public int maxWantedLevel = 5;
    public int maxCopVehiclesInScene = 4;
    public int maxCopNpcsInScene = 8;
    /// <summary>Seconds between two spawns of one pass.</summary>
    public float copGenerationWaitTime = 3f;
    public List<Prefab> copVehicles = new();
    public List<Prefab> copNpc = new();
    public int currentNumberOfCopVehiclesInScene;
    /// <summary>Officers alive, the drivers of police cars included.</summary>
    public int currentNumberOfCopNpcsInScene;
    /// <summary>The stars; the mission flow sets it to 0 at its endings, the population controller reads it.</summary>
    public int currentWantedLevel { get; set; }
    public int currentKillCount;
    public float coolDownTimer;
    public float counter;
    public Transform? playerTransform;
    public Transform? cameraTransform;
    public GameplayUIHandler? ui;
    public bool is_cool_down;

    /// <summary>The mission that may freeze the game at four stars.</summary>
    public const int Level4MissionIndex = 4;
    /// <summary>Seconds a pass rests before the next one (a rise cuts the rest short).</summary>
    public const float PassRestSeconds = 10f;
    /// <summary>Metres behind the camera's view and above the ground where an officer first stands.</summary>
    public const float SpawnBehind = 20f, SpawnUp = 5f;
    /// <summary>How far from a wanted spot the navigation mesh may be to take an officer there.</summary>
    public const float MeshSnapRadius = 8f;

    // Bearings tried off straight behind the camera, nearest first, and the distances tried along each: an alley
    // or a wall behind the hero must not stop the police.
    private static readonly float[] SpawnBearings = [0f, 30f, -30f, 60f, -60f, 90f, -90f, 120f, -120f];
    private static readonly float[] SpawnDistances = [SpawnBehind, SpawnBehind * 1.5f];

    private Sequence? spawnLoop;
    private bool wakeLoop;
    private float restUntil;
    private SecondsWait? generationWait;
    private ConditionWait? restWait;
    private bool warnedNoTemplates, warnedNoPlace, toldNoCars;
    // the officers sent since the stars last went, to be stood down when they go again
    private readonly List<SceneObject> onDuty = new();
    private readonly List<ICopOnDuty> dutyScratch = new();

    /// <summary>Raised on every rise, after the stars were redrawn (the HUD flashes, the siren sounds).</summary>
    public SceneEvent OnLevelRose = new();

    /// <summary>Seconds left before the next drop; 0 at level 0.</summary>
    public float CoolDownLeft => currentWantedLevel > 0 ? MathF.Max(0f, coolDownTimer - counter) : 0f;

    /// <summary>1 while the one spawning loop runs (it starts with the first star), 0 before.</summary>
    public int SpawnLoops => spawnLoop != null && !spawnLoop.IsDone ? 1 : 0;

    /// <summary>Officers this manager has sent into the scene so far.</summary>
    public int OfficersSent { get; private set; }

    protected override void OnCreated() => Host.Report.Register("wanted", BuildReport);

    protected override void OnDestroyed() => Host.Report.Unregister("wanted");

    protected override void OnFirstFrame()
    {
        var prefs = PlayerPrefsManager.Instance;
        current_level_index = Host.Prefs.ReadInt(Alive(prefs) ? prefs.currentLevelPrefName : PrefKeys.CurrentLevel);
        cameraTransform = Camera.Main(Host)?.Transform;
        ui = GameplayUIHandler.Instance;
    }

    // Sequences end with the object switched off; the next rise starts the loop again.
    protected override void OnDeactivated() => spawnLoop = null;

    protected override void OnFrame()
    {
        if (playerTransform == null || playerTransform.SceneObject.IsDestroyed)
            playerTransform = FindTagged(GameTags.Player)?.Transform;
        if (counter < coolDownTimer) counter += Time.DeltaTime;
        if (counter >= coolDownTimer)
        {
            counter = 0f;
            int level = currentWantedLevel;
            if (level >= 1)
            {
                var left = Row(level - 1);
                coolDownTimer = left?.coolDownTime ?? 0;
                currentWantedLevel = level - 1;
                Stars(level - 1);
                if (level == 1) StandDown();
                left?.OnLevelDropped?.Invoke();
            }
        }
    }

    /// <summary>One crime by the hero.</summary>
    public void UpdateWantedLevel()
    {
        int level = currentWantedLevel;
        if (level >= maxWantedLevel)
        {
            // at the top every crime still holds the stars up; with nothing more to count, that is all it does
            var top = Row(level - 1);
            if (top != null) coolDownTimer = top.coolDownTime;
            counter = 0f;
            return;
        }
        var row = Row(level);
        if (row == null) return;
        if (currentKillCount < row.killsRequiredToGainThisLevel)
        {
            currentKillCount++;
            if (level >= 1) coolDownTimer = Row(level - 1)?.coolDownTime ?? coolDownTimer;
            counter = 0f;
        }
        if (currentKillCount < row.killsRequiredToGainThisLevel) return;
        currentWantedLevel = level + 1;
        Stars(level + 1);
        currentKillCount = 0;
        coolDownTimer = row.coolDownTime;
        counter = 0f;
        StartGenerating();
        row.OnLevelReached?.Invoke();
        OnLevelRose.Invoke();
    }

    public void CopNpcRemoved() => currentNumberOfCopNpcsInScene = Math.Max(0, currentNumberOfCopNpcsInScene - 1);
    public void CopVehicleRemoved() => currentNumberOfCopVehiclesInScene = Math.Max(0, currentNumberOfCopVehiclesInScene - 1);

    /// <summary>Both mission endings: the stars go and nothing counts towards the next one.</summary>
    public void ClearLevel()
    {
        currentWantedLevel = 0;
        currentKillCount = 0;
        counter = 0f;
        coolDownTimer = 0f;
        Stars(0);
        StandDown();
    }

    /// <summary>
    /// The stars are gone: the officers sent after the hero stay where they are (they leave the count only by death
    /// or clean-up) but stop hunting and shooting, or a hero with no stars would still be gunned down.
    /// </summary>
    private void StandDown()
    {
        foreach (var officer in onDuty)
        {
            if (!Alive(officer)) continue;
            dutyScratch.Clear();
            officer.GetAll(dutyScratch);
            foreach (var duty in dutyScratch) duty.GoOffDuty();
        }
        dutyScratch.Clear();
        onDuty.Clear();
    }

    private void Stars(int level)
    {
        if (!Alive(ui)) ui = GameplayUIHandler.Instance;
        if (Alive(ui)) ui!.UpdateWantedLevelStars(level);
    }

    // A table shorter than the levels it is asked about has no row there: such a level neither rises nor spawns.
    private WantedLevelData? Row(int i) => i >= 0 && i < wantedLevelData.Count ? wantedLevelData[i] : null;

    /// <summary>Starts the spawning loop, or wakes the one that rests: a manager never runs two.</summary>
    private void StartGenerating()
    {
        if (SpawnLoops == 1) { wakeLoop = true; return; }
        if (!SceneObject.LiveInTree) return;
        spawnLoop = StartSequence(Generate());
    }

    /// <summary>
    /// The spawning loop: officers one at a time up to the current row's number, then cars the same way, then a
    /// rest of 10 seconds before the next pass. The row and the counts are read afresh after every wait.
    /// </summary>
    public IEnumerator Generate()
    {
        while (true)
        {
            if (currentNumberOfCopNpcsInScene < maxCopNpcsInScene && currentWantedLevel >= 1)
            {
                while (currentWantedLevel >= 1 && currentNumberOfCopNpcsInScene < maxCopNpcsInScene
                       && currentNumberOfCopNpcsInScene < GameDifficulty.Officers(Host, Row(currentWantedLevel - 1)?.numberOfCopNpcs ?? 0))
                {
                    if (copNpc.Count == 0) { WarnNoTemplates("officer"); break; }
                    GenerateNPC();
                    yield return GenerationWait();
                }
            }
            // the car phase: police cars one at a time up to the current row's number, each placed at the far end of
            // a route out from the player; a car that finds no route is taken away again at once and the phase ends
            // (the next pass tries again). Written out here rather than as a nested sequence, which would be made
            // anew on every pass.
            if (currentNumberOfCopVehiclesInScene < maxCopVehiclesInScene && currentWantedLevel >= 1)
                while (currentWantedLevel >= 1 && currentNumberOfCopVehiclesInScene < maxCopVehiclesInScene
                       && currentNumberOfCopVehiclesInScene < GameDifficulty.CopVehicles(Host, Row(currentWantedLevel - 1)?.numberOfCopVehicles ?? 0))
                {
                    if (copVehicles.Count == 0) { NoCarTemplates(); break; }
                    if (!GenerateVehicle()) break;
                    yield return GenerationWait();
                }
            wakeLoop = false;
            restUntil = Time.Time + PassRestSeconds;
            yield return restWait ??= Wait.Until(RestOver);
        }
    }

    private bool RestOver() => wakeLoop || Time.Time >= restUntil;

    private SecondsWait GenerationWait()
    {
        float s = float.IsFinite(copGenerationWaitTime) ? MathF.Max(0f, copGenerationWaitTime) : 0f;
        if (generationWait == null || generationWait.Seconds != s) generationWait = Wait.Seconds(s);
        return generationWait;
    }

    private void WarnNoTemplates(string what)
    {
        if (warnedNoTemplates) return;
        warnedNoTemplates = true;
        Host.Log.Warning($"{this}: no {what} templates to send");
    }

    // A scene may ask for cars before it has any to send (the rows are written for the whole police): worth a
    // debug line, not a warning in every game.
    private void NoCarTemplates()
    {
        if (toldNoCars) return;
        toldNoCars = true;
        Host.Log.Info($"{this}: no police car templates; the rows' cars stay away");
    }

    /// <summary>Sends one officer from behind the camera, hostile and on foot; false when no spot out of view was found.</summary>
    public bool GenerateNPC()
    {
        if (copNpc.Count == 0) return false;
        if (playerTransform == null || playerTransform.SceneObject.IsDestroyed) playerTransform = FindTagged(GameTags.Player)?.Transform;
        if (playerTransform == null) return false;
        if (!OfficerSpot(out var at))
        {
            if (!warnedNoPlace) { warnedNoPlace = true; Host.Log.Warning($"{this}: no place out of view to send an officer; trying again later"); }
            return false;
        }
        var template = copNpc[Time.Random.Range(0, copNpc.Count)];
        Vector3 toPlayer = playerTransform.Position - at;
        toPlayer.Y = 0f;
        var rotation = toPlayer.LengthSquared() < 1e-6f ? Quaternion.Identity : Mathx.Euler(0f, Mathx.Heading(toPlayer), 0f);
        var officer = Spawn(template, at, rotation);
        officer.Name = "Police " + (OfficersSent + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var behaviour = officer.Get<AIBehaviour>();
        if (behaviour != null)
        {
            behaviour.agentCurrentState = AgentState.Insane;
            behaviour.target = playerTransform;
        }
        // an officer sent after the hero does not take a car to do it
        var drive = officer.Get<DriveVehicle>();
        if (drive != null) drive.Enabled = false;
        TakeOnDuty(officer);
        currentNumberOfCopNpcsInScene++;
        OfficersSent++;
        return true;
    }

    /// <summary>
    /// Brings one police car in: its own route set-up puts it at the far end of a route from the player before it is
    /// first simulated, with its officer at the wheel, who counts as an officer. False, with the car removed and
    /// neither count changed, when no route could be made (no road node near the player).
    /// </summary>
    public bool GenerateVehicle()
    {
        if (copVehicles.Count == 0) return false;
        if (playerTransform == null || playerTransform.SceneObject.IsDestroyed) playerTransform = FindTagged(GameTags.Player)?.Transform;
        var car = Spawn(copVehicles[Time.Random.Range(0, copVehicles.Count)]);
        var cop = car.Get<CopVehicleAI>();
        if (cop == null || !cop.SetUpRoute())
        {
            if (cop?.driver != null) Host.Objects.DestroyNow(cop.driver.SceneObject);
            Host.Objects.DestroyNow(car);
            if (!warnedNoRoute) { warnedNoRoute = true; Host.Log.Warning($"{this}: no road route to the player; the police car stays away"); }
            return false;
        }
        CarsSent++;
        car.Name = "Police Car " + CarsSent.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (cop.driver != null)
            cop.driver.SceneObject.Name = "Police " + (OfficersSent + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        OfficersSent++;
        policeCars.Add(cop);
        currentNumberOfCopVehiclesInScene++;
        currentNumberOfCopNpcsInScene++;
        return true;
    }

    /// <summary>Police cars this manager has sent into the scene so far.</summary>
    public int CarsSent { get; private set; }

    private bool warnedNoRoute;
    private readonly List<CopVehicleAI> policeCars = new();

    /// <summary>An officer now after the hero (one sent on foot, or a driver out of its car): stood down with the stars.</summary>
    public void TakeOnDuty(SceneObject officer)
    {
        if (playerTransform == null || playerTransform.SceneObject.IsDestroyed) playerTransform = FindTagged(GameTags.Player)?.Transform;
        if (playerTransform == null || onDuty.Contains(officer)) return;
        dutyScratch.Clear();
        officer.GetAll(dutyScratch);
        foreach (var duty in dutyScratch) duty.GoOnDuty(playerTransform);
        dutyScratch.Clear();
        onDuty.Add(officer);
    }

    /// <summary>
    /// Where the next officer appears: 20 m behind the camera's level view direction from the player, on the
    /// navigation mesh and out of the camera's view; other bearings and a longer distance are tried when that spot
    /// is off the mesh or in sight. A scene without a mesh drops the officer from 5 m up at the first spot.
    /// </summary>
    public bool OfficerSpot(out Vector3 at)
    {
        at = default;
        if (playerTransform == null) return false;
        // the camera drawing now: in a car that is the vehicle camera, not the follow camera of the start
        var main = Camera.Main(Host);
        if (main != null) cameraTransform = main.Transform;
        else if (cameraTransform != null && cameraTransform.SceneObject.IsDestroyed) cameraTransform = null;
        var camera = cameraTransform?.SceneObject.Get<Camera>();
        Vector3 player = playerTransform.Position;
        Vector3 forward = cameraTransform?.Forward ?? playerTransform.Forward;
        forward.Y = 0f;
        // a camera looking straight down has no level direction: behind the player then
        if (forward.LengthSquared() < 1e-6f) { forward = playerTransform.Forward; forward.Y = 0f; }
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);

        var mesh = Host.Navigation.Mesh;
        if (mesh == null)
        {
            at = player - forward * SpawnBehind + Vector3.UnitY * SpawnUp;
            return true;
        }
        // the mesh lies on the ground: a hero on a roof still sends the police to the street below
        float groundY = Math.Clamp(player.Y, mesh.BoundsMin.Y, mesh.BoundsMax.Y);
        foreach (float distance in SpawnDistances)
            foreach (float bearing in SpawnBearings)
            {
                Vector3 back = Vector3.Transform(-forward, Mathx.Euler(0f, bearing, 0f));
                Vector3 wanted = new(player.X + back.X * distance, groundY, player.Z + back.Z * distance);
                if (!Host.Navigation.FindNearest(wanted, out var hit, MeshSnapRadius, -1)) continue;
                if (camera != null && InView(camera, hit.Position)) continue;
                at = hit.Position;
                return true;
            }
        return false;
    }

    /// <summary>True when any of an officer standing at <paramref name="feet"/> would be inside the camera's view.</summary>
    public static bool InView(Camera camera, Vector3 feet)
    {
        const float margin = 0.08f;
        for (int i = 0; i < 3; i++)
        {
            var v = camera.ToViewport(feet + Vector3.UnitY * (i * 0.9f));
            if (v.Z > camera.NearClip && v.X > -margin && v.X < 1f + margin && v.Y > -margin && v.Y < 1f + margin) return true;
        }
        return false;
    }

    /// <summary>For the mission that asks for it: at four stars or more, its second objective restarts and the game freezes.</summary>
    public void check_level_4()
    {
        if (current_level_index != Level4MissionIndex || currentWantedLevel < 4) return;
        var objective = my_level != null && my_level.objectives.Count > 1 ? my_level.objectives[1] : null;
        if (Alive(objective))
        {
            objective!.SetLive(false);
            objective.SetLive(true);
        }
        Time.TimeScale = 0f;
        is_cool_down = true;
    }

    /// <summary>For the same mission: once the game was frozen there, its second objective is complete.</summary>
    public void check_cool_down()
    {
        if (current_level_index != Level4MissionIndex || !is_cool_down) return;
        var objective = my_level != null && my_level.objectives.Count > 1 ? my_level.objectives[1] : null;
        objective?.Get<ObjectiveManager>()?.ObjectiveCompleted();
    }

    private JsonNode BuildReport() => new JsonObject
    {
        ["level"] = currentWantedLevel,
        ["crimes"] = currentKillCount,
        ["coolDownLeft"] = Round(CoolDownLeft),
        ["copsOnFoot"] = currentNumberOfCopNpcsInScene,
        ["copCars"] = currentNumberOfCopVehiclesInScene,
        ["spawnLoops"] = SpawnLoops,
        ["policeCars"] = PoliceCarsReport(),
    };

    private JsonArray PoliceCarsReport()
    {
        var list = new JsonArray();
        policeCars.RemoveAll(c => !Alive(c));
        foreach (var c in policeCars)
            list.Add(new JsonObject
            {
                ["name"] = c.SceneObject.Name,
                ["nodesLeft"] = c.nodes.Count,
                ["braked"] = c.Braked,
                ["driverSeated"] = c.DriverSeated,
                ["stopping"] = c.stopCheck,
                ["ramming"] = c.Ramming,
                ["speed"] = Round(c.aiVehicle?.vehicleSpeed ?? 0f),
                ["position"] = Vec(c.Transform.Position),
            });
        return list;
    }
}

/// <summary>A part of an officer's template that learns, as the officer is sent, whom it is after, and when the hunt is over.</summary>
public interface ICopOnDuty
{
    void GoOnDuty(Transform suspect);
    /// <summary>The stars are gone: the officer stays in the street but no longer hunts the hero.</summary>
    void GoOffDuty();
}
