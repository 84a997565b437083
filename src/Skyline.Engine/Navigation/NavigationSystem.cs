using System.Numerics;

namespace Skyline.Engine.Navigation;

/// <summary>
/// The host's navigation: the loaded navigation mesh, its queries, and the agents and obstacles that use it.
/// Path requests of agents queue here and are served at the start of each frame within a budget of expanded
/// triangles, so that many agents asking at once spread their searches over several frames.
/// </summary>
public sealed partial class NavigationSystem
{
    private NavMesh? mesh;

    internal NavigationSystem(Hosting.GameHost host)
    {
        Host = host;
    }

    public Hosting.GameHost Host { get; }

    /// <summary>The loaded navigation mesh (null before the content loads one). Agents re-plan when it changes.</summary>
    public NavMesh? Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value) return;
            mesh = value;
        }
    }

    /// <summary>Builds a mesh from the content's polygons and loads it.</summary>
    public NavMesh Load(IEnumerable<NavPolygon> polygons)
    {
        var m = NavMesh.Build(polygons);
        Mesh = m;
        return m;
    }

    /// <summary>Triangles expanded per frame for agents' path requests.</summary>
    public int SearchBudgetPerFrame { get; set; } = 2000;

    /// <summary>The nearest point of the loaded mesh within the radius, for an area mask; false when there is no mesh or no point.</summary>
    public bool FindNearest(Vector3 sourcePosition, out NavSample hit, float maxDistance, int areaMask)
    {
        if (mesh == null)
        {
            hit = new NavSample { Position = sourcePosition, Distance = float.PositiveInfinity, Triangle = -1 };
            return false;
        }
        return mesh.FindNearest(sourcePosition, out hit, maxDistance, areaMask);
    }

    /// <summary>The loaded mesh's triangles (empty when none is loaded).</summary>
    public NavTriangles CalculateTriangulation()
        => mesh?.CalculateTriangulation() ?? new NavTriangles(Array.Empty<Vector3>(), Array.Empty<int>(), Array.Empty<int>());

    /// <summary>Walks the loaded mesh from one point towards another; true when blocked (no mesh counts as blocked).</summary>
    public bool CastRay(Vector3 sourcePosition, Vector3 targetPosition, out NavSample hit, int areaMask)
    {
        if (mesh == null)
        {
            hit = new NavSample { Position = sourcePosition, Hit = true, Triangle = -1 };
            return true;
        }
        return mesh.CastRay(sourcePosition, targetPosition, out hit, areaMask);
    }

    public bool FindRoute(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavRoute path)
    {
        if (mesh == null) { path.Clear(); return false; }
        return mesh.FindRoute(sourcePosition, targetPosition, areaMask, path);
    }

}
