using System.Numerics;

namespace Skyline.Engine.Rendering;

/// <summary>
/// Solid world boxes (buildings) that hide what stands behind them: while this is enabled the renderer leaves out
/// draws that lie wholly behind the nearer ones (see <see cref="OcclusionBuffer"/>). The boxes are in world space
/// and must be solid — nothing may be seen through or inside them.
/// </summary>
public sealed class Occluders : RenderComponent
{
    private readonly List<(Vector3 Min, Vector3 Max)> boxes = new();

    public IReadOnlyList<(Vector3 Min, Vector3 Max)> Boxes => boxes;

    /// <summary>Adds a box; an empty or non-finite one is ignored.</summary>
    public void Add(Vector3 min, Vector3 max)
    {
        Vector3 lo = Vector3.Min(min, max), hi = Vector3.Max(min, max);
        if (!(float.IsFinite(lo.X) && float.IsFinite(lo.Y) && float.IsFinite(lo.Z) && float.IsFinite(hi.X) && float.IsFinite(hi.Y) && float.IsFinite(hi.Z))) return;
        if (hi.X - lo.X <= 0f || hi.Y - lo.Y <= 0f || hi.Z - lo.Z <= 0f) return;
        boxes.Add((lo, hi));
    }

    public void Clear() => boxes.Clear();
}
