/*
 * Runs the demo scene for 18 simulated seconds and records what its mannequin does on its own,
 * with no input from the test. Each frame adds the base layer's state name to a set and raises the
 * running maxima; the assertions come only after the loop, so the order and timing of the states
 * do not matter.
 */
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Characters;

[Collection(GameStatics.Name)]
public class MannequinShowcaseTests
{
    [Fact]
    public void The_mannequin_cycles_idle_walk_run_jump_and_a_punch_combo()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var scene = host.Scenes.NewScene("Demo");
        Content.Demo.DemoScene.Build(scene);
        var animator = host.Objects.FindAllOfType<Animator>().Single(a => a.SceneObject.Name == "Mannequin");
        var start = animator.Transform.Position;
        var seen = new HashSet<string>();
        float maxForward = 0f, maxTravel = 0f, maxHeight = 0f;
        // 20 frames a second at 0.05 s each, for 18 seconds: 360 steps.
        for (int i = 0; i < 20 * 18; i++)
        {
            host.Step();
            seen.Add(animator.CurrentPlayback(0).Name);
            maxForward = MathF.Max(maxForward, animator.FloatParam("Forward"));
            // Height is zeroed at both ends so that a jump does not count as travel.
            maxTravel = MathF.Max(maxTravel, System.Numerics.Vector3.Distance(start with { Y = 0 }, animator.Transform.Position with { Y = 0 }));
            maxHeight = MathF.Max(maxHeight, animator.Transform.Position.Y - start.Y);
        }
        // The first set must be contained in the second; other states may show up as well.
        Assert.Superset(new HashSet<string> { "Grounded", "JumpUp", "Fall", "Land", "Punch1", "Punch2", "Punch3" }, seen);
        Assert.InRange(maxForward, 1.9f, 2f);
        Assert.True(maxTravel > 2f, "root motion walks it along its track");
        Assert.InRange(maxHeight, 0.6f, 1.2f);
        Assert.Equal(0, host.ExceptionCount);
    }
}
