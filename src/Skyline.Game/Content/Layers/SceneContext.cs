using System.Numerics;
using Skyline.Engine.Scenes;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Content;

/// <summary>
/// What the layers of a playable scene hand each other while it is built. A layer reads what the layers before it
/// set and adds its own parts; the scenes that need more (the city, the playground's pieces) derive from it.
/// </summary>
public class SceneContext
{
    public required Scene Scene { get; init; }

    public GameManager? GameManager { get; set; }
    public PlayerPrefsManager? PrefsManager { get; set; }
    /// <summary>The HUD and its panels; later layers read its sticks and buttons and add to it.</summary>
    public GameplayHudParts? Hud { get; set; }

    /// <summary>Where the heroes layer puts the hero, set by the layer that lays out the ground.</summary>
    public Vector3 HeroStart { get; set; }
    /// <summary>The hero's start heading in degrees.</summary>
    public float HeroStartHeading { get; set; }

    /// <summary>The control manager, the follow camera and the hero objects (all four until the first frame ends).</summary>
    public HeroesLayer? Heroes { get; set; }

    /// <summary>The part a layer needs from an earlier one; a missing part is a scene list in the wrong order.</summary>
    public static T Need<T>(T? part, string layer, string earlier) where T : class
        => part ?? throw new InvalidOperationException($"the {layer} layer needs the {earlier} layer before it");
}

/// <summary>One named step of a scene's assembly.</summary>
public sealed record SceneLayer<TContext>(string Name, Action<TContext> Build) where TContext : SceneContext;

public static class SceneLayers
{
    /// <summary>Runs the layers in their order over one context.</summary>
    public static TContext Run<TContext>(TContext ctx, IEnumerable<SceneLayer<TContext>> layers) where TContext : SceneContext
    {
        foreach (var layer in layers) layer.Build(ctx);
        return ctx;
    }
}
