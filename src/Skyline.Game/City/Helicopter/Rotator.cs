using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// The helicopter's rotors: keeps the rotor speed that gates the flight model and spins the blade sets by it. A
/// cutscene prop (<see cref="isTimeLine"/>) spins itself up with nobody aboard.
/// </summary>
public sealed class Rotator : Behaviour
{
    /// <summary>One blade set and the local axis (and sense) it spins about.</summary>
    public sealed class FanSettings
    {
        public Transform? fan;
        public Vector3 rotationDirection = Vector3.UnitY;
    }

    /// <summary>
    /// Rotor speed gained or lost per second. Tuned at 20 frames a second as 0.2 a frame; as a rate the take-off
    /// comes at the same moment at any frame rate.
    /// </summary>
    public const float SpinRate = 4f;
    /// <summary>The speed a cutscene prop spins up to.</summary>
    public const float TimelineSpeed = 30f;

    public List<FanSettings> fans = new();
    public float currentRotationSpeed;
    public bool isTimeLine;

    protected override void OnCreated() => currentRotationSpeed = 0f;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (isTimeLine) Rotate(true, TimelineSpeed, dt);
        SpinBlades(dt);
    }

    /// <summary>
    /// Speeds the rotor towards <paramref name="speed"/> while the engine drives it, else lets it run down to 0,
    /// by <see cref="SpinRate"/> a second over <paramref name="deltaTime"/>.
    /// </summary>
    public void Rotate(bool value, float speed, float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime <= 0f) return;
        float step = SpinRate * deltaTime;
        if (value)
        {
            if (currentRotationSpeed < speed) currentRotationSpeed = MathF.Min(speed, currentRotationSpeed + step);
        }
        else if (currentRotationSpeed > 0f) currentRotationSpeed = MathF.Max(0f, currentRotationSpeed - step);
    }

    public float GetCurrentRotationSpeed() => currentRotationSpeed;

    // The blades are drawn turning at frame rate; the speed itself follows the physics step.
    private void SpinBlades(float dt)
    {
        float degrees = currentRotationSpeed * 10f * dt;
        if (degrees == 0f) return;
        foreach (var f in fans)
        {
            if (f.fan == null || f.fan.SceneObject.IsDestroyed) continue;
            f.fan.Rotate(f.rotationDirection * degrees, Space.Self);
        }
    }
}
