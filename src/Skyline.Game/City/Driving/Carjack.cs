using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Game.Player;

namespace Skyline.Game.City;

/// <summary>
/// A driver pulled from its car: it runs from the car for a few seconds, stands once out of breath and goes after a
/// while. Traffic drives without a body at the wheel, so the driver is made as the door opens.
/// </summary>
public sealed class FleeingDriver : Behaviour
{
    public Transform? from;
    public float runSeconds = 6f;
    public float removeAfterSeconds = 20f;

    private ThirdPersonCharacter? character;
    private Vector3 away;
    private float time;

    protected override void OnFirstFrame()
    {
        character = Get<ThirdPersonCharacter>();
        var d = from != null ? Transform.Position - from.Position : Transform.Forward;
        d.Y = 0f;
        away = Mathx.NormalizedOrZero(d);
        if (away == Vector3.Zero) away = Vector3.UnitZ;
    }

    protected override void OnPhysicsStep()
    {
        time += Time.DeltaTime;
        if (character == null || !character.Enabled) return;
        bool running = time < runSeconds;
        character.Move(running ? away * 2f : Vector3.Zero, false, false, running, true, false);
        if (time > removeAfterSeconds) Destroy(SceneObject);
    }
}
