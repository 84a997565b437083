using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Game.Player;

namespace Skyline.Game.City;

/// <summary>
/// A person on the way to a parked car to drive it off: it leaves its wandering, walks to the driver's door and asks
/// its <see cref="DriveVehicle"/> to get in; seated, the car is its to drive as traffic. It gives up when the car is
/// taken, moved or wrecked first, or when it cannot get there in time, and walks on as before.
/// </summary>
public sealed class CarTaker : Behaviour
{
    public CarComponents? car;
    /// <summary>Seconds the walk to the door may take.</summary>
    public float giveUpAfter = 25f;

    private DriveVehicle? drive;
    private ThirdPersonCharacter? character;
    private AICharacterControl? walker;
    private AIAgent? feelers;
    private float time;

    /// <summary>At the wheel (the car is being driven by this person).</summary>
    public bool Driving => Alive(drive) && drive.Seated;

    protected override void OnFirstFrame()
    {
        drive = Get<DriveVehicle>();
        character = Get<ThirdPersonCharacter>();
        walker = Get<AICharacterControl>();
        feelers = Get<AIAgent>();
        if (drive == null || character == null || !Alive(car) || car.handleTrigger == null) { GiveUp(); return; }
        // the walk is this component's now: the wanderer and the feelers would each move the body as well
        if (walker != null) walker.Enabled = false;
        if (feelers != null) feelers.Enabled = false;
    }

    protected override void OnPhysicsStep()
    {
        if (drive == null || character == null) return;
        if (drive.gettingOnCar) { Enabled = false; return; }
        time += Time.DeltaTime;
        if (!Available() || time > giveUpAfter || Get<AIBehaviour>() is { agentCurrentState: not AgentState.Normal } or { IsDead: true })
        {
            GiveUp();
            return;
        }
        var handle = car!.handleTrigger!;
        // in the handle's trigger: the door is the driving component's to open
        if (drive.Handle != null && drive.Handle.Transform.Root == car.Transform.Root)
        {
            character.Move(Vector3.Zero, false, false, false, true, false);
            drive.drive = true;
            return;
        }
        Vector3 aim = WayTo(handle) - Transform.Position;
        aim.Y = 0f;
        var step = aim.LengthSquared() > 0.04f ? Vector3.Normalize(aim) * 0.5f : Vector3.Zero;
        character.Move(step, false, false, false, true, false);
    }

    /// <summary>
    /// Where to walk next: straight to the handle from the door's side of the car, else round the nearer end of the car
    /// to that side first, so that nobody walks into the body and stays pressed against it.
    /// </summary>
    public Vector3 WayTo(Transform handle)
    {
        var body = car!.Transform.Root;
        Vector3 h = body.PointToLocal(handle.Position), p = body.PointToLocal(Transform.Position);
        float side = h.X < 0f ? -1f : 1f;
        float halfWidth = car.size.X / 2f, halfLength = car.size.Z / 2f;
        float outside = side * (halfWidth + 0.8f);
        if (p.X * side > halfWidth + 0.3f) return handle.Position;
        float end = (p.Z >= 0f ? 1f : -1f) * (halfLength + 1f);
        // beyond an end already: along it to the door's side; beside the car: out to the nearer end first
        bool pastEnd = MathF.Abs(p.Z) > halfLength + 0.5f;
        var local = pastEnd ? new Vector3(outside, 0f, end) : new Vector3(p.X, 0f, end);
        return body.PointToWorld(local);
    }

    /// <summary>A car that stands empty and whole, that nobody else is getting into.</summary>
    public bool Available()
    {
        if (!Alive(car)) return false;
        var ai = car.SceneObject.Get<AIVehicle>();
        if (ai == null || ai.wrecked || ai.vehicleStatus != VehicleStatus.EmptyOff) return false;
        return !Alive(car.occupant) || car.occupant == drive;
    }

    private void GiveUp()
    {
        if (drive != null) drive.drive = false;
        if (walker != null) walker.Enabled = true;
        if (feelers != null) feelers.Enabled = true;
        Enabled = false;
        car = null;
    }

    /// <summary>Sends <paramref name="person"/> (a person with a <see cref="DriveVehicle"/>) to take <paramref name="target"/>.</summary>
    public static CarTaker Send(SceneObject person, CarComponents target)
    {
        var taker = person.Get<CarTaker>() ?? person.Add<CarTaker>();
        taker.car = target;
        taker.time = 0f;
        taker.Enabled = true;
        return taker;
    }
}
