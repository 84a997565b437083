using System.Globalization;
using System.Text.Json.Nodes;
using Skyline.Engine.Animation;
using Skyline.Engine.Objects;
using Skyline.Game.Player;
using Skyline.Game.UI;

namespace Skyline.Game.Weapons;

/// <summary>
/// The weapon slots of a character (the hero or an armed person): the empty hands first, then the guns it carries.
/// It shows one slot, steps through them on the switch input at a limited rate, holsters the weapon while the hero
/// crawls, glides, swings or drives and draws it again afterwards, drops guns that are completely out of ammunition,
/// and, on the hero, writes the weapon's name and rounds to the HUD.
/// </summary>
public sealed class WeaponManager : Behaviour, IPlayerReportSource
{
    public bool setectRandomWeaponOnStart;
    public float switchWeap;
    public Transform? weaponHolder;
    public List<SceneObject> totalWeapons = new();
    public List<SceneObject> equippedWeapons = new();
    public List<int> startWeaponIndices = new();
    public bool isHoldingWeapon;
    public GunType currentGunType;
    public int previousWeaponIndex;
    public bool canSwitch = true;
    /// <summary>Least seconds between two switches by input (0.1 to 5).</summary>
    public float switchRate = 0.3f;
    public float timeCounter;
    public int index;
    public Animator? animator;

    public const string EmptyName = "Empty";
    public const string FistCaption = "Fist";

    private static readonly string[] holsterParameters = ["isCrawling", "isGliding", "grapple", "DriveBike", "DriveCar"];
    private bool isHero;
    // the caption is rebuilt only when what it shows changes, so the frame stays free of allocations
    private Gun? captionGun;
    private int captionMag = int.MinValue, captionReserve = int.MinValue;
    private string caption = FistCaption;
    // an officer's shots change its numbers all through a fight: its caption is only written when somebody reads it
    private bool captionStale;
    private Gun? lastGun;

    /// <summary>The caption as the HUD shows it.</summary>
    public string Caption
    {
        get
        {
            if (captionStale && captionGun != null) caption = CaptionFor(captionGun.weaponName, captionMag, captionReserve);
            captionStale = false;
            return caption;
        }
    }

    /// <summary>The gun in the current slot, or null with the empty hands.</summary>
    public Gun? CurrentGun
    {
        get
        {
            if ((uint)index >= (uint)equippedWeapons.Count) return null;
            var o = equippedWeapons[index];
            return Alive(o) && !o.Name.Contains(EmptyName, StringComparison.Ordinal) ? o.Get<Gun>() : null;
        }
    }

    protected override void OnFirstFrame()
    {
        animator = Get<Animator>();
        isHero = Get<ThirdPersonUserControl>() != null;
        if (weaponHolder != null)
            for (int i = 0; i < weaponHolder.ChildCount; i++)
            {
                var w = weaponHolder.GetChild(i).SceneObject;
                w.SetLive(false);
                if (!totalWeapons.Contains(w)) totalWeapons.Add(w);
                if (w.Name.Contains(EmptyName, StringComparison.Ordinal) && !equippedWeapons.Contains(w)) equippedWeapons.Add(w);
            }
        if (setectRandomWeaponOnStart && totalWeapons.Count > 1) startWeaponIndices.Add(Time.Random.RangeInclusive(1, totalWeapons.Count - 1));
        foreach (int i in startWeaponIndices)
            if ((uint)i < (uint)totalWeapons.Count && !equippedWeapons.Contains(totalWeapons[i])) equippedWeapons.Add(totalWeapons[i]);
        Switch();
    }

    public void SetSwitchInput(float _switch) => switchWeap = float.IsFinite(_switch) ? _switch : 0f;

    /// <summary>Shows the slot at <see cref="index"/> and updates everything that depends on it.</summary>
    public void Switch()
    {
        // a reload cut short by a switch ends there, or the hands would stay in the reload pose
        lastGun?.EndReload();
        animator?.SetBoolParam("isReloading", false);
        bool removed = false;
        for (int i = equippedWeapons.Count - 1; i >= 0; i--)
        {
            var w = equippedWeapons[i];
            if (!Alive(w)) { equippedWeapons.RemoveAt(i); removed = true; continue; }
            w.SetLive(false);
            var g = w.Get<Gun>();
            if (g != null && g.bulletsInCurrentMag == 0 && g.totalBullets == 0 && !w.Name.Contains(EmptyName, StringComparison.Ordinal))
            {
                equippedWeapons.RemoveAt(i);
                removed = true;
            }
        }
        if (removed) index = 0;
        // a slot that no longer exists falls back to the empty hands
        if ((uint)index >= (uint)equippedWeapons.Count) index = 0;
        Gun? gun = null;
        if (equippedWeapons.Count > 0)
        {
            var current = equippedWeapons[index];
            current.SetLive(true);
            if (!current.Name.Contains(EmptyName, StringComparison.Ordinal)) gun = current.Get<Gun>();
        }
        isHoldingWeapon = gun != null;
        if (gun != null) currentGunType = gun.gunType;
        lastGun = gun;
        RefreshCaption(force: true);
        animator?.SetBoolParam("isHoldingWeapon", isHoldingWeapon);
        timeCounter = 0f;
    }

    public void Reload() => CurrentGun?.Reload();

    public void DisableAllWeapons()
    {
        previousWeaponIndex = index;
        index = 0;
        Switch();
    }

    protected override void OnFrame()
    {
        RefreshCaption(force: false);
        if (timeCounter < switchRate) timeCounter += Time.DeltaTime;
        if (canSwitch && timeCounter >= switchRate) SwitchByInput();
        if (CurrentGun == null) canSwitch = true;

        bool holster = false;
        if (animator != null)
            foreach (var p in holsterParameters)
                if (animator.BoolParam(p)) { holster = true; break; }
        if (holster && index != 0)
        {
            previousWeaponIndex = index;
            index = 0;
            Switch();
        }
        else if (!holster && previousWeaponIndex != 0)
        {
            index = previousWeaponIndex;
            previousWeaponIndex = 0;
            Switch();
        }
    }

    private void SwitchByInput()
    {
        int n = equippedWeapons.Count;
        if (n == 0) return;
        if (switchWeap > 0f) { index = index >= n - 1 ? 0 : index + 1; Switch(); }
        else if (switchWeap < 0f) { index = index <= 0 ? n - 1 : index - 1; Switch(); }
    }

    private void RefreshCaption(bool force)
    {
        var gun = CurrentGun;
        if (gun == null)
        {
            if (force || captionGun != null || caption != FistCaption) { caption = FistCaption; captionGun = null; captionStale = false; Show(); }
            return;
        }
        if (!force && gun == captionGun && gun.bulletsInCurrentMag == captionMag && gun.totalBullets == captionReserve) return;
        captionGun = gun;
        captionMag = gun.bulletsInCurrentMag;
        captionReserve = gun.totalBullets;
        captionStale = true;
        Show();
    }

    /// <summary>"name  magazine/reserve", as the HUD shows a gun.</summary>
    public static string CaptionFor(string weaponName, int magazine, int reserve)
        => weaponName + "  " + magazine.ToString(CultureInfo.InvariantCulture) + "/" + reserve.ToString(CultureInfo.InvariantCulture);

    private void Show()
    {
        if (!isHero) return;
        var text = GameplayUIHandler.Instance?.weaponNameText;
        if (Alive(text)) text!.Value = Caption;
    }

    public void WriteReport(JsonObject player)
    {
        var gun = CurrentGun;
        player["weapon"] = gun != null ? gun.weaponName : FistCaption;
        player["ammo"] = gun == null ? null : new JsonObject { ["magazine"] = gun.bulletsInCurrentMag, ["reserve"] = gun.totalBullets };
        player["weaponSlots"] = equippedWeapons.Count;
    }
}
