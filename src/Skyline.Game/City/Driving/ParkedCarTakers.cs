using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// Now and then a calm pedestrian near a parked car walks to it, gets in and drives off as traffic. Only while nobody
/// is wanted (the streets go quiet then), never with the hero's own car, and never in the hero's face: the car must be
/// out of the hero's reach.
/// </summary>
public sealed class ParkedCarTakers : Behaviour
{
    /// <summary>Seconds between two tries (set by the builder).</summary>
    public float interval = 45f;
    /// <summary>How far from the hero a car may be taken, how near it the taker must be, and how near the hero it may not.</summary>
    public float carRange = 120f, takerRange = 25f, heroKeepOff = 12f;
    /// <summary>Makes a person able to drive (the people's fitting); set by the builder.</summary>
    public Func<SceneObject, DriveVehicle>? fitDriver;

    private float timer;
    private readonly List<AIBehaviour> people = new(64);

    /// <summary>Cars taken so far.</summary>
    public int Taken { get; private set; }

    protected override void OnFirstFrame() => timer = interval;

    protected override void OnFrame()
    {
        timer -= Time.DeltaTime;
        if (timer > 0f) return;
        timer = interval;
        if (FindFirstOfType<WantedLevelManager>() is { currentWantedLevel: > 0 }) return;
        TrySend();
    }

    /// <summary>Sends the calm pedestrian nearest to some free parked car to take it; false when no pair fits.</summary>
    public bool TrySend()
    {
        var hero = FindTagged(Core.GameTags.Player)?.Transform;
        if (hero == null || fitDriver == null) return false;
        people.Clear();
        Host.Objects.FindAllOfType(people);
        foreach (var car in VehicleRegistry.Cars(Host))
        {
            if (car.IsDestroyed || car.isTraffic) continue;
            var bundle = car.Get<CarComponents>();
            var ai = car.AIVScript;
            if (bundle?.handleTrigger == null || ai == null || ai.wrecked || ai.vehicleStatus != VehicleStatus.EmptyOff || Alive(bundle.occupant)) continue;
            float fromHero = Vector3.Distance(car.Transform.Position, hero.Position);
            if (fromHero > carRange || fromHero < heroKeepOff) continue;
            AIBehaviour? best = null;
            float bestD = takerRange;
            foreach (var p in people)
            {
                if (!Alive(p) || p.isCop || p.IsDead || p.agentCurrentState != AgentState.Normal || p.Transform.Parent != null) continue;
                // a sitter or a chatter resting where the scene put it stays there
                if (p.Get<CarTaker>() is { Enabled: true } || p.Get<AICharacterControl>() is { Resting: true }) continue;
                float d = Vector3.Distance(p.Transform.Position, bundle.handleTrigger.Position);
                if (d < bestD) { bestD = d; best = p; }
            }
            if (best == null) continue;
            fitDriver(best.SceneObject);
            CarTaker.Send(best.SceneObject, bundle);
            Taken++;
            people.Clear();
            return true;
        }
        people.Clear();
        return false;
    }
}

