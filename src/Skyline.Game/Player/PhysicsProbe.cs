using System.Numerics;
using Skyline.Engine.Physics;

namespace Skyline.Game.Player;

/// <summary>
/// Ray probes that do not see the collider they start in. The hero's ground probe starts inside the hero's own
/// capsule and the follow camera's sight line starts inside the hero; both want the first surface outside.
/// </summary>
internal static class PhysicsProbe
{
    [ThreadStatic] private static List<RaycastHit>? scratch;

    public static bool Raycast(PhysicsWorld physics, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (layerMask == 0 || !(maxDistance > 0f)) return false;
        var hits = scratch ??= new List<RaycastHit>(16);
        int n = physics.RaycastAll(origin, direction, hits, maxDistance, layerMask, triggers);
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            // a ray that starts inside a collider reports it at distance 0 with no normal: that is not a surface ahead
            if (h.Distance <= 0f && h.Normal == Vector3.Zero) continue;
            hit = h;
            return true;
        }
        return false;
    }
}
