using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Game.Missions;

namespace Skyline.Game.Content.Missions;

/// <summary>
/// The objective zones in the city: a trigger box with an <see cref="ObjectiveManager"/> and a glowing marker — a
/// column of light that fades upwards on the ground, a ring with a tall thin beam on a roof, so it can be found from
/// afar. Markers are additive and unlit, and only the current objective is switched on, so they cost a draw or two.
/// </summary>
public static class MissionMarkers
{
    // ---- values the scene builder sets for the markers ----
    public const float ColumnHeight = 9f;
    public const float BeamHeight = 70f;
    public const float TriggerHeight = 4.5f;
    // additive light: these are what the marker adds to the scene behind it, so they stay well below white
    public static readonly Color GroundGlow = new(0.62f, 0.42f, 0.08f, 1f);
    public static readonly Color RoofGlow = new(0.12f, 0.46f, 0.62f, 1f);

    private static readonly Dictionary<(MarkerKind, int), Mesh> meshes = new();
    private static readonly object gate = new();

    /// <summary>An objective object at the plan's place, switched off unless <paramref name="active"/>; its marker is the child "Marker".</summary>
    public static (SceneObject obj, ObjectiveManager objective) Build(Scene scene, Transform parent, string name, ObjectivePlan plan, bool active)
    {
        var o = new SceneObject(scene, name);
        o.Transform.SetParent(parent, false);
        o.Transform.Position = plan.Position;
        float r = MathF.Max(1f, plan.Radius);

        var zone = o.Add<BoxCollider>();
        zone.IsTrigger = true;
        // a little below the floor too, so a hero standing on a kerb or a roof edge still counts
        zone.Size = new Vector3(2f * r, TriggerHeight + 1f, 2f * r);
        zone.Center = new Vector3(0f, TriggerHeight * 0.5f - 0.5f, 0f);
        var om = o.Add<ObjectiveManager>();

        var marker = new SceneObject(scene, "Marker");
        marker.Transform.SetParent(o.Transform, false);
        var mr = marker.Add<MeshDrawer>();
        mr.Mesh = MeshFor(plan.Marker, r);
        Color glow = plan.Marker == MarkerKind.Ring ? RoofGlow : GroundGlow;
        mr.Material = new Material(glow, "Objective glow") { Blend = BlendMode.Additive, Unlit = true, DoubleSided = true };
        mr.CastShadows = false;
        var beacon = marker.Add<ObjectiveBeacon>();
        beacon.glow = mr;
        beacon.baseColor = glow;
        beacon.emissive = Color.Black;
        beacon.spin = plan.Marker == MarkerKind.Ring ? 45f : 0f;

        o.SetLive(active);
        return (o, om);
    }

    /// <summary>Marker meshes are shared by size (they are built from rounded radii).</summary>
    public static Mesh MeshFor(MarkerKind kind, float radius)
    {
        int key = (int)MathF.Round(radius * 4f);
        lock (gate)
        {
            if (meshes.TryGetValue((kind, key), out var m)) return m;
            float r = key / 4f;
            m = kind == MarkerKind.Ring ? Ring(r) : Column(r);
            meshes[(kind, key)] = m;
            return m;
        }
    }

    /// <summary>An open tube in bands that darken upwards: with additive blending darker is fainter, so the light fades out.</summary>
    private static Mesh Column(float r)
    {
        var b = new MeshBuilder("Objective column");
        Tube(b, r, 0.05f, ColumnHeight, 8, 0.9f, 0.0f, 24);
        Tube(b, r * 0.45f, 0.05f, ColumnHeight * 0.75f, 6, 0.5f, 0.0f, 16);
        return b.ToMesh();
    }

    /// <summary>A flat ring on the roof, a low wall of light on its edge and a thin beam rising from its middle.</summary>
    private static Mesh Ring(float r)
    {
        var b = new MeshBuilder("Objective ring");
        const int n = 32;
        float inner = r * 0.78f;
        for (int i = 0; i < n; i++)
        {
            Vector3 d0 = Dir(i, n), d1 = Dir(i + 1, n);
            Vector3 y = new(0f, 0.08f, 0f);
            Quad(b, d0 * inner + y, d0 * r + y, d1 * r + y, d1 * inner + y, Color.White);
        }
        Tube(b, r, 0.05f, 1.6f, 3, 0.8f, 0.05f, n);
        Tube(b, 0.35f, 0.05f, BeamHeight, 8, 0.7f, 0.02f, 8);
        return b.ToMesh();
    }

    private static void Tube(MeshBuilder b, float r, float y0, float height, int bands, float bottom, float top, int n)
    {
        for (int k = 0; k < bands; k++)
        {
            float ya = y0 + height * k / bands, yb = y0 + height * (k + 1) / bands;
            float t = (k + 0.5f) / bands;
            float v = bottom + (top - bottom) * t;
            var c = new Color(v, v, v, 1f);
            for (int i = 0; i < n; i++)
            {
                Vector3 d0 = Dir(i, n), d1 = Dir(i + 1, n);
                Quad(b, d0 * r + new Vector3(0f, ya, 0f), d0 * r + new Vector3(0f, yb, 0f), d1 * r + new Vector3(0f, yb, 0f), d1 * r + new Vector3(0f, ya, 0f), c);
            }
        }
    }

    private static void Quad(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, Color color)
    {
        b.AddTriangle(a, c1, c2, color);
        b.AddTriangle(a, c2, d, color);
    }

    private static Vector3 Dir(int i, int n)
    {
        float a = i * MathF.Tau / n;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
