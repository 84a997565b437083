using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Content.Characters;
using Skyline.Game.Core;
using Skyline.Game.Weapons;

namespace Skyline.Game.Content.Combat;

/// <summary>
/// Cash and weapon pickups: a small model turning above a glowing ring, in a trigger on the pickup layer that only
/// the hero's pickup search looks at.
/// </summary>
public static class PickupPrefabs
{
    /// <summary>Rounds a placed pickup holds (magazine, reserve).</summary>
    public static readonly Dictionary<string, (int mag, int reserve)> Rounds = new()
    {
        [Arsenal.Pistol] = (12, 36), [Arsenal.Rifle] = (30, 90), [Arsenal.Rocket] = (1, 4),
    };

    public const float TriggerRadius = 0.5f;
    /// <summary>Degrees a frame the marker turns at 20 frames a second.</summary>
    public const float SpinPerFrame = 4f;
    /// <summary>Metres from the hero beyond which a dropped pickup cleans itself up.</summary>
    public const float DropCleanUpDistance = 120f;

    // blended, not added: an added glow turns white on the pale pavement
    private static readonly Material ringGlow = new(new Color(0.2f, 0.85f, 0.35f, 0.6f), "Pickup Ring") { Unlit = true, Blend = BlendMode.Transparent };
    private static readonly Material cashGlow = new(new Color(1f, 0.78f, 0.15f, 0.6f), "Cash Ring") { Unlit = true, Blend = BlendMode.Transparent };
    private static readonly Lazy<Mesh> ring = new(() => Primitives.Cylinder(0.42f, 0.02f, 16));
    private static readonly Lazy<Mesh> cash = new(() =>
    {
        var b = new MeshBuilder("Cash");
        b.Add(Primitives.Box(0.3f, 0.06f, 0.16f), Vector3.Zero, new Color(0.35f, 0.7f, 0.35f));
        b.Add(Primitives.Box(0.31f, 0.065f, 0.04f), Vector3.Zero, new Color(0.95f, 0.95f, 0.85f));
        return b.ToMesh();
    });

    private static void Base(SceneObject o, Mesh model, Material glow, float scale)
    {
        o.Layer = GameLayers.PickupLayer;
        var trigger = o.Add<SphereCollider>();
        trigger.Radius = TriggerRadius;
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        trigger.IsTrigger = true;
        var r = SceneObject.Create("Ring", Vector3.Zero, o);
        r.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        var rr = r.Add<MeshDrawer>();
        rr.Mesh = ring.Value;
        rr.Material = glow;
        rr.CastShadows = false;
        var marker = SceneObject.Create("Marker", Vector3.Zero, o);
        marker.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        marker.Transform.LocalScale = new Vector3(scale);
        var mr = marker.Add<MeshDrawer>();
        mr.Mesh = model;
        mr.Material = HumanoidRig.SharedMaterial;
        var spin = o.Add<PickupUIRotator>();
        spin.rotator = marker.Transform;
        spin.rotationSpeed = SpinPerFrame;
    }

    public static readonly Prefab Cash = new("Cash Pickup", o =>
    {
        Base(o, cash.Value, cashGlow, 1.2f);
        o.Tag = GameTags.CashPickup;
    });

    private static readonly Dictionary<string, Prefab> weapons = new();

    /// <summary>A pickup of <paramref name="weaponName"/> (one of the arsenal's names), holding its placed rounds.</summary>
    public static Prefab Weapon(string weaponName)
    {
        lock (weapons)
        {
            if (weapons.TryGetValue(weaponName, out var p)) return p;
            p = new Prefab(weaponName + " Pickup", o =>
            {
                Base(o, Arsenal.ModelOf(weaponName), ringGlow, weaponName == Arsenal.Pistol ? 2.2f : 1.3f);
                var ig = o.Add<IdentifiableGun>();
                ig.weaponName = weaponName;
                var (mag, reserve) = Rounds.TryGetValue(weaponName, out var r) ? r : (0, 0);
                ig.bulletsInCurrentMag = mag;
                ig.totalBullets = reserve;
                ig.destroyDistance = DropCleanUpDistance;
            });
            weapons[weaponName] = p;
            return p;
        }
    }

    /// <summary>The templates a hero drops carried guns as.</summary>
    public static List<PickupTemplate> DropTemplates() =>
        [new(Arsenal.Pistol, Weapon(Arsenal.Pistol)), new(Arsenal.Rifle, Weapon(Arsenal.Rifle)), new(Arsenal.Rocket, Weapon(Arsenal.Rocket))];
}
