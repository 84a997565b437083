/*
 * Checks how LineDrawer stores its points and how BuildStrip turns them into quads that face the
 * eye. The first two tests cover the point list and the change from local to world space; the last
 * one reads the vertices written to a caller's buffer, four to a quad, with the returned count
 * telling how many are valid.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Engine.Tests.Rendering;

public class LineDrawerTests
{
    [Fact]
    public void Growing_repeats_the_last_point_shrinking_drops_the_tail_and_bad_indices_are_ignored()
    {
        using var host = TestHost.Create();
        var line = new SceneObject(host.Scenes.ActiveScene, "Rope").Add<LineDrawer>();
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(1, 0, 0));
        line.SetPosition(1, new Vector3(2, 0, 0));
        line.PositionCount = 4;
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(3));
        // Four points allow indices 0 to 3, so 7 and -1 are dropped, and so is the NaN point
        // below: index 2 keeps the (2, 0, 0) it got when the list grew.
        line.SetPosition(7, Vector3.One);
        line.SetPosition(-1, Vector3.One);
        line.SetPosition(2, new Vector3(float.NaN, 0, 0));
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(2));
        Assert.Equal(Vector3.Zero, line.GetPosition(9));
        line.PositionCount = int.MaxValue;
        Assert.Equal(LineDrawer.MaxPoints, line.PositionCount);
        line.PositionCount = -3;
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(0, line.BuildStrip(Vector3.Zero, new LineVertex[16]));
    }

    [Fact]
    public void Local_points_follow_the_object()
    {
        using var host = TestHost.Create();
        var o = SceneObject.Create(host.Scenes.ActiveScene, "Beam", new Vector3(0, 10, 0));
        var line = o.Add<LineDrawer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector3.Zero, new Vector3(0, 0, 5)]);
        // A quarter turn about y takes local +z to world +x, so (0, 0, 5) becomes (5, 0, 0), and
        // the object's position lifts it to (5, 10, 0).
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Vector3 end = line.WorldPoint(1);
        Assert.True(Vector3.Distance(end, new Vector3(5, 10, 0)) < 1e-4f, end.ToString());
        Assert.Equal(5f, line.Length, 4);
    }

    [Fact]
    public void The_strip_faces_the_eye_tapers_from_start_to_end_width_and_skips_repeated_points()
    {
        using var host = TestHost.Create();
        var line = new SceneObject(host.Scenes.ActiveScene, "Laser").Add<LineDrawer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0)]);
        line.StartWidth = 1f; line.EndWidth = 0.2f;
        line.StartColor = Color.Red; line.EndColor = Color.Blue;
        Vector3 eye = new(10, 0, -30);
        var buf = new LineVertex[32];
        int n = line.BuildStrip(eye, buf);
        Assert.Equal(8, n);   // two quads: the zero-length middle segment is skipped
        // The first two vertices of a quad lie across its start and the last two across its end,
        // so 0 and 1 span the start width and 6 and 7 the end width.
        Assert.Equal(1f, Vector3.Distance(buf[0].Position, buf[1].Position), 3);
        Assert.Equal(0.2f, Vector3.Distance(buf[6].Position, buf[7].Position), 3);
        Assert.Equal(Color.Red, buf[0].Color);
        Assert.Equal(Color.Blue, buf[7].Color);
        for (int q = 0; q < n; q += 4)
        {
            Vector3 across = buf[q + 1].Position - buf[q].Position;
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(across), Vector3.UnitZ)) < 1e-3f, "the strip widens across the view, not towards the eye");
        }
        // Room for six vertices holds one whole quad; the remaining two places stay unused, as
        // half a quad could not be drawn.
        Assert.Equal(4, line.BuildStrip(eye, buf.AsSpan(0, 6)));   // a full buffer stops the strip
    }
}
