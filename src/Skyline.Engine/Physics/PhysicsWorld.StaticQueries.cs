using System.Numerics;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest static collider along the ray; bodies are not looked at. For probes that only ever want the
    /// ground or the buildings: a crowd that turns between its ground probes would otherwise have the index of
    /// moving shapes rebuilt for every single probe.
    /// </summary>
    public bool CastRayStatic(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask,
        TriggerQuery queryTriggerInteraction = TriggerQuery.UseGlobal)
    {
        hit = default;
        float reach = Reach(maxDistance);
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || direction.LengthSquared() < 1e-12f || reach <= 0f || layerMask == 0) return false;
        var filter = BeginQuery(layerMask, queryTriggerInteraction);
        return statics.Ray(origin, Vector3.Normalize(direction), reach, filter, null, out hit);
    }
}
