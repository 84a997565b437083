using Skyline.Engine.Animation;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>An idle figure that plays one named animator state from the start, and nothing more.</summary>
public sealed class police_animation_set : Behaviour
{
    public string m_animation = "";

    protected override void OnFirstFrame()
    {
        var animator = Get<Animator>();
        if (animator != null && !string.IsNullOrEmpty(m_animation)) animator.Play(m_animation);
    }
}
