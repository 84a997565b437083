using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Skyline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Static-box acceleration for rays comes later; until then every ray goes through Jitter2's tree.
    private bool StaticRay(Vector3 origin, Vector3 dir, float reach, out RaycastHit hit) { hit = default; return false; }
    private bool IsGridStatic(IDynamicTreeProxy p) => false;
    private bool ExtraPairFilter(RigidBodyShape a, RigidBodyShape b) => true;
}
