using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Game.Core;

/// <summary>The three levels of the mode screen, as stored under <see cref="PrefKeys.Difficulty"/>.</summary>
public enum DifficultyLevel { Easy = 1, Normal = 2, Hard = 3 }

/// <summary>
/// What one difficulty level changes. NORMAL is the game as tuned: every factor 1, every shot aimed true, so that
/// choosing it changes nothing (and draws no extra random numbers, which would move every seeded run).
/// </summary>
/// <param name="damageTaken">Factor on every hit the hero takes from someone.</param>
/// <param name="hitChance">Share of the people's shots aimed at the hero; the rest go wide on purpose.</param>
/// <param name="leadsTarget">Whether the people's shots are aimed where a running hero will be when the round arrives.</param>
/// <param name="aggression">Factor on a person's chance to be the aggressive kind.</param>
/// <param name="officers">Factor on the officers each wanted row sends.</param>
/// <param name="copVehicles">Factor on the police cars each wanted row sends.</param>
public readonly record struct DifficultySettings(DifficultyLevel level, string name, float damageTaken, float hitChance, bool leadsTarget,
    float aggression, float officers, float copVehicles);

/// <summary>The chosen difficulty, read from the store where it is needed, and the few rules that apply it.</summary>
public static class GameDifficulty
{
    public static readonly DifficultySettings Easy = new(DifficultyLevel.Easy, "EASY", 0.5f, 0.5f, false, 0.5f, 0.5f, 0.5f);
    public static readonly DifficultySettings Normal = new(DifficultyLevel.Normal, "NORMAL", 1f, 1f, false, 1f, 1f, 1f);
    public static readonly DifficultySettings Hard = new(DifficultyLevel.Hard, "HARD", 1.5f, 1f, true, 1.5f, 1.5f, 1.5f);

    /// <summary>How far a shot meant to go wide passes the hero's middle, metres (the hero is about 0.8 m across).</summary>
    public const float MissMin = 1.2f, MissMax = 2.4f;
    /// <summary>The longest a shot is led for, seconds: a far, slow round would otherwise be aimed into the next street.</summary>
    public const float MaxLead = 0.6f;

    /// <summary>The level the store holds; absent or damaged (any value but the three) reads NORMAL.</summary>
    public static DifficultyLevel Stored(GameHost host) => FromStored(host.Prefs.ReadInt(PrefKeys.Difficulty));

    public static DifficultyLevel FromStored(int value) => value switch
    {
        (int)DifficultyLevel.Easy => DifficultyLevel.Easy,
        (int)DifficultyLevel.Hard => DifficultyLevel.Hard,
        _ => DifficultyLevel.Normal,
    };

    public static DifficultySettings Settings(DifficultyLevel level) => level switch
    {
        DifficultyLevel.Easy => Easy,
        DifficultyLevel.Hard => Hard,
        _ => Normal,
    };

    /// <summary>The settings in force for <paramref name="host"/>'s game (a dictionary look-up: cheap enough per hit or per shot).</summary>
    public static DifficultySettings Of(GameHost host) => Settings(Stored(host));

    public static void Store(GameHost host, DifficultyLevel level) => host.Prefs.WriteInt(PrefKeys.Difficulty, (int)level);

    /// <summary>
    /// The damage a hit of <paramref name="amount"/> does to the hero. A hit without an attacker is the world's (the
    /// harbour, the void under the city): no level softens that, or an easy hero could survive drowning.
    /// </summary>
    public static float DamageToHero(GameHost host, float amount, Transform? attacker)
        => attacker == null ? amount : amount * Of(host).damageTaken;

    /// <summary>
    /// Officers a wanted row sends at this level: the row's number scaled and rounded, never below one for a row
    /// that sends any (one star always brings someone).
    /// </summary>
    public static int Officers(GameHost host, int rowOfficers) => ScaleRow(rowOfficers, Of(host).officers);

    /// <summary>Police cars a wanted row sends at this level, scaled as the officers are (a row of none stays none).</summary>
    public static int CopVehicles(GameHost host, int rowCars) => ScaleRow(rowCars, Of(host).copVehicles);

    /// <summary>A row's number of police scaled by <paramref name="factor"/>: rounded half up, at least one of any, exact at 1.</summary>
    public static int ScaleRow(int rowCount, float factor)
    {
        if (rowCount <= 0) return 0;
        if (factor == 1f) return rowCount;
        double scaled = Math.Round(rowCount * (double)factor, MidpointRounding.AwayFromZero);
        return (int)Math.Clamp(scaled, 1.0, int.MaxValue);
    }

    /// <summary>Whether a person whose kind rolled <paramref name="roll"/> (0 to 9) against <paramref name="aggressionProbability"/> (out of 10) turns out aggressive.</summary>
    public static bool RollsAggressive(GameHost host, int roll, int aggressionProbability) => roll < aggressionProbability * Of(host).aggression;

    /// <summary>
    /// Where a person's shot at the hero is aimed, given the true aim point: led ahead of a running hero on HARD,
    /// pushed wide of the hero for the shots that are to miss on EASY, unchanged on NORMAL.
    /// </summary>
    public static Vector3 ShotAim(GameHost host, Vector3 aim, Transform hero, Vector3 muzzle, float bulletSpeed)
    {
        var s = Of(host);
        if (s.leadsTarget && bulletSpeed > 0f && hero.SceneObject.Get<RigidBody>() is { } body)
        {
            Vector3 v = body.Velocity;
            float t = MathF.Min(Vector3.Distance(muzzle, aim) / bulletSpeed, MaxLead);
            if (float.IsFinite(v.X + v.Y + v.Z)) aim += new Vector3(v.X, 0f, v.Z) * t;
        }
        if (s.hitChance < 1f && host.Time.Random.Value >= s.hitChance)
        {
            Vector3 line = aim - muzzle;
            line.Y = 0f;
            Vector3 side = line.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, line)) : Vector3.UnitX;
            float by = host.Time.Random.Range(MissMin, MissMax);
            // to either side and a little high: a round that goes low into the pavement would look like a hit
            if (host.Time.Random.Value < 0.5f) by = -by;
            aim += side * by + Vector3.UnitY * host.Time.Random.Range(0f, 0.6f);
        }
        return aim;
    }
}
