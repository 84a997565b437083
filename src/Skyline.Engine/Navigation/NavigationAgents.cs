using System.Numerics;

namespace Skyline.Engine.Navigation;

public sealed partial class NavigationSystem
{
    private readonly List<NavAgent> agents = new();
    private readonly List<NavObstacle> obstacles = new();
    private readonly Queue<NavAgent> requests = new();
    private PathQuery? searchQuery;
    private NavMesh? searchMesh;
    private NavAgent? searching;
    private int searchingVersion;

    // Per-frame snapshot of agents (positions at the start of the frame) in a hashed ground grid, so that every
    // agent sees its neighbours where they stood before anyone moved: the outcome does not hang on update order.
    private const float AgentCell = 4f;
    private const int BucketCount = 1024;
    private readonly int[] bucketHead = new int[BucketCount];
    private Vector2[] snapPos = new Vector2[64];
    private Vector2[] snapVel = new Vector2[64];
    private float[] snapRadius = new float[64];
    private int[] snapNext = new int[64];
    private int snapCount;
    private NavObstacle.Footprint[] footprints = new NavObstacle.Footprint[16];
    private int footprintCount;

    /// <summary>Agents that are switched on.</summary>
    public IReadOnlyList<NavAgent> Agents => agents;
    public IReadOnlyList<NavObstacle> Obstacles => obstacles;
    /// <summary>Agents waiting for a path search (the one being searched included).</summary>
    public int PendingRequests => requests.Count + (searching != null ? 1 : 0);
    /// <summary>Path searches finished for agents since the host started, and the triangles they expanded (for benchmarks).</summary>
    public long SearchesServed { get; private set; }
    public long TrianglesExpanded { get; private set; }
    /// <summary>Seconds ahead an agent looks for agents and obstacles it would meet.</summary>
    public float AvoidanceHorizon { get; set; } = 1.5f;

    internal void Register(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void Unregister(NavAgent a) { agents.Remove(a); a.SnapshotIndex = -1; }
    internal void Register(NavObstacle o) { if (!obstacles.Contains(o)) obstacles.Add(o); }
    internal void Unregister(NavObstacle o) => obstacles.Remove(o);
    internal void Enqueue(NavAgent a) => requests.Enqueue(a);

    /// <summary>Step 1 of the frame: serves queued path requests within the budget and snapshots the agents for avoidance.</summary>
    internal void ServePathRequests()
    {
        if (mesh == null) return;
        ServeRequests(mesh);
        TakeSnapshot();
    }

    private void ServeRequests(NavMesh mesh)
    {
        if (searchMesh != mesh) { searchQuery = mesh.NewQuery(); searchMesh = mesh; searching = null; }
        var query = searchQuery!;
        int budget = Math.Max(1, SearchBudgetPerFrame);
        while (budget > 0)
        {
            if (searching == null)
            {
                if (requests.Count == 0) break;
                var a = requests.Dequeue();
                if (!a.Queued || !a.IsRunning) continue;
                budget -= 10;   // snapping both ends and the funnel are worth a few expansions
                if (!a.TryStartPoint(mesh, out var start, out int startTri)
                    || !mesh.Snap(a.DestinationPoint, a.AreaMask, NavMesh.PathEndSnap, out var end, out int endTri))
                {
                    a.FailPath();
                    continue;
                }
                query.Begin(start, startTri, end, endTri, a.AreaMask, a.Radius);
                searching = a;
                searchingVersion = a.RequestVersion;
            }
            int used = query.Advance(budget);
            budget -= used;
            TrianglesExpanded += used;
            if (query.Running) break;
            var done = searching;
            searching = null;
            if (!done.Queued || !done.IsRunning || done.IsDestroyed) continue;
            SearchesServed++;
            done.ReceivePath(query);
            if (done.RequestVersion != searchingVersion)
            {
                // The destination moved while this search ran: walk the old path meanwhile and look again.
                done.Queued = true;
                requests.Enqueue(done);
            }
        }
    }

    private void TakeSnapshot()
    {
        Array.Fill(bucketHead, -1);
        snapCount = 0;
        if (snapPos.Length < agents.Count)
        {
            int n = Math.Max(agents.Count, snapPos.Length * 2);
            Array.Resize(ref snapPos, n); Array.Resize(ref snapVel, n); Array.Resize(ref snapRadius, n); Array.Resize(ref snapNext, n);
        }
        foreach (var a in agents)
        {
            if (!a.Avoidance || !a.IsRunning) { a.SnapshotIndex = -1; continue; }
            int i = snapCount++;
            a.SnapshotIndex = i;
            Vector3 p = a.IsOnNavMesh ? a.Position : a.Transform.Position;
            snapPos[i] = new Vector2(p.X, p.Z);
            snapVel[i] = new Vector2(a.Velocity.X, a.Velocity.Z);
            snapRadius[i] = MathF.Max(0f, a.Radius);
            int b = Bucket(CellOf(p.X), CellOf(p.Z));
            snapNext[i] = bucketHead[b];
            bucketHead[b] = i;
        }
        if (footprints.Length < obstacles.Count) Array.Resize(ref footprints, obstacles.Count * 2);
        footprintCount = 0;
        foreach (var o in obstacles) if (o.IsRunning) footprints[footprintCount++] = o.GetFootprint();
    }

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / AgentCell);
    private static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) % BucketCount);

    /// <summary>
    /// Bends an agent's preferred velocity to keep clear: agents it would meet within the horizon make it sidestep
    /// (to its right when they come straight at it, so two agents head-on both give way and pass), obstacles ahead
    /// make it turn away from their centre, and overlaps push it apart.
    /// </summary>
    internal Vector3 Avoid(NavAgent self, Vector3 position, Vector3 preferred, float radius, float speed, float dt)
    {
        var p = new Vector2(position.X, position.Z);
        var v = new Vector2(preferred.X, preferred.Z);
        float prefSpeed = v.Length();
        radius = MathF.Max(0f, radius);
        float horizon = MathF.Max(0.1f, AvoidanceHorizon);
        Vector2 right = prefSpeed > 1e-4f ? new Vector2(v.Y, -v.X) / prefSpeed : Vector2.Zero;
        Vector2 steer = Vector2.Zero, push = Vector2.Zero;
        float pushLimit = MathF.Max(speed, 1f);

        int me = self.SnapshotIndex;
        float range = radius + 1f + prefSpeed * horizon;
        int cells = (int)MathF.Ceiling(range / AgentCell);
        int cx = CellOf(position.X), cz = CellOf(position.Z);
        for (int z = cz - cells; z <= cz + cells; z++)
            for (int x = cx - cells; x <= cx + cells; x++)
                for (int j = bucketHead[Bucket(x, z)]; j >= 0; j = snapNext[j])
                {
                    if (j == me) continue;
                    Vector2 rel = snapPos[j] - p;
                    if (CellOf(snapPos[j].X) != x || CellOf(snapPos[j].Y) != z) continue;   // another cell in the same bucket
                    float dist = rel.Length();
                    float comb = radius + snapRadius[j];
                    if (dist > range + snapRadius[j]) continue;
                    if (dist < comb)
                    {
                        // Two agents on one spot part along a fixed direction that depends on who is who.
                        Vector2 n = dist > 1e-4f ? rel / dist : (me < j ? Vector2.UnitX : -Vector2.UnitX);
                        push -= n * ((comb - dist) * 0.5f / dt);
                    }
                    if (prefSpeed < 0.05f) continue;
                    Vector2 vr = v - snapVel[j];
                    float vr2 = vr.LengthSquared();
                    if (vr2 < 1e-4f) continue;
                    float tca = Vector2.Dot(rel, vr) / vr2;
                    if (tca <= 0f || tca > horizon) continue;
                    float margin = comb + 0.25f;
                    float miss = (rel - vr * tca).Length();
                    if (miss >= margin) continue;
                    float side = v.X * rel.Y - v.Y * rel.X;   // > 0: the other is on our left
                    Vector2 dir = side < -0.05f * prefSpeed * dist ? -right : right;
                    float strength = (margin - miss) / margin * (1f - tca / horizon);
                    steer += dir * (prefSpeed * 1.5f * strength);
                }

        for (int k = 0; k < footprintCount; k++)
        {
            ref var f = ref footprints[k];
            Vector2 toC = f.Centre - p;
            if (toC.Length() - f.Reach > range) continue;
            Vector2 q = f.Closest(p);
            Vector2 away = p - q;
            float d = away.Length();
            if (d < radius)
            {
                Vector2 n = d > 1e-4f ? away / d : (toC.LengthSquared() > 1e-8f ? -Vector2.Normalize(toC) : Vector2.UnitX);
                push += n * ((radius - d) / dt);
            }
            if (prefSpeed < 0.05f) continue;
            Vector2 ahead = v / prefSpeed;
            float look = prefSpeed * horizon;
            for (int s = 1; s <= 4; s++)
            {
                Vector2 probe = p + ahead * (look * s / 4f);
                if (Vector2.Distance(probe, f.Closest(probe)) >= radius + 0.2f) continue;
                float side = v.X * toC.Y - v.Y * toC.X;
                Vector2 dir = side < 0f ? -right : right;
                steer += dir * (prefSpeed * 1.5f * (1f - (s - 1) / 4f));
                break;
            }
        }

        Vector2 result = v + steer;
        float limit = MathF.Max(speed, prefSpeed);
        if (result.LengthSquared() > limit * limit) result = Vector2.Normalize(result) * limit;
        if (push.LengthSquared() > pushLimit * pushLimit) push = Vector2.Normalize(push) * pushLimit;
        result += push;
        return new Vector3(result.X, 0f, result.Y);
    }

    /// <summary>Moves a point over the mesh by a ground step; at the border it slides along it instead of leaving.</summary>
    internal Vector3 MoveOnMesh(NavMesh mesh, Vector3 from, ref int triangle, Vector3 step, int areaMask)
    {
        if (!float.IsFinite(step.X) || !float.IsFinite(step.Z)) return from;
        float len = MathF.Sqrt(step.X * step.X + step.Z * step.Z);
        if (len < 1e-6f) return from;
        var target = new Vector3(from.X + step.X, from.Y, from.Z + step.Z);
        int t = mesh.Locate(target, areaMask, triangle);
        if (t >= 0)
        {
            triangle = t;
            return new Vector3(target.X, mesh.HeightOn(t, target.X, target.Z), target.Z);
        }
        t = mesh.Nearest(target, len + 0.5f, areaMask, out var q, out _);
        if (t < 0) return from;
        triangle = t;
        return q;
    }
}
