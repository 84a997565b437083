using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;

namespace Skyline.Game.City;

/// <summary>One mark of a strip: where it lies, its edges, how dark it is and the mark it continues.</summary>
public struct markSection
{
    public Vector3 pos, normal;
    public Vector4 tangent;
    public Vector3 posl, posr;
    public float intensity;
    public int lastIndex;
}

/// <summary>
/// Every tyre strip of the scene in one mesh: a ring of <see cref="maxMarks"/> marks where the newest overwrite the
/// oldest, rebuilt after animation in the frames something was added. One draw for all the city's skid marks.
/// </summary>
public sealed class Skidmarks : Behaviour
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public int numMarks;
    public markSection[] skidmarks = [];
    public bool updated;
    public bool skidmake;

    private Mesh? mesh;
    private Vector3[] positions = [], normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private int[] indices = [];
    private readonly List<WheelCollider> wheelsFound = new();

    /// <summary>Segments in the mesh after the last rebuild.</summary>
    public int SegmentCount { get; private set; }

    protected override void OnCreated()
    {
        maxMarks = Math.Max(1, maxMarks);
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i].lastIndex = -1;
        positions = new Vector3[maxMarks * 4];
        normals = new Vector3[maxMarks * 4];
        uvs = new Vector2[maxMarks * 4];
        colors = new Color[maxMarks * 4];
        indices = new int[maxMarks * 6];
        var mr = Get<MeshDrawer>();
        if (mr != null)
        {
            mesh = mr.Mesh ??= new Mesh("Skidmarks");
            mesh.Positions = positions;
            mesh.Normals = normals;
            mesh.Uvs = uvs;
            mesh.Colors = colors;
            mesh.Indices = indices;
            mesh.DrawnTriangles = 0;
            mr.CastShadows = false;
        }
    }

    protected override void OnFirstFrame()
    {
        // mark positions are world positions
        if (Transform.Position.LengthSquared() > 1e-10f) Transform.Position = Vector3.Zero;
    }

    /// <summary>Adds one mark and returns its number (for the next mark to continue), or −1 for a negative intensity.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (skidmarks.Length == 0) return -1;
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f || !float.IsFinite(intensity) || !Finite(pos) || !Finite(normal)) return -1;
        ref var cur = ref skidmarks[numMarks % maxMarks];
        cur.pos = pos + normal * groundOffset;
        cur.normal = normal;
        cur.intensity = intensity;
        cur.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            ref var last = ref skidmarks[lastIndex % maxMarks];
            Vector3 dir = cur.pos - last.pos;
            Vector3 side = Vector3.Cross(dir, normal);
            side = side.Length() > 1e-5f ? Vector3.Normalize(side) : Vector3.Zero;
            cur.posl = cur.pos + side * markWidth * 0.5f;
            cur.posr = cur.pos - side * markWidth * 0.5f;
            cur.tangent = new Vector4(side, 1f);
            if (last.lastIndex == -1)
            {
                last.tangent = cur.tangent;
                last.posl = cur.pos + side * markWidth * 0.5f;
                last.posr = cur.pos - side * markWidth * 0.5f;
            }
        }
        updated = true;
        return numMarks++;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnAfterAnimation()
    {
        if (!skidmake)
        {
            wheelsFound.Clear();
            Host.Objects.FindAllOfType(wheelsFound);
            foreach (var w in wheelsFound) w.SceneObject.GetOrAdd<WheelSkidmarks>();
            wheelsFound.Clear();
            skidmake = true;
        }
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    /// <summary>True when mark <paramref name="i"/> of the ring continues a mark that has not been overwritten.</summary>
    public bool FormsSegment(int i)
    {
        ref var c = ref skidmarks[i];
        return c.lastIndex != -1 && c.lastIndex > numMarks - maxMarks;
    }

    private void Rebuild()
    {
        int s = 0;
        int n = Math.Min(maxMarks, numMarks);
        for (int i = 0; i < n; i++)
        {
            if (!FormsSegment(i)) continue;
            ref var c = ref skidmarks[i];
            ref var p = ref skidmarks[c.lastIndex % maxMarks];
            int v = 4 * s;
            positions[v] = p.posl; positions[v + 1] = p.posr; positions[v + 2] = c.posl; positions[v + 3] = c.posr;
            normals[v] = p.normal; normals[v + 1] = p.normal; normals[v + 2] = c.normal; normals[v + 3] = c.normal;
            colors[v] = new Color(0f, 0f, 0f, p.intensity); colors[v + 1] = colors[v];
            colors[v + 2] = new Color(0f, 0f, 0f, c.intensity); colors[v + 3] = colors[v + 2];
            uvs[v] = new Vector2(0, 0); uvs[v + 1] = new Vector2(1, 0); uvs[v + 2] = new Vector2(0, 1); uvs[v + 3] = new Vector2(1, 1);
            int t = 6 * s;
            indices[t] = v; indices[t + 1] = v + 2; indices[t + 2] = v + 1;
            indices[t + 3] = v + 2; indices[t + 4] = v + 3; indices[t + 5] = v + 1;
            s++;
        }
        // what the ring no longer holds collapses to nothing
        for (int k = s; k < SegmentCount; k++)
        {
            int v = 4 * k;
            positions[v] = positions[v + 1] = positions[v + 2] = positions[v + 3] = s > 0 ? positions[0] : Vector3.Zero;
            for (int q = 0; q < 6; q++) indices[6 * k + q] = 0;
        }
        SegmentCount = s;
        if (mesh != null)
        {
            // the segments are packed at the front: the collapsed rest need not go through the rasteriser
            mesh.DrawnTriangles = s * 2;
            mesh.MarkChanged();
        }
    }
}

/// <summary>On a wheel collider: lays a mark into the scene's <see cref="Skidmarks"/> every physics step its tyre slides sideways.</summary>
public sealed class WheelSkidmarks : Behaviour
{
    /// <summary>
    /// Sideways slip in radians above which the tyre leaves a mark: about 9 degrees. A tyre rolling straight or
    /// cornering gently reports a degree or two; a hand-brake slide 10 to 13; a full-lock turn at speed is at the
    /// curve's peak, 7 to 14.
    /// </summary>
    public const float DefaultStartSlip = 0.15f;

    public SceneObject? skidCaller;
    public float startSlipValue = DefaultStartSlip;
    public Skidmarks? skidmarks;
    public int lastSkidmark = -1;
    public WheelCollider? wheel_col;

    private RigidBody? body;

    /// <summary>
    /// How dark a mark a slip lays (above 1 is clamped by the ring), or 0 for none: nothing up to the threshold, faint
    /// where the tyre only just lets go (a tight turn at a crossing), full at twice the threshold.
    /// </summary>
    public static float MarkIntensity(float sidewaysSlip, float startSlip)
    {
        float s = MathF.Abs(sidewaysSlip);
        if (!(s > startSlip)) return 0f;
        return (s - startSlip) / MathF.Max(startSlip, 1e-3f);
    }

    protected override void OnFirstFrame()
    {
        skidCaller = Transform.Root.SceneObject;
        wheel_col = Get<WheelCollider>();
        body = skidCaller.Get<RigidBody>();
        skidmarks = Host.Objects.FindFirstOfType<Skidmarks>();
        if (skidmarks == null) Host.Log.Info("No skidmarks object found. Skidmarks will not be drawn");
    }

    protected override void OnPhysicsStep()
    {
        if (skidmarks == null || wheel_col == null) return;
        if (wheel_col.GetGroundHit(out var hit) && MarkIntensity(hit.SidewaysSlip, startSlipValue) is var intensity and > 0f)
        {
            Vector3 v = body?.Velocity ?? Vector3.Zero;
            lastSkidmark = skidmarks.AddSkidMark(hit.Point + 2f * v * Time.DeltaTime, hit.Normal, intensity, lastSkidmark);
        }
        else lastSkidmark = -1;
    }
}
