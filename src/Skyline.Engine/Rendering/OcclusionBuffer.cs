using System.Numerics;

namespace Skyline.Engine.Rendering;

/// <summary>
/// A coarse depth picture of the big solid boxes in front of a perspective camera (buildings), drawn on the CPU
/// before the frame's draws so that what hides wholly behind them is not sent to the rasteriser at all.
/// It errs only towards drawing: a cell takes a box face's depth only where the face covers the whole cell, and then
/// the face's farthest depth inside it; a thing is hidden only when every cell its screen rectangle touches holds
/// something nearer than the thing's nearest corner.
/// </summary>
public sealed class OcclusionBuffer
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Per cell, the distance along the view axis of the nearest face that covers the whole cell.</summary>
    private readonly float[] depth;
    private Matrix4x4 worldToCamera;
    private float scaleX, scaleY, near;
    private bool any;
    private readonly Vector3[] corners = new Vector3[8];

    /// <summary>Box faces drawn since <see cref="Begin"/>.</summary>
    public int FacesDrawn { get; private set; }

    public OcclusionBuffer(int width = 160, int height = 90)
    {
        Width = Math.Clamp(width, 8, 1024);
        Height = Math.Clamp(height, 8, 1024);
        depth = new float[Width * Height];
    }

    /// <summary>
    /// Starts a picture for a camera: its world-to-camera matrix (+z forward), the tangent of half its vertical field
    /// of view, its aspect (width over height) and its near plane.
    /// </summary>
    public void Begin(in Matrix4x4 worldToCamera, float tanHalfFov, float aspect, float nearClip)
    {
        this.worldToCamera = worldToCamera;
        float t = MathF.Max(tanHalfFov, 1e-4f);
        scaleX = Width * 0.5f / (t * MathF.Max(aspect, 1e-4f));
        scaleY = Height * 0.5f / t;
        near = MathF.Max(nearClip, 1e-3f);
        Array.Fill(depth, float.PositiveInfinity);
        any = false;
        FacesDrawn = 0;
    }

    /// <summary>Camera-space point to buffer pixels (x right, y down) and its depth.</summary>
    private Vector3 Project(Vector3 world)
    {
        Vector3 c = Vector3.Transform(world, worldToCamera);
        float z = c.Z;
        if (z <= near) return new Vector3(0f, 0f, z);
        return new Vector3(Width * 0.5f + c.X / z * scaleX, Height * 0.5f - c.Y / z * scaleY, z);
    }

    /// <summary>
    /// Draws the faces of a solid axis-aligned box that face <paramref name="eye"/> (the camera's position). A face
    /// that reaches behind the near plane is left out.
    /// </summary>
    public void AddBox(Vector3 min, Vector3 max, Vector3 eye)
    {
        if (!(min.X < max.X && min.Y < max.Y && min.Z < max.Z)) return;
        // an eye inside the box sees none of its faces from outside
        if (eye.X > min.X && eye.X < max.X && eye.Y > min.Y && eye.Y < max.Y && eye.Z > min.Z && eye.Z < max.Z) return;
        if (eye.X < min.X) Face(new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(min.X, min.Y, max.Z));
        else if (eye.X > max.X) Face(new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z));
        if (eye.Y < min.Y) Face(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z));
        else if (eye.Y > max.Y) Face(new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z));
        if (eye.Z < min.Z) Face(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z));
        else if (eye.Z > max.Z) Face(new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z));
    }

    /// <summary>One planar convex quad (corners in order round it, either way).</summary>
    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Span<Vector3> p = stackalloc Vector3[4];
        p[0] = Project(a); p[1] = Project(b); p[2] = Project(c); p[3] = Project(d);
        float xmin = float.MaxValue, xmax = float.MinValue, ymin = float.MaxValue, ymax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            if (p[i].Z <= near) return;
            xmin = MathF.Min(xmin, p[i].X); xmax = MathF.Max(xmax, p[i].X);
            ymin = MathF.Min(ymin, p[i].Y); ymax = MathF.Max(ymax, p[i].Y);
        }
        // whole cells only: a face narrower than a cell covers none
        int x0 = Math.Max(0, (int)MathF.Ceiling(xmin)), x1 = Math.Min(Width - 1, (int)MathF.Floor(xmax) - 1);
        int y0 = Math.Max(0, (int)MathF.Ceiling(ymin)), y1 = Math.Min(Height - 1, (int)MathF.Floor(ymax) - 1);
        if (x0 > x1 || y0 > y1) return;

        // signed area: the edge functions below are made non-negative inside
        float area = 0f;
        for (int i = 0; i < 4; i++) { var u = p[i]; var v = p[(i + 1) & 3]; area += u.X * v.Y - v.X * u.Y; }
        if (MathF.Abs(area) < 1e-6f) return;
        float sign = area > 0f ? 1f : -1f;

        // each edge as e(x, y) = ex*x + ey*y + ec, positive inside; a cell is inside when its worst corner is
        Span<float> ex = stackalloc float[4], ey = stackalloc float[4], ec = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            var u = p[i]; var v = p[(i + 1) & 3];
            ex[i] = -(v.Y - u.Y) * sign;
            ey[i] = (v.X - u.X) * sign;
            ec[i] = -(ex[i] * u.X + ey[i] * u.Y) - (MathF.Abs(ex[i]) + MathF.Abs(ey[i])) * 0.5f;
        }

        // 1/z is affine over a plane's picture: solve it from three corners, then take each cell's least (farthest)
        Vector3 q0 = p[0], q1 = p[1], q2 = p[2];
        float w0 = 1f / q0.Z, w1 = 1f / q1.Z, w2 = 1f / q2.Z;
        float dx1 = q1.X - q0.X, dy1 = q1.Y - q0.Y, dx2 = q2.X - q0.X, dy2 = q2.Y - q0.Y;
        float det = dx1 * dy2 - dx2 * dy1;
        if (MathF.Abs(det) < 1e-6f) return;
        float ga = ((w1 - w0) * dy2 - (w2 - w0) * dy1) / det;
        float gb = ((w2 - w0) * dx1 - (w1 - w0) * dx2) / det;
        float gc = w0 - ga * q0.X - gb * q0.Y - (MathF.Abs(ga) + MathF.Abs(gb)) * 0.5f;

        bool drew = false;
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
            {
                float cx = x + 0.5f;
                if (ex[0] * cx + ey[0] * cy + ec[0] < 0f || ex[1] * cx + ey[1] * cy + ec[1] < 0f
                    || ex[2] * cx + ey[2] * cy + ec[2] < 0f || ex[3] * cx + ey[3] * cy + ec[3] < 0f) continue;
                float inv = ga * cx + gb * cy + gc;
                if (inv <= 1e-9f) continue;
                float z = 1f / inv;
                if (z < depth[row + x]) { depth[row + x] = z; drew = true; }
            }
        }
        if (drew) { any = true; FacesDrawn++; }
    }

    /// <summary>Whether a world box lies wholly behind what has been drawn.</summary>
    public bool IsHidden(in Bounds b)
    {
        if (!any) return false;
        Vector3 mn = b.Min, mx = b.Max;
        corners[0] = new(mn.X, mn.Y, mn.Z); corners[1] = new(mx.X, mn.Y, mn.Z);
        corners[2] = new(mn.X, mx.Y, mn.Z); corners[3] = new(mx.X, mx.Y, mn.Z);
        corners[4] = new(mn.X, mn.Y, mx.Z); corners[5] = new(mx.X, mn.Y, mx.Z);
        corners[6] = new(mn.X, mx.Y, mx.Z); corners[7] = new(mx.X, mx.Y, mx.Z);
        float xmin = float.MaxValue, xmax = float.MinValue, ymin = float.MaxValue, ymax = float.MinValue, zmin = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            Vector3 s = Project(corners[i]);
            if (s.Z <= near) return false;
            xmin = MathF.Min(xmin, s.X); xmax = MathF.Max(xmax, s.X);
            ymin = MathF.Min(ymin, s.Y); ymax = MathF.Max(ymax, s.Y);
            zmin = MathF.Min(zmin, s.Z);
        }
        // every cell the rectangle touches (what lies past the picture's edge is out of view anyway)
        int x0 = (int)MathF.Floor(xmin), x1 = (int)MathF.Floor(xmax);
        int y0 = (int)MathF.Floor(ymin), y1 = (int)MathF.Floor(ymax);
        if (x1 < 0 || y1 < 0 || x0 >= Width || y0 >= Height) return false;
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, Width - 1); y1 = Math.Min(y1, Height - 1);
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (!(depth[row + x] < zmin)) return false;
        }
        return true;
    }
}
