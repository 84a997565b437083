using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.UI;
using static Skyline.Engine.Hosting.StateReport;

namespace Skyline.Game.Content.FreeRoam;

/// <summary>
/// The free city's rules: nothing to pass or fail, so a death is a setback, not an ending. "Wasted!" comes up, and a
/// few seconds later the hero stands again, whole, at the safe spot nearest to where it fell, with the police called
/// off. Coins, weapons and the stars work as everywhere else in the city.
/// </summary>
public sealed class FreeRoamMode : Behaviour
{
    /// <summary>Where a fallen hero starts again, the nearest one to the fall (set by the builder).</summary>
    public List<Placement> safeSpots = new();
    /// <summary>Seconds between the fall and standing again: long enough to read "Wasted!".</summary>
    public float respawnDelay = 4f;
    public GameplayUIHandler? hud;
    public WantedLevelManager? wanted;
    public AudioSource? voice;
    public AudioClip? wastedClip;

    private PlayerHealthManager? fallen;
    private Vector3 fellAt;
    private bool toldWanted;

    /// <summary>True from a death until the hero stands again.</summary>
    public bool Respawning => fallen != null;
    /// <summary>Times the hero was put back on its feet since the city opened.</summary>
    public int Respawns { get; private set; }

    protected override void OnCreated() => Host.Report.Register("freeRoam", BuildReport);

    protected override void OnDestroyed() => Host.Report.Unregister("freeRoam");

    protected override void OnFirstFrame()
    {
        // every hero object of the scene: the unselected ones leave at the end of this frame and never die
        foreach (var h in Host.Objects.FindAllOfType<PlayerHealthManager>(includeInactive: true))
        {
            var hero = h;
            h.OnDie.AddListener(() => HeroDied(hero));
        }
        if (!Alive(hud)) hud = GameplayUIHandler.Instance;
        if (!Alive(wanted)) wanted = FindFirstOfType<WantedLevelManager>();
    }

    // After every first-frame call-in: the wanted level reads the last chosen mission slot as it starts, and the
    // mission whose rule stops the game at four stars must not reach into a city without missions.
    protected override void OnFrame()
    {
        if (toldWanted) return;
        toldWanted = true;
        if (!Alive(wanted)) wanted = FindFirstOfType<WantedLevelManager>();
        if (Alive(wanted)) wanted.current_level_index = NoMission;
    }

    /// <summary>The mission slot the free city's wanted level is told it plays: none.</summary>
    public const int NoMission = -1;

    public void HeroDied(PlayerHealthManager hero)
    {
        if (Respawning || !Alive(hero)) return;
        fallen = hero;
        fellAt = hero.Transform.Position;
        if (Alive(voice) && wastedClip != null) voice.PlayOnce(wastedClip);
        // the caption itself is the combat layer's, which shows it wherever no mission tells of the death
        CallLater(nameof(Respawn), respawnDelay);
    }

    /// <summary>The hazards' verdict (the harbour, a fall out of the world): the hero in play takes more than its health.</summary>
    public void KillHero()
    {
        var hero = FindTagged(GameTags.Player)?.Get<PlayerHealthManager>();
        if (hero == null || !hero.isAlive) return;
        hero.GetDamage(MathF.Max(hero.health, 0f) + MathF.Max(hero.maxHealth, 1f), null);
    }

    /// <summary>The hero stands again at the nearest safe spot, whole, with no stars and no police after it.</summary>
    public void Respawn()
    {
        var hero = fallen;
        fallen = null;
        if (!Alive(hero)) return;
        // a hero killed at the wheel leaves the wreck; one holding a wall or a rope lets go
        hero.Get<DriveVehicle>()?.LeaveCarNow();
        hero.Get<GrappleSystem>()?.EndForTeleport();
        hero.Get<WallCrawlingSystem>()?.EndForTeleport();
        var spot = Nearest(fellAt);
        if (spot is { } s) Place(hero, s);
        hero.Revive();
        if (!Alive(wanted)) wanted = FindFirstOfType<WantedLevelManager>();
        if (Alive(wanted)) wanted.ClearLevel();
        if (Alive(hud)) hud.HideCaption();
        Respawns++;
    }

    /// <summary>The safe spot nearest to <paramref name="from"/> on the map (height does not count: a roof is above its street).</summary>
    public Placement? Nearest(Vector3 from)
    {
        Placement? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var s in safeSpots)
        {
            float dx = s.Position.X - from.X, dz = s.Position.Z - from.Z;
            float d = dx * dx + dz * dz;
            // a fall out of the world may leave no sensible position: any spot beats none
            if (d < bestD || best == null) { bestD = d; best = s; }
        }
        return best;
    }

    private void Place(PlayerHealthManager hero, Placement spot)
    {
        var t = hero.Transform;
        if (t.Parent != null) t.SetParent(null, true);
        t.Position = spot.Position;
        t.Rotation = Mathx.Euler(0f, spot.Heading, 0f);
        if (hero.Get<RigidBody>() is { } body) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        // the view turns with the hero, so the first push of the stick goes where the hero faces
        var follow = Camera.Main(Host)?.SceneObject.Get<PlayerCamera>() ?? FindFirstOfType<PlayerCamera>();
        if (follow != null)
        {
            follow.x = follow.xSmooth = spot.Heading;
            follow.xVelocity = 0f;
        }
    }

    private JsonNode BuildReport() => new JsonObject
    {
        ["difficulty"] = GameDifficulty.Of(Host).name,
        ["respawning"] = Respawning,
        ["respawns"] = Respawns,
        ["safeSpots"] = safeSpots.Count,
    };
}
