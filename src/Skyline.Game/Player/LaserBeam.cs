using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Player;

/// <summary>
/// The beam effect: a glowing core and a wider halo along the object's forward axis, as long as whatever it rests on
/// (never beyond <see cref="maxLength"/>), with a flare where it ends.
/// </summary>
public sealed class LaserBeam : Behaviour
{
    public float maxLength = 100f;
    public LineDrawer? core, halo;
    public Transform? flare;
    private float length;

    /// <summary>Metres from the object to the end of the beam, clamped to 0..<see cref="maxLength"/>.</summary>
    public float Length
    {
        get => length;
        set
        {
            length = float.IsFinite(value) ? Math.Clamp(value, 0f, MathF.Max(0f, maxLength)) : 0f;
            var end = new Vector3(0f, 0f, length);
            core?.SetPosition(1, end);
            halo?.SetPosition(1, end);
            if (flare != null) flare.LocalPosition = end;
        }
    }

    protected override void OnActivated() => Length = maxLength;
}
