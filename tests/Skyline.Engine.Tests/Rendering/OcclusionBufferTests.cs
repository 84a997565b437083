/*
 * Checks that OcclusionBuffer calls a box hidden only when walls really cover it. Begin sets the
 * view, AddBox draws occluders into it and IsHidden then queries it, in that order. Fixed cases
 * around a single wall come first, then boxes that are no use as occluders. The last test compares
 * random scenes with exact ray checks, using InView to pick the points that matter and
 * RayHitsBefore to find a wall in front of them.
 */
using System.Numerics;
using Skyline.Engine.Rendering;
using Skyline.Engine.Timing;

namespace Skyline.Engine.Tests.Rendering;

public class OcclusionBufferTests
{
    /// <summary>
    /// Tangent of half the vertical view angle, so the view is 60 degrees high. InView uses the
    /// same values as Begin, or the two would disagree about the view's edges.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6f);
    private const float Aspect = 16f / 9f, Near = 0.3f;

    /// <summary>A camera at the origin looking along +z, with a wall 20 m wide and 10 m high 20 m ahead.</summary>
    private static OcclusionBuffer WallAhead()
    {
        var o = new OcclusionBuffer();
        o.Begin(Matrix4x4.Identity, Tan30, Aspect, Near);
        o.AddBox(new Vector3(-10f, -5f, 20f), new Vector3(10f, 5f, 22f), Vector3.Zero);
        return o;
    }

    /// <summary>
    /// The wall's front face reaches 10 sideways and 5 up at depth 20, so its shadow reaches half
    /// the depth sideways and a quarter of it up. At depth 40 that is 20 and 10, which is why x
    /// from 15 to 25 straddles the edge. At depth 24 it is 6 high, and a top at 7 shows.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Things => new()
    {
        { "small, right behind", new(-1f, -1f, 40f), new(1f, 1f, 42f), true },
        { "large, far behind", new(-5f, -3f, 50f), new(5f, 3f, 60f), true },
        { "beside the wall's shadow", new(29f, -1f, 40f), new(31f, 1f, 42f), false },
        { "straddling the wall's edge", new(15f, -1f, 40f), new(25f, 1f, 42f), false },
        { "above the wall's top", new(-1f, 12f, 40f), new(1f, 14f, 42f), false },
        { "in front of the wall", new(-1f, -1f, 10f), new(1f, 1f, 12f), false },
        { "just behind, its top over the wall", new(-1f, 3f, 23f), new(1f, 7f, 24f), false },
        { "reaching behind the camera", new(-1f, -1f, -5f), new(1f, 1f, 42f), false },
    };

    [Theory]
    [MemberData(nameof(Things))]
    public void A_thing_is_hidden_only_wholly_behind_the_wall(string what, Vector3 min, Vector3 max, bool hidden)
    {
        var o = WallAhead();
        Assert.True(o.IsHidden(Bounds.FromMinMax(min, max)) == hidden, what);
    }

    [Fact]
    public void Boxes_the_eye_is_inside_or_that_reach_behind_the_near_plane_hide_nothing()
    {
        // The same box is hidden in the first row of Things, so a false here comes from the
        // occluder and not from the box.
        var behind = Bounds.FromMinMax(new Vector3(-1f, -1f, 40f), new Vector3(1f, 1f, 42f));
        var o = new OcclusionBuffer();
        o.Begin(Matrix4x4.Identity, Tan30, Aspect, Near);
        o.AddBox(new Vector3(-10f, -5f, -10f), new Vector3(10f, 5f, 30f), Vector3.Zero);   // round the eye
        Assert.Equal(0, o.FacesDrawn);
        Assert.False(o.IsHidden(behind));
        // its face towards the eye lies closer than the near plane; no other face of it faces the eye
        o.Begin(Matrix4x4.Identity, Tan30, Aspect, Near);
        o.AddBox(new Vector3(-10f, -5f, 0.1f), new Vector3(10f, 5f, 22f), Vector3.Zero);
        Assert.False(o.IsHidden(behind));
    }

    /// <summary>
    /// Random walls and things from random eyes: whatever the buffer calls hidden must have no point in view that a
    /// straight line from the eye reaches before it meets a wall.
    /// </summary>
    [Fact]
    public void Nothing_called_hidden_has_a_point_in_clear_view()
    {
        // A fixed seed repeats the same scenes on every run, so a failing scene number can be
        // found again.
        var random = new SeededRandom(11);
        var o = new OcclusionBuffer();
        int hiddenSeen = 0;
        for (int scene = 0; scene < 60; scene++)
        {
            Vector3 eye = new(random.Range(-20f, 20f), random.Range(1f, 30f), random.Range(-20f, 20f));
            float yaw = random.Range(0f, MathF.Tau), pitch = random.Range(-0.4f, 0.2f);
            Quaternion q = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
            // The camera's pose is its rotation followed by its move to the eye; the inverse takes
            // world points into camera space, which is what Begin expects.
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(eye), out var toCamera);
            // The buffer is reused for all scenes, so Begin must also clear the walls of the scene
            // before.
            o.Begin(toCamera, Tan30, Aspect, Near);
            var walls = new List<(Vector3, Vector3)>();
            for (int w = 0; w < 12; w++)
            {
                // Neither centre nor half size has a height, so each wall stands on y = 0 and only
                // max raises it, by 5 to 60.
                Vector3 c = new(random.Range(-80f, 80f), 0f, random.Range(-80f, 80f));
                Vector3 h = new(random.Range(2f, 20f), 0f, random.Range(2f, 20f));
                var min = c - h;
                var max = c + h + new Vector3(0f, random.Range(5f, 60f), 0f);
                walls.Add((min, max));
                o.AddBox(min, max, eye);
            }
            for (int t = 0; t < 80; t++)
            {
                Vector3 c = new(random.Range(-120f, 120f), random.Range(0f, 40f), random.Range(-120f, 120f));
                Vector3 e = new(random.Range(0.3f, 6f), random.Range(0.3f, 6f), random.Range(0.3f, 6f));
                var b = new Bounds(c, e);
                // Things that cut into a wall are left out, so the points sampled below lie in the
                // open and not inside a wall.
                if (walls.Any(w => b.Intersects(Bounds.FromMinMax(w.Item1, w.Item2)))) continue;
                if (!o.IsHidden(b)) continue;
                hiddenSeen++;
                for (int s = 0; s < 200; s++)
                {
                    Vector3 p = b.Center + new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * b.Extents;
                    // Hidden is a statement about the camera's view only; a point outside it may
                    // have a clear line to the eye without proving anything wrong.
                    if (!InView(toCamera, p)) continue;
                    Vector3 d = p - eye;
                    float dist = d.Length();
                    Assert.True(walls.Any(w => RayHitsBefore(eye, d / dist, w.Item1, w.Item2, dist)),
                        $"scene {scene}: point {p} of a thing called hidden is in clear view");
                }
            }
        }
        // the walls did hide things, or the test proves nothing
        Assert.True(hiddenSeen > 100, $"only {hiddenSeen} things were hidden");
    }

    /// <summary>
    /// True for a point beyond the near plane and within the view's sides, which widen with depth:
    /// at depth 10 the limits are 5.77 up and 10.26 sideways. There is no far limit.
    /// </summary>
    private static bool InView(in Matrix4x4 toCamera, Vector3 p)
    {
        Vector3 c = Vector3.Transform(p, toCamera);
        return c.Z > Near && MathF.Abs(c.X) <= c.Z * Tan30 * Aspect && MathF.Abs(c.Y) <= c.Z * Tan30;
    }

    /// <summary>
    /// Narrows the stretch of the ray from 0 to limit to the part inside the box on all three axes;
    /// an empty stretch is a miss. From the origin along +z, a wall from z = 20 to 22 leaves 20 to
    /// 22 with a limit of 40, a hit, but nothing with a limit of 15. The direction must have unit
    /// length for limit to be a distance.
    /// </summary>
    private static bool RayHitsBefore(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float limit)
    {
        float t0 = 0f, t1 = limit;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z, hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of sides would divide by almost zero. It is either
            // between them all the way, which leaves the stretch alone, or never.
            if (MathF.Abs(da) < 1e-9f) { if (oa < lo || oa > hi) return false; continue; }
            float ta = (lo - oa) / da, tb = (hi - oa) / da;
            // Going in the negative direction, the ray meets the high side first, so the two are
            // swapped to keep entry before exit.
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
