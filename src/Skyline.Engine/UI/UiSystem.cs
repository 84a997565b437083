using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;

namespace Skyline.Engine.UI;

/// <summary>
/// The host's user interface: lays out the canvases, keeps their draw order for the render pass, hit-tests
/// pointers and dispatches pointer events. Events are dispatched once per frame after the frame is drawn, from that
/// frame's input, so behaviours see their effects in the next frame. Everything but drawing works headless.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Canvas> canvasScratch = new();
    private readonly List<Canvas> roots = new();
    private readonly List<UiFrame> drawList = new();
    private readonly List<PointerEvent> pointers = new();
    private readonly List<Button> buttonScratch = new();
    private readonly List<Panel> panelScratch = new();
    // The frame number moves on before the pointer pass, so a token of its own tells whether this frame was laid out.
    private int layoutFrame = -1, frameToken;
    // the topmost showing modal panel of the last layout: nothing drawn before it takes pointers or clicks
    private UiFrame? modalPanel;
    private int modalFloor, modalOrder = -1, layoutCounter;

    internal UiSystem(GameHost host)
    {
        Host = host;
        host.Report.Register("ui", BuildReport);
        host.ScriptVerbs["click"] = args => Click(string.Join(' ', args));
    }

    public GameHost Host { get; }

    /// <summary>Step 1 of the frame: a new layout is owed.</summary>
    internal void BeginFrame() => frameToken++;

    /// <summary>Size of the UI screen in pixels: the 960×540 target the game draws into, unless set otherwise.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set => screenSize = new Vector2(float.IsFinite(value.X) && value.X > 0f ? value.X : 0f, float.IsFinite(value.Y) && value.Y > 0f ? value.Y : 0f);
    }
    private Vector2 screenSize = Canvas.DefaultReferenceResolution;

    /// <summary>The characters the backend loads its fonts with; set before the first frame draws.</summary>
    public GlyphSet Glyphs { get; set; } = GlyphSet.Standard;

    /// <summary>How far (screen pixels) a pressed pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 4f;

    /// <summary>Graphics in draw order (back to front) from the last layout pass.</summary>
    public IReadOnlyList<UiFrame> DrawList => drawList;

    // ---- layout -------------------------------------------------------------------------------------------------

    /// <summary>Lays out every active canvas for the current <see cref="ScreenSize"/> and rebuilds the draw order.</summary>
    public void UpdateLayout()
    {
        layoutFrame = frameToken;
        drawList.Clear();
        modalPanel = null;
        modalFloor = 0;
        modalOrder = -1;
        layoutCounter = 0;
        roots.Clear();
        canvasScratch.Clear();
        Host.Objects.FindAllOfType(canvasScratch);
        foreach (var c in canvasScratch)
            if (c.IsRunning && c.IsRootCanvas) InsertBySortOrder(c);
        Vector2 screen = ScreenSize;
        var screenRect = new UiRect(0f, 0f, screen.X, screen.Y);
        foreach (var c in roots)
        {
            float k = c.GetScaleFactor(screen);
            Visit(c.Transform, screenRect, new Vector2(k, k), 1f, true, true, null, c, isRoot: true);
        }
    }

    private void InsertBySortOrder(Canvas c)
    {
        int i = roots.Count;
        while (i > 0 && roots[i - 1].SortOrder > c.SortOrder) i--;
        roots.Insert(i, c);
    }

    private void EnsureLayout()
    {
        if (layoutFrame != frameToken) UpdateLayout();
    }

    private void Visit(Transform t, UiRect parentRect, Vector2 scale, float alpha, bool blocks, bool interactable, UiControl? selectable, Canvas canvas, bool isRoot)
    {
        var o = t.SceneObject;
        if (!o.LiveSelf || o.IsDestroyed) return;
        UiRect rect = parentRect;
        Vector2 childScale = scale;
        var rt = o.Get<UiFrame>();
        var group = o.Get<UiGroup>();
        if (group != null && group.IsRunning)
        {
            alpha = group.OwnGroupOnly ? group.Alpha : alpha * group.Alpha;
            blocks = group.OwnGroupOnly ? group.BlocksPointer : blocks && group.BlocksPointer;
            interactable = group.OwnGroupOnly ? group.Interactable : interactable && group.Interactable;
        }
        var ownSelectable = o.Get<UiControl>();
        if (ownSelectable != null) selectable = ownSelectable;
        if (rt != null)
        {
            if (!isRoot)
            {
                rect = rt.ComputeRect(parentRect, scale);
                childScale = scale * rt.OwnScale;
            }
            rt.ScreenRect = rect;
            rt.ContentScale = childScale;
            rt.GroupAlpha = alpha;
            rt.GroupBlocksRaycasts = blocks;
            rt.LayoutCanvas = canvas;
            rt.LayoutFrame = layoutFrame;
            rt.LayoutOrder = layoutCounter++;
            var panel = o.Get<Panel>();
            if (panel != null && panel.Modal && panel.IsRunning && alpha > 0f && blocks)
            {
                modalPanel = rt;
                modalFloor = drawList.Count;
                modalOrder = rt.LayoutOrder;
            }
            var q = t.LocalRotation;
            rt.RotationDegrees = q.IsIdentity ? 0f : Maths.Mathx.WrapAngle180(-Maths.Mathx.ToEuler(q).Z);
            var g = o.Get<Graphic>();
            rt.LayoutGraphic = g != null && g.IsRunning ? g : null;
            if (rt.LayoutGraphic != null)
            {
                drawList.Add(rt);
                g!.Tint = selectable != null && selectable.TintTarget == g ? selectable.TintFor(interactable) : Rendering.Color.White;
            }
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], rect, childScale, alpha, blocks, interactable, selectable, canvas, false);
    }

    // ---- queries ------------------------------------------------------------------------------------------------

    /// <summary>The topmost element under a screen point that catches pointers, or null.</summary>
    public UiFrame? CastRay(Vector2 screenPoint)
    {
        UpdateLayout();
        return RaycastCurrent(screenPoint);
    }

    private UiFrame? RaycastCurrent(Vector2 p)
    {
        for (int i = drawList.Count - 1; i >= modalFloor; i--)
        {
            var rt = drawList[i];
            var g = rt.LayoutGraphic;
            if (g == null || !g.CatchesPointer || !rt.GroupBlocksRaycasts || rt.LayoutCanvas is not { Raycasts: true }) continue;
            if (rt.IsDestroyed || !rt.SceneObject.LiveInTree) continue;
            if (rt.ScreenRect.Contains(p)) return rt;
        }
        // a modal panel swallows the pointer even where it draws nothing, so a tap beside its card reaches no world
        return modalPanel != null && !modalPanel.IsDestroyed && modalPanel.SceneObject.LiveInTree ? modalPanel : null;
    }

    /// <summary>
    /// True while a modal panel (<see cref="Panel.Modal"/>) shows: a pop-up, a pause or loading screen covers play.
    /// Asked afresh each time, so a panel opened earlier in the frame counts at once.
    /// </summary>
    public bool IsModalShowing
    {
        get
        {
            panelScratch.Clear();
            Host.Objects.FindAllOfType(panelScratch);
            bool any = false;
            for (int i = 0; i < panelScratch.Count && !any; i++)
            {
                var p = panelScratch[i];
                any = p.Modal && p.IsRunning && IsShowing(p.SceneObject);
            }
            panelScratch.Clear();
            return any;
        }
    }

    /// <summary>True when the pointer is over an element that catches pointers (so a tap there is not a tap on the world).</summary>
    public bool IsPointerOverUi(int pointerId = 0)
    {
        foreach (var p in pointers) if (p.PointerId == pointerId) return p.PointerEnter != null;
        return false;
    }

    /// <summary>
    /// Where a pointer is now: the touch with this id when there is one, else the mouse (so a pointer id that is no
    /// longer touching follows the mouse).
    /// </summary>
    public Vector2 GetPointerPosition(int pointerId)
    {
        var touches = Host.Input.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].Id == pointerId) return touches[i].Position;
        return Host.Input.MousePosition;
    }

    /// <summary>Alpha of the canvas groups above (and on) an object.</summary>
    public static float GroupAlphaOf(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.Get<UiGroup>();
            if (g == null || !g.IsRunning) continue;
            a *= g.Alpha;
            if (g.OwnGroupOnly) break;
        }
        return a;
    }

    /// <summary>False when a canvas group above (or on) the object is not interactable.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.Get<UiGroup>();
            if (g == null || !g.IsRunning) continue;
            if (!g.Interactable) return false;
            if (g.OwnGroupOnly) break;
        }
        return true;
    }

    /// <summary>True when the object is active under an enabled root canvas and its canvas groups leave it showing.</summary>
    public static bool IsShowing(SceneObject o)
    {
        if (!o.LiveInTree) return false;
        Canvas? root = null;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.Get<Canvas>();
            if (c != null) root = c;
        }
        return root != null && root.IsRunning && GroupAlphaOf(o) > 0f;
    }

    // ---- buttons, panels, the report and the click verb --------------------------------------------------------

    /// <summary>Showing, interactable buttons in draw order; those under the topmost modal panel do not count.</summary>
    public void GetUsableButtons(List<Button> results)
    {
        UpdateLayout();
        buttonScratch.Clear();
        Host.Objects.FindAllOfType(buttonScratch);
        foreach (var b in buttonScratch)
            if (b.IsInteractable() && IsShowing(b.SceneObject) && !IsUnderModal(b)) results.Add(b);
        buttonScratch.Clear();
        SortByDrawOrder(results);
    }

    private bool IsUnderModal(Component c)
    {
        if (modalPanel == null) return false;
        var rt = c.Get<UiFrame>();
        return rt == null || rt.LayoutFrame != layoutFrame || rt.LayoutOrder < modalOrder;
    }

    /// <summary>Names of the showing panels, in draw order.</summary>
    public void GetActivePanels(List<string> results)
    {
        panelScratch.Clear();
        Host.Objects.FindAllOfType(panelScratch);
        SortByDrawOrder(panelScratch);
        foreach (var p in panelScratch)
            if (p.IsRunning && IsShowing(p.SceneObject)) results.Add(p.PanelName);
        panelScratch.Clear();
    }

    private void SortByDrawOrder<T>(List<T> items) where T : Component
    {
        // Hierarchy order: canvases by sort order, then depth first; a fresh layout gives each element its place.
        UpdateLayout();
        items.Sort((a, b) => DrawOrderKey(a).CompareTo(DrawOrderKey(b)));
    }

    private long DrawOrderKey(Component c)
    {
        var rt = c.Get<UiFrame>();
        if (rt == null) return long.MaxValue;
        int canvasIndex = rt.LayoutCanvas == null ? int.MaxValue : roots.IndexOf(rt.LayoutCanvas);
        return ((long)canvasIndex << 32) | (uint)PreOrderIndex(c.Transform);
    }

    private static int PreOrderIndex(Transform t)
    {
        // position in a depth-first walk of the root's tree
        int index = 0;
        var root = t.Root;
        return Walk(root, t, ref index) ? index : int.MaxValue;

        static bool Walk(Transform at, Transform target, ref int i)
        {
            if (at == target) return true;
            i++;
            for (int k = 0; k < at.ChildCount; k++) if (Walk(at.GetChild(k), target, ref i)) return true;
            return false;
        }
    }

    /// <summary>
    /// The showing, interactable button whose object name is <paramref name="target"/>, else whose label reads it
    /// (ignoring case and surrounding spaces); the topmost when several match.
    /// </summary>
    public Button? FindButton(string target)
    {
        var list = new List<Button>();
        GetUsableButtons(list);
        string t = target.Trim();
        for (int i = list.Count - 1; i >= 0; i--) if (list[i].SceneObject.Name == t) return list[i];
        for (int i = list.Count - 1; i >= 0; i--)
            if (string.Equals(list[i].Label?.Value.Trim(), t, StringComparison.OrdinalIgnoreCase)) return list[i];
        return null;
    }

    /// <summary>Clicks a button by name or label; returns an error text when none matches (the script verb `click`).</summary>
    public string? Click(string target)
    {
        if (string.IsNullOrWhiteSpace(target)) return "click needs a button name or label";
        var b = FindButton(target);
        if (b == null)
        {
            var names = new List<Button>();
            GetUsableButtons(names);
            string known = names.Count == 0 ? "none" : string.Join(", ", names.Select(Describe));
            return $"no visible, interactable button named or labelled '{target.Trim()}' (buttons: {known})";
        }
        try { b.Press(); }
        catch (CallInException) { throw; }
        catch (Exception e) { Host.ReportException(b, "OnClick", e); }
        return null;
    }

    private static string Describe(Button b)
    {
        string? label = b.Label?.Value;
        return string.IsNullOrEmpty(label) || label == b.SceneObject.Name ? b.SceneObject.Name : $"{b.SceneObject.Name} \"{label}\"";
    }

    private JsonNode? BuildReport()
    {
        canvasScratch.Clear();
        Host.Objects.FindAllOfType(canvasScratch);
        bool any = canvasScratch.Any(c => c.IsRunning);
        canvasScratch.Clear();
        if (!any) return null;
        var panels = new List<string>();
        GetActivePanels(panels);
        var buttons = new List<Button>();
        GetUsableButtons(buttons);
        var names = new JsonArray();
        var details = new JsonArray();
        foreach (var b in buttons)
        {
            names.Add(b.SceneObject.Name);
            details.Add(new JsonObject { ["name"] = b.SceneObject.Name, ["label"] = b.Label?.Value });
        }
        var panelArray = new JsonArray();
        foreach (var p in panels) panelArray.Add(p);
        return new JsonObject { ["activePanels"] = panelArray, ["buttons"] = names, ["buttonDetails"] = details };
    }

    // ---- pointer events -----------------------------------------------------------------------------------------

    private static readonly Action<IHoverEnterTarget, PointerEvent> enterCall = static (h, e) => h.OnHoverEntered(e);
    private static readonly Action<IHoverExitTarget, PointerEvent> exitCall = static (h, e) => h.OnHoverExited(e);
    private static readonly Action<IPressTarget, PointerEvent> downCall = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IReleaseTarget, PointerEvent> upCall = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IClickTarget, PointerEvent> clickCall = static (h, e) => h.OnClicked(e);
    private static readonly Action<IDragStartTarget, PointerEvent> beginDragCall = static (h, e) => h.OnDragStarted(e);
    private static readonly Action<IDragTarget, PointerEvent> dragCall = static (h, e) => h.OnDragged(e);
    private static readonly Action<IDragEndTarget, PointerEvent> endDragCall = static (h, e) => h.OnDragEnded(e);

    /// <summary>
    /// Runs after the frame is drawn: feeds the mouse (pointer 0, left button) or, when the platform reports touches,
    /// each touch through hit testing and the pointer call-ins.
    /// </summary>
    internal void DispatchPointerEvents()
    {
        EnsureLayout();
        if (roots.Count == 0 && pointers.Count == 0) return;
        foreach (var p in pointers) p.Seen = false;
        var touches = Host.Input.Touches;
        if (touches.Count > 0)
        {
            for (int i = 0; i < touches.Count; i++) Process(Pointer(touches[i].Id, false), touches[i].Position, true);
        }
        else
        {
            var mouse = Pointer(0, true);
            Process(mouse, Host.Input.MousePosition, Host.Input.MouseHeld(Input.MouseButton.Left));
        }
        // pointers that vanished this frame (a lifted finger, the mouse when touches began) are released
        foreach (var p in pointers)
            if (!p.Seen && (p.IsPressed || p.PointerEnter != null)) Process(p, p.Position, false);
    }

    private PointerEvent Pointer(int id, bool mouse)
    {
        foreach (var p in pointers)
            if (p.PointerId == id && p.IsMouse == mouse) { p.Seen = true; return p; }
        var n = new PointerEvent { PointerId = id, IsMouse = mouse, Seen = true };
        pointers.Add(n);
        return n;
    }

    private void Process(PointerEvent e, Vector2 position, bool pressed)
    {
        e.Delta = e.IsPressed || e.IsMouse ? position - e.Position : Vector2.Zero;
        e.Position = position;
        var hitRt = RaycastCurrent(position);
        SceneObject? hit = hitRt?.SceneObject;
        bool down = pressed && !e.IsPressed, up = !pressed && e.IsPressed;

        if (down)
        {
            e.Delta = Vector2.Zero;
            UpdateHover(e, hit);
            e.PressPosition = position;
            e.RawPointerPress = hit;
            e.EligibleForClick = true;
            e.IsPressed = true;
            e.Dragging = false;
            var pressed0 = ExecuteHierarchy(hit, e, downCall, "OnPointerDown");
            e.PointerPress = pressed0 ?? HandlerOf<IClickTarget>(hit);
            e.PointerDrag = HandlerOf<IDragTarget>(hit);
            return;
        }
        if (pressed)
        {
            UpdateHover(e, hit);
            if (e.PointerDrag != null && !Component.Alive(e.PointerDrag)) e.PointerDrag = null;
            if (e.PointerDrag != null)
            {
                if (!e.Dragging && Vector2.Distance(position, e.PressPosition) >= DragThreshold)
                {
                    Execute(e.PointerDrag, e, beginDragCall, "OnDragStarted");
                    e.Dragging = true;
                    if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
                    {
                        // a drag that another object takes over cancels the press of the first one
                        Execute(e.PointerPress, e, upCall, "OnPointerUp");
                        e.EligibleForClick = false;
                        e.PointerPress = null;
                    }
                }
                if (e.Dragging && e.Delta != Vector2.Zero) Execute(e.PointerDrag, e, dragCall, "OnDragged");
            }
            return;
        }
        if (up)
        {
            e.IsPressed = false;
            var press = e.PointerPress;
            if (press != null)
            {
                Execute(press, e, upCall, "OnPointerUp");
                if (e.EligibleForClick && HandlerOf<IClickTarget>(hit) == press) Execute(press, e, clickCall, "OnClicked");
            }
            if (e.Dragging && e.PointerDrag != null) Execute(e.PointerDrag, e, endDragCall, "OnDragEnded");
            e.PointerPress = e.RawPointerPress = e.PointerDrag = null;
            e.Dragging = false;
            e.EligibleForClick = false;
            UpdateHover(e, e.IsMouse && e.Seen ? hit : null);
            return;
        }
        UpdateHover(e, e.IsMouse && e.Seen ? hit : null);
    }

    private void UpdateHover(PointerEvent e, SceneObject? now)
    {
        var before = e.PointerEnter;
        if (before != null && !Component.Alive(before)) before = null;
        if (before == now) { e.PointerEnter = now; return; }
        // the nearest object that both chains share keeps its hover
        SceneObject? common = null;
        if (before != null && now != null)
            for (var t = now.Transform; t != null && common == null; t = t.Parent)
                if (before.Transform.IsChildOf(t)) common = t.SceneObject;
        for (var t = before?.Transform; t != null && t.SceneObject != common; t = t.Parent) Execute(t.SceneObject, e, exitCall, "OnHoverExited");
        e.PointerEnter = now;
        for (var t = now?.Transform; t != null && t.SceneObject != common; t = t.Parent) Execute(t.SceneObject, e, enterCall, "OnHoverEntered");
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsRunning);

    private static bool Handles<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an active handler of T.</summary>
    private static SceneObject? HandlerOf<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.LiveInTree && Handles<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    private SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEvent e, Action<T, PointerEvent> call, string name) where T : class
    {
        var target = HandlerOf<T>(start);
        if (target != null) Execute(target, e, call, name);
        return target;
    }

    private void Execute<T>(SceneObject? o, PointerEvent e, Action<T, PointerEvent> call, string name) where T : class
    {
        if (o == null || o.IsDestroyed || !o.LiveInTree) return;
        var comps = o.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !IsLive(c)) continue;
            try { call(h, e); }
            catch (CallInException) { throw; }
            catch (Exception ex) { Host.ReportException(c, name, ex); }
        }
    }
}
