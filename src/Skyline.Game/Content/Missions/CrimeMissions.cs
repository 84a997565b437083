using System.Numerics;
using Skyline.Game.Content.City;

namespace Skyline.Game.Content.Missions;

/// <summary>What finishes a crime objective.</summary>
public enum CrimeGoal
{
    /// <summary>Walk (or run, climb, glide) into the zone.</summary>
    Reach,
    /// <summary>Beat every one of the objective's people.</summary>
    Defeat,
    /// <summary>Wreck the mission's vehicle named by <see cref="CrimeObjective.Vehicle"/>.</summary>
    Destroy,
    /// <summary>Get the stars down to none (after <see cref="CrimeObjective.Stars"/> were put on the hero).</summary>
    LoseWanted,
    /// <summary>Be at the zone at the wheel of a car (radius 0: just get in one).</summary>
    Drive,
    /// <summary>Be at the zone at the controls of a helicopter (radius 0: just board one).</summary>
    Fly,
    /// <summary>Bring the mission's witness into the zone, alive.</summary>
    Escort,
}

/// <summary>Somebody an objective puts in the street: where, facing where, and with a gun or bare fists.</summary>
public sealed record Foe(Vector3 At, float Heading, bool Armed = false);

/// <summary>A car a crime mission puts in the city when it starts (the getaway car, the stolen car, the van).</summary>
/// <param name="Rampage">Driven round in circles by nobody's hand until something hits it.</param>
public sealed record MissionCar(string Key, string Kind, Vector3 At, float Heading, bool Rampage = false);

/// <summary>One objective of a crime mission: the caption, what finishes it, and where its marker stands.</summary>
public sealed record CrimeObjective(string Caption, CrimeGoal Goal, Vector3 Position, float Radius = 3.5f, MarkerKind Marker = MarkerKind.Column)
{
    public IReadOnlyList<Foe> Foes { get; init; } = [];
    /// <summary>What the objective's people are called in the street ("Mugger 1", "Mugger 2"…).</summary>
    public string FoeName { get; init; } = "Thug";
    /// <summary>Whether they go for the hero as they appear; watchers who have not seen the hero wait until struck.</summary>
    public bool Hostile { get; init; } = true;
    /// <summary>For <see cref="CrimeGoal.LoseWanted"/>: the stars the hero is given as it starts.</summary>
    public int Stars { get; init; }
    /// <summary>The mission car this objective is about (to wreck, or the one to drive), if any.</summary>
    public string? Vehicle { get; init; }
    /// <summary>How far above the zone's floor a vehicle may be and still count (a hover over a pad is no landing).</summary>
    public float MaxHeightAbove { get; init; } = float.PositiveInfinity;
    /// <summary>Whether the marker shows: a goal that is everywhere (lose the police) has no place to mark.</summary>
    public bool ShowMarker { get; init; } = true;

    public ObjectivePlan Zone => new(Caption, Position, Marker, Radius);
}

/// <summary>A crime mission as data: the briefing, the objectives in order, the cars and the witness it brings along.</summary>
public sealed record CrimePlan(string Title, string Briefing, IReadOnlyList<CrimeObjective> Objectives)
{
    public IReadOnlyList<MissionCar> Cars { get; init; } = [];
    /// <summary>Where the person to escort waits, for a mission with an escort.</summary>
    public Vector3? Witness { get; init; }

    public MissionPlan Zones => new(Title, Briefing, Objectives.Select(o => o.Zone).ToList());
}

/// <summary>
/// The ten missions of the crime mode, placed round the plaza, the park and the waterfront: muggers, a getaway, a
/// gang, a frame-up, a stolen car, snipers on a roof, a runaway van, a witness, a flight under fire and a last night
/// that asks for all of it. Foes stand close to where the player meets them, so a fight starts where the marker is.
/// </summary>
public static class CrimeMissions
{
    public const int Count = 10;

    /// <summary>The missions' names by slot, for the screens that list them without building the city.</summary>
    public static readonly string[] Titles =
    [
        "Purse Snatchers",
        "Getaway",
        "Park Sweep",
        "Stolen Wheels",
        "Most Wanted",
        "Snipers on the Roof",
        "Runaway Van",
        "The Witness",
        "Harbour Airlift",
        "Guardian's Long Night",
    ];

    /// <summary>The mission whose escape the wanted level's four-star rule watches.</summary>
    public const int WantedMission = 4;

    public static List<CrimePlan> For(CityLayout city, CitySpawnPoints spawns)
    {
        float k = CityLayout.KerbHeight;
        var start = spawns.HeroStart.Position;
        var park = city.Park;
        Vector2 kc = (park.Min + park.Max) * 0.5f;
        var (post, _, _) = CityBuilder.PolicePosts(city)[2];
        var pad = city.HelipadCenter;
        var list = new List<CrimePlan>(Count);
        Vector3 At(Vector3 from, float dx, float dz) => new(from.X + dx, from.Y, from.Z + dz);

        // 0 — a mugging a few steps from the start: two muggers come at the hero, fists only
        var cry = At(start, -10f, 14f);
        list.Add(new CrimePlan(Titles[0],
            "Someone is screaming on the plaza. Two muggers have cornered a woman by the fountain. Get there, stop them with your fists or your beam, and bring her bag back.",
            [
                new("Run to the cry for help", CrimeGoal.Reach, cry),
                new("Stop the muggers", CrimeGoal.Defeat, At(cry, 0f, 8f)) { FoeName = "Mugger", Foes = [new(At(cry, -2f, 9f), 180f), new(At(cry, 2f, 10f), 180f)] },
                new("Return the bag", CrimeGoal.Reach, At(cry, 6f, 2f)),
            ]));

        // 1 — the getaway: a car on the promenade, a chase east along it, the robbers at their car
        var promCar = new Vector3(-54f, 0f, city.PromenadeMin.Y + 4f);
        var crash = new Vector3(45f, 0f, city.PromenadeMin.Y + 4f);
        list.Add(new CrimePlan(Titles[1],
            "A bank on the waterfront has been robbed and the getaway car is racing along the promenade. Take one of the cars parked there, chase it down and stop the robbers.",
            [
                new("Take a car on the promenade", CrimeGoal.Drive, At(promCar, 0f, 0f), 0f),
                new("Chase the getaway car", CrimeGoal.Drive, At(crash, -8f, 0f), 7f),
                new("Stop the robbers", CrimeGoal.Defeat, At(crash, -2f, 4f)) { FoeName = "Robber", Foes = [new(At(crash, 2f, 4f), 270f), new(At(crash, -1f, 6f), 270f)] },
            ])
        { Cars = [new MissionCar("getaway", "saloon", crash, 80f)] });

        // 2 — a gang in the park: the lookouts at the gate, the rest by the pond
        // the east gate is where the path from the avenue comes in; the pond's south path is where the gang hangs out
        var gate = new Vector3(park.Max.X - 6f, k, park.Min.Y + 26.5f);
        var pond = new Vector3(kc.X + 7f, k, kc.Y - 13f);
        list.Add(new CrimePlan(Titles[2],
            "A gang has taken over the park after dark and nobody dares to walk through it. Go in at the east gate, deal with the lookouts and clear the rest out from the pond.",
            [
                new("Go to the park's east gate", CrimeGoal.Reach, gate),
                new("Beat the lookouts", CrimeGoal.Defeat, At(gate, -8f, 0f)) { FoeName = "Lookout", Foes = [new(At(gate, -8f, 3f), 90f), new(At(gate, -10f, -2f), 90f)] },
                new("Clear the gang from the pond", CrimeGoal.Defeat, pond) { FoeName = "Gang Member", Foes = [new(At(pond, 3f, 2f), 90f), new(At(pond, 4f, -2f), 90f), new(At(pond, 6f, 0f), 90f)] },
            ]));

        // 3 — a stolen car: find it on the promenade, bring it to the pier's police post, hand it over on foot
        var stolen = new Vector3(-10f, 0f, city.PromenadeMin.Y + 4f);
        var pierPost = new Vector3(city.PierMin.X - 12f, 0f, city.PromenadeMin.Y + 4f);
        list.Add(new CrimePlan(Titles[3],
            "A police sports car was stolen and dumped on the promenade. Find it, drive it to the police post at the pier and hand it over.",
            [
                new("Get into the stolen sports car", CrimeGoal.Drive, stolen, 0f) { Vehicle = "stolen" },
                new("Drive it to the police post at the pier", CrimeGoal.Drive, pierPost, 9f) { Vehicle = "stolen" },
                new("Hand over the keys", CrimeGoal.Reach, new Vector3(city.PierMin.X - 3f, 0f, city.PromenadeMin.Y + 8f)),
            ])
        { Cars = [new MissionCar("stolen", "sports", stolen, 90f)] });

        // 4 — framed: up the tower north of the plaza first, then three stars at once to sit out up there, then down
        var climb = PowerMissions.For(city, spawns)[2].Objectives;
        var towerTop = climb[1];
        list.Add(new CrimePlan(Titles[4],
            "Somebody is using your face for their crimes, and any minute now every police radio will have your description. Get up high on the tower north of the plaza, sit out the stars without hurting anyone, then come down and report to the officer at the tower's foot.",
            [
                new("Climb the tower north of the plaza", CrimeGoal.Reach, towerTop.Position, towerTop.Radius, MarkerKind.Ring),
                new("Lose the police", CrimeGoal.LoseWanted, towerTop.Position, towerTop.Radius, MarkerKind.Ring) { Stars = 3, ShowMarker = false },
                new("Come down and report in", CrimeGoal.Reach, climb[0].Position, 5f),
            ]));

        // 5 — snipers on the roof across the street: climb, grapple over, fight them up there
        var roofs = PowerMissions.For(city, spawns)[3].Objectives;
        var roofB = roofs[2].Position;
        list.Add(new CrimePlan(Titles[5],
            "A sniper team is on a roof across the street from the plaza, waiting for the mayor's car. Climb the building opposite, swing over on your line and take them down before the motorcade arrives.",
            [
                new(roofs[0].Caption, CrimeGoal.Reach, roofs[0].Position, roofs[0].Radius),
                new(roofs[1].Caption, CrimeGoal.Reach, roofs[1].Position, roofs[1].Radius, MarkerKind.Ring),
                new("Grapple over to the snipers' roof", CrimeGoal.Reach, roofB, roofs[2].Radius, MarkerKind.Ring),
                new("Take out the snipers", CrimeGoal.Defeat, roofB, 3f, MarkerKind.Ring) { FoeName = "Sniper", Hostile = false, Foes = [new(At(roofB, 0f, 3f), 0f, Armed: true), new(At(roofB, 2f, 3.5f), 0f, Armed: true)] },
            ]));

        // 6 — a runaway van at the crossing south-west of the plaza: stop it with the beam or a rocket
        var crossing = new Vector3(0f, 0f, -90f);
        list.Add(new CrimePlan(Titles[6],
            "A van with a jammed throttle has torn through the crossing south-west of the plaza and is grinding along the kerb with nobody at the wheel. Stop it before it reaches the people on the pavement: your beam or a rocket will do.",
            [
                new("Get to the crossing", CrimeGoal.Reach, new Vector3(10.5f, k, -80f)),
                new("Stop the runaway van", CrimeGoal.Destroy, crossing, 6f) { Vehicle = "van", ShowMarker = false },
                new("Check the street is clear", CrimeGoal.Reach, new Vector3(10.5f, k, -100f)),
            ])
        { Cars = [new MissionCar("van", "van", crossing + new Vector3(-4f, 0f, -4f), 90f, Rampage: true)] });

        // 7 — a witness to walk to the police post, with the gang waiting on the way
        var witness = At(start, -20f, 20f);
        list.Add(new CrimePlan(Titles[7],
            "A witness to the gang's crimes is hiding on the plaza. Find her and walk her to the police post on its north-west corner. The gang will try to stop her.",
            [
                new("Find the witness", CrimeGoal.Reach, At(witness, 2f, 0f)),
                new("Fight off the gang", CrimeGoal.Defeat, At(witness, 2f, 8f)) { FoeName = "Heavy", Foes = [new(At(witness, 0f, 11f), 180f), new(At(witness, 4f, 12f), 200f)] },
                new("Walk her to the police post", CrimeGoal.Escort, At(post, 3f, -3f), 5f),
            ])
        { Witness = witness });

        // 8 — a flight out over the harbour and back to the pier's pad while gunmen shoot from the promenade
        var buoy = new Vector3(pad.X, 0f, pad.Z - 60f);
        list.Add(new CrimePlan(Titles[8],
            "Smugglers are unloading guns on the pier and their boat is waiting out in the harbour. Take the helicopter on the pier's pad, fly out to spot the boat and bring the helicopter back down on the pad — they will be shooting at you.",
            [
                new("Board the helicopter on the pier", CrimeGoal.Fly, pad, 0f),
                new("Fly out over the harbour", CrimeGoal.Fly, buoy, 12f),
                new("Land back on the pad", CrimeGoal.Fly, pad, 6f) { MaxHeightAbove = 1.5f, FoeName = "Smuggler", Foes = [new(new Vector3(city.PierMin.X + 4f, 0f, city.PromenadeMin.Y - 4f), 200f, Armed: true), new(new Vector3(city.PierMax.X - 4f, 0f, city.PromenadeMin.Y - 4f), 160f, Armed: true)] },
            ]));

        // 9 — the finale: muggers, a drive to the waterfront, the flight, the police
        var finaleCry = At(start, -10f, 14f);
        list.Add(new CrimePlan(Titles[9],
            "One night to show the city who guards it. Muggers on the plaza, the gang's car on the promenade, their boss on the pier and the whole police force on your tail. Go.",
            [
                new("Stop the muggers on the plaza", CrimeGoal.Defeat, finaleCry) { FoeName = "Mugger", Foes = [new(At(finaleCry, -2f, 9f), 180f), new(At(finaleCry, 2f, 10f), 180f)] },
                new("Take a car on the promenade", CrimeGoal.Drive, promCar, 0f),
                new("Drive to the pier", CrimeGoal.Drive, new Vector3(city.PierMin.X - 10f, 0f, city.PromenadeMin.Y + 4f), 9f),
                new("Take the helicopter on the pad", CrimeGoal.Fly, pad, 0f) { FoeName = "Boss", Foes = [new(new Vector3(city.PierMax.X - 4f, 0f, city.PromenadeMin.Y - 4f), 200f, Armed: true)] },
                new("Lose the police", CrimeGoal.LoseWanted, pad) { Stars = 2, ShowMarker = false },
            ]));
        return list;
    }
}
