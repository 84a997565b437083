namespace Skyline.Engine.Timing;

/// <summary>The host's clock. All game time is scaled by <see cref="TimeScale"/>; unscaled values ignore it.</summary>
public sealed class Clock
{
    private float timeScale = 1f;

    public Clock(int seed) { Random = new SeededRandom(seed); }

    /// <summary>Scaled seconds of this frame; inside a physics step it reads the fixed step instead.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;
    public float RealDeltaTime { get; private set; }
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The longest frame the game simulates; longer frames are clipped so a hitch cannot snowball.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;
    public float TimeScale { get => timeScale; set => timeScale = value < 0f ? 0f : value; }
    /// <summary>Scaled seconds since the host started.</summary>
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public float TimeSinceLevelLoad { get; private set; }
    public float FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Physics steps dropped because one frame asked for more than the limit.</summary>
    public int DroppedSteps { get; internal set; }
    public SeededRandom Random { get; }

    private float frameDelta;

    internal void BeginFrame(float unscaledSeconds)
    {
        float dt = MathF.Min(MathF.Max(unscaledSeconds, 0f), MaximumDeltaTime);
        RealDeltaTime = dt;
        UnscaledTime += dt;
        frameDelta = dt * timeScale;
        Time += frameDelta;
        TimeSinceLevelLoad += frameDelta;
    }

    internal void EndFrame() => FrameCount++;
    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
    internal void ResetLevelTime() => TimeSinceLevelLoad = 0f;
}
