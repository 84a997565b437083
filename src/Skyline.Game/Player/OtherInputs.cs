using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Game.UI;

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
        glidingSystem = GetComponent<GlidingSystem>();
        grappleSystem = GetComponent<GrappleSystem>();
        wallCrawling = GetComponent<WallCrawlingSystem>();
    }

    protected override void OnFrame()
    {
        var input = Host.Input;
        var stick = GameplayUIHandler.Instance?.playerJoystick;
        float jh = 0f, jv = 0f;
        if (Alive(stick)) { jh = stick.Horizontal; jv = stick.Vertical; }
        float h = input.GetAxis("Horizontal") + jh;
        float v = input.GetAxis("Vertical") + jv;

        cancleWithJumpButton = input.Virtual.GetButtonDown("Jump");
        glide = v != 0f || h != 0f;
        glidingSystem?.SetGlideInput(glide);
        grapple = input.Virtual.GetButtonDown("Fire1");
        grappleSystem?.SetGrappleInput(grapple, cancleWithJumpButton);
        wallCrawlMove = new Vector3(h, 0f, v);
        wallCrawling?.SetCrawlInput(wallCrawlMove, cancleWithJumpButton);
        startLaser = input.Virtual.GetButton("Fire2");
        meleeAttack = input.Virtual.GetButton("Fire3");
        switchWeapon = input.Virtual.GetAxis("Mouse ScrollWheel");
        // The laser, melee and weapon components take these values as they join the hero.
    }
}
