using System.Numerics;
using Skyline.Engine.Hosting;

namespace Skyline.Engine.Rendering;

/// <summary>
/// The host's render-side state that a render backend draws each frame: the enabled cameras, renderers, lights,
/// lines, particle systems and blob shadows, each kept in its own list as components enable and disable (no scene
/// walk per frame), and the <see cref="SceneAtmosphere"/>. Mesh renderers are further grouped by mesh and material so
/// that the backend can draw each group with one instanced call.
/// </summary>
public sealed partial class RenderSystem
{
    internal RenderSystem(GameHost host) { Host = host; }

    internal readonly ParticleBuffers ParticleBuffers = new();
    public GameHost Host { get; }

    public SceneAtmosphere Settings { get; } = new();
    /// <summary>Filled by the backend after each frame.</summary>
    public RenderStats LastFrame { get; set; }

    internal readonly SlotList<Camera> Cameras = new(static c => c.RenderSlot, static (c, s) => c.RenderSlot = s);
    internal readonly SlotList<MeshDrawer> MeshRenderers = new(static c => c.RenderSlot, static (c, s) => c.RenderSlot = s);
    internal readonly SlotList<SkinnedMeshDrawer> SkinnedRenderers = new(static c => c.RenderSlot, static (c, s) => c.RenderSlot = s);
    internal readonly SlotList<LineDrawer> Lines = new(static c => c.RenderSlot, static (c, s) => c.RenderSlot = s);
    internal readonly SlotList<ParticleSystem> ParticleSystems = new(static c => c.RenderSlot, static (c, s) => c.RenderSlot = s);
    internal readonly SlotList<Light> Lights = new(static c => c.RenderSlot, static (c, s) => c.RenderSlot = s);
    internal readonly SlotList<Lamp> Lamps = new(static c => c.RenderSlot, static (c, s) => c.RenderSlot = s);
    internal readonly SlotList<BlobShadow> Blobs = new(static c => c.RenderSlot, static (c, s) => c.RenderSlot = s);
    internal readonly SlotList<Occluders> OccluderSets = new(static c => c.RenderSlot, static (c, s) => c.RenderSlot = s);
    internal readonly SlotList<RenderGroup> Groups = new(static g => g.Slot, static (g, s) => g.Slot = s);
    private readonly Dictionary<(Mesh, Material), RenderGroup> groupIndex = new();

    public int CameraCount => Cameras.Count;
    public int MeshRendererCount => MeshRenderers.Count;
    public int SkinnedRendererCount => SkinnedRenderers.Count;
    public int LineCount => Lines.Count;
    public int ParticleSystemCount => ParticleSystems.Count;
    public int LampCount => Lamps.Count;
    public int BlobShadowCount => Blobs.Count;
    /// <summary>The enabled sets of occluding boxes.</summary>
    public ReadOnlySpan<Occluders> OccluderSpan => OccluderSets.Span;
    /// <summary>Off: every draw in the view volume is sent, hidden or not (for measuring what the culling saves).</summary>
    public bool OcclusionCulling { get; set; } = true;
    /// <summary>Distinct (mesh, material) pairs among the enabled mesh renderers: the most draws they can cost.</summary>
    public int GroupCount => Groups.Count;

    /// <summary>Bumped when static shadow casters change, so that the backend redraws the sun's shadow map.</summary>
    public int StaticVersion { get; private set; }
    public void InvalidateShadows() => StaticVersion++;

    /// <summary>Optional ground probe for blob shadows (for example a physics ray cast): the ground height under a point, or null.</summary>
    public Func<Vector3, float?>? GroundHeight { get; set; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras.Span)
                if (c.HasTag(Camera.MainCameraTag) && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>The sun that lights the frame: the first enabled <see cref="Light"/>, if any.</summary>
    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;

    public Vector3 SunDirection
    {
        get
        {
            Vector3 d = Sun?.Direction ?? Settings.SunDirection;
            return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
        }
    }

    public Color SunColor => Sun is { } s ? s.Color * s.Intensity : Settings.SunColor * Settings.SunIntensity;
    public Color AmbientSkyColor => Sun?.AmbientSkyColor ?? Settings.AmbientSkyColor;
    public Color AmbientGroundColor => Sun?.AmbientGroundColor ?? Settings.AmbientGroundColor;

    /// <summary>Fills <paramref name="into"/> with the enabled cameras sorted by depth (lowest first) and returns the count.</summary>
    public int GetCamerasByDepth(Span<Camera> into)
    {
        int n = Math.Min(into.Length, Cameras.Count);
        for (int i = 0; i < n; i++) into[i] = Cameras[i];
        for (int i = 1; i < n; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
        return n;
    }

    internal void Register(RenderComponent c)
    {
        switch (c)
        {
            case Camera cam: Cameras.Add(cam); break;
            case MeshDrawer mr: MeshRenderers.Add(mr); Join(mr); if (mr.IsStatic) StaticVersion++; break;
            case SkinnedMeshDrawer sk: SkinnedRenderers.Add(sk); break;
            case LineDrawer l: Lines.Add(l); break;
            case ParticleSystem p: ParticleSystems.Add(p); break;
            case Light li: Lights.Add(li); break;
            case Lamp la: Lamps.Add(la); break;
            case BlobShadow b: Blobs.Add(b); break;
            case Occluders o: OccluderSets.Add(o); break;
        }
    }

    internal void Unregister(RenderComponent c)
    {
        switch (c)
        {
            case Camera cam: Cameras.Remove(cam); break;
            case MeshDrawer mr: Leave(mr); MeshRenderers.Remove(mr); if (mr.IsStatic) StaticVersion++; break;
            case SkinnedMeshDrawer sk: SkinnedRenderers.Remove(sk); break;
            case LineDrawer l: Lines.Remove(l); break;
            case ParticleSystem p: ParticleSystems.Remove(p); break;
            case Light li: Lights.Remove(li); break;
            case Lamp la: Lamps.Remove(la); break;
            case BlobShadow b: Blobs.Remove(b); break;
            case Occluders o: OccluderSets.Remove(o); break;
        }
    }

    internal void Regroup(MeshDrawer mr)
    {
        Leave(mr);
        Join(mr);
        if (mr.IsStatic) StaticVersion++;
    }

    private void Join(MeshDrawer mr)
    {
        if (mr.Mesh is not { } mesh || mr.Material is not { } mat) return;
        if (!groupIndex.TryGetValue((mesh, mat), out var g))
        {
            g = new RenderGroup(mesh, mat);
            groupIndex[(mesh, mat)] = g;
            Groups.Add(g);
        }
        else if (g.Items.Count == 0) { Groups.Add(g); idleGroups--; }
        mr.Group = g;
        mr.GroupSlot = g.Items.Count;
        g.Items.Add(mr);
    }

    private void Leave(MeshDrawer mr)
    {
        var g = mr.Group;
        if (g == null) return;
        int s = mr.GroupSlot;
        int last = g.Items.Count - 1;
        if (s >= 0 && s <= last && g.Items[s] == mr)
        {
            var moved = g.Items[last];
            g.Items[s] = moved;
            moved.GroupSlot = s;
            g.Items.RemoveAt(last);
        }
        mr.Group = null;
        mr.GroupSlot = -1;
        if (g.Items.Count == 0)
        {
            // an emptied group waits off the draw list: a pooled effect that comes back a moment later finds it
            // again instead of building a new one; the waiting ones are let go now and then so meshes of the dead
            // do not pile up
            Groups.Remove(g);
            if (++idleGroups > MaxIdleGroups) ForgetIdleGroups();
        }
    }

    private const int MaxIdleGroups = 256;
    private int idleGroups;
    private readonly List<(Mesh, Material)> forget = new();

    private void ForgetIdleGroups()
    {
        forget.Clear();
        foreach (var (key, g) in groupIndex) if (g.Items.Count == 0) forget.Add(key);
        foreach (var key in forget) groupIndex.Remove(key);
        forget.Clear();
        idleGroups = 0;
    }
}
