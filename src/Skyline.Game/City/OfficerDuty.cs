using Skyline.Engine.Objects;
using Skyline.Game.Weapons;

namespace Skyline.Game.City;

/// <summary>
/// An officer's gun hand: on duty the pistol is drawn (its own aim follows the hero), off duty the officer calms down
/// and the pistol goes back in the holster, so that an officer left in the street after the stars have gone no
/// longer fires.
/// </summary>
public sealed class OfficerDuty : Behaviour, ICopOnDuty
{
    /// <summary>The weapon slot of the duty pistol (set by the builder: 1, after the empty hands).</summary>
    public int pistolSlot = 1;
    public bool onDuty;

    public void GoOnDuty(Transform suspect)
    {
        onDuty = true;
        Hold(pistolSlot);
    }

    public void GoOffDuty()
    {
        onDuty = false;
        // calm again, the officer walks its beat instead of drawing on the hero when it comes near
        Get<AIBehaviour>()?.UpdateAgentState(true);
        Hold(0);
    }

    private void Hold(int slot)
    {
        var weapons = Get<WeaponManager>();
        if (weapons == null || weapons.index == slot) return;
        weapons.index = slot;
        // before its first frame the manager has not gathered its slots yet: it switches to the index then
        if (weapons.equippedWeapons.Count > slot) weapons.Switch();
    }
}
