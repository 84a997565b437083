using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Game.City;
using Skyline.Game.Core;

namespace Skyline.Game.Missions;

/// <summary>
/// A goal of an objective that an area trigger cannot see: people to beat, a vehicle to wreck, stars to lose, a place
/// to reach at the wheel or at the controls. It sits on the objective object beside its <see cref="ObjectiveManager"/>
/// and, once its goal holds while the objective is on, completes it through <see cref="ObjectiveManager.ObjectiveCompleted"/>
/// — so the mission moves on by the same wiring as when a zone is reached. Each check runs once a frame and allocates nothing.
/// </summary>
public abstract class ObjectiveCondition : Behaviour
{
    public ObjectiveManager? objective;
    private bool done;

    /// <summary>True once this objective's goal was met and reported (until it is switched on again).</summary>
    public bool Done => done;

    protected override void OnActivated()
    {
        done = false;
        objective ??= Get<ObjectiveManager>();
        Begin();
    }

    /// <summary>The objective was switched on: set up what it needs (people, stars).</summary>
    protected virtual void Begin() { }

    /// <summary>Whether the goal holds this frame.</summary>
    protected abstract bool Met();

    protected override void OnFrame()
    {
        if (done || !Met()) return;
        done = true;
        objective?.ObjectiveCompleted();
    }
}

/// <summary>
/// Beat these people: the objective completes once every one of them is down. They are made when the objective is
/// switched on (so they stand where the briefing says when the player gets there, not where the crowd has walked
/// them by then) and go for the hero at once.
/// </summary>
public sealed class DefeatObjective : ObjectiveCondition
{
    /// <summary>Who to make and where (set by the builder).</summary>
    public List<(Prefab template, Vector3 at, float heading, string name)> foes = new();
    /// <summary>Whether they come for the hero as they appear, or wait until the hero starts it.</summary>
    public bool hostile = true;
    /// <summary>Whether beating them finishes the objective; people who are only in the way (gunmen round a pad) do not.</summary>
    public bool completes = true;
    /// <summary>The people made for this objective; a restart makes none twice.</summary>
    public readonly List<NPCHealthManager> people = new();
    /// <summary>Raised once per person made, with it (the builder counts them into the population).</summary>
    public Action<SceneObject>? onSpawned;

    public int Defeated
    {
        get
        {
            int n = 0;
            foreach (var p in people) if (!Alive(p) || !p.isAlive) n++;
            return n;
        }
    }

    protected override void Begin()
    {
        if (people.Count > 0) return;
        var hero = FindTagged(GameTags.Player)?.Transform;
        foreach (var (template, at, heading, name) in foes)
        {
            var o = Spawn(template, at, Mathx.Euler(0f, heading, 0f));
            o.Name = name;
            Host.Log.Info($"{SceneObject.Name}: {name} at {at.X:0.0} {at.Y:0.0} {at.Z:0.0}");
            onSpawned?.Invoke(o);
            var health = o.Get<NPCHealthManager>();
            if (health != null) people.Add(health);
            if (!hostile) continue;
            var ai = o.Get<AIBehaviour>();
            if (ai == null) continue;
            ai.agentCurrentState = AgentState.Insane;
            ai.target = hero;
        }
    }

    protected override bool Met()
    {
        if (!completes || people.Count == 0) return false;
        foreach (var p in people) if (Alive(p) && p.isAlive) return false;
        return true;
    }
}

/// <summary>Wreck this vehicle: the objective completes once its health is gone, whoever did it.</summary>
public sealed class DestroyVehicleObjective : ObjectiveCondition
{
    public VehicleHealthManager? target;

    protected override bool Met() => target == null || target.IsDestroyed || !target.isAlive;
}

/// <summary>
/// Lose the police: the objective completes once the stars are gone. <see cref="frameStars"/> above 0 puts the hero
/// at that many stars as the objective starts (somebody reported crimes in its name), so the chase is on at once.
/// </summary>
public sealed class LoseWantedObjective : ObjectiveCondition
{
    public WantedLevelManager? wanted;
    public int frameStars;
    /// <summary>True once the stars have been up while this objective was on; losing none is not an escape.</summary>
    public bool WasWanted { get; private set; }

    protected override void Begin()
    {
        WasWanted = false;
        wanted ??= Host.Objects.FindFirstOfType<WantedLevelManager>();
        if (wanted == null || frameStars <= 0) return;
        // one report at a time, as crimes come: each rise starts the police's loop the usual way; the guard stops a
        // table that cannot reach the stars asked for from spinning here
        for (int i = 0; i < 100 && wanted.currentWantedLevel < frameStars && wanted.currentWantedLevel < wanted.maxWantedLevel; i++)
            wanted.UpdateWantedLevel();
    }

    protected override bool Met()
    {
        if (wanted == null) return false;
        if (wanted.currentWantedLevel > 0) { WasWanted = true; return false; }
        return WasWanted;
    }
}

/// <summary>What the hero has to be in for a <see cref="VehicleZoneObjective"/>.</summary>
public enum HeroRide { Car, Helicopter }

/// <summary>
/// Be at this place in a vehicle: the hero at the wheel of a car (or at the controls of a helicopter) within
/// <see cref="radius"/> of the spot over the ground. A radius of 0 or less asks only for getting in. An optional
/// <see cref="vehicle"/> must be the one the hero drives — the stolen car, not any car.
/// </summary>
public sealed class VehicleZoneObjective : ObjectiveCondition
{
    public HeroRide ride;
    public Vector3 spot;
    public float radius;
    /// <summary>At most this high above the spot (a helicopter hovering over a pad has not landed on it).</summary>
    public float maxHeightAbove = float.PositiveInfinity;
    /// <summary>The vehicle's root that must carry the hero, or null for any.</summary>
    public SceneObject? vehicle;

    /// <summary>True once the hero was seen in the right vehicle while this objective was on.</summary>
    public bool Boarded { get; private set; }

    protected override bool Met()
    {
        var hero = FindTagged(GameTags.Player);
        if (hero == null) return false;
        var root = hero.Transform.Root.SceneObject;
        bool inside = ride switch
        {
            HeroRide.Helicopter => root.Get<HeliBoarding>()?.Pilot == hero,
            _ => root != hero && root.Get<VehicleHealthManager>() != null && hero.Get<Engine.Animation.Animator>()?.BoolParam("DriveCar") == true,
        };
        if (inside && vehicle != null) inside = root == vehicle;
        if (!inside) return false;
        Boarded = true;
        if (radius <= 0f) return true;
        Vector3 at = root.Transform.Position;
        float dx = at.X - spot.X, dz = at.Z - spot.Z;
        return dx * dx + dz * dz <= radius * radius && at.Y - spot.Y <= maxHeightAbove;
    }
}

/// <summary>
/// Bring this person here: the objective completes once the person stands alive within <see cref="radius"/> of the
/// spot with the hero near. The person follows the hero while the objective is on; the builder binds
/// <see cref="OnLost"/> (a death) to the mission's failure.
/// </summary>
public sealed class EscortObjective : ObjectiveCondition
{
    public NPCHealthManager? person;
    public Vector3 spot;
    public float radius = 4f;
    /// <summary>How near the hero must be at the end: an escort is not sending someone ahead alone.</summary>
    public float heroWithin = 12f;
    public SceneEvent OnLost = new();
    private bool lost;

    protected override void Begin()
    {
        lost = false;
        var ai = person?.Get<AIBehaviour>();
        var hero = FindTagged(GameTags.Player)?.Transform;
        if (ai == null || hero == null) return;
        ai.agentCurrentState = AgentState.RunTowards;
        ai.target = hero;
    }

    protected override bool Met()
    {
        if (person == null) return false;
        if (person.IsDestroyed || !person.isAlive)
        {
            if (!lost) { lost = true; OnLost.Invoke(); }
            return false;
        }
        var hero = FindTagged(GameTags.Player);
        if (hero == null) return false;
        Vector3 p = person.Transform.Position, h = hero.Transform.Position;
        return Flat(p, spot) <= radius && Flat(h, spot) <= radius + heroWithin;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
