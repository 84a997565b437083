namespace Skyline.Engine.Animation;

/// <summary>A snapshot of a layer's state: which state plays and how far it has got.</summary>
public readonly struct StatePlayback
{
    private readonly string? name, tag, layerName;

    internal StatePlayback(string name, string tag, string layerName, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name; this.tag = tag; this.layerName = layerName;
        NormalizedTime = normalizedTime; Length = length; Speed = speed; Loop = loop;
    }

    /// <summary>The state's name; empty when the animator plays nothing.</summary>
    public string Name => name ?? "";
    public string Tag => tag ?? "";
    /// <summary>
    /// Cycles played since the state began: its fractional part is the phase within the cycle. It keeps growing past
    /// 1, in looping and one-shot states alike (a one-shot state has finished once it reaches 1).
    /// </summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds one cycle lasts at the state's current speed of one.</summary>
    public float Length { get; }
    /// <summary>Playback rate of the state: its speed, times its speed parameter.</summary>
    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>True for the state's own name or its "Layer.State" path.</summary>
    public bool Named(string stateName)
    {
        if (name == null || stateName == null) return false;
        if (stateName == name) return true;
        string l = layerName ?? "";
        return stateName.Length == l.Length + 1 + name.Length && stateName.StartsWith(l, StringComparison.Ordinal)
            && stateName[l.Length] == '.' && stateName.EndsWith(name, StringComparison.Ordinal);
    }

    public bool Tagged(string t) => tag != null && tag.Length > 0 && tag == t;

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>The four limb ends that hand and foot inverse kinematics can pull towards a goal.</summary>
public enum LimbGoal { LeftFoot, RightFoot, LeftHand, RightHand }
