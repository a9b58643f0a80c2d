using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.UI;

/// <summary>Runs after a node's rectangle was laid out and before its children are (lists place their children here).</summary>
public interface IUILayoutController
{
    void OnLayout(UIRect rect);
}

/// <summary>Limits drawing and pointer hits of a node's subtree to a rectangle.</summary>
public interface IUIClipper
{
    /// <summary>The clip rectangle in canvas units.</summary>
    Rect ClipRect { get; }
}

/// <summary>
/// A screen canvas: the root of a UI tree, covering the window. Lays out its subtree in canvas
/// units (scaled by the <see cref="CanvasScaler"/> on the same node when there is one) and draws
/// it over the 3D picture in sibling order. The layout is recomputed before input is routed and
/// before drawing; when the window changes size or shape the canvas is laid out again in the same
/// frame and <see cref="LayoutChanged"/> is raised afterwards.
/// </summary>
public sealed class Canvas : Component, IOverlay
{
    private readonly UIDrawContext _ctx = new();
    private Vector2 _lastScreen = new(-1, -1);
    private float _lastScale = -1;
    private bool _inLayoutChanged;

    /// <summary>Canvases with a higher order draw later (over) and are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Display pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The window size in pixels used by the last layout.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The canvas size in canvas units (screen size / scale).</summary>
    public Vector2 Size => Scale <= 0 ? ScreenSize : ScreenSize / Scale;

    /// <summary>Raised right after a layout that found a new screen size or scale (also the first one).</summary>
    public event Action? LayoutChanged;

    /// <summary>How many layouts found a new size or scale (a fresh canvas counts its first).</summary>
    public int RelayoutCount { get; private set; }

    public UIRect RectTransform => Node.GetOrAddComponent<UIRect>();

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        Overlays.Add(this);
        if (Scene is { } s) UIEventSystem.For(s).Register(this);
    }

    protected internal override void OnDisable()
    {
        Overlays.Remove(this);
        if (Scene is { } s) UIEventSystem.For(s).Unregister(this);
    }

    protected internal override void OnDestroy() => Overlays.Remove(this);

    /// <summary>Lays the tree out for the current screen size; raises <see cref="LayoutChanged"/> when the size or scale changed.</summary>
    public void UpdateLayout() => UpdateLayout(UIScreen.Size);

    public void UpdateLayout(Vector2 screen)
    {
        var scaler = Node.GetComponent<CanvasScaler>();
        float scale = scaler is { Enabled: true } ? scaler.ScaleFor(screen) : 1f;
        if (scale <= 0 || float.IsNaN(scale)) scale = 1f;
        bool changed = screen != _lastScreen || scale != _lastScale;
        ScreenSize = screen;
        Scale = scale;
        _lastScreen = screen;
        _lastScale = scale;
        LayoutTree();
        if (changed && !_inLayoutChanged)
        {
            RelayoutCount++;
            _inLayoutChanged = true;
            try
            {
                LayoutChanged?.Invoke();
            }
            catch (Exception ex) { Platform.Log.Exception(ex); }
            finally { _inLayoutChanged = false; }
            // Handlers may have moved things for the new shape: lay out once more with their changes.
            LayoutTree();
        }
    }

    /// <summary>True while the tree is being laid out.</summary>
    public bool IsLayingOut { get; private set; }

    private void LayoutTree()
    {
        IsLayingOut = true;
        try { LayoutTreeNow(); }
        finally { IsLayingOut = false; }
    }

    private void LayoutTreeNow()
    {
        var root = RectTransform;
        root.LayoutAsRoot(Size);
        RunControllers(Node, root);
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            LayoutNode(children[i], root.Rect, root.WorldOrigin, root.WorldScale);
    }

    /// <summary>A canvas below another one is its own overlay: the outer canvas leaves it alone.</summary>
    private static bool IsOtherCanvas(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Canvas) return true;
        return false;
    }

    private static void LayoutNode(Node node, Rect parentRect, Vector2 parentOrigin, Vector2 parentScale)
    {
        if (!node.ActiveSelf || node.IsDestroyed || IsOtherCanvas(node)) return;
        var rect = node.GetComponent<UIRect>();
        if (rect is not null)
        {
            rect.Layout(parentRect, parentOrigin, parentScale);
            RunControllers(node, rect);
            parentRect = rect.Rect;
            parentOrigin = rect.WorldOrigin;
            parentScale = rect.WorldScale;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i], parentRect, parentOrigin, parentScale);
    }

    private static void RunControllers(Node node, UIRect rect)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUILayoutController lc && comps[i].Enabled && !comps[i].IsDestroyed) lc.OnLayout(rect);
    }

    /// <summary>Converts window pixels (origin bottom-left, y up, as the input reports them) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixels) => Scale <= 0 ? pixels : pixels / Scale;

    /// <summary>Converts canvas units to window pixels with the origin at the bottom-left.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * Scale;

    // ------------------------------------------------------------ drawing

    public void Draw(IPainter2D painter)
    {
        // The overlay list outlives scenes: a canvas of a scene that is no longer run draws nothing.
        if (!IsActiveAndEnabled || !ReferenceEquals(Scene, Rimbo.Engine.SceneGraph.Scene.Current)) return;
        UpdateLayout(UIScreen.IsProvided || UIScreen.Source is not null ? UIScreen.Size : new Vector2(painter.Width, painter.Height));
        _ctx.Painter = painter;
        _ctx.Scale = Scale;
        _ctx.ScreenHeight = ScreenSize.Y;
        _ctx.GroupAlpha = 1f;
        DrawNode(Node, _ctx, root: true);
        DrawFocusRing();
    }

    /// <summary>The keyboard's focus ring around the focused button, over everything of this canvas.</summary>
    private void DrawFocusRing()
    {
        if (Scene is null || UIEventSystem.For(Scene).Navigator is not { RingVisible: true, Focused: { } button }) return;
        if (!button.Node.IsChildOf(Node) || button.Node.GetComponent<UIRect>() is not { } rect) return;
        var r = _ctx.ToScreen(rect.WorldRect);
        float gap = UIFocusNavigator.RingGap * Scale, w = MathF.Max(2f, UIFocusNavigator.RingWidth * Scale), dark = MathF.Max(1f, w / 2.5f);
        var outer = new Rect(r.X - gap - w, r.Y - gap - w, r.Width + 2 * (gap + w), r.Height + 2 * (gap + w));
        FrameRect(_ctx.Painter, new Rect(outer.X - dark, outer.Y - dark, outer.Width + 2 * dark, outer.Height + 2 * dark), dark, new Color(0.05f, 0.12f, 0.25f, 0.85f));
        FrameRect(_ctx.Painter, outer, w, new Color(1f, 0.84f, 0.25f));
    }

    private static void FrameRect(IPainter2D p, Rect r, float w, Color c)
    {
        p.FillRect(new Rect(r.X, r.Y, r.Width, w), c);
        p.FillRect(new Rect(r.X, r.Y + r.Height - w, r.Width, w), c);
        p.FillRect(new Rect(r.X, r.Y + w, w, r.Height - 2 * w), c);
        p.FillRect(new Rect(r.X + r.Width - w, r.Y + w, w, r.Height - 2 * w), c);
    }

    /// <summary>
    /// Draws <paramref name="node"/> and its subtree. With <paramref name="cullChildren"/> (the
    /// rows of a scroll list and its viewport), a child whose rectangle lies wholly outside it is
    /// skipped: rows scrolled out of sight are not drawn, and their labels not rasterized, until
    /// they come into view.
    /// </summary>
    private static void DrawNode(Node node, UIDrawContext ctx, bool root = false, Rect? cullChildren = null)
    {
        if (!node.ActiveSelf || node.IsDestroyed || (!root && IsOtherCanvas(node))) return;
        float savedAlpha = ctx.GroupAlpha;
        var comps = node.Components;
        IUIClipper? clipper = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is CanvasGroup g) ctx.GroupAlpha *= g.Alpha;
            else if (c is IUIClipper cl) clipper = cl;
        }
        if (ctx.GroupAlpha <= 0f) { ctx.GroupAlpha = savedAlpha; return; }

        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic gr && gr.Enabled && !gr.IsDestroyed) gr.Draw(ctx);

        if (clipper is not null) ctx.Painter.PushClip(ctx.ToScreen(clipper.ClipRect));
        var children = node.Children;
        var rowsNode = clipper is UIScrollList list ? list.Content.Node : null;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (cullChildren is { } view && child.GetComponent<UIRect>() is { } cr && !Overlaps(cr.WorldRect, view)) continue;
            if (ReferenceEquals(child, rowsNode)) DrawNode(child, ctx, cullChildren: clipper!.ClipRect);
            else DrawNode(child, ctx);
        }
        if (clipper is not null) ctx.Painter.PopClip();
        ctx.GroupAlpha = savedAlpha;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // ------------------------------------------------------------ hit testing

    /// <summary>
    /// The topmost graphic that catches the pointer at <paramref name="canvasPoint"/>, in reverse
    /// draw order; subtrees of groups that do not block input and parts outside clip rectangles are skipped.
    /// </summary>
    public UIGraphic? HitTest(Vector2 canvasPoint) => IsActiveAndEnabled ? HitNode(Node, canvasPoint, root: true) : null;

    private static UIGraphic? HitNode(Node node, Vector2 p, bool root = false)
    {
        if (!node.ActiveSelf || node.IsDestroyed || (!root && IsOtherCanvas(node))) return null;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is CanvasGroup { BlocksInput: false }) return null;
            if (c is IUIClipper cl && !cl.ClipRect.Contains(p)) return null;
        }
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], p);
            if (hit is not null) return hit;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is UIGraphic { BlocksPointer: true } g && g.Enabled && !g.IsDestroyed && g.HitTest(p)) return g;
        return null;
    }
}
