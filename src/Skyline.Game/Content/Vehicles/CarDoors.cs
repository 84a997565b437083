using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.Core;

namespace Skyline.Game.Content.Vehicles;

/// <summary>
/// What a car offers whoever gets in: the driver's door on its hinge, the handle trigger beside it, the seat, and
/// the fixed views of its driver's camera. The closed door is part of the body's mesh; the swinging panel and the
/// dark gap behind it are drawn only while the door stands open, so a street of parked cars costs no extra draws.
/// </summary>
public static class CarDoors
{
    /// <summary>Size of the handle trigger: the space beside the driver's door in which the enter button shows.</summary>
    public static readonly Vector3 HandleZone = new(2f, 2f, 2f);
    /// <summary>How far from the car's side the character stands to open the door.</summary>
    public const float HandleStandOff = 0.55f;

    private static readonly Dictionary<(string, int), Mesh> panels = new();
    private static readonly object gate = new();
    private static readonly Lazy<Mesh> gap = new(() => Primitives.Box(0.02f, 1f, 1f));
    private static readonly Material gapMaterial = new(new Color(0.05f, 0.05f, 0.06f), "Car Door Gap");

    public static CarComponents Fit(SceneObject root, CarKind kind, int paint, AIVehicle ai)
    {
        var bundle = root.Add<CarComponents>();
        float w = kind.Width, l = kind.Length;
        float bottom = CarKind.BodyBottom, top = kind.BodyTop;
        float doorLength = MathF.Min(1.15f, l * 0.27f);
        float doorFront = l * 0.12f + 0.35f;
        float doorMid = doorFront - doorLength / 2f;

        // the hinge at the door's front edge on the driver's (left) side
        var hinge = SceneObject.Create("Door Hinge", new Vector3(-w / 2f - 0.01f, 0f, doorFront), root);
        var panel = SceneObject.Create("Door Panel", new Vector3(-0.03f, (bottom + top) / 2f + 0.05f, -doorLength / 2f), hinge);
        var pr = panel.Add<MeshDrawer>();
        pr.Mesh = Panel(kind, paint, doorLength);
        pr.Material = CarMeshes.Paint;
        pr.CastShadows = false;
        panel.SetLive(false);
        var gapObject = SceneObject.Create("Door Gap", new Vector3(-w / 2f - 0.005f, (bottom + top) / 2f + 0.05f, doorMid), root);
        gapObject.Transform.LocalScale = new Vector3(1f, top - bottom + 0.2f, doorLength - 0.06f);
        var gr = gapObject.Add<MeshDrawer>();
        gr.Mesh = gap.Value;
        gr.Material = gapMaterial;
        gr.CastShadows = false;
        gapObject.SetLive(false);

        // where the character stands, facing the door; the trigger round it on a layer no query looks at
        var stand = SceneObject.Create("Door Handle", new Vector3(-w / 2f - HandleStandOff, 0f, doorMid), root);
        stand.Transform.LocalRotation = Mathx.Euler(0f, 90f, 0f);
        var zone = SceneObject.Create("Handle Trigger", new Vector3(-w / 2f - HandleZone.X / 2f + 0.2f, HandleZone.Y / 2f, doorMid), root);
        zone.Tag = GameTags.HandleTrigger;
        zone.Layer = Layers.NotQueried;
        var trigger = zone.Add<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = HandleZone;

        // the seat: the seated clips put the pelvis half a metre over the origin, behind the wheel, with the feet
        // tucked above the sill and the head under the roof
        var seat = ai.driverSeat ?? SceneObject.Create("Driver Seat", Vector3.Zero, root).Transform;
        // a low roof seats the driver lower (its feet go under the floor, out of sight)
        float seatHeight = Math.Clamp(kind.RoofTop - 1.5f, -0.3f, 0.14f);
        seat.LocalPosition = new Vector3(-0.38f, seatHeight, l * 0.12f - 0.55f);
        seat.LocalRotation = Quaternion.Identity;
        ai.driverSeat = seat;

        var inside = SceneObject.Create("Driver View", new Vector3(seat.LocalPosition.X, kind.RoofTop - 0.22f, seat.LocalPosition.Z + 0.25f), root);
        inside.Transform.LocalRotation = Mathx.Euler(6f, 0f, 0f);
        var bonnet = SceneObject.Create("Bonnet View", new Vector3(0f, top + 0.35f, l * 0.22f), root);
        bonnet.Transform.LocalRotation = Mathx.Euler(4f, 0f, 0f);

        bundle.handleTrigger = stand.Transform;
        bundle.door = hinge.Transform;
        bundle.sitPoint = seat;
        bundle.doorPanel = panel;
        bundle.doorGap = gapObject;
        bundle.cameraSwitchView = [inside.Transform, bonnet.Transform];
        bundle.size = kind.Size;
        bundle.distance = 4.2f + l * 0.45f;
        bundle.height = kind.RoofTop + 0.25f;
        bundle.Angle = 10f;
        return bundle;
    }

    private static Mesh Panel(CarKind kind, int paint, float length)
    {
        paint = Math.Clamp(paint, 0, kind.Paints.Length - 1);
        lock (gate)
        {
            if (panels.TryGetValue((kind.Name, paint), out var m)) return m;
            var b = new MeshBuilder($"Car Door {kind.Name}");
            float h = kind.BodyTop - CarKind.BodyBottom;
            b.Add(Primitives.Box(0.06f, h, length), Vector3.Zero, kind.Paints[paint]);
            b.Add(Primitives.Box(0.04f, 0.42f, length * 0.8f), new Vector3(0f, h / 2f + 0.21f, -length * 0.05f), new Color(0.16f, 0.22f, 0.3f));
            b.Add(Primitives.Box(0.03f, 0.04f, 0.16f), new Vector3(-0.04f, h * 0.2f, -length * 0.35f), new Color(0.12f, 0.12f, 0.13f));
            m = b.ToMesh();
            panels[(kind.Name, paint)] = m;
            return m;
        }
    }
}
