/*
 * Holds float colours and two keyed ramps, one yielding colours and one yielding plain numbers.
 * Both ramps sort their keys by t when they receive them, and evaluation relies on that order: it
 * holds the end keys' values outside their range and blends linearly between the two keys around
 * t. Gradient blends through Color.Lerp and can be given new keys later, while a Curve's keys are
 * fixed at construction. Colour arithmetic leaves channels unclamped; packing to bytes limits
 * them.
 */
using System.Globalization;
using System.Numerics;

namespace Skyline.Engine.Rendering;

/// <summary>A linear RGBA colour with components in 0..1 (values above 1 are allowed for emissive light).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0f, 1f, 1f);
    public static readonly Color Magenta = new(1f, 0f, 1f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Orange = new(1f, 0.55f, 0f);

    /// <summary>From 0..255 bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional); anything else gives <paramref name="fallback"/>.</summary>
    public static Color FromHex(string hex, Color fallback = default)
    {
        // A null string becomes an empty span here, so it fails the length test and returns the
        // fallback.
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        // The length is tested separately because the parser alone would accept short forms such
        // as "FFF".
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return fallback;
        // Six digits carry no alpha, so they move up one byte and gain an opaque one: FF8000
        // becomes FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Component-wise interpolation, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent, so chain WithAlpha to dim a colour
    /// but keep it opaque.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Vector4 ToVector4() => new(R, G, B, A);
    public Vector3 ToVector3() => new(R, G, B);

    /// <summary>Packs to 8-bit RGBA, clamping each channel.</summary>
    public uint ToRgba32()
        => ((uint)Byte(R) << 24) | ((uint)Byte(G) << 16) | ((uint)Byte(B) << 8) | Byte(A);

    /// <summary>
    /// Adding 0.5 before truncating rounds to nearest, so 0.5 gives 128. Without the range tests
    /// 1.2 would become 306 and wrap to 50.
    /// </summary>
    internal static byte Byte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    public override string ToString() => FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>A colour ramp over 0..1 (size and colour over a particle's life, line colour along its length).</summary>
public sealed class Gradient
{
    private (float t, Color c)[] keys;

    public Gradient(params (float t, Color c)[] keys)
    {
        // At least one key must exist because Evaluate reads the first and last unconditionally.
        // The sort is stable, so keys with equal t keep their given order.
        this.keys = keys.Length == 0 ? [(0f, Color.White)] : keys.OrderBy(k => k.t).ToArray();
    }

    public static Gradient Constant(Color c) => new((0f, c));
    public static Gradient Between(Color a, Color b) => new((0f, a), (1f, b));

    public IReadOnlyList<(float t, Color c)> Keys => keys;
    public void SetKeys(params (float t, Color c)[] k) { keys = k.Length == 0 ? [(0f, Color.White)] : k.OrderBy(x => x.t).ToArray(); }

    public Color Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].t) return k[0].c;
        // The first key at or beyond t ends the segment: with keys at 0, 0.5 and 1, t = 0.75
        // blends the last two by 0.25 / 0.5 = 0.5. Two keys sharing a t make a hard step, with the
        // earlier one used exactly at t.
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].t) return Color.Lerp(k[i - 1].c, k[i].c, (t - k[i - 1].t) / MathF.Max(k[i].t - k[i - 1].t, 1e-6f));
        return k[^1].c;
    }
}

/// <summary>A piecewise-linear curve over 0..1 (for example size over a particle's life).</summary>
public sealed class Curve
{
    private readonly (float t, float v)[] keys;

    public Curve(params (float t, float v)[] keys) { this.keys = keys.Length == 0 ? [(0f, 1f)] : keys.OrderBy(k => k.t).ToArray(); }

    /// <summary>
    /// One key suffices, since the loop in Evaluate never runs and both end cases return it.
    /// </summary>
    public static Curve Constant(float v) => new((0f, v));
    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].t) return k[0].v;
        // For Linear(2, 6), t = 0.25 gives 2 + 4 * 0.25 = 3.
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].t) return k[i - 1].v + (k[i].v - k[i - 1].v) * ((t - k[i - 1].t) / MathF.Max(k[i].t - k[i - 1].t, 1e-6f));
        return k[^1].v;
    }
}
