using Skyline.Engine.Hosting;

namespace Skyline.Engine.Objects;

/// <summary>
/// The look-up behind a scene singleton's static <c>Instance</c>: the cached component while it lives, otherwise the
/// first one among the active objects of the loaded scenes of the current host (or null).
/// </summary>
public static class SceneSingleton
{
    public static T? Get<T>(ref T? cache) where T : Component
    {
        if (cache != null && !cache.IsDestroyed && (GameHost.Current == null || cache.Host == GameHost.Current)) return cache;
        cache = GameHost.Current?.Objects.FindFirstOfType<T>();
        return cache;
    }
}
