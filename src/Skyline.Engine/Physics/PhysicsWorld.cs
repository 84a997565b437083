using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Physics;

/// <summary>
/// The host's physics world, built on Jitter2. The frame loop steps it on the fixed step and then dispatches its
/// trigger and contact call-ins.
/// </summary>
/// <remarks>
/// <para>This class only orders the work and answers queries; the state lives in the parts it holds: the bodies and
/// colliders kept in step with the scene (<see cref="BodySync"/>), the static ray index with its grid, the moving ray
/// index, the collision rules and joints, the wheel solver, and the trigger and contact tracker. Each part is told what
/// it needs at construction; none reaches back into this class except the wheels, which cast rays like any caller.</para>
/// <para>The solver runs in Jitter2's deterministic mode, so the same seed and script replay the same run, with as many
/// substeps as keep each internal step at 1/60 s or shorter.</para>
/// <para>Queries and all other members are for the thread that runs the frame.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World world;
    private readonly ShapeOwners owners = new();
    private readonly CollisionRules rules;
    private readonly StaticIndex statics = new();
    private readonly MovingIndex moving;
    private readonly BodySync sync;
    private readonly WheelSolver wheels;
    private readonly ContactTracker contacts;
    private bool disposed;
    private static int multiThreadedSteppers;

    internal PhysicsWorld(Hosting.GameHost host)
    {
        Host = host;
        world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
        };
        rules = new CollisionRules(world, owners);
        moving = new MovingIndex(owners);
        sync = new BodySync(host, world, owners, statics, moving, rules);
        wheels = new WheelSolver(this, sync);
        contacts = new ContactTracker(host, world, owners, rules, sync);
        treeFilter = new TreeFilter(owners);
        world.BroadPhaseFilter = new PairFilter(owners, rules);
        world.NarrowPhaseFilter = new IgnoreFilter(rules, world.NarrowPhaseFilter);
        RegisterReport();
    }

    public Hosting.GameHost Host { get; }

    /// <summary>Metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToN();
        set { if (Mathx.IsFinite(value)) world.Gravity = value.ToJ(); }
    }

    /// <summary>Whether queries report triggers when they say <see cref="TriggerQuery.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Lets a step use Jitter2's worker threads when many bodies are awake. The deterministic solve mode gives the
    /// same result either way; only one world in the process steps threaded at a time.
    /// </summary>
    public bool AllowMultiThreading { get; set; } = true;

    /// <summary>Awake bodies from which a step goes multithreaded.</summary>
    public int MultiThreadThreshold { get; set; } = 96;

    /// <summary>Lets bodies at rest fall asleep (on by default). Off keeps every body simulated, as a worst case.</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set
        {
            world.AllowDeactivation = value;
            if (!value) sync.WakeAll();
        }
    }

    /// <summary>Fixed steps run so far.</summary>
    public int StepCount { get; private set; }

    public int BodyCount => sync.Bodies.Count;
    public int ColliderCount => sync.ColliderCount;

    /// <summary>Bodies that are awake (dynamic and not sleeping, or kinematic).</summary>
    public int AwakeBodyCount
    {
        get { int n = 0; foreach (var b in sync.Bodies) if (b.Body != null && b.Body.IsActive) n++; return n; }
    }

    /// <summary>Metres a kinematic body may be moved by its transform in one step and still be swept rather than teleported.</summary>
    public const float KinematicSweepLimit = 2f;

    // ---- what bodies, colliders, wheels and joints tell the world ----------------------------------------------------

    internal void AddCollider(Collider c) => sync.AddCollider(c);
    internal void RemoveCollider(Collider c) => sync.RemoveCollider(c);
    internal void ForgetCollider(Collider c) => rules.Forget(c);
    /// <summary>Collider pairs told to ignore each other that are still alive (for tests).</summary>
    public int IgnoredPairCount => rules.IgnoredPairCount;
    internal void AddBody(RigidBody b) => sync.AddBody(b);
    internal void RemoveBody(RigidBody b) => sync.RemoveBody(b);
    internal void QueueCollider(Collider c) => sync.QueueCollider(c);
    internal void QueueBodyShapes(RigidBody b) => sync.QueueBodyShapes(b);
    internal void RequestMove(RigidBody b, Vector3? position, Quaternion? rotation) => sync.RequestMove(b, position, rotation);
    internal void AddWheel(WheelCollider w) => wheels.Add(w);
    internal void RemoveWheel(WheelCollider w) => wheels.Remove(w);
    internal void AddJoint(JointSpec j) => rules.AddJoint(j);
    internal void RemoveJoint(JointSpec j) => rules.RemoveJoint(j);

    /// <summary>Applies pending registrations, shape changes and transform moves. Cheap when nothing is pending.</summary>
    internal void Sync() => sync.Sync();

    /// <summary>
    /// Wakes a body (from the next step) and notes that something asked for work: a step with every body asleep and
    /// nothing asked is skipped, as it could change nothing.
    /// </summary>
    internal void Wake(JBody? jb) => sync.Wake(jb);

    // ---- collision rules ---------------------------------------------------------------------------------------------

    /// <summary>Stops (or, with false, restores) collisions between two colliders. Queries are not affected.</summary>
    public void IgnorePair(Collider a, Collider b, bool ignore = true)
    {
        if (a == b) return;
        rules.IgnorePair(a, b, ignore);
        sync.Wake(a.Attached?.Body);
        sync.Wake(b.Attached?.Body);
    }

    public bool IsPairIgnored(Collider a, Collider b) => rules.Ignored(a, b);

    /// <summary>Stops (or restores) collisions and trigger overlaps between every collider of two layers.</summary>
    public void IgnoreLayerPair(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32) return;
        rules.IgnoreLayerPair(layerA, layerB, ignore);
        sync.WakeAll();
    }

    public bool IsLayerPairIgnored(int layerA, int layerB) => rules.LayersIgnored(layerA, layerB);

    // ---- the step ----------------------------------------------------------------------------------------------------

    /// <summary>Runs one fixed step of <paramref name="dt"/> seconds: forces and moves, the solver, the write-back to transforms, then overlap and contact bookkeeping.</summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync();
        world.SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt * 60f - 1e-3f));

        // Teleports and kinematic moves first, then the wheels (from the velocities the last step left), then
        // gravity and drag.
        sync.ApplyMoves(dt);
        long w0 = System.Diagnostics.Stopwatch.GetTimestamp();
        wheels.PreStep(dt);
        long w1 = System.Diagnostics.Stopwatch.GetTimestamp();
        int awake = sync.ApplyGravityAndDrag(dt);

        bool threaded = false;
        if (AllowMultiThreading && awake >= MultiThreadThreshold)
            threaded = Interlocked.CompareExchange(ref multiThreadedSteppers, 1, 0) == 0;
        long s0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool idle = !sync.TakeActivity() && awake == 0;
        try { if (!idle) world.Step(dt, threaded); }
        finally { if (threaded) Volatile.Write(ref multiThreadedSteppers, 0); }
        long s1 = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCount++;
        LastWheelMs = System.Diagnostics.Stopwatch.GetElapsedTime(w0, w1).TotalMilliseconds;
        LastSolverMs = System.Diagnostics.Stopwatch.GetElapsedTime(s0, s1).TotalMilliseconds;

        sync.WriteBackAll();
        long e0 = System.Diagnostics.Stopwatch.GetTimestamp();
        contacts.DetectTriggers(StepCount);
        contacts.DetectContacts(StepCount);
        LastEventMs = System.Diagnostics.Stopwatch.GetElapsedTime(e0).TotalMilliseconds;
        LastStepMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Raises the trigger and contact call-ins gathered by the last step, on the behaviours of both sides.</summary>
    internal void DispatchCallIns() => contacts.Dispatch();

    /// <summary>A "physics" section in the state report: what the world holds and what its last step cost.</summary>
    private void RegisterReport()
    {
        Host.Report.Register("physics", () => new System.Text.Json.Nodes.JsonObject
        {
            ["steps"] = StepCount,
            ["bodies"] = BodyCount,
            ["awake"] = AwakeBodyCount,
            ["colliders"] = ColliderCount,
            ["lastStepMs"] = Hosting.StateReport.Round(LastStepMs),
        });
    }

    /// <summary>Milliseconds the last fixed step took in all.</summary>
    public double LastStepMs { get; private set; }

    /// <summary>Milliseconds the last step spent in the wheels, in Jitter2's solver, and finding overlaps and contacts.</summary>
    public double LastWheelMs { get; private set; }
    public double LastSolverMs { get; private set; }
    public double LastEventMs { get; private set; }

    /// <summary>Jitter2's own split of its last step, for benchmarks.</summary>
    internal string SolverSplit()
    {
        var t = world.DebugTimings;
        var names = Enum.GetNames<World.Timings>();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < t.Length && i < names.Length; i++) if (t[i] > 0.01) sb.Append(names[i]).Append(' ').Append(t[i].ToString("F2")).Append(' ');
        return sb.ToString();
    }

    /// <summary>Benchmark switches, to compare the solver's settings on this machine (not for the game).</summary>
    internal void Tune(string? mode)
    {
        if (mode == "regular") world.SolveMode = SolveMode.Regular;
        if (mode == "persistent") world.ThreadModel = World.ThreadModelType.Persistent;
        if (mode == "single") AllowMultiThreading = false;
        if (mode == "iter4") world.SolverIterations = (4, 2);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        sync.Close();
        world.Dispose();
    }

    /// <summary>
    /// Applies ignore rules set while two colliders already touch (the broad phase only sees new pairs), then hands on
    /// to Jitter2's own filter (which drops contacts from behind mesh faces). May run on worker threads: read only.
    /// </summary>
    private sealed class IgnoreFilter(CollisionRules rules, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            if (!rules.Allows(a, b)) return false;
            return next?.Filter(a, b, ref pA, ref pB, ref normal, ref penetration) ?? true;
        }
    }

    /// <summary>Rejects solver pairs that involve a trigger or two colliders of one body; triggers are tracked by the world itself.</summary>
    private sealed class PairFilter(ShapeOwners owners, CollisionRules rules) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (owners.TryGet(sa, out var ca) && ca.IsTrigger) return false;
            if (owners.TryGet(sb, out var cb) && cb.IsTrigger) return false;
            return rules.Allows(sa, sb);
        }
    }
}
