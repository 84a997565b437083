using System.Numerics;

namespace Skyline.Engine.Rendering;

/// <summary>
/// The sun: light travels along its object's +z. The first enabled one drives the lit shader and the shadow map;
/// without one the <see cref="SceneAtmosphere"/> sun is used.
/// </summary>
public sealed class Light : RenderComponent
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Sky and ground ambient that come with this sun (a dusk light brings a dusk sky); null keeps the settings' own.</summary>
    public Color? AmbientSkyColor { get; set; }
    public Color? AmbientGroundColor { get; set; }
    public Vector3 Direction => Transform.Forward;
}

/// <summary>
/// A small light source (street lamp, police light bar, traffic signal) shown as an emissive glow sprite whose size and
/// brightness follow <see cref="Intensity"/>; switching <see cref="Behaviour.Enabled"/> off hides it.
/// </summary>
public sealed class Lamp : RenderComponent
{
    public Color Color { get; set; } = new(1f, 0.85f, 0.55f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Diameter of the glow at intensity 1, in metres.</summary>
    public float GlowSize { get; set; } = 0.8f;
    /// <summary>Offset of the glow from the object's position, in its local space.</summary>
    public Vector3 Offset { get; set; }

    public Vector3 GlowPosition => Transform.PointToWorld(Offset);
}

/// <summary>
/// A soft dark patch on the ground under a moving character or vehicle, stretched to <see cref="Size"/> and turned with
/// the object's heading; all blobs of a frame are one draw.
/// </summary>
public sealed class BlobShadow : RenderComponent
{
    /// <summary>Width (x) and length (z) in metres.</summary>
    public Vector2 Size { get; set; } = new(1f, 1f);
    public Vector3 Offset { get; set; }
    /// <summary>0..1 darkness at the centre.</summary>
    public float Opacity { get; set; } = 0.55f;
    /// <summary>Beyond this height above the ground the blob has faded out (metres).</summary>
    public float FadeHeight { get; set; } = 6f;
}
