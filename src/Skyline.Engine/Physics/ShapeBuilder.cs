using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyline.Engine.Objects;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyline.Engine.Physics;

/// <summary>
/// Turns colliders into Jitter2 shapes: one static body per static collider, and for a rigid body the shapes of all
/// its colliders placed around the centre of mass they weigh out together.
/// </summary>
internal sealed class ShapeBuilder(Hosting.GameHost host, World world, ShapeOwners owners)
{
    private readonly List<ShapePart> parts = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<(Collider c, RigidBodyShape shape, Vector3 p, Quaternion r)> placed = new();

    /// <summary>A static Jitter2 body for a collider with no body above it; false when its data gives no shape.</summary>
    public bool BuildStatic(Collider c)
    {
        parts.Clear();
        var t = c.Transform;
        Vector3 scale = t.WorldScale;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        c.BuiltPosition = pos; c.BuiltRotation = rot; c.BuiltScale = scale;
        BuildPartsSafely(c, scale, false);
        if (parts.Count == 0) return false;
        var jb = world.CreateRigidBody();
        jb.Tag = c;
        shapeScratch.Clear();
        foreach (var part in parts) shapeScratch.Add(Place(part.Shape, part.Offset, part.Rotation));
        AddAll(jb, shapeScratch);
        jb.MotionType = MotionType.Static;
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        jb.Position = pos.ToJ();
        jb.Orientation = rot.ToJ();
        c.StaticBody = jb;
        foreach (var s in shapeScratch) owners.Add(s, c);
        c.StaticParts.Clear();
        c.StaticParts.AddRange(parts);
        return true;
    }

    // One shape at a time: Jitter2's calls for several shapes at once make a little garbage each (an enumerator, a set of
    // ids), and bodies rebuild their shapes in play (a person crouching, a car losing a door).
    private static void AddAll(JBody jb, List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++) jb.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private static void RemoveAllShapes(JBody jb)
    {
        for (int i = jb.Shapes.Count - 1; i >= 0; i--) jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Shapes from bad data (a flat hull, a degenerate mesh) make Jitter2 throw: such a collider gets no shape and one log line.</summary>
    private void BuildPartsSafely(Collider c, Vector3 scale, bool moving)
    {
        parts.Clear();
        try { c.BuildParts(scale, moving, parts); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            parts.Clear();
            host.Log.Warning($"physics: {c} has no usable shape ({e.Message})");
        }
    }

    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool turned = MathF.Abs(rotation.W) < 1f - 1e-6f;
        if (offset.LengthSquared() < 1e-12f && !turned) return shape;
        return turned ? new TransformedShape(shape, offset.ToJ(), rotation.ToJMatrix()) : new TransformedShape(shape, offset.ToJ());
    }

    /// <summary>The body's shapes, centre of mass and inertia from its colliders as they are now.</summary>
    public void RebuildBody(RigidBody b)
    {
        b.ShapesDirty = false;
        var jb = b.Body!;
        foreach (var c in b.Colliders)
        {
            owners.Forget(c);
            c.Shapes.Clear();
        }
        RemoveAllShapes(jb);

        var bt = b.Transform;
        Vector3 bodyPos = bt.Position;
        Quaternion bodyRot = bt.Rotation;

        // Gather every part in the frame of the body's transform, and weigh the centre of mass.
        placed.Clear();
        Vector3 comSum = Vector3.Zero;
        float volume = 0f, friction = 0f, bounce = 0f;
        foreach (var c in b.Colliders)
        {
            var ct = c.Transform;
            Vector3 scale = ct.WorldScale;
            RelativePose(ct, bt, out Vector3 relPos, out Quaternion relRot);
            c.BuiltPosition = relPos; c.BuiltRotation = relRot; c.BuiltScale = scale;
            BuildPartsSafely(c, scale, true);
            if (!c.IsTrigger) { friction = MathF.Max(friction, c.Friction); bounce = MathF.Max(bounce, c.Bounciness); }
            foreach (var part in parts)
            {
                Vector3 p = relPos + Vector3.Transform(part.Offset, relRot);
                Quaternion r = Quaternion.Normalize(relRot * part.Rotation);
                placed.Add((c, part.Shape, p, r));
                if (!c.Contributes) continue;
                part.Shape.CalculateMassInertia(out _, out JVector localCom, out float m);
                comSum += (p + Vector3.Transform(localCom.ToN(), r)) * m;
                volume += m;
            }
        }
        Vector3 com = b.CenterOfMassOverride is Vector3 o ? o * bt.WorldScale : volume > 0f ? comSum / volume : Vector3.Zero;
        b.Com = com;

        shapeScratch.Clear();
        JSymmetricMatrix inertia = default;
        bool anyInertia = false;
        foreach (var (c, shape, p, r) in placed)
        {
            var s = Place(shape, p - com, r);
            shapeScratch.Add(s);
            owners.Add(s, c);
            if (!c.Contributes) continue;
            s.CalculateMassInertia(out JSymmetricMatrix si, out _, out _);
            inertia = anyInertia ? Add(inertia, si) : si;
            anyInertia = true;
        }
        AddAll(jb, shapeScratch);

        float mass = b.Mass;
        if (anyInertia && volume > 0f) inertia = Scale(inertia, mass / volume);
        else
        {
            float i = 0.4f * mass * 0.25f;   // a solid ball of half a metre when there is nothing to measure
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        jb.SetMassInertia(inertia, mass, false);
        jb.Friction = b.Colliders.Count > 0 ? friction : 0.5f;
        jb.Restitution = bounce;
        jb.Position = (bodyPos + Vector3.Transform(com, bodyRot)).ToJ();
        jb.Orientation = bodyRot.ToJ();
        b.LastPosition = bodyPos; b.LastRotation = bodyRot;
        b.ApplyConstraints();
    }

    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static JSymmetricMatrix Scale(in JSymmetricMatrix a, float k) =>
        new(a.M11 * k, a.M12 * k, a.M13 * k, a.M22 * k, a.M23 * k, a.M33 * k);

    /// <summary>
    /// A collider's pose in its body's frame (in world units), composed from the local poses in between. Going through
    /// world positions instead would cancel large coordinates and see float noise as movement far from the origin.
    /// </summary>
    public static void RelativePose(Transform t, Transform body, out Vector3 pos, out Quaternion rot)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        var x = t;
        for (; x != null && x != body; x = x.Parent)
        {
            pos = x.LocalPosition + Vector3.Transform(pos * x.LocalScale, x.LocalRotation);
            rot = x.LocalRotation * rot;
        }
        if (x == null)
        {
            // not below the body (should not happen for an attached collider): fall back to world space
            Quaternion inv = Quaternion.Conjugate(body.Rotation);
            pos = Vector3.Transform(t.Position - body.Position, inv);
            rot = Quaternion.Normalize(inv * t.Rotation);
            return;
        }
        pos *= body.WorldScale;
        rot = Quaternion.Normalize(rot);
    }
}
