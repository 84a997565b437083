using System.Diagnostics;
using Skyline.Engine.Animation;
using Skyline.Engine.Audio;
using Skyline.Engine.Input;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Platform;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Engine.Storage;
using Skyline.Engine.Timing;

namespace Skyline.Engine.Hosting;

public sealed class HostOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Preference file; null keeps preferences in memory only.</summary>
    public string? PrefsPath { get; init; }
    /// <summary>In strict mode an exception in a call-in is rethrown (tests); otherwise it is logged once and the frame goes on.</summary>
    public bool Strict { get; init; }
    public bool EchoLog { get; init; } = true;
}

/// <summary>
/// Owns everything a running game needs — clock, input, scenes, objects, physics, animation, audio, preferences,
/// platform — and runs the frame loop. Nothing of it is static, so two hosts can live in one process.
/// </summary>
public abstract class GameHost : IDisposable
{
    private readonly HashSet<(Component, string)> reported = new();
    private float physicsAccumulator;
    private readonly FrameStats stats = new();

    protected GameHost(HostOptions options, IInputDevice inputDevice, IRenderBackend renderer, IPlatform? platform = null)
    {
        Options = options;
        Log = new EngineLog { Echo = options.EchoLog };
        // first, so that every system registers its report section as it is made
        Report = new StateReport(this);
        Time = new Clock(options.Seed);
        Input = new InputSystem(inputDevice);
        Objects = new ObjectRegistry(this);
        Scenes = new SceneSwitcher(this);
        Sequences = new SequenceRunner(Time, (b, what, e) => ReportException(b, what, e));
        DelayedCalls = new DelayedCalls(Time, (b, what, e) => ReportException(b, what, e), Log.Warning);
        Prefs = new PreferenceStore(options.PrefsPath, Log.Warning);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(this);
        UI = new UI.UiSystem(this);
        Navigation = new Navigation.NavigationSystem(this);
        Rendering = new RenderSystem(this);
        Renderer = renderer;
        Platform = platform ?? new DesktopPlatform(Log.Warning);
    }

    /// <summary>The state report and the sections the game adds to it.</summary>
    public StateReport Report { get; }
    /// <summary>Script verbs beyond the input ones (click, teleport, …): the handler returns an error text or null.</summary>
    public Dictionary<string, Func<string[], string?>> ScriptVerbs { get; } = new(StringComparer.Ordinal);

    public HostOptions Options { get; }
    public EngineLog Log { get; }
    public Clock Time { get; }
    public InputSystem Input { get; }
    public ObjectRegistry Objects { get; }
    public SceneSwitcher Scenes { get; }
    public SequenceRunner Sequences { get; }
    public DelayedCalls DelayedCalls { get; }
    public PreferenceStore Prefs { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public UI.UiSystem UI { get; }
    public Navigation.NavigationSystem Navigation { get; }
    public RenderSystem Rendering { get; }
    public IRenderBackend Renderer { get; protected set; }
    public IPlatform Platform { get; }
    public bool Strict => Options.Strict;
    public abstract bool IsHeadless { get; }

    /// <summary>The game's wish for a frame-rate cap; hosts without a window, or a cap given on the command line, ignore it.</summary>
    public virtual void RequestTargetFps(int fps) { }
    /// <summary>The game's wish for a window size; hosts without a window, or <c>--windowed</c>, ignore it.</summary>
    public virtual void RequestResolution(int width, int height, bool fullScreen) { }

    /// <summary>Call-in exceptions logged so far.</summary>
    public int ExceptionCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public FrameStats Stats => stats;
    /// <summary>Per-system frame timers; off unless a benchmark switches them on.</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>For outside observers: raised after step 1 (input, scene load, path requests, script), before any call-in of the frame.</summary>
    public event Action<int>? FrameStarted;
    /// <summary>For outside observers: raised at the very end of a frame.</summary>
    public event Action<int>? FrameEnded;

    /// <summary>True once the host has been disposed: its objects no longer count as anyone's.</summary>
    public bool IsDisposed { get; private set; }

    private ScriptRunner? script;

    /// <summary>The script this host plays; a runner attaches itself when it is made (one per host).</summary>
    internal void Attach(ScriptRunner runner)
    {
        if (script != null && script != runner) throw new InvalidOperationException("this host already plays a script");
        script = runner;
    }
    /// <summary>Raised once when the game quits, before preferences are written for the last time.</summary>
    public event Action? Quitting;

    public void RequestQuit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> unscaled seconds, in the documented order.</summary>
    public void RunFrame(float frameSeconds)
    {
        long t0 = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        int frame = Time.FrameCount;
        var profile = Profile;
        profile.BeginFrame();
        bool timed = profile.Active;

        // 1. input, pending scene load, then what the new frame starts from: path searches and the script's commands
        if (timed) profile.Enter(FrameProfile.Input);
        Time.BeginFrame(frameSeconds);
        Input.Update(frame, Time.RealDeltaTime);
        if (timed) profile.Enter(FrameProfile.Objects);
        Scenes.Apply();
        if (timed) profile.Enter(FrameProfile.Ui);
        UI.BeginFrame();
        if (timed) profile.Enter(FrameProfile.Navigation);
        Navigation.ServePathRequests();
        if (timed) profile.Enter(FrameProfile.Input);
        script?.RunDue(frame);
        FrameStarted?.Invoke(frame);

        // 2. creation, activation and first-frame call-ins
        if (timed) profile.Enter(FrameProfile.Objects);
        Objects.RunFirstFrames();

        // 3. physics on the fixed step
        physicsAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (physicsAccumulator >= step && step > 0f)
        {
            if (steps == MaxStepsPerFrame)
            {
                int dropped = (int)(physicsAccumulator / step);
                Time.DroppedSteps += dropped;
                physicsAccumulator -= dropped * step;
                break;
            }
            Time.InFixedStep = true;
            if (timed) profile.Enter(FrameProfile.Other);
            Objects.PhysicsStepList.ForEach(physicsStepCall);
            if (timed) profile.Enter(FrameProfile.Physics);
            Physics.Step(step);
            Physics.DispatchCallIns();
            Time.InFixedStep = false;
            Time.AdvanceFixed();
            physicsAccumulator -= step;
            steps++;
        }
        StepsLastFrame = steps;

        // 4. per-frame call-ins
        if (timed) profile.Enter(FrameProfile.Other);
        Objects.FrameList.ForEach(frameCall);

        // 5. timed sequences, delayed calls and delayed destruction, on scaled time
        if (timed) profile.Enter(FrameProfile.Timers);
        Sequences.Advance();
        DelayedCalls.Advance();
        if (timed) profile.Enter(FrameProfile.Objects);
        Objects.AdvanceDelayedDestroys();

        // 6. animators
        if (timed) profile.Enter(FrameProfile.Animation);
        Animation.Update(Time.DeltaTime);

        // 7. after-animation call-ins
        if (timed) profile.Enter(FrameProfile.Other);
        Objects.AfterAnimationList.ForEach(afterAnimationCall);

        // 8. end-of-frame destruction
        if (timed) profile.Enter(FrameProfile.Objects);
        Objects.ProcessDestroys();

        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();

        // 9. render the scene, then the UI; sound follows the frame; changed preferences reach the disk; pointer
        // events of this frame's input are dispatched for the next frame
        if (timed) profile.Enter(FrameProfile.Render);
        Renderer.RenderFrame(this);
        long t2 = Stopwatch.GetTimestamp();
        if (timed) profile.Enter(FrameProfile.Audio);
        Audio.Update();
        if (timed) profile.Enter(FrameProfile.Storage);
        Prefs.Flush();
        if (timed) profile.Enter(FrameProfile.Other);
        stats.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Renderer.IsHeadless ? double.NaN : Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, a1 - a0);
        Time.EndFrame();
        if (timed) profile.Enter(FrameProfile.Ui);
        UI.DispatchPointerEvents();
        profile.EndFrame();
        FrameEnded?.Invoke(frame);
    }

    /// <summary>Physics steps that ran in the last frame.</summary>
    public int StepsLastFrame { get; private set; }
    public const int MaxStepsPerFrame = 5;

    // Cached once so the call lists never allocate a delegate per frame. A behaviour made during the frame waits
    // for its first-frame call-in (next frame, step 2) before it gets any of these.
    private Action<Behaviour> physicsStepCall => physicsStepCallCache ??= b => { if (b.Started) Call(b, "OnPhysicsStep", static x => ((Behaviour)x).CallPhysicsStep()); };
    private Action<Behaviour> frameCall => frameCallCache ??= b => { if (b.Started) Call(b, "OnFrame", static x => ((Behaviour)x).CallFrame()); };
    private Action<Behaviour> afterAnimationCall => afterAnimationCallCache ??= b => { if (b.Started) Call(b, "OnAfterAnimation", static x => ((Behaviour)x).CallAfterAnimation()); };
    private Action<Behaviour>? physicsStepCallCache, frameCallCache, afterAnimationCallCache;

    /// <summary>Runs a call-in, logging (or in strict mode rethrowing) what it throws.</summary>
    internal void Call(Component c, string name, Action<Component> call)
    {
        var profile = Profile;
        int was = profile.Active ? profile.Enter(profile.GroupOfComponent(c)) : -1;
        try { call(c); }
        catch (Exception e) { ReportException(c, name, e); }
        finally { if (was >= 0) profile.Leave(was); }
    }

    /// <summary>Logs a call-in exception once per component and call-in; strict hosts rethrow it.</summary>
    public void ReportException(Component? c, string what, Exception e)
    {
        ExceptionCount++;
        string where = c == null ? what : $"{c.SceneObject.Path} ({c.GetType().Name}.{what})";
        if (Strict) throw new CallInException($"{where}: {e.GetType().Name}: {e.Message}", e);
        if (c == null || reported.Add((c, what))) Log.Error($"exception in {where}: {e}");
    }

    /// <summary>Ends the game: raises <see cref="Quitting"/>, writes preferences, frees backends.</summary>
    public virtual void Shutdown()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { ReportException(null, "quitting", e); }
        Prefs.Flush(final: true);
    }

    public virtual void Dispose()
    {
        Physics.Dispose();
        Audio.Dispose();
        Renderer.Dispose();
        Prefs.Dispose();
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }
}

public sealed class CallInException(string message, Exception inner) : Exception(message, inner);
