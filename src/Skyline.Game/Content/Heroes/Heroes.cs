using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Scenes;
using Skyline.Game.City;
using Skyline.Game.Content.Characters;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.Content.Heroes;

/// <summary>What a scene with heroes gets: the control manager, the follow camera and one hero per character.</summary>
public sealed record HeroesLayer(GameControl Control, PlayerCamera Camera, SceneObject[] Heroes);

/// <summary>Builds the playable heroes into a scene, as the gameplay scene and the playground both want them.</summary>
public static class Heroes
{
    /// <summary>Metres between heroes standing side by side until the unselected ones leave, so no two capsules overlap.</summary>
    public const float Spacing = 1.5f;

    /// <summary>One hero of character <paramref name="index"/>, with its look, at a place and heading.</summary>
    public static SceneObject Build(Scene scene, int index, Vector3 position, float heading)
    {
        var look = HeroLooks.For(index);
        var hero = HeroPrefab.Assemble(scene, "Hero " + HeroLooks.Names[Math.Clamp(index, 0, HeroLooks.Count - 1)], index, position, heading, HeroAnimator.Shared);
        HumanoidRig.Build(hero, look);
        var capsule = hero.Get<CapsuleCollider>()!;
        capsule.Height = look.Height;
        capsule.Center = new Vector3(0f, look.Height * 0.5f, 0f);
        capsule.Radius = HeroPrefab.CapsuleRadius * Math.Clamp(look.Bulk, 0.8f, 1.4f);
        return hero;
    }

    /// <summary>
    /// The control manager, the follow camera and all four heroes at <paramref name="start"/>; the selected one
    /// stands on the spot, the others beside it until they remove themselves at the end of the first frame.
    /// </summary>
    public static HeroesLayer BuildAll(Scene scene, Vector3 start, float heading, string controlMode, GameManager? manager, SceneObject? getInButton = null)
    {
        var host = scene.Host;
        HeroBindings.AddTo(host.Input);

        var control = new SceneObject(scene, "GameControl").Add<GameControl>();
        control.controlMode = controlMode == "touch" ? ControlMode.touch : ControlMode.simple;
        control.getInVehicle = getInButton;

        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        Vector3 right = Vector3.Transform(Vector3.UnitX, turn), forward = Vector3.Transform(Vector3.UnitZ, turn);
        var camera = HeroPrefab.BuildCamera(scene, start - forward * HeroPrefab.CameraDistance + Vector3.UnitY * 2.5f, heading);
        camera.x = heading;
        if (manager != null) manager.playercamera = camera;

        int selected = SelectedOrFirst(host) - 1;
        var heroes = new SceneObject[HeroLooks.Count];
        for (int i = 0; i < heroes.Length; i++)
        {
            int slot = selected >= 0 && selected < HeroLooks.Count ? i - selected : i;
            heroes[i] = Build(scene, i, start + right * (slot * Spacing), heading);
        }
        HeroReport.Register(host);
        return new HeroesLayer(control, camera, heroes);
    }

    /// <summary>
    /// The stored selection, put back on the first hero when it names none of them (0 stays: nothing was ever
    /// chosen, and the scene then has no hero by design).
    /// </summary>
    private static int SelectedOrFirst(Engine.Hosting.GameHost host)
    {
        int stored = host.Prefs.ReadInt(PrefKeys.SelectedCharacter);
        if (stored >= 0 && stored <= HeroLooks.Count) return stored;
        host.Log.Warning($"\"{PrefKeys.SelectedCharacter}\" is {stored}, which names no hero; playing the first one");
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        return 1;
    }
}
