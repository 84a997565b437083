using Skyline.Engine.Animation;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Player;

/// <summary>
/// Plays the wind around the hero while it moves fast: grappling, gliding (once the "Glide" state plays) or sprinting
/// on the ground. Driven only by the animator's parameters.
/// </summary>
public sealed class PlayerEffects : Behaviour
{
    public ParticleSystem? fastRunWindEffect;
    private Animator? animator;

    protected override void OnFirstFrame() => animator = Get<Animator>();

    protected override void OnFrame()
    {
        var wind = fastRunWindEffect;
        if (animator == null || wind == null || wind.IsDestroyed) return;
        bool s = animator.BoolParam("isSprinting");
        bool g = animator.BoolParam("grapple");
        bool f = animator.BoolParam("isGliding") && animator.CurrentPlayback(0).Named(GlidingSystem.GlideState);
        bool o = animator.BoolParam("OnGround");
        if (g || f || (s && o))
        {
            if (!wind.IsEmitting) wind.Play();
        }
        else if (wind.IsEmitting) wind.Stop();
    }
}
