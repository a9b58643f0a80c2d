using System.Numerics;
using Rimbo.Engine.Input;

namespace Rimbo.Engine.UI;

/// <summary>A pointer event as a control receives it; positions in canvas units of the control's canvas.</summary>
public sealed class UIPointerEvent
{
    public Canvas Canvas { get; internal set; } = null!;
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event of this press, canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float Wheel { get; internal set; }
    /// <summary>Seconds of unscaled time since the last frame.</summary>
    public float DeltaTime { get; internal set; }
}

/// <summary>A control that reacts to presses and clicks. The nearest one above the hit graphic receives them.</summary>
public interface IUIPointerHandler
{
    /// <summary>False while the control (or an enclosing group) is not interactable: the press is swallowed.</summary>
    bool AcceptsPointer { get; }
    void OnPointerEnter(UIPointerEvent e) { }
    void OnPointerExit(UIPointerEvent e) { }
    void OnPointerDown(UIPointerEvent e) { }
    void OnPointerUp(UIPointerEvent e) { }
    /// <summary>A press that began on this control ended inside it without turning into a drag.</summary>
    void OnPointerClick(UIPointerEvent e) { }
}

/// <summary>A control that can be dragged (a scroll list); a press that moves far enough becomes its drag.</summary>
public interface IUIDragHandler
{
    /// <summary>
    /// A press began over this control or one of its children (it may still become a drag).
    /// Returning true takes the press: the child control under the pointer gets no click from it.
    /// </summary>
    bool OnPress(UIPointerEvent e) => false;
    void OnBeginDrag(UIPointerEvent e);
    void OnDrag(UIPointerEvent e);
    void OnEndDrag(UIPointerEvent e);
}

/// <summary>A control that takes the mouse wheel while the pointer is over it.</summary>
public interface IUIScrollHandler
{
    void OnScroll(UIPointerEvent e);
}

/// <summary>A control that takes keyboard input while it has the focus (a press on it gives it the focus).</summary>
public interface IUIKeyboardHandler
{
    void OnFocus() { }
    void OnBlur() { }
    void OnKeyboard(InputState input) { }
}

/// <summary>
/// A screen that moves its own keyboard focus (its own Tab order and focus mark). While one is
/// shown and <see cref="OwnsKeyboardNavigation"/> holds, the scene's <see cref="UIFocusNavigator"/>
/// leaves Tab, Enter, Space and the arrow and page keys to it.
/// </summary>
public interface IUIOwnKeyboardNavigation
{
    bool OwnsKeyboardNavigation { get; }
}
