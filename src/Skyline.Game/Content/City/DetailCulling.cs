using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.City;

/// <summary>
/// Switches the city's detail batches (street furniture, markings, shop fronts, roof machinery) off beyond
/// <see cref="Range"/> metres of the main camera: far away they are a few pixels under the fog, and the software
/// renderer pays for every vertex it is given.
/// </summary>
public sealed class DetailCulling : Behaviour
{
    public float Range = 230f;

    private readonly List<(MeshRenderer renderer, Vector3 min, Vector3 max)> items = new();

    public void Add(MeshRenderer r)
    {
        var b = r.WorldBounds;
        items.Add((r, b.Min, b.Max));
    }

    public int Count => items.Count;

    protected override void LateUpdate()
    {
        var cam = Camera.Main(Host);
        if (cam == null) return;
        Vector3 p = cam.Transform.Position;
        float r2 = Range * Range;
        for (int i = 0; i < items.Count; i++)
        {
            var (r, min, max) = items[i];
            bool near = Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p) <= r2;
            if (r.Enabled != near) r.Enabled = near;
        }
    }
}
