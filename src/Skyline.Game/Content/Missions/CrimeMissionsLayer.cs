using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;
using Skyline.Game.City;
using Skyline.Game.Content.Combat;
using Skyline.Game.Content.Gameplay;
using Skyline.Game.Content.People;
using Skyline.Game.Content.Vehicles;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Weapons;

namespace Skyline.Game.Content.Missions;

/// <summary>What the crime layer made.</summary>
public sealed record CrimeParts(List<My_Level> Missions, List<CrimePlan> Plans);

/// <summary>
/// The crime mode's ten missions in the gameplay scene, beside the power mode's: the mission objects with their
/// objectives, the people, cars and the witness each brings along when it starts, and the wiring to the mission flow
/// and the wanted level. Objectives beyond a zone complete through the same <see cref="ObjectiveManager"/> events.
/// </summary>
public static class CrimeMissionsLayer
{
    // ---- editor values of the crime missions' people ----
    /// <summary>A foe's pistol: it hurts, but a hero who keeps moving and fights back wins.</summary>
    public const int FoePistolDamage = 3;
    public const float FoePistolRate = 1.4f;
    /// <summary>Health of the witness: she survives a stray punch or two, not a beating.</summary>
    public const float WitnessHealth = 120f;
    private const string WitnessKey = "witness";

    public static CrimeParts? City(GameplayContext ctx)
    {
        var missions = ctx.Missions;
        var city = ctx.City;
        var spawns = ctx.Spawns;
        if (missions == null || city == null || spawns == null) return null;
        var scene = ctx.Scene;
        var host = scene.Host;
        var manager = missions.Manager;
        var population = ctx.Traffic?.Population;
        // the wanted layer puts its manager beside the population controller
        var wanted = population?.Get<WantedLevelManager>() ?? host.Objects.FindFirstOfType<WantedLevelManager>();

        var plans = CrimeMissions.For(city, spawns);
        var root = new SceneObject(scene, "Crime Missions");
        var levels = new List<My_Level>(plans.Count);
        for (int m = 0; m < plans.Count; m++)
        {
            var plan = plans[m];
            // what the mission brings along is made when it starts, not with the scene: building it would draw on the
            // seeded random source and move every later draw of the other mode's city
            var makers = new List<(string key, Func<SceneObject> make)>();
            foreach (var car in plan.Cars) makers.Add((car.Key, () => BuildCar(scene, car)));
            if (plan.Witness is { } w)
            {
                int slot = m;
                makers.Add((WitnessKey, () =>
                {
                    // through a template, as the foes are: her behaviour is set up before it first runs
                    var o = host.Objects.Spawn(WitnessTemplate.Value, w, Quaternion.Identity);
                    o.Name = "Witness " + (slot + 1);
                    return o;
                }));
            }
            var uses = new List<(string key, Action<SceneObject> use)>();
            var endings = missions.Endings;
            var level = MissionsLayer.BuildMission(scene, root.Transform, $"Crime Mission {m}", plan.Zones, manager, endings, missions.Ui, missions.Voice,
                (k, o, om) => Goal(plan.Objectives[k], o, om, uses, wanted, population, endings));
            var bring = level.SceneObject.Add<MissionProps>();
            bring.makers = makers;
            bring.uses = uses;
            // a person the mission brings counts in the crowd from the moment she is in the street
            bring.onShown = p =>
            {
                if (population == null || p.Get<NPCHealthManager>() == null) return;
                population.currentHumans++;
                population.spawned++;
            };
            levels.Add(level);
            manager.Crime_Levels.Add(level.SceneObject);
            manager.Crime_Objectives.Add(plan.Briefing);
        }

        bool crime = host.Prefs.ReadInt(PrefKeys.Crime) == 1;
        if (crime)
        {
            int slot = MissionsLayer.CurrentLevelOrFirst(host, plans.Count);
            MissionsLayer.FillBriefing(missions.Ui, plans.Select(p => p.Zones).ToList(), slot);
            if (wanted != null) WireFourStars(host, wanted, manager, missions.Ui, levels[CrimeMissions.WantedMission]);
        }
        return new CrimeParts(levels, plans);
    }

    /// <summary>
    /// The escape's four-star rule: the wanted level refers to the crime mode's mission, and reaching four stars in
    /// it restarts the escape and freezes the game. A freeze with nothing on screen would leave the player stuck, so
    /// the briefing card comes back over it with the news, and its START sets time running again.
    /// </summary>
    private static void WireFourStars(Engine.Hosting.GameHost host, WantedLevelManager wanted, My_Level_Manager manager, MissionUiParts ui, My_Level mission)
    {
        wanted.my_level = mission;
        if (wanted.wantedLevelData.Count < 4) return;
        var row = wanted.wantedLevelData[3];
        row.OnLevelReached ??= new SceneEvent();
        row.OnLevelReached.AddListener(wanted.check_level_4);
        row.OnLevelReached.AddListener(() =>
        {
            if (!wanted.is_cool_down || host.Time.TimeScale != 0f) return;
            if (Component.Alive(manager.CrimeObjUIText)) manager.CrimeObjUIText!.Value = FourStarsText;
            manager.objective_panel?.SetLive(true);
            ui.BriefingTitle.Value = "FOUR STARS";
        });
    }

    public const string FourStarsText = "Four stars: the whole force is after you now and the escape starts over. Keep your hands clean until the stars are gone.";

    /// <summary>Gives objective <paramref name="o"/> its goal; true when something other than its zone completes it.</summary>
    private static bool Goal(CrimeObjective plan, SceneObject o, ObjectiveManager om, List<(string key, Action<SceneObject> use)> uses,
        WantedLevelManager? wanted, AIContoller? population, MissionEndings endings)
    {
        if (!plan.ShowMarker) o.Transform.Find("Marker")?.SceneObject.SetLive(false);
        // an objective with people brings them along whatever finishes it (the gunmen round the helicopter's pad)
        DefeatObjective? defeat = null;
        if (plan.Foes.Count > 0)
        {
            defeat = o.Add<DefeatObjective>();
            defeat.objective = om;
            defeat.hostile = plan.Hostile;
            for (int i = 0; i < plan.Foes.Count; i++)
            {
                var f = plan.Foes[i];
                defeat.foes.Add((FoeTemplate(f.Armed, i), f.At, f.Heading, $"{plan.FoeName} {i + 1}"));
            }
            defeat.onSpawned = p =>
            {
                if (population == null) return;
                population.currentHumans++;
                population.spawned++;
            };
            // only a fight's own objective waits for its people; elsewhere they are in the way, not the goal
            defeat.completes = plan.Goal == CrimeGoal.Defeat;
        }
        string car = plan.Vehicle ?? "";
        switch (plan.Goal)
        {
            case CrimeGoal.Defeat:
                return true;
            case CrimeGoal.Destroy:
                var destroy = o.Add<DestroyVehicleObjective>();
                destroy.objective = om;
                uses.Add((car, v => destroy.target = v.Get<VehicleHealthManager>()));
                return true;
            case CrimeGoal.LoseWanted:
                var lose = o.Add<LoseWantedObjective>();
                lose.objective = om;
                lose.wanted = wanted;
                lose.frameStars = plan.Stars;
                return true;
            case CrimeGoal.Drive:
            case CrimeGoal.Fly:
                var ride = o.Add<VehicleZoneObjective>();
                ride.objective = om;
                ride.ride = plan.Goal == CrimeGoal.Fly ? HeroRide.Helicopter : HeroRide.Car;
                ride.spot = plan.Position;
                ride.radius = plan.Radius;
                ride.maxHeightAbove = plan.MaxHeightAbove;
                if (car.Length > 0) uses.Add((car, v => ride.vehicle = v));
                return true;
            case CrimeGoal.Escort:
                var escort = o.Add<EscortObjective>();
                escort.objective = om;
                uses.Add((WitnessKey, p => escort.person = p.Get<NPCHealthManager>()));
                escort.spot = plan.Position;
                escort.radius = plan.Radius;
                // she was the mission: without her it is lost
                escort.OnLost.AddListener(endings.MissionLost);
                return true;
            default:
                return false;
        }
    }

    private static readonly Dictionary<(bool armed, int look), Prefab> templates = new();
    private static readonly object gate = new();

    /// <summary>A foe of the crime missions: always out for a fight, bare-handed or with a pistol of its own.</summary>
    private static Prefab FoeTemplate(bool armed, int look)
    {
        lock (gate)
        {
            if (templates.TryGetValue((armed, look), out var p)) return p;
            p = new Prefab(armed ? "Gunman" : "Brawler", o => AssembleFoe(o, 5 + look * 2, armed, escort: false));
            templates[(armed, look)] = p;
            return p;
        }
    }

    private static readonly Lazy<Prefab> WitnessTemplate = new(() => new Prefab("Witness", o =>
    {
        AssembleFoe(o, 3, armed: false, escort: true);
        if (o.Get<NPCHealthManager>() is { } h) h.maxHealth = WitnessHealth;
    }));

    private static void AssembleFoe(SceneObject o, int look, bool armed, bool escort)
    {
        Characters.People.Assemble(o, look, police: false);
        // aggressive, so that the behaviour goes for its target; the gun is the one given below, never a random one
        Crowd.Animate(o, new PersonKind(10, 0, false, 0f, NavMesh.AllAreas), cleanup: true);
        var control = o.Get<AICharacterControl>();
        if (control != null) control.restFor = float.PositiveInfinity;
        if (escort)
        {
            // she follows the hero and never throws a punch at it
            var ai = o.Get<AIBehaviour>();
            if (ai != null) ai.minDistanceForMeleeAttack = 0f;
            return;
        }
        if (!armed) return;
        var weapons = o.Get<WeaponManager>();
        if (weapons == null) return;
        weapons.startWeaponIndices.Add(1);
        weapons.index = 1;
        var pistol = weapons.weaponHolder?.Find(Arsenal.Pistol)?.SceneObject.Get<Gun>();
        if (pistol != null)
        {
            pistol.damage = FoePistolDamage;
            pistol.fireRate = FoePistolRate;
        }
    }

    private static SceneObject BuildCar(Scene scene, MissionCar car)
    {
        var kind = CarKinds.All.FirstOrDefault(c => c.Name == car.Kind) ?? CarKinds.Saloon;
        var o = new SceneObject(scene, "Mission " + car.Key);
        o.Transform.Position = car.At + new Vector3(0f, 0.05f, 0f);
        o.Transform.Rotation = Mathx.Euler(0f, car.Heading, 0f);
        CarFactory.Build(o, kind, 0, CarRole.Parked);
        if (car.Rampage) o.Add<RunawayDriver>();
        return o;
    }
}

/// <summary>Makes a mission's own cars and people when the mission first starts, and hands them to its objectives (set by the builder).</summary>
public sealed class MissionProps : Behaviour
{
    public List<(string key, Func<SceneObject> make)> makers = new();
    /// <summary>Objectives waiting for a thing by its key (the car to wreck, the witness to walk).</summary>
    public List<(string key, Action<SceneObject> use)> uses = new();
    public Action<SceneObject>? onShown;
    private bool made;

    protected override void OnActivated()
    {
        if (made) return;
        made = true;
        foreach (var (key, make) in makers)
        {
            var o = make();
            foreach (var (k, use) in uses) if (k == key) use(o);
            onShown?.Invoke(o);
        }
    }
}
