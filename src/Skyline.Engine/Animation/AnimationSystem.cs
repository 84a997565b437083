namespace Skyline.Engine.Animation;

/// <summary>
/// Runs the host's animators once per frame (step 6 of the frame loop). Animators sign in while enabled on an
/// active object, so the frame walks only those, never the scene.
/// </summary>
public sealed partial class AnimationSystem
{
    private Animator?[] animators = new Animator?[64];
    private int count, holes;
    private readonly System.Numerics.Plane[] viewPlanes = new System.Numerics.Plane[6];
    private bool viewReady, viewAvailable;

    internal AnimationSystem(Hosting.GameHost host) { Host = host; }
    public Hosting.GameHost Host { get; }

    /// <summary>Animators enabled on active objects.</summary>
    public int ActiveCount => count - holes;

    /// <summary>Whether a sphere is out of the main camera's view this frame; false when there is no main camera.</summary>
    internal bool IsOffscreen(System.Numerics.Vector3 centre, float radius)
    {
        PrepareView();
        return viewAvailable && !Rendering.Camera.IsVisible(viewPlanes, new Rendering.Bounds(centre, new System.Numerics.Vector3(radius)));
    }

    /// <summary>Whether a point lies farther than <paramref name="distance"/> from the main camera this frame; false when there is none.</summary>
    internal bool IsFartherThan(System.Numerics.Vector3 point, float distance)
    {
        PrepareView();
        return viewAvailable && System.Numerics.Vector3.DistanceSquared(point, viewEye) > distance * distance;
    }

    // the view is taken once per frame, and only when some animator asks
    private void PrepareView()
    {
        if (viewReady) return;
        var cam = Host.Rendering.MainCamera;
        viewAvailable = cam != null;
        if (cam != null)
        {
            cam.GetFrustumPlanes(viewPlanes);
            viewEye = cam.Transform.Position;
        }
        viewReady = true;
    }

    private System.Numerics.Vector3 viewEye;

    internal void Register(Animator a)
    {
        if (a.SystemSlot >= 0) return;
        if (count == animators.Length) Array.Resize(ref animators, count * 2);
        animators[count] = a;
        a.SystemSlot = count++;
    }

    internal void Unregister(Animator a)
    {
        int s = a.SystemSlot;
        if (s < 0) return;
        animators[s] = null;
        a.SystemSlot = -1;
        holes++;
    }

    /// <summary>Advances every animator by <paramref name="dt"/> scaled seconds; ones signed in meanwhile wait for the next frame.</summary>
    internal void Update(float dt)
    {
        viewReady = false;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a == null) continue;
            try { a.Evaluate(dt); }
            catch (Hosting.CallInException) { throw; }
            catch (Exception e) { Host.ReportException(a, "Animator", e); }
        }
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var a = animators[r];
            if (a == null) continue;
            animators[w] = a; a.SystemSlot = w; w++;
        }
        Array.Clear(animators, w, count - w);
        count = w; holes = 0;
    }
}
