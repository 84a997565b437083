using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Game.City;
using Skyline.Game.Content.Characters;
using Skyline.Game.Content.Gameplay;
using Skyline.Game.Content.Playground;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.UI;
using Skyline.Game.Weapons;
using static Skyline.Engine.Hosting.StateReport;

namespace Skyline.Game.Content.Combat;

/// <summary>Where the combat layer puts its people, pickups and cars, and what it arms.</summary>
public sealed class CombatSetup
{
    public required IReadOnlyList<SceneObject> Heroes { get; init; }
    /// <summary>The HUD the crosshair and the rest go on; none in a scene without one.</summary>
    public GameplayHudParts? Hud { get; init; }
    public List<(Vector3 at, float heading, int look, bool police)> People { get; } = new();
    public List<(string weapon, Vector3 at)> Pickups { get; } = new();
    public List<(Vector3 at, float heading)> Cars { get; } = new();
}

/// <summary>What the combat layer made.</summary>
public sealed record CombatParts(List<SceneObject> People, List<SceneObject> Pickups, List<SceneObject> Cars, CombatHud? Hud);

/// <summary>
/// The fight: the hero's laser, fists, guns and pickup search; people to fight; weapon and cash pickups; cars to
/// wreck; the crosshair and its companions on the HUD; and the report's "people" section.
/// </summary>
public static class CombatLayer
{
    // ---- editor values of the hero's abilities ----
    public const float LaserDamage = 25f, LaserRange = 60f, LaserForce = 4f;
    public const float HeroComboWait = 0.3f, HeroFistReach = 0.6f;
    public const float PickupReach = 0.8f;
    public const int MaxCarriedGuns = 3;

    /// <summary>What fists reach: people, the hero and vehicles (the ordinary world).</summary>
    public const int FistLayers = (1 << Layers.Default) | (1 << GameLayers.PersonLayer);
    /// <summary>What the laser sees: everything but pickups and flying cases.</summary>
    public const int LaserLayers = LayerSet.DefaultRaycastLayers & ~(1 << GameLayers.PickupLayer) & ~(1 << GameLayers.DebrisLayer);

    /// <summary>Puts the laser, fists, guns and pickup search on a hero (once).</summary>
    public static void ArmHero(SceneObject hero)
    {
        if (hero.Get<LaserAttack>() != null) return;
        var laser = hero.Add<LaserAttack>();
        laser.laserPrefab = CombatEffects.LaserBeamPrefab;
        laser.damage = LaserDamage;
        laser.range = LaserRange;
        laser.detectableLayers = LaserLayers;
        laser.forceToApplyOnObject = LaserForce;

        var melee = hero.Add<MeleeCombatSystem>();
        melee.waitForNextCombo = HeroComboWait;
        melee.detectionRadius = HeroFistReach;
        melee.detectableLayers = FistLayers;
        melee.hitSounds.AddRange(CombatSounds.Punches);
        melee.airWooshSounds.AddRange(CombatSounds.Swishes);

        var weapons = Arsenal.AddTo(hero, hero: true, Arsenal.HeroAim(hero));
        weapons.canSwitch = true;

        var pickups = hero.Add<EquippingAndUnequipping>();
        pickups.equip = true;
        pickups.canUnequip = true;
        pickups.maxEquippedWeapon = MaxCarriedGuns;
        pickups.unequipableWeapons = PickupPrefabs.DropTemplates();
        pickups.detectionRadius = PickupReach;
        pickups.detectionOffset = new Vector3(0f, 0.5f, 0f);
        pickups.detectableLayers = 1 << GameLayers.PickupLayer;

        var health = hero.Get<PlayerHealthManager>();
        if (health != null) health.hitImpact = CombatEffects.PersonHit;
    }

    /// <summary>The playground's fight: people on their blue marks, pickups on the green ones, the car on its yellow spot.</summary>
    public static void Playground(PlaygroundContext ctx)
    {
        var setup = new CombatSetup { Heroes = ctx.Heroes?.Heroes ?? [], Hud = ctx.Hud };
        for (int i = 0; i < PlaygroundLayout.People.Length; i++)
        {
            var p = PlaygroundLayout.People[i];
            setup.People.Add((p.Position, p.Heading, i, i == PlaygroundLayout.People.Length - 1));
        }
        string[] kinds = [Arsenal.Pistol, Arsenal.Rifle, Arsenal.Rocket, CashPickupName];
        for (int i = 0; i < PlaygroundLayout.Pickups.Length && i < kinds.Length; i++) setup.Pickups.Add((kinds[i], PlaygroundLayout.Pickups[i].Position));
        setup.Cars.Add((PlaygroundLayout.ParkedCar.Position, PlaygroundLayout.ParkedCar.Heading));
        Build(ctx.Scene, setup);
    }

    /// <summary>The city's: weapons and cash where the generator marked them (people and traffic come with their own layers).</summary>
    public static void City(GameplayContext ctx)
    {
        var setup = new CombatSetup { Heroes = ctx.Heroes?.Heroes ?? [], Hud = ctx.Hud };
        var spawns = ctx.Spawns;
        if (spawns != null)
        {
            string[] kinds = [Arsenal.Pistol, Arsenal.Rifle, Arsenal.Rocket];
            for (int i = 0; i < spawns.WeaponPickups.Count; i++) setup.Pickups.Add((kinds[i % kinds.Length], spawns.WeaponPickups[i].Position));
            foreach (var c in spawns.CashPickups) setup.Pickups.Add((CashPickupName, c.Position));
        }
        Build(ctx.Scene, setup);
    }

    /// <summary>The name a set-up gives a cash pickup among the weapon names.</summary>
    public const string CashPickupName = "Cash";

    public static CombatParts Build(Scene scene, CombatSetup setup)
    {
        GameLayers.Register();
        var host = scene.Host;
        // cases bounce on the ground, not off people, cars or each other
        host.Physics.IgnoreLayerPair(GameLayers.DebrisLayer, GameLayers.DebrisLayer);
        host.Physics.IgnoreLayerPair(GameLayers.DebrisLayer, GameLayers.PersonLayer);
        foreach (var hero in setup.Heroes) ArmHero(hero);
        new SceneObject(scene, "Combat Pool").Add<CombatPool>();

        var people = new List<SceneObject>();
        for (int i = 0; i < setup.People.Count; i++)
        {
            var (at, heading, look, police) = setup.People[i];
            people.Add(Characters.People.Build(scene, (police ? "Officer " : "Person ") + (i + 1), look, police, at, heading));
        }
        var pickups = new List<SceneObject>();
        foreach (var (weapon, at) in setup.Pickups)
        {
            var prefab = weapon == CashPickupName ? PickupPrefabs.Cash : PickupPrefabs.Weapon(weapon);
            var o = host.Objects.Spawn(prefab, at, Quaternion.Identity);
            pickups.Add(o);
        }
        // the cars of a set-up are real, parked cars: the same health as the traffic's
        var cars = Content.Vehicles.ParkedCars.Build(scene, setup.Cars.Select(c => new City.Placement(c.at, c.heading))).Select(c => c.SceneObject).ToList();

        CombatHud? hud = setup.Hud != null ? CombatHud.Build(setup.Hud.HudCanvas) : null;
        var handler = setup.Hud?.Handler;
        foreach (var hero in setup.Heroes)
        {
            var health = hero.Get<PlayerHealthManager>();
            // a scene with missions tells of a death through its mission flow; the others say it here
            health?.OnDie.AddListener(() =>
            {
                if (host.Objects.FindFirstOfType<MissionEndings>() == null && Component.Alive(handler)) handler!.TriggerWastedText(true);
            });
        }
        host.Report.Register("people", () => PeopleReport(host));
        host.ScriptVerbs["arm"] = args => Arm(host, args);
        return new CombatParts(people, pickups, cars, hud);
    }

    /// <summary>arm PERSON WEAPON: the person (by object name) draws that gun and fires at the hero by itself (test set-ups).</summary>
    public static string? Arm(GameHost host, string[] args)
    {
        if (args.Length != 2) return "arm takes PERSON WEAPON";
        var person = host.Objects.FindAllOfType<NPCHealthManager>().FirstOrDefault(p => p.SceneObject.Name == args[0]);
        if (person == null) return $"there is no person named '{args[0]}'";
        var manager = person.Get<WeaponManager>();
        var gun = manager?.totalWeapons.FirstOrDefault(w => w.Name == args[1]);
        if (manager == null || gun == null) return $"'{args[1]}' is not a weapon a person carries";
        if (!manager.equippedWeapons.Contains(gun)) manager.equippedWeapons.Add(gun);
        manager.index = manager.equippedWeapons.IndexOf(gun);
        manager.Switch();
        // a person who draws on the hero means it: calm again, it would put the gun straight back
        person.Get<AIBehaviour>()?.UpdateAgentState(false);
        return null;
    }

    private static readonly List<NPCHealthManager> reportScratch = new();

    // the damageable vehicles beside the people: health, burning, wrecked
    private static JsonArray Vehicles(GameHost host)
    {
        var list = new JsonArray();
        foreach (var v in host.Objects.FindAllOfType<VehicleHealthManager>())
            list.Add(new JsonObject
            {
                ["name"] = v.SceneObject.Name, ["health"] = Round(v.health), ["alive"] = v.isAlive, ["burning"] = v.IsBurning,
                ["position"] = Vec(v.Transform.Position),
            });
        return list;
    }

    private static string MoverName(PersonMover m) => m switch { PersonMover.NavMesh => "navmesh", PersonMover.Feelers => "feelers", _ => "none" };

    /// <summary>The report's "people" section: how many stand and lie, and the nearest eight to the hero.</summary>
    public static JsonNode? PeopleReport(GameHost host)
    {
        reportScratch.Clear();
        host.Objects.FindAllOfType(reportScratch);
        if (reportScratch.Count == 0) return new JsonObject { ["alive"] = 0, ["dead"] = 0, ["nearest"] = new JsonArray(), ["vehicles"] = Vehicles(host) };
        var hero = HeroReport.SelectedHero(host);
        Vector3 from = hero?.Transform.Position ?? Vector3.Zero;
        int alive = 0;
        foreach (var p in reportScratch) if (p.isAlive) alive++;
        var nearest = new JsonArray();
        foreach (var p in reportScratch.OrderBy(p => Vector3.DistanceSquared(p.Transform.Position, from)).Take(8))
        {
            var ai = p.Get<AIBehaviour>();
            nearest.Add(new JsonObject
            {
                ["name"] = p.SceneObject.Name,
                ["kind"] = p.isPolice ? "police" : "pedestrian",
                ["health"] = Round(p.health),
                ["alive"] = p.isAlive,
                // the behaviour's state when the person has one; "condition" is the body's (alive, hurt, dead)
                ["state"] = ai != null ? ai.agentCurrentState.ToString() : p.State,
                ["condition"] = p.State,
                ["behaviour"] = ai?.agentBehaviour.ToString(),
                ["armed"] = ai?.IsArmed,
                ["mover"] = ai == null ? null : MoverName(ai.mover),
                // a body lies where its hips fell, not where the person stood
                ["position"] = Vec(!p.isAlive && p.root != null && !p.root.SceneObject.IsDestroyed ? p.root.Position : p.Transform.Position),
            });
        }
        var section = new JsonObject { ["alive"] = alive, ["dead"] = reportScratch.Count - alive, ["nearest"] = nearest, ["vehicles"] = Vehicles(host) };
        reportScratch.Clear();
        return section;
    }
}
