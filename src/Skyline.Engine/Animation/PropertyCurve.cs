using Skyline.Engine.Objects;

namespace Skyline.Engine.Animation;

/// <summary>
/// A float over a clip's seconds, handed each frame to a setter on a component of the animated object or of one of
/// its descendants (found by a slash path of names; empty for the object itself): the letterbox bars of a cutscene,
/// a fade, a door. Values run in straight lines between keys and hold beyond the ends.
/// </summary>
/// <remarks>
/// Curves are not mixed: in a cross-fade the heavier side drives them, in a blend tree its heaviest clip.
/// Targets are looked up when the animator binds (set its controller again after building the targets).
/// </remarks>
public sealed class PropertyCurve
{
    private readonly float[] times, values;

    internal PropertyCurve(string path, Type componentType, Action<Component, float> apply, IEnumerable<(float time, float value)> keys)
    {
        Path = path;
        ComponentType = componentType;
        Apply = apply;
        var k = keys.Where(x => float.IsFinite(x.time) && float.IsFinite(x.value)).OrderBy(x => x.time).ToArray();
        times = k.Select(x => x.time).ToArray();
        values = k.Select(x => x.value).ToArray();
    }

    public string Path { get; }
    public Type ComponentType { get; }
    internal Action<Component, float> Apply { get; }
    public int KeyCount => times.Length;

    /// <summary>The value at <paramref name="time"/> seconds.</summary>
    public float Sample(float time)
    {
        int n = times.Length;
        if (n == 0) return 0f;
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        int i = 1;
        while (times[i] < time) i++;
        float u = (time - times[i - 1]) / (times[i] - times[i - 1]);
        return values[i - 1] + (values[i] - values[i - 1]) * u;
    }
}
