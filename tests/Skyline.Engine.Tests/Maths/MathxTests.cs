/*
 * Checks the rotation, angle and smoothing helpers against values that can be worked out by hand.
 * Together the cases fix the conventions other code depends on: angles in degrees, +Z forward, +Y
 * up, and yaw turning towards +X.
 */
using System.Numerics;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Tests.Math;

public class MathxTests
{
    /// <summary>
    /// A NaN distance fails as well, since NaN is not less than the tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]      // yaw right turns forward into right
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]     // pitch down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]      // roll turns right into up
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    public void Euler_rotations_follow_the_frame_convention(float p, float y, float r, float vx, float vy, float vz, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Mathx.Euler(p, y, r)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 100, 200)]
    public void Euler_angles_round_trip(float p, float y, float r)
    {
        var q = Mathx.Euler(p, y, r);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // The rotations are compared, not the angles, because different angle triples can describe
        // the same rotation, such as a pitch of 350 and one of -10.
        Assert.True(Mathx.Angle(q, back) < 0.01f, $"{Mathx.ToEuler(q)}");
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 90)]
    [InlineData(0, -1, 180)]
    [InlineData(-1, 0, 270)]
    [InlineData(1, 1, 45)]
    public void Heading_is_atan2_of_x_over_z(float x, float z, float heading)
    {
        Assert.Equal(heading, Mathx.Heading(new Vector3(x, 0, z)), 3);
        Near(Vector3.Normalize(new Vector3(x, 0, z)), Mathx.HeadingToDirection(heading));
    }

    /// <summary>
    /// The result is b minus a brought into a half turn: from -720 to 90 is 810, less two turns,
    /// 90. An exact half turn from 0 to 180 comes out positive.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(-720, 90, 90)]
    public void DeltaAngle_takes_the_short_way(float a, float b, float d) => Assert.Equal(d, Mathx.AngleDifference(a, b), 3);

    [Fact]
    public void LookRotation_and_FromTo_turn_forward_onto_the_direction()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        Near(dir, Vector3.Transform(Vector3.UnitZ, Mathx.RotationFacing(dir)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, Mathx.RotationFacing(Vector3.UnitX)));
        Near(dir, Vector3.Transform(Vector3.UnitX, Mathx.RotationBetween(Vector3.UnitX, dir)));
        // Opposite vectors have a zero cross product and so give no turning axis; a valid half
        // turn is still required.
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Mathx.RotationBetween(Vector3.UnitX, -Vector3.UnitX)));
    }

    [Fact]
    public void SmoothDamp_approaches_without_overshoot_and_the_angle_form_wraps()
    {
        float v = 0, x = 0;
        float prev = 0;
        for (int i = 0; i < 100; i++)
        {
            // The velocity passed by ref carries over between calls, so each motion needs its own
            // variable, starting at 0.
            x = Mathx.SmoothFollow(x, 10, ref v, 0.3f, 0.02f);
            Assert.True(x >= prev && x <= 10f);
            prev = x;
        }
        Assert.InRange(x, 9.9f, 10f);
        // after one smoothing time the spring has covered most of the way
        float v2 = 0, y = 0;
        // 15 steps of 0.02 s make the 0.3 s smoothing time.
        for (int i = 0; i < 15; i++) y = Mathx.SmoothFollow(y, 1, ref v2, 0.3f, 0.02f);
        Assert.InRange(y, 0.5f, 0.95f);

        float av = 0, a = 350;
        for (int i = 0; i < 200; i++) a = Mathx.SmoothFollowAngle(a, 10, ref av, 0.2f, 0.02f);
        Assert.Equal(0f, Mathx.AngleDifference(a, 10), 2);
        // The result is not wrapped back into 0 to 360: going up, it ends near 370, while going
        // down would have ended near 10.
        Assert.True(a > 360f - 1e-3f, "it went up through 360, not down through 180");
    }

    [Fact]
    public void MoveTowards_stops_on_the_target()
    {
        Assert.Equal(3f, Mathx.StepTowards(0, 3, 5));
        Assert.Equal(1f, Mathx.StepTowards(0, 3, 1));
        // The gap is 20 degrees, less than the step of 30, so the target is returned as given, 10
        // and not 370.
        Assert.Equal(10f, Mathx.StepTowardsAngle(350, 10, 30));
        Near(new Vector3(0, 0, 1), Mathx.StepTowards(Vector3.Zero, new Vector3(0, 0, 5), 1));
    }
}
