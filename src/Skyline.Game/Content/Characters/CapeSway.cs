using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Game.Content.Characters;

/// <summary>
/// Lets a cape (or coat tails) hang and swing: after the animation has posed the body, each bone of the chain turns
/// towards where cloth would hang — straight down, blown back by the air the character moves through — on a soft,
/// under-damped spring, so a stop swings it forward and a glide streams it out behind.
/// </summary>
public sealed class CapeSway : Behaviour
{
    /// <summary>Metres per second of air that lift the cloth by about 45°.</summary>
    public float windForSwing = 8f;
    /// <summary>Natural frequency of the swing (Hz) and its damping ratio (1 = no overshoot).</summary>
    public float frequency = 1.6f, damping = 0.35f;

    private Transform[] bones = [];
    private float[] pitch = [], pitchVel = [], roll = [], rollVel = [];
    private float minRootPitch;
    private Vector3 lastPosition;
    private bool hasLast;
    private float clock;

    /// <summary>Finds the chain on <paramref name="skeleton"/>. A coat's tails clear the seat less than a cape clears the back.</summary>
    public void Bind(Skeleton skeleton, bool coat)
    {
        var list = new List<Transform>();
        foreach (var name in HumanoidRig.CapeBones)
        {
            var t = skeleton.Find(name);
            if (t != null) list.Add(t);
        }
        bones = list.ToArray();
        pitch = new float[bones.Length];
        pitchVel = new float[bones.Length];
        roll = new float[bones.Length];
        rollVel = new float[bones.Length];
        minRootPitch = coat ? 6f : 10f;
        for (int i = 0; i < pitch.Length; i++) pitch[i] = i == 0 ? minRootPitch : 2f;
        hasLast = false;
    }

    protected override void OnAfterAnimation()
    {
        float dt = Time.DeltaTime;
        if (bones.Length == 0 || !(dt > 0f)) return;
        Vector3 at = bones[0].Position;
        Vector3 velocity = hasLast ? (at - lastPosition) / dt : Vector3.Zero;
        lastPosition = at;
        hasLast = true;
        // a teleport or a respawn is not a gale
        if (velocity.LengthSquared() > 60f * 60f) velocity = Vector3.Zero;
        clock += dt;

        Vector3 wind = -velocity / MathF.Max(windForSwing, 0.1f);
        float speed = velocity.Length();
        // a little flutter that grows with speed, different along the chain
        float flutter = (1.5f + MathF.Min(speed, 25f) * 0.35f) * MathF.Sin(clock * (5f + speed * 0.3f));
        Vector3 hang = new(wind.X, -1f + MathF.Min(wind.Y, 0.6f), wind.Z);

        float omega = MathF.Tau * MathF.Max(frequency, 0.1f);
        // fixed sub-steps keep the swing the same at any frame rate
        int steps = Math.Clamp((int)MathF.Ceiling(dt * 120f), 1, 12);
        float h = dt / steps;
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            var parent = bone.Parent;
            if (parent == null) continue;
            Vector3 local = parent.DirectionToLocal(hang);
            // the bone hangs along its -y: a pitch of θ about x swings -y towards -z (away from the back)
            float targetPitch = MathF.Atan2(-local.Z, -local.Y) * Mathx.Rad2Deg;
            float targetRoll = MathF.Atan2(local.X, -local.Y) * Mathx.Rad2Deg;
            float lo = i == 0 ? minRootPitch : -25f;
            targetPitch = Mathx.Clamp(targetPitch + flutter * (0.3f + 0.25f * i), lo, i == 0 ? 100f : 60f);
            targetRoll = Mathx.Clamp(targetRoll, -20f, 20f);
            for (int k = 0; k < steps; k++)
            {
                pitchVel[i] += (omega * omega * (targetPitch - pitch[i]) - 2f * damping * omega * pitchVel[i]) * h;
                pitch[i] += pitchVel[i] * h;
                rollVel[i] += (omega * omega * (targetRoll - roll[i]) - 2f * damping * omega * rollVel[i]) * h;
                roll[i] += rollVel[i] * h;
            }
            pitch[i] = Mathx.Clamp(pitch[i], lo, i == 0 ? 110f : 70f);
            roll[i] = Mathx.Clamp(roll[i], -25f, 25f);
            bone.LocalRotation = Mathx.Euler(pitch[i], 0f, roll[i]);
        }
    }

    /// <summary>The chain's angles now (degrees about x, root first), for tests and tuning.</summary>
    public float PitchOf(int index) => (uint)index < (uint)pitch.Length ? pitch[index] : 0f;
}
