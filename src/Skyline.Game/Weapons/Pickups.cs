using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Game.Core;

namespace Skyline.Game.Weapons;

/// <summary>
/// Marks a weapon pickup and holds the rounds it gives. A pickup a hero dropped waits until the hero has stepped out
/// of reach before it can be taken again, and cleans itself up once the hero is far away; placed pickups stay.
/// </summary>
public sealed class IdentifiableGun : Behaviour
{
    public string weaponName = "";
    public int totalBullets;
    public int bulletsInCurrentMag;
    public float destroyDistance = 120f;
    public Transform? playerTransform;

    /// <summary>Left behind by a hero (not placed by the builder).</summary>
    public bool dropped;
    /// <summary>Metres the hero must be away before a dropped pickup can be taken.</summary>
    public float reach = 1.5f;
    private bool heroLeft = true;

    /// <summary>Whether the hero may take this pickup now.</summary>
    public bool CanBeTaken => heroLeft;

    /// <summary>Makes it a dropped pickup that the hero standing on it cannot take back at once.</summary>
    public void MarkDropped(float heroReach)
    {
        dropped = true;
        reach = heroReach;
        heroLeft = false;
    }

    protected override void OnFrame()
    {
        if (playerTransform == null || playerTransform.SceneObject.IsDestroyed)
        {
            playerTransform = FindTagged(GameTags.Player)?.Transform;
            if (playerTransform == null) return;
        }
        float d = Vector3.Distance(playerTransform.Position, Transform.Position);
        if (!heroLeft && d > reach) heroLeft = true;
        if (dropped && d > destroyDistance) Destroy(SceneObject);
    }
}

/// <summary>Spins a pickup's marker about the world vertical (degrees a frame at 20 frames a second).</summary>
public sealed class PickupUIRotator : Behaviour
{
    public Transform? rotator;
    public float rotationSpeed = 2f;

    protected override void OnFrame()
    {
        if (rotator == null) return;
        rotator.Rotate(Vector3.UnitY, rotationSpeed * 20f * Time.DeltaTime, Engine.Objects.Space.World);
    }
}

/// <summary>A trigger zone of the level scenes: a marked object that enters it swaps the two shown objects for the zone's first child.</summary>
public sealed class Pickup : Behaviour
{
    public SceneObject? ch1, ch2;

    protected override void OnFirstFrame()
    {
        ch1?.SetLive(true);
        ch2?.SetLive(true);
    }

    protected override void OnTriggerEntered(Engine.Physics.Collider other)
    {
        if (!other.SceneObject.HasTag(GameTags.Pick)) return;
        ch1?.SetLive(false);
        ch2?.SetLive(false);
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetLive(true);
        Host.Log.Info("Pickup zone entered by " + other.SceneObject.Name);
    }
}
