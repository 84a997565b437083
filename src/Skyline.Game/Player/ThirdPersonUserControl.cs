using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.UI;

namespace Skyline.Game.Player;

/// <summary>
/// The input part of the hero's locomotion: every physics step it turns the stick, sprint, jump and crouch input into
/// a move request along the camera's flattened view for <see cref="ThirdPersonCharacter"/>. A jump pressed in any
/// frame is latched until the next physics step uses it, so no press is lost between steps and none counts twice.
/// </summary>
public sealed class ThirdPersonUserControl : Behaviour
{
    public const string NoCameraWarning =
        "Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.";

    public ThirdPersonCharacter? m_Character;
    public Transform? m_Cam;
    public Vector3 m_CamForward;
    public Vector3 m_Move;
    public bool m_Jump;
    public bool isSprinting;
    public Animator? animator;
    public float h, v;
    private PlayerHealthManager? health;

    /// <summary>Crouch as requested in the last physics step.</summary>
    public bool Crouch { get; private set; }

    protected override void OnFirstFrame()
    {
        animator = Get<Animator>();
        var cam = Camera.Main(Host);
        if (cam != null) m_Cam = cam.Transform;
        else Host.Log.Warning(NoCameraWarning);
        m_Character = Get<ThirdPersonCharacter>();
        health = Get<PlayerHealthManager>();
    }

    protected override void OnFrame()
    {
        // a jump pressed while paused or behind a panel must not be latched for the first step after it
        if (!GameplayInput.IsOpenFor(Host, health)) { m_Jump = false; return; }
        if (m_Jump) return;
        m_Jump = GameControl.ModeIn(Host) switch
        {
            ControlMode.touch => Host.Input.Virtual.ButtonPressed("Jump"),
            ControlMode.simple => Host.Input.ButtonPressed("Jump"),
            _ => false,
        };
    }

    protected override void OnPhysicsStep()
    {
        var input = Host.Input;
        // closed controls read as no control at all: the hero stands (or falls) where it is
        bool open = GameplayInput.IsOpenFor(Host, health);
        var mode = open ? GameControl.ModeIn(Host) : default;
        bool crouch = false;
        if (open && input.Virtual.ButtonHeld("Sprint"))
        {
            isSprinting = animator == null || !animator.BoolParam("isHoldingWeapon");
        }
        else isSprinting = false;

        if (isSprinting)
        {
            // a sprint runs straight ahead along the view, whatever the stick says
            h = 0f;
            v = 1f;
        }
        else
        {
            switch (mode)
            {
                case ControlMode.simple:
                    h = input.ReadAxis("Horizontal");
                    v = input.ReadAxis("Vertical");
                    break;
                case ControlMode.touch:
                    var stick = GameplayUIHandler.Instance?.playerJoystick;
                    float sh = 0f, sv = 0f;
                    if (Alive(stick)) { sh = stick.Horizontal; sv = stick.Vertical; }
                    h = input.Virtual.ReadAxis("HorizontalJoystick") + 2f * sh;
                    v = input.Virtual.ReadAxis("VerticalJoystick") + 2f * sv;
                    break;
                default:
                    h = v = 0f;
                    break;
            }
            crouch = open && input.ButtonHeld("Crouch");
        }
        Crouch = crouch;

        if (m_Cam != null && m_Cam.SceneObject.IsDestroyed)
        {
            // a stand-in camera that gave way to the follow camera after start-up: steer by the one that draws now
            m_Cam = Camera.Main(Host)?.Transform;
        }
        if (m_Cam != null)
        {
            Vector3 f = m_Cam.Forward;
            m_CamForward = Mathx.NormalizedOrZero(new Vector3(f.X, 0f, f.Z));
            m_Move = v * m_CamForward + h * m_Cam.Right;
        }
        else m_Move = v * Vector3.UnitZ + h * Vector3.UnitX;

        m_Character?.Move(m_Move, crouch, open && m_Jump, isSprinting, true, false);
        m_Jump = false;
    }
}
