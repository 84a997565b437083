using System.Numerics;
using Jitter2.Collision.Shapes;
using Skyline.Engine.Objects;
using JBody = Jitter2.Dynamics.RigidBody;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest enabled <see cref="RigidBody"/> on its object or above
/// it; without one it is static and stays where its transform puts it (it is re-read only when that transform or an
/// ancestor changes, never polled). Trigger colliders report overlaps through the trigger call-ins instead of
/// colliding. The object's <see cref="SceneObject.Layer"/> is the collider's layer for queries.
/// </summary>
/// <remarks>
/// Changes to the shape, the trigger flag or the enabled flag take effect at the next physics step or query.
/// A collider is a behaviour only for its enabled flag and life cycle; it has no per-frame call-ins.
/// </remarks>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private float friction = 0.5f, bounciness;

    // ---- state owned by the physics world (edited only between steps) ----
    internal int Id;
    internal bool Registered, Queued, PoseQueued;
    internal RigidBody? Attached;
    internal JBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal Vector3 BuiltPosition, BuiltScale;
    internal Quaternion BuiltRotation = Quaternion.Identity;
    internal Action? PoseListener;
    internal readonly List<int> GridItems = new();
    internal int ListenCount = -1, ListenBodyCount = -1;
    internal SceneObject? ListenBodyObject;
    internal bool ListensTriggers, ListensCollisions;
    internal readonly List<ShapePart> StaticParts = new();
    internal bool InGrid;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and is passed through.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); } }

    /// <summary>Friction of the surface (0 = ice). A pair uses the larger of the two values.</summary>
    public float Friction { get => friction; set { if (!float.IsFinite(value)) return; friction = MathF.Max(0f, value); ShapeChanged(); } }
    /// <summary>Restitution of the surface (0 = no bounce, 1 = elastic).</summary>
    public float Bounciness { get => bounciness; set { if (!float.IsFinite(value)) return; bounciness = Math.Clamp(value, 0f, 1f); ShapeChanged(); } }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get { if (Queued && IsAttached) Host.Physics.Sync(); return Attached; }
    }

    /// <summary>The world-space box around the collider (a point at the transform when it has no shape yet).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (IsAttached) Host.Physics.Sync();
            if (Shapes.Count == 0) { var p = Transform.Position; return (p, p); }
            var b = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++) b = Jitter2.LinearMath.JBoundingBox.CreateMerged(b, Shapes[i].WorldBoundingBox);
            return (b.Min.ToN(), b.Max.ToN());
        }
    }

    /// <summary>
    /// The collider's primitive shapes in the collider's own frame, sized by <paramref name="scale"/> (the object's
    /// world scale). <paramref name="moving"/> says whether they will move with a body (mesh colliders become hulls).
    /// </summary>
    internal abstract void BuildParts(Vector3 scale, bool moving, List<ShapePart> parts);

    // The last two primitives built and the measures they were built to: a collider rebuilt in play with measures it
    // had before (a person ducking under something and standing up again, a body's shapes remade when a collider
    // beside this one changed) takes its shape back instead of making a new one.
    private RigidBodyShape? lastShape, shapeBefore;
    private Vector4 lastMeasures, measuresBefore;

    /// <summary>A shape built before to <paramref name="measures"/> that no body holds now, or null.</summary>
    private protected T? Reuse<T>(Vector4 measures) where T : RigidBodyShape
    {
        if (lastShape is T last && last.RigidBody == null && lastMeasures == measures) return last;
        if (shapeBefore is T before && before.RigidBody == null && measuresBefore == measures)
        {
            (lastShape, shapeBefore) = (shapeBefore, lastShape);
            (lastMeasures, measuresBefore) = (measuresBefore, lastMeasures);
            return before;
        }
        return null;
    }

    private protected T Remember<T>(Vector4 measures, T shape) where T : RigidBodyShape
    {
        shapeBefore = lastShape;
        measuresBefore = lastMeasures;
        lastShape = shape;
        lastMeasures = measures;
        return shape;
    }

    /// <summary>Whether the collider's shapes count towards its body's mass, inertia and centre of mass.</summary>
    internal virtual bool Contributes => !isTrigger;


    /// <summary>Call when a property that shapes the collider changed.</summary>
    protected void ShapeChanged()
    {
        if (Registered && IsAttached) Host.Physics.QueueCollider(this);
    }

    protected override void OnActivated() => Host.Physics.AddCollider(this);
    protected override void OnDeactivated() => Host.Physics.RemoveCollider(this);
    protected override void OnDestroyed() => Host.Physics.ForgetCollider(this);
}

/// <summary>
/// A primitive shape placed in its collider's frame, with the same geometry in plain numbers for the static ray grid
/// (<see cref="Prim"/> of kind None when the grid cannot take it).
/// </summary>
internal readonly record struct ShapePart(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation, RayPrim Prim);

internal enum PrimKind : byte { None, Box, Sphere, Capsule, Triangle }

/// <summary>Geometry in the part's frame: a box's half extents (A); a sphere's radius; a capsule's segment A–B and radius; a triangle A, B, C.</summary>
internal readonly record struct RayPrim(PrimKind Kind, Vector3 A, Vector3 B, Vector3 C, float Radius)
{
    public static RayPrim Box(Vector3 half) => new(PrimKind.Box, half, default, default, 0f);
    public static RayPrim Sphere(float r) => new(PrimKind.Sphere, default, default, default, r);
    public static RayPrim Capsule(float halfStraight, float r) => new(PrimKind.Capsule, new Vector3(0, -halfStraight, 0), new Vector3(0, halfStraight, 0), default, r);
    public static RayPrim Triangle(Vector3 a, Vector3 b, Vector3 c) => new(PrimKind.Triangle, a, b, c, 0f);
}

/// <summary>An oriented box: <see cref="Center"/> and full <see cref="Size"/> in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center, size = Vector3.One;
    public Vector3 Center { get => center; set { if (!Mathx.IsFinite(value)) return; center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { if (!Mathx.IsFinite(value)) return; size = Vector3.Abs(value); ShapeChanged(); } }

    internal override void BuildParts(Vector3 scale, bool moving, List<ShapePart> parts)
    {
        Vector3 s = Vector3.Max(size * Vector3.Abs(scale), new Vector3(1e-3f));
        var m = new Vector4(s, 0f);
        var shape = Reuse<BoxShape>(m) ?? Remember(m, new BoxShape(s.X, s.Y, s.Z));
        parts.Add(new ShapePart(shape, center * scale, Quaternion.Identity, RayPrim.Box(s * 0.5f)));
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    public Vector3 Center { get => center; set { if (!Mathx.IsFinite(value)) return; center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { if (!float.IsFinite(value)) return; radius = MathF.Abs(value); ShapeChanged(); } }

    internal override void BuildParts(Vector3 scale, bool moving, List<ShapePart> parts)
    {
        Vector3 a = Vector3.Abs(scale);
        float r = MathF.Max(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-3f);
        var m = new Vector4(r, 0f, 0f, 0f);
        var shape = Reuse<SphereShape>(m) ?? Remember(m, new SphereShape(r));
        parts.Add(new ShapePart(shape, center * scale, Quaternion.Identity, RayPrim.Sphere(r)));
    }
}

/// <summary>Axis of a capsule in its object's frame.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule: <see cref="Height"/> is the full length including both caps (never less than twice the radius),
/// along <see cref="Direction"/>. Every property can change at run time.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f, height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public Vector3 Center { get => center; set { if (!Mathx.IsFinite(value)) return; center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { if (!float.IsFinite(value)) return; radius = MathF.Abs(value); ShapeChanged(); } }
    public float Height { get => height; set { if (!float.IsFinite(value)) return; height = MathF.Abs(value); ShapeChanged(); } }
    public CapsuleDirection Direction { get => direction; set { direction = value; ShapeChanged(); } }
    /// <summary>The direction as a number (0 = X, 1 = Y, 2 = Z), as scene data stores it; other values are ignored.</summary>
    public int DirectionIndex { get => (int)direction; set { if (value is >= 0 and <= 2) Direction = (CapsuleDirection)value; } }

    internal override void BuildParts(Vector3 scale, bool moving, List<ShapePart> parts)
    {
        Vector3 a = Vector3.Abs(scale);
        float axisScale, sideScale;
        Quaternion rot;
        switch (direction)
        {
            // Jitter's capsule runs along its local Y; turn it onto the chosen axis.
            case CapsuleDirection.X: axisScale = a.X; sideScale = MathF.Max(a.Y, a.Z); rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); break;
            case CapsuleDirection.Z: axisScale = a.Z; sideScale = MathF.Max(a.X, a.Y); rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); break;
            default: axisScale = a.Y; sideScale = MathF.Max(a.X, a.Z); rot = Quaternion.Identity; break;
        }
        float r = MathF.Max(radius * sideScale, 1e-3f);
        float straight = MathF.Max(height * axisScale - 2f * r, 0f);
        var m = new Vector4(r, straight, 0f, 0f);
        RigidBodyShape shape = straight < 1e-4f
            ? Reuse<SphereShape>(m) ?? Remember(m, new SphereShape(r))
            : Reuse<CapsuleShape>(m) ?? Remember(m, new CapsuleShape(r, straight));
        parts.Add(new ShapePart(shape, center * scale, rot, RayPrim.Capsule(straight * 0.5f, r)));
    }
}

/// <summary>
/// A triangle mesh given as plain arrays. Static, it collides as the triangles themselves; on a body (or with
/// <see cref="Convex"/> set) it collides as the convex hull of its vertices.
/// </summary>
/// <remarks>
/// Triangles are front-facing where (b − a) × (c − a) points; contacts from behind a face are dropped, so a floor
/// wound the other way lets things fall through — set <see cref="FlipWinding"/> for such data.
/// </remarks>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] triangles = Array.Empty<int>();
    private bool convex, flip;

    public bool Convex { get => convex; set { convex = value; ShapeChanged(); } }
    public bool FlipWinding { get => flip; set { flip = value; ShapeChanged(); } }
    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<int> Triangles => triangles;

    /// <summary>Sets the mesh (the arrays are copied). Indices out of range and degenerate triangles are skipped.</summary>
    public void SetMesh(Vector3[]? meshVertices, int[]? meshTriangles)
    {
        vertices = meshVertices == null ? Array.Empty<Vector3>() : (Vector3[])meshVertices.Clone();
        var bad = new bool[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            if (!Mathx.IsFinite(vertices[i])) { vertices[i] = Vector3.Zero; bad[i] = true; }
        var tris = new List<int>();
        if (meshTriangles != null)
            for (int i = 0; i + 2 < meshTriangles.Length; i += 3)
            {
                int a = meshTriangles[i], b = meshTriangles[i + 1], c = meshTriangles[i + 2];
                if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) continue;
                if (bad[a] || bad[b] || bad[c]) continue;
                if (Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).LengthSquared() < 1e-12f) continue;
                tris.Add(a); tris.Add(b); tris.Add(c);
            }
        triangles = tris.ToArray();
        ShapeChanged();
    }

    internal override void BuildParts(Vector3 scale, bool moving, List<ShapePart> parts)
    {
        if (vertices.Length == 0) return;
        var scaled = new Jitter2.LinearMath.JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) scaled[i] = (vertices[i] * scale).ToJ();
        if (moving || convex || triangles.Length < 3)
        {
            if (vertices.Length < 4) return;
            parts.Add(new ShapePart(new PointCloudShape(scaled), Vector3.Zero, Quaternion.Identity, default));
            return;
        }
        // A negative scale mirrors the mesh and so flips its winding.
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        int[] idx = triangles;
        if (flip != mirrored)
        {
            idx = (int[])triangles.Clone();
            for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        var mesh = new TriangleMesh(scaled, idx);
        // Jitter2's triangles do not answer ray casts, so every triangle also goes to the static ray grid.
        foreach (var t in TriangleShape.CreateAllShapes(mesh))
        {
            var tri = mesh.Indices[t.Index];
            var prim = RayPrim.Triangle(mesh.Vertices[tri.IndexA].ToN(), mesh.Vertices[tri.IndexB].ToN(), mesh.Vertices[tri.IndexC].ToN());
            parts.Add(new ShapePart(t, Vector3.Zero, Quaternion.Identity, prim));
        }
    }
}
