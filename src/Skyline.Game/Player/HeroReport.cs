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
        int selected = host.Prefs.GetInt(PrefKeys.SelectedCharacter);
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
        var body = o.GetComponent<RigidBody>();
        var anim = o.GetComponent<Animator>();
        var character = o.GetComponent<ThirdPersonCharacter>();
        bool Bool(string name) => anim != null && anim.HasParameter(name) && anim.GetBool(name);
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
            ["vehicle"] = Bool("DriveBike") ? "bike" : Bool("DriveCar") ? "car" : null,
            ["forward"] = Round(anim != null && anim.HasParameter("Forward") ? anim.GetFloat("Forward") : 0f),
            ["state"] = anim?.GetCurrentAnimatorStateInfo(0).Name,
        };
        foreach (var source in o.GetComponents<IPlayerReportSource>()) source.WriteReport(section);
        return section;
    }

    private static JsonNode? CameraSection(GameHost host)
    {
        var cam = Camera.Main(host);
        if (cam == null) return null;
        var section = new JsonObject { ["position"] = Vec(cam.Transform.Position), ["forward"] = Vec(cam.Transform.Forward) };
        var follow = cam.SceneObject.GetComponent<PlayerCamera>();
        if (follow != null)
        {
            section["yaw"] = Round(follow.x);
            section["pitch"] = Round(follow.y);
            section["distance"] = Round(follow.SightDistance);
        }
        return section;
    }

    /// <summary>teleport X Y Z [HEADING]: the hero stands there (at rest), facing the heading in degrees.</summary>
    public static string? Teleport(GameHost host, string[] args)
    {
        if (args.Length is < 3 or > 4) return "teleport takes X Y Z [HEADING]";
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < args.Length; i++)
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                return $"'{args[i]}' is not a number";
        var hero = SelectedHero(host);
        if (hero == null) return "there is no hero to teleport";
        var t = hero.Transform;
        t.Position = new Vector3(v[0], v[1], v[2]);
        if (args.Length == 4) t.Rotation = Mathx.Euler(0f, v[3], 0f);
        var body = hero.GetComponent<RigidBody>();
        if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        return null;
    }
}
