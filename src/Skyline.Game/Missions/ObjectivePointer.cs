using System.Globalization;
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.UI;
using Skyline.Game.Core;

namespace Skyline.Game.Missions;

/// <summary>
/// Shows where the current objective is: a marker over it while it is on screen, an arrow on the screen's edge
/// pointing towards it when it is off screen or behind the camera, each with the distance. It follows
/// <see cref="target"/> while that object is switched on and hides otherwise.
/// </summary>
public sealed class ObjectivePointer : Behaviour
{
    /// <summary>The objective to point at; the scene's objective events set it.</summary>
    public Transform? target;
    /// <summary>Metres above the target's origin that the marker points at (the top of a column, a ring's centre).</summary>
    public float targetHeight = 3f;
    /// <summary>Shown over the objective while it is on screen; pinned to the top-left corner, pivot in the middle.</summary>
    public UiFrame? onScreenMarker;
    /// <summary>An upward arrow turned to point at the objective, on the screen's edge; same pinning.</summary>
    public UiFrame? edgeArrow;
    /// <summary>The arrow's icon, turned to point (an element's rotation turns only its own graphic, not its children); the arrow itself when unset.</summary>
    public UiFrame? arrowGraphic;
    public Text? markerDistanceText;
    public Text? arrowDistanceText;
    /// <summary>Reference pixels kept between the arrow and the screen's edge.</summary>
    public float edgeMargin = 56f;
    /// <summary>The margin at the top, kept clear for the HUD's top row and the objective caption.</summary>
    public float edgeMarginTop = 112f;
    /// <summary>The HUD's widgets the arrow never covers (set by the builder); only the showing ones count.</summary>
    public List<UiFrame> keepClearOf = new();
    /// <summary>Reference pixels left between the arrow (with its distance under it) and a widget it keeps clear of.</summary>
    public float keepClearGap = 10f;
    /// <summary>The arrow's footprint round its centre in reference pixels: half its width, above it, below it (the distance caption).</summary>
    public Vector3 arrowExtent = new(40f, 34f, 54f);

    private Transform? player;
    private int shownMetres = -1;
    private bool onScreen;

    public bool IsPointing => Alive(target?.SceneObject) && target.SceneObject.LiveInTree;
    /// <summary>True while the marker (not the arrow) is the one shown.</summary>
    public bool TargetOnScreen => IsPointing && onScreen;
    /// <summary>The arrow's position and direction in reference pixels (y down) from the last frame.</summary>
    public Vector2 ArrowPosition { get; private set; }
    public Vector2 ArrowDirection { get; private set; }

    public void SetTarget(Transform? t) { target = t; shownMetres = -1; }
    public void Clear() => SetTarget(null);

    protected override void OnAfterAnimation()
    {
        var cam = Host.Rendering.MainCamera;
        if (!IsPointing || cam == null)
        {
            Show(onScreenMarker, false);
            Show(edgeArrow, false);
            return;
        }
        Vector3 aim = target!.Position + new Vector3(0f, targetHeight, 0f);
        float k = ReferenceScale();
        Vector2 size = Host.UI.ScreenSize / k;
        if (!(size.X > 1f && size.Y > 1f)) size = Canvas.DefaultReferenceResolution;
        Vector3 vp = cam.ToViewport(aim);
        Vector2 p = new(vp.X * size.X, vp.Y * size.Y);
        float m = MathF.Min(edgeMargin, MathF.Min(size.X, size.Y) * 0.25f);
        float mt = Math.Clamp(edgeMarginTop, m, size.Y * 0.45f);
        onScreen = vp.Z > 0f && p.X >= m && p.X <= size.X - m && p.Y >= m && p.Y <= size.Y - m;

        if (onScreen)
        {
            Show(edgeArrow, false);
            Show(onScreenMarker, true);
            // a target just under the top row keeps its marker, held below the row rather than swapped for an arrow
            if (onScreenMarker != null) onScreenMarker.PositionFromAnchor = new Vector2(p.X, MathF.Max(p.Y, mt));
        }
        else
        {
            Show(onScreenMarker, false);
            Show(edgeArrow, true);
            // camera space keeps the side the objective lies on even behind the camera, where the projection flips
            Vector3 c = Vector3.Transform(aim, cam.WorldToCameraMatrix);
            Vector2 d = new(c.X, -c.Y);
            if (d.LengthSquared() < 1e-6f) d = new Vector2(0f, 1f);
            d = Vector2.Normalize(d);
            ArrowDirection = d;
            ArrowPosition = KeepClear(size * 0.5f, d, EdgePoint(size, m, mt, d), k);
            if (edgeArrow != null)
            {
                edgeArrow.PositionFromAnchor = ArrowPosition;
                // the icon points up; on screen (y down) turn it clockwise by the direction's bearing
                float bearing = MathF.Atan2(d.X, -d.Y);
                (arrowGraphic ?? edgeArrow).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -bearing);
            }
        }
        UpdateDistance(cam);
    }

    /// <summary>
    /// Where a ray from the screen's centre along <paramref name="d"/> (y down) meets the screen inset by
    /// <paramref name="margin"/> on the sides and the bottom and by <paramref name="top"/> at the top.
    /// </summary>
    public static Vector2 EdgePoint(Vector2 size, float margin, float top, Vector2 d)
    {
        Vector2 centre = size * 0.5f;
        float tx = MathF.Abs(d.X) > 1e-6f ? (centre.X - margin) / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? (d.Y < 0f ? centre.Y - top : centre.Y - margin) / MathF.Abs(d.Y) : float.MaxValue;
        return centre + d * MathF.Max(0f, MathF.Min(tx, ty));
    }

    /// <summary>
    /// Pulls the arrow in along its ray from the screen's centre until its footprint clears every showing widget of
    /// <see cref="keepClearOf"/>: it still points the same way, just short of the buttons rather than on them.
    /// </summary>
    private Vector2 KeepClear(Vector2 centre, Vector2 d, Vector2 onEdge, float k)
    {
        float t = Vector2.Distance(centre, onEdge);
        for (int i = 0; i < keepClearOf.Count; i++)
        {
            var rt = keepClearOf[i];
            if (rt == null || rt.IsDestroyed || !rt.SceneObject.LiveInTree || rt.GroupAlpha <= 0f) continue;
            var r = rt.ScreenRect;
            if (!(r.Width > 0f && r.Height > 0f)) continue;
            float g = keepClearGap;
            Vector2 min = new(r.X / k - arrowExtent.X - g, r.Y / k - arrowExtent.Z - g);
            Vector2 max = new(r.Right / k + arrowExtent.X + g, r.Bottom / k + arrowExtent.Y + g);
            t = MathF.Min(t, RayEntry(centre, d, min, max, t));
        }
        return centre + d * MathF.Max(0f, t);
    }

    /// <summary>Where a ray enters a box, if it does before <paramref name="limit"/> and starts outside it; else <paramref name="limit"/>.</summary>
    public static float RayEntry(Vector2 from, Vector2 d, Vector2 min, Vector2 max, float limit)
    {
        float enter = 0f, exit = limit;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? from.X : from.Y, v = axis == 0 ? d.X : d.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return limit;
                continue;
            }
            float a = (lo - o) / v, b = (hi - o) / v;
            if (a > b) (a, b) = (b, a);
            enter = MathF.Max(enter, a);
            exit = MathF.Min(exit, b);
            if (enter > exit) return limit;
        }
        // a ray that starts inside the box (a widget over the middle of the screen) is not held by it
        bool inside = from.X > min.X && from.X < max.X && from.Y > min.Y && from.Y < max.Y;
        return inside ? limit : enter;
    }

    /// <summary>Screen pixels per reference pixel of this canvas (1 on the 960×540 reference screen).</summary>
    private float ReferenceScale()
    {
        var canvas = FindUpward<Canvas>();
        float k = canvas != null ? canvas.GetScaleFactor(Host.UI.ScreenSize) : 1f;
        return k > 0f && float.IsFinite(k) ? k : 1f;
    }

    private void UpdateDistance(Camera cam)
    {
        if (!Alive(player?.SceneObject)) player = FindTagged(GameTags.Player)?.Transform;
        Vector3 from = player?.Position ?? cam.Transform.Position;
        float dist = Vector3.Distance(from, target!.Position);
        int metres = float.IsFinite(dist) ? (int)MathF.Min(dist, 99999f) : 0;
        if (metres == shownMetres) return;   // formatting only on a change keeps the frame free of allocations
        shownMetres = metres;
        string s = metres.ToString(CultureInfo.InvariantCulture) + " m";
        if (Alive(markerDistanceText)) markerDistanceText.Value = s;
        if (Alive(arrowDistanceText)) arrowDistanceText.Value = s;
    }

    private static void Show(UiFrame? rt, bool on)
    {
        if (rt != null && !rt.IsDestroyed && rt.SceneObject.LiveSelf != on) rt.SceneObject.SetLive(on);
    }
}
