using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>An empty behaviour that some props carry; it does nothing.</summary>
public sealed class NewBehaviourScript : Behaviour
{
}
