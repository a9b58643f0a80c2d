using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.UI;

/// <summary>
/// A vertical scroll list: its node is the viewport (drawing is clipped to it, and it catches the
/// pointer over its whole area), <see cref="Content"/> holds the rows, laid out top to bottom in
/// sibling order (inactive rows take no room). The list follows a drag and the wheel, glides on
/// after a flick and stops at both ends. <see cref="ContentPosition"/> (canvas units scrolled
/// from the top) can be set by code.
/// </summary>
public sealed class UIScrollList : UIGraphic, IUIClipper, IUIDragHandler, IUIScrollHandler, IUILayoutController
{
    private UIRect? _content;
    private float _position;
    private float _velocity;
    private bool _dragging;
    private bool _movedThisFrame;

    public UIScrollList() { Color = Color.Clear; }

    /// <summary>The node whose children are the rows (created under the viewport when first asked for).</summary>
    public UIRect Content
    {
        get
        {
            if (_content is null || _content.IsDestroyed)
            {
                var node = Node.Find("Content") ?? CreateContent();
                _content = node.GetOrAddComponent<UIRect>();
            }
            return _content;
        }
        set => _content = value;
    }

    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }

    /// <summary>Rows are stretched to the viewport's width (minus the side padding) instead of keeping their own.</summary>
    public bool StretchRows { get; set; } = true;
    public float PaddingSide { get; set; }

    /// <summary>Canvas units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public bool Interactable { get; set; } = true;

    /// <summary>Total height of the rows with spacing and padding.</summary>
    public float ContentHeight { get; private set; }

    public float ViewportHeight => RectTransform.Rect.Height;

    /// <summary>How far the content can scroll.</summary>
    public float MaxPosition => MathF.Max(0, ContentHeight - ViewportHeight);

    /// <summary>Canvas units scrolled from the top, clamped to [0, <see cref="MaxPosition"/>].</summary>
    public float ContentPosition
    {
        get => _position;
        set { _position = Math.Clamp(value, 0, MaxPosition); ApplyPosition(); }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxPosition <= 0 ? 1 : 1 - _position / MaxPosition;
        set => ContentPosition = (1 - Math.Clamp(value, 0, 1)) * MaxPosition;
    }

    /// <summary>Speed of the glide, canvas units per second (positive: content moving up).</summary>
    public float Velocity => _velocity;

    public bool IsDragging => _dragging;

    public Rect ClipRect => RectTransform.WorldRect;

    /// <summary>Stops a glide.</summary>
    public void StopMovement() => _velocity = 0;

    private Node CreateContent()
    {
        var node = new Node("Content");
        Node.Scene?.Add(node, Node);
        if (node.Parent != Node) node.SetParent(Node);
        return node;
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        var tint = ctx.Tint(EffectiveColor);
        if (tint.A > 0) ctx.Painter.FillRect(ctx.ToScreen(RectTransform.WorldRect), tint);
    }

    void IUILayoutController.OnLayout(UIRect viewport)
    {
        var content = Content;
        float y = PaddingTop;
        var rows = content.Node.Children;
        bool first = true;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!row.ActiveSelf || row.IsDestroyed) continue;
            var r = row.GetOrAddComponent<UIRect>();
            if (!first) y += Spacing;
            first = false;
            float h = r.SizeDelta.Y * MathF.Abs(r.LocalScale.Y);
            if (StretchRows)
            {
                r.AnchorMin = new Vector2(0, 1);
                r.AnchorMax = new Vector2(1, 1);
                r.SizeDelta = new Vector2(-2 * PaddingSide, r.SizeDelta.Y);
            }
            else r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(StretchRows ? 0 : r.AnchoredPosition.X, -y);
            y += h;
        }
        ContentHeight = y + PaddingBottom;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, ContentHeight);
        _position = Math.Clamp(_position, 0, MaxPosition);
        ApplyPosition();
    }

    private void ApplyPosition() => Content.AnchoredPosition = new Vector2(0, _position);

    protected internal override void Update()
    {
        if (_dragging)
        {
            // A finger that holds still before lifting leaves no glide behind.
            if (!_movedThisFrame) _velocity *= 0.5f;
            _movedThisFrame = false;
            return;
        }
        if (_velocity == 0) return;
        float dt = Scene?.Clock.UnscaledDeltaTime ?? 0;
        if (dt <= 0) return;
        float next = _position + _velocity * dt;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(_velocity) < 1f) _velocity = 0;
        float clamped = Math.Clamp(next, 0, MaxPosition);
        if (clamped != next) _velocity = 0;
        _position = clamped;
        ApplyPosition();
    }

    /// <summary>A finger put down on a gliding list stops it, and that press clicks no row.</summary>
    bool IUIDragHandler.OnPress(UIPointerEvent e)
    {
        bool gliding = MathF.Abs(_velocity) > 20f;
        _velocity = 0;
        return gliding;
    }

    void IUIDragHandler.OnBeginDrag(UIPointerEvent e)
    {
        if (!Interactable) return;
        _dragging = true;
        _velocity = 0;
    }

    void IUIDragHandler.OnDrag(UIPointerEvent e)
    {
        if (!_dragging) return;
        float scale = RectTransform.WorldScale.Y == 0 ? 1 : RectTransform.WorldScale.Y;
        float move = e.Delta.Y / scale;
        _position = Math.Clamp(_position + move, 0, MaxPosition);
        _movedThisFrame = true;
        ApplyPosition();
        if (e.DeltaTime > 0)
        {
            float v = move / e.DeltaTime;
            _velocity = _velocity == 0 ? v : _velocity + (v - _velocity) * 0.5f;
        }
    }

    void IUIDragHandler.OnEndDrag(UIPointerEvent e) => _dragging = false;

    void IUIScrollHandler.OnScroll(UIPointerEvent e)
    {
        if (!Interactable) return;
        _velocity = 0;
        ContentPosition = _position - e.Wheel * WheelStep;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _content = map.Remap(_content);
        _velocity = 0;
        _dragging = false;
    }
}
