using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Weapons;

/// <summary>
/// Picks up what the hero stands on: cash goes straight into the coins; a weapon pickup's rounds go into the gun of
/// the same name, which joins the hero's slots; with the slots full a carried gun is dropped as a pickup first.
/// </summary>
public sealed class EquippingAndUnequipping : Behaviour
{
    public bool equip = true;
    public bool autoEquip;
    public bool canEquip;
    public bool canUnequip = true;
    /// <summary>Guns the hero may carry besides the empty hands.</summary>
    public int maxEquippedWeapon = 3;
    public List<PickupTemplate> unequipableWeapons = new();
    public float detectionRadius = 0.8f;
    public Vector3 detectionOffset = new(0f, 0.5f, 0f);
    public int detectableLayers;
    public WeaponManager? weaponManager;

    /// <summary>Coins one cash pickup gives: 10 to 49.</summary>
    public const int CashMin = 10, CashMaxExclusive = 50;

    private readonly List<Collider> found = new();
    private readonly Dictionary<int, string> plusTexts = new();

    /// <summary>Coins collected in this scene.</summary>
    public int CoinsCollected { get; private set; }

    protected override void OnFirstFrame()
    {
        weaponManager = Get<WeaponManager>();
        canEquip = true;
    }

    protected override void OnFrame()
    {
        if (!canEquip) return;
        if (Host.Physics.CollidersInSphere(Transform.Position + detectionOffset, detectionRadius, found, detectableLayers) == 0) return;
        var o = found[0].SceneObject;
        found.Clear();
        if (o.HasTag(GameTags.CashPickup))
        {
            Destroy(o);
            int coins = Time.Random.Range(CashMin, CashMaxExclusive);
            var prefs = PlayerPrefsManager.Instance;
            string key = Alive(prefs) ? prefs!.coinPrefName : PrefKeys.Coins;
            Host.Prefs.WriteInt(key, Host.Prefs.ReadInt(key) + coins);
            CoinsCollected += coins;
            CombatHud.Instance?.Toast(Plus(coins));
            return;
        }
        var pickup = o.Get<IdentifiableGun>() ?? o.FindUpward<IdentifiableGun>();
        if (pickup != null && (equip || autoEquip) && pickup.CanBeTaken) EquipWeapon(pickup.SceneObject, pickup.weaponName);
    }

    private string Plus(int n)
    {
        if (!plusTexts.TryGetValue(n, out var s)) plusTexts[n] = s = "+" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    public void EquipWeapon(SceneObject equipable, string equipableName)
    {
        if (weaponManager == null || string.IsNullOrEmpty(equipableName)) return;
        if (weaponManager.equippedWeapons.Count > maxEquippedWeapon)
        {
            UnEquipWeapon();
            return;
        }
        var pickup = equipable.Get<IdentifiableGun>();
        bool taken = false;
        foreach (var w in weaponManager.totalWeapons)
        {
            // whole names: a "Rifle" pickup must not fill a gun that merely has "Rifle" in its name
            if (!Alive(w) || w.Name != equipableName) continue;
            Unequip(w, equipableName);
            var gun = w.Get<Gun>();
            if (gun != null && pickup != null)
            {
                gun.totalBullets = pickup.totalBullets;
                gun.bulletsInCurrentMag = pickup.bulletsInCurrentMag;
            }
            weaponManager.equippedWeapons.Add(w);
            taken = true;
        }
        if (!taken) return;
        if (pickup != null) CombatHud.Instance?.Toast(Plus(pickup.totalBullets + pickup.bulletsInCurrentMag));
        Destroy(equipable);
    }

    public void Unequip(SceneObject toBeUnequipped, string weaponName)
    {
        if (weaponManager == null || !weaponManager.equippedWeapons.Contains(toBeUnequipped)) return;
        weaponManager.index = 0;
        weaponManager.Switch();
        weaponManager.equippedWeapons.Remove(toBeUnequipped);
        if (!canUnequip) return;
        var gun = toBeUnequipped.Get<Gun>();
        foreach (var template in unequipableWeapons)
        {
            if (template.weaponName != weaponName) continue;
            var dropped = Spawn(template.prefab, Transform.Position + Transform.Forward, Quaternion.Identity);
            var ig = dropped.Get<IdentifiableGun>();
            if (ig == null) continue;
            if (gun != null)
            {
                ig.totalBullets = gun.totalBullets;
                ig.bulletsInCurrentMag = gun.bulletsInCurrentMag;
            }
            ig.MarkDropped(detectionRadius + 0.6f);
        }
    }

    /// <summary>Drops the first carried gun (in holder order).</summary>
    public void UnEquipWeapon()
    {
        if (weaponManager == null) return;
        foreach (var w in weaponManager.totalWeapons)
            if (Alive(w) && w.Name != WeaponManager.EmptyName && weaponManager.equippedWeapons.Contains(w))
            {
                Unequip(w, w.Name);
                return;
            }
    }
}

/// <summary>A weapon pickup's template with the weapon name its <see cref="IdentifiableGun"/> carries.</summary>
public sealed record PickupTemplate(string weaponName, Prefab prefab);
