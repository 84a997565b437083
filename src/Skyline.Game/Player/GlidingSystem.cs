using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Game.Player;

/// <summary>
/// Gliding: with any movement input while airborne, clear of the ground and not grappling, the hero lies flat, flies
/// along its facing at a fixed speed and sinks at a fixed rate. It needs no button of its own. The forward push waits
/// for the animator's "Glide" state, so the flight starts with the animation; the component never turns the hero.
/// </summary>
/// <remarks>Switched off while wall crawling; while off it does nothing, the capsule and gravity settings included.</remarks>
public sealed class GlidingSystem : Behaviour
{
    public const string GlideState = "Glide";

    private bool isGliding;
    private bool canGlide;
    /// <summary>Forward speed while gliding, metres a second.</summary>
    public float glidingForwardSpeed = 10f;
    /// <summary>Constant sink speed while gliding, metres a second.</summary>
    public float glidingDownwardForce = 2.5f;
    /// <summary>Length of the downward probe, which starts half a metre above the feet.</summary>
    public float groundDetectionRange = 1.5f;
    /// <summary>
    /// Clear air below the feet, metres, that a glide needs to open (once open it flies on down to the probe's
    /// range): a hop over a kerb or a running jump on flat ground stays a jump.
    /// </summary>
    public float glideStartHeight = 3f;
    public int detectableLayers = LayerSet.DefaultRaycastLayers;
    private Animator? animator;
    private RigidBody? rb;
    private CapsuleCollider? capCollider;
    private ThirdPersonCharacter? thirdPersonCharacter;
    private float normalGravityMultiplier = 2f;

    public bool IsGliding => isGliding;
    public bool CanGlide => canGlide;

    protected override void OnFirstFrame()
    {
        animator = Get<Animator>();
        rb = Get<RigidBody>();
        capCollider = Get<CapsuleCollider>();
        thirdPersonCharacter = Get<ThirdPersonCharacter>();
        // the airborne gravity the hero's designer gave the locomotion, restored whenever the glide ends
        if (thirdPersonCharacter != null) normalGravityMultiplier = thirdPersonCharacter.m_GravityMultiplier;
    }

    // Switched off by the crawl in the middle of a glide, the hero must not stay lying, light and flagged as
    // gliding on the wall for as long as it crawls.
    protected override void OnDeactivated()
    {
        if (!isGliding && !(animator?.BoolParam("isGliding") ?? false)) return;
        isGliding = false;
        canGlide = false;
        SetCapsule(CapsuleDirection.Y);
        if (thirdPersonCharacter != null) thirdPersonCharacter.m_GravityMultiplier = normalGravityMultiplier;
        animator?.SetBoolParam("isGliding", false);
    }

    /// <summary>This frame's glide input: true while any movement input is present.</summary>
    public void SetGlideInput(bool _isGliding) => isGliding = _isGliding;

    protected override void OnPhysicsStep()
    {
        bool hit = PhysicsProbe.CastRay(Host.Physics, Transform.Position + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY,
            groundDetectionRange, detectableLayers, out _, rb);

        if (Bool("OnGround") || Bool("grapple"))
        {
            canGlide = false;
            isGliding = false;
        }
        else
        {
            canGlide = !hit && (Bool("isGliding") || !PhysicsProbe.CastRay(Host.Physics, Transform.Position, -Vector3.UnitY,
                glideStartHeight, detectableLayers, out _, rb));
            if (!canGlide) isGliding = false;
            else if (isGliding && rb != null && animator != null && animator.CurrentPlayback(0).Named(GlideState))
            {
                rb.MovePosition(rb.Position + Transform.Forward * (glidingForwardSpeed * Time.FixedDeltaTime));
                Vector3 v = rb.Velocity;
                rb.Velocity = new Vector3(v.X, -glidingDownwardForce, v.Z);
            }
        }

        SetCapsule(isGliding ? CapsuleDirection.Z : CapsuleDirection.Y);
        if (thirdPersonCharacter != null) thirdPersonCharacter.m_GravityMultiplier = isGliding ? 1f : normalGravityMultiplier;
        animator?.SetBoolParam("isGliding", isGliding);
    }

    // The collider rebuilds its shape on every write, so it is written only when the direction really changes.
    private void SetCapsule(CapsuleDirection direction)
    {
        if (capCollider != null && capCollider.Direction != direction) capCollider.Direction = direction;
    }

    private bool Bool(string name) => animator != null && animator.BoolParam(name);
}
