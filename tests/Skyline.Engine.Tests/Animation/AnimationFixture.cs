/*
 * Gives the animation tests a small world to step and measure. AnimationFixture builds a headless
 * host, a scene, a humanoid skeleton and an animator, then advances them by a fixed frame time, so
 * clip times can be worked out by hand. Its static helpers make one-bone clips and read angles
 * back. EventProbe goes on the same character and logs the calls that clip events make.
 */
using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;

namespace Skyline.Engine.Tests.Animation;

/// <summary>A headless host with one humanoid character and an animator, stepped at a chosen frame time.</summary>
internal sealed class AnimationFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Character;
    public readonly Skeleton Skeleton;
    public readonly Animator Animator;

    /// <summary>
    /// A null controller is allowed. The default of 0.02 s makes 50 frames one second.
    /// </summary>
    public AnimationFixture(AnimatorController? controller, float frameTime = 0.02f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        var scene = Host.Scenes.NewScene();
        Character = new SceneObject(scene, "Hero");
        Skeleton = Skeleton.CreateHumanoid(Character);
        Animator = Character.Add<Animator>();
        Animator.Controller = controller;
    }

    public Transform Bone(HumanBone b) => Skeleton.GetBone(b)!;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();

    /// <summary>A looping clip that holds one bone at a pitch.</summary>
    public static AnimationClip Hold(string name, HumanBone bone, float pitch, float seconds = 1f, bool loop = true)
        => (loop ? ClipBuilder.Loop(name, seconds) : ClipBuilder.Once(name, seconds)).Hold((bone, pitch)).Build();

    /// <summary>
    /// Wrapped so that a result can be compared with the pitch given to a clip: 320 degrees reads
    /// as -40.
    /// </summary>
    public static float Pitch(Transform t) => Wrap(Skyline.Engine.Maths.Mathx.ToEuler(t.LocalRotation).X);
    /// <summary>
    /// Handles a single turn: 180 stays 180, 270 becomes -90, and negative angles pass unchanged.
    /// </summary>
    public static float Wrap(float a) => a > 180f ? a - 360f : a;
    public static float AngleBetween(Quaternion a, Quaternion b) => Skyline.Engine.Maths.Mathx.Angle(a, b);
}

/// <summary>Records the animation events and call-ins it receives.</summary>
internal sealed class EventProbe : Behaviour
{
    public readonly List<(int frame, string what)> Calls = new();
    /// <summary>
    /// Clip events find these methods by name, so renaming one breaks the tests that name it in a
    /// string.
    /// </summary>
    public void Hit(float damage) => Calls.Add((Time.FrameCount, "Hit " + damage));
    public void Step() => Calls.Add((Time.FrameCount, "Step"));
    public void Say(string text) => Calls.Add((Time.FrameCount, "Say " + text));
    public void Count(int n) => Calls.Add((Time.FrameCount, "Count " + n));
}
