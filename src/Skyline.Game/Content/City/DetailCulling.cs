using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.City;

/// <summary>
/// Hides the city's detail batches (street furniture, markings, shop fronts, roof machinery) off beyond
/// <see cref="Range"/> metres of the main camera: far away they are a few pixels under the fog, and the software
/// renderer pays for every vertex it is given. A batch comes back within <see cref="Range"/> and goes beyond
/// <see cref="Range"/> + <see cref="Margin"/>, so that one standing at the edge does not flicker. Only the cameras
/// leave a far batch out (<see cref="MeshDrawer.Visible"/>): it stays in the sun's shadow map, which is not drawn
/// again at each switch.
/// </summary>
public sealed class DetailCulling : Behaviour
{
    public float Range = 190f;
    public float Margin = 20f;

    private readonly List<(MeshDrawer renderer, Vector3 min, Vector3 max)> items = new();

    public void Add(MeshDrawer r)
    {
        var b = r.WorldBounds;
        items.Add((r, b.Min, b.Max));
    }

    public int Count => items.Count;

    protected override void OnAfterAnimation()
    {
        var cam = Camera.Main(Host);
        if (cam == null) return;
        Vector3 p = cam.Transform.Position;
        float on2 = Range * Range, off2 = (Range + Margin) * (Range + Margin);
        for (int i = 0; i < items.Count; i++)
        {
            var (r, min, max) = items[i];
            float d2 = Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p);
            if (r.Visible ? d2 > off2 : d2 <= on2) r.Visible = !r.Visible;
        }
    }
}
