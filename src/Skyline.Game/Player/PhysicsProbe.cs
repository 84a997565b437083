using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Physics;

namespace Skyline.Game.Player;

/// <summary>
/// The hero's ray probes: the ground check, the follow camera's sight line and the powers (grapple, wall crawl,
/// glide). They start at or inside the hero's own capsule, so they want the first surface outside it: they pass
/// over triggers (mission zones, door handles), over a collider the ray starts inside and, when told, over the
/// hero's own body and over bodies the simulation moves.
/// </summary>
internal static class PhysicsProbe
{
    [ThreadStatic] private static List<RayHit>? scratch;

    /// <param name="own">A body whose colliders the probe never reports (the hero's).</param>
    /// <param name="staticOnly">Also pass over colliders of bodies the simulation moves (people, cars).</param>
    public static bool CastRay(PhysicsWorld physics, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit,
        RigidBody? own = null, bool staticOnly = false)
    {
        hit = default;
        if (layerMask == 0 || !(maxDistance > 0f) || !float.IsFinite(maxDistance) || !Mathx.IsFinite(origin) || !Mathx.IsFinite(direction)
            || direction.LengthSquared() < 1e-12f)
            return false;
        var hits = scratch ??= new List<RayHit>(16);
        int n = physics.CastRayAll(origin, direction, hits, maxDistance, layerMask, TriggerQuery.Ignore);
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            // a ray that starts inside a collider reports it at distance 0 with no normal: that is not a surface ahead
            if (h.Distance <= 0f && h.Normal == Vector3.Zero) continue;
            var body = h.Collider?.AttachedRigidBody;
            if (body != null && own != null && body == own) continue;
            if (staticOnly && body != null && !body.IsKinematic) continue;
            hit = h;
            return true;
        }
        return false;
    }
}
