using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>Turns a target slowly about its local z axis.</summary>
public sealed class RotateCircle : Behaviour
{
    public Transform? _Target;
    public float rotationSpeed = 2f;

    protected override void OnFrame()
    {
        if (_Target == null || _Target.SceneObject.IsDestroyed) return;
        _Target.Rotate(Vector3.UnitZ, rotationSpeed * Time.DeltaTime, Space.Self);
    }
}
