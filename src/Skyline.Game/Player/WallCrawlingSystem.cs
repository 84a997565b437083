using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Player;

/// <summary>
/// Lets the hero walk straight onto a wall and crawl over it in any direction. While attached it owns the body:
/// gravity, the locomotion parts and gliding are off, the hero faces into the wall along its normal every frame, its
/// up turns towards the steering input and the body slides along that up. It lets go when the player jumps (the hero
/// drops back), when the wall runs out (the hero steps over the edge) or when a grapple starts.
/// </summary>
/// <remarks>
/// Runs once a frame, not per physics step. A cancel or a lost wall only clears the crawl flag; the exit itself runs
/// in the following frame, so the per-frame factors (0.7 for the attach, 0.05 for the steering, both tuned at 20 fps
/// and scaled to the frame's length) see whole frames.
/// </remarks>
public sealed class WallCrawlingSystem : Behaviour
{
    /// <summary>Below this a vector counts as zero (input, pending attach position).</summary>
    private const float Epsilon = 0.00001f;
    private const float AttachFactor = 0.7f, SteerFactor = 0.05f;
    /// <summary>How close the ground must come ahead of a hero crawling down for it to step off onto it, metres.</summary>
    public const float FootReach = 0.9f;
    private bool reachedFoot;
    private Vector3 footPoint;

    private bool canCrawl = true;
    private Vector3 move;
    private bool isCrawling;
    private bool cancleCrawl;
    private bool wasCrawling;
    private bool cancledWithJump;
    /// <summary>Crawl speed, metres a second at full input.</summary>
    public float crawlSpeed = 3f;
    /// <summary>Length of the wall probe; the probe while attached is twice as long, after a grapple 100 times.</summary>
    public float wallDetectionRange = 1f;
    public int wallLayer = LayerSet.DefaultRaycastLayers;
    /// <summary>The follow camera's offset from the hero while crawling.</summary>
    public Vector3 crawlingCamOffset = new(0.35f, 0.2f, 0f);
    private Vector3 originalCamOffset;
    private Vector3 newPosition;
    private Quaternion newRotation = Quaternion.Identity;
    private Vector3 smoothMove;
    private Vector3 colliderOriginalOffset;
    private RigidBody? rb;
    private ThirdPersonUserControl? thirdPersonControls;
    private ThirdPersonCharacter? thirdPersonCharacter;
    private Animator? animator;
    private CapsuleCollider? capCollider;
    private GlidingSystem? gliding;
    private PlayerCamera? playerCam;

    public bool CanCrawl => canCrawl;
    public bool IsCrawling => isCrawling;
    public bool WasCrawling => wasCrawling;
    public bool CancledWithJump => cancledWithJump;
    public Vector3 Move => move;
    public Vector3 SmoothMove => smoothMove;
    /// <summary>The attach position still being eased towards; zero when none is pending.</summary>
    public Vector3 PendingPosition => newPosition;

    protected override void OnFirstFrame()
    {
        rb = Get<RigidBody>();
        thirdPersonControls = Get<ThirdPersonUserControl>();
        thirdPersonCharacter = Get<ThirdPersonCharacter>();
        animator = Get<Animator>();
        capCollider = Get<CapsuleCollider>();
        gliding = Get<GlidingSystem>();
        if (capCollider != null) colliderOriginalOffset = capCollider.Center;
        FollowCamera();
    }

    /// <summary>This frame's input: the movement (normalised here) and whether jump went down.</summary>
    public void SetCrawlInput(Vector3 _move, bool _cancle)
    {
        move = Mathx.IsFinite(_move) ? Mathx.NormalizedOrZero(_move) : Vector3.Zero;
        if (move.LengthSquared() < Epsilon * Epsilon) move = Vector3.Zero;
        cancleCrawl = _cancle;
    }

    protected override void OnFrame()
    {
        canCrawl = !Bool("isGliding") && !Bool("grapple") && Bool("OnGround");
        // a grapple fired from the wall takes the hero off it; the probe below still decides the flag
        if (Bool("grapple") && wasCrawling) CancleCrawl();
        // not while an exit is pending: a jump with the stick held would take hold of the same wall again at once
        if (canCrawl && !(wasCrawling && !isCrawling) && move.Length() > 0f) StartCrawling(false);

        if (isCrawling) Crawl();
        else if (wasCrawling) CancleCrawl();

        animator?.SetBoolParam("isCrawling", isCrawling);
    }

    private void Crawl()
    {
        var t = Transform;
        if (rb != null) rb.UseGravity = false;
        if (thirdPersonControls != null) thirdPersonControls.Enabled = false;
        if (thirdPersonCharacter != null) thirdPersonCharacter.Enabled = false;
        if (gliding != null) gliding.Enabled = false;

        wasCrawling = true;
        if (cancleCrawl)
        {
            isCrawling = false;
            cancledWithJump = true;
        }

        float dt = Time.DeltaTime;
        if (newPosition.LengthSquared() >= 1e-10f)
        {
            float attach = Mathx.FrameFactor(AttachFactor, dt);
            Vector3 p = t.Position + (newPosition - t.Position) * attach;
            t.Position = p;
            t.Rotation = Mathx.Lerp(t.Rotation, newRotation, attach);
            if (Vector3.Distance(p, newPosition) < 0.1f)
            {
                t.Position = newPosition;
                t.Rotation = newRotation;
                newPosition = Vector3.Zero;
            }
        }

        if (Probe(t.Position, t.Forward, wallDetectionRange * 2f, out var hit))
            t.Rotation = Mathx.RotationBetween(Vector3.UnitZ, -hit.Normal);
        else if (newPosition == Vector3.Zero)
        {
            // the wall ran out under the hero: it steps over the edge, even if jump went down this very frame
            cancledWithJump = false;
            isCrawling = false;
        }
        // else still easing onto a wall found from afar (the end of a grapple), which the short probe cannot reach
        // yet: giving up would drop the hero after a leap most of the way across

        smoothMove += (move - smoothMove) * Mathx.FrameFactor(SteerFactor, dt);
        if (smoothMove.Length() > 0f)
        {
            float a = MathF.Atan2(-smoothMove.X, smoothMove.Z) * 57.29578f;
            float z = t.EulerAngles.Z;
            t.Rotate(new Vector3(0f, 0f, a - z));
        }

        // crawling head first down the wall (the roll just set), the ground comes up under the hands: the hero
        // stands up at the foot
        if (isCrawling && move.LengthSquared() > 0f && t.Up.Y < -0.5f
            && Probe(t.Position, t.Up, FootReach, out var floor) && floor.Normal.Y > 0.7f)
        {
            isCrawling = false;
            cancledWithJump = false;
            reachedFoot = true;
            footPoint = floor.Point;
        }

        float amount = move.Length();
        if (rb != null) rb.IsKinematic = amount == 0f;
        // The climb waits for the hero to settle on the wall: a step taken while still easing onto it was pulled
        // back by the ease, and at a high frame rate the two met short of the snap distance, leaving a hero with
        // the stick held hanging on the wall for good.
        if (newPosition == Vector3.Zero) t.Position += t.Up * (crawlSpeed * amount * dt);

        animator?.SetFloatParam("Forward", amount);
        animator?.SetBoolParam("OnGround", true);
        if (capCollider != null && capCollider.Center != Vector3.Zero) capCollider.Center = Vector3.Zero;
        var view = FollowCamera();
        if (view != null) view.targetOffset = crawlingCamOffset;
    }

    /// <summary>
    /// Probes for a wall ahead of the chest and, on a hit, starts easing onto it 0.3 short of the surface. After a
    /// grapple swing the probe reaches 100 times as far, since the hero arrives a few metres off the wall.
    /// </summary>
    public void StartCrawling(bool _wasGappling)
    {
        if (isCrawling) return;
        var t = Transform;
        float range = _wasGappling ? wallDetectionRange * 100f : wallDetectionRange;
        Vector3 forward = t.Forward;
        Vector3 origin = t.Position + t.Up * 1f - forward * 0.2f;
        if (Probe(origin, forward, range, out var hit) && !IsPost(hit))
        {
            isCrawling = true;
            newPosition = hit.Point - forward * 0.3f;
            newRotation = Mathx.RotationBetween(Vector3.UnitZ, -hit.Normal);
        }
        move = Vector3.Zero;
        Vector3 e = t.EulerAngles;
        t.EulerAngles = new Vector3(e.X, e.Y, 0f);
    }

    /// <summary>Lets go of the wall at once (the hero is being put elsewhere): no exit move, nothing left to ease onto.</summary>
    internal void EndForTeleport()
    {
        if (!isCrawling && !wasCrawling) return;
        isCrawling = false;
        cancledWithJump = false;
        newPosition = Vector3.Zero;
        move = Vector3.Zero;
        CancleCrawl();
        animator?.SetBoolParam("isCrawling", false);
    }

    /// <summary>Lets go of the wall: gravity and the locomotion come back, the hero stands up and makes its exit move.</summary>
    public void CancleCrawl()
    {
        var t = Transform;
        if (rb != null)
        {
            rb.UseGravity = true;
            rb.IsKinematic = false;
        }
        if (thirdPersonControls != null) thirdPersonControls.Enabled = true;
        if (thirdPersonCharacter != null) thirdPersonCharacter.Enabled = true;
        if (gliding != null) gliding.Enabled = true;
        Vector3 wallNormal = Mathx.NormalizedOrZero(-(t.Forward with { Y = 0f }));
        t.EulerAngles = new Vector3(0f, t.EulerAngles.Y, 0f);
        // down at the foot the hero turns round: it came down head first, and walks on away from the wall
        if (reachedFoot && wallNormal != Vector3.Zero) t.Rotation = Mathx.RotationFacing(wallNormal);
        if (capCollider != null && capCollider.Center != colliderOriginalOffset) capCollider.Center = colliderOriginalOffset;
        var view = FollowCamera();
        if (view != null) view.targetOffset = originalCamOffset;
        // three ways off a wall: a jump drops back from it, the foot of the wall sets the hero on the ground with its
        // back to the wall, and the top of it (the wall ran out) steps over the edge
        if (reachedFoot) t.Position = footPoint + wallNormal * 0.5f;
        else if (cancledWithJump) t.Position -= t.Forward * 1f;
        else t.Position += t.Up * 0.5f + t.Forward * 1f;
        reachedFoot = false;
        wasCrawling = false;
    }

    // A scene may open on a stand-in camera that leaves once the follow camera is in: find the follow camera when
    // it is first needed, and take its resting offset then.
    private PlayerCamera? FollowCamera()
    {
        if (playerCam != null && !playerCam.IsDestroyed) return playerCam;
        playerCam = Camera.Main(Host)?.SceneObject.Get<PlayerCamera>() ?? FindFirstOfType<PlayerCamera>();
        if (playerCam != null) originalCamOffset = playerCam.targetOffset;
        return playerCam;
    }

    /// <summary>Narrower than this across its face, metres, a surface is a post or a trunk, not a wall to climb.</summary>
    public const float MinWallWidth = 1f;

    // A lamp post, a tree trunk or a signal post is no wall: a player running at one expects to stop at it or slide
    // past, not to be carried up a pole as thin as an arm. Told apart by the width of the solid across the face hit.
    private static bool IsPost(in RayHit hit)
    {
        if (hit.Collider == null) return false;
        var (min, max) = hit.Collider.Bounds;
        Vector3 along = Vector3.Normalize(new Vector3(-hit.Normal.Z, 0f, hit.Normal.X) + new Vector3(1e-6f, 0f, 0f));
        float width = MathF.Abs(along.X) * (max.X - min.X) + MathF.Abs(along.Z) * (max.Z - min.Z);
        return width < MinWallWidth;
    }

    // Walls are what stands still: a body the physics moves (a person, a car) would slide away under the hero.
    private bool Probe(Vector3 origin, Vector3 direction, float range, out RayHit hit)
        => PhysicsProbe.CastRay(Host.Physics, origin, direction, range, wallLayer, out hit, rb, staticOnly: true);

    private bool Bool(string name) => animator != null && animator.BoolParam(name);

}
