/*
 * Drives one scene's UI input from a single per-frame pass hooked to BeforeUpdate. Process lays
 * out the canvases first, since hit testing needs current rectangles, then finds the graphic under
 * the pointer and fills one shared event. That event goes to the hover handler, then the press,
 * drag and release steps, then the wheel, the focused keyboard handler and the Navigator.
 * BeginPress stores the press state that ContinuePress and EndPress read in later frames, so a
 * press stays with the control it began on.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.UI;

/// <summary>
/// Routes the pointer and the keyboard of one scene to its canvases before the scene's Update
/// runs, so that game code sees, in the same frame, whether the UI took the pointer.
/// Canvases with a higher sort order are asked first; inside a canvas the topmost graphic wins.
/// </summary>
public sealed class UIEventSystem
{
    /// <summary>
    /// Scenes are weak keys: an entry does not keep its scene alive, even though the system refers
    /// back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<Scene, UIEventSystem> Systems = new();

    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Reused for every callback and overwritten each frame, so a handler must copy the values it
    /// wants to keep.
    /// </summary>
    private readonly UIPointerEvent _event = new();

    private IUIPointerHandler? _hovered;
    private IUIPointerHandler? _pressed;
    private IUIDragHandler? _dragCandidate;
    private IUIDragHandler? _dragging;
    private Canvas? _pressCanvas;
    private Vector2 _pressPixels;
    private Vector2 _lastPixels;
    private IUIKeyboardHandler? _focused;

    private UIEventSystem(Scene scene)
    {
        _scene = scene;
        // The lambda hands over the live list, so the navigator sees later registrations and the
        // order Process sorts.
        Navigator = new UIFocusNavigator(() => _canvases);
        scene.BeforeUpdate += Process;
    }

    /// <summary>The keyboard's focus among the buttons (Tab, Enter, Space, the arrows).</summary>
    public UIFocusNavigator Navigator { get; }

    public static UIEventSystem For(Scene scene) => Systems.GetValue(scene, s => new UIEventSystem(s));

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThresholdPixels { get; set; } = 10f;

    public bool IsPointerOverBlockingControl { get; private set; }
    /// <summary>
    /// Holds its value after the release, until the next press; PressedControlThisFrame lasts one
    /// frame.
    /// </summary>
    public bool PressBeganOnControl { get; private set; }
    public bool PressedControlThisFrame { get; private set; }
    public UIGraphic? PointerTarget { get; private set; }
    public IUIKeyboardHandler? Focused => _focused;

    /// <summary>Raised when a press begins on a control (any graphic that blocks the pointer).</summary>
    public event Action? ControlPressed;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        if (_focused is Component fc && fc.Node.IsChildOf(c.Node)) SetFocus(null);
    }

    public void SetFocus(IUIKeyboardHandler? handler)
    {
        // Pressing the already focused control raises neither OnBlur nor OnFocus. Otherwise the
        // field changes first, so Focused already gives the new handler inside both callbacks.
        if (ReferenceEquals(handler, _focused)) return;
        var old = _focused;
        _focused = handler;
        old?.OnBlur();
        handler?.OnFocus();
    }

    /// <summary>Lays out every canvas and routes this frame's input. Runs once per frame before Update.</summary>
    public void Process()
    {
        var input = _scene.Input;
        PressedControlThisFrame = false;
        // Descending order lets the hit loop stop at its first hit; the navigator walks the same
        // list backwards to go from lowest to topmost.
        if (_canvases.Count > 1) _canvases.Sort((a, b) => b.SortOrder.CompareTo(a.SortOrder));
        var screen = UIScreen.Size;
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled) _canvases[i].UpdateLayout(screen);

        var pixels = input.PointerPosition;
        UIGraphic? hit = null;
        Canvas? hitCanvas = null;
        for (int i = 0; i < _canvases.Count && hit is null; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            hit = c.HitTest(c.ScreenToCanvas(pixels));
            if (hit is not null) hitCanvas = c;
        }
        PointerTarget = hit;
        IsPointerOverBlockingControl = hit is not null;
        // Over no control, the canvas of the press is used, which keeps a drag in that canvas's
        // units.
        var canvas = hitCanvas ?? _pressCanvas ?? (_canvases.Count > 0 ? _canvases[0] : null);
        FillEvent(canvas, pixels, input.Wheel);

        var hoverHandler = FindUp<IUIPointerHandler>(hit);
        if (!ReferenceEquals(hoverHandler, _hovered))
        {
            _hovered?.OnPointerExit(_event);
            _hovered = hoverHandler;
            _hovered?.OnPointerEnter(_event);
        }

        if (input.PointerDown) BeginPress(hit, hitCanvas, pixels);
        else if (input.PointerHeld) ContinuePress(pixels);
        // Not an else branch: a press and release within one frame still gives down, up and click.
        if (input.PointerUp) EndPress(hit);

        if (input.Wheel != 0 && FindUp<IUIScrollHandler>(hit) is { } scroll) scroll.OnScroll(_event);
        // Runs before OnKeyboard so that a disabled control gets no keys.
        if (_focused is Component { IsActiveAndEnabled: false }) SetFocus(null);
        _focused?.OnKeyboard(input);
        Navigator.Process(input, _event, FindUp<IUIScrollHandler>(hit), _focused is not null);
        _lastPixels = pixels;
    }

    private void BeginPress(UIGraphic? hit, Canvas? hitCanvas, Vector2 pixels)
    {
        PressBeganOnControl = hit is not null;
        _pressCanvas = hitCanvas;
        _pressPixels = pixels;
        _lastPixels = pixels;
        _event.PressPosition = _event.Position;
        _event.Delta = Vector2.Zero;
        _dragging = null;
        _pressed = FindUp<IUIPointerHandler>(hit);
        // A control that refuses the pointer swallows the press; no handler further up is tried.
        if (_pressed is { AcceptsPointer: false }) _pressed = null;
        _dragCandidate = FindUp<IUIDragHandler>(hit);
        SetFocus(FindUp<IUIKeyboardHandler>(hit));
        if (hit is not null)
        {
            PressedControlThisFrame = true;
            ControlPressed?.Invoke();
        }
        if (_dragCandidate is not null && _dragCandidate.OnPress(_event)) _pressed = null;
        _pressed?.OnPointerDown(_event);
    }

    private void ContinuePress(Vector2 pixels)
    {
        // Measured from the press point in window pixels: with a threshold of 10, a move of (6, 8)
        // has length 10 and starts the drag.
        if (_dragging is null && _dragCandidate is not null && Vector2.Distance(pixels, _pressPixels) >= DragThresholdPixels)
        {
            _dragging = _dragCandidate;
            _dragging.OnBeginDrag(_event);
        }
        if (_dragging is not null && pixels != _lastPixels) _dragging.OnDrag(_event);
    }

    private void EndPress(UIGraphic? hit)
    {
        var pressed = _pressed;
        _pressed = null;
        if (_dragging is not null)
        {
            // Delivers the release frame's movement before the drag ends. A drag ends with
            // OnPointerUp but no click.
            if (_event.Delta != Vector2.Zero) _dragging.OnDrag(_event);
            _dragging.OnEndDrag(_event);
            _dragging = null;
            pressed?.OnPointerUp(_event);
        }
        else if (pressed is not null)
        {
            pressed.OnPointerUp(_event);
            // AcceptsPointer is read again here, so a control disabled during the press or by
            // OnPointerUp gets no click.
            if (ReferenceEquals(FindUp<IUIPointerHandler>(hit), pressed) && pressed.AcceptsPointer) pressed.OnPointerClick(_event);
        }
        _dragCandidate = null;
        _pressCanvas = null;
    }

    private void FillEvent(Canvas? canvas, Vector2 pixels, float wheel)
    {
        float scale = canvas?.Scale ?? 1f;
        if (canvas is not null) _event.Canvas = canvas;
        var pos = pixels / scale;
        // Both positions use the current scale: at scale 2, moving from 100 to 120 pixels gives 10
        // units.
        _event.Delta = pos - _lastPixels / scale;
        _event.Position = pos;
        _event.Wheel = wheel;
        _event.DeltaTime = _scene.Clock.UnscaledDeltaTime;
    }

    /// <summary>
    /// Nearest enabled T from the hit node upwards. The canvas node's own components are checked
    /// before the climb stops there.
    /// </summary>
    private static T? FindUp<T>(UIGraphic? hit) where T : class
    {
        for (var n = hit?.Node; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
            if (n.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }
}
