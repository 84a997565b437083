using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Navigation;

/// <summary>
/// Walks its object over the host's navigation mesh. Setting a destination queues a path search (served by the
/// navigation system at the start of a frame, possibly over several frames: <see cref="PathPending"/>); each frame
/// the agent then works out the velocity it wants along the path's corners (slowing down before the end), bends it
/// to keep clear of other agents and obstacles, and — when <see cref="UpdatePosition"/> is on — moves the object,
/// kept on the mesh. With position updating off it follows wherever something else moves the object, so it can plan
/// for a body that a character controller drives with <see cref="DesiredVelocity"/>.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private readonly NavRoute path = new();
    // path length from corner i to the end; sized with the route for the corners a city walk has, so that an agent's
    // first long routes do not grow it in the middle of play
    private readonly List<float> suffix = new(NavRoute.TypicalCorners);
    private int corner;
    private bool hasDestination, requestQueued, hasPath;
    private Vector3 destination, position, lastWritten, desiredVelocity, velocity;
    private int triangle = -1;
    private NavMesh? meshUsed;
    private bool wrotePosition;
    private float speed = 3.5f, acceleration = 8f, angularSpeed = 120f, stoppingDistance, radius = 0.5f, height = 2f, baseOffset, searchRadius = 50f;

    // ---- settings ------------------------------------------------------------------------------------------------

    /// <summary>Top speed in metres per second.</summary>
    public float Speed { get => speed; set => speed = NonNegative(value, speed); }
    /// <summary>How fast the velocity may change, in metres per second squared.</summary>
    public float Acceleration { get => acceleration; set => acceleration = NonNegative(value, acceleration); }
    /// <summary>Turning speed in degrees per second when <see cref="UpdateRotation"/> is on.</summary>
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = NonNegative(value, angularSpeed); }
    /// <summary>The agent counts as arrived this far from the end of its path.</summary>
    public float StoppingDistance { get => stoppingDistance; set => stoppingDistance = NonNegative(value, stoppingDistance); }
    /// <summary>Slow down before the end of the path rather than overshoot it.</summary>
    public bool AutoBraking { get; set; } = true;
    public float Radius { get => radius; set => radius = NonNegative(value, radius); }
    public float Height { get => height; set => height = NonNegative(value, height); }
    /// <summary>Height of the object's pivot above the mesh surface.</summary>
    public float BaseOffset { get => baseOffset; set => baseOffset = float.IsFinite(value) ? value : baseOffset; }
    /// <summary>Areas the agent may walk on, one bit per area.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    /// <summary>Move the object's position (otherwise only plan and report <see cref="DesiredVelocity"/>).</summary>
    public bool UpdatePosition { get; set; } = true;
    /// <summary>Turn the object towards where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Keep clear of other agents and of obstacles.</summary>
    public bool Avoidance { get; set; } = true;
    /// <summary>Stops the agent where it is without forgetting its path.</summary>
    public bool IsStopped { get; set; }
    /// <summary>How far from the mesh a destination may lie and still be taken to the nearest mesh point.</summary>
    public float DestinationSearchRadius { get => searchRadius; set => searchRadius = NonNegative(value, searchRadius); }

    // ---- state ---------------------------------------------------------------------------------------------------

    /// <summary>The destination on the mesh; setting it is <see cref="GoTo"/>.</summary>
    public Vector3 Destination { get => hasDestination ? destination : position; set => GoTo(value); }
    public bool HasDestination => hasDestination;
    /// <summary>True while a path search for the latest destination has not finished.</summary>
    public bool PathPending => requestQueued;
    public bool HasPath => hasPath;
    public NavRouteStatus PathStatus => hasPath ? path.Status : NavRouteStatus.PathInvalid;
    public NavRoute Path => path;
    /// <summary>The corner the agent is walking to.</summary>
    public Vector3 SteeringTarget => hasPath ? path.corners[corner] : position;
    /// <summary>The velocity the agent wants this frame, avoidance included.</summary>
    public Vector3 DesiredVelocity => desiredVelocity;
    /// <summary>The agent's current velocity (lags the desired one by the acceleration).</summary>
    public Vector3 Velocity { get => velocity; set => velocity = Sanitise(value); }
    /// <summary>The agent's own position on the mesh.</summary>
    public Vector3 NextPosition => position;
    public bool IsOnNavMesh => triangle >= 0 && meshUsed != null && meshUsed == Host.Navigation.Mesh;

    /// <summary>
    /// Distance left along the path. While the first search is pending it is the straight-line distance to the
    /// destination; without a destination it is 0.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (hasPath && path.corners.Count > 0)
                return Flat(path.corners[corner] - position).Length() + suffix[corner];
            if (hasDestination) return Flat(destination - position).Length();
            return 0f;
        }
    }

    // ---- operations ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Asks for a path to <paramref name="target"/>, taken to the nearest mesh point within
    /// <see cref="DestinationSearchRadius"/>. Returns false (and keeps the old destination) when there is no mesh,
    /// the point is not finite or no mesh point is near enough.
    /// </summary>
    public bool GoTo(Vector3 target)
    {
        var mesh = Host.Navigation.Mesh;
        if (mesh == null || !Mathx.IsFinite(target)) return false;
        if (!mesh.Snap(target, AreaMask, DestinationSearchRadius, out var onMesh, out _)) return false;
        destination = onMesh;
        hasDestination = true;
        RequestVersion++;
        if (!requestQueued && IsRunning)
        {
            requestQueued = true;
            Host.Navigation.Enqueue(this);
        }
        return true;
    }

    /// <summary>Forgets the path and destination; the agent slows to a halt.</summary>
    public void ClearRoute()
    {
        hasPath = false;
        hasDestination = false;
        requestQueued = false;
        path.Clear();
        suffix.Clear();
        corner = 0;
    }

    /// <summary>Puts the agent (and its object) at the mesh point nearest <paramref name="target"/>; it re-plans to its destination from there.</summary>
    public bool Warp(Vector3 target)
    {
        var mesh = Host.Navigation.Mesh;
        if (mesh == null || !Mathx.IsFinite(target) || !mesh.Snap(target, AreaMask, NavMesh.PathEndSnap, out var onMesh, out int tri)) return false;
        position = onMesh;
        triangle = tri;
        meshUsed = mesh;
        velocity = desiredVelocity = Vector3.Zero;
        lastWritten = onMesh + new Vector3(0f, BaseOffset, 0f);
        Transform.Position = lastWritten;
        wrotePosition = true;
        hasPath = false;
        path.Clear();
        if (hasDestination) GoTo(destination);
        return true;
    }

    // ---- life cycle ----------------------------------------------------------------------------------------------

    protected override void OnActivated()
    {
        Host.Navigation.Register(this);
        wrotePosition = false;
        if (hasDestination && !requestQueued)
        {
            requestQueued = true;
            Host.Navigation.Enqueue(this);
        }
    }

    protected override void OnDeactivated()
    {
        Host.Navigation.Unregister(this);
        // A switched-off agent keeps its destination, but its path is stale when it comes back.
        requestQueued = false;
        hasPath = false;
        path.Clear();
        velocity = desiredVelocity = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        var nav = Host.Navigation;
        var mesh = nav.Mesh;
        if (mesh == null) { desiredVelocity = velocity = Vector3.Zero; triangle = -1; return; }
        if (mesh != meshUsed) { meshUsed = mesh; triangle = -1; hasPath = false; path.Clear(); if (hasDestination) GoTo(destination); }

        SyncFromTransform(mesh);
        if (triangle < 0) { desiredVelocity = velocity = Vector3.Zero; return; }
        if (dt <= 0f) return;

        Vector3 preferred = PathVelocity(out float left);
        if (!hasPath) left = 0f;
        desiredVelocity = Avoidance ? nav.Avoid(this, position, preferred, Radius, Speed, dt) : preferred;
        bool arrived = hasPath && left <= 1e-3f;
        // An arrived agent stands; only being pushed by a neighbour moves it.
        velocity = arrived ? desiredVelocity : Mathx.StepTowards(velocity, desiredVelocity, MathF.Max(0f, Acceleration) * dt);

        if (UpdatePosition)
        {
            Vector3 step = velocity * dt;
            // Land on the end instead of stepping past it when the velocity still lags the braking.
            float len = step.Length();
            if (hasPath && !arrived && corner == path.corners.Count - 1 && len > left) step *= left / len;
            position = nav.MoveOnMesh(mesh, position, ref triangle, step, AreaMask);
            Vector3 pose = position + new Vector3(0f, BaseOffset, 0f);
            // A standing agent leaves its transform alone, so nothing downstream sees a change that is not one.
            if (!wrotePosition || pose != lastWritten || Transform.Position != pose) Transform.Position = pose;
            lastWritten = pose;
            wrotePosition = true;
        }
        AdvanceCorners();

        if (UpdateRotation)
        {
            var flat = Flat(velocity);
            if (flat.LengthSquared() > 0.01f)
            {
                float yaw = Transform.EulerAngles.Y;
                float want = MathF.Atan2(flat.X, flat.Z) * Mathx.Rad2Deg;
                float next = Mathx.StepTowardsAngle(yaw, want, MathF.Max(0f, AngularSpeed) * dt);
                Transform.Rotation = Mathx.Euler(new Vector3(0f, next, 0f));
            }
        }
    }

    /// <summary>Takes the object's position as the agent's when something else moved it (or always, with position updating off).</summary>
    private void SyncFromTransform(NavMesh mesh)
    {
        Vector3 p = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        if (wrotePosition && triangle >= 0 && UpdatePosition && Transform.Position == lastWritten) return;
        wrotePosition = false;
        if (triangle >= 0)
        {
            int t = mesh.Locate(p, AreaMask, triangle);
            if (t >= 0) { triangle = t; position = new Vector3(p.X, mesh.HeightOn(t, p.X, p.Z), p.Z); return; }
        }
        if (mesh.Snap(p, AreaMask, NavMesh.PathEndSnap, out var onMesh, out int tri)) { triangle = tri; position = onMesh; }
        else triangle = -1;
        AdvanceCorners();
    }

    private Vector3 PathVelocity(out float left)
    {
        left = 0f;
        if (!hasPath || IsStopped || path.corners.Count == 0) return Vector3.Zero;
        float remaining = RemainingDistance;
        left = remaining - MathF.Max(0f, StoppingDistance);
        if (left <= 1e-3f) return Vector3.Zero;
        Vector3 to = Flat(path.corners[corner] - position);
        float d = to.Length();
        if (d < 1e-5f) return Vector3.Zero;
        float speed = MathF.Max(0f, Speed);
        if (AutoBraking && corner == path.corners.Count - 1)
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.1f) * left));
        return to / d * speed;
    }

    private void AdvanceCorners()
    {
        if (!hasPath) return;
        while (corner < path.corners.Count - 1)
        {
            Vector3 c = path.corners[corner];
            Vector3 to = Flat(c - position);
            // Passed when close, or when the corner lies behind us along the leg that leads to it.
            Vector3 leg = corner > 0 ? Flat(c - path.corners[corner - 1]) : to;
            if (to.LengthSquared() > 0.01f && Vector3.Dot(to, leg) > 0f) break;
            corner++;
        }
    }

    internal Vector3 Position => position;
    /// <summary>Bumped by every new destination, so a search that finishes for an older one is followed by another.</summary>
    internal int RequestVersion;
    /// <summary>Index in the navigation system's per-frame snapshot of agents, −1 when not in it.</summary>
    internal int SnapshotIndex = -1;
    internal bool Queued { get => requestQueued; set => requestQueued = value; }

    /// <summary>Called by the navigation system with the finished path for the latest destination.</summary>
    internal void ReceivePath(PathQuery query)
    {
        requestQueued = false;
        query.Finish(path);
        suffix.Clear();
        for (int i = 0; i < path.corners.Count; i++) suffix.Add(0f);
        for (int i = path.corners.Count - 2; i >= 0; i--) suffix[i] = suffix[i + 1] + Flat(path.corners[i + 1] - path.corners[i]).Length();
        hasPath = path.corners.Count > 0;
        corner = 0;
        AdvanceCorners();
    }

    /// <summary>Called when the search could not start (the agent or its destination is off the mesh).</summary>
    internal void FailPath()
    {
        requestQueued = false;
        hasPath = false;
        path.Clear();
        suffix.Clear();
    }

    internal bool TryStartPoint(NavMesh mesh, out Vector3 start, out int tri)
    {
        if (triangle >= 0 && meshUsed == mesh) { start = position; tri = triangle; return true; }
        if (!mesh.Snap(Transform.Position - new Vector3(0f, BaseOffset, 0f), AreaMask, NavMesh.PathEndSnap, out start, out tri)) return false;
        meshUsed = mesh; triangle = tri; position = start;
        return true;
    }

    internal Vector3 DestinationPoint => destination;

    private static float NonNegative(float v, float old) => float.IsFinite(v) ? MathF.Max(0f, v) : old;
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    private static Vector3 Sanitise(Vector3 v) => Mathx.IsFinite(v) ? v : Vector3.Zero;
}
