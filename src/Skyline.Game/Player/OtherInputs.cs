using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Game.UI;
using Skyline.Game.Weapons;

namespace Skyline.Game.Player;

/// <summary>
/// Reads the hero's movement, jump, grapple, laser, attack and weapon-switch input once a frame and hands it to
/// the abilities, which never read the devices themselves. Keyboard (or gamepad) axes and the HUD's stick add up
/// unclamped: the abilities look only at whether the sum is zero, and crawling normalises the direction.
/// </summary>
public sealed class OtherInputs : Behaviour
{
    private bool glide;
    private bool grapple;
    private bool cancleWithJumpButton;
    private Vector3 wallCrawlMove;
    private float switchWeapon;
    private bool startLaser;
    private bool meleeAttack;
    private GlidingSystem? glidingSystem;
    private GrappleSystem? grappleSystem;
    private WallCrawlingSystem? wallCrawling;
    private PlayerHealthManager? health;
    private LaserAttack? laserAttack;
    private MeleeCombatSystem? meleeCombatSystem;
    private WeaponManager? weaponManager;

    // This frame's input as the abilities receive it.
    public bool Glide => glide;
    public bool Grapple => grapple;
    public bool CancleWithJumpButton => cancleWithJumpButton;
    public Vector3 WallCrawlMove => wallCrawlMove;
    public float SwitchWeapon => switchWeapon;
    public bool StartLaser => startLaser;
    public bool MeleeAttack => meleeAttack;

    protected override void OnFirstFrame()
    {
        glidingSystem = Get<GlidingSystem>();
        grappleSystem = Get<GrappleSystem>();
        wallCrawling = Get<WallCrawlingSystem>();
        health = Get<PlayerHealthManager>();
        laserAttack = Get<LaserAttack>();
        meleeCombatSystem = Get<MeleeCombatSystem>();
        weaponManager = Get<WeaponManager>();
    }

    protected override void OnFrame()
    {
        var input = Host.Input;
        // behind a panel, while paused or once dead the abilities are handed nothing, not left with the last frame's
        bool open = GameplayInput.IsOpenFor(Host, health);
        var stick = GameplayUIHandler.Instance?.playerJoystick;
        float jh = 0f, jv = 0f;
        if (open && Alive(stick)) { jh = stick.Horizontal; jv = stick.Vertical; }
        float h = open ? input.ReadAxis("Horizontal") + jh : 0f;
        float v = open ? input.ReadAxis("Vertical") + jv : 0f;

        cancleWithJumpButton = open && input.Virtual.ButtonPressed("Jump");
        glide = v != 0f || h != 0f;
        glidingSystem?.SetGlideInput(glide);
        grapple = open && input.Virtual.ButtonPressed("Fire1");
        grappleSystem?.SetGrappleInput(grapple, cancleWithJumpButton);
        wallCrawlMove = new Vector3(h, 0f, v);
        wallCrawling?.SetCrawlInput(wallCrawlMove, cancleWithJumpButton);
        startLaser = open && input.Virtual.ButtonHeld("Fire2");
        laserAttack?.SetLaserInput(startLaser);
        meleeAttack = open && input.Virtual.ButtonHeld("Fire3");
        meleeCombatSystem?.SetMeleeAttackInput(meleeAttack);
        switchWeapon = open ? input.Virtual.ReadAxis("Mouse ScrollWheel") : 0f;
        weaponManager?.SetSwitchInput(switchWeapon);
    }
}
