using System.Collections;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Timing;

namespace Skyline.Game.Missions;

/// <summary>
/// One objective of a mission: usually a trigger zone. It announces itself when switched on, reacts to colliders of
/// chosen tags entering, staying in or leaving it, and announces its completion, optionally after a delay. What each
/// announcement does is bound by the scene.
/// </summary>
public sealed class ObjectiveManager : Behaviour
{
    /// <summary>One reaction of an objective to the colliders that meet its trigger.</summary>
    public sealed class ObjectiveTrigger
    {
        /// <summary>On a matching enter, the objective object is destroyed (at the end of the frame).</summary>
        public bool destroyThisOnTrigger;
        /// <summary>React only to colliders whose tag is in <see cref="tagsInvolved"/>.</summary>
        public bool checkTags;
        public List<string> tagsInvolved = new();
        public SceneEvent onTriggerEnter = new();
        /// <summary>Raised every physics step while a matching collider stays.</summary>
        public SceneEvent onTriggerStay = new();
        public SceneEvent onTriggerExit = new();

        /// <summary>Exact, case-sensitive tag comparison; without tag checking everything matches.</summary>
        public bool Matches(string tag)
        {
            if (!checkTags) return true;
            if (tagsInvolved == null) return false;
            for (int i = 0; i < tagsInvolved.Count; i++)
                if (string.Equals(tagsInvolved[i], tag, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public SceneEvent OnObjectiveAssigned = new();
    public SceneEvent OnObjectiveComplete = new();
    public SceneEvent OnObjectiveCompleteWithDelay = new();
    /// <summary>Evaluated in array order; several entries may match the same collider and each one runs.</summary>
    public ObjectiveTrigger[] objectiveTriggerEvents = [];

    protected override void OnActivated() => StartObjective();

    // a wait cut by switching off stays cut, even if the objective is switched on again within the same frame
    protected override void OnDeactivated() => StopAllSequences();

    /// <summary>Announces the objective, as switching it on does.</summary>
    public void StartObjective()
    {
        if (OnObjectiveAssigned is { Count: > 0 }) OnObjectiveAssigned.Invoke();
    }

    public void ObjectiveCompleted()
    {
        if (OnObjectiveComplete is not { Count: > 0 }) return;
        OnObjectiveComplete.Invoke();
        Host.Log.Info("b_ok");
    }

    /// <summary>Announces the delayed completion after <paramref name="_delayTime"/> seconds of game time; an objective that is off ignores the request.</summary>
    public void InvokeWithDelay(float _delayTime)
    {
        if (!SceneObject.LiveInTree || IsDestroyed) return;
        StartSequence(DelayedCompletion(_delayTime));
    }

    // The sequence belongs to this behaviour, so switching the objective off or destroying it ends the wait silently.
    private IEnumerator DelayedCompletion(float delay)
    {
        Host.Log.Info("DELAY");
        yield return Wait.Seconds(float.IsFinite(delay) ? delay : 0f);
        if (OnObjectiveCompleteWithDelay is { Count: > 0 }) OnObjectiveCompleteWithDelay.Invoke();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var entries = objectiveTriggerEvents;
        if (entries == null) return;
        string tag = other.Tag;
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e == null || !e.Matches(tag)) continue;
            e.onTriggerEnter?.Invoke();
            // destruction waits for the end of the frame, so the later entries still run in this call
            if (e.destroyThisOnTrigger) Destroy(SceneObject);
        }
    }

    protected override void OnTriggerInside(Collider other)
    {
        var entries = objectiveTriggerEvents;
        if (entries == null) return;
        string tag = other.Tag;
        for (int i = 0; i < entries.Length; i++)
            if (entries[i] is { } e && e.Matches(tag)) e.onTriggerStay?.Invoke();
    }

    protected override void OnTriggerLeft(Collider other)
    {
        var entries = objectiveTriggerEvents;
        if (entries == null) return;
        string tag = other.Tag;
        for (int i = 0; i < entries.Length; i++)
            if (entries[i] is { } e && e.Matches(tag)) e.onTriggerExit?.Invoke();
    }
}
