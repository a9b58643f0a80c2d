using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.UI;

/// <summary>How a button's target graphic looks in one state: a tint and, optionally, another texture.</summary>
public readonly record struct UIButtonLook(Color Tint, Texture? Texture = null);

public enum UIButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A push button: its target graphic (the node's image unless set) takes the normal, hover,
/// pressed or disabled look; <see cref="Clicked"/> is raised when a press that began on the button
/// is released inside it. Not interactable (itself or through an enclosing group), it still
/// blocks the pointer but ignores it.
/// </summary>
public sealed class UIButton : Component, IUIPointerHandler
{
    private bool _hover;
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>The button Enter and Space press when no button has the keyboard's focus (a popup's OK).</summary>
    public bool IsDefault { get; set; }

    public UIGraphic? Target { get; set; }

    public UIButtonLook Normal { get; set; } = new(Color.White);
    public UIButtonLook Hover { get; set; } = new(new Color(0.95f, 0.95f, 0.95f));
    public UIButtonLook Pressed { get; set; } = new(new Color(0.78f, 0.78f, 0.78f));
    public UIButtonLook Disabled { get; set; } = new(new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>Raised on release inside the button after a press that began on it.</summary>
    public event Action? Clicked;

    /// <summary>Interactable itself and every enclosing group interactable.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var n = Node; n is not null; n = n.Parent)
                if (n.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
            return true;
        }
    }

    /// <summary>Forces a look whatever the pointer does (previews and galleries); null follows the pointer.</summary>
    public UIButtonState? PreviewState { get; set; }

    public UIButtonState State =>
        PreviewState is { } forced ? forced : !IsInteractable ? UIButtonState.Disabled : _pressed && _hover ? UIButtonState.Pressed : _hover ? UIButtonState.Hover : UIButtonState.Normal;

    private UIGraphic? TargetGraphic => Target ?? Node.GetComponent<UIGraphic>();

    protected internal override void Awake() => ApplyLook();
    protected internal override void OnDisable() { _hover = _pressed = false; ApplyLook(); }
    protected internal override void LateUpdate() => ApplyLook();

    /// <summary>Raises <see cref="Clicked"/> as a click would (for keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        Clicked?.Invoke();
    }

    private void ApplyLook()
    {
        var g = TargetGraphic;
        if (g is null) return;
        var look = State switch
        {
            UIButtonState.Hover => Hover,
            UIButtonState.Pressed => Pressed,
            UIButtonState.Disabled => Disabled,
            _ => Normal,
        };
        g.StateTint = look.Tint;
        if (g is UIImage img) img.StateTexture = look.Texture;
    }

    bool IUIPointerHandler.AcceptsPointer => IsInteractable;
    void IUIPointerHandler.OnPointerEnter(UIPointerEvent e) { _hover = true; ApplyLook(); }
    void IUIPointerHandler.OnPointerExit(UIPointerEvent e) { _hover = false; ApplyLook(); }
    void IUIPointerHandler.OnPointerDown(UIPointerEvent e) { _pressed = true; ApplyLook(); }
    void IUIPointerHandler.OnPointerUp(UIPointerEvent e) { _pressed = false; ApplyLook(); }

    void IUIPointerHandler.OnPointerClick(UIPointerEvent e)
    {
        try { Clicked?.Invoke(); }
        catch (Exception ex) { Platform.Log.Exception(ex); }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        Target = map.Remap(Target);
        Clicked = null;
        _hover = _pressed = false;
    }
}
