using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Missions;

/// <summary>The glow of an objective marker: its own material breathes between two brightnesses and the marker turns slowly.</summary>
public sealed class ObjectiveBeacon : Behaviour
{
    public MeshDrawer? glow;
    public Color baseColor = new(1f, 0.78f, 0.2f, 0.45f);
    public Color emissive = new(1f, 0.7f, 0.15f);
    /// <summary>Breaths per second.</summary>
    public float pulseRate = 0.8f;
    /// <summary>Degrees per second about the vertical axis (rings show it, columns hardly).</summary>
    public float spin = 40f;

    private Material? own;
    private float phase;

    protected override void OnFirstFrame()
    {
        if (glow?.Material is { } m)
        {
            own = m.Clone(m.Name + " (beacon)");
            glow.Material = own;
        }
    }

    protected override void OnFrame()
    {
        phase += Time.DeltaTime * pulseRate * MathF.Tau;
        if (phase > MathF.Tau) phase -= MathF.Tau;
        float k = 0.75f + 0.25f * MathF.Sin(phase);
        if (own != null)
        {
            own.Color = baseColor.WithAlpha(baseColor.A * k);
            own.EmissiveColor = new Color(emissive.R * k, emissive.G * k, emissive.B * k, 1f);
        }
        if (spin != 0f && glow != null)
            glow.Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, spin * Time.DeltaTime * MathF.PI / 180f);
    }
}
