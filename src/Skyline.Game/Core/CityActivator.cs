using Skyline.Engine.Objects;

namespace Skyline.Game.Core;

/// <summary>Switches the city environment on when the scene starts; the scene keeps it inactive until then.</summary>
public sealed class CityActivator : Behaviour
{
    public SceneObject? Environment;

    protected override void OnFirstFrame()
    {
        if (Alive(Environment)) Environment.SetLive(true);
    }
}
