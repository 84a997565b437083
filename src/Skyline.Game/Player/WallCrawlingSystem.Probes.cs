using System.Numerics;
using Skyline.Engine.Physics;
using Skyline.Engine.Maths;

namespace Skyline.Game.Player;

/// <summary>
/// The ray probes of the hero's powers. They start at or inside the hero's own capsule, so they pass over the hero's
/// own body, over triggers (mission zones, door handles) and over a collider the ray starts inside.
/// </summary>
internal static class PowerProbe
{
    [ThreadStatic] private static List<RaycastHit>? scratch;

    /// <param name="staticOnly">Also pass over colliders of bodies the simulation moves (people, cars).</param>
    public static bool Raycast(PhysicsWorld physics, Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        RigidBody? own, bool staticOnly, out RaycastHit hit)
    {
        hit = default;
        if (layerMask == 0 || !(maxDistance > 0f) || !float.IsFinite(maxDistance) || !Mathx.IsFinite(origin) || !Mathx.IsFinite(direction)
            || direction.LengthSquared() < 1e-12f)
            return false;
        var hits = scratch ??= new List<RaycastHit>(16);
        int n = physics.RaycastAll(origin, direction, hits, maxDistance, layerMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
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
