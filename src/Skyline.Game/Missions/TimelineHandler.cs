using Skyline.Engine.Animation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Game.Missions;

/// <summary>
/// Sits on a character that cutscenes take over: while a timeline drives it, its own animator controller is taken
/// away, so that nothing of its gameplay states fights the cutscene; afterwards the controller is given back.
/// </summary>
public sealed class TimelineHandler : Behaviour
{
    public AnimatorController? AnimatorController;
    public Animator? m_Animator;
    public Collider? collider;
    public RigidBody? rigidbody;

    protected override void OnCreated()
    {
        m_Animator = Get<Animator>();
        collider = Get<Collider>();
        rigidbody = Get<RigidBody>();
    }

    public void IsTimeLine(bool timeline)
    {
        if (!SceneObject.LiveInTree || !Alive(m_Animator)) return;
        if (timeline)
        {
            // a character set up without its controller named would otherwise stay without one for good
            AnimatorController ??= m_Animator.Controller;
            m_Animator.Controller = null;
            Host.Log.Info("Null Animator");
        }
        else m_Animator.Controller = AnimatorController;
    }
}
