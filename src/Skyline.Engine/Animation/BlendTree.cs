using System.Numerics;

namespace Skyline.Engine.Animation;

public enum BlendTreeType
{
    /// <summary>Children on a line of thresholds over one float parameter; the two around the value mix.</summary>
    Simple1D,
    /// <summary>Children at points of a plane over two float parameters, weighted by gradient bands (any layout).</summary>
    Freeform2D,
}

/// <summary>One motion of a blend tree, at a threshold (1D) or a position (2D), with its own playback rate.</summary>
public sealed class ChildMotion
{
    public required Motion Motion { get; init; }
    public float Threshold { get; init; }
    public Vector2 Position { get; init; }
    public float TimeScale { get; init; } = 1f;
}

/// <summary>
/// A mix of motions chosen by float parameters. All children play in step: they share the tree's normalised time,
/// and the tree's cycle lasts the weighted mean of their lengths, so feet of a walk and a run stay in phase.
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<ChildMotion> children = new();

    public BlendTree(string name, BlendTreeType type, string parameterX, string? parameterY = null)
    {
        Name = name;
        Type = type;
        ParameterX = parameterX;
        ParameterY = parameterY ?? "";
    }

    public BlendTreeType Type { get; }
    public string ParameterX { get; }
    public string ParameterY { get; }
    public IReadOnlyList<ChildMotion> Children => children;
    internal List<ChildMotion> ChildList => children;
    public override bool IsLooping => children.Count > 0 && children[0].Motion.IsLooping;
    public override float AverageLength
    {
        get
        {
            if (children.Count == 0) return 1f;
            float s = 0f;
            foreach (var c in children) s += c.Motion.AverageLength;
            return s / children.Count;
        }
    }

    public BlendTree Add(Motion motion, float threshold, float timeScale = 1f)
    {
        children.Add(new ChildMotion { Motion = motion, Threshold = threshold, TimeScale = timeScale });
        if (Type == BlendTreeType.Simple1D) children.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
        return this;
    }

    public BlendTree Add(Motion motion, Vector2 position, float timeScale = 1f)
    {
        children.Add(new ChildMotion { Motion = motion, Position = position, TimeScale = timeScale });
        return this;
    }

    /// <summary>Writes each child's weight (summing to one) for the parameter values x, y.</summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = children.Count;
        weights[..n].Clear();
        if (n == 0) return;
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        if (n == 1) { weights[0] = 1f; return; }
        if (Type == BlendTreeType.Simple1D)
        {
            if (x <= children[0].Threshold) { weights[0] = 1f; return; }
            if (x >= children[n - 1].Threshold) { weights[n - 1] = 1f; return; }
            for (int i = 1; i < n; i++)
            {
                float a = children[i - 1].Threshold, b = children[i].Threshold;
                if (x > b) continue;
                float u = b - a > 1e-6f ? (x - a) / (b - a) : 1f;
                weights[i - 1] = 1f - u;
                weights[i] = u;
                return;
            }
            return;
        }
        // Gradient band interpolation: each child's influence is the smallest, over the other children, of how far
        // the point still is from the band between them; exact at every child's position.
        var p = new Vector2(x, y);
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 pi = children[i].Position;
            float w = 1f;
            for (int j = 0; j < n && w > 0f; j++)
            {
                if (i == j) continue;
                Vector2 d = children[j].Position - pi;
                float d2 = d.LengthSquared();
                if (d2 < 1e-9f) continue;
                float h = 1f - Vector2.Dot(p - pi, d) / d2;
                if (h < w) w = h;
            }
            w = MathF.Max(0f, w);
            weights[i] = w;
            total += w;
        }
        if (total <= 1e-6f)
        {
            // outside every band: take the nearest child
            int best = 0; float bd = float.MaxValue;
            for (int i = 0; i < n; i++) { float d = Vector2.DistanceSquared(p, children[i].Position); if (d < bd) { bd = d; best = i; } }
            weights[..n].Clear();
            weights[best] = 1f;
            return;
        }
        for (int i = 0; i < n; i++) weights[i] /= total;
    }
}
