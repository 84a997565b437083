namespace Skyline.Engine.Animation;

/// <summary>Runs the host's animators once per frame (step 6 of the frame loop).</summary>
public sealed partial class AnimationSystem
{
    internal AnimationSystem(Hosting.GameHost host) { Host = host; }
    public Hosting.GameHost Host { get; }
    internal void Update(float dt) { }
}
