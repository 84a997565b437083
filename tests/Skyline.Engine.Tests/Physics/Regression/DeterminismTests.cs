/*
 * Runs the same scene twice in separate hosts and compares the end poses of all boxes as text. A
 * heavy ball is shot into a stack so that many contacts have to be solved in the same order both
 * times.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using static Skyline.Engine.Tests.Physics.PhysicsFixture;

namespace Skyline.Engine.Tests.Physics.Regression;

public class DeterminismTests
{
    private static string Run()
    {
        using var host = NewHost();
        Ground(host);
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 150; i++)   // enough awake bodies to take the threaded path
        {
            // Integer division makes layers of 5 by 5, six high: box 37 gets x = 2.1, z = 2.1 and
            // y = 0.6 + 1.1 = 1.7.
            float x = (i % 5) * 1.05f, z = (i / 5 % 5) * 1.05f, y = 0.6f + i / 25 * 1.1f;
            boxes.Add(Box(host, "B" + i, new Vector3(x, y, z), Vector3.One, body: true));
        }
        var ball = Ball(host, "Ball", new Vector3(-6, 1, 2), 0.5f, mass: 50f);
        ball.Get<RigidBody>()!.Velocity = new Vector3(12, 0, 0);
        host.Step(120);
        var sb = new System.Text.StringBuilder();
        foreach (var b in boxes) sb.Append(b.Transform.Position).Append(b.Transform.Rotation).Append('|');
        return sb.ToString();
    }

    [Fact]
    public void Two_identical_worlds_end_bit_for_bit_the_same()
    {
        Assert.Equal(Run(), Run());
    }
}
