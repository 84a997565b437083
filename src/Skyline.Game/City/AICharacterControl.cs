using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Audio;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.City;

/// <summary>
/// A person's walk over the navigation mesh: a calm or unprovoked person wanders from one random pavement point to
/// the next, a provoked aggressor follows the player and stops at gun range (with a gun in hand) or within reach of
/// its fists. The agent only plans; the body walks by the locomotion controller, fed once per physics step with the
/// agent's wish. A fast vehicle that strikes the person ends it.
/// </summary>
public class AICharacterControl : Behaviour
{
    public bool doNotMove;
    public bool handledByExternalScript;
    public NavAgent? agent { get; private set; }
    public ThirdPersonCharacter? character { get; private set; }
    public Transform? playerRoot;
    public AudioClip[] deathSoundClips = [];
    public Vector3 minBoundsPoint;
    public Vector3 maxBoundsPoint;
    public float boundsSize = float.NegativeInfinity;
    public bool findTarget;
    public Animator? animator;
    public AIBehaviour? aiBehaviour;

    /// <summary>
    /// Wander picks lie within this many metres of the person (0: anywhere in the mesh's box). A city-wide box would
    /// send a pedestrian on a walk of half a kilometre and a path search over the whole mesh for every pick.
    /// </summary>
    public float wanderRadius;
    /// <summary>Areas a wander pick may land on (bit per area; the pavement's by default).</summary>
    public int wanderAreaMask = 1;
    /// <summary>When set, wander picks lie round <see cref="wanderHome"/> instead of round the person (a patrol keeps to its beat).</summary>
    public bool wanderAroundHome;
    public Vector3 wanderHome;
    /// <summary>
    /// Seconds the person stands (chatting, sitting) before it walks on; a provocation ends the rest at once.
    /// Infinity keeps it standing until provoked.
    /// </summary>
    public float restFor;
    /// <summary>Whom the person rests with (a chatting pair, set by the builder): when the rest is over it walks off away from them, not through them.</summary>
    public Transform? restPartner;
    /// <summary>How far the first walk after a chat leads away from the partner.</summary>
    public const float PartingWalk = 8f;
    private bool parting;

    /// <summary>True while the person rests unprovoked (the movers leave it standing).</summary>
    public bool Resting => restFor > 0f && (aiBehaviour == null || aiBehaviour.agentCurrentState == AgentState.Normal);

    /// <summary>Picks tried before a wanderer gives up for a while (a point in a lot or over the water finds no mesh).</summary>
    public const int WanderTries = 4;
    /// <summary>Seconds a wanderer waits after its tries all failed, or after it arrived, before the next pick.</summary>
    public const float WanderPause = 1.5f;
    /// <summary>A chase re-plans when the player has moved this far since the last plan, or after <see cref="ReplanSeconds"/>.</summary>
    public const float ReplanDistance = 2f, ReplanSeconds = 0.5f;
    public const float LethalVehicleSpeed = 10f;
    /// <summary>A wanderer that wanted to walk but covered less than this in <see cref="StuckSeconds"/> picks somewhere else.</summary>
    public const float StuckDistance = 0.4f, StuckSeconds = 3f;
    /// <summary>How far a stuck wanderer backs off before it picks again.</summary>
    public const float BackOffDistance = 5f;

    /// <summary>Wander picks made so far and how many of them found no point (for tests and the benchmark).</summary>
    public int WanderPicks { get; private set; }
    public int WanderMisses { get; private set; }

    private Vector3 plannedTarget = new(float.NaN);
    private float planAge;
    private float wanderWait;
    private bool dying;
    // the request the physics steps carry out until the next frame works out another
    private Vector3 move;
    private bool sprint;
    private Vector3 stuckFrom;
    private float stuckTime;

    /// <summary>Times a wanderer found itself stuck and chose another way (for tests).</summary>
    public int Unsticks { get; private set; }

    protected override void OnFirstFrame()
    {
        agent = FindInTree<NavAgent>();
        character = Get<ThirdPersonCharacter>();
        animator = Get<Animator>();
        aiBehaviour = Get<AIBehaviour>();
        if (agent != null)
        {
            agent.UpdateRotation = false;
            // the locomotion controller moves the body by its animation; an agent that also moved it would double
            // every step, so it only plans and follows where the body went
            agent.UpdatePosition = false;
        }
    }

    protected override void OnFrame()
    {
        if (dying || agent == null || aiBehaviour == null) return;
        if (aiBehaviour.IsDead)
        {
            // a body on the ground plans nothing more
            move = Vector3.Zero;
            if (agent.Enabled) agent.Enabled = false;
            return;
        }
        bool returning = ReturnToMesh();
        aiBehaviour.onNavMesh = agent.IsOnNavMesh || !agent.HasDestination || returning;
        if (restFor > 0f)
        {
            if (aiBehaviour.agentCurrentState != AgentState.Normal) restFor = 0f;
            else
            {
                restFor -= Time.DeltaTime;
                parting = restFor <= 0f && restPartner != null;
            }
        }
        if (IsReacting() || doNotMove || Resting)
        {
            move = Vector3.Zero;
            sprint = false;
            return;
        }
        if (aiBehaviour.mover != PersonMover.NavMesh) return;

        bool following = handledByExternalScript;
        bool sprinting = false;
        var b = aiBehaviour;
        if (b.agentBehaviour == AgentBehaviour.Normal)
        {
            following = false;
            sprinting = b.agentCurrentState != AgentState.Normal;
        }
        else if (b.agentBehaviour == AgentBehaviour.Aggressive)
        {
            if (b.agentCurrentState == AgentState.RunTowards) { following = true; sprinting = true; GotoTarget(); }
            else if (b.agentCurrentState == AgentState.Normal) following = false;
            else { following = true; GotoTarget(); }
        }
        handledByExternalScript = following;

        if (following)
        {
            bool holding = animator != null && animator.BoolParam("isHoldingWeapon");
            // an unarmed aggressor must close in to punching reach, not stand off at gun range
            agent.StoppingDistance = holding ? b.minDistanceForWeaponAttack : MathF.Min(0.2f + b.minDistanceForMeleeAttack * 0.5f, b.minDistanceForMeleeAttack);
        }
        else
        {
            agent.StoppingDistance = 0.2f;
            if (!agent.Enabled || agent.PathPending) { move = Vector3.Zero; return; }
            if (!parting || !PartFrom(restPartner)) MuckAbout();
        }

        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            move = agent.DesiredVelocity * 0.5f;
            sprint = sprinting;
        }
        else
        {
            move = Vector3.Zero;
            sprint = false;
        }
        // off the mesh the path leads along it from the nearest point, which would walk the body along the kerb's
        // face for ever: it steps straight back up first
        if (returning)
        {
            move = Mathx.NormalizedOrZero(FlatTo(returnPoint)) * 0.5f;
            sprint = false;
            return;
        }
        if (!following) WatchForStuck();
    }

    /// <summary>How far the body may stand off the mesh (a foot over the kerb's edge) before it walks back onto it.</summary>
    public const float OffMeshSlack = 0.3f;
    /// <summary>How far from the mesh a person still finds its way back; farther off, only the feelers move it.</summary>
    public const float ReturnReach = 8f;
    /// <summary>Metres onto the pavement the way back aims, so that the whole body gets up, not just its pivot.</summary>
    public const float ReturnOvershoot = 0.6f;

    private Vector3 returnPoint;
    private float returnSearch, returnTime, returnPause;

    /// <summary>True while the person is off the mesh (pushed off the pavement, or stepped off it) and walks back.</summary>
    public bool Returning { get; private set; }

    private Vector3 FlatTo(Vector3 p)
    {
        Vector3 d = p - Transform.Position;
        d.Y = 0f;
        return d;
    }

    /// <summary>How far below the mesh a body may stand before it has stepped off it (a kerb is 15 cm).</summary>
    public const float KerbDrop = 0.08f;

    private Vector3 lastOnMesh;
    private bool hasStoodOnMesh;
    private float belowFor;

    // Whether the body stands on the mesh: over it (the agent's nearest point under it), and on top of it rather
    // than down on the road at the foot of the kerb, where the mesh's edge still lies over its pivot. Off it, the
    // way back leads to where it last stood on the mesh, or into the mesh from where it is. Calm people only: a
    // provoked one is the feelers' to move.
    private bool ReturnToMesh()
    {
        var b = aiBehaviour!;
        if (b.agentCurrentState != AgentState.Normal || agent == null) return Returning = false;
        Vector3 at = Transform.Position;
        bool below = false;
        if (agent.IsOnNavMesh)
        {
            Vector3 under = agent.NextPosition;
            Vector3 gap = under - at;
            gap.Y = 0f;
            // a little slack either way, so a body on the edge does not flicker between walking on and walking back
            float slack = Returning ? OffMeshSlack * 0.5f : OffMeshSlack;
            if (gap.Length() < slack)
            {
                // down at the foot of a kerb, under the mesh's edge: a step up from a crossing is climbed in a moment,
                // so only a body that has stood there a while is off the pavement
                below = under.Y - at.Y > KerbDrop;
                var rb = character?.m_Rigidbody;
                bool slow = rb == null || new Vector3(rb.Velocity.X, 0f, rb.Velocity.Z).LengthSquared() < 0.09f;
                belowFor = below && slow ? belowFor + Time.DeltaTime : 0f;
                if (!below || (belowFor < 1f && !Returning))
                {
                    if (!below) { lastOnMesh = at; hasStoodOnMesh = true; }
                    returnTime = 0f;
                    return Returning = false;
                }
            }
        }
        // a way back barred (a car parked along the kerb) is given up for a while, and the walk goes on as it can
        if (returnPause > 0f) { returnPause -= Time.DeltaTime; return Returning = false; }
        if (Returning && (returnTime += Time.DeltaTime) > StuckSeconds * 2f) { returnPause = StuckSeconds; returnTime = 0f; return Returning = false; }
        if (Returning && (returnSearch -= Time.DeltaTime) > 0f) return true;
        returnSearch = 0.5f;
        Vector3 target;
        // at the foot of a kerb the way in is straight up it; pushed out onto the road, it is back where it stood
        if (below && WayIntoMesh(at, out target)) { }
        else if (hasStoodOnMesh && AIBehaviour.FlatDistance(lastOnMesh, at) < ReturnReach) target = lastOnMesh;
        else if (!WayIntoMesh(at, out target)) return Returning = false;
        Vector3 way = target - at;
        way.Y = 0f;
        float len = way.Length();
        returnPoint = len > 1e-3f ? target + way / len * ReturnOvershoot : target;
        return Returning = true;
    }

    private static readonly Vector3[] Around =
    [
        new(1f, 0f, 0f), new(0.7071f, 0f, 0.7071f), new(0f, 0f, 1f), new(-0.7071f, 0f, 0.7071f),
        new(-1f, 0f, 0f), new(-0.7071f, 0f, -0.7071f), new(0f, 0f, -1f), new(0.7071f, 0f, -0.7071f),
    ];

    // Never stood on the mesh: the nearest point of it when that is a step or more away; at the foot of a kerb, the
    // side where the mesh goes on a metre and does not behind.
    private bool WayIntoMesh(Vector3 at, out Vector3 target)
    {
        var nav = Host.Navigation;
        target = at;
        if (!nav.FindNearest(at, out var near, ReturnReach, NavMesh.AllAreas)) return false;
        if (AIBehaviour.FlatDistance(near.Position, at) > OffMeshSlack) { target = near.Position; return true; }
        for (int i = 0; i < Around.Length; i++)
        {
            Vector3 d = Around[i];
            if (!nav.FindNearest(at + d, out var ahead, 0.25f, NavMesh.AllAreas)) continue;
            if (nav.FindNearest(at - d, out _, 0.25f, NavMesh.AllAreas)) continue;
            target = ahead.Position;
            return true;
        }
        return false;
    }

    // A lamp post or a bin the mesh knows nothing about can hold a wanderer against it for good: after a few
    // seconds of wanting to walk without getting anywhere it takes another way.
    private void WatchForStuck()
    {
        if (agent == null) return;
        // a body pinned against a kerb still asks for a little: only no wish at all is standing by choice
        if (move.LengthSquared() < 1e-4f)
        {
            stuckTime = 0f;
            stuckFrom = Transform.Position;
            return;
        }
        stuckTime += Time.DeltaTime;
        if (AIBehaviour.FlatDistance(Transform.Position, stuckFrom) > StuckDistance)
        {
            stuckTime = 0f;
            stuckFrom = Transform.Position;
            return;
        }
        if (stuckTime < StuckSeconds) return;
        stuckTime = 0f;
        Unsticks++;
        // back off the way it came and a little aside: a new pick from here would often lead round the same pole
        Vector3 away = -move;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
        Vector3 aside = new(away.Z, 0f, -away.X);
        Vector3 back = Transform.Position + away * BackOffDistance + aside * Time.Random.Range(-2f, 2f);
        if (Host.Navigation.FindNearest(back, out var hit, 3f, NavMesh.AllAreas) && agent.GoTo(hit.Position)) return;
        agent.ClearRoute();
        wanderWait = 0f;
    }

    protected override void OnPhysicsStep()
    {
        if (dying || character == null || !character.Enabled || aiBehaviour == null) return;
        // the feelers have the body this frame
        if (aiBehaviour.mover == PersonMover.Feelers) return;
        if (aiBehaviour.IsDead) return;
        character.Move(move, false, false, sprint, true, false);
    }

    private bool IsReacting() => animator != null && animator.Enabled && animator.CurrentPlayback(0).Named("HitReaction");

    // Two people chatting face each other a step apart: a first pick behind the partner walked one straight into the
    // other. The first walk after the chat leads away from the partner, a little aside.
    private bool PartFrom(Transform? partner)
    {
        parting = false;
        if (agent == null || partner == null || partner.SceneObject.IsDestroyed) return false;
        Vector3 away = Transform.Position - partner.Position;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -Transform.Forward;
        Vector3 aside = new(away.Z, 0f, -away.X);
        Vector3 to = Transform.Position + away * PartingWalk + aside * Time.Random.Range(-2f, 2f);
        return Host.Navigation.FindNearest(to, out var hit, 3f, wanderAreaMask) && agent.GoTo(hit.Position);
    }

    /// <summary>Picks the next wandering destination once the person has (almost) stopped.</summary>
    public virtual void MuckAbout()
    {
        if (agent == null || agent.DesiredVelocity.Length() >= 0.1f) return;
        if (wanderWait > 0f) { wanderWait -= Time.DeltaTime; return; }
        for (int i = 0; i < WanderTries; i++)
        {
            WanderPicks++;
            if (TryRandomTargetPoint(out var p) && agent.GoTo(p)) return;
            WanderMisses++;
        }
        wanderWait = WanderPause;
    }

    /// <summary>A random point of the navigation mesh (the point asked about when none lies near it).</summary>
    public Vector3 GetRandomTargetPoint()
    {
        TryRandomTargetPoint(out var p);
        return p;
    }

    private bool TryRandomTargetPoint(out Vector3 point)
    {
        var mesh = Host.Navigation.Mesh;
        point = Transform.Position;
        if (mesh == null || mesh.TriangleCount == 0) return false;
        if (boundsSize < 0f)
        {
            // the mesh's own box is the box of its vertices: no need to read the whole triangulation per person
            minBoundsPoint = mesh.BoundsMin;
            maxBoundsPoint = mesh.BoundsMax;
            boundsSize = Vector3.Distance(minBoundsPoint, maxBoundsPoint);
        }
        Vector3 lo = minBoundsPoint, hi = maxBoundsPoint;
        if (wanderRadius > 0f)
        {
            Vector3 p = wanderAroundHome ? wanderHome : Transform.Position, r = new(wanderRadius, 0f, wanderRadius);
            lo = Vector3.Max(lo, p - r);
            hi = Vector3.Min(hi, p + r);
            lo.Y = minBoundsPoint.Y;
            hi.Y = maxBoundsPoint.Y;
        }
        var random = Time.Random;
        var at = new Vector3(random.Range(lo.X, hi.X), random.Range(lo.Y, hi.Y), random.Range(lo.Z, hi.Z));
        bool found = Host.Navigation.FindNearest(at, out var hit, boundsSize / 100f, wanderAreaMask);
        point = hit.Position;
        return found;
    }

    /// <summary>Sets the agent after the player, re-planning only when the player has moved on or the plan is getting old.</summary>
    public void GotoTarget()
    {
        var target = aiBehaviour?.target;
        if (agent == null || target == null) return;
        planAge += Time.DeltaTime;
        Vector3 at = target.Position;
        bool moved = !(Vector3.DistanceSquared(at, plannedTarget) < ReplanDistance * ReplanDistance);
        if (!moved && planAge < ReplanSeconds) return;
        if (!moved && agent.PathPending) return;
        planAge = 0f;
        if (agent.GoTo(at)) plannedTarget = at;
    }

    /// <summary>Despite its name, true lets the bones under <see cref="playerRoot"/> fall freely (bodies dynamic, colliders on).</summary>
    public void DisableRagdoll(bool active)
    {
        if (playerRoot == null) return;
        var bodies = playerRoot.SceneObject.FindAllInTree<RigidBody>();
        foreach (var rb in bodies) rb.IsKinematic = !active;
        var colliders = playerRoot.SceneObject.FindAllInTree<Collider>();
        foreach (var c in colliders) c.Enabled = active;
    }

    /// <summary>The end of the walk: the agent and the locomotion stop for good and the body is handed to its ragdoll.</summary>
    public void Die()
    {
        if (dying) return;
        dying = true;
        Destroy(this);
        var body = Get<RigidBody>();
        if (body != null) body.IsKinematic = true;
        var col = Get<Collider>();
        if (col != null) col.IsTrigger = true;
        if (animator != null) animator.Enabled = false;
        if (agent != null) Destroy(agent);
        if (character != null) character.Enabled = false;
        var health = Get<NPCHealthManager>();
        // the health manager owns the ragdoll and the cry; it collapses the body itself when it dies of the strike
        if (health == null)
        {
            DisableRagdoll(true);
            if (deathSoundClips.Length > 0)
            {
                var source = Get<AudioSource>();
                if (source != null)
                {
                    source.Clip = deathSoundClips[Time.Random.Range(0, deathSoundClips.Length)];
                    source.Play();
                }
            }
        }
    }

    protected override void OnContactStarted(Collision collision)
    {
        var other = collision.Collider;
        if (other == null || !other.SceneObject.HasTag(GameTags.Vehicle) || collision.RigidBody == null) return;
        // the speed as the two met: after the solver the car has already slowed on the body
        if (collision.RelativeVelocity.Length() > LethalVehicleSpeed) Die();
    }
}
