using System.Numerics;
using Skyline.Engine.Hosting;

namespace Skyline.Engine.Rendering;

public enum CameraClear { Sky, SolidColor, DepthOnly }

/// <summary>
/// Looks along its object's +z. Renders every frame while enabled, in order of <see cref="Depth"/> (lowest first),
/// into a part of the 960×540 frame (<see cref="Viewport"/>) or into a <see cref="RenderTexture"/> that the UI can
/// show. Screen points are in 960×540 UI pixels, (0, 0) at the top-left, y down; for a camera with a target they
/// are the target's pixels.
/// </summary>
public sealed class Camera : RenderComponent
{
    public const string MainCameraTag = "MainCamera";
    public const float ScreenWidth = 960f, ScreenHeight = 540f;

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view's height in metres (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    /// <summary>The part of the frame drawn into, as fractions (x, y from the top-left, width, height).</summary>
    public Vector4 Viewport { get; set; } = new(0f, 0f, 1f, 1f);
    public RenderTexture? TargetTexture { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers drawn (bit i = layer i).</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;
    /// <summary>
    /// A camera with a <see cref="TargetTexture"/> redraws it every this many frames (a minimap at a third of the frame
    /// rate looks the same and costs a third); cameras that draw to the screen draw every frame.
    /// </summary>
    public int RenderInterval { get; set; } = 1;
    internal int FramesSinceRender = int.MaxValue;

    /// <summary>The main camera of a host: the first enabled camera on an active object tagged "MainCamera".</summary>
    public static Camera? Main(GameHost host) => host.Rendering.MainCamera;

    /// <summary>Pixel rectangle drawn into: (x, y, width, height) in UI pixels or target pixels.</summary>
    public Vector4 PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? ScreenWidth, h = TargetTexture?.Height ?? ScreenHeight;
            Vector4 v = Viewport;
            float x0 = Math.Clamp(v.X, 0f, 1f), y0 = Math.Clamp(v.Y, 0f, 1f);
            float x1 = Math.Clamp(v.X + v.Z, 0f, 1f), y1 = Math.Clamp(v.Y + v.W, 0f, 1f);
            return new Vector4(x0 * w, y0 * h, MathF.Max((x1 - x0) * w, 1f), MathF.Max((y1 - y0) * h, 1f));
        }
    }

    public float Aspect { get { var r = PixelRect; return r.Z / r.W; } }

    private float Near => Math.Clamp(float.IsFinite(NearClip) ? NearClip : 0.3f, 0.001f, 1e5f);
    private float Far => MathF.Max(float.IsFinite(FarClip) ? FarClip : 1000f, Near * 1.001f);
    private float TanHalfFov => MathF.Tan(Math.Clamp(float.IsFinite(FieldOfView) ? FieldOfView : 60f, 0.1f, 179f) * 0.5f * MathF.PI / 180f);
    private float OrthoHalfHeight => MathF.Max(MathF.Abs(float.IsFinite(OrthographicSize) ? OrthographicSize : 5f), 1e-3f);

    public float ClampedNear => Near;
    public float ClampedFar => Far;
    public float ClampedFieldOfView => MathF.Atan(TanHalfFov) * 2f * 180f / MathF.PI;
    public float ClampedOrthographicSize => OrthoHalfHeight;

    /// <summary>World to camera space (camera looks along +z, +y up), ignoring the object's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4 pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// A world point in screen pixels; z is the distance in front of the camera along its forward axis (negative
    /// behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 ToScreen(Vector3 world)
    {
        Vector3 c = Vector3.Transform(world, WorldToCameraMatrix);
        Vector2 ndc = CameraToNdc(c);
        Vector4 r = PixelRect;
        return new Vector3(r.X + (ndc.X * 0.5f + 0.5f) * r.Z, r.Y + (0.5f - ndc.Y * 0.5f) * r.W, c.Z);
    }

    /// <summary>Viewport coordinates: (0, 0) top-left of the camera's rectangle, (1, 1) bottom-right; z as above.</summary>
    public Vector3 ToViewport(Vector3 world)
    {
        Vector3 c = Vector3.Transform(world, WorldToCameraMatrix);
        Vector2 ndc = CameraToNdc(c);
        return new Vector3(ndc.X * 0.5f + 0.5f, 0.5f - ndc.Y * 0.5f, c.Z);
    }

    /// <summary>The inverse of <see cref="ToScreen"/>: pixel (x, y) at distance z in front of the camera.</summary>
    public Vector3 FromScreen(Vector3 screen)
    {
        Vector4 r = PixelRect;
        float nx = (screen.X - r.X) / r.Z * 2f - 1f, ny = 1f - (screen.Y - r.Y) / r.W * 2f;
        Vector3 c = Orthographic
            ? new Vector3(nx * OrthoHalfHeight * Aspect, ny * OrthoHalfHeight, screen.Z)
            : new Vector3(nx * TanHalfFov * Aspect * screen.Z, ny * TanHalfFov * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    /// <summary>A ray from the camera through a pixel (for perspective, from the camera's position).</summary>
    public Ray RayThroughScreen(Vector2 screen)
    {
        Vector4 r = PixelRect;
        float nx = (screen.X - r.X) / r.Z * 2f - 1f, ny = 1f - (screen.Y - r.Y) / r.W * 2f;
        Quaternion q = Transform.Rotation;
        if (Orthographic)
        {
            Vector3 o = new(nx * OrthoHalfHeight * Aspect, ny * OrthoHalfHeight, Near);
            return new Ray(Transform.Position + Vector3.Transform(o, q), Vector3.Transform(Vector3.UnitZ, q));
        }
        Vector3 d = Vector3.Normalize(new Vector3(nx * TanHalfFov * Aspect, ny * TanHalfFov, 1f));
        return new Ray(Transform.Position, Vector3.Transform(d, q));
    }

    private Vector2 CameraToNdc(Vector3 c)
    {
        if (Orthographic) return new Vector2(c.X / (OrthoHalfHeight * Aspect), c.Y / OrthoHalfHeight);
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        return new Vector2(c.X / (z * TanHalfFov * Aspect), c.Y / (z * TanHalfFov));
    }

    /// <summary>The six planes of the view volume, normals pointing inwards: left, right, bottom, top, near, far.</summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6) return;
        Vector3 p = Transform.Position;
        Quaternion q = Transform.Rotation;
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q), right = Vector3.Transform(Vector3.UnitX, q), up = Vector3.Transform(Vector3.UnitY, q);
        if (Orthographic)
        {
            float hh = OrthoHalfHeight, hw = hh * Aspect;
            planes[0] = Make(right, p - right * hw);
            planes[1] = Make(-right, p + right * hw);
            planes[2] = Make(up, p - up * hh);
            planes[3] = Make(-up, p + up * hh);
        }
        else
        {
            float th = TanHalfFov, tw = th * Aspect;
            planes[0] = Make(Vector3.Normalize(right + f * tw), p);
            planes[1] = Make(Vector3.Normalize(-right + f * tw), p);
            planes[2] = Make(Vector3.Normalize(up + f * th), p);
            planes[3] = Make(Vector3.Normalize(-up + f * th), p);
        }
        planes[4] = Make(f, p + f * Near);
        planes[5] = Make(-f, p + f * Far);
    }

    private static Plane Make(Vector3 n, Vector3 point) => new(n, -Vector3.Dot(n, point));

    /// <summary>True when any part of the box may be in view (conservative).</summary>
    public bool IsVisible(Bounds b)
    {
        Span<Plane> planes = stackalloc Plane[6];
        GetFrustumPlanes(planes);
        return IsVisible(planes, b);
    }

    public static bool IsVisible(ReadOnlySpan<Plane> planes, Bounds b)
    {
        foreach (var pl in planes)
        {
            float r = MathF.Abs(pl.Normal.X) * b.Extents.X + MathF.Abs(pl.Normal.Y) * b.Extents.Y + MathF.Abs(pl.Normal.Z) * b.Extents.Z;
            if (Vector3.Dot(pl.Normal, b.Center) + pl.D < -r) return false;
        }
        return true;
    }
}
