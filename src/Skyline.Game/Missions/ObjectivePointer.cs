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
    public RectTransform? onScreenMarker;
    /// <summary>An upward arrow turned to point at the objective, on the screen's edge; same pinning.</summary>
    public RectTransform? edgeArrow;
    /// <summary>The arrow's icon, turned to point (an element's rotation turns only its own graphic, not its children); the arrow itself when unset.</summary>
    public RectTransform? arrowGraphic;
    public Text? markerDistanceText;
    public Text? arrowDistanceText;
    /// <summary>Reference pixels kept between the arrow and the screen's edge.</summary>
    public float edgeMargin = 56f;
    /// <summary>The margin at the top, kept clear for the HUD's top row and the objective caption.</summary>
    public float edgeMarginTop = 112f;

    private Transform? player;
    private int shownMetres = -1;
    private bool onScreen;

    public bool IsPointing => Alive(target?.SceneObject) && target.SceneObject.ActiveInHierarchy;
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
        Vector2 size = Canvas.DefaultReferenceResolution;
        Vector3 vp = cam.WorldToViewportPoint(aim);
        Vector2 p = new(vp.X * size.X, vp.Y * size.Y);
        float m = MathF.Min(edgeMargin, MathF.Min(size.X, size.Y) * 0.25f);
        float mt = Math.Clamp(edgeMarginTop, m, size.Y * 0.45f);
        onScreen = vp.Z > 0f && p.X >= m && p.X <= size.X - m && p.Y >= m && p.Y <= size.Y - m;

        if (onScreen)
        {
            Show(edgeArrow, false);
            Show(onScreenMarker, true);
            // a target just under the top row keeps its marker, held below the row rather than swapped for an arrow
            if (onScreenMarker != null) onScreenMarker.AnchoredPosition = new Vector2(p.X, MathF.Max(p.Y, mt));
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
            ArrowPosition = EdgePoint(size, m, mt, d);
            if (edgeArrow != null)
            {
                edgeArrow.AnchoredPosition = ArrowPosition;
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

    private void UpdateDistance(Camera cam)
    {
        if (!Alive(player?.SceneObject)) player = FindWithTag(GameTags.Player)?.Transform;
        Vector3 from = player?.Position ?? cam.Transform.Position;
        float dist = Vector3.Distance(from, target!.Position);
        int metres = float.IsFinite(dist) ? (int)MathF.Min(dist, 99999f) : 0;
        if (metres == shownMetres) return;   // formatting only on a change keeps the frame free of allocations
        shownMetres = metres;
        string s = metres.ToString(CultureInfo.InvariantCulture) + " m";
        if (Alive(markerDistanceText)) markerDistanceText.Value = s;
        if (Alive(arrowDistanceText)) arrowDistanceText.Value = s;
    }

    private static void Show(RectTransform? rt, bool on)
    {
        if (rt != null && !rt.IsDestroyed && rt.SceneObject.ActiveSelf != on) rt.SceneObject.SetActive(on);
    }
}
