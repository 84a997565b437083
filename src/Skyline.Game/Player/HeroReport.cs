using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Core;
using static Skyline.Engine.Hosting.StateReport;

namespace Skyline.Game.Player;

/// <summary>A component on the hero that adds its own fields to the report's player section (weapon, ammunition, vehicle…).</summary>
public interface IPlayerReportSource
{
    void WriteReport(JsonObject player);
}

/// <summary>The state report's player and camera sections, and the teleport script verb that places the hero.</summary>
public static class HeroReport
{
    public static void Register(GameHost host)
    {
        host.Report.Register("player", () => Player(host));
        host.Report.Register("camera", () => CameraSection(host));
        host.ScriptVerbs["teleport"] = args => Teleport(host, args);
    }

    /// <summary>The hero in play: the one matching the stored selection that is still in the scene.</summary>
    public static PlayerHealthManager? SelectedHero(GameHost host)
    {
        int selected = host.Prefs.ReadInt(PrefKeys.SelectedCharacter);
        var all = host.Objects.FindAllOfType<PlayerHealthManager>();
        foreach (var h in all)
            if (!h.IsDestroyed && !h.SceneObject.IsDestroyed && h.characterIndex + 1 == selected) return h;
        return null;
    }

    private static JsonNode? Player(GameHost host)
    {
        var hero = SelectedHero(host);
        if (hero == null) return null;
        var o = hero.SceneObject;
        var t = o.Transform;
        var body = o.Get<RigidBody>();
        var anim = o.Get<Animator>();
        var character = o.Get<ThirdPersonCharacter>();
        bool Bool(string name) => anim != null && anim.HasParameter(name) && anim.BoolParam(name);
        var section = new JsonObject
        {
            ["character"] = hero.characterIndex,
            ["position"] = Vec(t.Position),
            ["heading"] = Round(Mathx.Heading(t.Forward)),
            ["velocity"] = Vec(body?.Velocity ?? Vector3.Zero),
            ["health"] = Round(hero.health),
            ["energy"] = Round(hero.currentEnergy),
            ["alive"] = hero.isAlive,
            ["grounded"] = character?.m_IsGrounded ?? false,
            ["sprinting"] = Bool("isSprinting"),
            ["crouching"] = character?.m_Crouching ?? false,
            ["crawling"] = Bool("isCrawling"),
            ["grappling"] = Bool("grapple"),
            ["gliding"] = Bool("isGliding"),
            ["holdingWeapon"] = Bool("isHoldingWeapon"),
            ["weapon"] = "Fist",
            ["ammo"] = null,
            ["vehicle"] = Bool("DriveBike") ? "bike" : Bool("DriveCar") ? "car" : InHelicopter(o) ? "helicopter" : null,
            ["forward"] = Round(anim != null && anim.HasParameter("Forward") ? anim.FloatParam("Forward") : 0f),
            ["state"] = anim?.CurrentPlayback(0).Name,
        };
        foreach (var source in o.GetAll<IPlayerReportSource>()) source.WriteReport(section);
        return section;
    }

    private static bool InHelicopter(Engine.Objects.SceneObject hero) => hero.Transform.Root.SceneObject.Get<City.HeliBoarding>()?.Pilot == hero;

    private static JsonNode? CameraSection(GameHost host)
    {
        var cam = Camera.Main(host);
        if (cam == null) return null;
        var section = new JsonObject { ["position"] = Vec(cam.Transform.Position), ["forward"] = Vec(cam.Transform.Forward) };
        var follow = cam.SceneObject.Get<PlayerCamera>();
        if (follow != null)
        {
            section["yaw"] = Round(follow.x);
            section["pitch"] = Round(follow.y);
            section["distance"] = Round(follow.SightDistance);
        }
        return section;
    }

    [ThreadStatic] private static List<Collider>? overlapScratch;
    /// <summary>Where a teleport looks for the top of a building it landed in (metres above the ground).</summary>
    public const float RoofSearchFrom = 2000f;

    /// <summary>A spot inside a building becomes the top of that building (the highest surface over it); anywhere else stays as it is.</summary>
    private static Vector3 OutOfSolid(GameHost host, RigidBody? own, Vector3 p)
    {
        var hits = overlapScratch ??= new List<Collider>(8);
        // buildings are the climbable walls; the ground, kerbs and water keep the spot as it was asked for
        int buildings = 1 << Layers.LayerNamed(GameLayers.Impact);
        int n = host.Physics.CollidersInSphere(p + Vector3.UnitY, 0.3f, hits, buildings, TriggerQuery.Ignore);
        bool inside = false;
        // only the fixed world counts: a person or a car at the spot moves out of the way by itself
        for (int i = 0; i < n && !inside; i++) inside = hits[i].AttachedRigidBody == null;
        if (!inside) return p;
        var from = new Vector3(p.X, RoofSearchFrom, p.Z);
        if (!host.Physics.CastRay(from, -Vector3.UnitY, out var top, RoofSearchFrom * 2f, LayerSet.Everything, TriggerQuery.Ignore, own))
            return p;
        return top.Point + Vector3.UnitY * 0.05f;
    }

    /// <summary>teleport X Y Z [HEADING]: the hero stands there (at rest), facing the heading in degrees.</summary>
    public static string? Teleport(GameHost host, string[] args)
    {
        if (args.Length is < 3 or > 4) return "teleport takes X Y Z [HEADING]";
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < args.Length; i++)
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                return $"'{args[i]}' is not a number";
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(v[i]) > Engine.Input.InputScript.MaxTeleport) return $"'{args[i]}' is beyond the world (more than 10 km out)";
        var hero = SelectedHero(host);
        if (hero == null) return "there is no hero to teleport";
        // a power that holds the body would keep steering it from where it was
        hero.Get<GrappleSystem>()?.EndForTeleport();
        hero.Get<WallCrawlingSystem>()?.EndForTeleport();
        var t = hero.Transform;
        t.Position = OutOfSolid(host, hero.Get<RigidBody>(), new Vector3(v[0], v[1], v[2]));
        if (args.Length == 4)
        {
            t.Rotation = Mathx.Euler(0f, v[3], 0f);
            // the view turns with the hero: a script that sets a heading means "look that way", and the stick is
            // read against the camera, so a camera left behind would send the next walk elsewhere
            var follow = Camera.Main(host)?.SceneObject.Get<PlayerCamera>() ?? host.Objects.FindFirstOfType<PlayerCamera>();
            if (follow != null)
            {
                follow.x = follow.xSmooth = v[3];
                follow.xVelocity = 0f;
            }
        }
        var body = hero.Get<RigidBody>();
        if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        return null;
    }
}
