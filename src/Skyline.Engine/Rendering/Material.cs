namespace Skyline.Engine.Rendering;

public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>
/// How a surface looks: base colour (multiplied with vertex colours and the texture), emissive colour (added, not lit
/// and not fogged as much), an optional texture. Materials are shared: changing one changes every renderer that
/// uses it; give a renderer its own with <see cref="Clone"/>.
/// </summary>
public sealed class Material
{
    private static int nextId;

    public Material(string name = "Material") { Name = name; Id = Interlocked.Increment(ref nextId); }
    public Material(Color color, string name = "Material") : this(name) { Color = color; }

    public string Name { get; set; }
    /// <summary>Unique per material, for sorting draws.</summary>
    public int Id { get; }
    public Color Color { get; set; } = Color.White;
    public Color EmissiveColor { get; set; } = Color.Black;
    public Texture? Texture { get; set; }
    /// <summary>Skips the sun and ambient: the colour is shown as is (sky props, UI-like billboards).</summary>
    public bool Unlit { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Draws both sides of each triangle (leaves, flags, glass panes).</summary>
    public bool DoubleSided { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name + " (copy)")
    {
        Color = Color, EmissiveColor = EmissiveColor, Texture = Texture, Unlit = Unlit, Blend = Blend, DoubleSided = DoubleSided,
    };

    public override string ToString() => Name;
}
