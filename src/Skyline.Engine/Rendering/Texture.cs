namespace Skyline.Engine.Rendering;

/// <summary>How a texture is sampled; <see cref="Trilinear"/> also builds mipmaps, for patterns seen from far away.</summary>
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// An image the backend uploads lazily: RGBA8 pixels, row 0 at the top. Textures are made in code (gradients,
/// window patterns, icons); call <see cref="MarkChanged"/> after editing the pixels.
/// </summary>
public class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Repeat (true) or clamp (false) outside 0..1.</summary>
    public bool Repeat { get; set; } = true;
    /// <summary>RGBA8, <c>Width × Height × 4</c> bytes; null for render targets.</summary>
    public byte[]? Pixels { get; protected init; }
    public int Version { get; private set; }
    internal object? GpuData;

    public void MarkChanged() => Version++;

    /// <summary>A texture filled by <paramref name="pixel"/>(x, y) with (0, 0) the top-left pixel.</summary>
    public static Texture Generate(int width, int height, Func<int, int, Color> pixel, string name = "Texture")
    {
        var t = new Texture(width, height, name) { Pixels = new byte[Math.Max(1, width) * Math.Max(1, height) * 4] };
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++) t.SetPixel(x, y, pixel(x, y));
        return t;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (Pixels == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = Color.Byte(c.R); Pixels[i + 1] = Color.Byte(c.G); Pixels[i + 2] = Color.Byte(c.B); Pixels[i + 3] = Color.Byte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        if (Pixels == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>
/// A texture that a <see cref="Camera"/> renders into (a minimap, a rear-view) and that the UI shows as an image.
/// Holds no pixels on the CPU.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture") : base(Math.Clamp(width, 1, 4096), Math.Clamp(height, 1, 4096), name)
    {
        Repeat = false;
    }
}
