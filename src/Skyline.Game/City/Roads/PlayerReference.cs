using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// The point the city measures "near the player" from: the population controller's player reference, which is the
/// follow camera. Until that controller is in the scene, the object tagged "MainCamera" stands in. Cached per user
/// and looked up again only when the cached object is gone, so asking every frame costs nothing.
/// </summary>
internal sealed class PlayerReference
{
    private Transform? cached;

    public Transform? Get(GameHost host)
    {
        if (cached != null && !cached.SceneObject.IsDestroyed && cached.SceneObject.LiveInTree) return cached;
        cached = host.Objects.FindTagged(Core.GameTags.MainCamera)?.Transform;
        return cached;
    }
}
