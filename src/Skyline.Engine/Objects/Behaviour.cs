using System.Collections;
using Skyline.Engine.Physics;
using Skyline.Engine.Timing;

namespace Skyline.Engine.Objects;

/// <summary>
/// A component with an enabled flag and call-ins. The frame runs them in this order:
/// <list type="number">
/// <item>poll input; apply a pending scene load;</item>
/// <item><see cref="Start"/> of behaviours that have not started yet (Awake and OnEnable run when the object is built or enabled);</item>
/// <item>physics: for every whole fixed step, <see cref="FixedUpdate"/>, the physics step, then the trigger and contact call-ins;</item>
/// <item><see cref="Update"/>;</item>
/// <item>timed sequences and delayed calls (scaled time: they stand still at time scale 0);</item>
/// <item>animators, with <see cref="OnAnimatorMove"/>, <see cref="OnAnimatorIK"/> and animation events;</item>
/// <item><see cref="LateUpdate"/>;</item>
/// <item>end-of-frame destruction;</item>
/// <item>rendering, then the UI.</item>
/// </list>
/// A behaviour sits in the per-frame, per-physics-step and after-animation lists only if it overrides that call-in
/// and only while it is enabled on an active object, so the frame never walks behaviours that do nothing.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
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

    /// <summary>Lower-case alias read by game code that mirrors editor field names.</summary>
    public bool enabledSelf { get => Enabled; set => Enabled = value; }

    public bool IsActiveAndEnabled => enabled && IsAttached && SceneObject.ActiveInHierarchy && !IsDestroyed;

    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Root-motion call-in: when a behaviour overrides it, the animator leaves applying root motion to it.</summary>
    protected virtual void OnAnimatorMove() { }
    /// <summary>Inverse-kinematics call-in, once per animator layer that asks for it.</summary>
    protected virtual void OnAnimatorIK(int layerIndex) { }

    // The engine raises call-ins through these, so that subclasses override them as plain protected methods.
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallOnTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallOnTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallOnCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallOnCollisionStay(Collision c) => OnCollisionStay(c);
    internal void CallOnCollisionExit(Collision c) => OnCollisionExit(c);
    internal void CallOnAnimatorMove() => OnAnimatorMove();
    internal void CallOnAnimatorIK(int layer) => OnAnimatorIK(layer);

    // ---- timed sequences -----------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a timed sequence owned by this behaviour. Yield <c>null</c> to wait a frame, a <see cref="WaitForSeconds"/>,
    /// a <see cref="WaitUntil"/>, another enumerator (runs nested) or a <see cref="Sequence"/> (waits for it).
    /// The sequence ends when this behaviour is destroyed or its object is switched off.
    /// </summary>
    public Sequence StartCoroutine(IEnumerator routine) => Host.Sequences.Start(this, routine);
    public void StopCoroutine(Sequence? s) { if (s != null) Host.Sequences.Stop(s); }
    public void StopAllCoroutines() => Host.Sequences.StopAll(this);

    // ---- delayed calls by name -----------------------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => Host.DelayedCalls.Add(this, methodName, delaySeconds, -1f);
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) => Host.DelayedCalls.Add(this, methodName, delaySeconds, repeatSeconds);
    public void CancelInvoke() => Host.DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => Host.DelayedCalls.Cancel(this, methodName);
    public bool IsInvoking() => Host.DelayedCalls.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Host.DelayedCalls.IsInvoking(this, methodName);
}
