using Skyline.Engine.Objects;

namespace Skyline.Engine.Physics;

/// <summary>Base of every collider. The physics world raises trigger and contact call-ins on the behaviours of both objects.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
}
