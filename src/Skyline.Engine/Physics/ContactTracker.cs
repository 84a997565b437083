using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyline.Engine.Objects;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyline.Engine.Physics;

/// <summary>
/// Which triggers overlap what and which colliders touch, step by step, and the enter, stay and exit call-ins that
/// follow from it. Pairs live here from their first step to their exit.
/// </summary>
internal sealed class ContactTracker(Hosting.GameHost host, World world, ShapeOwners owners, CollisionRules rules, BodySync sync)
{
    private enum Phase : byte { Enter, Stay, Exit }

    private sealed class TriggerPair
    {
        public Collider Trigger = null!, Other = null!;
        public int Seen, Entered;
    }

    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public readonly Collision ForA = new(), ForB = new();
        public int Seen, Entered;
    }

    private readonly Dictionary<long, TriggerPair> triggerPairs = new();
    private readonly Dictionary<long, ContactPair> contactPairs = new();
    private readonly List<(Phase phase, TriggerPair pair)> triggerEvents = new();
    private readonly List<(Phase phase, ContactPair pair)> contactEvents = new();
    // pairs that came apart, kept for the next pair that meets: a crowd walking over kerbs makes and ends pairs all the time
    private readonly Stack<ContactPair> freePairs = new();
    // the same for triggers: every person and car crosses road-node and pickup triggers all the time
    private readonly Stack<TriggerPair> freeTriggerPairs = new();
    private readonly List<long> pairScratch = new();
    private readonly List<IDynamicTreeProxy> proxyScratch = new();
    private readonly List<Behaviour> receivers = new();
    private Collider? callArgCollider;
    private Collision? callArgCollision;
    private Action<Component>? triggerEnterCall, triggerStayCall, triggerExitCall, collisionEnterCall, collisionStayCall, collisionExitCall;

    /// <summary>Room for this many touching pairs and as many trigger overlaps at once, made now rather than in play.</summary>
    public void Reserve(int pairs)
    {
        contactPairs.EnsureCapacity(pairs);
        triggerPairs.EnsureCapacity(pairs);
        if (contactEvents.Capacity < pairs) contactEvents.Capacity = pairs;
        if (triggerEvents.Capacity < pairs) triggerEvents.Capacity = pairs;
        if (pairScratch.Capacity < pairs) pairScratch.Capacity = pairs;
        if (proxyScratch.Capacity < pairs) proxyScratch.Capacity = pairs;   // what a large trigger's box finds
        for (int i = contactPairs.Count + freePairs.Count; i < pairs; i++)
        {
            var p = new ContactPair();
            // a body of several colliders, or one on a mesh, meets another with more than the four points of one pair
            p.ForA.points = new ContactPoint[ReservedPoints];
            p.ForB.points = new ContactPoint[ReservedPoints];
            freePairs.Push(p);
        }
        for (int i = triggerPairs.Count + freeTriggerPairs.Count; i < pairs; i++) freeTriggerPairs.Push(new TriggerPair());
    }

    private const int ReservedPoints = 16;

    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    private static bool Awake(Collider c)
    {
        var jb = c.Attached?.Body;
        return jb != null && jb.IsActive;
    }

    private static JBody? BodyOf(Collider c) => c.Attached?.Body ?? c.StaticBody;

    // ---- triggers ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Finds what every trigger overlaps, after the step. Triggers are kept out of the solver's pairs, so this also
    /// covers kinematic bodies and kinematic triggers, which the solver never pairs with static colliders.
    /// </summary>
    public void DetectTriggers(int step)
    {
        int resting = 0;
        // Triggers on awake bodies look for whatever they overlap.
        foreach (var t in sync.Triggers)
        {
            if (!Awake(t)) { resting++; continue; }
            var tb = BodyOf(t);
            if (tb == null || t.Shapes.Count == 0) continue;
            JBoundingBox box = t.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < t.Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, t.Shapes[i].WorldBoundingBox);
            proxyScratch.Clear();
            world.DynamicTree.Query(proxyScratch, box);
            foreach (var proxy in proxyScratch)
            {
                if (proxy is not RigidBodyShape s || !owners.TryGet(s, out var o) || o == t) continue;
                if (o.Attached != null && o.Attached == t.Attached) continue;      // parts of one body
                if (o.IsTrigger && o.Id < t.Id && Awake(o)) continue;              // a pair of moving triggers is seen from its older side
                TestTriggerPair(t, tb, o, s, step);
            }
        }
        // Static and sleeping triggers (a city holds thousands) are found from the awake bodies instead, so a
        // trigger that nothing moves near costs nothing.
        if (resting > 0)
        foreach (var b in sync.Bodies)
        {
            var jb = b.Body;
            if (jb == null || !jb.IsActive) continue;
            foreach (var shape in jb.Shapes)
            {
                if (!owners.TryGet(shape, out var o) || o.IsTrigger) continue;
                proxyScratch.Clear();
                world.DynamicTree.Query(proxyScratch, shape.WorldBoundingBox);
                foreach (var proxy in proxyScratch)
                {
                    if (proxy is not RigidBodyShape ts || !owners.TryGet(ts, out var t) || !t.IsTrigger || Awake(t)) continue;
                    if (t.Attached != null && t.Attached == o.Attached) continue;
                    var tb = BodyOf(t);
                    if (tb == null) continue;
                    TestTriggerPair(t, tb, o, shape, step);
                }
            }
        }

        pairScratch.Clear();
        foreach (var (key, p) in triggerPairs)
        {
            // A pair of which neither side is awake is not re-tested: it stays as it was.
            if (p.Seen != step && !Awake(p.Trigger) && !Awake(p.Other) && p.Trigger.Registered && p.Other.Registered) p.Seen = step;
            if (p.Seen == step) triggerEvents.Add((p.Entered == step ? Phase.Enter : Phase.Stay, p));
            else { triggerEvents.Add((Phase.Exit, p)); pairScratch.Add(key); }
        }
        foreach (var k in pairScratch) triggerPairs.Remove(k);
    }

    private void TestTriggerPair(Collider t, JBody tb, Collider o, RigidBodyShape s, int step)
    {
        if (o.Attached == null && t.Attached == null) return;                   // two static colliders never meet
        if (!rules.LayersMeet(t, o) || rules.Ignored(t, o)) return;
        long key = Key(t.Id, o.Id);
        if (triggerPairs.TryGetValue(key, out var known) && known.Seen == step) return;
        if (!Overlaps(t, tb, s)) return;
        if (known == null)
        {
            known = freeTriggerPairs.Count > 0 ? freeTriggerPairs.Pop() : new TriggerPair();
            known.Trigger = t; known.Other = o; known.Entered = step;
            triggerPairs[key] = known;
        }
        known.Seen = step;
    }

    private static bool Overlaps(Collider t, JBody tb, RigidBodyShape s)
    {
        var sb = s.RigidBody;
        if (sb == null) return false;
        JQuaternion qa = tb.Orientation, qb = sb.Orientation;
        JVector pa = tb.Position, pb = sb.Position;
        foreach (var ts in t.Shapes)
            if (NarrowPhase.Overlap(ts, s, qa, qb, pa, pb)) return true;
        return false;
    }

    // ---- contacts ----------------------------------------------------------------------------------------------------

    public void DetectContacts(int step)
    {
        foreach (var b in sync.Bodies)
        {
            var jb = b.Body;
            if (jb == null || !jb.IsActive) continue;
            foreach (var arb in jb.Contacts)
            {
                // An arbiter between two awake bodies is in both bodies' lists: take it from Body1's.
                var otherBody = arb.Body1 == jb ? arb.Body2 : arb.Body1;
                if (arb.Body1 != jb && otherBody.IsActive && otherBody.Tag is RigidBody) continue;
                ref ContactData cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!owners.TryGet(cd.Key.Key1, out var c1) || !owners.TryGet(cd.Key.Key2, out var c2)) continue;
                if (!Listens(c1, collisions: true) && !Listens(c2, collisions: true)) continue;   // nobody to tell
                // Make c1 the collider on Jitter's Body1, whose contact normal pushes Body2 along +n.
                if (BodyOf(c1) != arb.Body1) (c1, c2) = (c2, c1);
                var (a, bb) = c1.Id < c2.Id ? (c1, c2) : (c2, c1);
                long key = Key(a.Id, bb.Id);
                if (!contactPairs.TryGetValue(key, out var pair))
                {
                    pair = freePairs.Count > 0 ? freePairs.Pop() : new ContactPair();
                    pair.A = a; pair.B = bb; pair.Entered = step; pair.Seen = -1;
                    contactPairs[key] = pair;
                }
                if (pair.Seen != step)
                {
                    pair.Seen = step;
                    pair.ForA.ContactCount = 0; pair.ForB.ContactCount = 0;
                    pair.ForA.Impulse = Vector3.Zero; pair.ForB.Impulse = Vector3.Zero;
                    pair.ForA.Collider = pair.B; pair.ForA.ThisCollider = pair.A;
                    pair.ForB.Collider = pair.A; pair.ForB.ThisCollider = pair.B;
                }
                AddPoints(pair, c1, arb, ref cd, pair.Entered == step);
            }
        }

        pairScratch.Clear();
        foreach (var (key, p) in contactPairs)
        {
            if (p.Seen == step) { contactEvents.Add((p.Entered == step ? Phase.Enter : Phase.Stay, p)); continue; }
            // Sleeping pairs stay in touch silently; anything else that was not seen has come apart.
            bool gone = !p.A.Registered || !p.B.Registered || BodyOf(p.A) == null || BodyOf(p.B) == null || Awake(p.A) || Awake(p.B);
            if (gone) { contactEvents.Add((Phase.Exit, p)); pairScratch.Add(key); }
        }
        foreach (var k in pairScratch) contactPairs.Remove(k);
        // Jitter2 keeps a body's contacts in a hash set of references, whose order changes from run to run; the
        // call-ins go out in the order of the colliders' ids instead, so a replay calls them in the same order.
        // through a span with a cached comparison: the list's own sort wraps its comparer in a new delegate every call
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(contactEvents).Sort(EventOrder.Compare);
    }

    private static class EventOrder
    {
        public static readonly Comparison<(Phase phase, ContactPair pair)> Compare = Order;
        private static int Order((Phase phase, ContactPair pair) x, (Phase phase, ContactPair pair) y)
        {
            int c = x.pair.A.Id.CompareTo(y.pair.A.Id);
            return c != 0 ? c : x.pair.B.Id.CompareTo(y.pair.B.Id);
        }
    }

    private static void AddPoints(ContactPair pair, Collider onBody1, Arbiter arb, ref ContactData cd, bool entering)
    {
        var b1 = arb.Body1; var b2 = arb.Body2;
        bool aIsBody1 = pair.A == onBody1;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref ContactData.Contact c = ref Slot(ref cd, k);
            Vector3 n = c.Normal.ToN();
            Vector3 p1 = (b1.Position + c.RelativePosition1).ToN();
            Vector3 p2 = (b2.Position + c.RelativePosition2).ToN();
            float separation = Vector3.Dot(p1 - p2, n);
            Vector3 impulse = n * c.Impulse;
            // the normal pushes Body2 along +n, so it points from Body1's collider towards Body2's
            Append(aIsBody1 ? pair.ForA : pair.ForB, p1, -n, separation, -impulse);
            Append(aIsBody1 ? pair.ForB : pair.ForA, p1, n, separation, impulse);
        }
        Vector3 point = pair.ForA.ContactCount > 0 ? pair.ForA.points[0].Point : b1.Position.ToN();
        Vector3 va = PointVelocity(pair.A, point, entering);
        Vector3 vb = PointVelocity(pair.B, point, entering);
        pair.ForA.RelativeVelocity = vb - va;
        pair.ForB.RelativeVelocity = va - vb;
    }

    private static void Append(Collision c, Vector3 point, Vector3 normal, float separation, Vector3 impulse)
    {
        if (c.ContactCount == c.points.Length) Array.Resize(ref c.points, c.points.Length * 2);
        c.points[c.ContactCount++] = new ContactPoint { Point = point, Normal = normal, Separation = separation, ThisCollider = c.ThisCollider, OtherCollider = c.Collider };
        c.Impulse += impulse;
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>On the first step of a contact the velocities from before the solver are used: that is the impact speed.</summary>
    private static Vector3 PointVelocity(Collider c, Vector3 point, bool beforeSolve)
    {
        var b = c.Attached;
        if (b?.Body == null) return Vector3.Zero;
        Vector3 v = beforeSolve ? b.PreStepVelocity : b.Body.Velocity.ToN();
        Vector3 w = beforeSolve ? b.PreStepAngular : b.Body.AngularVelocity.ToN();
        return v + Vector3.Cross(w, point - b.Body.Position.ToN());
    }

    /// <summary>
    /// Whether a behaviour on the collider's object or its body's object takes these call-ins. Cached against the
    /// objects' component counts, so adding a listener is noticed at the next step.
    /// </summary>
    private static bool Listens(Collider c, bool collisions)
    {
        var o = c.SceneObject;
        var bo = c.Attached?.SceneObject;
        int n = o.Components.Count, nb = bo?.Components.Count ?? -1;
        if (n != c.ListenCount || nb != c.ListenBodyCount || bo != c.ListenBodyObject)
        {
            c.ListenCount = n; c.ListenBodyCount = nb; c.ListenBodyObject = bo;
            c.ListensTriggers = c.ListensCollisions = false;
            Scan(c, o);
            if (bo != null && bo != o) Scan(c, bo);
        }
        return collisions ? c.ListensCollisions : c.ListensTriggers;

        static void Scan(Collider c, SceneObject obj)
        {
            // by index: a foreach over the read-only list would box its enumerator
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b)
                {
                    c.ListensTriggers |= ObjectRegistry.WantsTriggers(b);
                    c.ListensCollisions |= ObjectRegistry.WantsContacts(b);
                }
        }
    }

    // ---- dispatch ------------------------------------------------------------------------------------------------------

    /// <summary>Raises the trigger and contact call-ins gathered by the last step, on the behaviours of both sides.</summary>
    public void Dispatch()
    {
        triggerEnterCall ??= x => ((Behaviour)x).CallTriggerEntered(callArgCollider!);
        triggerStayCall ??= x => ((Behaviour)x).CallTriggerInside(callArgCollider!);
        triggerExitCall ??= x => ((Behaviour)x).CallTriggerLeft(callArgCollider!);
        collisionEnterCall ??= x => ((Behaviour)x).CallContactStarted(callArgCollision!);
        collisionStayCall ??= x => ((Behaviour)x).CallContactGoingOn(callArgCollision!);
        collisionExitCall ??= x => ((Behaviour)x).CallContactEnded(callArgCollision!);

        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var (phase, p) = triggerEvents[i];
            var call = phase == Phase.Enter ? triggerEnterCall : phase == Phase.Stay ? triggerStayCall : triggerExitCall;
            string name = phase == Phase.Enter ? "OnTriggerEntered" : phase == Phase.Stay ? "OnTriggerInside" : "OnTriggerLeft";
            Raise(p.Trigger, p.Other, null, call, name, triggers: true);
            Raise(p.Other, p.Trigger, null, call, name, triggers: true);
            if (phase == Phase.Exit)
            {
                p.Trigger = p.Other = null!;
                freeTriggerPairs.Push(p);
            }
        }
        triggerEvents.Clear();

        for (int i = 0; i < contactEvents.Count; i++)
        {
            var (phase, p) = contactEvents[i];
            var call = phase == Phase.Enter ? collisionEnterCall : phase == Phase.Stay ? collisionStayCall : collisionExitCall;
            string name = phase == Phase.Enter ? "OnContactStarted" : phase == Phase.Stay ? "OnContactGoingOn" : "OnContactEnded";
            if (phase == Phase.Exit) { p.ForA.ContactCount = 0; p.ForB.ContactCount = 0; }
            Raise(p.A, p.B, p.ForA, call, name, triggers: false);
            Raise(p.B, p.A, p.ForB, call, name, triggers: false);
            // the pair's call-ins are over: its two collisions may describe the next pair (call-ins copy what they keep)
            if (phase == Phase.Exit) { Release(p); freePairs.Push(p); }
        }
        contactEvents.Clear();
    }

    /// <summary>
    /// A pooled pair keeps no collider: its points (also those past the count a later, smaller contact used) would
    /// otherwise hold a destroyed person, and through it its whole scene, for as long as the host lives.
    /// </summary>
    private static void Release(ContactPair p)
    {
        foreach (var c in (ReadOnlySpan<Collision>)[p.ForA, p.ForB])
        {
            Array.Clear(c.points);
            c.ContactCount = 0;
            c.Collider = null;
            c.ThisCollider = null;
        }
        p.A = p.B = null!;
    }

    /// <summary>Calls the receivers of <paramref name="self"/>: behaviours on its object and, if elsewhere, on its body's object.</summary>
    private void Raise(Collider self, Collider other, Collision? collision, Action<Component> call, string name, bool triggers)
    {
        if (self.IsDestroyed || !self.IsAttached) return;
        receivers.Clear();
        Gather(self.SceneObject, triggers);
        var body = self.Attached;
        if (body != null && !body.IsDestroyed && body.SceneObject != self.SceneObject) Gather(body.SceneObject, triggers);
        if (receivers.Count == 0) return;
        callArgCollider = other;
        callArgCollision = collision;
        // Receivers are copied first: a call-in may add or remove components.
        int n = receivers.Count;
        for (int i = 0; i < n && i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (r.IsRunning) host.Call(r, name, call);
        }
        callArgCollider = null;
        callArgCollision = null;
    }

    private void Gather(SceneObject o, bool triggers)
    {
        if (!o.LiveInTree) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed && b.Enabled
                && (triggers ? ObjectRegistry.WantsTriggers(b) : ObjectRegistry.WantsContacts(b)))
                receivers.Add(b);
    }
}
