/*
 * Moves a value towards a target a step per Update; the setters' settings persist between steps,
 * and all start at zero.
 */
namespace Skyline.Game.Player;

/// <summary>A damped spring value, stepped by semi-implicit Euler: the rope's wave amplitude.</summary>
public sealed class Spring
{
    private float strength;
    private float damper;
    private float target;
    private float velocity;
    private float value;

    public float Value => value;
    public float Velocity => velocity;

    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime)) return;
        float d = target - value;
        float s = d >= 0f ? 1f : -1f;
        // Strength 100, gap -1, velocity 0 and a 0.01 s step give velocity -1, so the value drops
        // by 0.01.
        velocity += (strength * MathF.Abs(d) * s - velocity * damper) * deltaTime;
        // Needs the velocity just updated: the old one would make the swing grow.
        value += velocity * deltaTime;
        // a runaway setting must not leave the rope drawn at infinity
        if (!float.IsFinite(value) || !float.IsFinite(velocity)) Reset();
    }

    /// <summary>
    /// Strength, damper and target stay, so the next step pulls from zero towards the target again.
    /// </summary>
    public void Reset()
    {
        velocity = 0f;
        value = 0f;
    }

    public void SetValue(float value) => this.value = Finite(value);
    public void SetTarget(float target) => this.target = Finite(target);
    public void SetDamper(float damper) => this.damper = Finite(damper);
    public void SetStrength(float strength) => this.strength = Finite(strength);
    public void SetVelocity(float velocity) => this.velocity = Finite(velocity);

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
