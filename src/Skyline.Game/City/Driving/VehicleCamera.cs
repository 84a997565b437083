using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Input;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Player;

namespace Skyline.Game.City;

/// <summary>
/// The camera that chases a driven vehicle from behind and above, pulled in by walls on its line of sight, with fixed
/// views (inside the car, over the bonnet) that C or the HUD's camera button cycles through. It shares the main
/// camera's object with the follow camera: vehicle entry switches one off and the other on.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public Transform? target;
    /// <summary>Smoothing time of the chase angles, seconds.</summary>
    public float smooth = 0.3f;
    public float distance = 5f;
    /// <summary>Height of the aim point above the target.</summary>
    public float height = 1f;
    /// <summary>Extra downward pitch, degrees.</summary>
    public float Angle = 20f;
    /// <summary>What blocks the chase line (nothing unless the builder says).</summary>
    public int lineOfSightMask;
    public List<Transform> cameraSwitchView = new();
    /// <summary>0: the chase view; k: the k-th fixed view.</summary>
    public int Switch;
    public float yVelocity, xVelocity;
    /// <summary>Metres kept between the camera and a wall that cuts the chase line, so the near plane never clips into it.</summary>
    public float wallMargin = 0.35f;
    /// <summary>The closest the chase camera comes to its aim point, however near a wall stands.</summary>
    public float minDistance = 0.8f;

    /// <summary>Share of the way to a fixed view's direction the camera turns in a frame at 20 frames a second.</summary>
    public const float FixedViewTurn = 0.25f;

    /// <summary>The view shown: "chase", or "view 1", "view 2"… for the fixed views.</summary>
    public string ViewName => Switch == 0 ? "chase" : ViewNames[Math.Min(Switch, ViewNames.Length - 1)];
    private static readonly string[] ViewNames = ["chase", "view 1", "view 2", "view 3", "view 4", "view 5", "view 6", "view 7", "view 8"];

    /// <summary>The scene's vehicle camera (switched on or off).</summary>
    public static VehicleCamera? In(GameHost host)
    {
        var m = AIContoller.In(host);
        if (m?.vehicleCamera is { IsDestroyed: false } o && o.Get<VehicleCamera>() is { } c) return c;
        return host.Objects.FindFirstOfType<VehicleCamera>();
    }

    /// <summary>Takes the fixed views and the chase distances of the car about to be driven.</summary>
    public void TakeViews(CarComponents car) => TakeViews(car.cameraSwitchView, car.distance, car.height, car.Angle, car.Transform);

    /// <summary>Takes the fixed views and the chase distances of the bike about to be ridden.</summary>
    public void TakeViews(BikeComponents bike) => TakeViews(bike.cameraSwitchView, bike.distance, bike.height, bike.Angle, bike.Transform);

    /// <summary>Takes the fixed views and chase distances of any vehicle (the helicopter's, which has no bundle of its own).</summary>
    public void TakeViews(List<Transform> views, float chaseDistance, float chaseHeight, float angle, Transform vehicle)
    {
        cameraSwitchView = views;
        distance = chaseDistance;
        height = chaseHeight;
        Angle = angle;
        if (Switch > cameraSwitchView.Count) Switch = 0;
        // start behind the vehicle rather than swinging round from wherever the follow camera looked
        Transform.Rotation = Mathx.Euler(Angle, Mathx.Heading(vehicle.Forward), 0f);
        xVelocity = yVelocity = 0f;
    }

    /// <summary>Chase → view 1 → … → view n → chase; with no fixed views it stays on the chase view.</summary>
    public void NextView()
    {
        Switch++;
        if (Switch > cameraSwitchView.Count) Switch = 0;
    }

    protected override void OnActivated()
    {
        xVelocity = yVelocity = 0f;
    }

    protected override void OnAfterAnimation()
    {
        if (Host.Input.KeyPressed(Key.C) && GameplayInput.IsOpen(Host)) NextView();
        if (target == null || target.SceneObject.IsDestroyed) return;
        float dt = Time.DeltaTime;

        if (Switch > 0 && Switch <= cameraSwitchView.Count && cameraSwitchView[Switch - 1] is { } view && !view.SceneObject.IsDestroyed)
        {
            Transform.Position = view.Position;
            // taken as a rate, or a faster frame rate would swing the view round sooner
            Transform.Rotation = Mathx.Lerp(Transform.Rotation, view.Rotation, 1f - MathF.Pow(1f - FixedViewTurn, 20f * dt));
            return;
        }
        if (Switch > cameraSwitchView.Count) Switch = 0;

        // the car's heading alone: a car on its side or nose-down must not roll or tip the view with it
        var forward = target.Forward;
        float goalYaw = new Vector2(forward.X, forward.Z).LengthSquared() > 1e-4f ? Mathx.Heading(forward) : Transform.EulerAngles.Y;
        var e = Transform.EulerAngles;
        float pitch = Mathx.SmoothFollowAngle(e.X, Angle, ref xVelocity, smooth, dt);
        float yaw = Mathx.SmoothFollowAngle(e.Y, goalYaw, ref yVelocity, smooth, dt);
        var rotation = Mathx.Euler(pitch, yaw, 0f);
        Vector3 aim = target.Position + new Vector3(0f, height, 0f);
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, rotation);
        Transform.Rotation = rotation;
        Transform.Position = aim + back * AdjustLineOfSight(aim, back);
    }

    /// <summary>
    /// How far behind <paramref name="aim"/> the camera may stand along <paramref name="direction"/>: the chase
    /// distance, or short of the first wall on the mask by <see cref="wallMargin"/>. Bodies the simulation moves
    /// (the car itself, traffic) never pull it in.
    /// </summary>
    public float AdjustLineOfSight(Vector3 aim, Vector3 direction)
    {
        if (lineOfSightMask == 0 || !(distance > 0f)) return distance;
        if (!PhysicsProbe.CastRay(Host.Physics, aim, direction, distance + wallMargin, lineOfSightMask, out var hit, staticOnly: true))
            return distance;
        return Math.Clamp(hit.Distance - wallMargin, MathF.Min(minDistance, distance), distance);
    }
}

/// <summary>Turns its object (a rear-view camera) to look away from <see cref="target"/>.</summary>
public sealed class RearLookAt : Behaviour
{
    public Transform? target;
    public Vector3 position;

    protected override void OnAfterAnimation()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        var look = position + (Transform.LocalPosition - target.LocalPosition);
        if (look.LengthSquared() < 1e-8f || !Mathx.IsFinite(look)) return;
        Transform.LocalRotation = Mathx.RotationFacing(look);
    }
}
