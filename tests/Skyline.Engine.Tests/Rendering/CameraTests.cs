/*
 * Checks the camera's mapping between world points and pixels of the 960 by 540 frame, its
 * visibility test, the choice of main camera and its handling of unusable settings. Each test
 * creates a headless host, puts cameras into the active scene and disposes the host at the end.
 * The round-trip theory goes from world to screen and back, then checks the same pixel again
 * through a ray.
 */
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The offset and the two rotations keep camera space apart from world space, so a forgotten or
    /// swapped transform shows up. Both view sizes are set, and ortho decides which one counts.
    /// </summary>
    private static Camera MakeCamera(Skyline.Engine.Hosting.GameHost host, bool ortho, Vector4? viewport = null)
    {
        var o = SceneObject.Create(host.Scenes.ActiveScene, "Camera", new Vector3(3f, 5f, -10f));
        o.Transform.Rotation = Mathx.Euler(20f, 30f, 0f);
        var c = o.Add<Camera>();
        c.Orthographic = ortho;
        c.OrthographicSize = 8f;
        c.FieldOfView = 50f;
        if (viewport.HasValue) c.Viewport = viewport.Value;
        return c;
    }

    public static TheoryData<bool, Vector4> Setups => new()
    {
        { false, new Vector4(0f, 0f, 1f, 1f) },
        { true, new Vector4(0f, 0f, 1f, 1f) },
        { false, new Vector4(0.75f, 0.05f, 0.2f, 0.3f) },   // a corner inset, as a minimap
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void World_to_screen_and_back_returns_the_same_point(bool ortho, Vector4 viewport)
    {
        using var host = TestHost.Create();
        var cam = MakeCamera(host, ortho, viewport);
        var r = host.Time.Random;
        for (int i = 0; i < 50; i++)
        {
            // Depths of 2 to 40 keep the point in front of the camera, but it may lie off screen:
            // at depth 2 the 50 degree view reaches only 0.93 up, while y goes to 2. The round
            // trip must hold there too.
            Vector3 local = new(r.Range(-3f, 3f), r.Range(-2f, 2f), r.Range(2f, 40f));
            Vector3 world = cam.Transform.PointToWorld(local);
            Vector3 screen = cam.ToScreen(world);
            Assert.Equal(local.Z, screen.Z, 3);
            Vector3 back = cam.FromScreen(screen);
            // The tolerance grows with depth, from 0.002 at 2 m to 0.04 at 40 m, because a
            // rounding error in the pixel spreads with distance.
            Assert.True(Vector3.Distance(world, back) < 1e-3f * local.Z, $"{world} -> {screen} -> {back}");
            // the ray through the pixel passes through the point
            Ray ray = cam.RayThroughScreen(new Vector2(screen.X, screen.Y));
            // The point of the ray nearest to world, found by projecting onto the direction; this
            // is only right if the direction has unit length.
            Vector3 along = ray.Origin + ray.Direction * Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(along, world) < 2e-3f * local.Z);
        }
    }

    [Fact]
    public void Screen_pixels_run_from_the_top_left_of_the_960_by_540_frame()
    {
        using var host = TestHost.Create();
        var o = SceneObject.Create(host.Scenes.ActiveScene, "Camera", Vector3.Zero);
        var cam = o.Add<Camera>();
        // With 90 degrees from bottom to top, half the view's height equals the depth: at depth 10
        // the top edge is y = 10 and the right edge x = 10 * 960 / 540 = 17.78.
        cam.FieldOfView = 90f;
        Vector3 centre = cam.ToScreen(new Vector3(0f, 0f, 10f));
        Assert.Equal(new Vector3(480f, 270f, 10f), centre);
        Vector3 upRight = cam.ToScreen(new Vector3(10f * 960f / 540f, 10f, 10f));   // tan 45° = 1: the top-right corner
        Assert.Equal(960f, upRight.X, 2);
        Assert.Equal(0f, upRight.Y, 2);
        Assert.True(cam.ToScreen(new Vector3(0f, 0f, -5f)).Z < 0f, "a point behind reports a negative depth");
    }

    [Fact]
    public void Visibility_keeps_what_is_in_the_view_and_drops_what_is_behind_beside_or_beyond()
    {
        using var host = TestHost.Create();
        var cam = SceneObject.Create(host.Scenes.ActiveScene, "Camera", Vector3.Zero).Add<Camera>();
        cam.FarClip = 100f;
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, 20), Vector3.One)));
        // The centre of this box is behind the camera, so a test of the centre alone would wrongly
        // drop it.
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, -1), new Vector3(2f))), "a box around the camera");
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, -20), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(80, 0, 20), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, 150), Vector3.One)));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_for_it()
    {
        using var host = TestHost.Create();
        var other = SceneObject.Create(host.Scenes.ActiveScene, "Minimap", Vector3.Zero).Add<Camera>();
        var mainObj = SceneObject.Create(host.Scenes.ActiveScene, "Main", Vector3.Zero);
        mainObj.Tag = Camera.MainCameraTag;
        var main = mainObj.Add<Camera>();
        host.Step();
        Assert.Same(main, Camera.Main(host));
        // No step runs between the changes below and their checks, so switching the component or
        // its object must take effect at once. The untagged minimap camera stays live and still
        // must not step in as the main one.
        main.Enabled = false;
        Assert.Null(Camera.Main(host));
        main.Enabled = true;
        mainObj.SetLive(false);
        Assert.Null(host.Rendering.MainCamera);
        Assert.Equal(1, host.Rendering.CameraCount);
        _ = other;
    }

    [Fact]
    public void Nonsense_settings_still_give_finite_answers()
    {
        using var host = TestHost.Create();
        var cam = SceneObject.Create(host.Scenes.ActiveScene, "Camera", Vector3.Zero).Add<Camera>();
        // A NaN angle, a far plane nearer than any usable near plane and a viewport of width -1
        // and height 0 would each put NaN or a division by zero into an unguarded projection.
        cam.FieldOfView = float.NaN; cam.NearClip = -1f; cam.FarClip = 0f; cam.Viewport = new Vector4(2f, 2f, -1f, 0f);
        Vector3 s = cam.ToScreen(new Vector3(1f, 1f, 10f));
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y));
        Ray r = cam.RayThroughScreen(new Vector2(100f, 100f));
        Assert.True(float.IsFinite(r.Direction.X));
    }
}
