using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Core;

namespace Skyline.Game.Player;

/// <summary>
/// Fires a grapple line at whatever the camera looks at and pulls the hero in a straight line towards it: the hero
/// faces the point, lies along its flight and the camera pulls back. The pull stops 5 units short of the point, on a
/// second press of the grapple button or on jump. A pull that was not ended by a jump and hangs on an "Impact"
/// surface hands the hero to wall crawling. Aiming runs per frame; pulling per physics step.
/// </summary>
public sealed class GrappleSystem : Behaviour
{
    /// <summary>The pull ends this close to the grapple point.</summary>
    public const float ArrivalDistance = 5f;
    public const string HelperName = "Grapple Helper";

    private bool grapple;
    private bool cancleGrapple;
    private bool wasGrappling;
    private bool cancledByJump;
    private readonly bool canGrapple = true;
    public bool isGrappling;
    private SceneObject? grappleHelper;
    private Vector3 originalRotation;
    private Transform? grappledTransform;
    /// <summary>The hero's right index finger (intermediate bone), where the rope starts.</summary>
    public Transform? ropeStartPoint;
    /// <summary>Distance moved per physics step while pulling (not scaled by the step).</summary>
    public float grappleMoveSpeed = 0.8f;
    /// <summary>Longest grapple, measured from the camera.</summary>
    public float grappleRange = 150f;
    public int detectableLayers = LayerSet.DefaultRaycastLayers;
    /// <summary>The follow camera's offset from the hero during a pull.</summary>
    public Vector3 grappleCameraOffset = new(0f, 0.8f, 0f);
    private Vector3 originalCameraOffset;
    private Camera? camera;
    private PlayerCamera? playerCamScript;
    private RigidBody? rb;
    private Animator? animator;
    private CapsuleCollider? capCollider;
    private ThirdPersonUserControl? thirdPersonControls;

    public bool WasGrappling => wasGrappling;
    public bool CancledByJump => cancledByJump;
    public Transform? GrappledTransform => grappledTransform;
    public SceneObject? GrappleHelper => grappleHelper;

    protected override void OnFirstFrame()
    {
        grappleHelper = new SceneObject(SceneObject.Scene, HelperName);
        camera = Camera.Main(Host);
        rb = Get<RigidBody>();
        animator = Get<Animator>();
        capCollider = Get<CapsuleCollider>();
        thirdPersonControls = Get<ThirdPersonUserControl>();
        FollowCamera();
        originalRotation = Transform.EulerAngles;
        ropeStartPoint = FindRopeStart();
    }

    // A scene may open on a stand-in camera that leaves once the follow camera is in: find the follow camera when
    // it is first needed, and take its resting offset then.
    private PlayerCamera? FollowCamera()
    {
        if (playerCamScript != null && !playerCamScript.IsDestroyed) return playerCamScript;
        playerCamScript = Camera.Main(Host)?.SceneObject.Get<PlayerCamera>() ?? FindFirstOfType<PlayerCamera>();
        if (playerCamScript != null) originalCameraOffset = playerCamScript.targetOffset;
        return playerCamScript;
    }

    // The animator meets its skeleton only when it first plays, after start-up: ask the skeleton itself as well.
    private Transform? FindRopeStart()
        => animator?.BoneOf(HumanBone.RightIndexIntermediate)
            ?? Get<Skeleton>()?.GetBone(HumanBone.RightIndexIntermediate);

    protected override void OnDestroyed()
    {
        if (Alive(grappleHelper)) Destroy(grappleHelper);
    }

    /// <summary>
    /// This frame's input: the grapple button went down, and the jump button went down. A jump is kept until a
    /// physics step has seen it, so a frame too short for a step cannot lose it.
    /// </summary>
    public void SetGrappleInput(bool _grapple, bool _cancle)
    {
        grapple = _grapple;
        cancleGrapple |= _cancle;
    }

    /// <summary>Where the line hangs: the position of the "Grapple Helper" marker.</summary>
    public Vector3 GetGrapplePoint() => Alive(grappleHelper) ? grappleHelper.Transform.Position : Transform.Position;

    protected override void OnFrame()
    {
        if (canGrapple && grapple)
        {
            grapple = false;
            if (isGrappling) isGrappling = false;
            else Aim();
        }
        animator?.SetBoolParam("grapple", isGrappling);
    }

    /// <summary>Presses of the grapple button that found nothing to hook (the aiming cue counts them).</summary>
    public int MissCount { get; private set; }

    /// <summary>What a grapple fired now would hook: the first surface along the view within range.</summary>
    public bool FindHook(out RayHit hit)
    {
        hit = default;
        if (camera == null || camera.IsDestroyed || !camera.IsRunning) camera = Camera.Main(Host);
        if (camera == null) return false;
        var view = camera.Transform;
        return PhysicsProbe.CastRay(Host.Physics, view.Position, view.Forward, grappleRange, detectableLayers, out hit, rb);
    }

    private void Aim()
    {
        if (!FindHook(out var hit))
        {
            MissCount++;
            return;
        }
        if (!Alive(grappleHelper)) grappleHelper = new SceneObject(SceneObject.Scene, HelperName);
        isGrappling = true;
        ropeStartPoint ??= FindRopeStart();
        grappledTransform = hit.Transform;
        grappleHelper!.Transform.Position = hit.Point;
        Transform.LookAt(grappleHelper.Transform.Position);
    }

    protected override void OnPhysicsStep()
    {
        if (isGrappling)
        {
            wasGrappling = true;
            animator?.SetBoolParam("OnGround", false);
            if (cancleGrapple)
            {
                isGrappling = false;
                cancledByJump = true;
            }
            MoveTowards(GetGrapplePoint(), grappleMoveSpeed);
            if (rb != null) rb.IsKinematic = true;
            if (capCollider != null && capCollider.Direction != CapsuleDirection.Z) capCollider.Direction = CapsuleDirection.Z;
            var view = FollowCamera();
            if (view != null) view.targetOffset = grappleCameraOffset;
            if (thirdPersonControls != null) thirdPersonControls.Enabled = false;
        }
        else if (wasGrappling)
        {
            CancleGrapple();
            var target = grappledTransform;
            if (!cancledByJump && target != null && !target.SceneObject.IsDestroyed
                && target.SceneObject.Layer == Layers.LayerNamed(GameLayers.Impact))
            {
                var crawl = Get<WallCrawlingSystem>();
                crawl?.StartCrawling(true);
                // A line hooked at the very top of a wall ends the pull above the edge, where the wall probe finds
                // nothing and the hero would drop into the street: step onto the roof behind the edge instead.
                if (crawl != null && !crawl.IsCrawling) StepOntoRoofAt(GetGrapplePoint());
            }
            grappledTransform = null;
        }
        cancleGrapple = false;
    }

    /// <summary>How far above and behind a hooked top edge a roof is looked for (metres).</summary>
    public const float RoofSearchHeight = 3f, RoofSearchInset = 0.8f;

    /// <summary>Puts the hero on the flat roof just past <paramref name="point"/>, if there is one within reach.</summary>
    private bool StepOntoRoofAt(Vector3 point)
    {
        Vector3 flat = point - Transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-6f) flat = Transform.Forward with { Y = 0f };
        if (flat.LengthSquared() < 1e-6f) return false;
        flat = Vector3.Normalize(flat);
        Vector3 from = point + flat * RoofSearchInset + Vector3.UnitY * RoofSearchHeight;
        if (!PhysicsProbe.CastRay(Host.Physics, from, -Vector3.UnitY, RoofSearchHeight * 2f, detectableLayers, out var roof, rb, staticOnly: true)) return false;
        if (roof.Normal.Y < 0.7f || MathF.Abs(roof.Point.Y - point.Y) > RoofSearchHeight) return false;
        // already over that roof (or something as high): the fall sets the hero down where it is
        if (PhysicsProbe.CastRay(Host.Physics, Transform.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, 50f, detectableLayers, out var below, rb, staticOnly: true)
            && below.Point.Y >= roof.Point.Y - 0.5f) return false;
        Transform.Position = roof.Point + Vector3.UnitY * 0.05f;
        if (rb != null) rb.Velocity = Vector3.Zero;
        return true;
    }

    /// <summary>One pull step: <paramref name="_speed"/> units straight towards the point; arriving within 5 ends the pull.</summary>
    public void MoveTowards(Vector3 _point, float _speed)
    {
        Vector3 d = _point - Transform.Position;
        d = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        if (!float.IsFinite(_speed)) _speed = 0f;
        Transform.Position += d * _speed;
        if (Vector3.Distance(Transform.Position, _point) < ArrivalDistance)
        {
            isGrappling = false;
            cancledByJump = false;
        }
    }

    /// <summary>Lets go of the line at once, without the crawl or roof step an ordinary arrival makes (the hero is being put elsewhere).</summary>
    internal void EndForTeleport()
    {
        if (!isGrappling && !wasGrappling) return;
        isGrappling = false;
        cancleGrapple = false;
        grapple = false;
        grappledTransform = null;
        CancleGrapple();
        animator?.SetBoolParam("grapple", false);
    }

    /// <summary>Gives the body back to the locomotion after a pull: camera, input, gravity, an upright stance.</summary>
    public void CancleGrapple()
    {
        var view = FollowCamera();
        if (view != null) view.targetOffset = originalCameraOffset;
        if (thirdPersonControls != null) thirdPersonControls.Enabled = true;
        if (rb != null) rb.IsKinematic = false;
        Transform.EulerAngles = new Vector3(originalRotation.X, Transform.EulerAngles.Y, originalRotation.Z);
        if (capCollider != null && capCollider.Direction != CapsuleDirection.Y) capCollider.Direction = CapsuleDirection.Y;
        wasGrappling = false;
    }
}
