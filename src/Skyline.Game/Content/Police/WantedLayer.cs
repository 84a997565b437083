using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.UI;
using Skyline.Game.City;
using Skyline.Game.Content.Characters;
using Skyline.Game.Content.Combat;
using Skyline.Game.Content.Gameplay;
using Skyline.Game.Content.People;
using Skyline.Game.Missions;
using Skyline.Game.UI;
using Skyline.Game.Weapons;

namespace Skyline.Game.Content.Police;

/// <summary>What the wanted layer made.</summary>
public sealed record WantedParts(WantedLevelManager Manager, WantedHud Hud);

/// <summary>
/// The wanted level of the city: the manager with its five rows, the police officer it sends, and what the HUD
/// and the pause panel show of it. The mission flow gets its manager here and clears the level at both endings.
/// </summary>
public static class WantedLayer
{
    // ---- editor values of the wanted level ----
    public const int MaxWantedLevel = 5;
    /// <summary>The city's budget of police: eight on foot, four cars.</summary>
    public const int MaxCopNpcs = 8, MaxCopVehicles = 4;
    public const float CopGenerationWaitTime = 3f;

    /// <summary>Crimes to reach, officers and cars wanted at, and seconds to cool down from, levels 1 to 5.</summary>
    public static readonly (int kills, int officers, int cars, int coolDown)[] Rows =
    [
        (1, 1, 0, 20),
        (3, 2, 1, 25),
        (5, 4, 2, 30),
        (8, 6, 3, 35),
        (12, 8, 4, 40),
    ];

    public static List<WantedLevelManager.WantedLevelData> Table()
    {
        var list = new List<WantedLevelManager.WantedLevelData>(Rows.Length);
        for (int i = 0; i < Rows.Length; i++)
            list.Add(new WantedLevelManager.WantedLevelData
            {
                level = i + 1,
                killsRequiredToGainThisLevel = Rows[i].kills,
                numberOfCopNpcs = Rows[i].officers,
                numberOfCopVehicles = Rows[i].cars,
                coolDownTime = Rows[i].coolDown,
            });
        return list;
    }

    // ---- editor values of an officer on duty ----
    public const float OfficerShoutRange = 25f, OfficerClearDistance = 240f;
    /// <summary>Damage of a round and seconds between two shots of an officer's pistol.</summary>
    public const int OfficerPistolDamage = 3;
    public const float OfficerPistolRate = 1.2f;

    /// <summary>The police officer on foot: the officer look, a pistol drawn, the radio and the orders.</summary>
    public static readonly Lazy<Prefab> Officer = new(() => new Prefab("Officer", o =>
    {
        Characters.People.Assemble(o, 0, police: true);
        // the people's movers and behaviour, on duty rather than on patrol: no roll for a random gun, the pistol
        // below is the one it draws
        Crowd.Animate(o, PersonKind.Officer with { Armed = 0 }, cleanup: true);
        var weapons = o.Get<WeaponManager>();
        if (weapons != null)
        {
            // the holder's children: the empty hands first, then the pistol
            weapons.startWeaponIndices.Add(1);
            weapons.index = 1;
            // a duty pistol fired for effect: a lone officer wears the hero down, it does not cut it down
            var pistol = weapons.weaponHolder?.Find(Arsenal.Pistol)?.SceneObject.Get<Gun>();
            if (pistol != null)
            {
                pistol.damage = OfficerPistolDamage;
                pistol.fireRate = OfficerPistolRate;
            }
        }
        // left behind far away, an officer goes and frees the slot for one nearer the hero
        var cleanup = o.Get<DistanceCleanup>();
        if (cleanup != null)
        {
            cleanup.clearDistance = OfficerClearDistance;
            cleanup.cop = true;
        }
        o.Add<OfficerDuty>().pistolSlot = 1;
        var radio = o.Add<PoliceRadio>();
        radio.radioClip = PoliceSounds.Radio;
        radio.shoutClip = PoliceSounds.Shout;
        radio.shoutRange = OfficerShoutRange;
    }));

    public static WantedParts City(GameplayContext ctx)
    {
        var scene = ctx.Scene;
        // beside the population controller, which reads the stars from its own object
        SceneObject? root = null;
        foreach (var o in scene.RootObjects)
            if (o.Get<AIContoller>() != null) { root = o; break; }
        root ??= new SceneObject(scene, "Wanted Level");
        var manager = root.Add<WantedLevelManager>();
        manager.wantedLevelData = Table();
        manager.maxWantedLevel = MaxWantedLevel;
        manager.maxCopNpcsInScene = MaxCopNpcs;
        manager.maxCopVehiclesInScene = MaxCopVehicles;
        manager.copGenerationWaitTime = CopGenerationWaitTime;
        manager.copNpc.Add(Officer.Value);
        manager.copVehicles.Add(PoliceCars.Car.Value);
        PoliceCars.AddPathFinding(root);
        manager.ui = ctx.Hud?.Handler;

        var missions = ctx.Missions;
        if (missions != null)
        {
            manager.my_level_manager = missions.Manager;
            missions.Manager.wanted_level_manager = manager;
            if (missions.Missions.Count > WantedLevelManager.Level4MissionIndex)
                manager.my_level = missions.Missions[WantedLevelManager.Level4MissionIndex];
        }
        scene.Host.ScriptVerbs["wanted"] = args => WantedVerb(manager, args);
        var hud = BuildHud(scene, ctx.Hud, manager);
        return new WantedParts(manager, hud);
    }

    /// <summary>
    /// The script verb <c>wanted LEVEL</c>, for test set-ups: crimes are counted until the stars reach LEVEL, so the
    /// police come exactly as they would after that many crimes. It never lowers the stars.
    /// </summary>
    private static string? WantedVerb(WantedLevelManager manager, string[] args)
    {
        if (!int.TryParse(args[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level)
            || level < 0 || level > manager.maxWantedLevel)
            return $"'wanted' takes a level from 0 to {manager.maxWantedLevel}";
        if (!Component.Alive(manager)) return "the wanted level is gone";
        for (int guard = 0; manager.currentWantedLevel < level && guard < 1000; guard++) manager.UpdateWantedLevel();
        return null;
    }

    static WantedHud BuildHud(Scene scene, GameplayHudParts? parts, WantedLevelManager manager)
    {
        WantedHud hud;
        if (parts == null)
        {
            hud = new SceneObject(scene, "Wanted HUD").Add<WantedHud>();
            hud.manager = manager;
            return hud;
        }
        hud = parts.HudCanvas.SceneObject.Add<WantedHud>();
        hud.manager = manager;
        hud.sirenSting = PoliceSounds.SirenSting;
        foreach (var star in parts.Handler.wantedLevelStars)
            if (star.Get<Image>() is { } image) hud.stars.Add(image);

        var caption = Ui.Text(parts.HudCanvas, "PoliceCaption", "", 24f, new Color(0.75f, 0.88f, 1f), TextAlign.MiddleCenter);
        caption.Style = FontStyle.Bold;
        caption.Effect = TextEffect.Outline;
        caption.UiFrame.Place(Anchors.Bottom, new Vector2(0f, -150f), new Vector2(640f, 34f));
        caption.SceneObject.SetLive(false);
        hud.policeCaption = caption;

        // the pause card grows by a line for the officers after the hero
        var card = parts.Pause.panel?.Transform.Find("Card")?.SceneObject.Get<UiFrame>();
        if (card != null)
        {
            card.SizeOffset = new Vector2(card.SizeOffset.X, card.SizeOffset.Y + 40f);
            var line = Ui.Text(card, "PoliceLine", "No police after you", 20f, new Color(0.75f, 0.85f, 1f), TextAlign.MiddleCenter);
            line.UiFrame.Place(Anchors.Bottom, new Vector2(0f, -18f), new Vector2(320f, 30f));
            hud.pauseOfficers = line;
        }
        return hud;
    }
}
