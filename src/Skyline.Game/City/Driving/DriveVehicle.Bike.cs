using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Core;

namespace Skyline.Game.City;

/// <summary>
/// The bike's side of getting on and off: walk to the bike's left, swing a leg over onto the saddle, ride, and step
/// off the same side once it stands. There is no door. A crash throws the rider off: it lands on its feet beside the
/// fallen bike with its own movement back at once.
/// </summary>
public sealed partial class DriveVehicle
{
    /// <summary>How far beside the bike's mid-plane a rider thrown off lands, metres.</summary>
    public const float ThrownClear = 1.3f;

    /// <summary>The bike this character rides or is getting on or off.</summary>
    public BikeControl? Bike => gettingOnBike ? m_BikeControl : null;
    /// <summary>On the saddle with the bike's controls in hand.</summary>
    public bool Riding => gettingOnBike && playerBikeStatus == PlayerBikeStatus.Sit;

    /// <summary>Handles the handle trigger of a bike (the ride button, the press); false when it is not a bike's.</summary>
    private bool BikeHandle(Collider handleCollider)
    {
        var bundle = handleCollider.Transform.Root.SceneObject.Get<BikeComponents>();
        if (bundle == null) return false;
        bool can = CanRide(bundle);
        if (agentType == AgentType.Player) ShowGetIn(handleCollider, can);
        bool wants = agentType == AgentType.Player ? WantsToInteract() : drive;
        if (wants && can) GetOn(handleCollider, bundle);
        return true;
    }

    /// <summary>A bike that is no wreck and that nobody else is getting on or riding.</summary>
    public static bool CanRide(BikeComponents bundle)
    {
        var root = bundle.SceneObject;
        if (root.Get<BikeControl>() == null) return false;
        var ai = root.Get<AIVehicle>();
        if (ai != null && ai.wrecked) return false;
        return !Alive(bundle.occupant);
    }

    /// <summary>Starts getting onto the bike whose handle trigger is <paramref name="handleCollider"/>.</summary>
    public bool GetOn(Collider handleCollider, BikeComponents bundle)
    {
        if (gettingOnCar || gettingOnBike || !CanRide(bundle)) return false;
        var root = bundle.SceneObject;
        if (agentType == AgentType.Player) GameControl.In(Host)?.GetInVehicle();
        TriggerExitUI(false);
        TriggerControls(-1);
        drive = false;

        bikeComponents = bundle;
        bundle.occupant = this;
        m_AIVehicle = root.Get<AIVehicle>();
        m_BikeControl = root.Get<BikeControl>();
        // a bike lying where it fell is picked up by whoever gets on it
        m_BikeControl?.Recover();
        handleTrigger = bundle.handleTrigger;
        sitPoint = bundle.sitPoint;
        door = null;
        gettingOnCar = false;
        gettingOnBike = true;
        exitRequested = false;
        playerBikeStatus = PlayerBikeStatus.Idle;
        if (agentType == AgentType.Player) ShowGetIn(handleCollider, false);
        TriggerControls(1);
        TriggerExitUI(true);
        return true;
    }

    /// <summary>One step of getting on, riding or getting off; runs every frame while a bike sequence runs.</summary>
    public void GetinBike()
    {
        if (!Alive(bikeComponents) || !Alive(m_BikeControl) || sitPoint == null || handleTrigger == null)
        {
            LeaveBike(thrown: false);
            return;
        }
        if (m_BikeControl.crash && playerBikeStatus != PlayerBikeStatus.Idle)
        {
            ThrowOff();
            return;
        }
        float dt = Time.DeltaTime;
        float t = BikeClipTime();
        switch (playerBikeStatus)
        {
            case PlayerBikeStatus.Idle:
                if (Transform.Parent != sitPoint) Transform.SetParent(sitPoint, true);
                ComponentsStatus(false);
                if (MoveTo(handleTrigger, dt))
                {
                    m_Animator?.SetBoolParam("DriveBike", true);
                    BikeStep(PlayerBikeStatus.GettingOn);
                }
                break;
            case PlayerBikeStatus.GettingOn:
                if (agentType == AgentType.NPC) { bikeComponents.driving = true; bikeComponents.driver = this; }
                else bikeComponents.driving = false;
                if (t >= 0.4f) MoveTo(sitPoint, dt);
                if (t >= 1f)
                {
                    SnapTo(sitPoint);
                    BikeStep(PlayerBikeStatus.Sit);
                    SitOnBike();
                }
                break;
            case PlayerBikeStatus.Sit:
                SnapTo(sitPoint);
                if (exitRequested) { WaitToStand(); break; }
                SitOnBike();
                bool leave = agentType == AgentType.Player ? WantsToInteract() : drive;
                if (t >= 1f && leave)
                {
                    // let go of the bars and let it roll to a stand before stepping off
                    exitRequested = true;
                    drive = false;
                    if (agentType == AgentType.Player) GameControl.In(Host)?.GetOutVehicle();
                    if (m_AIVehicle != null) m_AIVehicle.vehicleStatus = VehicleStatus.EmptyOn;
                    WaitToStand();
                }
                break;
            case PlayerBikeStatus.GettingOff:
                if (agentType == AgentType.Player) SwapCameras(driving: false);
                if (t >= 0.4f && exitPoint != null)
                {
                    MoveTo(exitPoint, dt);
                    m_Animator?.SetBoolParam("DriveBike", false);
                }
                if (t > 0.8f) LeaveBike(thrown: false);
                break;
        }
    }

    /// <summary>Hero: the vehicle camera on the bike and its controls; a person: the bike is its to ride.</summary>
    private void SitOnBike()
    {
        var want = agentType == AgentType.Player ? VehicleStatus.Player : VehicleStatus.AI;
        if (agentType == AgentType.Player) SwapCameras(driving: true);
        if (m_AIVehicle != null && m_AIVehicle.vehicleStatus != want)
        {
            m_AIVehicle.vehicleStatus = want;
            m_BikeControl!.myRigidbody?.WakeUp();
        }
    }

    private void WaitToStand()
    {
        if (m_BikeControl!.speed > StepOutSpeed) return;
        exitRequested = false;
        var spot = BikeExitSpot();
        if (spot == null)
        {
            // hemmed in on both sides: the rider stays on
            if (m_AIVehicle != null) m_AIVehicle.vehicleStatus = agentType == AgentType.Player ? VehicleStatus.Player : VehicleStatus.AI;
            return;
        }
        exitPoint ??= new SceneObject(SceneObject.Scene, "Exit Point").Transform;
        exitPoint.SetParent(m_BikeControl.Transform, false);
        exitPoint.Position = spot.Value.at;
        exitPoint.Rotation = spot.Value.facing;
        TriggerExitUI(false);
        TriggerControls(-1);
        TriggerControls(0);
        drive = false;
        if (m_AIVehicle != null) m_AIVehicle.vehicleStatus = VehicleStatus.EmptyOn;
        if (Alive(bikeComponents) && bikeComponents.driver == this) { bikeComponents.driver = null; bikeComponents.driving = false; }
        BikeStep(PlayerBikeStatus.GettingOff);
    }

    /// <summary>The stand point on the bike's left, else its mirror on the right, where a standing character fits.</summary>
    private (Vector3 at, Quaternion facing)? BikeExitSpot()
    {
        var bike = m_BikeControl!.Transform;
        var left = handleTrigger!.Position;
        if (SpotIsFree(left, bike)) return (left, handleTrigger.Rotation);
        var local = bike.PointToLocal(left);
        var right = bike.PointToWorld(new Vector3(-local.X, local.Y, local.Z));
        if (SpotIsFree(right, bike)) return (right, Mathx.Euler(0f, Mathx.Heading(-bike.Right), 0f));
        return null;
    }

    /// <summary>
    /// The bike went down under its rider: the rider lands on its feet beside it, on whichever side has room (or
    /// where it is, when neither has), with its own movement, the follow camera and the on-foot controls back.
    /// </summary>
    private void ThrowOff()
    {
        var bike = m_BikeControl!.Transform;
        Vector3 side = bike.Right;
        side.Y = 0f;
        side = side.LengthSquared() > 1e-4f ? Vector3.Normalize(side) : Vector3.UnitX;
        Vector3 centre = bike.Position;
        Vector3 at = Transform.Position;
        foreach (float s in stackalloc[] { -1f, 1f })
        {
            var spot = Ground(centre + side * (s * ThrownClear));
            if (spot != null && SpotIsFree(spot.Value, bike)) { at = spot.Value; break; }
        }
        Transform.SetParent(null, true);
        Transform.Position = at;
        if (m_AIVehicle != null) m_AIVehicle.vehicleStatus = VehicleStatus.EmptyOn;
        LeaveBike(thrown: true);
    }

    /// <summary>Where the ground is under <paramref name="at"/> (from a little above it), or null over a drop or water.</summary>
    private Vector3? Ground(Vector3 at)
    {
        int n = Host.Physics.CastRayAll(at + new Vector3(0f, 1.5f, 0f), -Vector3.UnitY, groundHits, 4f,
            LayerSet.DefaultRaycastLayers | (1 << GameLayers.WaterLayer), TriggerQuery.Collide);
        float best = float.PositiveInfinity;
        Vector3? found = null;
        for (int i = 0; i < n; i++)
        {
            var c = groundHits[i].Collider;
            if (c == null) continue;
            if (c.HasTag(GameTags.Water) || c.SceneObject.Layer == GameLayers.WaterLayer) return null;
            if (c.IsTrigger || c.AttachedRigidBody != null) continue;
            if (groundHits[i].Distance < best) { best = groundHits[i].Distance; found = groundHits[i].Point; }
        }
        return found;
    }

    /// <summary>Off the bike, standing: the sequence is over, by stepping off or by being thrown.</summary>
    private void LeaveBike(bool thrown)
    {
        if (Alive(bikeComponents))
        {
            if (bikeComponents.occupant == this) bikeComponents.occupant = null;
            if (bikeComponents.driver == this) { bikeComponents.driver = null; bikeComponents.driving = false; }
        }
        bool wasSeated = playerBikeStatus != PlayerBikeStatus.GettingOff;
        gettingOnBike = false;
        exitRequested = false;
        Transform.SetParent(null, true);
        Stand();
        ComponentsStatus(true);
        m_Animator?.SetBoolParam("DriveBike", false);
        m_Animator?.SetFloatParam("BikeStatus", 0f);
        if (agentType == AgentType.Player && (thrown || wasSeated))
        {
            SwapCameras(driving: false);
            TriggerExitUI(false);
            TriggerControls(-1);
            TriggerControls(0);
        }
        if (thrown && characterComponents.myRigidbody is { } body) body.Velocity = Vector3.Zero;
        playerBikeStatus = PlayerBikeStatus.Idle;
        bikeComponents = null;
        m_AIVehicle = null;
        m_BikeControl = null;
        handleTrigger = sitPoint = null;
    }

    private float BikeClipTime()
    {
        if (m_Animator == null || !m_Animator.HasController) return float.PositiveInfinity;
        var info = m_Animator.CurrentPlayback(0);
        // a state other than the bike's is a step that cannot wait for its clip
        return info.Name == "Drive Bike" ? info.NormalizedTime : float.PositiveInfinity;
    }

    private void BikeStep(PlayerBikeStatus next)
    {
        playerBikeStatus = next;
        if (m_Animator == null) return;
        m_Animator.SetFloatParam("BikeStatus", (float)next);
        if (m_Animator.HasState(0, "Drive Bike")) m_Animator.Play("Drive Bike", 0, 0f);
    }
}
