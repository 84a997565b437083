using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>Loops the helicopter's engine and glides its pitch between off, idle and flying.</summary>
public sealed class HeliAudioManager : Behaviour
{
    public float onPitch = 0.8f;
    public float movingPitch = 1.15f;
    public float offPitch = 0f;
    public float pitchSmoothness = 0.6f;
    public float pitchVel;
    public float finalPitch;
    public AudioClip? audioClip;
    public AudioSource? audioSource;

    protected override void OnFirstFrame()
    {
        audioSource = Get<AudioSource>();
        finalPitch = offPitch;
        if (audioSource == null || audioClip == null) return;
        audioSource.Clip = audioClip;
        audioSource.Loop = true;
        audioSource.Pitch = finalPitch;
        audioSource.Play();
    }

    /// <summary>The pitch target for the engine's state: flying is quick to rise, idle and off settle slowly.</summary>
    public static (float target, float smoothing) Target(bool isEnable, bool isMoving, float on, float moving, float off, float smoothness)
    {
        if (!isEnable) return (off, smoothness * 2.5f);
        return isMoving ? (moving, smoothness) : (on, smoothness * 2.5f);
    }

    public void SetPitch(bool isEnable, bool isMoving, float deltaTime)
    {
        var (target, smoothing) = Target(isEnable, isMoving, onPitch, movingPitch, offPitch, pitchSmoothness);
        finalPitch = Mathx.SmoothFollow(finalPitch, target, ref pitchVel, smoothing, deltaTime);
        if (audioSource == null) return;
        audioSource.Pitch = finalPitch;
        // a stopped engine is silent; the mixer would otherwise hold the loop at its last sample rate
        audioSource.Mute = finalPitch < 0.05f;
    }
}
