using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Audio;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Game.Player;

/// <summary>
/// The character part of the locomotion controller, on the hero and on every person of the city. It takes a move
/// request once per physics step (a world direction plus crouch, jump and sprint), probes the ground, turns the body,
/// jumps and adds extra gravity, shrinks the capsule for crouching, writes the animator parameters that pick the
/// locomotion animations, turns the animation's root motion into rigid-body velocity and counts footsteps.
/// </summary>
public sealed class ThirdPersonCharacter : Behaviour
{
    /// <summary>Degrees a second at full forward amount.</summary>
    public float m_MovingTurnSpeed = 360f;
    /// <summary>Degrees a second standing still.</summary>
    public float m_StationaryTurnSpeed = 180f;
    /// <summary>Upward speed of a sprint jump; a normal jump takes 80 % of it.</summary>
    public float jumpPower = 15f;
    public float m_JumpPower = 12f;
    /// <summary>Extra gravity while airborne (gliding lowers it).</summary>
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    /// <summary>Length of the ground probe, which starts 0.1 above the feet.</summary>
    public float m_GroundCheckDistance = 0.1f;
    public RigidBody? m_Rigidbody;
    public Animator? m_Animator;
    public bool m_IsGrounded;
    public float m_OrigGroundCheckDistance;
    public const float k_Half = 0.5f;
    /// <summary>Turn towards the move direction, radians.</summary>
    public float m_TurnAmount;
    /// <summary>The local move's z, or 2 while sprinting.</summary>
    public float m_ForwardAmount;
    public Vector3 m_GroundNormal = Vector3.UnitY;
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public CapsuleCollider? m_Capsule;
    public bool m_Crouching;
    /// <summary>Step-cycle distance between two footsteps.</summary>
    public float m_StepInterval = 0.5f;
    public bool footsSoundActive;
    /// <summary>Footstep clips; index 0 holds the one played last, so the pick never repeats it.</summary>
    public AudioClip[] m_FootstepSounds = [];
    public float m_StepCycle, m_NextStep;
    public AudioSource? m_AudioSource;

    /// <summary>Velocity gained in every grounded physics step of a sprint, metres a second along the body's forward.</summary>
    public const float SprintPush = 5f;

    /// <summary>The frame rate the per-frame values of the locomotion were tuned at.</summary>
    public const float DesignFps = 20f;

    // The sprint push was tuned as "+5 each physics step", wiped by the root motion once a frame: at 20 fps it piles
    // up over the 2 or 3 steps of a frame, at 60 fps it would never get past the first. So the pushes are booked
    // here and the root motion keeps them, wiping the book only once every 1/20 s of play: the body moves as it
    // did at 20 fps whatever the frame rate.
    private Vector3 m_SprintBoost;
    private double m_DesignFrameClock;

    /// <summary>Fastest fall, metres a second: air drag for a body in the open, and a bound for the sweep below.</summary>
    public const float TerminalFallSpeed = 60f;
    /// <summary>Below this height a body other than the hero has left the world through a gap: it is put back where it last stood.</summary>
    public const float WorldFloor = -40f;
    /// <summary>Falling faster than this, metres a second, the next steps' drop is swept for ground.</summary>
    public const float SweptFallSpeed = 20f;
    private Vector3 m_LastGroundedPosition;
    private bool m_HasStood;

    /// <summary>
    /// Whether a ceiling over the standing height is looked for (the hero crawls and crouches under things). People
    /// in the street never crouch, and a sphere cast per person and physics step buys them nothing (set by the builder).
    /// </summary>
    public bool probeHeadroom = true;
    /// <summary>
    /// Whether the ground probe looks at static colliders only (people walk on pavements, never on a car roof): it
    /// keeps a crowd's probes from rebuilding the physics' index of moving shapes one person after another (set by the builder).
    /// </summary>
    public bool groundIsStatic;

    /// <summary>Footsteps counted so far (each one plays a clip when footstep sounds are on and a source exists).</summary>
    public int FootstepCount { get; private set; }

    protected override void OnFirstFrame()
    {
        Transform.SetParent(null, true);
        m_AudioSource = Get<AudioSource>();
        m_Animator = Get<Animator>();
        m_Rigidbody = Get<RigidBody>();
        m_Capsule = Get<CapsuleCollider>();
        if (m_Capsule != null)
        {
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
        }
        m_StepCycle = m_NextStep = 0f;
        if (m_Rigidbody != null) m_Rigidbody.Constraints |= BodyLocks.FreezeRotation;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
    }

    /// <summary>One locomotion step: called once per physics step by the hero's input part or by people's steering.</summary>
    public void Move(Vector3 move, bool crouch, bool jump, bool isSprinting, bool updateRotation, bool isWalking)
    {
        if (!Mathx.IsFinite(move)) move = Vector3.Zero;
        if (move.LengthSquared() > 1f) move = Mathx.NormalizedOrZero(move);
        move = Transform.DirectionToLocal(move);
        CheckGroundStatus();
        if (RecoverFromSolid()) CheckGroundStatus();
        if (m_WasGrounded) HoldOnStep();
        if (m_WasGrounded && !m_IsGrounded) LeaveWithFeetPace();
        m_WasGrounded = m_IsGrounded;
        KeepRootMotionPace();
        if (m_GroundNormal.LengthSquared() >= 1e-10f) move = Mathx.ProjectOnPlane(move, m_GroundNormal);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);

        if (isSprinting)
        {
            m_ForwardAmount = 2f;
            m_JumpPower = jumpPower;
            if (m_IsGrounded && m_Rigidbody != null)
            {
                m_Rigidbody.Velocity += Transform.Forward * SprintPush;
                m_SprintBoost += Transform.Forward * SprintPush;
            }
        }
        else
        {
            m_ForwardAmount = move.Z;
            m_JumpPower = jumpPower * 0.8f;
        }

        if (updateRotation) ApplyExtraTurnRotation();

        if (m_IsGrounded || (m_Animator != null && m_Animator.BoolParam("isCrawling"))) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement();

        headroomThisStep = -1;
        ScaleCapsuleForCrouching(crouch);
        PreventStandingInLowHeadroom();
        UpdateAnimator(move, isSprinting, updateRotation, isWalking);
    }


    public void CheckGroundStatus()
    {
        Vector3 origin = Transform.Position + Vector3.UnitY * 0.1f;
        RayHit hit;
        bool found = groundIsStatic
            ? Host.Physics.CastRayStatic(origin, -Vector3.UnitY, out hit, m_GroundCheckDistance, LayerSet.DefaultRaycastLayers, TriggerQuery.Ignore)
            : PhysicsProbe.CastRay(Host.Physics, origin, -Vector3.UnitY, m_GroundCheckDistance, LayerSet.DefaultRaycastLayers, out hit)
              && !IsOwn(hit.Collider);
        if (found)
        {
            m_GroundNormal = hit.Normal;
            m_IsGrounded = true;
            m_LastGroundedPosition = Transform.Position;
            m_HasStood = true;
            if (m_Animator != null) m_Animator.ApplyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            if (m_Animator != null) m_Animator.ApplyRootMotion = false;
        }
    }

    /// <summary>Rising slower than this, metres a second, a body that stood a step ago was lifted by what it ran into, not by a jump.</summary>
    public const float StepLiftSpeed = 6f;
    /// <summary>Highest step (a kerb, a bench's foot) the body runs up without leaving the ground.</summary>
    public const float StepHeight = 0.4f;
    private bool m_WasGrounded;

    // Running into a kerb, the solver lifts the capsule over its edge and used to throw it half a metre up: how far
    // it flew, and where it landed, hung on where the frame's steps fell, so the same run drifted with the frame
    // rate. A body that stood a step ago and is only lifted keeps its feet: no rise, still on the ground.
    private void HoldOnStep()
    {
        var rb = m_Rigidbody;
        if (rb == null || rb.IsKinematic) return;
        Vector3 v = rb.Velocity;
        if (!(v.Y > 0f && v.Y < StepLiftSpeed)) return;
        Vector3 origin = Transform.Position + Vector3.UnitY * 0.1f;
        // a crowd's probe looks at static ground only, or each person's probe would re-index the moving shapes
        // the person before it just moved
        bool found = groundIsStatic
            ? Host.Physics.CastRayStatic(origin, -Vector3.UnitY, out var hit, 0.1f + StepHeight, LayerSet.DefaultRaycastLayers, TriggerQuery.Ignore)
            : PhysicsProbe.CastRay(Host.Physics, origin, -Vector3.UnitY, 0.1f + StepHeight, LayerSet.DefaultRaycastLayers, out hit) && !IsOwn(hit.Collider);
        if (!found) return;
        rb.Velocity = v with { Y = 0f };
        m_GroundNormal = hit.Normal;
        m_IsGrounded = true;
        m_LastGroundedPosition = Transform.Position;
        if (m_Animator != null) m_Animator.ApplyRootMotion = true;
    }

    // The booked sprint pushes are wiped at every 1/20 s tick, so at 20 fps a run off a roof's edge always left at
    // the feet's pace, while at 60 fps it kept whatever pushes the tick had not wiped yet and a glide flew nearly
    // twice as far. A body that runs off an edge leaves at the feet's pace at any rate; a jump is not touched here.
    private void LeaveWithFeetPace()
    {
        var rb = m_Rigidbody;
        if (rb == null || rb.IsKinematic || m_SprintBoost.LengthSquared() == 0f || rb.Velocity.Y >= StepLiftSpeed) return;
        rb.Velocity -= m_SprintBoost with { Y = 0f };
        m_SprintBoost = Vector3.Zero;
    }

    private bool IsOwn(Collider? c) => c != null && m_Rigidbody != null && c.AttachedRigidBody == m_Rigidbody;

    public void ApplyExtraTurnRotation()
    {
        float turnSpeed = Mathx.LerpBeyond(m_StationaryTurnSpeed, m_MovingTurnSpeed, Mathx.Saturate(m_ForwardAmount));
        Transform.Rotate(new Vector3(0f, m_TurnAmount * turnSpeed * Time.DeltaTime, 0f));
    }

    public void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (!jump || crouch || m_Animator == null || !m_Animator.CurrentPlayback(0).Named("Grounded")) return;
        if (m_Rigidbody != null)
        {
            Vector3 v = m_Rigidbody.Velocity;
            m_Rigidbody.Velocity = new Vector3(v.X, m_JumpPower, v.Z) + Transform.Forward * m_ForwardAmount;
        }
        m_IsGrounded = false;
        m_Animator.ApplyRootMotion = true;
        m_GroundCheckDistance = 0.1f;
    }

    public void HandleAirborneMovement()
    {
        if (m_Rigidbody == null) return;
        Vector3 g = Host.Physics.Gravity;
        m_Rigidbody.AddForce(g * m_GravityMultiplier - g);
        m_GroundCheckDistance = m_Rigidbody.Velocity.Y < 0f ? m_OrigGroundCheckDistance : 0.01f;
        CatchFall();
    }

    // A long fall must land on the street, not in it: the speed is bounded, the step's drop is swept for ground (a
    // slab is thinner than a fast step), and one that left the world through a gap goes back to where it last stood.
    private void CatchFall()
    {
        var rb = m_Rigidbody!;
        if (rb.IsKinematic) return;
        Vector3 v = rb.Velocity;
        if (v.Y < -TerminalFallSpeed) rb.Velocity = v = v with { Y = -TerminalFallSpeed };
        Vector3 p = rb.Position;
        float dt = Time.FixedDeltaTime;
        // only a long fall is swept: at a jump's or a glide's speeds the solver lands the body by itself
        if (v.Y < -SweptFallSpeed)
        {
            float drop = -v.Y * dt * 2f;
            if (PhysicsProbe.CastRay(Host.Physics, p + Vector3.UnitY * 0.1f, -Vector3.UnitY, drop + 0.1f,
                    LayerSet.DefaultRaycastLayers, out var hit, m_Rigidbody))
            {
                rb.Position = hit.Point;
                rb.Velocity = v with { Y = 0f };
                return;
            }
        }
        // the hero has the abyss below the city, which ends the run; people and others are set back on their feet
        if (p.Y < WorldFloor && m_HasStood && !HasTag(Core.GameTags.Player))
        {
            rb.Position = m_LastGroundedPosition + Vector3.UnitY * 0.1f;
            rb.Velocity = Vector3.Zero;
        }
    }

    /// <summary>How far over the body's middle the underside of a slab may be for the body to count as stuck under it, metres.</summary>
    public const float UnderReach = 2f;
    /// <summary>The solid world a body can end up inside: the ground, kerbs, buildings and street furniture.</summary>
    public const int SolidLayers = (1 << Layers.Default) | (1 << Core.GameLayers.ImpactLayer) | (1 << Core.GameLayers.StreetPropLayer);
    /// <summary>Where the surface over a stuck body is looked for from (metres up): above every roof.</summary>
    public const float RecoverFrom = 500f;
    /// <summary>Times the hero was put back on top of what it was stuck in or under.</summary>
    public int RecoveredCount { get; private set; }
    private readonly List<Collider> m_Overlaps = new(8);

    // Whatever put it there (a push through a slab, a crawl's exit into a wall, a fall the sweep missed), a hero
    // whose middle is inside the fixed world is held there by the solver for good, and one under the street's slab
    // falls through the void to the abyss: either way it goes back on top of the surface over it, as a player expects.
    private bool RecoverFromSolid()
    {
        var rb = m_Rigidbody;
        if (rb == null || rb.IsKinematic || !HasTag(Core.GameTags.Player)) return false;
        Vector3 mid = rb.Position + Vector3.UnitY * (m_Capsule != null ? m_CapsuleCenter.Y : 0.9f);
        bool stuck = false;
        int n = Host.Physics.CollidersInSphere(mid, 0.05f, m_Overlaps, SolidLayers, TriggerQuery.Ignore);
        for (int i = 0; i < n && !stuck; i++) stuck = m_Overlaps[i].AttachedRigidBody == null;
        // under a slab: its underside right overhead and no floor below, not a hero under a ledge or in the water
        if (!stuck && !m_IsGrounded)
            stuck = PhysicsProbe.CastRay(Host.Physics, mid, Vector3.UnitY, UnderReach, SolidLayers, out var over, rb, staticOnly: true)
                    && over.Normal.Y < -0.7f
                    && !PhysicsProbe.CastRay(Host.Physics, mid, -Vector3.UnitY, UnderReach * 2f, SolidLayers, out _, rb, staticOnly: true);
        if (!stuck || InWater(mid)) return false;
        var from = new Vector3(mid.X, MathF.Max(RecoverFrom, mid.Y + RecoverFrom), mid.Z);
        if (!Host.Physics.CastRayStatic(from, -Vector3.UnitY, out var top, from.Y - mid.Y + UnderReach + 1f, SolidLayers, TriggerQuery.Ignore))
            return false;
        rb.Position = top.Point + Vector3.UnitY * 0.05f;
        rb.Velocity = rb.Velocity with { Y = 0f };
        RecoveredCount++;
        return true;
    }

    // a hero gone into the harbour sinks and drowns there: it is not lifted back onto the quay
    private bool InWater(Vector3 mid)
    {
        const float Probe = 50f;
        return Host.Physics.CastRay(mid + Vector3.UnitY * Probe, -Vector3.UnitY, out _, Probe + 2f, 1 << Core.GameLayers.WaterLayer, TriggerQuery.Collide);
    }

    public void ScaleCapsuleForCrouching(bool crouch)
    {
        if (m_Capsule == null) return;
        if (m_IsGrounded && crouch)
        {
            if (m_Crouching) return;
            m_Capsule.Height *= k_Half;
            m_Capsule.Center *= k_Half;
            m_Crouching = true;
        }
        else
        {
            if (HeadroomBlocked())
            {
                m_Crouching = true;
                return;
            }
            // the collider rebuilds its shape on every write: touch it only when it is really shrunk
            if (m_Capsule.Height != m_CapsuleHeight) m_Capsule.Height = m_CapsuleHeight;
            if (m_Capsule.Center != m_CapsuleCenter) m_Capsule.Center = m_CapsuleCenter;
            m_Crouching = false;
        }
    }

    public void PreventStandingInLowHeadroom()
    {
        if (!m_Crouching && HeadroomBlocked()) m_Crouching = true;
    }

    // the answer of this step's probe (−1 none yet): both crouch checks of one step ask the same question
    private int headroomThisStep = -1;

    // A sphere half the capsule's width swept up from the feet over the standing height: anything it meets is a ceiling.
    private bool HeadroomBlocked()
    {
        if (m_Capsule == null || (!probeHeadroom && !m_Crouching)) return false;
        if (headroomThisStep >= 0) return headroomThisStep == 1;
        bool blocked = ProbeHeadroom();
        headroomThisStep = blocked ? 1 : 0;
        return blocked;
    }

    private bool ProbeHeadroom()
    {
        if (m_Capsule == null) return false;
        float r = m_Capsule.Radius * k_Half;
        Vector3 from = (m_Rigidbody != null ? m_Rigidbody.Position : Transform.Position) + Vector3.UnitY * r;
        float length = m_CapsuleHeight - r;
        return length > 0f && Host.Physics.CastSphere(from, r, Vector3.UnitY, length, LayerSet.Everything, TriggerQuery.Ignore);
    }

    public void UpdateAnimator(Vector3 move, bool isSprinting, bool updateRotation, bool isWalking)
    {
        var a = m_Animator;
        if (a == null) return;
        float dt = Time.DeltaTime;
        a.SetFloatParam("Forward", isWalking ? m_ForwardAmount * 0.5f : m_ForwardAmount, 0.1f, dt);
        if (updateRotation) a.SetFloatParam("Turn", m_TurnAmount, 0.1f, dt);
        a.SetBoolParam("Crouch", m_Crouching);
        a.SetBoolParam("OnGround", m_IsGrounded);
        a.SetBoolParam("isSprinting", isSprinting);
        if (!m_IsGrounded)
        {
            if (m_Rigidbody != null) a.SetFloatParam("Jump", m_Rigidbody.Velocity.Y);
            a.SetIntParam("flip", Time.Random.RangeInclusive(0, 3));
        }

        float runCycle = Mathx.Saturate(Fraction(a.CurrentPlayback(0).NormalizedTime + m_RunCycleLegOffset));
        float jumpLeg = (runCycle < k_Half ? 1f : -1f) * m_ForwardAmount;
        if (m_IsGrounded) a.SetFloatParam("JumpLeg", jumpLeg);

        if (!m_Crouching) ProgressStepCycle(move.Length());
        a.Speed = m_IsGrounded && move.LengthSquared() > 0f ? m_AnimSpeedMultiplier : 1f;
    }

    private static float Fraction(float v) => v - MathF.Floor(v);

    public void ProgressStepCycle(float speed)
    {
        if (m_Rigidbody != null && m_Rigidbody.Velocity.LengthSquared() > 0f) m_StepCycle += speed * Time.FixedDeltaTime;
        if (m_StepCycle <= m_NextStep) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        if (footsSoundActive) PlayFootStepAudio();
    }

    public void PlayFootStepAudio()
    {
        if (!m_IsGrounded) return;
        FootstepCount++;
        var clips = m_FootstepSounds;
        if (clips == null || clips.Length < 2 || m_AudioSource == null) return;
        int n = Time.Random.RangeInclusive(1, clips.Length - 1);
        var clip = clips[n];
        m_AudioSource.Clip = clip;
        m_AudioSource.PlayOnce(clip);
        clips[n] = clips[0];
        clips[0] = clip;
    }

    // Root motion becomes velocity on the ground, so the body moves as the feet do and still collides.
    protected override void OnRootMotion()
    {
        if (m_Animator == null || m_Rigidbody == null) return;
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        m_DesignFrameClock += dt;
        if (m_DesignFrameClock >= 1.0 / DesignFps - 1e-6)
        {
            m_DesignFrameClock %= 1.0 / DesignFps;
            if (m_IsGrounded) m_SprintBoost = Vector3.Zero;
        }
        if (!m_IsGrounded) { m_RootVelocity = Vector3.Zero; return; }
        m_RootVelocity = m_Animator.DeltaPosition * m_MoveSpeedMultiplier / dt;
        Vector3 v = m_RootVelocity + m_SprintBoost;
        m_Rigidbody.Velocity = new Vector3(v.X, m_Rigidbody.Velocity.Y, v.Z);
    }

    private Vector3 m_RootVelocity;

    // The feet's pace is read once a frame, but the ground's friction brakes the body on every physics step in
    // between: at 20 fps it lost more of its pace than at 60. Each grounded step starts again at the feet's pace.
    private void KeepRootMotionPace()
    {
        var rb = m_Rigidbody;
        if (!m_IsGrounded || rb == null || rb.IsKinematic || m_Animator == null || !m_Animator.ApplyRootMotion) return;
        Vector3 v = m_RootVelocity + m_SprintBoost;
        rb.Velocity = new Vector3(v.X, rb.Velocity.Y, v.Z);
    }

    // an ability that takes the body over writes its velocity: pushes booked before are no longer in it
    protected override void OnDeactivated() => m_SprintBoost = Vector3.Zero;
}
