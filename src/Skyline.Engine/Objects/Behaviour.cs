using System.Collections;
using Skyline.Engine.Physics;
using Skyline.Engine.Timing;

namespace Skyline.Engine.Objects;

/// <summary>
/// A component with an enabled flag and call-ins. <c>GameHost.RunFrame</c> runs a frame in this order:
/// <list type="number">
/// <item>poll input; apply a pending scene load; serve queued path requests; run the script commands due this frame;</item>
/// <item><see cref="Component.OnCreated"/> and <see cref="OnActivated"/> still owed, then <see cref="OnFirstFrame"/> of behaviours that have not had it;</item>
/// <item>physics: for every whole fixed step, <see cref="OnPhysicsStep"/>, the physics step, then the trigger and contact call-ins;</item>
/// <item><see cref="OnFrame"/>;</item>
/// <item>timed sequences, delayed calls and delayed destruction (scaled time: they stand still at time scale 0);</item>
/// <item>animators, with <see cref="OnRootMotion"/>, <see cref="OnIKPass"/> and animation events;</item>
/// <item><see cref="OnAfterAnimation"/>;</item>
/// <item>end-of-frame destruction;</item>
/// <item>render the scene, then the UI; update sound; write changed preferences; dispatch pointer events for the next frame.</item>
/// </list>
/// OnCreated and OnActivated of an object made during a frame run as it is made (or when its scene or prefab is
/// finished); OnDeactivated and OnDestroyed run when it is switched off or destroyed. A behaviour sits in the
/// per-frame, per-physics-step and after-animation lists only if it overrides that call-in and only while it is
/// enabled on an active object, so the frame never walks behaviours that do nothing.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal int FrameSlot = -1, PhysicsStepSlot = -1, AfterAnimationSlot = -1;
    internal bool Started, StartQueued, EnabledCalled;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached) Host.Objects.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsRunning => enabled && IsAttached && SceneObject.LiveInTree && !IsDestroyed;

    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnAfterAnimation() { }

    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnTriggerInside(Collider other) { }
    protected virtual void OnTriggerLeft(Collider other) { }
    protected virtual void OnContactStarted(Collision collision) { }
    protected virtual void OnContactGoingOn(Collision collision) { }
    protected virtual void OnContactEnded(Collision collision) { }

    /// <summary>Root-motion call-in: when a behaviour overrides it, the animator leaves applying root motion to it.</summary>
    protected virtual void OnRootMotion() { }
    /// <summary>Inverse-kinematics call-in, once per animator layer that asks for it.</summary>
    protected virtual void OnIKPass(int layerIndex) { }

    // The engine raises call-ins through these, so that subclasses override them as plain protected methods.
    internal void CallActivated() => OnActivated();
    internal void CallDeactivated() => OnDeactivated();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallAfterAnimation() => OnAfterAnimation();
    internal void CallTriggerEntered(Collider c) => OnTriggerEntered(c);
    internal void CallTriggerInside(Collider c) => OnTriggerInside(c);
    internal void CallTriggerLeft(Collider c) => OnTriggerLeft(c);
    internal void CallContactStarted(Collision c) => OnContactStarted(c);
    internal void CallContactGoingOn(Collision c) => OnContactGoingOn(c);
    internal void CallContactEnded(Collision c) => OnContactEnded(c);
    internal void CallRootMotion() => OnRootMotion();
    internal void CallIKPass(int layer) => OnIKPass(layer);

    // ---- timed sequences -----------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a timed sequence owned by this behaviour. Yield <c>null</c> to wait a frame, a <see cref="Wait.Seconds"/>,
    /// a <see cref="Wait.Until"/> or <see cref="Wait.While"/>, another enumerator (runs nested) or a <see cref="Sequence"/> (waits for it).
    /// The sequence ends when this behaviour is destroyed or its object is switched off.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) => Host.Sequences.Start(this, routine);
    public void StopSequence(Sequence? s) { if (s != null) Host.Sequences.Stop(s); }
    public void StopAllSequences() => Host.Sequences.StopAll(this);

    // ---- delayed calls by name -----------------------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after a delay in scaled seconds.</summary>
    public void CallLater(string methodName, float delaySeconds) => Host.DelayedCalls.Add(this, methodName, delaySeconds, -1f);
    public void CallRepeating(string methodName, float delaySeconds, float repeatSeconds) => Host.DelayedCalls.Add(this, methodName, delaySeconds, repeatSeconds);
    public void CancelCalls() => Host.DelayedCalls.Cancel(this, null);
    public void CancelCalls(string methodName) => Host.DelayedCalls.Cancel(this, methodName);
    public bool HasPendingCall() => Host.DelayedCalls.HasPendingCall(this, null);
    public bool HasPendingCall(string methodName) => Host.DelayedCalls.HasPendingCall(this, methodName);
}
