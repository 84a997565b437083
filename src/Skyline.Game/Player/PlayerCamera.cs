using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Player;

/// <summary>
/// The orbit camera that follows the hero on foot. Mouse, right stick, the on-screen camera axes or a drag on the
/// HUD's touch field orbit it; looking up pulls it in (a unit per 30 degrees), the camera input sways it a little,
/// and a ray along the view keeps walls from coming between it and the hero. It runs after the animation pass, so
/// it frames the pose the hero ends the frame in.
/// </summary>
public sealed class PlayerCamera : Behaviour
{
    public Transform? target;
    /// <summary>Layers that block the view.</summary>
    public int lineOfSightMask = LayerSet.DefaultRaycastLayers;
    /// <summary>Smoothing time of the orbit angles, seconds.</summary>
    public float smoothTime = 0.12f;
    /// <summary>Smoothing time of the pivot offset, seconds.</summary>
    public float smoothRotate = 0.15f;
    public float xSpeed = 120f, ySpeed = 120f;
    public float yMinLimit = -60f, yMaxLimit = 75f;
    /// <summary>Resting distance from the pivot.</summary>
    public float cameraDistance = 5f;
    /// <summary>x: sideways offset of the view; y: height of the pivot above the target (z is not used).</summary>
    public Vector3 targetOffset = new(0f, 0.2f, 0f);
    public bool visibleMouseCursor;

    public float x, y, z;
    public float xSmooth, ySmooth, zSmooth;
    public float xSmooth2, ySmooth2;
    public float distance;
    public float xVelocity, yVelocity, zVelocity, xSmooth2Velocity, ySmooth2Velocity, distanceVelocity;
    public Vector3 posVelocity;
    public Vector3 targetPos;
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Distance of the camera behind the pivot after the sight-line test of the last frame.</summary>
    public float SightDistance { get; private set; }

    protected override void OnFirstFrame()
    {
        Vector3 e = Transform.EulerAngles;
        x = e.Y;
        // the same pitch, signed: 350 read as a pitch would clamp to the lower limit and look at the ground
        y = Mathx.WrapAngle180(e.X);
        // start the smoothed view where the camera already looks, or the first second swings round from north
        xSmooth = x;
        ySmooth = y;
        if (distance <= 0f) distance = cameraDistance;
    }

    protected override void OnFrame()
    {
        // the pointer is the player's look while the game runs, and a pointer again on any panel that stops it
        Host.Input.CursorCaptured = !visibleMouseCursor && target != null
            && GameplayInput.IsOpenFor(Host, target.SceneObject.Get<PlayerHealthManager>());
        if (target == null || target.SceneObject.IsDestroyed)
        {
            target = null;
            var hero = FindTagged(GameTags.Player);
            if (hero != null) target = hero.Transform;
        }
    }

    protected override void OnAfterAnimation()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        float dt = Time.DeltaTime;
        var input = Host.Input;

        // The orbit speeds and the sway were tuned a frame at a time at 20 frames a second. Mouse motion is already
        // an amount per frame and turns the view as it comes; a held level (a stick, the on-screen camera axes) turns
        // it by its 20 fps step once per twentieth of a second. The sway follows the motion as a rate, so a faster
        // frame rate, which cuts the same hand movement into smaller pieces, sways the view just as far.
        float frames = 20f * dt;
        // looking round stops while paused or behind a panel, where the mouse is the pointer
        switch (GameplayInput.IsOpen(Host) ? GameControl.ModeIn(Host) : default)
        {
            case ControlMode.simple:
            {
                float lx = input.Virtual.ReadAxis("Mouse X"), ly = input.Virtual.ReadAxis("Mouse Y");
                float mx = input.Virtual.ReadAxisMotion("Mouse X"), my = input.Virtual.ReadAxisMotion("Mouse Y");
                x += (mx + (lx - mx) * frames) * xSpeed * 0.02f;
                y -= (my + (ly - my) * frames) * ySpeed * 0.02f;
                xSmooth2 = Mathx.SmoothFollow(xSmooth2, SwayInput(input.ReadAxis("Mouse X"), input.ReadAxisMotion("Mouse X"), frames) / 5f, ref xSmooth2Velocity, 0.1f, dt);
                ySmooth2 = Mathx.SmoothFollow(ySmooth2, SwayInput(input.ReadAxis("Mouse Y"), input.ReadAxisMotion("Mouse Y"), frames) / 5f, ref ySmooth2Velocity, 0.1f, dt);
                break;
            }
            case ControlMode.touch:
            {
                float cx = input.Virtual.ReadAxis("Camera X"), cy = input.Virtual.ReadAxis("Camera Y");
                // the drag is the finger's movement since the last frame, like the mouse's
                Vector2 drag = Vector2.Zero;
                var field = GameplayUIHandler.Instance?.playerTouchField;
                if (Alive(field)) drag = field.TouchDist;
                x += (cx * frames + drag.X) * xSpeed * 0.02f;
                y += (cy * frames + drag.Y) * ySpeed * -0.02f;
                xSmooth2 = Mathx.SmoothFollow(xSmooth2, cx / 5f, ref xSmooth2Velocity, 0.1f, dt);
                ySmooth2 = Mathx.SmoothFollow(ySmooth2, cy / 5f, ref ySmooth2Velocity, 0.1f, dt);
                break;
            }
        }

        y = ClampPitch(y, yMinLimit, yMaxLimit);
        distance = Mathx.SmoothFollow(distance, cameraDistance + Mathx.Clamp(y / 30f, -100f, 0f), ref distanceVelocity, 0.2f, dt);
        xSmooth = Mathx.SmoothFollow(xSmooth, x, ref xVelocity, smoothTime, dt);
        ySmooth = Mathx.SmoothFollow(ySmooth, y, ref yVelocity, smoothTime, dt);
        rotation = Mathx.Euler(ySmooth, xSmooth, zSmooth);

        Vector3 s = Transform.DirectionToWorld(new Vector3(Mathx.Clamp(xSmooth2, -0.4f, 0.4f), 0f, 0f));
        var pivotGoal = new Vector3(s.X, s.Y + targetOffset.Y - Mathx.Clamp(ySmooth2, -0.2f, 0.2f), s.Z);
        targetPos = Mathx.SmoothFollow(targetPos, pivotGoal, ref posVelocity, smoothRotate, dt);
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, rotation);

        // The sight line starts where the view turns about, at the hero's upper body: from near the feet, a view
        // tilted up met the street a metre behind the hero and pulled the camera into its head.
        Vector3 pivot = target.Position + targetPos + Transform.DirectionToWorld(new Vector3(targetOffset.X, 1.5f, 0.1f));
        Vector3 at = pivot + back * distance;
        bool lifted = false;
        if (SightBlocked(pivot, back, distance, out float hitDistance, out Vector3 normal))
        {
            at = pivot + back * MathF.Max(hitDistance - WallMargin, 0f);
            // Looking up, the way back runs into the street: the camera keeps its distance and rides up onto the
            // ground instead, so the hero stays whole in the view from below (a shortened line put it in the head).
            if (normal.Y > 0.7f)
            {
                Vector3 onGround = pivot + back * distance;
                float floor = pivot.Y + back.Y * hitDistance + WallMargin;
                onGround.Y = MathF.Max(onGround.Y, floor);
                Vector3 way = onGround - pivot;
                float len = way.Length();
                if (len > 1e-4f && !SightBlocked(pivot, way / len, len + WallMargin, out _, out _))
                {
                    at = onGround;
                    lifted = true;
                }
            }
        }
        // a hero gone under keeps the camera above the surface, looking down at it
        // (the surface is looked for over the hero as well as over the camera: at a quay the camera may hang over
        // the gap between the water and the wall)
        float surfaceY = MathF.Max(WaterSurfaceAbove(at), WaterSurfaceAbove(pivot));
        if (at.Y < surfaceY + WallMargin)
        {
            at.Y = surfaceY + WallMargin;
            lifted = true;
        }
        SightDistance = Vector3.Distance(pivot, at);

        // Raised off its orbit, the camera turns half way back towards the pivot: the hero's legs come back into the
        // view, and the view still looks up where the player looks (the grapple aims along it).
        Transform.Rotation = lifted ? Mathx.Slerp(rotation, Mathx.RotationFacing(pivot - at), LiftedLookBack) : rotation;
        Transform.Position = at;
    }

    // The camera input as the sway reads it: its held level, plus its motion as the amount it would have come to
    // in a frame at 20 frames a second.
    private static float SwayInput(float value, float motion, float frames)
        => value - motion + (frames > 0f ? motion / frames : 0f);

    // The height of a water surface over (or at) the point, or minus infinity where there is none.
    private float WaterSurfaceAbove(Vector3 p)
    {
        int water = lineOfSightMask & (1 << GameLayers.WaterLayer);
        if (water == 0) return float.NegativeInfinity;
        const float Probe = 50f;
        return Host.Physics.CastRay(p + Vector3.UnitY * Probe, -Vector3.UnitY, out var surface, Probe + 1f, water, TriggerQuery.Collide)
            && surface.Distance > 0f ? surface.Point.Y : float.NegativeInfinity;
    }

    /// <summary>Share of the turn back towards the pivot while the camera rides on the ground (1 would look through the pivot and no longer up).</summary>
    public const float LiftedLookBack = 0.5f;

    /// <summary>How far in front of what blocks the view the camera stops, metres: more than its near plane, so no wall is cut open.</summary>
    public const float WallMargin = 0.35f;

    // Every collider on the hero's own objects is passed over (its capsule, a ragdoll's bones, a held weapon): a
    // capsule that turns flat for a grapple or moves for a crawl must not take the camera into the head.
    private readonly List<RayHit> sightHits = new(16);

    private bool SightBlocked(Vector3 from, Vector3 direction, float length, out float hitDistance, out Vector3 normal)
    {
        hitDistance = length;
        normal = Vector3.Zero;
        if (!(length > 0f)) return false;
        bool found = Nearest(Host.Physics.CastRayAll(from, direction, sightHits, length, lineOfSightMask, TriggerQuery.Ignore),
            ref hitDistance, ref normal);
        // water takes no weight, so it is a trigger, but the camera stays out of it as out of a wall
        int waterMask = lineOfSightMask & (1 << GameLayers.WaterLayer);
        if (waterMask != 0)
            found |= Nearest(Host.Physics.CastRayAll(from, direction, sightHits, length, waterMask, TriggerQuery.Collide), ref hitDistance, ref normal);
        return found;
    }

    private bool Nearest(int n, ref float hitDistance, ref Vector3 normal)
    {
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var h = sightHits[i];
            if (h.Collider == null || IsHero(h.Collider.SceneObject)) continue;
            // starting under the surface, the water's own face is behind the view: only what is met from outside counts
            if (h.Distance <= 0f) continue;
            if (h.Distance < hitDistance) { hitDistance = h.Distance; normal = h.Normal; found = true; }
        }
        return found;
    }

    private bool IsHero(SceneObject o)
    {
        var root = target?.SceneObject;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    // a scene without the follow camera (the menus) gets its pointer back
    protected override void OnDeactivated() => Host.Input.CursorCaptured = false;

    /// <summary>Wraps a pitch that ran past a whole turn back by one turn, then clamps it to the limits.</summary>
    public static float ClampPitch(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathx.Clamp(angle, min, max);
    }
}
