using Skyline.Engine.Input;
using Skyline.Engine.Platform;
using Skyline.Engine.Rendering;

namespace Skyline.Engine.Hosting;

/// <summary>
/// No window, no GPU, no sound: a fixed frame time that the caller sets (1/20 s by default) and scripted input.
/// Tests, benchmarks and simulations step it frame by frame.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(HostOptions? options = null, float frameTime = 1f / 20f, IPlatform? platform = null)
        : base(options ?? new HostOptions { Strict = true, EchoLog = false }, new NullInputDevice(), new NullRenderBackend(), platform)
    {
        FrameTime = frameTime;
        if (Platform is DesktopPlatform d) d.LaunchProcesses = false;
    }

    public float FrameTime { get; set; }
    public override bool IsHeadless => true;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) RunFrame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Simulate(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds or the limit is reached; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(FrameTime);
        }
        return condition();
    }
}
