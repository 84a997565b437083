namespace Skyline.Engine.Navigation;

/// <summary>The host's navigation: the loaded navigation mesh and the agents that plan on it.</summary>
public sealed partial class NavigationSystem
{
    internal NavigationSystem(Hosting.GameHost host) { Host = host; }
    public Hosting.GameHost Host { get; }
}
