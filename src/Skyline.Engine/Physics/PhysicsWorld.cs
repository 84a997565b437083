namespace Skyline.Engine.Physics;

/// <summary>The host's physics world. The frame loop steps it on the fixed step and then dispatches its call-ins.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Hosting.GameHost host) { Host = host; }
    public Hosting.GameHost Host { get; }
    internal void Step(float dt) { }
    internal void DispatchCallIns() { }
    public void Dispose() { }
}
