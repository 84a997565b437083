using System.Numerics;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Animation;

/// <summary>
/// The playing side of one animator: its parameter values and, for every layer of the controller, the state that
/// plays, the state a cross-fade heads for, their normalised times and the layer's weight. A step advances the
/// times, takes the transitions whose conditions hold, and gathers what it passed over: the animation events to
/// call and the base layer's root travel.
/// </summary>
/// <remarks>
/// It never touches a scene object; the animator owns the binding to its object and hands the results on.
/// Blend trees are weighed from the parameters here, so the pose sampler asks this type for their weights.
/// </remarks>
internal sealed class LayerStateMachine
{
    private const int MaxEventPassesPerFrame = 16;

    internal sealed class Layer
    {
        public int State;
        public float Time, PrevTime;
        public bool Fresh = true;
        public int Next = -1;
        public float NextTime, NextPrev;
        public bool NextFresh;
        public float FadeElapsed, FadeDuration;
        public float Weight;
        public float Fade => Next < 0 ? 0f : FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);
    }

    internal readonly record struct PendingEvent(AnimationEvent Event, AnimationClip Clip);

    private AnimatorController? controller;
    private Layer[] layers = [];
    private float[] values = [];
    private float[] velocities = [];
    // room for a frame's events from the start: a list grown by the first footstep grows on a frame that makes nothing
    private readonly List<PendingEvent> events = new(4);
    private Vector4 rootDelta;

    public Layer[] Layers => layers;

    /// <summary>Events the last step passed over, in layer order; the animator empties it when it has called them.</summary>
    public List<PendingEvent> Events => events;

    /// <summary>The base layer's root travel over the last step: x, y, z in the character's own space, w the turn in degrees.</summary>
    public Vector4 RootDelta => rootDelta;

    /// <summary>Every layer back in its default state with default parameters; none at all without a controller.</summary>
    public void Reset(AnimatorController? c)
    {
        controller = c;
        if (c == null)
        {
            layers = [];
            values = velocities = [];
            return;
        }
        values = new float[c.Parameters.Count];
        velocities = new float[values.Length];
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].DefaultValue;
        layers = new Layer[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var def = c.Layers[i];
            layers[i] = new Layer { State = def.DefaultStateIndex, Weight = i == 0 ? 1f : Mathx.Saturate(def.DefaultWeight) };
        }
    }

    // ---- parameters ----------------------------------------------------------------------------------------------

    public float Value(int parameter) => values[parameter];
    public void SetValue(int parameter, float value) => values[parameter] = value;

    /// <summary>Sets a float and stops its spring, so a later damped move starts from rest.</summary>
    public void SnapValue(int parameter, float value) { values[parameter] = value; velocities[parameter] = 0f; }

    /// <summary>Moves a float along its own critically damped spring, so repeated calls from frame to frame glide.</summary>
    public void DampValue(int parameter, float target, float dampTime, float deltaTime)
        => values[parameter] = Mathx.SmoothFollow(values[parameter], target, ref velocities[parameter], dampTime, deltaTime);

    private float ValueOf(string name)
    {
        int i = controller!.ParameterIndex(name);
        return i >= 0 ? values[i] : 0f;
    }

    public void BlendWeights(BlendTree tree, Span<float> weights)
        => tree.ComputeWeights(ValueOf(tree.ParameterX), tree.Type == BlendTreeType.Freeform2D ? ValueOf(tree.ParameterY) : 0f, weights);

    public float StateRate(AnimatorState s)
    {
        float r = s.Speed;
        if (s.SpeedParameterIndex >= 0 && s.SpeedParameterIndex < values.Length) r *= values[s.SpeedParameterIndex];
        return float.IsFinite(r) ? r : 0f;
    }

    /// <summary>Seconds of one cycle of a motion under the current parameters (a tree: the weighted mean of its children).</summary>
    public float MotionLength(Motion? m)
    {
        switch (m)
        {
            case AnimationClip clip: return clip.Length;
            case BlendTree tree:
                {
                    int n = tree.ChildList.Count;
                    if (n == 0) return 1f;
                    Span<float> w = n <= 32 ? stackalloc float[n] : new float[n];
                    BlendWeights(tree, w);
                    float len = 0f;
                    for (int i = 0; i < n; i++)
                    {
                        if (w[i] <= 0f) continue;
                        float ts = tree.ChildList[i].TimeScale;
                        len += w[i] * MotionLength(tree.ChildList[i].Motion) / (ts > 1e-4f ? ts : 1e-4f);
                    }
                    return len > 1e-4f ? len : 1f;
                }
            default: return 1f;   // an empty state still has a one-second cycle, so exit times work
        }
    }

    /// <summary>The clip that speaks for a motion where only one can: events and property curves follow the heaviest child of a tree.</summary>
    public AnimationClip? HeaviestClip(Motion? m)
    {
        Span<float> scratch = stackalloc float[32];
        while (m is BlendTree tree)
        {
            int n = tree.ChildList.Count;
            if (n == 0) return null;
            Span<float> w = n <= 32 ? scratch[..n] : new float[n];
            BlendWeights(tree, w);
            int best = 0;
            for (int i = 1; i < n; i++) if (w[i] > w[best]) best = i;
            m = tree.ChildList[best].Motion;
        }
        return m as AnimationClip;
    }

    // ---- playing states ------------------------------------------------------------------------------------------

    /// <summary>
    /// Switches a layer to a state at once, dropping any cross-fade. A negative-infinite time means "no time given":
    /// the state carries on if it already plays and starts from 0 otherwise.
    /// </summary>
    public void Play(int layer, int state, float normalizedTime)
    {
        var L = layers[layer];
        bool same = L.State == state;
        L.Next = -1;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (same) return;
            normalizedTime = 0f;
        }
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        L.State = state;
        L.Time = L.PrevTime = normalizedTime;
        L.Fresh = true;
    }

    public void FadeTo(int layer, int state, float durationSeconds, float normalizedTime)
    {
        var L = layers[layer];
        if (L.Next >= 0 && L.Fade >= 0.5f)
        {
            // the heavier side of the running fade becomes the source of the new one
            L.State = L.Next; L.Time = L.NextTime; L.PrevTime = L.NextPrev; L.Fresh = L.NextFresh;
        }
        L.Next = -1;
        StartFade(L, state, float.IsFinite(durationSeconds) ? durationSeconds : 0f, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    private static void StartFade(Layer L, int dest, float duration, float offset)
    {
        if (duration <= 0f)
        {
            L.State = dest; L.Time = L.PrevTime = offset; L.Fresh = true; L.Next = -1;
            return;
        }
        L.Next = dest; L.NextTime = L.NextPrev = offset; L.NextFresh = true;
        L.FadeElapsed = 0f; L.FadeDuration = duration;
    }

    // ---- the step ------------------------------------------------------------------------------------------------

    /// <summary>Advances every layer by <paramref name="dt"/> seconds of animator time.</summary>
    public void Step(float dt)
    {
        rootDelta = Vector4.Zero;
        events.Clear();
        var c = controller;
        if (c == null) return;
        for (int li = 0; li < layers.Length; li++) StepLayer(li, c.Layers[li], dt);
    }

    private void StepLayer(int li, AnimatorLayer def, float dt)
    {
        var L = layers[li];
        var states = def.States;
        if (states.Count == 0) return;
        if ((uint)L.State >= (uint)states.Count) L.State = 0;

        var cur = states[L.State];
        float curLen = MotionLength(cur.Motion);
        L.PrevTime = L.Time;
        L.Time += dt * StateRate(cur) / curLen;
        bool curFresh = L.Fresh;
        L.Fresh = false;

        bool nextFresh = false;
        AnimatorState? next = null;
        if (L.Next >= 0 && L.Next < states.Count)
        {
            next = states[L.Next];
            float nextLen = MotionLength(next.Motion);
            L.NextPrev = L.NextTime;
            L.NextTime += dt * StateRate(next) / nextLen;
            nextFresh = L.NextFresh;
            L.NextFresh = false;
            L.FadeElapsed += MathF.Abs(dt);
        }
        else L.Next = -1;

        float fade = L.Fade;
        float weight = li == 0 ? 1f : L.Weight;
        if (weight > 0f && (1f - fade) > 0f) CollectEvents(cur.Motion, L.PrevTime, L.Time, curFresh);
        if (next != null && weight > 0f && fade > 0f) CollectEvents(next.Motion, L.NextPrev, L.NextTime, nextFresh);
        if (li == 0)
        {
            rootDelta += RootTravel(cur.Motion, L.PrevTime, L.Time) * (1f - fade);
            if (next != null) rootDelta += RootTravel(next.Motion, L.NextPrev, L.NextTime) * fade;
        }

        if (next != null)
        {
            if (L.FadeElapsed >= L.FadeDuration)
            {
                L.State = L.Next; L.Time = L.NextTime; L.PrevTime = L.NextPrev; L.Next = -1;
            }
            // no new transition while a cross-fade runs
            return;
        }

        if (TryTransitions(L, def.AnyStateTransitions, true, cur, curFresh)) return;
        TryTransitions(L, cur.Transitions, false, cur, curFresh);
    }

    private bool TryTransitions(Layer L, List<AnimatorTransition> list, bool fromAny, AnimatorState cur, bool fresh)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.DestinationIndex < 0) continue;
            if (fromAny && !t.CanTransitionToSelf && t.DestinationIndex == L.State) continue;
            float mark = 0f;
            if (t.HasExitTime && !ExitTimeReached(t.ExitTime, L.PrevTime, L.Time, cur.Motion?.IsLooping ?? false, fresh, out mark)) continue;
            if (!t.HasExitTime && t.Conditions.Count == 0 && !fromAny) continue;   // would fire every frame
            if (!ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            StartFade(L, t.DestinationIndex, t.Duration, t.Offset);
            if (t.HasExitTime) CarryOvershoot(L, cur, (L.Time - mark) * MotionLength(cur.Motion) / Math.Max(StateRate(cur), 1e-6f));
            return true;
        }
        return false;
    }

    private static bool ExitTimeReached(float exit, float prev, float now, bool loop, bool fresh, out float mark)
    {
        mark = exit;
        if (!loop || exit >= 1f) return now >= exit;
        // in a looping state an exit time below one comes round once per cycle: find the first mark not yet passed
        mark = exit + Math.Max(0f, MathF.Ceiling(prev - exit));
        if (!fresh && mark <= prev) mark += 1f;
        return mark <= now;
    }

    /// <summary>
    /// The step that reached an exit time went past it: the destination has already been playing for that part of the
    /// step. Starting it from its offset instead would make every exit-timed chain (a punch combo) a frame slower per
    /// link at a low frame rate than at a high one.
    /// </summary>
    private void CarryOvershoot(Layer L, AnimatorState from, float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        var states = controller!.Layers[Array.IndexOf(layers, L)].States;
        if (L.Next >= 0)
        {
            var next = states[L.Next];
            float start = L.NextTime;
            L.NextTime = start + seconds * StateRate(next) / MotionLength(next.Motion);
            L.NextPrev = L.NextTime;
            L.NextFresh = false;
            L.FadeElapsed = seconds;
            // the carried part's events are this step's; the next step starts after them
            CollectEvents(next.Motion, start, L.NextTime, true);
        }
        else if (states[L.State] != from)
        {
            var now = states[L.State];
            float start = L.Time;
            L.Time = L.PrevTime = start + seconds * StateRate(now) / MotionLength(now.Motion);
            L.Fresh = false;
            CollectEvents(now.Motion, start, L.Time, true);
        }
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var c = controller!;
        foreach (var cond in t.Conditions)
        {
            int i = c.ParameterIndex(cond.Parameter);
            if (i < 0) return false;
            float v = values[i];
            bool ok = cond.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > cond.Threshold,
                ConditionMode.Less => v < cond.Threshold,
                ConditionMode.Equals => v == cond.Threshold,
                ConditionMode.NotEqual => v != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        var c = controller!;
        foreach (var cond in t.Conditions)
        {
            int i = c.ParameterIndex(cond.Parameter);
            if (i >= 0 && c.Parameters[i].Type == AnimatorParameterType.Trigger) values[i] = 0f;
        }
    }

    /// <summary>Queues the events the step passed over: each once per pass over its time, however far the step jumped.</summary>
    private void CollectEvents(Motion? m, float prev, float now, bool inclusiveStart)
    {
        var clip = m as AnimationClip ?? HeaviestClip(m);
        if (clip == null || clip.EventList.Count == 0 || !(now >= prev)) return;
        if (now == prev && !inclusiveStart) return;
        var list = clip.EventList;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!clip.Loop)
            {
                if ((inclusiveStart ? e.Time >= prev : e.Time > prev) && e.Time <= now) events.Add(new PendingEvent(e, clip));
                continue;
            }
            // passes k with prev < e + k <= now
            float first = MathF.Ceiling(prev - e.Time);
            if (!inclusiveStart && e.Time + first <= prev) first += 1f;
            int passes = 0;
            for (float k = first; e.Time + k <= now && passes < MaxEventPassesPerFrame; k += 1f, passes++)
                events.Add(new PendingEvent(e, clip));
        }
    }

    private Vector4 RootTravel(Motion? m, float prevNorm, float nowNorm)
    {
        switch (m)
        {
            case AnimationClip clip:
                if (clip.RootMotion.IsEmpty) return Vector4.Zero;
                return clip.RootMotion.Displacement(prevNorm * clip.Length, nowNorm * clip.Length, clip.Length, clip.Loop);
            case BlendTree tree:
                {
                    int n = tree.ChildList.Count;
                    if (n == 0) return Vector4.Zero;
                    Span<float> w = n <= 32 ? stackalloc float[n] : new float[n];
                    BlendWeights(tree, w);
                    Vector4 sum = Vector4.Zero;
                    for (int i = 0; i < n; i++)
                        if (w[i] > 0f) sum += RootTravel(tree.ChildList[i].Motion, prevNorm, nowNorm) * w[i];
                    return sum;
                }
            default: return Vector4.Zero;
        }
    }
}
