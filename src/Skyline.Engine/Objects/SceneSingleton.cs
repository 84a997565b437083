namespace Skyline.Engine.Objects;

/// <summary>
/// The look-up behind a scene singleton's static <c>Instance</c>. The singleton claims the cache when it is created,
/// so the cache names the host it lives in; once that one is destroyed (its scene was unloaded) the first one among
/// the active objects of the same host's loaded scenes takes its place, or none.
/// </summary>
public static class SceneSingleton
{
    public static T? Get<T>(ref T? cache) where T : Component
    {
        if (cache == null || (!cache.IsDestroyed && !cache.Host.IsDisposed)) return cache;
        var host = cache.Host;
        cache = host.IsDisposed ? null : host.Objects.FindFirstOfType<T>();
        return cache;
    }

    /// <summary>
    /// Called by a singleton as it is created. An earlier live one of the same host keeps the place (the first one
    /// found stays the instance); one of another host gives it up, since a host made later is the one now playing.
    /// </summary>
    public static void Claim<T>(T candidate, ref T? cache) where T : Component
    {
        if (cache != null && cache != candidate && cache.Host == candidate.Host && !cache.IsDestroyed) return;
        cache = candidate;
    }
}
