namespace Skyline.Engine.Physics;

/// <summary>
/// The table of 32 named layers. Layer numbers are what objects carry; masks are bit sets of layers.
/// Slots 0 and 2 are built in; the game names its own layers at start-up with <see cref="Register"/>.
/// </summary>
/// <remarks>
/// The table is process-wide configuration, not simulation state: registering the same name twice is harmless,
/// so two hosts in one process see the same names.
/// </remarks>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    /// <summary>Objects that queries pass through unless their mask names this layer.</summary>
    public const int NotQueried = 2;

    private static readonly string[] names = new string[Count];
    private static readonly object gate = new();

    static Layers()
    {
        for (int i = 0; i < Count; i++) names[i] = "";
        names[Default] = "Default";
        names[NotQueried] = "Not Queried";
    }

    /// <summary>Names layer <paramref name="layer"/>. Out-of-range slots and blank names are ignored.</summary>
    public static void Register(int layer, string name)
    {
        if ((uint)layer >= Count || string.IsNullOrWhiteSpace(name)) return;
        lock (gate) names[layer] = name;
    }

    /// <summary>The layer named <paramref name="name"/>, or -1.</summary>
    public static int LayerNamed(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (gate)
            for (int i = 0; i < Count; i++)
                if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range one.</summary>
    public static string NameOfLayer(int layer)
    {
        if ((uint)layer >= Count) return "";
        lock (gate) return names[layer];
    }
}

/// <summary>Helpers for layer masks (a bit per layer).</summary>
public static class LayerSet
{
    public const int Everything = -1;
    public const int Nothing = 0;
    /// <summary>What queries use when no mask is given: every layer but "Not Queried".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.NotQueried);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = Layers.LayerNamed(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int LayerNamed(string name) => Layers.LayerNamed(name);
    public static string NameOfLayer(int layer) => Layers.NameOfLayer(layer);
    public static bool Contains(int mask, int layer) => (uint)layer < Layers.Count && (mask & (1 << layer)) != 0;
}
