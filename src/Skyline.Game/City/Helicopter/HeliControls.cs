using Skyline.Engine.Objects;
using Skyline.Game.Player;
using Skyline.Game.UI;

namespace Skyline.Game.City;

/// <summary>
/// The helicopter's pilot input: while the engine is on it reads the movement axes, the "UpDown" axis and the
/// mouse (simple mode) or the HUD's three sticks (touch mode) and hands them to <see cref="Movement"/>. With the
/// engine off the last values stay, so a helicopter left in the air carries on until its rotor slows.
/// </summary>
public sealed class HeliControls : Behaviour
{
    public Movement? move;
    public float vertical, horizontal, upDown, rotate;
    public bool engineEnabled;
    public GameplayUIHandler? ui;

    protected override void OnFirstFrame()
    {
        move = Get<Movement>();
        // a helicopter placed under a pad or a group flies on its own
        Transform.SetParent(null);
        ui = GameplayUIHandler.Instance;
    }

    protected override void OnFrame()
    {
        if (engineEnabled) ReadInput();
        move?.SetInputs(vertical, horizontal, upDown, engineEnabled, rotate);
    }

    private void ReadInput()
    {
        var input = Host.Input;
        if (!GameplayInput.IsOpen(Host))
        {
            vertical = horizontal = upDown = rotate = 0f;
            return;
        }
        float sv = 0f, sh = 0f, sy = 0f, sr = 0f;
        if (ui != null && !ui.IsDestroyed)
        {
            if (Alive(ui.moveXZJoystick)) { sv = ui.moveXZJoystick.Vertical; sh = ui.moveXZJoystick.Horizontal; }
            if (Alive(ui.moveYJoystick)) sy = ui.moveYJoystick.Vertical;
            if (Alive(ui.rotateYJoystick)) sr = ui.rotateYJoystick.Horizontal;
        }
        bool touch = GameControl.ModeIn(Host) == ControlMode.touch;
        // in simple mode the mouse turns; in touch mode only the turn stick does
        float mouse = touch ? 0f : MouseTurn(input.ReadAxis("Mouse X"), input.ReadAxisMotion("Mouse X"), 20f * Time.DeltaTime);
        vertical = Combine(input.ReadAxis("Vertical"), sv);
        horizontal = Combine(input.ReadAxis("Horizontal"), sh);
        upDown = Combine(input.ReadAxis(UpDownAxis), sy);
        rotate = Combine(mouse, sr);
    }

    /// <summary>
    /// The turn input of "Mouse X": its held level (a stick, keys, a scripted axis) as it reads, and its mouse motion
    /// as the amount it would have come to in a frame at 20 frames a second. The turn was tuned with the motion of a
    /// 20 fps frame held as the input; a faster frame rate cuts the same hand movement into smaller pieces, which
    /// read as they came would turn the helicopter a third as far at 60 fps. <paramref name="frames"/> is the frame
    /// time in twentieths of a second; written so that a 20 fps frame reads the axis untouched, to the last bit.
    /// </summary>
    public static float MouseTurn(float value, float motion, float frames)
        => value + (frames > 0f ? motion * (1f / frames - 1f) : -motion);

    /// <summary>The climb and descend axis.</summary>
    public const string UpDownAxis = "UpDown";

    /// <summary>
    /// A keyboard axis and a stick pushed the same way add up; the sum is held to −1…1 so that using both never
    /// flies twice as fast as either.
    /// </summary>
    public static float Combine(float axis, float stick)
    {
        float s = (float.IsFinite(axis) ? axis : 0f) + (float.IsFinite(stick) ? stick : 0f);
        return Math.Clamp(s, -1f, 1f);
    }
}
