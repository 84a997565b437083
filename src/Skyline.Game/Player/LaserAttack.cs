using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.UI;

namespace Skyline.Game.Player;

/// <summary>
/// The eye laser. While the button is held and there is energy, a beam runs from the head to what the camera aims
/// at; what it rests on is pushed off its surface and takes damage for as long as the beam stays. Firing drains 2
/// energy a second, and energy refills (after the usual pause) at all other times. It stands down while the hero
/// sprints, holds a weapon, grapples or crawls.
/// </summary>
public sealed class LaserAttack : Behaviour
{
    public bool canAttack = true;
    public bool startLaser;
    /// <summary>The head bone: the beam starts there.</summary>
    public Transform? startPoint;
    public SceneObject? laserObj;
    public Prefab? laserPrefab;
    /// <summary>Damage a second of contact.</summary>
    public float damage = 25f;
    public float range = 60f;
    public int detectableLayers = LayerSet.DefaultRaycastLayers;
    /// <summary>Change of velocity a second of contact, metres a second.</summary>
    public float forceToApplyOnObject = 12f;
    public Transform? endPoint;
    public LaserBeam? laser;
    public Camera? cam;
    public Animator? animator;
    public PlayerHealthManager? playerHealthManager;

    /// <summary>Energy a second the beam costs while it fires, and what refilling gives back.</summary>
    public const float EnergyPerSecond = 2f;

    private RigidBody? ownBody;

    public void SetLaserInput(bool _startLaser) => startLaser = _startLaser;

    /// <summary>True on frames the beam is out.</summary>
    public bool IsFiring => Alive(laserObj);

    protected override void OnFirstFrame()
    {
        cam = Camera.Main(Host);
        animator = Get<Animator>();
        playerHealthManager = Get<PlayerHealthManager>();
        ownBody = Get<RigidBody>();
        // the skeleton itself: the animator may not have bound to it yet on the first frame
        startPoint = Get<Skeleton>()?.GetBone(HumanBone.Head) ?? animator?.BoneOf(HumanBone.Head);
        var end = new SceneObject(SceneObject.Scene, "Laser End");
        endPoint = end.Transform;
        if (cam != null) endPoint.SetParent(cam.Transform, false);
        endPoint.LocalPosition = new Vector3(0f, 0f, range);
    }

    private bool Param(string name) => animator != null && animator.BoolParam(name);

    // The scene's stand-in camera may leave once the follow camera is there: the laser aims with whichever is main.
    private void FollowMainCamera()
    {
        var main = Camera.Main(Host);
        if (main == cam || main == null) return;
        cam = main;
        if (endPoint != null)
        {
            endPoint.SetParent(cam.Transform, false);
            endPoint.LocalPosition = new Vector3(0f, 0f, range);
        }
    }

    protected override void OnFrame()
    {
        FollowMainCamera();
        float dt = Time.DeltaTime;
        bool blocked = Param("isSprinting") || Param("isHoldingWeapon") || Param("grapple") || Param("isCrawling");
        if (!blocked)
        {
            canAttack = playerHealthManager != null && playerHealthManager.GetEnergy() > 0f;
            blocked = !canAttack;
        }
        if (blocked)
        {
            canAttack = false;
            startLaser = false;
            playerHealthManager?.RegainEnergy(EnergyPerSecond * dt);
            DropBeam();
            return;
        }
        if (!startLaser)
        {
            playerHealthManager?.RegainEnergy(EnergyPerSecond * dt);
            DropBeam();
            return;
        }
        playerHealthManager?.ConsumeEnergy(EnergyPerSecond * dt);
        if (!Alive(laserObj))
        {
            if (laserPrefab == null) return;
            laserObj = Spawn(laserPrefab);
            laserObj.SetLive(true);
            laser = laserObj.Get<LaserBeam>();
            if (laser != null) laser.maxLength = range;
        }
        var beam = laserObj!.Transform;
        Vector3 from = startPoint != null ? startPoint.Position : Transform.Position + Vector3.UnitY * 1.6f;
        beam.Position = from;
        Vector3 aimFrom = cam != null ? cam.Transform.Position : from;
        Vector3 aimDir = cam != null ? cam.Transform.Forward : Transform.Forward;
        // the hero's own capsule sits in front of the camera: the aim ray passes over it
        if (Host.Physics.CastRay(aimFrom, aimDir, out var hit, range, detectableLayers, TriggerQuery.Ignore, ownBody))
        {
            beam.LookAt(hit.Point);
            if (laser != null) laser.Length = Vector3.Distance(from, hit.Point);
            AddForceOnRigidboy(hit);
        }
        else
        {
            Vector3 end = endPoint != null ? endPoint.Position : aimFrom + aimDir * range;
            beam.LookAt(end);
            if (laser != null) laser.Length = range;
        }
    }

    // A seat (car, bike, helicopter) switches the laser off mid-beam: the beam and its hum go with it, and the held
    // button is forgotten so the beam does not flash back for a frame when the hero steps out.
    protected override void OnDeactivated()
    {
        startLaser = false;
        DropBeam();
    }

    private void DropBeam()
    {
        if (!Alive(laserObj)) { laserObj = null; return; }
        Destroy(laserObj!);
        laserObj = null;
        laser = null;
    }

    protected override void OnAfterAnimation()
    {
        if (!Alive(laserObj) || cam == null) return;
        Transform.Rotation = Mathx.Euler(0f, Mathx.Heading(cam.Transform.Forward), 0f);
    }

    /// <summary>Pushes and hurts what the aim ray hit: its body (on the object, an ancestor or the root) and the contract there.</summary>
    public void AddForceOnRigidboy(RayHit _hit)
    {
        var hitObject = _hit.SceneObject;
        if (hitObject == null) return;
        float dt = Time.DeltaTime;
        var body = hitObject.Get<RigidBody>()
                   ?? hitObject.FindUpward<RigidBody>()
                   ?? hitObject.Transform.Root.SceneObject.Get<RigidBody>();
        IDamageable? target;
        if (body != null)
        {
            body.AddForceAt(-_hit.Normal * forceToApplyOnObject * dt, _hit.Point, PushMode.VelocityChange);
            body.Get<IVehicleDriving>()?.StopDriving();
            target = body.Get<IDamageable>();
        }
        else target = hitObject.Get<IDamageable>();
        if (target == null || Damageables.ObjectOf(target) == SceneObject) return;
        if (!(target.GetCurrentHealth() > 0f)) return;
        target.GetDamage(damage * dt, Transform);
        CombatHud.Instance?.ShowHitMarker(target.GetCurrentHealth() <= 0f);
    }
}
