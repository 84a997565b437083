using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.City;

/// <summary>What the population controller reads of the wanted level: while it is above 0 nobody new is spawned.</summary>
public interface IWantedStars
{
    int currentWantedLevel { get; }
}

/// <summary>
/// The scene's population controller: the maxima of pedestrians and traffic and their live counts, which the
/// spawner keeps within them and <see cref="DistanceCleanup"/> lowers. While the player is wanted, nothing new is
/// spawned. It also names the point distances are measured from: the driven car, else the camera in use.
/// </summary>
public sealed class AIContoller : Behaviour, IPopulation
{
    public static AIContoller? manager;

    public bool showStatus;
    public int maxPeople = 40, maxCars = 16;
    public int maxVehicles, maxHumans;
    public SceneObject? vehicleCamera, playerCamera;
    public List<Prefab> vehiclesPrefabs = new();
    public List<Prefab> humansPrefabs = new();
    public int currentVehicles, currentHumans;
    public Transform? player;
    public int frameCount;
    public float dt, fps, updateRate = 4f;
    public IWantedStars? wantedLevelManager;

    /// <summary>Ambient objects spawned and cleaned up so far (for the report).</summary>
    public int spawned, cleaned;

    private Camera? cachedCamera;

    /// <summary>This host's controller: the static one when it belongs to <paramref name="host"/>.</summary>
    public static AIContoller? In(GameHost host)
    {
        if (Alive(manager) && manager!.Host == host) return manager;
        return host.Objects.FindFirstOfType<AIContoller>();
    }

    protected override void OnCreated()
    {
        manager = this;
        maxVehicles = maxCars;
        maxHumans = maxPeople;
        wantedLevelManager = Get<IWantedStars>();
    }

    protected override void OnDestroyed()
    {
        if (manager == this) manager = null;
    }

    protected override void OnFrame()
    {
        player = FindPlayer();
        wantedLevelManager ??= Get<IWantedStars>();
        if (wantedLevelManager != null)
        {
            bool wanted = wantedLevelManager.currentWantedLevel > 0;
            maxVehicles = wanted ? 0 : maxCars;
            maxHumans = wanted ? 0 : maxPeople;
        }
        if (showStatus)
        {
            frameCount++;
            dt += Time.DeltaTime;
            if (dt > 1f / updateRate)
            {
                fps = frameCount / dt;
                dt -= 1f / updateRate;
                frameCount = 0;
            }
        }
    }

    /// <summary>
    /// The reference for "near the player": the car the player drives when there is one, else the camera that is
    /// drawing (the follow camera on foot) — a camera switched off by vehicle entry must not anchor the city.
    /// </summary>
    private Transform? FindPlayer()
    {
        var driven = VehicleRegistry.PlayerCar(Host);
        if (driven != null) return driven.Transform;
        if (Drawing(vehicleCamera) is { } chase) return chase;
        // the follow camera even while a cutscene's camera draws: that one flies over the city, and the people and
        // traffic round the player must not follow it
        if (playerCamera != null && !playerCamera.IsDestroyed) return playerCamera.FindInTree<Camera>(true)?.Transform ?? playerCamera.Transform;
        if (cachedCamera == null || cachedCamera.IsDestroyed || !cachedCamera.IsRunning) cachedCamera = Camera.Main(Host);
        return cachedCamera?.Transform;
    }

    private static Transform? Drawing(SceneObject? o)
        => o != null && !o.IsDestroyed && o.LiveInTree && o.FindInTree<Camera>() is { IsRunning: true } cam ? cam.Transform : null;

    /// <summary>The player reference of <paramref name="host"/>'s controller, or the main camera without one.</summary>
    public static Transform? PlayerOf(GameHost host)
    {
        var m = In(host);
        if (m != null) return m.player ?? m.FindPlayer();
        return VehicleRegistry.PlayerCar(host)?.Transform ?? Camera.Main(host)?.Transform;
    }

    public void HumanRemoved() => currentHumans = Math.Max(0, currentHumans - 1);
    public void VehicleRemoved() => currentVehicles = Math.Max(0, currentVehicles - 1);
}
