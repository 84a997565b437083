using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>Turns its object by fixed degrees every frame about its local axes (so the speed follows the frame rate).</summary>
public sealed class rotate_object : Behaviour
{
    public float x, y, z;

    protected override void OnFrame() => Transform.Rotate(new Vector3(x, y, z), Space.Self);
}
